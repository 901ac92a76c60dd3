/*
 * Tests the CustomGravity and RotationScript behaviours in a FixtureWorld, which has no world
 * gravity and runs one physics step of 0.02 s per frame. Small JSON builders make the scene
 * objects, and the tests compare velocity, spin or heading after a known number of steps with
 * values worked out by hand. Building the world already runs one step, so tests that measure
 * motion first reset the velocity or rotation. Faulty set-ups must be reported once, however many
 * steps follow.
 */
using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Fixtures;

public class GravityAndRotatorTests
{
    const string Source = """{ "name": "Well", "position": [0, 0, 0] }""";

    /// <summary>
    /// Gravity scale and drag are 0, so the custom force alone changes the velocity. The doubled
    /// dollar sign makes single braces plain JSON and double braces the inserted values.
    /// </summary>
    static string Satellite(float x, float y, float z, float strength) => $$"""
        { "name": "Sat", "position": [{{x}}, {{y}}, {{z}}], "components": [
            { "type": "Rigidbody2D", "fields": { "gravityScale": 0, "drag": 0, "mass": 2 } },
            { "type": "CircleCollider2D", "fields": { "radius": 0.5 } },
            { "type": "CustomGravity", "fields": { "gravityStrength": {{strength}}, "gravitySource": { "ref": "Well" } } } ] }
        """;

    [Theory]
    // place of the body (the source is at the origin), strength, expected force after one step
    [InlineData(0f, 0f, 0f, 100f, 0f, 0f)]                 // at the source: no force
    [InlineData(3f, 4f, 0f, 100f, 6f, 8f)]                 // (0.6, 0.8) * 100 * 5 * 0.02: away from the source
    [InlineData(3f, 4f, 0f, -100f, -6f, -8f)]              // negative strength pulls in
    [InlineData(-6f, 0f, 0f, 50f, -6f, 0f)]                // grows with the distance
    [InlineData(3f, 4f, 12f, 100f, 6f * 5f / 13f, 8f * 5f / 13f)]   // a depth difference shortens the planar push
    public void TheForceFollowsTheDirectionAndDistanceFromTheSource(float x, float y, float z, float strength, float fx, float fy)
    {
        // For (3, 4, 0) and strength 100 the force is (6, 8); with mass 2 one step gives a
        // velocity of (0.06, 0.08). In the row with depth 12 the direction is normalised in three
        // dimensions, over 13, but the distance factor stays the planar 5: 3 / 13 * 100 * 5 * 0.02
        // = 30 / 13, about 2.31 instead of 6.
        using var w = new FixtureWorld(Source + "," + Satellite(x, y, z, strength));
        var rb = w.Get("Sat").GetComponent<Rigidbody2D>()!;
        // Drops the speed gained in the step that ran while the world was built, so exactly one
        // step is measured.
        rb.velocity = Vector2.Zero;
        w.Steps();
        // One step of a constant force F on mass m: v = F / m * dt.
        Assert.Equal(fx / rb.mass * FixtureWorld.Dt, rb.velocity.X, 4);
        Assert.Equal(fy / rb.mass * FixtureWorld.Dt, rb.velocity.Y, 4);
        Assert.DoesNotContain(w.debugLog, m => m.Contains("CustomGravity"));
    }

    [Theory]
    [InlineData("""{ "name": "Sat", "components": [ { "type": "Rigidbody2D", "fields": { "gravityScale": 0 } }, { "type": "CustomGravity" } ] }""", "gravitySource")]
    [InlineData("""{ "name": "Well" }, { "name": "Sat", "components": [ { "type": "CustomGravity", "fields": { "gravitySource": { "ref": "Well" } } } ] }""", "rb2d")]
    public void AMissingSourceOrBodyIsReportedOnceAndNothingMoves(string objects, string field)
    {
        using var w = new FixtureWorld(objects);
        w.Steps(20);
        // Twenty-one steps have run by now, so a count of 1 shows that the fault is not repeated
        // per step. The message must name the field that is missing.
        Assert.Equal(1, w.Faults($"CustomGravity on 'Sat', {field}"));
        Assert.Single(w.GameLogTexts, t => t.Contains("CustomGravity"));
        Assert.Equal(Vector3.Zero, w.Get("Sat").transform.position);
    }

