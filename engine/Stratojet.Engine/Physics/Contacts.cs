using System.Numerics;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;

namespace Stratojet.Engine;

/// <summary>One point of a collision contact.</summary>
public struct ContactPoint2D
{
    /// <summary>The contact point in world units.</summary>
    public Vector2 point;
    /// <summary>Unit normal at the point. It points from the other collider into ours: the way ours is pushed out.</summary>
    public Vector2 normal;
    /// <summary>The impulse the solver applied along the normal in the last step (0 on the step a contact begins, before solving).</summary>
    public float normalImpulse;
    /// <summary>The other collider, as in <see cref="Collision2D.collider"/>.</summary>
    public Collider2D collider;
    /// <summary>Our collider, as in <see cref="Collision2D.otherCollider"/>.</summary>
    public Collider2D otherCollider;
}

/// <summary>The contact points of a collision, without copying them (valid during the notification).</summary>
public readonly struct ContactList
{
    readonly ContactPoint2D[] items;
    public readonly int Length;

    internal ContactList(ContactPoint2D[] items, int count) { this.items = items; Length = count; }

    public ContactPoint2D this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Length) throw new ArgumentOutOfRangeException(nameof(index), index, $"The collision has {Length} contact points.");
            return items[index];
        }
    }

    public ReadOnlySpan<ContactPoint2D>.Enumerator GetEnumerator() => new ReadOnlySpan<ContactPoint2D>(items, 0, Length).GetEnumerator();
    public ReadOnlySpan<ContactPoint2D> AsSpan() => new(items, 0, Length);
}

/// <summary>
/// What a collision notification tells a component: the other collider, its rigid body and object, our
/// collider, the contact points with normals and the relative velocity. The engine reuses these objects:
/// read them during the notification; do not keep them.
/// </summary>
public sealed class Collision2D
{
    internal ContactPair pair = null!;
    internal bool sideA;
    ContactPoint2D[] points = new ContactPoint2D[4];
    int pointCount = -1;

    /// <summary>The other collider.</summary>
    public Collider2D collider { get; internal set; } = null!;
    /// <summary>Our collider.</summary>
    public Collider2D otherCollider { get; internal set; } = null!;
    /// <summary>The other collider's rigid body, if any.</summary>
    public Rigidbody2D? rigidbody => collider.attachedRigidbody;
    /// <summary>Our collider's rigid body, if any.</summary>
    public Rigidbody2D? otherRigidbody => otherCollider.attachedRigidbody;
    /// <summary>The other object: the object of the other rigid body, or of the other collider when it has no body.</summary>
    public GameObject gameObject => (collider.attachedRigidbody?.gameObject) ?? collider.gameObject;
    public Transform transform => gameObject.transform;
    /// <summary>The other's velocity minus ours (world units per second); on enter, taken before the step resolved the impact.</summary>
    public Vector2 relativeVelocity { get; internal set; }
    /// <summary>Whether the contact is solved (false never happens for our contacts; kept for ported code).</summary>
    public bool enabled => true;

    /// <summary>The contact points (none on exit).</summary>
    public ContactList contacts { get { Fill(); return new ContactList(points, pointCount); } }
    public int contactCount { get { Fill(); return pointCount; } }
    public ContactPoint2D GetContact(int index) => contacts[index];

    /// <summary>Copies the contact points into a buffer; returns how many there are.</summary>
    public int GetContacts(ContactPoint2D[] buffer)
    {
        Fill();
        int n = Math.Min(buffer.Length, pointCount);
        Array.Copy(points, buffer, n);
        return n;
    }

    /// <summary>Lets go of the colliders of the last notification (a record back in its pool keeps no scene alive).</summary>
    internal void Release()
    {
        pair = null!;
        collider = otherCollider = null!;
        Array.Clear(points);
        pointCount = -1;
    }

