namespace Stratojet.Engine;

/// <summary>How a host is set up.</summary>
public sealed class HostOptions
{
    /// <summary>The content folder (default: "content" beside the executable).</summary>
    public string? contentRoot;
    /// <summary>The persistent data folder (default: see <see cref="Storage"/>).</summary>
    public string? dataPath;
    /// <summary>Window or virtual screen size in pixels.</summary>
    public int width = 1280, height = 720;
    /// <summary>Assemblies whose component and data types content may name (the game's).</summary>
    public List<System.Reflection.Assembly> contentAssemblies = new();
    /// <summary>Systems to add after the engine's own (drawing, audio...).</summary>
    public List<Func<Runtime, IEngineSystem>> systems = new();
    /// <summary>Whether the debug log also goes to "debug.log" in the data folder.</summary>
    public bool logToFile = true;
}

/// <summary>Sets up one engine: storage, content, systems, and runs frames. The window and the headless host both drive it.</summary>
public class EngineHost : IDisposable
{
    public Runtime runtime { get; }
    public ContentLibrary content { get; }

    /// <summary>Factories of the engine's own systems, in frame order (physics, interface...).</summary>
    internal static readonly List<Func<Runtime, IEngineSystem>> EngineSystems = new()
    {
        rt => new PhysicsSystem(rt),
        rt => new EventSystem(rt),
        rt => new LabelLayer(),
    };

    public EngineHost(HostOptions options)
    {
        if (options.dataPath is not null) Storage.SetPath(options.dataPath);
        Prefs.Reload();
        if (options.logToFile) Log.OpenFile(Path.Combine(Storage.persistentDataPath, "debug.log"));
        foreach (var a in options.contentAssemblies) ContentTypes.Register(a);
        Screen.SetSize(options.width, options.height);
        runtime = new Runtime();
        content = new ContentLibrary(options.contentRoot ?? ContentLibrary.DefaultRoot);
        runtime.content = content;
        runtime.sceneSource = content;
        runtime.MakeCurrent();
        foreach (var f in EngineSystems) runtime.AddSystem(f(runtime));
        foreach (var f in options.systems) runtime.AddSystem(f(runtime));
    }

    /// <summary>Loads a scene at once (between frames).</summary>
    public virtual void LoadScene(string name)
    {
        runtime.MakeCurrent();
        SceneManager.LoadScene(name);
    }

    /// <summary>Runs one frame with the given real frame time.</summary>
    public void Frame(float realDt) => runtime.Frame(realDt);

    /// <summary>Sends the quit notification (OnApplicationQuit) once; the window's owner calls it when the window closes.</summary>
    public virtual void Quit() => runtime.NotifyQuit();

    public virtual void Dispose()
    {
        Runtime.ClearCurrent(runtime);
        GC.SuppressFinalize(this);
    }
}
