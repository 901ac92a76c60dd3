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
        if (runtime.watch is not null) { WatchFrame(realDt); return; }
        if (replayer is not null) realDt = replayer.BeforeFrame();
        recorder?.BeforeFrame();
        runtime.sceneRecorder?.BeforeFrame();
        runtime.Frame(realDt);
        recorder?.AfterFrame(realDt);
        runtime.sceneRecorder?.AfterFrame(realDt);
        if (replayer is not null && !replayer.AfterFrame()) EndReplay();
        if (runtime.watchRequest is { } w && replayer is null && recorder is null) { runtime.watchRequest = null; StartWatch(w); }
    }

    // ---------------------------------------------------------------- a run watched during the session

    RunReplayer? watchReplayer;
    RunStart? sessionClock;
    readonly List<InputEvent> liveEvents = new(64);

    /// <summary>The watch playing, if any (<see cref="ReplayWatch.Begin"/> asks for one).</summary>
    public ReplayWatch? watch => runtime.watch;

    void StartWatch(ReplayWatch w)
    {
        runtime.MakeCurrent();
        sessionClock ??= runtime.CaptureStart();
        runtime.sceneRecorder?.Dispose();
        runtime.sceneRecorder = null;
        runtime.replaying = true;
        runtime.watch = w;
        Application.focusHeld = true;
        w.active = true;
        w.restartRequested = w.stopRequested = false;
        w.framesPlayed = 0; w.secondsPlayed = 0; w.pending = 0; w.atEnd = false; w.offCourse = null;
        w.beforeStart?.Invoke(w);
        var rec = w.recording;
        if (rec.start is { } s) runtime.RestoreStart(s); else runtime.input.Restore(null);
        GameRandom.InitState(rec.seed);
        watchReplayer = new RunReplayer(runtime, rec);
        runtime.RequestScene(rec.scene);
        if (rec.start is { } st) watchReplayer.objectOffset = runtime.RecordedObjectCount - st.objects;
        w.started?.Invoke(w);
    }

    /// <summary>
    /// One frame of the window while a run is watched: the live input goes to the watch's controls, then as many
    /// recorded frames play as the speed asks for (none while paused, at the end or off course: the last picture is
    /// drawn again), each with its recorded input and frame time and checked against the recording.
    /// </summary>
    void WatchFrame(float realDt)
    {
        var w = runtime.watch!;
        runtime.MakeCurrent();
        liveEvents.Clear();
        runtime.input.TakeQueued(liveEvents);
        w.controls?.Invoke(w, liveEvents);
        if (w.stopRequested) { EndWatch(w); return; }
        if (w.restartRequested) { StartWatch(w); return; }
        var r = watchReplayer!;
        int n = 0;
        if (!w.paused && !w.atEnd && w.offCourse is null)
        {
            w.pending += realDt * w.speed;
            // How many recorded frames fit the time; only the last one is drawn.
            double t = w.pending;
            for (int k = 0; k < r.remaining && n < ReplayWatch.MaxFramesPerStep; k++)
            {
                float dt = FrameTimeAt(r, k);
                if (t + 1e-6 < dt) break; // float frame times against the double clock
                t -= dt;
                n++;
            }
            if (n == ReplayWatch.MaxFramesPerStep) t = 0; // far behind (a stall): the rest of the time is dropped
            w.pending = t;
        }
        if (n == 0) { runtime.DrawOnly(); return; }
        for (int i = 0; i < n; i++)
        {
            runtime.skipDraw = i < n - 1;
            float dt = r.BeforeFrame();
            try { runtime.Frame(dt); }
            finally { runtime.skipDraw = false; }
            w.framesPlayed++;
            w.secondsPlayed += dt;
            if (!r.AfterFrame())
            {
                var o = r.outcome!;
                if (o.divergence is { } d) { w.offCourse = d; Log.Warning(d.message); }
                else w.atEnd = true;
                break;
            }
        }
    }

    float FrameTimeAt(RunReplayer r, int ahead) => r.FrameTimeAhead(ahead);

    void EndWatch(ReplayWatch w)
    {
        w.active = false;
        runtime.watch = null;
        runtime.replaying = false;
        Application.focusHeld = false;
        watchReplayer = null;
        if (sessionClock is { } c) { c.input = null; runtime.RestoreStart(c); }
        sessionClock = null;
        w.ended?.Invoke(w);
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
        // A run recorded from a scene's start (a kept level run) starts from its clocks and held input.
        if (recording.start is { } start) runtime.RestoreStart(start);
        GameRandom.InitState(recording.seed);
        replayer = new RunReplayer(runtime, recording);
        runtime.replaying = true;
        try { LoadScene(recording.scene); }
        catch { replayer = null; runtime.replaying = false; throw; }
        if (recording.start is { } st) replayer.objectOffset = runtime.RecordedObjectCount - st.objects;
        if (recording.frameCount == 0) { replayOutcome = new ReplayOutcome(recording.path, 0, 0, null); replayer = null; }
    }

    /// <summary>Ends a playing replay early (the window closed before its last frame); returns how it ended.</summary>
    public ReplayOutcome? StopReplay()
    {
        if (replayer is null) return replayOutcome;
        replayOutcome = replayer.Stop();
        replayer = null;
        runtime.replaying = false;
        return replayOutcome;
    }

    void EndReplay()
    {
        replayOutcome = replayer!.outcome;
        replayer = null;
        runtime.replaying = false; // the host's owner reports the outcome (the window's program logs it)
    }

    /// <summary>Sends the quit notification (OnApplicationQuit) once; the window's owner calls it when the window closes.</summary>
    public virtual void Quit() => runtime.NotifyQuit();

    public virtual void Dispose()
    {
        // Saves of this run still being written finish first: whoever disposes the host may remove its folder next.
        BackgroundWrites.WaitIdle();
        recorder?.Dispose();
        runtime.sceneRecorder?.Dispose();
        runtime.End();
        GC.SuppressFinalize(this);
    }
}
