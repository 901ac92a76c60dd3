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

/// <summary>Conversions between our vectors and the physics library's own.</summary>
internal static class PhysicsMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static AVec A(Vector2 v) => new(v.X, v.Y);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 N(AVec v) => new(v.X, v.Y);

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
