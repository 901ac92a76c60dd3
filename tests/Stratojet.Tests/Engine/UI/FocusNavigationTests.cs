/*
 * Drives keyboard, gamepad and pointer input through a headless host and checks which element has
 * focus, what a press does and what is drawn for it. Both test classes start their host in the
 * constructor with a fixed screen size, since positions are given in pixels. Tests build a canvas
 * with the Ui helpers, call Step so that it is laid out and focus settles, then send input and
 * read the EventSystem. One class compares the focused object, the other records draw calls to
 * find the focus ring and the reason line of a grey button.
 */
using System.Numerics;
using Stratojet.Engine;
using Xunit;

namespace Stratojet.Tests.Engine.UI;

/// <summary>An element that is clicked but is no selectable (a toggle image of the game's kind).</summary>
public class ClickImage : Image, IPointerClickHandler
{
    public int clicks;
    public void OnPointerClick(PointerEventData eventData) => clicks++;
}

public class FocusNavigationTests : EngineWorld
{
    /// <summary>
    /// At this size the canvas centre is (640, 360), which the pointer positions in the tests rely
    /// on.
    /// </summary>
    public FocusNavigationTests() { StartHost(); host.SetScreenSize(1280, 720); }

    EventSystem es => EventSystem.current!;
    GameObject? focused => es.currentSelectedGameObject;

    /// <summary>A 3 x 2 grid of buttons (A B C over D E F), 200 x 80, 300 apart across and 200 apart down.</summary>
    Dictionary<string, Button> Grid(Canvas c)
    {
        // Positions are offsets from the centre with y upward. E has index 4: x is -300 + 300 * 1
        // = 0 and y is 100 - 200 * 1 = -100, the middle of the lower row.
        var b = new Dictionary<string, Button>();
        string[] names = { "A", "B", "C", "D", "E", "F" };
        for (int i = 0; i < 6; i++)
            b[names[i]] = Ui.Button(c, names[i], new Vector2(200, 80), new Vector2(-300 + 300 * (i % 3), 100 - 200 * (i / 3)));
        return b;
    }

    [Theory]
    [InlineData("B", Key.Right, "C")]
    [InlineData("B", Key.Left, "A")]
    [InlineData("B", Key.Down, "E")]
    [InlineData("E", Key.Up, "B")]
    [InlineData("A", Key.Left, "A")] // nothing there: focus stays
    [InlineData("C", Key.Down, "F")]
    public void Arrows_move_focus_to_the_nearest_element_in_that_direction(string from, Key key, string to)
    {
        var b = Grid(Ui.Canvas("Menu"));
        // The step lays the buttons out; the search for a neighbour needs their places on screen.
        host.Step();
        es.SetSelectedGameObject(b[from].gameObject);
        host.TapKey(key);
        Assert.Equal(b[to].gameObject, focused);
    }

    [Fact]
    public void The_dpad_and_the_stick_move_as_the_arrows_do_and_a_held_stick_repeats()
    {
        var b = Grid(Ui.Canvas("Menu"));
        host.Step();
        Assert.Equal(b["A"].gameObject, focused); // the first element, when nothing says otherwise
        host.TapButton(GamepadButton.DpadRight);
        Assert.Equal(b["B"].gameObject, focused);
        host.GamepadAxis(GamepadAxis.LeftY, -0.9f); // stick down
        // Two frames with the stick held give one move only, since a repeat comes after a delay.
        host.Step(2);
        Assert.Equal(b["E"].gameObject, focused);
        // The stick is centred on one axis before it is pushed on the other, so the next move is a
        // fresh one to the right.
        host.GamepadAxis(GamepadAxis.LeftY, 0f);
        host.GamepadAxis(GamepadAxis.LeftX, 0.9f);
        host.Step();
        Assert.Equal(b["F"].gameObject, focused);
        host.GamepadAxis(GamepadAxis.LeftX, -0.9f);
        // F to E to D. D ends the row, so further repeats would leave focus there.
        host.Step(40); // held past the repeat delay: two steps left
        Assert.Equal(b["D"].gameObject, focused);
    }

