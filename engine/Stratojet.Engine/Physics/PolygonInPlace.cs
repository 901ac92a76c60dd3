using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace Stratojet.Engine;

/// <summary>
/// Gives a polygon fixture taken off its body a new outline in place, so a shape that changes in play (a brick wall
/// losing a brick) reuses the fixtures it took down instead of making new ones. The result is what the library makes
/// for a new polygon of that outline: the same corners in the same order (its convex hull walk), the same edge
/// normals and the same mass.
/// </summary>
internal static class PolygonInPlace
{
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "ComputeProperties")]
    static extern void ComputeProperties(PolygonShape shape);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_density")]
    static extern ref float DensityOf(Shape shape);

    /// <summary>The outlines worked on while a shape is built (one build at a time, on the simulation's thread).</summary>
    internal static readonly Vertices scratch = new(nkast.Aether.Physics2D.Settings.MaxPolygonVertices), scratchInset = new(nkast.Aether.Physics2D.Settings.MaxPolygonVertices);

    /// <summary>A fresh fixture kept aside for <see cref="SetOutline"/> (a unit square until then).</summary>
    public static AFixture NewSpare(float density)
    {
        var square = new Vertices(4) { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };
        return new AFixture(new PolygonShape(square, density));
    }

    /// <summary>Makes the shape the polygon <c>new PolygonShape(outline, density)</c> would be (outline: 3 to the library's most corners, convex).</summary>
    public static void SetOutline(PolygonShape shape, Vertices outline, float density)
    {
        var v = shape.Vertices;
        v.Clear();
        if (nkast.Aether.Physics2D.Settings.UseConvexHullPolygons && outline.Count > 3) ConvexHullInto(outline, v);
        else
        {
            for (int i = 0; i < outline.Count; i++) v.Add(outline[i]);
            if (nkast.Aether.Physics2D.Settings.UseConvexHullPolygons) v.ForceCounterClockWise();
        }
        var normals = shape.Normals;
        normals.Clear();
        for (int i = 0; i < v.Count; i++)
        {
            int next = i + 1 < v.Count ? i + 1 : 0;
            var edge = v[next] - v[i];
            var n = new nkast.Aether.Physics2D.Common.Vector2(edge.Y, -edge.X);
            n.Normalize();
            normals.Add(n);
        }
        DensityOf(shape) = density;
        shape.MassData = default; // what a new one has where it has no mass to work out (no density)
        ComputeProperties(shape);
    }

    /// <summary>The library's gift-wrapping hull walk, into a list instead of a new one.</summary>
    static void ConvexHullInto(Vertices src, Vertices into)
    {
        int n = src.Count;
        int start = 0;
        float maxX = src[0].X;
        for (int i = 1; i < n; i++)
        {
            float x = src[i].X;
            if (x > maxX || (x == maxX && src[i].Y < src[start].Y)) { start = i; maxX = x; }
        }
        Span<int> hull = stackalloc int[n];
        int m = 0, at = start, next;
        do
        {
            hull[m] = at;
            next = 0;
            for (int j = 1; j < n; j++)
            {
                if (next == at) { next = j; continue; }
                var a = src[next] - src[hull[m]];
                var b = src[j] - src[hull[m]];
                float cross = MathUtils.Cross(ref a, ref b);
                if (cross < 0f) next = j;
                if (cross == 0f && b.LengthSquared() > a.LengthSquared()) next = j;
            }
            m++;
            at = next;
        }
        while (next != start);
        for (int k = 0; k < m; k++) into.Add(src[hull[k]]);
    }
}
