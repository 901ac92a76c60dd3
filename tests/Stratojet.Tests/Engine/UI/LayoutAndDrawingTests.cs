/*
 * Lays out UI elements in a running host and checks their screen rectangles, and checks drawing
 * through the calls a RecordingGraphics collects. The usual order is to set the screen size, build
 * a canvas with its elements, call host.Step so that layout catches up, and then read screenRect
 * or pass the recorder to DrawScreen. Two small behaviours support the tests: one counts calls
 * made from a scene's event lists, the other draws a label during its Update.
 * GraphicsDevice.current is static and some tests replace it, so the fixture puts the null device
 * back in Dispose.
 */
using System.Numerics;
using Stratojet.Engine;
using Xunit;

namespace Stratojet.Tests.Engine.UI;

/// <summary>A target for content event lists.</summary>
public class ClickCounter : Behaviour
{
    /// <summary>
    /// Running total of the arguments passed to Add, so a test can tell which event lists fired and
    /// how often: 2 from the button plus 10 from the slider gives 12.
    /// </summary>
    public int count;
    [ContentCallable] public void Add(int n) => count += n;
}

public class LayoutAndDrawingTests : EngineWorld
{
    /// <summary>
    /// Sets no screen size, so a test that checks pixel positions has to call SetScreenSize itself
    /// before it steps.
    /// </summary>
    public LayoutAndDrawingTests() { StartHost(); }
    /// <summary>
    /// The device is static and would outlive this instance; without the reset, a recorder
    /// installed by one test would still be current in the next.
    /// </summary>
    public override void Dispose() { GraphicsDevice.current = NullGraphics.Instance; base.Dispose(); }

