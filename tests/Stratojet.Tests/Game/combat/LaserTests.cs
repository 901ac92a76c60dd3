/*
 * Checks a laser emitter's on and off cycle, its damage, its spark and where its beam ends. Small
 * level texts place an emitter at x = 60 with a counting target, a wall or a rock in its path, and
 * the rig is stepped at 50 steps a second. The texts refer to objects, children and component
 * types by name, so these must match the classes and lookups here.
 */
using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Combat;

/// <summary>A damageable body that counts the hits it takes.</summary>
public class DamageCounter : Behaviour, IDamageable
{
    /// <summary>
    /// Calls and sum are kept apart, so a test can check both how often the beam hit and how much
    /// each hit carried.
    /// </summary>
    public int calls;
    public float total;
    public short Id { get; set; } = 9;
    /// <summary>
    /// A fixed health that no hit lowers, so the target stays in the beam however long a test runs.
    /// </summary>
    public int GetHealth() => 1000;
    public float GetHealthRatio() => 1f;
    public void Damage(float damageAmount, IScore? pScore) { calls++; total += damageAmount; }
    public void ObjectDestroy() { }
}

/// <summary>
/// Text passed to Emitter lands right behind the layer mask, so it has to bring its own leading
/// comma. Beam must remain the second child, since it is looked up by index.
/// </summary>
public class LaserTests
{
    /// <summary>An emitter at x = 60 pointing up: a 30-unit zone, the beam as child 1, the ray from 1 to 5 units up.</summary>
    static string Emitter(string fields)
        => $$"""
        { "name": "Laser", "position": [60, 0, 0], "components": [
            { "type": "BoxCollider2D", "fields": { "size": [1, 30], "offset": [0, 15], "isTrigger": true } },
            { "type": "LaserEmitter", "fields": { "raycastStart": { "ref": "Laser/RayStart" }, "raycastDirection": { "ref": "Laser/RayEnd" },
                "sparkPrefab": { "asset": "Sprites/Fx/laserSpark_prefab" }, "raycastLayerMask": ["Default"] {{fields}} } } ],
          "children": [ { "name": "Housing" }, { "name": "Beam", "position": [0, 15, 0] },
                        { "name": "RayStart", "position": [0, 1, 0] }, { "name": "RayEnd", "position": [0, 5, 0] } ] },
        """;

    /// <summary>
    /// Covers heights 9 to 11, well inside the zone from 0 to 30, and without gravity it does not
    /// fall out.
    /// </summary>
    const string Target = """
        { "name": "Target", "position": [60, 10, 0], "components": [
            { "type": "Rigidbody2D", "fields": { "gravityScale": 0 } },
            { "type": "CircleCollider2D", "fields": { "radius": 1 } }, { "type": "DamageCounter" } ] },
        """;

    static GameObject Beam(CombatRig rig) => rig.host.Find("Laser")!.transform.GetChild(1).gameObject;

    [Fact]
    public void The_beam_is_hidden_at_3_s_shown_at_5_s_and_hidden_at_7_s()
    {
        using var rig = new CombatRig(objects: Emitter(""));
        var states = new Dictionary<int, bool>();
        for (int f = 1; f <= 400; f++)
        {
            // Step 150 is 3 s, 250 is 5 s and 350 is 7 s. The checks look 5 steps to either side,
            // so a switch may fall a step early or late.
            rig.host.Step();
            states[f] = Beam(rig).activeSelf;
        }
        Assert.True(states[145]);
        Assert.False(states[155]);
        Assert.False(states[245]);
        Assert.True(states[255]);
        Assert.True(states[345]);
        Assert.False(states[355]);
    }

    [Fact]
    public void What_stays_in_the_shown_beam_takes_its_damage_every_physics_step()
    {
        using var rig = new CombatRig(objects: Emitter(""", "flash": false""") + Target);
        rig.host.Step(10);
        var counter = rig.host.Find("Target")!.GetComponent<DamageCounter>()!;
        // The count starts after 10 steps, so the beam's first contact cannot blur the one hit
        // expected of each later step.
        int before = counter.calls;
        rig.host.Step(50);
        Assert.Equal(50, counter.calls - before);
        // Taken over all hits since loading, at 10 each, the amount of an emitter whose text sets
        // none.
        Assert.Equal(10f * counter.calls, counter.total);
    }

    [Fact]
    public void A_hidden_beam_and_a_disabled_emitter_do_no_damage()
    {
        using var rig = new CombatRig(objects: Emitter(""", "flash": false""") + Target);
        rig.host.Step(5);
        var counter = rig.host.Find("Target")!.GetComponent<DamageCounter>()!;
        Beam(rig).SetActive(false);
        int before = counter.calls;
        rig.host.Step(10);
        Assert.Equal(before, counter.calls);
        // The beam is shown again before the emitter is disabled, so that only the disabled
        // component can be what stops the damage.
        Beam(rig).SetActive(true);
        rig.host.Find("Laser")!.GetComponent<LaserEmitter>()!.enabled = false;
        rig.host.Step(10);
        Assert.Equal(before, counter.calls);
    }

