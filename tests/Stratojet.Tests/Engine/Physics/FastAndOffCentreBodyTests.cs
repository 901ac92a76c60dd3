using System.Numerics;
using Stratojet.Engine;
using Xunit;

namespace Stratojet.Tests.Engine.Physics;

/// <summary>Gravity scale on off-centre bodies, fast bodies against thin walls, and one body per object.</summary>
public class FastAndOffCentreBodyTests : EngineWorld
{
    public FastAndOffCentreBodyTests()
    {
        StartHost();
        host.frameTime = 0.02f; // one physics step per frame
    }

    [Theory]
    [InlineData(2f, -60f)]
    [InlineData(2f, 90f)]
    [InlineData(0.3f, -60f)]
    [InlineData(3.5f, 30f)]
    public void Extra_gravity_pulls_at_the_centre_of_mass_and_does_not_pitch_the_body(float gravityScale, float heading)
    {
        // As the jet: the centre of mass 0.85 below the origin.
        var go = Make.Body("jet", new Vector2(0, 100), 0.5f, gravityScale);
        go.GetComponent<CircleCollider2D>()!.offset = new Vector2(0f, -0.85f);
        var rb = go.GetComponent<Rigidbody2D>()!;
        rb.rotation = heading;
        host.Step(50); // a second
        Assert.Equal(0f, rb.angularVelocity, 3);
        Assert.Equal(heading, rb.rotation, 2);
        Assert.Equal(-9.81f * gravityScale * 50 * 0.02f, rb.velocity.Y, 2);
    }

    [Theory]
    [InlineData(250f, CollisionDetectionMode2D.Continuous, false)]
    [InlineData(250f, CollisionDetectionMode2D.Discrete, false)]
    [InlineData(390f, CollisionDetectionMode2D.Continuous, false)]
    [InlineData(250f, CollisionDetectionMode2D.Continuous, true)]
    [InlineData(390f, CollisionDetectionMode2D.Continuous, true)]
    public void A_bullet_at_up_to_390_units_a_second_is_stopped_by_a_thin_wall(float speed, CollisionDetectionMode2D mode, bool wallMoves)
    {
        // The wall is 0.2 units thick: static, or a heavy free body (only continuous detection sweeps between two moving bodies).
        var wall = Make.Box("wall", new Vector2(12f, 0f), new Vector2(0.2f, 4f));
        if (wallMoves)
        {
            var wrb = wall.AddComponent<Rigidbody2D>();
            wrb.gravityScale = 0f; wrb.mass = 1000f; wrb.freezeRotation = true;
        }
        var shot = Make.Body("shot", Vector2.Zero, 0.05f, gravityScale: 0f);
        var rb = shot.GetComponent<Rigidbody2D>()!;
        rb.collisionDetectionMode = mode;
        rb.velocity = new Vector2(speed, 0f);
        host.Step(1);
        // In free flight it keeps its speed (no cap at 100 units a second).
        Assert.Equal(speed, rb.velocity.X, 1);
        Assert.Equal(speed * 0.02f, shot.transform.position.X, 2);
        host.Step(10);
        Assert.True(shot.transform.position.X < 12f, $"x = {shot.transform.position.X}");
    }

    [Fact]
    public void A_second_rigid_body_is_refused_with_the_objects_name()
    {
        var go = Make.Body("jet", Vector2.Zero, gravityScale: 0f);
        var e = Assert.Throws<InvalidOperationException>(() => go.AddComponent<Rigidbody2D>());
        Assert.Contains("'jet' already has a Rigidbody2D", e.Message);
        // The first body goes on as before.
        Assert.Single(go.GetComponents<Rigidbody2D>());
        go.GetComponent<Rigidbody2D>()!.velocity = new Vector2(1, 0);
        host.Step(5);
        Assert.Equal(0.1f, go.transform.position.X, 3);
    }

    [Fact]
    public void A_second_rigid_body_in_content_names_the_file_and_the_object()
    {
        content.Write("Twice.json", """
            { "kind": "template", "root": { "name": "Jet", "components": [ { "type": "Rigidbody2D" }, { "type": "Rigidbody2D" } ] } }
            """);
        var e = Assert.Throws<ContentException>(() => Assets.Load<GameObject>("Twice"));
        Assert.StartsWith("Twice.json, object 'Jet', field 'Rigidbody2D': 'Jet' already has a Rigidbody2D", e.Message);
    }
}
