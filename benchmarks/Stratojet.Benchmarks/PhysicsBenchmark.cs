using System.Diagnostics;
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using Stratojet.Engine;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Stratojet.Benchmarks;

/// <summary>
/// One physics step for 300 dynamic bodies piling up in a box and 50 trigger zones, through our layer
/// (components, transform sync, contact notifications to behaviours) and through the library alone for
/// the same scene in the same library units (our layer hands the library lengths at a quarter, so fast
/// bodies fit under its travel cap); the ratio, and the bytes our layer allocates per step. The library
/// on the scene in game units is shown for reference.
/// </summary>
public sealed class PhysicsBenchmark : IBenchmark
{
    public string name => "physics";
    public string description => "one physics step: 300 bodies and 50 triggers, our layer vs raw Aether, and bytes per step";

    const int Bodies = 300, Triggers = 50, Warmup = 300, Steps = 1500, Rounds = 9;
    const float Dt = 0.02f;

    /// <summary>Counts the notifications it gets, as a game component would look at them.</summary>
    public sealed class Zone : Behaviour
    {
        public int enters, stays, exits;
        protected override void OnTriggerEnter2D(Collider2D other) => enters++;
        protected override void OnTriggerStay2D(Collider2D other) => stays++;
        protected override void OnTriggerExit2D(Collider2D other) => exits++;
    }

    public sealed class Crate : Behaviour
    {
        public int hits;
        protected override void OnCollisionEnter2D(Collision2D c) { if (c.contactCount > 0) hits++; }
    }

    // The same layout for both: positions from a fixed seed.
    static (Vector2 pos, bool box, float size)[] BodyLayout(bool circlesOnly)
    {
        var rng = new Random(1234);
        var list = new (Vector2, bool, float)[Bodies];
        for (int i = 0; i < Bodies; i++)
        {
            int col = i % 30, row = i / 30;
            list[i] = (new Vector2(-29f + col * 2f + (float)rng.NextDouble() * 0.5f, 2f + row * 2.2f), !circlesOnly && i % 3 == 0, 0.4f + (float)rng.NextDouble() * 0.4f);
        }
        return list;
    }

    static (Vector2 pos, Vector2 size)[] TriggerLayout()
    {
        var list = new (Vector2, Vector2)[Triggers];
        for (int i = 0; i < Triggers; i++) list[i] = (new Vector2(-27.5f + (i % 10) * 6f, 1.5f + (i / 10) * 4f), new Vector2(3f, 2.5f));
        return list;
    }

    public void Run(string[] args)
    {
        var ours = new List<double>();
        var raw = new List<double>();
        long bytes = 0, rawBytes = 0;
        int notifications = 0;
        // One discarded round of each first, so both run compiled code in the measured rounds.
        var rawUnscaled = new List<double>();
        // Each round runs ours and then the library's right after: the ratio per round cancels slow changes in the machine's load.
        var ratios = new List<double>();
        RunOurs(false);
        RunRaw(false, Scale);
        RunRaw(false, 1f);
        for (int r = 0; r < Rounds; r++)
        {
            var (t, b, n) = RunOurs(false);
            ours.Add(t); bytes = Math.Max(bytes, b); notifications = n;
            var (rt, rb) = RunRaw(false, Scale);
            raw.Add(rt); rawBytes = Math.Max(rawBytes, rb);
            ratios.Add(t / rt);
            rawUnscaled.Add(RunRaw(false, 1f).usPerStep);
        }
        // The library itself allocates when polygons meet (about 10 KB a step here); with circles only it
        // allocates nothing, so that scene shows what our layer allocates on its own.
        var (_, circleBytes, _) = RunOurs(true);
        var (_, rawCircleBytes) = RunRaw(true, Scale);
        double bestRatio = ours.Min() / raw.Min();
        ours.Sort(); raw.Sort(); rawUnscaled.Sort(); ratios.Sort();
        double o = ours[Rounds / 2], w = raw[Rounds / 2];
        Console.WriteLine($"bodies {Bodies}, triggers {Triggers}, {Steps} measured steps after {Warmup}, median of {Rounds} rounds");
        Console.WriteLine($"our layer:  {o:F1} us per step");
        Console.WriteLine($"raw Aether: {w:F1} us per step");
        Console.WriteLine($"ratio:      {ratios[Rounds / 2]:F3} (median of the rounds' ratios; goal at most 1.2); medians {o / w:F3}, best rounds {bestRatio:F3}");
        Console.WriteLine($"raw Aether on the scene in game units (lengths not scaled, speeds capped at 100 units/s): {rawUnscaled[Rounds / 2]:F1} us per step, ratio {o / rawUnscaled[Rounds / 2]:F3}");
        Console.WriteLine($"allocated per step, boxes and circles: our layer {(double)bytes / Steps:F2} bytes, raw Aether {(double)rawBytes / Steps:F2} bytes (ours minus raw: {(double)(bytes - rawBytes) / Steps:F2})");
        Console.WriteLine($"allocated per step, circles only:     our layer {(double)circleBytes / Steps:F2} bytes, raw Aether {(double)rawCircleBytes / Steps:F2} bytes (ours minus raw: {(double)(circleBytes - rawCircleBytes) / Steps:F2}, goal 0)");
        Console.WriteLine($"contact notifications delivered in the measured steps: {notifications}");
    }

