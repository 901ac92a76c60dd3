using Stratojet.Engine;

namespace Stratojet.Game;

public delegate void ActionToDo(bool value);

/// <summary>
/// A slider that reports press (true) and release (false) instead of jumping to the pressed point;
/// dragging moves the value as the toolkit's slider does.
/// </summary>
public class CustomSlider : Slider, IBeginDragHandler
{
    [NonContent] public ActionToDo? onPointerDown, onPointerUp;

    public override void OnPointerDown(PointerEventData eventData) => onPointerDown?.Invoke(true);
    public override void OnPointerUp(PointerEventData eventData) => onPointerUp?.Invoke(false);
    public virtual void OnBeginDrag(PointerEventData eventData) { }
}
