/*
 * Runs a simulated screen and input to check that a canvas with a ModalLayer takes the pointers
 * and the back key from what lies under it, and gives them back once it is hidden. Each test
 * builds its scene, sends input through host, lets frames pass with Step and compares counters
 * that listeners and the two Behaviours raise. A canvas that is switched on or off gets a Step
 * before its effect on input is tested. Pixel positions count down from the top of a 1280 x 720
 * screen, while Ui offsets count up from the centre.
 */
using System.Numerics;
using Stratojet.Engine;
using Xunit;

namespace Stratojet.Tests.Engine.UI;

/// <summary>The game below a dialog: counts the back key as the game reads it.</summary>
public class BackKeyReader : Behaviour
{
    /// <summary>
    /// The mapped Cancel button and the raw Escape key are counted apart, because a dialog has to
    /// hide both from the game. One Escape tap with no dialog shown raises each by one.
    /// </summary>
    public int cancels, escapes;
    protected override void Update()
    {
        if (Input.GetButtonDown("Cancel")) cancels++;
        if (Input.GetKeyDown(Key.Escape)) escapes++;
    }
}

/// <summary>A dialog's owner: opens its dialog on the back key and closes it on the back key the dialog holds.</summary>
public class DialogOwner : Behaviour
{
    public Canvas? dialog;
    public ModalLayer? modal;
    public int opened, closed;
    protected override void Update()
    {
        // The test fills both fields only after AddComponent has returned, so an update without
        // them must do nothing.
        if (dialog is null || modal is null) return;
        // At most one branch runs per update. While the dialog is hidden the plain Cancel button
        // opens it; once it is enabled, only the modal's cancelPressed can close it.
        if (!dialog.enabled && Input.GetButtonDown("Cancel")) { dialog.enabled = true; opened++; }
        else if (modal.cancelPressed) { dialog.enabled = false; closed++; }
    }
}

public class ModalLayerTests : EngineWorld
{
    public ModalLayerTests() { StartHost(); host.SetScreenSize(1280, 720); }

    /// <summary>A menu button at the centre, the game reading the back key, and a hidden dialog (a canvas with a modal layer) with an OK button at the top.</summary>
    (Button menuButton, BackKeyReader game, Canvas dialog, ModalLayer modal, Button ok) Build()
    {
        var menu = Ui.Canvas("Menu");
        var menuButton = Ui.Button(menu, "Play", new Vector2(300, 100));
        var game = new GameObject("Game").AddComponent<BackKeyReader>();
        // Order 10 places the dialog over the menu, which keeps the default order.
        var dialog = Ui.Canvas("Dialog", 10);
        var modal = dialog.gameObject.AddComponent<ModalLayer>();
        modal.dimColor = new Color(0, 0, 0, 0.5f);
        var ok = Ui.Button(dialog, "OK", new Vector2(200, 80), new Vector2(0, 200));
        // Hidden before the first Step, so a test starts with the menu and the game in control and
        // shows the dialog when it needs to.
        dialog.enabled = false;
        return (menuButton, game, dialog, modal, ok);
    }

    /// <summary>
    /// OK is placed 200 units above the centre, so its pixel row is 360 - 200 = 160.
    /// </summary>
    static readonly Vector2 Centre = new(640, 360), OkPixel = new(640, 160);

    [Fact]
    public void A_shown_modal_takes_the_click_and_the_back_key_from_the_button_and_the_game_below()
    {
        var (menuButton, game, dialog, modal, ok) = Build();
        int menuClicks = 0, okClicks = 0, cancels = 0;
        menuButton.onClick.AddListener(() => menuClicks++);
        ok.onClick.AddListener(() => okClicks++);
        // This local counts the modal's own onCancel; game.cancels counts presses that got through
        // to the game.
        modal.onCancel.AddListener(() => cancels++);
        host.Step();
        host.Gesture(1, Centre);
        host.TapKey(Key.Escape);
        // The baseline: with the dialog hidden, one click and one Escape tap reach the menu button
        // and the game.
        Assert.Equal((1, 1, 1), (menuClicks, game.cancels, game.escapes));
        // Pointer 0 rests where no element lies. The same spot is tried again with the dialog up,
        // so only the modal can change the answer.
        host.PointerMove(0, 60, 700);
        host.Step();
        Assert.False(EventSystem.current!.IsPointerOverGameObject(0));

        dialog.enabled = true;
        host.Step();
        Assert.True(modal.isShown);
        host.Gesture(1, Centre);
        Assert.Equal(1, menuClicks);
        Assert.Equal(dialog.gameObject, EventSystem.current!.RaycastTop(new Vector2(640, 360)));
        // Over an empty spot the pointer is over the dialog, so the level's own pointer code leaves it alone.
        host.PointerMove(0, 60, 700);
        host.Step();
        Assert.True(EventSystem.current.IsPointerOverGameObject(0));
        // Its own buttons still work.
        host.Gesture(1, OkPixel);
        Assert.Equal(1, okClicks);
        // The back key: the dialog sees it, the game does not.
        bool seen = false;
        // Press and release are stepped apart so that cancelPressed can be read between them: it
        // is true in the frame of the press and false again one Step later.
        host.KeyDown(Key.Escape);
        host.Step();
        seen = modal.cancelPressed;
        host.KeyUp(Key.Escape);
        host.Step();
        Assert.True(seen);
        Assert.False(modal.cancelPressed);
        // The game's two counts still hold the 1 from before the dialog was shown, and onCancel
        // has fired once for this press.
        Assert.Equal((1, 1, 1), (game.cancels, game.escapes, cancels));

        dialog.enabled = false;
        host.Step();
        host.Gesture(1, Centre);
        host.TapKey(Key.Escape);
        // Menu and game each gain one after the dialog is hidden, while onCancel stays at 1
        // because a hidden modal does not take the key.
        Assert.Equal((2, 2, 2, 1), (menuClicks, game.cancels, game.escapes, cancels));
    }

