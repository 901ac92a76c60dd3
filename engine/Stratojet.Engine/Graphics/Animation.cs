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
/// A small animation stored in content: tracks of position, rotation, scale, colour or picture keys,
/// blended linearly (pictures switch at their key).
/// </summary>
public sealed class AnimationClip : DataAsset
{
    /// <summary>Seconds; 0 takes the time of the last key.</summary>
    public float length;
    public bool loop;
    public List<AnimationTrack> tracks = new();

    public float duration
    {
        get
        {
            if (length > 0f) return length;
            float end = 0f;
            foreach (var t in tracks) foreach (var k in t.keys) end = MathF.Max(end, k.time);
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
        if (controller is null) { values = Array.Empty<bool>(); bindings = Array.Empty<Binding[]>(); state = -1; return; }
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
        state = controller.states.Count > 0 ? 0 : -1;
        stateTime = 0f;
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

    void Enter(int s) { state = s; stateTime = 0f; Apply(); }

    protected override void Update() => Advance(Time.deltaTime);

    /// <summary>Advances by game seconds: plays the clip, then takes at most one transition.</summary>
    public void Advance(float dt)
    {
        if (boundTo != controller) Bind();
        if (controller is null || state < 0) return;
        var st = controller.states[state];
        stateTime += dt * speed * st.speed;
        // The state shows its pose at the new time first, so a clip that ends here ends on its last key.
        Apply();
        if (TryTransition(controller.anyStateTransitions, true) || TryTransition(st.transitions, false)) Apply();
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
                if (stateTime < t.exitTime * len - 1e-5f) continue;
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
