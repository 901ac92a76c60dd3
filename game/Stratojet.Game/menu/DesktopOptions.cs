using System.Globalization;
using System.Text;
using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>When the level shows its touch controls.</summary>
public enum TouchControlsMode { Auto = 0, On = 1, Off = 2 }

/// <summary>
/// The desktop's own options, kept in the stored preferences beside the game's options file: fullscreen, the
/// window size (of those that fit the monitor), vertical sync, the music and effects volumes, pausing when the
/// window loses the focus, quiet in the background, the frame-time overlay, and the flight keys and gamepad
/// buttons. The window applies fullscreen, size and sync through <see cref="WindowRequested"/> and
/// <see cref="VsyncRequested"/>, and tells back what F11, Alt+Enter and a dragged edge changed; the volumes go
/// to every sound (music sources follow the music volume, all others the effects volume).
/// </summary>
public class DesktopOptions : Behaviour
{
    public const string TouchControlsKey = "Desktop.TouchControls";
    public const string FullscreenKey = "Desktop.Fullscreen", WidthKey = "Desktop.WindowWidth", HeightKey = "Desktop.WindowHeight";
    public const string MusicVolumeKey = "Desktop.MusicVolume", EffectsVolumeKey = "Desktop.EffectsVolume";
    public const string PauseOnFocusLossKey = "Desktop.PauseOnFocusLoss", MuteInBackgroundKey = "Desktop.MuteInBackground";
    public const string VsyncKey = "Desktop.VSync", FrameTimeKey = "Desktop.FrameTimeOverlay";
    public const string REBIND_PROMPT = "Press a key or a gamepad button for: {0}   ({1} keeps the current ones)";
    public static readonly (int w, int h)[] WindowSizes = { (1024, 768), (1280, 720), (1280, 800), (1600, 900), (1920, 1080), (2560, 1440) };
    static readonly int[] VolumeSteps = { 0, 25, 50, 75, 100 };
    static readonly Key[] allKeys = Enum.GetValues<Key>();

    /// <summary>Raised when the player changes fullscreen or the window size: (fullscreen, width, height).</summary>
    public static event Action<bool, int, int>? WindowRequested;
    /// <summary>Raised when the player switches vertical sync.</summary>
    public static event Action<bool>? VsyncRequested;
    /// <summary>Raised when an option changed from outside the screen (F11, a dragged window, F3): shown screens refresh.</summary>
    public static event Action? OptionsChanged;

    public AudioSource? musicSource, effectsSource;
    [NonContent] public int rebinding = -1;
    /// <summary>The frame the rebinding prompt opened: the press that opened it binds nothing.</summary>
    [NonContent] int rebindFrom;

    Text? fullscreenText, sizeText, musicText, effectsText, keysText, pauseText, muteText, vsyncText, frameTimeText, ghostText, touchText;
    InputDevice shownDevice;

    public static bool Fullscreen => Prefs.GetInt(FullscreenKey, 0) == 1;
    public static (int w, int h) WindowSize => (Prefs.GetInt(WidthKey, 1280), Prefs.GetInt(HeightKey, 720));
    /// <summary>Volumes in percent, 0 to 100.</summary>
    public static int MusicVolume => Math.Clamp(Prefs.GetInt(MusicVolumeKey, 100), 0, 100);
    public static int EffectsVolume => Math.Clamp(Prefs.GetInt(EffectsVolumeKey, 100), 0, 100);
    public static bool PauseOnFocusLoss => Prefs.GetInt(PauseOnFocusLossKey, 1) == 1;
    public static bool MuteInBackground => Prefs.GetInt(MuteInBackgroundKey, 0) == 1;
    public static bool Vsync => Prefs.GetInt(VsyncKey, 1) == 1;
    public static bool FrameTimeOverlay => Prefs.GetInt(FrameTimeKey, 0) == 1;

    /// <summary>The window sizes offered: those that fit the monitor (all of them while its size is not known; the smallest at least).</summary>
    public static (int w, int h)[] AvailableWindowSizes()
    {
        int mw = Screen.monitorWidth, mh = Screen.monitorHeight;
        if (mw <= 0 || mh <= 0) return WindowSizes;
        var fit = WindowSizes.Where(s => s.w <= mw && s.h <= mh).ToArray();
        return fit.Length > 0 ? fit : new[] { WindowSizes[0] };
    }

