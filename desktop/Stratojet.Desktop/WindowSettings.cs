using Raylib_cs;

namespace Stratojet.Desktop;

/// <summary>Applies the options screen's window choices: borderless fullscreen on or off, and the window's size.</summary>
public static class WindowSettings
{
    public static void Apply(bool fullscreen, int width, int height)
    {
        bool now = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (now && !fullscreen) Raylib.ToggleBorderlessWindowed();
        if (!fullscreen && (Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height)) Raylib.SetWindowSize(width, height);
        if (!now && fullscreen) Raylib.ToggleBorderlessWindowed();
    }
}
