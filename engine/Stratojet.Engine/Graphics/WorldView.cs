using System.Numerics;

namespace Stratojet.Engine;

/// <summary>Receives the world's projected shapes in screen pixels (origin top-left, y down).</summary>
public interface IWorldPainter
{
    /// <summary>
    /// A textured quad: corners a, b, c, d in order (bottom-left, bottom-right, top-right, top-left of the
    /// picture), uv01 the part of the picture (0..1, y down). A null sprite draws a plain quad, or a soft
    /// round dot when <paramref name="softDot"/> is set (the default particle).
    /// </summary>
    void DrawQuad(Sprite? sprite, Vector2 a, Vector2 b, Vector2 c, Vector2 d, RectF uv01, Color tint, bool softDot = false);
    /// <summary>Upright text in screen pixels.</summary>
    void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, Color color, FontStyle style);
    Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize, FontStyle style);
}

/// <summary>A camera's view of the world on a screen of a given size: projects world points to pixels.</summary>
public readonly struct WorldView
{
    public readonly Vector3 cameraPosition;
    public readonly float width, height;
    /// <summary>tan(fov / 2): half the visible height at distance 1.</summary>
    public readonly float tanHalfFov;
    public readonly float near, far;

    public WorldView(Camera camera, float width, float height)
    {
        cameraPosition = camera.transform.position;
        this.width = width; this.height = height;
        tanHalfFov = MathF.Tan(camera.fieldOfView * 0.5f * Mathf.Deg2Rad);
        near = camera.nearClipPlane; far = camera.farClipPlane;
    }

    /// <summary>Distance in front of the camera of a world depth.</summary>
    public float DistanceOf(float worldZ) => worldZ - cameraPosition.Z;

    public float PixelsPerUnitAt(float worldZ)
    {
        float d = worldZ - cameraPosition.Z;
        return d <= 1e-4f ? 0f : height * 0.5f / (d * tanHalfFov);
    }

    /// <summary>Screen pixels of a world point (the same formula as <see cref="Camera.WorldToScreenPoint(Vector3, float, float)"/>).</summary>
    public Vector2 Project(Vector3 w)
    {
        float d = w.Z - cameraPosition.Z;
        float ppu = height * 0.5f / (MathF.Max(d, 1e-4f) * tanHalfFov);
        return new Vector2(width * 0.5f + (w.X - cameraPosition.X) * ppu, height * 0.5f - (w.Y - cameraPosition.Y) * ppu);
    }

    /// <summary>Whether a depth lies between the clip planes.</summary>
    public bool InDepthRange(float worldZ)
    {
        float d = worldZ - cameraPosition.Z;
        return d >= near && d <= far;
    }

    /// <summary>Whether a screen-space box overlaps the screen.</summary>
    public bool Overlaps(float minX, float minY, float maxX, float maxY) => maxX >= 0f && maxY >= 0f && minX <= width && minY <= height;
}
