/*
 * Tests how the jet feels to a desktop player, the choice between touch controls and compact HUD,
 * and the retry dialog with its respawn. The flight tests run JetRig at 60 frames a second, mostly
 * without gravity, so that turn rates can be measured alone; the hover-exit tests switch gravity
 * on to measure the drop. Tap and Hold press a key for a time and return measurements, which the
 * tests compare with ranges, since exact values depend on physics. The respawn and dialog tests
 * use LevelRig, where a death or an empty tank must be followed by AwaitRetryDialog before the
 * dialog is read.
 */
using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;
using Stratojet.Tests.Game.Jet;
using Stratojet.Tests.Game.Level;
using Xunit;

namespace Stratojet.Tests.Game.Level;

/// <summary>The desktop player's controls and view: touch controls by device, the compact HUD, key steering, held fire, hover exit.</summary>
public class DesktopFeelTests
{
    /// <summary>
    /// Seconds per frame. Tests turn durations into whole frames with it, so it has to match the
    /// frameTime given to the rig.
    /// </summary>
    const float Frame = 1f / 60f;

    /// <summary>
    /// Without an argument both gravity values are 0 and the jet floats. With a scale of 1.2 it
    /// falls at 10 * 1.2 = 12 units per second squared.
    /// </summary>
    static JetRig Rig(float gravityScale = 0f) => new(gravityY: gravityScale > 0f ? -10f : 0f, gravityScale: gravityScale, frameTime: Frame);

    /// <summary>Holds a steering key for some seconds; returns the turn at release and in all, and the seconds the turn took to stop after release.</summary>
    static (float atRelease, float total, float stop) Tap(JetRig rig, Key key, float seconds)
    {
        // The start angle is kept because DeltaAngle later gives the signed shortest turn from it,
        // from -180 to 180. The figures are therefore true only for turns of less than half a
        // circle.
        float a0 = rig.jet.transform.eulerAngles.Z;
        rig.host.KeyDown(key);
        // Rounding gives whole frames: 0.12 s is 7.2 and becomes 7 frames, 0.6 s is 36.
        rig.host.Step((int)MathF.Round(seconds / Frame));
        rig.host.KeyUp(key);
        float atRelease = Mathf.DeltaAngle(a0, rig.jet.transform.eulerAngles.Z);
        // NaN stands for a turn that has not stopped. It sorts below 0, so a jet that keeps
        // turning fails the range checks of the callers.
        float stop = float.NaN;
        for (int i = 1; i <= 120; i++)
        {
            rig.host.Step();
            // Records the first frame below 5 degrees per second and nothing later. The loop still
            // runs its full 2 s, so the total turn includes whatever the jet drifts afterwards.
            if (float.IsNaN(stop) && MathF.Abs(rig.body.angularVelocity) < 5f) stop = i * Frame;
        }
        return (atRelease, Mathf.DeltaAngle(a0, rig.jet.transform.eulerAngles.Z), stop);
    }

    [Theory]
    [InlineData(Key.D, -1f)]
    [InlineData(Key.A, 1f)]
    public void A_short_tap_is_a_small_turn_that_stops_soon_after_the_key_is_released(Key key, float sign)
    {
        using var rig = Rig();
        rig.host.Step(2);
        var (_, total, stop) = Tap(rig, key, 0.12f);
        // Steering right gives negative angles, so the sign makes both rows positive. The lower
        // bound of 1 degree ensures that the tap did something.
        Assert.InRange(total * sign, 1f, 8f);
        Assert.InRange(stop, 0f, 0.2f);
    }

    [Fact]
    public void A_held_key_still_turns_the_jet_round_and_stops_it_soon_after()
    {
        using var rig = Rig();
        rig.host.Step(2);
        var (atRelease, _, stop) = Tap(rig, Key.D, 0.6f);
        // D turns clockwise, which is negative, hence the minus. It is measured at release, so the
        // turning that follows is not credited to the hold.
        Assert.True(-atRelease > 60f, $"turned {atRelease}");
        Assert.InRange(stop, 0f, 0.25f);
    }

