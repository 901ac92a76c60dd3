/*
 * Puts the player's jet into a loaded level and checks what pickups, crashes, blasts, beams,
 * auras, missions, respawns and repairs do to its state. A test builds a rig, steps the host
 * before touching the jet, sets the state it needs by hand, then steps on so that contacts happen
 * or calls the jet directly. Damage changes the health at once, while messages are read only after
 * a further step. Difficulty and the defence flag are static and are set before the level loads.
 * Expected losses rest on a durability of 3 on Easy, 1.6 on Normal and 0.8 on Hard.
 */
using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Combat;

/// <summary>The jet's pickups, hits, auras, missions and restore routines, in a level over the shipped content.</summary>
public class JetContactTests
{
    /// <summary>
    /// The difficulty is static, so it is set in the hook that runs before the level loads, and the
    /// point multiplier is worked out after it because that call takes no argument and has to find
    /// the new difficulty in place.
    /// </summary>
    static CombatRig Rig(Difficulty difficulty = Difficulty.Normal, Action<string>? prepare = null, string objects = "")
        => new(objects: objects, prepareContent: prepare, beforeLoad: () => { GlobalSettings.DIFFICULTY = difficulty; GlobalSettings.ManagePointMultiplier(); });

    /// <summary>A pickup trigger of an item, dropped on the jet (which touches it with several colliders at once).</summary>
    static GameObject Drop(CombatRig rig, Item item, string tag = "Item")
    {
        // No step runs between these lines, so the first physics step already meets a finished
        // trigger that carries its item.
        var go = new GameObject("Pickup") { tag = tag };
        go.transform.position = rig.jet.transform.position;
        var c = go.AddComponent<CircleCollider2D>();
        c.radius = 1.5f;
        c.isTrigger = true;
        go.AddComponent<ItemGameObject>().item = item;
        return go;
    }

    static Item Pickup(ItemType type, float amount, AmmoType ammo = AmmoType.Primary)
        => new() { itemName = "Test " + type, itemType = type, amount = amount, ammoType = ammo };

    /// <summary>
    /// Searches the live message objects on each read, so a test has to step after the action and
    /// look before the message has faded away.
    /// </summary>
    static string[] Messages => GameObject.FindObjectsOfType<LogMessageFade>().Select(m => m.text).ToArray();

    /// <summary>
    /// Ammunition rounds halves to the even number, but points are cut off: 15 x 0.5 = 7.5 gives 7,
    /// where rounding to even would give 8.
    /// </summary>
    [Theory]
    // what a pickup changes: fuel from 50, primary reserve from 0, health from 50, points from 0, keys from 0
    [InlineData(ItemType.FUEL, 25f, Difficulty.Normal, "fuel", 25, true)]
    [InlineData(ItemType.AMMO, 2.5f, Difficulty.Normal, "ammo", 2, true)]   // halves go to the even neighbour
    [InlineData(ItemType.AMMO, 3.5f, Difficulty.Normal, "ammo", 4, true)]
    [InlineData(ItemType.REPAIR_KIT, 12.5f, Difficulty.Normal, "health", 12, true)]
    [InlineData(ItemType.POINTS, 15f, Difficulty.Easy, "points", 7, true)]  // 15 x 0.5, truncated
    [InlineData(ItemType.POINTS, 15f, Difficulty.Hard, "points", 30, true)]
    [InlineData(ItemType.KEY, 1f, Difficulty.Normal, "keys", 1, true)]
    [InlineData(ItemType.OBSTACLE, 30f, Difficulty.Normal, "fuel", 0, false)] // only the sound: the object stays
    public void A_pickup_touched_by_several_colliders_counts_once(ItemType type, float amount, Difficulty difficulty, string what, int delta, bool removed)
    {
        using var rig = Rig(difficulty);
        rig.host.Step();
        // Fuel and health start in mid-range, so that a gain shows in full and is not swallowed by
        // an upper limit.
        rig.jet.Fuel = 50f;
        rig.jet.Health = 50;
        int Value() => what switch
        {
            "fuel" => (int)rig.jet.Fuel,
            "ammo" => rig.jet.ammoPrimary,
            "health" => rig.jet.GetHealth(),
            "points" => rig.jet.EnergyPoints,
            _ => rig.jet.Keys,
        };
        int before = Value();
        var pickup = Drop(rig, Pickup(type, amount));
        // Three steps give a second collider time to report the same pickup; fuel counted twice
        // would read 100 here and not 75.
        rig.host.Step(3);
        Assert.Equal(before + delta, Value());
        // The variable still holds its reference, so this relies on the engine's comparison, by
        // which a destroyed object equals null.
        Assert.Equal(!removed, pickup != null);
        if (type == ItemType.FUEL) Assert.Contains("+25 Fuel", Messages);
        // The message carries the item's raw amount of 12.5, although the health rises by 12.
        if (type == ItemType.REPAIR_KIT) Assert.Contains("+12.5 Health", Messages);
    }

