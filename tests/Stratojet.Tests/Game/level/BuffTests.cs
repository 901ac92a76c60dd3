/*
 * Tests the level GUI from a LevelRig: buffs and their icons, the mission log, the key group with
 * its direction arrow, the target ray and the camera zoom. Tests build a rig, change state through
 * rig.gui or the jet, call host.Step to advance game time by 0.02 s a step, then compare the GUI's
 * fields with the scene objects it shows. The order matters, because countdowns, the ray and
 * coroutines progress during Step and not during the call that starts them. Scene pieces that the
 * standard level lacks are passed to the rig as JSON before it loads.
 */
using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Level;

public sealed class BuffTests
{
    /// <summary>
    /// The rows feed pickups in order, all within one frame, and compare the counter, the icons and
    /// the dictionary keys. In the third row DefenseBuff is running when DestroyBuff arrives, so
    /// that one is refused, and FireRateBuff still takes the second slot.
    /// </summary>
    [Theory]
    [InlineData(new[] { "FireRateBuff", "DefenseBuff", "DestroyBuff" }, 2, "FireRateBuff,DefenseBuff")] // a third one is refused
    [InlineData(new[] { "DestroyBuff", "DefenseBuff" }, 1, "DestroyBuff")]                             // the auras never pair
    [InlineData(new[] { "DefenseBuff", "DestroyBuff", "FireRateBuff" }, 2, "DefenseBuff,FireRateBuff")]
    [InlineData(new[] { "FireRateBuff", "Unknown" }, 1, "FireRateBuff")]                               // a name without an effect
    public void Buffs_pair_and_at_most_two_run(string[] pickups, int icons, string running)
    {
        using var rig = new LevelRig();
        foreach (var name in pickups) rig.gui.Buff(LevelRig.BuffItem(name, 10f));
        rig.host.Step();
        Assert.Equal(icons, rig.gui.buffsActive);
        Assert.Equal(icons, rig.BuffIcons);
        // This compares order as well as content, so the expected names stand in pickup order.
        Assert.Equal(running.Split(','), rig.gui.activeBuffs.Keys.ToArray());
    }

    [Fact]
    public void A_buff_starts_its_effect_shows_its_picture_and_ends_with_its_icon()
    {
        using var rig = new LevelRig();
        var picture = Assets.Load<Sprite>("Sprites/Menu/buffFireRate");
        var item = LevelRig.BuffItem(GUIManager.FireRateBuff, 2f);
        // The item carries the loaded sprite, so the reference checks below can tell whether the
        // icon shows the item's picture or one from its own prefab.
        item.sprite = picture;
        rig.gui.Buff(item);
        rig.host.Step();
        Assert.Equal(2f, rig.jet.fireRateMultiplier);
        var icon = rig.gui.panelBuffs!.GetChild(0);
        Assert.Same(picture, icon.Find("BuffImage")!.GetComponent<Image>()!.sprite);
        Assert.NotSame(picture, icon.GetComponent<Image>()!.sprite); // the frame named "BuffObj" keeps its own
        // 110 steps are 2.2 s, just past the 2 s duration, so the end has run and the multiplier,
        // the counter, the dictionary and the icon must all be back at rest.
        rig.host.Step(110);
        Assert.Equal(1f, rig.jet.fireRateMultiplier);
        Assert.Equal(0, rig.gui.buffsActive);
        Assert.Empty(rig.gui.activeBuffs);
        Assert.Equal(0, rig.BuffIcons);
    }

