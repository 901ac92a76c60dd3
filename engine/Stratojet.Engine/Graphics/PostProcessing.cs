namespace Stratojet.Engine;

/// <summary>How the screen effect is drawn: no bloom (the vignette stays), a cheaper bloom, or the full one.</summary>
public enum GraphicsQuality { Off = 0, Low = 1, High = 2 }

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

    /// <summary>
    /// The player's choice for the whole program (the options screen sets it): <see cref="GraphicsQuality.High"/>
    /// draws the bloom as designed, Low blurs it from an eighth of the window's size with fewer samples, Off leaves
    /// it out. Only the drawing changes; nothing in play reads it.
    /// </summary>
    public static GraphicsQuality quality = GraphicsQuality.High;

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
