namespace Stratojet.Engine;

/// <summary>A scene load in progress.</summary>
public sealed class AsyncOperation
{
    public bool isDone { get; internal set; }
    public float progress { get; internal set; }
    /// <summary>When false, the loaded scene waits before replacing the current one.</summary>
    public bool allowSceneActivation { get; set; } = true;
    /// <summary>True when the scene could not be read or a later scene load overtook this one (this scene is not shown).</summary>
    public bool failed { get; internal set; }
}
