using System.Numerics;

namespace Stratojet.Engine;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value in a range shown by a fill and a handle. Dragging moves the value so that the handle
/// follows the pointer along the slider; pressing alone leaves the value. Every change raises
/// <see cref="onValueChanged"/>, also when code sets <see cref="value"/>. The fill and handle are
/// elements found by reference; the handle moves inside its parent's rectangle (the slide area).
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public float minValue = 0f;
    public float maxValue = 1f;
    public bool wholeNumbers;
    [SerializeField] float m_Value;
    public SliderEvent onValueChanged = new();

    /// <summary>Where on the handle the pointer took it, so the handle does not jump under the pointer.</summary>
    [NonContent] Vector2 grabOffset;

    public float value
    {
        get => ClampValue(m_Value);
        set => Set(value, true);
    }

    public float normalizedValue
    {
        get => Mathf.Approximately(minValue, maxValue) ? 0f : Mathf.InverseLerp(minValue, maxValue, value);
        set => this.value = Mathf.Lerp(minValue, maxValue, value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    bool reverse => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
    int axis => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    float ClampValue(float v)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Mathf.Clamp(v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    protected virtual void Set(float input, bool sendCallback)
    {
        float v = ClampValue(input);
        if (m_Value == v) return;
        m_Value = v;
        UpdateVisuals();
        if (sendCallback) onValueChanged.Invoke(v);
    }

    internal override void OnLayout()
    {
        base.OnLayout();
        UpdateVisuals();
    }

    /// <summary>Places the fill and the handle for the current value.</summary>
    protected void UpdateVisuals()
    {
        float n = normalizedValue;
        int a = axis;
        if (fillRect is not null && fillRect)
        {
            if (fillRect.GetComponent<Image>() is { type: ImageType.Filled } img)
            {
                img.fillAmount = n;
                fillRect.anchorMin = Vector2.Zero; fillRect.anchorMax = Vector2.One;
            }
            else
            {
                var min = Vector2.Zero; var max = Vector2.One;
                if (reverse) Set(ref min, a, 1f - n); else Set(ref max, a, n);
                fillRect.anchorMin = min; fillRect.anchorMax = max;
            }
        }
        if (handleRect is not null && handleRect)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            float p = reverse ? 1f - n : n;
            Set(ref min, a, p); Set(ref max, a, p);
            handleRect.anchorMin = min; handleRect.anchorMax = max;
        }
    }

    static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }
    static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>The rectangle the value is read from: the handle's parent, else the fill's parent, else the slider.</summary>
    RectTransform Track
    {
        get
        {
            if (handleRect is not null && handleRect && handleRect.transform.parent?.gameObject.GetComponent<RectTransform>() is { } h) return h;
            if (fillRect is not null && fillRect && fillRect.transform.parent?.gameObject.GetComponent<RectTransform>() is { } f) return f;
            return rectTransform;
        }
    }

    bool MayDrag(PointerEventData e) => IsActive() && IsInteractable() && e.button == InputButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        grabOffset = Vector2.Zero;
        if (!MayDrag(eventData)) return;
        if (handleRect is not null && handleRect && handleRect.ContainsScreenPoint(eventData.position)
            && handleRect.ScreenPointToLocal(eventData.position, out var local))
            grabOffset = local - handleRect.rect_.center;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData);
    }

    /// <summary>Sets the value from the pointer's place along the track.</summary>
    protected void UpdateDrag(PointerEventData eventData)
    {
        var track = Track;
        if (!track.ScreenPointToLocal(eventData.position, out var local)) return;
        var r = track.rect_;
        int a = axis;
        float size = a == 0 ? r.width : r.height;
        if (size <= 0f) return;
        float t = (Get(local - grabOffset, a) - (a == 0 ? r.x : r.y)) / size;
        t = Mathf.Clamp01(t);
        normalizedValue = reverse ? 1f - t : t;
    }

    /// <summary>Sliders move from the first pixel of movement, without the drag threshold.</summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;
}
