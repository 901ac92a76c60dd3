/*
 * Pins down when routines resume and what ends them. Each test starts iterators on one
 * RoutineOwner, steps the host and compares the owner's log, in which Waits and Outer write a
 * label with the frame number at each resume. The constructor makes the owner before any step, so
 * the first step is frame 1. Tests that change the frame length or the time scale do so before the
 * steps they affect.
 */
using System.Collections;
using Stratojet.Engine;
using Xunit;

namespace Stratojet.Tests.Engine.Core;

public class RoutineOwner : Behaviour
{
    public readonly List<string> log = new();

    /// <summary>
    /// Yields the same wait object on each round and logs only after being resumed. With null,
    /// label "n" and two repeats, the log reads n:start, n:1, n:2.
    /// </summary>
    public IEnumerator Waits(object wait, string label, int repeats = 1)
    {
        log.Add(label + ":start");
        for (int i = 0; i < repeats; i++)
        {
            yield return wait;
            log.Add($"{label}:{Time.frameCount}");
        }
    }

    public IEnumerator Outer()
    {
        log.Add("outer:start");
        yield return StartCoroutine(Waits(null!, "inner", 2));
        log.Add($"outer:{Time.frameCount}");
    }
}

public class RoutineTests : EngineWorld
{
    readonly RoutineOwner owner;

    public RoutineTests()
    {
        StartHost();
        // Frames of 0.1 s make the second-based waits countable: 0.25 s is not over after two
        // frames (0.2 s) but is after three (0.3 s).
        host.frameTime = 0.1f;
        owner = new GameObject("o").AddComponent<RoutineOwner>();
    }

    [Fact]
    public void The_first_step_runs_when_started_and_null_waits_one_frame()
    {
        owner.StartCoroutine(owner.Waits(null!, "n", 2));
        Assert.Equal(new[] { "n:start" }, owner.log);
        host.Step(2);
        Assert.Equal(new[] { "n:start", "n:1", "n:2" }, owner.log);
    }

    [Theory]
    [InlineData(1f, 3)]   // 0.25 s at 0.1 s frames is over on frame 3
    [InlineData(0f, -1)]  // game time stands still: never
    public void Game_second_waits_follow_the_time_scale(float scale, int frame)
    {
        Time.timeScale = scale;
        owner.StartCoroutine(owner.Waits(new WaitForSeconds(0.25f), "g"));
        host.Step(10);
        if (frame < 0) Assert.Equal(new[] { "g:start" }, owner.log);
        else Assert.Equal(new[] { "g:start", $"g:{frame}" }, owner.log);
    }

    [Fact]
    public void Real_second_waits_run_at_time_scale_zero()
    {
        Time.timeScale = 0f;
        owner.StartCoroutine(owner.Waits(new WaitForSecondsRealtime(0.25f), "r"));
        host.Step(3);
        Assert.Equal(new[] { "r:start", "r:3" }, owner.log);
    }

