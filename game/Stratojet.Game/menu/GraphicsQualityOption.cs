using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>
/// The options screen's graphics quality: the bloom drawn in full, cheaper, or not at all (the vignette stays), kept
/// in the stored preferences and applied to the window's drawing at once and at every start. A slow machine (a
/// software renderer, a laptop without a driver) keeps its frame rate with the low setting or none. Its button (the
/// template "Data/UIElements/GraphicsQualityButton") is placed under the glow switch when the options screen first
/// opens, so the menu scene itself holds the objects it always held.
/// </summary>
public class GraphicsQualityOption : Behaviour
{
    public const string QualityKey = "Desktop.GraphicsQuality";
    public const string ButtonTemplate = "Data/UIElements/GraphicsQualityButton";
    public const string QUALITY_HIGH = "BLOOM: HIGH", QUALITY_LOW = "BLOOM: LOW", QUALITY_OFF = "BLOOM: OFF";

    /// <summary>Plays the button's click.</summary>
    public AudioSource? clickSource;
    public AudioClip? click;

    Text? label;
    Canvas? screen;
    Transform? column;
    bool built;

    /// <summary>The stored choice; anything unreadable is the full quality.</summary>
    public static GraphicsQuality Stored => Enum.TryParse<GraphicsQuality>(Prefs.GetString(QualityKey, nameof(GraphicsQuality.High)), out var q)
        && Enum.IsDefined(q) ? q : GraphicsQuality.High;

    /// <summary>Puts the stored choice in force (the program's start).</summary>
    public static void Apply() => PostProcessing.quality = Stored;

    protected override void Start()
    {
        var settings = GetComponent<MainMenu>()?.settings;
        screen = settings?.GetComponent<Canvas>();
        column = settings?.transform.Find("Options/other");
    }

    protected override void Update()
    {
        if (built || screen == null || !screen.enabled) return;
        built = true;
        Build();
    }

    /// <summary>The button under the switches of the sound and picture column.</summary>
    void Build()
    {
        var template = column != null ? Assets.Load<GameObject>(ButtonTemplate) : null;
        if (template is null || column == null) return;
        var button = Instantiate(template, column);
        button.name = template.name;
        label = button.transform.Find("Text")?.GetComponent<Text>();
        var b = button.GetComponent<Button>();
        if (b != null)
        {
            b.onClick.AddListener(() => { if (clickSource != null && click != null) clickSource.PlayOneShot(click); });
            b.onClick.AddListener(NextQuality);
        }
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
