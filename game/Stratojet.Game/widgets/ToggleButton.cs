using Stratojet.Engine;

namespace Stratojet.Game;

public delegate void OnClickHandler();

/// <summary>
/// An on/off image that writes the user option named by its parent object. On: a green ring with its check
/// mark (the child image, when it has one); off: a grey ring, empty.
/// </summary>
public class ToggleButton : Image, IPointerClickHandler
{
    static readonly Color On = new(0f, 1f, 0f, 1f), Off = new(0.5f, 0.5f, 0.5f, 1f);

    [SerializeField] bool toggleOn;
    [NonContent] public OnClickHandler? onClick;

    public bool ToggleOn
    {
        get => toggleOn;
        set
        {
            toggleOn = value;
            color = value ? On : Off;
            ShowCheck();
        }
    }

    void ShowCheck()
    {
        var check = transform.childCount > 0 ? transform.GetChild(0).GetComponent<Image>() : null;
        if (check != null) check.enabled = toggleOn;
    }

    protected override void Awake()
    {
        onClick = SetOption;
        ShowCheck();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ToggleOn = !toggleOn;
        // Called after the flip, because SetOption reads toggleOn and must save the new state.
        onClick?.Invoke();
    }

    public void SetOption()
    {
        var parent = transform.parent;
        if (parent != null) GlobalSettings.SetOption(parent.name, toggleOn);
    }
}
