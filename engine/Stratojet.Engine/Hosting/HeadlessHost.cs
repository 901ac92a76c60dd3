using System.Numerics;

namespace Stratojet.Engine;

/// <summary>
/// The frame loop without a window, for tests, replays, benchmarks and the content checker: load a
/// scene, step frames with a fixed frame time, inject pointer and key events, read state back.
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    /// <summary>The frame time <see cref="Step"/> uses unless told otherwise.</summary>
    public float frameTime = 1f / 60f;

    /// <summary>The seed the host gives the game's random numbers, so runs repeat exactly.</summary>
    public const int RandomSeed = 12345;

    public HeadlessHost(HostOptions options) : base(options)
    {
        GameRandom.InitState(RandomSeed);
        runtime.errorHandler = OnError;
    }

    // ---------------------------------------------------------------- errors

    readonly List<ErrorExpectation> expectations = new();
    EngineError? unexpected;
    int laterUnexpected;

    void OnError(EngineError e)
    {
        for (int i = expectations.Count - 1; i >= 0; i--)
            if (expectations[i].Take(e)) return;
        if (unexpected is null) unexpected = e; else laterUnexpected++;
    }

    /// <summary>
    /// Declares that errors are expected until the returned scope is disposed (or the host is): those that
    /// match (all when no filter is given) are collected in <see cref="ErrorExpectation.errors"/> instead of
    /// failing the test.
    /// </summary>
    public ErrorExpectation ExpectErrors(Func<EngineError, bool>? match = null)
    {
        var x = new ErrorExpectation(this, match);
        expectations.Add(x);
        return x;
    }

    /// <summary>Expects errors whose exception is of the given type.</summary>
    public ErrorExpectation ExpectErrors<TException>() where TException : Exception
        => ExpectErrors(e => e.exception is TException);

    internal void EndExpectation(ErrorExpectation x) => expectations.Remove(x);

    /// <summary>Throws the first error nobody expected since the last check (Step, StepUntil, LoadScene, Quit and Dispose check).</summary>
    public void ThrowUnexpectedErrors()
    {
        if (unexpected is null) return;
        var e = unexpected;
        int later = laterUnexpected;
        unexpected = null;
        laterUnexpected = 0;
        throw new EngineErrorException(e, later);
    }

    public override void LoadScene(string name)
    {
        base.LoadScene(name);
        ThrowUnexpectedErrors();
    }

    /// <summary>Sends the quit notification, as a closing window does; frames cannot be stepped after it.</summary>
    public override void Quit()
    {
        base.Quit();
        ThrowUnexpectedErrors();
    }

    void CheckRunning()
    {
        if (runtime.hasQuit) throw new InvalidOperationException("The host has quit: no more frames.");
    }

    /// <summary>The throw-away data folder this host made, deleted when it is disposed.</summary>
    string? ownedDataFolder;

    /// <summary>A host over a content folder with a throw-away data folder (deleted on <see cref="Dispose"/>) unless one is given.</summary>
    public static HeadlessHost Create(string? contentRoot = null, string? dataPath = null, params System.Reflection.Assembly[] contentAssemblies)
    {
        var o = new HostOptions
        {
            contentRoot = contentRoot,
            dataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "stratojet-test-" + Guid.NewGuid().ToString("N")),
            logToFile = false,
        };
        o.contentAssemblies.AddRange(contentAssemblies);
        return new HeadlessHost(o) { ownedDataFolder = dataPath is null ? o.dataPath : null };
    }

    /// <summary>
    /// Quits (when not done yet), tears the host down and deletes the data folder it made, then throws an error
    /// nobody expected.
    /// </summary>
    public override void Dispose()
    {
        try { base.Quit(); }
        finally
        {
            expectations.Clear();
            try { base.Dispose(); }
            finally { if (ownedDataFolder is not null) Storage.Release(ownedDataFolder, deleteFolder: true); }
        }
        ThrowUnexpectedErrors();
    }

    public void Step(int frames = 1, float? dt = null)
    {
        CheckRunning();
        for (int i = 0; i < frames; i++)
        {
            Frame(dt ?? frameTime);
            ThrowUnexpectedErrors();
        }
    }

    /// <summary>Steps frames until the condition holds or the frame limit is reached; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, float? dt = null)
    {
        CheckRunning();
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame(dt ?? frameTime);
            ThrowUnexpectedErrors();
        }
        return condition();
    }

    /// <summary>
    /// Records the run from here to a file: the host's random seed, <paramref name="scene"/> (loaded now) and
    /// every frame stepped until the returned recorder is disposed (or the host is). Only on a fresh host.
    /// </summary>
    public RunRecorder Record(string path, string scene, int seed = RandomSeed, int detailEvery = 10)
        => StartRecording(path, scene, seed, detailEvery);

    /// <summary>
    /// Replays a recording on this fresh host to its last frame, or to the frame where it goes off course, and
    /// says how it went. A file that is not a recording (or of another version) throws <see cref="RecordingFormatException"/>.
    /// The host stays as the replay left it.
    /// </summary>
    public ReplayOutcome ReplayRecording(string path)
    {
        CheckRunning();
        StartReplay(RunRecording.Read(path));
        ThrowUnexpectedErrors();
        while (isReplaying)
        {
            Frame(frameTime);
            ThrowUnexpectedErrors();
        }
        return replayOutcome!;
    }

    public void KeyDown(Key k) => runtime.input.Enqueue(new InputEvent(InputEventKind.KeyDown, (int)k));
    public void KeyUp(Key k) => runtime.input.Enqueue(new InputEvent(InputEventKind.KeyUp, (int)k));

    /// <summary>Presses a key for one frame and releases it on the next.</summary>
    public void TapKey(Key k) { KeyDown(k); Step(); KeyUp(k); Step(); }

    public void PointerDown(int id, float x, float y) => runtime.input.Enqueue(new InputEvent(InputEventKind.PointerDown, id, new Vector2(x, y)));
    public void PointerMove(int id, float x, float y) => runtime.input.Enqueue(new InputEvent(InputEventKind.PointerMove, id, new Vector2(x, y)));
    public void PointerUp(int id, float x, float y) => runtime.input.Enqueue(new InputEvent(InputEventKind.PointerUp, id, new Vector2(x, y)));
    public void GamepadButton(GamepadButton b, bool down) => runtime.input.Enqueue(new InputEvent(down ? InputEventKind.GamepadButtonDown : InputEventKind.GamepadButtonUp, (int)b));
    public void GamepadAxis(GamepadAxis a, float value) => runtime.input.Enqueue(new InputEvent(InputEventKind.GamepadAxis, (int)a, default, value));

    /// <summary>Presses a gamepad button for one frame and releases it on the next.</summary>
    public void TapButton(GamepadButton b) { GamepadButton(b, true); Step(); GamepadButton(b, false); Step(); }

    /// <summary>Tells the game a gamepad was connected (true) or removed (false), as the window does.</summary>
    public void GamepadConnection(bool connected) => runtime.input.Enqueue(new InputEvent(connected ? InputEventKind.GamepadConnected : InputEventKind.GamepadRemoved, 0));

    /// <summary>The window gaining or losing the focus, as the desktop reports it (applied at once, between frames).</summary>
    public void SetFocused(bool focused) => Application.SetFocused(focused);

    public void SetScreenSize(int w, int h) => Screen.SetSize(w, h);

    /// <summary>The object at a path from a root object's name ("Player/stats/Health"), inactive ones included.</summary>
    public GameObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        foreach (var r in runtime.RootObjects())
        {
            if (r.name != first) continue;
            if (slash < 0) return r;
            var t = r.transform.Find(path[(slash + 1)..]);
            if (t is not null) return t.gameObject;
        }
        return null;
    }
}

/// <summary>A scope in which a test expects engine errors; they are collected here instead of failing it.</summary>
public sealed class ErrorExpectation : IDisposable
{
    readonly HeadlessHost host;
    readonly Func<EngineError, bool>? match;
    readonly List<EngineError> list = new();

    internal ErrorExpectation(HeadlessHost host, Func<EngineError, bool>? match) { this.host = host; this.match = match; }

    /// <summary>The errors caught so far, in order.</summary>
    public IReadOnlyList<EngineError> errors => list;

    internal bool Take(EngineError e)
    {
        if (match is not null && !match(e)) return false;
        list.Add(e);
        return true;
    }

    /// <summary>Ends the expectation: later errors fail the test again.</summary>
    public void Dispose() => host.EndExpectation(this);
}
