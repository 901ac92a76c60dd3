using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Combat;

/// <summary>
/// A boss's phases: entered in order as its health falls or when an event advances them, each once, changing its
/// pursuit and running its calls; none after its death. Also the shipped Level7 guardian wired to its arena.
/// </summary>
public class BossPhasesTests
{
    // A still boss of 100 health far above the jet (its pursuit never starts), two markers the phases switch.
    static CombatRig Rig(string phases, bool reduced = false, string extra = "") => new(objects: $$"""
        { "name": "MarkerA", "active": false }, { "name": "MarkerB", "active": false },
        {{extra}}
        { "name": "Boss", "tag": "Enemy", "layer": 11, "position": [0, 400, 0], "components": [
            { "type": "Rigidbody2D", "fields": { "gravityScale": 0, "mass": 10 } },
            { "type": "CircleCollider2D", "fields": { "radius": 3 } },
            { "type": "Enemy", "fields": { "health": 100, "id": 2, "enemyName": "Boss", "reducedDamage": {{(reduced ? "true" : "false")}} } },
            { "type": "EnemyMovement", "fields": { "force": 100, "boundsX": 20, "boundsY": 5 } },
            { "type": "BossPhases", "fields": { "phases": [ {{phases}} ] } } ] },
        """);

    const string TwoThresholds = """
        { "name": "hurt", "healthBelow": 0.75, "force": 50, "onEnter": [ { "target": "MarkerA", "method": "SetActive", "arg": true } ] },
        { "name": "desperate", "healthBelow": 0.4, "boundsY": 1, "onEnter": [
            { "target": "MarkerA", "method": "SetActive", "arg": false }, { "target": "MarkerB", "method": "SetActive", "arg": true } ] }
        """;

    [Theory]
    // hits, phase entered last, markers A and B, the pursuit's force and band height
    [InlineData(new[] { 20 }, -1, false, false, 100f, 5f)]
    [InlineData(new[] { 25 }, 0, true, false, 50f, 5f)]
    [InlineData(new[] { 25, 35 }, 1, false, true, 50f, 1f)]
    [InlineData(new[] { 70 }, 1, false, true, 50f, 1f)]   // one heavy hit passes both thresholds: both run, in order
    [InlineData(new[] { 10, 10, 10, 10, 10, 10 }, 1, false, true, 50f, 1f)]
    public void Phases_begin_in_order_as_the_health_falls(int[] hits, int phase, bool a, bool b, float force, float boundsY)
    {
        using var rig = Rig(TwoThresholds);
        rig.host.Step();
        var boss = rig.host.Find("Boss")!;
        var enemy = boss.GetComponent<Enemy>()!;
        foreach (var h in hits)
        {
            enemy.Damage(h, null);
            rig.host.Step();
        }
        var phases = boss.GetComponent<BossPhases>()!;
        Assert.Equal(phase, phases.current);
        Assert.Equal(a, rig.host.Find("MarkerA")!.activeSelf);
        Assert.Equal(b, rig.host.Find("MarkerB")!.activeSelf);
        var move = boss.GetComponent<EnemyMovement>()!;
        Assert.Equal(force, move.force);
        Assert.Equal(boundsY, move.boundsY);
        Assert.Equal(20f, move.boundsX);
        Assert.Empty(rig.errors);
    }

    [Fact]
    public void A_phase_without_threshold_waits_for_its_event_and_holds_back_the_later_ones()
    {
        // The armour comes off only when both generators have reported (an event script counting two firings).
        using var rig = Rig("""
            { "name": "armour broken", "boundsY": 2, "onEnter": [ { "target": "Boss", "component": "Enemy", "method": "ReducedDamage", "arg": false } ] },
            { "name": "half", "healthBelow": 0.5, "onEnter": [ { "target": "MarkerB", "method": "SetActive", "arg": true } ] }
            """, reduced: true, extra: """
            { "name": "Breaker", "components": [ { "type": "EventScript", "fields": { "conditionsLeft": 2,
                "myEvent": [ { "target": "Boss", "component": "BossPhases", "method": "Advance" } ] } } ] },
            """);
        rig.host.Step();
        var boss = rig.host.Find("Boss")!;
        var enemy = boss.GetComponent<Enemy>()!;
        var phases = boss.GetComponent<BossPhases>()!;
        var breaker = rig.host.Find("Breaker")!.GetComponent<EventScript>()!;
        enemy.Damage(300, null);          // a fifth: 60, down to 40 health, below the second phase's threshold
        rig.host.Step(3);
        Assert.Equal(40, enemy.health);
        Assert.Equal(-1, phases.current);
        Assert.False(rig.host.Find("MarkerB")!.activeSelf);

        breaker.TryToExecuteEvent();      // the first generator
        rig.host.Step();
        Assert.Equal(-1, phases.current);
        breaker.TryToExecuteEvent();      // the second: the armour breaks, and the waiting phase follows at once
        rig.host.Step();
        Assert.False(enemy.reducedDamage);
        Assert.Equal(2f, boss.GetComponent<EnemyMovement>()!.boundsY);
        Assert.Equal(1, phases.current);
        Assert.True(rig.host.Find("MarkerB")!.activeSelf);

        rig.host.Find("MarkerB")!.SetActive(false);
        phases.Advance();                 // past the last phase: nothing runs again
        rig.host.Step();
        Assert.Equal(1, phases.current);
        Assert.False(rig.host.Find("MarkerB")!.activeSelf);
        Assert.Empty(rig.errors);
    }

