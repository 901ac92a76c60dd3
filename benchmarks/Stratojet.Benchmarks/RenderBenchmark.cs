/*
 * Compares the engine's frame time with that of plain Raylib-cs calls drawing the same picture.
 * RenderBenchmark builds a seeded scene, warms it up, and has HandWritten.Record capture one frame
 * by posing as the renderer's painter. It then times short blocks of engine frames and of
 * HandWritten.Frame replays in turn, and merges the blocks into medians and a ratio. The engine's
 * scene keeps moving while the references redraw the one captured frame, so recording has to
 * follow the warm-up and come before the timing.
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
            transform.position = new Vector3(MathF.Sin(Time.time * 0.5f) * 10f, p.Y, p.Z);
        }
    }

    /// <summary>
    /// Block is the number of frames timed in one go. Goal is a ratio, the engine's median over the
    /// ten-texture reference's median, so lower is better.
    /// </summary>
    const int Block = 30;
    const double Goal = 0.7;

    public void Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.WriteLine("no display: run it as  xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run -c Release --project benchmarks/Stratojet.Benchmarks -- render");
            return;
        }
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 600;
        var options = new HostOptions { dataPath = Path.Combine(Path.GetTempPath(), "sj-bench-data"), logToFile = false };
        // With vsync off and no target rate the loop never waits for the screen, so the times
        // measure work and not pacing.
        using var host = WindowHost.Open(options, new WindowOptions { width = 1280, height = 720, vsync = false, targetFps = 0, resizable = false });

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0f, 0f, -100f);
        cam.AddComponent<Camera>().fieldOfView = 20f;
        cam.AddComponent<Pan>();

        // The fixed seed gives the same positions and rotations on each run, which keeps runs
        // comparable.
        var rnd = new Random(1);
        var sprites = pictures.Select(p => Assets.Load<Sprite>(p) ?? throw new InvalidOperationException($"missing picture {p}")).ToArray();
        for (int i = 0; i < 2000; i++)
        {
            var go = new GameObject("s" + i);
            // Depth runs from -20 to 130, which is 80 to 230 units in front of the camera at z =
            // -100. The spread grows with that distance, from 32 to 92 units each way, so near and
            // far sprites cover about the same share of the view; 0.56 is roughly 720/1280.
            float z = (float)rnd.NextDouble() * 150f - 20f;
            float spread = (z + 100f) * 0.4f;
            go.transform.position = new Vector3(((float)rnd.NextDouble() * 2f - 1f) * spread, ((float)rnd.NextDouble() * 2f - 1f) * spread * 0.56f, z);
            go.transform.rotation = Rotation.Z((float)rnd.NextDouble() * 360f);
            var sr = go.AddComponent<SpriteRenderer>();
            // Neighbours in creation order differ in picture and sorting layer, so the renderer
            // gets a mix of both and not long runs of one picture.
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
            // At 120 particles a second living about one second, some 120 are alive in each
            // system, under the cap of 150.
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
            // Twenty columns by ten rows: label 0 sits at (-32, -16) and label 199 at about (30.7,
            // 14.6).
            go.transform.position = new Vector3(-32f + (i % 20) * 3.3f, -16f + (i / 20) * 3.4f, 0f);
            var tm = go.AddComponent<TextMesh>();
            tm.text = i % 2 == 0 ? "Label \u221E " + i : "+25 Fuel";
            tm.characterSize = 0.6f;
        }

        // These 120 steps are two simulated seconds, longer than the one-second particle lifetime,
        // so the particle count has levelled off before anything is recorded or timed.
        for (int i = 0; i < 120; i++) host.StepFrame(1f / 60f); // warm up: textures load, pools fill
        var draw = host.DrawSystem.worldRenderer;

        // The reference: a hand-written Raylib-cs program doing the same drawing, one frame's quads and labels as the
        // engine handed them to the window, each picture from its own file (ten textures), straight through rlgl.
        using var reference = HandWritten.Record(host, pictures);
        HandWritten.Frame(reference, oneTexture: false); // its first frame uploads nothing new, but warms its code
        HandWritten.Frame(reference, oneTexture: true);

        // Alternating blocks, each pair in the other order: engine, reference, one-texture reference.
        var engine = new List<FrameTiming>();
        var tenTextures = new List<FrameTiming>();
        var oneTexture = new List<FrameTiming>();
        // Whole blocks only, and at least one: 600 frames give 20 blocks, 100 give 3 (90 frames),
        // and 10 still give one block of 30.
        int blocks = Math.Max(1, frames / Block);
        for (int b = 0; b < blocks; b++)
        {
            for (int k = 0; k < 3; k++)
            {
                // Block 0 runs engine, ten textures, one texture; block 1 starts with ten textures
                // and block 2 with one texture, so each takes each place in turn.
                switch ((k + b) % 3)
                {
                    case 0: engine.Add(FrameTiming.Measure(Block, () => host.StepFrame(1f / 60f))); break;
                    case 1: tenTextures.Add(FrameTiming.Measure(Block, () => HandWritten.Frame(reference, oneTexture: false))); break;
                    default: oneTexture.Add(FrameTiming.Measure(Block, () => HandWritten.Frame(reference, oneTexture: true))); break;
                }
            }
        }
        var t = FrameTiming.Merge(engine);
        var r10 = FrameTiming.Merge(tenTextures);
        var r1 = FrameTiming.Merge(oneTexture);
        Console.WriteLine($"frames: {t.frames} at 1280x720 in blocks of {Block} alternating with the references, drawables in view: {draw.itemsDrawn}, quads: {draw.quadsDrawn}");
        Console.WriteLine($"engine frame time: median {t.median:0.00} ms, 99th percentile {t.p99:0.00} ms, best {t.best:0.00} ms (goal: median under 16.7 ms)");
        Console.WriteLine($"hand-written program, ten textures: median {r10.median:0.00} ms, 99th percentile {r10.p99:0.00} ms; the same with one texture: median {r1.median:0.00} ms ({r1.median / r10.median:0.00} of ten)");
        // For example, 1.4 ms against 2.0 ms is 0.70, which still counts as met.
        double ratio = t.median / r10.median;
        Console.WriteLine($"goal: the engine's frame at or under {Goal} of the hand-written ten-texture program: {ratio:0.00}: {(ratio <= Goal ? "met" : "MISSED")}");
        Console.WriteLine($"allocated: {t.bytesPerFrame:0.#} bytes per frame ({t.bytes} in all), gen-0 collections: {t.gen0Collections} (goal: 0 bytes per frame)");
    }
}

/// <summary>
/// The reference drawing: one engine frame's world quads and labels, recorded, then drawn by plain Raylib-cs calls as a
/// program of its own would (each picture loaded from its file with mipmaps, a textured quad per sprite or particle,
/// DrawTextEx per label), with nothing of the engine in between.
/// </summary>
sealed class HandWritten : IDisposable, IWorldPainter
{
    /// <summary>
    /// The texture is an index into the textures list, not a graphics id, which lets Frame swap in
    /// another texture without touching the quads.
    /// </summary>
    readonly record struct Quad(int texture, Vector2 a, Vector2 b, Vector2 c, Vector2 d, RectF uv, Raylib_cs.Color tint);
    readonly record struct Label(string text, Vector2 at, float size, Raylib_cs.Color tint);

    readonly List<Quad> quads = new();
    readonly List<Label> labels = new();
    readonly List<Raylib_cs.Texture2D> textures = new();
    /// <summary>
    /// Maps a picture's file path to its index in textures, so a file is loaded once however many
    /// quads use it.
    /// </summary>
    readonly Dictionary<string, int> byFile = new(StringComparer.Ordinal);
    Raylib_cs.Font font;
    int white;

    public static HandWritten Record(WindowHost host, string[] pictures)
    {
        var h = new HandWritten();
        var img = Raylib_cs.Raylib.GenImageColor(4, 4, Raylib_cs.Color.White);
        // The white texture goes in first, so index 0 is valid for quads without a sprite before
        // any picture is loaded.
        h.textures.Add(Raylib_cs.Raylib.LoadTextureFromImage(img));
        Raylib_cs.Raylib.UnloadImage(img);
        h.white = 0;
        var fontFile = host.Graphics.fontFile;
        h.font = fontFile is not null ? Raylib_cs.Raylib.LoadFontEx(fontFile, 24, null, 0) : Raylib_cs.Raylib.GetFontDefault();
        // The renderer calls back into h, which fills the quads and labels. The font must be set
        // by now because MeasureText uses it, and a window must be open for the textures to load.
        new WorldRenderer().Render(RenderLists.Current!, Camera.main!, 1280, 720, h);
        return h;
    }

    /// <summary>
    /// Clamps each channel and rounds to the nearest byte: 0.5 becomes 128, and 1 becomes 255
    /// because the cast drops the fraction of 255.5.
    /// </summary>
    static Raylib_cs.Color C(Color c) => new((byte)(Mathf.Clamp01(c.r) * 255f + 0.5f), (byte)(Mathf.Clamp01(c.g) * 255f + 0.5f), (byte)(Mathf.Clamp01(c.b) * 255f + 0.5f), (byte)(Mathf.Clamp01(c.a) * 255f + 0.5f));

    int TextureOf(Sprite? s)
    {
        if (s is null) return white;
        if (byFile.TryGetValue(s.filePath, out int i)) return i;
        var t = Raylib_cs.Raylib.LoadTexture(s.filePath);
        // Trilinear filtering blends between mipmap levels, so the levels have to exist. The call
        // takes t by reference and updates it, so t is stored only afterwards.
        Raylib_cs.Raylib.GenTextureMipmaps(ref t);
        Raylib_cs.Raylib.SetTextureFilter(t, Raylib_cs.TextureFilter.Trilinear);
        Raylib_cs.Raylib.SetTextureWrap(t, Raylib_cs.TextureWrap.Clamp);
        textures.Add(t);
        byFile[s.filePath] = textures.Count - 1;
        return textures.Count - 1;
    }

    /// <summary>
    /// The softDot flag is not kept: a quad without a sprite is recorded with the plain white
    /// texture.
    /// </summary>
    public void DrawQuad(Sprite? sprite, Vector2 a, Vector2 b, Vector2 c, Vector2 d, RectF uv01, Color tint, bool softDot = false)
        => quads.Add(new Quad(TextureOf(sprite), a, b, c, d, uv01, C(tint)));

    /// <summary>
    /// The span may be valid only during this call, so the text is copied into a string. The style
    /// is not recorded.
    /// </summary>
    public void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, Color color, FontStyle style)
        => labels.Add(new Label(text.ToString(), topLeft, fontSize, C(color)));

    /// <summary>
    /// The zero spacing matches the DrawTextEx call in Frame, so measured and drawn widths agree.
    /// </summary>
    public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize, FontStyle style)
        => Raylib_cs.Raylib.MeasureTextEx(font, text.ToString(), fontSize, 0f);

    public static void Frame(HandWritten h, bool oneTexture)
    {
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        // Index 1 is the first picture loaded. The Min falls back to the white texture at index 0
        // when the recording met no picture.
        uint one = h.textures[Math.Min(1, h.textures.Count - 1)].Id;
        foreach (var q in h.quads)
        {
            // Makes room for four vertices before the quad begins, since a full batch must be
            // flushed between quads and not inside one.
            Raylib_cs.Rlgl.CheckRenderBatchLimit(4);
            Raylib_cs.Rlgl.SetTexture(oneTexture ? one : h.textures[q.texture].Id);
            Raylib_cs.Rlgl.Begin(0x0007);
            Raylib_cs.Rlgl.Color4ub(q.tint.R, q.tint.G, q.tint.B, q.tint.A);
            float u0 = q.uv.x, u1 = q.uv.xMax, v0 = q.uv.y, v1 = q.uv.yMax;
            // A texture coordinate applies to the vertices that follow it, so it is set before
            // each one. With a full 0 to 1 rectangle, a gets (0, 1), b (1, 1), c (1, 0) and d (0,
            // 0).
            Raylib_cs.Rlgl.TexCoord2f(u0, v1); Raylib_cs.Rlgl.Vertex2f(q.a.X, q.a.Y);
            Raylib_cs.Rlgl.TexCoord2f(u1, v1); Raylib_cs.Rlgl.Vertex2f(q.b.X, q.b.Y);
            Raylib_cs.Rlgl.TexCoord2f(u1, v0); Raylib_cs.Rlgl.Vertex2f(q.c.X, q.c.Y);
            Raylib_cs.Rlgl.TexCoord2f(u0, v0); Raylib_cs.Rlgl.Vertex2f(q.d.X, q.d.Y);
            Raylib_cs.Rlgl.End();
            Raylib_cs.Rlgl.SetTexture(0);
        }
        // Labels come after all the quads, in recorded order; how the two were interleaved in the
        // engine's frame is not kept.
        foreach (var l in h.labels) Raylib_cs.Raylib.DrawTextEx(h.font, l.text, l.at, l.size, 0f, l.tint);
        Raylib_cs.Raylib.EndDrawing();
    }

    public void Dispose()
    {
        foreach (var t in textures) Raylib_cs.Raylib.UnloadTexture(t);
        // Raylib owns its default font, so only a font loaded from a file is unloaded; the two are
        // told apart by their texture ids.
        if (font.Texture.Id != Raylib_cs.Raylib.GetFontDefault().Texture.Id) Raylib_cs.Raylib.UnloadFont(font);
    }
}
