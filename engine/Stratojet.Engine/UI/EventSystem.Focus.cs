using System.Numerics;

namespace Stratojet.Engine;

/// <summary>
/// Focus and navigation by keys and gamepad: one focused element at a time, inside the topmost shown modal
/// layer when there is one. Arrows, the D-pad and the left stick move focus to the nearest focusable element
/// in that direction (or where the element's <see cref="Navigable"/> says); Tab and Shift+Tab cycle; Enter,
/// Space and the south button press it (a click); left and right change a focused slider. A layer that
/// opens focuses its default element (<see cref="Navigable.isDefault"/>, else its first) and gives focus back
/// when it closes. The mouse moving over an element focuses it, so pointer and focus agree.
/// Focusable: an element with an interactable <see cref="Selectable"/> or a click handler, drawn and taking hits.
/// </summary>
public sealed partial class EventSystem
{
    /// <summary>Stick travel that counts as a direction press.</summary>
    const float StickPress = 0.5f;
    /// <summary>A held direction repeats after this delay, then at this interval (real time).</summary>
    const float RepeatDelay = 0.4f, RepeatInterval = 0.12f;
    /// <summary>
    /// Seconds (real time) after a layer opens in which the press keys do nothing: a player hammering Space or A
    /// to fire when a dialog pops up does not press its first button by accident.
    /// </summary>
    public const float PressGuardSeconds = 0.3f;
    /// <summary>The guard in use (a scene where the press keys also fire may make it longer); back to the default on every scene load.</summary>
    public float pressGuard = PressGuardSeconds;
    /// <summary>Whether Space presses as Enter does (a scene where Space fires turns it off); back on at every scene load.</summary>
    public bool spaceSubmits = true;
    float scopeOpenedAt = float.NegativeInfinity;

    GameObject? focused;
    GameObject? lastFocusedForScroll;
    ModalLayer? focusScope;
    bool scopeSeen;
    readonly List<GameObject> focusables = new(64);
    readonly List<ModalLayer?> savedScopes = new(4);
    readonly List<GameObject?> savedFocus = new(4);
    int heldDirection = -1;
    float repeatAt;
    PointerEventData? submitData;

    /// <summary>Whether focus and navigation work outside modal layers (a level's flight screen turns it off: its keys fly).</summary>
    public bool navigationOutsideModals = true;
    /// <summary>Whether the focused element gets its ring drawn.</summary>
    public bool showFocus = true;
    /// <summary>The ring's colour.</summary>
    public Color focusColor = new(1f, 0.82f, 0.2f, 1f);

    /// <summary>The focused element, or null (nothing focusable on the screen, or navigation off).</summary>
    public GameObject? currentSelectedGameObject => focused is not null && !focused.destroyed ? focused : null;

    /// <summary>Focuses an element (its focusable self or the nearest focusable ancestor); null clears focus.</summary>
    public void SetSelectedGameObject(GameObject? go)
    {
        var target = go is null ? null : FocusTargetOf(go);
        if (go is not null && target is null) return;
        focused = target;
    }

    /// <summary>The focusable elements of the current focus scope, in drawing order (valid after the interface step).</summary>
    public IReadOnlyList<GameObject> focusableElements => focusables;

    void ResetFocus()
    {
        PruneReasons();
        PruneRings();
        focused = null;
        lastFocusedForScroll = null;
        focusScope = null;
        scopeSeen = false;
        savedScopes.Clear();
        savedFocus.Clear();
        heldDirection = -1;
        navigationOutsideModals = true;
        spaceSubmits = true;
        pressGuard = PressGuardSeconds;
        scopeOpenedAt = float.NegativeInfinity;
    }

