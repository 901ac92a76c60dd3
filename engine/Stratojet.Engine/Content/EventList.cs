using System.Reflection;

namespace Stratojet.Engine;

/// <summary>
/// A list of calls set in content (a target object, a component type, an operation marked
/// [ContentCallable] and an optional fixed argument), plus listeners added by code.
/// </summary>
[Serializable]
public sealed class EventList
{
    public List<EventCall> calls = new();
    [NonContent] List<Action>? listeners;

    public void AddListener(Action a) => (listeners ??= new()).Add(a);
    public void RemoveListener(Action a) => listeners?.Remove(a);
    public void RemoveAllListeners() => listeners?.Clear();
    public int ListenerCount => listeners?.Count ?? 0;

    public void Invoke()
    {
        for (int i = 0; i < calls.Count; i++)
        {
            try { calls[i].Invoke(); }
            catch (Exception e) { ErrorReporter.Report(e, $"Event call {calls[i]}"); }
        }
        if (listeners is null) return;
        for (int i = 0; i < listeners.Count; i++)
        {
            try { listeners[i](); }
            catch (Exception e) { ErrorReporter.Report(e, "Event listener"); }
        }
    }
}

public enum EventArgKind { None, Float, Int, String, Bool, Object }

/// <summary>One content-set call of an <see cref="EventList"/>.</summary>
[Serializable]
public sealed class EventCall
{
    public GameObject? target;
    public string component = "";
    public string method = "";
    public EventArgKind argKind;
    public float floatArg;
    public int intArg;
    public string stringArg = "";
    public bool boolArg;
    public EngineObject? objectArg;

    /// <summary>Finds the operation; null and a reason when the call does not fit a callable operation.</summary>
    public static MethodInfo? Resolve(Type componentType, string method, EventArgKind kind, Type? objectArgType, out string? problem)
    {
        problem = null;
        foreach (var m in componentType.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != method || !m.IsDefined(typeof(ContentCallable), true)) continue;
            var ps = m.GetParameters();
            bool fits = kind switch
            {
                EventArgKind.None => ps.Length == 0,
                EventArgKind.Float => ps.Length == 1 && ps[0].ParameterType == typeof(float),
                EventArgKind.Int => ps.Length == 1 && ps[0].ParameterType == typeof(int),
                EventArgKind.String => ps.Length == 1 && ps[0].ParameterType == typeof(string),
                EventArgKind.Bool => ps.Length == 1 && ps[0].ParameterType == typeof(bool),
                EventArgKind.Object => ps.Length == 1 && typeof(EngineObject).IsAssignableFrom(ps[0].ParameterType)
                                       && (objectArgType is null || ps[0].ParameterType.IsAssignableFrom(objectArgType)),
                _ => false,
            };
            if (fits) return m;
        }
        problem = $"'{componentType.Name}' has no operation '{method}' callable from content that takes {kind switch { EventArgKind.None => "no argument", EventArgKind.Object => "an object", _ => "a " + kind.ToString().ToLowerInvariant() }}";
        return null;
    }

    public void Invoke()
    {
        if (target is null || !target) return;
        var type = ContentTypes.Find(component, out var problem) ?? throw new InvalidOperationException(problem);
        var comp = target.GetComponent(type) ?? throw new InvalidOperationException($"'{target.name}' has no {component}");
        var m = Resolve(type, method, argKind, objectArg?.GetType(), out problem) ?? throw new InvalidOperationException(problem);
        object?[]? args = argKind switch
        {
            EventArgKind.None => null,
            EventArgKind.Float => new object?[] { floatArg },
            EventArgKind.Int => new object?[] { intArg },
            EventArgKind.String => new object?[] { stringArg },
            EventArgKind.Bool => new object?[] { boolArg },
            _ => new object?[] { objectArg },
        };
        m.Invoke(comp, args);
    }

    public override string ToString() => $"{target?.name}.{component}.{method}";
}
