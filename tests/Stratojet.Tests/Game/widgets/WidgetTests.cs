/*
 * Checks button, slider, toggle and item-selection widgets, plus one text helper, against a host
 * started afresh for each test case. A widget test builds its elements from code, usually steps a
 * frame before using them, then provokes a change and asserts on the widget's state. The provoking
 * takes two routes: Press and Release send real pointer events through the host, while the
 * multi-button and input-module tests call the widget's own methods with made-up data. Coordinates
 * therefore come in three kinds: canvas units from the centre, host pixels with y down, and event
 * positions with y up.
 */
using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;
using Stratojet.Tests.Engine.UI;
using Xunit;

namespace Stratojet.Tests.Game.Widgets;

/// <summary>The widgets on a 1280 x 720 screen canvas, driven by pointer events through the headless host.</summary>
public sealed class WidgetTests : HostedWorld
{
    readonly Canvas canvas;

    /// <summary>
    /// xUnit constructs the class once per test case, so no canvas or widget carries over between
    /// cases. The screen size must stay in step with Pixel, whose 640 and 360 are half of 1280 and
    /// 720; canvas point (300, -200) becomes pixel (940, 560).
    /// </summary>
    public WidgetTests()
    {
        StartHost().SetScreenSize(1280, 720);
        canvas = Ui.Canvas("HUD");
    }

    // Canvas positions are from the centre; the pointer's pixels are from the top-left, y down.
    static Vector2 Pixel(Vector2 canvasPos) => new(640 + canvasPos.X, 360 - canvasPos.Y);

    /// <summary>
    /// The event is followed by one frame, so asserts right after the call see its effect; that
    /// frame also counts towards any timing a test measures.
    /// </summary>
    void Press(Vector2 canvasPos) { var p = Pixel(canvasPos); host.PointerDown(0, p.X, p.Y); host.Step(); }
    void Release(Vector2 canvasPos) { var p = Pixel(canvasPos); host.PointerUp(0, p.X, p.Y); host.Step(); }

    /// <summary>
    /// The image is white before the button's first frame, and the tests expect that white back
    /// after a normal release, with red while held.
    /// </summary>
    CustomButton FireButton(Vector2 pos)
    {
        var rt = Ui.Element(canvas, "btn_Fire", new Vector2(120, 120), pos);
        rt.With<Image>().color = Color.white;
        var b = rt.With<CustomButton>();
        b.downColor = Color.red;
        b.useStartColor = true;
        return b;
    }

