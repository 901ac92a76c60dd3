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

    public void BeginFrame()
    {
        if (Screenshot.enabledCount == 0 && Input.GetKeyDown(Key.F12)) capture.Take();
    }
}