    [Fact]
    public void A_trigger_in_the_beam_is_neither_hurt_nor_stops_the_spark_which_goes_when_the_wall_goes()
    {
        using var rig = new CombatRig(objects: Emitter(""", "flash": false, "emitSparks": true""") + """
            { "name": "Zone", "position": [60, 8, 0], "components": [ { "type": "CircleCollider2D", "fields": { "radius": 1.5, "isTrigger": true } }, { "type": "DamageCounter" } ] },
            { "name": "Wall", "position": [60, 20, 0], "components": [ { "type": "BoxCollider2D", "fields": { "size": [6, 2] } } ] },
            """);
        rig.host.Step(5);
        var laser = rig.host.Find("Laser")!.GetComponent<LaserEmitter>()!;
        Assert.Equal(0, rig.host.Find("Zone")!.GetComponent<DamageCounter>()!.calls);
        Assert.NotNull(laser.sparkTransform);
        // The wall is 2 high and centred at 20, so its lower face is at 19. A spark stopped by the
        // trigger would sit near 6.5.
        Assert.Equal(19f, laser.sparkTransform!.position.Y, 2);
        Assert.Equal(10, laser.sparkTransform.gameObject.layer);

        EngineObject.Destroy(rig.host.Find("Wall"));
        // The removal has to be complete before the ray can miss, and only then does the spark go.
        rig.host.Step(2);
        Assert.Null(laser.sparkTransform);
        // Hidden before the new wall exists, so no spark can appear in between and be mistaken for
        // a leftover.
        Beam(rig).SetActive(false); // a hidden beam throws no spark either
        var wall = new GameObject("Wall2");
        wall.transform.position = new Vector3(60f, 20f, 0f);
        wall.AddComponent<BoxCollider2D>().size = new Vector2(6f, 2f);
        rig.host.Step(2);
        Assert.Null(laser.sparkTransform);
        Beam(rig).SetActive(true);
        rig.host.Step(2);
        Assert.NotNull(laser.sparkTransform);
    }

    [Fact]
    public void An_emitter_deactivated_and_enabled_again_runs_its_cycle_afresh()
    {
        using var rig = new CombatRig(objects: Emitter(""", "timeOffset": 0, "delay": 1"""));
        var go = rig.host.Find("Laser")!;
        rig.host.Step(20);
        go.SetActive(false);
        rig.host.Step(100);
        go.SetActive(true);
        // Counted from the restart, 10 steps are 0.2 s and on, 60 are 1.2 s and off, and 110 are
        // 2.2 s and on again.
        rig.host.Step(10);
        Assert.True(Beam(rig).activeSelf);
        rig.host.Step(50); // one second on, then off
        Assert.False(Beam(rig).activeSelf);
        rig.host.Step(50);
        Assert.True(Beam(rig).activeSelf);
    }

    [Theory]
    [InlineData(60f)]   // rock beyond the authored 30 units: the beam bridges the gap
    [InlineData(12f)]   // rock nearer: the beam and its zone stop there
    public void The_shipped_beam_ends_at_the_rock_it_meets_with_its_spark_there(float rockAt)
    {
        // The rock's lower face lies at rockAt and its top 2 above; the target begins 1 above
        // that. With rockAt at 12 the target starts at 15, which a zone left at 30 would still
        // reach.
        using var rig = new CombatRig(objects: $$"""
            { "template": "Sprites/Turrets/laserEmitter_prefab", "name": "Laser", "position": [60, 0, 0], "overrides": { ".": { "LaserEmitter": { "flash": false } } } },
            { "name": "Rock", "position": [60, {{rockAt + 1f}}, 0], "components": [ { "type": "BoxCollider2D", "fields": { "size": [8, 2] } } ] },
            { "name": "Beyond", "position": [60, {{rockAt + 4f}}, 0], "components": [
                { "type": "Rigidbody2D", "fields": { "gravityScale": 0 } }, { "type": "CircleCollider2D", "fields": { "radius": 1 } }, { "type": "DamageCounter" } ] },
            """);
        rig.host.Step(5);
        var laser = rig.host.Find("Laser")!.GetComponent<LaserEmitter>()!;
        var beam = Beam(rig);
        var sprite = beam.GetComponent<SpriteRenderer>()!;
        // The beam sprite's length runs along its own X, so half of that added to its centre gives
        // the upper end.
        float top = beam.transform.position.Y + sprite.size.X / 2f;
        // The beam may reach into the rock by RockOverlap at most, but must not stop short of its
        // face.
        Assert.InRange(top, rockAt - 0.01f, rockAt + LaserEmitter.RockOverlap + 0.01f);
        Assert.NotNull(laser.sparkTransform);
        Assert.Equal(rockAt, laser.sparkTransform!.position.Y, 1);
        // behind the rock nothing is hurt: the zone ends at the rock too
        Assert.Equal(0, rig.host.Find("Beyond")!.GetComponent<DamageCounter>()!.calls);
    }
}
