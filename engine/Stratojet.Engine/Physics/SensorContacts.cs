using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Stratojet.Engine;

/// <summary>
/// Updates the physics library's sensor contacts (those of trigger colliders) before each world step, in place of the
/// library's own update of them, which builds two new vertex lists for every sensor contact every step. The library
/// keeps every contact in one list and updates them in its order at the start of a step; the sensor contacts are
/// taken out of that list into this one (in the same order: a new contact goes first in both) and updated here just
/// before the step, from the same poses, with the same tests and the same begin and end callbacks, so the contacts
/// found, and their order among the sensor contacts, are the library's. The solid contacts stay in the library's list
/// and are updated by it in the step. A contact the library removes (a fixture or body taken away) leaves this list
/// as it would leave its own, since both are linked the same way.
/// </summary>
internal sealed class SensorContacts
{
    [UnsafeAccessor(UnsafeAccessorKind.Constructor)]
    static extern ContactListHead NewHead();

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Next")]
    static extern void SetNext(Contact contact, Contact next);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Prev")]
    static extern void SetPrev(Contact contact, Contact prev);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_FilterFlag")]
    static extern bool FilterFlag(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_FilterFlag")]
    static extern void SetFilterFlag(Contact contact, bool on);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_IsLocked")]
    static extern void SetLocked(World world, bool locked);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_worldHasNewFixture")]
    static extern ref bool HasNewFixture(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "FindNewContacts")]
    static extern void FindNewContacts(ContactManager manager);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Destroy")]
    static extern void Destroy(ContactManager manager, Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "ShouldCollide")]
    static extern bool BodiesCollide(Body body, Body other);

    [UnsafeAccessor(UnsafeAccessorKind.StaticMethod, Name = "ShouldCollide")]
    static extern bool FixturesCollide(ContactManager? manager, Fixture a, Fixture b);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Radius")]
    static extern ref float ProxyRadius(ref DistanceProxy proxy);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Vertices")]
    static extern ref AVec[] ProxyVertices(ref DistanceProxy proxy);

    readonly World world;
    readonly ContactManager manager;
    readonly ContactListHead head = NewHead();

    /// <summary>Vertex lists for the distance test, one per side and per length (a proxy's length is its corner count).</summary>
    readonly AVec[][] sideA = new AVec[nkast.Aether.Physics2D.Settings.MaxPolygonVertices + 1][], sideB = new AVec[nkast.Aether.Physics2D.Settings.MaxPolygonVertices + 1][];

    public SensorContacts(World world)
    {
        this.world = world;
        manager = world.ContactManager;
        for (int n = 0; n < sideA.Length; n++) { sideA[n] = new AVec[n]; sideB[n] = new AVec[n]; }
    }

    static bool IsSensor(Contact c) => c.FixtureA.IsSensor || c.FixtureB.IsSensor;

    /// <summary>
    /// The sensor part of the coming step's contact update: new pairs found (as the step would first), new sensor
    /// contacts moved here, then each sensor contact updated as the library's update would.
    /// </summary>
    public void BeforeStep()
    {
        if (world.IsLocked || !world.Enabled) return;
        if (HasNewFixture(world))
        {
            FindNewContacts(manager);
            HasNewFixture(world) = false;
        }
        TakeNewSensorContacts();
        SetLocked(world, true);
        try { UpdateAll(); }
        finally { SetLocked(world, false); }
    }

    /// <summary>
    /// Moves the sensor contacts from the library's list to the front of this one, keeping their order. Every contact
    /// the library made since the last move is newer than all in this list, as its list puts each new one first.
    /// </summary>
    void TakeNewSensorContacts()
    {
        var list = manager.ContactList;
        Contact at = head; // the moved contacts go after this, in the order met
        for (var c = list.Next; !ReferenceEquals(c, list);)
        {
            var next = c.Next;
            if (IsSensor(c))
            {
                // Out of the library's list...
                SetNext(c.Prev, next);
                SetPrev(next, c.Prev);
                // ...and into this one after the last moved.
                var after = at.Next;
                SetPrev(c, at);
                SetNext(c, after);
                SetNext(at, c);
                SetPrev(after, c);
                at = c;
            }
            c = next;
        }
    }

    /// <summary>The library's contact update (its collide pass), for the sensor contacts.</summary>
    void UpdateAll()
    {
        for (var c = head.Next; !ReferenceEquals(c, head);)
        {
            var fa = c.FixtureA;
            var fb = c.FixtureB;
            var ba = fa.Body;
            var bb = fb.Body;
            if (!IsSensor(c))
            {
                // No longer a sensor contact: back to the library's list, which updates it in the step.
                var next0 = c.Next;
                Unlink(c);
                var list = manager.ContactList;
                var first = list.Next;
                SetPrev(c, list);
                SetNext(c, first);
                SetNext(list, c);
                SetPrev(first, c);
                c = next0;
                continue;
            }
            if (!ba.Enabled || !bb.Enabled) { c = c.Next; continue; }
            if (FilterFlag(c))
            {
                if (!BodiesCollide(bb, ba) || !FixturesCollide(null, fa, fb) || (manager.ContactFilter is { } filter && !filter(fa, fb)))
                {
                    var gone = c;
                    c = c.Next;
                    Destroy(manager, gone);
                    continue;
                }
                SetFilterFlag(c, false);
            }
            bool activeA = ba.Awake && ba.BodyType != BodyType.Static;
            bool activeB = bb.Awake && bb.BodyType != BodyType.Static;
            if (!activeA && !activeB) { c = c.Next; continue; }
            if (!manager.BroadPhase.TestOverlap(fa.Proxies[c.ChildIndexA].ProxyId, fb.Proxies[c.ChildIndexB].ProxyId))
            {
                var gone = c;
                c = c.Next;
                Destroy(manager, gone);
                continue;
            }
            Update(c);
            c = c.Next;
        }
    }

    static void Unlink(Contact c)
    {
        SetNext(c.Prev, c.Next);
        SetPrev(c.Next, c.Prev);
    }

    /// <summary>The library's update of one sensor contact: touching by the overlap test, then the begin or end callbacks.</summary>
    void Update(Contact c)
    {
        var fa = c.FixtureA;
        var fb = c.FixtureB;
        c.Enabled = true;
        bool was = c.IsTouching;
        var xa = fa.Body.GetTransform();
        var xb = fb.Body.GetTransform();
        bool touching = Overlap(fa.Shape, c.ChildIndexA, fb.Shape, c.ChildIndexB, ref xa, ref xb);
        c.Manifold.PointCount = 0;
        c.IsTouching = touching;
        if (!was)
        {
            if (!touching) return;
            bool go = true;
            if (fa.OnCollision is not null) go &= fa.OnCollision(fa, fb, c);
            if (fb.OnCollision is not null) go &= fb.OnCollision(fb, fa, c);
            c.Enabled = go;
            if (go && manager.BeginContact is { } begin) c.Enabled = begin(c);
            if (!c.Enabled) c.IsTouching = false;
        }
        else if (!touching)
        {
            fa.OnSeparation?.Invoke(fa, fb, c);
            fb.OnSeparation?.Invoke(fb, fa, c);
            manager.EndContact?.Invoke(c);
        }
    }

    /// <summary>The library's overlap test (the distance between the shapes, with their skins, under ten times the float epsilon), on kept vertex lists.</summary>
    public bool Overlap(Shape a, int childA, Shape b, int childB, ref ATransform xa, ref ATransform xb)
    {
        var input = new DistanceInput { TransformA = xa, TransformB = xb, UseRadii = true };
        Fill(ref input.ProxyA, a, childA, sideA);
        Fill(ref input.ProxyB, b, childB, sideB);
        Distance.ComputeDistance(out var output, out _, input);
        return output.Distance < 1.1920929E-06f; // the library's bound, 10 x its epsilon
    }

    /// <summary>A distance proxy of a shape's child, as the library makes one, on one of the kept lists.</summary>
    static void Fill(ref DistanceProxy proxy, Shape shape, int child, AVec[][] lists)
    {
        AVec[] v;
        switch (shape)
        {
            case CircleShape circle:
                v = lists[1];
                v[0] = circle.Position;
                break;
            case PolygonShape polygon:
                var pv = polygon.Vertices;
                v = lists[pv.Count];
                for (int i = 0; i < pv.Count; i++) v[i] = pv[i];
                break;
            case ChainShape chain:
                v = lists[2];
                v[0] = chain.Vertices[child];
                v[1] = child + 1 < chain.Vertices.Count ? chain.Vertices[child + 1] : chain.Vertices[0];
                break;
            case EdgeShape edge:
                v = lists[2];
                v[0] = edge.Vertex1;
                v[1] = edge.Vertex2;
                break;
            default:
                v = lists[0];
                ProxyVertices(ref proxy) = v;
                ProxyRadius(ref proxy) = 0f;
                return;
        }
        ProxyVertices(ref proxy) = v;
        ProxyRadius(ref proxy) = shape.Radius;
    }
}
