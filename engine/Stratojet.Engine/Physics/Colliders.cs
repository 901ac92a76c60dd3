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
}
