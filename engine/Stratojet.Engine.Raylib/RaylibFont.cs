/*
 * Finds the font files, loads them into glyph atlases and chooses the atlas for each piece of
 * text. FontSet.Load asks FontFace.Find for a regular and a bold file and loads each at two sizes;
 * For then picks one of the four slots by size and style. Slots may share one FontFace when a file
 * is missing, so Unload frees by object and not by slot. Text code gets a glyph index from IndexOf
 * and uses it for the glyph's metrics and its place in the atlas.
 */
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

    public static FontFace Load(string? file, int size)
    {
        if (file is not null)
        {
            var cps = Codepoints();
            var f = RL.LoadFontEx(file, size, cps, cps.Length);
            if (RL.IsFontValid(f) && f.GlyphCount > 0 && f.Texture.Id != 0)
            {
                // The large face is mostly drawn scaled down, and the smaller mipmap levels keep
                // such text smooth; the trilinear filter set next needs them.
                RL.GenTextureMipmaps(ref f.Texture);
                RL.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                return new FontFace(f, false);
            }
            Log.Warning($"Could not load the font '{file}'; using the built-in font.");
        }
        return new FontFace(RL.GetFontDefault(), true);
    }

    /// <summary>
    /// The built-in font belongs to Raylib, which frees it with the window.
    /// </summary>
    public void Unload() { if (!isDefault) RL.UnloadFont(font); }

    /// <summary>A TrueType file for a family and style: fc-match first, then the usual Debian places.</summary>
    public static string? Find(string pattern, params string[] knownPaths)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", $"-f \"%{{file}}\" \"{pattern}\"") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var p = Process.Start(psi);
            if (p is not null)
            {
                var path = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(3000);
                // fc-match answers with its nearest match even when the wanted font is not
                // installed, so the name is checked as well as the file.
                if (path.Length > 0 && File.Exists(path) && path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && path.Contains("DejaVu", StringComparison.OrdinalIgnoreCase))
                    return path;
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException) { }
        // Also reached when fc-match is not installed: starting it throws, and the exception is
        // swallowed above.
        foreach (var k in knownPaths) if (File.Exists(k)) return k;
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

    public static FontSet Load()
    {
        var set = new FontSet();
        var regular = FontFace.Find("DejaVu Sans", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf");
        var bold = FontFace.Find("DejaVu Sans:bold", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf");
        if (regular is null) Log.Warning("No DejaVu Sans font was found; text uses the built-in font (no \"∞\").");
        set.file = regular;
        set.small = FontFace.Load(regular, SmallSize);
        set.large = regular is null ? set.small : FontFace.Load(regular, LargeSize);
        // A bold file equal to the regular one counts as no bold: hasBold stays false, and
        // RaylibGraphics thickens the text by drawing it twice.
        if (bold is not null && bold != regular)
        {
            set.smallBold = FontFace.Load(bold, SmallSize);
            set.largeBold = FontFace.Load(bold, LargeSize);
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