    [Fact]
    public void Physics_step_waits_resume_once_per_step_and_not_at_time_scale_zero()
    {
        host.frameTime = 0.04f; // two steps a frame
        // Three repeats, but the one frame holds only two physics steps. The third wait is
        // therefore still pending when the time scale drops to zero, and the log must stay at the
        // start entry plus two resumes.
        owner.StartCoroutine(owner.Waits(WaitForFixedUpdate.Instance, "p", 3));
        host.Step(1);
        Assert.Equal(new[] { "p:start", "p:1", "p:1" }, owner.log);
        Time.timeScale = 0f;
        host.Step(5);
        Assert.Equal(3, owner.log.Count);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_the_frame()
    {
        owner.StartCoroutine(owner.Waits(WaitForEndOfFrame.Instance, "e", 2));
        host.Step(2);
        Assert.Equal(new[] { "e:start", "e:1", "e:2" }, owner.log);
    }

    [Fact]
    public void A_routine_can_wait_for_another()
    {
        owner.StartCoroutine(owner.Outer());
        host.Step(3);
        // Starting the outer routine runs the inner one up to its first yield, so both starts come
        // before any frame. The inner one ends in frame 2 and the outer one resumes in that same
        // frame, not in frame 3.
        Assert.Equal(new[] { "outer:start", "inner:start", "inner:1", "inner:2", "outer:2" }, owner.log);
    }

    [Fact]
    public void Stopping_a_routine_stops_the_iterator_it_runs_but_not_a_routine_it_started()
    {
        // An iterator yielded directly is run by the outer routine itself and stops with it.
        // Compare the next two lines, where the awaited routine has been started separately and
        // has a handle of its own.
        var outer = owner.StartCoroutine(Nested(owner.Waits(null!, "inner", 10)));
        var started = owner.StartCoroutine(owner.Waits(null!, "own", 10));
        var waiting = owner.StartCoroutine(WaitFor(started));
        host.Step(2);
        owner.StopCoroutine(outer);
        owner.StopCoroutine(waiting);
        // Counted after the stop, so that the three frames below would show any further resume as
        // a difference.
        int inner = owner.log.Count(l => l.StartsWith("inner:", StringComparison.Ordinal));
        host.Step(3);
        Assert.Equal(inner, owner.log.Count(l => l.StartsWith("inner:", StringComparison.Ordinal)));
        Assert.True(started.IsRunning); // started on its own: it outlives the routine that waited for it
        owner.StopAllCoroutines();

        static IEnumerator Nested(IEnumerator inner) { yield return inner; }
        static IEnumerator WaitFor(Coroutine c) { yield return c; }
    }

    [Fact]
    public void Routines_end_with_deactivation_but_not_with_disabling()
    {
        var a = owner.StartCoroutine(owner.Waits(null!, "x", 100));
        owner.enabled = false;
        host.Step(2);
        Assert.True(a.IsRunning);
        // The start entry and one resume for each of the two frames: disabling the component did
        // not hold the routine back.
        Assert.Equal(3, owner.log.Count);
        owner.gameObject.SetActive(false);
        Assert.False(a.IsRunning);
        // Activating the object again must not revive the routine: the log stays at three entries
        // and the runtime holds no routine.
        owner.gameObject.SetActive(true);
        host.Step(2);
        Assert.Equal(3, owner.log.Count);
        Assert.Equal(0, host.runtime.RoutineCount);
    }

    [Fact]
    public void Stopping_one_routine_leaves_the_others()
    {
        var a = owner.StartCoroutine(owner.Waits(null!, "a", 5));
        var b = owner.StartCoroutine(owner.Waits(null!, "b", 5));
        // Stopped before any frame, so "a" has logged only its start and no a:1 may appear.
        owner.StopCoroutine(a);
        host.Step(1);
        Assert.False(a.IsRunning);
        Assert.True(b.IsRunning);
        Assert.Contains("b:1", owner.log);
        Assert.DoesNotContain("a:1", owner.log);
        owner.StopAllCoroutines();
        Assert.False(b.IsRunning);
    }

    [Fact]
    public void Routines_end_with_their_component()
    {
        var a = owner.StartCoroutine(owner.Waits(null!, "a", 5));
        EngineObject.Destroy(owner);
        host.Step(1);
        Assert.False(a.IsRunning);
    }

    [Fact]
    public void A_routine_that_throws_is_reported_and_ends()
    {
        var errors = new List<string>();
        Action<LogLevel, string> sink = (l, m) => { if (l == LogLevel.Error) errors.Add(m); };
        // Log.Written is static, so the handler has to be taken off in the finally block, or it
        // would go on collecting messages from later tests.
        Log.Written += sink;
        try
        {
            using var expected = host.ExpectErrors<InvalidOperationException>();
            var c = owner.StartCoroutine(Throws());
            host.Step(1);
            Assert.False(c.IsRunning);
            Assert.Contains(errors, e => e.Contains("boom"));
            Assert.StartsWith("Routine of ", Assert.Single(expected.errors).context);
        }
        finally { Log.Written -= sink; }

        // The yield before the throw puts the exception into the host's step rather than into the
        // StartCoroutine call, so it is the frame that has to report it and carry on.
        static IEnumerator Throws() { yield return null; throw new InvalidOperationException("boom"); }
    }
}
