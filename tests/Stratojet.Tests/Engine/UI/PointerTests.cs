/*
 * Sends simulated pointers to sliders, buttons and scroll views and checks which element receives
 * each event and what it does with it. Each test builds a canvas through Ui, steps the host once
 * so that the scene is in place, plays presses and moves, and then compares values or counters.
 * Gesture plays a whole press, path and release, and its result is checked straight after;
 * PointerDown, PointerMove and PointerUp are used with Step where the state in mid-drag matters.
 * The first argument is the pointer's id, so two drags can overlap.
 */
using System.Numerics;
using Stratojet.Engine;
using Xunit;

namespace Stratojet.Tests.Engine.UI;

/// <summary>Counts the pointer events it gets, for checking where events go.</summary>
public class PointerProbe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// Counted separately because a press can end without a click; tests add counts up to prove
    /// that nothing arrived.
    /// </summary>
    public int downs, ups, clicks;
    public Vector2 lastPosition;
    public void OnPointerDown(PointerEventData e) { downs++; lastPosition = e.position; }
    public void OnPointerUp(PointerEventData e) => ups++;
    public void OnPointerClick(PointerEventData e) => clicks++;
}

public class PointerTests : EngineWorld
{
    public PointerTests() { StartHost(); host.SetScreenSize(1280, 720); }

    // The slider spans pixels 440..840 across, 340..380 down, when placed at the canvas centre.
    static float X(float normalized) => 440 + 400 * normalized;

    /// <summary>
    /// A tap must not make the slider jump. X(0.8) is 760, far from the handle at 560, and the
    /// second tap is 5 pixels off the handle's centre, which would shift the value by 5 / 400 =
    /// 0.0125 if it counted as a drag.
    /// </summary>
    [Fact]
    public void A_press_and_release_without_movement_leaves_the_slider_value()
    {
        var c = Ui.Canvas("HUD");
        var s = Ui.Slider(c, "slider", Vector2.Zero, 0.3f);
        int events = 0;
        s.onValueChanged.AddListener(_ => events++);
        host.Step();
        host.Gesture(1, new Vector2(X(0.8f), 360));   // off the handle
        host.Gesture(2, new Vector2(X(0.3f) + 5, 360)); // on the handle
        Assert.Equal(0.3f, s.value, 4);
        Assert.Equal(0, events);
    }

    [Fact]
    public void Dragging_moves_the_value_within_the_range_raises_the_event_and_the_handle_follows()
    {
        var c = Ui.Canvas("HUD");
        var s = Ui.Slider(c, "slider", Vector2.Zero, 0f, -1f, 1f);
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        host.Step();
        host.PointerDown(1, X(0.5f), 360); host.Step(); // on the handle at value 0
        // Three quarters along a range of -1 to 1 is -1 + 2 * 0.75 = 0.5. The 5 pixels of downward
        // drift must not matter to a horizontal slider.
        host.PointerMove(1, X(0.75f), 365); host.Step();
        Assert.Equal(0.5f, s.value, 3);
        Assert.Equal(X(0.75f), s.handleRect!.screenRect.center.X, 1);
        // Far outside the track the pointer still owns the drag, and the value stops at the end of
        // the range.
        host.PointerMove(1, 5000, 360); host.Step();
        Assert.Equal(1f, s.value);
        host.PointerMove(1, -5000, 360); host.Step();
        Assert.Equal(-1f, s.value);
        host.PointerUp(1, -5000, 360); host.Step();
        // One event per change and none for the release. Rounding absorbs the small float error of
        // turning pixels into a value.
        Assert.Equal(new[] { 0.5f, 1f, -1f }, seen.Select(v => MathF.Round(v, 3)));
        // Checked without rounding, so that no listener sees a value even slightly outside the
        // range.
        Assert.All(seen, v => Assert.InRange(v, -1f, 1f));
    }

