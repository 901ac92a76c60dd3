/*
 * Turns the tree of active canvases into screen matrices, clip rectangles and one flat `entries`
 * list, in which later entries lie on top. `Layout` starts a pass; `LayoutCanvas` sets up each
 * root canvas, and `Visit` walks down from it, placing every object before its children. Entries
 * go to whichever list `building` points at: one group per root canvas, plus one per nested canvas
 * with its own sorting. After the walk the groups are sorted and joined. `layoutPass` stamps what
 * a pass has touched, so older results can be told apart.
 */
using System.Numerics;

namespace Stratojet.Engine;

/// <summary>Layout: every active canvas laid out in hierarchy order, and the draw and hit order rebuilt.</summary>
public sealed partial class EventSystem
{
    // ---------------------------------------------------------------- layout

    /// <summary>Lays out every active root canvas and rebuilds the draw and hit order.</summary>
    public void Layout()
    {
        layoutPass++;
        laidOutFrame = runtime.frameCount;
        // Cleared before the walk, not after it, so a change that sets it again during the pass is
        // not lost.
        dirty = false;
        screenW = Screen.width; screenH = Screen.height;
        entries.Clear();
        groups.Clear();
        // Stable sort by sorting order (insertion: few canvases, no allocation).
        for (int i = 1; i < canvases.Count; i++)
        {
            // Reorders `canvases` itself. The strict comparison leaves canvases with equal keys in
            // the order they had.
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && SortKey(canvases[j].renderMode, canvases[j].sortingOrder) > SortKey(c.renderMode, c.sortingOrder)) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            c.visibleThisPass = false;
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            // Nested canvases met under this root combine their own sorting order with the root's
            // render mode, not with their own.
            layoutBand = c.renderMode;
            building = BeginGroup(SortKey(c.renderMode, c.sortingOrder)).list;
            LayoutCanvas(c);
        }
        // Canvases with their own sorting, lowest order first; equal orders in the order met.
        for (int i = 1; i < groups.Count; i++)
        {
            // Ties fall back to `seq`, the order in which groups were begun: keys 0, 5, 0 come out
            // as the first, third and second group.
            var gr = groups[i];
            int j = i - 1;
            while (j >= 0 && (groups[j].order > gr.order || (groups[j].order == gr.order && groups[j].seq > gr.seq))) { groups[j + 1] = groups[j]; j--; }
            groups[j + 1] = gr;
        }
        for (int i = 0; i < groups.Count; i++)
        {
            var list = groups[i].list;
            for (int k = 0; k < list.Count; k++)
            {
                var e = list[k];
                // Read before the add, so the index is the one the layer's own entry is about to
                // get. `drawPass` tells which pass the index belongs to.
                if (e.kind == EntryKind.Modal) { e.modal!.drawIndex = entries.Count; e.modal.drawPass = layoutPass; }
                entries.Add(e);
            }
        }
    }

    /// <summary>
    /// Starts an empty group in the next pool slot. Groups and their lists are reused from pass to
    /// pass, so a list's content lasts only until its slot is taken again, and `groups` must be
    /// cleared before a pass begins.
    /// </summary>
    Group BeginGroup(long order)
    {
        if (groups.Count == groupPool.Count) groupPool.Add(new Group());
        var g = groupPool[groups.Count];
        g.list.Clear();
        g.order = order;
        g.seq = groups.Count;
        groups.Add(g);
        return g;
    }

    void LayoutCanvas(Canvas c)
    {
        var rt = c.gameObject.GetComponent<RectTransform>() ?? c.gameObject.AddComponent<RectTransform>();
        Matrix3x2 m;
        RectF rect;
        if (c.renderMode == RenderMode.ScreenSpaceOverlay)
        {
            float s = c.ComputeScale(screenW, screenH);
            c.currentScale = s;
            // The root's anchors, position and size are overwritten on every pass. With a
            // 1920x1080 screen and scale 2 the canvas is 960x540 units around its centre; the
            // corner (-480, -270) maps to -480 * 2 + 960 = 0 and -270 * 2 + 540 = 0.
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
            rt.anchoredPosition = Vector2.Zero;
            rt.sizeDelta = new Vector2(screenW / s, screenH / s);
            rect = new RectF(-screenW / s * 0.5f, -screenH / s * 0.5f, screenW / s, screenH / s);
            m = new Matrix3x2(s, 0f, 0f, s, screenW * 0.5f, screenH * 0.5f);
            // Screen-space elements' transforms are in pixels (y up), as pointer positions are.
            var t = c.transform;
            var wanted = new Vector3(screenW * 0.5f, screenH * 0.5f, 0f);
            if (t.parent is null)
            {
                if (t.localPosition != wanted) t.localPosition = wanted;
                if (t.localScale != new Vector3(s, s, 1f)) t.localScale = new Vector3(s, s, 1f);
                if (t.localRotation != Quaternion.Identity) t.localRotation = Quaternion.Identity;
            }
        }
        else
        {
            var cam = Camera.main;
            // This and the two returns below leave `visibleThisPass` false and the canvas's group
            // empty, so nothing of it is drawn or hit in this pass.
            if (cam is null) return;
            var t = c.transform;
            var sp = cam.WorldToScreenPoint(t.position, screenW, screenH);
            if (float.IsNaN(sp.X)) return;
            // One scale serves both axes, taken from the X scale without its sign and the pixels
            // per unit at the canvas's depth.
            float s = cam.PixelsPerUnitAt(t.position.Z, screenH) * MathF.Abs(t.lossyScale.X);
            if (s <= 0f) return;
            c.currentScale = s;
            var sd = rt.sizeDelta;
            var pv = rt.pivot;
            // Local coordinates have the pivot at the origin: size (200, 100) with pivot (0.5, 0)
            // gives x from -100 to 100 and y from 0 to 100.
            rect = new RectF(-pv.X * sd.X, -pv.Y * sd.Y, sd.X, sd.Y);
            m = new Matrix3x2(s, 0f, 0f, s, sp.X, screenH - sp.Y);
        }
        c.visibleThisPass = true;
        rt.rect_ = rect;
        SetMatrix(rt, m, c, default, false);
        if (c.GetComponent<LayoutGroup>() is { enabled_: true } group)
        {
            // Runs before the children are visited, so they are laid out with the places the group
            // gives them. A failure is reported and the pass goes on.
            try { group.Arrange(rt, rect); }
            catch (Exception e) { ErrorReporter.Report(e, "Arrange", group); }
        }
        if (c.GetComponent<ModalLayer>() is { enabled_: true } modal) building.Add(new Entry { kind = EntryKind.Modal, modal = modal, canvas = c });
        AddGraphics(c.gameObject, c, default, false);
        var ch = c.transform.children;
        for (int i = 0; i < ch.Count; i++) Visit(ch[i], c, m, rect, default, false);
    }

    void SetMatrix(RectTransform rt, in Matrix3x2 m, Canvas c, RectF clip, bool clipped)
    {
        rt.toScreen = m;
        // A matrix that squashes an axis to nothing, such as a scale of 0, has no inverse; the
        // focus code passes over such elements.
        rt.invertible = Matrix3x2.Invert(m, out rt.fromScreen);
        rt.canvas_ = c;
        rt.layoutPass = layoutPass;
        rt.clip = clip;
        rt.clipped = clipped;
    }

    /// <summary>
    /// Lays out one object and its subtree. The order matters: controls place their parts, the
    /// fitter sizes the object, its rectangle is computed, its group arranges the children, and
    /// only then are they visited.
    /// </summary>
    void Visit(Transform t, Canvas c, in Matrix3x2 parentM, RectF parentRect, RectF clip, bool clipped)
    {
        var go = t.gameObject;
        if (!go.activeSelf_ || go.destroyed) return;
        var comps = go.components;
        RectTransform? rt = null;
        bool needsRect = false, masks = false;
        Canvas? nested = null;
        LayoutGroup? group = null;
        ContentSizeFitter? fitter = null;
        ModalLayer? modal = null;
        for (int i = 1; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp.destroyed) continue;
            if (comp is RectTransform r) rt = r;
            else if (comp is Graphic or Selectable or ScrollRect) needsRect = true;
            else if (comp is Canvas nc)
            {
                // A switched-off canvas hides its whole subtree.
                if (!nc.enabled_) return;
                nested = nc;
                needsRect = true;
            }
            else if (comp is LayoutGroup lg && lg.enabled_) { group = lg; needsRect = true; }
            else if (comp is ContentSizeFitter f && f.enabled_) { fitter = f; needsRect = true; }
            else if (comp is ModalLayer ml && ml.enabled_) modal = ml;
            if ((comp is RectMask2D or Mask) && ((Behaviour)comp).enabled_) masks = true;
        }
        // Anything that draws, lays out or masks needs a rectangle, so a plain object gets one
        // here.
        if (rt is null && (needsRect || masks)) rt = go.AddComponent<RectTransform>();
        if (nested is not null)
        {
            // The nested canvas takes over the scale in force and becomes the canvas recorded for
            // its whole subtree.
            nested.currentScale = c.currentScale;
            nested.visibleThisPass = true;
            c = nested;
        }
        // Controls place their parts (a slider's fill and handle) before those are laid out.
        for (int i = 1; i < comps.Count; i++)
        {
            if (comps[i] is Selectable s && s.enabled_ && !s.destroyed)
            {
                try { s.OnLayout(); }
                catch (Exception e) { ErrorReporter.Report(e, "Layout", s); }
            }
        }
        if (fitter is not null && rt is not null)
        {
            try { fitter.Fit(rt, parentRect); }
            catch (Exception e) { ErrorReporter.Report(e, "Fit", fitter); }
        }
        RectF rect;
        Vector2 pivotPos;
        if (rt is not null) rt.Layout(parentRect, out pivotPos);
        else { var lp = t.localPosition; pivotPos = new Vector2(lp.X, lp.Y); }
        if (group is not null && rt is not null)
        {
            try { group.Arrange(rt, rt.rect_); }
            catch (Exception e) { ErrorReporter.Report(e, "Arrange", group); }
        }
        // Own transform first, then the parent's: with scale 2 at x 10 under scale 3 at x 100,
        // local x 1 becomes 12, then 136.
        var m = Local(t, pivotPos) * parentM;
        // An object without a rectangle passes on its parent's, shifted into its own space: a
        // parent from x -50 to 50 seen from an object at x 10 runs from -60 to 40, so children
        // still anchor to the same area.
        if (rt is not null)
        {
            rect = rt.rect_;
            SetMatrix(rt, m, c, clip, clipped);
        }
        else rect = new RectF(parentRect.x - pivotPos.X, parentRect.y - pivotPos.Y, parentRect.width, parentRect.height);

        // A nested canvas with its own sorting gathers its subtree apart, keeping the clip it is under.
        var outer = building;
        bool own = nested is not null && nested.overrideSorting;
        if (own)
        {
            building = BeginGroup(SortKey(layoutBand, nested!.sortingOrder)).list;
            // The group is drawn apart from the entries around it, so the enclosing clip must be
            // pushed again inside it. Every group has to keep its pushes and pops paired, because
            // sorting can move it anywhere.
            if (clipped) building.Add(new Entry { kind = EntryKind.PushClip, canvas = c, clip = clip, clipped = true });
        }
        if (modal is not null) building.Add(new Entry { kind = EntryKind.Modal, modal = modal, canvas = c });
        // Comes before the mask's own push, so a mask clips its children but not its own graphics.
        AddGraphics(go, c, clip, clipped);
        var ch = t.children;
        if (masks && rt is not null && ch.Count > 0)
        {
            // The clip is an upright box in screen pixels, so a rotated mask clips to its bounding
            // box.
            var r = ScreenBounds(rt, rect);
            if (clipped) r = Intersect(r, clip);
            building.Add(new Entry { kind = EntryKind.PushClip, canvas = c, clip = r, clipped = true });
            for (int i = 0; i < ch.Count; i++) Visit(ch[i], c, m, rect, r, true);
            building.Add(new Entry { kind = EntryKind.PopClip, canvas = c });
        }
        else
        {
            for (int i = 0; i < ch.Count; i++) Visit(ch[i], c, m, rect, clip, clipped);
        }
        if (own)
        {
            if (clipped) building.Add(new Entry { kind = EntryKind.PopClip, canvas = c });
            // Siblings visited next must land in the surrounding group again.
            building = outer;
        }
    }

    /// <summary>
    /// Disabled graphics get an entry too, so readers of `entries` must check for that themselves,
    /// as `GatherFocusables` does.
    /// </summary>
    void AddGraphics(GameObject go, Canvas c, RectF clip, bool clipped)
    {
        var comps = go.components;
        for (int i = 1; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && !g.destroyed)
            {
                var rt = g.rectTransform;
                // Without this pass's stamp the rectangle is left over from earlier, so it is
                // emptied and marked unusable.
                if (rt.layoutPass != layoutPass) { rt.rect_ = default; rt.invertible = false; }
                building.Add(new Entry { kind = EntryKind.Graphic, graphic = g, canvas = c, clip = clip, clipped = clipped });
            }
        }
    }

    /// <summary>Local position (the laid-out pivot), rotation and scale of a transform as a 2D matrix.</summary>
    static Matrix3x2 Local(Transform t, Vector2 pos)
    {
        var q = t.localRotation;
        var s = t.localScale;
        if (q == Quaternion.Identity) return new Matrix3x2(s.X, 0f, 0f, s.Y, pos.X, pos.Y);
        // Any rotation, seen from the front: the images of the x and y axes, flattened.
        var ax = Vector3.Transform(Vector3.UnitX, q);
        // Dropping Z is what flattens the axes: a half turn about Y sends the x axis to (-1, 0),
        // which mirrors the element.
        var ay = Vector3.Transform(Vector3.UnitY, q);
        return new Matrix3x2(ax.X * s.X, ax.Y * s.X, ay.X * s.Y, ay.Y * s.Y, pos.X, pos.Y);
    }

    RectF ScreenBounds(RectTransform rt, RectF r)
    {
        // All four corners are needed, since under rotation two opposite ones do not span the box.
        Span<Vector2> c = stackalloc Vector2[4];
        c[0] = rt.ToPixels(new Vector2(r.x, r.y), screenH);
        c[1] = rt.ToPixels(new Vector2(r.x, r.yMax), screenH);
        c[2] = rt.ToPixels(new Vector2(r.xMax, r.yMax), screenH);
        c[3] = rt.ToPixels(new Vector2(r.xMax, r.y), screenH);
        return RectTransform.Bounds(c);
    }

    static RectF Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        // Rectangles that do not meet give size 0, not a negative one: x ranges 0 to 10 and 20 to
        // 30 yield x 20 with width 0, a clip that lets nothing through.
        return new RectF(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }
}
