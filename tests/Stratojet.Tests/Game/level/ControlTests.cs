/*
 * Flies a jet through JetRig or CombatRig and checks that GUI controls, steering modes and jet
 * state stay consistent as controls are held, released or interrupted. Input enters through the
 * GUI's slider callbacks, SteeringModeChange or simulated keys. Step then lets the sliders glide
 * and the thrust reach the exhausts and the body. A slider's held state is separate from its
 * value: a glide back starts when the hold is reported as ended, so tests must announce both.
 */
using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;
using Stratojet.Tests.Game.Combat;
using Stratojet.Tests.Game.Jet;
using Xunit;

namespace Stratojet.Tests.Game.Level;

/// <summary>The controls as a player holds and releases them: glide-back, held controls across mode switches and dialogs, keys with a pointer.</summary>
public class ControlTests
{
    /// <summary>
    /// These two helpers depend on the order of flameParticleSystems: index 0 burns with forward
    /// thrust and index 2 in the hover that mode R starts.
    /// </summary>
    static ParticleSystem MainExhaust(JetRig rig) => rig.jet.flameParticleSystems[0];
    static ParticleSystem Hover(JetRig rig) => rig.jet.flameParticleSystems[2];

    [Fact]
    public void A_released_throttle_glides_all_the_way_to_0_and_the_exhaust_goes_out()
    {
        using var rig = new JetRig();
        rig.host.Step();
        rig.HoldThrottle(0.8f);
        rig.host.Step(5);
        Assert.True(MainExhaust(rig).enableEmission);
        rig.gui.OnSliderThrustStateChanging(false);
        // 200 steps give the glide time to end. The exact comparison with 0 matters, because a
        // glide that only approached 0 would leave a trace of thrust and keep the exhaust lit.
        rig.host.Step(200);
        Assert.Equal(0f, rig.gui.sliderThrust!.value);
        Assert.Equal(0f, rig.gui.thrustValue);
        Assert.False(MainExhaust(rig).enableEmission);
        Assert.Equal(4f, MainExhaust(rig).startSize);
    }

    [Fact]
    public void A_released_pad_in_hover_glides_all_the_way_to_0()
    {
        using var rig = new JetRig();
        rig.host.Step();
        rig.gui.SteeringModeChange('R');
        // The pad must be reported as held before its value is set, otherwise the glide would
        // already pull it back during the next steps.
        rig.gui.OnSliderPadStateChanging(true);
        rig.gui.sliderPad!.value = 0.7f;
        rig.host.Step(3);
        rig.gui.OnSliderPadStateChanging(false);
        rig.host.Step(200);
        Assert.Equal(0f, rig.gui.sliderPad.value);
        Assert.Equal(0f, rig.gui.thrustValue);
        Assert.False(MainExhaust(rig).enableEmission);
    }

    [Fact]
    public void Leaving_hover_with_the_throttle_held_thrusts_along_the_nose_and_leaves_the_pad_alone()
    {
        using var rig = new JetRig();
        rig.host.Step();
        rig.gui.SteeringModeChange('R');
        rig.HoldThrottle(0.7f);
        rig.host.Step(2);
        // In hover the held throttle feeds otherThrustValue, not thrustValue.
        Assert.Equal(0.7f, rig.gui.otherThrustValue, 4);
        rig.gui.SteeringModeChange('N');
        // No step lies between the mode change and this check: the switch itself must hand the
        // throttle's value over, without waiting for the slider to move.
        Assert.Equal(0.7f, rig.gui.thrustValue, 4);
        Assert.Equal(0f, rig.gui.otherThrustValue);
        var v0 = rig.Velocity;
        rig.host.Step(10);
        Assert.Equal(0f, rig.gui.sliderPad!.value); // no jump from the throttle's value
        var nose = rig.jet.transform.up.XY();
        // The gain in velocity is projected on the nose, so speed gained sideways, as hover thrust
        // could give, does not count.
        Assert.True(Vector2.Dot(rig.Velocity - v0, nose) > 0.5f);
    }

