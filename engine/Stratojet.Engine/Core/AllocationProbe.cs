namespace Stratojet.Engine;

/// <summary>
/// Counts the bytes each part of a frame allocates on this thread, by the type that ran and what it ran (a hook, a
/// routine, a system's step), for the benchmarks. Off unless <see cref="enabled"/>; off, each probe is one branch.
/// Probes nest: a part's bytes are its own, without those of the parts it called that have probes of their own.
/// </summary>
public static class AllocationProbe
{
    /// <summary>What the physics library allocates inside its own step (our contact callbacks not counted).</summary>
    public const string PhysicsLibraryStep = "physics library step";

    /// <summary>What a scene swap allocates (the new scene's objects, and their Start in the next frame): once per scene, not per frame.</summary>
    public const string SceneLoad = "scene load";

    public static bool enabled;

    readonly struct Key : IEquatable<Key>
    {
        public readonly Type type;
        public readonly string what;
        public Key(Type type, string what) { this.type = type; this.what = what; }
        public bool Equals(Key o) => ReferenceEquals(type, o.type) && ReferenceEquals(what, o.what);
        public override bool Equals(object? o) => o is Key k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(type, what);
    }

    static readonly Dictionary<Key, long> bytes = new();
    /// <summary>Above 0 while a scene loads or its objects start: whatever is counted then goes to <see cref="SceneLoad"/>.</summary>
    internal static int loading;
    static long attributed;

    /// <summary>A probe's start: the thread's byte count and what nested probes had counted by then.</summary>
    public readonly struct Mark
    {
        internal readonly long at, inner;
        internal Mark(long at, long inner) { this.at = at; this.inner = inner; }
    }

    public static Mark Begin() => enabled ? new Mark(GC.GetAllocatedBytesForCurrentThread(), attributed) : default;

    /// <summary>Ends a probe begun with <see cref="Begin"/>: its own bytes go to (type, what).</summary>
    public static void End(in Mark m, Type type, string what)
    {
        if (!enabled || m.at == 0) return;
        long total = GC.GetAllocatedBytesForCurrentThread() - m.at;
        long own = total - (attributed - m.inner);
        if (own <= 0) return;
        attributed += own;
        var k = loading > 0 ? new Key(typeof(SceneManager), SceneLoad) : new Key(type, what);
        bytes[k] = bytes.GetValueOrDefault(k) + own;
    }

    public static void Reset() { bytes.Clear(); attributed = 0; loading = 0; }

    /// <summary>Bytes counted for one (type, what), or for <paramref name="what"/> under any type when type is null.</summary>
    public static long BytesOf(string what, Type? type = null)
    {
        long n = 0;
        foreach (var kv in bytes)
            if (kv.Key.what == what && (type is null || kv.Key.type == type)) n += kv.Value;
        return n;
    }

    /// <summary>Every counted part, most bytes first, as "Type.what".</summary>
    public static IReadOnlyList<(string where, long bytes)> Parts()
        => bytes.OrderByDescending(kv => kv.Value).Select(kv => ($"{kv.Key.type.Name}.{kv.Key.what}", kv.Value)).ToList();
}
