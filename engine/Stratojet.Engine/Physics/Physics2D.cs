using System.Numerics;

namespace Stratojet.Engine;

/// <summary>The result of a ray cast. A miss has no collider and converts to false.</summary>
public struct RaycastHit2D
{
    /// <summary>The collider hit, or null for a miss.</summary>
    public Collider2D? collider;
    /// <summary>Where the ray met the collider's surface, in world units.</summary>
    public Vector2 point;
    /// <summary>The surface normal at the point (pointing out of the collider, towards the ray's origin side).</summary>
    public Vector2 normal;
    /// <summary>Distance from the origin to the point.</summary>
    public float distance;
    /// <summary>The distance as a fraction of the ray's length.</summary>
    public float fraction;

    /// <summary>The hit collider's rigid body, if any.</summary>
    public readonly Rigidbody2D? rigidbody => collider?.attachedRigidbody;
    /// <summary>The transform of the hit body's object, or of the collider's when it has no body.</summary>
    public readonly Transform? transform => (rigidbody?.transform) ?? collider?.transform;
    public readonly bool hit => collider is not null;

    public static implicit operator bool(RaycastHit2D h) => h.collider is not null;
}

/// <summary>A set of layers as a bit mask (bit n = layer n).</summary>
public struct LayerMask
{
    public int value;

    public LayerMask(int value) { this.value = value; }

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    /// <summary>The mask of the named layers (names from the physics settings; unknown names are skipped).</summary>
    public static int GetMask(params string[] layerNames)
    {
        int m = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) m |= 1 << l;
        }
        return m;
    }

    public static int NameToLayer(string name) => Physics2D.Settings.NameToLayer(name);
    public static string LayerToName(int layer) => (uint)layer < 32 ? Physics2D.Settings.layerNames[layer] : "";
    public override readonly string ToString() => $"LayerMask(0x{value:X8})";
}

/// <summary>World-wide physics settings and queries.</summary>
public static class Physics2D
{
    public const int AllLayers = -1;
    public const int DefaultRaycastLayers = AllLayers;

    internal static PhysicsSystem System => PhysicsSystem.Of(Runtime.Current)
        ?? throw new InvalidOperationException("No physics is running: create a host first.");

    internal static PhysicsSettings Settings => PhysicsSystem.Of(Runtime.Current)?.settings ?? defaults;
    static readonly PhysicsSettings defaults = new();

    /// <summary>World gravity in units per second squared (set per scene; each body scales it by its gravity scale).</summary>
    public static Vector2 gravity { get => System.gravity; set => System.SetGravity(value); }

    /// <summary>Whether ray casts and overlap queries report trigger colliders (from the physics settings file; default true).</summary>
    public static bool queriesHitTriggers { get => System.settings.queriesHitTriggers; set => System.settings.queriesHitTriggers = value; }

    /// <summary>
    /// The nearest collider on a layer in the mask along a ray from origin in direction, within distance.
    /// A ray that starts inside a collider does not report that collider. Rays reach at most 1,000,000 units.
    /// <paramref name="hitTriggers"/> says for this call whether triggers stop the ray; null takes <see cref="queriesHitTriggers"/>.
    /// </summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool? hitTriggers = null)
    {
        var s = System;
        return s.Raycast(origin, direction, distance, layerMask, hitTriggers ?? s.settings.queriesHitTriggers);
    }

    static readonly Collider2D[] one = new Collider2D[1];

    /// <summary>A collider on the mask's layers that overlaps the circle, or null; <paramref name="hitTriggers"/> as for <see cref="Raycast"/>.</summary>
    public static Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = DefaultRaycastLayers, bool? hitTriggers = null)
    {
        var s = System;
        one[0] = null!;
        var c = s.Overlap(point, MathF.Max(radius, 1e-4f), layerMask, hitTriggers ?? s.settings.queriesHitTriggers, one) > 0 ? one[0] : null;
        one[0] = null!;
        return c;
    }

    /// <summary>The colliders on the mask's layers that overlap the circle, into a buffer; returns how many (at most the buffer's length). <paramref name="hitTriggers"/> as for <see cref="Raycast"/>.</summary>
    public static int OverlapCircleNonAlloc(Vector2 point, float radius, Collider2D[] results, int layerMask = DefaultRaycastLayers, bool? hitTriggers = null)
    {
        var s = System;
        return s.Overlap(point, MathF.Max(radius, 1e-4f), layerMask, hitTriggers ?? s.settings.queriesHitTriggers, results);
    }

    /// <summary>A collider on the mask's layers that contains the point, or null; <paramref name="hitTriggers"/> as for <see cref="Raycast"/>.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers, bool? hitTriggers = null)
    {
        var s = System;
        one[0] = null!;
        var c = s.Overlap(point, 0f, layerMask, hitTriggers ?? s.settings.queriesHitTriggers, one) > 0 ? one[0] : null;
        one[0] = null!;
        return c;
    }

    /// <summary>Whether two layers' colliders pass through each other.</summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => !System.settings.Collides(layer1, layer2);

    /// <summary>Makes two layers' colliders pass through each other (or collide again).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        var s = System;
        s.settings.SetCollision(layer1, layer2, !ignore);
        s.RefilterAll();
    }

    /// <summary>The bit mask of the layers a layer collides with.</summary>
    public static int GetLayerCollisionMask(int layer) => System.settings.collisionMasks[layer];
}