    [Fact]
    public void Tab_and_shift_tab_cycle_and_an_explicit_neighbour_overrides_the_geometry()
    {
        var b = Grid(Ui.Canvas("Menu"));
        var nav = b["A"].gameObject.AddComponent<Navigable>();
        nav.mode = NavigationMode.Explicit;
        // By geometry the right neighbour of A is B, so reaching F shows that the explicit link
        // was used.
        nav.right = b["F"].gameObject;
        host.Step();
        host.TapKey(Key.Right);
        Assert.Equal(b["F"].gameObject, focused);
        host.TapKey(Key.Tab);
        Assert.Equal(b["A"].gameObject, focused); // wraps round
        host.KeyDown(Key.LeftShift);
        host.TapKey(Key.Tab);
        host.KeyUp(Key.LeftShift);
        Assert.Equal(b["F"].gameObject, focused);
        // With E out of navigation, Left from F passes over it to D, the next button in the row.
        b["E"].gameObject.AddComponent<Navigable>().mode = NavigationMode.None;
        host.TapKey(Key.Left);
        Assert.Equal(b["D"].gameObject, focused); // E is left out
    }

    [Theory]
    [InlineData(Key.Enter, null)]
    [InlineData(Key.Space, null)]
    [InlineData(Key.None, GamepadButton.South)]
    public void Enter_space_and_the_south_button_press_the_focused_element(Key key, GamepadButton? pad)
    {
        var c = Ui.Canvas("Menu");
        var b = Grid(c);
        // Lies below the grid and is not a Button, to show that a press also reaches elements that
        // merely handle clicks.
        var toggleImage = Ui.Element(c, "Toggle", new Vector2(60, 60), new Vector2(0, -300)).With<ClickImage>();
        int clicks = 0;
        b["A"].onClick.AddListener(() => clicks++);
        // Disabled so that Right from A must pass over B and land on C.
        b["B"].interactable = false;
        host.Step();
        // Uses the gamepad button if the row gives one and the key otherwise; the pad row passes
        // Key.None, which is never tapped.
        void Press() { if (pad is { } p) host.TapButton(p); else host.TapKey(key); }
        Press();
        Assert.Equal(1, clicks);
        host.TapKey(Key.Right);
        Assert.Equal(b["C"].gameObject, focused); // a button that is not interactable takes no focus
        es.SetSelectedGameObject(toggleImage.gameObject);
        Press();
        Assert.Equal(1, toggleImage.clicks); // a plain click handler is pressed as well
    }

    [Fact]
    public void A_modal_keeps_focus_inside_it_takes_its_default_and_gives_focus_back_when_it_closes()
    {
        var menu = Ui.Canvas("Menu");
        var b = Grid(menu);
        var dialog = Ui.Canvas("Dialog", 10);
        dialog.gameObject.AddComponent<ModalLayer>();
        var ok = Ui.Button(dialog, "OK", new Vector2(200, 80), new Vector2(-150, 0));
        var cancel = Ui.Button(dialog, "Cancel", new Vector2(200, 80), new Vector2(150, 0));
        // Cancel comes second in the dialog, so focus on it is due to isDefault and not to the
        // order.
        cancel.gameObject.AddComponent<Navigable>().isDefault = true;
        // The dialog starts closed, which lets the menu take focus first. E is chosen next because
        // it is not the menu's first element, so the return to it at the end cannot be mistaken
        // for a fresh default.
        dialog.enabled = false;
        host.Step();
        es.SetSelectedGameObject(b["E"].gameObject);
        dialog.enabled = true;
        host.Step();
        Assert.Equal(cancel.gameObject, focused);
        // Up and Down have nowhere to go inside the dialog, while the menu's buttons lie in those
        // directions; the two Tabs go round its two buttons.
        foreach (var k in new[] { Key.Up, Key.Down, Key.Right, Key.Tab, Key.Tab, Key.Left })
        {
            host.TapKey(k);
            Assert.True(focused == ok.gameObject || focused == cancel.gameObject, $"{k} took focus out of the dialog to {focused?.name}");
        }
        // The press keys wait a moment after a dialog opens, so a press meant for the game does not answer it.
        int oks = 0;
        ok.onClick.AddListener(() => oks++);
        es.SetSelectedGameObject(ok.gameObject);
        // Twenty frames let the guard time after opening run out, so Enter counts.
        host.Step(20);
        host.TapKey(Key.Enter);
        Assert.Equal(1, oks);
        dialog.enabled = false;
        host.Step();
        Assert.Equal(b["E"].gameObject, focused);
    }

