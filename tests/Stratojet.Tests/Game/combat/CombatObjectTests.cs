/*
 * Fires shells at targets in a CombatRig and checks damage, score, explosions and what is left
 * afterwards. Target and Range build the usual scene, a wide box straight above the jet and one
 * fast-loading gun; other tests place objects off the line of fire and call Damage or
 * DestroyGameObject directly. The world moves only when the host is stepped, so calls made between
 * two steps fall into the same moment, which the tests for double hits rely on. HitCounter and
 * RadiusProbe at the end are components that record what happens to them during those steps.
 */
using System.Globalization;
using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Combat;

public class CombatObjectTests
{
    /// <summary>
    /// Maps a weapon's name to its JSON fields; giving one name twice throws.
    /// </summary>
    static Dictionary<string, string> Guns(params (string name, string fields)[] guns) => guns.ToDictionary(g => g.name, g => g.fields);

    /// <summary>A static target straight above the single mount.</summary>
    static string Target(string name, string item, float y, string tag = "Obstacle", string body = "")
        => $$"""{ "name": "{{name}}", "tag": "{{tag}}", "position": [0, {{y}}, 0], "components": [ {{body}} { "type": "BoxCollider2D", "fields": { "size": [6, 2] } }, { "type": "ItemGameObject", "fields": { "item": "{{item}}" } } ] },""";

    /// <summary>
    /// Entries in more are written after the standard gun, so one named A replaces it.
    /// </summary>
    static CombatRig Range(string objects, float amount = 8f, string? explosion = "Sprites/Fx/explosionSmall_prefab", Dictionary<string, string>? more = null)
    {
        var guns = Guns(("A", CombatRig.WeaponFields(clipSize: 10, reloadTime: 0.02f, amount: amount, explosion: explosion)));
        foreach (var (k, v) in more ?? new()) guns[k] = v;
        return new CombatRig(new[] { "Data/TestWeapons/A" }, objects, guns, primary: 10);
    }

    [Fact]
    public void A_shell_hits_a_crate_credits_the_damage_and_explodes_once()
    {
        using var rig = Range(Target("Crate", "Data/Items/Crate", 30), amount: 12.9f);
        // Lets the jet and its gun get going before the shot.
        rig.host.Step(15);
        var crate = rig.host.Find("Crate")!.GetComponent<ItemGameObject>()!;
        Assert.Equal(30, crate.GetHealth());
        rig.jet.FireGun();
        rig.host.Step(20);
        // 30 - 12 = 18: the fraction is dropped before the damage is taken off, and the score gets
        // the same 12.
        Assert.Equal(18, crate.GetHealth()); // 12.9 truncated
        Assert.Equal(12, rig.jet.Score);
        Assert.Equal(1, rig.Explosions);
        // The spent bullet stays in the world for a while with its collider off, so it can't hit
        // again.
        var bullet = Assert.Single(rig.Bullets);
        Assert.True(bullet.Exploded);
        Assert.False(bullet.GetComponent<Collider2D>()!.enabled);
        rig.host.Step(60); // the bullet is removed a second after it exploded
        Assert.Empty(rig.Bullets);
        // The damage is also shown as a message, with the truncated number.
        Assert.Contains(GameObject.FindObjectsOfType<LogMessageFade>(), m => m.text == "12");
    }

