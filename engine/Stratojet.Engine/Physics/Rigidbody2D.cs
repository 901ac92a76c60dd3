using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Stratojet.Engine;

/// <summary>
/// A rigid body: its object moves under forces, gravity and contacts. Colliders on the same object and on
/// child objects (down to the next rigid body) belong to it. The editor-set values below are read at each
/// physics step, so a change takes effect from the next step. Velocities are in world units per second,
/// angles in degrees. Linear drag d slows the body each step by the factor max(0, 1 - dt * d), as does
/// angular drag for the turn rate.
/// </summary>
public sealed class Rigidbody2D : Component
{
    public RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;
    /// <summary>When false the body neither moves nor collides (its colliders are out of the world).</summary>
    public bool simulated = true;
    public float mass = 1f;
    /// <summary>Linear drag.</summary>
    public float drag;
    public float angularDrag = 0.05f;
    /// <summary>Multiplies world gravity for this body: 0 floats, 1.2 falls faster.</summary>
    public float gravityScale = 1f;
    /// <summary>Continuous detection keeps a fast body from passing through thin colliders.</summary>
    public CollisionDetectionMode2D collisionDetectionMode = CollisionDetectionMode2D.Discrete;
    public bool freezeRotation;
    /// <summary>Material of the body's colliders that have none of their own.</summary>
    public PhysicsMaterial2D? sharedMaterial;

    internal ABody? body;
    internal PhysicsSystem? system;
    internal readonly List<Collider2D> colliders = new(2);
    internal int index = -1;
    internal bool massQueued;
    /// <summary>The object is switched off: the library body and its shapes are kept, out of the world, until it is back.</summary>
    internal bool parked;

    // Values last given to the library, to notice changes of the editor-set fields.
    RigidbodyType2D aType;
    bool aSimulated, aFreeze;
    float aMass = float.NaN, aDrag = float.NaN, aAngularDrag = float.NaN, aGravityScale = float.NaN;
    CollisionDetectionMode2D aDetection;
    PhysicsMaterial2D? aMaterial;

    float inertiaOverride = -1f;
    Vector2 pendingVelocity;
    float pendingAngularVelocity;
    int syncedVersion = -1;
    float lastAngle;
    bool wasAwake;
    bool hasMoveTarget, hasRotationTarget, moving, rotating;
    Vector2 moveTarget, velocityBeforeMove;
    float rotationTarget, angularBeforeMove;

    // ---------------------------------------------------------------- state

    public Vector2 velocity
    {
        get => body is null ? pendingVelocity : PhysicsMath.N(body.LinearVelocity);
        set { if (body is null) pendingVelocity = value; else body.LinearVelocity = PhysicsMath.A(value); }
    }

    /// <summary>Turn rate in degrees per second (counter-clockwise positive).</summary>
    public float angularVelocity
    {
        get => body is null ? pendingAngularVelocity : body.AngularVelocity * Mathf.Rad2Deg;
        set { if (body is null) pendingAngularVelocity = value; else body.AngularVelocity = value * Mathf.Deg2Rad; }
    }

    /// <summary>The body's position in the plane; setting it moves the body and its transform at once.</summary>
    public Vector2 position
    {
        get { if (body is null) return transform.position.XY(); Sync(); return PhysicsMath.N(body.Position); }
        set
        {
            if (body is null) { var p = transform.position; transform.position = new Vector3(value.X, value.Y, p.Z); return; }
            Sync();
            body.SetTransform(PhysicsMath.A(value), body.Rotation);
            WakeAfterMove();
            WriteTransform();
        }
    }

    /// <summary>The heading in degrees (the rotation about z).</summary>
    public float rotation
    {
        get { if (body is null) return PhysicsMath.Heading(transform.rotation) * Mathf.Rad2Deg; Sync(); return body.Rotation * Mathf.Rad2Deg; }
        set
        {
            if (body is null) { transform.rotation = Rotation.Z(value); return; }
            Sync();
            body.SetTransform(body.Position, value * Mathf.Deg2Rad);
            WakeAfterMove();
            WriteTransform();
        }
    }

    public bool isKinematic
    {
        get => bodyType == RigidbodyType2D.Kinematic;
        set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>Rotational inertia about the centre of mass. Unless set, it follows the colliders' shapes scaled to the mass.</summary>
    public float inertia
    {
        get
        {
            system?.Flush();
            if (body is null || body.BodyType != BodyType.Dynamic) return Math.Max(inertiaOverride, 0f);
            var lc = body.LocalCenter;
            return (body.Inertia - body.Mass * (lc.X * lc.X + lc.Y * lc.Y)) * PhysicsMath.InvScale2;
        }
        set
        {
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "Inertia cannot be negative.");
            inertiaOverride = value;
            if (body is not null) system?.QueueMass(this);
            system?.Flush();
        }
    }

