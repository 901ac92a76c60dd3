using System.Numerics;

namespace Stratojet.Engine;

/// <summary>How a sprite renderer fills its size: stretched, or the picture repeated at its natural size.</summary>
public enum SpriteDrawMode { Simple = 0, Sliced = 1, Tiled = 2 }

/// <summary>
/// Draws a picture at its object's transform. The picture's rectangle is turned with the full 3D
/// rotation and projected through the camera, so an object turned about x shows foreshortened or
/// mirrored. Without a picture, a plain rectangle of <see cref="size"/> in <see cref="color"/> is drawn.
/// </summary>
public sealed class SpriteRenderer : Behaviour
{
    public Sprite? sprite;
    /// <summary>Tint, with alpha.</summary>
    public Color color = Color.white;
    public SpriteDrawMode drawMode = SpriteDrawMode.Simple;
    /// <summary>Size in world units; zero means the picture's natural size (pixels / pixelsPerUnit).</summary>
    public Vector2 size;
    /// <summary>Pivot in 0..1 of the rectangle (0.5, 0.5 is the centre).</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    public bool flipX, flipY;
    /// <summary>World size of one repeat in <see cref="SpriteDrawMode.Tiled"/> mode; zero means the picture's natural size.</summary>
    public Vector2 tileSize;
    /// <summary>Order among renderers at the same depth; higher draws later (on top).</summary>
    public int sortingOrder;

    /// <summary>The rectangle's size in local units before the transform's scale.</summary>
    public Vector2 drawSize
    {
        get
        {
            if (size.X > 0f && size.Y > 0f) return size;
            if (sprite is null) return size.X > 0f || size.Y > 0f ? size : Vector2.One;
            float ppu = sprite.pixelsPerUnit > 0f ? sprite.pixelsPerUnit : 100f;
            return new Vector2(sprite.width / ppu, sprite.height / ppu);
        }
    }

    /// <summary>World bounds of the rectangle (ignores rotation about x and y).</summary>
    public RectF bounds
    {
        get
        {
            var s = drawSize * transform.lossyScale.XY();
            var p = transform.position;
            return new RectF(p.X - MathF.Abs(s.X) * pivot.X, p.Y - MathF.Abs(s.Y) * pivot.Y, MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    internal override void OnLiveStateChanged(bool live)
    {
        var lists = RenderLists.Of(this);
        if (live) lists.sprites.Add(this); else lists.sprites.Remove(this);
    }
}
