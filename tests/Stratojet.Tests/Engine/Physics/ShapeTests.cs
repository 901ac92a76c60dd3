/*
 * Checks where 2D colliders have their real surface, by casting rays at them and by letting bodies
 * come to rest on them. The constructor starts the host, then each test builds its own objects,
 * reads surface heights through Down or Raycast, and steps the host when a body must move or a
 * changed value must reach the physics. Expected heights are worked out from the outline, the
 * object's position and its scale. Ray hits are mostly compared to three decimals, while resting
 * bodies get a wider tolerance.
 */
using System.Numerics;
using Stratojet.Engine;
using Xunit;

namespace Stratojet.Tests.Engine.Physics;

public class ShapeTests : EngineWorld
{
    public ShapeTests()
    {
        StartHost();
        // At 0.02 s a frame, the 150 steps used below give a body three seconds to fall and
        // settle.
        host.frameTime = 0.02f;
    }

    /// <summary>
    /// Yields only the height of the hit, so tests that expect a miss call Raycast themselves and
    /// read its result as a bool.
    /// </summary>
    static float Down(float x, float fromY = 50f) => Physics2D.Raycast(new Vector2(x, fromY), -Vector2.UnitY, 100f).point.Y;

    [Fact]
    public void A_concave_polygon_with_many_corners_added_at_run_time_collides_on_its_outline()
    {
        // A stair outline of 10 corners: two steps.
        var stairs = new GameObject("stairs");
        stairs.transform.position = new Vector3(10f, 0f, 0f);
        var poly = stairs.AddComponent<PolygonCollider2D>();
        poly.points = new Vector2[]
        {
            new(0, 0), new(6, 0), new(6, 3), new(5, 3), new(5, 2), new(4, 2), new(4, 1), new(2, 1), new(2, 0.5f), new(0, 0.5f),
        };
        // World x is 10 plus the local corner x, so 11 is local 1, on the lowest tread at 0.5. A
        // convex hull, running straight from (0, 0.5) to (5, 3), would give 1 here.
        Assert.Equal(0.5f, Down(11f), 3);
        Assert.Equal(1f, Down(13f), 3);
        Assert.Equal(2f, Down(14.5f), 3);
        Assert.Equal(3f, Down(15.5f), 3);
        Assert.False(Physics2D.Raycast(new Vector2(16.5f, 50f), -Vector2.UnitY, 100f));
        // A ball dropped on the middle step rests on it.
        var ball = Make.Body("ball", new Vector2(13f, 4f), 0.5f);
        host.Step(150);
        // The tread lies at y = 1 and the radius is 0.5. The ball spans local x 2.5 to 3.5, clear
        // of both risers at 2 and 4.
        Assert.Equal(1.5f, ball.transform.position.Y, 1);
    }

    [Fact]
    public void A_polygon_without_points_takes_the_outline_provider_or_a_unit_square()
    {
        var a = new GameObject("a");
        var pa = a.AddComponent<PolygonCollider2D>();
        Assert.Equal(0.5f, Down(0.2f), 3);
        Assert.Equal(4, pa.points!.Length);
        // The provider is static, so the finally block must reset it or later polygons without
        // points would take this triangle too.
        PolygonCollider2D.outlineProvider = go => new Vector2[] { new(-1, -1), new(1, -1), new(0, 2) };
        try
        {
            var b = new GameObject("b");
            b.transform.position = new Vector3(10, 0, 0);
            b.AddComponent<PolygonCollider2D>();
            Assert.Equal(2f, Down(10f), 3);
        }
        finally { PolygonCollider2D.outlineProvider = null; }
    }

