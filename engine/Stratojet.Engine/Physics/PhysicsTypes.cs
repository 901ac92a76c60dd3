using System.Numerics;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Quaternion = System.Numerics.Quaternion;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Stratojet.Engine;

/// <summary>How a rigid body moves: pushed by forces and contacts, moved only by code, or not at all.</summary>
public enum RigidbodyType2D { Dynamic, Kinematic, Static }

/// <summary>How <see cref="Rigidbody2D.AddForce(Vector2, ForceMode2D)"/> applies its value.</summary>
public enum ForceMode2D
{
    /// <summary>A continuous force over the physics step (mass-scaled acceleration).</summary>
    Force,
    /// <summary>An instant change of momentum.</summary>
    Impulse,
}

/// <summary>Discrete checks overlaps once per step; continuous sweeps fast bodies so they do not pass through thin walls.</summary>
public enum CollisionDetectionMode2D { Discrete, Continuous }

/// <summary>The axis a capsule's length runs along.</summary>
public enum CapsuleDirection2D { Vertical, Horizontal }

/// <summary>Surface values shared by colliders and bodies: friction and bounciness (0 = no bounce, 1 = full).</summary>
public sealed class PhysicsMaterial2D : DataAsset
{
    public float friction = 0.4f;
    public float bounciness;

    public PhysicsMaterial2D() { }
    public PhysicsMaterial2D(string name) { this.name = name; }
}

/// <summary>
/// Conversions between our vectors and the physics library's own. The library works in its own length
/// unit, a quarter of ours: it caps a body's travel at 2 of its units per step, which is 8 of ours
/// (400 units per second at 0.02 s). A power of two keeps positions exact both ways. Lengths, positions,
/// velocities, forces and impulses scale by <see cref="Scale"/>; inertia and torque by its square;
/// angles, masses and unit directions not at all.
/// </summary>
internal static class PhysicsMath
{
    /// <summary>Library length units per game unit.</summary>
    public const float Scale = 0.25f;
    public const float InvScale = 1f / Scale;
    public const float Scale2 = Scale * Scale;
    public const float InvScale2 = 1f / Scale2;

    /// <summary>A game-unit vector (point, velocity, force) in library units.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static AVec A(Vector2 v) => new(v.X * Scale, v.Y * Scale);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static AVec A(float x, float y) => new(x * Scale, y * Scale);
    /// <summary>A library-unit vector (point, velocity, force) in game units.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 N(AVec v) => new(v.X * InvScale, v.Y * InvScale);
    /// <summary>A unit direction (normals): no scale, normalised again in double so an axis-aligned normal comes out exact.</summary>
    public static Vector2 Dir(AVec v)
    {
        double x = v.X, y = v.Y, l = Math.Sqrt(x * x + y * y);
        return l > 0 ? new Vector2((float)(x / l), (float)(y / l)) : default;
    }

    /// <summary>
    /// How far polygons are moved in (library units). The library keeps polygons apart by a skin of
    /// <c>PolygonRadius</c> and lets them sink by <c>LinearSlop</c>, both in its units, so four times as
    /// thick in ours. Moving each edge in by the difference puts a resting circle on the outline and
    /// polygons on polygons 0.02 units apart; queries add it back so rays and overlaps meet the outline.
    /// </summary>
    public const float PolygonInset = nkast.Aether.Physics2D.Settings.PolygonRadius - nkast.Aether.Physics2D.Settings.LinearSlop;

    /// <summary>A convex counter-clockwise outline with each edge moved in by <see cref="PolygonInset"/>; one too thin keeps its outline.</summary>
    public static Vertices Inset(Vertices v) => InsetInto(v, new Vertices(v.Count));

    /// <summary>As <see cref="Inset"/>, the moved outline written into <paramref name="result"/> (cleared first); returns it, or <paramref name="v"/> when that is kept.</summary>
    public static Vertices InsetInto(Vertices v, Vertices result)
    {
        const float d = PolygonInset;
        int n = v.Count;
        Span<AVec> normals = stackalloc AVec[n];
        Span<float> offsets = stackalloc float[n];
        for (int i = 0; i < n; i++)
        {
            var e = v[(i + 1) % n] - v[i];
            float len = e.Length();
            if (len < 1e-6f) return v;
            var nrm = new AVec(-e.Y / len, e.X / len); // inward for a counter-clockwise outline
            normals[i] = nrm;
            offsets[i] = nrm.X * v[i].X + nrm.Y * v[i].Y + d;
        }
        result.Clear();
        for (int i = 0; i < n; i++)
        {
            int j = (i + n - 1) % n;
            var n1 = normals[j];
            var n2 = normals[i];
            float det = n1.X * n2.Y - n1.Y * n2.X;
            if (MathF.Abs(det) < 1e-6f) { result.Add(v[i] + n2 * d); continue; }
            result.Add(new AVec((offsets[j] * n2.Y - offsets[i] * n1.Y) / det, (n1.X * offsets[i] - n2.X * offsets[j]) / det));
        }
        // Each corner must stay on the inner side of every moved edge, else the polygon was too thin.
        for (int i = 0; i < n; i++)
            for (int k = 0; k < n; k++)
                if (normals[k].X * result[i].X + normals[k].Y * result[i].Y < offsets[k] - 1e-6f) return v;
        return result.GetSignedArea() > 1e-9f ? result : v;
    }

    /// <summary>Whether a fixture's outline (a polygon's before the inset) contains a point in library units, with a margin.</summary>
    public static bool Contains(Fixture f, AVec p, float margin = 0f)
    {
        if (f.Shape is not PolygonShape poly) return margin <= 0f ? f.TestPoint(ref p) : TestCircle(f, p, margin);
        var local = f.Body.GetLocalPoint(ref p);
        var vs = poly.Vertices;
        var ns = poly.Normals;
        float reach = PolygonInset + margin;
        for (int i = 0; i < vs.Count; i++)
        {
            var d = local - vs[i];
            if (ns[i].X * d.X + ns[i].Y * d.Y > reach) return false;
        }
        return true;
    }

    static readonly CircleShape probe = new(0.001f, 0f);

    static bool TestCircle(Fixture f, AVec p, float radius)
    {
        probe.Radius = radius;
        var xf = new nkast.Aether.Physics2D.Common.Transform(p, 0f);
        var bxf = f.Body.GetTransform();
        for (int child = 0; child < f.Shape.ChildCount; child++)
            if (ShapeOverlap.Test(probe, 0, f.Shape, child, ref xf, ref bxf)) return true;
        return false;
    }

    /// <summary>
    /// The 2D heading (radians) of a rotation: the direction of its right axis in the xy plane. Extra
    /// rotation about the object's own x axis (turning it on its side) leaves the heading alone.
    /// </summary>
    public static float Heading(Quaternion q)
    {
        var r = Vector3.Transform(Vector3.UnitX, q);
        if (r.X * r.X + r.Y * r.Y > 1e-8f) return MathF.Atan2(r.Y, r.X);
        var u = Vector3.Transform(Vector3.UnitY, q);
        return MathF.Atan2(u.Y, u.X) - MathF.PI * 0.5f;
    }

    /// <summary>True when a rotation is about z only.</summary>
    public static bool IsPlanar(Quaternion q) => MathF.Abs(q.X) < 1e-6f && MathF.Abs(q.Y) < 1e-6f;
}
