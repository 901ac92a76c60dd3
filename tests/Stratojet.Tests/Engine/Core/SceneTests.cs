/*
 * Covers scene changes: when the swap happens, which objects survive it, and what removal hooks
 * may do while the old scene is torn down. SceneSwitcher asks for a scene from inside a frame,
 * LeavesWreck creates objects or asks for a scene from OnDestroy, and WorldSeeker searches while a
 * scene wakes. They report through the Journal and static fields, which the tests or their
 * constructor must reset before use. Most tests load A, attach one of these helpers, change the
 * scene and inspect what remains.
 */
using Stratojet.Engine;
using Xunit;

namespace Stratojet.Tests.Engine.Core;

/// <summary>Asks for a scene change from inside a frame, as game code does.</summary>
public class SceneSwitcher : Behaviour
{
    public string scene = "";
    protected override void Update()
    {
        if (scene.Length == 0) return;
        SceneManager.LoadScene(scene);
        // Written after the request but within the same frame, so it records that LoadScene has
        // returned with the old scene still active.
        Journal.Add("active during frame: " + SceneManager.GetActiveScene().name);
        // Cleared so that the request is made once and not again in each frame the component lives
        // through.
        scene = "";
    }
}

/// <summary>Leaves a wreck behind when removed, and notes whether its scene was going at the time.</summary>
public class LeavesWreck : Behaviour
{
    /// <summary>
    /// Static because the component that writes it is destroyed by the time a test reads it. It is
    /// shared by all tests here, hence the Clear in the constructor.
    /// </summary>
    public static readonly List<bool> SawUnloading = new();
    public bool keepWreck, endless;
    public string nextScene = "";
    protected override void OnDestroy()
    {
        SawUnloading.Add(SceneManager.isUnloadingScene);
        if (nextScene.Length > 0) SceneManager.LoadScene(nextScene);
        var wreck = new GameObject("wreck");
        wreck.AddComponent<Recorder>();
        // Each wreck then carries a LeavesWreck of its own, so removing one creates the next and
        // the teardown never runs out of objects by itself. keepWreck and nextScene are not handed
        // on.
        if (endless) wreck.AddComponent<LeavesWreck>().endless = true;
        if (keepWreck) DontDestroyOnLoad(wreck);
    }
}

public class SceneTests : EngineWorld
{
    public SceneTests()
    {
        Journal.Clear();
        LeavesWreck.SawUnloading.Clear();
        content.Write("Scenes/A.json", """{ "kind": "scene", "objects": [ { "name": "a1", "components": [ { "type": "Recorder" } ] } ] }""");
        content.Write("Scenes/B.json", """{ "kind": "scene", "settings": { "fixedDeltaTime": 0.05 }, "objects": [ { "name": "b1", "components": [ { "type": "Recorder" } ] } ] }""");
        StartHost();
    }

    [Fact]
    public void A_scene_load_during_a_frame_swaps_at_the_end_of_it()
    {
        host.LoadScene("A");
        host.Step();
        var a1 = host.Find("a1")!;
        a1.AddComponent<SceneSwitcher>().scene = "B";
        host.Step(); // starts the switcher
        host.Step();
        Assert.Contains("active during frame: A", Journal.Entries);
        Assert.Equal("B", SceneManager.GetActiveScene().name);
        // The variable still holds its reference; the comparison is true because the engine counts
        // the object as destroyed.
        Assert.True(a1 == null);
        Assert.NotNull(host.Find("b1"));
        // The value comes from the settings in B's file, which shows that the swap applies the
        // scene's settings as well as its objects.
        Assert.Equal(0.05f, Time.fixedDeltaTime);
        Assert.Contains("a1.OnDestroy", Journal.Entries);
    }

