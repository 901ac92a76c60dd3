using System.Numerics;

namespace Stratojet.Engine;

public enum ImageType { Simple, Filled }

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
/// bars, cooldowns); <see cref="fillAmount"/> is kept within 0..1.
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
        if (type == ImageType.Simple || fillMethod != FillMethod.Radial360)
        {
            var uv = FullUv;
            if (type == ImageType.Filled) Bar(ref rect, ref uv);
            else if (preserveAspect && sprite is not null && sprite.width > 0 && sprite.height > 0) Fit(ref rect, sprite);
            UIDraw.Quad(g, r, rect, sprite, uv, c, screenHeight);
            return;
        }
        Radial(g, r, rect, c, screenHeight);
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
