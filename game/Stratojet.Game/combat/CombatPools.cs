using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>A combat object that draws copies from pools in play and says, once per scene, how many it may need at once.</summary>
public interface IReservesPools
{
    void ReservePools();
}

/// <summary>
/// Fills the pools that combat objects draw from in play (shots, explosions, sparks, smoke, pickups) while a
/// level starts, so play makes no copies. Each object says what it may need at once; the needs of a scene's
/// objects add up per template, and the template's pool is filled to the sum.
/// </summary>
public static class CombatPools
{
    /// <summary>The sums of the running engine's scene (state of one run, kept on its runtime).</summary>
    sealed class Sums : IEngineSystem
    {
        internal readonly Dictionary<GameObjectPool, int> reserved = new();
        /// <summary>The objects that have said what they need in this scene (each says it once).</summary>
        internal readonly HashSet<IReservesPools> joined = new(ReferenceEqualityComparer.Instance);
        internal GameObject? scene;
        internal bool started;
    }

    /// <summary>An object joins the scene's sums (from its Awake): it says what it needs, once per scene.</summary>
    public static void Join(IReservesPools user)
    {
        var sums = ReadySums();
        if (sums.joined.Add(user)) user.ReservePools();
    }

    /// <summary>
    /// Starts a scene's sums when a new scene (or engine) wakes: every combat object already in it, switched off
    /// ones too (a boss arena, a hive shown later), says what it needs now, while the scene loads.
    /// </summary>
    public static void ReadyScene() => ReadySums();

    static Sums ReadySums()
    {
        var world = GameObject.FindWithTag(Tag.World.Text());
        var runtime = Runtime.Current!;
        var sums = runtime.GetOrAddSystem<Sums>();
        if (sums.started && ReferenceEquals(world, sums.scene)) return sums;
        sums.reserved.Clear();
        sums.joined.Clear();
        sums.scene = world;
        sums.started = true;
        foreach (var root in runtime.RootObjects())
            foreach (var user in root.GetComponentsInChildren<IReservesPools>(true)) Join(user);
        return sums;
    }

    /// <summary>Adds <paramref name="count"/> copies of a template to what this scene may use at once, and fills its pool to the sum.</summary>
    public static void Reserve(GameObject? template, int count)
    {
        if (template is null || count <= 0) return;
        var sums = ReadySums();
        var pool = GameManagement.PoolOf(template);
        sums.reserved.TryGetValue(pool, out int sum);
        sum += count;
        sums.reserved[pool] = sum;
        pool.Prewarm(sum);
    }

    /// <summary>
    /// The most shots a gun that keeps firing has on the way at once, each living <paramref name="life"/> seconds:
    /// <paramref name="perShot"/> shots every <paramref name="delay"/> seconds, a reload of <paramref name="reloadTime"/>
    /// after each clip of <paramref name="clip"/> shots; one more for the frames a timed return waits on. A gun with no
    /// clip fires nothing.
    /// </summary>
    public static int ShotsWithin(int clip, float delay, float reloadTime, float life, int perShot = 1)
    {
        if (clip <= 0 || perShot <= 0 || !(life > 0f)) return 0;
        delay = MathF.Max(delay, 0.001f);
        float period = clip * delay + MathF.Max(reloadTime, 0f);
        // The window starts at a clip's first shot: whole periods give a clip each, the rest of it up to a clip.
        int periods = (int)(life / period);
        float rest = life - periods * period;
        int inRest = Math.Min(clip, (int)MathF.Ceiling(rest / delay));
        return (periods * clip + inRest) * perShot + 1;
    }

    /// <summary>How long an explosion template lingers once spawned (its own timer), 1 s without one.</summary>
    public static float ExplosionLife(GameObject? explosion)
    {
        var timer = explosion?.GetComponent<DestroyObjectAfterTime>();
        return timer != null ? MathF.Max(timer.delay, 0.02f) : 1f;
    }

    /// <summary>How long a weapon's shot may be on its way: a primary shot goes back after its life, any other explodes then and lingers a second.</summary>
    public static float ShotLife(Item weapon) => weapon.ammoType == AmmoType.Primary ? Bullet.PrimaryLife : Bullet.ExplosiveLife + 1f;

    /// <summary>Fills the pools of the explosions a weapon's shots leave where they hit, for one gun firing it without pause.</summary>
    public static void ReserveImpacts(Item? weapon, float rateMultiplier = 1f, int perShot = 1)
    {
        if (weapon?.explosion is not { } explosion) return;
        float rate = rateMultiplier > 0f ? rateMultiplier : 1f;
        Reserve(explosion, ShotsWithin(weapon.clipSize, weapon.delay / rate, weapon.reloadTime, ExplosionLife(explosion), perShot));
    }

    /// <summary>Fills the pools of a weapon's shots and of their explosions for one gun firing it without pause.</summary>
    public static void ReserveGun(Item? weapon, float rateMultiplier = 1f, int perShot = 1)
    {
        if (weapon is null) return;
        float rate = rateMultiplier > 0f ? rateMultiplier : 1f;
        Reserve(weapon.prefab, ShotsWithin(weapon.clipSize, weapon.delay / rate, weapon.reloadTime, ShotLife(weapon), perShot));
        ReserveImpacts(weapon, rateMultiplier, perShot);
    }
}
