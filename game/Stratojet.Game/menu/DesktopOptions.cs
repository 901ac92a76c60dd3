using System.Globalization;
using System.Text;
using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>When the level shows its touch controls.</summary>
public enum TouchControlsMode { Auto = 0, On = 1, Off = 2 }

/// <summary>
/// The desktop's own options, kept in the stored preferences beside the game's options file: fullscreen, the
/// window size, the music and effects volumes and the flight keys. The window applies the first two through
/// <see cref="WindowRequested"/>; the volumes go to the menu's music and click sources (and the level music
/// through <see cref="MusicVolume"/>).
/// </summary>
public class DesktopOptions : Behaviour
{
    public const string TouchControlsKey = "Desktop.TouchControls";
    public const string FullscreenKey = "Desktop.Fullscreen", WidthKey = "Desktop.WindowWidth", HeightKey = "Desktop.WindowHeight";
    public const string MusicVolumeKey = "Desktop.MusicVolume", EffectsVolumeKey = "Desktop.EffectsVolume";
    public const string REBIND_PROMPT = "Press a key for: {0}   (Esc keeps the current keys)";
    public static readonly (int w, int h)[] WindowSizes = { (1024, 768), (1280, 720), (1600, 900), (1920, 1080) };
    static readonly int[] VolumeSteps = { 0, 25, 50, 75, 100 };
    static readonly Key[] allKeys = Enum.GetValues<Key>();

    /// <summary>Raised when the player changes fullscreen or the window size: (fullscreen, width, height).</summary>
    public static event Action<bool, int, int>? WindowRequested;

    public AudioSource? musicSource, effectsSource;
    [NonContent] public int rebinding = -1;

    Text? fullscreenText, sizeText, musicText, effectsText, keysText, touchText;

    public static bool Fullscreen => Prefs.GetInt(FullscreenKey, 0) == 1;
    public static (int w, int h) WindowSize => (Prefs.GetInt(WidthKey, 1280), Prefs.GetInt(HeightKey, 720));
    /// <summary>Volumes in percent, 0 to 100.</summary>
    public static int MusicVolume => Math.Clamp(Prefs.GetInt(MusicVolumeKey, 100), 0, 100);
    public static int EffectsVolume => Math.Clamp(Prefs.GetInt(EffectsVolumeKey, 100), 0, 100);
    /// <summary>When the level shows its touch controls: Auto (while a touch or the mouse uses them), always, or never.</summary>
    public static TouchControlsMode TouchControls
    {
        get
        {
            int v = Prefs.GetInt(TouchControlsKey, 0);
            return v is >= 0 and <= 2 ? (TouchControlsMode)v : TouchControlsMode.Auto;
        }
        set { Prefs.SetInt(TouchControlsKey, (int)value); Prefs.Save(); }
    }

    public static string TouchControlsText(TouchControlsMode m) => m switch
    {
        TouchControlsMode.On => "TOUCH CONTROLS: ON",
        TouchControlsMode.Off => "TOUCH CONTROLS: OFF",
        _ => "TOUCH CONTROLS: AUTO",
    };

    protected override void Start()
    {
        var d = GetComponent<MainMenu>()?.settings?.transform.Find("Desktop");
        fullscreenText = d?.Find("BtnFullscreen/Text")?.GetComponent<Text>();
        sizeText = d?.Find("BtnWindowSize/Text")?.GetComponent<Text>();
        musicText = d?.Find("BtnMusicVolume/Text")?.GetComponent<Text>();
        effectsText = d?.Find("BtnEffectsVolume/Text")?.GetComponent<Text>();
        keysText = d?.Find("Keys")?.GetComponent<Text>();
        touchText = d?.Find("BtnTouchControls/Text")?.GetComponent<Text>();
        ApplyVolumes();
        Refresh();
    }

    void ApplyVolumes()
    {
        if (musicSource != null) musicSource.volume = 0.6f * MusicVolume / 100f;
        if (effectsSource != null) effectsSource.volume = 0.8f * EffectsVolume / 100f;
    }