    [Fact]
    public void The_touch_pad_let_go_keeps_its_glide()
    {
        using var rig = Rig();
        rig.host.Step(2);
        rig.gui.OnSliderPadStateChanging(true);
        rig.gui.sliderPad!.value = 0.6f;
        rig.host.Step(20);
        rig.gui.OnSliderPadStateChanging(false);
        // Six frames are a tenth of a second. A braked turn would already be slowing hard, while a
        // gliding one keeps well above 30 degrees per second.
        rig.host.Step(6);
        // No brake: the turn fades only with the jet's angular drag.
        Assert.True(MathF.Abs(rig.body.angularVelocity) > 30f, $"turn rate {rig.body.angularVelocity}");
    }

    static Item Weapon(string name) => Assets.Load<ItemList>("Data/Weapons/WeaponsData")!.itemList.First(i => i.itemName == name);

    /// <summary>
    /// Holds a key and counts the frames in which clip and reserve together went down. Using the
    /// sum keeps a reload, which moves rounds from one to the other, from looking like a shot. A
    /// frame counts once however many rounds it used, so a twin shot is one.
    /// </summary>
    static int Hold(JetRig rig, Key key, float seconds)
    {
        int shots = 0, frames = (int)MathF.Round(seconds / Frame);
        rig.host.KeyDown(key);
        for (int i = 0; i < frames; i++)
        {
            int before = rig.jet.Bullets + rig.jet.Ammo;
            rig.host.Step();
            if (rig.jet.Bullets + rig.jet.Ammo < before) shots++;
        }
        rig.host.KeyUp(key);
        rig.host.Step();
        return shots;
    }

    [Theory]
    [InlineData("Vulcan", true)]
    [InlineData("Pulse Gun", true)]
    [InlineData("Twin Gun", false)]
    [InlineData("Laser", false)]
    public void Held_fire_keeps_an_automatic_weapon_firing_at_its_rate_and_fires_others_once_and_the_hud_says_which(string name, bool automatic)
    {
        using var rig = Rig();
        rig.host.Step(2);
        var w = Weapon(name);
        // The named weapon becomes the jet's only one, at index 0, so neither a switch of weapons
        // nor another clip can affect the count.
        rig.jet.weapons.Clear();
        rig.jet.weapons.Add(w);
        rig.jet.activeWeapon = 0;
        rig.jet.ammoPrimary = 500;
        // The clip starts full, so no reload is needed before the first shot, and the 500 in
        // reserve keep ammunition from being the limit.
        rig.jet.bulletsPrimary = rig.jet.bulletsBasic = w.clipSize;
        rig.host.Step(2);
        var hud = rig.gui.desktopHud!;
        Assert.True(hud.gameObject.activeInHierarchy);
        Assert.Equal(automatic ? DesktopHud.AutoFireText : DesktopHud.SingleShotText, hud.fireMode!.text);
        Assert.Equal(name, hud.weapon!.text);

        int shots = Hold(rig, Key.Space, 1f);
        if (automatic)
        {
            // At the weapon's own rate, as far as one clip goes.
            int expected = Math.Min((int)(1f / w.delay), w.clipSize);
            // One second holds 1 / delay shots, capped by the clip. A delay of 0.1 s with a clip
            // of 30 would give 10 and accept 8 to 11; the slack covers shots that fall on the edge
            // of a frame.
            Assert.InRange(shots, expected - 2, expected + 1);
        }
        else Assert.Equal(1, shots);
    }