    [Theory]
    [InlineData("fuel", "fuel")]
    [InlineData("ammoPrimary", "ammoPrimary")]
    [InlineData("ammoSecondary", "ammoSecondary")]
    [InlineData("ammoSpecial", "ammoSpecial")]
    [InlineData("repairKit", "health")]
    [InlineData("points", "points")]
    [InlineData("key", "keys")]
    [InlineData("buffDefenseAura", "defense")]
    [InlineData("buffDestroyAura", "destroy")]
    [InlineData("buffFireRate", "fireRate")]
    public void Every_shipped_pickup_is_collected_once_with_its_own_sound_and_effect(string pickup, string what)
    {
        using var rig = Rig();
        rig.host.Step();
        rig.jet.Fuel = 50f;
        rig.jet.Health = 50;
        // Switches are turned into 0 or 1, so one "greater than before" check serves amounts and
        // auras alike; the destroy aura is recognised by the thrust it takes away.
        float Value() => what switch
        {
            "fuel" => rig.jet.Fuel,
            "ammoPrimary" => rig.jet.ammoPrimary,
            "ammoSecondary" => rig.jet.ammoSecondary,
            "ammoSpecial" => rig.jet.ammoSpecial,
            "health" => rig.jet.GetHealth(),
            "points" => rig.jet.EnergyPoints,
            "keys" => rig.jet.Keys,
            "defense" => Player.DEF ? 1 : 0,
            "destroy" => rig.jet.maxThrust < Globals.MAX_THRUST ? 1 : 0,
            _ => rig.jet.fireRateMultiplier,
        };
        float before = Value();
        var template = Assets.Load<GameObject>($"Sprites/Pickups/{pickup}_prefab")!;
        // The item is read from the template, because the copy put into the level is gone by the
        // time the sound is compared.
        var item = template.GetComponent<ItemGameObject>()!.item!;
        Assert.NotNull(item.audioClip);
        var go = GameManagement.InstantiateGameObject(template, rig.jet.transform.position.XY(), null, 0);
        rig.host.Step(3);
        // Only a rise is asked for, as the amounts belong to the shipped content and may be tuned
        // there without touching this test.
        Assert.True(Value() > before, $"{pickup} changed nothing");
        Assert.True(go == null, $"{pickup} was not used up");
        Assert.Same(item.audioClip, rig.jet.audioSrc[1].clip);
    }

    [Fact]
    public void The_same_pickup_counts_again_after_another_object_was_touched()
    {
        using var rig = Rig();
        rig.host.Step();
        rig.jet.Fuel = 10f;
        // One Item instance serves both drops, so a guard that compared items would leave the fuel
        // at 15 after the second.
        var fuel = Pickup(ItemType.FUEL, 5f);
        var first = Drop(rig, fuel);
        rig.host.Step(2);
        Assert.Equal(15f, rig.jet.Fuel);
        // the jet remembers the object, not the item: a second pickup of the same item counts too
        Drop(rig, fuel);
        rig.host.Step(2);
        Assert.Equal(20f, rig.jet.Fuel);
    }

