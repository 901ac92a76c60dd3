using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Stratojet.Engine.Raylib;

/// <summary>
/// A TrueType face loaded at one pixel size with the code points the game shows, and a direct
/// code point to glyph table so drawing looks nothing up by search.
/// </summary>
internal sealed unsafe class FontFace
{
    public readonly Font font;
    public readonly bool isDefault;
    /// <summary>
    /// Glyph index by code point, -1 where the font has none. The highest entry in Codepoints is
    /// 0x2713; a code point of 0x2800 or more would need a longer table, or it shows as the
    /// fallback.
    /// </summary>
    readonly short[] map = new short[0x2800];
    readonly int fallback;

    FontFace(Font font, bool isDefault)
    {
        this.font = font;
        this.isDefault = isDefault;
        Array.Fill(map, (short)-1);
        int q = -1;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            int cp = font.Glyphs[i].Value;
            // The unsigned comparison rejects negative values and values past the end in one test.
            // The first glyph wins if a code point occurs twice.
            if ((uint)cp < (uint)map.Length && map[cp] < 0) map[cp] = (short)i;
            if (cp == '?') q = i;
        }
        // Unknown characters show as "?", or as the first glyph in a font without one.
        fallback = q >= 0 ? q : 0;
    }

    public int baseSize => font.BaseSize;
    public int padding => font.GlyphPadding;

    public int IndexOf(int codepoint)
    {
        if ((uint)codepoint < (uint)map.Length) { int i = map[codepoint]; if (i >= 0) return i; }
        return fallback;
    }

    /// <summary>
    /// A reference into the font's own native memory, not a copy; it must not be used after Unload.
    /// </summary>
    public ref GlyphInfo Glyph(int index) => ref font.Glyphs[index];
    public ref Rectangle Rec(int index) => ref font.Recs[index];

    /// <summary>Horizontal advance in atlas pixels (a glyph without one advances by its width).</summary>
    public float Advance(int index)
    {
        var g = font.Glyphs[index];
        return g.AdvanceX != 0 ? g.AdvanceX : font.Recs[index].Width;
    }

    /// <summary>The code points the game shows: Latin text, punctuation, arrows, "∞" and the combining stroke U+0336.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 383; c++) list.Add(c);
        list.AddRange(new[] { 0x0336, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x221E, 0x2212, 0x2605, 0x2713, 0x25B2, 0x25BC, 0x25B6, 0x25C0 });
        return list.ToArray();
    }

    /// <summary>The glyphs of a face drawn into an atlas with its mipmaps, on the CPU (any thread).</summary>
    internal readonly struct Raster
    {
        public readonly GlyphInfo* glyphs;
        public readonly Rectangle* recs;
        public readonly Raylib_cs.Image atlas;
        public readonly int size, count;
        public Raster(GlyphInfo* glyphs, Rectangle* recs, Raylib_cs.Image atlas, int size, int count) { this.glyphs = glyphs; this.recs = recs; this.atlas = atlas; this.size = size; this.count = count; }
    }

    internal static Raster Rasterise(byte[]? data, int size)
    {
        if (data is null || data.Length == 0) return default;
        var cps = Codepoints();
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = cps)
            glyphs = RL.LoadFontData(d, data.Length, size, c, cps.Length, FontType.Default);
        if (glyphs == null) return default;
        Rectangle* recs = null;
        var atlas = RL.GenImageFontAtlas(glyphs, &recs, cps.Length, size, GlyphPadding, 0);
        if (atlas.Width > 0) RaylibGraphics.BoxMipmaps(ref atlas);
        return new Raster(glyphs, recs, atlas, size, cps.Length);
    }

    /// <summary>Padding around each glyph in the atlas, as the library's own TrueType loading uses.</summary>
    const int GlyphPadding = 4;

    /// <summary>Uploads a rasterised face (the window's thread), or the built-in font when it failed.</summary>
    internal static FontFace Finish(string? file, Raster r)
    {
        if (file is not null)
        {
            if (r.glyphs != null && r.atlas.Width > 0)
            {
                var f = new Font
                {
                    BaseSize = r.size, GlyphCount = r.count, GlyphPadding = GlyphPadding,
                    Glyphs = r.glyphs, Recs = r.recs, Texture = RL.LoadTextureFromImage(r.atlas),
                };
                RL.UnloadImage(r.atlas);
                if (f.Texture.Id != 0)
                {
                    RL.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                    return new FontFace(f, false);
                }
                RL.UnloadFont(f);
            }
            Log.Warning($"Could not load the font '{file}'; using the built-in font.");
        }
        return new FontFace(RL.GetFontDefault(), true);
    }

    /// <summary>
    /// The built-in font belongs to Raylib, which frees it with the window.
    /// </summary>
    public void Unload() { if (!isDefault) RL.UnloadFont(font); }

    /// <summary>A TrueType file for a family and style: the usual Debian places first, then fc-match (a process start costs the start-up).</summary>
    public static string? Find(string pattern, params string[] knownPaths)
    {
        foreach (var k in knownPaths) if (File.Exists(k)) return k;
        try
        {
            var psi = new ProcessStartInfo("fc-match", $"-f \"%{{file}}\" \"{pattern}\"") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var p = Process.Start(psi);
            if (p is not null)
            {
                var path = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(3000);
                if (path.Length > 0 && File.Exists(path) && path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && path.Contains("DejaVu", StringComparison.OrdinalIgnoreCase))
                    return path;
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException) { }
        return null;
    }
}