    [Fact]
    public void Setting_the_value_in_code_raises_the_event_and_clamps()
    {
        var c = Ui.Canvas("HUD");
        var s = Ui.Slider(c, "slider", Vector2.Zero);
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        s.value = 0.25f;
        s.value = 0.25f; // unchanged: no event
        // Above the default maximum of 1, so listeners get 1 and not the 7 that was asked for.
        s.value = 7f;
        // Neither setting raises an event here, because the current value 1 is already whole and
        // within the wider range. After that, 3.4 is rounded to 3.
        s.wholeNumbers = true; s.maxValue = 10f;
        s.value = 3.4f;
        Assert.Equal(new[] { 0.25f, 1f, 3f }, seen);
    }

    /// <summary>
    /// The pointer ends a quarter of the way from the left in both cases. Read from the right that
    /// is 1 - 0.25 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.RightToLeft, 0.25f, 0.75f)]
    [InlineData(SliderDirection.LeftToRight, 0.25f, 0.25f)]
    public void A_reversed_slider_reads_the_value_from_the_other_end(SliderDirection dir, float at, float expected)
    {
        var c = Ui.Canvas("HUD");
        // Starting at 0.5 puts the handle in the middle, where the gesture begins, whichever way
        // the slider runs.
        var s = Ui.Slider(c, "slider", Vector2.Zero, 0.5f);
        s.direction = dir;
        host.Step();
        host.Gesture(1, new Vector2(X(0.5f), 360), new Vector2(X(at), 360));
        Assert.Equal(expected, s.value, 3);
    }

    [Fact]
    public void Two_pointers_held_on_two_sliders_both_take_effect()
    {
        var c = Ui.Canvas("HUD");
        var left = Ui.Slider(c, "throttle", new Vector2(0, 200));   // pixels 140..180 down
        var right = Ui.Slider(c, "pad", new Vector2(0, -200), 1f);  // pixels 540..580 down
        host.Step();
        // Both presses land before the same Step, and both moves before the next, so one frame has
        // to serve two pointers.
        host.PointerDown(1, X(0f), 160);
        host.PointerDown(2, X(1f), 560);
        host.Step();
        host.PointerMove(1, X(0.6f), 160);
        host.PointerMove(2, X(0.2f), 560);
        host.Step();
        Assert.Equal(0.6f, left.value, 3);
        Assert.Equal(0.2f, right.value, 3);
        // Lifting pointer 1 must end only its own drag: left stays at 0.6 while right goes on to
        // 0.4.
        host.PointerUp(1, X(0.6f), 160); host.Step();
        host.PointerMove(2, X(0.4f), 560); host.Step(); // the other pointer still drags its own slider
        Assert.Equal(0.6f, left.value, 3);
        Assert.Equal(0.4f, right.value, 3);
    }

    /// <summary>
    /// Three probes share the centre. The order 5 canvas beats the order 0 one, which rules out a;
    /// c was added after b, which rules out b.
    /// </summary>
    [Fact]
    public void A_click_reaches_only_the_topmost_handler()
    {
        var below = Ui.Canvas("Below", 0);
        var above = Ui.Canvas("Above", 5);
        var a = Ui.Element(below, "a", new Vector2(200, 200)).With<PointerProbe>();
        a.gameObject.AddComponent<Image>();
        var b = Ui.Element(above, "b", new Vector2(200, 200)).With<PointerProbe>();
        b.gameObject.AddComponent<Image>();
        // Within the top canvas, a later sibling lies over an earlier one; a picture that takes no hits does not block.
        var c = Ui.Element(above, "c", new Vector2(200, 200)).With<PointerProbe>();
        c.gameObject.AddComponent<Image>();
        var glass = Ui.Element(above, "glass", new Vector2(400, 400)).With<Image>();
        // The glass is the last sibling and covers the others, so without this it would be the
        // first thing hit.
        glass.raycastTarget = false;
        host.Step();
        host.Gesture(1, new Vector2(640, 360));
        Assert.Equal((1, 1, 1), (c.downs, c.ups, c.clicks));
        Assert.Equal(0, a.downs + a.clicks + b.downs + b.clicks);
        Assert.Equal(new Vector2(640, 360), c.lastPosition); // y up from the bottom of a 720-high screen
    }

