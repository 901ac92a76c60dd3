/*
 * Binds an operation that content names by text to a delegate that can be run repeatedly.
 * ReceiverType turns a component name into a type, and Find takes that type, a name and the
 * arguments, gathers candidates by reflection and keeps the first whose parameters fit. Find then
 * writes the adapted values back into the arguments and has Compile build the delegate or take it
 * from a cache shared under a lock. Checking happens only at this binding stage: the delegate
 * reads the call's arguments by position and trusts them, so Find must have succeeded on those
 * same arguments before invoke runs.
 */
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;

namespace Stratojet.Engine;

/// <summary>
/// An operation that content calls can reach, compiled once into a delegate that reads the call's fixed
/// arguments: operations marked [ContentCallable] (methods, or property setters such as
/// <c>bool Invincible { get; [ContentCallable] set; }</c>) and the engine's built-in ones
/// (<see cref="BuiltinOperations"/>).
/// </summary>
internal sealed class EventOperation
{
    /// <summary>
    /// Casts the receiver to the operation's receiver type and reads call.args by index when it
    /// runs, so a receiver of another type or a shorter argument list throws here instead of giving
    /// a problem text.
    /// </summary>
    public readonly Action<EngineObject, EventCall> invoke;
    public readonly string signature;

    EventOperation(Action<EngineObject, EventCall> invoke, string signature) { this.invoke = invoke; this.signature = signature; }

    /// <summary>
    /// Keyed by method, so calls that resolve to the same method share one delegate; argument
    /// values are not part of it, because they are read from the call each time.
    /// </summary>
    static readonly Dictionary<MethodInfo, EventOperation> compiled = new();

    /// <summary>An operation and its parameters (without the receiver of a built-in).</summary>
    readonly record struct Candidate(MethodInfo method, Type receiver, Type[] parameters, bool isStatic);

    /// <summary>The type a call's component name stands for: the object itself for "" and "GameObject".</summary>
    public static Type? ReceiverType(string component, out string? problem)
    {
        problem = null;
        if (component is "" or "GameObject") return typeof(GameObject);
        var t = ContentTypes.Find(component, out problem);
        if (t is null) return null;
        // Leaves t out of the result, since a type that content can name need not be something
        // attached to an object.
        if (!typeof(Component).IsAssignableFrom(t)) { problem = $"'{component}' is not a component type"; return null; }
        return t;
    }

    /// <summary>
    /// The operation of a receiver type with a name that takes the given arguments, or null and the reason.
    /// On success, arguments are adapted to the parameters (an enumeration value name to its number, an
    /// object reference to the component or transform a parameter wants).
    /// </summary>
    public static EventOperation? Find(Type receiverType, string name, List<EventArgument> args, out string? problem)
    {
        problem = null;
        var candidates = Candidates(receiverType, name);
        // The built-in Destroy is registered for EngineObject and would match a transform by
        // inheritance, so it is turned down here before any candidate is tried.
        if (name == "Destroy" && receiverType == typeof(Transform))
        {
            problem = "a transform cannot be removed (remove its object: leave out 'component')";
            return null;
        }
        string? mismatch = null;
        int sameCount = 0;
        // Adapted values wait in these arrays until a whole candidate fits. Writing them straight
        // into args would let a candidate that fails at its second argument leave the first one
        // changed for the next candidate.
        var numbers = new double[args.Count];
        var refs = new EngineObject?[args.Count];
        foreach (var c in candidates)
        {
            // Parameter counts must match exactly; default values of parameters are not filled in.
            // A shorter form needs its own overload, as Destroy has with and without a delay.
            if (c.parameters.Length != args.Count) continue;
            sameCount++;
            string? why = null;
            for (int i = 0; i < args.Count && why is null; i++)
            {
                why = Fits(args[i], c.parameters[i], out numbers[i], out refs[i]);
                if (why is not null && args.Count > 1) why = $"argument {i + 1}: {why}";
            }
            if (why is not null) { mismatch = $"{receiverType.Name}.{name}({Signature(c.parameters)}): {why}"; continue; }
            // Commits the adaptation. An enumeration argument keeps its text and kind and only
            // gains the number, while a reference is replaced by the object the parameter wants.
            for (int i = 0; i < args.Count; i++)
            {
                if (c.parameters[i].IsEnum) args[i].number = numbers[i];
                if (args[i].kind == EventArgKind.Reference) args[i].reference = refs[i];
            }
            return Compile(c);
        }
        // With a single candidate of the right length, its own reason is the most useful. Destroy
        // on a GameObject with the text "soon" skips the overload without a delay and reports
        // "GameObject.Destroy(number): expected a number, found the text "soon"". With several,
        // the last mismatch alone would mislead, so the general message below lists them.
        if (sameCount == 1) { problem = mismatch; return null; }
        var takes = args.Count == 0 ? "no argument" : string.Join(" and ", args.Select(Describe));
        problem = $"'{receiverType.Name}' has no operation '{name}' callable from content that takes {takes}";
        if (candidates.Count > 0)
            problem += $" (it takes {string.Join(" or ", candidates.Select(c => $"({Signature(c.parameters)})"))})";
        return null;
    }

