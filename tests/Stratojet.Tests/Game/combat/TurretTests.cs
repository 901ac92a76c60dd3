/*
 * Checks the enemy guns: the firing rhythm of SimpleTurret, the aiming and line of sight of
 * Turret, and the destroyed look of both. TurretAt describes the gun as JSON and Gun supplies its
 * weapon, matched by the name EnemyGun. Tests that watch firing step one frame at a time and call
 * ShotLog.Take after each step, so a shot is noted with the frame in which it appeared. The jet is
 * to the left of the gun and the muzzles point right, so shots from an unturned head do not reach
 * it.
 */
using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Combat;

public class TurretTests
{
    /// <summary>A gun of the tests: clip, delay and reload as given; shots fly away from the jet (along +x).</summary>
    static Dictionary<string, string> Gun(int clip, float delay = 0.2f, float reload = 3f)
        => new() { ["EnemyGun"] = CombatRig.WeaponFields(clipSize: clip, delay: delay, reloadTime: reload, amount: 5, prefab: "Sprites/Projectiles/enemyBolt_prefab", name: "Enemy gun") };

    /// <summary>A turret object at x = 40 with two muzzles pointing +x, a reload icon on its head and a big detection zone.</summary>
    static string TurretAt(string kind, string fields, bool zone = true, float x = 40f)
        => $$"""
        { "name": "Gun", "tag": "Enemy", "layer": 11, "position": [{{x}}, 0, 0], "components": [
            { "type": "BoxCollider2D", "fields": { "size": [4, 4] } },
            {{(zone ? """{ "type": "CircleCollider2D", "fields": { "radius": 80, "isTrigger": true } },""" : "")}}
            { "type": "Enemy", "fields": { "health": 30, "id": 2 } },
            { "type": "{{kind}}", "fields": { "turret": { "ref": "Gun/Head" }, "turretBody": { "ref": "Gun/Base" }, "weapon": "Data/TestWeapons/EnemyGun",
                "cannon": [ { "ref": "Gun/Head/M0" }, { "ref": "Gun/Head/M1" } ] {{fields}} } } ],
          "children": [
            { "name": "Base", "components": [ { "type": "SpriteRenderer", "fields": { "sprite": "Sprites/Turrets/turretBase", "size": [4, 3] } } ] },
            { "name": "Head", "components": [ { "type": "SpriteRenderer", "fields": { "sprite": "Sprites/Turrets/turretCannon", "size": [3, 1] } } ],
              "children": [ { "name": "M0", "position": [3, 0.5, 0], "rotation": -90 }, { "name": "M1", "position": [3, -0.5, 0], "rotation": -90 },
                            { "name": "ReloadIcon", "active": false, "components": [ { "type": "SpriteRenderer", "fields": { "sprite": "Sprites/Turrets/reloadIcon", "size": [1, 1] } } ] } ] } ] },
        """;

    /// <summary>Counts the turret's bullets as they appear (each one once).</summary>
    sealed class ShotLog
    {
        /// <summary>
        /// A bullet stays in the rig's list for many frames; the set lets only its first sighting
        /// through. A pooled bullet that came back as a new shot would not be counted again.
        /// </summary>
        readonly HashSet<Bullet> seen = new();
        /// <summary>
        /// Frame numbers run from the start of the world, so tests compare differences or the
        /// count, not the values.
        /// </summary>
        public readonly List<int> frames = new();
        public void Take(CombatRig rig)
        {
            // Id 2 is the one TurretAt gives its enemy, which keeps the jet's shots out of the
            // log.
            foreach (var b in rig.Bullets)
                if (b.id == 2 && seen.Add(b)) frames.Add(Time.frameCount);
        }
    }

    [Fact]
    public void A_fixed_turret_fires_bursts_over_its_two_cannons_and_reloads_after_its_clip()
    {
        using var rig = new CombatRig(objects: TurretAt("SimpleTurret", """, "autoFireDelay": 0"""), weaponAssets: Gun(5));
        var log = new ShotLog();
        // 260 frames are 5.2 s, enough for a clip of five, the 3 s reload and the first shot of
        // the next clip.
        for (int f = 0; f < 260; f++) { rig.host.Step(); log.Take(rig); }
        // shots 1-2, 3-4 and 5 every 0.2 s (10 frames), then 3 s of reload, then the next clip
        var rel = log.frames.Select(fr => fr - log.frames[0]).ToArray();
        Assert.Equal(new[] { 0, 10, 20, 30, 40 }, rel.Take(5));
        Assert.True(rel.Length > 5);
        // 3 s are 150 frames; the extra 20 leave room for the steps between the last shot, the
        // reload and the next burst.
        Assert.InRange(rel[5], 40 + 150, 40 + 170); // the reload started at the step after shot 5 and lasted 3 s
    }

