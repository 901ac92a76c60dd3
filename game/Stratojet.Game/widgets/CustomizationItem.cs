/*
 * Keeps a tile's locked and active flags in step with child objects found by name, and turns
 * pointer input into callbacks. Start picks the tile's image and fills its name, sprite and price
 * from the item, while the Locked and Active setters touch the children only when assigned.
 * Pointer clicks, MultiButton's choice and CustomInputModule's release all go through Click, so
 * handlers see one path.
 */
using System.Globalization;
using System.Numerics;
using Stratojet.Engine;

namespace Stratojet.Game;

public delegate void CustomizationButtonClick(CustomizationItem item);

/// <summary>A selectable, lockable tile that can show an item (hangar tiles, the steering-mode buttons).</summary>
public class CustomizationItem : Behaviour, IPointerClickHandler, IPointerUpHandler, IPointerDownHandler, IDragHandler, IEndDragHandler, IGreyReason
{
    /// <summary>Why the tile cannot be had now (a locked weapon priced above the points held); empty while it can.</summary>
    [NonContent] public string greyReason = "";
    public string? GreyReason => greyReason.Length > 0 ? greyReason : null;

    [SerializeField] bool locked = true;
    [SerializeField] bool active;
    /// <summary>
    /// MultiButton sets this on a click and measures later drags from it.
    /// </summary>
    [NonContent] public Vector2 startPos;
    [NonContent] public Vector2 endPos;
    public Item? item;
    public Sprite? itemLocked, itemUnlocked;
    /// <summary>
    /// Null until Start has run, and afterwards if no matching Image exists, so users such as
    /// CustomInputData.HandleVisibility test it first.
    /// </summary>
    [NonContent] public Image? img;
    public string cItemName = "";
    public bool changeColorOnActive;
    public bool useMainImage = true;
    [NonContent] public CustomizationButtonClick? cItemClick;
    public EventList onClickEvent = new();
    public EventList onDragEvent = new();
    public EventList onDragEndEvent = new();

    public bool Locked
    {
        get => locked;
        set
        {
            locked = value;
            if (value)
            {
                var lockImage = transform.Find("Lock")?.GetComponent<Image>();
                if (lockImage != null) lockImage.enabled = true;
            }
            else
            {
                // Once unlocked, a tile shows neither padlock nor price.
                transform.Find("Lock")?.gameObject.SetActive(false);
                transform.Find("Value")?.gameObject.SetActive(false);
            }
        }
    }

    public bool Active
    {
        get => active;
        set
        {
            active = value;
            // With changeColorOnActive set, only the flag changes and the "Active" mark stays as
            // it was.
            if (changeColorOnActive) return;
            var mark = transform.Find("Active")?.GetComponent<Image>();
            if (mark != null) mark.enabled = value;
        }
    }

    protected override void Start()
    {
        img = useMainImage ? GetComponent<Image>() : transform.Find("ImageWeapon")?.GetComponent<Image>();
        // Without an item the tile keeps its own name, sprite and texts; img is set before this
        // return because the steering choices need it either way.
        if (item is null) return;
        gameObject.name = item.itemName;
        if (img != null) img.sprite = item.sprite;
        var n = transform.Find("Name")?.GetComponent<Text>();
        if (n != null) n.text = item.itemName;
        var v = transform.Find("Value")?.GetComponent<Text>();
        if (v != null) v.text = item.value.ToString(CultureInfo.CurrentCulture);
    }

    public void Toggle() => Active = !active;

    /// <summary>
    /// Tests neither Locked nor greyReason, so a locked tile runs its callbacks too: first the
    /// cItemClick handler, which receives the tile, then the event list.
    /// </summary>
    public void Click()
    {
        cItemClick?.Invoke(this);
        onClickEvent.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData) => Click();
    public virtual void OnDrag(PointerEventData eventData) => onDragEvent.Invoke();
    public virtual void OnEndDrag(PointerEventData eventData) => onDragEndEvent.Invoke();
    public virtual void OnPointerUp(PointerEventData eventData) => endPos = eventData.position;
    public virtual void OnPointerDown(PointerEventData eventData) { }
}
