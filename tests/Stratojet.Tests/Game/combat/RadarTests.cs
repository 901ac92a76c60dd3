/*
 * Runs guided missiles, the jet's objective arrow and the proximity marker in small simulated
 * worlds and checks what each one finds. A test describes its objects as JSON, builds a rig from
 * them, steps it frame by frame (0.02 s each) and then reads the component's state.
 * DirectionIndicator serves both roles: on a missile it sweeps for a target to home on, on the jet
 * it turns an arrow towards an entry of its target list. The hangar tests at the end skip the
 * jet's gun: they take a shot from its pool, set its owner and start the scan by hand, in that
 * order.
 */
using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Combat;

public class RadarTests
{
    const string Missile = "Data/TestWeapons/M";

    /// <summary>
    /// The objects text is spliced into a JSON list ahead of other entries, so each piece passed in
    /// must end with a comma. The key "M" pairs with the last part of the Missile path.
    /// </summary>
    static CombatRig MissileRange(string objects) => new(new[] { Missile }, objects,
        new()
        {
            ["M"] = CombatRig.WeaponFields(ammoType: "Secondary", clipSize: 4, reloadTime: 0.02f, amount: 40f, force: 35f,
                                           shotStyle: "Single", prefab: "Sprites/Projectiles/missile_prefab", explosion: "Sprites/Fx/explosionMedium_prefab")
        },
        secondary: 4);

    /// <summary>
    /// With two dollar signs only double braces are filled in, so the single ones stay as JSON. The
    /// "." override replaces the tag on the template's root, which lets a test turn the same drone
    /// into something the radar must ignore.
    /// </summary>
    static string Drone(string name, float x, float y, string tag = "Enemy")
        => $$"""{ "template": "Sprites/Items/targetDrone_prefab", "name": "{{name}}", "position": [{{x}}, {{y}}, 0], "overrides": { ".": { "tag": "{{tag}}" } } },""";

    /// <summary>
    /// The drone stands about 48 degrees off the nose and 60 units out, measured from the origin,
    /// so a missile that only flew straight up would pass it by.
    /// </summary>
    [Fact]
    public void A_missile_homes_on_a_target_off_its_nose()
    {
        using var rig = MissileRange(Drone("Drone", 45, 40));
        rig.host.Step(10);
        var drone = rig.host.Find("Drone")!.GetComponent<ItemGameObject>()!;
        rig.jet.FireGun();
        var missile = Assert.Single(rig.Bullets);
        var radar = missile.GetComponent<DirectionIndicator>()!;
        Assert.True(radar.delayedAim);
        // 300 frames are 6 s, half of the missile's 12 s life, so the damage has to come from
        // reaching the drone and not from the burst at the end of its life.
        rig.host.Step(300);
        Assert.Same(drone.transform, radar.target);
        Assert.True(drone.GetHealth() < 60, "the missile reached the drone");
        Assert.Equal(40, rig.jet.Score);
    }

    /// <summary>
    /// The counterpart of the homing test: same drone, same shot, but nothing to steer it. The
    /// health staying at exactly 60 shows that the hit in the other test is owed to the radar.
    /// </summary>
    [Fact]
    public void A_straight_missile_misses_the_same_target()
    {
        using var rig = MissileRange(Drone("Drone", 45, 40));
        rig.host.Step(10);
        rig.jet.FireGun();
        Assert.Single(rig.Bullets).GetComponent<DirectionIndicator>()!.enabled = false;
        var m = rig.Bullets[0];
        m.StopAllCoroutines(); // no radar, no push: it coasts straight up
        rig.host.Step(200);
        Assert.Equal(60, rig.host.Find("Drone")!.GetComponent<ItemGameObject>()!.GetHealth());
    }

    /// <summary>
    /// Each row gives the radar a different reason to refuse. The first drone carries the jet's id;
    /// the second has a foreign id, 7, so only its tag can rule it out.
    /// </summary>
    [Theory]
    [InlineData("Player", 1)]   // the jet's own id: skipped
    [InlineData("Obstacle", 7)] // not a hostile tag
    public void The_radar_does_not_lock_onto_its_owner_or_an_obstacle(string tag, short owner)
    {
        using var rig = MissileRange(Drone("Drone", 45, 40, tag));
        rig.host.Step(10);
        // Set before the shot is fired, so that the very first sweep already meets the drone with
        // this id.
        rig.host.Find("Drone")!.GetComponent<ItemGameObject>()!.Id = owner;
        rig.jet.FireGun();
        var radar = Assert.Single(rig.Bullets).GetComponent<DirectionIndicator>()!;
        rig.host.Step(120);
        Assert.Null(radar.target);
    }

