namespace Stratojet.Engine;

/// <summary>
/// A line of text placed in the world (floating numbers, signs): drawn upright at its object's position
/// and depth, scaled with distance like a sprite.
/// </summary>
public sealed class TextMesh : Behaviour
{
    public string text = "";
    /// <summary>Height of a line in world units.</summary>
    public float characterSize = 1f;
    public Color color = Color.white;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor anchor = TextAnchor.MiddleCenter;
    public int sortingOrder;

    internal override void OnLiveStateChanged(bool live)
    {
        var lists = RenderLists.Of(this);
        if (live) lists.texts.Add(this); else lists.texts.Remove(this);
    }
}
