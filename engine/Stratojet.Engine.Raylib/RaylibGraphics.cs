using System.Numerics;
using Raylib_cs;
using EColor = Stratojet.Engine.Color;
using RImage = Raylib_cs.Image;
using RL = Raylib_cs.Raylib;

namespace Stratojet.Engine.Raylib;

/// <summary>A loaded texture kept in <see cref="Sprite.nativeHandle"/>.</summary>
internal sealed class TextureRef
{
    public Texture2D texture;
    public bool ok;
    public Coverage coverage;
    /// <summary>The picture's part of the texture (0..1, y down): all of it, or its place on an atlas page.</summary>
    public RectF region = new(0f, 0f, 1f, 1f);
    public bool inAtlas;
}

/// <summary>An atlas page on the graphics card, with its pixels kept for the coverage of the pictures on it.</summary>
internal sealed class AtlasPage
{
    public Texture2D texture;
    public bool ok;
    /// <summary>The page's decoded pixels (8-bit RGBA, kept while the program runs: pictures find their coverage in them).</summary>
    public Raylib_cs.Image pixels;
    public int width, height;
}

/// <summary>
/// Where a picture has pixels, found once when it is read: the part outside <see cref="visible"/> is fully
/// transparent (with a margin for filtering and mipmaps), the rows from <see cref="opaqueTop"/> to <see cref="opaqueBottom"/> are fully opaque. Both in
/// 0..1 of the picture, y down. Drawing only the visible part, and the opaque rows without blending, gives the same
/// pixels for less work: a background row is mostly sky above its hills.
/// </summary>
internal struct Coverage
{
    public bool known, empty;
    public RectF visible;
    public float opaqueTop, opaqueBottom;
    public bool hasOpaque => opaqueBottom > opaqueTop;
    /// <summary>Whether splitting the picture's quads saves anything.</summary>
    public bool worthSplitting => known && (empty || hasOpaque || visible.width * visible.height < 0.85f);

    // Transparent texels this close to a visible one (in picture pixels) still count: bilinear filtering and the
    // mipmap levels a picture is drawn at reach that far.
    const int Margin = 16;

    public static unsafe Coverage Of(Raylib_cs.Image img)
    {
        int w = img.Width, h = img.Height;
        if (w <= 0 || h <= 0 || img.Data == null) return default;
        if (img.Format == PixelFormat.UncompressedR8G8B8)
            return new Coverage { known = true, visible = new RectF(0, 0, 1, 1), opaqueTop = 0f, opaqueBottom = 1f };
        if (img.Format != PixelFormat.UncompressedR8G8B8A8) return default;
        return Of((byte*)img.Data, w, 0, 0, w, h);
    }

    /// <summary>The coverage of the w x h pixels at (left, top) of 8-bit RGBA pixels <paramref name="stride"/> pixels wide.</summary>
    public static unsafe Coverage Of(byte* px, int stride, int left, int top, int w, int h)
    {
        int x0 = w, x1 = -1, y0 = h, y1 = -1;
        int bestTop = 0, bestBottom = 0, runStart = -1;
        for (int y = 0; y < h; y++)
        {
            byte* row = px + ((long)(top + y) * stride + left) * 4;
            bool any = false, full = true;
            for (int x = 0; x < w; x++)
            {
                byte a = row[x * 4 + 3];
                if (a != 0) { any = true; if (x < x0) x0 = x; if (x > x1) x1 = x; }
                if (a != 255) full = false;
            }
            if (any) { if (y < y0) y0 = y; y1 = y; }
            if (full) { if (runStart < 0) runStart = y; if (y + 1 - runStart > bestBottom - bestTop) (bestTop, bestBottom) = (runStart, y + 1); }
            else runStart = -1;
        }
        if (y1 < 0) return new Coverage { known = true, empty = true };
        // Outer edges need no margin: sampling is clamped to them.
        int vx0 = Math.Max(0, x0 - Margin), vx1 = Math.Min(w, x1 + 1 + Margin), vy0 = Math.Max(0, y0 - Margin), vy1 = Math.Min(h, y1 + 1 + Margin);
        int oy0 = bestTop == 0 ? 0 : bestTop + Margin, oy1 = bestBottom == h ? h : bestBottom - Margin;
        var c = new Coverage { known = true, visible = new RectF(vx0 / (float)w, vy0 / (float)h, (vx1 - vx0) / (float)w, (vy1 - vy0) / (float)h) };
        if (oy1 - oy0 >= Margin) { c.opaqueTop = oy0 / (float)h; c.opaqueBottom = oy1 / (float)h; }
        return c;
    }
}

