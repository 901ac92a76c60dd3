/*
 * Checks when the engine calls the hooks of a component and how objects are found, switched,
 * turned and removed. Helper components such as Recorder write the hooks they get to the shared
 * static Journal, and the tests compare its order with the expected one, clearing it after setup
 * whose entries do not matter. Awake and OnEnable come straight from AddComponent on an active
 * object, while Start and the frame hooks need host.Step. Destroy waits for the end of a frame and
 * DestroyImmediate acts at once, which decides whether a test must step before it looks.
 */
using System.Collections;
using Stratojet.Engine;
using Xunit;

namespace Stratojet.Tests.Engine.Core;

public class Recorder : Behaviour
{
    string label => name;
    protected override void Awake() => Journal.Add(label + ".Awake");
    protected override void OnEnable() => Journal.Add(label + ".OnEnable");
    protected override void Start() => Journal.Add(label + ".Start");
    protected override void Update() => Journal.Add(label + ".Update");
    protected override void LateUpdate() => Journal.Add(label + ".LateUpdate");
    protected override void FixedUpdate() => Journal.Add(label + ".FixedUpdate");
    protected override void OnDisable() => Journal.Add(label + ".OnDisable");
    protected override void OnDestroy() => Journal.Add(label + ".OnDestroy");
}

/// <summary>Creates another object from its first per-frame step.</summary>
public class ChildSpawner : Behaviour
{
    public bool spawned;
    protected override void Update()
    {
        if (spawned) return;
        spawned = true;
        var go = new GameObject("spawned");
        go.AddComponent<Recorder>();
        // Added after AddComponent returns, so that Awake and OnEnable of the new object stand
        // before it in the journal.
        Journal.Add("spawn");
    }
}

/// <summary>Removes or deactivates things from inside its hooks.</summary>
public class Meddler : Behaviour
{
    public GameObject? deactivate;
    public Behaviour? removeComponent;
    protected override void Update()
    {
        // Each request is cleared once carried out, so it takes effect in a single frame.
        if (deactivate is not null) { deactivate.SetActive(false); deactivate = null; }
        if (removeComponent is not null) { DestroyImmediate(removeComponent); removeComponent = null; }
    }
}

/// <summary>Meddles with its own removal from its removal hooks.</summary>
public class SelfRemover : Behaviour
{
    public string inDisable = "", inDestroy = "";
    /// <summary>
    /// Called after the hook has been journalled, so a hook that the meddling causes to run again
    /// shows as an extra entry.
    /// </summary>
    void Act(string what)
    {
        if (what == "remove") DestroyImmediate(this);
        else if (what == "toggle") { enabled = false; enabled = true; }
    }
    protected override void OnEnable() => Journal.Add("OnEnable");
    protected override void OnDisable() { Journal.Add("OnDisable"); Act(inDisable); }
    protected override void OnDestroy() { Journal.Add("OnDestroy"); Act(inDestroy); }
}

/// <summary>Notes the quit notification; can fail in it.</summary>
public class QuitListener : Behaviour
{
    public bool fail;
    protected override void OnApplicationQuit()
    {
        // Journalled before the throw, so a failing listener still shows that it was notified.
        Journal.Add(name + ".OnApplicationQuit");
        if (fail) throw new InvalidOperationException("quit failed");
    }
}

public class LifecycleTests : EngineWorld
{
    public LifecycleTests()
    {
        Journal.Clear();
        StartHost();
        host.frameTime = 0.02f; // one physics step per frame
    }

