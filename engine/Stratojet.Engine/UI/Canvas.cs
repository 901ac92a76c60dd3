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
/// <para>
/// A canvas below another one (nested) is laid out as an element of its parent and takes its parent's
/// scale. Disabling it hides its whole subtree (a window shown and hidden by its surface). It has its
/// own click detection: with a raycaster of its own it takes clicks by that raycaster alone, without
/// one it follows its parent's. It draws in hierarchy order within its parent unless
/// <see cref="overrideSorting"/> is set: then it draws and takes hits among the canvases by its own
/// <see cref="sortingOrder"/>.
/// </para>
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
    /// <summary>A nested canvas: draw and take hits by its own <see cref="sortingOrder"/> instead of in place.</summary>
    public bool overrideSorting;

    internal int order;
    internal float currentScale = 1f;
    internal bool visibleThisPass;

    /// <summary>The scale from canvas units to pixels as of the last layout.</summary>
    public float scale => currentScale;

    /// <summary>
    /// Whether pointer events reach this canvas: its flag, then its raycaster if it has one, else (nested)
    /// its parent canvas's click detection.
    /// </summary>
    public bool receivesPointers
    {
        get
        {
            for (var c = this; c is not null; c = c.parentCanvas)
            {
                if (!c.raycastEnabled) return false;
                var r = c.GetComponent<GraphicRaycaster>();
                if (r is not null) return r.enabled;
            }
            return true;
        }
    }

    /// <summary>The nearest canvas above this one (enabled or not), or null for a root canvas.</summary>
    public Canvas? parentCanvas
    {
        get
        {
            for (var p = transform.parent; p is not null; p = p.parent)
                if (p.gameObject.GetComponent<Canvas>() is { } c) return c;
            return null;
        }
    }

    /// <summary>Whether no canvas is above this one (a disabled canvas above still hides it).</summary>
    public bool isRootCanvas => parentCanvas is null;

    /// <summary>The canvas at the top of this one's chain.</summary>
    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            while (c.parentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>Whether this canvas and every canvas above it are enabled, on active objects.</summary>
    public bool isShown
    {
        get
        {
            for (var c = this; c is not null; c = c.parentCanvas) if (!c.isActiveAndEnabled) return false;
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