    [Fact]
    public void Pickups_while_dead_do_nothing_and_during_the_respawn_grace_they_count()
    {
        using var rig = Rig();
        rig.host.Step();
        rig.jet.Fuel = 50f;
        // Any state but Alive has to leave the pickup lying there unused, which is why the object
        // is checked as well as the fuel.
        rig.jet.playerState = PlayerState.Idle;
        var idle = Drop(rig, Pickup(ItemType.FUEL, 25f));
        rig.host.Step(2);
        Assert.Equal(50f, rig.jet.Fuel);
        Assert.NotNull(idle);
        // The refused pickup still lies on the jet. Without its removal, and the step that
        // completes it, the jet would take it once alive and end at 100 fuel, not 75.
        EngineObject.Destroy(idle);
        rig.host.Step();

        rig.jet.playerState = PlayerState.Alive;
        rig.jet.invincible = true;
        Drop(rig, Pickup(ItemType.FUEL, 25f));
        rig.host.Step(2);
        Assert.Equal(75f, rig.jet.Fuel);
    }

    /// <summary>
    /// A wing at speed 12 takes 12 / 3 = 4, a third of the whole speed and not of the 2 above the
    /// threshold; at 9 it is under the threshold and takes nothing.
    /// </summary>
    [Theory]
    // the crash table with durability 1.6 (Normal): wings take a third of the speed above 10, the nose circle all, the body none
    [InlineData("PolygonCollider2D", 12f, 2)]  // 4 / 1.6 = 2.5 -> 2
    [InlineData("PolygonCollider2D", 9f, 0)]
    [InlineData("CircleCollider2D", 2f, 1)]    // 1.25 -> 1
    [InlineData("CapsuleCollider2D", 30f, 0)]
    public void A_crash_hurts_by_the_jet_collider_that_touched(string collider, float speed, int lost)
    {
        using var rig = Rig();
        rig.host.Step();
        // Trigger colliders are left out because the jet may carry one of the same type, and only
        // a hard shape can crash.
        var own = rig.jet.GetComponents<Collider2D>().First(c => c.GetType().Name == collider && !c.isTrigger);
        // ImpactDamage gives the raw amount for the collider and Damage then divides it by the
        // durability, so the whole chain is tested without a collision.
        rig.jet.Damage(Player.ImpactDamage(own, speed), null);
        Assert.Equal(100 - lost, rig.jet.GetHealth());
    }

    [Fact]
    public void A_crash_into_the_ground_at_speed_costs_health_through_the_contact()
    {
        // The slab is 2 high and centred at 12, so its underside is at 11 and the jet flies up
        // into it nose first.
        using var rig = Rig(objects: """{ "name": "Floor", "tag": "Ground", "position": [0, 12, 0], "components": [ { "type": "BoxCollider2D", "fields": { "size": [40, 2] } } ] },""");
        rig.host.Step();
        var body = rig.jet.GetComponent<Rigidbody2D>()!;
        body.velocity = new Vector2(0f, 20f);
        // At 50 steps a second this is 0.8 s, enough for about 16 units at the starting speed if
        // nothing slowed the jet.
        rig.host.Step(40);
        Assert.True(rig.jet.GetHealth() < 100);
        Assert.True(rig.jet.gotDamage);
        // The exact loss depends on the contact, so the damage total is compared with whatever
        // health is missing.
        Assert.Equal(100 - rig.jet.GetHealth(), GameManagement.DamageTaken);
    }

    [Theory]
    [InlineData(0.7f, Difficulty.Easy, 0, false)]  // 0.7 / 3 rounds to 0: no message, no damage flag
    [InlineData(8f, Difficulty.Normal, 5, true)]   // 5
    [InlineData(4f, Difficulty.Hard, 5, true)]     // 4 / 0.8
    public void Damage_is_divided_by_the_durability_and_rounded(float amount, Difficulty difficulty, int lost, bool flagged)
    {
        using var rig = Rig(difficulty);
        rig.host.Step();
        rig.jet.Damage(amount, null);
        rig.host.Step();
        Assert.Equal(100 - lost, rig.jet.GetHealth());
        Assert.Equal(flagged, rig.jet.gotDamage);
        // For the row without a loss this looks for "-0", so a hit rounded away must not announce
        // itself either.
        Assert.Equal(flagged, Messages.Contains($"-{lost}"));
    }