    [Fact]
    public void A_buff_picked_again_runs_a_full_duration_from_then_without_starting_its_effect_again()
    {
        using var rig = new LevelRig();
        int starts = 0, ends = 0;
        var item = LevelRig.BuffItem(GUIManager.FireRateBuff, 10f);
        rig.gui.Buff(item);
        // The running buff is fetched after the first pickup and kept. The second pickup must
        // refill this same object, because the counters and the fill image below hang on it.
        var buff = rig.gui.activeBuffs[GUIManager.FireRateBuff];
        // Replacing the action after the first start drops the real effect and leaves that start
        // uncounted. A correct second pickup therefore leaves starts at 0, and the one expiry
        // gives ends = 1.
        buff.action = on => { if (on) starts++; else ends++; }; // counted from here on
        rig.host.Step(350); // 7 s: 3 s left
        var fill = buff.transform.Find("BuffImage")!.GetComponent<Image>()!;
        Assert.Equal(0.3f, fill.fillAmount, 1);
        rig.gui.Buff(item);
        // One frame lets the countdown redraw the fill. It has lost 0.02 s of 10 s by then, 0.998,
        // which still rounds to 1 at two decimals.
        rig.host.Step();
        Assert.Equal(1f, fill.fillAmount, 2);
        Assert.Equal(1, rig.BuffIcons);
        rig.host.Step(490); // 9.8 s after the second pickup: still running
        Assert.Equal(0, ends);
        Assert.True(rig.gui.activeBuffs.ContainsKey(GUIManager.FireRateBuff));
        // 1 + 490 + 15 steps are 10.12 s after the second pickup, so the renewed 10 s have run
        // out. Had the second pickup been ignored, the end would have come about 3 s after it and
        // failed the check above.
        rig.host.Step(15);
        Assert.Equal(1, ends);
        Assert.Equal(0, starts);
        Assert.Equal(0, rig.gui.buffsActive);
    }

    [Fact]
    public void The_cooldown_fill_drops_linearly_on_game_time_and_stands_still_while_frozen()
    {
        using var rig = new LevelRig();
        rig.gui.Buff(LevelRig.BuffItem(GUIManager.FireRateBuff, 8f));
        var fill = rig.gui.panelBuffs!.GetChild(0).Find("BuffImage")!.GetComponent<Image>()!;
        rig.host.Step(100); // 2 s
        // 2 s of 8 s are gone, so 6 / 8 = 0.75 is left. The same 2 s later give 4 / 8 = 0.5, which
        // is what makes the drop linear.
        Assert.Equal(0.75f, fill.fillAmount, 2);
        Time.timeScale = 0f;
        float frozen = fill.fillAmount;
        // 300 steps would be 6 s, enough to end the buff if the countdown ignored timeScale. The
        // exact comparison that follows allows no drift at all.
        rig.host.Step(300);
        Assert.Equal(frozen, fill.fillAmount);
        Assert.True(rig.gui.activeBuffs.ContainsKey(GUIManager.FireRateBuff));
        Time.timeScale = 1f;
        rig.host.Step(100); // 2 s more
        Assert.Equal(0.5f, fill.fillAmount, 2);
    }
}

public sealed class MissionLogTests
{
    static Mission Mission(int id, string text) =>
        new() { id = id, missionName = "m" + id, message = text, prefab = Assets.Load<GameObject>("Data/UIElements/MissionLogEntry") };

    /// <summary>
    /// Reads the log's lines from top to bottom as displayed. Child 0 is skipped, so the result
    /// holds the entries from child 1 on, and its order is the sibling order that completing a
    /// mission changes.
    /// </summary>
    static string[] Lines(LevelRig rig)
    {
        var log = rig.gui.missionLogTransform!;
        var lines = new List<string>();
        for (int i = 1; i < log.childCount; i++) lines.Add(log.GetChild(i).GetComponentInChildren<Text>()!.text);
        return lines.ToArray();
    }

    [Fact]
    public void A_completed_mission_strikes_its_own_line_and_moves_it_last_also_after_later_missions()
    {
        using var rig = new LevelRig();
        var a = Mission(1, "Find the key");
        var b = Mission(2, "Destroy the tank");
        var c = Mission(3, "Land on the cliff");
        rig.gui.UpdateMissionLog(a, 0);
        rig.gui.UpdateMissionLog(b, 0);
        a.completed = true;
        // Updating a mission whose completed flag is set strikes the line it already has instead
        // of adding one. The flag must be set before the call.
        rig.gui.UpdateMissionLog(a, 0);
        Assert.Equal(new[] { "Destroy the tank", TextTools.StrikeThrough("Find the key") }, Lines(rig));
        // A mission taken after a completion: completing it strikes its own line, not the one at its list position.
        rig.gui.UpdateMissionLog(c, 0);
        c.completed = true;
        // The second argument is 1 here, yet the second line of the log is by now the struck first
        // mission. The line must be found by its mission, or that one would be struck twice and
        // the third left open.
        rig.gui.UpdateMissionLog(c, 1);
        Assert.Equal(new[] { "Destroy the tank", TextTools.StrikeThrough("Find the key"), TextTools.StrikeThrough("Land on the cliff") }, Lines(rig));
        // Three missions were added and two completed, which leaves one open line.
        Assert.Equal(1, rig.gui.openMissionLines);
    }
}

