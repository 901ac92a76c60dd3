/*
 * Checks how exceptions thrown by component hooks, coroutines and event listeners reach the caller
 * of the host. Thrower fails in the hook its static field names, and Rig builds the scene that
 * makes that hook run. The engine catches the exception, goes on with the frame and records the
 * error, and the running or next Step, StepUntil or Dispose throws it as an EngineErrorException.
 * An ExpectErrors scope collects errors instead, and a runtime without a handler only logs them.
 */
using System.Collections;
using System.Numerics;
using Stratojet.Engine;
using Stratojet.Tests.Engine.Physics;
using Xunit;

namespace Stratojet.Tests.Engine.Core;

/// <summary>Throws from the hook named in <see cref="FailIn"/> (static: Awake runs before fields can be set).</summary>
public class Thrower : Behaviour
{
    public static string FailIn = "";
    public static int Updates;

    void Maybe(string hook) { if (FailIn == hook) throw new InvalidOperationException("boom in " + hook); }
    protected override void Awake() => Maybe("Awake");
    protected override void OnEnable() => Maybe("OnEnable");
    protected override void Start() => Maybe("Start");
    /// <summary>
    /// Counts before it may throw, so a frame that fails is counted too.
    /// </summary>
    protected override void Update() { Updates++; Maybe("Update"); }
    protected override void LateUpdate() => Maybe("LateUpdate");
    protected override void FixedUpdate() => Maybe("FixedUpdate");
    protected override void OnDisable() => Maybe("OnDisable");
    protected override void OnDestroy() => Maybe("OnDestroy");
    protected override void OnTriggerEnter2D(Collider2D other) => Maybe("OnTriggerEnter2D");

    /// <summary>
    /// Yields once before failing, so the exception comes from a resumed routine rather than from
    /// its first run.
    /// </summary>
    public IEnumerator Fails() { yield return null; Maybe("Routine"); }
}

/// <summary>Counts its frames; shows that the frame goes on after another component failed.</summary>
public class FrameCounter : Behaviour
{
    public int updates;
    protected override void Update() => updates++;
}

public class ErrorTests : EngineWorld
{
    public ErrorTests()
    {
        // Static fields outlive a test instance, so both are reset before the host starts.
        Thrower.FailIn = "";
        Thrower.Updates = 0;
        StartHost();
        host.frameTime = 0.02f; // one physics step per frame
    }

    public override void Dispose()
    {
        // Disarmed before the base teardown, so that a hook run during it cannot throw.
        Thrower.FailIn = "";
        base.Dispose();
    }

    /// <summary>A thrower on "rig/part", made to fail in <paramref name="hook"/> by what the case does.</summary>
    Thrower Rig(string hook)
    {
        var rig = new GameObject("rig");
        var part = new GameObject("part");
        part.transform.SetParent(rig.transform, false);
        // AddComponent on an active object runs Awake and OnEnable at once, so these two must be
        // armed before it; the rest run later and are armed after it.
        if (hook is "Awake" or "OnEnable") Thrower.FailIn = hook;
        var t = part.AddComponent<Thrower>();
        Thrower.FailIn = hook;
        switch (hook)
        {
            case "OnDisable": part.SetActive(false); break;
            // Destroy takes effect at the end of a frame, so this hook fails inside the step,
            // whereas SetActive above makes OnDisable fail before it.
            case "OnDestroy": EngineObject.Destroy(rig); break;
            case "Routine": t.StartCoroutine(t.Fails()); break;
            case "OnTriggerEnter2D":
                // Without gravity the part stays at the origin, where its circle overlaps the
                // zone, so the trigger fires in a physics step of the frames that follow.
                part.AddComponent<Rigidbody2D>().gravityScale = 0f;
                part.AddComponent<CircleCollider2D>().radius = 0.5f;
                Make.Box("zone", Vector2.Zero, new Vector2(4, 4), trigger: true);
                break;
        }
        return t;
    }

    [Theory]
    [InlineData("Awake", "Awake of 'rig/part' (Thrower)")]
    [InlineData("OnEnable", "OnEnable of 'rig/part' (Thrower)")]
    [InlineData("Start", "Start of 'rig/part' (Thrower)")]
    [InlineData("Update", "Update of 'rig/part' (Thrower)")]
    [InlineData("LateUpdate", "LateUpdate of 'rig/part' (Thrower)")]
    [InlineData("FixedUpdate", "FixedUpdate of 'rig/part' (Thrower)")]
    [InlineData("OnDisable", "OnDisable of 'rig/part' (Thrower)")]
    [InlineData("OnDestroy", "OnDestroy of 'rig/part' (Thrower)")]
    [InlineData("Routine", "Routine of 'rig/part' (Thrower)")]
    [InlineData("OnTriggerEnter2D", "TriggerEnter of 'rig/part' (Thrower)")]
    public void An_exception_in_a_hook_fails_the_step_with_its_context(string hook, string context)
    {
        Rig(hook);
        // Awake, OnEnable and OnDisable have already failed inside Rig; their error is held and
        // thrown by this step.
        var e = Assert.Throws<EngineErrorException>(() => host.Step(3));
        Assert.Equal(context, e.error.context);
        Assert.Equal("boom in " + hook, e.InnerException!.Message);
        Assert.Contains(context, e.Message);
        Assert.Equal("part", Assert.IsType<Thrower>(e.error.component).gameObject.name);
        Thrower.FailIn = "";
        host.Step(); // thrown once: once the fault is gone the next step is clean
    }