    /// <summary>
    /// The two gaps bracket the double-press limit: 0.25 s must count and 0.35 s must not.
    /// </summary>
    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.35f, false)]
    public void Second_press_within_the_delay_is_a_double_press_seen_after_the_callback(float gap, bool doublePress)
    {
        var b = FireButton(new Vector2(300, -200));
        var seen = new List<bool>();
        // Records the flag as it stands inside the callback. Both entries are expected to be false
        // even in the double-press case, so the flag may only turn true once the callback has
        // returned.
        b.onPointerDown = () => seen.Add(b.isDoubleClick);
        host.Step();
        Press(new Vector2(300, -200));
        Assert.True(b.isDown);
        Assert.Equal(Color.red, b.image!.color);
        Release(new Vector2(300, -200));
        Assert.False(b.isDown);
        Assert.Equal(Color.white, b.image.color);
        // One long frame fills the rest of the gap: for 0.25 s it lasts about 0.217 s, which with
        // the two earlier frames puts the second press 0.25 s after the first.
        host.Step(1, gap - 2f / 60f); // the press and release frames took 2/60 s
        Press(new Vector2(300, -200));
        Assert.Equal(doublePress, b.isDoubleClick);
        Assert.Equal(new[] { false, false }, seen);
        Release(new Vector2(300, -200));
        // After a double press the button keeps its pressed colour.
        Assert.Equal(doublePress ? Color.red : Color.white, b.image.color);
    }

    [Fact]
    public void The_first_press_is_never_a_double_press()
    {
        var b = FireButton(Vector2.Zero);
        host.Step();
        Press(Vector2.Zero);
        Assert.False(b.isDoubleClick);
    }

    [Fact]
    public void Custom_slider_reports_press_and_release_without_moving_and_moves_on_drag()
    {
        var s = Ui.Slider(canvas, "slider_Thrust", new Vector2(0, 0), 0f, -1f, 1f);
        var go = s.gameObject;
        // The plain slider is removed at once, so that CustomSlider takes over the ready-made
        // hierarchy alone. The new component starts without the old one's settings, hence the
        // range and handle being assigned again.
        EngineObject.DestroyImmediate(s);
        var cs = go.AddComponent<CustomSlider>();
        cs.minValue = -1f; cs.maxValue = 1f;
        cs.handleRect = go.transform.Find("Handle Slide Area/Handle")!.GetComponent<RectTransform>();
        var states = new List<bool>();
        cs.onPointerDown = states.Add;
        cs.onPointerUp = states.Add;
        int changes = 0;
        cs.onValueChanged.AddListener(_ => changes++);
        host.Step();
        // The press lands 100 units right of centre, away from the middle of the range where value
        // 0 sits, so a slider that jumped to the pointer would show a changed value.
        Press(new Vector2(100, 0));
        Release(new Vector2(100, 0));
        Assert.Equal(new[] { true, false }, states);
        Assert.Equal(0f, cs.value);
        Assert.Equal(0, changes);
        Assert.False(cs.isPressed);
        // Dragging still moves the value with the pointer.
        Press(new Vector2(0, 0));
        var p = Pixel(new Vector2(190, 0));
        host.PointerMove(0, p.X, p.Y);
        host.Step();
        Assert.True(cs.value > 0.8f, $"value {cs.value}");
        Assert.True(changes > 0);
    }

    /// <summary>
    /// The order Left, Up, Right matters: tests index the items with the numeric value of
    /// MultiButtonDir.
    /// </summary>
    MultiButton Multi(out CustomizationItem[] items, out List<string> clicks)
    {
        var rt = Ui.Element(canvas, "Multi", new Vector2(100, 100));
        rt.With<Image>();
        var mb = rt.With<MultiButton>();
        // A lambda cannot capture an out parameter, so the handlers write to this local list,
        // which is handed out at the end.
        var log = new List<string>();
        items = new CustomizationItem[3];
        string[] names = { "Left", "Up", "Right" };
        for (int i = 0; i < 3; i++)
        {
            var child = Ui.Element(rt, names[i], new Vector2(40, 40));
            child.With<Image>();
            var item = child.With<CustomizationItem>();
            item.cItemName = names[i];
            item.cItemClick = c => log.Add(c.cItemName);
            items[i] = item;
        }
        mb.buttons = items;
        clicks = log;
        return mb;
    }

    static PointerEventData At(float x, float yUp) => new() { position = new Vector2(x, yUp) };

    /// <summary>
    /// Measured from the click, the rows move (-120, 20), (0, 150), (0, -150), (50, 20) and (120,
    /// 0). The downward drag and the short one must leave the direction as it was.
    /// </summary>
    [Theory]
    // drag point (pixels, y up) from a click at (500, 300), the direction before, the direction after
    [InlineData(380f, 320f, MultiButtonDir.Right, MultiButtonDir.Left)]
    [InlineData(500f, 450f, MultiButtonDir.Right, MultiButtonDir.Up)]
    [InlineData(500f, 150f, MultiButtonDir.Right, MultiButtonDir.Right)]
    [InlineData(550f, 320f, MultiButtonDir.Left, MultiButtonDir.Left)]
    [InlineData(620f, 300f, MultiButtonDir.Up, MultiButtonDir.Right)]
    public void Multi_button_chooses_by_the_drag_direction_from_the_last_click(float x, float y, MultiButtonDir before, MultiButtonDir after)
    {
        var mb = Multi(out var items, out _);
        host.Step();
        mb.OnPointerClick(At(500, 300));
        Assert.Equal(new Vector2(500, 300), mb.startPos);
        // Set after the click and before the drag, so the drag alone accounts for any change; the
        // enlarged scale is checked only when the direction changed.
        mb.dir = before;
        mb.OnDrag(At(x, y));
        Assert.Equal(after, mb.dir);
        if (after != before) Assert.Equal(new Vector3(1.2f, 1.2f, 1f), items[(int)after].transform.localScale);
    }

    [Fact]
    public void Dragging_upwards_on_the_screen_selects_up_and_clicks_it()
    {
        var mb = Multi(out var items, out var clicks);
        host.Step();
        mb.dir = MultiButtonDir.Left;
        // Input pixels are y down: from (500, 420) up the screen to (500, 270) is +150 in y-up terms.
        mb.OnPointerClick(new PointerEventData { position = new Vector2(500, 720 - 420) });
        // Drops whatever the initial click logged, leaving only clicks raised by the drag and its
        // end.
        clicks.Clear();
        var p = new Vector2(500, 270);
        mb.OnDrag(new PointerEventData { position = new Vector2(p.X, 720 - p.Y) });
        mb.OnEndDrag(new PointerEventData { position = new Vector2(p.X, 720 - p.Y) });
        Assert.Equal(MultiButtonDir.Up, mb.dir);
        Assert.Equal(new[] { "Up" }, clicks);
        Assert.True(items[1].Active);
        Assert.False(items[0].Active);
        Assert.All(items, i => Assert.Equal(Vector3.One, i.transform.localScale));
    }

    [Fact]
    public void Customization_item_shows_its_item_and_unlocking_hides_padlock_and_price()
    {
        var rt = Ui.Element(canvas, "Tile", new Vector2(100, 100));
        rt.With<Image>();
        var tile = rt.With<CustomizationItem>();
        // The children are found by these names, and both images start disabled so that a later
        // enabled state must come from the tile.
        foreach (var n in new[] { "Name", "Value" }) Ui.Element(rt, n, new Vector2(80, 20)).With<Text>();
        foreach (var n in new[] { "Lock", "Active" }) Ui.Element(rt, n, new Vector2(20, 20)).With<Image>().enabled = false;
        tile.item = new Item { itemName = "Echo", value = 150f };
        host.Step();
        Assert.Equal("Echo", tile.gameObject.name);
        Assert.Equal("Echo", rt.transform.Find("Name")!.GetComponent<Text>()!.text);
        Assert.Equal("150", rt.transform.Find("Value")!.GetComponent<Text>()!.text);
        tile.Locked = true;
        Assert.True(rt.transform.Find("Lock")!.GetComponent<Image>()!.enabled);
        tile.Locked = false;
        Assert.False(rt.transform.Find("Lock")!.gameObject.activeSelf);
        Assert.False(rt.transform.Find("Value")!.gameObject.activeSelf);
        tile.Toggle();
        Assert.True(tile.Active);
        Assert.True(rt.transform.Find("Active")!.GetComponent<Image>()!.enabled);
        // With this flag set, deactivating the tile leaves the "Active" image enabled.
        tile.changeColorOnActive = true;
        tile.Active = false;
        Assert.True(rt.transform.Find("Active")!.GetComponent<Image>()!.enabled);
    }

    [Fact]
    public void Toggle_button_writes_its_option_only_on_a_click()
    {
        // The parent bears the name of the GlobalSettings option that the clicks write.
        var parent = Ui.Element(canvas, "noThrottle", new Vector2(100, 40));
        var rt = Ui.Element(parent, "Toggle", new Vector2(40, 40));
        var t = rt.With<ToggleButton>();
        GlobalSettings.noThrottle = false;
        // The option is static and outlives the test, so it is put back even when an assert fails.
        try
        {
            host.Step();
            t.ToggleOn = true;
            Assert.Equal(new Color(0, 1, 0, 1), t.color);
            Assert.False(GlobalSettings.noThrottle);
            // This click turns the toggle off and the option was already false, so only the second
            // click, which turns it on, shows a visible write.
            Press(Vector2.Zero);
            Release(Vector2.Zero);
            Assert.False(t.ToggleOn);
            Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), t.color);
            Assert.False(GlobalSettings.noThrottle);
            Press(Vector2.Zero);
            Release(Vector2.Zero);
            Assert.True(GlobalSettings.noThrottle);
        }
        finally { GlobalSettings.noThrottle = false; }
    }

    /// <summary>
    /// Index 2 is active before any turn: 90 and -90 degrees must move the choice to 0 and 1, while
    /// 180 and 20 must end on 2.
    /// </summary>
    [Theory]
    [InlineData(90f, 0)]
    [InlineData(-90f, 1)]
    [InlineData(180f, 2)]
    [InlineData(20f, 2)]
    public void Input_module_chooses_by_the_pivot_angle(float degrees, int chosen)
    {
        var rt = Ui.Element(canvas, "Dial", new Vector2(200, 200));
        rt.With<Image>();
        var pivot = Ui.Element(rt, "Pivot", new Vector2(10, 10));
        var handle = Ui.Element(pivot, "Handle", new Vector2(20, 20));
        handle.With<Image>();
        var data = rt.With<CustomInputData>();
        data.isMultiButton = true;
        data.buttons = new CustomizationItem[3];
        for (int i = 0; i < 3; i++)
        {
            var c = Ui.Element(rt, "Choice" + i, new Vector2(40, 40));
            c.With<Image>();
            data.buttons[i] = c.With<CustomizationItem>();
        }
        var m = rt.With<CustomInputModule>();
        m.handleRect = handle;
        host.Step();
        Assert.Same(data.buttons[2], data.ActiveCItem);
        // The test assigns only handleRect; toRotate is filled in by the module. Calling
        // UpdateButton directly applies the new angle without another frame.
        m.toRotate!.rotation = Rotation.Z(degrees);
        m.UpdateButton();
        Assert.Same(data.buttons[chosen], data.ActiveCItem);
        Assert.Equal(new Color(0, 1, 0, 1), data.ActiveCItem!.GetComponent<Image>()!.color);
    }

    /// <summary>
    /// Each UTF-16 unit is followed by U+0336, so three letters become six units and empty text
    /// stays empty.
    /// </summary>
    [Theory]
    [InlineData("abc", "a\u0336b\u0336c\u0336")]
    [InlineData("", "")]
    public void Strike_through_follows_every_code_unit_with_the_stroke(string text, string struck)
    {
        Assert.Equal(struck, TextTools.StrikeThrough(text));
    }
}