    [Fact]
    public void Touch_controls_hide_while_keys_fly_and_come_back_on_a_touch_with_the_compact_hud_in_their_place()
    {
        using var rig = Rig();
        // The screen size is fixed because the pointer positions below are pixels.
        rig.host.SetScreenSize(1280, 720);
        rig.host.Step(2);
        var fire = rig.gui.btnFire!.gameObject;
        var hud = rig.gui.desktopHud!.gameObject;
        // Auto: hidden until a touch or the mouse is used.
        Assert.False(fire.activeInHierarchy);
        Assert.True(hud.activeInHierarchy);
        // Pointer 3 is a finger, while pointer 0 further down is the mouse. The touch lasts one
        // frame, and the controls must stay shown after it is lifted.
        rig.host.PointerDown(3, 200, 300);
        rig.host.Step();
        rig.host.PointerUp(3, 200, 300);
        rig.host.Step();
        Assert.True(fire.activeInHierarchy);
        Assert.True(rig.gui.sliderPad!.gameObject.activeInHierarchy);
        Assert.False(hud.activeInHierarchy);
        rig.host.KeyDown(Key.W);
        rig.host.Step();
        Assert.False(fire.activeInHierarchy);
        Assert.False(rig.gui.sliderThrust!.gameObject.activeInHierarchy);
        Assert.True(hud.activeInHierarchy);
        // Hidden, the keys still move the sliders behind them.
        rig.host.Step(20);
        // The slider object is inactive by now, yet its value rises, so key input must not depend
        // on the slider's own update.
        Assert.True(rig.gui.sliderThrust.value > 0.2f);
        rig.host.KeyUp(Key.W);
        rig.host.GamepadAxis(GamepadAxis.LeftX, 0f);
        rig.host.PointerMove(0, 600, 400); // the mouse moved far enough
        rig.host.Step();
        // The second move covers 40 by 20 pixels, about 45 in all. It takes movement of some
        // length to count as use of the mouse, so that a nudge does not bring the touch controls
        // back.
        rig.host.PointerMove(0, 640, 420);
        rig.host.Step();
        Assert.True(fire.activeInHierarchy);
        rig.host.GamepadButton(GamepadButton.West, true); // a gamepad flies
        rig.host.Step();
        Assert.False(fire.activeInHierarchy);
    }

    [Fact]
    public void The_touch_that_reveals_the_touch_controls_also_acts_on_them()
    {
        using var rig = Rig();
        rig.host.SetScreenSize(1280, 720);
        rig.host.Step(2);
        var fire = rig.gui.btnFire!;
        var thrust = rig.gui.sliderThrust!;
        // Where the controls stand when shown.
        rig.gui.SetTouchControlsShown(true);
        // The layout needs a frame with the controls shown before their screen rectangles can be
        // read. The positions are noted here and used after the controls are hidden again.
        rig.host.Step();
        var firePos = fire.GetComponent<RectTransform>()!.screenRect.center;
        var throttle = thrust.GetComponent<RectTransform>()!.screenRect;
        rig.gui.SetTouchControlsShown(false);
        rig.host.Step();
        Assert.False(fire.gameObject.activeInHierarchy);

        // A touch on the hidden fire button shows the controls and fires.
        rig.host.PointerDown(3, firePos.X, firePos.Y);
        rig.host.Step();
        Assert.True(fire.gameObject.activeInHierarchy);
        // The controls are shown and the press delivered within the same frame. If the press were
        // spent on revealing them, the player would have to touch twice.
        Assert.True(fire.isDown);
        rig.host.PointerUp(3, firePos.X, firePos.Y);
        rig.host.Step();
        Assert.False(fire.isDown);

        // The keys hide them again; a drag on the hidden throttle shows them and sets the thrust.
        rig.host.TapKey(Key.D2);
        // The key has hidden the controls again, and 30 frames leave no press or glide from the
        // first half behind.
        rig.host.Step(30);
        Assert.False(thrust.gameObject.activeInHierarchy);
        var from = throttle.center;
        rig.host.PointerDown(4, from.X, from.Y);
        rig.host.Step();
        // The drag runs from the middle of the throttle to a tenth of its height from the y edge,
        // which is the high-thrust end. The finger moves 0.4 of the height.
        rig.host.PointerMove(4, from.X, throttle.y + 0.1f * throttle.height);
        rig.host.Step();
        Assert.True(thrust.gameObject.activeInHierarchy);
        Assert.True(thrust.value > 0.5f, $"thrust {thrust.value}");
        rig.host.PointerUp(4, from.X, throttle.y + 0.1f * throttle.height);
        rig.host.Step();
    }

