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
}
