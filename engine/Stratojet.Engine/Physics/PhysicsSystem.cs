using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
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
    public AWorld world { get; private set; }
    /// <summary>The trigger colliders' contacts, updated before each step instead of by the library.</summary>
    internal SensorContacts sensors { get; private set; }
    public readonly PhysicsSettings settings;
    internal Vector2 gravity;
    internal float stepDt = 0.02f;

    internal readonly List<Rigidbody2D> bodies = new(1024);
    internal readonly List<Collider2D> staticColliders = new(256);
    readonly List<Collider2D> dirty = new(256);
    readonly List<Rigidbody2D> massDirty = new(256);

    readonly Dictionary<long, ContactPair> pairMap = new(256);
    readonly List<ContactPair> pairs = new(256);
    readonly Stack<ContactPair> pairPool = new();
    /// <summary>Set while a collider takes its fixtures down to rebuild them: its pairs wait for the new fixtures.</summary>
    internal bool rebuilding;
    int dispatchCount;

    /// <summary>The library's new-pair callback as one delegate, for reshaped fixtures' pair updates (a method group would make one per call).</summary>
    internal nkast.Aether.Physics2D.Collision.BroadphaseDelegate pairFinder;

    // Ray cast state, read by the cached callback (no allocation per query).
    readonly RayCastReportFixtureDelegate rayCallback;
    int rayMask;
    bool rayTriggers;
    Collider2D? rayHit;
    AVec rayNormal, rayDir;
    float rayLength;
    float rayFraction;

    /// <summary>Contact records of each kind made with the world, the library's own too (the busiest level touches about 160 pairs at once, and has at most about 200 pairs of overlapping boxes).</summary>
    const int ContactRecordsAhead = 256;

    public PhysicsSystem(Runtime rt)
    {
        runtime = rt;
        settings = PhysicsSettings.Load(rt.content?.root);
        (world, sensors) = NewWorld(out pairFinder);
        rayCallback = OnRayHit;
        overlapCallback = OnOverlap;
        // Contact records made ahead, so a busy scene's first contacts make none in play.
        for (int i = 0; i < ContactRecordsAhead; i++) { pairPool.Push(new ContactPair()); unitPool.Push(new TriggerUnit()); }
        SetGravity(rt.sceneSettings.gravity);
    }

    public static PhysicsSystem? Of(Runtime? rt) => rt?.GetSystem<PhysicsSystem>();

    internal void SetGravity(Vector2 g)
    {
        gravity = g;
        world.Gravity = PhysicsMath.A(g);
    }

    /// <summary>A new library world with its contact pool filled ahead, and the engine's sensor contacts on it.</summary>
    (AWorld, SensorContacts) NewWorld(out nkast.Aether.Physics2D.Collision.BroadphaseDelegate finder)
    {
        var w = new AWorld(AVec.Zero);
        w.ContactManager.BeginContact = OnBeginContact;
        w.ContactManager.EndContact = OnEndContact;
        finder = w.ContactManager.OnBroadphaseCollision;
        LibraryContactPool.Fill(w, ContactRecordsAhead);
        return (w, new SensorContacts(w));
    }

    public void OnSceneLoaded(SceneSettings s)
    {
        // A scene starts in a new world once the last one's bodies are gone: the library's trees and pools keep the
        // order of what they held before, and the contacts of the same scene would be solved in another order.
        if (world.BodyList.Count == 0 && bodies.Count == 0 && staticColliders.Count == 0) (world, sensors) = NewWorld(out pairFinder);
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
        var m = AllocationProbe.Begin();
        sensors.BeforeStep();
        world.Step(dt);
        AllocationProbe.End(m, typeof(PhysicsSystem), AllocationProbe.PhysicsLibraryStep);
        for (int i = 0; i < bodies.Count; i++) bodies[i].PostStep();
        DispatchContacts();
    }

    /// <summary>Builds colliders and masses that changed since the last step (before a step or a query).</summary>
    internal const string ShapeBuild = "shape build";

    internal void Flush()
    {
        if (world.IsLocked) return;
        for (int i = 0; i < dirty.Count; i++)
        {
            var c = dirty[i];
            c.queued = false;
            // Counted apart: building shapes makes the library's fixtures (a new copy's, or a brick wall's block anew).
            var m = AllocationProbe.Begin();
            if (c.live && !c.destroyed && !c.TryPartialRebuild()) c.Rebuild();
            AllocationProbe.End(m, typeof(Collider2D), ShapeBuild);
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
        var m = AllocationProbe.Begin();
        bool go = BeginContact(c);
        AllocationProbe.End(m, typeof(PhysicsSystem), "BeginContact");
        return go;
    }

    bool BeginContact(AContact c)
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
        p.graceUntil = p.resumeUntil = -1;
        p.suspended = false;
        if (p.touching++ == 0 && !p.entered)
        {
            // Velocities before the step resolves the impact.
            var va = c.FixtureA.Body.LinearVelocity;
            var vb = c.FixtureB.Body.LinearVelocity;
            var rel = PhysicsMath.N(vb - va);
            p.relVelAtBegin = ReferenceEquals(ca, p.a) ? rel : -rel;
        }
        return true;
    }

    void OnEndContact(AContact c)
    {
        var m = AllocationProbe.Begin();
        EndContact(c);
        AllocationProbe.End(m, typeof(PhysicsSystem), "EndContact");
    }

    void EndContact(AContact c)
    {
        if (c.FixtureA.Tag is not Collider2D ca || c.FixtureB.Tag is not Collider2D cb) return;
        if (!pairMap.TryGetValue(ContactPair.KeyOf(ca, cb), out var p)) return;
        p.contacts.Remove(c);
        if (p.touching > 0) p.touching--;
        if (rebuilding) p.graceUntil = dispatchCount;
        if (suspending) p.suspended = true;
    }

    /// <summary>Set while a body's simulation is switched off: its contacts are held, not ended.</summary>
    bool suspending;

    /// <summary>
    /// Switches a body's simulation. Off takes it out of the world without ending its contacts (a pause is
    /// not a new entry); back on, a held contact that touches again goes on with stays, one that does not
    /// ends on the next step.
    /// </summary>
    internal void SetSimulated(Rigidbody2D rb, bool on)
    {
        var body = rb.body!;
        if (!on)
        {
            suspending = true;
            try { body.Enabled = false; }
            finally { suspending = false; }
            return;
        }
        body.Enabled = true;
        for (int i = 0; i < pairs.Count; i++)
        {
            var p = pairs[i];
            if (!p.suspended) continue;
            if (!ReferenceEquals(p.a.contactBody, rb) && !ReferenceEquals(p.b.contactBody, rb)) continue;
            // Still held while the other side's simulation is off too.
            var other = ReferenceEquals(p.a.contactBody, rb) ? p.b.contactBody : p.a.contactBody;
            if (other is not null && !ReferenceEquals(other, rb) && other.body is { Enabled: false }) continue;
            p.suspended = false;
            // The library finds the contact again only a step later; until then the shapes are asked.
            p.resumeUntil = dispatchCount + 1;
        }
    }

    /// <summary>
    /// A body (or a static collider) is switched off with its object: its contacts end at the next dispatch. The other
    /// side hears the exit, the switched-off side nothing (even when already back), and a contact found again by then
    /// begins anew with an enter. A held pause of its simulation ends with it.
    /// </summary>
    internal void EndContactsOf(Rigidbody2D? rb, Collider2D? staticCollider)
    {
        for (int i = 0; i < pairs.Count; i++)
        {
            var p = pairs[i];
            bool onA = Belongs(p.a, rb, staticCollider), onB = Belongs(p.b, rb, staticCollider);
            if (!onA && !onB) continue;
            p.broken = true;
            p.quietA |= onA;
            p.quietB |= onB;
            p.suspended = false;
            p.graceUntil = p.resumeUntil = -1;
        }
        EngineObject side = (EngineObject?)rb ?? staticCollider!;
        for (int i = 0; i < units.Count; i++)
        {
            var u = units[i];
            bool onTrigger = Belongs(u.trigger, rb, staticCollider), onOther = ReferenceEquals(u.otherKey, side);
            if (!onTrigger && !onOther) continue;
            u.broken = true;
            u.quietTrigger |= onTrigger;
            u.quietOther |= onOther;
        }
    }

    static bool Belongs(Collider2D c, Rigidbody2D? rb, Collider2D? staticCollider)
        => rb is not null ? ReferenceEquals(c.contactBody, rb) : ReferenceEquals(c, staticCollider);

    /// <summary>Whether a pair's shapes overlap now, as the library would find when it next looks.</summary>
    static bool Overlaps(ContactPair p)
    {
        var fa = p.a.fixtures;
        var fb = p.b.fixtures;
        for (int i = 0; i < fa.Count; i++)
        {
            var xa = fa[i].Body.GetTransform();
            for (int j = 0; j < fb.Count; j++)
            {
                var xb = fb[j].Body.GetTransform();
                for (int ca = 0; ca < fa[i].Shape.ChildCount; ca++)
                    for (int cb = 0; cb < fb[j].Shape.ChildCount; cb++)
                        if (ShapeOverlap.Test(fa[i].Shape, ca, fb[j].Shape, cb, ref xa, ref xb)) return true;
            }
        }
        return false;
    }

    // Trigger contacts per trigger collider and other body.
    readonly Dictionary<long, TriggerUnit> unitMap = new(256);
    readonly List<TriggerUnit> units = new(256);
    readonly Stack<TriggerUnit> unitPool = new();

    /// <summary>The side a collider stands for in a trigger contact: its body, or itself when static.</summary>
    static EngineObject SideOf(Collider2D c) => (EngineObject?)c.contactBody ?? c;

    void DispatchContacts()
    {
        int d = dispatchCount;
        int n = pairs.Count;
        bool anyRemoved = false;
        for (int i = 0; i < n; i++)
        {
            var p = pairs[i];
            bool trigger0 = p.a.appliedTrigger || p.b.appliedTrigger;
            if (p.broken)
            {
                // A side was switched off: the contact ended there, whatever touches now is a new one.
                p.broken = false;
                if (p.entered && !trigger0)
                {
                    if (!p.quietA) Deliver(p, true, ContactHooks.CollisionExit);
                    if (!p.quietB) Deliver(p, false, ContactHooks.CollisionExit);
                }
                p.entered = false;
                p.quietA = p.quietB = false;
            }
            bool touching = p.touching > 0;
            if (!touching && p.resumeUntil >= d)
            {
                touching = Overlaps(p);
                if (!touching) p.resumeUntil = -1;
            }
            bool held = !touching && (p.suspended || p.graceUntil >= d);
            bool trigger = p.a.appliedTrigger || p.b.appliedTrigger;
            if (p.entered && (trigger || !(touching || held)))
            {
                // A solid contact ended, or one of its colliders turned into a trigger while touching.
                Send(p, ContactHooks.CollisionExit);
                p.entered = false;
            }
            if (touching || held)
            {
                if (trigger)
                {
                    if (p.a.appliedTrigger) Count(ref p.unitA, p.a, p.b, touching);
                    if (p.b.appliedTrigger) Count(ref p.unitB, p.b, p.a, touching);
                }
                else if (touching)
                {
                    if (!p.entered) { p.entered = true; Send(p, ContactHooks.CollisionEnter); }
                    else Send(p, ContactHooks.CollisionStay);
                }
            }
            else
            {
                p.removed = true;
                anyRemoved = true;
            }
        }
        bool anyUnitRemoved = false;
        int un = units.Count;
        for (int i = 0; i < un; i++)
        {
            var u = units[i];
            if (u.broken)
            {
                u.broken = false;
                if (u.entered && u.rep is not null) SendTrigger(u, ContactHooks.TriggerExit, !u.quietTrigger, !u.quietOther);
                u.entered = false;
                u.quietTrigger = u.quietOther = false;
            }
            if (u.touchingNow > 0)
            {
                if (!u.seenRep || u.rep is null) u.rep = u.firstNow;
                if (!u.entered) { u.entered = true; SendTrigger(u, ContactHooks.TriggerEnter); }
                else SendTrigger(u, ContactHooks.TriggerStay);
            }
            else if (u.heldNow == 0)
            {
                if (u.entered && u.rep is not null) SendTrigger(u, ContactHooks.TriggerExit);
                u.removed = true;
                anyUnitRemoved = true;
            }
            u.touchingNow = u.heldNow = 0;
            u.seenRep = false;
            u.firstNow = null;
        }
        if (anyRemoved)
        {
            int w = 0;
            for (int r = 0; r < pairs.Count; r++)
            {
                var p = pairs[r];
                if (p.removed && p.touching == 0 && p.resumeUntil < d)
                {
                    pairMap.Remove(p.key);
                    p.removed = p.entered = p.suspended = p.broken = p.quietA = p.quietB = false;
                    p.contacts.Clear();
                    p.graceUntil = p.resumeUntil = -1;
                    p.a = p.b = null!;
                    p.unitA = p.unitB = null;
                    p.forA.Release(); p.forB.Release();
                    pairPool.Push(p);
                    continue;
                }
                p.removed = false;
                pairs[w++] = p;
            }
            pairs.RemoveRange(w, pairs.Count - w);
        }
        if (anyUnitRemoved)
        {
            int w = 0;
            for (int r = 0; r < units.Count; r++)
            {
                var u = units[r];
                if (u.removed)
                {
                    unitMap.Remove(u.key);
                    u.removed = u.entered = u.broken = u.quietTrigger = u.quietOther = false;
                    u.trigger = null!; u.otherKey = null!; u.rep = null; u.firstNow = null;
                    u.forTrigger.Release(); u.forOther.Release();
                    unitPool.Push(u);
                    continue;
                }
                units[w++] = u;
            }
            units.RemoveRange(w, units.Count - w);
        }
        dispatchCount++;
    }

    /// <summary>Counts a touching (or held) pair towards the trigger contact of its trigger and the other's body.</summary>
    void Count(ref TriggerUnit? cached, Collider2D trigger, Collider2D other, bool touching)
    {
        var side = SideOf(other);
        var u = cached;
        if (u is null || !ReferenceEquals(u.trigger, trigger) || !ReferenceEquals(u.otherKey, side))
        {
            long key = ((long)trigger.GetInstanceID() << 32) | (uint)side.GetInstanceID();
            if (!unitMap.TryGetValue(key, out u))
            {
                u = unitPool.Count > 0 ? unitPool.Pop() : new TriggerUnit();
                u.trigger = trigger; u.otherKey = side; u.key = key;
                unitMap.Add(key, u);
                units.Add(u);
            }
            cached = u;
        }
        if (!touching) { u.heldNow++; return; }
        u.touchingNow++;
        if (ReferenceEquals(other, u.rep)) u.seenRep = true;
        else u.firstNow ??= other;
    }

    void SendTrigger(TriggerUnit u, ContactHooks hook, bool toTrigger = true, bool toOther = true)
    {
        var rep = u.rep!;
        // The trigger's side: its object and its body's object.
        if (toTrigger) DeliverTrigger(u.trigger.Receivers(out var th), th, hook, u, true);
        if (!toOther) return;
        // The body's side: the body's object (a static collider: its own object).
        Behaviour[] list;
        ContactHooks oh;
        if (u.otherKey is Rigidbody2D rb) list = rb.Receivers(out oh);
        else list = rep.Receivers(out oh);
        DeliverTrigger(list, oh, hook, u, false);
    }

    void DeliverTrigger(Behaviour[] list, ContactHooks hooks, ContactHooks hook, TriggerUnit u, bool triggerSide)
    {
        var infoHook = (ContactHooks)((int)hook << 6); // TriggerEnter -> TriggerEnterContact, and so on
        if ((hooks & (hook | infoHook)) == 0) return;
        var rep = u.rep!;
        var other = triggerSide ? rep : u.trigger;
        TriggerContact2D? info = null;
        if ((hooks & infoHook) != 0)
        {
            info = triggerSide ? u.forTrigger : u.forOther;
            info.collider = other;
            info.otherCollider = triggerSide ? u.trigger : rep;
            info.trigger = u.trigger;
            info.bodyCollider = rep;
            info.insideCount = hook == ContactHooks.TriggerExit ? 0 : u.touchingNow;
        }
        for (int i = 0; i < list.Length; i++)
        {
            var b = list[i];
            var h = b.contactHooks & (hook | infoHook);
            if (h == 0 || b.destroyed || !b.gameObject_.activeInHierarchy_) continue;
            try
            {
                var m = AllocationProbe.Begin();
                if ((h & hook) != 0) b.CallContact(hook, other, null);
                if ((h & infoHook) != 0 && !b.destroyed) b.CallTrigger(infoHook, info!);
                AllocationProbe.End(m, b.GetType(), "OnTrigger");
            }
            catch (Exception e) { ErrorReporter.Report(e, hook.ToString(), b); }
        }
    }

    void Send(ContactPair p, ContactHooks hook)
    {
        Deliver(p, true, hook);
        Deliver(p, false, hook);
    }

    /// <summary>Delivers a collision to the components on our collider's object and, when its body is on another object, on the body's object.</summary>
    void Deliver(ContactPair p, bool sideA, ContactHooks hook)
    {
        var ours = sideA ? p.a : p.b;
        var list = ours.Receivers(out var hooks);
        if ((hooks & hook) == 0) return;
        var other = sideA ? p.b : p.a;
        var col = sideA ? p.forA : p.forB;
        col.Reset(p, sideA, hook == ContactHooks.CollisionExit);
        Vector2 rel;
        if (hook == ContactHooks.CollisionEnter) rel = p.relVelAtBegin;
        else rel = VelocityOf(p.b) - VelocityOf(p.a);
        col.relativeVelocity = sideA ? rel : -rel;
        // The array is replaced, not changed, when a handler adds or removes components.
        for (int i = 0; i < list.Length; i++)
        {
            var b = list[i];
            if ((b.contactHooks & hook) == 0 || b.destroyed || !b.gameObject_.activeInHierarchy_) continue;
            var m = AllocationProbe.Begin();
            try { b.CallContact(hook, other, col); }
            catch (Exception e) { ErrorReporter.Report(e, hook.ToString(), b); }
            AllocationProbe.End(m, b.GetType(), "OnCollision");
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
        rayDir = PhysicsMath.A(dir) * PhysicsMath.InvScale;
        rayLength = distance * PhysicsMath.Scale;
        world.RayCast(rayCallback, PhysicsMath.A(origin), PhysicsMath.A(end));
        if (rayHit is null) return default;
        var hit = new RaycastHit2D
        {
            collider = rayHit,
            point = origin + dir * (rayFraction * distance),
            normal = PhysicsMath.Dir(rayNormal),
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
    float queryRadius;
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
            queryRadius = radius * PhysicsMath.Scale;
            queryXf = new nkast.Aether.Physics2D.Common.Transform(overlapPoint, 0f);
        }
        overlapResults = results; overlapCount = 0; overlapMask = layerMask; overlapTriggers = hitTriggers;
        float r = MathF.Max(radius, 0.001f);
        var box = new nkast.Aether.Physics2D.Collision.AABB(PhysicsMath.A(center.X - r, center.Y - r), PhysicsMath.A(center.X + r, center.Y + r));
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
        if (overlapIsPoint) hit = PhysicsMath.Contains(f, overlapPoint);
        else if (f.Shape is nkast.Aether.Physics2D.Collision.Shapes.PolygonShape && queryRadius <= 2f * PhysicsMath.PolygonInset)
            hit = PhysicsMath.Contains(f, overlapPoint, queryRadius); // a small circle: as a point with a margin
        else
        {
            // The library counts a polygon's skin (its inset and a little more): the circle is made smaller by the inset.
            queryCircle.Radius = f.Shape is nkast.Aether.Physics2D.Collision.Shapes.PolygonShape ? queryRadius - PhysicsMath.PolygonInset : queryRadius;
            var bxf = f.Body.GetTransform();
            for (int child = 0; child < f.Shape.ChildCount && !hit; child++)
                hit = ShapeOverlap.Test(queryCircle, 0, f.Shape, child, ref queryXf, ref bxf);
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
        float at = fraction;
        if (f.Shape is nkast.Aether.Physics2D.Collision.Shapes.PolygonShape)
        {
            // The ray met the inset polygon: the outline is the inset further out along the normal.
            float cos = -(normal.X * rayDir.X + normal.Y * rayDir.Y);
            if (cos > 0.05f) at = MathF.Max(0f, fraction - PhysicsMath.PolygonInset / (cos * rayLength));
        }
        if (rayHit is not null && at >= rayFraction) return fraction;
        rayHit = c; rayNormal = normal; rayFraction = at;
        return fraction; // clip the ray: later reports are nearer
    }
}
