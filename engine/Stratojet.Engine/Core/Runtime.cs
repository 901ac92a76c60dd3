namespace Stratojet.Engine;

/// <summary>
/// The state of one running engine: objects, hooks, clocks, routines and systems. The frame loop is in
/// Runtime.FrameLoop.cs, activation and removal in Runtime.Lifecycle.cs, scene loading in Runtime.SceneLoading.cs.
/// </summary>
public sealed partial class Runtime
{
    static Runtime? current;

    /// <summary>The running engine, if any (one per process at a time).</summary>
    public static Runtime? Current => current;

    internal static Runtime Require() => current ?? throw new InvalidOperationException("No engine is running: create a host first.");

    // Clocks
    internal double gameTime, realTime, fixedTime;
    internal float gameDeltaTime, realDeltaTime, fixedDeltaTime = 0.02f, timeScale = 1f, maximumDeltaTime = 1f / 3f;
    internal int frameCount, physicsStepCount;
    internal bool inFixedStep, inEndOfFrame, inFrame;
    double accumulator;
    /// <summary>Timed waits and delayed removals fall due this close to their time (float frame times add up inexactly).</summary>
    internal const double TimeTolerance = 1e-5;
    /// <summary>At most this many physics steps run in one frame; the rest of the time is dropped.</summary>
    public int maxPhysicsStepsPerFrame = 8;

    internal readonly RoutineScheduler routines;
    internal readonly InputState input = new();
    readonly List<IEngineSystem> systems = new();
    /// <summary>While set (a pool being filled ahead of play), audio sources play nothing.</summary>
    internal bool silent;

    readonly List<GameObject?> objects = new(1024);
    readonly HookList updates = new(0), lateUpdates = new(1), fixedUpdates = new(2);
    readonly List<Behaviour> startQueue = new(1024);
    // Delayed removals; use >= 0 marks a pooled copy's return (or its component's switch-off) made during that use of the copy.
    readonly List<(EngineObject obj, double due, int use)> removals = new(512);
    readonly List<(EngineObject obj, double due, int use)> dueNow = new(512);
    bool objectsDirty;

    /// <summary>
    /// Receives every error the engine caught (<see cref="ErrorReporter"/>) after it was logged. None (the
    /// window): the frame goes on. The headless host records the first one and throws it to the test.
    /// </summary>
    public Action<EngineError>? errorHandler;

    /// <summary>The content loader for asset paths.</summary>
    public ContentLibrary? content;

    /// <summary>Supplies scenes by name (the content loader, or tests).</summary>
    public ISceneSource? sceneSource;

    public Runtime()
    {
        routines = new RoutineScheduler(this);
    }

    /// <summary>Makes this engine the one the static API (Time, Input, SceneManager...) speaks to.</summary>
    public void MakeCurrent() => current = this;

    internal static void ClearCurrent(Runtime rt) { if (ReferenceEquals(current, rt)) current = null; }

    public void AddSystem(IEngineSystem system)
    {
        systems.Add(system);
        systemsByType.TryAdd(system.GetType(), system);
    }

    // The first system added of each type, for look-ups by type that walk nothing and allocate nothing.
    readonly Dictionary<Type, IEngineSystem> systemsByType = new();
    // Systems this runtime made itself (GetOrAddSystem): it ends them (IDisposable) when it ends.
    readonly List<IEngineSystem> ownSystems = new();

    /// <summary>Every system in frame order (the window walks it for screen layers).</summary>
    public IReadOnlyList<IEngineSystem> Systems => systems;

    public T? GetSystem<T>() where T : class
    {
        for (int i = 0; i < systems.Count; i++) if (systems[i] is T t) return t;
        return null;
    }

    public static T? System<T>() where T : class => current?.GetSystem<T>();

    /// <summary>The system of exactly type <typeparamref name="T"/>, if one was added (no walk, no allocation).</summary>
    public T? FindSystem<T>() where T : class, IEngineSystem
        => systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>
    /// State that lives as long as this runtime: the system of type <typeparamref name="T"/>, made and added to the
    /// frame at its first use. A new runtime starts without it, so nothing of one run leaks into the next; the
    /// runtime disposes the systems it made when it ends (<see cref="End"/>). A system that holds state of one
    /// scene clears it in <see cref="IEngineSystem.OnSceneLoaded"/>. The look-up is by type (no walk, no
    /// allocation); code that uses the state every frame keeps the reference.
    /// </summary>
    public T GetOrAddSystem<T>() where T : class, IEngineSystem, new()
    {
        if (systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = new T();
        AddSystem(made);
        ownSystems.Add(made);
        return made;
    }

    /// <summary>The running engine's <see cref="GetOrAddSystem{T}"/>; throws when no engine is running.</summary>
    public static T Use<T>() where T : class, IEngineSystem, new() => Require().GetOrAddSystem<T>();

    /// <summary>Whether this runtime has ended (<see cref="End"/>): its state is gone.</summary>
    public bool ended { get; private set; }

    /// <summary>
    /// Ends this runtime (its host is disposed): the systems it made are disposed, last made first, and dropped,
    /// and it is no longer the current one. Errors of a disposal are reported and the others still run.
    /// </summary>
    public void End()
    {
        if (ended) return;
        ended = true;
        for (int i = ownSystems.Count - 1; i >= 0; i--)
        {
            var s = ownSystems[i];
            systems.Remove(s);
            systemsByType.Remove(s.GetType());
            if (s is IDisposable d)
                try { d.Dispose(); }
                catch (Exception e) { ErrorReporter.Report(e, $"Ending {s.GetType().Name}"); }
        }
        ownSystems.Clear();
        ClearCurrent(this);
    }

    public int ObjectCount { get { int n = 0; foreach (var o in objects) if (o is not null) n++; return n; } }
    /// <summary>Live objects a recorded run counts (those marked <see cref="GameObject.offRecord"/> left out).</summary>
    public int RecordedObjectCount { get { int n = 0; foreach (var o in objects) if (o is not null && !o.offRecord) n++; return n; } }
    public int RoutineCount => routines.Count;

    internal void RegisterObject(GameObject go)
    {
        go.runtime = this;
        go.registryIndex = objects.Count;
        objects.Add(go);
    }

    // ---------------------------------------------------------------- look-ups

    internal GameObject? FindByName(string name)
    {
        foreach (var o in objects) if (o is not null && o.activeInHierarchy_ && o.name == name) return o;
        return null;
    }

    internal GameObject? FindByTag(string tag)
    {
        foreach (var o in objects) if (o is not null && o.activeInHierarchy_ && o.tag == tag) return o;
        return null;
    }

    internal GameObject[] FindAllByTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var o in objects) if (o is not null && o.activeInHierarchy_ && o.tag == tag) list.Add(o);
        return list.ToArray();
    }

    internal T[] FindComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var o in objects)
        {
            if (o is null || !o.activeInHierarchy_) continue;
            foreach (var c in o.components) if (c is T t && !c.destroyed) list.Add(t);
        }
        return list.ToArray();
    }

    /// <summary>Every live root object, in creation order.</summary>
    public List<GameObject> RootObjects()
    {
        var list = new List<GameObject>();
        foreach (var o in objects) if (o is not null && o.transform.parent is null) list.Add(o);
        return list;
    }
}