    [Fact]
    public void Hooks_run_in_the_documented_order()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Journal.Entries);
        Journal.Clear();
        host.Step();
        // Start comes before the first physics step, and physics before Update. With frames of
        // 0.02 s FixedUpdate appears exactly once.
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, Journal.Entries);
        Journal.Clear();
        EngineObject.Destroy(go);
        Assert.Empty(Journal.Entries); // removal waits for the end of the frame
        host.Step();
        // Destroy was called between frames, so the object still gets a whole frame of hooks
        // before OnDisable and OnDestroy.
        Assert.Equal(new[] { "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, Journal.Entries);
        // The variable still holds its reference; the engine's == operator reports a removed
        // object as null, so Assert.Null, which looks at the reference, would not do here.
        Assert.True(go == null);
    }

    [Fact]
    public void An_object_created_during_a_frame_starts_on_the_next_frame()
    {
        new GameObject("s").AddComponent<ChildSpawner>();
        host.Step();
        // The new object gets no Start or LateUpdate in this frame, though it was already enabled
        // when the LateUpdate pass came.
        Assert.Equal(new[] { "spawned.Awake", "spawned.OnEnable", "spawn" }, Journal.Entries);
        Journal.Clear();
        host.Step();
        Assert.Equal(new[] { "spawned.Start", "spawned.FixedUpdate", "spawned.Update", "spawned.LateUpdate" }, Journal.Entries);
    }

    [Fact]
    public void Deactivating_mid_frame_stops_later_hooks_of_that_frame()
    {
        var victim = new GameObject("v");
        victim.AddComponent<Recorder>();
        var m = new GameObject("m").AddComponent<Meddler>();
        host.Step();
        Journal.Clear();
        // The meddler runs after the victim in creation order; make it run first by reordering via a fresh victim.
        m.deactivate = victim;
        host.Step();
        // These two checks hold whichever of the two objects updates first: the victim is disabled
        // during the Update pass, before LateUpdate begins.
        Assert.Contains("v.OnDisable", Journal.Entries);
        Assert.DoesNotContain("v.LateUpdate", Journal.Entries);
        Journal.Clear();
        host.Step();
        Assert.Empty(Journal.Entries);
        victim.SetActive(true);
        Assert.Equal(new[] { "v.OnEnable" }, Journal.Entries); // awake and start happen once only
    }

    [Fact]
    public void A_component_removed_while_hooks_run_gets_no_further_calls()
    {
        var m = new GameObject("m").AddComponent<Meddler>();
        var late = new GameObject("late").AddComponent<Recorder>();
        host.Step();
        Journal.Clear();
        m.removeComponent = late;
        host.Step();
        // Physics has run before the meddler's Update, hence one FixedUpdate; the meddler was
        // created first and updates first, so late gets no Update and no LateUpdate.
        Assert.Equal(new[] { "late.FixedUpdate", "late.OnDisable", "late.OnDestroy" }, Journal.Entries);
        Assert.Null(late.gameObject.GetComponent<Recorder>());
    }

    [Fact]
    public void Removing_a_parent_removes_its_children()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        child.AddComponent<Recorder>();
        Journal.Clear();
        EngineObject.Destroy(parent);
        host.Step();
        Assert.Contains("c.OnDestroy", Journal.Entries);
        Assert.True(child == null);
        Assert.Null(GameObject.Find("c"));
    }

    [Fact]
    public void Removing_a_parent_disables_the_whole_tree_before_any_removal_hook()
    {
        var parent = new GameObject("p");
        parent.AddComponent<Recorder>();
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        child.AddComponent<Recorder>();
        Journal.Clear();
        EngineObject.DestroyImmediate(parent);
        // Removal makes two passes, each with the parent first, so c is already disabled when
        // p.OnDestroy runs.
        Assert.Equal(new[] { "p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy" }, Journal.Entries);
    }

    [Fact]
    public void Components_on_inactive_objects_wake_when_activated()
    {
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        child.AddComponent<Recorder>();
        // activeSelf is the child's own switch, while activeInHierarchy also needs the parent to
        // be active. Waking follows the second.
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        Assert.Empty(Journal.Entries);
        host.Step();
        Assert.Empty(Journal.Entries);
        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Journal.Entries);
    }

    [Fact]
    public void Disabling_a_component_stops_its_hooks_but_not_its_object()
    {
        var r = new GameObject("a").AddComponent<Recorder>();
        host.Step();
        Journal.Clear();
        r.enabled = false;
        host.Step();
        Assert.Equal(new[] { "a.OnDisable" }, Journal.Entries);
        Assert.False(r.isActiveAndEnabled);
    }

    [Fact]
    public void Delayed_removal_counts_game_seconds()
    {
        var go = new GameObject("d");
        EngineObject.Destroy(go, 0.1f);
        host.Step(4); // 0.08 s
        Assert.True(go != null, $"removed at {Time.time}");
        // The fifth frame brings game time to 5 x 0.02 = 0.10 s, the delay asked for.
        host.Step(1);
        Assert.True(go == null);
    }

    [Fact]
    public void Delayed_removal_waits_while_time_stands_still()
    {
        var go = new GameObject("d");
        EngineObject.Destroy(go, 0.05f);
        Time.timeScale = 0f;
        // Thirty frames would be 0.6 s at normal speed, far past the 0.05 s delay, but at scale 0
        // no game time passes.
        host.Step(30);
        Assert.True(go != null);
        Time.timeScale = 1f;
        // Three frames add 0.06 s, just over the delay.
        host.Step(3);
        Assert.True(go == null);
    }

    [Fact]
    public void Finds_by_path_index_and_tag()
    {
        var root = new GameObject("Player") { tag = "Player" };
        var stats = new GameObject("stats");
        stats.transform.SetParent(root.transform);
        var health = new GameObject("Health");
        health.transform.SetParent(stats.transform);
        var value = new GameObject("Value");
        value.transform.SetParent(health.transform);
        value.SetActive(false);
        // The path is followed from root by child names, and it reaches Value although that object
        // is inactive, unlike GameObject.Find below.
        Assert.Same(value.transform, root.transform.Find("stats/Health/Value"));
        Assert.Null(root.transform.Find("stats/Fuel"));
        Assert.Same(health.transform, stats.transform.GetChild(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => stats.transform.GetChild(1));
        Assert.Same(root, GameObject.FindWithTag("Player"));
        Assert.Null(GameObject.FindWithTag("World"));
        Assert.Null(GameObject.Find("Value")); // inactive objects are not found by name
    }

    [Fact]
    public void Component_look_ups_walk_children_and_parents()
    {
        var root = new GameObject("r");
        var mid = new GameObject("m"); mid.transform.SetParent(root.transform);
        var leaf = new GameObject("l"); leaf.transform.SetParent(mid.transform);
        var rec = leaf.AddComponent<Recorder>();
        var top = root.AddComponent<ChildSpawner>();
        Assert.Same(rec, root.GetComponentInChildren<Recorder>());
        Assert.Same(top, leaf.GetComponentInParent<ChildSpawner>());
        // With leaf inactive the default search passes over its component; includeInactive brings
        // it back.
        leaf.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(rec, root.GetComponentInChildren<Recorder>(includeInactive: true));
    }

    [Fact]
    public void World_transforms_compose_through_parents()
    {
        var p = new GameObject("p");
        p.transform.position = new System.Numerics.Vector3(10, 0, 0);
        p.transform.localRotation = Rotation.Z(90);
        p.transform.localScale = new System.Numerics.Vector3(2, 2, 1);
        var c = new GameObject("c");
        // Passing false keeps the local values, so c gets no rotation or scale of its own to
        // cancel the parent's.
        c.transform.SetParent(p.transform, false);
        c.transform.localPosition = new System.Numerics.Vector3(1, 0, 0);
        // Scale, then turn, then move: (1,0,0) doubles to (2,0,0), turns by 90 degrees to (0,2,0)
        // and is moved to (10,2,0).
        var w = c.transform.position;
        Assert.Equal(10f, w.X, 4);
        Assert.Equal(2f, w.Y, 4);
        // Setting the world position must undo the parent's move, turn and scale to find the local
        // one; reading it back composes them again.
        c.transform.position = new System.Numerics.Vector3(0, 0, 5);
        Assert.Equal(0f, c.transform.position.X, 4);
        Assert.Equal(5f, c.transform.position.Z, 4);
        Assert.Equal(90f, c.transform.eulerAngles.Z, 3);
    }

    [Theory]
    [InlineData(0, 0, 90)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 180, 45)]
    [InlineData(20, 40, 60)]
    [InlineData(0, 90, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Rotation.Euler(x, y, z);
        // Rotations are compared, not angles, since different angle triples can describe the same
        // turn.
        var back = Rotation.Euler(Rotation.ToEuler(q));
        Assert.True(Rotation.Angle(q, back) < 0.01f, $"{Rotation.ToEuler(q)}");
    }

    /// <summary>
    /// Each case gives the object's starting switch, the operations, the final state and the hooks.
    /// Disabling before Start leads back to Awake, and Start is still owed: it comes at the first
    /// step after enabling. After Start, disabling leads to Disabled, and switching on again leads
    /// back to Started with no second Start. A component that never woke is removed without hooks.
    /// </summary>
    [Theory]
    [InlineData(true, "", "Enabled", "r.Awake r.OnEnable")]
    [InlineData(true, "step", "Started", "r.Awake r.OnEnable r.Start")]
    [InlineData(true, "disable step", "Awake", "r.Awake r.OnEnable r.OnDisable")]
    [InlineData(true, "disable step enable step", "Started", "r.Awake r.OnEnable r.OnDisable r.OnEnable r.Start")]
    [InlineData(true, "step disable", "Disabled", "r.Awake r.OnEnable r.Start r.OnDisable")]
    [InlineData(true, "step deactivate activate", "Started", "r.Awake r.OnEnable r.Start r.OnDisable r.OnEnable")]
    [InlineData(true, "step destroy", "Destroyed", "r.Awake r.OnEnable r.Start r.OnDisable r.OnDestroy")]
    [InlineData(false, "", "Created", "")]
    [InlineData(false, "disable activate", "Awake", "r.Awake")]
    [InlineData(false, "destroy", "Destroyed", "")]
    public void A_behaviour_moves_through_its_lifecycle_states(bool active, string ops, string state, string hooks)
    {
        var go = new GameObject("r");
        // Set before AddComponent: on an inactive object the component stays Created and no hook
        // runs.
        go.SetActive(active);
        var r = go.AddComponent<Recorder>();
        foreach (var op in ops.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (op)
            {
                case "step": host.Step(); break;
                case "disable": r.enabled = false; break;
                case "enable": r.enabled = true; break;
                case "deactivate": go.SetActive(false); break;
                case "activate": go.SetActive(true); break;
                case "destroy": EngineObject.DestroyImmediate(r); break;
            }
        }
        Assert.Equal(state, r.life.ToString());
        // Update, FixedUpdate and LateUpdate all end in "Update" and are left out, as the cases
        // list only the hooks tied to a change of state.
        Assert.Equal(hooks, string.Join(" ", Journal.Entries.Where(e => !e.EndsWith("Update", StringComparison.Ordinal))));
    }

    [Theory]
    [InlineData("", "remove")]    // removed again from its own OnDestroy (this used to recurse for ever)
    [InlineData("remove", "")]    // removed from its OnDisable while being removed (OnDestroy used to run twice)
    [InlineData("", "toggle")]    // switched off and on from its OnDestroy (OnEnable used to run on a dying component)
    public void Removal_hooks_that_meddle_with_their_own_removal_run_once(string inDisable, string inDestroy)
    {
        var go = new GameObject("s");
        var s = go.AddComponent<SelfRemover>();
        s.inDisable = inDisable;
        s.inDestroy = inDestroy;
        host.Step();
        Journal.Clear();
        EngineObject.Destroy(s);
        host.Step();
        // One entry each: no recursion, no second OnDestroy and no OnEnable from the toggle.
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, Journal.Entries);
        Assert.True(s == null);
        Assert.Null(go.GetComponent<SelfRemover>());
    }

    [Fact]
    public void A_step_the_lifecycle_does_not_allow_is_refused()
    {
        var r = new GameObject("r").AddComponent<Recorder>();
        // The recorder is Enabled but not yet Started, as no step has run; in the state cases
        // above Disabled is entered only after Start.
        var e = Assert.Throws<InvalidOperationException>(() => r.MoveTo(LifeState.Disabled));
        Assert.Contains("cannot go from Enabled to Disabled", e.Message);
    }

    [Fact]
    public void Quit_reaches_every_awake_behaviour_on_an_active_object_once()
    {
        new GameObject("on").AddComponent<QuitListener>();
        // A disabled component is still notified, as it woke on an active object; hidden woke too,
        // but its object is inactive by the time of the quit.
        new GameObject("off").AddComponent<QuitListener>().enabled = false;
        var hidden = new GameObject("hidden");
        hidden.AddComponent<QuitListener>();
        hidden.SetActive(false);
        var never = new GameObject("never");
        never.SetActive(false);
        never.AddComponent<QuitListener>(); // never woke
        host.Step();
        host.Quit();
        Assert.Equal(new[] { "on.OnApplicationQuit", "off.OnApplicationQuit" }, Journal.Entries.Where(e => e.EndsWith("Quit", StringComparison.Ordinal)));
        Assert.True(host.runtime.hasQuit);
        Assert.Throws<InvalidOperationException>(() => host.Step());
        host.Dispose(); // no second notification
        Assert.Equal(2, Journal.Entries.Count(e => e.EndsWith("Quit", StringComparison.Ordinal)));
    }

    [Fact]
    public void Disposing_the_host_sends_the_quit_notification_and_fails_on_an_error_in_it()
    {
        using var c = new TestContent();
        var h = c.Host();
        // The new object belongs to h, made last, and not to the host of the constructor, so
        // h.Dispose is what throws.
        new GameObject("q").AddComponent<QuitListener>().fail = true;
        var e = Assert.Throws<EngineErrorException>(h.Dispose);
        Assert.Equal("OnApplicationQuit of 'q' (QuitListener)", e.error.context);
        Assert.Equal(new[] { "q.OnApplicationQuit" }, Journal.Entries);
    }

    /// <summary>
    /// The expected angles lie between 0 and 360, and the vector's length does not matter. For
    /// right the angle is the vector's own, so (2,2) gives 45. For up it is 90 less: (3,4) points
    /// at 53.13, 53.13 - 90 = -36.87, and adding 360 gives 323.13.
    /// </summary>
    [Theory]
    [InlineData("right", 1f, 0f, 0f)]
    [InlineData("right", 0f, 1f, 90f)]
    [InlineData("right", -1f, 0f, 180f)]
    [InlineData("right", 2f, 2f, 45f)]
    [InlineData("right", 0f, -3f, 270f)]
    [InlineData("up", 0f, 1f, 0f)]
    [InlineData("up", 1f, 0f, 270f)]
    [InlineData("up", -1f, 0f, 90f)]
    [InlineData("up", 0f, -1f, 180f)]
    [InlineData("up", 3f, 4f, 323.13f)]
    public void Setting_up_or_right_turns_the_object_about_z(string axis, float x, float y, float angle)
    {
        var parent = new GameObject("p");
        parent.transform.rotation = Rotation.Z(30f); // the world axis is set, whatever the parent's turn
        var go = new GameObject("t");
        go.transform.SetParent(parent.transform, false);
        go.transform.localRotation = Rotation.Euler(20f, 0f, 10f); // a tilt is replaced by a plain turn
        var dir = new System.Numerics.Vector3(x, y, 5f); // z is ignored
        if (axis == "up") go.transform.up = dir; else go.transform.right = dir;
        Assert.Equal(angle, go.transform.angleZ, 2);
        var got = axis == "up" ? go.transform.up : go.transform.right;
        var want = System.Numerics.Vector3.Normalize(new System.Numerics.Vector3(x, y, 0f));
        // The axis read back must be a unit vector without z: (3,4,5) gives (0.6,0.8,0).
        Assert.True(System.Numerics.Vector3.Distance(want, got) < 1e-4f, $"{got}");
        // The angle about z alone could hide a leftover tilt, so the whole world rotation is
        // compared with a plain turn.
        Assert.True(Rotation.Angle(go.transform.rotation, Rotation.Z(angle)) < 0.01f);
    }

    [Fact]
    public void Setting_up_to_a_direction_without_xy_keeps_the_rotation()
    {
        var t = new GameObject("t").transform;
        t.rotation = Rotation.Z(40f);
        // Neither vector has an x or y part, so there is no angle to derive and both assignments
        // leave the 40 degrees alone.
        t.up = new System.Numerics.Vector3(0f, 0f, 1f);
        t.right = System.Numerics.Vector3.Zero;
        Assert.Equal(40f, t.angleZ, 3);
    }
}
