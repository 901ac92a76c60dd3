namespace Stratojet.Engine;

/// <summary>
/// Base of everything the engine owns (objects, components, assets). A removed object compares equal to
/// null, so game code can test references to things that may have been removed.
/// </summary>
public abstract class EngineObject
{
    static int nextId;
    internal bool destroyed;
    readonly int instanceId = Interlocked.Increment(ref nextId);

    /// <summary>A number no object has had yet (shared with instance ids, so a use never equals another object's id).</summary>
    internal static int NextId() => Interlocked.Increment(ref nextId);

    public virtual string name { get; set; } = "";

    public int GetInstanceID() => instanceId;

    /// <summary>True while the object has not been removed.</summary>
    public bool IsAlive => !destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.destroyed, bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => instanceId;
    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Removes an object or component at the end of this frame, or after a delay in game seconds.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed) return;
        Runtime.Require().ScheduleDestroy(obj, delay);
    }

    /// <summary>Removes at once (for tools and tests; game code uses <see cref="Destroy"/>).</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        Runtime.Require().DestroyNow(obj);
    }

    /// <summary>Deep copy of an object template (or of a live object).</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null)
        => Cloner.Clone(original, parent, null, null);

    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => Cloner.Clone(original, parent, position, rotation);

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var go = Cloner.Clone(original.gameObject, parent, null, null);
        return (T)go.components[original.gameObject.components.IndexOf(original)];
    }

    /// <summary>Marks a root object to survive scene changes.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go is null) return;
        go.transform.root.gameObject.survivesSceneChange = true;
    }
}

/// <summary>Marks a private field as set by content (copied into instances like public fields).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeField : Attribute { }

/// <summary>Marks a public field that content must not set and instances do not copy.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonContent : Attribute { }

/// <summary>Marks an operation that content event lists may call.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ContentCallable : Attribute { }
