using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Combat;

/// <summary>
/// A copy handed out again by its pool is a new object to every rule that remembers objects: the blast that last
/// hurt an enemy or the jet, the pickup the jet last touched, a radar's lock and a spawner's timed releases.
/// Each test takes the very same pooled copy of a shipped template twice.
/// </summary>
public class PooledIdentityTests
{
    static GameObject Shipped(string path) => Assets.Load<GameObject>(path)!;

    /// <summary>Spawns a pooled copy, lets it play out and go back to its pool; the next spawn is the same object.</summary>
    static GameObject SpawnTwice(CombatRig rig, GameObject template, Vector2 at, int layer, Action between, int steps = 30)
    {
        var first = GameManagement.SpawnPooled(template, at, null, layer);
        rig.host.Step(steps);
        Assert.True(rig.host.StepUntil(() => !first.activeSelf, 300), "the first copy is back in its pool");
        between();
        var second = GameManagement.SpawnPooled(template, at, null, layer);
        Assert.Same(first, second);
        rig.host.Step(steps);
        return second;
    }

    [Fact]
    public void Handles_tell_uses_of_one_pooled_copy_apart_and_forget_a_copy_put_back()
    {
        using var rig = new CombatRig();
        rig.host.Step();
        var pool = GameManagement.PoolOf(Shipped("Sprites/Fx/explosionSmall_prefab"));
        var go = pool.Get(Vector3.Zero, Quaternion.Identity);
        var child = go.transform.childCount > 0 ? go.transform.GetChild(0).gameObject : null;
        var handle = ObjectHandle.Of(go);
        int childUse = child?.GetUseID() ?? 0;
        Assert.True(handle.Is(go));
        Assert.Same(go, handle.target);
        pool.Release(go);
        Assert.Null(handle.target);   // back in its pool: not the object remembered
        var again = pool.Get(Vector3.Zero, Quaternion.Identity);
        Assert.Same(go, again);
        Assert.False(handle.Is(again));
        Assert.NotEqual(handle.target, again);
        if (child is not null) Assert.NotEqual(childUse, child.GetUseID());
    }

    [Fact]
    public void A_reused_explosion_copy_hurts_an_enemy_again()
    {
        using var rig = new CombatRig(objects: EnemyTests.EnemyAt("Foe", 0, 30, """ "health": 100 """));
        rig.host.Step();
        var foe = rig.host.Find("Foe")!.GetComponent<Enemy>()!;
        var blast = Shipped("Sprites/Fx/explosionSmall_prefab");
        SpawnTwice(rig, blast, new Vector2(0f, 30f), 9, () => Assert.Equal(92, foe.GetHealth()));
        Assert.Equal(84, foe.GetHealth());
    }

    [Fact]
    public void A_reused_explosion_copy_hurts_the_jet_again()
    {
        using var rig = new CombatRig();
        rig.host.Step();
        var blast = Shipped("Sprites/Fx/explosionMedium_prefab");
        SpawnTwice(rig, blast, rig.jet.transform.position.XY() + new Vector2(0f, 4f), 9, () => Assert.Equal(100 - 12, rig.jet.GetHealth()));
        Assert.Equal(100 - 24, rig.jet.GetHealth());
    }

    [Theory]
    [InlineData("Sprites/Pickups/fuel_prefab")]
    [InlineData("Sprites/Pickups/ammoPrimary_prefab")]
    [InlineData("Sprites/Pickups/points_prefab")]
    public void A_reused_pickup_copy_is_collected_again(string template)
    {
        using var rig = new CombatRig();
        rig.host.Step();
        rig.jet.Fuel = 10f;
        float Value() => rig.jet.Fuel + rig.jet.ammoPrimary + rig.jet.EnergyPoints;
        var pickup = Shipped(template);
        float start = Value(), afterFirst = 0f;
        // Nothing else is touched in between: only the copy's new use tells it from the one taken.
        var copy = SpawnTwice(rig, pickup, rig.jet.transform.position.XY(), 0, () => afterFirst = Value(), steps: 3);
        Assert.True(afterFirst > start, "the first copy was not collected");
        Assert.True(Value() > afterFirst, "the reused copy was not collected");
        Assert.False(copy.activeSelf, "the reused copy stays on screen");
    }