    internal void Reset(ContactPair p, bool a, bool exiting)
    {
        pair = p; sideA = a;
        collider = a ? p.b : p.a;
        otherCollider = a ? p.a : p.b;
        pointCount = exiting ? 0 : -1;
    }

    void Fill()
    {
        if (pointCount >= 0) return;
        pointCount = 0;
        var list = pair.contacts;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsTouching) continue;
            int n = c.Manifold.PointCount;
            if (n == 0) continue;
            c.GetWorldManifold(out var normal, out var pts);
            // The library's normal points from its first fixture to its second.
            var nrm = PhysicsMath.Dir(normal);
            if (ReferenceEquals(c.FixtureA.Tag, otherCollider)) nrm = -nrm;
            for (int j = 0; j < n; j++)
            {
                if (pointCount == points.Length) Array.Resize(ref points, points.Length * 2);
                points[pointCount++] = new ContactPoint2D
                {
                    point = PhysicsMath.N(pts[j]), normal = nrm, normalImpulse = c.Manifold.Points[j].NormalImpulse * PhysicsMath.InvScale,
                    collider = collider, otherCollider = otherCollider,
                };
            }
        }
    }
}

/// <summary>
/// What a trigger notification tells a component that takes it (an <c>OnTriggerEnter2D(TriggerContact2D)</c>
/// overload): which collider is ours and which the other's. A trigger contact is one per trigger collider
/// and other body (or other static collider): <see cref="trigger"/> is the trigger, <see cref="bodyCollider"/>
/// the collider of the other body that stands for it (the first to enter, then one still inside, on exit
/// the last one inside). The engine reuses these objects: read them during the notification.
/// </summary>
public sealed class TriggerContact2D
{
    /// <summary>The other collider.</summary>
    public Collider2D collider { get; internal set; } = null!;
    /// <summary>Our collider.</summary>
    public Collider2D otherCollider { get; internal set; } = null!;
    /// <summary>The trigger collider of this contact (ours or the other's).</summary>
    public Collider2D trigger { get; internal set; } = null!;
    /// <summary>The collider of the body that touches the trigger (ours or the other's).</summary>
    public Collider2D bodyCollider { get; internal set; } = null!;
    /// <summary>True when our collider is the trigger, false when ours is the body touching the other's trigger.</summary>
    public bool oursIsTrigger => ReferenceEquals(otherCollider, trigger);
    /// <summary>How many of the body's colliders are inside the trigger now (0 on exit).</summary>
    public int insideCount { get; internal set; }
    /// <summary>The other collider's rigid body, if any.</summary>
    public Rigidbody2D? rigidbody => collider.contactBody ?? collider.attachedRigidbody;
    /// <summary>Our collider's rigid body, if any.</summary>
    public Rigidbody2D? otherRigidbody => otherCollider.contactBody ?? otherCollider.attachedRigidbody;
    /// <summary>The other object: the other rigid body's object, else the other collider's.</summary>
    public GameObject gameObject => (rigidbody?.gameObject) ?? collider.gameObject;

    /// <summary>Lets go of the colliders of the last notification.</summary>
    internal void Release()
    {
        collider = otherCollider = trigger = bodyCollider = null!;
        insideCount = 0;
    }
}

/// <summary>
/// The trigger contact of one trigger collider with one other body (or static collider): entered when the
/// body's first collider touches the trigger, stays once per step while any does, exits when the last leaves.
/// </summary>
internal sealed class TriggerUnit
{
    public Collider2D trigger = null!;
    /// <summary>The other side: its <see cref="Rigidbody2D"/>, or the collider itself when static.</summary>
    public EngineObject otherKey = null!;
    public long key;
    /// <summary>The other side's collider reported in notifications.</summary>
    public Collider2D? rep;
    public bool entered, removed, seenRep;
    /// <summary>A side was switched off: the contact ends at the next dispatch (an exit) even if it touches again by then.</summary>
    public bool broken;
    /// <summary>The trigger's side (or the other side) was switched off: it hears nothing of that ending.</summary>
    public bool quietTrigger, quietOther;
    public int touchingNow, heldNow;
    public Collider2D? firstNow;
    public readonly TriggerContact2D forTrigger = new(), forOther = new();
}

