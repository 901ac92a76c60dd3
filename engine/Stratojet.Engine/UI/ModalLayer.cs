namespace Stratojet.Engine;

/// <summary>
/// Makes its element a modal layer while it is shown (this component enabled on an active object and
/// every canvas above it enabled): the layer and whatever is drawn above it take the pointers, and
/// everything drawn below it (the rest of the interface, the level's controls) gets none. A pointer
/// that hits none of the layer's own elements hits the layer's object, so
/// <see cref="EventSystem.IsPointerOverGameObject"/> is true everywhere and presses held on controls
/// below are let go (up and end-drag, no click) when the layer appears.
/// <para>
/// The back key (Escape, the gamepad's back button: the input button "Cancel") belongs to the topmost
/// shown layer, decided once at the start of each frame: while a layer holds it,
/// <see cref="Input.GetButtonDown"/>("Cancel"), <see cref="Input.GetKey"/>(Key.Escape) and the gamepad's back
/// button read as not pressed for the rest of the game; the layer's owner reads
/// <see cref="cancelPressed"/> instead, and <see cref="onCancel"/> is raised in the interface step.
/// A layer shown during a frame holds the back key from the next frame on, so the key press that
/// opened it does not also close it. Stacked layers: the one drawn on top holds it (a higher canvas
/// <see cref="Canvas.sortingOrder"/>, or later in the hierarchy).
/// </para>
/// Show and hide it by enabling its canvas (or this component, or its object).
/// </summary>
public sealed class ModalLayer : Behaviour
{
    /// <summary>Drawn over the whole screen below the layer's elements (a transparent colour: nothing).</summary>
    public Color dimColor = new(0f, 0f, 0f, 0f);
    /// <summary>Raised in the interface step of a frame in which the back key went down while this layer held it.</summary>
    public EventList onCancel = new();

    internal int seq;
    internal int drawIndex = -1;
    internal int drawPass = -1;

    /// <summary>Whether the layer is shown: enabled, active, and under a canvas chain that is all enabled.</summary>
    public bool isShown
    {
        get
        {
            if (!isActiveAndEnabled) return false;
            for (var t = transform; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c) return c.isShown;
            return false;
        }
    }

    /// <summary>Whether this layer holds the back key in this frame.</summary>
    public bool holdsBackKey => EventSystem.current?.backKeyHolder == this;

    /// <summary>The back key went down in this frame while this layer held it.</summary>
    public bool cancelPressed => EventSystem.current is { } es && es.backKeyHolder == this && es.backKeyDown;

    protected override void OnEnable() => EventSystem.current?.RegisterModal(this);
    protected override void OnDisable() => EventSystem.current?.UnregisterModal(this);
}
