/*
 * Checks what becomes of work begun inside a component's own removal. LastWords starts an endless
 * routine or adds a Recorder from its hooks, as its flags say. The tests set the flags, step once
 * with the component in place, destroy it, step again so that the removal is carried out, and then
 * look at what is left.
 */
using System.Collections;
using Stratojet.Engine;
using Xunit;

namespace Stratojet.Tests.Engine.Core;

/// <summary>Starts a routine, or adds a component, from inside its removal hooks.</summary>
public class LastWords : Behaviour
{
    public bool routineOnDisable, routineOnDestroy, addOnDestroy;
    public int ticks;

    IEnumerator Tick() { while (true) { ticks++; yield return null; } }

    protected override void OnDisable() { if (routineOnDisable) StartCoroutine(Tick()); }

    protected override void OnDestroy()
    {
        if (routineOnDestroy) StartCoroutine(Tick());
        if (addOnDestroy) gameObject.AddComponent<Recorder>();
    }
}

public class RemovalEdgeTests : EngineWorld
{
    public RemovalEdgeTests()
    {
        Journal.Clear();
        StartHost();
    }

    [Theory]
    [InlineData(true, false, false)]  // the routine starts in OnDisable of a removed component
    [InlineData(false, true, false)]  // ... in its OnDestroy
    [InlineData(false, true, true)]   // ... in OnDestroy, the whole object removed
    public void A_routine_started_while_being_removed_does_not_outlive_its_component(bool onDisable, bool onDestroy, bool wholeObject)
    {
        var go = new GameObject("dying");
        var lw = go.AddComponent<LastWords>();
        lw.routineOnDisable = onDisable; lw.routineOnDestroy = onDestroy;
        host.Step();
        EngineObject.Destroy(wholeObject ? go : lw);
        host.Step();
        // The routine's first step runs inside StartCoroutine, so a tick may already be counted
        // here. What matters is that three more frames add none.
        int ticks = lw.ticks;
        host.Step(3);
        Assert.Equal(ticks, lw.ticks);
        Assert.Equal(0, host.runtime.RoutineCount);
    }

    [Fact]
    public void A_component_added_during_its_objects_removal_is_removed_with_it()
    {
        var go = new GameObject("dying");
        go.AddComponent<LastWords>().addOnDestroy = true;
        host.Step();
        EngineObject.Destroy(go);
        host.Step();
        var added = go.components.OfType<Recorder>().Single();
        // OfType passes no null on, so this holds only through the engine's own equality, which
        // reports a destroyed object as null.
        Assert.True(added == null);
        Assert.Contains("dying.OnDestroy", Journal.Entries);
    }
}
