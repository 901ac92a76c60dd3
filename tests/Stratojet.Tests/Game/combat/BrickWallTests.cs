/*
 * Runs brick walls in a CombatRig and checks which bricks break and which pickups come out. Wall
 * writes the scene object, Pickups writes the items it refers to, and Range joins both to a gun
 * whose shell makes no explosion, so a broken brick is due to the contact alone. Shoot then fires
 * one shell, after which the tests read the Tilemap for missing tiles and Released for the pickups
 * under the World object. Cell (0, 0) is the bottom-left brick, the one a shell from below meets
 * first in the one-column walls.
 */
using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Combat;

/// <summary>Brick walls shot by the jet (nose up at the origin) and hit by explosions, releasing test pickups.</summary>
public class BrickWallTests
{
    /// <summary>Test pickups "PickP", "PickX", "PickPlain", "PickR0".."PickR2" behind release items under "Data/T/".</summary>
    static void Pickups(string root)
    {
        void Release(string name)
        {
            // The item points to the template written next, and the template's root carries the
            // item's name, which is how Released can tell the pickups apart.
            File.WriteAllText(Path.Combine(root, "Data/T", name + ".json"),
                $$"""{ "kind": "data", "type": "Item", "fields": { "itemName": "{{name}}", "prefab": { "asset": "T/{{name}}_prefab" } } }""");
            File.WriteAllText(Path.Combine(root, "T", name + "_prefab.json"),
                $$"""{ "kind": "template", "root": { "name": "{{name}}", "tag": "Item" } }""");
        }
        // Both folders must exist before Release runs, because File.WriteAllText does not create
        // them.
        Directory.CreateDirectory(Path.Combine(root, "Data/T"));
        Directory.CreateDirectory(Path.Combine(root, "T"));
        foreach (var n in new[] { "PickP", "PickX", "PickPlain", "PickR0", "PickR1", "PickR2" }) Release(n);
        // Three entries show which positions are drawn; Random1 below has only the first, which is
        // never drawn, so a draw from it has nothing to give.
        File.WriteAllText(Path.Combine(root, "Data/T/Random3.json"), """{ "kind": "data", "type": "ItemList", "fields": { "itemList": [ "Data/T/PickR0", "Data/T/PickR1", "Data/T/PickR2" ] } }""");
        File.WriteAllText(Path.Combine(root, "Data/T/Random1.json"), """{ "kind": "data", "type": "ItemList", "fields": { "itemList": [ "Data/T/PickR0" ] } }""");
    }

    /// <summary>
    /// The position decides the brick: entry 0 is for P, entry 1 for X and entry 2 for the plain
    /// brick, also used by a Q without a random list.
    /// </summary>
    const string AllSpecial = """[ "Data/T/PickP", "Data/T/PickX", "Data/T/PickPlain" ]""";

    /// <summary>A wall of 2-unit bricks with its bottom-left corner at (x, y); rows top first.</summary>
    static string Wall(string[] rows, float x = -1f, float y = 30f, string special = AllSpecial, string? random = "Data/T/Random3")
    {
        var r = string.Join(", ", rows.Select(s => $"\"{s}\""));
        // The comma comes first here and last in the special items below, because offsetX stands
        // between the two. The JSON stays valid with either one left out.
        var rnd = random is null ? "" : $$""", "randomItemsList": "{{random}}" """;
        var sp = special.Length == 0 ? "" : "\"specialItems\": " + special + ", ";
        // With the default corner (-1, 30) the lowest brick spans x -1 to 1 and y 30 to 32,
        // centred over the jet's line of fire. The text ends in a comma because it is spliced into
        // a list of scene objects.
        return $$"""
            { "name": "Wall", "position": [{{x}}, {{y}}, 0], "components": [
                { "type": "Tilemap", "fields": { "cellSize": [2, 2], "rows": [ {{r}} ], "legend": [
                    { "symbol": "B", "tile": "brick" }, { "symbol": "P", "tile": "qBrickP" }, { "symbol": "X", "tile": "qBrickX" },
                    { "symbol": "Q", "tile": "qBrickQ" }, { "symbol": "Z", "tile": "qBrickZ" }, { "symbol": "Y", "tile": "qBrickZZ" } ] } },
                { "type": "TilemapCollider2D" },
                { "type": "DestroyableGrid", "fields": { {{sp}}"offsetX": 1 {{rnd}} } } ] },
            """;
    }