    [Fact]
    public void During_the_grace_a_hit_shows_and_counts_but_keeps_the_health_and_an_aura_blocks_everything()
    {
        using var rig = Rig();
        rig.host.Step();
        rig.jet.invincible = true;
        // 16 / 1.6 = 10, which goes into the message and the damage total though the health stays
        // at 100.
        rig.jet.Damage(16f, null);
        rig.host.Step();
        Assert.Equal(100, rig.jet.GetHealth());
        Assert.Contains("-10", Messages);
        Assert.Equal(10, GameManagement.DamageTaken);

        // The grace has to end first, or it would keep the health by itself and the aura would
        // prove nothing. Unblocked, 50 / 1.6 would add 31 to the total.
        rig.jet.invincible = false;
        rig.jet.ManageDefenseAura(true);
        rig.jet.Damage(50f, null);
        Assert.Equal(100, rig.jet.GetHealth());
        Assert.Equal(10, GameManagement.DamageTaken);
    }

    [Fact]
    public void A_blast_hurts_the_jet_once_per_explosion_object_also_for_two_copies_of_one_template()
    {
        using var rig = Rig();
        rig.host.Step();
        var blast = Assets.Load<GameObject>("Sprites/Fx/explosionMedium_prefab")!;
        // The blast stays for many steps and can overlap several of the jet's colliders, yet each
        // object may take its 12 only once.
        GameManagement.InstantiateGameObject(blast, new Vector2(0f, 4f), null, 9);
        rig.host.Step(30);
        Assert.Equal(100 - 12, rig.jet.GetHealth()); // 20 / 1.6 = 12.5 -> 12
        // The position is read afresh since the jet may have moved. A guard that remembered the
        // template would ignore this copy and leave the health at 88.
        GameManagement.InstantiateGameObject(blast, rig.jet.transform.position.XY() + new Vector2(0f, 4f), null, 9);
        rig.host.Step(30);
        Assert.Equal(100 - 24, rig.jet.GetHealth());
    }

    [Theory]
    // the jet's shot (its own id) and a turret's (another id), each bursting at the jet: 8 / 1.6 = 5
    [InlineData(true, 0)]
    [InlineData(false, 5)]
    public void The_blast_of_the_jets_own_shot_spares_it_and_anothers_hurts_it(bool own, int lost)
    {
        using var rig = new CombatRig(new[] { "Data/TestWeapons/A" }, weaponAssets: new() { ["A"] = CombatRig.WeaponFields(clipSize: 10, reloadTime: 0.02f, amount: 8f, explosion: "Sprites/Fx/explosionSmall_prefab") }, primary: 10);
        // The gun needs these steps to become ready; a shot fired too early would leave no live
        // bullet and First would throw.
        rig.host.Step(15);
        rig.jet.FireGun();
        var bullet = rig.LiveBullets.First();
        // The id is changed before the bullet bursts, because the blast takes over the id its
        // bullet has at that moment.
        if (!own) bullet.id = 7;
        bullet.BulletDestroy(rig.jet.transform.position.XY());
        rig.host.Step(30);
        Assert.Equal(100 - lost, rig.jet.GetHealth());
    }

    [Fact]
    public void A_pooled_blast_the_jets_shot_set_off_hurts_the_jet_when_it_is_used_again_by_another()
    {
        using var rig = Rig();
        rig.host.Step();
        var template = Assets.Load<GameObject>("Sprites/Fx/explosionSmall_prefab")!;
        var at = rig.jet.transform.position.XY();
        var first = GameManagement.SpawnPooled(template, at, null, 9);
        // The id is set before any step runs, so the blast already counts as the jet's own when it
        // first touches the jet.
        first.GetComponent<DestroyObjectAfterTime>()!.Id = rig.jet.Id;
        rig.host.Step(60); // the blast is over and back in its pool
        Assert.Equal(100, rig.jet.GetHealth());
        var second = GameManagement.SpawnPooled(template, rig.jet.transform.position.XY(), null, 9); // a crate's, say
        // Only a reused copy tests the rule: had the id survived the pool, the jet would be spared
        // again and stay at 100.
        Assert.Same(first, second);
        rig.host.Step(30);
        Assert.Equal(100 - 5, rig.jet.GetHealth());
    }