    [Fact]
    public void An_asynchronous_load_finishes_over_following_frames()
    {
        host.LoadScene("A");
        var op = SceneManager.LoadSceneAsync("B");
        Assert.False(op.isDone);
        host.Step();
        Assert.False(op.isDone);
        Assert.Equal("A", SceneManager.GetActiveScene().name);
        Assert.True(host.StepUntil(() => op.isDone, 5));
        Assert.Equal("B", SceneManager.GetActiveScene().name);
        Assert.Equal(1f, op.progress);
    }

    [Fact]
    public void An_asynchronous_load_can_hold_back_activation()
    {
        host.LoadScene("A");
        var op = SceneManager.LoadSceneAsync("B");
        // With activation held back the load stops at progress 0.9 and A stays in place however
        // many frames pass. Once it is allowed, a single step finishes the load.
        op.allowSceneActivation = false;
        host.Step(5);
        Assert.False(op.isDone);
        Assert.Equal(0.9f, op.progress);
        op.allowSceneActivation = true;
        host.Step();
        Assert.True(op.isDone);
    }

    [Fact]
    public void A_missing_scene_leaves_the_current_one()
    {
        host.LoadScene("A");
        using var expected = host.ExpectErrors();
        var op = SceneManager.LoadSceneAsync("Nope");
        host.Step(3);
        Assert.Contains("Loading scene 'Nope'", Assert.Single(expected.errors).context);
        // A failed load still counts as done, so code that waits on isDone gets on; failed tells
        // it apart from a success.
        Assert.True(op.isDone);
        Assert.True(op.failed);
        Assert.Equal("A", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Marked_objects_survive_a_scene_change()
    {
        host.LoadScene("A");
        var keeper = new GameObject("keeper");
        var child = new GameObject("kid");
        child.transform.SetParent(keeper.transform);
        EngineObject.DontDestroyOnLoad(child); // marks the root
        SceneManager.LoadScene("B");
        host.Step();
        Assert.True(keeper != null);
        // The kid was the one passed in, yet both must survive: the mark applies to the whole tree
        // under the root.
        Assert.True(child != null);
        Assert.Null(host.Find("a1"));
    }

    [Fact]
    public void Scenes_are_found_by_index()
    {
        // B comes first in this list, so index 1 giving A shows that the order of the list decides
        // and not that of the names.
        content.Write("Settings/Scenes.json", """{ "kind": "settings", "scenes": ["B", "A"] }""");
        // The constructor's host was started before the settings file was written, so the test
        // starts another one that can read it.
        using var h = content.Host();
        SceneManager.LoadScene(1);
        Assert.Equal(new Scene("A", 1), SceneManager.GetActiveScene());
    }

    [Theory]
    [InlineData(false)] // between frames
    [InlineData(true)]  // asked from a hook, swapped at the end of the frame
    public void An_object_created_by_a_removal_hook_during_a_scene_change_goes_with_the_old_scene(bool fromHook)
    {
        host.LoadScene("A");
        host.Find("a1")!.AddComponent<LeavesWreck>();
        host.Step();
        // The first of the two steps starts the switcher; in the second it asks for B, and the
        // swap follows at the end of that frame.
        if (fromHook) { host.Find("a1")!.AddComponent<SceneSwitcher>().scene = "B"; host.Step(2); }
        else host.LoadScene("B");
        Assert.Equal("B", SceneManager.GetActiveScene().name);
        Assert.Equal(new[] { true }, LeavesWreck.SawUnloading);
        Assert.Null(host.Find("wreck"));
        // The full life of the wreck has no Start in it: it was created and removed within the
        // same teardown, before any frame could start it. The exact list also shows that each hook
        // ran once.
        Assert.Equal(new[] { "wreck.Awake", "wreck.OnEnable", "wreck.OnDisable", "wreck.OnDestroy" }, Journal.Entries.Where(e => e.StartsWith("wreck.", StringComparison.Ordinal)));
        Assert.False(SceneManager.isUnloadingScene);
        Assert.NotNull(host.Find("b1"));
    }

    [Fact]
    public void An_object_created_by_a_removal_hook_in_play_stays()
    {
        host.LoadScene("A");
        var a1 = host.Find("a1")!;
        a1.AddComponent<LeavesWreck>();
        host.Step();
        EngineObject.Destroy(a1);
        // This step removes a1, whose hook makes the wreck. As no scene is being unloaded the
        // wreck stays, and its Start has run by the end of the next step.
        host.Step();
        Assert.Equal(new[] { false }, LeavesWreck.SawUnloading);
        Assert.NotNull(host.Find("wreck"));
        host.Step();
        Assert.Contains("wreck.Start", Journal.Entries);
    }

    [Fact]
    public void A_wreck_marked_to_survive_outlives_the_scene_change()
    {
        host.LoadScene("A");
        host.Find("a1")!.AddComponent<LeavesWreck>().keepWreck = true;
        host.LoadScene("B");
        Assert.NotNull(host.Find("wreck"));
    }

    [Fact]
    public void A_scene_asked_for_by_a_removal_hook_during_a_scene_change_follows_after_it()
    {
        host.LoadScene("A");
        // The request for A comes while A itself is being torn down for B. It is kept until B is
        // in place and carried out by the next step. The chain ends there, as the freshly loaded
        // a1 has no LeavesWreck.
        host.Find("a1")!.AddComponent<LeavesWreck>().nextScene = "A";
        host.LoadScene("B");
        Assert.Equal("B", SceneManager.GetActiveScene().name);
        Assert.NotNull(host.Find("b1"));
        host.Step();
        Assert.Equal("A", SceneManager.GetActiveScene().name);
        Assert.NotNull(host.Find("a1"));
        Assert.Null(host.Find("b1"));
    }

    [Fact]
    public void Removal_hooks_that_never_stop_creating_objects_end_the_teardown_with_an_error()
    {
        host.LoadScene("A");
        host.Find("a1")!.AddComponent<LeavesWreck>().endless = true;
        using var expected = host.ExpectErrors();
        // The teardown gives up after a limited number of rounds, reports one error and still
        // brings B in. The wreck created in the last round is left over as a root.
        host.LoadScene("B");
        Assert.Contains("Unloading scene 'A'", Assert.Single(expected.errors).context);
        Assert.Equal("B", SceneManager.GetActiveScene().name);
        Assert.Single(host.runtime.RootObjects(), o => o.name == "wreck"); // the last one, made in the last round
    }
}

/// <summary>Looks for another root of its scene while waking, as a level controller looks for "World".</summary>
public class WorldSeeker : Behaviour
{
    public static GameObject? found;
    public static bool foundActive;
    protected override void Awake()
    {
        found = GameObject.FindWithTag("World");
        foundActive = found?.GetComponent<Recorder>()?.enabled == true;
    }
}

public class SceneWakeTests : EngineWorld
{
    [Fact]
    public void While_a_scene_wakes_every_root_of_it_can_be_found()
    {
        Journal.Clear();
        // Player is listed first, so it wakes and searches before World has woken. Hidden shares
        // the tag but is inactive, so the search must pass it over and return World.
        content.Write("Scenes/W.json", """
        { "kind": "scene", "objects": [
          { "name": "Player", "components": [ { "type": "WorldSeeker" } ] },
          { "name": "World", "tag": "World", "components": [ { "type": "Recorder" } ] },
          { "name": "Hidden", "tag": "World", "active": false } ] }
        """);
        using var host = content.Host();
        // The field is static; without the reset, an object found in an earlier run could hide a
        // search that never took place.
        WorldSeeker.found = null;
        host.LoadScene("W");
        Assert.Same(host.Find("World"), WorldSeeker.found);
        Assert.True(WorldSeeker.foundActive);
        // The later root still wakes once, after the earlier one.
        Assert.Equal(new[] { "World.Awake", "World.OnEnable" }, Journal.Entries);
        host.Step();
        Assert.Contains("World.Start", Journal.Entries);
        Assert.False(host.Find("Hidden")!.activeInHierarchy);
    }
}