    [Fact]
    public void The_back_key_that_opens_a_dialog_does_not_also_close_it()
    {
        var (_, game, dialog, modal, _) = Build();
        var owner = new GameObject("Owner").AddComponent<DialogOwner>();
        owner.dialog = dialog; owner.modal = modal;
        host.Step();
        // The owner enables the dialog during this press. If the modal then claimed the same
        // press, closed would become 1 and the dialog would be hidden again.
        host.TapKey(Key.Escape);
        Assert.True(dialog.enabled);
        Assert.Equal((1, 0), (owner.opened, owner.closed));
        host.Step(3);
        // A second, separate press, this time from the gamepad, shows that Back works as the back
        // key too and that it closes the dialog exactly once.
        host.GamepadButton(GamepadButton.Back, true); host.Step();
        host.GamepadButton(GamepadButton.Back, false); host.Step();
        Assert.False(dialog.enabled);
        Assert.Equal((1, 1), (owner.opened, owner.closed));
        Assert.Equal(1, game.cancels); // only the press that opened it
    }

    [Fact]
    public void A_modal_shown_over_a_held_slider_lets_it_go()
    {
        var (_, _, dialog, _, _) = Build();
        var slider = Ui.Slider(host.Find("Menu")!.GetComponent<Canvas>()!, "Throttle", new Vector2(0, -200));
        host.Step();
        // Pixels 440..840 across, 540..580 down.
        host.PointerDown(1, 640, 560); host.Step();
        // x 700 lies at (700 - 440) / 400 = 0.65 of the track, so the value must be past 0.55 if
        // the drag took hold.
        host.PointerMove(1, 700, 560); host.Step();
        float held = slider.value;
        Assert.True(held > 0.55f);
        Assert.True(slider.isPressed);
        dialog.enabled = true;
        host.Step();
        Assert.False(slider.isPressed);
        // The finger is still down when the modal appears. Were the slider still held, x 800 would
        // pull it towards 0.9; it must keep the value it had.
        host.PointerMove(1, 800, 560); host.Step();
        host.PointerUp(1, 800, 560); host.Step();
        Assert.Equal(held, slider.value);
    }

    [Fact]
    public void Of_two_shown_modals_the_one_on_top_holds_the_back_key_and_the_pointers()
    {
        var (_, game, dialog, modal, ok) = Build();
        // Order 20 lies over the dialog's 10, so this layer is the top modal while both are shown.
        var signIn = Ui.Canvas("SignIn", 20);
        var top = signIn.gameObject.AddComponent<ModalLayer>();
        var close = Ui.Button(signIn, "Close", new Vector2(100, 50), new Vector2(0, -200));
        dialog.enabled = true;
        int okClicks = 0, closeClicks = 0, topCancels = 0, lowCancels = 0;
        ok.onClick.AddListener(() => okClicks++);
        close.onClick.AddListener(() => closeClicks++);
        top.onCancel.AddListener(() => topCancels++);
        modal.onCancel.AddListener(() => lowCancels++);
        host.Step();
        Assert.Same(top, EventSystem.current!.topModal);
        host.Gesture(1, OkPixel);
        // Close is 200 units below the centre: 360 + 200 = 560.
        host.Gesture(1, new Vector2(640, 560));
        host.TapKey(Key.Escape);
        Assert.Equal((0, 1, 1, 0, 0), (okClicks, closeClicks, topCancels, lowCancels, game.cancels));

        // Switching off the whole object, not just its canvas, must also hand control to the modal
        // beneath, and not to the game, which still counts 0.
        signIn.gameObject.SetActive(false);
        host.Step();
        host.Gesture(1, OkPixel);
        host.TapKey(Key.Escape);
        Assert.Equal((1, 1, 1, 0), (okClicks, lowCancels, topCancels, game.cancels));
    }

    [Fact]
    public void A_modal_layer_nested_in_a_menu_canvas_blocks_the_menu_and_dims_the_screen()
    {
        var menu = Ui.Canvas("Menu");
        var play = Ui.Button(menu, "Play", new Vector2(300, 100));
        int plays = 0, oks = 0;
        play.onClick.AddListener(() => plays++);
        var window = Ui.Stretch(menu, "ConfirmationDialog");
        // The canvas is added to a child of the menu, so the modal has to block its own parent
        // canvas and not merely a separate one with a lower order.
        var surface = window.With<Canvas>();
        window.With<ModalLayer>().dimColor = new Color(0, 0, 0, 0.6f);
        var ok = Ui.Button(window, "OK", new Vector2(200, 80), new Vector2(0, 200));
        ok.onClick.AddListener(() => oks++);
        host.Step();
        var rec = new RecordingGraphics();
        EventSystem.current!.DrawScreen(rec);
        // Play, then the dimming over the whole screen, then OK on top.
        Assert.Equal(new RectF(0, 0, 1280, 720), rec.rects[1]);
        host.Gesture(1, Centre);
        host.Gesture(1, OkPixel);
        Assert.Equal((0, 1), (plays, oks));

        // Disabling only the nested canvas ends the blocking, so the same click at the centre now
        // reaches Play.
        surface.enabled = false;
        host.Step();
        host.Gesture(1, Centre);
        Assert.Equal(1, plays);
    }
}
