using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using Stratojet.Engine;
using Xunit;

namespace Stratojet.Tests.Physics;

/// <summary>A reused fixture given a new outline is, bit for bit, the polygon the library makes for that outline.</summary>
public class PolygonInPlaceTests
{
    public static TheoryData<float[], float> Outlines => new()
    {
        // Boxes of a brick wall's rectangles (as inset), one far from the origin, a thin one.
        { new[] { -0.49f, -0.24f, 0.49f, -0.24f, 0.49f, 0.24f, -0.49f, 0.24f }, 1f },
        { new[] { 101.01f, 37.26f, 104.99f, 37.26f, 104.99f, 38.74f, 101.01f, 38.74f }, 1f },
        { new[] { 3f, 0f, 3.02f, 0f, 3.02f, 7f, 3f, 7f }, 1f },
        // Given clockwise, starting elsewhere: the hull walk reorders it.
        { new[] { 0f, 1f, 2f, 1f, 2f, -1f, 0f, -1f }, 0.5f },
        { new[] { 0f, 0f, 1f, 0f, 0.5f, 0.8f }, 1f },
        { new[] { 0f, 0f, 2f, -0.5f, 3f, 1f, 1.5f, 2.5f, -0.5f, 1.5f }, 2f },
        { new[] { 0f, 0f, 1f, 0f, 2f, 0f, 2f, 1f, 0f, 1f }, 1f }, // a corner on an edge
        { new[] { 0f, 0f, 1f, 0f, 1f, 1f, 0f, 1f }, 0f },           // a trigger's (no mass)
    };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void A_reused_polygon_equals_a_new_one(float[] xy, float density)
    {
        var outline = new Vertices();
        for (int i = 0; i < xy.Length; i += 2) outline.Add(new(xy[i], xy[i + 1]));
        var made = new PolygonShape(new Vertices(outline), density);

        var spare = PolygonInPlace.NewSpare(1f);
        var reused = (PolygonShape)spare.Shape;
        PolygonInPlace.SetOutline(reused, new Vertices(outline), density);

        Assert.Equal(made.Vertices.ToArray(), reused.Vertices.ToArray());
        Assert.Equal(made.Normals.ToArray(), reused.Normals.ToArray());
        Assert.Equal(made.Density, reused.Density);
        Assert.Equal(made.MassData.Area, reused.MassData.Area);
        Assert.Equal(made.MassData.Mass, reused.MassData.Mass);
        Assert.Equal(made.MassData.Centroid, reused.MassData.Centroid);
        Assert.Equal(made.MassData.Inertia, reused.MassData.Inertia);
        Assert.Equal(made.Radius, reused.Radius);
    }
}