    /// <summary>
    /// The fraction is dropped: 50 squared is 2500, which gives 2.5 and reads "2"; 31.7 squared is
    /// 1004.89 and reads "1".
    /// </summary>
    [Theory]
    // target distance: readout (squared length / 1000)
    [InlineData(100f, "10")]
    [InlineData(50f, "2")]
    [InlineData(31.7f, "1")]
    public void The_objective_arrow_points_at_its_target_and_reads_the_distance(float distance, string readout)
    {
        // The factors 0.6 and 0.8 form a vector of length one, so the goal lies at exactly the
        // given distance (50 gives 30, 40) and the arrow's up vector must equal them in every row.
        using var rig = new CombatRig(objects: $$"""{ "name": "Goal", "position": [{{distance * 0.6f}}, {{distance * 0.8f}}, 0] },""",
                                      jetOverrides: """, "DirectionIndicator": { "target": { "ref": "Goal" } }""");
        rig.host.Step(2);
        var di = rig.jet.GetComponent<DirectionIndicator>()!;
        Assert.True(di.indicator!.activeSelf);
        Assert.Equal(readout, di.distance!.text);
        var up = di.indicator.transform.up;
        Assert.Equal(0.6f, up.X, 3);
        Assert.Equal(0.8f, up.Y, 3);
        EngineObject.Destroy(rig.host.Find("Goal"));
        rig.host.Step(2);
        Assert.False(di.indicator.activeSelf); // nothing left to point at
    }

    [Fact]
    public void A_jet_with_nothing_to_find_shows_no_arrow()
    {
        using var rig = new CombatRig();
        rig.host.Step(2);
        Assert.False(rig.jet.GetComponent<DirectionIndicator>()!.indicator!.activeSelf);
    }

    /// <summary>
    /// The index must follow the target and not the position in the list. From A, B, C, D on index
    /// 2, removing A leaves C at 1; removing C puts D at 1; removing D, the last entry, moves the
    /// index back to B at 0.
    /// </summary>
    [Fact]
    public void Removing_targets_keeps_the_arrow_on_the_same_target()
    {
        // One target on each axis, so a single component of the arrow's up vector is enough to
        // tell which one it points at: X = -1 is C, Y = -1 is D.
        using var rig = new CombatRig(objects: """{ "name": "A", "position": [0, 50, 0] }, { "name": "B", "position": [50, 0, 0] }, { "name": "C", "position": [-50, 0, 0] }, { "name": "D", "position": [0, -50, 0] },""");
        var di = rig.jet.GetComponent<DirectionIndicator>()!;
        var t = new[] { "A", "B", "C", "D" }.Select(n => rig.host.Find(n)!.transform).ToArray();
        di.targets.AddRange(t);
        di.targetsId = 2; // on C
        rig.host.Step(2);
        Assert.Equal(-1f, di.indicator!.transform.up.X, 3);
        di.RemoveTarget(t[0]); // before the current one
        Assert.Same(t[2], di.targets[di.targetsId]);
        di.RemoveTarget(t[2]); // the current one: the next one takes its place
        Assert.Same(t[3], di.targets[di.targetsId]);
        rig.host.Step(2);
        Assert.Equal(-1f, di.indicator.transform.up.Y, 3);
        di.RemoveTarget(t[3]); // the last one: the arrow goes back to the one left
        Assert.Same(t[1], di.targets[di.targetsId]);
        // With one target left, the next one is the same one, so the index wraps to 0 and does not
        // run past the end.
        di.SwitchToTheNextTarget();
        Assert.Equal(0, di.targetsId);
        di.RemoveTarget(t[1]);
        rig.host.Step(2);
        Assert.False(di.indicator.activeSelf);
    }

