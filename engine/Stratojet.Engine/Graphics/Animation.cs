using System.Numerics;

namespace Stratojet.Engine;

/// <summary>What an animation track moves.</summary>
public enum AnimatedProperty { Position = 0, Rotation = 1, Scale = 2, Color = 3, Sprite = 4 }

/// <summary>One keyframe: a time in seconds and the value of the track's property then.</summary>
[Serializable]
public sealed class AnimationKey
{
    public float time;
    /// <summary>Local position, Euler angles in degrees, or local scale.</summary>
    public Vector3 value;
    public Color color = Color.white;
    public Sprite? sprite;
}

/// <summary>Keyframes of one property of one object, found by child path from the animator ("" is its own object).</summary>
[Serializable]
public sealed class AnimationTrack
{
    public string path = "";
    public AnimatedProperty property;
    public List<AnimationKey> keys = new();
}

/// <summary>
/// A key that calls an operation when the clip passes its time: the operation of a component on the
/// animated object (or on the child at <see cref="path"/>), bound like an event-list call.
/// </summary>
[Serializable]
public sealed class AnimationEvent
{
    public float time;
    /// <summary>Child path from the animator, as for tracks ("" is its own object).</summary>
    public string path = "";
    /// <summary>The component and operation with its arguments; its target is the animated object.</summary>
    public EventCall call = new();

    /// <summary>Finds the receiver under an animated object (binding the operation if needed): null when it fits, else the reason.</summary>
    internal string? Resolve(Transform animated, out EngineObject? receiver)
    {
        receiver = null;
        var t = path.Length == 0 ? animated : animated.Find(path);
        if (t is null) return $"'{path}' is not a child of '{animated.name}'";
        var type = EventOperation.ReceiverType(call.component, out var problem);
        if (type is null) return problem;
        if (!call.isBound && (problem = call.TryBindOperation(type)) is not null) return problem;
        receiver = type == typeof(GameObject) ? t.gameObject : t.gameObject.GetComponent(type);
        return receiver is null ? $"'{t.name}' has no {call.component}" : null;
    }
}

/// <summary>
/// A small animation stored in content: tracks of position, rotation, scale, colour or picture keys,
/// blended linearly (pictures switch at their key), and events that call operations at their time.
/// </summary>
public sealed class AnimationClip : DataAsset
{
    /// <summary>Seconds; 0 takes the time of the last key or event.</summary>
    public float length;
    public bool loop;
    public List<AnimationTrack> tracks = new();
    /// <summary>Calls fired once each time the clip passes their time (each loop of a looping clip).</summary>
    public List<AnimationEvent> events = new();

    public float duration
    {
        get
        {
            if (length > 0f) return length;
            float end = 0f;
            foreach (var t in tracks) foreach (var k in t.keys) end = MathF.Max(end, k.time);
            foreach (var e in events) end = MathF.Max(end, e.time);
            return end;
        }
    }

    /// <summary>Index of the last key at or before a time (0 when before the first).</summary>
    internal static int KeyBefore(List<AnimationKey> keys, float t)
    {
        int i = 0;
        while (i + 1 < keys.Count && keys[i + 1].time <= t) i++;
        return i;
    }

    internal static float Blend(List<AnimationKey> keys, int i, float t)
    {
        if (i + 1 >= keys.Count) return 0f;
        float span = keys[i + 1].time - keys[i].time;
        return span <= 1e-6f || t <= keys[i].time ? 0f : Mathf.Clamp01((t - keys[i].time) / span);
    }
}

public enum AnimatorParameterType { Bool = 0, Trigger = 1 }

[Serializable]
public sealed class AnimatorParameter
{
    public string name = "";
    public AnimatorParameterType type;
    public bool defaultBool;
}

/// <summary>
/// A move to another state. It fires when its parameter is set (a Boolean equal to <see cref="value"/>,
/// or a trigger, which it then consumes); with no parameter it fires once the state has played
/// <see cref="exitTime"/> of its clip. A positive exit time is also required when a parameter is given.
/// </summary>
[Serializable]
public sealed class AnimatorTransition
{
    public string to = "";
    public string parameter = "";
    public bool value = true;
    /// <summary>Fraction of the clip (1 = its end) before the move may happen; 0 allows it at any time.</summary>
    public float exitTime;
}