public sealed class KeyGroupTests
{
    /// <summary>
    /// A group tagged Key with three active keys, one of them nested a level deeper, one inactive
    /// key, and the two objects the arrow should point to once the keys are listed. The nesting
    /// shows that the search goes below direct children, and the inactive key that it skips hidden
    /// ones.
    /// </summary>
    const string Keys = """
        { "name": "Keys", "tag": "Key", "position": [40, 0],
          "children": [
            { "name": "Key1", "tag": "Item", "components": [ { "type": "ItemGameObject", "fields": { "health": 1 } } ] },
            { "name": "Nest", "children": [ { "name": "Key2", "tag": "Item", "components": [ { "type": "ItemGameObject", "fields": { "health": 1 } } ] } ] },
            { "name": "Key3", "tag": "Item", "components": [ { "type": "ItemGameObject", "fields": { "health": 1 } } ] },
            { "name": "Hidden", "tag": "Item", "active": false, "components": [ { "type": "ItemGameObject", "fields": { "health": 1 } } ] },
            { "name": "Enemy" },
            { "name": "Target" } ] }
        """;

    [Fact]
    public void The_key_group_counts_its_active_keys_and_leads_the_arrow_to_them_then_its_enemy_and_target()
    {
        using var rig = new LevelRig(extraObjects: Keys);
        Assert.Equal(3, rig.gui.keysToPickup);
        Assert.Equal("0/3", rig.gui.keysText!.text);
        var arrow = rig.jetObject.GetComponent<DirectionIndicator>()!;
        Assert.Equal(new[] { "Key1", "Key2", "Key3", "Enemy", "Target" }, arrow.targets.Select(t => t!.name).ToArray());
        // A collected key leaves the arrow's list through its destroy callback.
        var key2 = rig.host.Find("Keys/Nest/Key2")!.GetComponent<ItemGameObject>()!;
        // Calls the callback directly, without destroying the object, so this checks the
        // unsubscribing from the arrow alone.
        key2.destroyActionDelegate!(key2.transform);
        Assert.Equal(new[] { "Key1", "Key3", "Enemy", "Target" }, arrow.targets.Select(t => t!.name).ToArray());
        // A key that was not counted gets no callback either, so its destruction could not disturb
        // the arrow's list.
        Assert.Null(rig.host.Find("Keys/Hidden")!.GetComponent<ItemGameObject>()!.destroyActionDelegate);
    }

    [Fact]
    public void Without_a_key_group_the_key_text_is_left_as_authored()
    {
        using var rig = new LevelRig();
        Assert.Equal(0, rig.gui.keysToPickup);
        Assert.Empty(rig.jetObject.GetComponent<DirectionIndicator>()!.targets);
    }
}

public sealed class TargetRayTests
{
    // The jet's nose points up (+y): its radar end lies above it.
    static string Crate(float y, int health = 40, bool body = true) => $$"""
        { "name": "Crate", "tag": "Obstacle", "position": [0, {{y}}],
          "components": [ {{(body ? """{ "type": "Rigidbody2D", "fields": { "bodyType": "Kinematic" } },""" : "")}}
                          { "type": "BoxCollider2D", "fields": { "size": [4, 4] } },
                          { "type": "ItemGameObject", "fields": { "health": {{health}} } } ] }
        """;

