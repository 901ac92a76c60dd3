using System.Numerics;

namespace Stratojet.Engine;

/// <summary>Space kept free inside a layout group's rectangle, in canvas units.</summary>
[Serializable]
public sealed class RectOffset
{
    public float left, right, top, bottom;

    public RectOffset() { }
    public RectOffset(float left, float right, float top, float bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }

    public float horizontal => left + right;
    public float vertical => top + bottom;
}

/// <summary>
/// Sizes an element asks of the layout group it is in (canvas units; a negative value leaves the
/// size its picture or text asks), or takes it out of the group with <see cref="ignoreLayout"/>.
/// Flexible sizes share out the room left over in proportion.
/// </summary>
public sealed class LayoutElement : Behaviour
{
    public bool ignoreLayout;
    public float minWidth = -1f, minHeight = -1f;
    public float preferredWidth = -1f, preferredHeight = -1f;
    public float flexibleWidth = -1f, flexibleHeight = -1f;
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>
/// Sets its own element's size to the size its content asks (its layout group's children, or its
/// text or picture), along each axis that is not <see cref="FitMode.Unconstrained"/>: a list that grows
/// with its entries, a label that grows with its text.
/// </summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    /// <summary>Run by the layout pass before its element is laid out in its parent's rectangle.</summary>
    internal void Fit(RectTransform rt, RectF parentRect)
    {
        if (horizontalFit != FitMode.Unconstrained)
        {
            LayoutUtility.Sizes(rt, 0, 0f, out float min, out float pref, out _);
            rt.sizeDelta.X = (horizontalFit == FitMode.MinSize ? min : pref) - parentRect.width * (rt.anchorMax.X - rt.anchorMin.X);
        }
        if (verticalFit != FitMode.Unconstrained)
        {
            float width = parentRect.width * (rt.anchorMax.X - rt.anchorMin.X) + rt.sizeDelta.X;
            LayoutUtility.Sizes(rt, 1, width, out float min, out float pref, out _);
            rt.sizeDelta.Y = (verticalFit == FitMode.MinSize ? min : pref) - parentRect.height * (rt.anchorMax.Y - rt.anchorMin.Y);
        }
    }
}

/// <summary>The sizes elements ask of layout groups and size fitters.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// Minimum, preferred and flexible size of an element along an axis (0 across, 1 up); for the
    /// vertical axis, at a given width (texts wrap). A layout group asks what its children need; else
    /// the larger of its picture's and its text's sizes; a <see cref="LayoutElement"/> overrides.
    /// </summary>
    public static void Sizes(RectTransform rt, int axis, float width, out float min, out float pref, out float flex)
    {
        min = 0f; pref = 0f; flex = 0f;
        var comps = rt.gameObject.components;
        LayoutElement? le = null;
        for (int i = 1; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed || c is not Behaviour b || !b.enabled_) continue;
            switch (c)
            {
                case LayoutGroup g:
                    g.Measure(rt, axis, width, out float gm, out float gp, out float gf);
                    min = MathF.Max(min, gm); pref = MathF.Max(pref, gp); flex = MathF.Max(flex, gf);
                    break;
                case Image img:
                    pref = MathF.Max(pref, axis == 0 ? img.preferredSize.X : img.preferredSize.Y);
                    break;
                case Text txt:
                    pref = MathF.Max(pref, axis == 0 ? txt.PreferredWidth() : txt.PreferredHeight(width));
                    break;
                case LayoutElement e:
                    le = e;
                    break;
            }
        }
        if (le is not null)
        {
            float m = axis == 0 ? le.minWidth : le.minHeight;
            float p = axis == 0 ? le.preferredWidth : le.preferredHeight;
            float f = axis == 0 ? le.flexibleWidth : le.flexibleHeight;
            if (m >= 0f) min = m;
            if (p >= 0f) pref = p;
            if (f >= 0f) flex = f;
        }
        pref = MathF.Max(min, pref);
    }

    internal static bool Ignored(RectTransform rt)
    {
        var comps = rt.gameObject.components;
        for (int i = 1; i < comps.Count; i++)
            if (comps[i] is LayoutElement { ignoreLayout: true } e && e.enabled_ && !e.destroyed) return true;
        return false;
    }
}