    /// <summary>The volumes of the options applied to every sound: music sources follow the music volume, all others the effects volume.</summary>
    public static void ApplyVolumes()
    {
        AudioDevice.musicVolume = MusicVolume / 100f;
        AudioDevice.effectsVolume = EffectsVolume / 100f;
    }

    /// <summary>The window went fullscreen or back by F11 or Alt+Enter: the option follows.</summary>
    public static void FullscreenChangedByWindow(bool on)
    {
        if (Fullscreen == on) return;
        Prefs.SetInt(FullscreenKey, on ? 1 : 0);
        Prefs.Save();
        OptionsChanged?.Invoke();
    }

    /// <summary>The player dragged the window to a new size: it is the size the game opens with next time.</summary>
    public static void WindowResizedByPlayer(int w, int h)
    {
        if (w <= 0 || h <= 0 || WindowSize == (w, h)) return;
        Prefs.SetInt(WidthKey, w);
        Prefs.SetInt(HeightKey, h);
        Prefs.Save();
        OptionsChanged?.Invoke();
    }

    /// <summary>F3: the frame-time overlay on or off (the option follows).</summary>
    public static void ToggleFrameTimeOverlayKey()
    {
        Prefs.SetInt(FrameTimeKey, FrameTimeOverlay ? 0 : 1);
        Prefs.Save();
        OptionsChanged?.Invoke();
    }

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
        pauseText = d?.Find("BtnPauseOnFocus/Text")?.GetComponent<Text>();
        muteText = d?.Find("BtnMuteBackground/Text")?.GetComponent<Text>();
        vsyncText = d?.Find("BtnVsync/Text")?.GetComponent<Text>();
        frameTimeText = d?.Find("BtnFrameTime/Text")?.GetComponent<Text>();
        ghostText = d?.Find("BtnGhost/Text")?.GetComponent<Text>();
        touchText = d?.Find("BtnTouchControls/Text")?.GetComponent<Text>();
        DesktopSession.Bind();
        if (musicSource != null) { musicSource.music = true; musicSource.volume = 0.6f; }
        if (effectsSource != null) effectsSource.volume = 0.8f;
        ApplyVolumes();
        OptionsChanged += Refresh;
        Refresh();
    }

    protected override void OnDestroy()
    {
        OptionsChanged -= Refresh;
        if (rebinding >= 0) Input.captureKeys = false;
    }

    [ContentCallable] public void TogglePauseOnFocusLoss() => Flip(PauseOnFocusLossKey, PauseOnFocusLoss);
    [ContentCallable] public void ToggleMuteInBackground() => Flip(MuteInBackgroundKey, MuteInBackground);
    [ContentCallable] public void ToggleFrameTimeOverlay() => Flip(FrameTimeKey, FrameTimeOverlay);

    [ContentCallable]
    public void ToggleVsync()
    {
        Flip(VsyncKey, Vsync);
        VsyncRequested?.Invoke(Vsync);
    }

    void Flip(string key, bool current)
    {
        Prefs.SetInt(key, current ? 0 : 1);
        Prefs.Save();
        OptionsChanged?.Invoke();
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
        var sizes = AvailableWindowSizes();
        int i = Array.IndexOf(sizes, current);
        var next = sizes[(i + 1) % sizes.Length];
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

    /// <summary>The option "Ghost": Off, Best, Medal in turn.</summary>
    [ContentCallable]
    public void NextGhostOption()
    {
        GhostRunner.Option = (GhostOption)(((int)GhostRunner.Option + 1) % GhostRunner.OptionTexts.Length);
        Refresh();
    }

    /// <summary>
    /// Asks for a key or a gamepad button for each flight action in turn; the back key (Escape, B, View) keeps
    /// the rest as they are and ends. While it asks, the prompt takes every key: the menu neither moves focus
    /// nor presses anything, and no key is a shortcut (screenshots included).
    /// </summary>
    [ContentCallable]
    public void StartRebinding()
    {
        rebinding = 0;
        rebindFrom = Time.frameCount;
        Input.captureKeys = true;
        Refresh();
    }

    [ContentCallable] public void ResetKeys() { KeyMap.ResetToDefaults(); StopRebinding(); }

    static readonly GamepadButton[] allButtons = Enum.GetValues<GamepadButton>();

    protected override void Update()
    {
        if (Input.lastDevice != shownDevice) { shownDevice = Input.lastDevice; Refresh(); }
        if (rebinding < 0 || Time.frameCount <= rebindFrom) return;
        if (Input.GetKeyDown(Key.Escape) || Input.GetGamepadButtonDown(GamepadButton.East) || Input.GetGamepadButtonDown(GamepadButton.Back))
        {
            StopRebinding();
            return;
        }
        foreach (var k in allKeys)
        {
            if (k == Key.None || k == Key.Escape || k == Key.F11 || k == Key.F12 || !Input.GetKeyDown(k)) continue;
            KeyMap.Bind(KeyMap.Actions[rebinding], k);
            NextAction();
            return;
        }
        foreach (var b in allButtons)
        {
            if (!KeyMap.Bindable(b) || !Input.GetGamepadButtonDown(b)) continue;
            KeyMap.BindButton(KeyMap.Actions[rebinding], b);
            NextAction();
            return;
        }
    }

    void NextAction()
    {
        rebinding++;
        if (rebinding >= KeyMap.Actions.Length) StopRebinding();
        else Refresh();
    }

    /// <summary>The back key while a key is asked for: the rebinding ends and the keys stay as they are.</summary>
    public void StopRebinding()
    {
        rebinding = -1;
        Input.captureKeys = false;
        Refresh();
    }

    void Refresh()
    {
        var (w, h) = WindowSize;
        if (fullscreenText != null) fullscreenText.text = Fullscreen ? "FULLSCREEN: ON" : "FULLSCREEN: OFF";
        if (sizeText != null) sizeText.text = string.Format(CultureInfo.InvariantCulture, "WINDOW: {0}x{1}", w, h);
        if (musicText != null) musicText.text = string.Format(CultureInfo.CurrentCulture, "MUSIC: {0}%", MusicVolume);
        if (effectsText != null) effectsText.text = string.Format(CultureInfo.CurrentCulture, "EFFECTS: {0}%", EffectsVolume);
        if (keysText != null) keysText.text = KeysText(rebinding);
        if (pauseText != null) pauseText.text = PauseOnFocusLoss ? "PAUSE WHEN AWAY: ON" : "PAUSE WHEN AWAY: OFF";
        if (muteText != null) muteText.text = MuteInBackground ? "QUIET WHEN AWAY: ON" : "QUIET WHEN AWAY: OFF";
        if (vsyncText != null) vsyncText.text = Vsync ? "VSYNC: ON" : "VSYNC: OFF";
        if (frameTimeText != null) frameTimeText.text = FrameTimeOverlay ? "FRAME TIME (F3): ON" : "FRAME TIME (F3): OFF";
        if (ghostText != null) ghostText.text = "GHOST: " + GhostRunner.OptionTexts[(int)GhostRunner.Option].ToUpperInvariant();
        if (touchText != null) touchText.text = TouchControlsText(TouchControls);
    }

    /// <summary>The key list of the options screen, or the prompt while a key is being asked for.</summary>
    public static string KeysText(int rebinding)
    {
        if (rebinding >= 0)
            return string.Format(CultureInfo.CurrentCulture, REBIND_PROMPT, KeyMap.Caption(KeyMap.Actions[rebinding]),
                Input.lastDevice == InputDevice.Gamepad ? "B" : "Esc");
        var sb = new StringBuilder();
        foreach (var a in KeyMap.Actions)
        {
            if (sb.Length > 0) sb.Append('\n');
            sb.Append(KeyMap.Caption(a)).Append(": ").Append(KeyMap.Describe(a)).Append("  |  ").Append(KeyMap.DescribeButton(a));
        }
        return sb.ToString();
    }
}