[Serializable]
public sealed class AnimatorState
{
    public string name = "";
    public AnimationClip? clip;
    public float speed = 1f;
    public List<AnimatorTransition> transitions = new();
}

/// <summary>States, parameters and transitions shared by every animator that uses them. The first state is the entry state.</summary>
public sealed class AnimatorController : DataAsset
{
    public List<AnimatorParameter> parameters = new();
    public List<AnimatorState> states = new();
    /// <summary>Transitions checked from every state (a hit that plays "Recoil" from wherever the animator is).</summary>
    public List<AnimatorTransition> anyStateTransitions = new();

    Dictionary<string, int>? parameterIndex, stateIndex;

    public int ParameterIndex(string name)
    {
        parameterIndex ??= BuildIndex(parameters.Select(p => p.name));
        return parameterIndex.TryGetValue(name, out var i) ? i : -1;
    }

    public int StateIndex(string name)
    {
        stateIndex ??= BuildIndex(states.Select(s => s.name));
        return stateIndex.TryGetValue(name, out var i) ? i : -1;
    }

    static Dictionary<string, int> BuildIndex(IEnumerable<string> names)
    {
        var d = new Dictionary<string, int>(StringComparer.Ordinal);
        int i = 0;
        foreach (var n in names) d.TryAdd(n, i++);
        return d;
    }
}

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/>: Boolean parameters and triggers ("Open",
/// "Recoil") move it between states, and the current state's clip moves its object and children.
/// Runs on game time.
/// </summary>
public sealed class Animator : Behaviour
{
    public AnimatorController? controller;
    public float speed = 1f;

    bool[] values = Array.Empty<bool>();
    int state = -1;
    float stateTime;
    Binding[][] bindings = Array.Empty<Binding[]>();
    AnimatorController? boundTo;
    // Per state: the clip's events in time order and their receivers on this object.
    int[][] eventOrder = Array.Empty<int[]>();
    EngineObject?[][] eventReceivers = Array.Empty<EngineObject?[]>();
    // State time up to which events have fired (the next pass starts after it); -1 before a state's first advance.
    float eventsFrom = -1f;
    // Counts state entries, so an event that moves the animator ends the rest of its pass.
    int entries;
    /// <summary>Loops of a looping clip whose events one advance fires at most (a huge step fires the last ones).</summary>
    const int MaxLoopsPerAdvance = 1000;
    /// <summary>
    /// Seconds by which a state time counts as having reached a time: for exit times and event keys alike, so a
    /// clip left at its end (summed frame times fall just short of it) still fires the events at its end.
    /// </summary>
    const float TimeTolerance = 1e-5f;

    struct Binding
    {
        public Transform? target;
        public SpriteRenderer? renderer;
    }

    /// <summary>Name of the current state ("" without a controller).</summary>
    public string currentState => controller is not null && state >= 0 && state < controller.states.Count ? controller.states[state].name : "";
    /// <summary>Seconds played in the current state.</summary>
    public float stateTimeSeconds => stateTime;
    public bool IsInState(string name) => currentState == name;

    protected override void Awake() => Bind();

    void Bind()
    {
        boundTo = controller;
        entries++;
        eventsFrom = -1f;
        if (controller is null)
        {
            values = Array.Empty<bool>(); bindings = Array.Empty<Binding[]>(); state = -1;
            eventOrder = Array.Empty<int[]>(); eventReceivers = Array.Empty<EngineObject?[]>();
            return;
        }
        values = new bool[controller.parameters.Count];
        for (int i = 0; i < values.Length; i++) values[i] = controller.parameters[i].type == AnimatorParameterType.Bool && controller.parameters[i].defaultBool;
        bindings = new Binding[controller.states.Count][];
        for (int s = 0; s < bindings.Length; s++)
        {
            var clip = controller.states[s].clip;
            var tracks = clip?.tracks;
            var b = new Binding[tracks?.Count ?? 0];
            for (int i = 0; i < b.Length; i++)
            {
                var tr = tracks![i];
                var t = tr.path.Length == 0 ? transform : transform.Find(tr.path);
                if (t is null) Log.Warning($"Animator on '{name}': clip '{clip!.name}' animates '{tr.path}', which is not a child.");
                b[i] = new Binding { target = t, renderer = t?.gameObject.GetComponent<SpriteRenderer>() };
            }
            bindings[s] = b;
        }
        BindEvents();
        state = controller.states.Count > 0 ? 0 : -1;
        stateTime = 0f;
    }

    void BindEvents()
    {
        var states = controller!.states;
        eventOrder = new int[states.Count][];
        eventReceivers = new EngineObject?[states.Count][];
        for (int s = 0; s < states.Count; s++)
        {
            var clip = states[s].clip;
            var events = clip?.events;
            int n = events?.Count ?? 0;
            // Events at the same time fire in list order.
            eventOrder[s] = Enumerable.Range(0, n).OrderBy(i => events![i].time).ToArray();
            var receivers = new EngineObject?[n];
            for (int i = 0; i < n; i++)
            {
                var problem = events![i].Resolve(transform, out receivers[i]);
                if (problem is not null) Log.Warning($"Animator on '{name}': clip '{clip!.name}' has an event at {events[i].time} s that cannot be called: {problem}.");
            }
            eventReceivers[s] = receivers;
        }
    }

    int Param(string name, AnimatorParameterType type)
    {
        if (boundTo != controller) Bind();
        int i = controller?.ParameterIndex(name) ?? -1;
        if (i < 0 || controller!.parameters[i].type != type)
        {
            Log.Warning($"Animator on '{gameObject.name}' has no {type} parameter '{name}'.");
            return -1;
        }
        return i;
    }

    [ContentCallable] public void SetBool(string name, bool value) { int i = Param(name, AnimatorParameterType.Bool); if (i >= 0) values[i] = value; }
    public bool GetBool(string name) { int i = Param(name, AnimatorParameterType.Bool); return i >= 0 && values[i]; }
    [ContentCallable] public void SetTrigger(string name) { int i = Param(name, AnimatorParameterType.Trigger); if (i >= 0) values[i] = true; }
    [ContentCallable] public void ResetTrigger(string name) { int i = Param(name, AnimatorParameterType.Trigger); if (i >= 0) values[i] = false; }
    /// <summary>Whether a trigger is set and not yet used by a transition.</summary>
    public bool IsTriggerSet(string name) { int i = Param(name, AnimatorParameterType.Trigger); return i >= 0 && values[i]; }

    /// <summary>Moves to a state at once and plays it from the start.</summary>
    [ContentCallable]
    public void Play(string stateName)
    {
        if (boundTo != controller) Bind();
        int s = controller?.StateIndex(stateName) ?? -1;
        if (s < 0) { Log.Warning($"Animator on '{name}' has no state '{stateName}'."); return; }
        Enter(s);
    }

    void Enter(int s) { state = s; stateTime = 0f; eventsFrom = -1f; entries++; Apply(); }

    protected override void Update() => Advance(Time.deltaTime);

    /// <summary>
    /// Advances by game seconds: plays the clip, fires the events it passed (in time order, each loop of a
    /// looping clip), then takes at most one transition. A state's events at time 0 fire on its first advance.
    /// </summary>
    public void Advance(float dt)
    {
        if (boundTo != controller) Bind();
        if (controller is null || state < 0) return;
        var st = controller.states[state];
        stateTime += dt * speed * st.speed;
        // The state shows its pose at the new time first, so a clip that ends here ends on its last key.
        Apply();
        int entry = entries;
        FireEvents(st.clip);
        // An event that moved the animator (Play, a new controller) or removed it ends this advance.
        if (entry != entries || destroyed || boundTo != controller) return;
        if (TryTransition(controller.anyStateTransitions, true) || TryTransition(st.transitions, false)) Apply();
    }

    void FireEvents(AnimationClip? clip)
    {
        float from = eventsFrom, to = stateTime + TimeTolerance;
        eventsFrom = to;
        if (clip is null || clip.events.Count == 0 || to <= from) return;
        var order = eventOrder[state];
        var receivers = eventReceivers[state];
        var events = clip.events;
        if (order.Length != events.Count) return; // the clip was changed after binding
        int entry = entries;
        double len = clip.duration;
        if (!clip.loop || len <= 0.0)
        {
            for (int i = 0; i < order.Length; i++)
            {
                float t = events[order[i]].time;
                if (t > from && t <= to && !Fire(clip, order[i], receivers, entry)) return;
            }
            return;
        }
        // A looping clip passes each event at its time plus every whole number of lengths.
        long first = from < 0f ? 0 : (long)Math.Floor(from / len), last = (long)Math.Floor(to / len);
        if (last - first > MaxLoopsPerAdvance) first = last - MaxLoopsPerAdvance;
        for (long k = first; k <= last; k++)
        {
            for (int i = 0; i < order.Length; i++)
            {
                double t = events[order[i]].time + k * len;
                if (t > from && t <= to && !Fire(clip, order[i], receivers, entry)) return;
            }
        }
    }

    /// <summary>Fires one event; false when the animator was moved or removed by it.</summary>
    bool Fire(AnimationClip clip, int index, EngineObject?[] receivers, int entry)
    {
        var ev = clip.events[index];
        var r = receivers[index];
        // A receiver missing at binding (added later by code) is looked for again.
        if (r is null && ev.Resolve(transform, out r) is null) receivers[index] = r;
        if (r is not null && r)
        {
            try { ev.call.InvokeOn(r); }
            catch (Exception e) { ErrorReporter.Report(e, $"Animation event of clip '{clip.name}' at {ev.time} s", this); }
        }
        return entry == entries && !destroyed;
    }

    bool TryTransition(List<AnimatorTransition> list, bool any)
    {
        var c = controller!;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.exitTime > 0f)
            {
                float len = c.states[state].clip?.duration ?? 0f;
                if (stateTime < t.exitTime * len - TimeTolerance) continue;
            }
            int p = -1;
            if (t.parameter.Length > 0)
            {
                p = c.ParameterIndex(t.parameter);
                if (p < 0) continue;
                var type = c.parameters[p].type;
                if (type == AnimatorParameterType.Trigger ? !values[p] : values[p] != t.value) continue;
            }
            else if (t.exitTime <= 0f) continue; // no condition at all: never fires
            int to = c.StateIndex(t.to);
            if (to < 0) continue;
            if (any && to == state && p >= 0 && c.parameters[p].type == AnimatorParameterType.Bool) continue; // a held Boolean does not restart its own state
            if (p >= 0 && c.parameters[p].type == AnimatorParameterType.Trigger) values[p] = false;
            state = to;
            stateTime = 0f;
            eventsFrom = -1f;
            entries++;
            return true;
        }
        return false;
    }

    void Apply()
    {
        var clip = controller!.states[state].clip;
        if (clip is null) return;
        float len = clip.duration;
        float t = stateTime;
        if (len > 0f) t = clip.loop ? Mathf.Repeat(t, len) : MathF.Min(t, len);
        var b = bindings[state];
        for (int i = 0; i < b.Length; i++)
        {
            var target = b[i].target;
            if (target is null) continue;
            var keys = clip.tracks[i].keys;
            if (keys.Count == 0) continue;
            int k = AnimationClip.KeyBefore(keys, t);
            float f = AnimationClip.Blend(keys, k, t);
            var a = keys[k];
            var n = k + 1 < keys.Count ? keys[k + 1] : a;
            switch (clip.tracks[i].property)
            {
                case AnimatedProperty.Position: target.localPosition = Vector3.Lerp(a.value, n.value, f); break;
                case AnimatedProperty.Rotation: target.localRotation = Rotation.Euler(Vector3.Lerp(a.value, n.value, f)); break;
                case AnimatedProperty.Scale: target.localScale = Vector3.Lerp(a.value, n.value, f); break;
                case AnimatedProperty.Color: if (b[i].renderer is { } r) r.color = Color.Lerp(a.color, n.color, f); break;
                case AnimatedProperty.Sprite: if (b[i].renderer is { } s) s.sprite = (f >= 1f ? n : a).sprite; break;
            }
        }
    }
}
