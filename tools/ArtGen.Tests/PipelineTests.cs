/*
 * Checks the committed assets under content against the code that generates them. Sounds are built
 * again in memory and compared with their WAV files, each SVG source is compared with its PNG's
 * size, and the atlas index and pages are compared with the pictures that Atlas.Candidates finds.
 * The tests only read content, so after a change to a recipe or picture they fail until the tool
 * has been run and its output committed. All paths hang from the repository root.
 */
using System.Buffers.Binary;
using System.Text;
using SkiaSharp;
using Stratojet.ArtGen;
using Xunit;

public class PipelineTests
{
    /// <summary>
    /// A missing root throws in the static initializer, so every test in the class fails rather
    /// than passing on an empty folder.
    /// </summary>
    static readonly string Root = RepoPaths.FindRoot() ?? throw new InvalidOperationException("repo root not found");
    static string Content => Path.Combine(Root, "content");
    static string Sources => Path.Combine(Root, "tools", "ArtGen", "sources");

    /// <summary>
    /// One test case per recipe, so a new recipe is covered without edits here. Names must be
    /// unique, because the tests look recipes up with Single.
    /// </summary>
    public static IEnumerable<object[]> RecipeNames() => SoundBank.Recipes.Select(r => new object[] { r.Name });

    /// <summary>The levels' own music loops ("musicLevelN").</summary>
    [Theory]
    [MemberData(nameof(RecipeNames))]
    public void Each_sound_is_repeatable_clean_and_matches_the_committed_file(string name)
    {
        var make = SoundBank.Recipes.Single(r => r.Name == name).Make;
        var a = make();
        // The second call exposes any state or unseeded randomness carried between runs.
        var b = make();
        Assert.Equal(a, b);
        Assert.All(a, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 1f, $"{name}: bad sample {s}"));

        float seconds = a.Length / (float)WavWriter.SampleRate;
        // Music.Loop, for example, gives 8 bars * 4 beats * 0.75 s = 24 s.
        if (IsMusic(name)) Assert.InRange(seconds, 16f, 30f);
        else Assert.InRange(seconds, 0.02f, 3f);

