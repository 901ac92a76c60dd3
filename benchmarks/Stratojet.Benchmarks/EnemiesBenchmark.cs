using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;

namespace Stratojet.Benchmarks;

/// <summary>
/// A fight on the test range, headless: 30 shipped drones and fighters pursuing and aiming at the jet and 10
/// fixed and aiming turrets around it, the jet firing its basic gun whenever it can. Nobody dies (the jet is
/// indestructible, the enemies have a deep health). Whole frames: bytes and cost; first with every gun
/// silenced (pursuit, aiming rays, contacts: the per-frame code alone), then with every gun firing (each shot
/// spawns a bullet, each hit an explosion); last, the same bodies and zones with the game's components removed (the engine's share).
/// </summary>
public sealed class EnemiesBenchmark : IBenchmark
{
    public string name => "enemies";
    public string description => "30 enemies and 10 turrets fighting the jet: bytes and cost per frame";

    HeadlessHost host = null!;
    Player jet = null!;
    readonly List<SimpleTurret> guns = new();
    bool jetFires;

    public void Run(string[] args)
    {
        GameSetup.ResetProcessState();
        GameSetup.RegisterContentTypes();
        var data = Path.Combine(Path.GetTempPath(), "sj-bench-enemies");
        using var h = HeadlessHost.Create(ContentLibrary.DefaultRoot, data, GameSetup.Assembly);
        host = h;
        host.LoadScene("Test");
        host.Step(5);
        jet = GameObject.FindWithTag("Player")!.GetComponent<Player>()!;
        jet.indestructible = true;
        var body = jet.GetComponent<Rigidbody2D>()!;
        body.gravityScale = 0f;
        body.position = new Vector2(400f, 40f);
        var world = GameObject.FindWithTag("World")!.transform;

        string[] flyers = { "Sprites/Enemies/drone_prefab", "Sprites/Enemies/fighter_prefab", "Sprites/Enemies/bomber_prefab" };
        for (int i = 0; i < 30; i++)
        {
            float a = i * MathF.Tau / 30f;
            var pos = new Vector2(400f + MathF.Cos(a) * (22f + i % 3 * 8f), 40f + MathF.Sin(a) * (18f + i % 2 * 6f));
            Place(flyers[i % flyers.Length], pos, world);
        }
        for (int i = 0; i < 10; i++)
            Place(i % 2 == 0 ? "Sprites/Turrets/aimingTurret_prefab" : "Sprites/Turrets/fixedTurret_prefab", new Vector2(360f + i * 9f, 12f), world);
        host.Step(10);
        guns.AddRange(GameObject.FindObjectsOfType<SimpleTurret>().Distinct());

        Silence(true);
        // Shots of the first frames are cleared, so the quiet run measures no flight or blast.
        foreach (var b in GameObject.FindObjectsOfType<Bullet>()) EngineObject.Destroy(b.gameObject);
        foreach (var d in GameObject.FindObjectsOfType<DestroyObjectAfterTime>()) EngineObject.Destroy(d.gameObject);
        host.Step(120);
        Report("guns holding fire: pursuit, aiming rays, contacts", 480);
        var aimer = guns.OfType<Turret>().First(t => t.aim);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) aimer.ShootAtPlayer(jet.transform);
        Console.WriteLine($"  one aiming step of a turret (ray, turn): {(GC.GetAllocatedBytesForCurrentThread() - before) / 1000.0:0.0} bytes");
        Silence(false);
        jetFires = true;
        Report("every gun firing (bullets and explosions spawned)", 480);
        int bullets = GameObject.FindObjectsOfType<Bullet>().Length;
        int alive = GameObject.FindObjectsOfType<Enemy>().Count(e => e.enemyState == PlayerState.Alive);
        Console.WriteLine($"  at the end: {bullets} bullets, {alive} enemies alive");

        // The reference: the same bodies, colliders and detection zones with none of the game's components on
        // them (what the engine's contacts of 40 overlapping zones cost by themselves).
        jetFires = false;
        foreach (var e in GameObject.FindObjectsOfType<Enemy>())
            foreach (var c in e.GetComponents<Behaviour>())
                if (c is Enemy or EnemyMovement or SimpleTurret) EngineObject.Destroy(c);
        foreach (var b in GameObject.FindObjectsOfType<Bullet>()) EngineObject.Destroy(b.gameObject);
        host.Step(120);
        Report("reference: the same bodies and zones, no game components", 240);
    }

    void Place(string template, Vector2 at, Transform world)
    {
        var go = GameManagement.InstantiateGameObject(Assets.Load<GameObject>(template)!, at, world, 11);
        go.GetComponent<Enemy>()!.health = 1_000_000;
    }

    /// <summary>Silenced guns keep aiming and pursuing but hold fire: a reload that never ends (no burst starts during one).</summary>
    void Silence(bool on)
    {
        foreach (var g in guns)
        {
            if (g == null) continue;
            g.CeaseFire();
            g.canShoot = true;
            g.reloading = on;
            g.bulletsShot = 0;
            if (!on && g is not Turret && g.autoFire) g.DelayedFire();
        }
    }

    void Frame()
    {
        if (jetFires && jet.canShoot && !jet.isReloading) jet.FireGun();
        host.Step();
    }

    void Report(string label, int frames)
    {
        for (int i = 0; i < 60; i++) Frame();
        var t = FrameTiming.Measure(frames, Frame);
        Console.WriteLine($"  {label,-52} {t.bytesPerFrame,9:0.0} bytes/frame  median {t.median:0.000} ms  p99 {t.p99:0.000} ms  gen0 {t.gen0Collections}");
        // Who allocates: the same frames again with the probes on (they cost time, so not in the timed pass).
        AllocationProbe.Reset();
        AllocationProbe.enabled = true;
        using var sampler = new AllocationSampler();
        sampler.Start();
        for (int i = 0; i < 60; i++) Frame();
        sampler.Stop();
        AllocationProbe.enabled = false;
        var types = sampler.Top(5);
        if (types.Count > 0) Console.WriteLine("    sampled allocations: " + string.Join(", ", types.Select(x => $"{x.type} {x.bytes / 1024} KB")));
        var parts = AllocationProbe.Parts().Take(6).ToList();
        if (parts.Count > 0) Console.WriteLine("    by whose code: " + string.Join(", ", parts.Select(x => $"{x.where} {x.bytes / 60.0:0.0}")));
    }
}
