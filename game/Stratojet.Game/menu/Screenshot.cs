using System.Globalization;
using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>
/// Saves a screen capture into the folder "screenshots" of the data folder when the screenshot key goes
/// down: F12 everywhere, and S only while no flight key uses it (by default S is the reverse key, so only F12
/// works), never while a prompt takes the keys. "screenshot saved" is logged once the file is written, and a
/// short notice names the file; a capture that fails is logged by the engine.
/// </summary>
public class Screenshot : Behaviour
{
    public const string SUFFIX = "_Screenshot.png";
    public const string SAVED = "screenshot saved";
    public const string FOLDER = "screenshots";

    /// <summary>How many screenshot components of one run are enabled (kept on its runtime).</summary>
    public sealed class Enabled : IEngineSystem
    {
        public int count { get; internal set; }
    }

    /// <summary>How many screenshot components are enabled; the window's own F12 key stands back while one is.</summary>
    public static int enabledCount => Runtime.Current?.FindSystem<Enabled>()?.count ?? 0;

    readonly Capture capture = new();

    protected override void OnEnable() { Runtime.Use<Enabled>().count++; capture.Listen(true); }
    protected override void OnDisable() { Runtime.Use<Enabled>().count--; capture.Listen(false); }

    protected override void Update()
    {
        if (Input.captureKeys) return;
        if (Input.GetKeyDown(Key.F12) || (Input.GetKeyDown(Key.S) && !KeyMap.Uses(Key.S))) Take();
    }

    /// <summary>The capture's file: the screenshots folder, then the local time as a Windows file time in UTC.</summary>
    public static string FilePath(DateTime localNow) =>
        Storage.persistentDataPath + "/" + FOLDER + "/" + localNow.ToFileTimeUtc().ToString(CultureInfo.InvariantCulture) + SUFFIX;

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
            if (!Storage.canSave) { Log.Warning($"The data folder cannot be written: the screenshot '{path}' is not saved."); return; }
            try { Directory.CreateDirectory(Path.GetDirectoryName(path)!); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The screenshot folder could not be made ({e.Message}); the screenshot is not saved.");
                return;
            }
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