    [Theory]
    [InlineData(960, 720)]   // 4:3
    [InlineData(1280, 720)]  // 16:9
    [InlineData(1680, 720)]  // 21:9
    [InlineData(2560, 1080)] // 21:9, larger
    [InlineData(640, 480)]   // 4:3, smaller
    public void Anchored_panels_keep_their_corners_at_any_aspect(int w, int h)
    {
        host.SetScreenSize(w, h);
        var c = Ui.Canvas("HUD");
        c.matchWidthOrHeight = 1f; // scale by height
        // Anchors and pivot all sit in the top-right corner, so the offset (-10, -10) leaves a
        // margin of 10 units there. At 640 x 480 the scale is 2/3, and the left edge is 640 - 210
        // * 2/3 = 500.
        var topRight = Ui.Element(c, "Panel_Right", new Vector2(200, 100), new Vector2(-10, -10), Vector2.One, Vector2.One, Vector2.One);
        var bottomLeft = Ui.Element(c, "Panel_Left", new Vector2(300, 150), new Vector2(20, 20), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // The anchors span the parent's width, so the -40 is added to that width instead of being
        // a size: the bar ends up 40 units narrower than the screen, and the centred pivot splits
        // this into 20 at each side.
        var bar = Ui.Element(c, "TopBar", new Vector2(-40, 50), new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        host.Step();
        float s = h / 720f;
        Assert.Equal(s, c.scale, 4);
        AssertRect(new RectF(w - 210 * s, 10 * s, 200 * s, 100 * s), topRight.screenRect);
        AssertRect(new RectF(20 * s, h - 170 * s, 300 * s, 150 * s), bottomLeft.screenRect);
        AssertRect(new RectF(20 * s, 0, w - 40 * s, 50 * s), bar.screenRect);
        // Elements' transforms are screen pixels with y up, as pointer positions are.
        Assert.Equal(w - 10 * s, topRight.transform.position.X, 2);
        // The pivot is the panel's top-right corner, so the transform lies 10 units below the top
        // edge. Measured upwards that is h - 10 * s, while screenRect measures y downwards from
        // the top.
        Assert.Equal(h - 10 * s, topRight.transform.position.Y, 2);
    }

    static void AssertRect(RectF expected, RectF actual)
    {
        // Compares to two decimals, because scales such as 640 x 480's 2/3 do not give exact pixel
        // values.
        Assert.Equal(expected.x, actual.x, 2);
        Assert.Equal(expected.y, actual.y, 2);
        Assert.Equal(expected.width, actual.width, 2);
        Assert.Equal(expected.height, actual.height, 2);
    }

    [Theory]
    [InlineData(1280, 720, 0f, 1f)]
    [InlineData(2560, 720, 0f, 2f)]
    [InlineData(2560, 720, 1f, 1f)]
    [InlineData(2560, 720, 0.5f, 1.41421f)]
    public void The_scale_matches_width_height_or_a_blend(int w, int h, float match, float expected)
    {
        host.SetScreenSize(w, h);
        var c = Ui.Canvas("HUD");
        // At 2560 x 720 the width ratio is 2 and the height ratio 1. A match of 0 takes the width,
        // 1 takes the height, and 0.5 gives the square root of 2, about 1.414: the blend is
        // geometric, where a plain average would give 1.5.
        c.matchWidthOrHeight = match;
        host.Step();
        Assert.Equal(expected, c.scale, 3);
    }

    [Fact]
    public void Moving_an_elements_transform_in_code_moves_it_and_it_stays_moved()
    {
        host.SetScreenSize(1280, 720);
        var c = Ui.Canvas("HUD");
        var e = Ui.Element(c, "Item", new Vector2(100, 100));
        host.Step();
        // Written after the first layout, so the next Step has to carry it over into
        // anchoredPosition instead of restoring the old place. Stepping three times shows that
        // later layouts keep it. Y points up here, so +30 moves the centre from 360 to 330 in
        // screenRect.
        e.transform.localPosition = new Vector3(-50, 30, 0);
        host.Step(3);
        Assert.Equal(new Vector2(-50, 30), e.anchoredPosition);
        Assert.Equal(new Vector2(640 - 50, 360 - 30), e.screenRect.center);
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.7f, 1f)]
    public void Fill_amounts_stay_within_0_and_1(float set, float expected)
    {
        var img = Ui.Element(Ui.Canvas("HUD"), "gauge", new Vector2(10, 10)).With<Image>();
        // The value is read back without a Step, so the limit has to hold in the property itself
        // and cannot wait for layout or drawing.
        img.fillAmount = set;
        Assert.Equal(expected, img.fillAmount);
    }

    [Fact]
    public void Fills_draw_the_filled_part_only()
    {
        host.SetScreenSize(1280, 720);
        var g = new RecordingGraphics();
        GraphicsDevice.current = g;
        var c = Ui.Canvas("HUD");
        var bar = Ui.Element(c, "bar", new Vector2(200, 20)).With<Image>();
        // The bar covers 540..740 across, so a quarter of its 200 pixels is a strip 50 wide
        // starting at 540.
        bar.type = ImageType.Filled; bar.fillMethod = FillMethod.Horizontal; bar.fillAmount = 0.25f;
        var col = Ui.Element(c, "col", new Vector2(20, 200)).With<Image>();
        // The column covers 260..460 down; the lower half starts at 360 and is 100 high.
        col.type = ImageType.Filled; col.fillMethod = FillMethod.Vertical; col.fillAmount = 0.5f;
        var dial = Ui.Element(c, "dial", new Vector2(100, 100)).With<Image>();
        // The dial's square is 590..690 by 310..410. A quarter turn from the top ends at the
        // middle of the right side, so the shape needs the corner (690, 310) as well as the two
        // edge points.
        dial.type = ImageType.Filled; dial.fillMethod = FillMethod.Radial360; dial.fillOrigin = FillOrigin.RadialTop; dial.fillAmount = 0.25f;
        host.Step();
        EventSystem.current!.DrawScreen(g);
        Assert.Equal(new[] { "rect", "rect", "fan" }, g.calls);
        AssertRect(new RectF(540, 350, 50, 20), g.rects[0]);    // from the left
        AssertRect(new RectF(630, 360, 20, 100), g.rects[1]);   // from the bottom
        // A quarter clockwise from the top: centre, top middle, top-right corner, right middle.
        var fan = g.fans[0];
        Assert.Equal(4, fan.Length);
        Assert.Equal(new Vector2(640, 360), fan[0]);
        Assert.Contains(new Vector2(640, 310), fan);
        Assert.Contains(new Vector2(690, 310), fan);
        Assert.Contains(new Vector2(690, 360), fan);
        // Counter-clockwise on the screen (y down: negative area).
        float area = 0;
        // Shoelace sum, which is twice the signed area. The Contains checks above ignore order, so
        // this is what fixes the winding: the 50 x 50 quarter gives -5000 in the expected
        // direction and +5000 in the other.
        for (int i = 0; i < fan.Length; i++) { var a = fan[i]; var b = fan[(i + 1) % fan.Length]; area += a.X * b.Y - b.X * a.Y; }
        Assert.True(area < 0);
    }

    [Fact]
    public void Drawing_follows_the_hierarchy_with_clips_and_skips_hidden_elements()
    {
        host.SetScreenSize(1280, 720);
        var g = new RecordingGraphics();
        var c = Ui.Canvas("HUD");
        var panel = Ui.Element(c, "Panel", new Vector2(300, 300));
        panel.With<Image>();
        // The mask clips the children but not the panel's own image, which is why the expected
        // calls have a rect before the push.
        panel.With<RectMask2D>();
        Ui.Element(panel, "A", new Vector2(50, 50)).With<Image>();
        var off = Ui.Element(panel, "Off", new Vector2(50, 50));
        off.With<Image>();
        // Two ways of hiding are covered: here the whole object is inactive, while \"Later\" stays
        // active with only its Image disabled. Neither may add a call.
        off.gameObject.SetActive(false);
        Ui.Element(c, "Later", new Vector2(10, 10)).With<Image>().enabled = false;
        var t = Ui.Element(c, "Caption", new Vector2(200, 40)).With<Text>();
        t.text = "Hi";
        host.Step();
        EventSystem.current!.DrawScreen(g);
        Assert.Equal(new[] { "rect", "push", "rect", "pop", "text" }, g.calls);
        // The recorder keeps clip rectangles in the same list as drawn ones. Index 0 is the
        // panel's image and index 1 the pushed clip, 300 x 300 around (640, 360); the child A
        // would be only 50 x 50.
        AssertRect(new RectF(490, 210, 300, 300), g.rects[1]);
    }

    [Fact]
    public void Texts_wrap_at_the_width_and_align()
    {
        host.SetScreenSize(1280, 720);
        var g = new RecordingGraphics();
        GraphicsDevice.current = g;
        var c = Ui.Canvas("HUD");
        var t = Ui.Element(c, "Text", new Vector2(40, 100)).With<Text>();
        // At 5.5 pixels a character, 40 pixels hold seven. \"aaa bbb\" just fits at 38.5, \"ccc\"
        // moves to the next line, and the twelve letters of the long word, having no space to
        // break at, are split 7 + 5.
        t.fontSize = 10; // 5.5 px per character when measured headless
        t.text = "aaa bbb ccc\nverylongword";
        t.alignment = TextAnchor.UpperRight;
        host.Step();
        EventSystem.current!.DrawScreen(g);
        Assert.Equal(new[] { "aaa bbb", "ccc", "verylon", "gword" }, g.texts.Select(x => x.text));
        Assert.Equal(660f, g.texts[1].at.X + 3 * 5.5f, 2); // right-aligned to the rectangle's right edge
        // With overflow allowed, only the newline in the text still breaks it. The count is read
        // without another Step, so it has to follow the changed setting at once.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(2, t.lineCount);
    }

    [Fact]
    public void A_world_space_surface_is_drawn_where_the_camera_sees_its_object()
    {
        host.SetScreenSize(1280, 720);
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -100);
        var jet = new GameObject("Jet");
        var stats = new GameObject("stats");
        // The canvas object hangs below the jet, so moving only the jet later shows that the
        // surface follows its parent: (5, 3, 0) plus the local (0, -2, 0) puts it at (5, 1, 0).
        stats.transform.SetParent(jet.transform, false);
        stats.transform.localPosition = new Vector3(0, -2, 0);
        // One canvas unit becomes 0.01 world units, so the 100-unit-wide element is one world unit
        // across. The width check at the end multiplies this by the camera's pixels per unit.
        stats.transform.localScale = new Vector3(0.01f, 0.01f, 1);
        var canvas = stats.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        stats.AddComponent<RectTransform>().sizeDelta = new Vector2(200, 40);
        var health = Ui.Element(canvas, "Health", new Vector2(100, 10));
        health.With<Image>();
        host.Step();
        var at = cam.WorldToScreenPoint(stats.transform.position);
        Assert.Equal(new Vector2(at.X, at.Y), health.screenRect.center);
        jet.transform.position = new Vector3(5, 3, 0);
        host.Step();
        at = cam.WorldToScreenPoint(stats.transform.position);
        var centre = health.screenRect.center;
        Assert.Equal(at.X, centre.X, 2);
        Assert.Equal(at.Y, centre.Y, 2);
        Assert.Equal(100 * 0.01f * cam.PixelsPerUnitAt(0, 720), health.screenRect.width, 2);
    }

