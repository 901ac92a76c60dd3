using System.Numerics;

namespace Stratojet.Engine;

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
/// <summary>Called on press for the object that would be dragged; it may switch the drag threshold off.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }

public enum InputButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>The topmost graphic under a pointer.</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    public Vector2 screenPosition;
    public bool isValid => gameObject is not null;
}

/// <summary>
/// One pointer's state as handlers see it. Positions are screen pixels with the origin at the
/// bottom-left and y up, as interface elements' transforms use (the input's pixels have y down).
/// One object per pointer is reused for all its events.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>0 is the mouse, 1 and up are touches.</summary>
    public int pointerId;
    public Vector2 position;
    public Vector2 pressPosition;
    /// <summary>Movement since the last event of this pointer.</summary>
    public Vector2 delta;
    public InputButton button;
    public bool dragging;
    public bool eligibleForClick;
    /// <summary>Whether a drag starts only beyond the event system's drag threshold.</summary>
    public bool useDragThreshold = true;
    public int clickCount;
    public float clickTime;
    /// <summary>The object that took the press (its down or click handler).</summary>
    public GameObject? pointerPress;
    /// <summary>The object hit at the press, whether or not it handles it.</summary>
    public GameObject? rawPointerPress;
    public GameObject? pointerDrag;
    public GameObject? pointerEnter;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    public bool used { get; private set; }

    /// <summary>The position in the input's pixels (origin top-left, y down).</summary>
    public Vector2 pixelPosition => new(position.X, Screen.height - position.Y);

    public void Use() => used = true;
    internal void Reset() => used = false;
    public bool IsPointerMoving() => delta.LengthSquared() > 0f;

    internal void Clear()
    {
        delta = default; dragging = false; eligibleForClick = false; useDragThreshold = true;
        pointerPress = rawPointerPress = pointerDrag = null;
        pointerPressRaycast = default;
        used = false;
    }

    public override string ToString() => $"pointer {pointerId} at {position} (pressed at {pressPosition}{(dragging ? ", dragging" : "")})";
}
