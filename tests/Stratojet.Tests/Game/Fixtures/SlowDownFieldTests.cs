/*
 * Checks how SlowDownField changes a body's drag or gravity scale, pushes it, and gives the old
 * value back. All tests but the last write their zones with Field, load them into a FixtureWorld,
 * add bodies outside and teleport them across the zone's edge, reading the body after a hop. They
 * call Steps once before the first teleport, so that a visit starts from outside. Where the JSON
 * gives no strength, drag 2 and gravity scale 0.8 are the values a field sets by default.
 */
using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Fixtures;

public class SlowDownFieldTests
{
    /// <summary>A 10 x 10 trigger zone centred at (x, 0).</summary>
    static string Field(string name, float x, string fields = "") => $$"""
        { "name": "{{name}}", "position": [{{x}}, 0, 0], "components": [
            { "type": "BoxCollider2D", "fields": { "size": [10, 10], "isTrigger": true } },
            { "type": "SlowDownField", "fields": { {{fields}} } } ] }
        """;

    static readonly Vector2 Outside = new(-30, 0), Inside = new(0, 0);

    [Theory]
    // changeGravity, value inside: drag, gravity scale
    [InlineData(false, 2f, 0.3f)]
    [InlineData(true, 0.5f, 0.8f)]
    public void AVisitChangesOneValueAndTheLastExitPutsBackWhatTheBodyHadOnEntry(bool changeGravity, float dragInside, float gravityInside)
    {
        // The bool is spelled out by hand because C# would print it as True, which is not valid
        // JSON.
        using var w = new FixtureWorld(Field("Fog", 0, $"\"changeGravity\": {(changeGravity ? "true" : "false")}"));
        var rb = FixtureWorld.Body("Jet", Outside, drag: 0.5f, gravityScale: 0.3f);
        w.Steps();

        w.Teleport(rb, Inside);
        Assert.Equal((dragInside, gravityInside), (rb.drag, rb.gravityScale));
        w.Teleport(rb, Outside);
        Assert.Equal((0.5f, 0.3f), (rb.drag, rb.gravityScale));

        // Changed elsewhere between two visits: the second visit saves and restores the new value.
        rb.drag = 1f;
        rb.gravityScale = 0.6f;
        w.Teleport(rb, Inside);
        // Only the value the field governs may move. With changeGravity off the drag goes from 1
        // to 2 and gravity stays at 0.6; with it on the drag stays at 1 and gravity goes from 0.6
        // to 0.8.
        Assert.Equal((changeGravity ? 1f : 2f, changeGravity ? 0.8f : 0.6f), (rb.drag, rb.gravityScale));
        w.Teleport(rb, Outside);
        Assert.Equal((1f, 0.6f), (rb.drag, rb.gravityScale));
    }

    [Fact]
    public void ATriggerPassingThroughChangesNothing()
    {
        // accelerateBodies is on so that a trigger wrongly taken in would also show up as a
        // velocity, not just as a changed drag.
        using var w = new FixtureWorld(Field("Fog", 0, "\"accelerateBodies\": true"));
        var pickup = FixtureWorld.Body("Pickup", Outside, drag: 0.5f, gravityScale: 0.3f);
        pickup.GetComponent<CircleCollider2D>()!.isTrigger = true;
        w.Steps();

        w.Teleport(pickup, Inside);
        Assert.Equal((0.5f, 0.3f), (pickup.drag, pickup.gravityScale));
        w.Steps(10);
        Assert.Equal(Vector2.Zero, pickup.velocity);
        w.Teleport(pickup, Outside);
        Assert.Equal((0.5f, 0.3f), (pickup.drag, pickup.gravityScale));
    }

    [Fact]
    public void ABodyWithTwoCollidersKeepsTheFieldValueUntilBothAreOut()
    {
        using var w = new FixtureWorld(Field("Fog", 0));
        // Colliders 8 apart: at x = -9 the one at +4 is still inside (the field spans -5..5).
        var rb = FixtureWorld.Body("Jet", Outside, drag: 0.5f, colliderOffsets: new[] { new Vector2(-4, 0), new Vector2(4, 0) });
        w.Steps();
        w.Teleport(rb, Inside);
        Assert.Equal(2f, rb.drag);
        // The collider centres are now at -13 and -5, so one exit has been heard and one collider
        // still touches. Restoring on the first exit would give 0.5 here.
        w.Teleport(rb, new Vector2(-9, 0));
        Assert.Equal(2f, rb.drag);
        w.Teleport(rb, Outside);
        Assert.Equal(0.5f, rb.drag);
    }