    /// <summary>
    /// On Hard, with halves going to the even number, 1.25 loses 1 and leaves 0.25, then 1.5 loses
    /// 2 and leaves -0.5, then 0.75 and 1.0 lose 1 each. Four steps cost 5, so 48 cost 60 and the
    /// last two cost 3, giving 63. Rounding without the remainder would cost 50 on Normal and
    /// nothing on Easy.
    /// </summary>
    [Theory]
    // 50 steps of a beam of 1 a step: 50 / durability, each step rounded with what earlier steps' rounding left over
    [InlineData(Difficulty.Normal, 1, 31)] // 0.625 a step: the first step alone loses 1, as a hit of 1 does
    [InlineData(Difficulty.Easy, 0, 17)]   // 0.33 a step: no step alone would hurt
    [InlineData(Difficulty.Hard, 1, 63)]   // 1.25 a step
    public void A_beam_takes_its_damage_per_second_over_the_durability(Difficulty difficulty, int firstStep, int lost)
    {
        using var rig = Rig(difficulty);
        rig.host.Step();
        rig.jet.SteadyDamage(1f);
        Assert.Equal(100 - firstStep, rig.jet.GetHealth());
        // Counts from 1 because the first step was taken and checked above.
        for (int i = 1; i < 50; i++) rig.jet.SteadyDamage(1f);
        Assert.Equal(100 - lost, rig.jet.GetHealth());
        Assert.Equal(lost, GameManagement.DamageTaken);
    }

    [Fact]
    public void A_second_in_the_shipped_laser_costs_the_jet_about_31_health_on_normal()
    {
        using var rig = Rig(objects: """{ "template": "Sprites/Turrets/laserEmitter_prefab", "name": "Laser", "position": [0, -12, 0] },""");
        rig.host.Step();
        // Without gravity the jet hangs in the beam for the whole second and does not drop out of
        // its place.
        rig.jet.GetComponent<Rigidbody2D>()!.gravityScale = 0f;
        rig.host.Step(50);
        // Fifty steps of 1 over 1.6 make 31.25; the range leaves room for a step more or less in
        // the beam, such as the one before gravity was switched off.
        Assert.InRange(100 - rig.jet.GetHealth(), 30, 33);
    }

    [Theory]
    // the shipped jet: a scrape along the nose's side is taken by the canopy; only the tip takes a head-on crash
    [InlineData(0f, 1f, true)]      // straight into the nose
    [InlineData(1f, 0.25f, false)]  // a wall brushing the nose's side
    [InlineData(-1f, 0.25f, false)]
    public void The_nose_takes_only_a_head_on_crash(float dx, float dy, bool nose)
    {
        using var rig = Rig();
        rig.host.Step();
        var tip = rig.jet.GetComponents<CircleCollider2D>().Single(c => !c.isTrigger);
        var canopy = rig.jet.GetComponents<CapsuleCollider2D>().Single();
        // The side rows come in about 14 degrees above the horizontal, so they graze the nose and
        // do not meet it from the front.
        var dir = Vector2.Normalize(new Vector2(dx, dy));
        // The first of the jet's hard shapes a point coming at the nose's centre from that side meets.
        var centre = new Vector2(0f, 3.6f);
        Collider2D? first = null;
        // The point moves inward by 0.02 at a time from 3 units out. The tip is asked first, so it
        // wins where both shapes hold the point.
        for (float r = 3f; r > 0f && first == null; r -= 0.02f)
        {
            var p = rig.jet.transform.position.XY() + centre + dir * r;
            if (tip.OverlapPoint(p)) first = tip;
            else if (canopy.OverlapPoint(p)) first = canopy;
        }
        // Without this check a point that met no shape would pass the two rows that expect
        // something other than the tip.
        Assert.NotNull(first);
        Assert.Equal(nose, first == tip);
    }

    [Fact]
    public void The_destroy_aura_destroys_enemies_next_to_the_jet_and_only_while_it_runs()
    {
        using var rig = Rig(objects: """
            { "template": "Sprites/Enemies/drone_prefab", "name": "Near", "position": [4, 0, 0] },
            { "template": "Sprites/Enemies/drone_prefab", "name": "Far", "position": [30, 0, 0] },
            """);
        rig.host.Step();
        var near = rig.host.Find("Near")!.GetComponent<Enemy>()!;
        var far = rig.host.Find("Far")!.GetComponent<Enemy>()!;
        // The same 30 steps run without the aura first, so the later death can only be put down to
        // the aura and not to the drone being close.
        rig.host.Step(30);
        Assert.Equal(PlayerState.Alive, near.enemyState);   // no aura: the drone next to the jet lives
        rig.jet.ManageDestroyAura(true);
        rig.host.Step(30);
        Assert.Equal(PlayerState.Dead, near.enemyState);
        Assert.Equal(PlayerState.Alive, far.enemyState);
    }