    /// <summary>The centre of mass in the body's own axes.</summary>
    public Vector2 centerOfMass { get { system?.Flush(); return body is null ? Vector2.Zero : PhysicsMath.N(body.LocalCenter); } }
    public Vector2 worldCenterOfMass { get { system?.Flush(); return body is null ? position : PhysicsMath.N(body.WorldCenter); } }
    public int attachedColliderCount => colliders.Count;

    ContactHooks receiverHooks;
    int receiverVersion = -1;
    Behaviour[] receiverArray = Array.Empty<Behaviour>();

    /// <summary>The behaviours on the body's object that hear contacts, with their hooks; rebuilt only when components come or go.</summary>
    internal Behaviour[] Receivers(out ContactHooks hooks)
    {
        var go = gameObject_;
        if (go.componentsVersion != receiverVersion)
        {
            var list = Collider2D.receiverScratch;
            list.Clear();
            var m = ContactHooks.None;
            Collider2D.AddReceivers(go, list, ref m);
            receiverArray = list.Count == 0 ? Array.Empty<Behaviour>() : list.ToArray();
            list.Clear();
            receiverHooks = m;
            receiverVersion = go.componentsVersion;
        }
        hooks = receiverHooks;
        return receiverArray;
    }

    public bool IsAwake() => body is not null && body.Awake;
    public bool IsSleeping() => body is not null && !body.Awake;
    public void WakeUp() { if (body is not null) body.Awake = true; }
    public void Sleep() { if (body is not null) body.Awake = false; }

    // ---------------------------------------------------------------- forces

