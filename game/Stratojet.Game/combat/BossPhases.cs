using Stratojet.Engine;
using EngineLog = Stratojet.Engine.Log;

namespace Stratojet.Game;

/// <summary>
/// The stages of a boss fight. The phases are entered in list order, each once: a phase with a
/// <see cref="Phase.healthBelow"/> threshold begins as soon as the boss's health ratio is at or below it, one
/// without (0) waits for <see cref="Advance"/> from an event (a generator's destruction, say), and the phases after
/// it wait too. Entering a phase changes the boss's pursuit where the phase says so and runs its event list.
/// A dead boss enters no more phases.
/// </summary>
public class BossPhases : Behaviour
{
    [Serializable]
    public sealed class Phase
    {
        /// <summary>Shown in the debug log when the phase begins.</summary>
        public string name = "";
        /// <summary>The health ratio (0 to 1) at or below which the phase begins; 0: only by <see cref="Advance"/>.</summary>
        public float healthBelow;
        /// <summary>The pursuit's push and band from this phase on; a negative value keeps the one before.</summary>
        public float force = -1f, boundsX = -1f, boundsY = -1f;
        public EventList onEnter = new();
    }

    /// <summary>The boss's health; its own object's <see cref="Enemy"/> when not set.</summary>
    public Enemy? enemy;
    /// <summary>The boss's pursuit; its own object's <see cref="EnemyMovement"/> when not set (optional).</summary>
    public EnemyMovement? movement;
    public List<Phase> phases = new();
    /// <summary>The phase entered last; -1 before the first.</summary>
    [NonContent] public int current = -1;

    public Phase? CurrentPhase => current >= 0 ? phases[current] : null;

    protected override void Start()
    {
        enemy ??= GetComponent<Enemy>();
        movement ??= GetComponent<EnemyMovement>();
        if (enemy == null) FixtureFaults.Report(this, nameof(enemy), "no Enemy set or on the object; the phases never begin");
    }

    protected override void Update()
    {
        if (enemy == null || enemy.enemyState != PlayerState.Alive) return;
        // One heavy hit may pass several thresholds: each phase is still entered, in order.
        while (current + 1 < phases.Count)
        {
            var next = phases[current + 1];
            if (next.healthBelow <= 0f || enemy.healthRatio > next.healthBelow) break;
            Enter(current + 1);
            if (enemy.enemyState != PlayerState.Alive) break;
        }
    }

    /// <summary>Begins the next phase now, whatever its threshold (nothing once the last one has begun or the boss is dead).</summary>
    [ContentCallable]
    public void Advance()
    {
        if (enemy == null || enemy.enemyState != PlayerState.Alive || current + 1 >= phases.Count) return;
        Enter(current + 1);
    }

    void Enter(int index)
    {
        current = index;
        var p = phases[index];
        if (movement != null)
        {
            if (p.force >= 0f) movement.force = p.force;
            if (p.boundsX >= 0f) movement.boundsX = p.boundsX;
            if (p.boundsY >= 0f) movement.boundsY = p.boundsY;
        }
        EngineLog.Debug($"'{name}' enters phase {index} {p.name}");
        p.onEnter.Invoke();
    }
}
