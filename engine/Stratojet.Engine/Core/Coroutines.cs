using System.Collections;

namespace Stratojet.Engine;

/// <summary>Waits the given game seconds (stands still at time scale 0). Instances may be reused.</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Waits the given real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public float waitTime;
    public WaitForSecondsRealtime(float seconds) { waitTime = seconds; }
}

/// <summary>Resumes after this frame has been drawn.</summary>
public sealed class WaitForEndOfFrame { public static readonly WaitForEndOfFrame Instance = new(); }

/// <summary>Resumes after the next physics step.</summary>
public sealed class WaitForFixedUpdate { public static readonly WaitForFixedUpdate Instance = new(); }

/// <summary>A wait that asks every frame whether to go on waiting.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool keepWaiting { get; }
}

public sealed class WaitUntil : CustomYieldInstruction
{
    readonly Func<bool> predicate;
    public WaitUntil(Func<bool> predicate) { this.predicate = predicate; }
    public override bool keepWaiting => !predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    readonly Func<bool> predicate;
    public WaitWhile(Func<bool> predicate) { this.predicate = predicate; }
    public override bool keepWaiting => predicate();
}

internal enum WaitKind : byte { NextFrame, GameTime, RealTime, EndOfFrame, PhysicsStep, Routine, Custom }

/// <summary>A running timed routine. It ends when its iterator ends, when stopped, or with its owner.</summary>
public sealed class Coroutine
{
    internal readonly Behaviour owner;
    internal readonly IEnumerator iterator;
    internal WaitKind kind;
    internal double until;
    internal int stamp;
    internal Coroutine? waitingFor;
    /// <summary>The routine waiting for this one to end; it resumes as soon as this one ends.</summary>
    internal Coroutine? waiter;
    /// <summary>Started by its waiter's "yield return iterator" (not by StartCoroutine): it ends with its waiter.</summary>
    internal bool ownedByWaiter;
    internal CustomYieldInstruction? custom;
    bool finished;

    internal RoutineScheduler? scheduler;

    internal Coroutine(Behaviour owner, IEnumerator iterator) { this.owner = owner; this.iterator = iterator; }

    /// <summary>True until the routine ends or is stopped.</summary>
    public bool IsRunning => !finished;

    internal void Stop()
    {
        if (finished) return;
        finished = true;
        scheduler?.MarkDirty();
        // A routine run by this one's "yield return iterator" belongs to it and stops with it.
        if (waitingFor is { } child && ReferenceEquals(child.waiter, this) && child.ownedByWaiter) child.Stop();
    }

    internal void Finish()
    {
        finished = true;
        owner.routines.Remove(this);
    }
}

/// <summary>Runs every behaviour's timed routines at the frame's resume points.</summary>
internal sealed class RoutineScheduler
{
    readonly Runtime rt;
    readonly List<Coroutine> active = new(256);
    bool anyFinished;

    public RoutineScheduler(Runtime rt) { this.rt = rt; }