/// <summary>
/// Places its element's children (active ones, without <see cref="LayoutElement.ignoreLayout"/>)
/// inside its rectangle less <see cref="padding"/>, aligned by <see cref="childAlignment"/>. It runs in
/// the layout pass, before drawing and pointer events, and sets each child's anchors (top-left),
/// size and position; the same tree always gives the same rectangles.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    public RectOffset padding = new();
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    [NonContent] RectTransform[] kids = new RectTransform[8];
    [NonContent] int kidCount;

    /// <summary>The children being laid out in this pass.</summary>
    internal ReadOnlySpan<RectTransform> children => new(kids, 0, kidCount);

    internal void Collect(Transform t)
    {
        kidCount = 0;
        var ch = t.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var go = ch[i].gameObject;
            if (!go.activeSelf_ || go.destroyed) continue;
            var rt = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
            if (LayoutUtility.Ignored(rt)) continue;
            if (kidCount == kids.Length) Array.Resize(ref kids, kids.Length * 2);
            kids[kidCount++] = rt;
        }
    }

    /// <summary>0 (left or top) .. 1 (right or bottom) along an axis, from <see cref="childAlignment"/>.</summary>
    protected float Alignment(int axis) => axis == 0 ? (int)childAlignment % 3 * 0.5f : (int)childAlignment / 3 * 0.5f;

    /// <summary>Where content of a size starts along an axis (from the left, or down from the top).</summary>
    protected float StartOffset(int axis, float available, float required)
    {
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        return (axis == 0 ? padding.left : padding.top) + (available - required - pad) * Alignment(axis);
    }

    /// <summary>Places a child along an axis: position from the left (x) or down from the top (y), and size.</summary>
    protected static void Place(RectTransform child, int axis, float pos, float size)
    {
        if (axis == 0)
        {
            child.anchorMin.X = 0f; child.anchorMax.X = 0f;
            child.sizeDelta.X = size;
            child.anchoredPosition.X = pos + size * child.pivot.X;
        }
        else
        {
            child.anchorMin.Y = 1f; child.anchorMax.Y = 1f;
            child.sizeDelta.Y = size;
            child.anchoredPosition.Y = -pos - size * (1f - child.pivot.Y);
        }
    }

    /// <summary>What the children need along an axis (for the vertical axis at a given width of this element).</summary>
    internal abstract void Measure(RectTransform self, int axis, float width, out float min, out float pref, out float flex);

    /// <summary>Places the children in this element's laid-out rectangle.</summary>
    internal abstract void Arrange(RectTransform self, RectF rect);
}

