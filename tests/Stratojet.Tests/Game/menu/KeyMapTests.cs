/*
 * Runs the key map against a flying jet and against the shipped menu's options screen. Rebinding
 * tests bind a key, hold it through the host and read the thrust slider or the described keys.
 * Storage tests write, reload the preferences and read again, so that a value left only in memory
 * cannot pass. KeyMap, Prefs and DesktopOptions are static, so each test first creates a rig or
 * menu world and disposes it at the end.
 */
using Stratojet.Engine;
using Stratojet.Game;
using Stratojet.Tests.Game.Jet;
using Xunit;

namespace Stratojet.Tests.Game.Menu;

public sealed class KeyMapTests
{
    [Fact]
    public void A_rebound_key_flies_the_jet()
    {
        using var rig = new JetRig();
        KeyMap.Bind(FlightAction.ThrottleUp, Key.I);
        rig.host.Step();
        rig.host.KeyDown(Key.I);
        rig.host.Step(10);
        Assert.True(rig.gui.sliderThrust!.value > 0.1f);
        // The new key takes the first place and pushes the old first key to second: "W / Up"
        // becomes "I / W", and Up drops out.
        Assert.Equal("I / W", KeyMap.Describe(FlightAction.ThrottleUp));
    }

    [Fact]
    public void A_key_bound_to_another_action_leaves_its_old_one()
    {
        using var rig = new JetRig();
        KeyMap.Bind(FlightAction.Fire, Key.W);
        // A key serves one action at a time. Binding W to Fire takes it from ThrottleUp, which
        // moves Up into first place; the slider at 0 below shows that W no longer adds thrust.
        Assert.Equal("Up", KeyMap.Describe(FlightAction.ThrottleUp));
        rig.host.Step();
        rig.host.KeyDown(Key.W);
        rig.host.Step(10);
        Assert.Equal(0f, rig.gui.sliderThrust!.value);
    }

    [Fact]
    public void The_map_is_kept_in_the_stored_preferences_and_a_bad_entry_keeps_the_defaults()
    {
        using var rig = new JetRig();
        KeyMap.Bind(FlightAction.SteerLeft, Key.Q);
        KeyMap.Reset();
        // After Reset and this reload, Q has to come from the stored preferences.
        Prefs.Reload();
        Assert.Equal(Key.Q, KeyMap.Get(FlightAction.SteerLeft, 0));
        // One unknown name spoils the whole entry: Q is valid here, yet slot 0 goes back to the
        // default A, and the log names the entry.
        Prefs.SetString(KeyMap.PrefPrefix + nameof(FlightAction.SteerLeft), "Q,Banana");
        KeyMap.Load();
        Assert.Equal(Key.A, KeyMap.Get(FlightAction.SteerLeft, 0));
        Assert.Contains(rig.debugLog, l => l.Contains("Key.SteerLeft", StringComparison.Ordinal));
        KeyMap.ResetToDefaults();
        Assert.Equal("W / Up", KeyMap.Describe(FlightAction.ThrottleUp));
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.None)]
    public void Escape_and_no_key_cannot_be_bound(Key key)
    {
        using var rig = new JetRig();
        // Escape ends a rebinding and goes back in the menus, so it must stay free. Assert.Throws
        // wants exactly ArgumentException; a derived type would fail.
        Assert.Throws<ArgumentException>(() => KeyMap.Bind(FlightAction.Fire, key));
    }

    [Fact]
    public void The_options_screen_asks_for_each_flight_key_in_turn()
    {
        using var w = new MenuWorld();
        var menu = w.Open();
        w.host.Find("SignInWindow")?.SetActive(false);
        var options = menu.GetComponent<DesktopOptions>()!;
        var keys = menu.settings!.transform.Find("Desktop/Keys")!.GetComponent<Text>()!;
        Assert.Contains("Throttle up: W / Up  |  D-pad up", keys.text, StringComparison.Ordinal);
        menu.Settings();
        options.StartRebinding();
        Assert.StartsWith("Press a key or a gamepad button for: Throttle up", keys.text, StringComparison.Ordinal);
        // Each tap binds the key to the action being asked for and moves on to the next. Keys
        // bound before Escape are kept, as the checks after it show.
        w.host.TapKey(Key.I);
        Assert.StartsWith("Press a key or a gamepad button for: Throttle down", keys.text, StringComparison.Ordinal);
        w.host.TapKey(Key.Escape); // ends the rebinding, the screen stays
        Assert.True(menu.settings.GetComponent<Canvas>()!.enabled);
        Assert.Equal(Key.I, KeyMap.Get(FlightAction.ThrottleUp, 0));
        Assert.Contains("Throttle up: I / W", keys.text, StringComparison.Ordinal);
    }

    [Fact]
    public void Window_and_volume_options_are_stored_apart_from_the_options_record()
    {
        using var w = new MenuWorld();
        var menu = w.Open();
        var options = menu.GetComponent<DesktopOptions>()!;
        (bool, int, int)? asked = null;
        void OnAsk(bool f, int x, int y) => asked = (f, x, y);
        // The event is static, so the handler comes off in the finally block; otherwise it would
        // outlive this test and be called by later ones.
        DesktopOptions.WindowRequested += OnAsk;
        try
        {
            options.NextWindowSize();
            Assert.Equal((false, 1280, 800), asked);
            options.ToggleFullscreen();
            // Switching to fullscreen passes on the window size chosen before, so leaving
            // fullscreen can return to it.
            Assert.Equal((true, 1280, 800), asked);
        }
        finally { DesktopOptions.WindowRequested -= OnAsk; }
        options.NextMusicVolume();
        Assert.Equal(0, DesktopOptions.MusicVolume); // 100 wraps to 0
        Assert.Equal(0f, AudioDevice.musicVolume); // the menu's music is a music source: it follows
        Assert.True(menu.GetComponent<AudioSource>()!.music);
        Prefs.Reload();
        Assert.Equal((1280, 800), DesktopOptions.WindowSize);
        Assert.True(DesktopOptions.Fullscreen);
    }
}