    [Fact]
    public void ABodyAnnouncedByItsTriggerColliderStillCounts()
    {
        using var w = new FixtureWorld(Field("Fog", 0));
        // A wide trigger (a pickup magnet, radius 3) around a small solid collider.
        var rb = FixtureWorld.Body("Jet", Outside, drag: 0.5f);
        var magnet = rb.gameObject.AddComponent<CircleCollider2D>();
        magnet.radius = 3f;
        magnet.isTrigger = true;
        w.Steps();

        // The magnet's edge is at -7.5 + 3 = -4.5, just inside the field, so the first contact
        // comes from a trigger. The field must not write the body off for that when the solid
        // collider follows.
        w.Teleport(rb, new Vector2(-7.5f, 0));   // only the magnet reaches the field (-5..5)
        w.Teleport(rb, Inside);
        Assert.Equal(2f, rb.drag);
        // The order is now reversed: the magnet still reaches back to 4.5 after the solid collider
        // has gone. The next hop leaves on the far side, at x = 30, and the drag must be restored
        // by then.
        w.Teleport(rb, new Vector2(7.5f, 0));    // the solid collider out, the magnet still in
        w.Teleport(rb, -Outside);
        Assert.Equal(0.5f, rb.drag);
    }

    [Fact]
    public void OverlappingFieldsHandTheBodyOnAndTheLastOnePutsItsOwnDragBack()
    {
        // A spans -5..5, B spans 3..13.
        using var w = new FixtureWorld(Field("A", 0, "\"strength\": 2") + "," + Field("B", 8, "\"strength\": 3"));
        var rb = FixtureWorld.Body("Jet", Outside, drag: 0.5f);
        w.Steps();

        w.Teleport(rb, new Vector2(-2, 0));
        Assert.Equal(2f, rb.drag);
        w.Teleport(rb, new Vector2(4, 0));     // in both: the later one holds
        Assert.Equal(3f, rb.drag);
        w.Teleport(rb, new Vector2(10, 0));    // out of A, still in B
        Assert.Equal(3f, rb.drag);
        // Entry order decides, not strength or position: A was entered last this time, so its 2
        // replaces B's 3 at the very spot where B held before.
        w.Teleport(rb, new Vector2(4, 0));     // back into A
        Assert.Equal(2f, rb.drag);
        w.Teleport(rb, new Vector2(-2, 0));    // out of B, still in A
        Assert.Equal(2f, rb.drag);
        // The body's own 0.5 must survive the whole chain. A field that saved the drag it found on
        // entry would have stored 2 or 3 from its neighbour and put that back here.
        w.Teleport(rb, Outside);
        Assert.Equal(0.5f, rb.drag);
    }

    [Fact]
    public void BodiesOfTheSameNameKeepTheirOwnValues()
    {
        using var w = new FixtureWorld(Field("Fog", 0));
        var a = FixtureWorld.Body("Crate", Outside, drag: 0.1f);
        // The second crate starts 20 units higher so the two do not overlap outside, and they stay
        // 4 apart inside. Saved values looked up by name would mix 0.1 with 0.7.
        var b = FixtureWorld.Body("Crate", Outside + new Vector2(0, 20), drag: 0.7f);
        w.Steps();
        w.Teleport(a, new Vector2(-2, 0));
        w.Teleport(b, new Vector2(2, 0));
        Assert.Equal((2f, 2f), (a.drag, b.drag));
        w.Teleport(a, Outside);
        w.Teleport(b, Outside + new Vector2(0, 20));
        Assert.Equal((0.1f, 0.7f), (a.drag, b.drag));
    }