    /// <summary>Adds a force in world axes at the centre of mass.</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (body is null) return;
        // The library's point-less overloads push at the body's origin, which turns a body whose
        // centre of mass lies elsewhere; push at the centre of mass instead.
        var f = PhysicsMath.A(force);
        var c = body.WorldCenter;
        if (mode == ForceMode2D.Force) body.ApplyForce(ref f, ref c);
        else body.ApplyLinearImpulse(ref f, ref c);
    }

    public void AddForce(Vector3 force, ForceMode2D mode = ForceMode2D.Force) => AddForce(new Vector2(force.X, force.Y), mode);

    /// <summary>Adds a force in the body's own axes (x right, y up along its heading).</summary>
    public void AddRelativeForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (body is null) return;
        Sync();
        AddForce(PhysicsMath.N(body.GetWorldVector(PhysicsMath.A(force))), mode);
    }

    /// <summary>Adds a force at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vector2 force, Vector2 position, ForceMode2D mode = ForceMode2D.Force)
    {
        if (body is null) return;
        Sync();
        if (mode == ForceMode2D.Force) body.ApplyForce(PhysicsMath.A(force), PhysicsMath.A(position));
        else body.ApplyLinearImpulse(PhysicsMath.A(force), PhysicsMath.A(position));
    }

    /// <summary>Adds a torque (counter-clockwise positive): <see cref="inertia"/> times radians per second squared.</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (body is null) return;
        if (mode == ForceMode2D.Force) body.ApplyTorque(torque * PhysicsMath.Scale2);
        else body.ApplyAngularImpulse(torque * PhysicsMath.Scale2);
    }

    /// <summary>Moves the body to a position over the next physics step (sweeping through contacts).</summary>
    public void MovePosition(Vector2 target) { moveTarget = target; hasMoveTarget = true; }
    /// <summary>Turns the body to a heading in degrees over the next physics step.</summary>
    public void MoveRotation(float angle) { rotationTarget = angle; hasRotationTarget = true; }

    public Vector2 GetPoint(Vector2 worldPoint) { if (body is null) return worldPoint; Sync(); return PhysicsMath.N(body.GetLocalPoint(PhysicsMath.A(worldPoint))); }
    public Vector2 GetRelativePoint(Vector2 localPoint) { if (body is null) return localPoint; Sync(); return PhysicsMath.N(body.GetWorldPoint(PhysicsMath.A(localPoint))); }
    public Vector2 GetVector(Vector2 worldVector) { if (body is null) return worldVector; Sync(); return PhysicsMath.N(body.GetLocalVector(PhysicsMath.A(worldVector))); }
    public Vector2 GetRelativeVector(Vector2 localVector) { if (body is null) return localVector; Sync(); return PhysicsMath.N(body.GetWorldVector(PhysicsMath.A(localVector))); }
    public Vector2 GetPointVelocity(Vector2 worldPoint) { if (body is null) return Vector2.Zero; Sync(); return PhysicsMath.N(body.GetLinearVelocityFromWorldPoint(PhysicsMath.A(worldPoint))); }

    /// <summary>Takes in a transform change made by code since the last step, so pose-dependent calls see it.</summary>
    void Sync()
    {
        if (transform.version != syncedVersion && system is not null && !system.world.IsLocked) ReadTransform();
    }

    // ---------------------------------------------------------------- life

    internal override void OnAttachedInternal() => system = PhysicsSystem.Of(gameObject_.runtime);

    /// <summary>An object moves as one body: a second one is refused.</summary>
    internal override void CheckAttach(GameObject go)
    {
        if (go.GetComponent<Rigidbody2D>() is not null)
            throw new InvalidOperationException($"'{go.name}' already has a Rigidbody2D: an object can have only one.");
    }

    internal override void OnLiveStateChanged(bool live)
    {
        if (live) { if (parked) Unpark(); else CreateBody(); }
        // Switched off with its object (not removed): kept for its return, so a reused object builds nothing.
        else if (!gameObject_.activeInHierarchy_ && !destroyed) Park();
        else DestroyBody();
    }

    /// <summary>Takes the body out of the world, keeping it and its shapes; its contacts end (exits at the next step).</summary>
    void Park()
    {
        var sys = system;
        if (sys is null || body is null || parked) return;
        if (sys.world.IsLocked) throw new InvalidOperationException("A rigid body cannot be switched off during the world step.");
        sys.EndContactsOf(this, null);
        body.Enabled = false;
        PhysicsSystem.RemoveAt(sys.bodies, this, ref index);
        parked = true;
    }

    /// <summary>Puts a kept body back where its transform is now; colliders switched off or removed meanwhile leave it.</summary>
    void Unpark()
    {
        var sys = system!;
        if (sys.world.IsLocked) throw new InvalidOperationException("A rigid body cannot be switched on during the world step.");
        parked = false;
        var b = body!;
        for (int i = colliders.Count - 1; i >= 0; i--)
        {
            var c = colliders[i];
            if (c.destroyed || !c.enabled_ || !ActiveUpTo(c.gameObject_)) c.Teardown(false);
        }
        // A body whose simulation was off when it was switched off stays out until simulated again.
        var m = AllocationProbe.Begin();
        if (aSimulated) b.Enabled = true;
        AllocationProbe.End(m, typeof(Rigidbody2D), AllocationProbe.PhysicsLibraryBroadPhase); // its proxy tree growing
        // Awake as a new body (one that fell asleep before it was switched off would hang in the air).
        if (b.BodyType != BodyType.Static) b.Awake = true;
        index = sys.bodies.Count;
        sys.bodies.Add(this);
        if (transform.version != syncedVersion) ReadTransform();
        wasAwake = true;
        sys.QueueMass(this);
    }

    /// <summary>A pooled copy taken again: at rest, as a new copy starts, with no move or turn pending.</summary>
    internal void ResetForReuse()
    {
        velocity = Vector2.Zero;
        angularVelocity = 0f;
        hasMoveTarget = hasRotationTarget = false;
    }

    /// <summary>Whether an object on this body is switched on itself and through its parents up to the body's object.</summary>
    bool ActiveUpTo(GameObject go)
    {
        for (var t = go.transform; t is not null; t = t.parent)
        {
            if (!t.gameObject.activeSelf_) return false;
            if (ReferenceEquals(t.gameObject, gameObject_)) return true;
        }
        return true;
    }

    internal override void OnRemovedInternal() => DestroyBody();

    void CreateBody()
    {
        var sys = system;
        if (sys is null || body is not null || destroyed) return;
        if (sys.world.IsLocked) throw new InvalidOperationException("A rigid body cannot be created during the world step.");
        var t = transform;
        var p = t.position;
        lastAngle = PhysicsMath.Heading(t.rotation);
        body = sys.world.CreateBody(PhysicsMath.A(p.X, p.Y), lastAngle, BodyType.Dynamic);
        body.Tag = this;
        aMass = aDrag = aAngularDrag = aGravityScale = float.NaN;
        aType = (RigidbodyType2D)(-1);
        aSimulated = true;
        ApplySettings();
        body.LinearVelocity = PhysicsMath.A(pendingVelocity);
        body.AngularVelocity = pendingAngularVelocity * Mathf.Deg2Rad;
        syncedVersion = t.version;
        wasAwake = true;
        index = sys.bodies.Count;
        sys.bodies.Add(this);
        // Colliders below that belonged to another body (or to none) now belong to this one.
        foreach (var c in gameObject_.GetComponentsInChildren<Collider2D>(true))
        {
            if (!c.live || c.destroyed) continue;
            if (!ReferenceEquals(c.FindRigidbody(), this)) continue;
            c.Teardown(true);
            sys.MarkDirty(c);
        }
        sys.QueueMass(this);
    }

    void DestroyBody()
    {
        var sys = system;
        if (sys is null || body is null) return;
        if (sys.world.IsLocked) throw new InvalidOperationException("A rigid body cannot be removed during the world step.");
        pendingVelocity = PhysicsMath.N(body.LinearVelocity);
        pendingAngularVelocity = body.AngularVelocity * Mathf.Rad2Deg;
        for (int i = colliders.Count - 1; i >= 0; i--)
        {
            var c = colliders[i];
            c.Teardown(false);
            if (c.live && !c.destroyed) sys.MarkDirty(c); // it stays: it finds another body or becomes static
        }
        colliders.Clear();
        sys.world.Remove(body);
        // The library keeps spent bodies in its island arrays: they no longer lead to this one.
        body.Tag = null;
        body = null;
        parked = false;
        PhysicsSystem.RemoveAt(sys.bodies, this, ref index);
    }

    /// <summary>Gives the library the editor-set values that changed since the last step.</summary>
    void ApplySettings()
    {
        var b = body!;
        bool massChanged = false;
        if (bodyType != aType)
        {
            b.BodyType = bodyType switch { RigidbodyType2D.Kinematic => BodyType.Kinematic, RigidbodyType2D.Static => BodyType.Static, _ => BodyType.Dynamic };
            aType = bodyType;
            massChanged = true;
        }
        if (simulated != aSimulated) { system!.SetSimulated(this, simulated); aSimulated = simulated; }
        if (drag != aDrag) { b.LinearDamping = Math.Max(0f, drag); aDrag = drag; }
        if (angularDrag != aAngularDrag) { b.AngularDamping = Math.Max(0f, angularDrag); aAngularDrag = angularDrag; }
        if (gravityScale != aGravityScale)
        {
            b.IgnoreGravity = gravityScale == 0f;
            aGravityScale = gravityScale;
            if (b.BodyType == BodyType.Dynamic) b.Awake = true; // a body asleep in the air must feel its new gravity
        }
        if (collisionDetectionMode != aDetection) { b.IsBullet = collisionDetectionMode == CollisionDetectionMode2D.Continuous; aDetection = collisionDetectionMode; }
        if (freezeRotation != aFreeze)
        {
            // The library stops the turn whenever it switches: a body let free to turn keeps the turn given to it
            // (a wreck set spinning in the same frame); one frozen stops.
            float turn = b.AngularVelocity;
            b.FixedRotation = freezeRotation;
            if (!freezeRotation) b.AngularVelocity = turn;
            aFreeze = freezeRotation;
            massChanged = true;
        }
        if (mass != aMass) { aMass = mass; massChanged = true; }
        if (!ReferenceEquals(sharedMaterial, aMaterial))
        {
            aMaterial = sharedMaterial;
            for (int i = 0; i < colliders.Count; i++)
                if (colliders[i].sharedMaterial is null) system!.MarkDirty(colliders[i]);
        }
        if (massChanged) system!.QueueMass(this);
    }

    /// <summary>Sets the library's mass and inertia from ours: the colliders' shapes give the distribution, we give the totals.</summary>
    internal void ApplyMass()
    {
        var b = body;
        if (b is null || b.BodyType != BodyType.Dynamic) return;
        b.ResetMassData();
        float m0 = b.Mass;
        var lc = b.LocalCenter;
        float lc2 = lc.X * lc.X + lc.Y * lc.Y;
        float i0 = b.Inertia - m0 * lc2;
        bool hasArea = false;
        for (int i = 0; i < colliders.Count && !hasArea; i++)
        {
            var fs = colliders[i].fixtures;
            for (int j = 0; j < fs.Count; j++) if (fs[j].Shape.Density > 0f) { hasArea = true; break; }
        }
        float m = mass > 1e-4f ? mass : 1e-4f;
        b.Mass = m;
        if (freezeRotation) return;
        float ic = inertiaOverride >= 0f ? inertiaOverride * PhysicsMath.Scale2
            : hasArea && i0 > 0f ? i0 * m / m0
            : m / 6f * PhysicsMath.Scale2; // no shapes: as a unit square of the body's mass
        if (ic <= 0f) ic = 1e-6f;
        b.Inertia = ic + m * lc2;
    }

    internal void AddCollider(Collider2D c) { if (!colliders.Contains(c)) colliders.Add(c); }
    internal void RemoveCollider(Collider2D c) => colliders.Remove(c);

    // ---------------------------------------------------------------- sync

    internal void PreStep(float dt)
    {
        var b = body!;
        ApplySettings();
        var t = transform;
        if (t.version != syncedVersion) ReadTransform();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.Changed()) system!.MarkDirty(c);
            else if (!ReferenceEquals(c.gameObject_, gameObject_) && c.transform.version != c.syncedVersion)
            {
                c.syncedVersion = c.transform.version;
                if (c.PoseChanged()) system!.MarkDirty(c);
            }
        }
        if (bodyType == RigidbodyType2D.Static || !simulated) { hasMoveTarget = hasRotationTarget = false; return; }
        if (bodyType == RigidbodyType2D.Dynamic && gravityScale != 1f && gravityScale != 0f && b.Awake)
        {
            // At the centre of mass: pushed at the origin, a body whose centre lies elsewhere would turn by itself.
            float k = b.Mass * (gravityScale - 1f);
            var f = PhysicsMath.A(system!.gravity.X * k, system.gravity.Y * k);
            var c = b.WorldCenter;
            b.ApplyForce(ref f, ref c);
        }
        if (hasMoveTarget)
        {
            hasMoveTarget = false;
            moving = true;
            velocityBeforeMove = PhysicsMath.N(b.LinearVelocity);
            var p = PhysicsMath.N(b.Position);
            b.LinearVelocity = PhysicsMath.A((moveTarget - p) / dt);
        }
        if (hasRotationTarget)
        {
            hasRotationTarget = false;
            rotating = true;
            angularBeforeMove = b.AngularVelocity;
            float delta = Mathf.DeltaAngle(b.Rotation * Mathf.Rad2Deg, rotationTarget) * Mathf.Deg2Rad;
            b.AngularVelocity = delta / dt;
        }
    }

    internal void PostStep()
    {
        var b = body!;
        if (moving) { moving = false; b.LinearVelocity = PhysicsMath.A(velocityBeforeMove); }
        if (rotating) { rotating = false; b.AngularVelocity = angularBeforeMove; }
        bool awake = b.Awake;
        if (simulated && bodyType != RigidbodyType2D.Static && (awake || wasAwake)) WriteTransform();
        wasAwake = awake;
    }

    /// <summary>Code moved the transform: the body jumps there.</summary>
    void ReadTransform()
    {
        var t = transform;
        var p = t.position;
        float a = PhysicsMath.Heading(t.rotation);
        body!.SetTransform(PhysicsMath.A(p.X, p.Y), a);
        WakeAfterMove();
        lastAngle = a;
        syncedVersion = t.version;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            c.syncedVersion = c.transform.version;
            if (c.PoseChanged()) system!.MarkDirty(c);
        }
    }

    /// <summary>The library does not wake a body it is told to jump; a sleeping one would hang where code put it.</summary>
    void WakeAfterMove()
    {
        if (body!.BodyType != BodyType.Static) body.Awake = true;
    }

    /// <summary>The body's pose goes to the transform; rotation about other axes (an object turned on its side) is kept.</summary>
    void WriteTransform()
    {
        var b = body!;
        var t = transform;
        float a = b.Rotation;
        if (a != lastAngle)
        {
            var r = t.rotation;
            t.rotation = PhysicsMath.IsPlanar(r)
                ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a)
                : Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a - lastAngle) * r;
            lastAngle = a;
        }
        var p = PhysicsMath.N(b.Position);
        var tp = t.position;
        if (tp.X != p.X || tp.Y != p.Y) t.position = new Vector3(p.X, p.Y, tp.Z);
        syncedVersion = t.version;
        for (int i = 0; i < colliders.Count; i++) colliders[i].syncedVersion = colliders[i].transform.version;
    }
}