    [Fact]
    public void A_press_right_after_a_dialog_opens_does_not_answer_it()
    {
        var dialog = Ui.Canvas("Dialog", 10);
        dialog.gameObject.AddComponent<ModalLayer>();
        var ok = Ui.Button(dialog, "OK", new Vector2(200, 80));
        int oks = 0;
        ok.onClick.AddListener(() => oks++);
        dialog.enabled = false;
        host.Step();
        dialog.enabled = true;
        host.Step();
        // One frame after opening the guard still holds, so this press is swallowed and not kept
        // for later.
        host.TapKey(Key.Space);
        Assert.Equal(0, oks);
        // Turns the guard time into frames at 60 a second, with one more to be past the end. A
        // guard of 0.25 s would give 15 + 1 = 16 steps.
        host.Step((int)(EventSystem.PressGuardSeconds * 60) + 1);
        host.TapKey(Key.Space);
        Assert.Equal(1, oks);
    }

    [Fact]
    public void The_mouse_moving_over_an_element_focuses_it_so_pointer_and_focus_agree()
    {
        var menu = Ui.Canvas("Menu");
        var b = Grid(menu);
        var dialog = Ui.Canvas("Dialog", 10);
        dialog.gameObject.AddComponent<ModalLayer>();
        var ok = Ui.Button(dialog, "OK", new Vector2(200, 80), new Vector2(0, -300));
        dialog.enabled = false;
        host.Step();
        // C sits at offset (300, 100), which is 640 + 300 and 360 - 100 on a screen whose y grows
        // downward.
        host.PointerMove(0, 940, 260); // over C
        host.Step();
        Assert.Equal(b["C"].gameObject, focused);
        // The arrow goes on from where the pointer put the focus, so both devices share one focus.
        host.TapKey(Key.Left);
        Assert.Equal(b["B"].gameObject, focused);
        dialog.enabled = true;
        host.Step();
        host.PointerMove(0, 340, 260); // over A, below the dialog: focus stays in the dialog
        host.Step();
        Assert.Equal(ok.gameObject, focused);
    }

