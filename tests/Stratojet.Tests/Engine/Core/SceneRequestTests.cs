/*
 * Covers a scene request made while an earlier asynchronous one is still under way. The
 * constructor writes three scenes and loads A; each test then asks for B asynchronously and for C
 * by a second route, and steps until things settle. C must end up active, and the operation for B
 * must still report that it is done.
 */
using Stratojet.Engine;
using Xunit;

namespace Stratojet.Tests.Engine.Core;

/// <summary>Scene requests that overtake one another.</summary>
public class SceneRequestTests : EngineWorld
{
    public SceneRequestTests()
    {
        Journal.Clear();
        content.Write("Scenes/A.json", """{ "kind": "scene", "objects": [ { "name": "a1" } ] }""");
        content.Write("Scenes/B.json", """{ "kind": "scene", "objects": [ { "name": "b1" } ] }""");
        content.Write("Scenes/C.json", """{ "kind": "scene", "objects": [ { "name": "c1" } ] }""");
        StartHost();
        host.LoadScene("A");
    }

    [Fact]
    public void An_asynchronous_load_overtaken_by_another_still_finishes()
    {
        var first = SceneManager.LoadSceneAsync("B");
        var second = SceneManager.LoadSceneAsync("C");
        Assert.True(host.StepUntil(() => second.isDone, 10));
        Assert.True(first.isDone); // a routine waiting for it must not wait for ever
        // An overtaken load ends as done and failed together, so waiting code has to read both
        // flags.
        Assert.True(first.failed);
        Assert.Equal("C", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void A_later_direct_load_wins_over_an_earlier_asynchronous_one()
    {
        var op = SceneManager.LoadSceneAsync("B");
        new GameObject("switcher").AddComponent<SceneSwitcher>().scene = "C";
        host.Step(2); // the switcher starts, then asks for C during its frame
        // Leaves the overtaken load of B time to do harm: the name check below fails if it
        // replaces C late.
        host.Step(5);
        Assert.Equal("C", SceneManager.GetActiveScene().name);
        Assert.True(op.isDone);
    }
}