    [ContentCallable]
    public void ToggleFullscreen()
    {
        Prefs.SetInt(FullscreenKey, Fullscreen ? 0 : 1);
        Prefs.Save();
        var (w, h) = WindowSize;
        WindowRequested?.Invoke(Fullscreen, w, h);
        Refresh();
    }

    [ContentCallable]
    public void NextWindowSize()
    {
        var current = WindowSize;
        int i = Array.IndexOf(WindowSizes, current);
        var next = WindowSizes[(i + 1) % WindowSizes.Length];
        Prefs.SetInt(WidthKey, next.w);
        Prefs.SetInt(HeightKey, next.h);
        Prefs.Save();
        WindowRequested?.Invoke(Fullscreen, next.w, next.h);
        Refresh();
    }

    /// <summary>Auto, On, Off in turn.</summary>
    [ContentCallable]
    public void NextTouchControls()
    {
        TouchControls = (TouchControlsMode)(((int)TouchControls + 1) % 3);
        Refresh();
    }

    [ContentCallable] public void NextMusicVolume() => Step(MusicVolumeKey, MusicVolume);
    [ContentCallable] public void NextEffectsVolume() => Step(EffectsVolumeKey, EffectsVolume);

    void Step(string key, int current)
    {
        int i = Array.IndexOf(VolumeSteps, current);
        Prefs.SetInt(key, VolumeSteps[(i + 1) % VolumeSteps.Length]);
        Prefs.Save();
        ApplyVolumes();
        Refresh();
    }

    /// <summary>Asks for a key for each flight action in turn; Escape keeps an action's keys and ends.</summary>
    [ContentCallable] public void StartRebinding() { rebinding = 0; Refresh(); }

    [ContentCallable] public void ResetKeys() { KeyMap.ResetToDefaults(); rebinding = -1; Refresh(); }

    protected override void Update()
    {
        if (rebinding < 0) return;
        foreach (var k in allKeys)
        {
            if (k == Key.None || k == Key.Escape || k == Key.F11 || k == Key.F12 || !Input.GetKeyDown(k)) continue;
            KeyMap.Bind(KeyMap.Actions[rebinding], k);
            rebinding++;
            if (rebinding >= KeyMap.Actions.Length) rebinding = -1;
            Refresh();
            return;
        }
    }

    /// <summary>The back key while a key is asked for: the rebinding ends and the keys stay as they are.</summary>
    public void StopRebinding() { rebinding = -1; Refresh(); }

    void Refresh()
    {
        var (w, h) = WindowSize;
        if (fullscreenText != null) fullscreenText.text = Fullscreen ? "FULLSCREEN: ON" : "FULLSCREEN: OFF";
        if (sizeText != null) sizeText.text = string.Format(CultureInfo.InvariantCulture, "WINDOW: {0}x{1}", w, h);
        if (musicText != null) musicText.text = string.Format(CultureInfo.CurrentCulture, "MUSIC: {0}%", MusicVolume);
        if (effectsText != null) effectsText.text = string.Format(CultureInfo.CurrentCulture, "EFFECTS: {0}%", EffectsVolume);
        if (keysText != null) keysText.text = KeysText(rebinding);
        if (touchText != null) touchText.text = TouchControlsText(TouchControls);
    }

    /// <summary>The key list of the options screen, or the prompt while a key is being asked for.</summary>
    public static string KeysText(int rebinding)
    {
        if (rebinding >= 0)
            return string.Format(CultureInfo.CurrentCulture, REBIND_PROMPT, KeyMap.Caption(KeyMap.Actions[rebinding]));
        var sb = new StringBuilder();
        foreach (var a in KeyMap.Actions)
        {
            if (sb.Length > 0) sb.Append('\n');
            sb.Append(KeyMap.Caption(a)).Append(": ").Append(KeyMap.Describe(a));
        }
        return sb.ToString();
    }
}
