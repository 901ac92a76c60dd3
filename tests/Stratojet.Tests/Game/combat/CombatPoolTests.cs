using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Combat;

/// <summary>What combat makes in play comes from copies made while the level loaded, and a copy used again behaves as a new one.</summary>
public class CombatPoolTests
{
    /// <summary>Every object in the scene now, parked pool copies included.</summary>
    static HashSet<GameObject> Everything()
    {
        var set = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        foreach (var root in Runtime.Current!.RootObjects())
            foreach (var t in root.GetComponentsInChildren<Transform>(true)) set.Add(t.gameObject);
        return set;
    }

    static IEnumerable<GameObject> Active() => GameObject.FindObjectsOfType<Transform>().Select(t => t.gameObject);

    const string Wall = """{ "name": "Wall", "tag": "Ground", "position": [75, 0, 0], "components": [ { "type": "BoxCollider2D", "fields": { "size": [4, 60] } } ] },""";

    static readonly Dictionary<string, string> Gun = new()
    {
        ["EnemyGun"] = CombatRig.WeaponFields(clipSize: 5, delay: 0.2f, reloadTime: 1f, amount: 5, prefab: "Sprites/Projectiles/enemyBolt_prefab",
                                              explosion: "Sprites/Fx/boltBlast_prefab", name: "Enemy gun"),
    };

    /// <summary>A fixed gun at x = 40 firing along +x at a wall, the jet inside its zone.</summary>
    const string FixedGun = """
        { "name": "Gun", "tag": "Enemy", "layer": 11, "position": [40, 0, 0], "components": [
            { "type": "BoxCollider2D", "fields": { "size": [4, 4] } },
            { "type": "CircleCollider2D", "fields": { "radius": 80, "isTrigger": true } },
            { "type": "Enemy", "fields": { "health": 30, "id": 2 } },
            { "type": "SimpleTurret", "fields": { "turret": { "ref": "Gun/Head" }, "weapon": "Data/TestWeapons/EnemyGun", "autoFireDelay": 0,
                "cannon": [ { "ref": "Gun/Head/M0" } ] } } ],
          "children": [ { "name": "Head", "children": [ { "name": "M0", "position": [3, 0, 0], "rotation": -90 } ] } ] },
        """;

    /// <summary>The shipped emitter at x = 60 pointing up at a ceiling 8 units above.</summary>
    const string Laser = """
        { "template": "Sprites/Turrets/laserEmitter_prefab", "name": "Laser", "position": [60, 0, 0] },
        { "name": "Ceiling", "tag": "Ground", "position": [60, 8, 0], "components": [ { "type": "BoxCollider2D", "fields": { "size": [10, 1] } } ] },
        """;

    const string Foe = """
        { "name": "Foe", "tag": "Enemy", "layer": 11, "position": [0, 40, 0], "components": [
            { "type": "SpriteRenderer", "fields": { "sprite": "Sprites/Enemies/drone", "size": [4, 4] } },
            { "type": "Rigidbody2D", "fields": { "bodyType": "Kinematic", "gravityScale": 0 } },
            { "type": "CircleCollider2D", "fields": { "radius": 2 } },
            { "type": "Enemy", "fields": { "health": 60, "id": 2, "explosion": { "asset": "Sprites/Fx/explosionMedium_prefab" } } } ] },
        """;

    const string Bricks = """{ "template": "Sprites/Terrain/brickWall_prefab", "name": "Bricks", "position": [200, 0, 0] },""";

    [Theory]
    [InlineData("gun")]
    [InlineData("laser")]
    [InlineData("enemy")]
    [InlineData("bricks")]
    public void What_combat_makes_in_play_was_made_while_the_level_loaded(string what)
    {
        string objects = what switch { "gun" => FixedGun + Wall, "laser" => Laser, "enemy" => Foe, _ => Bricks };
        using var rig = new CombatRig(objects: objects, weaponAssets: Gun);
        rig.host.Step();
        var loaded = Everything();
        var seen = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        int mostSparks = 0;
        Func<GameObject, bool> made = what switch
        {
            "gun" => g => g.GetComponent<Bullet>() != null || g.GetComponent<DestroyObjectAfterTime>() is { isExplosionObject: true },
            "laser" => g => g.name.StartsWith("laserSpark", StringComparison.Ordinal),
            "enemy" => g => g.name.StartsWith("smoke2", StringComparison.Ordinal) || g.GetComponent<DestroyObjectAfterTime>() != null,
            _ => g => g.CompareTag(Tag.Item),
        };
        void Look()
        {
            var now = Active().Where(made).ToList();
            foreach (var g in now) seen.Add(g);
            mostSparks = Math.Max(mostSparks, now.Count);
        }
        switch (what)
        {
            case "gun": // two clips and their reloads, each shot bursting on the wall
            case "laser": // the beam on and off twice
                for (int f = 0; f < 500; f++) { rig.host.Step(); Look(); }
                break;
            case "enemy":
                var foe = rig.host.Find("Foe")!.GetComponent<Enemy>()!;
                foe.Damage(25f, null); // below 40: it smokes
                rig.host.Step(); Look();
                foe.Damage(40f, null); // dead: the smoke goes, the explosion comes
                for (int f = 0; f < 30; f++) { rig.host.Step(); Look(); }
                break;
            default:
                var grid = rig.host.Find("Bricks")!.GetComponent<DestroyableGrid>()!;
                var map = grid.tilemap!;
                for (int x = 0; x < map.width; x++)
                    for (int y = 0; y < map.height; y++)
                        grid.CheckTileForResource(new Vector3Int(x, y, 0), Vector2.Zero);
                rig.host.Step(); Look();
                break;
        }
        Assert.NotEmpty(seen);
        Assert.All(seen, g => Assert.Contains(g, loaded));
        if (what == "laser") Assert.Equal(1, mostSparks); // one spark where the shown beam meets the ceiling
        if (what == "bricks") Assert.Equal(seen.Count, seen.Select(g => g.GetInstanceID()).Distinct().Count());
    }