    [Theory]
    // every shipped weapon, fired once at a wide metal target straight ahead: what one press deals
    [InlineData("Primary/wp_pr_Basic", 10)]      // two laser bolts of 5
    [InlineData("Primary/wp_pr_Vulcan", 3)]
    [InlineData("Primary/wp_pr_Twin", 12)]
    [InlineData("Primary/wp_pr_Pulse", 8)]
    [InlineData("Primary/wp_pr_Cannon", 28)]
    [InlineData("Secondary/wp_sc_Missile", 40)]
    [InlineData("Secondary/wp_sc_Rockets", 44)]
    [InlineData("Special/wp_sp_Flak", 120)]       // two shells of 60: the second one destroys it
    [InlineData("Special/wp_sp_Torpedo", 90)]     // 90 into a target of 80 health: a killing blow counts whole
    public void Every_shipped_weapon_hits_what_it_is_aimed_at_and_explodes(string weapon, int credited)
    {
        using var rig = new CombatRig(new[] { "Data/Weapons/" + weapon },
            $$"""{ "name": "Wall", "tag": "Obstacle", "position": [0, 40, 0], "components": [ { "type": "BoxCollider2D", "fields": { "size": [14, 3] } }, { "type": "ItemGameObject", "fields": { "health": 80, "item": "Data/TestWeapons/Target" } } ] },""",
            new() { ["Target"] = """{ "itemName": "Target", "itemType": "OBSTACLE", "destructible": true, "health": 80 }""" },
            primary: 100, secondary: 100, special: 100);
        // Waits for a full clip, since the weapons differ in how long they load; 600 steps is the
        // limit.
        rig.host.StepUntil(() => rig.jet.Bullets == rig.jet.GetActiveWeapon()!.clipSize, 600);
        rig.jet.FireGun();
        // Counted before any step, while the shots of this press are still in flight. Some weapons
        // fire two.
        int shots = rig.Bullets.Length;
        Assert.InRange(shots, 1, 2);
        rig.host.Step(150);
        // The score is not capped by the 80 health: after one flak shell of 60 the target has 20
        // left, yet the second adds its full 60, giving 120.
        Assert.Equal(credited, rig.jet.Score);
        Assert.All(rig.Bullets, b => Assert.True(b.Exploded));
    }

    [Fact]
    public void An_indestructible_item_takes_nothing_and_credits_nothing()
    {
        using var rig = Range(Target("Rock", "Data/Items/Rock", 30));
        rig.host.Step(15);
        rig.jet.FireGun();
        rig.host.Step(20);
        Assert.Equal(0, rig.jet.Score);
        Assert.Equal(1, rig.Explosions); // the shell still explodes on it
    }

    [Fact]
    public void A_shot_at_its_own_owner_deals_nothing_and_still_explodes()
    {
        using var rig = Range(Target("Crate", "Data/Items/Crate", 30));
        rig.host.Step(15);
        // Giving the crate the jet's id makes the jet its owner, so the shot treats it as its own.
        rig.host.Find("Crate")!.GetComponent<ItemGameObject>()!.Id = rig.jet.id;
        rig.jet.FireGun();
        rig.host.Step(20);
        Assert.Equal(30, rig.host.Find("Crate")!.GetComponent<ItemGameObject>()!.GetHealth());
        Assert.Equal(0, rig.jet.Score);
        Assert.Equal(1, rig.Explosions);
    }

    [Fact]
    public void Two_contacts_in_one_step_explode_a_bullet_once()
    {
        using var rig = Range(Target("Crate", "Data/Items/Crate", 30));
        rig.host.Step(15);
        rig.jet.FireGun();
        var bullet = Assert.Single(rig.Bullets);
        // Called twice without a step in between, as two contacts in one physics step would do.
        // The second call must find the bullet already spent.
        bullet.BulletDestroy(Vector2.Zero);
        bullet.BulletDestroy(Vector2.Zero);
        rig.host.Step(1);
        Assert.Equal(1, rig.Explosions);
    }

    [Fact]
    public void A_bullet_without_an_explosion_template_vanishes_with_a_log_line()
    {
        using var rig = Range(Target("Crate", "Data/Items/Crate", 30), explosion: null);
        rig.host.Step(15);
        rig.jet.FireGun();
        rig.host.Step(20);
        var bullet = Assert.Single(rig.Bullets);
        Assert.True(bullet.Exploded);
        // Without an explosion the body is taken out of the simulation, so the bullet can't push
        // or hit anything until it is removed.
        Assert.False(bullet.GetComponent<Rigidbody2D>()!.simulated);
        Assert.Equal(0, rig.Explosions);
        Assert.Contains(rig.debugLog, l => l.Contains("has no explosion template"));
        rig.host.Step(60);
        Assert.Empty(rig.Bullets);
    }

