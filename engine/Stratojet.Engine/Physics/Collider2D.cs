using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using nkast.Aether.Physics2D.Dynamics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Stratojet.Engine;

/// <summary>
/// A collision shape on an object. It belongs to the nearest <see cref="Rigidbody2D"/> on its object or
/// above it; without one it is static (moving its transform by code moves it). Shapes follow the
/// object's scale and, for colliders on child objects, their place on the body. Rotation about axes
/// other than z does not change the shape. The editor-set values are read at each physics step;
/// changing them rebuilds the shape there without ending its contacts. Adding, enabling, disabling and
/// removing colliders takes effect at once for queries.
/// </summary>
public abstract class Collider2D : Behaviour
{
    /// <summary>A trigger reports overlaps (trigger notifications) and does not push anything.</summary>
    public bool isTrigger;
    /// <summary>Shift of the shape in the object's own axes.</summary>
    public Vector2 offset;
    /// <summary>Surface material; when unset, the body's material, else friction 0.4 and no bounce.</summary>
    public PhysicsMaterial2D? sharedMaterial;

    internal PhysicsSystem? system;
    internal readonly List<AFixture> fixtures = new(1);
    internal Rigidbody2D? attached;
    /// <summary>The body the collider last belonged to, kept after it is taken down so exit notifications still reach the body's object.</summary>
    internal Rigidbody2D? contactBody;
    internal ABody? ownBody;
    /// <summary>The library body the fixtures are on (own static body or the rigid body's).</summary>
    internal ABody? builtBody;
    internal int staticIndex = -1;
    internal bool live, queued, built;
    /// <summary>Switched off with its object: the fixtures are kept (out of the world with the body) until it is back.</summary>
    internal bool parked;
    /// <summary>The round fixture of a circle switched off from its body, kept to be put back when it is switched on again.</summary>
    internal AFixture? spareCircle;
    /// <summary>Polygon fixtures taken off in play (a brick wall's blocks) or made ahead, reused by the next polygons this collider builds.</summary>
    internal List<AFixture>? sparePolygons;
    internal int syncedVersion = -1;
    // The contact hooks of the behaviours that hear this collider's contacts, cached by component versions.
    ContactHooks receiverHooks;
    int receiverOwnVersion = -1, receiverBodyVersion = -1;
    GameObject? receiverBodyObject;
    Rigidbody2D? receiverBody;
    internal bool appliedTrigger;
    Vector2 appliedOffset;
    PhysicsMaterial2D? appliedMaterial;
    Vector2 builtPos, builtScale;
    float builtAngle;

    /// <summary>The rigid body this collider belongs to, or null for a static collider.</summary>
    public Rigidbody2D? attachedRigidbody => built ? attached : FindRigidbody();

    /// <summary>How many convex pieces the shape was built from (merged tiles, split polygons...).</summary>
    public int shapeCount { get { system?.Flush(); return fixtures.Count; } }

    /// <summary>Whether this collider touches another now (a contact that has begun and not ended).</summary>
    public bool IsTouching(Collider2D other) => system is not null && other is not null && system.IsTouching(this, other);