/// <summary>The contact state of one pair of colliders, kept across steps.</summary>
internal sealed class ContactPair
{
    public Collider2D a = null!, b = null!;
    public long key;
    /// <summary>Library contacts of this pair that touch now (a pair of compound colliders may have several).</summary>
    public readonly List<AContact> contacts = new(4);
    public int touching;
    /// <summary>Entered as a solid collision (trigger pairs are reported through their <see cref="TriggerUnit"/>s).</summary>
    public bool entered, removed;
    /// <summary>The pair's contacts ended because a body's simulation was switched off: neither exit nor a new enter.</summary>
    public bool suspended;
    /// <summary>A side was switched off: the contact ends at the next dispatch (an exit) even if it touches again by then.</summary>
    public bool broken;
    /// <summary>Side a (or b) was switched off: it hears nothing of that ending.</summary>
    public bool quietA, quietB;
    /// <summary>Cached trigger contacts of this pair: where a is the trigger, and where b is.</summary>
    public TriggerUnit? unitA, unitB;
    /// <summary>The pair lost its contacts because a collider was rebuilt; stay quiet until this dispatch, expecting them back.</summary>
    public int graceUntil = -1;
    /// <summary>A held pair whose body was switched back on: until this dispatch, its shapes are asked whether they still overlap.</summary>
    public int resumeUntil = -1;
    /// <summary>b's velocity minus a's when the pair began touching.</summary>
    public Vector2 relVelAtBegin;
    public readonly Collision2D forA = new(), forB = new();

    public static long KeyOf(Collider2D x, Collider2D y)
    {
        int i = x.GetInstanceID(), j = y.GetInstanceID();
        return i < j ? ((long)i << 32) | (uint)j : ((long)j << 32) | (uint)i;
    }
}

/// <summary>Contact hooks a behaviour type overrides; worked out once per type.</summary>
[Flags]
internal enum ContactHooks
{
    None = 0, TriggerEnter = 1, TriggerStay = 2, TriggerExit = 4, CollisionEnter = 8, CollisionStay = 16, CollisionExit = 32,
    TriggerEnterContact = 64, TriggerStayContact = 128, TriggerExitContact = 256, Known = 1 << 30,
}

internal static class ContactHookCache
{
    static readonly Dictionary<Type, ContactHooks> cache = new();
    static readonly (string name, Type arg, ContactHooks hook)[] hooks =
    {
        ("OnTriggerEnter2D", typeof(Collider2D), ContactHooks.TriggerEnter),
        ("OnTriggerStay2D", typeof(Collider2D), ContactHooks.TriggerStay),
        ("OnTriggerExit2D", typeof(Collider2D), ContactHooks.TriggerExit),
        ("OnCollisionEnter2D", typeof(Collision2D), ContactHooks.CollisionEnter),
        ("OnCollisionStay2D", typeof(Collision2D), ContactHooks.CollisionStay),
        ("OnCollisionExit2D", typeof(Collision2D), ContactHooks.CollisionExit),
        ("OnTriggerEnter2D", typeof(TriggerContact2D), ContactHooks.TriggerEnterContact),
        ("OnTriggerStay2D", typeof(TriggerContact2D), ContactHooks.TriggerStayContact),
        ("OnTriggerExit2D", typeof(TriggerContact2D), ContactHooks.TriggerExitContact),
    };

    public static ContactHooks For(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var m)) return m;
            m = ContactHooks.Known;
            foreach (var (name, arg, hook) in hooks)
            {
                var mi = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, new[] { arg });
                if (mi is not null && mi.DeclaringType != typeof(Behaviour)) m |= hook;
            }
            cache[t] = m;
            return m;
        }
    }
}
