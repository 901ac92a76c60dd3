namespace Stratojet.Engine;

/// <summary>The engine's clocks. Game time runs at <see cref="timeScale"/>; real time does not.</summary>
public static class Time
{
    static Runtime R => Runtime.Require();

    /// <summary>Game seconds since the host started (the fixed-step time inside a physics step).</summary>
    public static float time => R.inFixedStep ? (float)R.fixedTime : (float)R.gameTime;
    /// <summary><see cref="time"/> in double precision, for timers that must land on the same frame late in a long run.</summary>
    public static double timeAsDouble => R.inFixedStep ? R.fixedTime : R.gameTime;
    /// <summary>Game seconds of this frame (the physics step inside a physics step).</summary>
    public static float deltaTime => R.inFixedStep ? R.fixedDeltaTime : R.gameDeltaTime;
    public static float fixedDeltaTime { get => R.fixedDeltaTime; set => R.fixedDeltaTime = value > 0.0001f ? value : throw new ArgumentOutOfRangeException(nameof(value)); }
    public static float fixedTime => (float)R.fixedTime;
    public static float unscaledTime => (float)R.realTime;
    public static float unscaledDeltaTime => R.realDeltaTime;
    /// <summary>Real seconds since the host started; advanced by the host's frame times, never by the wall clock.</summary>
    public static float realtimeSinceStartup => (float)R.realTime;
    public static float timeScale { get => R.timeScale; set => R.timeScale = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "The time scale cannot be negative."); }
    /// <summary>Largest game time one frame may advance.</summary>
    public static float maximumDeltaTime { get => R.maximumDeltaTime; set => R.maximumDeltaTime = value; }
    public static int frameCount => R.frameCount;
    public static bool inFixedTimeStep => R.inFixedStep;
}