    [Fact]
    public void The_auras_and_the_fire_rate_buff_switch_their_effects()
    {
        using var rig = Rig();
        rig.host.Step();
        // Both children are fetched once up front, and the references stay good while the auras
        // switch them on and off.
        var defense = rig.jet.transform.Find("DefenseAura")!.gameObject;
        var destroy = rig.jet.transform.Find("DestroyAura")!.gameObject;

        rig.jet.ManageDefenseAura(true);
        Assert.True(Player.DEF && rig.jet.indestructible && defense.activeSelf);
        rig.jet.ManageDefenseAura(false);
        Assert.False(Player.DEF || rig.jet.indestructible || defense.activeSelf);

        // Both auras set indestructible, so the defence aura is ended before this one starts;
        // otherwise the flag would not show which of them set it.
        rig.jet.ManageDestroyAura(true);
        Assert.True(rig.jet.indestructible && destroy.activeSelf);
        Assert.Equal(Globals.MAX_THRUST * 0.5f, rig.jet.maxThrust);
        rig.jet.ManageDestroyAura(false);
        Assert.Equal(Globals.MAX_THRUST, rig.jet.maxThrust);
        Assert.False(rig.jet.indestructible);

        rig.jet.IncreaseFireRate(true);
        Assert.Equal(2f, rig.jet.fireRateMultiplier);
        rig.jet.IncreaseFireRate(false);
        Assert.Equal(1f, rig.jet.fireRateMultiplier);
        rig.host.Step();
        Assert.Contains("Defense Aura activated", Messages);
        Assert.Contains("Fire Rate Increased!", Messages);
    }

    [Fact]
    public void A_defense_aura_on_a_jet_without_its_child_sets_the_flag_only_and_the_flag_is_cleared_at_level_start()
    {
        // The flag is static and survives a change of level, so it is raised before loading to
        // stand in for a leftover.
        using var rig = new CombatRig(beforeLoad: () => Player.DEF = true);
        rig.host.Step();
        Assert.False(Player.DEF); // left over from a level quit during the aura
        // Destroyed immediately, because the aura is started on the next line with no step in
        // which a delayed removal could happen.
        EngineObject.DestroyImmediate(rig.jet.transform.Find("DefenseAura")!.gameObject);
        rig.jet.ManageDefenseAura(true);
        Assert.True(Player.DEF);
        Assert.False(rig.jet.indestructible);
    }

    [Fact]
    public void Missions_are_taken_paid_once_and_one_completed_earlier_in_the_run_is_not_taken_again()
    {
        using var rig = Rig();
        rig.host.Step();
        var m = new Mission { id = 7, missionName = "Tanks", experience = 40, coins = 3 };
        rig.jet.AddMission(m);
        // Adding a mission already on the list changes nothing, and completing it a second time
        // finds no entry to pay, so the points end at 40 and not 80.
        rig.jet.AddMission(m);
        Assert.Single(rig.jet.missions);
        rig.jet.CompleteMission(7);
        rig.jet.CompleteMission(7);
        Assert.True(m.completed);
        Assert.Empty(rig.jet.missions);
        Assert.Equal(40, rig.jet.EnergyPoints);
        Assert.Equal(3, rig.jet.Coins);

        // the flag stays on the shared asset for the rest of this level run: the paid mission is not taken again
        rig.jet.AddMission(m);
        Assert.Empty(rig.jet.missions);
        Assert.True(m.completed);
    }

