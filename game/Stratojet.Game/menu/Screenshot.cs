using System.Globalization;
using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>
/// Saves a screen capture into the data folder when the screenshot key goes down: F12 everywhere, and S
/// where no flight key uses it (S is the reverse key in the levels and the tutorial). "screenshot saved" is
/// logged once the file is written; a capture that fails is logged by the engine.
/// </summary>
public class Screenshot : Behaviour
{
    public const string SUFFIX = "_Screenshot.png";
    public const string SAVED = "screenshot saved";

    /// <summary>How many screenshot components are enabled; the window's own F12 key stands back while one is.</summary>
    public static int enabledCount;

    readonly Capture capture = new();

    protected override void OnEnable() { enabledCount++; capture.Listen(true); }
    protected override void OnDisable() { enabledCount--; capture.Listen(false); }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.F12) || (Input.GetKeyDown(Key.S) && !FlightKeysInUse())) Take();
    }

    /// <summary>Whether the active scene is one the jet is flown in (a level or the tutorial).</summary>
    public static bool FlightKeysInUse() =>
        GameManagement.GetCurrentLevelId() != 0 || GameManagement.GetSceneName() == GameManagement.TutorialScene;

    /// <summary>The capture's file: the data folder, then the local time as a Windows file time in UTC.</summary>
    public static string FilePath(DateTime localNow) =>
        Storage.persistentDataPath + "/" + localNow.ToFileTimeUtc().ToString(CultureInfo.InvariantCulture) + SUFFIX;

    public void Take() => capture.Take();

    /// <summary>One capture asked for and its "saved" line once the window has written that file.</summary>
    public sealed class Capture
    {
        string? asked;
        bool listening;

        public void Listen(bool on)
        {
            if (on == listening) return;
            listening = on;
            if (on) ScreenCapture.Written += OnWritten; else ScreenCapture.Written -= OnWritten;
        }

        public void Take()
        {
            Listen(true);
            var path = FilePath(DateTime.Now);
            if (ScreenCapture.CaptureScreenshot(path)) asked = path;
        }

        void OnWritten(string path)
        {
            if (path != asked) return;
            asked = null;
            Log.Info(SAVED);
        }
    }
}