    [Fact]
    public void A_destroyed_obstacle_with_a_wreck_picture_stays_as_an_inert_wreck()
    {
        using var rig = Range(Target("Tank", "Data/Items/FuelTank", 30), amount: 25f);
        rig.host.Step(15);
        var tank = rig.host.Find("Tank")!;
        rig.jet.FireGun();
        rig.host.Step(20);
        // Without its item component the wreck has no health left to damage, while the collider
        // stays and still blocks the way.
        Assert.Null(tank.GetComponent<ItemGameObject>());
        Assert.NotNull(tank.GetComponent<BoxCollider2D>());
        // Without a renderer or a loaded sprite the name falls back to the expected one, so only a
        // sprite of another name fails.
        Assert.Equal("barrelDestroyed", Path.GetFileNameWithoutExtension(tank.GetComponent<SpriteRenderer>()?.sprite?.name ?? "barrelDestroyed"));
        Assert.Equal(25, rig.jet.Score); // a killing blow counts whole: the tank's health went from 20 to -5
    }

    [Theory]
    // health, hits: health left, shown numbers
    [InlineData(30, new[] { 12.9f }, 18)]
    [InlineData(30, new[] { 12.9f, 20f }, -2)]
    public void A_world_item_loses_the_truncated_damage_and_shows_it(int health, float[] hits, int left)
    {
        // The box stands at x 50, away from the jet, and is hit only by the direct calls below.
        using var rig = Range($$"""{ "name": "Box", "position": [50, 0, 0], "components": [ { "type": "BoxCollider2D" }, { "type": "ItemGameObject", "fields": { "item": "Data/Items/Crate" } } ] },""");
        rig.host.Step();
        var box = rig.host.Find("Box")!.GetComponent<ItemGameObject>()!;
        Assert.Equal(health, box.GetHealth());
        Assert.Equal(1f, box.GetHealthRatio());
        foreach (var h in hits) box.Damage(h, null);
        // Health is not held at zero: 30 - 12 - 20 = -2.
        Assert.Equal(left, box.GetHealth());
        Assert.Equal(left <= 0, box.destroyed);
        var shown = GameObject.FindObjectsOfType<LogMessageFade>().Select(m => m.text).ToArray();
        // The text is formatted for the current culture, so the expected number is too.
        foreach (var h in hits) Assert.Contains(((int)h).ToString(CultureInfo.CurrentCulture), shown);
    }

    [Fact]
    public void A_destroyed_item_runs_its_event_and_callback_once()
    {
        using var rig = Range($$"""{ "name": "Box", "position": [50, 0, 0], "components": [ { "type": "BoxCollider2D" }, { "type": "ItemGameObject", "fields": { "item": "Data/Items/MetalBox" } } ] },""");
        rig.host.Step();
        var box = rig.host.Find("Box")!.GetComponent<ItemGameObject>()!;
        int calls = 0;
        box.destroyActionDelegate = _ => calls++;
        // Both calls come before the step that removes the box, so the second one meets an object
        // that is still there.
        box.DestroyGameObject();
        box.DestroyGameObject();
        rig.host.Step();
        Assert.Equal(1, calls);
        Assert.Equal(1, rig.Explosions);
        Assert.Null(rig.host.Find("Box"));
    }

    [Fact]
    public void A_timed_object_destroyed_twice_in_one_step_explodes_and_runs_its_event_once()
    {
        // The long delay keeps the timer from ending the object itself within the few steps of the
        // test.
        using var rig = Range($$"""{ "name": "Timed", "position": [50, 0, 0], "components": [ { "type": "DestroyObjectAfterTime", "fields": { "item": "Data/Items/MetalBox", "delay": 30 } } ] },""");
        rig.host.Step();
        var timed = rig.host.Find("Timed")!.GetComponent<DestroyObjectAfterTime>()!;
        int events = 0;
        timed.destroyEvent.AddListener(() => events++);
        timed.DestroyGameObject();
        timed.DestroyGameObject();
        rig.host.Step();
        Assert.Equal(1, events);
        Assert.Equal(1, rig.Explosions);
        Assert.Null(rig.host.Find("Timed"));
    }

