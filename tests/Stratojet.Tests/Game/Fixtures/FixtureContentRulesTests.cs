/*
 * Runs FixtureContentRules.Check over content and compares the messages it returns. One test
 * writes small JSON files with known faults to a ScratchWorld, starts it and expects the exact
 * list; the other expects an empty list for the shipped content, so a faulty fixture added there
 * fails the test with its file, object and field named.
 */
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Fixtures;

public class FixtureContentRulesTests
{
    [Fact]
    public void TheContentCheckNamesFileObjectAndFieldOfEachFixtureSetUpFault()
    {
        using var w = new ScratchWorld();
        // Sat has neither a body nor a source and so yields two messages. Fog does have a
        // collider, but it is not marked as a trigger, which counts as a fault of its own.
        w.Write("Scenes/Bad.json", """
            { "kind": "scene", "objects": [
              { "name": "Background", "components": [ { "type": "MoveParallax", "fields": { "moveUpSpeed": 0, "moveDownSpeed": -1, "xBoundary": 3 } } ] },
              { "name": "Fixtures", "children": [
                { "name": "Arm", "components": [ { "type": "RotationScript", "fields": { "rotateRB": true } } ] },
                { "name": "Sat", "components": [ { "type": "CustomGravity" } ] },
                { "name": "Fog", "components": [ { "type": "BoxCollider2D" }, { "type": "SlowDownField" } ] } ] } ] }
            """);
        w.Write("Sprites/Parallax_prefab.json", """
            { "kind": "template", "root": { "name": "Back", "components": [ { "type": "MoveParallax", "fields": { "moveDownSpeed": 0 } } ] } }
            """);
        // Sets one valid divisor and leaves the other fields out. It must add nothing to the list,
        // so fields missing from the JSON are not faults here.
        w.Write("Scenes/Good.json", """
            { "kind": "scene", "objects": [ { "name": "Background", "components": [ { "type": "MoveParallax", "fields": { "moveUpSpeed": 2 } } ] } ] }
            """);
        w.Start();

        var errors = FixtureContentRules.Check(w.host.content);

        // The comparison includes order: the scene comes before the template, and objects follow
        // their place in the file. Nested objects are named by their path, as in 'Fixtures/Arm'.
        Assert.Equal(new[]
        {
            "Scenes/Bad.json, object 'Background', field 'moveUpSpeed': the divisor 0 must be more than 0",
            "Scenes/Bad.json, object 'Background', field 'moveDownSpeed': the divisor -1 must be more than 0",
            "Scenes/Bad.json, object 'Background', field 'xBoundary': 3 must be more than 5",
            "Scenes/Bad.json, object 'Fixtures/Arm', field 'rotateRB': set, but the object has no Rigidbody2D",
            "Scenes/Bad.json, object 'Fixtures/Sat', field 'rb2d': the object has no Rigidbody2D",
            "Scenes/Bad.json, object 'Fixtures/Sat', field 'gravitySource': no source object is set",
            "Scenes/Bad.json, object 'Fixtures/Fog', field 'collider': the field has no trigger collider",
            "Sprites/Parallax_prefab.json, object 'Back', field 'moveDownSpeed': the divisor 0 must be more than 0",
        }, errors);
    }

    [Fact]
    public void TheShippedContentHasNoFixtureFault()
    {
        using var w = new ShippedWorld();
        Assert.Empty(FixtureContentRules.Check(w.host.content));
    }
}