    [Fact]
    public void A_killing_blow_enters_no_phase()
    {
        using var rig = Rig(TwoThresholds);
        rig.host.Step();
        var boss = rig.host.Find("Boss")!;
        var phases = boss.GetComponent<BossPhases>()!;
        var enemy = boss.GetComponent<Enemy>()!;
        enemy.Damage(150, null);
        phases.Advance();
        rig.host.Step(3);
        Assert.Equal(PlayerState.Dead, enemy.enemyState);
        Assert.Equal(-1, phases.current);
        Assert.False(rig.host.Find("MarkerA")!.activeSelf);
        Assert.False(rig.host.Find("MarkerB")!.activeSelf);
    }

    [Fact]
    public void Without_an_enemy_the_phases_never_begin_and_the_log_says_why()
    {
        using var rig = new CombatRig(objects: """
            { "name": "Husk", "position": [0, 400, 0], "components": [
                { "type": "BossPhases", "fields": { "phases": [ { "healthBelow": 1, "onEnter": [ { "target": "Husk", "method": "SetActive", "arg": false } ] } ] } } ] },
            """);
        rig.host.Step(3);
        var husk = rig.host.Find("Husk")!;
        husk.GetComponent<BossPhases>()!.Advance();
        rig.host.Step();
        Assert.True(husk.activeSelf);
        Assert.Contains(rig.errors, t => t.Contains("'Husk', enemy", StringComparison.Ordinal) && t.Contains("no Enemy", StringComparison.Ordinal));
    }

    [Fact]
    public void Level7s_guardian_loses_its_armour_to_the_generators_and_its_death_opens_the_gate()
    {
        using var w = new ShippedWorld();
        w.host.LoadScene("Level7");
        w.host.Step(2);
        GameObject Find(string path) => w.host.Find(path) ?? throw new InvalidOperationException($"Level7 has no '{path}'");
        var guardian = Find("BossArena/Guardian");
        var enemy = guardian.GetComponent<Enemy>()!;
        var phases = guardian.GetComponent<BossPhases>()!;
        Assert.True(enemy.reducedDamage);
        Assert.True(Find("BossArena/Gate").activeSelf);

        Find("BossArena/ShieldGenL").GetComponent<Enemy>()!.Damage(500, null);
        w.host.Step();
        Assert.True(enemy.reducedDamage);     // one generator is not enough
        Find("BossArena/ShieldGenR").GetComponent<Enemy>()!.Damage(500, null);
        w.host.Step();
        Assert.False(enemy.reducedDamage);
        Assert.Equal(0, phases.current);
        Assert.True(Find("BossArena/Hints/HintArmour").activeSelf);

        var twin = Find("BossArena/Guardian/Twin");
        var lasers = Find("BossArena/FloorLasers");
        Assert.False(twin.activeSelf);
        // Invincible for 1.5 s of every 6 s (its shield): wait for the shield to be off before each hit.
        void Hit(int amount)
        {
            w.host.StepUntil(() => !enemy.invincible, 400);
            enemy.Damage(amount, null);
            w.host.Step();
        }
        Hit(enemy.maxHealth / 2);
        Assert.True(twin.activeSelf);
        Assert.False(lasers.activeSelf);
        Hit(enemy.maxHealth / 4);
        Assert.True(lasers.activeSelf);
        Hit(enemy.maxHealth);
        Assert.Equal(PlayerState.Dead, enemy.enemyState);
        w.host.Step();
        Assert.False(Find("BossArena/Gate").activeSelf);
        Assert.Empty(w.errors);
    }
}
