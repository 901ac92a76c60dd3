using System.Numerics;

namespace Stratojet.Engine;

public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldItalic = 3 }

/// <summary>One piece of a picture drawn into a rectangle: pixels (y down) and the part of the picture (0..1, y down).</summary>
public struct SpritePart
{
    public RectF dest;
    public RectF source01;
    public SpritePart(RectF dest, RectF source01) { this.dest = dest; this.source01 = source01; }
    public override string ToString() => $"{dest} from {source01}";
}

/// <summary>
/// Screen-space drawing in pixels (origin top-left, y down), implemented by the window's backend.
/// Without a window, <see cref="NullGraphics"/> draws nothing and measures text approximately.
/// </summary>
public interface IGraphics
{
    int width { get; }
    int height { get; }
    void DrawRect(RectF rect, Color color);
    void DrawRectLines(RectF rect, float thickness, Color color);
    /// <summary>Draws part of a picture (source in 0..1 picture coordinates, y down) into a rectangle, rotated about a pivot (0..1 of the rectangle).</summary>
    void DrawSprite(Sprite sprite, RectF dest, RectF source01, Color tint, float rotationDegrees, Vector2 pivot01);
    /// <summary>A convex fan of triangles around points[0], textured when a picture is given (uvs in 0..1, y down).</summary>
    void DrawTriangleFan(Sprite? sprite, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint);
    /// <summary>
    /// Draws pieces of one picture, unrotated (the nine pieces of a sliced image, the tiles of a tiled one).
    /// A backend may batch them; by default each is a <see cref="DrawSprite"/>.
    /// </summary>
    void DrawSpriteParts(Sprite sprite, ReadOnlySpan<SpritePart> parts, Color tint)
    {
        for (int i = 0; i < parts.Length; i++) DrawSprite(sprite, parts[i].dest, parts[i].source01, tint, 0f, Vector2.Zero);
    }
    void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, Color color, FontStyle style);
    Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize, FontStyle style);
    /// <summary>Limits drawing to a rectangle until the matching <see cref="PopClip"/>; clips nest.</summary>
    void PushClip(RectF rect);
    void PopClip();
}

/// <summary>Draws nothing; text is measured as 0.55 of the font size per character.</summary>
public sealed class NullGraphics : IGraphics
{
    public static readonly NullGraphics Instance = new();
    public int width => Screen.width;
    public int height => Screen.height;
    public void DrawRect(RectF rect, Color color) { }
    public void DrawRectLines(RectF rect, float thickness, Color color) { }
    public void DrawSprite(Sprite sprite, RectF dest, RectF source01, Color tint, float rotationDegrees, Vector2 pivot01) { }
    public void DrawTriangleFan(Sprite? sprite, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint) { }
    public void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, Color color, FontStyle style) { }
    public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize, FontStyle style)
    {
        int n = 0;
        foreach (var ch in text) if (ch < '\u0300' || ch > '\u036F') n++; // combining marks take no room
        return new Vector2(n * fontSize * 0.55f, fontSize);
    }
    public void PushClip(RectF rect) { }
    public void PopClip() { }
}

/// <summary>A system that draws on the screen after the world (interface surfaces, labels), lowest order first.</summary>
public interface IScreenLayer
{
    int drawOrder { get; }
    void DrawScreen(IGraphics g);
}

/// <summary>The drawing device in use: the window's, or <see cref="NullGraphics"/> without one.</summary>
public static class GraphicsDevice
{
    public static IGraphics current { get; set; } = NullGraphics.Instance;
}
