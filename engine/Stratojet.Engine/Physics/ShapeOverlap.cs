using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Stratojet.Engine;

/// <summary>
/// Whether two shapes overlap, from the library's contact tests (a contact manifold with points), which allocate
/// nothing; its general distance test builds two vertex lists a call. Circles and polygons take the contact tests;
/// edges and chains, rare in queries, take the general test.
/// </summary>
internal static class ShapeOverlap
{
    public static bool Test(Shape a, int childA, Shape b, int childB, ref ATransform xa, ref ATransform xb)
    {
        var m = new Manifold();
        switch (a)
        {
            case CircleShape ca when b is CircleShape cb:
                Collision.CollideCircles(ref m, ca, ref xa, cb, ref xb);
                return m.PointCount > 0;
            case PolygonShape pa when b is CircleShape cb:
                Collision.CollidePolygonAndCircle(ref m, pa, ref xa, cb, ref xb);
                return m.PointCount > 0;
            case CircleShape ca when b is PolygonShape pb:
                Collision.CollidePolygonAndCircle(ref m, pb, ref xb, ca, ref xa);
                return m.PointCount > 0;
            case PolygonShape pa when b is PolygonShape pb:
                Collision.CollidePolygons(ref m, pa, ref xa, pb, ref xb);
                return m.PointCount > 0;
            default:
                return Collision.TestOverlap(a, childA, b, childB, ref xa, ref xb);
        }
    }
}