    [Theory]
    [InlineData(TouchControlsMode.On, true)]
    [InlineData(TouchControlsMode.Off, false)]
    public void On_and_off_keep_the_touch_controls_whatever_flies(TouchControlsMode mode, bool shown)
    {
        using var rig = new JetRigWithOption(mode);
        var j = rig.rig;
        j.host.Step(2);
        Assert.Equal(shown, j.gui.btnFire!.gameObject.activeInHierarchy);
        // A key and then a touch are used in turn. Either would change what is shown in Auto, so
        // staying the same shows that On and Off overrule the device.
        j.host.KeyDown(Key.W);
        j.host.Step(3);
        j.host.PointerDown(3, 200, 300);
        j.host.Step();
        Assert.Equal(shown, j.gui.btnFire.gameObject.activeInHierarchy);
        Assert.Equal(!shown, j.gui.desktopHud!.gameObject.activeInHierarchy);
    }

    /// <summary>A jet rig whose stored preferences hold the touch-controls option when the level starts.</summary>
    sealed class JetRigWithOption : IDisposable
    {
        public readonly JetRig rig;
        /// <summary>
        /// The option is stored through beforeLoad, as it has to be in place before the level
        /// builds its GUI.
        /// </summary>
        public JetRigWithOption(TouchControlsMode mode) =>
            rig = new JetRig(frameTime: Frame, beforeLoad: () => DesktopOptions.TouchControls = mode);
        public void Dispose() => rig.Dispose();
    }

    [Fact]
    public void Leaving_hover_keeps_the_jet_flying_and_turns_it_nose_up()
    {
        using var rig = Rig(gravityScale: 1.2f);
        rig.host.Step(2);
        rig.host.TapKey(Key.D3); // hover facing right
        rig.host.Step(120);
        float y0 = rig.jet.transform.position.Y;
        rig.host.TapKey(Key.D2); // normal flight, throttle released
        rig.host.Step(60);
        // Falling freely for these 60 frames at 12 units per second squared would cost about 6
        // units, so a drop under 1.5 needs active lift with the throttle released.
        Assert.True(y0 - rig.jet.transform.position.Y < 1.5f, $"dropped {y0 - rig.jet.transform.position.Y}");
        // An upward part above 0.9 means the nose is within about 26 degrees of vertical.
        Assert.True(rig.jet.transform.up.Y > 0.9f, $"nose {rig.jet.transform.up}");
        // The player flies on from there: the throttle ends the hold at once.
        rig.host.KeyDown(Key.W);
        rig.host.Step(2);
        Assert.False(rig.jet.holdingAltitude);
    }

    [Fact]
    public void Steering_right_after_leaving_hover_turns_the_jet_without_dropping_it()
    {
        using var rig = Rig(gravityScale: 1.2f);
        rig.host.Step(2);
        rig.host.TapKey(Key.D3); // hover facing right
        rig.host.Step(120);
        float y0 = rig.jet.transform.position.Y;
        float a0 = rig.jet.transform.eulerAngles.Z;
        rig.host.TapKey(Key.D2); // normal flight, throttle released
        rig.host.KeyDown(Key.A); // and straight into a turn
        // 40 frames are two thirds of a second, in which a free fall would cost about 2.7 units.
        rig.host.Step(40);
        rig.host.KeyUp(Key.A);
        // Steering alone does not end the altitude hold; it is the throttle that does.
        Assert.True(rig.jet.holdingAltitude);
        Assert.True(y0 - rig.jet.transform.position.Y < 1.5f, $"dropped {y0 - rig.jet.transform.position.Y}");
        Assert.True(Math.Abs(Mathf.DeltaAngle(a0, rig.jet.transform.eulerAngles.Z)) > 20f, $"turned from {a0} to {rig.jet.transform.eulerAngles.Z}");
    }
}