    [Fact]
    public void A_respawn_restores_first_takes_its_cost_and_grants_two_seconds_of_grace()
    {
        using var rig = Rig();
        rig.host.Step();
        rig.jet.Coins = 12;
        // Setting the health to 0 switches the state within the setter, so Dead can be read with
        // no step between.
        rig.jet.Health = 0;
        Assert.Equal(PlayerState.Dead, rig.jet.playerState);
        rig.host.Step(5);
        rig.gui.PlayerRespawn();
        // A respawn costs 5 coins: 12 - 5 = 7, and a second one let through would leave 2.
        rig.gui.PlayerRespawn(); // one respawn per attempt
        rig.host.Step();
        Assert.Equal(PlayerState.Alive, rig.jet.playerState);
        Assert.Equal(100, rig.jet.GetHealth());
        Assert.Equal(rig.jet.MaxFuel, rig.jet.Fuel);
        Assert.Equal(7, rig.jet.Coins);
        Assert.True(rig.jet.invincible);
        var look = (rig.jet.GetComponent<SpriteRenderer>() ?? rig.jet.transform.Find("Body")!.GetComponent<SpriteRenderer>())!;
        Assert.Equal(0.5f, look.color.a);
        // The effect may hang on the jet with or without the suffix an instantiated copy gets, so
        // either name will do.
        Assert.NotNull(rig.jet.transform.Find("RespawnEffect(Clone)") ?? rig.jet.transform.Find("RespawnEffect"));
        rig.jet.Damage(30f, null);
        Assert.Equal(100, rig.jet.GetHealth());
        // 110 steps are 2.2 s, just past the two seconds of grace; after that 16 / 1.6 = 10 is
        // lost again.
        rig.host.Step(110);
        Assert.False(rig.jet.invincible);
        Assert.Equal(1f, look.color.a);
        rig.jet.Damage(16f, null);
        Assert.Equal(90, rig.jet.GetHealth());
    }

    [Fact]
    public void A_respawn_without_its_effect_still_restores_the_jet()
    {
        // The effect's file is deleted before the content loads, so the respawn meets a missing
        // asset and has to log it and carry on.
        using var rig = Rig(prepare: root => File.Delete(Path.Combine(root, "Sprites/Fx/RespawnEffect.json")));
        rig.host.Step();
        rig.jet.Coins = 5;
        rig.jet.Health = 0;
        rig.host.Step(5);
        rig.gui.PlayerRespawn();
        rig.host.Step();
        Assert.Equal(100, rig.jet.GetHealth());
        // Exactly the cost was there, so the payment empties the purse and shows that the missing
        // effect did not stop it.
        Assert.Equal(0, rig.jet.Coins);
        Assert.Contains(rig.debugLog, l => l.Contains("RespawnEffect"));
    }

    [Fact]
    public void A_repair_adds_health_takes_points_and_shows_both_messages_half_a_second_apart()
    {
        using var rig = Rig();
        rig.host.Step();
        rig.jet.EnergyPoints = 50;
        rig.jet.Health = 60;
        rig.jet.invincible = true; // the grace does not stop a paid repair
        rig.jet.StartCoroutine(rig.jet.RepairPlayer(20, 20));
        rig.host.Step();
        Assert.Equal(80, rig.jet.GetHealth());
        Assert.Equal(30, rig.jet.EnergyPoints);
        Assert.Contains("+20 Health", Messages);
        Assert.DoesNotContain("-20 Points", Messages);
        // With the step before, 27 steps make 0.54 s, just beyond the half second the coroutine
        // waits between its messages.
        rig.host.Step(26);
        Assert.Contains("-20 Points", Messages);
    }

    [Fact]
    public void Kills_with_the_basic_weapon_are_counted()
    {
        using var rig = Rig();
        rig.host.Step();
        // The basic weapon is the last in the jet's list. Of three kills with it, the one reported
        // with true is left out of the count.
        var laser = rig.jet.weapons.Last();
        rig.jet.EnemyKilled(laser, false);
        rig.jet.EnemyKilled(laser, true);
        rig.jet.EnemyKilled(laser, false);
        Assert.Equal(2, rig.jet.enemiesDestroyedByBasicWpn);
    }

    [Fact]
    public void The_jet_is_not_destroyed_through_ObjectDestroy()
    {
        using var rig = Rig();
        rig.host.Step();
        // The jet dies by its health reaching 0, so this call has no work to do for it and has to
        // throw, not quietly remove the player.
        Assert.Throws<NotImplementedException>(() => rig.jet.ObjectDestroy());
    }
}
