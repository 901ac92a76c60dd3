using System.Text.Json;

// The scene recording is closed by the host that runs the runtime (EngineHost.Dispose), and at each scene swap.
[assembly: System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Scope = "type", Target = "~T:Stratojet.Engine.Runtime", Justification = "The host disposes the scene recording.")]

namespace Stratojet.Engine;

/// <summary>
/// Where a run recorded from a scene's start (not the host's first frame) began: the engine's clocks, the input
/// held, the live objects after the scene came in, and what the game says it needs to start the same way (its
/// saved state, in <see cref="game"/>). A replay puts the clocks and the input back before it loads the scene.
/// </summary>
public sealed class RunStart
{
    public int frame { get; set; }
    public int physicsSteps { get; set; }
    public double gameTime { get; set; }
    public double realTime { get; set; }
    public double fixedTime { get; set; }
    public double accumulator { get; set; }
    public float timeScale { get; set; } = 1f;
    /// <summary>Live objects once the scene was in (objects kept from the scene before included).</summary>
    public int objects { get; set; }
    public InputHeld? input { get; set; }
    /// <summary>The game's own start state, by name (texts only).</summary>
    public Dictionary<string, string> game { get; set; } = new();

    internal static RunStart? From(JsonElement e)
    {
        try { return e.Deserialize<RunStart>(); }
        catch (Exception x) when (x is JsonException or NotSupportedException or InvalidOperationException) { return null; }
    }
}

/// <summary>Recording a level from the start of its scene, whenever in the session the scene is loaded.</summary>
public sealed partial class Runtime
{
    /// <summary>
    /// Which scenes are recorded from their start into memory (null: none): each time one is swapped in, a
    /// <see cref="RunRecorder"/> begins with it (and ends when the next scene comes), so that the game can keep the
    /// run of a level it wants to be watched again. Not while a run is replayed.
    /// </summary>
    public static Func<string, bool>? recordScenes;

    internal RunRecorder? sceneRecorder;
    /// <summary>The run of the active scene recorded since its start (null: the scene is not recorded).</summary>
    public RunRecorder? sceneRecording => sceneRecorder;
    /// <summary>Set while a replay plays: scenes are not recorded then.</summary>
    internal bool replaying;

    internal RunStart CaptureStart() => new()
    {
        frame = frameCount, physicsSteps = physicsStepCount, gameTime = gameTime, realTime = realTime, fixedTime = fixedTime,
        accumulator = accumulator, timeScale = timeScale, objects = RecordedObjectCount, input = input.Held(),
    };

    /// <summary>The clocks and held input of a run's start (before its scene is loaded).</summary>
    internal void RestoreStart(RunStart s)
    {
        frameCount = s.frame; physicsStepCount = s.physicsSteps;
        gameTime = s.gameTime; realTime = s.realTime; fixedTime = s.fixedTime; accumulator = s.accumulator;
        timeScale = s.timeScale;
        input.Restore(s.input);
    }

    /// <summary>At a scene swap, before the scene's objects are made: ends the last scene's recording, begins this one's.</summary>
    void BeginSceneRecording(string scene)
    {
        sceneRecorder?.Dispose();
        sceneRecorder = null;
        if (replaying || recordScenes is not { } wanted || !wanted(scene)) return;
        // The random numbers start from a seed the recording keeps (one drawn from the numbers so far, so the
        // session stays repeatable); a host that has drawn none yet keeps its own seed.
        if (GameRandom.draws != 0) GameRandom.Reseed();
        sceneRecorder = new RunRecorder(this, scene, GameRandom.seed, CaptureStart());
    }

    /// <summary>Once the scene's objects are in: the count a replay compares against.</summary>
    void SceneRecordingStarted()
    {
        if (sceneRecorder is { } r) r.start!.objects = RecordedObjectCount;
    }
}
