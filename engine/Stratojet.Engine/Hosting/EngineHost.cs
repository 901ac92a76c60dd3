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
        Application.Reset();
        AudioDevice.masterVolume = AudioDevice.musicVolume = AudioDevice.effectsVolume = 1f;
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

    /// <summary>
    /// Runs one frame with the given real frame time. While a replay plays, the frame takes the recorded frame
    /// time and input instead (the live input is dropped); while recording, the frame is written to the file.
    /// </summary>
    public void Frame(float realDt)
    {
        if (replayer is not null) realDt = replayer.BeforeFrame();
        recorder?.BeforeFrame();
        runtime.Frame(realDt);
        recorder?.AfterFrame(realDt);
        if (replayer is not null && !replayer.AfterFrame()) EndReplay();
    }

    // ---------------------------------------------------------------- recorded runs

    RunRecorder? recorder;
    RunReplayer? replayer;

    /// <summary>The run being recorded, if any.</summary>
    public RunRecorder? recording => recorder;
    /// <summary>Whether a replay is playing (it ends by itself at its last frame or where it goes off course).</summary>
    public bool isReplaying => replayer is not null;
    /// <summary>Frames the playing replay has left (0 when none plays).</summary>
    public int replayFramesLeft => replayer?.remaining ?? 0;
    /// <summary>How the last replay ended (null until one has).</summary>
    public ReplayOutcome? replayOutcome { get; private set; }

    void CheckFresh(string what)
    {
        if (recorder is not null || replayer is not null) throw new InvalidOperationException($"Cannot {what}: a run is already being recorded or replayed.");
        if (runtime.frameCount != 0) throw new InvalidOperationException($"Cannot {what} after frames have run: a recorded run starts with the host's first frame.");
    }

    /// <summary>
    /// Starts recording a run to <paramref name="path"/>: seeds the game random numbers with
    /// <paramref name="seed"/>, loads <paramref name="scene"/> and records every frame from the host's first one
    /// until the returned recorder (or the host) is disposed. <paramref name="detailEvery"/>: how often each
    /// body's own hash is written, so a replay that goes off course can name the body.
    /// </summary>
    public RunRecorder StartRecording(string path, string scene, int seed, int detailEvery = 10)
    {
        CheckFresh("start recording");
        runtime.MakeCurrent();
        GameRandom.InitState(seed);
        var r = new RunRecorder(runtime, path, scene, seed, detailEvery);
        recorder = r;
        r.onClosed = x => { if (ReferenceEquals(recorder, x)) recorder = null; };
        try { LoadScene(scene); }
        catch { r.Dispose(); throw; }
        return r;
    }

    /// <summary>
    /// Starts replaying a recording: sets its screen size and random seed and loads its scene; the following
    /// frames play it (see <see cref="Frame"/>). Throws <see cref="RecordingFormatException"/> for a file that is
    /// not a recording this build reads.
    /// </summary>
    public void StartReplay(RunRecording recording)
    {
        CheckFresh("start a replay");
        runtime.MakeCurrent();
        replayOutcome = null;
        if (!recording.complete)
            Log.Warning($"'{recording.path}' ends without its closing line (the run was cut off{(recording.cutOffLine > 0 ? $", line {recording.cutOffLine} is half-written" : "")}): replaying the {recording.frameCount} frames it holds");
        Screen.SetSize(recording.width, recording.height);
        GameRandom.InitState(recording.seed);
        replayer = new RunReplayer(runtime, recording);
        try { LoadScene(recording.scene); }
        catch { replayer = null; throw; }
        if (recording.frameCount == 0) { replayOutcome = new ReplayOutcome(recording.path, 0, 0, null); replayer = null; }
    }

    /// <summary>Ends a playing replay early (the window closed before its last frame); returns how it ended.</summary>
    public ReplayOutcome? StopReplay()
    {
        if (replayer is null) return replayOutcome;
        replayOutcome = replayer.Stop();
        replayer = null;
        return replayOutcome;
    }

    void EndReplay()
    {
        replayOutcome = replayer!.outcome;
        replayer = null; // the host's owner reports the outcome (the window's program logs it)
    }

    /// <summary>Sends the quit notification (OnApplicationQuit) once; the window's owner calls it when the window closes.</summary>
    public virtual void Quit() => runtime.NotifyQuit();

    public virtual void Dispose()
    {
        // Saves of this run still being written finish first: whoever disposes the host may remove its folder next.
        BackgroundWrites.WaitIdle();
        recorder?.Dispose();
        runtime.End();
        GC.SuppressFinalize(this);
    }
}