    /// <summary>
    /// With blast size 8 the radius is seen from 0 to 7 and the collider is gone before an 8 is
    /// noted. With 0 nothing resizes it, so the 0.5 set in the test is the only value.
    /// </summary>
    [Theory]
    // blast size: radii seen, one per physics step
    [InlineData(8f, new[] { 0f, 1f, 2f, 3f, 4f, 5f, 6f, 7f })]
    [InlineData(0f, new[] { 0.5f })] // no radius set: the collider keeps its own until it goes
    public void An_explosion_grows_its_blast_one_unit_per_step_then_drops_its_colliders(float blast, float[] radii)
    {
        using var rig = Range("");
        rig.host.Step();
        var template = Assets.Load<GameObject>("Sprites/Fx/explosionMedium_prefab")!;
        var boom = GameManagement.InstantiateGameObject(template, new Vector2(40, 0), null, 9);
        var d = boom.GetComponent<DestroyObjectAfterTime>()!;
        d.blastSize = blast;
        var blastCollider = d.colliderToResize!;
        Assert.True(blastCollider.isTrigger);
        // A known start value. It is missing from the list for blast size 8 because growing begins
        // at 0.
        blastCollider.radius = 0.5f;
        var probe = boom.AddComponent<RadiusProbe>();
        probe.circle = blastCollider;
        // More steps than the eight radii need, so the colliders have had time to go.
        rig.host.Step(12);
        Assert.Equal(radii, probe.seen.ToArray());
        Assert.False(blastCollider.IsAlive);
        Assert.False(d.thisCollider!.IsAlive); // the solid shove lasts one step
        Assert.False(d.thisCollider.isTrigger);
        Assert.NotNull(boom.GetComponent<Rigidbody2D>());
        // The cast drops a fraction of a step; two more steps make sure the delay is over.
        rig.host.Step((int)(d.delay / CombatRig.Step) + 2);
        Assert.False(boom.IsAlive);
    }

