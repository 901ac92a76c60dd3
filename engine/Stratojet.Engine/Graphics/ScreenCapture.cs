namespace Stratojet.Engine;

/// <summary>A system that writes the drawn screen to files asked for with <see cref="ScreenCapture.CaptureScreenshot"/> (the window's drawing).</summary>
public interface IScreenCaptureSystem : IEngineSystem { }

/// <summary>
/// Captures the window into a PNG file at the end of this frame's drawing. Without a window (the headless
/// host) there is nothing to capture: the request is refused, returns false and is logged.
/// </summary>
public static class ScreenCapture
{
    static string? pending;

    /// <summary>The file the last capture wrote, once the window has written it.</summary>
    public static string? lastWritten { get; private set; }

    /// <summary>Raised with the file's path when a capture has been written.</summary>
    public static event Action<string>? Written;

    /// <summary>
    /// Asks the window to write the next drawn frame to a PNG file (a relative path goes into the data folder).
    /// Returns whether a capture will be made: false, with a log line, when nothing can capture the screen.
    /// Whether the file could be written is told when it is: <see cref="Written"/>, <see cref="lastWritten"/> and the log.
    /// </summary>
    public static bool CaptureScreenshot(string path)
    {
        var full = Path.IsPathRooted(path) ? path : Path.Combine(Storage.persistentDataPath, path);
        if (Runtime.System<IScreenCaptureSystem>() is null)
        {
            Log.Warning($"The screen cannot be captured without a window: '{full}' is not written.");
            return false;
        }
        pending = full;
        return true;
    }

    /// <summary>The backend takes the pending request once it has drawn a frame.</summary>
    public static string? TakePending()
    {
        var p = pending;
        pending = null;
        return p;
    }

    /// <summary>The backend tells the outcome of a capture it made: logged, and on success kept and raised.</summary>
    public static void Report(string path, bool written, string? problem = null)
    {
        if (!written)
        {
            Log.Error($"The screen capture '{path}' could not be written{(problem is null ? "" : ": " + problem)}");
            return;
        }
        lastWritten = path;
        Log.Info($"Screen captured to {path}");
        Written?.Invoke(path);
    }
}