    /// <summary>A rig whose gun fires one shell that vanishes on contact, without an explosion.</summary>
    static CombatRig Range(string objects)
        => new(new[] { "Data/TestWeapons/A" }, objects,
               new() { ["A"] = CombatRig.WeaponFields(clipSize: 10, reloadTime: 0.02f, explosion: null) }, primary: 10, prepareContent: Pickups);

    static Transform[] WorldChildren()
    {
        // A world without an object tagged World fails here rather than returning an empty array.
        var w = GameObject.FindWithTag("World")!.transform;
        return Enumerable.Range(0, w.childCount).Select(w.GetChild).ToArray();
    }

    /// <summary>The names of the pickups released under the World object.</summary>
    static string[] Released() => WorldChildren().Select(c => c.gameObject.name).Where(n => n.StartsWith("Pick", StringComparison.Ordinal)).ToArray();

    static void Shoot(CombatRig rig)
    {
        rig.host.Step(15);
        rig.jet.FireGun();
        rig.host.Step(40);
    }

    /// <summary>
    /// The last argument is the pickup expected, or null where the brick must stay.
    /// </summary>
    [Theory]
    [InlineData("P", "Data/T/Random3", "PickP")]
    [InlineData("X", "Data/T/Random3", "PickX")]
    [InlineData("B", "Data/T/Random3", "PickPlain")]
    [InlineData("Q", null, "PickPlain")]            // no random list: the plain brick's item
    [InlineData("Z", "Data/T/Random3", null)]       // indestructible
    [InlineData("Y", "Data/T/Random3", null)]       // "qBrickZZ", indestructible too
    public void A_shot_brick_releases_the_item_of_its_kind(string tile, string? random, string? released)
    {
        using var rig = Range(Wall(new[] { tile }, random: random));
        var map = rig.host.Find("Wall")!.GetComponent<Tilemap>()!;
        Shoot(rig);
        if (released is null)
        {
            Assert.True(map.HasTile(new Vector3Int(0, 0)));
            Assert.Empty(Released());
        }
        else
        {
            Assert.False(map.HasTile(new Vector3Int(0, 0)));
            // Comparing the whole array also rules out a second release.
            Assert.Equal(new[] { released }, Released());
            // Released where the brick was, under the World object.
            var item = WorldChildren().Single(c => c.gameObject.name == released);
            // The centre of the cell: corner (-1, 30) plus half of the 2-unit brick in both
            // directions.
            Assert.Equal(new Vector2(0, 31), item.position.XY());
        }
    }

    [Fact]
    public void A_shell_breaks_only_the_brick_it_hits()
    {
        // Rows are given top first, so B is at y 0, X at y 1 and P at y 2.
        using var rig = Range(Wall(new[] { "P", "X", "B" }));
        var map = rig.host.Find("Wall")!.GetComponent<Tilemap>()!;
        Shoot(rig);
        Assert.False(map.HasTile(new Vector3Int(0, 0)));   // the bottom brick, hit from below
        Assert.True(map.HasTile(new Vector3Int(0, 1)));
        Assert.True(map.HasTile(new Vector3Int(0, 2)));
        Assert.Equal(new[] { "PickPlain" }, Released());
    }

    [Fact]
    public void A_random_brick_draws_the_second_or_third_entry_never_the_first()
    {
        using var rig = Range(Wall(new[] { "Q" }));
        var grid = rig.host.Find("Wall")!.GetComponent<DestroyableGrid>()!;
        rig.host.Step(1);
        // Calls the draw directly instead of breaking 200 bricks. If the two entries are equally
        // likely, the chance that one never turns up is about 2 to the power of -199.
        var drawn = Enumerable.Range(0, 200).Select(_ => grid.RandomItem()!.itemName).ToHashSet();
        Assert.Equal(new HashSet<string> { "PickR1", "PickR2" }, drawn);
    }