    static (double usPerStep, long bytes, int notifications) RunOurs(bool circlesOnly)
    {
        var dir = Path.Combine(Path.GetTempPath(), "stratojet-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        using var host = HeadlessHost.Create(dir);
        try
        {
            var sys = host.runtime.GetSystem<PhysicsSystem>()!;
            Box(null, new Vector2(0, -1), new Vector2(70, 2));
            Box(null, new Vector2(-31, 20), new Vector2(2, 44));
            Box(null, new Vector2(31, 20), new Vector2(2, 44));
            var zones = new List<Zone>();
            foreach (var (p, s) in TriggerLayout())
            {
                var z = Box(null, p, s, trigger: true);
                zones.Add(z.AddComponent<Zone>());
            }
            foreach (var (p, isBox, size) in BodyLayout(circlesOnly))
            {
                var go = new GameObject("body");
                go.transform.position = new Vector3(p.X, p.Y, 0);
                go.AddComponent<Rigidbody2D>();
                if (isBox) go.AddComponent<BoxCollider2D>().size = new Vector2(size * 2f, size * 2f);
                else go.AddComponent<CircleCollider2D>().radius = size;
                go.AddComponent<Crate>();
            }
            for (int i = 0; i < Warmup; i++) sys.PhysicsStep(Dt);
            int before = zones.Sum(z => z.enters + z.stays + z.exits);
            GC.Collect(); GC.WaitForPendingFinalizers();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < Steps; i++) sys.PhysicsStep(Dt);
            sw.Stop();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            int after = zones.Sum(z => z.enters + z.stays + z.exits);
            return (sw.Elapsed.TotalMilliseconds * 1000.0 / Steps, b1 - b0, after - before);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    static GameObject Box(Transform? parent, Vector2 pos, Vector2 size, bool trigger = false)
    {
        var go = new GameObject("box");
        go.transform.position = new Vector3(pos.X, pos.Y, 0);
        var c = go.AddComponent<BoxCollider2D>();
        c.size = size;
        c.isTrigger = trigger;
        return go;
    }

    /// <summary>Library length units per game unit, as our layer uses them.</summary>
    const float Scale = 0.25f;

    static (double usPerStep, long bytes) RunRaw(bool circlesOnly, float k)
    {
        var world = new AWorld(new AVec(0, -9.81f * k));
        // Our layer moves polygon edges in by the library's skin less its slop (in library units): so does this scene.
        float inset = k == Scale ? PhysicsMath.PolygonInset * 2f : 0f;
        int count = 0;
        world.ContactManager.BeginContact = c => { count++; return true; };
        world.ContactManager.EndContact = c => count++;
        RawBox(world, new Vector2(0, -1) * k, new Vector2(70, 2) * k - new Vector2(inset), false);
        RawBox(world, new Vector2(-31, 20) * k, new Vector2(2, 44) * k - new Vector2(inset), false);
        RawBox(world, new Vector2(31, 20) * k, new Vector2(2, 44) * k - new Vector2(inset), false);
        foreach (var (p, s) in TriggerLayout()) RawBox(world, p * k, s * k - new Vector2(inset), true);
        foreach (var (p, isBox, size) in BodyLayout(circlesOnly))
        {
            var b = world.CreateBody(new AVec(p.X * k, p.Y * k), 0f, BodyType.Dynamic);
            var f = isBox ? b.CreateRectangle(size * 2f * k - inset, size * 2f * k - inset, 1f, AVec.Zero) : b.CreateCircle(size * k, 1f);
            f.Friction = 0.4f;
            b.AngularDamping = 0.05f;
            // Mass 1 with the shape's distribution, as our layer sets it.
            float m0 = b.Mass, i0 = b.Inertia;
            b.Mass = 1f;
            b.Inertia = i0 / m0;
        }
        // What a game on the bare library does for "stay": walk the touching sensor contacts each step.
        int stays = 0;
        void Step()
        {
            world.Step(Dt);
            for (var c = world.ContactList.Next; c != world.ContactList; c = c.Next)
                if (c.IsTouching && (c.FixtureA.IsSensor || c.FixtureB.IsSensor)) stays++;
        }
        for (int i = 0; i < Warmup; i++) Step();
        GC.Collect(); GC.WaitForPendingFinalizers();
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Steps; i++) Step();
        sw.Stop();
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        return (sw.Elapsed.TotalMilliseconds * 1000.0 / Steps, b1 - b0);
    }

    static void RawBox(AWorld world, Vector2 pos, Vector2 size, bool sensor)
    {
        var b = world.CreateBody(new AVec(pos.X, pos.Y), 0f, BodyType.Static);
        var f = b.CreateRectangle(size.X, size.Y, 1f, AVec.Zero);
        f.IsSensor = sensor;
        f.Friction = 0.4f;
    }
}
