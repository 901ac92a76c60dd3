/*
 * Checks the jet's flight model, hover modes, camera and engine effects by setting controls or
 * velocity on a JetRig and stepping its host. Controls pass through the GUI sliders, whose
 * thrustValue and otherThrustValue feed the jet, and hover swaps which slider drives which value.
 * Many tests step once first, so that start-up is over before they set or measure anything.
 * Expected values are worked out per physics step, with 50 steps to a second.
 */
using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Jet;

public class FlightTests
{
    /// <summary>
    /// Turns the expected force into acceleration, so it has to match the mass of the jet's body:
    /// 425 / 50 gives 8.5 per second squared.
    /// </summary>
    const float Mass = 50f;

    [Theory]
    // throttle, speed along the nose, expected force along the nose, expected burn per second
    [InlineData(0.5f, 10f, 425f, 0.5f)]
    [InlineData(1f, 85f, 0f, 2f)]
    [InlineData(-1f, 10f, -850f, 1.2f)]
    [InlineData(0.01f, 10f, 0f, 0f)]
    [InlineData(-0.01f, 10f, 0f, 0f)]
    public void Throttle_pushes_along_the_nose_and_burns_fuel(float throttle, float speed, float force, float burnPerSecond)
    {
        using var rig = new JetRig();
        rig.host.Step();
        // A tilted nose spreads the thrust over both axes, so a force applied along a world axis
        // would fail.
        rig.jet.transform.rotation = Rotation.Z(30f);
        var nose = rig.jet.transform.up.XY();
        rig.body.velocity = nose * speed;
        rig.HoldThrottle(throttle);
        rig.host.Step(); // settle into steady stepping
        var v0 = rig.Velocity;
        float fuel0 = rig.jet.Fuel;
        // Fifty steps make one second, so the fuel used can be compared with the burn per second
        // directly, and the change in velocity is divided back to one step.
        rig.host.Step(50);
        var dvPerStep = (rig.Velocity - v0) / 50f;
        var expected = nose * (force / Mass * JetRig.Step);
        Assert.Equal(expected.X, dvPerStep.X, 3);
        Assert.Equal(expected.Y, dvPerStep.Y, 3);
        Assert.Equal(burnPerSecond, fuel0 - rig.jet.Fuel, 3);
    }

    [Fact]
    public void Released_pad_glides_back_to_centre_over_physics_steps()
    {
        using var rig = new JetRig();
        rig.host.Step();
        rig.gui.sliderPad!.value = 0.6f;
        Assert.Equal(0.6f, rig.gui.otherThrustValue);
        rig.host.Step();
        // A released pad keeps 80 percent of its value each step: 0.6, 0.48, then 0.384.
        Assert.Equal(0.48f, rig.gui.sliderPad.value, 5);
        rig.host.Step();
        Assert.Equal(0.384f, rig.gui.sliderPad.value, 5);
        Assert.Equal(0.384f, rig.gui.otherThrustValue, 5);
    }

    [Fact]
    public void Held_pad_turns_the_jet_clockwise_for_a_positive_value()
    {
        using var rig = new JetRig();
        rig.host.Step();
        // Marks the pad as held. Without this it would glide back towards the centre, and the
        // final check for 1 would fail.
        rig.gui.OnSliderPadStateChanging(true);
        rig.gui.sliderPad!.value = 1f;
        rig.host.Step(10);
        Assert.True(rig.body.angularVelocity < 0f, $"angular velocity {rig.body.angularVelocity}");
        Assert.Equal(1f, rig.gui.sliderPad.value);
    }

    [Fact]
    public void Hover_with_released_throttle_holds_altitude_and_burns_one_per_second()
    {
        using var rig = new JetRig(gravityY: -10f, gravityScale: 1f);
        rig.host.Step();
        rig.gui.steeringMode[0].Click(); // HoverR
        Assert.True(rig.jet.hover);
        Assert.Equal("R", rig.gui.ActiveMode!.cItemName);
        float fuel0 = rig.jet.Fuel;
        float vy0 = rig.Velocity.Y; // the first frame fell one step before hover was chosen
        rig.host.Step(50);
        // Holding altitude costs fuel although the throttle is released: one unit over the 50
        // steps.
        Assert.Equal(1f, fuel0 - rig.jet.Fuel, 3);
        Assert.Equal(vy0, rig.Velocity.Y, 3);
        // Turned onto its side with the nose to the right.
        Assert.True(rig.jet.transform.up.X > 0.8f, $"nose {rig.jet.transform.up}");
    }

    [Fact]
    public void Hover_with_throttle_held_lifts_without_burning()
    {
        using var rig = new JetRig(gravityY: -10f, gravityScale: 1f);
        rig.host.Step();
        rig.gui.steeringMode[0].Click();
        rig.HoldThrottle(1f);
        // In hover the throttle slider drives otherThrustValue, the value the pad drives in normal
        // flight.
        Assert.Equal(1f, rig.gui.otherThrustValue);
        rig.host.Step();
        var v0 = rig.Velocity.Y;
        float fuel0 = rig.jet.Fuel;
        rig.host.Step(10);
        // The lift is 1700 / 1.5 / 50 = 22.67, less gravity's 10, which leaves 12.67 per second
        // squared upwards, scaled to one step.
        Assert.Equal((1700f / 1.5f / Mass - 10f) * JetRig.Step, (rig.Velocity.Y - v0) / 10f, 3);
        Assert.Equal(fuel0, rig.jet.Fuel);
    }

