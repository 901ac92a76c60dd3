/*
 * Runs ParticleSystem inside a headless host and checks counts, colours, velocities and positions
 * after a known number of steps. A test opens its content and host first, gets a configured system
 * from MakeSystem, then emits by hand or plays, and moves time on with host.Step. Sixty default
 * steps make one second, so the expected numbers follow from rate, lifetime and step count. The
 * tests that need an exact count use a rate of zero, so that only Emit adds particles.
 */
using System.Numerics;
using Stratojet.Engine;
using Xunit;

namespace Stratojet.Tests.Engine.Graphics;

public class ParticleTests
{
    static ParticleSystem MakeSystem(float rate, float lifetime, bool play = true)
    {
        var go = new GameObject("Smoke");
        var ps = go.AddComponent<ParticleSystem>();
        // Stopping before the settings change keeps the defaults from emitting particles that the
        // caller would then count. With play false the system stays stopped and only Emit fills
        // it.
        ps.Stop();
        ps.emission.rateOverTime = rate;
        ps.startLifetime = lifetime;
        ps.maxParticles = 1000;
        if (play) ps.Play();
        return ps;
    }

    [Theory]
    [InlineData(10f, 1f)]
    [InlineData(30f, 0.5f)]
    [InlineData(6f, 2f)]
    public void Emits_at_its_rate_and_settles_at_rate_times_lifetime(float rate, float lifetime)
    {
        using var c = new TestContent();
        using var host = c.Host();
        var ps = MakeSystem(rate, lifetime);
        host.Step(30); // half a second
        // At 10 per second, 30 steps give 5 particles, and the margin of one allows for where the
        // first emission falls.
        Assert.InRange(ps.particleCount, rate * 0.5f - 1, rate * 0.5f + 1);
        host.Step(60 * 4);
        // By 4.5 seconds births balance deaths, even at the longest lifetime of 2: the cases
        // settle at 10 x 1 = 10, 30 x 0.5 = 15 and 6 x 2 = 12.
        Assert.InRange(ps.particleCount, rate * lifetime - 1, rate * lifetime + 1);
    }

    [Fact]
    public void A_system_that_takes_a_removed_systems_pool_starts_empty_and_emits_as_a_new_one()
    {
        using var c = new TestContent();
        using var host = c.Host();
        var first = MakeSystem(0f, 5f, play: false);
        first.Emit(5);
        var fresh = first.particles.ToArray();
        first.Emit(400); // fills its pool with particles of its own
        EngineObject.Destroy(first.gameObject);
        // The step lets the destroyed object go before the second system is made.
        host.Step(1);

        var second = MakeSystem(0f, 5f, play: false); // the same name, so the same seed
        Assert.Equal(0, second.particleCount);
        second.Emit(5);
        // Comparing whole particles, not just the count, would show a value left behind in a
        // reused slot.
        Assert.Equal(fresh, second.particles.ToArray());
        host.Step(1);
        Assert.Equal(5, second.particleCount);
    }

    [Fact]
    public void Sizes_set_by_code_past_the_bounds_fill_a_bounded_pool_and_never_hang()
    {
        using var c = new TestContent();
        using var host = c.Host();
        // This rate asks for far more particles in one step than an int can count, so the amount
        // has to be bounded before it is used.
        var ps = MakeSystem(1e30f, 5f);
        ps.maxParticles = 2_000_000_000;
        host.Step(3);
        Assert.Equal(ParticleSystem.MaxPoolSize, ps.particleCount);
    }

