/*
 * Fills a window with sprites, particle systems and text labels under a panning camera and
 * measures whole host frames, drawing included. Run builds the scene, steps 120 unmeasured frames,
 * hands the same step to FrameTiming.Measure and only then reads the draw counts from the world
 * renderer. Fixed random seeds and a fixed time step keep the scene the same from run to run, so
 * figures can be compared.
 */
using System.Numerics;
using Stratojet.Engine;
using Stratojet.Engine.Raylib;

namespace Stratojet.Benchmarks;

/// <summary>
/// Draws 2,000 sprites, 20 particle systems and 200 text labels in a 1280x720 window (run it under
/// xvfb-run where there is no display) without frame pacing, and prints frame times and bytes allocated.
/// </summary>
public sealed class RenderBenchmark : IBenchmark
{
    public string name => "render";
    public string description => "window: 2,000 sprites, 20 particle systems, 200 text labels at 1280x720; frame times and bytes per frame";

    static readonly string[] pictures =
    {
        "Sprites/Enemies/drone", "Sprites/Enemies/fighter", "Sprites/Items/crate", "Sprites/Items/barrel",
        "Sprites/Pickups/fuel", "Sprites/Pickups/coin", "Sprites/Terrain/brick", "Sprites/Terrain/metalTile",
        "Player/Paintings/Rocket", "Sprites/Items/rock",
    };

    /// <summary>Pans the camera so every frame projects everything anew.</summary>
    sealed class Pan : Behaviour
    {
        protected override void Update()
        {
            var p = transform.position;
            // The x position swings between -10 and 10, one full swing taking 2π / 0.5, about 12.6
            // s of game time; y and z stay as Run set them.
            transform.position = new Vector3(MathF.Sin(Time.time * 0.5f) * 10f, p.Y, p.Z);
        }
    }

    public void Run(string[] args)
    {
        // Either variable is enough to go on; with neither set, only the hint is printed and no
        // window is opened.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.WriteLine("no display: run it as  xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run -c Release --project benchmarks/Stratojet.Benchmarks -- render");
            return;
        }
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 600;
        var options = new HostOptions { dataPath = Path.Combine(Path.GetTempPath(), "sj-bench-data"), logToFile = false };
        using var host = WindowHost.Open(options, new WindowOptions { width = 1280, height = 720, vsync = false, targetFps = 0, resizable = false });

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0f, 0f, -100f);
        cam.AddComponent<Camera>().fieldOfView = 20f;
        cam.AddComponent<Pan>();

        var rnd = new Random(1);
        var sprites = pictures.Select(p => Assets.Load<Sprite>(p) ?? throw new InvalidOperationException($"missing picture {p}")).ToArray();
        for (int i = 0; i < 2000; i++)
        {
            var go = new GameObject("s" + i);
            float z = (float)rnd.NextDouble() * 150f - 20f;
            // The camera stands at z = -100, so z + 100 is the distance to the sprite. With z from
            // -20 to 130 it runs from 80 to 230, and the half-width from 32 to 92: far sprites
            // scatter wider and still cover the view. The 0.56 used for y is close to 720 / 1280.
            float spread = (z + 100f) * 0.4f;
            go.transform.position = new Vector3(((float)rnd.NextDouble() * 2f - 1f) * spread, ((float)rnd.NextDouble() * 2f - 1f) * spread * 0.56f, z);
            go.transform.rotation = Rotation.Z((float)rnd.NextDouble() * 360f);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = sprites[i % sprites.Length];
            sr.size = new Vector2(1.5f, 1.5f);
            sr.sortingOrder = i % 3;
        }
        var glow = Assets.Load<Sprite>("Sprites/Fx/smoke1");
        for (int i = 0; i < 20; i++)
        {
            var go = new GameObject("p" + i);
            go.transform.position = new Vector3(-30f + i * 3f, -6f + (i % 4) * 4f, 0f);
            var ps = go.AddComponent<ParticleSystem>();
            ps.sprite = i % 2 == 0 ? glow : null;
            // At 120 a second and a lifetime of 1 s, each system holds about 120 particles before
            // variation, below its cap of 150.
            ps.emission.rateOverTime = 120f;
            ps.startLifetime = 1f;
            ps.maxParticles = 150;
            ps.startSpeed = 3f;
            ps.variation = 0.3f;
            ps.colorOverLifetime = new Gradient(new GradientKey(0f, Color.white), new GradientKey(1f, new Color(1f, 0.4f, 0.2f, 0f)));
            ps.randomSeed = i + 1;
        }
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject("t" + i);
            // Twenty columns by ten rows: x runs from -32 to 30.7, and y from -16 to 14.6 because
            // i / 20 is a whole-number division.
            go.transform.position = new Vector3(-32f + (i % 20) * 3.3f, -16f + (i / 20) * 3.4f, 0f);
            var tm = go.AddComponent<TextMesh>();
            tm.text = i % 2 == 0 ? "Label \u221E " + i : "+25 Fuel";
            tm.characterSize = 0.6f;
        }

        // These 120 frames are 2 s of game time, twice the particle lifetime, so emission and
        // expiry have levelled out before measuring starts.
        for (int i = 0; i < 120; i++) host.StepFrame(1f / 60f); // warm up: textures load, pools fill
        var draw = host.DrawSystem.worldRenderer;
        var t = FrameTiming.Measure(frames, () => host.StepFrame(1f / 60f));
        Console.WriteLine($"frames: {frames} at 1280x720, drawables in view: {draw.itemsDrawn}, quads: {draw.quadsDrawn}");
        Console.WriteLine($"frame time: median {t.median:0.00} ms, 99th percentile {t.p99:0.00} ms, best {t.best:0.00} ms (goal: median under 16.7 ms)");
        Console.WriteLine($"allocated: {t.bytesPerFrame:0.#} bytes per frame ({t.bytes} in all), gen-0 collections: {t.gen0Collections} (goal: 0 bytes per frame)");
    }

}