    [Fact]
    public void A_spawners_fuel_releases_are_all_collected()
    {
        // the shipped fuel item released four times where the jet hangs
        using var rig = new CombatRig(objects: """
            { "name": "Dispenser", "position": [0, 0, 0], "components": [
              { "type": "Spawner", "fields": { "item": "Data/Bricks/ReleaseFuel", "frequency": 0.5, "destroyTime": 0.4 } } ] },
            """);
        rig.host.Step();
        rig.jet.Fuel = 10f;
        var spawner = rig.host.Find("Dispenser")!.GetComponent<Spawner>()!;
        // the jet is kept awake, as a flying one is (a resting body meets no new static trigger)
        var body = rig.jet.GetComponent<Rigidbody2D>()!;
        rig.host.StepUntil(() => { body.WakeUp(); return spawner.Released >= 4; }, 400);
        for (int i = 0; i < 5; i++) { body.WakeUp(); rig.host.Step(); }
        Assert.Equal(4, spawner.Released);
        var item = spawner.item!.prefab!.GetComponent<ItemGameObject>()!.item!;
        Assert.Equal(10f + 4 * item.amount, rig.jet.Fuel, 3);
    }

    [Fact]
    public void A_radar_lock_on_an_enemy_put_back_in_its_pool_ends()
    {
        using var rig = new CombatRig();
        rig.host.Step();
        var drone = Shipped("Sprites/Enemies/drone_prefab");
        var pool = GameManagement.PoolOf(drone);
        var enemy = pool.Get(new Vector3(0f, 60f, 0f), Quaternion.Identity);
        var missile = GameManagement.SpawnPooled(Shipped("Sprites/Projectiles/missile_prefab"), new Vector2(0f, 20f), null, 14);
        var radar = missile.GetComponent<DirectionIndicator>()!;
        var bullet = missile.GetComponent<Bullet>()!;
        bullet.SetOwnerID(1);
        radar.StartScan(bullet);
        rig.host.StepUntil(() => radar.target != null, 200);
        Assert.Same(enemy.transform, radar.target);
        // the enemy goes back and is handed out again elsewhere: the missile does not follow the new use
        pool.Release(enemy);
        var again = pool.Get(new Vector3(0f, 60f, 0f), Quaternion.Identity);
        Assert.Same(enemy, again);
        rig.host.Step(2);
        Assert.False(radar.Scanning);
    }

    [Fact]
    public void Real_shots_each_hurt_with_their_bolt_and_their_blast_also_when_the_blast_copy_is_reused()
    {
        using var rig = new CombatRig(new[] { "Data/TestWeapons/G" }, EnemyTests.EnemyAt("Foe", 0, 25, """ "health": 100 """),
            new() { ["G"] = CombatRig.WeaponFields(clipSize: 10, reloadTime: 0.02f, amount: 5f, delay: 0.2f) }, primary: 10);
        rig.host.Step(30);   // the gun ready
        var foe = rig.host.Find("Foe")!.GetComponent<Enemy>()!;
        var blastPool = GameManagement.PoolOf(Shipped("Sprites/Fx/explosionSmall_prefab"));
        var drops = new List<int>();
        for (int shot = 0; shot < 3; shot++)
        {
            int before = foe.GetHealth();
            rig.jet.FireGun();
            rig.host.Step(80);   // the shot hits, its blast grows and goes back to its pool
            drops.Add(before - foe.GetHealth());
        }
        Assert.True(blastPool.FreeCount > 0, "the blasts went back to their pool");
        Assert.True(drops[0] > 5, $"the first shot's blast did not hurt (drops {string.Join(", ", drops)})");   // bolt 5 + blast 8
        Assert.All(drops, d => Assert.Equal(drops[0], d));
    }
}
