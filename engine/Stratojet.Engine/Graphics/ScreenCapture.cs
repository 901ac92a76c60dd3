namespace Stratojet.Engine;

/// <summary>Captures the window into a PNG file at the end of this frame's drawing (nothing happens headless).</summary>
public static class ScreenCapture
{
    static string? pending;

    /// <summary>Asks the window to write the next drawn frame to a PNG file (a relative path goes into the data folder).</summary>
    public static void CaptureScreenshot(string path)
    {
        pending = Path.IsPathRooted(path) ? path : Path.Combine(Storage.persistentDataPath, path);
    }

    /// <summary>The backend takes the pending request once it has drawn a frame.</summary>
    public static string? TakePending()
    {
        var p = pending;
        pending = null;
        return p;
    }
}
