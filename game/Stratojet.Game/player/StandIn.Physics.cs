// TEMPORARY: stand-ins for the engine's physics types while the physics branch is being built.
// Only the members the jet uses, with the names that branch is expected to expose; this file is
// deleted when the engine's own physics lands on main.
using System.Numerics;

namespace Stratojet.Engine;

public enum RigidbodyType2D { Dynamic = 0, Kinematic = 1, Static = 2 }

/// <summary>Stand-in rigid body: integrates its own forces at the end of each physics step.</summary>
public sealed class Rigidbody2D : Behaviour
{
    public float mass = 1f;
    public float drag;
    public float angularDrag = 0.05f;
    public float gravityScale = 1f;
    public float inertia = 1f;
    public bool simulated = true;
    public RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;
    public Vector2 velocity;
    /// <summary>Degrees per second, counter-clockwise positive.</summary>
    public float angularVelocity;
    Vector2 force;
    float torque;

    public Vector2 position => transform.position.XY();
    public void AddForce(Vector2 f) => force += f;
    public void AddTorque(float t) => torque += t;

    protected override void FixedUpdate()
    {
        if (!simulated || bodyType != RigidbodyType2D.Dynamic) { force = default; torque = 0f; return; }
        float dt = Time.deltaTime;
        var g = (Runtime.Current?.sceneSettings.gravity ?? new Vector2(0, -9.81f)) * gravityScale;
        velocity += (force / mass + g) * dt;
        velocity *= 1f / (1f + dt * drag);
        angularVelocity += torque / MathF.Max(inertia, 1e-4f) * dt * Mathf.Rad2Deg;
        angularVelocity *= 1f / (1f + dt * angularDrag);
        force = default; torque = 0f;
        transform.position += new Vector3(velocity * dt, 0f);
        transform.rotation = Rotation.Z(angularVelocity * dt) * transform.rotation;
    }
}

public abstract class Collider2D : Behaviour
{
    public bool isTrigger;
    public Vector2 offset;
    public Rigidbody2D? attachedRigidbody => GetComponentInParent<Rigidbody2D>();
}

public sealed class CircleCollider2D : Collider2D { public float radius = 0.5f; }
public sealed class BoxCollider2D : Collider2D { public Vector2 size = Vector2.One; }
public enum CapsuleDirection2D { Vertical = 0, Horizontal = 1 }
public sealed class CapsuleCollider2D : Collider2D { public Vector2 size = new(0.5f, 1f); public CapsuleDirection2D direction; }
public sealed class PolygonCollider2D : Collider2D { public Vector2[] points = Array.Empty<Vector2>(); }

public struct RaycastHit2D
{
    public Collider2D? collider;
    public Vector2 point, normal;
    public float distance;
}

public static class Physics2D
{
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask) => default;
}