    [Fact]
    public void A_released_pickup_used_again_is_whole_seen_and_taken_by_the_jet()
    {
        using var rig = new CombatRig(objects: """{ "name": "Spawner", "position": [0, 12, 0], "components": [ { "type": "Spawner", "fields": { "item": "Data/Bricks/ReleaseFuel", "frequency": 1, "destroyTime": 10 } } ] },""");
        var spawner = rig.host.Find("Spawner")!.GetComponent<Spawner>()!;
        rig.host.StepUntil(() => spawner.Released == 1, 200);
        var first = Active().Single(g => g.name == "FuelPickup");
        var pickup = first.GetComponent<ItemGameObject>()!;
        pickup.DestroyGameObject(); // gone as a destroyed item goes: hidden, then back to its pool
        Assert.False(first.GetComponent<SpriteRenderer>()!.enabled);
        rig.host.StepUntil(() => spawner.Released == 2, 200);
        Assert.True(first.activeSelf); // the same copy, out again
        Assert.False(pickup.destroyed);
        Assert.True(first.GetComponent<SpriteRenderer>()!.enabled);
        pickup.Collect();
        rig.host.StepUntil(() => spawner.Released == 3, 200);
        Assert.True(first.activeSelf);
        rig.jet.fuel = 10f;
        rig.jet.GetComponent<Rigidbody2D>()!.position = first.transform.position.XY();
        rig.host.Step(3);
        Assert.Equal(30f, rig.jet.fuel, 3);
    }

    [Fact]
    public void A_spawners_enemy_that_lived_its_time_comes_back_whole_and_a_wreck_is_never_used_again()
    {
        using var rig = new CombatRig(objects: """{ "name": "Hive", "position": [400, 0, 0], "components": [ { "type": "Spawner", "fields": { "item": "Data/Level5/HiveDrone", "frequency": 1, "destroyTime": 1.5 } } ] },""");
        var spawner = rig.host.Find("Hive")!.GetComponent<Spawner>()!;
        GameObject Newest() => Active().Where(g => g.GetComponent<Enemy>() != null).OrderByDescending(g => g.GetComponent<Enemy>()!.health).First();
        rig.host.StepUntil(() => spawner.Released == 1, 200);
        var hurt = Active().Single(g => g.GetComponent<Enemy>() != null);
        var enemy = hurt.GetComponent<Enemy>()!;
        enemy.Damage(25f, null); // 15 left, smoking
        Assert.NotNull(enemy.smoke);
        // It lives 1.5 s, goes back, and the next release takes it again as a new drone.
        bool back = false;
        for (int f = 0; f < 400 && !back; f++) { rig.host.Step(); back = hurt.activeSelf && spawner.Released >= 3; }
        Assert.True(back);
        rig.host.Step(); // its start, the first frame of its new use
        Assert.Equal(40, enemy.GetHealth());
        Assert.Equal(PlayerState.Alive, enemy.enemyState);
        Assert.Null(enemy.smoke);
        Assert.Equal(0f, hurt.GetComponent<SimpleTurret>()!.bulletsShot);
        // A killed one stays a wreck until its time, then is removed and never released again.
        var killed = Newest();
        killed.GetComponent<Enemy>()!.Damage(100f, null);
        rig.host.Step(120);
        Assert.True(killed == null);
        rig.host.Step(200);
        Assert.DoesNotContain(Active(), g => ReferenceEquals(g, killed));
    }

    [Fact]
    public void Smoke_used_again_starts_as_thin_as_new_smoke()
    {
        using var rig = new CombatRig(objects: Foe.Replace("\"Foe\"", "\"A\"") + Foe.Replace("\"Foe\"", "\"B\"").Replace("[0, 40, 0]", "[20, 40, 0]"));
        rig.host.Step();
        var a = rig.host.Find("A")!.GetComponent<Enemy>()!;
        var b = rig.host.Find("B")!.GetComponent<Enemy>()!;
        a.Damage(25f, null); // 35 left: smoke starts
        a.Damage(25f, null); // 10 left: thick smoke
        Assert.Equal(20f, a.SmokeRate);
        var smoke = a.smoke;
        a.Damage(10f, null); // dead: its smoke goes back
        rig.host.Step();
        b.Damage(25f, null); // 35 left: smoke starts
        Assert.Same(smoke, b.smoke);
        Assert.Equal(6f, b.SmokeRate);
        Assert.Same(b.transform, b.smoke!.transform.parent);
    }

    [Theory]
    [InlineData(5, 0.2f, 1f, 5f, 1, 16)]       // a clip and its reload take 2 s: three clips begin within 5 s, and one more
    [InlineData(4, 0.5f, 3f, 5f, 1, 5)]        // one clip per 5 s
    [InlineData(4, 0.5f, 3f, 0.8f, 1, 3)]      // an explosion's time: two shots
    [InlineData(24, 0.125f, 1f, 0.8f, 2, 15)]  // two mounts firing at once: twice the shots
    [InlineData(0, 0.2f, 1f, 5f, 1, 0)]        // no clip: no shots
    public void A_gun_has_as_many_shots_on_the_way_as_it_fires_in_their_life(int clip, float delay, float reload, float life, int perShot, int expected)
        => Assert.Equal(expected, CombatPools.ShotsWithin(clip, delay, reload, life, perShot));
}
