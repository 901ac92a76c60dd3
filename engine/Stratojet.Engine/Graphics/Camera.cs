using System.Numerics;

namespace Stratojet.Engine;

/// <summary>
/// A perspective camera at its object's position (normally z = -100) looking along +z at the z = 0
/// plane, with a vertical field of view in degrees. Objects at other depths shift and scale with
/// distance, which is what parallax layers rely on. x is right and y is up on the screen.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 40f;
    public Color backgroundColor = new(0.1f, 0.08f, 0.2f, 1f);
    /// <summary>Nothing nearer than this depth in front of the camera is drawn.</summary>
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    /// <summary>Higher depth draws later when several cameras are enabled.</summary>
    public float depth;

    /// <summary>The enabled camera on an object tagged "MainCamera", else the first enabled camera (of the running engine).</summary>
    public static Camera? main
    {
        get
        {
            var all = RenderLists.Current?.cameras;
            if (all is null) return null;
            Camera? first = null;
            for (int i = 0; i < all.Count; i++)
            {
                var c = all[i];
                if (!c.isActiveAndEnabled) continue;
                if (c.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    // Cameras are kept per running engine, so a camera of an earlier host never answers for this one.
    protected override void OnEnable() { var all = RenderLists.Of(this).cameras; if (!all.Contains(this)) all.Add(this); }
    protected override void OnDisable() => RenderLists.Of(this).cameras.Remove(this);
    protected override void OnDestroy() => RenderLists.Of(this).cameras.Remove(this);

    /// <summary>Half the visible height in world units at a depth in front of the camera.</summary>
    public float HalfHeightAt(float distance) => distance * MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);

    /// <summary>Pixels per world unit for something at a world depth z.</summary>
    public float PixelsPerUnitAt(float z, float screenHeight)
    {
        float d = z - transform.position.Z;
        return d <= 1e-4f ? 0f : screenHeight * 0.5f / HalfHeightAt(d);
    }

    /// <summary>Screen pixels (origin top-left, y down) of a world point; z of the result is its distance in front.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, Screen.width, Screen.height);

    public Vector3 WorldToScreenPoint(Vector3 world, float screenWidth, float screenHeight)
    {
        var cam = transform.position;
        float d = world.Z - cam.Z;
        if (d <= 1e-4f) return new Vector3(float.NaN, float.NaN, d);
        float ppu = screenHeight * 0.5f / HalfHeightAt(d);
        return new Vector3(screenWidth * 0.5f + (world.X - cam.X) * ppu, screenHeight * 0.5f - (world.Y - cam.Y) * ppu, d);
    }

    /// <summary>The world point under a screen pixel at a world depth z (default the z = 0 plane).</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen, float worldZ = 0f) => ScreenToWorldPoint(screen, worldZ, Screen.width, Screen.height);

    public Vector3 ScreenToWorldPoint(Vector2 screen, float worldZ, float screenWidth, float screenHeight)
    {
        var cam = transform.position;
        float d = worldZ - cam.Z;
        float ppu = screenHeight * 0.5f / HalfHeightAt(MathF.Max(d, 1e-4f));
        return new Vector3(cam.X + (screen.X - screenWidth * 0.5f) / ppu, cam.Y - (screen.Y - screenHeight * 0.5f) / ppu, worldZ);
    }

    /// <summary>The world rectangle visible at a depth (x, y is the lower-left corner).</summary>
    public RectF VisibleRectAt(float worldZ, float aspect)
    {
        var cam = transform.position;
        float hh = HalfHeightAt(worldZ - cam.Z), hw = hh * aspect;
        return new RectF(cam.X - hw, cam.Y - hh, hw * 2f, hh * 2f);
    }
}