    /// <summary>
    /// Order decides between overloads that both fit: built-in operations come first, then marked
    /// methods, then marked property setters.
    /// </summary>
    static List<Candidate> Candidates(Type receiverType, string name)
    {
        var list = new List<Candidate>();
        foreach (var m in BuiltinOperations.For(receiverType, name))
        {
            var ps = m.GetParameters();
            // A built-in is a static method whose first parameter is the receiver, so that
            // parameter is split off and the rest are matched against the arguments.
            list.Add(new Candidate(m, ps[0].ParameterType, ps.Skip(1).Select(p => p.ParameterType).ToArray(), true));
        }
        foreach (var m in receiverType.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != name || m.IsGenericMethodDefinition || !m.IsDefined(typeof(ContentCallable), true)) continue;
            list.Add(new Candidate(m, m.DeclaringType!, m.GetParameters().Select(p => p.ParameterType).ToArray(), false));
        }
        foreach (var p in receiverType.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            // Indexers are left out because their setters take an index besides the value, which
            // the single-parameter candidate below could not supply.
            if (p.Name != name || p.SetMethod is not { IsPublic: true } set || p.GetIndexParameters().Length > 0) continue;
            // The mark counts on the property as well as on its setter.
            if (!set.IsDefined(typeof(ContentCallable), true) && !p.IsDefined(typeof(ContentCallable), true)) continue;
            list.Add(new Candidate(set, set.DeclaringType!, new[] { p.PropertyType }, false));
        }
        return list;
    }

    /// <summary>Null when the argument fits the parameter type, else what was expected.</summary>
    static string? Fits(EventArgument a, Type p, out double number, out EngineObject? reference)
    {
        number = a.number;
        reference = a.reference;
        string found = DescribeValue(a);
        if (p == typeof(bool)) return a.kind == EventArgKind.Bool ? null : $"expected true or false, found {found}";
        if (p == typeof(string)) return a.kind == EventArgKind.Text ? null : $"expected a text, found {found}";
        // Infinity and NaN fail, and so does a finite double beyond float's range, such as 1e39,
        // which would turn into infinity when narrowed.
        if (p == typeof(float))
            return a.kind == EventArgKind.Number && double.IsFinite(a.number) && Math.Abs(a.number) <= float.MaxValue ? null : $"expected a number, found {found}";
        if (p == typeof(double)) return a.kind == EventArgKind.Number && double.IsFinite(a.number) ? null : $"expected a number, found {found}";
        // 3 and 3.0 fit; 2.5 fails the floor test and 3000000000 the range test. ReadInt can
        // therefore cast without losing anything.
        if (p == typeof(int))
            return a.kind == EventArgKind.Number && a.number == Math.Floor(a.number) && a.number >= int.MinValue && a.number <= int.MaxValue
                ? null : $"expected a whole number, found {found}";
        if (p.IsEnum)
        {
            // Enum.TryParse also reads numerals, so text starting with a digit or a minus is
            // refused first. Matching is case-sensitive, and IsDefined turns down a list such as
            // "A, B" whose combined value has no name of its own.
            if (a.kind == EventArgKind.Text && a.text.Length > 0 && !char.IsDigit(a.text[0]) && a.text[0] != '-'
                && Enum.TryParse(p, a.text, false, out var v) && Enum.IsDefined(p, v!))
            {
                number = System.Convert.ToDouble(v, CultureInfo.InvariantCulture);
                return null;
            }
            return $"expected one of {string.Join(", ", Enum.GetNames(p))}, found {found}";
        }
        if (typeof(EngineObject).IsAssignableFrom(p) || p.IsInterface)
        {
            if (a.kind != EventArgKind.Reference) return $"expected a reference to a {p.Name}, found {found}";
            var r = a.reference;
            // A null reference fits any object parameter and stays null; among overloads of equal
            // length it therefore picks the first candidate its other arguments allow.
            if (r is null || p.IsInstanceOfType(r)) return null;
            if (p == typeof(GameObject) && r is Component c) { reference = c.gameObject; return null; }
            // From here the reference is of another type than wanted, so the search goes through
            // its object: a Transform given for a Rigidbody2D parameter becomes the Rigidbody2D on
            // the same object, or a reason naming that object when it has none.
            var go = r as GameObject ?? (r as Component)?.gameObject;
            if (go is not null && p == typeof(Transform)) { reference = go.transform; return null; }
            if (go is not null && (typeof(Component).IsAssignableFrom(p) || p.IsInterface))
            {
                reference = go.GetComponent(p);
                return reference is null ? $"the object '{go.name}' has no {p.Name}" : null;
            }
            return $"expected a reference to a {p.Name}, found {found}";
        }
        return $"a parameter of type {p.Name} cannot be given from content";
    }

    static string Describe(EventArgument a) => a.kind switch
    {
        EventArgKind.Number => "a number",
        EventArgKind.Text => "a text",
        EventArgKind.Bool => "true/false",
        _ => a.reference is null ? "a reference" : $"a reference to a {a.reference.GetType().Name}",
    };

    static string DescribeValue(EventArgument a) => a.kind switch
    {
        EventArgKind.Number => "the number " + a.number.ToString(CultureInfo.InvariantCulture),
        EventArgKind.Text => $"the text \"{a.text}\"",
        EventArgKind.Bool => a.boolean ? "true" : "false",
        _ => Describe(a),
    };

    static string Signature(Type[] ps) => string.Join(", ", ps.Select(p =>
        p == typeof(bool) ? "true/false" : p == typeof(string) ? "text" : p == typeof(int) ? "whole number"
        : p == typeof(float) || p == typeof(double) ? "number" : p.IsEnum ? $"{p.Name} value name" : p.Name));

    /// <summary>
    /// The lock is held through lookup, building and storing, so two threads asking for one method
    /// cannot both compile it.
    /// </summary>
    static EventOperation Compile(Candidate c)
    {
        lock (compiled)
        {
            if (compiled.TryGetValue(c.method, out var op)) return op;
            if (Direct(c) is { } direct)
            {
                op = new EventOperation(direct, $"{c.receiver.Name}.{c.method.Name}({Signature(c.parameters)})");
                compiled[c.method] = op;
                return op;
            }
            var receiver = Expression.Parameter(typeof(EngineObject), "receiver");
            var call = Expression.Parameter(typeof(EventCall), "call");
            var args = Expression.Field(call, nameof(EventCall.args));
            var item = typeof(List<EventArgument>).GetProperty("Item")!;
            var values = new Expression[c.parameters.Length];
            for (int i = 0; i < values.Length; i++)
                values[i] = Read(Expression.Property(args, item, Expression.Constant(i)), c.parameters[i]);
            var self = Expression.Convert(receiver, c.receiver);
            // A static built-in takes the converted receiver as its first argument, an instance
            // method as its target. A returned value is dropped, since the lambda is an Action.
            Expression body = c.isStatic
                ? Expression.Call(c.method, values.Prepend(self))
                : Expression.Call(self, c.method, values);
            var fn = Expression.Lambda<Action<EngineObject, EventCall>>(body, receiver, call).Compile();
            op = new EventOperation(fn, $"{c.receiver.Name}.{c.method.Name}({Signature(c.parameters)})");
            compiled[c.method] = op;
            return op;
        }
    }

    /// <summary>
    /// The common shapes (no argument, or one true/false, text, number or reference) as a delegate made straight from
    /// the method: compiling an expression costs the start-up a few milliseconds per operation the first scene binds.
    /// Null for the rest, which are compiled.
    /// </summary>
    static Action<EngineObject, EventCall>? Direct(Candidate c)
    {
        // The delegates made below are Action types, which a method returning a value cannot bind
        // to, and the generic helpers require a class as receiver. The parameter count excludes
        // the receiver, so Destroy with a delay still qualifies.
        if (c.method.ReturnType != typeof(void) || !c.receiver.IsClass || c.parameters.Length > 1) return null;
        if (c.parameters.Length == 0)
            return (Action<EngineObject, EventCall>)typeof(EventOperation).GetMethod(nameof(Direct0), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(c.receiver).Invoke(null, new object[] { c.method })!;
        var p = c.parameters[0];
        // Enumerations and other value types get no reader, which sends them to the expression
        // path in Compile.
        string? reader = p == typeof(bool) ? nameof(ReadBool) : p == typeof(string) ? nameof(ReadText) : p == typeof(float) ? nameof(ReadFloat)
            : p == typeof(double) ? nameof(ReadDouble) : p == typeof(int) ? nameof(ReadInt) : !p.IsValueType ? nameof(ReadReference) : null;
        if (reader is null) return null;
        var read = typeof(EventOperation).GetMethod(reader, BindingFlags.NonPublic | BindingFlags.Static)!;
        // Only ReadReference is generic; it is closed over the parameter type so that its delegate
        // returns exactly that type.
        if (read.IsGenericMethodDefinition) read = read.MakeGenericMethod(p);
        return (Action<EngineObject, EventCall>)typeof(EventOperation).GetMethod(nameof(Direct1), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(c.receiver, p).Invoke(null, new object[] { c.method, read.CreateDelegate(typeof(Func<,>).MakeGenericType(typeof(EventArgument), p)) })!;
    }

    static Action<EngineObject, EventCall> Direct0<R>(MethodInfo m) where R : class
    {
        // One delegate type serves both kinds of method: for an instance method the first argument
        // is the object it runs on, for a static built-in it is the first parameter.
        var d = m.CreateDelegate<Action<R>>();
        return (receiver, _) => d((R)(object)receiver);
    }

    static Action<EngineObject, EventCall> Direct1<R, P>(MethodInfo m, Func<EventArgument, P> read) where R : class
    {
        var d = m.CreateDelegate<Action<R, P>>();
        return (receiver, call) => d((R)(object)receiver, read(call.args[0]));
    }

    static bool ReadBool(EventArgument a) => a.boolean;
    static string ReadText(EventArgument a) => a.text;
    /// <summary>
    /// Rounds to the nearest float; Fits has already refused values outside float's range.
    /// </summary>
    static float ReadFloat(EventArgument a) => (float)a.number;
    static double ReadDouble(EventArgument a) => a.number;
    static int ReadInt(EventArgument a) => (int)a.number;
    /// <summary>
    /// The cast holds because Find has replaced the reference with one of type P; null passes
    /// through as null.
    /// </summary>
    static P ReadReference<P>(EventArgument a) where P : class => (P)(object)a.reference!;

    /// <summary>
    /// The expression counterpart of the Read methods above, used where Direct returns null. It
    /// must take values from the same fields that Fits checks and Find fills in.
    /// </summary>
    static Expression Read(Expression arg, Type p)
    {
        if (p == typeof(bool)) return Expression.Field(arg, nameof(EventArgument.boolean));
        if (p == typeof(string)) return Expression.Field(arg, nameof(EventArgument.text));
        var number = Expression.Field(arg, nameof(EventArgument.number));
        // Reads the number Find stored, not the text: a name whose value is 2 arrives as 2.0,
        // becomes 2 in the underlying type and then the enumeration value.
        if (p.IsEnum) return Expression.Convert(Expression.Convert(number, Enum.GetUnderlyingType(p)), p);
        if (p.IsPrimitive) return Expression.Convert(number, p);
        return Expression.Convert(Expression.Field(arg, nameof(EventArgument.reference)), p);
    }
}

/// <summary>
/// The engine's own operations that content calls reach besides [ContentCallable] ones: switching an object
/// on and off, enabling a behaviour, removing an object or component (optionally after a delay) and
/// setting a rigid body's type.
/// </summary>
internal static class BuiltinOperations
{
    /// <summary>
    /// Maps the name content uses to the method that does the work; the two may differ, as
    /// "enabled" and SetEnabled do. A method added here needs the receiver as its first parameter,
    /// and parameter types that Fits accepts.
    /// </summary>
    static readonly (Type on, string name, string impl)[] table =
    {
        (typeof(GameObject), "SetActive", nameof(SetActive)),
        (typeof(Behaviour), "enabled", nameof(SetEnabled)),
        (typeof(EngineObject), "Destroy", nameof(Destroy)),
        (typeof(Rigidbody2D), "bodyType", nameof(SetBodyType)),
    };

    public static IEnumerable<MethodInfo> For(Type receiverType, string name)
    {
        foreach (var (on, n, impl) in table)
        {
            // Types derived from the listed one match too, so "enabled" reaches any Behaviour.
            if (n != name || !on.IsAssignableFrom(receiverType)) continue;
            // Yields every overload with the implementation's name, which is how the single
            // "Destroy" row offers both forms.
            foreach (var m in typeof(BuiltinOperations).GetMethods(BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public))
                if (m.Name == impl) yield return m;
        }
    }

    public static void SetActive(GameObject go, bool value) => go.SetActive(value);
    public static void SetEnabled(Behaviour b, bool value) => b.enabled = value;
    public static void Destroy(EngineObject o) => EngineObject.Destroy(o);
    public static void Destroy(EngineObject o, float delay) => EngineObject.Destroy(o, delay);
    public static void SetBodyType(Rigidbody2D body, RigidbodyType2D type) => body.bodyType = type;
}
