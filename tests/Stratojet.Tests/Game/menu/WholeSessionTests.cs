using Stratojet.Engine;
using Stratojet.Game;
using Stratojet.Tests.Game.Menu;
using Xunit;

namespace Stratojet.Tests.Game.Menu;

/// <summary>
/// A player with one device only: moves focus with its directions (toward the element they want, as a player
/// looking at the screen would), presses with its press button and goes back with its back button. No pointer
/// event is ever sent.
/// </summary>
public sealed class OneDevicePlayer
{
    readonly HeadlessHost host;
    public readonly bool gamepad;

    public OneDevicePlayer(HeadlessHost host, bool gamepad) { this.host = host; this.gamepad = gamepad; }

    static EventSystem es => EventSystem.current!;
    public GameObject? focused => es.currentSelectedGameObject;

    void Tap(Key key, GamepadButton button)
    {
        if (gamepad) host.TapButton(button); else host.TapKey(key);
    }

    /// <summary>Waits out the short guard a newly opened screen keeps on its press keys, and its opening frames.</summary>
    public void Settle() => host.Step(40);

    public void Press() { Tap(Key.Enter, GamepadButton.South); Settle(); }
    public void Back() { Tap(Key.Escape, GamepadButton.East); Settle(); }
    public void Pause() { Tap(Key.Escape, GamepadButton.Start); Settle(); }

    /// <summary>Moves focus to the element at the path, one direction press at a time; fails when it cannot be reached.</summary>
    public void FocusTo(GameObject target)
    {
        for (int i = 0; i < 40; i++)
        {
            var f = focused;
            Assert.NotNull(f);
            if (f == target) return;
            var from = f!.GetComponent<RectTransform>()!.screenRect.center;
            var to = target.GetComponent<RectTransform>()!.screenRect.center;
            var d = to - from;
            // Along the larger offset first; when that press does not move focus, the other axis.
            bool vertical = MathF.Abs(d.Y) >= MathF.Abs(d.X);
            Step(vertical, d);
            if (focused == f) Step(!vertical, d);
            if (focused == f) Assert.Fail($"focus is stuck on '{f.name}' on the way to '{target.name}'");
        }
        Assert.Fail($"'{target.name}' was not reached");
    }

    void Step(bool vertical, System.Numerics.Vector2 d)
    {
        if (vertical) { if (d.Y > 0) Tap(Key.Down, GamepadButton.DpadDown); else Tap(Key.Up, GamepadButton.DpadUp); }
        else { if (d.X > 0) Tap(Key.Right, GamepadButton.DpadRight); else Tap(Key.Left, GamepadButton.DpadLeft); }
    }

    public void Choose(GameObject target)
    {
        FocusTo(target);
        Press();
    }
}