/// <summary>A row or a column of children with <see cref="spacing"/> between them.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    /// <summary>Whether the group sets its children's widths / heights (else they keep their own).</summary>
    public bool childControlWidth = true, childControlHeight = true;
    /// <summary>Whether children share out the room left over (as if flexible 1).</summary>
    public bool childForceExpandWidth = true, childForceExpandHeight = true;
    /// <summary>Lays the children out last to first.</summary>
    public bool reverseArrangement;

    [NonContent] float[] sizeX = new float[8], sizeY = new float[8], posX = new float[8], posY = new float[8];

    protected abstract bool isVertical { get; }

    void ChildSizes(RectTransform child, int axis, float width, out float min, out float pref, out float flex)
    {
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        bool expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        if (!control) { min = pref = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y; flex = 0f; }
        else LayoutUtility.Sizes(child, axis, width, out min, out pref, out flex);
        if (expand) flex = MathF.Max(flex, 1f);
    }

    void Ensure(int n)
    {
        if (sizeX.Length >= n) return;
        int m = Math.Max(n, sizeX.Length * 2);
        Array.Resize(ref sizeX, m); Array.Resize(ref sizeY, m); Array.Resize(ref posX, m); Array.Resize(ref posY, m);
    }

    void Totals(int axis, out float tMin, out float tPref, out float tFlex)
    {
        var kids = children;
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        bool across = isVertical ^ (axis == 1);
        tMin = pad; tPref = pad; tFlex = 0f;
        for (int i = 0; i < kids.Length; i++)
        {
            ChildSizes(kids[i], axis, axis == 1 ? sizeX[i] : 0f, out float min, out float pref, out float flex);
            if (across) { tMin = MathF.Max(min + pad, tMin); tPref = MathF.Max(pref + pad, tPref); tFlex = MathF.Max(flex, tFlex); }
            else { tMin += min + spacing; tPref += pref + spacing; tFlex += flex; }
        }
        if (!across && kids.Length > 0) { tMin -= spacing; tPref -= spacing; }
        tPref = MathF.Max(tMin, tPref);
    }

    /// <summary>Sizes and positions of the children along an axis for a rectangle of a size along it.</summary>
    void Distribute(int axis, float size)
    {
        var kids = children;
        var sizes = axis == 0 ? sizeX : sizeY;
        var poss = axis == 0 ? posX : posY;
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        float align = Alignment(axis);
        bool across = isVertical ^ (axis == 1);
        if (across)
        {
            float inner = size - (axis == 0 ? padding.horizontal : padding.vertical);
            for (int i = 0; i < kids.Length; i++)
            {
                ChildSizes(kids[i], axis, axis == 1 ? sizeX[i] : 0f, out float min, out float pref, out float flex);
                float req = Mathf.Clamp(inner, min, flex > 0f ? size : pref);
                float start = StartOffset(axis, size, req);
                if (control) { sizes[i] = req; poss[i] = start; }
                else
                {
                    float own = axis == 0 ? kids[i].sizeDelta.X : kids[i].sizeDelta.Y;
                    sizes[i] = own; poss[i] = start + (req - own) * align;
                }
            }
            return;
        }
        Totals(axis, out float tMin, out float tPref, out float tFlex);
        float pos = axis == 0 ? padding.left : padding.top;
        float flexMul = 0f;
        float surplus = size - tPref;
        if (surplus > 0f)
        {
            if (tFlex == 0f) pos = StartOffset(axis, size, tPref - (axis == 0 ? padding.horizontal : padding.vertical));
            else flexMul = surplus / tFlex;
        }
        float lerp = tMin != tPref ? Mathf.Clamp01((size - tMin) / (tPref - tMin)) : 0f;
        for (int k = 0; k < kids.Length; k++)
        {
            int i = reverseArrangement ? kids.Length - 1 - k : k;
            ChildSizes(kids[i], axis, axis == 1 ? sizeX[i] : 0f, out float min, out float pref, out float flex);
            float s = Mathf.LerpUnclamped(min, pref, lerp) + flex * flexMul;
            if (control) { sizes[i] = s; poss[i] = pos; }
            else
            {
                float own = axis == 0 ? kids[i].sizeDelta.X : kids[i].sizeDelta.Y;
                sizes[i] = own; poss[i] = pos + (s - own) * align;
            }
            pos += s + spacing;
        }
    }

    internal override void Measure(RectTransform self, int axis, float width, out float min, out float pref, out float flex)
    {
        Collect(self.transform);
        Ensure(children.Length);
        // Heights of wrapped texts depend on the widths the group gives.
        if (axis == 1) Distribute(0, width);
        Totals(axis, out min, out pref, out flex);
    }

    internal override void Arrange(RectTransform self, RectF rect)
    {
        Collect(self.transform);
        var kids = children;
        Ensure(kids.Length);
        Distribute(0, rect.width);
        Distribute(1, rect.height);
        for (int i = 0; i < kids.Length; i++)
        {
            Place(kids[i], 0, posX[i], sizeX[i]);
            Place(kids[i], 1, posY[i], sizeY[i]);
        }
    }
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool isVertical => false;
}

/// <summary>Children one below the other, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool isVertical => true;
}

