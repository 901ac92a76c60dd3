/*
 * Checks that activating a parent still wakes a child whose sibling, through Leaver, detaches
 * itself from the tree during its own Awake.
 */
using Stratojet.Engine;
using Xunit;

namespace Stratojet.Tests.Engine.Core;

/// <summary>Moves its object to the scene root when it wakes (effects that leave their spawner).</summary>
public class Leaver : Behaviour
{
    protected override void Awake() => transform.SetParent(null);
}

public class ActivationEdgeTests : EngineWorld
{
    public ActivationEdgeTests()
    {
        Journal.Clear();
        StartHost();
    }

    [Fact]
    public void A_child_that_leaves_its_parent_while_waking_does_not_make_its_sibling_miss_the_activation()
    {
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var leaver = new GameObject("leaver");
        leaver.transform.SetParent(parent.transform);
        leaver.AddComponent<Leaver>();
        var sibling = new GameObject("sibling");
        sibling.transform.SetParent(parent.transform);
        sibling.AddComponent<Recorder>();

        // Leaver drops out of the child list here, which moves sibling from index 1 to 0; a walk
        // that went on at index 1 would skip it.
        parent.SetActive(true);

        Assert.Null(leaver.transform.parent);
        Assert.True(sibling.activeInHierarchy);
        Assert.Equal(new[] { "sibling.Awake", "sibling.OnEnable" }, Journal.Entries);
    }
}
