namespace Stratojet.Engine;

/// <summary>The window's size in pixels; the headless host sets it too.</summary>
public static class Screen
{
    public static int width { get; internal set; } = 1280;
    public static int height { get; internal set; } = 720;
    public static float dpi => 96f;
    public static void SetSize(int w, int h) { width = Math.Max(1, w); height = Math.Max(1, h); }

    /// <summary>The size of the monitor the window is on (0 when not known: headless, or no monitor reported).</summary>
    public static int monitorWidth { get; private set; }
    public static int monitorHeight { get; private set; }
    public static void SetMonitorSize(int w, int h) { monitorWidth = Math.Max(0, w); monitorHeight = Math.Max(0, h); }

    /// <summary>Whether the window fills the screen (the host keeps it up to date).</summary>
    public static bool fullScreen { get; private set; }
    public static void SetFullScreen(bool on) => fullScreen = on;
}