    [Fact]
    public void Labels_are_drawn_in_their_frame_only()
    {
        var g = new RecordingGraphics();
        var layer = host.runtime.GetSystem<LabelLayer>()!;
        new GameObject("fps").AddComponent<FpsLabel>();
        host.Step();
        // Read from the value saved during Update, because Labels.count is already back at 0 when
        // Step returns.
        Assert.Equal(1, FpsLabel.drawnInFrame);
        Assert.Equal(0, Labels.count); // the frame is over: its labels are gone
        // Drawn between frames, so it is still waiting when the layer draws. Finding \"now\" alone
        // shows that the stepped frame's label was not carried over.
        Labels.Draw("now", new Vector2(1, 2), 12, Color.white);
        layer.DrawScreen(g);
        Assert.Equal(new[] { "now" }, g.texts.Select(x => x.text));
        Assert.Equal(new Vector2(1, 2), g.texts[0].at);
    }

    [Fact]
    public void A_button_event_list_in_content_calls_an_operation_marked_callable()
    {
        // The scene uses both accepted forms of an event list: onClick is a bare array, while
        // onValueChanged wraps its array in \"calls\". Targets are found by object name and
        // component type, so renaming ClickCounter or Add breaks this content without a compile
        // error.
        content.Write("Scenes/Menu.json", """
        { "kind": "scene", "objects": [
          { "name": "Counter", "components": [ { "type": "ClickCounter" } ] },
          { "name": "Canvas", "components": [ { "type": "Canvas", "fields": { "referenceResolution": [1280, 720] } } ],
            "children": [
              { "name": "Play", "components": [
                { "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [200, 80], "anchoredPosition": [10, 10] } },
                { "type": "Image", "fields": { "color": "#3366CC" } },
                { "type": "Button", "fields": { "onClick": [ { "target": "Counter", "component": "ClickCounter", "method": "Add", "arg": 2 } ] } } ] },
              { "name": "Volume", "components": [
                { "type": "RectTransform", "fields": { "sizeDelta": [300, 30] } },
                { "type": "Image" },
                { "type": "Slider", "fields": { "m_Value": 0.5, "onValueChanged": { "calls": [ { "target": "Counter", "component": "ClickCounter", "method": "Add", "arg": 10 } ] } } } ] }
            ] } ] }
        """);
        host.SetScreenSize(1280, 720);
        host.LoadScene("Menu");
        host.Step();
        // Play is anchored to the bottom-left corner, 10..90 up from the bottom edge, but the
        // gesture's y counts from the top, hence 680.
        host.Gesture(1, new Vector2(100, 680)); // 10..210 across, 630..710 down
        var play = host.Find("Canvas/Play")!.GetComponent<RectTransform>()!;
        Assert.Equal(new RectF(10, 630, 200, 80).ToString(), play.screenRect.ToString());
        var counter = host.Find("Counter")!.GetComponent<ClickCounter>()!;
        // Exactly 2 also shows that loading the slider's m_Value of 0.5 did not call its list,
        // which would have added 10.
        Assert.Equal(2, counter.count);
        var slider = host.Find("Canvas/Volume")!.GetComponent<Slider>()!;
        Assert.Equal(0.5f, slider.value);
        // Assigning the value runs the list immediately, without a Step. The content's fixed
        // argument 10 is passed, not the slider's value, so the count goes from 2 to 12.
        slider.value = 0.9f;
        Assert.Equal(12, counter.count);
    }
}

public class FpsLabel : Behaviour
{
    /// <summary>
    /// Static so that the test can read it without holding the component; it is overwritten on each
    /// Update.
    /// </summary>
    public static int drawnInFrame;
    readonly char[] buffer = new char[16];
    protected override void Update()
    {
        Time.frameCount.TryFormat(buffer, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        // Passes only the n characters just written, since the rest of the reused buffer may hold
        // anything left from before.
        Labels.Draw(buffer.AsSpan(0, n), new Vector2(4, 4), 14, Color.white);
        // Taken inside the frame, after this label was added, while the count still includes it.
        drawnInFrame = Labels.count;
    }
}
