using System.Text.Json;

namespace Stratojet.Engine;

/// <summary>
/// A part of the engine that takes part in the frame (physics, interface, drawing, audio). Systems are
/// added by the host; components find them with <see cref="Runtime.GetSystem{T}"/>.
/// </summary>
public interface IEngineSystem
{
    /// <summary>A scene was loaded; its settings are given (gravity, physics step, extra values).</summary>
    void OnSceneLoaded(SceneSettings settings) { }
    /// <summary>Step 1: after input was read.</summary>
    void BeginFrame() { }
    /// <summary>Step 4, once per physics step, after the physics-step hooks: step the world and deliver contacts.</summary>
    void PhysicsStep(float dt) { }
    /// <summary>Step 5: interface pointer events.</summary>
    void DispatchInterface() { }
    /// <summary>Step 8: draw.</summary>
    void Draw() { }
    /// <summary>After step 10 (removals and scene swaps).</summary>
    void EndFrame() { }
}

/// <summary>Settings a scene file carries: world gravity, the physics step, and any extra values.</summary>
public sealed class SceneSettings
{
    public System.Numerics.Vector2 gravity = new(0f, -9.81f);
    public float fixedDeltaTime = 0.02f;
    /// <summary>Values the engine does not know, for systems that look them up (background colour, ...).</summary>
    public Dictionary<string, JsonElement> extra = new();
}

/// <summary>Parsed scene content: settings and template trees to bring to life.</summary>
public sealed class SceneContent
{
    public required string name;
    public SceneSettings settings = new();
    public List<GameObject> roots = new();
}

/// <summary>Supplies scene content by name (the content loader, or tests).</summary>
public interface ISceneSource
{
    SceneContent LoadScene(string name);
    IReadOnlyList<string> SceneNames { get; }
}

