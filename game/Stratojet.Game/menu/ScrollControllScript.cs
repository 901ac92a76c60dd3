/*
 * Holds the list's horizontal position between two limits; Initialize places the list and arms
 * ScrollViewHandler, which ignores change events until then.
 */
using System.Numerics;
using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>Keeps the level list inside its scroll limits (the scroll view's change event calls <see cref="ScrollViewHandler"/>).</summary>
public class ScrollControllScript : Behaviour
{
    [NonContent] public ScrollRect? scrollRect;
    public float scrollMaxPos = 300f;
    public float scrollMinPos;
    public float scrollStartPos;
    [NonContent] public bool initialized;

    public void Initialize()
    {
        scrollRect = GetComponent<ScrollRect>();
        transform.localPosition = new Vector3(scrollStartPos, 0f, 0f);
        initialized = true;
    }

    [ContentCallable]
    public void ScrollViewHandler()
    {
        if (!initialized) return;
        float x = transform.localPosition.X;
        // With the default limits, x = 350 gives 300, x = -20 gives 0, and x = 100 gives null, so
        // the list is left alone.
        float? limit = x > scrollMaxPos ? scrollMaxPos : x < scrollMinPos ? scrollMinPos : null;
        if (limit is not { } l) return;
        scrollRect?.StopMovement();
        transform.localPosition = new Vector3(l, 0f, 0f);
    }
}