    /// <summary>
    /// A clip of two brings the reload on quickly, and its 1 s is 50 frames, so five frames in the
    /// icon must still be showing.
    /// </summary>
    [Fact]
    public void The_reload_icon_shows_and_spins_while_reloading_and_hides_after()
    {
        using var rig = new CombatRig(objects: TurretAt("SimpleTurret", """, "autoFireDelay": 0"""), weaponAssets: Gun(2, reload: 1f));
        var turret = rig.host.Find("Gun")!.GetComponent<SimpleTurret>()!;
        var icon = rig.host.Find("Gun")!.transform.Find("Head/ReloadIcon")!;
        rig.host.StepUntil(() => turret.reloading, 200);
        rig.host.Step(5);
        Assert.True(icon.gameObject.activeSelf);
        Assert.NotEqual(Quaternion.Identity, icon.localRotation);
        rig.host.StepUntil(() => !turret.reloading, 100);
        rig.host.Step(2);
        Assert.False(icon.gameObject.activeSelf);
    }

    /// <summary>
    /// The reload takes only 10 frames, so 100 frames leave time for several. None of them may let
    /// a shot out of an empty clip.
    /// </summary>
    [Fact]
    public void A_clip_of_zero_never_fires()
    {
        using var rig = new CombatRig(objects: TurretAt("SimpleTurret", """, "autoFireDelay": 0"""), weaponAssets: Gun(0, reload: 0.2f));
        var log = new ShotLog();
        for (int f = 0; f < 100; f++) { rig.host.Step(); log.Take(rig); }
        Assert.Empty(log.frames);
    }

    [Fact]
    public void A_turret_deactivated_during_a_burst_fires_again_when_it_is_back()
    {
        // The clip of 50 is far more than this run can fire, so a pause in firing cannot be
        // mistaken for a reload.
        using var rig = new CombatRig(objects: TurretAt("SimpleTurret", """, "autoFireDelay": 0"""), weaponAssets: Gun(50));
        var go = rig.host.Find("Gun")!;
        var turret = go.GetComponent<SimpleTurret>()!;
        rig.host.StepUntil(() => turret.bulletsShot == 1, 100);
        go.SetActive(false);
        rig.host.Step(30);
        // Read while the gun is off, so the count can only pass it through shots fired after the
        // return.
        float shot = turret.bulletsShot;
        go.SetActive(true);
        rig.host.Step(60);
        // 60 frames are 1.2 s, time for about six shots at 0.2 s apart; more than two show a
        // running burst and not a single leftover shot.
        Assert.True(turret.bulletsShot > shot + 2);
    }