/// <summary>
/// Children in cells of one size, filled along <see cref="startAxis"/> from <see cref="startCorner"/>;
/// as many columns as fit (<see cref="Constraint.Flexible"/>) or a fixed number of columns or rows.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    public Vector2 cellSize = new(100f, 100f);
    public Vector2 spacing;
    public Corner startCorner = Corner.UpperLeft;
    public Axis startAxis = Axis.Horizontal;
    public Constraint constraint = Constraint.Flexible;
    public int constraintCount = 2;

    int Fixed => Math.Max(1, constraintCount);

    int ColumnsThatFit(float width)
    {
        float step = cellSize.X + spacing.X;
        if (step <= 0f) return int.MaxValue;
        return Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.X + 0.001f) / step));
    }

    int RowsThatFit(float height)
    {
        float step = cellSize.Y + spacing.Y;
        if (step <= 0f) return int.MaxValue;
        return Math.Max(1, (int)MathF.Floor((height - padding.vertical + spacing.Y + 0.001f) / step));
    }

    static int CeilDiv(int a, int b) => (a + b - 1) / b;

    internal override void Measure(RectTransform self, int axis, float width, out float min, out float pref, out float flex)
    {
        Collect(self.transform);
        int n = children.Length;
        flex = 0f;
        if (axis == 0)
        {
            int minCols, prefCols;
            if (constraint == Constraint.FixedColumnCount) minCols = prefCols = Fixed;
            else if (constraint == Constraint.FixedRowCount) minCols = prefCols = CeilDiv(n, Fixed);
            else { minCols = 1; prefCols = (int)MathF.Ceiling(MathF.Sqrt(n)); }
            min = padding.horizontal + (cellSize.X + spacing.X) * minCols - spacing.X;
            pref = padding.horizontal + (cellSize.X + spacing.X) * prefCols - spacing.X;
            return;
        }
        int rows = constraint switch
        {
            Constraint.FixedColumnCount => CeilDiv(n, Fixed),
            Constraint.FixedRowCount => Fixed,
            _ => CeilDiv(n, ColumnsThatFit(width)),
        };
        min = pref = padding.vertical + (cellSize.Y + spacing.Y) * rows - spacing.Y;
    }

    internal override void Arrange(RectTransform self, RectF rect)
    {
        Collect(self.transform);
        var kids = children;
        int n = kids.Length;
        if (n == 0) return;
        int cellsX, cellsY;
        if (constraint == Constraint.FixedColumnCount) { cellsX = Fixed; cellsY = CeilDiv(n, cellsX); }
        else if (constraint == Constraint.FixedRowCount) { cellsY = Fixed; cellsX = CeilDiv(n, cellsY); }
        else { cellsX = ColumnsThatFit(rect.width); cellsY = RowsThatFit(rect.height); }
        int perLine, usedX, usedY;
        if (startAxis == Axis.Horizontal)
        {
            perLine = Math.Clamp(cellsX, 1, n);
            usedX = perLine;
            usedY = Math.Clamp(cellsY, 1, CeilDiv(n, perLine));
            // A fixed column count keeps filling rows below the rectangle; flexible grids too.
            usedY = Math.Max(usedY, CeilDiv(n, perLine));
        }
        else
        {
            perLine = Math.Clamp(cellsY, 1, n);
            usedY = perLine;
            usedX = Math.Max(Math.Clamp(cellsX, 1, CeilDiv(n, perLine)), CeilDiv(n, perLine));
        }
        float reqX = usedX * cellSize.X + (usedX - 1) * spacing.X;
        float reqY = usedY * cellSize.Y + (usedY - 1) * spacing.Y;
        float startX = StartOffset(0, rect.width, reqX), startY = StartOffset(1, rect.height, reqY);
        bool right = startCorner is Corner.UpperRight or Corner.LowerRight;
        bool bottom = startCorner is Corner.LowerLeft or Corner.LowerRight;
        for (int i = 0; i < n; i++)
        {
            int cx, cy;
            if (startAxis == Axis.Horizontal) { cx = i % perLine; cy = i / perLine; }
            else { cx = i / perLine; cy = i % perLine; }
            if (right) cx = usedX - 1 - cx;
            if (bottom) cy = usedY - 1 - cy;
            Place(kids[i], 0, startX + (cellSize.X + spacing.X) * cx, cellSize.X);
            Place(kids[i], 1, startY + (cellSize.Y + spacing.Y) * cy, cellSize.Y);
        }
    }
}
