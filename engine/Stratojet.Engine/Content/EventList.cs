namespace Stratojet.Engine;

/// <summary>
/// A list of calls set in content (a target object, a component type, an operation and up to two fixed
/// arguments), plus listeners added by code. Content calls are bound to their operation when the file
/// loads, so a call that does not fit is a content error there, and invoking allocates nothing.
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
            catch (Exception e) { ErrorReporter.Report(e, "Event call " + calls[i]); }
        }
        if (listeners is null) return;
        for (int i = 0; i < listeners.Count; i++)
        {
            try { listeners[i](); }
            catch (Exception e) { ErrorReporter.Report(e, "Event listener"); }
        }
    }
}

/// <summary>What a fixed argument of a call holds.</summary>
public enum EventArgKind { Number, Text, Bool, Reference }

/// <summary>One fixed argument of a call: a number, a text, true/false or a reference.</summary>
[Serializable]
public sealed class EventArgument
{
    public EventArgKind kind;
    /// <summary>The number; for an enumeration parameter (written as a value name) the value's number once bound.</summary>
    public double number;
    public string text = "";
    public bool boolean;
    /// <summary>A scene object, a component or an asset.</summary>
    public EngineObject? reference;

    public static EventArgument Number(double n) => new() { kind = EventArgKind.Number, number = n };
    public static EventArgument Text(string s) => new() { kind = EventArgKind.Text, text = s };
    public static EventArgument Bool(bool b) => new() { kind = EventArgKind.Bool, boolean = b };
    public static EventArgument Reference(EngineObject? o) => new() { kind = EventArgKind.Reference, reference = o };

    public override string ToString() => kind switch
    {
        EventArgKind.Number => number.ToString(System.Globalization.CultureInfo.InvariantCulture),
        EventArgKind.Text => $"\"{text}\"",
        EventArgKind.Bool => boolean ? "true" : "false",
        _ => reference is null ? "null" : reference.name,
    };
}

/// <summary>
/// One content-set call of an <see cref="EventList"/> (or of an animation event): the operation
/// <see cref="method"/> of the <see cref="component"/> on <see cref="target"/> ("" or "GameObject": the
/// object itself) with the fixed <see cref="args"/>. <see cref="Bind"/> finds the receiver and the
/// operation once; copies of a template point to their own receiver.
/// </summary>
[Serializable]
public sealed class EventCall
{
    public GameObject? target;
    public string component = "";
    public string method = "";
    public List<EventArgument> args = new();
    // Set by binding. The receiver is remapped by template copies; the operation is shared by them.
    [SerializeField] EngineObject? receiver;
    [SerializeField] EventOperation? operation;

    public bool isBound => operation is not null;

    /// <summary>Finds the receiver and the operation; throws when the call does not fit.</summary>
    public void Bind()
    {
        var problem = TryBind();
        if (problem is not null) throw new InvalidOperationException($"Event call {this}: {problem}.");
    }

    /// <summary>Finds the receiver on the target and the operation: null when the call fits, else the reason.</summary>
    public string? TryBind()
    {
        receiver = null;
        if (target is null) { operation = null; return "a call needs a target object"; }
        var type = EventOperation.ReceiverType(component, out var problem);
        if (type is null) { operation = null; return problem; }
        var r = type == typeof(GameObject) ? target : (EngineObject?)target.GetComponent(type);
        if (r is null) { operation = null; return $"the target '{target.name}' has no {component}"; }
        problem = TryBindOperation(type);
        if (problem is null) receiver = r;
        return problem;
    }

    /// <summary>Finds the operation for a receiver type, leaving the receiver to the caller (animation events).</summary>
    internal string? TryBindOperation(Type receiverType)
    {
        operation = EventOperation.Find(receiverType, method, args, out var problem);
        return problem;
    }

    /// <summary>Calls the operation on the bound receiver; a receiver removed in play is skipped.</summary>
    public void Invoke()
    {
        if (operation is null) Bind(); // a call built by code binds on first use
        var r = receiver;
        if (r is null || !r) return;
        operation!.invoke(r, this);
    }

    /// <summary>Calls the bound operation on a given receiver of the bound type.</summary>
    internal void InvokeOn(EngineObject r) => operation!.invoke(r, this);

    public override string ToString() => $"{target?.name}.{(component.Length > 0 ? component : "GameObject")}.{method}";
}