    /// <summary>Whether a world point is inside the shape.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        system?.Flush();
        var p = PhysicsMath.A(point);
        for (int i = 0; i < fixtures.Count; i++) if (PhysicsMath.Contains(fixtures[i], p)) return true;
        return false;
    }

    /// <summary>Where receiver lists are gathered before they are kept as an array (one thread runs the physics).</summary>
    [ThreadStatic] static List<Behaviour>? receiverScratchList;
    internal static List<Behaviour> receiverScratch => receiverScratchList ??= new List<Behaviour>(8);

    /// <summary>
    /// The behaviours that hear this collider's contacts (on its object, then on its body's object when that
    /// is another), with the hooks they override; rebuilt only when components come or go.
    /// </summary>
    internal Behaviour[] Receivers(out ContactHooks hooks)
    {
        var own = gameObject_;
        // Fast path, every step for every contact: nothing changed since the last look.
        if (own.componentsVersion == receiverOwnVersion && ReferenceEquals(contactBody, receiverBody)
            && (receiverBodyObject is null || receiverBodyObject.componentsVersion == receiverBodyVersion))
        {
            hooks = receiverHooks;
            return receiverArray;
        }
        var bodyGo = contactBody is not null && !ReferenceEquals(contactBody.gameObject_, own) ? contactBody.gameObject_ : null;
        int bv = bodyGo?.componentsVersion ?? -1;
        if (own.componentsVersion != receiverOwnVersion || bv != receiverBodyVersion || !ReferenceEquals(bodyGo, receiverBodyObject))
        {
            var list = receiverScratch;
            list.Clear();
            var m = ContactHooks.None;
            AddReceivers(own, list, ref m);
            if (bodyGo is not null) AddReceivers(bodyGo, list, ref m);
            receiverArray = list.Count == 0 ? Array.Empty<Behaviour>() : list.ToArray();
            list.Clear();
            receiverHooks = m;
            receiverOwnVersion = own.componentsVersion;
            receiverBodyVersion = bv;
            receiverBodyObject = bodyGo;
            receiverBody = contactBody;
        }
        hooks = receiverHooks;
        return receiverArray;
    }

    Behaviour[] receiverArray = Array.Empty<Behaviour>();

    internal static void AddReceivers(GameObject go, List<Behaviour> list, ref ContactHooks m)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.destroyed) continue;
            var h = b.ContactHookMask & ~ContactHooks.Known;
            if (h == ContactHooks.None) continue;
            list.Add(b);
            m |= h;
        }
    }

    internal Rigidbody2D? FindRigidbody()
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody2D>();
            if (rb is not null && rb.body is not null) return rb;
        }
        return null;
    }

    // ---------------------------------------------------------------- life

    internal override void OnAttachedInternal() => system = PhysicsSystem.Of(gameObject_.runtime);

    internal override void OnLiveStateChanged(bool isLive)
    {
        live = isLive;
        if (system is null) return;
        if (isLive)
        {
            if (parked && Unpark()) return;
            system.MarkDirty(this);
        }
        else if (CanPark()) Park();
        else Teardown(false);
    }

    /// <summary>Switched off with its object, and (when on a body) with the body's object too.</summary>
    bool CanPark()
        => built && !destroyed && !gameObject_.activeInHierarchy_
           && (attached is null ? ownBody is not null : attached.body is not null && !attached.gameObject_.activeInHierarchy_);

    void Park()
    {
        var sys = system!;
        if (parked) return;
        if (sys.world.IsLocked) throw new InvalidOperationException("A collider cannot change during the world step.");
        parked = true;
        if (ownBody is null) return; // the body takes its shapes out of the world
        sys.EndContactsOf(null, this);
        ownBody.Enabled = false;
        PhysicsSystem.RemoveAt(sys.staticColliders, this, ref staticIndex);
    }

    /// <summary>Back with the fixtures kept; false when they no longer fit (another body, none now) and were taken down.</summary>
    bool Unpark()
    {
        var sys = system!;
        parked = false;
        if (!built) return false;
        if (attached is null)
        {
            if (ownBody is null || FindRigidbody() is not null) { Teardown(false); return false; }
            var t = transform;
            var p = t.position;
            ownBody.Enabled = true;
            ownBody.SetTransform(PhysicsMath.A(p.X, p.Y), PhysicsMath.Heading(t.rotation));
            syncedVersion = t.version;
            staticIndex = sys.staticColliders.Count;
            sys.staticColliders.Add(this);
            if (Changed() || PoseChanged()) sys.MarkDirty(this);
            return true;
        }
        if (!ReferenceEquals(FindRigidbody(), attached)) { Teardown(false); return false; }
        if (Changed() || PoseChanged()) sys.MarkDirty(this);
        return true;
    }

    internal override void OnRemovedInternal()
    {
        live = false;
        Teardown(false);
    }

    internal override void OnLayerChanged() => Refilter();

    /// <summary>The shape was changed by code (for values the engine cannot notice itself); rebuilt before the next step or query.</summary>
    protected void ShapeDirty()
    {
        if (built && system is not null) system.MarkDirty(this);
    }

    internal void Rebuild()
    {
        Teardown(true);
        Build();
    }

    void Build()
    {
        var sys = system!;
        var rb = FindRigidbody();
        var t = transform;
        var p = t.position;
        float heading = PhysicsMath.Heading(t.rotation);
        var ls = t.lossyScale;
        builtScale = new Vector2(ls.X, ls.Y);
        ABody body;
        if (rb is not null)
        {
            body = rb.body!;
            attached = rb;
            rb.AddCollider(this);
            ComputePose(rb, out builtPos, out builtAngle);
        }
        else
        {
            body = sys.world.CreateBody(PhysicsMath.A(p.X, p.Y), heading, BodyType.Static);
            body.Tag = this;
            ownBody = body;
            attached = null;
            staticIndex = sys.staticColliders.Count;
            sys.staticColliders.Add(this);
            builtPos = Vector2.Zero;
            builtAngle = 0f;
        }
        contactBody = attached;
        builtBody = body;
        var builder = MakeBuilder(body);
        try { BuildShapes(ref builder); }
        catch (Exception e) { ErrorReporter.Report(e, "Building the shape", this); }
        appliedTrigger = isTrigger;
        appliedOffset = offset;
        appliedMaterial = sharedMaterial;
        NoteShapeApplied();
        syncedVersion = t.version;
        built = true;
        if (rb is not null) sys.QueueMass(rb);
        // Who hears this collider's contacts, gathered now (a pooled copy is built before play) rather than at its first contact.
        Receivers(out _);
        rb?.Receivers(out _);
    }

    /// <summary>A builder for this collider's fixtures on a body, with the pose, scale, material and layer of the last build.</summary>
    internal ShapeBuilder MakeBuilder(ABody body)
    {
        var mat = sharedMaterial ?? attached?.sharedMaterial;
        int layer = gameObject_.layer;
        return new ShapeBuilder(body, this, builtPos, builtAngle, builtScale, isTrigger ? 0f : 1f,
            mat?.friction ?? 0.4f, mat?.bounciness ?? 0f, isTrigger, 1 << layer, system!.settings.collisionMasks[layer]);
    }

    /// <summary>Rebuilds only the parts that changed, when the shape knows them; false means rebuild all.</summary>
    internal virtual bool TryPartialRebuild() => false;

    /// <summary>
    /// Built, still on the body it was built on, with the same trigger flag and material: a change of size,
    /// offset, scale or place on the body can then be made to the built fixtures themselves.
    /// </summary>
    internal bool CanReshapeInPlace()
        => built && builtBody is not null && isTrigger == appliedTrigger && ReferenceEquals(sharedMaterial, appliedMaterial)
           && (attached is null ? ownBody is not null && FindRigidbody() is null
                                : ReferenceEquals(attached.body, builtBody) && ReferenceEquals(FindRigidbody(), attached));

    /// <summary>
    /// Gives a round fixture the circle a fresh build would make now (centre and radius under the object's scale and
    /// place on its body), then puts the fixtures back in the broad phase at once: queries see the new shape, new
    /// overlaps begin in the coming step as with rebuilt fixtures, and contacts that still touch simply go on.
    /// </summary>
    internal void ReshapeRound(AFixture fixture, Vector2 center, float radius)
    {
        var sys = system!;
        var t = transform;
        var ls = t.lossyScale;
        builtScale = new Vector2(ls.X, ls.Y);
        if (attached is not null) ComputePose(attached, out builtPos, out builtAngle);
        var b = MakeBuilder(builtBody!);
        var circle = (CircleShape)fixture.Shape;
        circle.Radius = MathF.Max(b.Length(radius) * PhysicsMath.Scale, 0.001f);
        circle.Position = PhysicsMath.A(b.Map(center));
        appliedOffset = offset;
        if (ownBody is not null)
        {
            var p = t.position;
            var at = PhysicsMath.A(p.X, p.Y);
            ownBody.SetTransformIgnoreContacts(ref at, PhysicsMath.Heading(t.rotation));
            syncedVersion = t.version;
        }
        else
        {
            var body = builtBody!;
            var at = body.Position;
            body.SetTransformIgnoreContacts(ref at, body.Rotation);
            sys.QueueMass(attached!);
        }
        sys.world.ContactManager.BroadPhase.UpdatePairs(sys.pairFinder);
    }

    /// <summary>Removes the fixtures. When rebuilding, the contacts of this collider wait for the new fixtures instead of ending.</summary>
    internal void Teardown(bool rebuild)
    {
        if (!built) return;
        var sys = system!;
        if (sys.world.IsLocked) throw new InvalidOperationException("A collider cannot change during the world step.");
        sys.rebuilding = rebuild;
        try
        {
            if (ownBody is not null)
            {
                sys.world.Remove(ownBody);
                // The library keeps spent bodies and contacts in its own arrays and pools: they no longer lead here.
                ownBody.Tag = null;
                ownBody = null;
                PhysicsSystem.RemoveAt(sys.staticColliders, this, ref staticIndex);
            }
            else if (attached?.body is { } body)
            {
                for (int i = 0; i < fixtures.Count; i++) body.Remove(fixtures[i]);
                // A lone circle switched off (a spent blast on a pooled copy) keeps its fixture for its return.
                if (!rebuild && fixtures.Count == 1 && fixtures[0].Shape is CircleShape) spareCircle = fixtures[0];
                attached.RemoveCollider(this);
                sys.QueueMass(attached);
            }
        }
        finally { sys.rebuilding = false; }
        // A removed fixture's tag is set again when it comes back (a spare circle).
        for (int i = 0; i < fixtures.Count; i++) fixtures[i].Tag = null;
        fixtures.Clear();
        attached = null;
        builtBody = null;
        built = false;
        parked = false;
    }

    /// <summary>Where this collider's object sits on its body: position and angle in the body's own axes.</summary>
    void ComputePose(Rigidbody2D rb, out Vector2 pos, out float angle)
    {
        if (ReferenceEquals(rb.gameObject_, gameObject_)) { pos = Vector2.Zero; angle = 0f; return; }
        var bt = rb.transform;
        var t = transform;
        float ba = PhysicsMath.Heading(bt.rotation);
        var d = t.position.XY() - bt.position.XY();
        float c = MathF.Cos(-ba), s = MathF.Sin(-ba);
        pos = new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
        angle = PhysicsMath.Heading(t.rotation) - ba;
    }

    /// <summary>True when the object's scale or (for a child collider) its place on the body changed since the build.</summary>
    internal bool PoseChanged()
    {
        if (!built) return false;
        var ls = transform.lossyScale;
        if (MathF.Abs(ls.X - builtScale.X) > 1e-5f || MathF.Abs(ls.Y - builtScale.Y) > 1e-5f) return true;
        if (attached is null || ReferenceEquals(attached.gameObject_, gameObject_)) return false;
        ComputePose(attached, out var pos, out var angle);
        return Vector2.DistanceSquared(pos, builtPos) > 1e-10f || MathF.Abs(Mathf.DeltaAngle(angle * Mathf.Rad2Deg, builtAngle * Mathf.Rad2Deg)) > 1e-3f;
    }

    /// <summary>True when an editor-set value changed since the build.</summary>
    internal bool Changed()
        => built && (isTrigger != appliedTrigger || offset != appliedOffset || !ReferenceEquals(sharedMaterial, appliedMaterial) || ShapeChanged());

    /// <summary>A static collider whose transform was moved by code follows it.</summary>
    internal void SyncStatic()
    {
        if (Changed()) { system!.MarkDirty(this); return; }
        var t = transform;
        if (t.version == syncedVersion) return;
        syncedVersion = t.version;
        if (PoseChanged()) { system!.MarkDirty(this); return; }
        var p = t.position;
        ownBody!.SetTransform(PhysicsMath.A(p.X, p.Y), PhysicsMath.Heading(t.rotation));
    }

    internal void Refilter()
    {
        if (!built || system is null) return;
        int layer = gameObject_.layer;
        var cat = (Category)(1 << layer);
        var mask = (Category)system.settings.collisionMasks[layer];
        for (int i = 0; i < fixtures.Count; i++)
        {
            fixtures[i].CollisionCategories = cat;
            fixtures[i].CollidesWith = mask;
        }
    }

    // ---------------------------------------------------------------- shapes

    /// <summary>Adds the shape's fixtures, in the object's own (unscaled) axes; the builder applies offset-free scale and placement.</summary>
    internal abstract void BuildShapes(ref ShapeBuilder b);
    /// <summary>True when a shape value changed since <see cref="NoteShapeApplied"/>.</summary>
    internal abstract bool ShapeChanged();
    internal abstract void NoteShapeApplied();
}

