using System.Numerics;

namespace Stratojet.Engine;

/// <summary>
/// The interface system: lays out every active canvas (layout groups and size fitters first, in
/// hierarchy order), draws their elements in hierarchy order (a screen layer), and turns the input's
/// pointers into pointer events (frame step 5) delivered to the topmost element under each pointer
/// that handles them. Every pointer (the mouse, each touch) is tracked on its own, so two controls can
/// be held at once. Canvases with their own sorting (root canvases, nested ones with
/// <see cref="Canvas.overrideSorting"/>) are drawn by sorting order; a shown <see cref="ModalLayer"/>
/// takes the pointers of everything below it and the back key. Nothing here allocates per frame.
/// </summary>
public sealed partial class EventSystem : IEngineSystem, IScreenLayer
{
    enum EntryKind : byte { Graphic, PushClip, PopClip, Modal }

    struct Entry
    {
        public EntryKind kind;
        public Graphic? graphic;
        public ModalLayer? modal;
        public Canvas canvas;
        public RectF clip;
        public bool clipped;
    }

    /// <summary>The entries of one canvas with its own sorting, gathered in hierarchy order.</summary>
    sealed class Group
    {
        public readonly List<Entry> list = new(64);
        public long order;
        public int seq;
    }

    /// <summary>
    /// The draw and hit order of a canvas: world-space canvases belong to the world and come below every
    /// screen-space one, whatever their sorting orders; within each band the sorting order decides.
    /// </summary>
    static long SortKey(RenderMode band, int order) => ((band == RenderMode.WorldSpace ? 0L : 1L) << 33) + order;

    /// <summary>The band of the root canvas being laid out (its nested canvases stay in it).</summary>
    RenderMode layoutBand;

    const int MaxPointers = 16;

    readonly Runtime runtime;
    readonly List<Canvas> canvases = new(8);
    // Room for a level with its dialogs open, so the first dialog shown in play grows nothing.
    readonly List<Entry> entries = new(2048);
    readonly List<Group> groupPool = new(32);
    readonly List<Group> groups = new(32);
    List<Entry> building = null!;
    readonly List<ModalLayer> modals = new(4);
    int modalSeq;
    ModalLayer? lastTopModal;
    /// <summary>The modal layer that holds the back key in this frame, if any.</summary>
    internal ModalLayer? backKeyHolder;
    /// <summary>Whether the back key went down this frame (seen only by <see cref="backKeyHolder"/>).</summary>
    internal bool backKeyDown;
    readonly PointerEventData?[] pointerData = new PointerEventData?[MaxPointers];
    readonly int[] pointerIds = new int[MaxPointers];
    readonly bool[] tracked = new bool[MaxPointers];
    PointerEventData? hoverData;
    Vector2 lastMouse;
    bool mouseSeen;
    int layoutPass;
    int laidOutFrame = -1;
    bool dirty = true;
    float screenW, screenH;

    /// <summary>Pixels a pointer must move from its press before a drag starts (scaled up on large screens).</summary>
    public int pixelDragThreshold = 10;

    public EventSystem(Runtime runtime)
    {
        this.runtime = runtime;
        // The groups of the canvases with their own sorting a level and its dialogs use, made now rather than at the first dialog.
        for (int i = 0; i < GroupsAhead; i++) groupPool.Add(new Group());
    }

    const int GroupsAhead = 16;

    /// <summary>The running engine's interface system.</summary>
    public static EventSystem? current => Runtime.System<EventSystem>();

    public int drawOrder => 100;

    /// <summary>The drag threshold in pixels for the current screen.</summary>
    public float dragThreshold => pixelDragThreshold * MathF.Max(1f, MathF.Min(Screen.width, Screen.height) / 720f);

    internal void Register(Canvas c)
    {
        if (!canvases.Contains(c)) canvases.Add(c);
        dirty = true;
    }

    internal void Unregister(Canvas c) { canvases.Remove(c); dirty = true; }