    [Theory]
    [InlineData("SimpleTurret")]
    [InlineData("Turret")]
    public void Both_kinds_take_their_destroyed_look_and_lose_the_reload_icon(string kind)
    {
        // The two kinds need different fields to be working guns. Both are then fetched as
        // SimpleTurret, which Turret derives from.
        using var rig = new CombatRig(objects: TurretAt(kind, kind == "Turret" ? """, "active": true""" : """, "autoFireDelay": 0"""), weaponAssets: Gun(2, reload: 5f));
        var go = rig.host.Find("Gun")!;
        var turret = go.GetComponent<SimpleTurret>()!;
        var icon = go.transform.Find("Head/ReloadIcon")!;
        // Switched on by hand, as no reload is under way and a hidden icon would prove nothing.
        icon.gameObject.SetActive(true);
        // 100 is well above the gun's health of 30. The icon and the colour are checked before the
        // next step, so both must change within this call.
        go.GetComponent<Enemy>()!.Damage(100f, null);
        Assert.False(icon.gameObject.activeSelf);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), go.transform.Find("Base")!.GetComponent<SpriteRenderer>()!.color);
        rig.host.Step();
        // The variable still holds its reference; the comparison is true because the engine's
        // equality treats a destroyed component as null. Only the component goes: the object stays
        // and is now tagged Obstacle, which the missile radar does not lock onto.
        Assert.True(turret == null);
        Assert.Equal("Obstacle", go.tag);
    }

    /// <summary>
    /// The same direction gives a different angle on each mounting: straight up is 0 for Right but
    /// 90 for Center, and straight right is -90 for Left but -180 for LeftTurret.
    /// </summary>
    [Theory]
    [InlineData("Right", 0f, 1f, 0f)]      // jet straight above: -1 x 90 + 90
    [InlineData("Left", 1f, 0f, -90f)]
    [InlineData("Center", 0f, 1f, 90f)]
    [InlineData("LeftTurret", 1f, 0f, -180f)]
    public void The_aiming_angle_follows_the_mounting(string direction, float dx, float dy, float expected)
    {
        // The space before the closing quotes is needed: a raw string cannot end in a quote that
        // touches its delimiter.
        using var rig = new CombatRig(objects: TurretAt("Turret", $$""", "turretDirection": "{{direction}}" """), weaponAssets: Gun(5));
        rig.host.Step();
        var turret = rig.host.Find("Gun")!.GetComponent<Turret>()!;
        Assert.Equal(expected, turret.AimAngle(new Vector2(dx, dy)), 3);
    }

    [Theory]
    [InlineData(true, false, true)]   // clear view: turns and fires
    [InlineData(true, true, false)]   // a wall in between
    [InlineData(false, false, false)] // not active: never acquires
    public void An_aiming_turret_fires_only_when_active_and_it_sees_the_jet(bool active, bool wall, bool fires)
    {
        // Halfway between the jet and the gun at x = 40, and 30 units tall, so the line of sight
        // cannot pass over or under it.
        string wallObj = wall ? """{ "name": "Wall", "tag": "Ground", "position": [20, 0, 0], "components": [ { "type": "BoxCollider2D", "fields": { "size": [2, 30] } } ] },""" : "";
        using var rig = new CombatRig(objects: wallObj + TurretAt("Turret", $$""", "turretDirection": "Center", "active": {{(active ? "true" : "false")}}, "raycastLayerMask": ["Default", "Jet"] """),
            weaponAssets: Gun(20));
        var log = new ShotLog();
        for (int f = 0; f < 60; f++) { rig.host.Step(); log.Take(rig); }
        Assert.Equal(fires, log.frames.Count > 0);
        var head = rig.host.Find("Gun")!.transform.Find("Head")!;
        // Unturned, the head faces away from the jet, so aiming must rotate it. A gun that does
        // not see the jet, or is not active, must leave it as it was.
        Assert.Equal(fires, head.localRotation != Quaternion.Identity);
    }

    [Fact]
    public void An_aiming_turret_sees_the_jet_through_its_defense_aura()
    {
        // the aura (a trigger around the jet) is what the ray meets first; the turret still fires
        using var rig = new CombatRig(objects: TurretAt("Turret", """, "turretDirection": "Center", "active": true, "raycastLayerMask": ["Default", "Jet"] """), weaponAssets: Gun(20));
        // One step first, so that jet and gun are running before the aura is switched on.
        rig.host.Step();
        rig.jet.ManageDefenseAura(true);
        var log = new ShotLog();
        for (int f = 0; f < 60; f++) { rig.host.Step(); log.Take(rig); }
        Assert.NotEmpty(log.frames);
    }
    [Theory]
    [InlineData("Zone", 0, true)]       // a hint's, zoom zone's or finish's trigger: the gun sees through it
    [InlineData("Pickup", 0, true)]
    [InlineData("FogBank", 12, false)]  // a fog field hides the jet from guns outside it
    public void An_aiming_turret_sees_through_zones_but_not_through_fog(string name, int layer, bool fires)
    {
        // The box spans x = 17 to 23 and is 30 units tall, so the ray to the jet has to cross it.
        // It is a trigger in every row, so being a trigger cannot alone decide whether it blocks
        // the view.
        string zone = $$"""{ "name": "{{name}}", "layer": {{layer}}, "position": [20, 0, 0], "components": [ { "type": "BoxCollider2D", "fields": { "size": [6, 30], "isTrigger": true } } ] },""";
        using var rig = new CombatRig(objects: zone + TurretAt("Turret", """, "turretDirection": "Center", "active": true, "raycastLayerMask": ["Default", "Jet"] """),
            weaponAssets: Gun(20));
        // 3 s, longer than in the wall test, so the fog row shows that the gun holds its fire and
        // is not just slow to start.
        var log = new ShotLog();
        for (int f = 0; f < 150; f++) { rig.host.Step(); log.Take(rig); }
        Assert.Equal(fires, log.frames.Count > 0);
    }
}