    [Fact]
    public void ASourceRemovedInPlayIsReportedOnceAndThePushStops()
    {
        using var w = new FixtureWorld(Source + "," + Satellite(3, 4, 0, 100));
        var rb = w.Get("Sat").GetComponent<Rigidbody2D>()!;
        w.Steps(5);
        EngineObject.Destroy(w.Get("Well"));
        // Lets the removal take effect before the velocity is sampled. Without drag or gravity the
        // body then coasts, so exact equality after ten more steps means no further push.
        w.Steps();
        var v = rb.velocity;
        w.Steps(10);
        Assert.Equal(v, rb.velocity);
        Assert.Equal(1, w.Faults("CustomGravity on 'Sat', gravitySource"));
    }

    /// <summary>
    /// With body false the Rigidbody2D and its collider are left out, which serves both the turn by
    /// angle and the missing body case.
    /// </summary>
    static string Rotator(string fields, bool body) => $$"""
        { "name": "Arm", "components": [
            {{(body ? """{ "type": "Rigidbody2D", "fields": { "gravityScale": 0, "angularDrag": 0 } }, { "type": "BoxCollider2D", "fields": { "size": [4, 1] } },""" : "")}}
            { "type": "RotationScript", "fields": { {{fields}} } } ] }
        """;

    [Theory]
    [InlineData(20f)]
    [InlineData(-35f)]
    public void ByTorqueTheBodySpinsUpBySpeedOverInertiaEachStep(float speed)
    {
        using var w = new FixtureWorld(Rotator($"\"rotateRB\": true, \"speed\": {speed}", body: true));
        var rb = w.Get("Arm").GetComponent<Rigidbody2D>()!;
        rb.angularVelocity = 0f;
        w.Steps(3);
        // The torque is in the library's units: inertia times radians per second squared.
        float expected = 3 * speed / rb.inertia * FixtureWorld.Dt * Mathf.Rad2Deg;
        Assert.Equal(expected, rb.angularVelocity, 2);
    }

    [Theory]
    // initial heading, turn per step about the own axes, steps, the object's right and up afterwards
    [InlineData(0f, 0f, 0f, 3f, 10, 0.866025f, 0.5f, -0.5f, 0.866025f)]
    [InlineData(90f, 0f, 0f, -9f, 10, 1f, 0f, 0f, 1f)]
    [InlineData(90f, 180f, 0f, 0f, 1, 0f, 1f, 1f, 0f)]   // half a turn about its own x (up = world -x) mirrors up only
    public void ByAngleTheObjectTurnsAboutItsOwnAxesEachStep(float heading, float rx, float ry, float rz, int steps, float rightX, float rightY, float upX, float upY)
    {
        using var w = new FixtureWorld(Rotator($"\"rotationSpeed\": [{rx}, {ry}, {rz}]", body: false));
        var t = w.Get("Arm").transform;
        // Set after the world is built, which discards the turn made in its first step. Ten steps
        // of 3 degrees from 0 then give 30 degrees, so right is (cos 30, sin 30) = (0.866, 0.5).
        t.rotation = Rotation.Euler(0, 0, heading);
        w.Steps(steps);
        Assert.Equal(rightX, t.right.X, 3);
        Assert.Equal(rightY, t.right.Y, 3);
        Assert.Equal(upX, t.up.X, 3);
        Assert.Equal(upY, t.up.Y, 3);
    }

    [Fact]
    public void TorqueWithoutABodyIsReportedAtStartAndTheObjectStaysPut()
    {
        // A rotationSpeed is given as well, so the unchanged rotation also shows that torque mode
        // without a body does not fall back to turning by angle.
        using var w = new FixtureWorld(Rotator("\"rotateRB\": true, \"speed\": 50, \"rotationSpeed\": [0, 0, 5]", body: false));
        w.Steps(10);
        Assert.Equal(1, w.Faults("RotationScript on 'Arm', rotateRB"));
        Assert.Contains(w.GameLogTexts, t => t.Contains("no Rigidbody2D"));
        Assert.Equal(Quaternion.Identity, w.Get("Arm").transform.rotation);
    }
}