    [Fact]
    public void Particles_die_at_their_lifetime()
    {
        using var c = new TestContent();
        using var host = c.Host();
        var ps = MakeSystem(0f, 0.5f);
        ps.Emit(5);
        Assert.Equal(5, ps.particleCount);
        host.Step(27); // 0.45 s
        Assert.Equal(5, ps.particleCount);
        host.Step(6); // 0.55 s
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Stop_and_emission_off_end_emission_but_particles_live_out()
    {
        using var c = new TestContent();
        using var host = c.Host();
        var ps = MakeSystem(20f, 1f);
        host.Step(30);
        int n = ps.particleCount;
        ps.enableEmission = false;
        Assert.False(ps.emission.enabled);
        // The oldest particle is now about 0.67 s old, short of its 1 s lifetime, so some must
        // remain although none are added.
        host.Step(10);
        Assert.True(ps.particleCount <= n && ps.particleCount > 0);
        // Emission goes back on so that the next checks show the effect of Stop alone.
        ps.enableEmission = true;
        ps.Stop();
        Assert.False(ps.isPlaying);
        host.Step(10);
        int after = ps.particleCount;
        host.Step(10);
        Assert.True(ps.particleCount <= after);
        // Together with the 20 steps before, this is 80 steps since Stop, longer than the 1 s
        // lifetime.
        host.Step(60);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Colour_over_life_blends_its_keys_with_the_start_colour()
    {
        using var c = new TestContent();
        using var host = c.Host();
        var ps = MakeSystem(0f, 1f);
        ps.startColor = new Color(1f, 1f, 1f, 0.5f);
        ps.colorOverLifetime = new Gradient(new GradientKey(0f, Color.white), new GradientKey(0.5f, new Color(1f, 0f, 0f, 1f)), new GradientKey(1f, new Color(0f, 0f, 1f, 0f)));
        ps.Emit(1);
        host.Step(15); // a quarter of its life
        // Life 0.25 lies halfway between white and red, giving (1, 0.5, 0.5, 1). The start
        // colour's alpha of 0.5 then halves the alpha.
        var col = ps.ColorOf(ps.particles[0]);
        Assert.Equal(1f, col.r, 2);
        Assert.Equal(0.5f, col.g, 2);
        Assert.Equal(0.5f, col.a, 2);
        host.Step(30); // three quarters
        // Life 0.75 lies halfway between opaque red and clear blue, giving (0.5, 0, 0.5, 0.5), and
        // the start alpha brings 0.5 down to 0.25.
        col = ps.ColorOf(ps.particles[0]);
        Assert.Equal(0.5f, col.r, 2);
        Assert.Equal(0.5f, col.b, 2);
        Assert.Equal(0.25f, col.a, 2);
    }

    [Fact]
    public void Gravity_modifier_pulls_with_the_scene_gravity_and_the_pool_caps_the_count()
    {
        using var c = new TestContent();
        using var host = c.Host();
        var ps = MakeSystem(0f, 5f);
        ps.startSpeed = 0f;
        ps.gravityModifier = 2f;
        ps.maxParticles = 3;
        ps.Emit(10);
        Assert.Equal(3, ps.particleCount);
        host.Step(60);
        // With no start speed, one second of doubled gravity leaves -19.62.
        Assert.Equal(-9.81f * 2f, ps.particles[0].velocity.Y, 1);
    }

    [Fact]
    public void Local_simulation_moves_particles_with_the_object()
    {
        using var c = new TestContent();
        using var host = c.Host();
        var ps = MakeSystem(0f, 5f);
        ps.startSpeed = 0f;
        ps.simulationSpace = ParticleSystemSimulationSpace.Local;
        ps.Emit(1);
        ps.transform.position = new Vector3(4f, 0f, 0f);
        host.Step();
        Assert.Equal(4f, ps.WorldPositionOf(ps.particles[0]).X, 3);
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        // Clearing makes particles[0] the one emitted in world space at x = 4. It must stay there
        // when the object returns to the origin.
        ps.Clear();
        ps.Emit(1);
        ps.transform.position = Vector3.Zero;
        Assert.Equal(4f, ps.WorldPositionOf(ps.particles[0]).X, 3);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        float[] Run()
        {
            using var c = new TestContent();
            using var host = c.Host();
            var ps = MakeSystem(50f, 1f, play: false);
            // Variation and a wide angle make the random numbers matter, and the seed is set
            // before Play so that it governs the first particle.
            ps.variation = 0.5f; ps.shape.angle = 40f; ps.randomSeed = 99;
            ps.Play();
            host.Step(45);
            return ps.particles.ToArray().SelectMany(p => new[] { p.position.X, p.position.Y, p.size }).ToArray();
        }
        var a = Run();
        // Two empty runs would also compare equal, so this makes sure there is something to
        // compare.
        Assert.NotEmpty(a);
        Assert.Equal(a, Run());
    }
}
