using System.Numerics;

namespace Stratojet.Engine;

/// <summary>How an image fills its rectangle: stretched, sliced (nine-patch, corners kept), tiled, or partly filled.</summary>
public enum ImageType { Simple, Sliced, Tiled, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts: horizontal fills from Left (0) or Right (1), vertical from Bottom (0) or Top (1), radial from Bottom (0), Right (1), Top (2) or Left (3).</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1, Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

/// <summary>
/// A picture (or a plain coloured rectangle when it has none) filling its element's rectangle. A filled
/// image shows a part of itself: a horizontal or vertical bar, or a radial sweep (gauges, reload
/// bars, cooldowns); <see cref="fillAmount"/> is kept within 0..1. A sliced image keeps its picture's
/// border (<see cref="Sprite.border"/>) at its size and stretches the middle, so a panel keeps its
/// corners at any size; a tiled image repeats the picture (its middle, when it has a border) at its
/// natural size, cropping the last row and column. One picture pixel is one canvas unit at 100 pixels
/// per unit, divided by <see cref="pixelsPerUnitMultiplier"/>.
/// </summary>
public class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public int fillOrigin;
    public bool fillClockwise = true;
    [SerializeField] float m_FillAmount = 1f;
    /// <summary>Keeps the picture's proportions inside the rectangle (simple images).</summary>
    public bool preserveAspect;
    /// <summary>Whether a sliced or tiled image draws its middle (off: a frame only).</summary>
    public bool fillCenter = true;
    /// <summary>Larger values draw the border and tiles smaller.</summary>
    public float pixelsPerUnitMultiplier = 1f;

    /// <summary>Most pieces one tiled image draws; beyond it the tiles grow.</summary>
    const int MaxTiles = 4096;
    [ThreadStatic] static SpritePart[]? partBuffer;

    public float fillAmount
    {
        get => Mathf.Clamp01(m_FillAmount);
        set => m_FillAmount = Mathf.Clamp01(value);
    }

    static readonly RectF FullUv = new(0f, 0f, 1f, 1f);

    internal override void Draw(IGraphics g, float screenHeight)
    {
        var r = rectTransform;
        var rect = r.rect_;
        var c = drawColor;
        if ((type == ImageType.Sliced || type == ImageType.Tiled) && sprite is not null && sprite.width > 0 && sprite.height > 0)
        {
            if (c.a <= 0f || rect.width <= 0f || rect.height <= 0f) return;
            int n = type == ImageType.Sliced ? Slice(rect, Parts(9)) : Tile(rect);
            DrawParts(g, r, n, c, screenHeight);
            return;
        }
        if (type != ImageType.Filled || fillMethod != FillMethod.Radial360)
        {
            var uv = FullUv;
            if (type == ImageType.Filled) Bar(ref rect, ref uv);
            else if (preserveAspect && sprite is not null && sprite.width > 0 && sprite.height > 0) Fit(ref rect, sprite);
            UIDraw.Quad(g, r, rect, sprite, uv, c, screenHeight);
            return;
        }
        Radial(g, r, rect, c, screenHeight);
    }

    /// <summary>Canvas units per picture pixel.</summary>
    public float unitsPerPixel
    {
        get
        {
            float ppu = sprite is not null && sprite.pixelsPerUnit > 0f ? sprite.pixelsPerUnit : 100f;
            float m = pixelsPerUnitMultiplier > 0f ? pixelsPerUnitMultiplier : 1f;
            return 100f / ppu / m;
        }
    }

    /// <summary>
    /// The size the image asks of a layout group: the picture's size, or for sliced and tiled images
    /// its borders (they can shrink no further); no picture: nothing.
    /// </summary>
    public Vector2 preferredSize
    {
        get
        {
            var s = sprite;
            if (s is null) return Vector2.Zero;
            float k = unitsPerPixel;
            if (type == ImageType.Sliced || type == ImageType.Tiled)
                return new Vector2((s.border.X + s.border.Z) * k, (s.border.Y + s.border.W) * k);
            return new Vector2(s.width * k, s.height * k);
        }
    }

    static SpritePart[] Parts(int n)
    {
        var b = partBuffer;
        if (b is null || b.Length < n) partBuffer = b = new SpritePart[Math.Max(n, b is null ? 16 : b.Length * 2)];
        return b;
    }

    /// <summary>The borders in canvas units, shrunk in proportion where the rectangle is smaller than them.</summary>
    void Borders(RectF rect, out float l, out float b, out float r, out float t)
    {
        var bd = sprite!.border;
        float k = unitsPerPixel;
        l = bd.X * k; b = bd.Y * k; r = bd.Z * k; t = bd.W * k;
        if (l + r > rect.width && l + r > 0f) { float f = rect.width / (l + r); l *= f; r *= f; }
        if (b + t > rect.height && b + t > 0f) { float f = rect.height / (b + t); b *= f; t *= f; }
    }