    [Fact]
    public void HoverL_turns_the_pad_into_reverse_thrust_along_the_nose()
    {
        using var rig = new JetRig();
        rig.host.Step();
        rig.gui.steeringMode[1].Click(); // HoverL
        rig.gui.OnSliderPadStateChanging(true);
        rig.gui.sliderPad!.value = 0.6f;
        // The swap works the other way too: the pad now sets thrustValue, with its sign turned, so
        // 0.6 to the right becomes 0.6 of reverse thrust.
        Assert.Equal(-0.6f, rig.gui.thrustValue, 5);
        rig.host.Step(200);
        // Lying on its left side, reverse thrust along a left-pointing nose pushes the jet right.
        Assert.True(rig.jet.transform.up.X < -0.8f);
        Assert.True(rig.Velocity.X > 0f);
    }

    [Theory]
    [InlineData(10f, 30f)]
    [InlineData(20f, 35f)]
    [InlineData(40f, 45f)]
    public void Field_of_view_follows_speed_and_the_camera_leads_the_jet(float speed, float fov)
    {
        using var rig = new JetRig();
        rig.host.SetScreenSize(1280, 720);
        rig.host.Step();
        rig.body.velocity = new Vector2(speed, 0f);
        // The view and the look-ahead ease towards their targets, so they need many steps to
        // settle before exact values can be compared.
        rig.host.Step(300);
        Assert.Equal(fov, rig.Camera.fieldOfView, 2);
        var c = rig.Camera.transform.position;
        var p = rig.jet.transform.position;
        // Ahead of the jet along its flight, by at most the set share of the half view.
        float halfW = rig.Camera.HalfHeightAt(100f) * 1280f / 720f;
        // The lead grows with speed until it reaches a share of the half view's width, which keeps
        // a fast jet on the screen.
        float lead = MathF.Min(speed * Player.CameraLeadSeconds, halfW * Player.CameraLeadShareX);
        Assert.Equal(p.X + lead, c.X, 1);
        Assert.Equal(p.Y, c.Y, 4);
        Assert.Equal(-100f, c.Z);
    }

    [Fact]
    public void The_camera_eases_its_look_ahead_and_centres_a_jet_at_rest()
    {
        using var rig = new JetRig();
        rig.host.SetScreenSize(1280, 720);
        rig.host.Step(5);
        Assert.Equal(rig.jet.transform.position.X, rig.Camera.transform.position.X, 3);
        rig.body.velocity = new Vector2(30f, 0f);
        rig.host.Step();
        float first = rig.Camera.transform.position.X - rig.jet.transform.position.X;
        // The lower bound shows that the look-ahead has begun in the first step, the upper one
        // that it has not jumped to its full length.
        Assert.InRange(first, 0.01f, 2f); // no jump
        rig.body.velocity = Vector2.Zero;
        rig.host.Step(400);
        Assert.Equal(rig.jet.transform.position.X, rig.Camera.transform.position.X, 1);
    }

    [Theory]
    [InlineData(0.8f, 0.5f, 36f, 6.4f)]
    [InlineData(0.05f, 0.05f, 2.25f, 4f)]
    [InlineData(-1f, 0.5f, -45f, 4f)]
    [InlineData(0f, 0f, 0f, 4f)]
    public void Engine_sound_and_main_exhausts_follow_the_thrust(float thrust, float volume, float speed, float size)
    {
        using var rig = new JetRig();
        rig.host.Step();
        rig.jet.UpdateFX(thrust);
        Assert.Equal(volume, rig.jet.audioSrc[0].volume, 5);
        for (int i = 0; i < 2; i++)
        {
            var ps = rig.jet.flameParticleSystems[i];
            Assert.Equal(thrust != 0f, ps.enableEmission);
            Assert.Equal(speed, ps.startSpeed, 4);
            Assert.Equal(size, ps.startSize, 4);
        }
    }

    [Fact]
    public void Released_throttle_glides_back_with_auto_throttle_only()
    {
        foreach (var auto in new[] { true, false })
        {
            using var rig = new JetRig(frameTime: 1f / 60f, autoThrottle: auto);
            rig.host.Step();
            rig.HoldThrottle(0.8f);
            rig.gui.OnSliderThrustStateChanging(false);
            rig.host.Step();
            // One frame of 1/60 s takes a sixth off the value, so 0.8 drops to about 0.667.
            // Without auto throttle it stays where the player left it.
            float expected = auto ? 0.8f * (1f - 1f / 6f) : 0.8f;
            Assert.Equal(expected, rig.gui.sliderThrust!.value, 4);
            Assert.Equal(expected, rig.gui.thrustValue, 4);
        }
    }
}
