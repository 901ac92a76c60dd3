// TEMPORARY: stand-ins for the engine's interface toolkit while the ui branch is being built; member
// names follow that branch's Unity-shaped design. They lay nothing out, draw nothing and dispatch no
// pointer events (tests call the handlers). Deleted when the toolkit lands on main.
using System.Numerics;

namespace Stratojet.Engine;

public enum RenderMode { ScreenSpaceOverlay, WorldSpace }
public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

public sealed class Canvas : Behaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder;
    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1280f, 720f);
    public float matchWidthOrHeight = 0.5f;
}

public sealed class GraphicRaycaster : Behaviour { }

public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100f, 100f);
    public Vector2 anchoredPosition;
    /// <summary>
    /// The rectangle relative to the pivot, from sizeDelta and pivot alone; the anchors play no
    /// part. The default size of 100 by 100 with a centred pivot gives x -50, y -50, width 100,
    /// height 100.
    /// </summary>
    public RectF rect => new(-pivot.X * sizeDelta.X, -pivot.Y * sizeDelta.Y, sizeDelta.X, sizeDelta.Y);
}

public class PointerEventData
{
    public int pointerId;
    /// <summary>Pixels, origin top-left, y down.</summary>
    public Vector2 position;
    public Vector2 pressPosition;
    public Vector2 delta;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }

public enum ImageType { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }
public enum FillMethod { Horizontal = 0, Vertical = 1, Radial360 = 4 }

public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;
    /// <summary>
    /// Looked up again on each read, and null when the object has no RectTransform, so callers test
    /// it or know that it is there.
    /// </summary>
    public RectTransform? rectTransform => GetComponent<RectTransform>();
}

public class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public int fillOrigin;
    public bool preserveAspect;
    float fill = 1f;
    /// <summary>
    /// Clamped on writing, so readers get 0 to 1: setting 1.5 stores 1 and setting -0.2 stores 0.
    /// </summary>
    public float fillAmount { get => fill; set => fill = Mathf.Clamp01(value); }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public class Text : Graphic
{
    public string text = "";
    public float fontSize = 24f;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
}

public abstract class Selectable : Behaviour
{
    /// <summary>
    /// Button tests this before raising onClick. Slider does not, so its value can still be set
    /// while this is false.
    /// </summary>
    public bool interactable = true;
    public Graphic? targetGraphic;
}

public class Button : Selectable, IPointerClickHandler
{
    public EventList onClick = new();
    public virtual void OnPointerClick(PointerEventData eventData) { if (interactable) onClick.Invoke(); }
}

/// <summary>The value-changed event of a slider: listeners get the new value.</summary>
[Serializable]
public sealed class SliderEvent
{
    /// <summary>
    /// Created by the first AddListener; until then Invoke and RemoveListener do nothing.
    /// </summary>
    [NonContent] List<Action<float>>? listeners;
    public void AddListener(Action<float> a) => (listeners ??= new()).Add(a);
    public void RemoveListener(Action<float> a) => listeners?.Remove(a);
    public void Invoke(float v)
    {
        if (listeners is null) return;
        // Indexed rather than foreach, which would throw if a listener changed the list. Count is
        // read again on each pass, so a listener added during the call is also called.
        for (int i = 0; i < listeners.Count; i++) listeners[i](v);
    }
}

public enum SliderDirection { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

public class Slider : Selectable, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public float minValue;
    public float maxValue = 1f;
    /// <summary>
    /// CustomInputModule hides this field with a Vector3 of the same name; through a Slider
    /// reference this one is reached.
    /// </summary>
    public SliderDirection direction = SliderDirection.LeftToRight;
    public RectTransform? handleRect;
    public RectTransform? fillRect;
    public SliderEvent onValueChanged = new();
    [SerializeField] float m_Value;

    public float value
    {
        get => m_Value;
        set
        {
            // Clamping comes before the comparison: with a range of 0 to 1 and a value of 1,
            // setting 1.5 becomes 1 and raises no event.
            var v = Mathf.Clamp(value, minValue, maxValue);
            if (v == m_Value) return;
            // Stored before the event, so a listener that reads value sees the new one, and one
            // that sets the same value again stops at the test above instead of recursing.
            m_Value = v;
            onValueChanged.Invoke(v);
        }
    }

    /// <summary>
    /// Keeps the same range as the value setter but calls no listener.
    /// </summary>
    public void SetValueWithoutNotify(float v) => m_Value = Mathf.Clamp(v, minValue, maxValue);
    /// <summary>
    /// The position within the range: 15 between 10 and 20 gives 0.5. An empty range gives 0
    /// instead of a division by zero.
    /// </summary>
    public float normalizedValue => maxValue == minValue ? 0f : (m_Value - minValue) / (maxValue - minValue);

    public virtual void OnPointerDown(PointerEventData eventData) { }
    public virtual void OnPointerUp(PointerEventData eventData) { }
    /// <summary>
    /// Leaves the value alone, so the base.OnDrag call in CustomInputModule does not move it.
    /// </summary>
    public virtual void OnDrag(PointerEventData eventData) { }
}
