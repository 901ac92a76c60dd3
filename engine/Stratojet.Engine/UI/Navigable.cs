namespace Stratojet.Engine;

public enum NavigationMode { Automatic, None, Explicit }

/// <summary>
/// How keys and the gamepad move focus away from this element, set in content on the element's object.
/// Automatic (the default without this component) picks the nearest focusable element in the pressed
/// direction; None keeps the element out of focus; Explicit names the element for each direction (an
/// empty direction falls back to the automatic choice). <see cref="isDefault"/> makes the element the one
/// focused when its screen opens.
/// </summary>
public sealed class Navigable : Behaviour
{
    public NavigationMode mode = NavigationMode.Automatic;
    public GameObject? up, down, left, right;
    public bool isDefault;
}
