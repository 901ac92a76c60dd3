/*
 * Enemies are run in a live scene built by CombatRig and checked for damage, smoke, kill credit,
 * death and pursuit. EnemyAt writes an enemy as scene JSON, Rig puts it above the jet, and Foe
 * looks it up again. The tests step the host once or more before acting, so the scene's components
 * have started. Hits go straight in through Damage, or come from spawned blasts and the jet's gun.
 * Some results are read right after the hit, while those that appear in a later frame are read
 * after more steps.
 */
using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Combat;

/// <summary>A scorer that only records what it is told.</summary>
sealed class RecordingScorer : IScore
{
    /// <summary>
    /// A test may change this between hits to act as a scorer who switched weapons.
    /// </summary>
    public Item? weapon;
    public int Score { get; set; }
    public readonly List<(Item? weapon, bool diff)> kills = new();
    public bool throwOnKill;
    public Item? GetActiveWeapon() => weapon;
    public void EnemyKilled(Item? killedWithWeapon, bool dmgByDiffWpn)
    {
        // Throws before the kill is recorded, so a scorer set to fail leaves its list empty.
        if (throwOnKill) throw new InvalidOperationException("scorer broken");
        kills.Add((killedWithWeapon, dmgByDiffWpn));
    }
}

public class EnemyTests
{
    /// <summary>An enemy hanging still at (x, y) with its own fields.</summary>
    public static string EnemyAt(string name, float x, float y, string fields, string extra = "")
        => $$"""
        { "name": "{{name}}", "tag": "Enemy", "layer": 11, "position": [{{x}}, {{y}}, 0], "components": [
            { "type": "SpriteRenderer", "fields": { "sprite": "Sprites/Enemies/drone", "size": [4, 4] } },
            { "type": "Rigidbody2D", "fields": { "bodyType": "Kinematic", "gravityScale": 0 } },
            { "type": "CircleCollider2D", "fields": { "radius": 2 } },
            { "type": "Enemy", "fields": { {{fields}} } } {{extra}} ] },
        """;

    /// <summary>
    /// The default y of 30 is relied on by the blast tests, which spawn their explosions at heights
    /// measured against it.
    /// </summary>
    static CombatRig Rig(string fields, string extra = "", float y = 30f)
        => new(objects: EnemyAt("Foe", 0, y, fields, extra));

    /// <summary>
    /// Looks the component up afresh on each call, so it stops working once death has removed
    /// Enemy; tests that go on past death keep the GameObject instead.
    /// </summary>
    static Enemy Foe(CombatRig rig) => rig.host.Find("Foe")!.GetComponent<Enemy>()!;
    static string[] Messages => GameObject.FindObjectsOfType<LogMessageFade>().Select(m => m.text).ToArray();

    /// <summary>
    /// With 100 health, a reduced hit of 12 becomes 12 / 5 = 2.4: the message shows -2.4 while the
    /// whole-number health drops by 2, to 98.
    /// </summary>
    [Theory]
    [InlineData(false, 12f, 12, "-12")]
    [InlineData(false, 0.3f, 1, "-1")]    // at least 1
    [InlineData(true, 3f, 1, "-1")]       // 0.6 raised to 1
    [InlineData(true, 12f, 2, "-2.4")]
    public void A_hit_costs_its_damage_reduced_to_a_fifth_and_at_least_one(bool reduced, float hit, int lost, string shown)
    {
        // The flag is spelled out because a C# bool would print as True, which JSON does not
        // accept.
        using var rig = Rig($$""" "health": 100, "id": 2, "reducedDamage": {{(reduced ? "true" : "false")}} """);
        rig.host.Step();
        var foe = Foe(rig);
        foe.Damage(hit, null);
        Assert.Equal(100 - lost, foe.GetHealth());
        Assert.Equal((100 - lost) / 100f, foe.GetHealthRatio(), 4);
        rig.host.Step();
        Assert.Contains(shown, Messages);
    }

    [Fact]
    public void A_hit_flashes_red_and_the_colour_comes_back()
    {
        using var rig = Rig(""" "health": 100 """);
        rig.host.Step();
        var foe = Foe(rig);
        var sprite = foe.GetComponent<SpriteRenderer>()!;
        var start = sprite.color;
        foe.Damage(5f, null);
        rig.host.Step();
        Assert.Equal(new Color(1f, 0f, 0f, 1f), sprite.color);
        // The red lasts only a few frames; five more steps are enough for the starting colour to
        // return.
        rig.host.Step(5);
        Assert.Equal(start, sprite.color);
    }

