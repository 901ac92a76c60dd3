namespace Stratojet.Engine;

/// <summary>
/// Switches the optional screen effect (a light bloom and a vignette) on while this component is enabled
/// on an active object; the window applies it to the world it draws. Headless it only records the wish.
/// </summary>
public sealed class PostProcessing : Behaviour
{
    public bool bloom = true;
    /// <summary>How much of the bright parts is added back blurred (0..2).</summary>
    public float bloomIntensity = 0.45f;
    /// <summary>Brightness (0..1) above which pixels glow.</summary>
    public float bloomThreshold = 0.7f;
    public bool vignette = true;
    /// <summary>How dark the corners get (0..1).</summary>
    public float vignetteIntensity = 0.35f;

    /// <summary>The effect in force in the running engine: the most recently enabled one, or null.</summary>
    public static PostProcessing? active
    {
        get
        {
            var lists = RenderLists.Current;
            return lists is null || lists.effects.Count == 0 ? null : lists.effects[lists.effects.Count - 1];
        }
    }

    internal override void OnLiveStateChanged(bool live)
    {
        var lists = RenderLists.Of(this);
        if (live) lists.effects.Add(this); else lists.effects.Remove(this);
    }
}
