using System.Numerics;

namespace Stratojet.Engine;

/// <summary>
/// The layout rectangle of an interface element: anchors in the parent's rectangle (0..1, y up), a
/// pivot, a size beyond the anchors and an offset from them, in canvas units as Unity's RectTransform.
/// The layout pass writes the object's local position (the pivot relative to the parent's pivot); code
/// that moves the transform directly shifts <see cref="anchoredPosition"/> by the same amount.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100f, 100f);
    public Vector2 anchoredPosition;

    // Results of the last layout pass.
    internal RectF rect_;
    /// <summary>Own units (y up, origin at the pivot) to screen pixels with y up.</summary>
    internal Matrix3x2 toScreen = Matrix3x2.Identity;
    internal Matrix3x2 fromScreen = Matrix3x2.Identity;
    internal bool invertible;
    internal Canvas? canvas_;
    internal int layoutPass = -1;
    internal Vector2 writtenLocal;
    internal bool hasWritten;
    internal RectF clip;
    internal bool clipped;

    /// <summary>The rectangle in its own units, relative to the pivot (y up), as of the last layout.</summary>
    public RectF rect
    {
        get { EventSystem.EnsureLayout(); return rect_; }
    }

    /// <summary>The canvas this element was last laid out under.</summary>
    public Canvas? canvas => canvas_;

    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - offsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
        }
    }

    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - offsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
        }
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        EventSystem.EnsureLayout();
        int i = (int)axis;
        float parentSize = i == 0 ? rect_.width - sizeDelta.X : rect_.height - sizeDelta.Y;
        if (i == 0) sizeDelta.X = size - parentSize; else sizeDelta.Y = size - parentSize;
    }

    public enum Axis { Horizontal = 0, Vertical = 1 }

    /// <summary>The four corners in screen pixels (y down): lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        EventSystem.EnsureLayout();
        var r = rect_;
        float h = Screen.height;
        corners[0] = ToPixels(new Vector2(r.x, r.y), h);
        corners[1] = ToPixels(new Vector2(r.x, r.yMax), h);
        corners[2] = ToPixels(new Vector2(r.xMax, r.yMax), h);
        corners[3] = ToPixels(new Vector2(r.xMax, r.y), h);
    }

    /// <summary>The bounding box of the element on the screen in pixels (origin top-left, y down).</summary>
    public RectF screenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            return Bounds(c);
        }
    }

    /// <summary>A screen point (pixels, y up, as <see cref="PointerEventData.position"/>) in this element's own units.</summary>
    public bool ScreenPointToLocal(Vector2 screenYUp, out Vector2 local)
    {
        EventSystem.EnsureLayout();
        local = invertible ? Vector2.Transform(screenYUp, fromScreen) : default;
        return invertible;
    }

    /// <summary>Whether a screen point (pixels, y up) falls inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenYUp)
        => ScreenPointToLocal(screenYUp, out var l) && rect_.Contains(l);

    internal Vector2 ToPixels(Vector2 local, float screenHeight)
    {
        var p = Vector2.Transform(local, toScreen);
        return new Vector2(p.X, screenHeight - p.Y);
    }

    internal static RectF Bounds(ReadOnlySpan<Vector2> c)
    {
        float x0 = c[0].X, x1 = c[0].X, y0 = c[0].Y, y1 = c[0].Y;
        for (int i = 1; i < c.Length; i++)
        {
            x0 = MathF.Min(x0, c[i].X); x1 = MathF.Max(x1, c[i].X);
            y0 = MathF.Min(y0, c[i].Y); y1 = MathF.Max(y1, c[i].Y);
        }
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Lays this element out in its parent's rectangle: computes its own rectangle and the local
    /// position of its pivot, and writes that position to the transform.
    /// </summary>
    internal void Layout(RectF parentRect, out Vector2 localPivot)
    {
        var t = transform;
        var lp = t.localPosition;
        // Code moved the transform since the last pass: keep that move as an anchored offset.
        if (hasWritten && (lp.X != writtenLocal.X || lp.Y != writtenLocal.Y))
            anchoredPosition += new Vector2(lp.X - writtenLocal.X, lp.Y - writtenLocal.Y);
        var aMin = anchorMin; var aMax = anchorMax;
        float w = parentRect.width * (aMax.X - aMin.X) + sizeDelta.X;
        float h = parentRect.height * (aMax.Y - aMin.Y) + sizeDelta.Y;
        rect_ = new RectF(-pivot.X * w, -pivot.Y * h, w, h);
        float refX = parentRect.x + parentRect.width * (aMin.X + (aMax.X - aMin.X) * pivot.X);
        float refY = parentRect.y + parentRect.height * (aMin.Y + (aMax.Y - aMin.Y) * pivot.Y);
        localPivot = new Vector2(refX + anchoredPosition.X, refY + anchoredPosition.Y);
        if (lp.X != localPivot.X || lp.Y != localPivot.Y) t.localPosition = new Vector3(localPivot, lp.Z);
        writtenLocal = localPivot;
        hasWritten = true;
    }
}
