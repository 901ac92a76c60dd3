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
}