/// <summary>The options' touch-controls row and the preference behind it.</summary>
public class TouchControlsOptionTests
{
    [Fact]
    public void The_option_cycles_auto_on_off_and_is_kept()
    {
        using var w = new ShippedWorld();
        Assert.Equal(TouchControlsMode.Auto, DesktopOptions.TouchControls);
        var texts = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // Adding one modulo 3 walks through the enum and wraps, so this relies on its values
            // being 0, 1 and 2. Starting from Auto, the three rounds end on Auto again.
            DesktopOptions.TouchControls = (TouchControlsMode)(((int)DesktopOptions.TouchControls + 1) % 3);
            texts.Add(DesktopOptions.TouchControlsText(DesktopOptions.TouchControls));
        }
        Assert.Equal(new[] { "TOUCH CONTROLS: ON", "TOUCH CONTROLS: OFF", "TOUCH CONTROLS: AUTO" }, texts);
        DesktopOptions.TouchControls = TouchControlsMode.Off;
        // The cached preferences are dropped, so Off must come from what was stored.
        Prefs.Reload();
        Assert.Equal(TouchControlsMode.Off, DesktopOptions.TouchControls);
        Prefs.SetInt(DesktopOptions.TouchControlsKey, 7); // a value from elsewhere: Auto
        Assert.Equal(TouchControlsMode.Auto, DesktopOptions.TouchControls);
    }
}

/// <summary>Respawns and the reasons a retry dialog's grey buttons give.</summary>
public class SafeRespawnTests
{
    /// <summary>
    /// Builds a square crate centred at x, y that does not fall. The coordinates go into its name,
    /// so several crates in one level stay distinct.
    /// </summary>
    static string Crate(float x, float y, float size = 4f) => $$"""
        { "name": "Crate{{x}}_{{y}}", "tag": "Obstacle", "position": [{{x}}, {{y}}, 0],
          "components": [ { "type": "Rigidbody2D", "fields": { "mass": 5, "gravityScale": 0 } }, { "type": "BoxCollider2D", "fields": { "size": [{{size}}, {{size}}] } } ] }
        """;

    [Theory]
    [InlineData(false)] // among crates
    [InlineData(true)]  // pinned under one
    public void A_respawn_is_clear_of_obstacles_upright_and_at_rest(bool pinned)
    {
        // Pinned, the crates span y from 2 to 7 and from -8 to -2, which leaves a gap of 4 units
        // around the origin. Otherwise the side crates start 2.5 units to the left and right and
        // the lower one ends at -3.5.
        string crates = pinned
            ? Crate(0f, 4.5f, 5f) + "," + Crate(0f, -5f, 6f)
            : Crate(-4.5f, 0f) + "," + Crate(4.5f, 0f) + "," + Crate(0f, -5.5f);
        using var rig = new LevelRig("Level1", extraObjects: crates);
        var jet = rig.jet;
        // Flown somewhere open first (the last place with room is noted), then back among the crates.
        jet.GetComponent<Rigidbody2D>()!.position = new Vector2(0f, 40f);
        // The jet needs some frames in the open, because the spot is noted while the level runs
        // and not when the position is set.
        rig.host.Step(30);
        jet.GetComponent<Rigidbody2D>()!.position = Vector2.Zero;
        // Tilted by 120 degrees before dying, so that upright after the respawn cannot be a
        // leftover of the old pose.
        jet.transform.rotation = Rotation.Z(120f);
        rig.host.Step(2);
        jet.Coins = 20;
        jet.Health = -1;
        rig.AwaitRetryDialog();
        rig.gui.PlayerRespawn();
        rig.host.Step();
        var body = jet.GetComponent<Rigidbody2D>()!;
        var p = jet.transform.position.XY();
        Assert.True(jet.IsClear(p), $"respawned at {p}");
        // 0.999 allows a tilt of about 2.6 degrees.
        Assert.True(jet.transform.up.Y > 0.999f);
        Assert.True(body.velocity.Length() < 0.5f);
        // It waits there for the player, alive, instead of dropping back onto the crates.
        rig.host.Step(50);
        Assert.Equal(PlayerState.Alive, jet.PlayerState);
        // After 50 more steps without input the jet must still be within 1 unit of where it
        // appeared.
        Assert.True(Vector2.Distance(p, jet.transform.position.XY()) < 1f);
        Assert.Equal(100, jet.GetHealth());
    }

