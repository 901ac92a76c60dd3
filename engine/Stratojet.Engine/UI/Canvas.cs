using System.Numerics;

namespace Stratojet.Engine;

public enum RenderMode { ScreenSpaceOverlay, WorldSpace }

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// A drawing surface for interface elements (its descendants with a <see cref="RectTransform"/>).
/// A screen-space canvas covers the window: its units are pixels of the reference resolution, scaled
/// to the window by matching its width, its height or a blend (0 = width, 1 = height). A world-space
/// canvas rides on its scene object and is drawn, upright, at the object's position as the main camera
/// projects it; its units are its object's scale in world units. Canvases draw and take pointer hits
/// in <see cref="sortingOrder"/> (higher on top). Click detection can be switched off with
/// <see cref="raycastEnabled"/> or by disabling a <see cref="GraphicRaycaster"/> on the same object.
/// </summary>
public sealed class Canvas : Behaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder;
    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1280f, 720f);
    /// <summary>0 matches the reference width, 1 the height, between blends them (logarithmically).</summary>
    public float matchWidthOrHeight = 0.5f;
    /// <summary>The scale of a constant-pixel-size canvas.</summary>
    public float scaleFactor = 1f;
    /// <summary>Whether pointer events reach this canvas's elements.</summary>
    public bool raycastEnabled = true;

    internal int order;
    internal float currentScale = 1f;
    internal bool visibleThisPass;

    /// <summary>The scale from canvas units to pixels as of the last layout.</summary>
    public float scale => currentScale;

    /// <summary>Whether pointer events reach this canvas (its flag and its raycaster, if it has one).</summary>
    public bool receivesPointers
    {
        get
        {
            if (!raycastEnabled) return false;
            var r = GetComponent<GraphicRaycaster>();
            return r is null || r.enabled;
        }
    }

    public bool isRootCanvas
    {
        get
        {
            for (var p = transform.parent; p is not null; p = p.parent)
                if (p.gameObject.GetComponent<Canvas>() is { } c && c.enabled) return false;
            return true;
        }
    }

    /// <summary>Lays every canvas out now (the engine does it before pointer events and before drawing).</summary>
    public static void ForceUpdateCanvases() => EventSystem.current?.Layout();

    protected override void OnEnable() => EventSystem.current?.Register(this);
    protected override void OnDisable() => EventSystem.current?.Unregister(this);

    internal float ComputeScale(float screenW, float screenH)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize || referenceResolution.X <= 0f || referenceResolution.Y <= 0f)
            return scaleFactor > 0f ? scaleFactor : 1f;
        float lw = MathF.Log2(screenW / referenceResolution.X), lh = MathF.Log2(screenH / referenceResolution.Y);
        return MathF.Pow(2f, lw + (lh - lw) * Mathf.Clamp01(matchWidthOrHeight));
    }
}

/// <summary>Click detection of a canvas: disable it to stop the canvas's pointer events.</summary>
public sealed class GraphicRaycaster : Behaviour { }
