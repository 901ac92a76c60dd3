/*
 * Checks desktop habits of the game: pausing on focus or gamepad loss, muting in the background,
 * option toggles, device prompts, key rebinding, window sizes and volumes. LevelRig serves the
 * tests inside a level and MenuWorld those on the main menu. Events are injected through the host,
 * and results are read from static state such as DesktopSession, DesktopOptions, KeyMap and
 * AudioDevice, or from the texts on screen. Preferences connect the two sides, so several tests
 * set or reload them to prove that a choice is really stored.
 */
using Stratojet.Engine;
using Stratojet.Game;
using Stratojet.Tests.Game.Level;
using Stratojet.Tests.Game.Menu;
using Xunit;

namespace Stratojet.Tests.Game.Level;

public sealed class DesktopConventionTests
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_level_pauses_when_the_window_loses_the_focus_unless_the_option_is_off(bool option, bool pauses)
    {
        using var rig = new LevelRig();
        // The preference is written after the level has loaded, so it has to be read when the
        // focus is lost and not cached at start.
        Prefs.SetInt(DesktopOptions.PauseOnFocusLossKey, option ? 1 : 0);
        rig.host.Step(5);
        Assert.False(rig.gui.isDialogOpen);
        rig.host.SetFocused(false);
        rig.host.Step();
        Assert.Equal(pauses, rig.gui.isDialogOpen);
        if (pauses) Assert.Equal(Globals.PAUSE_MENU, rig.Title);
        rig.host.SetFocused(true);
        rig.host.Step();
        Assert.Equal(pauses, rig.gui.isDialogOpen); // coming back, the player resumes themselves
    }

    [Fact]
    public void A_gamepad_removed_in_a_level_pauses_it_and_is_told_by_a_notice()
    {
        using var rig = new LevelRig();
        rig.host.GamepadConnection(true);
        rig.host.Step(5);
        Assert.Equal(DesktopSession.GAMEPAD_CONNECTED, DesktopSession.currentNotice);
        Assert.False(rig.gui.isDialogOpen);
        rig.host.GamepadConnection(false);
        rig.host.Step();
        Assert.True(rig.gui.isDialogOpen);
        Assert.Equal(DesktopSession.GAMEPAD_REMOVED, DesktopSession.currentNotice);
        // The division turns the notice's lifetime into steps and the cast drops any fraction, so
        // two extra steps carry it past the end.
        rig.host.Step((int)(DesktopSession.NoticeSeconds / LevelRig.Step) + 2);
        Assert.Equal("", DesktopSession.currentNotice);
    }

    [Fact]
    public void Quiet_in_the_background_mutes_every_sound_while_the_window_is_away()
    {
        using var w = new MenuWorld();
        w.Open();
        // Storing 1 first gives the toggle a known start, so the next call turns the option off
        // and the one after it on, whatever the default is.
        Prefs.SetInt(DesktopOptions.MuteInBackgroundKey, 1);
        w.menu.GetComponent<DesktopOptions>()!.ToggleMuteInBackground(); // off
        w.host.SetFocused(false);
        Assert.Equal(1f, AudioDevice.masterVolume);
        w.menu.GetComponent<DesktopOptions>()!.ToggleMuteInBackground(); // on, while away
        // The option is switched on with the focus already gone, so it must act at once and not
        // wait for the next focus change.
        Assert.Equal(0f, AudioDevice.masterVolume);
        w.host.SetFocused(true);
        Assert.Equal(1f, AudioDevice.masterVolume);
    }

    [Fact]
    public void Toggles_that_are_off_show_no_check_mark()
    {
        using var w = new MenuWorld();
        w.Open();
        // The list mixes options that start off with ones that start on, so a check mark that is
        // always shown or always hidden fails on one of them.
        foreach (var (option, on) in new[] { ("general/invertSteering", false), ("general/noThrottle", false), ("general/autoThrottle", true), ("other/menuMusic", true) })
        {
            var toggle = w.menu.settings!.transform.Find("Options/" + option + "/Toggle")!.GetComponent<ToggleButton>()!;
            var check = toggle.transform.GetChild(0).GetComponent<Image>()!;
            Assert.Equal(on, toggle.ToggleOn);
            Assert.Equal(on, check.enabled);
            // A click must flip the mark along with the state. The mark is tested through the
            // image's enabled flag, as the object itself may stay active.
            toggle.OnPointerClick(new PointerEventData());
            Assert.Equal(!on, check.enabled);
        }
    }

    [Fact]
    public void Prompts_follow_the_device_used_last()
    {
        using var w = new MenuWorld();
        var menu = w.Open();
        var keys = menu.settings!.transform.Find("Desktop/Keys")!.GetComponent<Text>()!;
        var options = menu.GetComponent<DesktopOptions>()!;
        w.host.TapKey(Key.Down);
        Assert.Equal(DesktopSession.KEYBOARD_HINTS, DesktopSession.currentHints);
        options.StartRebinding();
        w.host.Step();
        Assert.Contains("(Esc keeps", keys.text, StringComparison.Ordinal);
        // The push is held for one frame and then returned to 0, so a change of prompts must
        // outlast the moment the stick is deflected.
        w.host.GamepadAxis(GamepadAxis.LeftX, 0.9f); // a stick push switches to the gamepad's prompts, and binds nothing
        w.host.Step();
        w.host.GamepadAxis(GamepadAxis.LeftX, 0f);
        w.host.Step();
        Assert.Equal(DesktopSession.GAMEPAD_HINTS, DesktopSession.currentHints);
        Assert.Contains("(B keeps", keys.text, StringComparison.Ordinal);
        // Index 0 is still the action being asked for, so the stick push did not count as an
        // answer.
        Assert.Equal(0, options.rebinding);
        Assert.Equal("LT", KeyMap.Prompt(FlightAction.Repair));
        w.host.TapKey(Key.Escape);
        Assert.Equal("R", KeyMap.Prompt(FlightAction.Repair));
    }

    /// <summary>
    /// While a rebinding runs, options.rebinding is the index of the action waiting for input and
    /// Input.captureKeys keeps the menu from reacting. An accepted key or button binds and moves on
    /// by one: Down takes index 0, Enter index 1 and RightStick index 2. Ending it sets the index
    /// to -1 and releases the capture.
    /// </summary>
    [Fact]
    public void Rebinding_takes_keys_and_gamepad_buttons_and_nothing_else_hears_them()
    {
        using var w = new MenuWorld();
        var menu = w.Open();
        w.host.Find("SignInWindow")?.SetActive(false);
        var options = menu.GetComponent<DesktopOptions>()!;
        menu.Settings();
        w.host.Step(30);
        var rebind = menu.settings!.transform.Find("Desktop/BtnRebind")!.gameObject;
        // The button is given the focus so that Enter presses it. It also becomes the reference
        // for showing that Down, while captured, does not move the selection.
        EventSystem.current!.SetSelectedGameObject(rebind);
        w.host.TapKey(Key.Enter); // the press on the button opens the prompt and binds nothing itself
        Assert.Equal(0, options.rebinding);
        Assert.True(Input.captureKeys);
        w.host.TapKey(Key.Down); // bound, and focus does not move
        Assert.Equal(Key.Down, KeyMap.Get(FlightAction.ThrottleUp, 0));
        Assert.Equal(rebind, EventSystem.current.currentSelectedGameObject);
        w.host.TapKey(Key.Enter); // bound, the button is not pressed again
        Assert.Equal(Key.Enter, KeyMap.Get(FlightAction.ThrottleDown, 0));
        Assert.Equal(2, options.rebinding);
        w.host.TapButton(GamepadButton.RightStick);
        Assert.Equal(GamepadButton.RightStick, KeyMap.GetButton(FlightAction.SteerLeft));
        w.host.TapButton(GamepadButton.East); // the back button ends it; the settings stay open
        Assert.Equal(-1, options.rebinding);
        Assert.False(Input.captureKeys);
        // East would also close the settings if the menu heard it, so the open canvas shows that
        // the prompt consumed the press.
        Assert.True(menu.settings.GetComponent<Canvas>()!.enabled);
        KeyMap.Reset();
        Assert.Equal(GamepadButton.RightStick, KeyMap.GetButton(FlightAction.SteerLeft)); // stored
        // The new button appears beside the keys A and Left, so binding a gamepad button leaves
        // the keyboard bindings of the action alone.
        Assert.Contains("Steer left: A / Left  |  RS", DesktopOptions.KeysText(-1), StringComparison.Ordinal);
    }

    [Fact]
    public void Window_sizes_fit_the_monitor_and_the_window_itself_updates_the_options()
    {
        using var w = new MenuWorld();
        var menu = w.Open();
        // The monitor size is static and would leak into other tests, hence the try and finally
        // that put back 0 by 0. At 1366 by 768, 1024x768 just fits in height and 1280x800 is 32
        // pixels too tall.
        Screen.SetMonitorSize(1366, 768);
        try
        {
            Assert.Equal(new[] { (1024, 768), (1280, 720) }, DesktopOptions.AvailableWindowSizes());
            var options = menu.GetComponent<DesktopOptions>()!;
            options.NextWindowSize();
            Assert.Equal((1024, 768), DesktopOptions.WindowSize); // 1280x800 does not fit: wraps to the first
            DesktopOptions.FullscreenChangedByWindow(true); // F11
            Assert.True(DesktopOptions.Fullscreen);
            var text = menu.settings!.transform.Find("Desktop/BtnFullscreen/Text")!.GetComponent<Text>()!;
            Assert.Equal("FULLSCREEN: ON", text.text);
            DesktopOptions.WindowResizedByPlayer(1100, 650); // a dragged edge
            // Reloading drops the values in memory, so the size read next must have been saved by
            // the resize itself.
            Prefs.Reload();
            Assert.Equal((1100, 650), DesktopOptions.WindowSize);
            w.host.TapKey(Key.F3);
            Assert.True(DesktopOptions.FrameTimeOverlay);
            Assert.Equal("FRAME TIME (F3): ON", menu.settings.transform.Find("Desktop/BtnFrameTime/Text")!.GetComponent<Text>()!.text);
        }
        finally { Screen.SetMonitorSize(0, 0); }
    }

    [Fact]
    public void The_effects_volume_reaches_every_sound_that_is_not_music()
    {
        using var w = new MenuWorld();
        var menu = w.Open();
        var options = menu.GetComponent<DesktopOptions>()!;
        options.NextEffectsVolume(); // 100 -> 0
        Assert.Equal(0f, AudioDevice.effectsVolume);
        Assert.Equal(1f, AudioDevice.musicVolume);
        // Volumes are split by the music flag of the source: the menu's own source carries it and
        // the Sfx object's does not, so only the latter belongs to the volume just set to 0.
        Assert.True(menu.GetComponent<AudioSource>()!.music);
        Assert.False(w.host.Find("MainMenu/Sfx")!.GetComponent<AudioSource>()!.music);
    }
}
