using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>
/// A wait of some game seconds that ends as a timed routine's wait would (on a later frame than its start, once
/// the game time reaches its end), without a routine: the owner asks <see cref="Due"/> each frame, outside a
/// physics step. Started inside a physics step, its end is taken from the frame's time at the first question, so
/// it ends where a routine started there would.
/// </summary>
public struct GameTimer
{
    /// <summary>As the engine's timed waits: an end this close counts as reached.</summary>
    const double Tolerance = 1e-5;

    double due;
    int stamp;
    float seconds;
    public bool running;

    /// <summary>Starts a wait of <paramref name="s"/> game seconds from now.</summary>
    public void Start(float s)
    {
        seconds = s;
        Restart();
    }

    /// <summary>Starts the same wait again from now.</summary>
    public void Restart()
    {
        running = true;
        stamp = Time.frameCount;
        due = Time.inFixedTimeStep ? double.NaN : Time.timeAsDouble + seconds;
    }

    /// <summary>Whether the wait is over (asked outside a physics step).</summary>
    public bool Due()
    {
        if (!running) return false;
        double now = Time.timeAsDouble;
        if (double.IsNaN(due)) due = now + seconds;
        return Time.frameCount > stamp && now >= due - Tolerance;
    }
}
