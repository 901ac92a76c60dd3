using Stratojet.Engine;

namespace Stratojet.Game;

public delegate void ClickAction();

/// <summary>A button that reports press, release and click separately, darkens while pressed and detects a double press.</summary>
public class CustomButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public Color downColor = new(0.6f, 0.6f, 0.6f, 1f);
    public Color normalColor = Color.white;
    [NonContent] public Image? image;
    [NonContent] public ClickAction? onPointerClick, onPointerDown, onPointerUp;
    public bool useStartColor;
    [NonContent] public bool isDown;
    [NonContent] public bool isDoubleClick;
    public float doubleClickDelay = 0.3f;
    /// <summary>Game time of the last press; none yet at first, so the first press is never a double press.</summary>
    [NonContent] public float lastClickTime = float.NegativeInfinity;

    protected override void Start()
    {
        image = GetComponent<Image>();
        if (useStartColor && image != null) normalColor = image.color;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (image != null) image.color = downColor;
        isDown = true;
        onPointerDown?.Invoke();
        // Updated after the callback: a callback reads the previous press's state.
        float now = Time.time;
        isDoubleClick = lastClickTime > now - doubleClickDelay;
        lastClickTime = now;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (!isDoubleClick && image != null) image.color = normalColor;
        isDown = false;
        onPointerUp?.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData) => onPointerClick?.Invoke();
}
