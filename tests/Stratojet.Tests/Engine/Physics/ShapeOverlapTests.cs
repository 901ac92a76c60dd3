/*
 * Compares ShapeOverlap.Test with the library's Collision.TestOverlap for circles and rectangles,
 * then measures that repeated calls allocate no memory. The comparison slides one shape along x
 * past the other and accepts a different answer only within a hair of the touching distance.
 */
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using Stratojet.Engine;
using Xunit;
using Transform = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Stratojet.Tests.Engine.Physics;

/// <summary>The allocation-free overlap test agrees with the library's general one, and makes nothing.</summary>
public class ShapeOverlapTests
{
    /// <summary>
    /// CreateRectangle takes half sizes, so the polygon is 1 wide and 0.5 high. Any kind other than
    /// "circle" gives this polygon.
    /// </summary>
    static Shape Make(string kind) => kind == "circle"
        ? new CircleShape(0.5f, 1f)
        : new PolygonShape(PolygonTools.CreateRectangle(0.5f, 0.25f), 1f);

    // Second shape's centre along x (and turned), from well inside to just apart and far off.
    [Theory]
    [InlineData("circle", "circle")]
    [InlineData("polygon", "circle")]
    [InlineData("circle", "polygon")]
    [InlineData("polygon", "polygon")]
    public void It_answers_as_the_library_s_distance_test_at_every_separation(string a, string b)
    {
        var sa = Make(a);
        var sb = Make(b);
        var xa = new Transform(Vector2.Zero, 0f);
        // Angles are in radians; the turned case brings a corner of the polygon forward instead of
        // a flat side.
        foreach (float angle in new[] { 0f, 0.7f })
            for (float x = 0f; x <= 2f; x += 0.01f)
            {
                var xb = new Transform(new Vector2(x, 0.1f), angle);
                bool expected = Collision.TestOverlap(sa, 0, sb, 0, ref xa, ref xb);
                bool got = ShapeOverlap.Test(sa, 0, sb, 0, ref xa, ref xb);
                // Exactly at the touching distance the two tests may round differently.
                if (expected != got)
                {
                    // A disagreement passes only if our own test says yes 0.002 closer and no
                    // 0.002 further out. At x = 1, for example, it must overlap at 0.998 and be
                    // apart at 1.002, so the edge lies between them.
                    var nearly = new Transform(new Vector2(x - 0.002f, 0.1f), angle);
                    var apart = new Transform(new Vector2(x + 0.002f, 0.1f), angle);
                    Assert.True(ShapeOverlap.Test(sa, 0, sb, 0, ref xa, ref nearly) && !ShapeOverlap.Test(sa, 0, sb, 0, ref xa, ref apart),
                        $"{a}/{b} at x={x}, angle {angle}: library {expected}, ours {got}, and not at the boundary");
                }
            }
    }

    [Fact]
    public void It_allocates_nothing()
    {
        var sa = Make("polygon");
        var sb = Make("circle");
        var xa = new Transform(Vector2.Zero, 0f);
        // The circle reaches in to x = 0.1, well past the polygon's side at 0.5, so it is an
        // overlapping pair that gets measured.
        var xb = new Transform(new Vector2(0.6f, 0f), 0f);
        // One call before measuring keeps anything allocated only on first use out of the count.
        ShapeOverlap.Test(sa, 0, sb, 0, ref xa, ref xb);
        // The counter covers this thread only, so tests running on other threads do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) ShapeOverlap.Test(sa, 0, sb, 0, ref xa, ref xb);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
