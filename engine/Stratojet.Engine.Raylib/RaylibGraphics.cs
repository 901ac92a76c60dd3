using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EColor = Stratojet.Engine.Color;
using RImage = Raylib_cs.Image;

namespace Stratojet.Engine.Raylib;

/// <summary>A loaded texture kept in <see cref="Sprite.nativeHandle"/>.</summary>
internal sealed class TextureRef
{
    public Texture2D texture;
    public bool ok;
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
    Texture2D white, dot;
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

    static Raylib_cs.Color C(EColor c) => new(
        (byte)(Mathf.Clamp01(c.r) * 255f + 0.5f), (byte)(Mathf.Clamp01(c.g) * 255f + 0.5f),
        (byte)(Mathf.Clamp01(c.b) * 255f + 0.5f), (byte)(Mathf.Clamp01(c.a) * 255f + 0.5f));

    /// <summary>The texture of a picture, loaded from its file on first use.</summary>
    internal static bool TryTexture(Sprite s, out Texture2D tex)
    {
        if (s.nativeHandle is not TextureRef r) r = Upload(s, Decode(s));
        tex = r.texture;
        return r.ok;
    }

    /// <summary>Whether the picture still has to go to the graphics card.</summary>
    internal static bool NeedsUpload(Sprite s) => s.nativeHandle is not TextureRef;

    /// <summary>
    /// A picture's pixels with their mipmaps, built on the CPU (the GPU path of the software renderer spent a third
    /// of the start-up on them). Touches no GL state, so pictures can be decoded on several threads at once.
    /// </summary>
    internal static RImage Decode(Sprite s)
    {
        if (!File.Exists(s.filePath)) return default;
        var img = RL.LoadImage(s.filePath);
        if (img.Width > 0 && img.Height > 0) RL.ImageMipmaps(ref img);
        return img;
    }

    /// <summary>Sends decoded pixels to the graphics card as the picture's texture (main thread), and frees them.</summary>
    internal static TextureRef Upload(Sprite s, RImage img)
    {
        var r = new TextureRef();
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

    static void V(Vector2 p, float u, float v) { Rlgl.TexCoord2f(u, v); Rlgl.Vertex2f(p.X, p.Y); }

    public void DrawQuad(Sprite? sprite, Vector2 a, Vector2 b, Vector2 c, Vector2 d, RectF uv, EColor tint, bool softDot = false)
    {
        uint id;
        if (sprite is not null) { if (!TryTexture(sprite, out var t)) return; id = t.Id; }
        else id = softDot ? dot.Id : white.Id;
        var col = C(tint);
        if (col.A == 0) return;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(id);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        float u0 = uv.x, u1 = uv.x + uv.width, v0 = uv.y, v1 = uv.y + uv.height;
        V(a, u0, v1); V(b, u1, v1); V(c, u1, v0); V(d, u0, v0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawRect(RectF r, EColor color)
    {
        var a = new Vector2(r.x, r.yMax); var b = new Vector2(r.xMax, r.yMax);
        var c = new Vector2(r.xMax, r.y); var d = new Vector2(r.x, r.y);
        DrawQuad(null, a, b, c, d, new RectF(0, 0, 1, 1), color);
    }

    public void DrawRectLines(RectF r, float t, EColor color)
    {
        DrawRect(new RectF(r.x, r.y, r.width, t), color);
        DrawRect(new RectF(r.x, r.yMax - t, r.width, t), color);
        DrawRect(new RectF(r.x, r.y + t, t, r.height - 2 * t), color);
        DrawRect(new RectF(r.xMax - t, r.y + t, t, r.height - 2 * t), color);
    }

    public void DrawSprite(Sprite sprite, RectF dest, RectF src, EColor tint, float rotationDegrees, Vector2 pivot01)
    {
        var pivot = new Vector2(dest.x + dest.width * pivot01.X, dest.y + dest.height * pivot01.Y);
        Vector2 P(float x, float y)
        {
            if (rotationDegrees == 0f) return new Vector2(x, y);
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
        if (parts.IsEmpty || !TryTexture(sprite, out var t)) return;
        var col = C(tint);
        if (col.A == 0) return;
        for (int i = 0; i < parts.Length; i++)
        {
            var d = parts[i].dest;
            var uv = parts[i].source01;
            float u0 = uv.x, u1 = uv.x + uv.width, v0 = uv.y, v1 = uv.y + uv.height;
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(t.Id);
            Rlgl.Begin(RlQuads);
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
        if (sprite is not null) { if (!TryTexture(sprite, out var t)) return; id = t.Id; }
        else id = white.Id;
        var col = C(tint);
        bool hasUv = uvs.Length >= points.Length;
        Rlgl.CheckRenderBatchLimit((points.Length - 2) * 3);
        Rlgl.SetTexture(id);
        Rlgl.Begin(RlTriangles);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        for (int i = 1; i + 1 < points.Length; i++)
        {
            // Both windings are drawn: culling is off while we draw.
            V(points[0], hasUv ? uvs[0].X : 0.5f, hasUv ? uvs[0].Y : 0.5f);
            V(points[i], hasUv ? uvs[i].X : 0.5f, hasUv ? uvs[i].Y : 0.5f);
            V(points[i + 1], hasUv ? uvs[i + 1].X : 0.5f, hasUv ? uvs[i + 1].Y : 0.5f);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static bool IsCombining(int cp) => cp is >= 0x0300 and <= 0x036F;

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
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(RlQuads);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(gx + skew, gy);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(gx, gy + h);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(gx + w, gy + h);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(gx + w + skew, gy);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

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
            if (IsCombining(cp)) continue;
            x += face.Advance(face.IndexOf(cp)) * scale;
        }
        maxX = MathF.Max(maxX, x);
        if ((style & FontStyle.Bold) != 0 && !fonts.hasBold) maxX += MathF.Max(1f, fontSize / 24f);
        return new Vector2(maxX, fontSize + (lines - 1) * fontSize * LineSpacing);
    }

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

    public void PopClip()
    {
        if (clipDepth == 0) return;
        clipDepth--;
        if (clipDepth == 0) RL.EndScissorMode();
        else Scissor(clips[Math.Min(clipDepth, clips.Length) - 1]);
    }

    static void Scissor(RectF r) => RL.BeginScissorMode((int)MathF.Floor(r.x), (int)MathF.Floor(r.y), (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height));

    /// <summary>Ends any clip left open by a layer (called at the end of a frame).</summary>
    internal void ResetClips()
    {
        if (clipDepth > 0) RL.EndScissorMode();
        clipDepth = 0;
    }

    public void Dispose()
    {
        fonts.Unload();
        RL.UnloadTexture(white);
        RL.UnloadTexture(dot);
    }
}