    internal void RegisterModal(ModalLayer m)
    {
        if (!modals.Contains(m)) modals.Add(m);
        m.seq = ++modalSeq;
        dirty = true;
    }

    internal void UnregisterModal(ModalLayer m)
    {
        modals.Remove(m);
        if (backKeyHolder == m) backKeyHolder = null;
        dirty = true;
    }

    /// <summary>
    /// The shown modal layer drawn on top: by its place in the last layout, and above every laid-out
    /// one when it was shown since (the latest shown first).
    /// </summary>
    public ModalLayer? topModal
    {
        get
        {
            ModalLayer? best = null;
            bool bestFresh = false;
            for (int i = 0; i < modals.Count; i++)
            {
                var m = modals[i];
                if (m.destroyed || !m.isShown) continue;
                bool fresh = m.drawPass != layoutPass;
                if (best is null) { best = m; bestFresh = fresh; continue; }
                bool better = fresh != bestFresh ? fresh : fresh ? m.seq > best.seq : m.drawIndex > best.drawIndex;
                if (better) { best = m; bestFresh = fresh; }
            }
            return best;
        }
    }

    /// <summary>Lays out at once when nothing has been laid out this frame (for reads between passes).</summary>
    internal static void EnsureLayout()
    {
        var es = current;
        if (es is null) return;
        if (es.laidOutFrame != es.runtime.frameCount || es.dirty || es.screenW != Screen.width || es.screenH != Screen.height) es.Layout();
    }

    // ---------------------------------------------------------------- the frame

    public void OnSceneLoaded(SceneSettings settings)
    {
        for (int i = 0; i < MaxPointers; i++) { tracked[i] = false; pointerData[i]?.Clear(); }
        if (hoverData is not null) hoverData.pointerEnter = null;
        ResetFocus();
    }

    /// <summary>Step 1: the topmost shown modal layer takes this frame's back key.</summary>
    public void BeginFrame()
    {
        var input = runtime.input;
        input.backKeyTaken = false;
        var top = modals.Count > 0 ? topModal : null;
        backKeyHolder = top;
        backKeyDown = top is not null && input.BackKeyDownRaw;
        input.backKeyTaken = top is not null;
    }

    public void DispatchInterface()
    {
        Layout();
        var top = modals.Count > 0 ? topModal : null;
        // A layer that has just appeared lets go of presses held on controls below it.
        if (top is not null && top != lastTopModal) ReleaseOutside(top);
        lastTopModal = top;
        var pointers = Input.pointers;
        for (int i = 0; i < pointers.Length; i++) Process(pointers[i]);
        ProcessHover();
        PruneReasons();
        UpdateFocus(top);
        if (backKeyDown && backKeyHolder is { } holder && !holder.destroyed && holder.isShown)
        {
            try { holder.onCancel.Invoke(); }
            catch (Exception e) { ErrorReporter.Report(e, "Back key on the modal layer", holder); }
        }
    }

    /// <summary>
    /// Presses again, against the interface as it stands now, each pointer pressed this frame whose press found no
    /// control: a control shown in answer to that press (touch controls a touch brings back) takes it, so the touch
    /// that showed them also acts.
    /// </summary>
    public void PressAgainUnclaimed()
    {
        var pointers = Input.pointers;
        bool laidOut = false;
        for (int i = 0; i < pointers.Length; i++)
        {
            var p = pointers[i];
            if (!p.pressedThisFrame) continue;
            int slot = Slot(p.id, false);
            if (slot < 0 || !tracked[slot] || pointerData[slot] is not { } d) continue;
            if (d.pointerPress is not null || d.pointerDrag is not null) continue;
            if (!laidOut) { Layout(); laidOut = true; }
            Press(d, YUp(p.pressPosition));
        }
    }

