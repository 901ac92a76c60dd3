using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Combat;

/// <summary>Spent shots and explosions go back to their pools; one taken again behaves as a new one.</summary>
public class PooledShotTests
{
    static Dictionary<string, string> Gun(string fields) => new() { ["A"] = fields };

    [Fact]
    public void A_reused_shot_starts_as_a_new_one_with_no_speed_owner_trail_or_timer_left_over()
    {
        using var rig = new CombatRig(new[] { "Data/TestWeapons/A" },
            weaponAssets: Gun(CombatRig.WeaponFields(clipSize: 5, reloadTime: 0.02f, force: 20f)), primary: 5);
        rig.host.Step(10);
        rig.jet.transform.rotation = Rotation.Z(-90f); // nose right
        rig.jet.currentSpeed = 30f;
        rig.jet.FireGun();
        var first = Assert.Single(rig.Bullets);
        var shot = first.gameObject;
        rig.host.Step(20);
        var trail = shot.GetComponentInChildren<ParticleSystem>()!;
        Assert.True(trail.particleCount > 0);
        // Spent: it explodes, lingers a second for its sound and trail, then is switched off, not removed.
        first.BulletDestroy(first.transform.position.XY());
        Assert.True(rig.host.StepUntil(() => !shot.activeSelf, 80));
        Assert.True(shot.IsAlive);

        // Fired again, nose up, slower: the same object comes back as a new shot.
        rig.jet.transform.rotation = Quaternion.Identity;
        rig.jet.currentSpeed = 10f;
        rig.jet.FireGun();
        var again = Assert.Single(rig.Bullets);
        Assert.Same(first, again);
        Assert.True(shot.activeInHierarchy);
        Assert.False(again.Exploded);
        Assert.Same(rig.host.Find("World")!.transform, shot.transform.parent);
        Assert.Equal(rig.jet.id, again.id);
        Assert.True(shot.GetComponentInChildren<SpriteRenderer>(true)!.enabled);
        var circle = shot.GetComponent<Collider2D>()!;
        Assert.True(circle.enabled);
        Assert.False(circle.isTrigger);
        // Its trail plays again (it was stopped at the explosion) from here, with nothing left where it exploded.
        Assert.True(trail.isPlaying);
        foreach (var p in trail.particles.ToArray())
            Assert.True(Vector2.Distance(trail.WorldPositionOf(p).XY(), shot.transform.position.XY()) < 3f);
        rig.host.Step(1);
        var body = shot.GetComponent<Rigidbody2D>()!;
        // 10 from the jet plus 40 from the push, straight up: nothing of the first flight's speed.
        Assert.Equal(0f, body.velocity.X, 1);
        Assert.Equal(50f, body.velocity.Y, 1);
        var template = Assets.Load<GameObject>("Sprites/Projectiles/laserBolt_prefab")!;
        Assert.Equal(template.GetComponent<Rigidbody2D>()!.collisionDetectionMode, body.collisionDetectionMode);
        // The first shot's 5 s life timer does not end the new one: it lives its own 5 s.
        float firedAt = Time.time;
        Assert.True(rig.host.StepUntil(() => !shot.activeSelf, 400));
        Assert.InRange(Time.time - firedAt, Bullet.PrimaryLife - 0.1f, Bullet.PrimaryLife + 0.1f);
        Assert.False(again.Exploded); // a Primary shot expires silently
    }

    [Fact]
    public void A_reused_explosion_bursts_and_grows_its_blast_again_from_its_own_start()
    {
        using var rig = new CombatRig();
        rig.host.Step(2);
        var template = Assets.Load<GameObject>("Sprites/Fx/explosionSmall_prefab")!;
        var boom = GameManagement.SpawnPooled(template, new Vector2(40, 0), null, 9);
        var d = boom.GetComponent<DestroyObjectAfterTime>()!;
        var blast = d.colliderToResize!;
        var burst = boom.GetComponent<ParticleSystem>()!;
        int burstCount = burst.particleCount;
        Assert.True(burstCount > 0);
        var rb = boom.GetComponent<Rigidbody2D>()!;
        rig.host.Step(3);
        rb.velocity = new Vector2(5, 5); // shoved meanwhile
        Assert.True(rig.host.StepUntil(() => !boom.activeSelf, 80));
        Assert.True(boom.IsAlive);
        Assert.False(blast.enabled);

        var again = GameManagement.SpawnPooled(template, new Vector2(-40, 10), null, 9);
        Assert.Same(boom, again);
        Assert.Equal(new Vector2(-40, 10), boom.transform.position.XY());
        Assert.Equal(burstCount, burst.particleCount); // a fresh burst, nothing left of the old one
        Assert.Equal(Vector2.Zero, rb.velocity);
        Assert.True(blast.enabled);
        Assert.Equal(0f, blast.radius);
        Assert.True(d.thisCollider!.enabled);
        var probe = boom.AddComponent<Stratojet.Tests.Game.Combat.RadiusProbe>();
        probe.circle = blast;
        rig.host.Step(6);
        Assert.Equal(new[] { 0f, 1f, 2f }, probe.seen.Take(3).ToArray());
        Assert.False(d.thisCollider.enabled); // the solid shove lasts one step again
        Assert.True(rig.host.StepUntil(() => !boom.activeSelf, 80));
    }