    [Fact]
    public void An_invincible_enemy_takes_nothing_and_shows_nothing()
    {
        using var rig = Rig(""" "health": 100, "invincible": true """);
        rig.host.Step();
        Foe(rig).Damage(50f, null);
        rig.host.Step();
        Assert.Equal(100, Foe(rig).GetHealth());
        Assert.Empty(Messages);
    }

    [Fact]
    public void Smoke_starts_below_40_and_thickens_below_30_and_goes_at_death()
    {
        using var rig = Rig(""" "health": 45, "explosion": { "asset": "Sprites/Fx/explosionSmall_prefab" } """);
        rig.host.Step();
        var foe = Foe(rig);
        // 45 - 6 leaves 39, just under the 40 at which smoke starts.
        foe.Damage(6f, null);
        Assert.True(foe.isSmoke);
        Assert.NotNull(foe.smoke);
        // 39 - 14 leaves 25, under the second limit of 30, and the rate is then 5.
        foe.Damage(14f, null);
        Assert.Equal(5f, foe.SmokeRate);
        foe.Damage(100f, null);
        Assert.False(foe.isSmoke);
        Assert.Equal(PlayerState.Dead, foe.enemyState);
    }

    [Fact]
    public void Two_explosions_of_one_template_both_hurt_and_each_only_once()
    {
        using var rig = Rig(""" "health": 100 """);
        rig.host.Step();
        var foe = Foe(rig);
        var blast = Assets.Load<GameObject>("Sprites/Fx/explosionSmall_prefab")!;
        GameManagement.InstantiateGameObject(blast, new Vector2(0f, 30f), null, 9);
        // Thirty steps keep the blast over the body for many frames, yet it costs 8 once: 100 to
        // 92. The second blast takes 8 again, so hits must be told apart by explosion and not by
        // template.
        rig.host.Step(30);
        Assert.Equal(92, foe.GetHealth());
        GameManagement.InstantiateGameObject(blast, new Vector2(0f, 30f), null, 9);
        rig.host.Step(30);
        Assert.Equal(84, foe.GetHealth());
    }

    [Fact]
    public void A_blast_that_reaches_only_the_detection_zone_does_not_hurt_until_it_reaches_the_body()
    {
        using var rig = Rig(""" "health": 100 """, """, { "type": "CircleCollider2D", "fields": { "radius": 30, "isTrigger": true } }""");
        rig.host.Step();
        var blast = Assets.Load<GameObject>("Sprites/Fx/explosionSmall_prefab")!;
        // The zone spans 30 units around y = 30, so a blast at y = 10 is 20 units from the centre:
        // well within the trigger but far from the body of radius 2.
        GameManagement.InstantiateGameObject(blast, new Vector2(0f, 10f), null, 9);
        rig.host.Step(30);
        Assert.Equal(100, Foe(rig).GetHealth());
        // inside the zone first, then grown onto the body (radius 2 + blast 2 reach 4 units)
        GameManagement.InstantiateGameObject(blast, new Vector2(0f, 26.5f), null, 9);
        rig.host.Step(30);
        Assert.Equal(92, Foe(rig).GetHealth());
    }

    [Theory]
    [InlineData(false, false)] // one weapon throughout
    [InlineData(true, true)]   // the scorer switched weapons between hits
    public void The_kill_goes_to_the_first_scorer_with_the_last_scoring_weapon(bool switchWeapon, bool diff)
    {
        using var rig = Rig(""" "health": 20 """);
        rig.host.Step();
        var foe = Foe(rig);
        var a = new Item { itemName = "A" };
        var b = new Item { itemName = "B" };
        var scorer = new RecordingScorer { weapon = a };
        foe.Damage(8f, scorer);
        if (switchWeapon) scorer.weapon = b;
        // Two hits of 8 leave 4 of the 20 health, so both scoring hits land while the enemy lives
        // and the third, without a scorer, kills it.
        foe.Damage(8f, scorer);
        foe.Damage(8f, null); // finished off by a blast: the kill still goes to the scorer
        var kill = Assert.Single(scorer.kills);
        Assert.Same(switchWeapon ? b : a, kill.weapon);
        Assert.Equal(diff, kill.diff);
    }

    [Fact]
    public void Death_explodes_and_leaves_a_wreck_tagged_obstacle()
    {
        using var rig = Rig(""" "health": 10, "explosion": { "asset": "Sprites/Fx/explosionSmall_prefab" } """);
        rig.host.Step();
        // Held from before the hit, since the object outlives its Enemy component and is inspected
        // as a wreck.
        var go = rig.host.Find("Foe")!;
        Foe(rig).Damage(30f, null);
        Assert.Equal("Obstacle", go.tag);
        Assert.Equal(1, rig.Explosions);
        // The tag and explosion are there at once, but the component is checked as gone only after
        // a step.
        rig.host.Step();
        Assert.Null(go.GetComponent<Enemy>());
        Assert.NotNull(go.GetComponent<CircleCollider2D>());
        Assert.NotNull(go.GetComponent<SpriteRenderer>());
    }

