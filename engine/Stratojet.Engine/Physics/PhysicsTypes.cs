using System.Numerics;
using System.Runtime.CompilerServices;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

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
    /// <summary>A unit direction (normals): no scale.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 Dir(AVec v) => new(v.X, v.Y);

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