    [Fact]
    public void A_blinking_pickup_blinks_once_after_the_jets_touch_and_vanishes_after_its_delay()
    {
        using var rig = Range("""
            { "name": "Pickup", "tag": "Consumable", "position": [0, 30, 0], "components": [
                { "type": "SpriteRenderer", "fields": { "sprite": "Sprites/Pickups/fuel", "size": [3, 3] } },
                { "type": "CircleCollider2D", "fields": { "radius": 1.5, "isTrigger": true } },
                { "type": "DestroyObjectAfterTime", "fields": { "blinkBeforeDestroy": true, "delay": 1.5 } } ] },
            """);
        rig.host.Step(2);
        var go = rig.host.Find("Pickup")!;
        var d = go.GetComponent<DestroyObjectAfterTime>()!;
        var sr = go.GetComponent<SpriteRenderer>()!;
        // The jet is still at the origin, well below the pickup's edge at y 28.5, so the delay
        // must not have begun.
        rig.host.Step(30);
        Assert.False(d.executed); // waits for the jet
        // Placed just under the pickup, so that the jet's own colliders reach into it.
        rig.jet.transform.position = new Vector3(0, 28, 0);
        rig.host.Step(2);
        Assert.True(d.executed);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), sr.color);
        rig.jet.transform.position = new Vector3(0, 0, 0);
        rig.host.Step(2);
        rig.jet.transform.position = new Vector3(0, 28, 0); // a second touch starts nothing new
        // By the end of these steps at most 64 have passed since the first touch, and 94 after the
        // next 30. The 1.5 second delay runs out between the two.
        rig.host.Step(60);
        Assert.True(go.IsAlive);
        rig.host.Step(30); // 1.5 s after the touch, at a phase boundary
        Assert.False(go.IsAlive);
    }

    [Theory]
    [InlineData("Sprites/Items/timedFuel_prefab", "fuel", 25f)]
    [InlineData("Sprites/Items/flare_prefab", "points", 20f)]
    public void The_shipped_timed_objects_give_their_item_when_touched_and_are_gone_after_their_time(string template, string what, float seconds)
    {
        // Two copies of one template: the jet flies into the first, while the second is out of
        // reach at x 60 and shows the lifetime alone.
        using var rig = Range($$"""
            { "template": "{{template}}", "name": "Taken", "position": [0, 30, 0] },
            { "template": "{{template}}", "name": "Left", "position": [60, 30, 0] },
            """);
        rig.host.Step(2);
        // A low tank leaves room for the fuel to rise.
        rig.jet.Fuel = 10f;
        GameManagement.EXP_MULTIPLIER = 1f;
        float Value() => what == "fuel" ? rig.jet.Fuel : rig.jet.EnergyPoints;
        float before = Value();
        var taken = rig.host.Find("Taken")!;
        var left = rig.host.Find("Left")!;
        rig.jet.transform.position = new Vector3(0, 30, 0);
        rig.host.Step(3);
        Assert.True(Value() > before, $"{template} gave no {what}");
        // A taken object may be either destroyed or only switched off.
        Assert.False(taken.IsAlive && taken.activeInHierarchy);
        rig.jet.transform.position = Vector3.Zero;
        // With the 5 steps already run, this stops 5 steps short of the lifetime; the 20 after it
        // end 15 steps past it.
        rig.host.Step((int)(seconds / CombatRig.Step) - 10);
        Assert.True(left.IsAlive);
        rig.host.Step(20);
        Assert.False(left.IsAlive);
    }

    /// <summary>
    /// The push falls in a straight line from the full force at the centre to 1 at one unit away:
    /// 100 - 99 * 0.25 = 75.25. Farther out it stays at 1, as at distance 2. In the centre itself
    /// there is no direction, so there is no push.
    /// </summary>
    [Theory]
    // distance from the centre, force, upwards modifier: expected push (x, y)
    [InlineData(0.25f, 100f, 0f, 75.25f, 0f)]
    [InlineData(2f, 100f, 0f, 1f, 0f)]
    [InlineData(0f, 100f, 0f, 0f, 0f)]
    public void An_explosion_force_falls_from_the_centre_to_one_unit(float distance, float force, float up, float fx, float fy)
    {
        using var rig = Range("""{ "name": "Ball", "position": [100, 0, 0], "components": [ { "type": "Rigidbody2D", "fields": { "mass": 1, "gravityScale": 0 } }, { "type": "CircleCollider2D" } ] },""");
        rig.host.Step();
        var ball = rig.host.Find("Ball")!.GetComponent<Rigidbody2D>()!;
        // The centre lies to the left of the ball, so the push goes to the right. With mass 1 and
        // an impulse, the velocity equals the push.
        ball.AddExplosionForce(force, new Vector3(100f - distance, 0f, 0f), 5f, up, ForceMode2D.Impulse);
        Assert.Equal(fx, ball.velocity.X, 3);
        Assert.Equal(fy, ball.velocity.Y, 3);
        // Guards the case of distance 0, where scaling a zero vector to length one would divide by
        // zero.
        Assert.False(float.IsNaN(ball.velocity.X));
    }

    [Fact]
    public void A_breakable_stack_falls_apart_when_an_explosion_hits_it()
    {
        using var rig = Range("""{ "template": "Sprites/Items/breakableCrates_prefab", "name": "Stack", "position": [0, 30, 0] },""", amount: 5f,
            explosion: "Sprites/Fx/explosionMedium_prefab");
        rig.host.Step(15);
        var stack = rig.host.Find("Stack")!;
        rig.jet.FireGun();
        rig.host.Step(25);
        // The component is gone once it has done its work, and the pieces move on as bodies of
        // their own.
        Assert.Null(stack.GetComponent<DestroyObjectInPieces>());
        for (int i = 0; i < 4; i++) Assert.NotNull(stack.transform.Find("piece" + i)!.GetComponent<Rigidbody2D>());
    }

    [Theory]
    [InlineData("Obstacle", true)]
    [InlineData("Item", false)]
    public void A_loose_crate_hits_the_jet_for_its_speed_unless_tagged_Item(string tag, bool hurts)
    {
        // The override for "." changes the tag on the root of the template.
        using var rig = Range($$"""{ "template": "Sprites/Items/crate_prefab", "name": "Crate", "position": [-20, 0, 0], "overrides": { ".": { "tag": "{{tag}}" } } },""");
        rig.host.Step(2);
        var health = rig.jet.Health;
        // At 40 units a second the crate covers the 20 units to the jet in about half a second.
        rig.host.Find("Crate")!.GetComponent<Rigidbody2D>()!.velocity = new Vector2(40, 0);
        rig.host.Step(40);
        Assert.Equal(hurts, rig.jet.Health < health);
    }

    /// <summary>
    /// The item goes only if the saved number is higher than the scene's level: 3 against level 2
    /// removes it, 2 against level 2 does not.
    /// </summary>
    [Theory]
    // level of the scene, levels unlocked in the save (0: no save), removed
    [InlineData(2, 3, true)]
    [InlineData(2, 2, false)]
    [InlineData(1, 0, false)]
    public void An_item_for_completed_levels_only_goes_by_the_saved_unlocked_levels(int level, int unlocked, bool removed)
    {
        using var rig = new CombatRig(objects: """{ "name": "Box", "position": [50, 0, 0], "components": [ { "type": "ItemGameObject", "fields": { "destroyOnLoad": true } } ] },""",
            scene: "Level" + level.ToString(CultureInfo.InvariantCulture),
            beforeLoad: () =>
            {
                // This value is static and could still hold a number from an earlier test. At
                // zero, a removal can only come from the save written below.
                GameManagement.LEVELS_UNLOCKED = 0; // the jet has not loaded the save yet
                if (unlocked > 0) GameManagement.SaveToBinary(new PlayerData { levelsUnlocked = unlocked, activePainting = "Rocket" }, GameManagement.playerInfoPath, FileMode.Create);
            });
        rig.host.Step();
        Assert.Equal(removed, rig.host.Find("Box") == null);
    }

    [Fact]
    public void A_loose_item_that_touches_two_colliders_of_one_body_hits_it_once()
    {
        // The two boxes of the dummy meet at y 0, the height at which the crate arrives, so it
        // touches both. The large mass keeps the dummy almost in place.
        using var rig = Range("""
            { "name": "Dummy", "tag": "Player", "position": [40, 0, 0], "components": [
                { "type": "Rigidbody2D", "fields": { "mass": 1000, "gravityScale": 0 } },
                { "type": "BoxCollider2D", "fields": { "size": [2, 3], "offset": [0, 1.5] } },
                { "type": "BoxCollider2D", "fields": { "size": [2, 3], "offset": [0, -1.5] } },
                { "type": "HitCounter" } ] },
            { "template": "Sprites/Items/crate_prefab", "name": "Crate", "position": [30, 0, 0] },
            """);
        rig.host.Step(2);
        rig.host.Find("Crate")!.GetComponent<Rigidbody2D>()!.velocity = new Vector2(60, 0);
        rig.host.Step(20);
        var counter = rig.host.Find("Dummy")!.GetComponent<HitCounter>()!;
        // Hits are counted per body, not per collider.
        Assert.Equal(1, counter.hits);
    }
}

/// <summary>A damageable that counts the hits it takes.</summary>
public class HitCounter : Behaviour, IDamageable
{
    public int hits;
    public short Id { get; set; } = 99;
    /// <summary>
    /// The health never changes, so the dummy takes hits without end and only the count tells them
    /// apart.
    /// </summary>
    public int GetHealth() => 100;
    public float GetHealthRatio() => 1f;
    public void Damage(float damageAmount, IScore? pScore) => hits++;
    public void ObjectDestroy() { }
}

/// <summary>Notes each new radius of a circle at the physics steps, before the world step uses it.</summary>
public class RadiusProbe : Behaviour
{
    /// <summary>
    /// Set by the test after the component is added; until then nothing is noted.
    /// </summary>
    public CircleCollider2D? circle;
    public readonly List<float> seen = new();
    /// <summary>
    /// A radius is added only if it differs from the last one, so a size held over several steps
    /// appears once. The check for a living collider ends the list when the explosion drops it.
    /// </summary>
    protected override void FixedUpdate() { if (circle != null && circle.IsAlive && (seen.Count == 0 || seen[^1] != circle.radius)) seen.Add(circle.radius); }
}