    [Fact]
    public void A_throttle_held_through_a_pause_acts_again_on_resume()
    {
        using var rig = new JetRig();
        rig.host.Step();
        rig.HoldThrottle(1f);
        rig.host.Step(2);
        rig.host.TapKey(Key.Escape); // pause
        Assert.Equal(PlayerState.Idle, rig.jet.PlayerState);
        rig.host.Step(3);
        // The pause zeroes the thrust although the slider is still held.
        Assert.Equal(0f, rig.gui.thrustValue);
        rig.host.TapKey(Key.Escape); // resume, the throttle still held and unmoved
        Assert.Equal(PlayerState.Alive, rig.jet.PlayerState);
        var v0 = rig.Velocity;
        rig.host.Step(5);
        // Nothing touches the slider after the resume, so the thrust can return only if the held
        // value is read again rather than awaited as a change event.
        Assert.Equal(1f, rig.gui.thrustValue);
        Assert.True(rig.Velocity.Y - v0.Y > 1f);
    }

    [Fact]
    public void Dying_in_hover_puts_out_every_exhaust()
    {
        using var rig = new JetRig();
        rig.host.Step();
        rig.gui.SteeringModeChange('R');
        rig.host.Step(5);
        Assert.True(Hover(rig).enableEmission);
        // Health is set while hovering, so both the hover exhaust and the main one must be
        // switched off by the death and not by a mode change.
        rig.jet.Health = 0;
        rig.host.Step(3);
        Assert.False(Hover(rig).enableEmission);
        Assert.False(MainExhaust(rig).enableEmission);
    }

    [Fact]
    public void Releasing_a_throttle_key_keeps_the_throttle_held_while_the_pointer_holds_it()
    {
        using var rig = new JetRig();
        rig.host.Step();
        // Two holders now share one throttle, the pointer and the W key. Letting go of the key
        // must not end the pointer's hold; the pointer's own release further down does.
        rig.gui.OnSliderThrustStateChanging(true); // the mouse holds the slider
        rig.host.KeyDown(Key.W);
        rig.host.Step(3);
        rig.host.KeyUp(Key.W);
        rig.host.Step(3);
        Assert.True(rig.jet.SliderThrustDown);
        Assert.True(rig.gui.thrustHandlePos);
        rig.gui.OnSliderThrustStateChanging(false);
        Assert.False(rig.jet.SliderThrustDown);
    }

    [Fact]
    public void Parts_added_after_start_up_switch_with_the_jet()
    {
        using var rig = new JetRig();
        rig.host.Step();
        var part = new GameObject("late part");
        // The part joins the jet after its first frame, so a list of renderers and colliders
        // gathered once at start-up would miss it.
        part.transform.SetParent(rig.jet.transform, false);
        var sr = part.AddComponent<SpriteRenderer>();
        var col = part.AddComponent<CircleCollider2D>();
        rig.jet.EnablePlayerSprites(false);
        Assert.False(sr.enabled);
        Assert.False(col.enabled);
        rig.jet.EnablePlayerSprites(true);
        Assert.True(sr.enabled);
    }

    [Fact]
    public void A_missing_mode_button_does_not_shift_the_others()
    {
        // The HUD's JSON is edited so that no object is named HoverR. The remaining modes must
        // then be matched by their cItemName, because with one entry gone the positions in the
        // list no longer tell which mode is which.
        using var rig = new CombatRig(prepareContent: root =>
        {
            var hud = Path.Combine(root, "Data/UIElements/Rocket1_UI4.json");
            File.WriteAllText(hud, File.ReadAllText(hud).Replace("\"name\": \"HoverR\"", "\"name\": \"HoverR-gone\"", StringComparison.Ordinal));
        });
        rig.host.Step();
        Assert.Equal(new[] { "L", "N" }, rig.gui.steeringMode.Select(m => m.cItemName));
        Assert.Equal("N", rig.gui.ActiveMode!.cItemName);
        rig.gui.SteeringModeChange('R'); // its button is missing: nothing
        Assert.False(rig.jet.hover);
        rig.gui.SteeringModeChange('L');
        Assert.Equal("L", rig.gui.ActiveMode!.cItemName);
        rig.gui.SteeringModeChange('N');
        Assert.Equal("N", rig.gui.ActiveMode!.cItemName);
        Assert.False(rig.jet.hover);
    }
}