    [Theory]
    // obstacle above at this height (none: 0): colour
    [InlineData(60f, true)]
    [InlineData(300f, false)]
    [InlineData(0f, false)] // a ray that meets nothing is clear
    public void The_proximity_marker_is_red_only_when_an_obstacle_is_near(float height, bool red)
    {
        // The wall is 4 units thick, so its lower edge is 2 below the given height. The rows place
        // the limit for red somewhere between 58 and 298 units.
        var wall = height > 0 ? $$"""{ "name": "Wall", "position": [200, {{height}}, 0], "components": [ { "type": "BoxCollider2D", "fields": { "size": [20, 4] } } ] },""" : "";
        using var rig = new CombatRig(objects: wall + """{ "name": "Marker", "position": [200, 0, 0], "components": [ { "type": "SpriteRenderer" }, { "type": "ProximityIndicator" } ] },""");
        rig.host.Step(3);
        var sr = rig.host.Find("Marker")!.GetComponent<SpriteRenderer>()!;
        Assert.Equal(red ? new Color(1, 0, 0, 1) : new Color(0, 1, 0, 1), sr.color);
    }
}

/// <summary>Every guided weapon the hangar sells locks on a shipped enemy off its nose, through the enemy's own detection zone.</summary>
public class HangarRadarTests
{
    static readonly string[] Guided = { "Data/Weapons/Secondary/wp_sc_Missile", "Data/Weapons/Special/wp_sp_Torpedo" };

    /// <summary>
    /// Guards the theory that follows. A guided weapon added to the hangar's list fails here until
    /// it is added to Guided; the InlineData rows repeat the same paths and need the same change.
    /// </summary>
    [Fact]
    public void The_guided_weapons_tested_are_all_the_hangar_has()
    {
        using var w = new ShippedWorld();
        var list = Assets.Load<ItemList>(GameManagement.WeaponsDataPath)!;
        // A weapon counts as guided when its prefab has a DirectionIndicator with a radar set.
        // Empty entries and items without a prefab yield null and drop out.
        var guided = list.itemList.Where(i => i?.prefab?.GetComponent<DirectionIndicator>() is { radar: not null }).Select(i => i.assetPath).ToArray();
        Assert.Equal(Guided.OrderBy(x => x, StringComparer.Ordinal), guided.OrderBy(x => x, StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("Data/Weapons/Secondary/wp_sc_Missile")]
    [InlineData("Data/Weapons/Special/wp_sp_Torpedo")]
    public void A_hangar_guided_weapon_locks_on_a_shipped_drone_100_units_away_60_degrees_off_the_nose(string weapon)
    {
        using var rig = new CombatRig(new[] { weapon }, secondary: 10, special: 10);
        rig.host.Step(2);
        var item = Assets.Load<Item>(weapon)!;
        // the drone's 45-unit detection zone lies between the missile and the drone's body
        float a = 60f * MathF.PI / 180f;
        var from = rig.jet.transform.position + new Vector3(0f, 15f, 0f);   // clear of the jet that fired it
        // The angle is measured from straight up, hence sine for x and cosine for y: the drone
        // ends up 86.6 to the right and 50 above the shot.
        var at = from + new Vector3(100f * MathF.Sin(a), 100f * MathF.Cos(a), 0f);
        var drone = GameManagement.PoolOf(Assets.Load<GameObject>("Sprites/Enemies/drone_prefab")!).Get(at, Quaternion.Identity);
        // Without gravity the drone keeps its place, so distance and angle stay as computed during
        // the whole sweep.
        drone.GetComponent<Rigidbody2D>()!.gravityScale = 0f;
        var shot = GameManagement.SpawnPooled(item.prefab!, from.XY(), null, 14);
        shot.transform.rotation = Quaternion.Identity;
        var bullet = shot.GetComponent<Bullet>()!;
        // Must come before StartScan, since the radar skips whatever has its owner's id.
        bullet.SetOwnerID(1);
        var radar = shot.GetComponent<DirectionIndicator>()!;
        shot.GetComponent<Rigidbody2D>()!.bodyType = RigidbodyType2D.Kinematic;   // held in place: only the sweep is tested
        radar.StartScan(bullet);
        // the sweep is seen while the radar looks, and goes once it has locked
        Assert.True(radar.radar!.gameObject.activeInHierarchy);
        Assert.NotNull(radar.radar.GetComponentInChildren<SpriteRenderer>());
        bool locked = rig.host.StepUntil(() => radar.target != null, 120);
        Assert.True(locked, $"{weapon}: no lock in 120 frames; scanning {radar.Scanning}, drone at {drone.transform.position} active {drone.activeInHierarchy}, shot at {shot.transform.position} active {shot.activeInHierarchy}, arm {radar.radar!.eulerAngles}");
        // The detection zone is what the sweep meets first, yet the lock must be on the drone's
        // own transform.
        Assert.Same(drone.transform, radar.target);
        Assert.False(radar.radar.gameObject.activeSelf);
    }
}
