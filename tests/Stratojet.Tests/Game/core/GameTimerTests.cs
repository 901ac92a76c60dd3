using System.Collections;
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Core;

/// <summary>Runs the same waits as a timed routine and as a <see cref="GameTimer"/>, started at the same moment.</summary>
public class TimerAndRoutine : Behaviour
{
    public float seconds;
    public int repeats = 1;
    public bool startInPhysicsStep;
    public int startFrame = int.MaxValue;
    public readonly List<int> routineEnds = new(), timerEnds = new();
    bool started;
    GameTimer timer;

    protected override void Update() { if (!startInPhysicsStep) TryBegin(); }
    protected override void FixedUpdate() { if (startInPhysicsStep) TryBegin(); }

    void TryBegin()
    {
        if (started || Time.frameCount < startFrame) return;
        started = true;
        timer.Start(seconds);
        StartCoroutine(Waits());
    }

    IEnumerator Waits()
    {
        var wait = new WaitForSeconds(seconds);
        for (int i = 0; i < repeats; i++)
        {
            yield return wait;
            routineEnds.Add(Time.frameCount);
        }
    }

    protected override void LateUpdate()
    {
        if (!timer.Due()) return;
        timerEnds.Add(Time.frameCount);
        if (timerEnds.Count < repeats) timer.Restart();
        else timer.running = false;
    }
}

public class GameTimerTests : HostedWorld
{
    [Theory]
    // frame time, seconds, repeats, started inside a physics step
    [InlineData(1f / 60f, 0.26f, 1, false)]
    [InlineData(1f / 60f, 0.26f, 1, true)]
    [InlineData(0.05f, 0.07f, 4, true)]    // a step's time lags the frame's by up to a frame: the end is the frame's time + 0.07
    [InlineData(0.05f, 0.02f, 5, true)]    // shorter than a frame: each wait still ends on a later frame
    [InlineData(0.02f, 0.0625f, 17, true)] // a reload's steps: a clip of 16 over a second, one more step
    [InlineData(0.02f, 0.0625f, 17, false)]
    [InlineData(1f / 30f, 0f, 3, true)]
    public void A_timer_ends_on_the_frame_a_timed_routine_started_with_it_resumes(float frameTime, float seconds, int repeats, bool inPhysicsStep)
    {
        StartHost().frameTime = frameTime;
        Time.fixedDeltaTime = 0.02f; // several steps a frame, or none, so a step's time lags the frame's
        var t = new GameObject("timers").AddComponent<TimerAndRoutine>();
        t.seconds = seconds;
        t.repeats = repeats;
        t.startInPhysicsStep = inPhysicsStep;
        t.startFrame = Time.frameCount + 3;
        host.Step((int)MathF.Ceiling(repeats * MathF.Max(seconds, frameTime) / frameTime) + 20);
        Assert.Equal(repeats, t.routineEnds.Count);
        Assert.Equal(t.routineEnds, t.timerEnds);
    }
}
