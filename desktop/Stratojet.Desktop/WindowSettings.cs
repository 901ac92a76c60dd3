using Raylib_cs;
using Stratojet.Engine;

namespace Stratojet.Desktop;

/// <summary>Applies the options screen's window choices: borderless fullscreen on or off, and the window's size.</summary>
public static class WindowSettings
{
    /// <summary>
    /// A stored window size held to what any window can be (before the window exists): each side from the smallest
    /// the interface is laid out for to the largest a window may ask for. A size outside is logged.
    /// </summary>
    public static (int w, int h) Bounded(int width, int height)
    {
        int w = Math.Clamp(width, Stratojet.Game.GameManagement.MinWindowWidth, CommandLine.MaxSide);
        int h = Math.Clamp(height, Stratojet.Game.GameManagement.MinWindowHeight, CommandLine.MaxSide);
        if ((w, h) != (width, height)) Log.Warning($"The stored window size {width}x{height} is out of range: {w}x{h} is used.");
        return (w, h);
    }

    /// <summary>A window size that fits the monitor the window is on (the whole size when no monitor is reported).</summary>
    public static (int w, int h) FitMonitor(int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0 || (width <= mw && height <= mh)) return (width, height);
        int w = Math.Min(width, mw), h = Math.Min(height, mh);
        Log.Warning($"The window size {width}x{height} is larger than the monitor ({mw}x{mh}): {w}x{h} is used.");
        return (w, h);
    }

    public static void Apply(bool fullscreen, int width, int height)
    {
        (width, height) = FitMonitor(width, height);
        bool now = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (now && !fullscreen) Raylib.ToggleBorderlessWindowed();
        if (!fullscreen && (Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height)) Raylib.SetWindowSize(width, height);
        if (!now && fullscreen) Raylib.ToggleBorderlessWindowed();
    }
}
