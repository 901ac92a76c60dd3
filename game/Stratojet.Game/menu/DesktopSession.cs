using System.Numerics;
using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>
/// The desktop conventions that hold in every scene: quiet in the background (an option), the frame-time
/// overlay on F3 (an option too), and short notices along the top of the screen (a gamepad connected or
/// removed, a screenshot saved with its file name). Runs as an engine system beside the scenes; every scene
/// that the game opens binds it (<see cref="Bind"/>). Per frame it reads cached options and allocates nothing.
/// </summary>
public sealed class DesktopSession : IEngineSystem
{
    public const string GAMEPAD_CONNECTED = "Gamepad connected", GAMEPAD_REMOVED = "Gamepad removed";
    public const string SCREENSHOT_SAVED = "Screenshot saved: {0}";
    /// <summary>Seconds a notice stays (real time).</summary>
    public const float NoticeSeconds = 3f;
    static readonly Color NoticeColor = new(1f, 0.92f, 0.55f, 1f), Shadow = new(0f, 0f, 0f, 0.8f), OverlayColor = new(0.75f, 1f, 0.75f, 1f);

    /// <summary>The hint line along the bottom of every screen that keys and buttons work, for the device in use.</summary>
    public const string KEYBOARD_HINTS = "Arrows / Tab: move     Enter: select     Esc: back     F12: screenshot";
    public const string GAMEPAD_HINTS = "D-pad / stick: move     A: select     B: back";
    static readonly Color HintColor = new(0.82f, 0.86f, 1f, 0.9f);

    /// <summary>The running engine's session (one per engine, kept on its runtime), if it was bound.</summary>
    static DesktopSession? session => Runtime.Current?.FindSystem<DesktopSession>();

    bool muteInBackground, overlay;
    float smoothed;
    readonly char[] overlayText = new char[48];
    string notice = "";
    float noticeUntil = -1f;

    /// <summary>The notice shown now ("" when none).</summary>
    public static string currentNotice => session is { } s && Time.unscaledTime < s.noticeUntil ? s.notice : "";

    static DesktopSession()
    {
        ScreenCapture.Written += path => session?.Show(string.Format(System.Globalization.CultureInfo.CurrentCulture, SCREENSHOT_SAVED, ShortName(path)));
        Application.focusChanged += _ => session?.ApplyFocus();
        DesktopOptions.OptionsChanged += () => session?.ReadOptions();
    }

    /// <summary>The hint line for the device the player used last.</summary>
    public static string currentHints => Input.lastDevice == InputDevice.Gamepad ? GAMEPAD_HINTS : KEYBOARD_HINTS;

    /// <summary>Ties the session to the running engine (once per engine).</summary>
    public static void Bind()
    {
        var rt = Runtime.Current;
        if (rt is null || rt.FindSystem<DesktopSession>() is not null) return;
        rt.GetOrAddSystem<DesktopSession>().ReadOptions();
    }

    /// <summary>A screenshot's name as the notice shows it: its folder in the data folder and its file name.</summary>
    static string ShortName(string path)
    {
        var dir = Path.GetFileName(Path.GetDirectoryName(path) ?? "");
        return dir == Screenshot.FOLDER ? dir + "/" + Path.GetFileName(path) : Path.GetFileName(path);
    }

    void ReadOptions()
    {
        muteInBackground = DesktopOptions.MuteInBackground;
        overlay = DesktopOptions.FrameTimeOverlay;
        ApplyFocus();
    }

    void ApplyFocus() => AudioDevice.masterVolume = muteInBackground && !Application.isFocused ? 0f : 1f;

    /// <summary>Shows a notice for a few seconds (replacing the one shown).</summary>
    public static void Notice(string text) => session?.Show(text);

    void Show(string text)
    {
        notice = text;
        noticeUntil = Time.unscaledTime + NoticeSeconds;
    }

    public void BeginFrame()
    {
        if (Input.gamepadConnectedThisFrame) Show(GAMEPAD_CONNECTED);
        if (Input.gamepadRemovedThisFrame) Show(GAMEPAD_REMOVED);
        if (!Input.captureKeys && Input.GetKeyDown(Key.F3)) DesktopOptions.ToggleFrameTimeOverlayKey();
        smoothed += (Time.unscaledDeltaTime - smoothed) * 0.1f;
        int h = Screen.height;
        if (overlay)
        {
            int n = FPSDisplay.Format(overlayText, smoothed);
            float s = Math.Max(14, FPSDisplay.LabelSize(h));
            Labels.Draw(overlayText.AsSpan(0, n), new Vector2(9f, 9f), s, Shadow);
            Labels.Draw(overlayText.AsSpan(0, n), new Vector2(8f, 8f), s, OverlayColor);
        }
        if (EventSystem.current?.currentSelectedGameObject is not null)
        {
            var hints = currentHints;
            float size = MathF.Max(13f, h * 0.022f);
            float x = MathF.Max(8f, (Screen.width - hints.Length * size * 0.55f) * 0.5f), y = h - size * 1.6f;
            Labels.Draw(hints, new Vector2(x + 1f, y + 1f), size, Shadow);
            Labels.Draw(hints, new Vector2(x, y), size, HintColor);
        }
        if (Time.unscaledTime < noticeUntil && notice.Length > 0)
        {
            float size = MathF.Max(18f, h * 0.032f);
            // The label pass measures nothing; the font's glyphs are about 0.55 of its size wide.
            float x = MathF.Max(8f, (Screen.width - notice.Length * size * 0.55f) * 0.5f), y = MathF.Max(6f, h * 0.012f);
            Labels.Draw(notice, new Vector2(x + 2f, y + 2f), size, Shadow, FontStyle.Bold);
            Labels.Draw(notice, new Vector2(x, y), size, NoticeColor, FontStyle.Bold);
        }
    }
}