    void ReleaseOutside(ModalLayer top)
    {
        var root = top.transform;
        for (int i = 0; i < MaxPointers; i++)
        {
            if (!tracked[i] || pointerData[i] is not { } d) continue;
            bool pressInside = d.pointerPress is null || d.pointerPress.transform.IsChildOf(root);
            bool dragInside = d.pointerDrag is null || d.pointerDrag.transform.IsChildOf(root);
            if (pressInside && dragInside) continue;
            if (d.pointerPress is not null && On<IPointerUpHandler>(d.pointerPress) is { } up)
            {
                d.Reset();
                try { up.OnPointerUp(d); } catch (Exception e) { Guard(e, "up"); }
            }
            EndPress(d);
        }
    }

    /// <summary>Ends a pointer's drag (telling its handler) and forgets what it pressed.</summary>
    void EndPress(PointerEventData d)
    {
        if (d.dragging && d.pointerDrag is not null && On<IEndDragHandler>(d.pointerDrag) is { } end)
        {
            d.Reset();
            try { end.OnEndDrag(d); } catch (Exception e) { Guard(e, "end drag"); }
        }
        d.dragging = false;
        d.eligibleForClick = false;
        d.pointerPress = null;
        d.rawPointerPress = null;
        d.pointerDrag = null;
    }

    public void Draw() => Layout();

    public void EndFrame() { }

