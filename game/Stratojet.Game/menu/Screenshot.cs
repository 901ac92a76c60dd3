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

    string? asked;

    protected override void OnEnable() => ScreenCapture.Written += OnWritten;
    protected override void OnDisable() => ScreenCapture.Written -= OnWritten;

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

    public void Take()
    {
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