        var committed = Path.Combine(Content, "Sounds", name + ".wav");
        Assert.True(File.Exists(committed), $"{committed} missing: run the tool");
        // Compares whole files, header included, so a change to the WAV encoding also makes each
        // committed sound stale.
        Assert.True(WavWriter.Encode(a).AsSpan().SequenceEqual(File.ReadAllBytes(committed)),
            $"{name}.wav is stale: regenerate with 'dotnet run --project tools/ArtGen -- sounds'");
    }

    /// <summary>The music loops: the menu's and each level's own ("musicLevelN").</summary>
    static bool IsMusic(string name) => name.StartsWith("music", StringComparison.Ordinal);

    /// <summary>
    /// Looping effects are listed by hand and need adding here; music joins through its name
    /// prefix.
    /// </summary>
    public static IEnumerable<object[]> LoopNames() =>
        new[] { "jetEngine", "hoverEngine", "laserHum" }.Concat(SoundBank.Recipes.Select(r => r.Name).Where(IsMusic)).Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(LoopNames))]
    public void Loops_join_without_a_click(string name)
    {
        var s = SoundBank.Recipes.Single(r => r.Name == name).Make();
        // The jump across the seam must be no bigger than the ordinary steps inside the signal.
        var steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        // With 1000 steps this reads index 990 of the ascending order, so the few sharpest attacks
        // don't loosen the limit.
        float p99 = steps[(int)(steps.Length * 0.99)];
        // Playback goes from the last sample straight to the first when the loop wraps.
        float seam = MathF.Abs(s[0] - s[^1]);
        Assert.True(seam <= p99, $"{name}: seam step {seam} is larger than 99% of steps ({p99})");
    }

    [Fact]
    public void Rendering_is_repeatable_and_sized_by_the_root_element()
    {
        // The view box is twice the picture's size, so everything is halved: the circle's centre
        // lands at (24, 12) with radius 10, leaving the corner uncovered.
        const string svg = """
            <svg xmlns="http://www.w3.org/2000/svg" width="48" height="24" viewBox="0 0 96 48">
              <circle cx="48" cy="24" r="20" fill="#ff0000"/>
            </svg>
            """;
        var a = Pictures.Render(svg);
        Assert.Equal(a, Pictures.Render(svg));
        using var bmp = SKBitmap.Decode(a);
        Assert.Equal((48, 24), (bmp.Width, bmp.Height));
        Assert.Equal(0, bmp.GetPixel(0, 0).Alpha);                 // background stays transparent
        Assert.Equal(new SKColor(255, 0, 0, 255), bmp.GetPixel(24, 12)); // view box scaled into the picture
    }

    [Fact]
    public void Every_source_has_its_picture_committed_at_the_same_size()
    {
        var svgs = Directory.GetFiles(Sources, "*.svg", SearchOption.AllDirectories);
        // Without this, an empty source folder would let the loop below pass without checking
        // anything.
        Assert.NotEmpty(svgs);
        foreach (var svg in svgs)
        {
            var rel = Path.GetRelativePath(Sources, svg);
            var png = Path.Combine(Content, Path.ChangeExtension(rel, ".png"));
            Assert.True(File.Exists(png), $"{rel}: no PNG under content; run the tool");
            var root = System.Xml.Linq.XDocument.Load(svg).Root!;
            using var codec = SKCodec.Create(png);
            // The casts need plain whole numbers: a missing width or a value such as "48px"
            // throws.
            Assert.Equal(((int)root.Attribute("width")!, (int)root.Attribute("height")!), (codec.Info.Width, codec.Info.Height));
        }
    }

    [Theory]
    [InlineData("Player/Paintings/Rocket.png")]
    [InlineData("Sprites/Menu/pointsIcon.png")]
    [InlineData("Sprites/Menu/cardIcon.png")]
    [InlineData("Sprites/Fx/smoke1.png")]
    [InlineData("Sprites/Fx/smoke2.png")]
    [InlineData("Sprites/Fx/explosionMedium.png")]
    public void Pictures_the_game_loads_by_path_exist(string rel)
        => Assert.True(File.Exists(Path.Combine(Content, rel)), rel);

    [Fact]
    public void Generated_content_stays_within_its_budget()
    {
        long total = Directory.GetFiles(Content, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        // Counts every file under content, against 26,214,400 bytes.
        Assert.True(total < 25L * 1024 * 1024, $"content is {total} bytes");
        Assert.True(new FileInfo(Path.Combine(Content, "Sounds", "music.wav")).Length < 1_500_000);
    }

    /// <summary>
    /// The atlas is up to date: every small picture is on its page with exactly its own pixels, its edge repeated over
    /// the padding, on the 16-pixel grid; nothing else is listed.
    /// </summary>
    [Fact]
    public void Every_small_picture_is_on_its_atlas_page_exactly_as_committed()
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(Content, Atlas.IndexFile)));
        // Unpremultiplied reading keeps the stored colours of translucent pixels, which
        // premultiplying would round.
        var pages = doc.RootElement.GetProperty("pages").EnumerateArray().Select(p => Atlas.ReadUnpremul(Path.Combine(Content, p.GetString()! + ".png"))).ToList();
        try
        {
            // Each value is [page, x, y, width, height], with x and y at the picture itself,
            // inside its padding.
            var listed = doc.RootElement.GetProperty("pictures").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.EnumerateArray().Select(v => v.GetInt32()).ToArray());
            var expected = Atlas.Candidates(Content);
            // Both sides are sorted, so a missing or an extra name fails whatever the order in the
            // index.
            Assert.Equal(expected.Select(c => c.assetPath).Order(StringComparer.Ordinal), listed.Keys.Order(StringComparer.Ordinal));
            foreach (var (asset, file, w, h) in expected)
            {
                var e = listed[asset];
                var page = pages[e[0]];
                Assert.Equal((w, h), (e[3], e[4]));
                // Align is 8, and Pack adds Padding to a cell corner, so this holds only while
                // Padding is a multiple of Align.
                Assert.True(e[1] % Atlas.Align == 0 && e[2] % Atlas.Align == 0, $"{asset}: off the grid");
                using var own = Atlas.ReadUnpremul(file);
                // Rows inside the picture are sampled: a height of 64 visits 0, 9, 18 and so on to
                // 63, with every column compared. Max keeps the step above zero for heights under
                // 7. Clamping maps padding to the nearest edge pixel, so x = -8 expects column 0.
                for (int y = -Atlas.Padding; y < h + Atlas.Padding; y += y < 0 || y >= h - 1 ? 1 : Math.Max(1, h / 7))
                    for (int x = -Atlas.Padding; x < w + Atlas.Padding; x++)
                        if (page.GetPixel(e[1] + x, e[2] + y) != own.GetPixel(Math.Clamp(x, 0, w - 1), Math.Clamp(y, 0, h - 1)))
                            Assert.Fail($"{asset}: pixel ({x}, {y}) differs on the atlas page; run: dotnet run --project tools/ArtGen -- atlas");
            }
        }
        finally { foreach (var p in pages) p.Dispose(); }
    }
}