public sealed class WholeSessionTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_whole_session_plays_with_one_device_and_no_pointer(bool gamepad)
    {
        using var w = new MenuWorld();
        w.SavePlayer(w.Player(p => p.points = 5000));
        w.host.LoadScene("MainMenu");
        var me = new OneDevicePlayer(w.host, gamepad);
        me.Settle();
        GameObject Find(string path) => w.host.Find(path) ?? throw new InvalidOperationException($"no '{path}'");

        // The first start's sign-in offer: focused at once, answered with the press button.
        var signIn = Find("SignInWindow/Panel/Buttons/Btn_SignIn");
        Assert.Equal(signIn, me.focused);
        me.Press();
        w.host.StepUntil(() => GPGManager.IsSignedIn, 120);
        Assert.True(GPGManager.IsSignedIn);
        me.Settle();
        Assert.Equal(Find("MainMenu/Buttons/BtnNewGame"), me.focused);
        Assert.Equal(gamepad ? DesktopSession.GAMEPAD_HINTS : DesktopSession.KEYBOARD_HINTS, DesktopSession.currentHints);

        // Options: a toggle changed by its press; back.
        me.Choose(Find("MainMenu/Buttons/BtnSettings"));
        Assert.True(w.menu.settings!.GetComponent<Canvas>()!.enabled);
        me.Choose(Find("Settings/Options/general/invertSteering/Toggle"));
        Assert.True(GlobalSettings.invertSteering);
        me.Back();
        Assert.False(w.menu.settings.GetComponent<Canvas>()!.enabled);
        Assert.Equal(Find("MainMenu/Buttons/BtnSettings"), me.focused); // focus comes back where it was

        // The hangar: a locked weapon bought through its confirmation dialog; back.
        me.Choose(Find("MainMenu/Buttons/BtnCustomization"));
        var tile = w.hangar.customizationItemWeapons.First(t => t.Locked && t.item!.value <= 5000);
        me.Choose(tile.gameObject);
        Assert.True(w.DialogShown);
        var ok = Find("ConfirmationDialog/MessageWindow/Buttons/OK");
        Assert.True(me.focused!.transform.IsChildOf(Find("ConfirmationDialog").transform));
        me.Choose(ok);
        Assert.False(w.DialogShown);
        Assert.False(tile.Locked);
        Assert.Equal(tile.gameObject, me.focused); // back on the tile after the dialog
        me.Back();
        Assert.Contains(tile.item!.itemName, w.StoredPlayer()!.weaponsUnlocked!);

        // The achievements screen, and back from it.
        me.Choose(Find("MainMenu/Buttons/Row/BtnAchievements"));
        w.host.StepUntil(() => w.host.Find("AchievementsScreen") is { activeInHierarchy: true }, 60);
        var awards = w.host.Find("AchievementsScreen");
        Assert.NotNull(awards);
        me.Settle();
        Assert.True(me.focused!.transform.IsChildOf(awards!.transform));
        me.Back();
        Assert.True(w.host.Find("AchievementsScreen") is null || !w.host.Find("AchievementsScreen")!.activeInHierarchy);

        // The level list after the difficulty question; level 1.
        me.Choose(Find("MainMenu/Buttons/BtnLevelChoice"));
        me.Choose(Find("DifficultyChoice/BtnNormal"));
        Assert.True(w.menu.levelChoice!.GetComponent<Canvas>()!.enabled);
        Assert.Equal("LevelChoice", EventSystem.current!.topModal?.name);
        Assert.Equal(w.menu.levelButtons[0]!.gameObject, me.focused); // the newest level the player may fly
        me.Choose(w.menu.levelButtons[0]!.gameObject);
        Assert.True(w.host.StepUntil(() => w.ActiveScene == "Level1", 300));
        w.host.Step(30);

        // A little flying, then the pause dialog; resume with its button.
        if (gamepad) w.host.GamepadAxis(GamepadAxis.LeftY, 1f); else w.host.KeyDown(Key.W);
        w.host.Step(40);
        if (gamepad) w.host.GamepadAxis(GamepadAxis.LeftY, 0f); else w.host.KeyUp(Key.W);
        var gui = GameObject.FindObjectOfType<GUIManager>()!;
        me.Pause();
        Assert.True(gui.isDialogOpen);
        var dialog = gui.menuDialog!;
        Assert.True(me.focused!.transform.IsChildOf(dialog.transform));
        me.Choose(dialog.btnPlay!.gameObject);
        Assert.False(gui.isDialogOpen);
        Assert.Null(me.focused); // in flight the directions fly the jet, they move no focus

        // Paused again: the menu button asks first; STAY keeps the level, LEAVE goes to the menu.
        me.Pause();
        dialog = gui.menuDialog!;
        me.Choose(dialog.btnMainMenu!.gameObject);
        Assert.NotNull(QuestionDialog.open);
        Assert.Equal(QuestionDialog.open!.transform.Find("MessageWindow/Buttons/No")!.gameObject, me.focused);
        me.Press(); // STAY
        Assert.Null(QuestionDialog.open);
        Assert.Equal("Level1", w.ActiveScene);
        Assert.Equal(dialog.btnMainMenu.gameObject, me.focused);
        me.Press();
        me.Choose(QuestionDialog.open!.transform.Find("MessageWindow/Buttons/Yes")!.gameObject);
        Assert.True(w.host.StepUntil(() => w.ActiveScene == "MainMenu", 300));
        me.Settle();

        // Quit: the back button on the title screen asks, QUIT quits.
        Assert.NotNull(me.focused);
        me.Back();
        Assert.NotNull(QuestionDialog.open);
        Assert.Equal(QuestionDialog.QUIT_QUESTION, QuestionDialog.open!.transform.Find("MessageWindow/TextBox/Text")!.GetComponent<Text>()!.text);
        me.Back(); // the back button answers no
        Assert.Null(QuestionDialog.open);
        Assert.False(Application.quitRequested);
        me.Choose(Find("MainMenu/Buttons/Row/BtnQuit"));
        me.Choose(QuestionDialog.open!.transform.Find("MessageWindow/Buttons/Yes")!.gameObject);
        Assert.True(Application.quitRequested);
    }
}
