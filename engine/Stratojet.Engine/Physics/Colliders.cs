using System.Numerics;

namespace Stratojet.Engine;

/// <summary>A rectangle of a size, centred on the offset.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;
    Vector2 appliedSize;

    internal override void BuildShapes(ref ShapeBuilder b) => b.Box(offset, size);
    internal override bool ShapeChanged() => size != appliedSize;
    internal override void NoteShapeApplied() => appliedSize = size;
}

/// <summary>A circle of a radius, centred on the offset. The radius may change while running (growing blasts).</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;
    float appliedRadius;

    internal override void BuildShapes(ref ShapeBuilder b) => b.Circle(offset, radius);
    internal override bool ShapeChanged() => radius != appliedRadius;
    internal override void NoteShapeApplied() => appliedRadius = radius;

    /// <summary>
    /// A new radius, offset, scale (a pickup that pulses) or place on the body changes the built circle in place:
    /// no new body, fixture or proxy every physics step, and contacts that still touch simply go on.
    /// </summary>
    internal override bool TryPartialRebuild()
    {
        if (!CanReshapeInPlace() || fixtures.Count != 1 || fixtures[0].Shape is not nkast.Aether.Physics2D.Collision.Shapes.CircleShape) return false;
        ReshapeRound(fixtures[0], offset, radius);
        appliedRadius = radius;
        return true;
    }
}

/// <summary>
/// A polygon through points in the object's own axes (at least 3). Concave outlines and ones with more
/// than 8 corners are split into convex parts. Assign a new array (or call <see cref="SetPath"/>) to change
/// it. A polygon added without points takes its outline from <see cref="outlineProvider"/> (the drawing
/// layer can give the sprite's outline), else a unit square.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    public Vector2[]? points;
    Vector2[]? appliedPoints;
    int appliedLength;

    /// <summary>Gives an outline for a polygon collider that has no points (e.g. from the object's sprite); null for none.</summary>
    public static Func<GameObject, Vector2[]?>? outlineProvider;

    static readonly Vector2[] unitSquare = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };

    public int pathCount => 1;
    public Vector2[] GetPath(int index) => index == 0 ? (Vector2[])(points ?? Array.Empty<Vector2>()).Clone() : throw new ArgumentOutOfRangeException(nameof(index));

    public void SetPath(int index, Vector2[] path)
    {
        if (index != 0) throw new ArgumentOutOfRangeException(nameof(index), index, "A polygon collider has one path.");
        points = (Vector2[])path.Clone();
    }

    internal override void BuildShapes(ref ShapeBuilder b)
    {
        if (points is null || points.Length < 3)
            points = (outlineProvider?.Invoke(gameObject) is { Length: >= 3 } outline ? outline : (Vector2[])unitSquare.Clone());
        Span<Vector2> pts = points.Length <= 64 ? stackalloc Vector2[points.Length] : new Vector2[points.Length];
        for (int i = 0; i < points.Length; i++) pts[i] = points[i] + offset;
        b.Polygon(pts);
    }

    internal override bool ShapeChanged() => !ReferenceEquals(points, appliedPoints) || (points?.Length ?? 0) != appliedLength;
    internal override void NoteShapeApplied() { appliedPoints = points; appliedLength = points?.Length ?? 0; }
}

/// <summary>A capsule: a rectangle with round ends, size across and along its direction.</summary>
public sealed class CapsuleCollider2D : Collider2D
{
    public Vector2 size = new(0.5f, 1f);
    public CapsuleDirection2D direction = CapsuleDirection2D.Vertical;
    Vector2 appliedSize;
    CapsuleDirection2D appliedDirection;

    internal override void BuildShapes(ref ShapeBuilder b)
    {
        // Work in world units so the round ends stay round under a non-uniform scale.
        var sc = b.Scale;
        float sx = MathF.Abs(sc.X), sy = MathF.Abs(sc.Y);
        if (sx < 1e-6f || sy < 1e-6f) return;
        bool vertical = direction == CapsuleDirection2D.Vertical;
        float across = vertical ? MathF.Abs(size.X) * sx : MathF.Abs(size.Y) * sy;
        float along = vertical ? MathF.Abs(size.Y) * sy : MathF.Abs(size.X) * sx;
        float r = across * 0.5f;
        float half = along * 0.5f - r;
        if (half <= 1e-4f) { b.CircleWorld(offset, MathF.Max(across, along) * 0.5f); return; }
        var axis = vertical ? new Vector2(0f, half / sy) : new Vector2(half / sx, 0f);
        b.CircleWorld(offset + axis, r);
        b.CircleWorld(offset - axis, r);
        b.Box(offset, vertical ? new Vector2(MathF.Abs(size.X), 2f * half / sy) : new Vector2(2f * half / sx, MathF.Abs(size.Y)));
    }

    internal override bool ShapeChanged() => size != appliedSize || direction != appliedDirection;
    internal override void NoteShapeApplied() { appliedSize = size; appliedDirection = direction; }
}

/// <summary>An open line through points (terrain outlines). Edges are one-sided surfaces with no inside.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    public Vector2[] points = { new(-0.5f, 0f), new(0.5f, 0f) };
    Vector2[]? appliedPoints;
    int appliedLength;

    public int pointCount => points?.Length ?? 0;

    public void SetPoints(IReadOnlyList<Vector2> list)
    {
        var arr = new Vector2[list.Count];
        for (int i = 0; i < arr.Length; i++) arr[i] = list[i];
        points = arr;
    }

    internal override void BuildShapes(ref ShapeBuilder b)
    {
        if (points is null || points.Length < 2) return;
        Span<Vector2> pts = points.Length <= 64 ? stackalloc Vector2[points.Length] : new Vector2[points.Length];
        for (int i = 0; i < points.Length; i++) pts[i] = points[i] + offset;
        b.Chain(pts);
    }

    internal override bool ShapeChanged() => !ReferenceEquals(points, appliedPoints) || (points?.Length ?? 0) != appliedLength;
    internal override void NoteShapeApplied() { appliedPoints = points; appliedLength = points?.Length ?? 0; }
}