    public void DrawScreen(IGraphics g)
    {
        if (laidOutFrame != runtime.frameCount || dirty || screenW != Screen.width || screenH != Screen.height) Layout();
        float h = screenH;
        int depth = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            switch (e.kind)
            {
                case EntryKind.PushClip: g.PushClip(e.clip); depth++; break;
                case EntryKind.PopClip: if (depth > 0) { g.PopClip(); depth--; } break;
                case EntryKind.Modal:
                    var m = e.modal!;
                    if (m.dimColor.a > 0f && m.isActiveAndEnabled) g.DrawRect(new RectF(0f, 0f, screenW, screenH), m.dimColor);
                    break;
                default:
                    var gr = e.graphic!;
                    if (gr.hidden || !gr.isActiveAndEnabled) continue;
                    if (gr.GetComponent<Mask>() is { showMaskGraphic: false }) continue;
                    try { gr.Draw(g, h); }
                    catch (Exception ex) { ErrorReporter.Report(ex, "Drawing", gr); }
                    break;
            }
        }
        while (depth-- > 0) g.PopClip();
        DrawFocus(g);
        DrawReasons(g);
    }

    // ---------------------------------------------------------------- layout

    /// <summary>Lays out every active root canvas and rebuilds the draw and hit order.</summary>
    public void Layout()
    {
        layoutPass++;
        laidOutFrame = runtime.frameCount;
        dirty = false;
        screenW = Screen.width; screenH = Screen.height;
        entries.Clear();
        groups.Clear();
        // Stable sort by sorting order (insertion: few canvases, no allocation).
        for (int i = 1; i < canvases.Count; i++)
        {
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
            layoutBand = c.renderMode;
            building = BeginGroup(SortKey(c.renderMode, c.sortingOrder)).list;
            LayoutCanvas(c);
        }
        // Canvases with their own sorting, lowest order first; equal orders in the order met.
        for (int i = 1; i < groups.Count; i++)
        {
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
                if (e.kind == EntryKind.Modal) { e.modal!.drawIndex = entries.Count; e.modal.drawPass = layoutPass; }
                entries.Add(e);
            }
        }
    }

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
            if (cam is null) return;
            var t = c.transform;
            var sp = cam.WorldToScreenPoint(t.position, screenW, screenH);
            if (float.IsNaN(sp.X)) return;
            float s = cam.PixelsPerUnitAt(t.position.Z, screenH) * MathF.Abs(t.lossyScale.X);
            if (s <= 0f) return;
            c.currentScale = s;
            var sd = rt.sizeDelta;
            var pv = rt.pivot;
            rect = new RectF(-pv.X * sd.X, -pv.Y * sd.Y, sd.X, sd.Y);
            m = new Matrix3x2(s, 0f, 0f, s, sp.X, screenH - sp.Y);
        }
        c.visibleThisPass = true;
        rt.rect_ = rect;
        SetMatrix(rt, m, c, default, false);
        if (c.GetComponent<LayoutGroup>() is { enabled_: true } group)
        {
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
        rt.invertible = Matrix3x2.Invert(m, out rt.fromScreen);
        rt.canvas_ = c;
        rt.layoutPass = layoutPass;
        rt.clip = clip;
        rt.clipped = clipped;
    }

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
        if (rt is null && (needsRect || masks)) rt = go.AddComponent<RectTransform>();
        if (nested is not null)
        {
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
        var m = Local(t, pivotPos) * parentM;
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
            if (clipped) building.Add(new Entry { kind = EntryKind.PushClip, canvas = c, clip = clip, clipped = true });
        }
        if (modal is not null) building.Add(new Entry { kind = EntryKind.Modal, modal = modal, canvas = c });
        AddGraphics(go, c, clip, clipped);
        var ch = t.children;
        if (masks && rt is not null && ch.Count > 0)
        {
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
            building = outer;
        }
    }

    void AddGraphics(GameObject go, Canvas c, RectF clip, bool clipped)
    {
        var comps = go.components;
        for (int i = 1; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && !g.destroyed)
            {
                var rt = g.rectTransform;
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
        var ay = Vector3.Transform(Vector3.UnitY, q);
        return new Matrix3x2(ax.X * s.X, ax.Y * s.X, ay.X * s.Y, ay.Y * s.Y, pos.X, pos.Y);
    }

    RectF ScreenBounds(RectTransform rt, RectF r)
    {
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
        return new RectF(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    // ---------------------------------------------------------------- hits

    /// <summary>The topmost pointer target under a screen point (pixels, y up), or null.</summary>
    public GameObject? RaycastTop(Vector2 screenYUp)
    {
        var pixel = new Vector2(screenYUp.X, screenH - screenYUp.Y);
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            // A shown modal layer: nothing below it is hit; the pointer is over the layer.
            if (e.kind == EntryKind.Modal)
            {
                if (e.modal!.isActiveAndEnabled && !e.modal.destroyed && e.canvas.isShown) return e.modal.gameObject;
                continue;
            }
            if (e.kind != EntryKind.Graphic) continue;
            var g = e.graphic!;
            if (!g.raycastTarget || !g.isActiveAndEnabled) continue;
            if (e.clipped && !e.clip.Contains(pixel)) continue;
            if (!g.Raycast(screenYUp)) continue;
            if (!e.canvas.isShown || !e.canvas.receivesPointers) continue;
            return g.gameObject;
        }
        return null;
    }

    /// <summary>Whether a pointer (0 the mouse, 1 and up touches) is over an element that takes hits.</summary>
    public bool IsPointerOverGameObject(int pointerId = 0)
    {
        var s = Slot(pointerId, false);
        if (s >= 0 && tracked[s]) return pointerData[s]!.pointerCurrentRaycast.isValid;
        if (pointerId == 0 && hoverData is not null) return hoverData.pointerCurrentRaycast.isValid;
        return false;
    }

    /// <summary>The first active and enabled handler of a kind on the object or its ancestors, up to a modal layer's object.</summary>
    static T? Handler<T>(GameObject? go) where T : class
    {
        for (var t = go?.transform; t is not null; t = t.parent)
        {
            var o = t.gameObject;
            if (!o.activeInHierarchy_) return null;
            var comps = o.components;
            bool modalRoot = false;
            for (int i = 1; i < comps.Count; i++)
            {
                if (comps[i] is T h && comps[i] is Behaviour b && b.isActiveAndEnabled) return h;
                if (comps[i] is ModalLayer { enabled_: true }) modalRoot = true;
            }
            // Events inside a modal layer never reach handlers outside it.
            if (modalRoot) return null;
        }
        return null;
    }

    /// <summary>A handler of a kind on exactly this object (when it is still live).</summary>
    static T? On<T>(GameObject? go) where T : class
    {
        if (go is null || go.destroyed || !go.activeInHierarchy_) return null;
        var comps = go.components;
        for (int i = 1; i < comps.Count; i++)
            if (comps[i] is T h && comps[i] is Behaviour b && b.isActiveAndEnabled) return h;
        return null;
    }

    static void Guard(Exception e, string what) => ErrorReporter.Report(e, "Pointer event " + what);

    // ---------------------------------------------------------------- pointers

    int Slot(int id, bool create)
    {
        for (int i = 0; i < MaxPointers; i++) if (pointerData[i] is not null && pointerIds[i] == id) return i;
        if (!create) return -1;
        for (int i = 0; i < MaxPointers; i++)
        {
            if (pointerData[i] is null) { pointerData[i] = new PointerEventData { pointerId = id }; pointerIds[i] = id; return i; }
        }
        // All slots used: take one that is not held.
        for (int i = 0; i < MaxPointers; i++)
            if (!tracked[i]) { pointerIds[i] = id; pointerData[i]!.pointerId = id; pointerData[i]!.Clear(); return i; }
        return -1;
    }

    Vector2 YUp(Vector2 pixel) => new(pixel.X, screenH - pixel.Y);

    void Process(in PointerState p)
    {
        int slot = Slot(p.id, p.pressedThisFrame);
        if (slot < 0) return;
        var d = pointerData[slot]!;
        if (p.pressedThisFrame)
        {
            if (tracked[slot]) Release(d); // a press without a seen release
            tracked[slot] = true;
            // The mouse's hover state passes to its press and back on release, so enter and exit come once each.
            if (p.id == 0 && hoverData is not null) { d.pointerEnter = hoverData.pointerEnter; hoverData.pointerEnter = null; }
            Press(d, YUp(p.pressPosition));
        }
        if (!tracked[slot]) return;
        var pos = YUp(p.position);
        if (pos != d.position)
        {
            d.delta = pos - d.position;
            d.position = pos;
            d.pointerCurrentRaycast = new RaycastResult { gameObject = RaycastTop(pos), screenPosition = pos };
            Hover(d, d.pointerCurrentRaycast.gameObject);
            Drag(d);
        }
        else d.delta = Vector2.Zero;
        if (p.releasedThisFrame)
        {
            Release(d);
            if (p.id == 0)
            {
                hoverData ??= new PointerEventData { pointerId = 0 };
                hoverData.pointerEnter = d.pointerEnter;
                d.pointerEnter = null;
            }
            else Hover(d, null);
            tracked[slot] = false;
        }
    }

    void Press(PointerEventData d, Vector2 pos)
    {
        d.Clear();
        d.position = d.pressPosition = pos;
        d.button = InputButton.Left;
        var hit = RaycastTop(pos);
        d.pointerCurrentRaycast = d.pointerPressRaycast = new RaycastResult { gameObject = hit, screenPosition = pos };
        Hover(d, hit);
        d.eligibleForClick = true;
        d.rawPointerPress = hit;
        GameObject? pressed = null;
        var down = Handler<IPointerDownHandler>(hit);
        if (down is not null)
        {
            pressed = ((Component)down).gameObject;
            d.Reset();
            try { down.OnPointerDown(d); } catch (Exception e) { Guard(e, "down"); }
        }
        else if (Handler<IPointerClickHandler>(hit) is { } click) pressed = ((Component)click).gameObject;
        float now = Time.unscaledTime;
        if (pressed is not null && pressed == d.pointerPress && now - d.clickTime < 0.3f) d.clickCount++;
        else d.clickCount = 1;
        d.clickTime = now;
        d.pointerPress = pressed;
        var drag = Handler<IDragHandler>(hit);
        d.pointerDrag = drag is null ? null : ((Component)drag).gameObject;
        if (d.pointerDrag is not null && On<IInitializePotentialDragHandler>(d.pointerDrag) is { } init)
        {
            d.Reset();
            try { init.OnInitializePotentialDrag(d); } catch (Exception e) { Guard(e, "initialise drag"); }
        }
    }

    void Drag(PointerEventData d)
    {
        if (d.pointerDrag is null) return;
        if (!d.dragging)
        {
            bool start = !d.useDragThreshold || (d.position - d.pressPosition).LengthSquared() >= dragThreshold * dragThreshold;
            if (!start) return;
            if (On<IBeginDragHandler>(d.pointerDrag) is { } begin)
            {
                d.Reset();
                try { begin.OnBeginDrag(d); } catch (Exception e) { Guard(e, "begin drag"); }
            }
            d.dragging = true;
            // A drag taken by another object (a scroll view under a button) cancels the press.
            if (d.pointerPress is not null && d.pointerPress != d.pointerDrag)
            {
                if (On<IPointerUpHandler>(d.pointerPress) is { } up)
                {
                    d.Reset();
                    try { up.OnPointerUp(d); } catch (Exception e) { Guard(e, "up"); }
                }
                d.eligibleForClick = false;
                d.pointerPress = null;
                d.rawPointerPress = null;
            }
        }
        if (d.delta != Vector2.Zero && On<IDragHandler>(d.pointerDrag) is { } h)
        {
            d.Reset();
            try { h.OnDrag(d); } catch (Exception e) { Guard(e, "drag"); }
        }
    }

    void Release(PointerEventData d)
    {
        var hit = d.pointerCurrentRaycast.gameObject;
        if (d.pointerPress is not null && On<IPointerUpHandler>(d.pointerPress) is { } up)
        {
            d.Reset();
            try { up.OnPointerUp(d); } catch (Exception e) { Guard(e, "up"); }
        }
        var clickHandler = Handler<IPointerClickHandler>(hit);
        if (d.eligibleForClick && d.pointerPress is not null && clickHandler is not null && ((Component)clickHandler).gameObject == d.pointerPress)
        {
            d.Reset();
            try { clickHandler.OnPointerClick(d); } catch (Exception e) { Guard(e, "click"); }
        }
        EndPress(d);
    }

    /// <summary>Sends exit to the objects the pointer left and enter to those it came over (between them and their common ancestor).</summary>
    void Hover(PointerEventData d, GameObject? now)
    {
        var old = d.pointerEnter;
        if (old == now) return;
        var common = CommonAncestor(old, now);
        for (var t = old?.transform; t is not null && t != common; t = t.parent)
        {
            if (On<IPointerExitHandler>(t.gameObject) is { } exit)
            {
                d.Reset();
                try { exit.OnPointerExit(d); } catch (Exception e) { Guard(e, "exit"); }
            }
        }
        d.pointerEnter = now;
        FocusFromPointer(now);
        for (var t = now?.transform; t is not null && t != common; t = t.parent)
        {
            if (On<IPointerEnterHandler>(t.gameObject) is { } enter)
            {
                d.Reset();
                try { enter.OnPointerEnter(d); } catch (Exception e) { Guard(e, "enter"); }
            }
        }
    }

    static Transform? CommonAncestor(GameObject? a, GameObject? b)
    {
        if (a is null || b is null) return null;
        for (var x = a.transform; x is not null; x = x.parent)
            if (b.transform.IsChildOf(x)) return x;
        return null;
    }

    /// <summary>The mouse hovering without a button held: enter and exit only.</summary>
    void ProcessHover()
    {
        var mp = Input.mousePosition;
        if (!mouseSeen) { if (mp == lastMouse) return; mouseSeen = true; }
        int s = Slot(0, false);
        if (s >= 0 && tracked[s]) return;
        hoverData ??= new PointerEventData { pointerId = 0 };
        var pos = YUp(mp);
        hoverData.delta = pos - hoverData.position;
        hoverData.position = pos;
        var hit = RaycastTop(pos);
        hoverData.pointerCurrentRaycast = new RaycastResult { gameObject = hit, screenPosition = pos };
        Hover(hoverData, hit);
        lastMouse = mp;
    }
}
