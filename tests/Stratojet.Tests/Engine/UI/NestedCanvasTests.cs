/*
 * Checks how a canvas placed inside another canvas is drawn and clicked: when it is switched off,
 * when its raycaster is off or missing, and when it overrides the sorting. Build makes the menu,
 * backdrop, window and button; Drawn lists the rectangles in drawing order, and PointerProbe
 * counters tell who received a gesture. A state change is followed by a Step before Drawn is read,
 * whereas the raycaster switches are tested by the very next gesture.
 */
using System.Numerics;
using Stratojet.Engine;
using Xunit;

namespace Stratojet.Tests.Engine.UI;

public class NestedCanvasTests : EngineWorld
{
    public NestedCanvasTests() { StartHost(); host.SetScreenSize(1280, 720); }

    static readonly Vector2 Centre = new(640, 360);

    /// <summary>A menu canvas with a full-screen backdrop probe and a nested "Window" canvas holding a 200 x 100 button at the centre.</summary>
    (Canvas menu, PointerProbe backdrop, Canvas window, PointerProbe button) Build()
    {
        var menu = Ui.Canvas("Menu");
        var back = Ui.Stretch(menu, "Backdrop");
        back.With<Image>();
        var backdrop = back.With<PointerProbe>();
        var w = Ui.Stretch(menu, "Window");
        var window = w.With<Canvas>();
        var b = Ui.Element(w, "OK", new Vector2(200, 100));
        b.With<Image>();
        var button = b.With<PointerProbe>();
        return (menu, backdrop, window, button);
    }

    /// <summary>
    /// Draws the screen into a recorder. Later entries were painted later, so a position in the
    /// list tells what lies on top.
    /// </summary>
    List<RectF> Drawn()
    {
        var rec = new RecordingGraphics();
        EventSystem.current!.DrawScreen(rec);
        return rec.rects;
    }

    /// <summary>
    /// A 200 x 100 box around (640, 360) starts at 640 - 100 = 540 and 360 - 50 = 310.
    /// </summary>
    static readonly RectF ButtonPixels = new(540, 310, 200, 100);

    [Fact]
    public void A_child_canvas_switched_off_hides_its_subtree_and_takes_no_clicks()
    {
        var (_, backdrop, window, button) = Build();
        // A canvas nested deeper under the window goes with it.
        var inner = Ui.Element(window, "Inner", new Vector2(50, 50), new Vector2(300, 0));
        // With the backdrop and the OK button this makes three drawn rectangles; switching the
        // window off must remove two of them.
        inner.With<Canvas>();
        inner.With<Image>();
        host.Step();
        Assert.Equal(3, Drawn().Count);
        // An element belongs to its nearest canvas, the window, and not to the menu at the root.
        Assert.Same(window, button.GetComponent<Image>()!.canvas);

        window.enabled = false;
        host.Step();
        var drawn = Drawn();
        Assert.Single(drawn); // only the backdrop
        Assert.Equal(new RectF(0, 0, 1280, 720), drawn[0]);
        host.Gesture(1, Centre);
        // Counts cannot be negative, so a sum of 0 proves that neither a press nor a click
        // arrived.
        Assert.Equal(0, button.downs + button.clicks);
        Assert.Equal(1, backdrop.clicks); // the click reaches what is below

        window.enabled = true;
        host.Step();
        Assert.Contains(ButtonPixels, Drawn());
        host.Gesture(1, Centre);
        Assert.Equal(1, button.clicks);
        // Still 1 from the earlier click: the button now takes the gesture and nothing passes
        // through to the backdrop.
        Assert.Equal(1, backdrop.clicks);
    }

    [Fact]
    public void A_child_canvas_with_its_raycaster_off_is_drawn_but_its_clicks_stop()
    {
        var (_, backdrop, window, button) = Build();
        var raycaster = window.gameObject.AddComponent<GraphicRaycaster>();
        // Only hit detection is switched off; the canvas itself stays enabled, which is why the
        // button must still be drawn.
        raycaster.enabled = false;
        host.Step();
        Assert.Contains(ButtonPixels, Drawn());
        host.Gesture(1, Centre);
        Assert.Equal(0, button.downs + button.ups + button.clicks);
        Assert.Equal(1, backdrop.clicks);

        raycaster.enabled = true;
        host.Gesture(1, Centre);
        Assert.Equal(1, button.clicks);
    }

    [Fact]
    public void A_child_canvas_without_a_raycaster_follows_its_parent_and_one_with_its_own_does_not()
    {
        var (menu, backdrop, window, button) = Build();
        // The window has no raycaster of its own yet, so disabling the menu's stops the button as
        // well as the backdrop.
        var menuRaycaster = menu.gameObject.AddComponent<GraphicRaycaster>();
        host.Step();
        menuRaycaster.enabled = false;
        host.Gesture(1, Centre);
        Assert.Equal(0, button.clicks + backdrop.clicks);

        // Its own raycaster: the window takes clicks while the menu's surface does not.
        window.gameObject.AddComponent<GraphicRaycaster>();
        host.Gesture(1, Centre);
        Assert.Equal(1, button.clicks);
        // (100, 100) is clear of the button but on the backdrop, which belongs to the menu and so
        // stays deaf.
        host.Gesture(1, new Vector2(100, 100));
        Assert.Equal(0, backdrop.clicks);
    }

    [Fact]
    public void A_child_canvas_draws_in_place_unless_it_overrides_the_sorting()
    {
        var (_, _, window, button) = Build();
        // The window draws as part of the menu, so a HUD of order 5 covers it: the 400 x 300 cover
        // spans (440, 210) to (840, 510), around the whole button.
        var hud = Ui.Canvas("HUD", 5);
        var cover = Ui.Element(hud, "Cover", new Vector2(400, 300));
        cover.With<Image>();
        var coverProbe = cover.With<PointerProbe>();
        host.Step();
        var drawn = Drawn();
        Assert.True(drawn.IndexOf(ButtonPixels) < drawn.IndexOf(new RectF(440, 210, 400, 300)));
        host.Gesture(1, Centre);
        Assert.Equal((1, 0), (coverProbe.clicks, button.clicks));

        // With its own order of 10 the window leaves the menu's place and rises above the HUD's 5,
        // both in drawing and in taking clicks.
        window.overrideSorting = true;
        window.sortingOrder = 10;
        host.Step();
        drawn = Drawn();
        Assert.Equal(ButtonPixels, drawn[^1]);
        host.Gesture(1, Centre);
        Assert.Equal((1, 1), (coverProbe.clicks, button.clicks));
    }
}