/// <summary>The state of one running engine: objects, hooks, clocks, routines and systems.</summary>
public sealed class Runtime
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

    readonly List<GameObject?> objects = new(1024);
    readonly HookList updates = new(0), lateUpdates = new(1), fixedUpdates = new(2);
    readonly List<Behaviour> startQueue = new(256);
    readonly List<(EngineObject obj, double due)> removals = new(64);
    readonly List<(EngineObject obj, double due)> dueNow = new(64);
    bool objectsDirty;

    /// <summary>
    /// Receives every error the engine caught (<see cref="ErrorReporter"/>) after it was logged. None (the
    /// window): the frame goes on. The headless host records the first one and throws it to the test.
    /// </summary>
    public Action<EngineError>? errorHandler;

    /// <summary>The content loader for asset paths.</summary>
    public ContentLibrary? content;

    // Scenes
    public ISceneSource? sceneSource;
    internal string activeSceneName = "";
    string? pendingScene;
    AsyncOperation? pendingAsync;
    int pendingAsyncFrame;
    SceneContent? pendingAsyncContent;
    public SceneSettings sceneSettings { get; private set; } = new();

    public Runtime()
    {
        routines = new RoutineScheduler(this);
    }

    /// <summary>Makes this engine the one the static API (Time, Input, SceneManager...) speaks to.</summary>
    public void MakeCurrent() => current = this;

    internal static void ClearCurrent(Runtime rt) { if (ReferenceEquals(current, rt)) current = null; }

    public void AddSystem(IEngineSystem system) => systems.Add(system);

    /// <summary>Every system in frame order (the window walks it for screen layers).</summary>
    public IReadOnlyList<IEngineSystem> Systems => systems;

    public T? GetSystem<T>() where T : class
    {
        for (int i = 0; i < systems.Count; i++) if (systems[i] is T t) return t;
        return null;
    }

    public static T? System<T>() where T : class => current?.GetSystem<T>();

    public int ObjectCount { get { int n = 0; foreach (var o in objects) if (o is not null) n++; return n; } }
    public int RoutineCount => routines.Count;

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame with the given real frame time in seconds.</summary>
    public void Frame(float realDt)
    {
        if (realDt < 0f) throw new ArgumentOutOfRangeException(nameof(realDt));
        MakeCurrent();
        inFrame = true;
        try
        {
            // 1. Input
            input.BeginFrame();
            for (int i = 0; i < systems.Count; i++) systems[i].BeginFrame();

            // 2. Clocks
            frameCount++;
            realDeltaTime = realDt;
            realTime += realDt;
            gameDeltaTime = MathF.Min(realDt, maximumDeltaTime) * timeScale;
            gameTime += gameDeltaTime;

            // 3. First-frame steps
            RunStarts();

            // 4. Physics steps on a fixed-step accumulator over game time
            accumulator += gameDeltaTime;
            int steps = 0;
            while (accumulator >= fixedDeltaTime - 1e-7 && fixedDeltaTime > 0f)
            {
                if (steps >= maxPhysicsStepsPerFrame) { accumulator = 0; break; }
                accumulator -= fixedDeltaTime;
                steps++;
                inFixedStep = true;
                fixedTime += fixedDeltaTime;
                RunHooks(fixedUpdates, HookMask.FixedUpdate);
                for (int i = 0; i < systems.Count; i++) systems[i].PhysicsStep(fixedDeltaTime);
                physicsStepCount++;
                routines.ResumePhysics();
                inFixedStep = false;
            }

            // 5. Interface events
            for (int i = 0; i < systems.Count; i++) systems[i].DispatchInterface();

            // 6. Per-frame hooks, then routines
            RunHooks(updates, HookMask.Update);
            routines.ResumeFrame();

            // 7. Late per-frame hooks
            RunHooks(lateUpdates, HookMask.LateUpdate);

            // 8. Draw
            for (int i = 0; i < systems.Count; i++) systems[i].Draw();

            // 9. End of frame routines
            inEndOfFrame = true;
            routines.ResumeEndOfFrame();
            inEndOfFrame = false;

            // 10. Removals, then scene swaps
            RunRemovals();
            Compact();
            RunSceneLoads();
            for (int i = 0; i < systems.Count; i++) systems[i].EndFrame();
        }
        finally
        {
            inFrame = false;
            inFixedStep = false;
            inEndOfFrame = false;
        }
    }

    void RunStarts()
    {
        // Components created by a first-frame step start in the same pass.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            if (b is null) continue;
            if (b.started || b.destroyed) { b.startQueueIndex = -1; startQueue[i] = null!; continue; }
            if (!b.isActiveAndEnabled) continue;
            b.started = true;
            b.startQueueIndex = -1;
            startQueue[i] = null!;
            if ((b.hooks & HookMask.Start) != 0)
            {
                try { b.CallStart(); }
                catch (Exception e) { ErrorReporter.Report(e, "Start", b); }
            }
        }
        int w = 0;
        for (int r = 0; r < startQueue.Count; r++)
        {
            var b = startQueue[r];
            if (b is null) continue;
            b.startQueueIndex = w;
            startQueue[w++] = b;
        }
        startQueue.RemoveRange(w, startQueue.Count - w);
    }

    static void RunHooks(HookList list, HookMask hook)
    {
        var items = list.items;
        int n = items.Count;
        for (int i = 0; i < n; i++)
        {
            var b = items[i];
            if (b is null || !b.started || !b.enabled_ || !b.gameObject_.activeInHierarchy_) continue;
            try
            {
                switch (hook)
                {
                    case HookMask.Update: b.CallUpdate(); break;
                    case HookMask.LateUpdate: b.CallLateUpdate(); break;
                    default: b.CallFixedUpdate(); break;
                }
            }
            catch (Exception e) { ErrorReporter.Report(e, hook.ToString(), b); }
        }
    }

    void RunRemovals()
    {
        if (removals.Count == 0) return;
        dueNow.Clear();
        int w = 0;
        for (int r = 0; r < removals.Count; r++)
        {
            var e = removals[r];
            if (e.obj.destroyed) continue;
            if (e.due <= gameTime + TimeTolerance) dueNow.Add(e);
            else removals[w++] = e;
        }
        removals.RemoveRange(w, removals.Count - w);
        for (int i = 0; i < dueNow.Count; i++) DestroyNow(dueNow[i].obj);
        dueNow.Clear();
    }

    void Compact()
    {
        updates.Compact(); lateUpdates.Compact(); fixedUpdates.Compact();
        if (!objectsDirty) return;
        objectsDirty = false;
        int w = 0;
        for (int r = 0; r < objects.Count; r++)
        {
            var o = objects[r];
            if (o is null) continue;
            o.registryIndex = w;
            objects[w++] = o;
        }
        objects.RemoveRange(w, objects.Count - w);
    }

    // ---------------------------------------------------------------- objects and components

    internal void RegisterObject(GameObject go)
    {
        go.runtime = this;
        go.registryIndex = objects.Count;
        objects.Add(go);
    }

    /// <summary>A component was attached to a live object.</summary>
    internal void OnComponentAdded(Component c)
    {
        if (c is Behaviour b)
        {
            b.hooks = HookCache.For(b.GetType());
            if ((b.hooks & HookMask.Update) != 0) updates.Add(b);
            if ((b.hooks & HookMask.LateUpdate) != 0) lateUpdates.Add(b);
            if ((b.hooks & HookMask.FixedUpdate) != 0) fixedUpdates.Add(b);
        }
        c.OnAttachedInternal();
        if (c.gameObject_.activeInHierarchy_) BringToLife(c);
    }

    /// <summary>Awake, enable and queue the first-frame step of a component whose object is active.</summary>
    void BringToLife(Component c)
    {
        if (c is not Behaviour b)
        {
            c.OnLiveStateChanged(true);
            return;
        }
        if (!b.awoken)
        {
            b.awoken = true;
            if ((b.hooks & HookMask.Awake) != 0)
            {
                try { b.CallAwake(); }
                catch (Exception e) { ErrorReporter.Report(e, "Awake", b); }
            }
        }
        if (b.destroyed || !b.gameObject_.activeInHierarchy_) return;
        if (b.enabled_) Enable(b);
    }

    void Enable(Behaviour b)
    {
        if (b.onEnableCalled) return;
        b.onEnableCalled = true;
        if (!b.started && b.startQueueIndex < 0)
        {
            b.startQueueIndex = startQueue.Count;
            startQueue.Add(b);
        }
        b.OnLiveStateChanged(true);
        if ((b.hooks & HookMask.OnEnable) != 0)
        {
            try { b.CallOnEnable(); }
            catch (Exception e) { ErrorReporter.Report(e, "OnEnable", b); }
        }
    }

    void Disable(Behaviour b)
    {
        if (!b.onEnableCalled) return;
        b.onEnableCalled = false;
        b.OnLiveStateChanged(false);
        if ((b.hooks & HookMask.OnDisable) != 0)
        {
            try { b.CallOnDisable(); }
            catch (Exception e) { ErrorReporter.Report(e, "OnDisable", b); }
        }
    }

    internal void OnEnabledChanged(Behaviour b)
    {
        if (b.destroyed || b.gameObject_.isTemplate || !b.gameObject_.activeInHierarchy_ || !b.awoken) return;
        if (b.enabled_) Enable(b); else Disable(b);
    }

    internal static void RefreshActivation(GameObject go)
    {
        if (go.isTemplate || go.runtime is null || go.destroyed) return;
        go.runtime.Refresh(go);
    }

    void Refresh(GameObject go)
    {
        var p = go.transform.parent;
        bool now = go.activeSelf_ && !go.destroyed && (p is null || p.gameObject.activeInHierarchy_);
        if (now == go.activeInHierarchy_) return;
        go.activeInHierarchy_ = now;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            if (now) BringToLife(c);
            else if (c is Behaviour b)
            {
                Disable(b);
                b.StopAllCoroutines();
            }
            else c.OnLiveStateChanged(false);
            if (go.activeInHierarchy_ != now) return; // a hook changed the activation again; that call finished the job
        }
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var c = ch[i];
            Refresh(c.gameObject);
            // A hook moved or removed children: start over (refreshing a child twice does nothing), so none is skipped.
            if (i >= ch.Count || !ReferenceEquals(ch[i], c)) i = -1;
        }
    }

    /// <summary>
    /// Brings a scene's roots to life together: every object is first marked active as its flags say, so an
    /// Awake can find any object of the scene, then the components wake object by object in tree order.
    /// </summary>
    internal void WakeTogether(IReadOnlyList<GameObject> roots)
    {
        for (int i = 0; i < roots.Count; i++) MarkActive(roots[i], true);
        for (int i = 0; i < roots.Count; i++) Wake(roots[i]);
    }

    static void MarkActive(GameObject go, bool parentActive)
    {
        go.activeInHierarchy_ = parentActive && go.activeSelf_ && !go.destroyed;
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++) MarkActive(ch[i].gameObject, go.activeInHierarchy_);
    }

    void Wake(GameObject go)
    {
        if (go.destroyed || !go.activeInHierarchy_) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!comps[i].destroyed) BringToLife(comps[i]);
            if (!go.activeInHierarchy_) return; // a hook switched it off; its components were told then
        }
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var c = ch[i];
            Wake(c.gameObject);
            if (i >= ch.Count || !ReferenceEquals(ch[i], c)) i = -1; // children moved: start over (waking twice does nothing)
        }
    }

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (obj is GameObject g && g.isTemplate) throw new InvalidOperationException($"'{g.name}' is a template asset and cannot be removed.");
        removals.Add((obj, gameTime + Math.Max(0f, delay)));
    }

    internal void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go: DestroyObject(go); break;
            case Transform t: DestroyObject(t.gameObject); break;
            case Component c: DestroyComponent(c, true); break;
            default: obj.destroyed = true; break;
        }
    }

    void DestroyComponent(Component c, bool detach)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            if (b.gameObject_.activeInHierarchy_) Disable(b);
            if (b.awoken && (b.hooks & HookMask.OnDestroy) != 0)
            {
                try { b.CallOnDestroy(); }
                catch (Exception e) { ErrorReporter.Report(e, "OnDestroy", b); }
            }
            // After the hooks, so a routine started from OnDisable or OnDestroy ends too.
            b.StopAllCoroutines();
            updates.Remove(b); lateUpdates.Remove(b); fixedUpdates.Remove(b);
            if (b.startQueueIndex >= 0 && b.startQueueIndex < startQueue.Count && ReferenceEquals(startQueue[b.startQueueIndex], b))
                startQueue[b.startQueueIndex] = null!;
            b.startQueueIndex = -1;
        }
        else c.OnLiveStateChanged(false);
        c.OnRemovedInternal();
        c.destroyed = true;
        if (detach) { c.gameObject_.components.Remove(c); c.gameObject_.componentsVersion++; }
    }

    void DestroyObject(GameObject go)
    {
        if (go.destroyed) return;
        // The whole tree is disabled before anything in it is told of its removal.
        DisableTree(go);
        var comps = go.components;
        // Again while removal hooks add components to the dying object, so none is left behind alive.
        for (int seen = -1; seen != comps.Count;)
        {
            seen = comps.Count;
            for (int i = seen - 1; i >= 1; i--) DestroyComponent(comps[i], false);
        }
        var ch = go.transform.children;
        for (int i = ch.Count - 1; i >= 0; i--) DestroyObject(ch[i].gameObject);
        go.transform.parent?.children.Remove(go.transform);
        go.activeInHierarchy_ = false;
        go.transform.destroyed = true;
        go.destroyed = true;
        if (go.registryIndex >= 0 && go.registryIndex < objects.Count && ReferenceEquals(objects[go.registryIndex], go))
            objects[go.registryIndex] = null;
        objectsDirty = true;
    }

    void DisableTree(GameObject go)
    {
        if (!go.activeInHierarchy_) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && !b.destroyed) Disable(b);
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++) DisableTree(ch[i].gameObject);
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

    // ---------------------------------------------------------------- scenes

    internal void RequestScene(string name)
    {
        AbandonAsync();
        if (!inFrame) { SwapScene(LoadContent(name)); return; }
        pendingScene = name;
    }

    internal AsyncOperation RequestSceneAsync(string name)
    {
        AbandonAsync();
        var op = new AsyncOperation();
        pendingAsync = op;
        pendingAsyncFrame = frameCount;
        pendingAsyncContent = null;
        pendingScene = null;
        asyncName = name;
        return op;
    }

    string? asyncName;

    /// <summary>A later scene request overtakes a pending asynchronous one: that one ends as failed, so nothing waits on it for ever.</summary>
    void AbandonAsync()
    {
        if (pendingAsync is null) return;
        pendingAsync.failed = true;
        pendingAsync.isDone = true;
        pendingAsync = null;
        pendingAsyncContent = null;
    }

    SceneContent LoadContent(string name)
    {
        if (sceneSource is null) throw new InvalidOperationException("No scene source is set.");
        return sceneSource.LoadScene(name);
    }

    void RunSceneLoads()
    {
        if (pendingScene is not null)
        {
            var name = pendingScene;
            pendingScene = null;
            try { SwapScene(LoadContent(name)); }
            catch (Exception e) { ErrorReporter.Report(e, $"Loading scene '{name}'"); }
            return;
        }
        if (pendingAsync is null) return;
        // Read the scene on the frame after the request, swap it in one frame later.
        if (pendingAsyncContent is null)
        {
            if (frameCount <= pendingAsyncFrame) return;
            try { pendingAsyncContent = LoadContent(asyncName!); pendingAsync.progress = 0.9f; }
            catch (Exception e)
            {
                ErrorReporter.Report(e, $"Loading scene '{asyncName}'");
                pendingAsync.failed = true; pendingAsync.isDone = true; pendingAsync = null;
            }
            return;
        }
        if (!pendingAsync.allowSceneActivation) return;
        var op = pendingAsync;
        var content = pendingAsyncContent;
        pendingAsync = null; pendingAsyncContent = null;
        SwapScene(content);
        op.progress = 1f;
        op.isDone = true;
    }

    void SwapScene(SceneContent content)
    {
        foreach (var o in RootObjects())
            if (!o.survivesSceneChange) DestroyObject(o);
        Compact();
        activeSceneName = content.name;
        sceneSettings = content.settings;
        fixedDeltaTime = content.settings.fixedDeltaTime;
        for (int i = 0; i < systems.Count; i++) systems[i].OnSceneLoaded(content.settings);
        Cloner.CloneLive(content.roots);
    }
}

