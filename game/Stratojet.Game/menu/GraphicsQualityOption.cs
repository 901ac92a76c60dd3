using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>
/// The options screen's graphics quality: the bloom drawn in full, cheaper, or not at all (the vignette stays), kept
/// in the stored preferences and applied to the window's drawing at once and at every start. A slow machine (a
/// software renderer, a laptop without a driver) keeps its frame rate with the low setting or none.
/// </summary>
public class GraphicsQualityOption : Behaviour
{
    public const string QualityKey = "Desktop.GraphicsQuality";
    public const string QUALITY_HIGH = "BLOOM: HIGH", QUALITY_LOW = "BLOOM: LOW", QUALITY_OFF = "BLOOM: OFF";

    Text? label;

    /// <summary>The stored choice; anything unreadable is the full quality.</summary>
    public static GraphicsQuality Stored => Enum.TryParse<GraphicsQuality>(Prefs.GetString(QualityKey, nameof(GraphicsQuality.High)), out var q)
        && Enum.IsDefined(q) ? q : GraphicsQuality.High;

    /// <summary>Puts the stored choice in force (the program's start).</summary>
    public static void Apply() => PostProcessing.quality = Stored;

    protected override void Start()
    {
        label = GetComponent<MainMenu>()?.settings?.transform.Find("Options/other/BtnGraphicsQuality/Text")?.GetComponent<Text>();
        Refresh();
    }

    /// <summary>High, then low, then off, then high again.</summary>
    [ContentCallable]
    public void NextQuality()
    {
        var next = Stored switch { GraphicsQuality.High => GraphicsQuality.Low, GraphicsQuality.Low => GraphicsQuality.Off, _ => GraphicsQuality.High };
        Prefs.SetString(QualityKey, next.ToString());
        Prefs.Save();
        PostProcessing.quality = next;
        Refresh();
    }

    public static string Caption(GraphicsQuality q) => q switch { GraphicsQuality.Off => QUALITY_OFF, GraphicsQuality.Low => QUALITY_LOW, _ => QUALITY_HIGH };

    void Refresh()
    {
        if (label != null) label.text = Caption(PostProcessing.quality);
    }
}