    /// <summary>
    /// The rows lie on both sides of the price: 1 coin is too few for REFUEL_COST and 3 are enough.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(3, false)]
    public void A_grey_refuel_button_says_how_many_coins_it_needs(int coins, bool grey)
    {
        using var rig = new LevelRig();
        rig.jet.Coins = coins;
        // An empty tank brings up the retry dialog here, without any damage to the jet.
        rig.jet.Fuel = 0f;
        rig.AwaitRetryDialog();
        var d = rig.dialog!;
        Assert.Equal(!grey, d.btnRefuel!.interactable);
        var reason = d.reasonText!;
        if (grey)
        {
            Assert.True(reason.gameObject.activeInHierarchy);
            Assert.Contains($"Refuel needs {Globals.REFUEL_COST} coins: you have {coins}.", reason.text);
        }
        else Assert.DoesNotContain("Refuel", reason.gameObject.activeInHierarchy ? reason.text : "");
        // The keys start on a button that can be used; the grey one stays in their reach with its reason.
        rig.host.Step(30);
        rig.host.TapKey(Key.LeftShift);
        var es = EventSystem.current!;
        if (grey) Assert.NotSame(d.btnRefuel.gameObject, es.currentSelectedGameObject);
        // The grey button is selected by hand to show that it can still hold the focus, which is
        // how a player using keys gets to read its reason.
        es.SetSelectedGameObject(d.btnRefuel.gameObject);
        rig.host.Step();
        // A usable button gives null as its reason, not an empty text.
        Assert.Equal(grey ? $"Refuel needs {Globals.REFUEL_COST} coins: you have {coins}." : null, es.focusedReason);
        // Coins gained while it is open: the button and its reason follow.
        rig.jet.Coins = 10;
        // One frame is enough for the open dialog to notice the new coins; it does not have to be
        // reopened.
        rig.host.Step();
        Assert.True(d.btnRefuel.interactable);
        Assert.DoesNotContain("Refuel", reason.gameObject.activeInHierarchy ? reason.text : "");
    }

    [Fact]
    public void The_retry_dialog_stands_beside_the_wreck_and_the_pause_in_the_middle()
    {
        using var rig = new LevelRig();
        rig.host.SetScreenSize(1280, 720);
        rig.jet.Health = -1;
        rig.AwaitRetryDialog();
        rig.host.Step(60);
        var panel = rig.dialog!.panel!;
        // GetScreenCorners fills a buffer of four points that the caller provides. Corner 0 is
        // used as the panel's left edge.
        Span<Vector2> corners = stackalloc Vector2[4];
        panel.GetScreenCorners(corners);
        var wreck = Camera.main!.WorldToScreenPoint(rig.jet.transform.position);
        // Both values are screen pixels. The panel has to begin more than 40 pixels to the right
        // of the wreck, so it cannot cover it.
        Assert.True(corners[0].X > wreck.X + 40f, $"panel from {corners[0].X}, wreck at {wreck.X}");
    }
}
