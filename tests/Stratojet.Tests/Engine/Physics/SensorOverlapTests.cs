/*
 * Compares SensorContacts.Overlap with the library's Collision.TestOverlap for pairs of shape
 * kinds. For each pair the second shape is moved towards the first in 400 small steps while both
 * take turns through a few angles, and the two answers must be equal at each step. There is no
 * tolerance, so even a rounding difference at the edge fails the test.
 */
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Stratojet.Engine;
using Xunit;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Stratojet.Tests.Physics;

/// <summary>The trigger contacts' own overlap test answers as the library's, shape kind by shape kind, right at the edge too.</summary>
public class SensorOverlapTests
{
    /// <summary>
    /// The circle's centre is set off its origin, so an overlap test that left out Position or the
    /// rotation would give itself away.
    /// </summary>
    static Shape Make(string kind) => kind switch
    {
        "circle" => new CircleShape(0.5f, 1f) { Position = new Vector2(0.1f, -0.05f) },
        "box" => new PolygonShape(PolygonTools.CreateRectangle(0.6f, 0.3f), 1f),
        "hexagon" => new PolygonShape(PolygonTools.CreateCircle(0.7f, 6), 1f),
        "edge" => new EdgeShape(new Vector2(-1f, 0.2f), new Vector2(1f, -0.2f)),
        "chain" => new ChainShape(new Vertices { new(-2f, 0f), new(-0.5f, 0.4f), new(0.5f, -0.3f), new(2f, 0.1f) }, false),
        _ => throw new ArgumentException(kind),
    };

    public static TheoryData<string, string> Pairs => new()
    {
        { "circle", "circle" }, { "circle", "box" }, { "box", "hexagon" }, { "hexagon", "circle" },
        { "chain", "circle" }, { "edge", "box" }, { "box", "chain" },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Overlap_answers_as_the_library_at_every_distance(string kindA, string kindB)
    {
        var a = Make(kindA);
        var b = Make(kindB);
        // One instance answers for the whole sweep, so anything it carried over from an earlier
        // call would show up as a wrong answer.
        var sensors = new SensorContacts(new World());
        int agreed = 0, touching = 0;
        // From well apart, through the edge in small steps, to well inside, at a few angles.
        for (int k = 0; k < 400; k++)
        {
            // Runs from 2.5 down to 0.00625 at k = 399.
            float gap = 2.5f - k * 0.00625f;
            var xa = new ATransform(new Vector2(0f, 0f), 0.3f * (k % 5));
            // The angles repeat after 5 and 3 steps, which gives 15 combinations.
            var xb = new ATransform(new Vector2(gap, 0.15f), -0.2f * (k % 3));
            // A chain has one child for each of its edges, here 3 from 4 points, and each is
            // compared on its own.
            for (int ca = 0; ca < a.ChildCount; ca++)
                for (int cb = 0; cb < b.ChildCount; cb++)
                {
                    bool library = Collision.TestOverlap(a, ca, b, cb, ref xa, ref xb);
                    Assert.Equal(library, sensors.Overlap(a, ca, b, cb, ref xa, ref xb));
                    agreed++;
                    if (library) touching++;
                }
        }
        Assert.InRange(touching, 1, agreed - 1); // both answers were met
    }
}
