namespace Stratojet.Engine;

/// <summary>
/// A component with an enabled flag and lifecycle hooks. Override the hooks you need; the engine only
/// calls the ones a type overrides.
/// </summary>
public abstract partial class Behaviour : Component
{
    internal bool enabled_ = true;
    /// <summary>Where the behaviour is in its life; changed only through <see cref="MoveTo"/>.</summary>
    internal LifeState life;
    internal HookMask hooks;
    internal int startQueueIndex = -1;
    internal readonly List<Coroutine> routines = new(0);
    internal readonly int[] hookSlots = { -1, -1, -1 };

    public bool enabled
    {
        get => enabled_;
        set
        {
            if (enabled_ == value) return;
            enabled_ = value;
            gameObject_?.runtime?.OnEnabledChanged(this);
        }
    }

    /// <summary>Moves the lifecycle on, refusing a step the engine must never take (an engine fault, not a game one).</summary>
    internal void MoveTo(LifeState next)
    {
        if (!LifeStates.CanMove(life, next))
            throw new InvalidOperationException($"Lifecycle fault: {ErrorReporter.Describe(this)} cannot go from {life} to {next}.");
        life = next;
    }

    public bool isActiveAndEnabled => enabled_ && gameObject_ is not null && gameObject_.activeInHierarchy_ && !destroyed;

    /// <summary>When the component is created on an active object (or its object first becomes active).</summary>
    protected virtual void Awake() { }
    /// <summary>Each time the component becomes enabled and active.</summary>
    protected virtual void OnEnable() { }
    /// <summary>Before the component's first frame.</summary>
    protected virtual void Start() { }
    /// <summary>Every frame.</summary>
    protected virtual void Update() { }
    /// <summary>Every frame after all per-frame steps.</summary>
    protected virtual void LateUpdate() { }
    /// <summary>Every physics step.</summary>
    protected virtual void FixedUpdate() { }
    /// <summary>Each time the component stops being enabled and active.</summary>
    protected virtual void OnDisable() { }
    /// <summary>When the component or its object is removed.</summary>
    protected virtual void OnDestroy() { }
    /// <summary>
    /// Once, before the application quits (the window closes, the headless host is disposed or told to quit):
    /// reaches every awake behaviour on an active object, enabled or not, so it can save what is in memory.
    /// </summary>
    protected virtual void OnApplicationQuit() { }

    // The engine calls the hooks through these.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationQuit() => OnApplicationQuit();

    /// <summary>Starts a timed routine; its first step runs at once.</summary>
    public Coroutine StartCoroutine(System.Collections.IEnumerator routine)
    {
        var rt = gameObject_?.runtime ?? Runtime.Require();
        return rt.routines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is null || routine.owner != this) return;
        routine.Stop();
    }

    public void StopAllCoroutines()
    {
        for (int i = routines.Count - 1; i >= 0; i--) routines[i].Stop();
        routines.Clear();
    }

    /// <summary>Calls a method by name after a delay in game seconds (for content-driven code).</summary>
    public void Invoke(string methodName, float delay)
    {
        var m = GetType().GetMethod(methodName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)
                ?? throw new MissingMethodException(GetType().Name, methodName);
        StartCoroutine(InvokeLater(m, delay));
    }

    System.Collections.IEnumerator InvokeLater(System.Reflection.MethodInfo m, float delay)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        m.Invoke(this, null);
    }
}

/// <summary>Hook methods a behaviour type overrides; worked out once per type.</summary>
[Flags]
internal enum HookMask
{
    None = 0, Awake = 1, OnEnable = 2, Start = 4, Update = 8, LateUpdate = 16, FixedUpdate = 32, OnDisable = 64, OnDestroy = 128,
    OnApplicationQuit = 256,
}

internal static class HookCache
{
    static readonly Dictionary<Type, HookMask> cache = new();

    public static HookMask For(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var m)) return m;
            m = HookMask.None;
            foreach (HookMask h in Enum.GetValues<HookMask>())
            {
                if (h == HookMask.None) continue;
                var mi = t.GetMethod(h.ToString(), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
                if (mi is not null && mi.DeclaringType != typeof(Behaviour)) m |= h;
            }
            cache[t] = m;
            return m;
        }
    }
}