    [Theory]
    // the body's heading in degrees, the direction of its own up
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, -1f, 0f)]
    [InlineData(180f, 0f, -1f)]
    public void ThePushGoesAlongTheBodysOwnUpWhileItIsInside(float heading, float upX, float upY)
    {
        // Strength 0 sets the drag to 0 inside the field, so damping does not eat into the
        // velocity that is compared below.
        using var w = new FixtureWorld(Field("Updraft", 0, "\"accelerateBodies\": true, \"accelerateForce\": 100, \"strength\": 0"));
        var rb = FixtureWorld.Body("Jet", Outside);
        // With rotation frozen the heading set on the next line holds, and so does the push
        // direction. A heading of 90 turns up from (0, 1) to (-1, 0).
        rb.freezeRotation = true;
        rb.transform.rotation = Rotation.Euler(0, 0, heading);
        w.Steps();
        w.Teleport(rb, Inside);

        // One step inside with the push: v = F / m * dt along the body's up.
        w.Steps();
        var v = rb.velocity;
        // With a mass of 1 and a step of 0.02 s this would be 100 / 1 * 0.02 = 2. The comparison
        // leaves room for a single push, so the teleport itself must not have added one already.
        float expected = 100f / rb.mass * FixtureWorld.Dt;
        Assert.Equal(upX * expected, v.X, 3);
        Assert.Equal(upY * expected, v.Y, 3);

        // Once its exit is heard, nothing pushes it any more.
        w.Teleport(rb, Outside);
        // The velocity is read after the teleport, so a push given before the exit is heard does
        // not count against the field.
        var left = rb.velocity;
        w.Steps(5);
        Assert.Equal(left, rb.velocity);
    }

    [Fact]
    public void ABodyRemovedInsideIsDroppedAndTheOthersAreStillPushed()
    {
        using var w = new FixtureWorld(Field("Updraft", 0, "\"accelerateBodies\": true, \"strength\": 0"));
        var gone = FixtureWorld.Body("Shell", Outside);
        var stays = FixtureWorld.Body("Jet", Outside + new Vector2(0, 20));
        w.Steps();
        w.Teleport(gone, new Vector2(-2, 0));
        w.Teleport(stays, new Vector2(2, 0));
        // The body vanishes while the field still lists it, without having moved out. The steps
        // that follow run the push with that entry gone bad, and it must neither stay in the list
        // nor keep the jet from being pushed.
        EngineObject.Destroy(gone.gameObject);
        w.Steps(3);

        var field = w.Get("Updraft").GetComponent<SlowDownField>()!;
        Assert.DoesNotContain(field.bodies, b => b == null);
        // Only the sign is checked, as this zone leaves accelerateForce at its default.
        Assert.True(stays.velocity.Y > 0f);
        Assert.Single(field.rigidbodies);
    }

    [Fact]
    public void AFieldSwitchedOffLetsGoOfItsBodies()
    {
        using var w = new FixtureWorld(Field("Fog", 0));
        var rb = FixtureWorld.Body("Jet", Outside, drag: 0.5f);
        w.Steps();
        w.Teleport(rb, Inside);
        Assert.Equal(2f, rb.drag);

        // The body does not move, so the restore has to come from the switch-off itself.
        w.Get("Fog").SetActive(false);
        w.Steps();
        Assert.Equal(0.5f, rb.drag);
        // Switched on again around a body that is already inside, the field must take hold of it
        // without a new crossing.
        w.Get("Fog").SetActive(true);
        w.Steps(2);
        Assert.Equal(2f, rb.drag);
        // The second visit must have saved 0.5 again. Had the switch-off left the drag at 2, that
        // 2 would be taken for the body's own value.
        w.Teleport(rb, Outside);
        Assert.Equal(0.5f, rb.drag);
    }

    [Fact]
    public void AFieldWithoutATriggerColliderIsReportedAtStart()
    {
        // isTrigger is left out here, so the box is a solid collider and the field could hear no
        // trigger entry. One fault is expected, and its text must reach the game log as well.
        using var w = new FixtureWorld("""
            { "name": "Fog", "components": [ { "type": "BoxCollider2D", "fields": { "size": [10, 10] } }, { "type": "SlowDownField" } ] }
            """);
        Assert.Equal(1, w.Faults("SlowDownField on 'Fog', collider"));
        Assert.Contains(w.GameLogTexts, t => t.Contains("no trigger collider"));
    }
}