/// <summary>
/// Screen drawing through Raylib's immediate batch (rlgl): quads, fans, text and clipping, in pixels
/// with y down. Used for the world (as its painter) and for the interface (as <see cref="IGraphics"/>).
/// Nothing here allocates per call.
/// </summary>
public sealed unsafe class RaylibGraphics : IGraphics, IWorldPainter, IDisposable
{
    const int RlQuads = 0x0007, RlTriangles = 0x0004;
    readonly FontSet fonts;
    /// <summary>
    /// Plain shapes are textured too: white leaves the tint as it is, and dot fades it out from the
    /// centre.
    /// </summary>
    Texture2D white, dot;
    /// <summary>
    /// Each stored rectangle is already cut to the ones below it, so the top entry alone is the
    /// clip in force.
    /// </summary>
    readonly RectF[] clips = new RectF[32];
    int clipDepth;

    public RaylibGraphics() : this(null) { }

    /// <summary>With the fonts' rasterising already started (<see cref="FontSet.Begin"/>, before the window opened).</summary>
    internal RaylibGraphics(FontSet.Pending? fonts)
    {
        this.fonts = FontSet.Load(fonts);
        var img = RL.GenImageColor(4, 4, Raylib_cs.Color.White);
        white = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        var g = RL.GenImageGradientRadial(64, 64, 0f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        dot = RL.LoadTextureFromImage(g);
        RL.UnloadImage(g);
        RL.SetTextureFilter(dot, TextureFilter.Bilinear);
    }

    /// <summary>The TrueType file in use, or null with the built-in font.</summary>
    public string? fontFile => fonts.file;

    public int width => RL.GetScreenWidth();
    public int height => RL.GetScreenHeight();

    /// <summary>
    /// Clamps, then rounds to the nearest step: 0.5 becomes 128. An alpha of 0.001 becomes 0, which
    /// the callers treat as nothing to draw.
    /// </summary>
    static Raylib_cs.Color C(EColor c) => new(
        (byte)(Mathf.Clamp01(c.r) * 255f + 0.5f), (byte)(Mathf.Clamp01(c.g) * 255f + 0.5f),
        (byte)(Mathf.Clamp01(c.b) * 255f + 0.5f), (byte)(Mathf.Clamp01(c.a) * 255f + 0.5f));

    /// <summary>The texture of a picture, loaded from its file (or its atlas page) on first use.</summary>
    internal static bool TryTexture(Sprite s, out Texture2D tex)
    {
        bool ok = TryTexture(s, out TextureRef r);
        tex = r.texture;
        return ok;
    }

    static bool TryTexture(Sprite s, out TextureRef r)
    {
        if (s.nativeHandle is not TextureRef t)
        {
            if (s.atlasFile is { } page)
            {
                if (!pages.TryGetValue(page, out var p)) p = UploadPage(page, DecodePage(page));
                t = FromPage(s, p);
            }
            else t = Upload(s, Decode(s.filePath));
        }
        r = t;
        return t.ok;
    }

    static readonly Dictionary<string, AtlasPage> pages = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Task<(RImage image, Coverage coverage)>> prefetched = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts reading the atlas pages on other threads (a page is one large file: read alone it would hold up the
    /// first frame), so they are ready by the time the first scene asks for them.
    /// </summary>
    internal static void Prefetch(IReadOnlyList<string> files)
    {
        lock (prefetched)
            foreach (var f in files)
                if (!pages.ContainsKey(f) && !prefetched.ContainsKey(f)) prefetched[f] = Task.Run(() => Decode(f));
    }

    internal static bool IsPage(string file) { lock (prefetched) return prefetched.ContainsKey(file); }

    /// <summary>A page's decoded pixels: the prefetched ones when there are, else read now.</summary>
    internal static (RImage image, Coverage coverage) DecodePage(string file)
    {
        Task<(RImage, Coverage)>? t;
        lock (prefetched) prefetched.Remove(file, out t);
        return t is not null ? t.GetAwaiter().GetResult() : Decode(file);
    }

    /// <summary>Whether the picture still has to go to the graphics card.</summary>
    internal static bool NeedsUpload(Sprite s) => s.nativeHandle is not TextureRef;

    /// <summary>The file a picture's pixels come from: its atlas page, or its own file.</summary>
    internal static string SourceOf(Sprite s) => s.atlasFile ?? s.filePath;

    /// <summary>Whether the file is an atlas page already on the graphics card.</summary>
    internal static bool PageLoaded(string file) => pages.ContainsKey(file);

    /// <summary>
    /// A picture file's pixels with their mipmaps, built on the CPU (the GPU path of the software renderer spent a
    /// third of the start-up on them). Touches no GL state, so pictures can be decoded on several threads at once.
    /// </summary>
    internal static (RImage image, Coverage coverage) Decode(string file)
    {
        if (!File.Exists(file)) return default;
        var img = RL.LoadImage(file);
        var coverage = Coverage.Of(img);
        if (img.Width > 0 && img.Height > 0) BoxMipmaps(ref img);
        return (img, coverage);
    }

    /// <summary>Uploads decoded pixels for a sprite: an atlas page's (then the sprite's place on it), or its own.</summary>
    internal static void Upload(Sprite s, string file, (RImage image, Coverage coverage) decoded)
    {
        if (s.atlasFile is not null)
        {
            if (!pages.TryGetValue(file, out var p)) p = UploadPage(file, decoded);
            else if (decoded.image.Data != null) RL.UnloadImage(decoded.image);
            FromPage(s, p);
        }
        else Upload(s, decoded);
    }

    static unsafe AtlasPage UploadPage(string file, (RImage image, Coverage coverage) decoded)
    {
        var img = decoded.image;
        var p = new AtlasPage();
        pages[file] = p;
        if (img.Width > 0 && img.Height > 0 && img.Format == PixelFormat.UncompressedR8G8B8A8)
        {
            p.width = img.Width; p.height = img.Height;
            p.texture = RL.LoadTextureFromImage(img);
            p.ok = RL.IsTextureValid(p.texture);
            if (p.ok) { RL.SetTextureFilter(p.texture, TextureFilter.Trilinear); p.pixels = img; }
        }
        if (!p.ok && img.Data != null) RL.UnloadImage(img);
        if (!p.ok) Log.Warning($"Could not load the atlas page '{file}'.");
        return p;
    }

    static unsafe TextureRef FromPage(Sprite s, AtlasPage p)
    {
        var r = new TextureRef { texture = p.texture, ok = p.ok, inAtlas = true };
        s.nativeHandle = r;
        var (x, y, w, h) = s.atlasRect;
        if (!p.ok || x + w > p.width || y + h > p.height || w <= 0 || h <= 0)
        {
            r.ok = false;
            Log.Warning($"The picture '{s.assetPath}' is not where the atlas index says on '{s.atlasFile}'.");
            return r;
        }
        r.region = new RectF(x / (float)p.width, y / (float)p.height, w / (float)p.width, h / (float)p.height);
        r.coverage = Coverage.Of((byte*)p.pixels.Data, p.width, x, y, w, h);
        return r;
    }

    /// <summary>Sends decoded pixels to the graphics card as the picture's texture (main thread), and frees them.</summary>
    internal static TextureRef Upload(Sprite s, (RImage image, Coverage coverage) decoded)
    {
        var (img, coverage) = decoded;
        var r = new TextureRef { coverage = coverage };
        s.nativeHandle = r;
        if (img.Width > 0 && img.Height > 0)
        {
            r.texture = RL.LoadTextureFromImage(img);
            r.ok = RL.IsTextureValid(r.texture);
            if (r.ok)
            {
                RL.SetTextureFilter(r.texture, TextureFilter.Trilinear);
                // Clamped, so an edge never samples the opposite edge (tiling draws one quad per repeat).
                RL.SetTextureWrap(r.texture, TextureWrap.Clamp);
            }
        }
        if (img.Data != null) RL.UnloadImage(img);
        if (!r.ok) Log.Warning($"Could not load the picture '{s.filePath}'.");
        return r;
    }

    /// <summary>
    /// The mipmap levels, each the average of 2x2 pixels of the one above: the filter the graphics card's own
    /// mipmap generation uses, so a picture looks as it did when the card built them (the library's own resize
    /// filter is sharper). Formats other than 8-bit RGBA, RGB, grey and alpha, grey get the library's mipmaps.
    /// </summary>
    internal static unsafe void BoxMipmaps(ref RImage img)
    {
        int bpp = img.Format switch { PixelFormat.UncompressedR8G8B8A8 => 4, PixelFormat.UncompressedR8G8B8 => 3, PixelFormat.UncompressedGrayAlpha => 2, PixelFormat.UncompressedGrayscale => 1, _ => 0 };
        if (bpp == 0 || img.Mipmaps > 1) { RL.ImageMipmaps(ref img); return; }
        int w = img.Width, h = img.Height, levels = 1;
        long total = (long)w * h * bpp;
        for (int lw = w, lh = h; lw > 1 || lh > 1; levels++) { lw = Math.Max(1, lw / 2); lh = Math.Max(1, lh / 2); total += (long)lw * lh * bpp; }
        var data = (byte*)RL.MemAlloc((uint)total);
        Buffer.MemoryCopy(img.Data, data, total, (long)w * h * bpp);
        byte* src = data;
        int sw = w, sh = h;
        for (int level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            byte* dst = src + (long)sw * sh * bpp;
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(sh - 1, y * 2), y1 = Math.Min(sh - 1, y * 2 + 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(sw - 1, x * 2), x1 = Math.Min(sw - 1, x * 2 + 1);
                    byte* p00 = src + ((long)y0 * sw + x0) * bpp, p01 = src + ((long)y0 * sw + x1) * bpp;
                    byte* p10 = src + ((long)y1 * sw + x0) * bpp, p11 = src + ((long)y1 * sw + x1) * bpp;
                    byte* o = dst + ((long)y * dw + x) * bpp;
                    for (int c = 0; c < bpp; c++) o[c] = (byte)((p00[c] + p01[c] + p10[c] + p11[c] + 2) >> 2);
                }
            }
            src = dst; sw = dw; sh = dh;
        }
        RL.MemFree(img.Data);
        img.Data = data;
        img.Mipmaps = levels;
    }

    static void V(Vector2 p, float u, float v) { Rlgl.TexCoord2f(u, v); Rlgl.Vertex2f(p.X, p.Y); }
    static void V(Vector2 p, in RectF region, Vector2 uv) => V(p, region.x + uv.X * region.width, region.y + uv.Y * region.height);
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    public void DrawQuad(Sprite? sprite, Vector2 a, Vector2 b, Vector2 c, Vector2 d, RectF uv, EColor tint, bool softDot = false)
    {
        uint id;
        TextureRef? r = null;
        if (sprite is not null) { if (!TryTexture(sprite, out r)) return; id = r.texture.Id; }
        else id = softDot ? dot.Id : white.Id;
        var col = C(tint);
        if (col.A == 0) return;
        var region = r is not null ? r.region : Full;
        if (r is not null && r.coverage.worthSplitting && IsParallelogram(a, b, c, d)) { DrawCovered(r.coverage, id, a, b, c, d, uv, col, region); return; }
        Blending(true);
        Quad(id, col, a, b, c, d, uv.x, uv.x + uv.width, uv.y, uv.y + uv.height, region);
    }

    static readonly RectF Full = new(0f, 0f, 1f, 1f);

    /// <summary>One textured quad; u and v are in 0..1 of the picture, placed into its region of the texture.</summary>
    static void Quad(uint id, Raylib_cs.Color col, Vector2 a, Vector2 b, Vector2 c, Vector2 d, float u0, float u1, float v0, float v1, in RectF region)
    {
        u0 = region.x + u0 * region.width; u1 = region.x + u1 * region.width;
        v0 = region.y + v0 * region.height; v1 = region.y + v1 * region.height;
        Rlgl.CheckRenderBatchLimit(4);
        BeginTextured(RlQuads, id);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        V(a, u0, v1); V(b, u1, v1); V(c, u1, v0); V(d, u0, v0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Starts a batch of vertices with a texture. rlgl's Begin gives a draw of another mode (quads after triangles,
    /// or the other way) its default white texture, so the texture is set again after it: without that, a rotated
    /// interface image (drawn as triangles) came out as a white square.
    /// </summary>
    static void BeginTextured(int mode, uint textureId)
    {
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(mode);
        Rlgl.SetTexture(textureId);
    }

    static bool IsParallelogram(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var e = (a - d) - (b - c);
        return MathF.Abs(e.X) < 0.01f && MathF.Abs(e.Y) < 0.01f;
    }

    /// <summary>
    /// A quad of a picture whose coverage is known: only its visible part, and its opaque rows without blending
    /// (when the tint is opaque too). The pieces share their edges exactly, so the pixels are the ones the whole quad
    /// gives.
    /// </summary>
    void DrawCovered(in Coverage cov, uint id, Vector2 a, Vector2 b, Vector2 c, Vector2 d, RectF uv, Raylib_cs.Color col, in RectF region)
    {
        if (cov.empty) return;
        var vis = cov.visible;
        if (cov.hasOpaque && col.A == 255)
        {
            float top = MathF.Max(vis.y, cov.opaqueTop), bottom = MathF.Min(vis.yMax, cov.opaqueBottom);
            // Switching blending off and on costs a draw call each way: worth it for large areas only (a sky, a
            // background row), not for a small tile between blended sprites.
            var e1 = c - d; var e2 = a - d;
            float area = MathF.Abs(e1.X * e2.Y - e1.Y * e2.X) * (bottom - top) / MathF.Max(1e-6f, MathF.Abs(uv.height));
            if (bottom > top && area >= OpaqueAreaMin)
            {
                Piece(id, col, a, b, c, d, uv, vis.x, vis.xMax, vis.y, top, true, region);
                Piece(id, col, a, b, c, d, uv, vis.x, vis.xMax, bottom, vis.yMax, true, region);
                Piece(id, col, a, b, c, d, uv, vis.x, vis.xMax, top, bottom, false, region);
                return;
            }
        }
        Piece(id, col, a, b, c, d, uv, vis.x, vis.xMax, vis.y, vis.yMax, true, region);
    }

    /// <summary>The part of the quad showing picture area [px0, px1] x [py0, py1] (0..1, y down).</summary>
    void Piece(uint id, Raylib_cs.Color col, Vector2 a, Vector2 b, Vector2 c, Vector2 d, RectF uv, float px0, float px1, float py0, float py1, bool blend, in RectF region)
    {
        if (uv.width == 0f || uv.height == 0f) return;
        // Quad parameters: s from the left edge (d to c), t from the top edge (d to a).
        float s0 = (px0 - uv.x) / uv.width, s1 = (px1 - uv.x) / uv.width, t0 = (py0 - uv.y) / uv.height, t1 = (py1 - uv.y) / uv.height;
        if (s0 > s1) (s0, s1) = (s1, s0);
        if (t0 > t1) (t0, t1) = (t1, t0);
        s0 = MathF.Max(s0, 0f); s1 = MathF.Min(s1, 1f); t0 = MathF.Max(t0, 0f); t1 = MathF.Min(t1, 1f);
        if (s1 <= s0 || t1 <= t0) return;
        Blending(blend);
        Vector2 P(float s, float t) => s == 0f && t == 0f ? d : s == 1f && t == 0f ? c : s == 0f && t == 1f ? a : s == 1f && t == 1f ? b : d + (c - d) * s + (a - d) * t;
        float u0 = uv.x + uv.width * s0, u1 = uv.x + uv.width * s1, v0 = uv.y + uv.height * t0, v1 = uv.y + uv.height * t1;
        Quad(id, col, P(s0, t1), P(s1, t1), P(s1, t0), P(s0, t0), u0, u1, v0, v1, region);
    }

    bool blendingOff;
    /// <summary>Screen pixels of opaque rows from which a quad's opaque part is drawn without blending.</summary>
    const float OpaqueAreaMin = 40_000f;

    /// <summary>Switches blending for the next quads; the batch drawn so far goes out first, as it was meant.</summary>
    void Blending(bool on)
    {
        if (blendingOff != on) return;
        Rlgl.DrawRenderBatchActive();
        if (on) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
        blendingOff = !on;
    }

    /// <summary>Blending back on after the world (and at the end of each frame's layers).</summary>
    internal void EndWorld() => Blending(true);

    public void DrawRect(RectF r, EColor color)
    {
        // With y down, yMax is the lower edge, so a is the lower left corner as DrawQuad expects.
        var a = new Vector2(r.x, r.yMax); var b = new Vector2(r.xMax, r.yMax);
        var c = new Vector2(r.xMax, r.y); var d = new Vector2(r.x, r.y);
        DrawQuad(null, a, b, c, d, new RectF(0, 0, 1, 1), color);
    }

    public void DrawRectLines(RectF r, float t, EColor color)
    {
        DrawRect(new RectF(r.x, r.y, r.width, t), color);
        DrawRect(new RectF(r.x, r.yMax - t, r.width, t), color);
        // The sides are shortened by both bars so that no corner is painted twice, which would
        // show with a translucent colour. A 100 by 50 frame of thickness 2 has bars of 100 by 2
        // and sides of 2 by 46, all inside r.
        DrawRect(new RectF(r.x, r.y + t, t, r.height - 2 * t), color);
        DrawRect(new RectF(r.xMax - t, r.y + t, t, r.height - 2 * t), color);
    }

    public void DrawSprite(Sprite sprite, RectF dest, RectF src, EColor tint, float rotationDegrees, Vector2 pivot01)
    {
        // The pivot is a fraction of dest: (0.5, 0.5) turns the sprite about its centre.
        var pivot = new Vector2(dest.x + dest.width * pivot01.X, dest.y + dest.height * pivot01.Y);
        Vector2 P(float x, float y)
        {
            if (rotationDegrees == 0f) return new Vector2(x, y);
            // At 90 degrees the cosine is 0 and the sine 1, so a point 10 pixels right of the
            // pivot ends 10 pixels above it.
            float rad = rotationDegrees * Mathf.Deg2Rad, cs = MathF.Cos(rad), sn = MathF.Sin(rad);
            float dx = x - pivot.X, dy = y - pivot.Y;
            // Positive angles turn counter-clockwise on the screen, as in the world.
            return new Vector2(pivot.X + dx * cs + dy * sn, pivot.Y - dx * sn + dy * cs);
        }
        DrawQuad(sprite, P(dest.x, dest.yMax), P(dest.xMax, dest.yMax), P(dest.xMax, dest.y), P(dest.x, dest.y), src, tint);
    }

    /// <summary>The pieces of a sliced or tiled image: one texture bind, quads that rlgl merges into one draw.</summary>
    public void DrawSpriteParts(Sprite sprite, ReadOnlySpan<SpritePart> parts, EColor tint)
    {
        if (parts.IsEmpty || !TryTexture(sprite, out TextureRef r)) return;
        var t = r.texture;
        var region = r.region;
        var col = C(tint);
        if (col.A == 0) return;
        Blending(true);
        for (int i = 0; i < parts.Length; i++)
        {
            var d = parts[i].dest;
            var uv = parts[i].source01;
            float u0 = region.x + uv.x * region.width, u1 = region.x + uv.xMax * region.width;
            float v0 = region.y + uv.y * region.height, v1 = region.y + uv.yMax * region.height;
            Rlgl.CheckRenderBatchLimit(4);
            BeginTextured(RlQuads, t.Id);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            V(new Vector2(d.x, d.yMax), u0, v1); V(new Vector2(d.xMax, d.yMax), u1, v1);
            V(new Vector2(d.xMax, d.y), u1, v0); V(new Vector2(d.x, d.y), u0, v0);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    public void DrawTriangleFan(Sprite? sprite, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, EColor tint)
    {
        if (points.Length < 3) return;
        uint id;
        var region = Full;
        if (sprite is not null) { if (!TryTexture(sprite, out TextureRef t)) return; id = t.texture.Id; region = t.region; }
        else id = white.Id;
        var col = C(tint);
        bool hasUv = uvs.Length >= points.Length;
        Blending(true);
        Rlgl.CheckRenderBatchLimit((points.Length - 2) * 3);
        BeginTextured(RlTriangles, id);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        for (int i = 1; i + 1 < points.Length; i++)
        {
            // Both windings are drawn: culling is off while we draw.
            V(points[0], region, hasUv ? uvs[0] : Centre);
            V(points[i], region, hasUv ? uvs[i] : Centre);
            V(points[i + 1], region, hasUv ? uvs[i + 1] : Centre);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static bool IsCombining(int cp) => cp is >= 0x0300 and <= 0x036F;

    /// <summary>
    /// Reads one code point and moves i past it, by two for a surrogate pair. A lone surrogate
    /// comes back as its own value and ends as the font's fallback glyph. i moves on at each call,
    /// so the callers' loops end.
    /// </summary>
    static int NextCodepoint(ReadOnlySpan<char> text, ref int i)
    {
        char ch = text[i++];
        if (char.IsHighSurrogate(ch) && i < text.Length && char.IsLowSurrogate(text[i])) return char.ConvertToUtf32(ch, text[i++]);
        return ch;
    }

    /// <summary>Line height as a multiple of the font size.</summary>
    const float LineSpacing = 1.2f;

    public void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, EColor color, FontStyle style)
    {
        if (text.IsEmpty || fontSize <= 0f) return;
        var face = fonts.For(fontSize, style);
        var col = C(color);
        if (col.A == 0) return;
        bool fakeBold = (style & FontStyle.Bold) != 0 && !fonts.hasBold;
        DrawRun(face, text, topLeft, fontSize, col, (style & FontStyle.Italic) != 0);
        // Stands in for a missing bold face: the same text again, 2 pixels to the right at size 48
        // and never less than 1.
        if (fakeBold) DrawRun(face, text, topLeft + new Vector2(MathF.Max(1f, fontSize / 24f), 0f), fontSize, col, (style & FontStyle.Italic) != 0);
    }

    void DrawRun(FontFace face, ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, Raylib_cs.Color col, bool italic)
    {
        float scale = fontSize / face.baseSize;
        float pad = face.padding;
        float x = topLeft.X, y = topLeft.Y;
        float prevX = x, prevAdvance = 0f;
        var tex = face.font.Texture;
        float tw = tex.Width, th = tex.Height;
        Blending(true);
        Rlgl.SetTexture(tex.Id);
        for (int i = 0; i < text.Length;)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp == '\n') { x = topLeft.X; y += fontSize * LineSpacing; prevAdvance = 0f; continue; }
            int gi = face.IndexOf(cp);
            ref var g = ref face.Glyph(gi);
            ref var r = ref face.Rec(gi);
            float adv = face.Advance(gi) * scale;
            float gx;
            if (IsCombining(cp))
            {
                // A combining mark takes no room: centre it on the previous letter.
                gx = prevX + (prevAdvance - r.Width * scale) * 0.5f - pad * scale;
            }
            else
            {
                gx = x + g.OffsetX * scale - pad * scale;
                prevX = x; prevAdvance = adv;
                x += adv;
            }
            if (cp == ' ' || cp == '\t') continue;
            float gy = y + g.OffsetY * scale - pad * scale;
            float w = (r.Width + 2 * pad) * scale, h = (r.Height + 2 * pad) * scale;
            float u0 = (r.X - pad) / tw, v0 = (r.Y - pad) / th, u1 = (r.X + r.Width + pad) / tw, v1 = (r.Y + r.Height + pad) / th;
            float skew = italic ? h * 0.2f : 0f;
            Rlgl.CheckRenderBatchLimit(4);
            BeginTextured(RlQuads, tex.Id);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(gx + skew, gy);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(gx, gy + h);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(gx + w, gy + h);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(gx + w + skew, gy);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Gives the width of the widest line and the height of all lines; two lines at size 20 are 20
    /// + 24 = 44 high.
    /// </summary>
    public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize, FontStyle style)
    {
        if (text.IsEmpty || fontSize <= 0f) return new Vector2(0f, text.IsEmpty ? 0f : fontSize);
        var face = fonts.For(fontSize, style);
        float scale = fontSize / face.baseSize;
        float x = 0f, maxX = 0f;
        int lines = 1;
        for (int i = 0; i < text.Length;)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp == '\n') { maxX = MathF.Max(maxX, x); x = 0f; lines++; continue; }
            // Marks sit on the letter before them in DrawRun, so they add no width here.
            if (IsCombining(cp)) continue;
            x += face.Advance(face.IndexOf(cp)) * scale;
        }
        maxX = MathF.Max(maxX, x);
        // Room for the shifted second run that DrawText adds when there is no bold face.
        if ((style & FontStyle.Bold) != 0 && !fonts.hasBold) maxX += MathF.Max(1f, fontSize / 24f);
        return new Vector2(maxX, fontSize + (lines - 1) * fontSize * LineSpacing);
    }

    /// <summary>
    /// Narrows the clip in force and never widens it: 80 to 150 inside 0 to 100 leaves 80 to 100.
    /// Rectangles that do not meet give a size of 0, which hides everything until PopClip.
    /// </summary>
    public void PushClip(RectF rect)
    {
        if (clipDepth > 0)
        {
            var top = clips[clipDepth - 1];
            float x0 = MathF.Max(top.x, rect.x), y0 = MathF.Max(top.y, rect.y);
            float x1 = MathF.Min(top.xMax, rect.xMax), y1 = MathF.Min(top.yMax, rect.yMax);
            rect = new RectF(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
        }
        if (clipDepth < clips.Length) clips[clipDepth] = rect;
        clipDepth++;
        Scissor(rect);
    }

    /// <summary>
    /// Goes back to the enclosing clip, which must be set again because Raylib holds just one
    /// scissor rectangle. A pop without a push does nothing.
    /// </summary>
    public void PopClip()
    {
        if (clipDepth == 0) return;
        clipDepth--;
        if (clipDepth == 0) RL.EndScissorMode();
        else Scissor(clips[Math.Min(clipDepth, clips.Length) - 1]);
    }

    /// <summary>
    /// Scissor rectangles are in whole pixels: x 10.5 with width 20.2 becomes 10 with width 21.
    /// Raylib flushes the batch here, so quads already queued keep the earlier clip.
    /// </summary>
    static void Scissor(RectF r) => RL.BeginScissorMode((int)MathF.Floor(r.x), (int)MathF.Floor(r.y), (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height));

    /// <summary>Ends any clip left open by a layer (called at the end of a frame).</summary>
    internal void ResetClips()
    {
        if (clipDepth > 0) RL.EndScissorMode();
        // Back to zero so that a clip left open in one frame does not narrow the clips of the
        // next.
        clipDepth = 0;
    }

    /// <summary>
    /// Must run before the window closes, since these textures belong to its graphics context.
    /// </summary>
    public void Dispose()
    {
        fonts.Unload();
        RL.UnloadTexture(white);
        RL.UnloadTexture(dot);
    }
}