    [Fact]
    public void A_click_on_a_child_goes_to_the_nearest_handling_ancestor()
    {
        var canvas = Ui.Canvas("HUD");
        var button = Ui.Button(canvas, "btn", new Vector2(200, 80));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // The label's image is what the pointer hits, but it has no handler, so the click has to
        // climb to the Button above it.
        Ui.Element(button, "Label", new Vector2(100, 30)).With<Image>();
        host.Step();
        host.Gesture(1, new Vector2(640, 360));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Runs the same check for the two ways to make a canvas deaf: a disabled GraphicRaycaster, or
    /// the canvas's own raycastEnabled flag.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Switching_off_a_surfaces_click_detection_stops_its_events(bool useRaycasterComponent)
    {
        var below = Ui.Canvas("Below", 0);
        var above = Ui.Canvas("Above", 1);
        var a = Ui.Element(below, "a", new Vector2(200, 200)).With<PointerProbe>();
        a.gameObject.AddComponent<Image>();
        var b = Ui.Element(above, "b", new Vector2(200, 200)).With<PointerProbe>();
        b.gameObject.AddComponent<Image>();
        if (useRaycasterComponent) above.gameObject.AddComponent<GraphicRaycaster>().enabled = false;
        else above.raycastEnabled = false;
        host.Step();
        host.Gesture(1, new Vector2(640, 360));
        Assert.Equal(0, b.downs + b.ups + b.clicks);
        Assert.Equal(1, a.clicks); // the events fall through to the surface below
        // With the lower surface deaf as well, nobody is left to receive the click, so the count
        // stays at 1.
        below.raycastEnabled = false;
        host.Gesture(1, new Vector2(640, 360));
        Assert.Equal(1, a.clicks);
    }

    [Fact]
    public void Inactive_objects_and_surfaces_get_nothing()
    {
        var canvas = Ui.Canvas("HUD");
        var p = Ui.Element(canvas, "p", new Vector2(200, 200)).With<PointerProbe>();
        p.gameObject.AddComponent<Image>();
        host.Step();
        // Tries an inactive element first, then an active element on an inactive canvas. No Step
        // separates the switch from the gesture, so hit testing has to respect the current state.
        p.gameObject.SetActive(false);
        host.Gesture(1, new Vector2(640, 360));
        p.gameObject.SetActive(true);
        canvas.gameObject.SetActive(false);
        host.Gesture(1, new Vector2(640, 360));
        Assert.Equal(0, p.downs + p.clicks);
        canvas.gameObject.SetActive(true);
        host.Gesture(1, new Vector2(640, 360));
        Assert.Equal(1, p.clicks);
    }

    [Fact]
    public void A_release_away_from_the_pressed_element_is_no_click()
    {
        var canvas = Ui.Canvas("HUD");
        var button = Ui.Button(canvas, "btn", new Vector2(200, 80));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        host.Step();
        // The 200 x 80 button covers 540..740 across and 320..400 down. (1000, 100) is outside it
        // and cancels the click, while (660, 370) is inside and keeps it.
        host.Gesture(1, new Vector2(640, 360), new Vector2(1000, 100));
        Assert.Equal(0, clicks);
        host.Gesture(1, new Vector2(640, 360), new Vector2(660, 370)); // moved but still over it
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_ignores_clicks_and_is_drawn_dimmed()
    {
        var canvas = Ui.Canvas("HUD");
        var button = Ui.Button(canvas, "btn", new Vector2(200, 80));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        button.interactable = false;
        host.Step();
        host.Gesture(1, new Vector2(640, 360));
        Assert.Equal(0, clicks);
        var img = button.GetComponent<Image>()!;
        // Dimming shows in both transparency and brightness; only the direction is checked, not an
        // exact shade.
        Assert.True(img.drawColor.a < 1f && img.drawColor.r < 1f);
        button.interactable = true;
        // Read without a Step, so the colour must follow interactable at once.
        Assert.Equal(Color.white, img.drawColor);
        host.Gesture(1, new Vector2(640, 360));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_small_move_still_clicks_a_button_in_a_scroll_view_and_a_long_one_scrolls_instead()
    {
        var canvas = Ui.Canvas("HUD");
        var view = Ui.Element(canvas, "Scroll", new Vector2(300, 300));
        view.With<Image>();
        var scroll = view.With<ScrollRect>();
        view.With<RectMask2D>();
        var contentRt = Ui.Element(view, "Content", new Vector2(300, 1000), default, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        // The anchors stretch the content across the view, so its width is the view's 300 plus
        // sizeDelta.X; 0 makes the two equal.
        contentRt.sizeDelta = new Vector2(0, 1000);
        scroll.content = contentRt;
        scroll.horizontal = false;
        // Anchored to the content's top: pixels 300..360 down while the view shows the top.
        var item = Ui.Element(contentRt, "Item", new Vector2(200, 60), new Vector2(0, -120), new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        item.With<Image>();
        var button = item.With<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        host.Step();
        // A move of 5 pixels stays a click, and the content remains at 1, which is its top end.
        host.Gesture(1, new Vector2(640, 330), new Vector2(640, 325));
        Assert.Equal(1, clicks);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
        // The pointer travels 130 pixels upwards. That turns the press into a scroll, so the
        // button must not get a click although the press began on it.
        host.Gesture(1, new Vector2(640, 330), new Vector2(640, 300), new Vector2(640, 200));
        Assert.Equal(1, clicks);
        // Moved with the pointer (100 px after the drag began), then glides on after the release and comes to rest.
        float released = contentRt.anchoredPosition.Y;
        Assert.InRange(released, 100f, 200f);
        // 600 frames are enough for the glide to die out. Velocity must end at exactly zero,
        // otherwise the content would keep creeping and the later comparison would fail.
        host.Step(600);
        Assert.True(contentRt.anchoredPosition.Y > released + 10f);
        Assert.Equal(Vector2.Zero, scroll.velocity);
        float rest = contentRt.anchoredPosition.Y;
        host.Step(10);
        Assert.Equal(rest, contentRt.anchoredPosition.Y);
    }

    [Fact]
    public void A_scroll_view_stops_and_is_positioned_by_code()
    {
        var canvas = Ui.Canvas("HUD");
        var view = Ui.Element(canvas, "Scroll", new Vector2(300, 300));
        view.With<Image>();
        var scroll = view.With<ScrollRect>();
        var contentRt = Ui.Element(view, "Content", new Vector2(0, 1000), default, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        scroll.content = contentRt;
        scroll.movementType = MovementType.Clamped;
        // The 1000 high content overhangs the 300 high view by 700, so 0 means an offset of 700,
        // 0.5 means 350 and 1 means 0. It takes effect without a Step.
        scroll.verticalNormalizedPosition = 0f; // the bottom end
        Assert.Equal(700f, contentRt.anchoredPosition.Y, 2);
        scroll.verticalNormalizedPosition = 0.5f;
        Assert.Equal(350f, contentRt.anchoredPosition.Y, 2);
        host.Step();
        host.Gesture(1, new Vector2(640, 400), new Vector2(640, 380), new Vector2(640, 300));
        // Makes sure the content really is gliding; otherwise the StopMovement check below would
        // prove nothing.
        Assert.NotEqual(Vector2.Zero, scroll.velocity);
        scroll.StopMovement();
        float y = contentRt.anchoredPosition.Y;
        host.Step(5);
        Assert.Equal(y, contentRt.anchoredPosition.Y);
        // Clamped: a long drag past the end stops at the end.
        host.Gesture(1, new Vector2(640, 400), new Vector2(640, 380), new Vector2(640, -3000));
        // Leaves time for any glide or spring back, so the offset of 700 is where the content
        // rests and not just a moment of the drag.
        host.Step(60);
        Assert.Equal(700f, contentRt.anchoredPosition.Y, 2);
    }
}
