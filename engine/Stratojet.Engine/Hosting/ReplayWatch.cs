namespace Stratojet.Engine;

/// <summary>
/// A recorded run watched in the middle of a session, in the window or a headless host: the host plays it frame
/// for frame through the engine's replay (the recorded input and frame times, the state checked after each frame)
/// at the chosen speed, paused or not, and gives the live input to <see cref="controls"/> instead of the game. Made
/// by the game and handed to <see cref="Begin"/>; the host starts it between frames. Nothing here allocates per frame.
/// </summary>
public sealed class ReplayWatch
{
    public const float MinSpeed = 0.25f, MaxSpeed = 4f;
    /// <summary>At most this many recorded frames are played in one frame of the window.</summary>
    public const int MaxFramesPerStep = 16;

    public ReplayWatch(RunRecording recording) => this.recording = recording;

    public RunRecording recording { get; }
    float speed_ = 1f;
    /// <summary>How fast the run plays against the clock (0.25 to 4).</summary>
    public float speed { get => speed_; set => speed_ = Math.Clamp(value, MinSpeed, MaxSpeed); }
    public bool paused;

    /// <summary>Before each start (and restart), before the clocks go back and the scene loads: the game puts its start state in place.</summary>
    public Action<ReplayWatch>? beforeStart;
    /// <summary>After each start, once the scene is in (the game adds its panel).</summary>
    public Action<ReplayWatch>? started;
    /// <summary>Each frame of the window, with the live input of that frame (the game's panel reads its keys from it).</summary>
    public Action<ReplayWatch, IReadOnlyList<InputEvent>>? controls;
    /// <summary>Once the watch ended (<see cref="Stop"/>), with the session's clocks and input back: the game loads its menu.</summary>
    public Action<ReplayWatch>? ended;

    /// <summary>Recorded frames played since the start.</summary>
    public int framesPlayed { get; internal set; }
    public int framesRecorded => recording.frameCount;
    /// <summary>Seconds of the recording played (the recorded frame times added up).</summary>
    public double secondsPlayed { get; internal set; }
    /// <summary>Every recorded frame has been played and matched.</summary>
    public bool atEnd { get; internal set; }
    /// <summary>Where the game stopped following the recording (null: it follows); the watch stops there.</summary>
    public ReplayDivergence? offCourse { get; internal set; }
    /// <summary>Whether the watch is playing (started and not ended).</summary>
    public bool active { get; internal set; }

    internal bool restartRequested, stopRequested;
    internal double pending;

    public void Restart() => restartRequested = true;
    public void Stop() => stopRequested = true;

    /// <summary>Asks the running host to start this watch between frames (from a button's press in the menu).</summary>
    public void Begin() => Runtime.Require().watchRequest = this;
}

public sealed partial class Runtime
{
    /// <summary>A watch the game asked for, started by the host after the frame.</summary>
    internal ReplayWatch? watchRequest;
    /// <summary>The watch playing, if any.</summary>
    public ReplayWatch? watch { get; internal set; }

    /// <summary>Draws the last state again without running a frame (a watched run paused or played slowly).</summary>
    internal void DrawOnly()
    {
        MakeCurrent();
        for (int i = 0; i < systems.Count; i++) if (systems[i] is IPresentsFrames) systems[i].Draw();
    }

    /// <summary>While set, a frame draws nothing (a watched run plays several recorded frames in one of the window's).</summary>
    internal bool skipDraw;
}

/// <summary>A system whose Draw puts a picture on the screen (the window's drawing): left out of frames that are not shown.</summary>
public interface IPresentsFrames { }
