/*
 * Checks when a Spawner releases, what it picks, what it does when it cannot pick, and the push it
 * gives its own body. Rig places one spawner at (20, 5) and passes the Drops overload that writes
 * files, so the items, templates and lists exist before the rig's content is used. The other Drops
 * overload finds the released pickups in the scene by the start of their name.
 */
using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Combat;

public class SpawnerTests
{
    /// <summary>Release items "Data/T/Drop0".."Drop2" whose pickups are named the same; lists of one and of three.</summary>
    static void Drops(string root)
    {
        Directory.CreateDirectory(Path.Combine(root, "Data/T"));
        Directory.CreateDirectory(Path.Combine(root, "T"));
        // Item and pickup share a name, so a test can tell from an object in the scene which item
        // was drawn.
        for (int i = 0; i < 3; i++)
        {
            File.WriteAllText(Path.Combine(root, $"Data/T/Drop{i}.json"), $$"""{ "kind": "data", "type": "Item", "fields": { "itemName": "Drop{{i}}", "prefab": { "asset": "T/Drop{{i}}_prefab" } } }""");
            File.WriteAllText(Path.Combine(root, $"T/Drop{i}_prefab.json"), $$"""{ "kind": "template", "root": { "name": "Drop{{i}}", "tag": "Item" } }""");
        }
        // Draws leave out the first entry, so this list offers nothing to draw, while List3 can
        // yield only Drop1 and Drop2.
        File.WriteAllText(Path.Combine(root, "Data/T/List1.json"), """{ "kind": "data", "type": "ItemList", "fields": { "itemList": [ "Data/T/Drop0" ] } }""");
        File.WriteAllText(Path.Combine(root, "Data/T/List3.json"), """{ "kind": "data", "type": "ItemList", "fields": { "itemList": [ "Data/T/Drop0", "Data/T/Drop1", "Data/T/Drop2" ] } }""");
    }

    /// <summary>
    /// The body text goes in front of the Spawner component in the same JSON list, so it must be
    /// empty or end with a comma.
    /// </summary>
    static CombatRig Rig(string fields, string body = "")
        => new(objects: $$"""{ "name": "Spawner", "position": [20, 5, 0], "components": [ {{body}} { "type": "Spawner", "fields": {{fields}} } ] },""", prepareContent: Drops);

    static GameObject[] Drops() => GameObject.FindObjectsOfType<Transform>().Select(t => t.gameObject).Where(g => g.name.StartsWith("Drop", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void The_first_release_comes_one_second_after_the_start_then_one_a_second_each_living_its_time()
    {
        using var rig = Rig("""{ "item": "Data/T/Drop0", "frequency": 1, "destroyTime": 2 }""");
        var spawner = rig.host.Find("Spawner")!.GetComponent<Spawner>()!;
        rig.host.Step(1);   // the spawner starts in this frame
        float start = Time.time;
        rig.host.StepUntil(() => spawner.Released == 1, 200);
        // A release can only fall on a frame, so it may come up to one step later than the full
        // second.
        Assert.InRange(Time.time - start, 1f - 0.001f, 1f + CombatRig.Step + 0.001f);
        var first = Assert.Single(Drops());
        Assert.Equal(new Vector2(20, 5), first.transform.position.XY());
        Assert.Null(first.transform.parent);
        // Released at 1, 2, 3 s; each lives 2 s, so at 3.5 s the first is gone.
        rig.host.StepUntil(() => Time.time - start >= 3.5f, 200);
        // The first drop goes at 3 s and the second would go at 4 s, so of the three released, two
        // are left.
        Assert.Equal(3, spawner.Released);
        Assert.Equal(2, Drops().Length);
    }

    [Fact]
    public void A_spawner_draws_from_its_list_never_the_first_entry()
    {
        using var rig = Rig("""{ "randomItemsList": "Data/T/List3", "frequency": 0.1, "destroyTime": 100 }""");
        // 6 s at one release per 0.1 s make dozens of draws, so a missing name is practically not
        // down to chance. The long destroyTime keeps every drop in the scene to be counted.
        rig.host.Step(300);
        var names = Drops().Select(d => d.name).ToHashSet();
        Assert.Equal(new HashSet<string> { "Drop1", "Drop2" }, names);
    }

    [Fact]
    public void A_list_of_one_entry_skips_the_release_with_one_warning_and_the_spawner_keeps_running()
    {
        using var rig = Rig("""{ "randomItemsList": "Data/T/List1", "frequency": 0.5 }""");
        var spawner = rig.host.Find("Spawner")!.GetComponent<Spawner>()!;
        rig.host.Step(100);   // 2 s: four draws, none possible
        Assert.Equal(0, spawner.Released);
        Assert.Single(rig.log, l => l.level == LogLevel.Warning && l.text.Contains("at least 2 are needed", StringComparison.Ordinal));
        Assert.Empty(rig.errors);
        // Once the list can be drawn from, the same routine releases again.
        spawner.randomItemsList!.itemList.Add(rig.host.content.Load<Item>("Data/T/Drop2")!);
        // With two entries only the second can be drawn. 30 frames are 0.6 s, a little more than
        // one period of 0.5 s.
        rig.host.StepUntil(() => spawner.Released == 1, 30);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Each_release_pushes_the_spawners_own_body_up_when_set(bool addForce, bool moves)
    {
        // Gravity is off, so any speed the body gains can only come from the releases.
        using var rig = Rig($$"""{ "item": "Data/T/Drop0", "frequency": 1, "forceForRG": 100, "addForce": {{(addForce ? "true" : "false")}} }""",
            """{ "type": "Rigidbody2D", "fields": { "gravityScale": 0, "mass": 1 } },""");
        var body = rig.host.Find("Spawner")!.GetComponent<Rigidbody2D>()!;
        rig.host.Step(1);
        rig.host.StepUntil(() => rig.host.Find("Spawner")!.GetComponent<Spawner>()!.Released == 1, 200);
        // Gives physics time to turn the push into velocity before it is read.
        rig.host.Step(2);
        Assert.Equal(moves, body.velocity.Y > 1f);
        Assert.Equal(0f, body.velocity.X, 3);
    }
}
