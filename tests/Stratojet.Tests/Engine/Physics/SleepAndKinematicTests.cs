/*
 * Checks that changes made from code reach bodies and colliders that are already in the
 * simulation. Each test first steps the host so that the world settles, then changes a position, a
 * gravity scale, a body type or some tile cells, and steps again to see the effect. The first
 * stepping matters, since a body that is still awake would fall anyway and prove nothing about
 * waking.
 */
using System.Numerics;
using Stratojet.Engine;
using Xunit;

namespace Stratojet.Tests.Engine.Physics;

/// <summary>Sleeping bodies woken by code or by gravity, kinematic moves, and cells cleared at a tile block edge.</summary>
public class SleepAndKinematicTests : EngineWorld
{
    public SleepAndKinematicTests()
    {
        // The log is static, so events from an earlier test could still be in it.
        ContactLog.Clear();
        StartHost();
        host.frameTime = 0.02f;
    }

    [Fact]
    public void A_resting_body_that_fell_asleep_falls_again_when_code_lifts_it()
    {
        Make.Box("ground", new Vector2(0, -0.5f), new Vector2(20, 1));
        var ball = Make.Body("ball", new Vector2(0, 0.5f));
        host.Step(150); // three seconds: long enough to fall asleep
        ball.transform.position = new Vector3(0, 5, 0);
        host.Step(10);
        // Ten steps are 0.2 s, in which a free fall under earth gravity covers about 0.2 units,
        // enough to pass 4.9.
        Assert.True(ball.transform.position.Y < 4.9f, $"still at {ball.transform.position.Y}");
    }

    [Fact]
    public void A_floating_body_that_fell_asleep_falls_when_its_gravity_scale_is_turned_on()
    {
        var ball = Make.Body("ball", new Vector2(0, 5), gravityScale: 0f);
        host.Step(150);
        // Holding its height here shows that the later fall comes from the gravity scale alone.
        Assert.Equal(5f, ball.transform.position.Y, 3);
        ball.GetComponent<Rigidbody2D>()!.gravityScale = 1f;
        host.Step(10);
        Assert.True(ball.transform.position.Y < 4.9f, $"still at {ball.transform.position.Y}");
    }

    [Fact]
    public void MovePosition_moves_a_kinematic_body()
    {
        var go = Make.Body("platform", new Vector2(0, 0));
        var rb = go.GetComponent<Rigidbody2D>()!;
        rb.bodyType = RigidbodyType2D.Kinematic;
        host.Step();
        // The diagonal is about 1.41 units long, so a single step can reach the target.
        rb.MovePosition(new Vector2(1, 1)); // within the library's 2 units per step
        host.Step();
        Assert.Equal(1f, go.transform.position.X, 3);
        Assert.Equal(1f, go.transform.position.Y, 3);
        host.Step(3);
        Assert.Equal(1f, go.transform.position.X, 3); // it stops there
    }

    /// <summary>
    /// Columns 15 and 16 meet at x = 16, and 31 is the last column of the map.
    /// </summary>
    [Theory]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(31)]
    public void Clearing_cells_at_a_block_edge_lets_a_body_through(int x)
    {
        var go = new GameObject("map");
        var map = go.AddComponent<Tilemap>();
        map.legend = new[] { new TileLegendEntry { symbol = "#", tile = "brick" } };
        map.rows = new[] { new string('#', 32), new string('#', 32) };
        go.AddComponent<TilemapCollider2D>();
        // Centred over the column, a ball of radius 0.3 has 0.2 units to spare on each side of the
        // gap.
        var ball = Make.Body("ball", new Vector2(x + 0.5f, 3f), 0.3f);
        host.Step(60);
        Assert.True(ball.transform.position.Y > 2f);
        // Both rows must go, or the ball would land on the one left.
        map.ClearCell(new Vector3Int(x, 0));
        map.ClearCell(new Vector3Int(x, 1));
        host.Step(60);
        Assert.True(ball.transform.position.Y < -1f, $"ball at {ball.transform.position}");
    }
}