    [Fact]
    public void Left_and_right_change_a_focused_slider_and_a_scroll_view_follows_focus()
    {
        var c = Ui.Canvas("Menu");
        var slider = Ui.Slider(c, "Volume", new Vector2(0, 250), 0.5f);
        var view = Ui.Element(c, "View", new Vector2(400, 200), new Vector2(0, -100));
        view.With<RectMask2D>();
        var scroll = view.With<ScrollRect>();
        scroll.horizontal = false;
        var content = Ui.Element(view, "Content", new Vector2(400, 1000), Vector2.Zero, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        scroll.content = content;
        scroll.movementType = MovementType.Unrestricted;
        var rows = new List<Button>();
        for (int i = 0; i < 10; i++)
        {
            // Row i is placed 50 + 100 * i below the top of the content. Row 6 is 650 down while
            // the view shows 200, so it can be seen only if the view has scrolled after the focus.
            var row = Ui.Element(content, "Row" + i, new Vector2(380, 80), new Vector2(0, -50 - 100 * i), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
            row.With<Image>();
            rows.Add(row.With<Button>());
        }
        host.Step();
        es.SetSelectedGameObject(slider.gameObject);
        host.TapKey(Key.Right);
        // One press changes the value by 0.1: 0.5 to 0.6, then two presses left to 0.4.
        Assert.Equal(0.6f, slider.value, 3);
        host.TapKey(Key.Left);
        host.TapKey(Key.Left);
        Assert.Equal(0.4f, slider.value, 3);
        Assert.Equal(slider.gameObject, focused); // left and right stay on the slider
        host.TapKey(Key.Down);
        Assert.Equal(rows[0].gameObject, focused);
        for (int i = 0; i < 6; i++) host.TapKey(Key.Down);
        Assert.Equal(rows[6].gameObject, focused);
        host.Step();
        var r = rows[6].rectTransform.screenRect;
        var v = view.screenRect;
        // Half a pixel of slack on both edges allows for rounding in the scroll position.
        Assert.True(r.y >= v.y - 0.5f && r.yMax <= v.yMax + 0.5f, $"row 6 at {r.y}..{r.yMax} is outside the view {v.y}..{v.yMax}");
    }

    [Fact]
    public void Gamepad_east_is_the_back_key_of_a_modal_and_a_capturing_prompt_takes_the_keys()
    {
        var dialog = Ui.Canvas("Dialog", 10);
        var modal = dialog.gameObject.AddComponent<ModalLayer>();
        var ok = Ui.Button(dialog, "OK", new Vector2(200, 80));
        int cancels = 0, oks = 0;
        modal.onCancel.AddListener(() => cancels++);
        ok.onClick.AddListener(() => oks++);
        // Waits out the guard after the dialog opens, so that later presses fail or succeed for
        // their own reasons.
        host.Step(30);
        host.TapButton(GamepadButton.East);
        Assert.Equal(1, cancels);
        // A static switch, so the finally block must turn it off or later tests would get no keys.
        // While it is on, neither confirm nor back reaches the dialog and both counts stay as they
        // were.
        Input.captureKeys = true;
        try
        {
            host.TapKey(Key.Enter);
            host.TapButton(GamepadButton.East);
            host.TapKey(Key.Escape);
            Assert.Equal(0, oks);
            Assert.Equal(1, cancels);
        }
        finally { Input.captureKeys = false; }
    }

    [Fact]
    public void The_last_device_used_is_known_and_gamepad_connections_are_told_once()
    {
        host.Step();
        Assert.Equal(InputDevice.Keyboard, Input.lastDevice);
        host.TapButton(GamepadButton.South);
        Assert.Equal(InputDevice.Gamepad, Input.lastDevice);
        host.TapKey(Key.A);
        Assert.Equal(InputDevice.Keyboard, Input.lastDevice);
        host.GamepadAxis(GamepadAxis.LeftX, 0.9f);
        host.Step();
        Assert.Equal(InputDevice.Gamepad, Input.lastDevice);
        // The pad goes away while its stick is still pushed, without a release event, so the axis
        // must be cleared by the removal itself.
        host.GamepadConnection(false);
        host.Step();
        Assert.True(Input.gamepadRemovedThisFrame);
        Assert.Equal(0f, Input.GetGamepadAxis(GamepadAxis.LeftX)); // a removed pad holds nothing
        host.Step();
        // The flag holds for one frame, so code that wants to react to a removal must look at it
        // in each frame.
        Assert.False(Input.gamepadRemovedThisFrame);
        host.GamepadConnection(true);
        host.Step();
        Assert.True(Input.gamepadConnectedThisFrame);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_is_a_click()
    {
        var c = Ui.Canvas("Menu");
        var b = Ui.Button(c, "Music", new Vector2(200, 80));
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        host.Step();
        for (int i = 0; i < 6; i++)
        {
            // Down and up are queued before the step, so the button sees both in the same frame.
            // The point is the screen's centre, where the button lies by default.
            host.PointerDown(0, 640, 360);
            host.PointerUp(0, 640, 360);
            host.Step();
        }
        Assert.Equal(6, clicks);
        // The same for a key tapped between two frames (the window queues both).
        host.KeyDown(Key.Enter);
        host.KeyUp(Key.Enter);
        host.Step();
        // The clicked button still has focus, so Enter presses it for the seventh click.
        Assert.Equal(7, clicks);
    }
}

/// <summary>
/// Looks at what DrawScreen sends to a RecordingGraphics, since the reason line and the ring show
/// only in the draw calls.
/// </summary>
public class FocusDrawingTests : EngineWorld
{
    public FocusDrawingTests() { StartHost(); host.SetScreenSize(1024, 768); }

    /// <summary>
    /// Strict comparisons mean that boxes sharing just an edge do not overlap: one ending at 100
    /// and one starting at 100 give false.
    /// </summary>
    static bool Overlaps(RectF a, RectF b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    [Theory]
    [InlineData("nothing near", false, true)]
    [InlineData("a button just below", true, false)]
    public void A_grey_buttons_reason_line_lies_under_it_unless_it_would_cover_the_next_button(string what, bool neighbour, bool under)
    {
        var c = Ui.Canvas("Menu");
        var grey = Ui.Button(c, "Repair", new Vector2(200, 60), new Vector2(0, 0));
        grey.SetUsable(false, "Health is full: nothing to repair.");
        // The centres are 75 apart and both buttons 60 high, which leaves a gap of 15 between
        // them, too little for the line below the grey button.
        var next = neighbour ? Ui.Button(c, "Video", new Vector2(300, 60), new Vector2(0, -75)) : null;
        host.Step();
        host.TapKey(Key.W);                        // keys in use: the focused grey button says why
        es.SetSelectedGameObject(grey.gameObject);
        host.Step();
        var g = new RecordingGraphics();
        es.DrawScreen(g);
        var line = Assert.Single(g.texts, t => t.text.StartsWith("Health is full", StringComparison.Ordinal));
        var own = grey.rectTransform.screenRect;
        var m = g.MeasureText(line.text, line.size, FontStyle.Normal);
        // The recorder keeps the text's upper left corner, so its box is built from the measured
        // size.
        var box = new RectF(line.at.X, line.at.Y, m.X, m.Y);
        Assert.False(Overlaps(box, own), what);
        if (next != null) Assert.False(Overlaps(box, next.rectTransform.screenRect), what);
        // With y growing downward, the line is under the button when its top is at or past the
        // button's lower edge.
        Assert.Equal(under, box.y >= own.yMax);
    }

    EventSystem es => EventSystem.current!;

    [Fact]
    public void A_button_that_shows_its_ring_always_has_it_on_a_screen_that_focuses_nothing_while_keys_are_in_use()
    {
        var c = Ui.Canvas("Flight");
        var ok = Ui.Button(c, "Ok", new Vector2(160, 60));
        es.navigationOutsideModals = false;
        host.Step();
        // Draws into a new recorder each time, so earlier frames do not add to the count; a ring
        // shows up as calls named lines.
        int Rings() { var g = new RecordingGraphics(); es.DrawScreen(g); return g.calls.Count(k => k == "lines"); }
        host.TapKey(Key.W);
        Assert.Null(es.currentSelectedGameObject);
        Assert.Equal(0, Rings());
        ok.showRingAlways = true;
        host.Step();
        Assert.True(Rings() > 0);
        host.PointerMove(0, 10, 10);
        host.Step();
        Assert.Equal(0, Rings());                  // the pointer in use: no ring
        // Puts keys back in use before hiding the canvas, so that the missing ring is due to the
        // canvas and not to the pointer.
        host.TapKey(Key.W);
        c.enabled = false;
        host.Step();
        Assert.Equal(0, Rings());                  // the panel hidden: no ring
    }
}
