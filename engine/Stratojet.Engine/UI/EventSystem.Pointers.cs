/*
 * Routes each pointer's state for the frame to the handlers on interface objects.
 * DispatchInterface first lays out, which the hit test relies on for the entry list and screen
 * height, then sends each pointer through Process and lastly runs ProcessHover. Process finds the
 * pointer's slot and drives Press, Hover, Drag and Release, which all work on that slot's reused
 * PointerEventData. The arrays pointerData, pointerIds and tracked run in parallel by slot, and
 * tracked marks a held pointer. The mouse without a held press lives in hoverData instead.
 */
using System.Numerics;

namespace Stratojet.Engine;

/// <summary>Pointer routing: hits under a pointer, then press, drag, release, click and hover events to their handlers.</summary>
public sealed partial class EventSystem
{
    // ---------------------------------------------------------------- hits

    /// <summary>The topmost pointer target under a screen point (pixels, y up), or null.</summary>
    public GameObject? RaycastTop(Vector2 screenYUp)
    {
        // Clip rectangles are tested in pixels with y down, while Graphic.Raycast takes y up. On a
        // screen 720 high, y 700 becomes 20 here.
        var pixel = new Vector2(screenYUp.X, screenH - screenYUp.Y);
        // DrawScreen draws the list from first to last, so walking it backwards meets the topmost
        // element first.
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            // A shown modal layer: nothing below it is hit; the pointer is over the layer.
            if (e.kind == EntryKind.Modal)
            {
                if (e.modal!.isActiveAndEnabled && !e.modal.destroyed && e.canvas.isShown) return e.modal.gameObject;
                continue;
            }
            // Clip markers need no stack here, because each graphic's entry carries its own clip
            // rectangle.
            if (e.kind != EntryKind.Graphic) continue;
            var g = e.graphic!;
            if (!g.raycastTarget || !g.isActiveAndEnabled) continue;
            if (e.clipped && !e.clip.Contains(pixel)) continue;
            if (!g.Raycast(screenYUp)) continue;
            // A graphic on a canvas that takes no pointers lets the search go on to what lies
            // below it.
            if (!e.canvas.isShown || !e.canvas.receivesPointers) continue;
            return g.gameObject;
        }
        return null;
    }

    /// <summary>Whether a pointer (0 the mouse, 1 and up touches) is over an element that takes hits.</summary>
    public bool IsPointerOverGameObject(int pointerId = 0)
    {
        // Asks without creating, so a query uses up no slot. A held pointer answers from its own
        // last hit, an unheld mouse from hoverData, and an unheld touch gives false.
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
                // A handler on the modal layer's own object is still found, since modalRoot stops
                // the climb only after all its components were looked at.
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
        // Stored press, drag and hover objects can be destroyed or deactivated between events. The
        // caller then gets null and skips the call.
        if (go is null || go.destroyed || !go.activeInHierarchy_) return null;
        var comps = go.components;
        for (int i = 1; i < comps.Count; i++)
            if (comps[i] is T h && comps[i] is Behaviour b && b.isActiveAndEnabled) return h;
        return null;
    }

    /// <summary>
    /// Handler exceptions end here, so the caller carries on with its own state changes after a
    /// handler throws.
    /// </summary>
    static void Guard(Exception e, string what) => ErrorReporter.Report(e, "Pointer event " + what);

    // ---------------------------------------------------------------- pointers

    int Slot(int id, bool create)
    {
        // The null test matters: pointerIds starts as zeros, which is also the mouse's id, so an
        // empty slot would otherwise pass for the mouse.
        for (int i = 0; i < MaxPointers; i++) if (pointerData[i] is not null && pointerIds[i] == id) return i;
        if (!create) return -1;
        for (int i = 0; i < MaxPointers; i++)
        {
            if (pointerData[i] is null) { pointerData[i] = new PointerEventData { pointerId = id }; pointerIds[i] = id; return i; }
        }
        // All slots used: take one that is not held.
        for (int i = 0; i < MaxPointers; i++)
            if (!tracked[i]) { pointerIds[i] = id; pointerData[i]!.pointerId = id; pointerData[i]!.Clear(); return i; }
        // Every slot is held, so Process drops this pointer.
        return -1;
    }

    Vector2 YUp(Vector2 pixel) => new(pixel.X, screenH - pixel.Y);

    void Process(in PointerState p)
    {
        // Only a press creates a slot; a pointer that has none is ignored until then.
        int slot = Slot(p.id, p.pressedThisFrame);
        if (slot < 0) return;
        var d = pointerData[slot]!;
        if (p.pressedThisFrame)
        {
            if (tracked[slot]) Release(d); // a press without a seen release
            tracked[slot] = true;
            // The mouse's hover state passes to its press and back on release, so enter and exit come once each.
            if (p.id == 0 && hoverData is not null) { d.pointerEnter = hoverData.pointerEnter; hoverData.pointerEnter = null; }
            // Pressing at the press position and then moving to the current one keeps motion
            // within a single frame. Pressed at (100, 100) and now at (130, 100), the pointer gets
            // a delta of (30, 0) and may start a drag at once.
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
            // Runs after the move above, so the release is judged by what lies under the final
            // position.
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
        // Clear leaves pointerEnter alone, so the hover state Process handed over survives and the
        // Hover call below sends no second enter.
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
        // Looked up apart from the press, so a button can own the press while an ancestor scroll
        // view owns the drag.
        var drag = Handler<IDragHandler>(hit);
        d.pointerDrag = drag is null ? null : ((Component)drag).gameObject;
        // Must follow Clear, which turns useDragThreshold back on, and precede Drag, which reads
        // it; the handler can switch it off in between.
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
            // Compares squares to avoid a root. With a shorter screen side of 1440 and the default
            // of 10, the threshold is 20, so a move of (12, 16) gives 400 and just starts the
            // drag.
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
                // With no pressed object left, Release sends neither a second up nor a click.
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
        // A click needs the release to resolve to the very object that took the press. If a child
        // took it with a down handler and only its parent handles clicks, none is sent. Up comes
        // first, then click, then the end of the drag.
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
        // Going from C in A/B/C to D in A/D, the common ancestor is A: C and B get exit, D gets
        // enter, and A hears nothing.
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
        // With one side null there is nothing shared, so Hover walks the other side's whole chain
        // up to its root.
        if (a is null || b is null) return null;
        for (var x = a.transform; x is not null; x = x.parent)
            if (b.transform.IsChildOf(x)) return x;
        return null;
    }

    /// <summary>The mouse hovering without a button held: enter and exit only.</summary>
    void ProcessHover()
    {
        var mp = Input.mousePosition;
        // Hover stays off until the mouse position first differs from its starting value, so an
        // unmoved mouse hovers over nothing.
        if (!mouseSeen) { if (mp == lastMouse) return; mouseSeen = true; }
        int s = Slot(0, false);
        // A held mouse press owns the hover state until Process hands it back.
        if (s >= 0 && tracked[s]) return;
        hoverData ??= new PointerEventData { pointerId = 0 };
        var pos = YUp(mp);
        hoverData.delta = pos - hoverData.position;
        hoverData.position = pos;
        // Cast again even when the mouse rests, so enter and exit also follow elements that
        // appear, move or vanish beneath it.
        var hit = RaycastTop(pos);
        hoverData.pointerCurrentRaycast = new RaycastResult { gameObject = hit, screenPosition = pos };
        Hover(hoverData, hit);
        lastMouse = mp;
    }
}