/// <summary>Makes fixtures on a body from shapes given in a collider's own axes (scale and placement applied).</summary>
internal ref struct ShapeBuilder
{
    readonly ABody body;
    readonly Collider2D owner;
    readonly Vector2 pos, scale;
    readonly float cos, sin;
    readonly float density, friction, restitution;
    readonly bool sensor;
    readonly Category category, mask;

    public ShapeBuilder(ABody body, Collider2D owner, Vector2 pos, float angle, Vector2 scale, float density, float friction, float restitution, bool sensor, int category, int mask)
    {
        this.body = body; this.owner = owner; this.pos = pos; this.scale = scale;
        cos = MathF.Cos(angle); sin = MathF.Sin(angle);
        this.density = density; this.friction = friction; this.restitution = restitution; this.sensor = sensor;
        this.category = (Category)category; this.mask = (Category)mask;
    }

    public readonly Vector2 Map(Vector2 local)
    {
        var s = local * scale;
        return pos + new Vector2(s.X * cos - s.Y * sin, s.X * sin + s.Y * cos);
    }

    /// <summary>A length under the object's scale (the larger axis, as circles stay round).</summary>
    public readonly float Length(float r) => r * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));

    public readonly void Circle(Vector2 center, float radius)
    {
        float r = MathF.Max(Length(radius) * PhysicsMath.Scale, 0.001f);
        var spare = owner.spareCircle;
        owner.spareCircle = null;
        if (spare is not null && (spare.Body is null || ReferenceEquals(spare.Body, body)) && spare.Shape is CircleShape kept)
        {
            kept.Radius = r;
            kept.Position = PhysicsMath.A(Map(center));
            kept.Density = density;
            body.Add(spare);
            Setup(spare);
            return;
        }
        var shape = new CircleShape(r, density) { Position = PhysicsMath.A(Map(center)) };
        Add(shape);
    }

    /// <summary>A circle whose radius is already in world units (the caller applied the scale).</summary>
    public readonly void CircleWorld(Vector2 center, float radius)
    {
        var shape = new CircleShape(MathF.Max(radius * PhysicsMath.Scale, 0.001f), density) { Position = PhysicsMath.A(Map(center)) };
        Add(shape);
    }

    public readonly Vector2 Scale => scale;

    /// <summary>The density the fixtures are made with.</summary>
    public readonly float Density => density;

    public readonly void Box(Vector2 center, Vector2 size)
    {
        float hx = MathF.Abs(size.X) * 0.5f, hy = MathF.Abs(size.Y) * 0.5f;
        if (hx * MathF.Abs(scale.X) < 0.001f || hy * MathF.Abs(scale.Y) < 0.001f) return; // no area: nothing to collide with
        Span<Vector2> pts = stackalloc Vector2[4];
        pts[0] = center + new Vector2(-hx, -hy);
        pts[1] = center + new Vector2(hx, -hy);
        pts[2] = center + new Vector2(hx, hy);
        pts[3] = center + new Vector2(-hx, hy);
        Polygon(pts);
    }

    /// <summary>A polygon; concave ones and ones with more than 8 corners are split into convex parts.</summary>
    public readonly void Polygon(ReadOnlySpan<Vector2> points)
    {
        if (points.Length < 3) return;
        if (points.Length <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && owner.sparePolygons is { Count: > 0 } spares)
        {
            // A convex outline goes on a spare fixture, made the polygon a new one would be.
            var outline = PolygonInPlace.scratch;
            outline.Clear();
            for (int i = 0; i < points.Length; i++) outline.Add(PhysicsMath.A(Map(points[i])));
            if (MathF.Abs(outline.GetSignedArea()) < 1e-6f) return;
            outline.ForceCounterClockWise();
            if (outline.IsConvex())
            {
                var spare = spares[^1];
                spares.RemoveAt(spares.Count - 1);
                PolygonInPlace.SetOutline((PolygonShape)spare.Shape, PhysicsMath.InsetInto(outline, PolygonInPlace.scratchInset), density);
                body.Add(spare);
                Setup(spare);
                return;
            }
        }
        var verts = new Vertices(points.Length);
        for (int i = 0; i < points.Length; i++) verts.Add(PhysicsMath.A(Map(points[i])));
        if (MathF.Abs(verts.GetSignedArea()) < 1e-6f) return;
        verts.ForceCounterClockWise();
        if (verts.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && verts.IsConvex())
        {
            Add(new PolygonShape(PhysicsMath.Inset(verts), density));
            return;
        }
        var parts = Triangulate.ConvexPartition(verts, TriangulationAlgorithm.Bayazit, true, 0.001f, false);
        foreach (var part in parts)
        {
            if (part.Count < 3 || MathF.Abs(part.GetSignedArea()) < 1e-6f) continue;
            part.ForceCounterClockWise();
            Add(new PolygonShape(PhysicsMath.Inset(part), density));
        }
    }

    /// <summary>An open chain of edges (terrain lines); edges have no inside.</summary>
    public readonly void Chain(ReadOnlySpan<Vector2> points)
    {
        if (points.Length < 2) return;
        if (points.Length == 2)
        {
            Add(new EdgeShape(PhysicsMath.A(Map(points[0])), PhysicsMath.A(Map(points[1]))));
            return;
        }
        var verts = new Vertices(points.Length);
        for (int i = 0; i < points.Length; i++) verts.Add(PhysicsMath.A(Map(points[i])));
        Add(new ChainShape(verts, false));
    }

    public readonly AFixture Add(Shape shape)
    {
        var f = body.CreateFixture(shape);
        Setup(f);
        return f;
    }

    readonly void Setup(AFixture f)
    {
        f.Tag = owner;
        f.IsSensor = sensor;
        f.Friction = friction;
        f.Restitution = restitution;
        f.CollisionCategories = category;
        f.CollidesWith = mask;
        owner.fixtures.Add(f);
    }
}