    [Fact]
    public void The_frame_goes_on_after_an_error_and_the_step_stops_after_that_frame()
    {
        var other = new GameObject("other").AddComponent<FrameCounter>();
        Rig("Update");
        // Ten frames are asked for, but both counters below stop at 1.
        Assert.Throws<EngineErrorException>(() => host.Step(10));
        Assert.Equal(1, other.updates); // the frame that failed ran to its end, no frame after it
        Assert.Equal(1, Thrower.Updates);
    }

    [Fact]
    public void StepUntil_throws_too()
    {
        Rig("LateUpdate");
        Assert.Throws<EngineErrorException>(() => host.StepUntil(() => false, 10));
    }

    [Fact]
    public void An_error_between_frames_is_thrown_by_Dispose_when_no_step_follows()
    {
        using var c = new TestContent();
        var h = c.Host();
        Thrower.FailIn = "Awake";
        new GameObject("late").AddComponent<Thrower>();
        // No step runs after the failing Awake, so Dispose is the last place left to report it.
        var e = Assert.Throws<EngineErrorException>(h.Dispose);
        Assert.Equal("Awake of 'late' (Thrower)", e.error.context);
        Assert.Null(Runtime.Current); // the host was torn down before it threw
    }

    [Fact]
    public void An_event_list_listener_that_throws_fails_the_step()
    {
        var list = new EventList();
        list.AddListener(() => throw new InvalidOperationException("listener"));
        new GameObject("caller").AddComponent<Caller>().list = list;
        var e = Assert.Throws<EngineErrorException>(() => host.Step(2));
        Assert.Equal("listener", e.InnerException!.Message);
    }

    [Fact]
    public void Expected_errors_are_collected_instead_of_thrown_and_only_inside_their_scope()
    {
        var t = Rig("Update");
        using (var expected = host.ExpectErrors())
        {
            host.Step(3);
            Assert.Equal(3, expected.errors.Count);
            Assert.All(expected.errors, e => Assert.Same(t, e.component));
            // All three frames run although each fails, and the numbering starts at 1 on a new
            // host.
            Assert.Equal(new[] { 1, 2, 3 }, expected.errors.Select(e => e.frame));
        }
        Assert.Throws<EngineErrorException>(() => host.Step());
    }

    [Fact]
    public void An_expectation_of_one_exception_type_lets_other_errors_fail_the_step()
    {
        Rig("Update");
        // Thrower raises InvalidOperationException, which is not an ArgumentException, so the
        // scope does not take it and it is thrown as usual.
        using var expected = host.ExpectErrors<ArgumentException>();
        Assert.Throws<EngineErrorException>(() => host.Step());
        Assert.Empty(expected.errors);
    }

    [Fact]
    public void Later_errors_are_counted_in_the_first_ones_message()
    {
        Rig("Update");
        var second = new GameObject("second");
        second.AddComponent<Thrower>();
        var e = Assert.Throws<EngineErrorException>(() => host.Step());
        // Both throwers read the same static FailIn and fail in one frame; the first becomes the
        // exception and the second only raises the count to 1.
        Assert.Equal(1, e.laterErrors);
        Assert.Equal("Update of 'rig/part' (Thrower)", e.error.context);
    }

    [Fact]
    public void Without_an_error_handler_the_engine_logs_and_goes_on()
    {
        // The window's policy: no handler.
        host.runtime.errorHandler = null;
        var logged = new List<string>();
        Action<LogLevel, string> sink = (l, m) => { if (l == LogLevel.Error) logged.Add(m); };
        // The event is static, so the finally block must detach the sink or it would go on
        // collecting in later tests.
        Log.Written += sink;
        try
        {
            Rig("Update");
            host.Step(3);
            Assert.Equal(3, Thrower.Updates);
            Assert.Equal(3, logged.Count(m => m.StartsWith("Update of 'rig/part' (Thrower)", StringComparison.Ordinal) && m.Contains("boom in Update")));
        }
        finally { Log.Written -= sink; }
    }
}

/// <summary>Invokes its event list on its first frame.</summary>
public class Caller : Behaviour
{
    public EventList list = new();
    bool done;
    protected override void Update()
    {
        if (done) return;
        // Set before the call, so that a listener that throws is not invoked again next frame.
        done = true;
        list.Invoke();
    }
}