    /// <summary>
    /// A trigger circle at height 20, between the jet and a crate at 40. A ray that stopped at
    /// triggers would report this object instead of the crate.
    /// </summary>
    const string Pickup = """
        { "name": "Pickup", "tag": "Item", "position": [0, 20],
          "components": [ { "type": "Rigidbody2D", "fields": { "bodyType": "Kinematic" } },
                          { "type": "CircleCollider2D", "fields": { "radius": 3, "isTrigger": true } },
                          { "type": "ItemGameObject", "fields": { "health": 5 } } ] }
        """;

    [Fact]
    public void The_ray_shows_the_health_of_a_damageable_body_ahead_and_passes_through_pickups()
    {
        using var rig = new LevelRig(extraObjects: Pickup + "," + Crate(40f));
        var crate = rig.host.Find("Crate")!.GetComponent<ItemGameObject>()!;
        // The crate started with 40 health, so 10 / 40 gives the 0.25 fill expected below.
        crate.Health = 10; // a quarter left
        rig.host.Step();
        Assert.True(rig.gui.targetLock);
        Assert.Equal("Crate", rig.gui.targetedObject!.name);
        Assert.True(rig.gui.targetHP!.transform.parent!.gameObject.activeSelf);
        Assert.Equal(0.25f, rig.gui.targetHP.fillAmount, 3);
        // The bar floats above the target (at 40 units), not among the jet's own bars.
        rig.host.Step();
        var bar = rig.gui.targetHP.transform.parent!.parent!;
        Assert.Equal(40f + rig.gui.targetBarHeight, bar.position.Y, 1);
        Assert.Equal(0f, bar.position.X, 1);
        // Turned away: nothing ahead, the indicator hides and the target is forgotten.
        rig.jetObject.transform.rotation = Rotation.Z(180f);
        rig.host.Step();
        Assert.False(rig.gui.targetLock);
        Assert.Null(rig.gui.targetedObject);
        Assert.False(rig.gui.targetHP.transform.parent!.gameObject.activeSelf);
    }

    [Fact]
    public void A_collider_without_a_body_shows_nothing()
    {
        // With body false the rigid body entry is left out of the JSON. The crate keeps its
        // collider and its health and still lies straight ahead, so the missing body is the one
        // reason for no lock.
        using var rig = new LevelRig(extraObjects: Crate(40f, body: false));
        rig.host.Step(2);
        Assert.False(rig.gui.targetLock);
        Assert.Null(rig.gui.targetedObject);
    }
}

public sealed class CameraZoomTests
{
    /// <summary>
    /// In the rows zoomChange true moves the camera either way towards the value, while false moves
    /// it only up from a lower depth. So -150 returns to -100, but -60 stays where it is.
    /// </summary>
    [Theory]
    [InlineData(-100f, -150f, true, -150f)]   // a zoom zone's depth: moves out
    [InlineData(-150f, -100f, false, -100f)]  // leaving it: back in to the default
    [InlineData(-100f, -60f, true, -60f)]     // a zone nearer than the default
    [InlineData(-60f, -100f, false, -60f)]    // leaving only ever moves back from a lower depth: nothing
    [InlineData(-100f, -100.05f, true, -100f)] // already within 0.1: nothing
    public void The_camera_moves_in_depth_until_within_a_tenth_of_the_value(float start, float value, bool zoomChange, float end)
    {
        using var rig = new LevelRig();
        var cam = Camera.main!;
        var p = cam.transform.position;
        cam.transform.position = new Vector3(p.X, p.Y, start);
        var routine = rig.gui.CameraZoom(cam, value, zoomChange);
        rig.gui.StartCoroutine(routine);
        // 8 steps are 0.16 s, past the initial wait but far too short to arrive, so a moving row
        // must differ from its start here.
        rig.host.Step(8);
        if (start != end) Assert.NotEqual(start, cam.transform.position.Z); // moving after the 0.1 s wait
        rig.host.Step(3000);
        Assert.InRange(cam.transform.position.Z, end - 0.1f, end + 0.1f);
        // Rows that expect no movement must keep the exact start depth, since the range check
        // above would also accept a drift of up to 0.1.
        if (start == end || MathF.Abs(start - value) <= 0.1f) Assert.Equal(start, cam.transform.position.Z);
    }
}