/// <summary>A scene load in progress.</summary>
public sealed class AsyncOperation
{
    public bool isDone { get; internal set; }
    public float progress { get; internal set; }
    /// <summary>When false, the loaded scene waits before replacing the current one.</summary>
    public bool allowSceneActivation { get; set; } = true;
    /// <summary>True when the scene could not be read or a later scene load overtook this one (this scene is not shown).</summary>
    public bool failed { get; internal set; }
}

/// <summary>The active scene.</summary>
public readonly record struct Scene(string name, int buildIndex);

public static class SceneManager
{
    public static Scene GetActiveScene()
    {
        var rt = Runtime.Require();
        int idx = -1;
        if (rt.sceneSource is not null)
        {
            var names = rt.sceneSource.SceneNames;
            for (int i = 0; i < names.Count; i++) if (names[i] == rt.activeSceneName) { idx = i; break; }
        }
        return new Scene(rt.activeSceneName, idx);
    }

    /// <summary>Replaces the scene at the end of this frame (at once when called between frames).</summary>
    public static void LoadScene(string name) => Runtime.Require().RequestScene(name);

    public static void LoadScene(int buildIndex) => LoadScene(NameOf(buildIndex));

    /// <summary>Reads the scene over the following frames and swaps it in at a frame boundary.</summary>
    public static AsyncOperation LoadSceneAsync(string name) => Runtime.Require().RequestSceneAsync(name);

