using Stratojet.Engine;
using Stratojet.Game;

namespace Stratojet.Desktop;

/// <summary>
/// F12 saves a screenshot into the data folder in every scene, as the scenes' own screenshot component does
/// (in a scene that has one, that component answers the key).
/// </summary>
public sealed class ScreenshotKey : IEngineSystem
{
    readonly Screenshot.Capture capture = new();
    Screenshot.Enabled? enabled;

    public void BeginFrame()
    {
        enabled ??= Runtime.Use<Screenshot.Enabled>();
        if (enabled.count == 0 && Input.GetKeyDown(Key.F12)) capture.Take();
    }
}