    /// <summary>The object's own focus handler: an interactable selectable or a click handler, unless navigation leaves it out.</summary>
    static bool IsFocusable(GameObject go)
    {
        if (go.destroyed || !go.activeInHierarchy_) return false;
        var comps = go.components;
        bool handler = false;
        for (int i = 1; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Navigable { enabled_: true, mode: NavigationMode.None }) return false;
            if (c is Selectable s)
            {
                // A grey control that says why it is grey stays in reach of the keys, so its reason can be read.
                if (s.isActiveAndEnabled && (s.IsInteractable() || s.GreyReason is not null)) handler = true;
                else if (s.isActiveAndEnabled) return false;
            }
            else if (c is IPointerClickHandler && c is Behaviour b && b.isActiveAndEnabled) handler = true;
        }
        return handler;
    }

    /// <summary>The object or its nearest ancestor that is focusable, stopping at a modal layer's object.</summary>
    static GameObject? FocusTargetOf(GameObject go)
    {
        for (var t = go.transform; t is not null; t = t.parent)
        {
            var o = t.gameObject;
            if (IsFocusable(o)) return o;
            if (o.GetComponent<ModalLayer>() is { enabled_: true }) return null;
            if (o.GetComponent<Canvas>() is { } c && c.isRootCanvas) return null;
        }
        return null;
    }

    bool InScope(GameObject go) => focusScope is null ? navigationOutsideModals : go.transform.IsChildOf(focusScope.transform);

    /// <summary>The interface step's focus work: scope changes, the focusable list, then keys and buttons.</summary>
    void UpdateFocus(ModalLayer? top)
    {
        // By reference: a removed layer compares equal to null, and its removal is a scope change.
        if (!scopeSeen || !ReferenceEquals(top, focusScope))
        {
            int back = -1;
            if (scopeSeen)
                for (int i = savedScopes.Count - 1; i >= 0 && back < 0; i--)
                    if (ReferenceEquals(savedScopes[i], top)) back = i;
            if (back >= 0)
            {
                // Back to a layer below (the one on top closed): its focus returns.
                focused = savedFocus[back];
                savedScopes.RemoveRange(back, savedScopes.Count - back);
                savedFocus.RemoveRange(back, savedFocus.Count - back);
            }
            else
            {
                // A layer opened on top: remember where focus was below it.
                if (scopeSeen)
                {
                    savedScopes.Add(focusScope);
                    savedFocus.Add(focused);
                }
                if (top is not null) scopeOpenedAt = Time.unscaledTime;
                focused = null;
            }
            focusScope = top;
            scopeSeen = true;
        }
        focusables.Clear();
        if (top is null && !navigationOutsideModals) { focused = null; return; }
        GatherFocusables();
        if (focused is null || focused.destroyed || !focusables.Contains(focused)) focused = DefaultFocus();
        if (!ReferenceEquals(focused, lastFocusedForScroll))
        {
            lastFocusedForScroll = focused;
            if (focused is not null) ScrollIntoView(focused);
        }
        var input = runtime.input;
        if (input.captured || focused is null) { heldDirection = -1; return; }

        bool shift = input.KeyRaw(Key.LeftShift) || input.KeyRaw(Key.RightShift);
        if (input.KeyDownRaw(Key.Tab)) { Cycle(shift ? -1 : 1); return; }
        int dir = HeldDirection(input);
        if (dir >= 0)
        {
            float now = Time.unscaledTime;
            bool fire = false;
            if (dir != heldDirection) { heldDirection = dir; repeatAt = now + RepeatDelay; fire = true; }
            else if (now >= repeatAt) { repeatAt = now + RepeatInterval; fire = true; }
            if (fire) Navigate(dir);
        }
        else heldDirection = -1;
        bool press = input.KeyDownRaw(Key.Enter) || (spaceSubmits && input.KeyDownRaw(Key.Space)) || input.PadDownRaw(GamepadButton.South);
        if (press && Time.unscaledTime - scopeOpenedAt >= pressGuard) Submit();
    }

    /// <summary>0 up, 1 down, 2 left, 3 right, -1 none: arrows, D-pad, left stick.</summary>
    static int HeldDirection(InputState input)
    {
        float x = input.Axis(GamepadAxis.LeftX), y = input.Axis(GamepadAxis.LeftY);
        if (input.KeyRaw(Key.Up) || input.Pad(GamepadButton.DpadUp) || (y > StickPress && y >= MathF.Abs(x))) return 0;
        if (input.KeyRaw(Key.Down) || input.Pad(GamepadButton.DpadDown) || (y < -StickPress && -y >= MathF.Abs(x))) return 1;
        if (input.KeyRaw(Key.Left) || input.Pad(GamepadButton.DpadLeft) || x < -StickPress) return 2;
        if (input.KeyRaw(Key.Right) || input.Pad(GamepadButton.DpadRight) || x > StickPress) return 3;
        return -1;
    }

    void GatherFocusables()
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.kind != EntryKind.Graphic) continue;
            var g = e.graphic!;
            if (!g.raycastTarget || !g.isActiveAndEnabled || g.destroyed) continue;
            if (!e.canvas.isShown || !e.canvas.receivesPointers) continue;
            var target = FocusTargetOf(g.gameObject);
            if (target is null || !InScope(target) || focusables.Contains(target)) continue;
            if (target.GetComponent<RectTransform>() is not { invertible: true }) continue;
            focusables.Add(target);
        }
    }

    /// <summary>The default element, else the first one that can be used, else the first (a grey one saying why).</summary>
    GameObject? DefaultFocus()
    {
        for (int i = 0; i < focusables.Count; i++)
            if (focusables[i].GetComponent<Navigable>() is { enabled_: true, isDefault: true }) return focusables[i];
        for (int i = 0; i < focusables.Count; i++)
            if (ReasonOf(focusables[i]) is null) return focusables[i];
        return focusables.Count > 0 ? focusables[0] : null;
    }

    /// <summary>Why the element cannot be used now (its first component that says), or null.</summary>
    static string? ReasonOf(GameObject go)
    {
        var comps = go.components;
        for (int i = 1; i < comps.Count; i++)
            if (comps[i] is IGreyReason r && comps[i] is Behaviour { isActiveAndEnabled: true } && r.GreyReason is { } why) return why;
        return null;
    }

    /// <summary>
    /// The reason shown for the focused element: why it cannot be used, while keys or the gamepad are in use, or
    /// while the pointer is over it; null when it can be used or nothing is focused.
    /// </summary>
    public string? focusedReason
    {
        get
        {
            if (focused is null || focused.destroyed || !focusables.Contains(focused)) return null;
            if (runtime.input.pointerLast && (hoverData?.pointerEnter is not { } over || FocusTargetOf(over) != focused)) return null;
            return ReasonOf(focused);
        }
    }

    readonly List<Selectable> reasonsAlways = new(4);

    internal void ShowReasonAlways(Selectable s)
    {
        PruneReasons();
        if (!reasonsAlways.Contains(s)) reasonsAlways.Add(s);
    }

    /// <summary>Forgets removed controls, so a list kept across scene loads holds no dead scene alive.</summary>
    void PruneReasons()
    {
        for (int i = reasonsAlways.Count - 1; i >= 0; i--)
            if (reasonsAlways[i].destroyed || !reasonsAlways[i].showReasonAlways) reasonsAlways.RemoveAt(i);
    }

    /// <summary>The reason lines: the focused grey element's, and those of grey controls that always show theirs.</summary>
    void DrawReasons(IGraphics g)
    {
        var shown = focusedReason;
        if (shown is not null && focused!.GetComponent<Selectable>() is not { drawReason: false }
            && focused.GetComponent<RectTransform>() is { invertible: true } frt) DrawReason(g, frt.screenRect, shown);
        for (int i = reasonsAlways.Count - 1; i >= 0; i--)
        {
            var s = reasonsAlways[i];
            if (s.destroyed || !s.showReasonAlways) { reasonsAlways.RemoveAt(i); continue; }
            if (!s.isActiveAndEnabled || s.GreyReason is not { } why || s.gameObject == focused) continue;
            if (s.GetComponent<RectTransform>() is { invertible: true } rt && s.GetComponentInParent<Canvas>() is { isShown: true }) DrawReason(g, rt.screenRect, why);
        }
    }

    /// <summary>
    /// One reason line: a tooltip strip just under the element, or above it, or beside it, whichever is the first
    /// that stays inside the screen and covers no other focusable element (under it when none does).
    /// </summary>
    void DrawReason(IGraphics g, RectF r, string text)
    {
        float unit = MathF.Min(screenW, screenH) / 720f;
        float size = MathF.Max(14f, MathF.Round(18f * unit));
        var m = g.MeasureText(text, size, FontStyle.Normal);
        float maxW = screenW * 0.9f;
        if (m.X > maxW) { size = MathF.Max(10f, MathF.Floor(size * maxW / m.X)); m = g.MeasureText(text, size, FontStyle.Normal); }
        float padX = MathF.Round(8f * unit), padY = MathF.Round(4f * unit), gap = MathF.Round(6f * unit);
        float w = m.X + 2f * padX, h = m.Y + 2f * padY;
        float cx = Math.Clamp(r.center.X - w * 0.5f, 4f, MathF.Max(4f, screenW - w - 4f));
        float cy = r.center.Y - h * 0.5f;
        var box = new RectF(cx, r.yMax + gap, w, h);
        bool placed = false;
        for (int i = 0; i < 4 && !placed; i++)
        {
            var c = i switch
            {
                0 => new RectF(cx, r.yMax + gap, w, h),
                1 => new RectF(cx, r.y - gap - h, w, h),
                2 => new RectF(r.xMax + gap, cy, w, h),
                _ => new RectF(r.x - gap - w, cy, w, h),
            };
            if (c.x < 4f || c.y < 4f || c.xMax > screenW - 4f || c.yMax > screenH - 4f || CoversFocusable(c, r)) continue;
            box = c;
            placed = true;
        }
        if (!placed && box.yMax > screenH - 4f) box = new RectF(cx, MathF.Max(4f, r.y - gap - h), w, h);
        float line = MathF.Max(1f, MathF.Round(unit));
        // Opaque, with a shadow: it reads as a tooltip over whatever it lies on.
        g.DrawRect(new RectF(box.x + 2f * line, box.y + 2f * line, w, h), new Color(0f, 0f, 0f, 0.45f));
        g.DrawRect(box, new Color(0.05f, 0.06f, 0.1f, 1f));
        g.DrawRectLines(box, line, new Color(1f, 0.72f, 0.3f, 1f));
        g.DrawText(text, new Vector2(box.x + padX, box.y + padY), size, new Color(1f, 0.88f, 0.55f, 1f), FontStyle.Normal);
    }

    /// <summary>Whether the rectangle overlaps a focusable element other than the one at <paramref name="own"/>.</summary>
    bool CoversFocusable(RectF c, RectF own)
    {
        for (int i = 0; i < focusables.Count; i++)
        {
            if (focusables[i].GetComponent<RectTransform>() is not { invertible: true } rt) continue;
            var o = rt.screenRect;
            if (o.x == own.x && o.y == own.y && o.width == own.width && o.height == own.height) continue;
            if (c.x < o.xMax && o.x < c.xMax && c.y < o.yMax && o.y < c.yMax) return true;
        }
        return false;
    }

    void Cycle(int step)
    {
        if (focusables.Count == 0) return;
        int i = focused is null ? -1 : focusables.IndexOf(focused);
        i = ((i + step) % focusables.Count + focusables.Count) % focusables.Count;
        focused = focusables[i];
    }

    static readonly Vector2[] Directions = { new(0f, -1f), new(0f, 1f), new(-1f, 0f), new(1f, 0f) }; // y down

    /// <summary>Moves focus (or a focused slider along its axis) one step in a direction.</summary>
    public void Navigate(int direction)
    {
        if (focused is null) return;
        if (focused.GetComponent<Slider>() is { } slider && slider.isActiveAndEnabled && slider.IsInteractable() && StepSlider(slider, direction)) return;
        if (focused.GetComponent<Navigable>() is { enabled_: true, mode: NavigationMode.Explicit } nav)
        {
            var to = direction switch { 0 => nav.up, 1 => nav.down, 2 => nav.left, _ => nav.right };
            if (to is not null && !to.destroyed && focusables.Contains(to)) { focused = to; return; }
        }
        var from = focused.GetComponent<RectTransform>()!.screenRect;
        var d = Directions[direction];
        GameObject? best = null;
        float bestCost = float.MaxValue;
        for (int i = 0; i < focusables.Count; i++)
        {
            var c = focusables[i];
            if (c == focused) continue;
            var r = c.GetComponent<RectTransform>()!.screenRect;
            // Distance along the direction between facing edges, and the offset across it between centres.
            float along = direction switch
            {
                0 => from.y - r.yMax,
                1 => r.y - from.yMax,
                2 => from.x - r.xMax,
                _ => r.x - from.xMax,
            };
            var dc = r.center - from.center;
            float centreAlong = Vector2.Dot(dc, d);
            if (centreAlong <= 0.5f) continue;
            if (along < -0.25f * MathF.Min(Extent(from, direction), Extent(r, direction))) continue; // overlapping, not beside
            float across = MathF.Abs(d.X != 0f ? dc.Y : dc.X);
            float overlap = d.X != 0f ? Overlap(from.y, from.yMax, r.y, r.yMax) : Overlap(from.x, from.xMax, r.x, r.xMax);
            float cost = MathF.Max(0f, along) + (overlap > 0f ? across * 0.25f : across * 2f);
            if (cost < bestCost) { bestCost = cost; best = c; }
        }
        if (best is not null) focused = best;
    }

    static float Extent(RectF r, int direction) => direction < 2 ? r.height : r.width;
    static float Overlap(float a0, float a1, float b0, float b1) => MathF.Min(a1, b1) - MathF.Max(a0, b0);

    /// <summary>Left and right (up and down for a vertical slider) change a focused slider by a tenth, or by one whole step.</summary>
    static bool StepSlider(Slider s, int direction)
    {
        bool horizontalSlider = s.direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        int sign;
        if (horizontalSlider) { if (direction < 2) return false; sign = direction == 3 ? 1 : -1; if (s.direction == SliderDirection.RightToLeft) sign = -sign; }
        else { if (direction >= 2) return false; sign = direction == 0 ? 1 : -1; if (s.direction == SliderDirection.TopToBottom) sign = -sign; }
        float step = s.wholeNumbers ? 1f : (s.maxValue - s.minValue) / 10f;
        s.value += sign * step;
        return true;
    }

    /// <summary>Presses the focused element: a click at its centre.</summary>
    public void Submit()
    {
        if (focused is null || focused.destroyed) return;
        var rt = focused.GetComponent<RectTransform>();
        var c = rt is null ? Vector2.Zero : rt.screenRect.center;
        var d = submitData ??= new PointerEventData { pointerId = -1 };
        d.Clear();
        d.position = d.pressPosition = new Vector2(c.X, screenH - c.Y);
        d.pointerPress = d.rawPointerPress = focused;
        d.eligibleForClick = true;
        d.clickCount = 1;
        if (On<IPointerClickHandler>(focused) is { } click)
        {
            d.Reset();
            try { click.OnPointerClick(d); } catch (Exception e) { Guard(e, "click"); }
        }
    }

    /// <summary>A pointer over a focusable element in scope focuses it.</summary>
    void FocusFromPointer(GameObject? over)
    {
        if (over is null) return;
        if (focusScope is null && !navigationOutsideModals) return;
        var target = FocusTargetOf(over);
        if (target is not null && InScope(target)) focused = target;
    }

    /// <summary>Moves a scroll view's content so the focused element is inside its viewport.</summary>
    void ScrollIntoView(GameObject go)
    {
        ScrollRect? scroll = null;
        for (var t = go.transform.parent; t is not null && scroll is null; t = t.parent) scroll = t.gameObject.GetComponent<ScrollRect>();
        if (scroll is null || scroll.content is not { } content || !content) return;
        var view = (scroll.viewport is not null && scroll.viewport ? scroll.viewport : scroll.GetComponent<RectTransform>())?.screenRect;
        if (view is not { } v) return;
        var r = go.GetComponent<RectTransform>()!.screenRect;
        float dx = 0f, dy = 0f; // pixels, y down
        if (scroll.horizontal) { if (r.x < v.x) dx = v.x - r.x; else if (r.xMax > v.xMax) dx = v.xMax - r.xMax; }
        if (scroll.vertical) { if (r.y < v.y) dy = v.y - r.y; else if (r.yMax > v.yMax) dy = v.yMax - r.yMax; }
        if (dx == 0f && dy == 0f) return;
        var m = content.toScreen;
        float sx = MathF.Abs(m.M11) > 1e-6f ? m.M11 : 1f, sy = MathF.Abs(m.M22) > 1e-6f ? m.M22 : 1f;
        scroll.StopMovement();
        content.anchoredPosition += new Vector2(dx / sx, -dy / sy);
        scroll.onValueChanged.Invoke(scroll.normalizedPosition);
        dirty = true;
    }

    /// <summary>
    /// The focus ring: a bright frame with a soft glow around the focused element, shown once keys or the gamepad
    /// are in use (the pointer, used last, shows its own hover instead; focus still follows it).
    /// </summary>
    void DrawFocus(IGraphics g)
    {
        DrawRingsAlways(g);
        if (runtime.input.pointerLast) return;
        if (!showFocus || focused is null || focused.destroyed || !focusables.Contains(focused)) return;
        if (focused.GetComponent<RectTransform>() is not { invertible: true } rt) return;
        DrawRing(g, rt.screenRect);
    }

    readonly List<Selectable> ringsAlways = new(4);

    internal void ShowRingAlways(Selectable s)
    {
        PruneRings();
        if (!ringsAlways.Contains(s)) ringsAlways.Add(s);
    }

    /// <summary>Forgets removed controls, so a list kept across scene loads holds no dead scene alive.</summary>
    void PruneRings()
    {
        for (int i = ringsAlways.Count - 1; i >= 0; i--)
            if (ringsAlways[i].destroyed || !ringsAlways[i].showRingAlways) ringsAlways.RemoveAt(i);
    }

    /// <summary>The rings of controls that show one outside any focus scope (the only button of a panel the keys dismiss).</summary>
    void DrawRingsAlways(IGraphics g)
    {
        for (int i = ringsAlways.Count - 1; i >= 0; i--)
        {
            var s = ringsAlways[i];
            if (s.destroyed || !s.showRingAlways) { ringsAlways.RemoveAt(i); continue; }
            if (runtime.input.pointerLast || !showFocus || !s.isActiveAndEnabled || s.gameObject == focused) continue;
            if (s.GetComponent<RectTransform>() is { invertible: true } rt && s.GetComponentInParent<Canvas>() is { isShown: true }) DrawRing(g, rt.screenRect);
        }
    }

    void DrawRing(IGraphics g, RectF r)
    {
        float t = MathF.Max(2f, MathF.Round(3f * MathF.Min(screenW, screenH) / 720f));
        var glow = new Color(focusColor.r, focusColor.g, focusColor.b, 0.35f);
        g.DrawRectLines(new RectF(r.x - 2f * t, r.y - 2f * t, r.width + 4f * t, r.height + 4f * t), t, glow);
        g.DrawRectLines(new RectF(r.x - t, r.y - t, r.width + 2f * t, r.height + 2f * t), t, focusColor);
        g.DrawRect(r, new Color(1f, 1f, 1f, 0.08f));
    }
}