    public int Count => active.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var c = new Coroutine(owner, routine) { scheduler = this };
        if (owner.destroyed || owner.gameObject_ is null || !owner.gameObject_.activeInHierarchy_)
        {
            Log.Warning($"Routine on '{owner.name}' ({owner.GetType().Name}) not started: its object is inactive or removed.");
            c.Stop();
            return c;
        }
        owner.routines.Add(c);
        active.Add(c);
        Step(c);
        return c;
    }

    /// <summary>Advances one routine to its next wait.</summary>
    void Step(Coroutine c)
    {
        bool more;
        var m = AllocationProbe.Begin();
        try
        {
            more = c.iterator.MoveNext();
        }
        catch (Exception e)
        {
            ErrorReporter.Report(e, "Routine", c.owner);
            more = false;
        }
        AllocationProbe.End(m, c.owner.GetType(), "Routine");
        if (!c.IsRunning) { anyFinished = true; return; }
        if (!more)
        {
            c.Finish();
            anyFinished = true;
            var w = c.waiter;
            if (w is not null && w.IsRunning && w.kind == WaitKind.Routine && ReferenceEquals(w.waitingFor, c))
            {
                w.waitingFor = null;
                Step(w);
            }
            return;
        }
        switch (c.iterator.Current)
        {
            case null:
                c.kind = WaitKind.NextFrame; c.stamp = rt.frameCount; break;
            case WaitForSeconds w:
                c.kind = WaitKind.GameTime; c.until = rt.gameTime + w.seconds; c.stamp = rt.frameCount; break;
            case WaitForSecondsRealtime w:
                c.kind = WaitKind.RealTime; c.until = rt.realTime + w.waitTime; c.stamp = rt.frameCount; break;
            case WaitForEndOfFrame:
                c.kind = WaitKind.EndOfFrame; c.stamp = rt.inEndOfFrame ? rt.frameCount : rt.frameCount - 1; break;
            case WaitForFixedUpdate:
                c.kind = WaitKind.PhysicsStep; c.stamp = rt.physicsStepCount; break;
            case Coroutine other:
                c.kind = WaitKind.Routine; c.waitingFor = other; other.waiter = c; break;
            case IEnumerator nested:
                c.kind = WaitKind.Routine;
                var child = new Coroutine(c.owner, nested) { scheduler = this, waiter = c, ownedByWaiter = true };
                c.waitingFor = child;
                c.owner.routines.Add(child);
                active.Add(child);
                Step(child);
                break;
            case CustomYieldInstruction y:
                c.kind = WaitKind.Custom; c.custom = y; break;
            default:
                // Anything else waits one frame, as a plain null would.
                c.kind = WaitKind.NextFrame; c.stamp = rt.frameCount; break;
        }
    }

    /// <summary>Resumes routines waiting for the physics step that just ran.</summary>
    public void ResumePhysics()
    {
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            var c = active[i];
            if (c.IsRunning && c.kind == WaitKind.PhysicsStep && c.stamp < rt.physicsStepCount) Step(c);
        }
        Compact();
    }

    /// <summary>Resumes routines waiting for the next frame, a finished routine, or a timed wait that is over.</summary>
    public void ResumeFrame()
    {
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            var c = active[i];
            if (!c.IsRunning) continue;
            bool go = c.kind switch
            {
                WaitKind.NextFrame => c.stamp < rt.frameCount,
                WaitKind.GameTime => c.stamp < rt.frameCount && rt.gameTime >= c.until - Runtime.TimeTolerance,
                WaitKind.RealTime => c.stamp < rt.frameCount && rt.realTime >= c.until - Runtime.TimeTolerance,
                WaitKind.Routine => c.waitingFor is null || !c.waitingFor.IsRunning,
                WaitKind.Custom => !SafeKeepWaiting(c),
                _ => false,
            };
            if (go) { c.waitingFor = null; c.custom = null; Step(c); }
        }
        Compact();
    }

    public void ResumeEndOfFrame()
    {
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            var c = active[i];
            if (c.IsRunning && c.kind == WaitKind.EndOfFrame && c.stamp < rt.frameCount) Step(c);
        }
        Compact();
    }

    bool SafeKeepWaiting(Coroutine c)
    {
        try { return c.custom!.keepWaiting; }
        catch (Exception e) { ErrorReporter.Report(e, "Routine wait", c.owner); c.Finish(); anyFinished = true; return true; }
    }

    public void MarkDirty() => anyFinished = true;

    void Compact()
    {
        if (!anyFinished) return;
        anyFinished = false;
        int w = 0;
        for (int r = 0; r < active.Count; r++)
        {
            var c = active[r];
            if (c.IsRunning) active[w++] = c;
            else c.owner.routines.Remove(c);
        }
        active.RemoveRange(w, active.Count - w);
    }

    public void Clear() { active.Clear(); }
}