    public static AsyncOperation LoadSceneAsync(int buildIndex) => LoadSceneAsync(NameOf(buildIndex));

    public static int sceneCountInBuildSettings => Runtime.Require().sceneSource?.SceneNames.Count ?? 0;

    static string NameOf(int index)
    {
        var names = Runtime.Require().sceneSource?.SceneNames ?? Array.Empty<string>();
        if ((uint)index >= (uint)names.Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {names.Count} scenes.");
        return names[index];
    }
}

/// <summary>Behaviours that have one hook, with their slots, so removal is O(1) and iteration is in creation order.</summary>
internal sealed class HookList
{
    public readonly List<Behaviour?> items = new(256);
    readonly int slot;
    bool dirty;

    public HookList(int slot) { this.slot = slot; }

    public void Add(Behaviour b) { b.hookSlots[slot] = items.Count; items.Add(b); }

    public void Remove(Behaviour b)
    {
        int i = b.hookSlots[slot];
        if (i >= 0 && i < items.Count && ReferenceEquals(items[i], b)) { items[i] = null; dirty = true; }
        b.hookSlots[slot] = -1;
    }

    public void Compact()
    {
        if (!dirty) return;
        dirty = false;
        int w = 0;
        for (int r = 0; r < items.Count; r++)
        {
            var b = items[r];
            if (b is null) continue;
            b.hookSlots[slot] = w;
            items[w++] = b;
        }
        items.RemoveRange(w, items.Count - w);
    }
}
