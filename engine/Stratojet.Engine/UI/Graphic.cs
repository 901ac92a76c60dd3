using System.Numerics;

namespace Stratojet.Engine;

/// <summary>
/// Something an interface element draws (an image, a text). Drawn in hierarchy order within its canvas,
/// tinted by <see cref="color"/> and by the state of a selectable that targets it. When
/// <see cref="raycastTarget"/> is set it takes pointer hits inside its rectangle.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;

    /// <summary>Tint from a selectable's state (pressed, disabled...), multiplied into the colour.</summary>
    internal Color stateTint = Color.white;
    /// <summary>Hidden by its owner (a toggle's check mark when off); still takes pointer hits.</summary>
    internal bool hidden;
    RectTransform? rt;

    public RectTransform rectTransform
    {
        get
        {
            if (rt is not null && !rt.destroyed) return rt;
            rt = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
            return rt;
        }
    }

    public Canvas? canvas => rectTransform.canvas_;

    /// <summary>The colour it is drawn with: its colour times its selectable's tint.</summary>
    public Color drawColor => color * stateTint;

    internal abstract void Draw(IGraphics g, float screenHeight);

    /// <summary>Whether a screen point (pixels, y up) hits this graphic.</summary>
    public virtual bool Raycast(Vector2 screenYUp)
    {
        var r = rectTransform;
        return r.invertible && r.rect_.Contains(Vector2.Transform(screenYUp, r.fromScreen));
    }
}

/// <summary>Shared drawing of transformed rectangles and fans.</summary>
internal static class UIDraw
{
    [ThreadStatic] static Vector2[]? pts, uvs;

    public static bool IsAxisAligned(in Matrix3x2 m) => m.M12 == 0f && m.M21 == 0f && m.M11 > 0f && m.M22 > 0f;

    /// <summary>Draws a local rectangle (y up) of an element, with a picture's part (uv in 0..1, y down) or plain.</summary>
    public static void Quad(IGraphics g, RectTransform r, RectF local, Sprite? sprite, RectF uv, Color c, float screenHeight)
    {
        if (c.a <= 0f || local.width == 0f || local.height == 0f) return;
        var m = r.toScreen;
        if (IsAxisAligned(m))
        {
            var p0 = r.ToPixels(new Vector2(local.x, local.yMax), screenHeight);
            var p1 = r.ToPixels(new Vector2(local.xMax, local.y), screenHeight);
            var dest = new RectF(p0.X, p0.Y, p1.X - p0.X, p1.Y - p0.Y);
            if (sprite is null) g.DrawRect(dest, c);
            else g.DrawSprite(sprite, dest, uv, c, 0f, Vector2.Zero);
            return;
        }
        var p = pts ??= new Vector2[8];
        var u = uvs ??= new Vector2[8];
        // Counter-clockwise as seen on the screen: top-left, bottom-left, bottom-right, top-right.
        p[0] = r.ToPixels(new Vector2(local.x, local.yMax), screenHeight); u[0] = new Vector2(uv.x, uv.y);
        p[1] = r.ToPixels(new Vector2(local.x, local.y), screenHeight); u[1] = new Vector2(uv.x, uv.yMax);
        p[2] = r.ToPixels(new Vector2(local.xMax, local.y), screenHeight); u[2] = new Vector2(uv.xMax, uv.yMax);
        p[3] = r.ToPixels(new Vector2(local.xMax, local.yMax), screenHeight); u[3] = new Vector2(uv.xMax, uv.y);
        Fan(g, sprite, p, u, 4, c);
    }

    /// <summary>Draws a fan around points[0], first turning it counter-clockwise on the screen if it is not.</summary>
    public static void Fan(IGraphics g, Sprite? sprite, Vector2[] p, Vector2[] u, int n, Color c)
    {
        // Shoelace over the outline; y is down, so counter-clockwise on screen has a negative area.
        float area = 0f;
        for (int i = 0; i < n; i++)
        {
            var a = p[i]; var b = p[i + 1 < n ? i + 1 : 0];
            area += a.X * b.Y - b.X * a.Y;
        }
        if (area > 0f)
        {
            for (int i = 1, j = n - 1; i < j; i++, j--)
            {
                (p[i], p[j]) = (p[j], p[i]);
                (u[i], u[j]) = (u[j], u[i]);
            }
        }
        g.DrawTriangleFan(sprite, new ReadOnlySpan<Vector2>(p, 0, n), new ReadOnlySpan<Vector2>(u, 0, n), c);
    }

    public static Vector2[] Points => pts ??= new Vector2[8];
    public static Vector2[] Uvs => uvs ??= new Vector2[8];
}
