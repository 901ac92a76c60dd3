using System.Numerics;

namespace Stratojet.Engine;

/// <summary>
/// An event with one value: content-set calls (an <see cref="EventList"/> under "calls", which get
/// their fixed arguments) and code listeners that receive the value.
/// </summary>
[Serializable]
public class UIEvent<T>
{
    public EventList calls = new();
    [NonContent] List<Action<T>>? listeners;

    public void AddListener(Action<T> a) => (listeners ??= new()).Add(a);
    public void RemoveListener(Action<T> a) => listeners?.Remove(a);
    public void RemoveAllListeners() { listeners?.Clear(); calls.RemoveAllListeners(); }
    public int ListenerCount => (listeners?.Count ?? 0) + calls.ListenerCount;

    public void Invoke(T value)
    {
        if (calls.calls.Count > 0 || calls.ListenerCount > 0) calls.Invoke();
        if (listeners is null) return;
        for (int i = 0; i < listeners.Count; i++)
        {
            try { listeners[i](value); }
            catch (Exception e) { ErrorReporter.Report(e, "Interface event listener"); }
        }
    }
}

[Serializable] public sealed class SliderEvent : UIEvent<float> { }
[Serializable] public sealed class ToggleEvent : UIEvent<bool> { }
[Serializable] public sealed class ScrollRectEvent : UIEvent<Vector2> { }

/// <summary>Tints of a selectable's target graphic by state.</summary>
[Serializable]
public sealed class ColorBlock
{
    public Color normalColor = Color.white;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    /// <summary>A not-interactable control is drawn greyed and half transparent.</summary>
    public Color disabledColor = new(0.6f, 0.6f, 0.6f, 0.5f);
    public float colorMultiplier = 1f;
}

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// An element that can say why it cannot be used now. While it gives a reason it stays focusable, and the
/// interface draws the reason in a short line under it while it is focused (or hovered).
/// </summary>
public interface IGreyReason
{
    /// <summary>Why the element cannot be used now, or null while it can be.</summary>
    string? GreyReason { get; }
}

/// <summary>
/// A control the pointer works: it can be made not interactable (then it ignores the pointer and its
/// target graphic is drawn dimmed) and tints its target graphic while pressed or hovered.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IGreyReason
{
    [SerializeField] bool m_Interactable = true;
    [NonContent] string reason = "";
    [NonContent] bool reasonAlways;
    [NonContent] bool ringAlways;
    /// <summary>Whether the interface draws the reason under the control (off where the screen shows it in a line of its own).</summary>
    [NonContent] public bool drawReason = true;
    /// <summary>The graphic that shows the state (default: the graphic on the same object).</summary>
    public Graphic? targetGraphic;
    public ColorBlock colors = new();

    [NonContent] int pressCount;
    [NonContent] bool pointerInside;

    public bool interactable
    {
        get => m_Interactable;
        set { if (m_Interactable == value) return; m_Interactable = value; ApplyTint(); }
    }

    public bool IsInteractable() => m_Interactable;

    /// <summary>
    /// Why the control cannot do its job now (empty: it can). A control with a reason is drawn grey and stays
    /// focusable, so its reason can be read; while it is still interactable a press goes through (a button whose
    /// press explains more, such as a notice offering a video, keeps it).
    /// </summary>
    public string disabledReason
    {
        get => reason;
        set
        {
            value ??= "";
            if (string.Equals(reason, value, StringComparison.Ordinal)) return;
            reason = value;
            ApplyTint();
        }
    }

    /// <summary>Makes the control usable, or grey and deaf to presses with the reason why (one call, so the two never disagree).</summary>
    public void SetUsable(bool usable, string why)
    {
        interactable = usable;
        disabledReason = usable ? "" : why;
    }

    public string? GreyReason => reason.Length > 0 ? reason : null;

    /// <summary>
    /// The reason line shows under the grey control whether or not it has focus (for a control the keys cannot
    /// focus, such as a button on the flight screen).
    /// </summary>
    public bool showReasonAlways
    {
        get => reasonAlways;
        set
        {
            if (reasonAlways == value) return;
            reasonAlways = value;
            if (value) EventSystem.current?.ShowReasonAlways(this);
        }
    }
    /// <summary>
    /// The focus ring shows around the control while keys or the gamepad are in use, though nothing focuses it
    /// (a panel's only button that a key presses on the flight screen).
    /// </summary>
    public bool showRingAlways
    {
        get => ringAlways;
        set
        {
            if (ringAlways == value) return;
            ringAlways = value;
            if (value) EventSystem.current?.ShowRingAlways(this);
        }
    }
    public bool IsActive() => isActiveAndEnabled;
    public bool isPressed => pressCount > 0 && m_Interactable;

    public SelectionState currentSelectionState
        => !m_Interactable || reason.Length > 0 ? SelectionState.Disabled : pressCount > 0 ? SelectionState.Pressed : pointerInside ? SelectionState.Highlighted : SelectionState.Normal;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    Graphic? Target => targetGraphic is not null && targetGraphic ? targetGraphic : GetComponent<Graphic>();

    internal void ApplyTint()
    {
        var g = Target;
        if (g is null) return;
        var c = currentSelectionState switch
        {
            SelectionState.Disabled => colors.disabledColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Highlighted => colors.highlightedColor,
            _ => colors.normalColor,
        };
        g.stateTint = isActiveAndEnabled ? c * colors.colorMultiplier : Color.white;
    }

    /// <summary>Run by the layout pass before the element's children are laid out.</summary>
    internal virtual void OnLayout() => ApplyTint();

    public virtual void OnPointerDown(PointerEventData eventData) { pressCount++; ApplyTint(); }
    public virtual void OnPointerUp(PointerEventData eventData) { if (pressCount > 0) pressCount--; ApplyTint(); }
    public virtual void OnPointerEnter(PointerEventData eventData) { pointerInside = true; ApplyTint(); }
    public virtual void OnPointerExit(PointerEventData eventData) { pointerInside = false; ApplyTint(); }

    protected override void OnDisable() { pressCount = 0; pointerInside = false; ApplyTint(); }
}

/// <summary>A push button: a click (press and release over it) raises <see cref="onClick"/> while it is interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public EventList onClick = new();

    public virtual void OnPointerClick(PointerEventData eventData) => Press();

    /// <summary>Clicks the button from code (nothing happens when it is inactive or not interactable).</summary>
    public void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        onClick.Invoke();
    }
}

/// <summary>An on/off switch; a click flips it; its <see cref="graphic"/> (the check mark) shows only when on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    [SerializeField] bool m_IsOn = true;
    public Graphic? graphic;
    public ToggleEvent onValueChanged = new();

    public bool isOn
    {
        get => m_IsOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (m_IsOn == value) return;
        m_IsOn = value;
        if (graphic is not null) graphic.hidden = !m_IsOn;
        if (notify) onValueChanged.Invoke(value);
    }

    internal override void OnLayout()
    {
        base.OnLayout();
        if (graphic is not null) graphic.hidden = !m_IsOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }
}
