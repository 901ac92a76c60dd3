using System.Collections;
using System.Numerics;
using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>The three choices of a <see cref="CustomInputModule"/> and which one is chosen.</summary>
public class CustomInputData : Behaviour
{
    static readonly Color Chosen = new(0f, 1f, 0f, 1f);

    public bool isMultiButton;
    public Sprite[] sprites = Array.Empty<Sprite>();
    public CustomizationItem[] buttons = Array.Empty<CustomizationItem>();
    [NonContent] public CustomizationItem? activeCItem;

    public CustomizationItem? ActiveCItem
    {
        get => activeCItem;
        set
        {
            if (activeCItem != null && activeCItem.GetComponent<Image>() is { } old) old.color = Color.white;
            activeCItem = value;
            if (activeCItem != null && activeCItem.GetComponent<Image>() is { } now) now.color = Chosen;
        }
    }

    /// <summary>1 shows all three choices, 0 hides all but the chosen one.</summary>
    public void HandleVisibility(int visibility)
    {
        if (activeCItem == null) return;
        foreach (var b in buttons)
        {
            if (b == null || b.img == null) continue;
            b.img.color = new Color(1f, 1f, 1f, b == activeCItem ? 1f : visibility);
        }
    }
}

/// <summary>
/// A slider whose handle pivot turns towards the pointer and which, with a <see cref="CustomInputData"/>,
/// picks one of three items by the pivot's angle; the pick is clicked on release.
/// </summary>
public class CustomInputModule : CustomSlider, IEndDragHandler
{
    [NonContent] public CustomInputData? cid;
    [NonContent] public Transform? toRotate;
    [NonContent] public new Vector3 direction;

    protected override void Start()
    {
        base.Start();
        cid = GetComponent<CustomInputData>();
        toRotate = handleRect != null ? handleRect.transform.parent : null;
        if (cid != null && cid.isMultiButton && cid.buttons.Length > 2) cid.ActiveCItem = cid.buttons[2];
    }

    public override void OnDrag(PointerEventData eventData)
    {
        base.OnDrag(eventData);
        // Pointer positions and screen-space element positions are both pixels with y up.
        var d = eventData.position - transform.position.XY();
        if (toRotate != null)
            toRotate.rotation = Rotation.Z(VectorExtensions.SignedAngle(Vector2.UnitY, d));
        direction = new Vector3(d, 0f);
        if (cid != null && cid.isMultiButton) UpdateButton();
    }

    /// <summary>Chooses by the z part of the pivot's rotation (the sine of half its angle from up).</summary>
    public void UpdateButton()
    {
        if (cid == null || toRotate == null || cid.buttons.Length < 3) return;
        float s = toRotate.rotation.Z;
        if (s > 0.4f && s < 0.8f) cid.ActiveCItem = cid.buttons[0];
        else if (s < -0.4f && s > -0.8f) cid.ActiveCItem = cid.buttons[1];
        else if (s > 0.8f || s < -0.8f || (s > -0.4f && s < 0.4f)) cid.ActiveCItem = cid.buttons[2];
    }

    public virtual void OnEndDrag(PointerEventData eventData) => value = 0f;

    public override void OnPointerDown(PointerEventData eventData)
    {
        onPointerDown?.Invoke(true);
        if (cid != null && cid.isMultiButton)
        {
            cid.HandleVisibility(1);
            StartCoroutine(ShowButtonsMode(true));
        }
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        onPointerUp?.Invoke(false);
        StartCoroutine(MovePointerBack());
        if (cid == null) return;
        StopAllCoroutines();
        StartCoroutine(ShowButtonsMode(false));
        cid.ActiveCItem?.Click();
        cid.HandleVisibility(0);
    }

    /// <summary>Fans the three items out to the left, right and top, or snaps them back to the centre.</summary>
    public IEnumerator ShowButtonsMode(bool show)
    {
        if (cid == null || cid.buttons.Length < 3) yield break;
        var b = cid.buttons;
        if (!show)
        {
            for (int i = 0; i < 3; i++) b[i].transform.localPosition = Vector3.Zero;
            Log.Info("move done");
            yield break;
        }
        float size = 0.75f * (b[0].img != null ? b[0].img!.rectTransform.rect.width : 0f);
        Log.Info("size:" + size);
        var targets = new[] { new Vector3(-size, 0f, 0f), new Vector3(size, 0f, 0f), new Vector3(0f, size, 0f) };
        var wait = new WaitForSeconds(0.01f);
        for (int step = 0; step < 100; step++)
        {
            for (int i = 0; i < 3; i++) b[i].transform.localPosition = Vector3.Lerp(b[i].transform.localPosition, targets[i], 0.2f);
            yield return wait;
        }
        Log.Info("move done");
    }

    /// <summary>Glides a positive value back towards 0 each frame until it is 0.01 or less.</summary>
    public IEnumerator MovePointerBack()
    {
        while (value > 0.01f)
        {
            value = Mathf.Lerp(value, 0f, Time.deltaTime * 10f);
            yield return null;
        }
    }
}