    [Theory]
    // what rests on a box ground, and how far above its outline it may rest at most
    [InlineData("box", 0.025f)]
    [InlineData("circle", 0.02f)]
    [InlineData("smallBox", 0.025f)]
    public void Shapes_rest_on_the_ground_at_their_outline(string shape, float gap)
    {
        Make.Box("ground", new Vector2(0, -0.5f), new Vector2(20, 1));
        var go = new GameObject(shape);
        go.transform.position = new Vector3(0, 2, 0);
        // Without rotation, half stays the distance from the centre to the lowest point.
        go.AddComponent<Rigidbody2D>().freezeRotation = true;
        float half;
        if (shape == "circle") { go.AddComponent<CircleCollider2D>().radius = 0.5f; half = 0.5f; }
        else { half = shape == "box" ? 0.5f : 0.05f; go.AddComponent<BoxCollider2D>().size = new Vector2(2f * half, 2f * half); }
        host.Step(150);
        // The ground's top is at y = 0, so this is the gap under the shape; the lower bound allows
        // a slight sink.
        Assert.InRange(go.transform.position.Y - half, -0.005f, gap);
    }

    [Theory]
    [InlineData(CapsuleDirection2D.Vertical, 0.5f, 2f, 1f)]
    [InlineData(CapsuleDirection2D.Horizontal, 2f, 0.5f, 0.25f)]
    public void A_capsule_rests_on_the_ground_at_half_its_height(CapsuleDirection2D dir, float w, float h, float restY)
    {
        Make.Box("ground", new Vector2(0, -0.5f), new Vector2(20, 1));
        var go = new GameObject("capsule");
        go.transform.position = new Vector3(0, 3, 0);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.freezeRotation = true;
        var cap = go.AddComponent<CapsuleCollider2D>();
        cap.size = new Vector2(w, h);
        cap.direction = dir;
        host.Step(150);
        Assert.InRange(go.transform.position.Y, restY - 0.005f, restY + 0.03f); // a round end rests on the outline, polygons a thin skin apart
        // The round end: a ray just inside the side meets the cap lower than the top.
        var top = Physics2D.Raycast(new Vector2(0, 10), -Vector2.UnitY, 20f).point.Y;
        // The ray passes through the centre line, so the top is half a height above the centre: 1
        // + 1 = 2 for the vertical case.
        Assert.InRange(top, restY + h / 2f - 0.01f, restY + h / 2f + 0.03f);
    }

    [Fact]
    public void An_edge_chain_holds_a_body_and_reports_its_surface_to_rays()
    {
        var ground = new GameObject("terrain");
        var edge = ground.AddComponent<EdgeCollider2D>();
        edge.points = new Vector2[] { new(-10, 5), new(0, 0), new(10, 5) };
        // Both slopes rise 5 over 10 units, which gives 2.5 at x = 5 and at x = -5.
        Assert.Equal(2.5f, Down(5f), 3);
        Assert.Equal(2.5f, Down(-5f), 3);
        var ball = Make.Body("ball", new Vector2(4f, 8f), 0.5f);
        host.Step(300);
        // It rolls down into the valley and stays above the line.
        Assert.InRange(ball.transform.position.X, -1.5f, 1.5f);
        Assert.True(ball.transform.position.Y > 0.4f);
        // Changing the points moves the surface.
        edge.points = new Vector2[] { new(-10, 1), new(10, 1) };
        host.Step(); // editor values are read at the physics step
        Assert.Equal(1f, Down(5f), 3);
    }

    [Fact]
    public void A_scaled_object_scales_its_collider()
    {
        var go = new GameObject("big");
        go.transform.localScale = new Vector3(2f, 3f, 1f);
        go.AddComponent<BoxCollider2D>().offset = new Vector2(1f, 0f);
        // Scale applies to the offset as well: the centre moves to x = 2, the box spans 1 to 3,
        // and its top is 3 / 2 = 1.5.
        Assert.Equal(1.5f, Down(2f), 3);
        Assert.False(Physics2D.Raycast(new Vector2(-0.2f, 50f), -Vector2.UnitY, 100f));
        go.transform.localScale = new Vector3(2f, 1f, 1f);
        host.Step();
        Assert.Equal(0.5f, Down(2f), 3);
    }
}