/// <summary>Regular and bold faces at a small and a large atlas size.</summary>
internal sealed class FontSet
{
    public FontFace small = null!, large = null!, smallBold = null!, largeBold = null!;
    public bool hasBold;
    public string? file;

    public const int SmallSize = 24, LargeSize = 72;

    /// <summary>The faces' files found and their glyphs rasterised on other threads, before the window exists.</summary>
    public sealed class Pending
    {
        public string? regular, bold;
        public Task<FontFace.Raster[]> rasters = null!;
    }

    /// <summary>
    /// Starts rasterising the four faces at once on other threads (a fifth of the start-up one after the other),
    /// so the work overlaps opening the window; <see cref="Load"/> uploads them.
    /// </summary>
    public static Pending Begin()
    {
        var p = new Pending
        {
            regular = FontFace.Find("DejaVu Sans", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf"),
            bold = FontFace.Find("DejaVu Sans:bold", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf"),
        };
        if (p.bold == p.regular) p.bold = null;
        string? regular = p.regular, bold = p.bold;
        p.rasters = Task.Run(() =>
        {
            byte[]? regularData = regular is null ? null : File.ReadAllBytes(regular), boldData = bold is null ? null : File.ReadAllBytes(bold);
            var jobs = new (byte[]? data, int size)[] { (regularData, SmallSize), (regularData, LargeSize), (boldData, SmallSize), (boldData, LargeSize) };
            var rasters = new FontFace.Raster[jobs.Length];
            Parallel.For(0, jobs.Length, i => rasters[i] = FontFace.Rasterise(jobs[i].data, jobs[i].size));
            return rasters;
        });
        return p;
    }

    /// <summary>The faces, uploaded on the window's thread (started now when <see cref="Begin"/> was not called).</summary>
    public static FontSet Load(Pending? pending = null)
    {
        pending ??= Begin();
        var set = new FontSet();
        string? regular = pending.regular, bold = pending.bold;
        if (regular is null) Log.Warning("No DejaVu Sans font was found; text uses the built-in font (no \"∞\").");
        set.file = regular;
        var rasters = pending.rasters.GetAwaiter().GetResult();
        set.small = FontFace.Finish(regular, rasters[0]);
        set.large = regular is null ? set.small : FontFace.Finish(regular, rasters[1]);
        if (bold is not null)
        {
            set.smallBold = FontFace.Finish(bold, rasters[2]);
            set.largeBold = FontFace.Finish(bold, rasters[3]);
            set.hasBold = !set.smallBold.isDefault;
        }
        else { set.smallBold = set.small; set.largeBold = set.large; }
        return set;
    }

    public FontFace For(float size, FontStyle style)
    {
        bool b = (style & FontStyle.Bold) != 0 && hasBold;
        // The limit is 30 pixels: size 30 uses the small face enlarged 1.25 times, size 31 the
        // large one reduced to about 0.43.
        return size <= SmallSize * 1.25f ? (b ? smallBold : small) : (b ? largeBold : large);
    }

    public void Unload()
    {
        // Compared by reference, so a face that fills several slots is freed once.
        var seen = new HashSet<FontFace>();
        foreach (var f in new[] { small, large, smallBold, largeBold }) if (f is not null && seen.Add(f)) f.Unload();
    }
}