    /// <summary>The nine pieces of a sliced image in local units (y up), with their parts of the picture; returns the count.</summary>
    int Slice(RectF rect, SpritePart[] parts)
    {
        var s = sprite!;
        Borders(rect, out float l, out float b, out float r, out float t);
        Span<float> xs = stackalloc float[] { rect.x, rect.x + l, rect.xMax - r, rect.xMax };
        Span<float> ys = stackalloc float[] { rect.y, rect.y + b, rect.yMax - t, rect.yMax };
        var bd = s.border;
        Span<float> us = stackalloc float[] { 0f, bd.X / s.width, 1f - bd.Z / s.width, 1f };
        // Picture coordinates run downwards: the bottom edge of the rectangle is v = 1.
        Span<float> vs = stackalloc float[] { 1f, 1f - bd.Y / s.height, bd.W / s.height, 0f };
        int n = 0;
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !fillCenter) continue;
                float w = xs[i + 1] - xs[i], h = ys[j + 1] - ys[j];
                if (w <= 0f || h <= 0f) continue;
                parts[n++] = new SpritePart(new RectF(xs[i], ys[j], w, h), new RectF(us[i], vs[j + 1], us[i + 1] - us[i], vs[j] - vs[j + 1]));
            }
        }
        return n;
    }

    /// <summary>The pieces of a tiled image in local units (y up): border pieces as when sliced, the rest repeated; returns the count.</summary>
    int Tile(RectF rect)
    {
        var s = sprite!;
        float k = unitsPerPixel;
        var bd = s.border;
        Borders(rect, out float l, out float b, out float r, out float t);
        // Tile size of the middle part of the picture and the part of the picture it shows.
        float tw = (s.width - bd.X - bd.Z) * k, th = (s.height - bd.Y - bd.W) * k;
        var mid = new RectF(bd.X / s.width, bd.W / s.height, 1f - (bd.X + bd.Z) / s.width, 1f - (bd.Y + bd.W) / s.height);
        var inner = new RectF(rect.x + l, rect.y + b, rect.width - l - r, rect.height - b - t);
        int cols = tw > 0f && inner.width > 0f ? (int)MathF.Ceiling(inner.width / tw - 1e-4f) : 1;
        int rows = th > 0f && inner.height > 0f ? (int)MathF.Ceiling(inner.height / th - 1e-4f) : 1;
        cols = Math.Max(cols, 1); rows = Math.Max(rows, 1);
        long total = (long)cols * rows + 2L * (cols + rows) + 4;
        if (total > MaxTiles)
        {
            // Far too many tiles for the rectangle: grow them rather than draw thousands of pieces.
            float f = MathF.Sqrt(total / (float)MaxTiles);
            tw *= f; th *= f;
            cols = Math.Max(1, (int)MathF.Ceiling(inner.width / tw - 1e-4f));
            rows = Math.Max(1, (int)MathF.Ceiling(inner.height / th - 1e-4f));
            total = (long)cols * rows + 2L * (cols + rows) + 4;
        }
        var parts = Parts((int)total);
        int n = 0;
        bool border = s.hasBorder;
        if (border)
        {
            // Corners as sliced; edges tiled along their length.
            float u1 = bd.X / s.width, u2 = 1f - bd.Z / s.width, v1 = bd.W / s.height, v2 = 1f - bd.Y / s.height;
            Put(parts, ref n, new RectF(rect.x, rect.y, l, b), new RectF(0f, v2, u1, 1f - v2));
            Put(parts, ref n, new RectF(inner.xMax, rect.y, r, b), new RectF(u2, v2, 1f - u2, 1f - v2));
            Put(parts, ref n, new RectF(rect.x, inner.yMax, l, t), new RectF(0f, 0f, u1, v1));
            Put(parts, ref n, new RectF(inner.xMax, inner.yMax, r, t), new RectF(u2, 0f, 1f - u2, v1));
            TileArea(parts, ref n, new RectF(inner.x, rect.y, inner.width, b), new RectF(u1, v2, u2 - u1, 1f - v2), tw, float.PositiveInfinity);
            TileArea(parts, ref n, new RectF(inner.x, inner.yMax, inner.width, t), new RectF(u1, 0f, u2 - u1, v1), tw, float.PositiveInfinity);
            TileArea(parts, ref n, new RectF(rect.x, inner.y, l, inner.height), new RectF(0f, v1, u1, v2 - v1), float.PositiveInfinity, th);
            TileArea(parts, ref n, new RectF(inner.xMax, inner.y, r, inner.height), new RectF(u2, v1, 1f - u2, v2 - v1), float.PositiveInfinity, th);
        }
        if (fillCenter || !border) TileArea(parts, ref n, inner, mid, tw, th);
        return n;
    }

    static void Put(SpritePart[] parts, ref int n, RectF dest, RectF uv)
    {
        if (dest.width <= 0f || dest.height <= 0f || n >= parts.Length) return;
        parts[n++] = new SpritePart(dest, uv);
    }

    /// <summary>Repeats a part of the picture over an area from its lower-left corner; the last column and row show only the part that fits.</summary>
    static void TileArea(SpritePart[] parts, ref int n, RectF area, RectF uv, float tw, float th)
    {
        if (area.width <= 0f || area.height <= 0f) return;
        if (!(tw > 0f) || float.IsInfinity(tw)) tw = area.width;
        if (!(th > 0f) || float.IsInfinity(th)) th = area.height;
        for (float y = area.y; y < area.yMax - 1e-3f; y += th)
        {
            float h = MathF.Min(th, area.yMax - y), fy = h / th;
            for (float x = area.x; x < area.xMax - 1e-3f; x += tw)
            {
                float w = MathF.Min(tw, area.xMax - x), fx = w / tw;
                // A cropped tile keeps its left and bottom: in the picture, the bottom is the end.
                Put(parts, ref n, new RectF(x, y, w, h), new RectF(uv.x, uv.y + uv.height * (1f - fy), uv.width * fx, uv.height * fy));
            }
        }
    }

    /// <summary>Turns pieces in local units into pixels and draws them in one call (or as quads when the element is turned).</summary>
    void DrawParts(IGraphics g, RectTransform r, int n, Color c, float screenHeight)
    {
        var parts = partBuffer!;
        if (!UIDraw.IsAxisAligned(r.toScreen))
        {
            for (int i = 0; i < n; i++) UIDraw.Quad(g, r, parts[i].dest, sprite, parts[i].source01, c, screenHeight);
            return;
        }
        for (int i = 0; i < n; i++)
        {
            var d = parts[i].dest;
            var p0 = r.ToPixels(new Vector2(d.x, d.yMax), screenHeight);
            var p1 = r.ToPixels(new Vector2(d.xMax, d.y), screenHeight);
            parts[i].dest = new RectF(p0.X, p0.Y, p1.X - p0.X, p1.Y - p0.Y);
        }
        g.DrawSpriteParts(sprite!, new ReadOnlySpan<SpritePart>(parts, 0, n), c);
    }

    void Bar(ref RectF rect, ref RectF uv)
    {
        float f = fillAmount;
        if (fillMethod == FillMethod.Horizontal)
        {
            float w = rect.width * f;
            if (fillOrigin == FillOrigin.Right) { rect.x = rect.xMax - w; uv.x = 1f - f; }
            rect.width = w; uv.width = f;
        }
        else
        {
            float h = rect.height * f;
            // Picture coordinates run downwards: the bottom part of the rectangle is the end of the picture.
            if (fillOrigin == FillOrigin.Top) { rect.y = rect.yMax - h; uv.y = 0f; }
            else uv.y = 1f - f;
            rect.height = h; uv.height = f;
        }
    }

    static void Fit(ref RectF rect, Sprite s)
    {
        float aspect = (float)s.width / s.height;
        if (rect.width / rect.height > aspect) { float w = rect.height * aspect; rect.x += (rect.width - w) * 0.5f; rect.width = w; }
        else { float h = rect.width / aspect; rect.y += (rect.height - h) * 0.5f; rect.height = h; }
    }

    void Radial(IGraphics g, RectTransform r, RectF rect, Color c, float screenHeight)
    {
        float f = fillAmount;
        if (f <= 0f || c.a <= 0f) return;
        float start = fillOrigin switch { 1 => 0f, 2 => MathF.PI * 0.5f, 3 => MathF.PI, _ => -MathF.PI * 0.5f };
        float sweep = f * MathF.Tau;
        float sign = fillClockwise ? -1f : 1f;
        // Corners of the unit square passed by the sweep, in sweep order.
        Span<float> ds = stackalloc float[4];
        int n = 0;
        for (int k = 0; k < 4; k++)
        {
            float ca = MathF.PI * (0.25f + 0.5f * k);
            float d = (sign < 0 ? start - ca : ca - start) % MathF.Tau;
            if (d < 0f) d += MathF.Tau;
            if (d <= 0f || d >= sweep) continue;
            int i = n++;
            while (i > 0 && ds[i - 1] > d) { ds[i] = ds[i - 1]; i--; }
            ds[i] = d;
        }
        var p = UIDraw.Points; var u = UIDraw.Uvs;
        int m = 0;
        Put(p, u, ref m, new Vector2(0.5f, 0.5f), r, rect, screenHeight);
        Put(p, u, ref m, OnSquare(start), r, rect, screenHeight);
        for (int i = 0; i < n; i++) Put(p, u, ref m, OnSquare(start + sign * ds[i]), r, rect, screenHeight);
        Put(p, u, ref m, OnSquare(start + sign * sweep), r, rect, screenHeight);
        UIDraw.Fan(g, sprite, p, u, m, c);
    }

    /// <summary>The point of the unit square's edge in a direction from its centre.</summary>
    static Vector2 OnSquare(float angle)
    {
        float cs = MathF.Cos(angle), sn = MathF.Sin(angle);
        float k = 0.5f / MathF.Max(MathF.Abs(cs), MathF.Abs(sn));
        return new Vector2(0.5f + cs * k, 0.5f + sn * k);
    }

    static void Put(Vector2[] p, Vector2[] u, ref int m, Vector2 unit, RectTransform r, RectF rect, float screenHeight)
    {
        p[m] = r.ToPixels(new Vector2(rect.x + unit.X * rect.width, rect.y + unit.Y * rect.height), screenHeight);
        u[m] = new Vector2(unit.X, 1f - unit.Y);
        m++;
    }
}
