/*
 * Pins down the content check for brick walls and spawners by its exact messages. One test writes
 * faulty and faultless scenes into a ScratchWorld, starts it and compares what
 * BrickContentRules.Check returns; the other runs the same check on a ShippedWorld and expects an
 * empty result. The messages count list positions from zero, so a list with 1 entry has only entry
 * 0.
 */
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Combat;

public class BrickContentRulesTests
{
    [Fact]
    public void The_content_check_reports_item_lists_too_short_for_the_bricks_and_spawners()
    {
        using var w = new ScratchWorld();
        // One item is enough, since only the length of the lists matters here and Data/Two may
        // name it twice.
        w.Write("Data/A.json", """{ "kind": "data", "type": "Item", "fields": { "itemName": "A" } }""");
        w.Write("Data/One.json", """{ "kind": "data", "type": "ItemList", "fields": { "itemList": [ "Data/A" ] } }""");
        w.Write("Data/Two.json", """{ "kind": "data", "type": "ItemList", "fields": { "itemList": [ "Data/A", "Data/A" ] } }""");
        const string legend = "\"legend\": [ { \"symbol\": \"B\", \"tile\": \"brick\" }, { \"symbol\": \"X\", \"tile\": \"qBrickX\" }, { \"symbol\": \"Q\", \"tile\": \"qBrickQ\" }, { \"symbol\": \"Z\", \"tile\": \"qBrickZ\" } ]";
        // Short has a plain brick, an X and a Q, but one special item and a one-entry random list,
        // so three messages are due. In NoList the Q has no random list and falls back to the
        // plain brick's entry 2, which two special items do not reach.
        w.Write("Scenes/Bad.json", $$"""
            { "kind": "scene", "objects": [
              { "name": "Walls", "children": [
                { "name": "Short", "components": [ { "type": "Tilemap", "fields": { "rows": [ "BXQ" ], {{legend}} } },
                    { "type": "DestroyableGrid", "fields": { "specialItems": [ "Data/A" ], "randomItemsList": "Data/One" } } ] },
                { "name": "NoList", "components": [ { "type": "Tilemap", "fields": { "rows": [ "Q" ], {{legend}} } },
                    { "type": "DestroyableGrid", "fields": { "specialItems": [ "Data/A", "Data/A" ] } } ] } ] },
              { "name": "Dispenser", "components": [ { "type": "Spawner", "fields": { "randomItemsList": "Data/One", "frequency": 0, "addForce": true } } ] } ] }
            """);
        // The same spawner fault inside a template, which must be found outside the scenes too.
        w.Write("Sprites/Drop_prefab.json", """
            { "kind": "template", "root": { "name": "Drop", "components": [ { "type": "Spawner", "fields": { "randomItemsList": "Data/One" } } ] } }
            """);
        // Near misses that must stay silent: Z and a Q with a long enough random list need no
        // special item, a grid without fields is passed over, and a spawner with a fixed item may
        // name a short list.
        w.Write("Scenes/Good.json", $$"""
            { "kind": "scene", "objects": [
              { "name": "Wall", "components": [ { "type": "Tilemap", "fields": { "rows": [ "ZQ" ], {{legend}} } },
                  { "type": "DestroyableGrid", "fields": { "specialItems": [ "Data/A" ], "randomItemsList": "Data/Two" } } ] },
              { "name": "Inert", "components": [ { "type": "Tilemap", "fields": { "rows": [ "B" ], {{legend}} } }, { "type": "DestroyableGrid" } ] },
              { "name": "Dispenser", "components": [ { "type": "Spawner", "fields": { "item": "Data/A", "randomItemsList": "Data/One" } } ] } ] }
            """);
        w.Start();

        var errors = BrickContentRules.Check(w.host.content);

        // The order counts as well: the same messages in another order would fail.
        Assert.Equal(new[]
        {
            "Scenes/Bad.json, object 'Walls/Short', field 'specialItems': has 1 entries, but the map's \"qBrickX\" bricks release entry 1",
            "Scenes/Bad.json, object 'Walls/Short', field 'specialItems': has 1 entries, but the map's plain bricks release entry 2",
            "Scenes/Bad.json, object 'Walls/Short', field 'randomItemsList': the item list 'Data/One' has 1 entries; at least 2 are needed (the first is never drawn)",
            "Scenes/Bad.json, object 'Walls/NoList', field 'specialItems': has 2 entries, but the map's \"qBrickQ\" (no random list) bricks release entry 2",
            "Scenes/Bad.json, object 'Dispenser', field 'randomItemsList': the item list 'Data/One' has 1 entries; at least 2 are needed (the first is never drawn)",
            "Scenes/Bad.json, object 'Dispenser', field 'frequency': 0 must be more than 0",
            "Scenes/Bad.json, object 'Dispenser', field 'addForce': set, but the object has no Rigidbody2D",
            "Sprites/Drop_prefab.json, object 'Drop', field 'randomItemsList': the item list 'Data/One' has 1 entries; at least 2 are needed (the first is never drawn)",
        }, errors);
    }

    [Fact]
    public void The_shipped_content_has_no_brick_or_spawner_fault()
    {
        using var w = new ShippedWorld();
        Assert.Empty(BrickContentRules.Check(w.host.content));
    }
}