    [Fact]
    public void An_explosion_clears_every_brick_its_circle_touches_and_each_releases_its_item()
    {
        // Three rows of a two-column wall; the medium explosion (solid circle 1.5) bursts against the left face, level with the middle row.
        using var rig = Range(Wall(new[] { "PB", "XB", "BB" }, x: 10f, y: 0f));
        var map = rig.host.Find("Wall")!.GetComponent<Tilemap>()!;
        rig.host.Step(2);
        var template = rig.host.content.Load<GameObject>("Sprites/Fx/explosionMedium_prefab")!;
        // The left column spans x 10 to 12 and the rows meet at y 2 and y 4. Half a unit from the
        // face, the circle still reaches about 1.41 up and down along it, to y 1.59 and 4.41, so
        // it touches all three rows. Its right edge is at x 11, short of the second column at 12.
        GameManagement.InstantiateGameObject(template, new Vector2(9.5f, 3f), null, 9);
        rig.host.Step(3);
        for (int y = 0; y < 3; y++)
        {
            Assert.False(map.HasTile(new Vector3Int(0, y)));
            Assert.True(map.HasTile(new Vector3Int(1, y)));   // the column behind stays
        }
        // Sorted first, so the order in which the bricks go does not matter.
        Assert.Equal(new[] { "PickP", "PickPlain", "PickX" }, Released().Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_grid_without_special_items_never_breaks()
    {
        // An empty string leaves the specialItems field out altogether; the random list is still
        // set but does not make the brick breakable.
        using var rig = Range(Wall(new[] { "B" }, special: ""));
        var map = rig.host.Find("Wall")!.GetComponent<Tilemap>()!;
        Shoot(rig);
        Assert.True(map.HasTile(new Vector3Int(0, 0)));
        Assert.Empty(Released());
    }

    /// <summary>
    /// The item numbers in the warnings count from zero: with only PickP in the list, X asks for
    /// item 1 and the plain brick for item 2.
    /// </summary>
    [Theory]
    // lists shorter than the draw needs: the brick breaks, nothing is released, one warning says why
    [InlineData("Q", AllSpecial, "Data/T/Random1", "at least 2 are needed")]
    [InlineData("B", """[ "Data/T/PickP" ]""", "Data/T/Random3", "has no special item 2")]
    [InlineData("X", """[ "Data/T/PickP" ]""", "Data/T/Random3", "has no special item 1")]
    public void A_list_too_short_for_the_brick_breaks_it_without_a_release_and_warns(string tile, string special, string random, string warning)
    {
        using var rig = Range(Wall(new[] { tile }, special: special, random: random));
        var map = rig.host.Find("Wall")!.GetComponent<Tilemap>()!;
        Shoot(rig);
        Assert.False(map.HasTile(new Vector3Int(0, 0)));
        Assert.Empty(Released());
        // Exactly one warning may match, and the shortage must not be logged as an error.
        Assert.Single(rig.log, l => l.level == LogLevel.Warning && l.text.Contains(warning, StringComparison.Ordinal));
        Assert.Empty(rig.errors);
    }

    [Fact]
    public void A_map_edited_by_something_else_is_read_again()
    {
        using var rig = Range(Wall(new[] { "B" }));
        var map = rig.host.Find("Wall")!.GetComponent<Tilemap>()!;
        rig.host.Step(2);
        // The grid has already run for two steps with the plain brick. If it went on using what it
        // read then, the shot would break the cell and release PickPlain.
        map.SetTile(new Vector3Int(0, 0), "qBrickZ");   // the plain brick becomes an indestructible one
        rig.jet.FireGun();
        rig.host.Step(40);
        Assert.Equal("qBrickZ", map.GetTile(new Vector3Int(0, 0)));
        Assert.Empty(Released());
    }

    [Fact]
    public void A_rocket_that_does_not_explode_keeps_knocking_out_the_bricks_it_pushes_against()
    {
        // A propelled shot that survives its hits stays in contact with the wall and bores up the column.
        using var rig = new CombatRig(new[] { "Data/TestWeapons/R" }, Wall(new[] { "Z", "B", "B", "B", "B" }),
            new()
            {
                ["R"] = CombatRig.WeaponFields(ammoType: "Secondary", clipSize: 10, reloadTime: 0.02f, force: 45f, destructible: false,
                                               prefab: "Sprites/Projectiles/rocket_prefab", explosion: null)
            },
            secondary: 10, prepareContent: Pickups);
        var map = rig.host.Find("Wall")!.GetComponent<Tilemap>()!;
        Shoot(rig);
        // Time for the rocket to go on pushing after its first hit; one shot has to clear four
        // bricks.
        rig.host.Step(60);
        for (int y = 0; y < 4; y++) Assert.False(map.HasTile(new Vector3Int(0, y)));
        Assert.True(map.HasTile(new Vector3Int(0, 4)));   // the indestructible cap stops it
        // One pickup for each plain brick, none for the cap.
        Assert.Equal(4, Released().Length);
    }
}
