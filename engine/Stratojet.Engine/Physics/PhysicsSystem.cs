using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Stratojet.Engine;

/// <summary>
/// The 2D physics world (over Aether.Physics2D) and its part of the frame. Each physics step: pending
/// collider builds, transform changes made by code and per-body gravity scales go into the world; the
/// world steps; bodies write their pose back to their transforms; contact notifications go out.
/// Game code never sees the library: it uses <see cref="Rigidbody2D"/>, the colliders and <see cref="Physics2D"/>.
/// </summary>
internal sealed class PhysicsSystem : IEngineSystem
{
    public readonly Runtime runtime;
    public readonly AWorld world;
    public readonly PhysicsSettings settings;
    internal Vector2 gravity;
    internal float stepDt = 0.02f;

    internal readonly List<Rigidbody2D> bodies = new(256);
    internal readonly List<Collider2D> staticColliders = new(256);
    readonly List<Collider2D> dirty = new(64);
    readonly List<Rigidbody2D> massDirty = new(32);

    readonly Dictionary<long, ContactPair> pairMap = new(256);
    readonly List<ContactPair> pairs = new(256);
    readonly Stack<ContactPair> pairPool = new();
    /// <summary>Set while a collider takes its fixtures down to rebuild them: its pairs wait for the new fixtures.</summary>
    internal bool rebuilding;
    int dispatchCount;

    // Ray cast state, read by the cached callback (no allocation per query).
    readonly RayCastReportFixtureDelegate rayCallback;
    int rayMask;
    bool rayTriggers;
    Collider2D? rayHit;
    AVec rayPoint, rayNormal;
    float rayFraction;

    public PhysicsSystem(Runtime rt)
    {
        runtime = rt;
        settings = PhysicsSettings.Load(rt.content?.root);
        world = new AWorld(AVec.Zero);
        world.ContactManager.BeginContact = OnBeginContact;
        world.ContactManager.EndContact = OnEndContact;
        rayCallback = OnRayHit;
        overlapCallback = OnOverlap;
        SetGravity(rt.sceneSettings.gravity);
    }

    public static PhysicsSystem? Of(Runtime? rt) => rt?.GetSystem<PhysicsSystem>();

    internal void SetGravity(Vector2 g)
    {
        gravity = g;
        world.Gravity = PhysicsMath.A(g);
    }

    public void OnSceneLoaded(SceneSettings s)
    {
        SetGravity(s.gravity);
        stepDt = s.fixedDeltaTime;
    }

    // ---------------------------------------------------------------- the step

    public void PhysicsStep(float dt)
    {
        stepDt = dt;
        Flush();
        for (int i = 0; i < bodies.Count; i++) bodies[i].PreStep(dt);
        for (int i = 0; i < staticColliders.Count; i++) staticColliders[i].SyncStatic();
        Flush();
        world.Step(dt);
        for (int i = 0; i < bodies.Count; i++) bodies[i].PostStep();
        DispatchContacts();
    }

    /// <summary>Builds colliders and masses that changed since the last step (before a step or a query).</summary>
    internal void Flush()
    {
        if (world.IsLocked) return;
        for (int i = 0; i < dirty.Count; i++)
        {
            var c = dirty[i];
            c.queued = false;
            if (c.live && !c.destroyed && !c.TryPartialRebuild()) c.Rebuild();
        }
        dirty.Clear();
        for (int i = 0; i < massDirty.Count; i++)
        {
            var rb = massDirty[i];
            rb.massQueued = false;
            rb.ApplyMass();
        }
        massDirty.Clear();
    }

    internal void MarkDirty(Collider2D c)
    {
        if (c.queued) return;
        c.queued = true;
        dirty.Add(c);
    }

    internal void QueueMass(Rigidbody2D rb)
    {
        if (rb.massQueued) return;
        rb.massQueued = true;
        massDirty.Add(rb);
    }

    internal static void RemoveAt<T>(List<T> list, T item, ref int index) where T : class
    {
        // Swap-remove by a stored index.
        if (index < 0 || index >= list.Count || !ReferenceEquals(list[index], item)) { index = -1; return; }
        int last = list.Count - 1;
        var moved = list[last];
        list[index] = moved;
        list.RemoveAt(last);
        if (!ReferenceEquals(moved, item))
        {
            if (moved is Rigidbody2D rb) rb.index = index;
            else if (moved is Collider2D c) c.staticIndex = index;
        }
        index = -1;
    }