    [Fact]
    public void A_failing_step_of_death_neither_keeps_the_enemy_alive_nor_skips_the_rest()
    {
        // no explosion template and a scorer that throws: the enemy is still dead and still a wreck
        using var rig = Rig(""" "health": 10 """);
        rig.host.Step();
        var go = rig.host.Find("Foe")!;
        var foe = Foe(rig);
        // This hit leaves 5 health and makes the throwing scorer known to the enemy, so its
        // exception comes up during the death caused by the next hit.
        foe.Damage(5f, new RecordingScorer { throwOnKill = true });
        foe.Damage(30f, null);
        Assert.Equal(PlayerState.Dead, foe.enemyState);
        Assert.Equal("Obstacle", go.tag);
        Assert.Contains(rig.debugLog, l => l.Contains("Error on enemy destroy: scorer broken"));
        foe.Damage(30f, null); // a dead enemy ignores hits
        // 10 - 5 - 30 = -25; the last hit of 30 would have made it -55.
        Assert.Equal(-25, foe.GetHealth());
    }

    [Fact]
    public void The_jet_shoots_a_shipped_drone_down_and_is_told_of_the_kill()
    {
        // Zero force and an inactive turret keep the drone in place and silent, straight above the
        // jet's upward-pointing nose.
        using var rig = new CombatRig(objects: """{ "template": "Sprites/Enemies/drone_prefab", "name": "Drone", "position": [0, 25, 0], "overrides": { ".": { "EnemyMovement": { "force": 0 }, "Turret": { "active": false } } } },""");
        rig.host.Step();
        var drone = rig.host.Find("Drone")!.GetComponent<Enemy>()!;
        // At most 12 shots, so a drone that will not die fails the assertion below instead of
        // looping forever.
        for (int i = 0; i < 12 && drone.enemyState == PlayerState.Alive; i++)
        {
            rig.host.StepUntil(() => rig.jet.canShoot && !rig.jet.isReloading, 200);
            rig.jet.FireGun();
            rig.host.Step(20);
        }
        Assert.Equal(PlayerState.Dead, drone.enemyState);
        Assert.Equal(1, rig.jet.enemiesDestroyedByBasicWpn);
        // the bolts' own small blasts finish it: only the bolts' hits are the jet's damage
        Assert.InRange(rig.jet.Score, 10, 39);
    }

    [Fact]
    public void A_drone_pursues_the_jet_inside_its_zone_and_stops_when_it_leaves()
    {
        using var rig = new CombatRig(objects: """
            { "name": "Chaser", "tag": "Enemy", "layer": 11, "position": [40, 0, 0], "components": [
                { "type": "Rigidbody2D", "fields": { "gravityScale": 0, "mass": 1, "drag": 0 } },
                { "type": "CircleCollider2D", "fields": { "radius": 1 } },
                { "type": "CircleCollider2D", "fields": { "radius": 30, "isTrigger": true } },
                { "type": "EnemyMovement", "fields": { "force": 10, "boundsX": 20, "boundsY": 5 } } ] },
            """);
        rig.host.Step(3);
        var chaser = rig.host.Find("Chaser")!;
        var move = chaser.GetComponent<EnemyMovement>()!;
        // The zone reaches from x = 40 down to x = 10, so the jet at the origin is outside it.
        Assert.False(move.move);
        var body = chaser.GetComponent<Rigidbody2D>()!;
        // At x = 15 the jet is 25 units away: inside the radius of 30 and beyond the boundsX of
        // 20.
        rig.jet.GetComponent<Rigidbody2D>()!.position = new Vector2(15f, 0f);
        rig.host.Step(3);
        Assert.True(move.move);
        // A moveX of 1 goes with a negative x velocity, so its sign is the reverse of the
        // direction travelled.
        Assert.Equal(1f, move.moveX);   // the jet is more than 20 to the left
        Assert.Equal(0f, move.moveY);
        Assert.True(body.velocity.X < 0f);
        Assert.True(body.velocity.Y > 0f); // a third of the force upward when level
        // Now about 100 units away, far outside the zone, so the pursuit must end.
        rig.jet.GetComponent<Rigidbody2D>()!.position = new Vector2(-60f, 0f);
        rig.host.Step(3);
        Assert.False(move.move);
    }
}
