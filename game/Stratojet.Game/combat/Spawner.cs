using System.Collections;
using System.Numerics;
using Stratojet.Engine;
using EngineLog = Stratojet.Engine.Log;

namespace Stratojet.Game;

/// <summary>
/// Releases an item at its own position every <see cref="frequency"/> seconds, from its start on: the set
/// item, or one drawn from the random list. Each released object is removed after <see cref="destroyTime"/>;
/// with <see cref="addForce"/> the spawner's own body gets a push along its up direction at each release.
/// </summary>
public class Spawner : Behaviour, IReservesPools
{
    public Item? item;
    /// <summary>Drawn from when no item is set (the first entry is never drawn).</summary>
    public ItemList? randomItemsList;
    /// <summary>Seconds between releases; the first comes this long after the start.</summary>
    public float frequency = 1f;
    /// <summary>Lifetime of each released object, in seconds.</summary>
    public float destroyTime = 2f;
    public float forceForRG = 100f;
    public bool addForce;

    Rigidbody2D? body;
    WaitForSeconds? wait;
    bool warnedShortList, warnedNoBody;

    /// <summary>How many objects this spawner has released.</summary>
    public int Released { get; private set; }

    protected override void Awake()
    {
        CombatPools.Join(this);
    }


    /// <summary>How many of its releases are out at once: one per <see cref="frequency"/> over a lifetime, and one more.</summary>
    public int ReleasesAtOnce => (int)MathF.Ceiling(MathF.Max(destroyTime, 0f) / MathF.Max(frequency, 1f / 60f)) + 1;

    /// <summary>Readies, once, its releases: as many of each item it may release as are out at once (the draws may all come out alike).</summary>
    public void ReservePools()
    {
        int n = ReleasesAtOnce;
        if (item is not null) { CombatPools.Reserve(item.prefab, n); return; }
        var list = randomItemsList;
        if (list is null) return;
        for (int i = 1; i < list.Count; i++)
        {
            var prefab = list.itemList[i]?.prefab;
            bool seen = false;
            for (int j = 1; j < i; j++) seen |= ReferenceEquals(list.itemList[j]?.prefab, prefab);
            if (!seen) CombatPools.Reserve(prefab, n);
        }
    }

    // Released enemies, removed at their time by the spawner itself: one still whole goes back to the pool, a
    // wreck (its scripts gone) cannot be used again and is removed.
    // The enemies released and when each goes: this use of each (one killed and put back may be handed out elsewhere).
    ObjectHandle[] timed = new ObjectHandle[4];
    double[] timedDue = new double[4];
    int[] timedFrame = new int[4];
    int timedCount;
    const double TimeTolerance = 1e-5;

    protected override void Update()
    {
        if (timedCount == 0) return;
        double now = Time.timeAsDouble;
        int frame = Time.frameCount;
        for (int i = timedCount - 1; i >= 0; i--)
        {
            if (frame <= timedFrame[i] || now < timedDue[i] - TimeTolerance) continue;
            var go = timed[i].target;
            timedCount--;
            timed[i] = timed[timedCount];
            timedDue[i] = timedDue[timedCount];
            timedFrame[i] = timedFrame[timedCount];
            timed[timedCount] = ObjectHandle.None;
            if (go == null) continue;
            var enemy = go.GetComponent<Enemy>();
            if (enemy != null && enemy.enemyState == PlayerState.Alive) GameObjectPool.Recycle(go);
            else Destroy(go);
        }
    }

    /// <summary>A spawner switched off or removed leaves its releases to the engine's timer, so each still goes at its time.</summary>
    protected override void OnDisable()
    {
        double now = Time.timeAsDouble;
        for (int i = 0; i < timedCount; i++)
        {
            var go = timed[i].target;
            if (go != null) Destroy(go, (float)Math.Max(0.0, timedDue[i] - now));
            timed[i] = ObjectHandle.None;
        }
        timedCount = 0;
    }

    void RemoveLater(GameObject go)
    {
        if (timedCount == timed.Length)
        {
            Array.Resize(ref timed, timed.Length * 2);
            Array.Resize(ref timedDue, timed.Length);
            Array.Resize(ref timedFrame, timed.Length);
        }
        timed[timedCount] = ObjectHandle.Of(go);
        timedDue[timedCount] = Time.timeAsDouble + destroyTime;
        timedFrame[timedCount] = Time.frameCount;
        timedCount++;
    }

    protected override void Start()
    {
        body = GetComponent<Rigidbody2D>();
        if (!(frequency > 0f))
            EngineLog.Warning($"The spawner '{name}' has a frequency of {frequency}: it releases once every frame.");
        wait = new WaitForSeconds(frequency);
        StartCoroutine(SpawnObject());
    }

    public IEnumerator SpawnObject()
    {
        while (true)
        {
            yield return wait;
            if (item is not null) InstantiateTimedItem(item);
            else if (randomItemsList is not null && RandomItem() is { } drawn) InstantiateTimedItem(drawn);
        }
    }

    /// <summary>Releases one item at the spawner (no parent), removed after its lifetime; pushes the spawner's own body when set to.</summary>
    public void InstantiateTimedItem(Item item)
    {
        var prefab = item.prefab;
        if (prefab is not null)
        {
            var go = GameManagement.PoolOf(prefab).Get(transform.position, prefab.transform.rotation);
            if (go.GetComponent<Enemy>() != null) RemoveLater(go);
            else GameObjectPool.Recycle(go, destroyTime);
            Released++;
        }
        if (!addForce) return;
        if (body == null)
        {
            if (!warnedNoBody)
            {
                warnedNoBody = true;
                EngineLog.Warning($"The spawner '{name}' is set to push itself but has no Rigidbody2D.");
            }
            return;
        }
        var up = transform.up;
        body.AddForce(new Vector2(up.X, up.Y) * forceForRG);
    }

    /// <summary>
    /// An entry of the random list drawn from the second to the last (the first is never drawn). A list with
    /// fewer than two entries has nothing to draw: null, and the release is skipped (told once).
    /// </summary>
    public Item? RandomItem()
    {
        var list = randomItemsList;
        if (list is null) return null;
        if (list.Count < 2)
        {
            if (!warnedShortList)
            {
                warnedShortList = true;
                EngineLog.Warning($"The random item list '{list.assetPath}' of the spawner '{name}' has {list.Count} entries; at least 2 are needed (the first is never drawn): nothing is released.");
            }
            return null;
        }
        return list[GameRandom.Range(1, list.Count)];
    }
}
