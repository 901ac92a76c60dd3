using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;

namespace Stratojet.Benchmarks;

/// <summary>
/// Projectiles and explosions on the test range, headless: 200 bullets in flight (half shells, half guided
/// missiles sweeping their radars) high above the targets, first on their own, then with 50 of them
/// detonating every second (each detonation spawns an explosion with its growing blast, and a fresh bullet
/// replaces it). Whole frames: bytes allocated and frame cost; then bytes per spawn.
/// </summary>
public sealed class CombatBenchmark : IBenchmark
{
    public string name => "combat";
    public string description => "200 bullets in flight with 50 explosions a second on the test range: bytes and cost per frame";

    const int InFlight = 200;
    const float ExplosionsPerSecond = 50f;

    HeadlessHost host = null!;
    Player jet = null!;
    GameObject shellTemplate = null!, missileTemplate = null!;
    Item shellWeapon = null!, missileWeapon = null!;
    readonly List<Bullet> bullets = new(InFlight);
    int spawned;
    float detonateDebt;

    public void Run(string[] args)
    {
        GameSetup.ResetProcessState();
        GameSetup.RegisterContentTypes();
        var data = Path.Combine(Path.GetTempPath(), "sj-bench-combat");
        using var h = HeadlessHost.Create(ContentLibrary.DefaultRoot, data, GameSetup.Assembly);
        host = h;
        host.LoadScene("Test");
        host.Step(5);
        jet = GameObject.FindWithTag("Player")!.GetComponent<Player>()!;
        jet.invincible = true;
        shellTemplate = Assets.Load<GameObject>("Sprites/Projectiles/shell_prefab")!;
        missileTemplate = Assets.Load<GameObject>("Sprites/Projectiles/missile_prefab")!;
        // Weapons of an exploding class (12 s life), so no bullet expires during a run.
        shellWeapon = Clone(Assets.Load<Item>("Data/Weapons/Primary/wp_pr_Twin")!, AmmoType.Special);
        missileWeapon = Assets.Load<Item>("Data/Weapons/Secondary/wp_sc_Missile")!;

        for (int i = 0; i < InFlight; i++) bullets.Add(Spawn());
        host.Step(30);
        Report("200 bullets in flight (100 shells, 100 missiles with radar)", 480, detonate: false);
        Report("200 in flight, 50 detonate a second (explosion + replacement)", 480, detonate: true);

        // Spawns on their own: what one shot and one explosion cost in allocations, made new and taken again from the pool.
        var explosion = Assets.Load<GameObject>("Sprites/Fx/explosionSmall_prefab")!;
        const int n = 200;
        long perShot = ShotCost(n);
        // The spent shots (1 s after exploding) and their explosions (up to 1.5 s after their first frame) go back to
        // their pools, so the reused shot's figure counts no explosion made new.
        host.Step(150);
        long perReusedShot = ShotCost(n);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < n; i++) GameManagement.InstantiateGameObject(explosion, new Vector2(i, 700f), null, 9);
        long perExplosion = (GC.GetAllocatedBytesForCurrentThread() - before) / n;
        for (int i = 0; i < n; i++) GameManagement.SpawnPooled(explosion, new Vector2(i, 700f), null, 9);
        host.Step(90); // spent explosions go back to their pool
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < n; i++) GameManagement.SpawnPooled(explosion, new Vector2(i, 700f), null, 9);
        long perReusedExplosion = (GC.GetAllocatedBytesForCurrentThread() - before) / n;
        // Their first frame: each one starts and begins growing its blast (with the rest of the range's frame).
        before = GC.GetAllocatedBytesForCurrentThread();
        host.Step();
        long perReusedStart = (GC.GetAllocatedBytesForCurrentThread() - before) / n;
        Console.WriteLine($"  spawn a bullet and shoot it: {perShot,7} bytes new, {perReusedShot,7} bytes reused from its pool; "
                          + $"spawn an explosion: {perExplosion,7} bytes new, {perReusedExplosion,7} bytes reused (+ {perReusedStart} in its first frame)");
    }

    long ShotCost(int n)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < n; i++) bullets[i % InFlight] = Replace(bullets[i % InFlight]);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / n;
    }

    static Item Clone(Item w, AmmoType type)
    {
        var c = new Item
        {
            itemName = w.itemName, prefab = w.prefab, explosion = w.explosion, ammoType = type, amount = w.amount,
            force = w.force, destructible = w.destructible, clipSize = w.clipSize, shotStyle = w.shotStyle,
        };
        return c;
    }

    Bullet Spawn()
    {
        bool missile = (spawned & 1) == 1;
        int i = spawned++;
        // Rows far above the range (out of the radars' reach of the targets), flying right.
        var pos = new Vector3(-400f + (i % 50) * 6f, 1000f + (i / 50 % 8) * 8f, 0f);
        // As the jet fires: from the template's pool (a spent shot is reused).
        var go = GameManagement.PoolOf(missile ? missileTemplate : shellTemplate).Get(pos, Rotation.Z(-90f));
        go.layer = Player.JetBulletsLayer;
        var b = go.GetComponent<Bullet>()!;
        b.id = jet.id;
        b.item = missile ? missileWeapon : shellWeapon;
        b.Shoot(20f, jet);
        return b;
    }

    Bullet Replace(Bullet b)
    {
        b.BulletDestroy(b.transform.position.XY());
        return Spawn();
    }

    void Frame(bool detonate)
    {
        if (detonate)
        {
            detonateDebt += ExplosionsPerSecond * host.frameTime;
            while (detonateDebt >= 1f)
            {
                detonateDebt -= 1f;
                int k = spawned % InFlight;
                bullets[k] = Replace(bullets[k]);
            }
        }
        host.Step();
    }

    void Report(string label, int frames, bool detonate)
    {
        for (int i = 0; i < 60; i++) Frame(detonate);
        var t = FrameTiming.Measure(frames, () => Frame(detonate));
        int explosions = GameObject.FindObjectsOfType<DestroyObjectAfterTime>().Length;
        Console.WriteLine($"  {label,-64} {t.bytesPerFrame,9:0.0} bytes/frame  median {t.median:0.000} ms  p99 {t.p99:0.000} ms  gen0 {t.gen0Collections}  (explosions alive at the end: {explosions})");
    }
}