    const string Missile = "Data/TestWeapons/M";

    /// <summary>
    /// A guided missile fired nose up, frame by frame from its shot: place, speed, contact detection, the radar's
    /// lock and arm, whether it has burst, and its explosion's blast radius. With <paramref name="reuse"/> a first
    /// missile (and its explosion) is spent far away beforehand, so the one measured comes from the pools.
    /// </summary>
    static List<string> MissileFlight(bool reuse, bool drone)
    {
        using var rig = new CombatRig(new[] { Missile },
            drone ? """{ "template": "Sprites/Items/targetDrone_prefab", "name": "Drone", "position": [45, 40, 0], "overrides": { ".": { "tag": "Enemy" } } },""" : "",
            new()
            {
                ["M"] = CombatRig.WeaponFields(ammoType: "Secondary", clipSize: 4, reloadTime: 0.02f, amount: 40f, force: 35f, shotStyle: "Single",
                                               prefab: "Sprites/Projectiles/missile_prefab", explosion: "Sprites/Fx/explosionMedium_prefab")
            },
            secondary: 4);
        rig.host.Step(10);
        rig.jet.invincible = true;
        Bullet? spent = null;
        if (reuse)
        {
            rig.jet.transform.rotation = Rotation.Z(180f);
            rig.jet.FireGun();
            spent = Assert.Single(rig.Bullets);
            spent.transform.position = new Vector3(0f, -3000f, 0f);
            spent.BulletDestroy(spent.transform.position.XY());
        }
        rig.host.Step(150); // the spent missile (1 s) and its explosion (1.5 s) are back in their pools
        rig.jet.transform.position = Vector3.Zero;
        rig.jet.transform.rotation = Quaternion.Identity;
        rig.jet.GetComponent<Rigidbody2D>()!.velocity = Vector2.Zero;
        rig.jet.FireGun();
        var missile = Assert.Single(rig.LiveBullets);
        if (reuse) Assert.Same(spent, missile);
        var body = missile.GetComponent<Rigidbody2D>()!;
        body.collisionDetectionMode = CollisionDetectionMode2D.Discrete; // the shipped missile starts continuous: make the switch show
        var radar = missile.GetComponent<DirectionIndicator>()!;
        var frames = new List<string>();
        for (int i = 1; i <= 800; i++)
        {
            rig.host.Step(1);
            var p = missile.transform.position;
            var boom = GameObject.FindObjectsOfType<DestroyObjectAfterTime>().FirstOrDefault(d => d.isExplosionObject && d.colliderToResize!.enabled);
            frames.Add(FormattableString.Invariant(
                $"{i}: {p.X:F3},{p.Y:F3} v {body.velocity.X:F3},{body.velocity.Y:F3} {body.collisionDetectionMode} lock {radar.target?.name ?? "-"} arm {radar.radar!.eulerAngles.Z:F1} burst {missile.Exploded} blast {boom?.colliderToResize!.radius.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-"}"));
        }
        return frames;
    }

    static int FirstFrame(List<string> frames, string part) => frames.FindIndex(f => f.Contains(part, StringComparison.Ordinal)) + 1;

    [Theory]
    [InlineData(true)]  // locks onto the drone, hits it and bursts there
    [InlineData(false)] // nothing in reach: bursts at the end of its 12 s life
    public void A_reused_missile_flies_locks_on_and_bursts_on_the_same_frames_as_a_new_one(bool drone)
    {
        var fresh = MissileFlight(reuse: false, drone);
        var reused = MissileFlight(reuse: true, drone);
        Assert.Equal(fresh, reused);

        // Continuous detection from the first frame 0.5 s after the shot (a frame is one 0.02 s step here).
        Assert.Equal(25, FirstFrame(fresh, "Continuous"));
        int burst = FirstFrame(fresh, "burst True");
        if (drone)
        {
            int locked = FirstFrame(fresh, "lock Drone");
            Assert.InRange(locked, 1, burst - 1);
            Assert.InRange(burst, locked + 1, 599);
        }
        else
        {
            Assert.Equal(0, FirstFrame(fresh, "lock Drone"));
            Assert.Equal(600, burst);
        }
        // The blast grows one unit per physics step from 0 below its blastSize (6 for the medium explosion), then goes.
        var radii = fresh.Skip(burst).Select(f => f[(f.LastIndexOf(' ') + 1)..]).Where(r => r != "-").ToList();
        Assert.Equal(new[] { "0", "1", "2", "3", "4", "5" }, radii);
    }
}