    /// <summary>Collision masks changed: every fixture takes its layer's new mask.</summary>
    internal void RefilterAll()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var cs = bodies[i].colliders;
            for (int j = 0; j < cs.Count; j++) cs[j].Refilter();
        }
        for (int i = 0; i < staticColliders.Count; i++) staticColliders[i].Refilter();
    }

    // ---------------------------------------------------------------- contacts

    bool OnBeginContact(AContact c)
    {
        if (c.FixtureA.Tag is not Collider2D ca || c.FixtureB.Tag is not Collider2D cb || ReferenceEquals(ca, cb)) return true;
        long key = ContactPair.KeyOf(ca, cb);
        if (!pairMap.TryGetValue(key, out var p))
        {
            p = pairPool.Count > 0 ? pairPool.Pop() : new ContactPair();
            bool aFirst = ca.GetInstanceID() < cb.GetInstanceID();
            p.a = aFirst ? ca : cb;
            p.b = aFirst ? cb : ca;
            p.key = key;
            pairMap.Add(key, p);
            pairs.Add(p);
        }
        p.contacts.Add(c);
        p.graceUntil = -1;
        if (p.touching++ == 0 && !p.entered)
        {
            // Velocities before the step resolves the impact.
            var va = c.FixtureA.Body.LinearVelocity;
            var vb = c.FixtureB.Body.LinearVelocity;
            var rel = new Vector2(vb.X - va.X, vb.Y - va.Y);
            p.relVelAtBegin = ReferenceEquals(ca, p.a) ? rel : -rel;
        }
        return true;
    }

    void OnEndContact(AContact c)
    {
        if (c.FixtureA.Tag is not Collider2D ca || c.FixtureB.Tag is not Collider2D cb) return;
        if (!pairMap.TryGetValue(ContactPair.KeyOf(ca, cb), out var p)) return;
        p.contacts.Remove(c);
        if (p.touching > 0) p.touching--;
        if (rebuilding) p.graceUntil = dispatchCount;
    }

    void DispatchContacts()
    {
        int d = dispatchCount;
        int n = pairs.Count;
        bool anyRemoved = false;
        for (int i = 0; i < n; i++)
        {
            var p = pairs[i];
            if (p.touching > 0)
            {
                bool trigger = p.a.appliedTrigger || p.b.appliedTrigger;
                if (p.entered && trigger != p.trigger)
                {
                    // A collider turned solid or into a trigger while touching: end the old kind of contact.
                    Send(p, p.trigger ? ContactHooks.TriggerExit : ContactHooks.CollisionExit);
                    p.entered = false;
                }
                if (!p.entered)
                {
                    p.entered = true;
                    p.trigger = trigger;
                    Send(p, trigger ? ContactHooks.TriggerEnter : ContactHooks.CollisionEnter);
                }
                else Send(p, trigger ? ContactHooks.TriggerStay : ContactHooks.CollisionStay);
            }
            else
            {
                if (p.graceUntil >= d) continue;
                if (p.entered) Send(p, p.trigger ? ContactHooks.TriggerExit : ContactHooks.CollisionExit);
                p.removed = true;
                anyRemoved = true;
            }
        }
        if (anyRemoved)
        {
            int w = 0;
            for (int r = 0; r < pairs.Count; r++)
            {
                var p = pairs[r];
                if (p.removed && p.touching == 0)
                {
                    pairMap.Remove(p.key);
                    p.removed = p.entered = p.trigger = false;
                    p.contacts.Clear();
                    p.graceUntil = -1;
                    p.a = p.b = null!;
                    pairPool.Push(p);
                    continue;
                }
                p.removed = false;
                pairs[w++] = p;
            }
            pairs.RemoveRange(w, pairs.Count - w);
        }
        dispatchCount++;
    }

    void Send(ContactPair p, ContactHooks hook)
    {
        Deliver(p, true, hook);
        Deliver(p, false, hook);
    }

    /// <summary>Delivers to the components on our collider's object and, when its body is on another object, on the body's object.</summary>
    void Deliver(ContactPair p, bool sideA, ContactHooks hook)
    {
        var ours = sideA ? p.a : p.b;
        var list = ours.Receivers(out var hooks);
        if ((hooks & hook) == 0) return;
        var other = sideA ? p.b : p.a;
        Collision2D? col = null;
        if (hook is ContactHooks.CollisionEnter or ContactHooks.CollisionStay or ContactHooks.CollisionExit)
        {
            col = sideA ? p.forA : p.forB;
            col.Reset(p, sideA, hook == ContactHooks.CollisionExit);
            Vector2 rel;
            if (hook == ContactHooks.CollisionEnter) rel = p.relVelAtBegin;
            else rel = VelocityOf(p.b) - VelocityOf(p.a);
            col.relativeVelocity = sideA ? rel : -rel;
        }
        // The array is replaced, not changed, when a handler adds or removes components.
        for (int i = 0; i < list.Length; i++)
        {
            var b = list[i];
            if ((b.contactHooks & hook) == 0 || b.destroyed || !b.gameObject_.activeInHierarchy_) continue;
            try { b.CallContact(hook, other, col); }
            catch (Exception e) { ErrorReporter.Report(e, hook.ToString(), b); }
        }
    }

    static Vector2 VelocityOf(Collider2D c)
    {
        var rb = c.contactBody;
        return rb?.body is { } body ? PhysicsMath.N(body.LinearVelocity) : Vector2.Zero;
    }

    internal bool IsTouching(Collider2D a, Collider2D b)
        => pairMap.TryGetValue(ContactPair.KeyOf(a, b), out var p) && p.touching > 0;

    internal int PairCount => pairs.Count;

    // ---------------------------------------------------------------- queries

    internal RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask, bool hitTriggers)
    {
        Flush();
        float len = direction.Length();
        if (len < 1e-12f || !(distance > 0f)) return default;
        if (distance > 1e6f) distance = 1e6f;
        var dir = direction / len;
        rayMask = layerMask; rayTriggers = hitTriggers; rayHit = null; rayFraction = 1f;
        var end = origin + dir * distance;
        world.RayCast(rayCallback, PhysicsMath.A(origin), PhysicsMath.A(end));
        if (rayHit is null) return default;
        var hit = new RaycastHit2D
        {
            collider = rayHit,
            point = PhysicsMath.N(rayPoint),
            normal = PhysicsMath.N(rayNormal),
            fraction = rayFraction,
            distance = rayFraction * distance,
        };
        rayHit = null;
        return hit;
    }

    // Overlap queries: a cached circle shape and callback.
    readonly nkast.Aether.Physics2D.Collision.Shapes.CircleShape queryCircle = new(0.5f, 0f);
    readonly QueryReportFixtureDelegate overlapCallback;
    nkast.Aether.Physics2D.Common.Transform queryXf;
    Collider2D[]? overlapResults;
    int overlapCount, overlapMask;
    bool overlapTriggers, overlapIsPoint;
    AVec overlapPoint;

    /// <summary>Colliders on the mask's layers that overlap a circle (radius 0: contain the point); fills results, returns the count.</summary>
    internal int Overlap(Vector2 center, float radius, int layerMask, bool hitTriggers, Collider2D[] results)
    {
        Flush();
        if (results.Length == 0) return 0;
        overlapIsPoint = radius <= 0f;
        overlapPoint = PhysicsMath.A(center);
        if (!overlapIsPoint)
        {
            queryCircle.Radius = radius;
            queryXf = new nkast.Aether.Physics2D.Common.Transform(overlapPoint, 0f);
        }
        overlapResults = results; overlapCount = 0; overlapMask = layerMask; overlapTriggers = hitTriggers;
        float r = MathF.Max(radius, 0.001f);
        var box = new nkast.Aether.Physics2D.Collision.AABB(new AVec(center.X - r, center.Y - r), new AVec(center.X + r, center.Y + r));
        world.QueryAABB(overlapCallback, ref box);
        overlapResults = null;
        return overlapCount;
    }

    bool OnOverlap(AFixture f)
    {
        if (f.Tag is not Collider2D c || c.destroyed) return true;
        if ((overlapMask & (1 << c.gameObject_.layer)) == 0 || (f.IsSensor && !overlapTriggers)) return true;
        for (int i = 0; i < overlapCount; i++) if (ReferenceEquals(overlapResults![i], c)) return true;
        bool hit = false;
        if (overlapIsPoint) hit = f.TestPoint(ref overlapPoint);
        else
        {
            var bxf = f.Body.GetTransform();
            for (int child = 0; child < f.Shape.ChildCount && !hit; child++)
                hit = nkast.Aether.Physics2D.Collision.Collision.TestOverlap(queryCircle, 0, f.Shape, child, ref queryXf, ref bxf);
        }
        if (!hit) return true;
        overlapResults![overlapCount++] = c;
        return overlapCount < overlapResults.Length;
    }

    float OnRayHit(AFixture f, AVec point, AVec normal, float fraction)
    {
        if (f.Tag is not Collider2D c || c.destroyed) return -1f;
        if ((rayMask & (1 << c.gameObject_.layer)) == 0) return -1f;
        if (f.IsSensor && !rayTriggers) return -1f;
        rayHit = c; rayPoint = point; rayNormal = normal; rayFraction = fraction;
        return fraction; // clip the ray: later reports are nearer
    }
}
