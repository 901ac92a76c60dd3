using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;
using Stratojet.Tests.Game.Level;
using Xunit;

namespace Stratojet.Tests.Game.Jet;

/// <summary>The shipped jet against the ground: a graze costs a little health and never destroys it, a crash into a wall costs much more.</summary>
public class GrazeTests
{
    const string Floor = """{ "name": "Floor", "tag": "Ground", "position": [0, -6, 0], "components": [ { "type": "BoxCollider2D", "fields": { "size": [400, 2] } } ] }""";
    const string Wall = """{ "name": "Wall", "tag": "Obstacle", "position": [60, 0, 0], "components": [ { "type": "BoxCollider2D", "fields": { "size": [4, 40] } } ] }""";

    /// <summary>The jet's health after 3 s from a start just above the floor, nose at the angle, at the velocity.</summary>
    static int HealthAfter(float angle, Vector2 velocity, bool throttle)
    {
        using var rig = new LevelRig("Level1", extraObjects: Floor + "," + Wall);
        var body = rig.jet.GetComponent<Rigidbody2D>()!;
        body.gravityScale = 1.2f;
        Physics2D.gravity = new Vector2(0, -10);
        body.position = new Vector2(0, -1.5f);
        body.rotation = angle;
        body.velocity = velocity;
        if (throttle) rig.host.KeyDown(Key.W);
        rig.host.Step(150);
        Assert.Equal(PlayerState.Alive, rig.jet.PlayerState);
        return rig.jet.GetHealth();
    }

    [Theory]
    [InlineData(-75f, 14f, -3f)]
    [InlineData(-90f, 20f, -1f)]
    [InlineData(-90f, 30f, 0f)]
    public void Scraping_along_the_ground_hurts_a_little(float angle, float vx, float vy)
    {
        Assert.InRange(HealthAfter(angle, new Vector2(vx, vy), false), 80, 99);
    }

    [Fact]
    public void Flying_nose_first_into_a_wall_hurts_much_more()
    {
        Assert.InRange(HealthAfter(-95f, new Vector2(20f, 0f), true), 1, 70);
    }
}
