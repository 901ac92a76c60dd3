using System.Reflection;

namespace Stratojet.Engine;

/// <summary>An exception the engine caught while running game or content code, with what was running.</summary>
public sealed class EngineError
{
    /// <summary>The exception (a reflection wrapper is taken off).</summary>
    public Exception exception { get; }
    /// <summary>What was running, e.g. "Update of 'Level/Player' (CameraControl)".</summary>
    public string context { get; }
    /// <summary>The component whose code threw, when there is one.</summary>
    public Component? component { get; }
    /// <summary>The frame it happened in (0 before the first frame).</summary>
    public int frame { get; }

    internal EngineError(Exception exception, string context, Component? component, int frame)
    {
        this.exception = exception; this.context = context; this.component = component; this.frame = frame;
    }

    public override string ToString() => $"{context} (frame {frame}): {exception.GetType().Name}: {exception.Message}";
}

/// <summary>Thrown by the headless host for an engine error that the test did not expect.</summary>
public sealed class EngineErrorException : Exception
{
    public EngineError error { get; }
    /// <summary>Unexpected errors that followed the first one before it was thrown (all are in the log).</summary>
    public int laterErrors { get; }

    public EngineErrorException(EngineError error, int laterErrors)
        : base($"{error}{(laterErrors > 0 ? $" (and {laterErrors} later error(s), see the log)" : "")}", error.exception)
    {
        this.error = error;
        this.laterErrors = laterErrors;
    }
}

/// <summary>
/// The one place where the engine reports an exception it caught from a hook, a routine, a contact or
/// interface handler, an event-list call, a scene load or drawing. The error is logged, then handed to the
/// running engine's <see cref="Runtime.errorHandler"/>: the window has none and goes on; the headless host
/// records it and fails the test that caused it.
/// </summary>
public static class ErrorReporter
{
    /// <summary>
    /// Reports a caught exception. <paramref name="what"/> says what was running; with a component it becomes
    /// "Update of 'Level/Player' (CameraControl)" (the object's path and the component's type).
    /// </summary>
    public static void Report(Exception e, string what, Component? component = null)
    {
        e = Unwrap(e);
        var context = Context(what, component);
        Log.Exception(e, context);
        Notify(e, context, component);
    }

    /// <summary>
    /// Hands a caught exception to the running engine's policy without logging it: for a guarded block that
    /// writes its own log line and goes on (the window), but whose failure must still fail a test.
    /// </summary>
    public static void ReportLogged(Exception e, string what, Component? component = null)
        => Notify(Unwrap(e), Context(what, component), component);

    static void Notify(Exception e, string context, Component? component)
    {
        var rt = Runtime.Current;
        rt?.errorHandler?.Invoke(new EngineError(e, context, component, rt.frameCount));
    }

    static Exception Unwrap(Exception e)
    {
        while (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        return e;
    }

    static string Context(string what, Component? c) => c is null ? what : $"{what} of {Describe(c)}";

    /// <summary>"'Root/child' (Type)": the object's path in its tree and the component's type.</summary>
    public static string Describe(Component c)
    {
        var go = c.gameObject;
        if (go is null) return $"a detached {c.GetType().Name}";
        var path = go.name;
        for (var t = go.transform.parent; t is not null; t = t.parent) path = t.gameObject.name + "/" + path;
        return $"'{path}' ({c.GetType().Name})";
    }
}
