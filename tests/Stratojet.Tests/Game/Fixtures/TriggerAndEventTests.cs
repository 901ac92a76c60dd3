/*
 * Checks the pair that drives level events: a TriggerScript notices the jet entering, leaving or
 * the zone being destroyed, and calls on an EventScript, which counts down its conditions and then
 * runs. The tests build small levels as JSON in a LevelFixtureRig and either move the jet with
 * MoveJet or call TryToExecuteEvent directly. Runs are counted through a code listener put on the
 * event's list. Other tests cover camera zoom zones and the built-in actions that need no list.
 */
using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Fixtures;

public class TriggerAndEventTests
{
    /// <summary>
    /// The extra texts are pasted in as they are. Both follow an existing member, so a text that is
    /// not empty must begin with its own comma.
    /// </summary>
    static string Event(string name, int conditions, string fields = "", string extra = "") => $$"""
        { "name": "{{name}}"{{extra}}, "components": [ { "type": "EventScript", "fields": { "conditionsLeft": {{conditions}} {{fields}} } } ] }
        """;

    /// <summary>
    /// Makes a 10 x 10 zone centred at (x, 0). Here fields comes first inside its braces and needs
    /// no leading comma.
    /// </summary>
    static string Trigger(string name, float x, string fields, string extra = "")
        => LevelFixtureRig.Zone(name, x, 0, 10, 10, $$"""{ "type": "TriggerScript", "fields": { {{fields}} } }""", extra);

    /// <summary>Counts the runs of an event by giving it a list with a code listener.</summary>
    static Func<int> CountRuns(EventScript e)
    {
        // The listener and the returned function share this one variable, so a caller can ask
        // again later and get the current count, not a snapshot.
        int runs = 0;
        e.myEvent = new EventList();
        e.myEvent.AddListener(() => runs++);
        return () => runs;
    }

    [Theory]
    // conditionsLeft, firings, runs: it counts down to 1 and then runs at every firing
    [InlineData(3, 1, 0)]
    [InlineData(3, 2, 0)]
    [InlineData(3, 3, 1)]
    [InlineData(3, 5, 3)]
    [InlineData(1, 1, 1)]
    [InlineData(0, 2, 2)]
    public void AnEventRunsOnceItsConditionsAreCountedAndAtEveryLaterFiring(int conditions, int firings, int runs)
    {
        using var w = new LevelFixtureRig(Event("Door", conditions));
        var e = w.Get("Door").GetComponent<EventScript>()!;
        var count = CountRuns(e);
        // With conditionsLeft 3 the first two firings only count down, to 2 and then 1. The third,
        // fourth and fifth run the event, which makes 3 runs for 5 firings. 0 behaves like 1: the
        // first firing already runs.
        for (int i = 0; i < firings; i++) e.TryToExecuteEvent();
        Assert.Equal(runs, count());
    }

    [Fact]
    public void ThreeZonesPassedByTheJetRunAnEventOfThreeConditionsAtTheThird()
    {
        using var w = new LevelFixtureRig(Event("Door", 3) + ","
            + Trigger("A", 0, "\"eventScript\": { \"ref\": \"Door\" }") + ","
            + Trigger("B", 30, "\"eventScript\": { \"ref\": \"Door\" }") + ","
            + Trigger("C", 60, "\"eventScript\": { \"ref\": \"Door\" }"));
        var count = CountRuns(w.Get("Door").GetComponent<EventScript>()!);
        var seen = new List<int>();
        // The zones span -5..5, 25..35 and 55..65, so 15, 45 and 75 lie in the gaps. Stopping
        // there makes the jet leave each zone, and the count must not change on leaving.
        foreach (var x in new[] { 0f, 15f, 30f, 45f, 60f, 75f })
        {
            w.MoveJet(new Vector2(x, 0));
            seen.Add(count());
        }
        Assert.Equal(new[] { 0, 0, 0, 0, 1, 1 }, seen);
    }

    [Fact]
    public void OnePassOfTheJetIsOneFiringAndAPauseInsideDoesNotFireAgain()
    {
        // With 0 conditions each firing runs the event, so the run count equals the number of
        // firings.
        using var w = new LevelFixtureRig(Event("Door", 0) + "," + Trigger("Zone", 0, "\"eventScript\": { \"ref\": \"Door\" }"));
        var count = CountRuns(w.Get("Door").GetComponent<EventScript>()!);
        // The jet's four colliders cross one after another.
        for (float x = -12; x <= 12; x += 1f) w.MoveJet(new Vector2(x, 0));
        Assert.Equal(1, count());

        // The jet had left at x = 12, so coming back is a new pass and counts as a second firing.
        w.MoveJet(Vector2.Zero);
        Assert.Equal(2, count());
        w.body.simulated = false;   // the pause dialog freezes the jet
        w.Steps(20);
        w.body.simulated = true;
        // Physics takes up the jet again while it is still inside. If that were heard as a fresh
        // entry, the count would go to 3.
        w.Steps(5);
        Assert.Equal(2, count());
    }

    [Fact]
    public void AnExitZoneFiresWhenTheJetLeavesAndNotForOtherBodiesOrForEntries()
    {
        using var w = new LevelFixtureRig(Event("Door", 0) + "," + Trigger("Zone", 0, "\"eventScript\": { \"ref\": \"Door\" }, \"onExit\": true"));
        var count = CountRuns(w.Get("Door").GetComponent<EventScript>()!);
        // The bullet is created inside the zone and then moved out, so it gives both an entry and
        // an exit. Neither may fire, as the zone answers only to the jet.
        var bullet = FixtureWorld.Body("Bullet", Vector2.Zero);
        w.Steps(2);
        bullet.transform.position = new Vector3(50, 0, 0);
        w.Steps(2);
        Assert.Equal(0, count());

        w.MoveJet(Vector2.Zero);
        Assert.Equal(0, count());
        w.MoveJet(LevelFixtureRig.Away);
        Assert.Equal(1, count());
    }

    [Fact]
    public void AZoomZoneEnteredTwiceStartsOneMoveAndLeavingStartsTheMoveBack()
    {
        // Two overlapping trigger colliders: the jet enters twice and leaves twice without ever being outside.
        using var w = new LevelFixtureRig("""
            { "name": "Zoom", "position": [0, 0, 0], "components": [
                { "type": "BoxCollider2D", "fields": { "size": [10, 10], "isTrigger": true } },
                { "type": "BoxCollider2D", "fields": { "size": [20, 10], "isTrigger": true } },
                { "type": "TriggerScript", "fields": { "triggerType": "CameraZoom", "value": -160 } } ] }
            """);
        var zone = w.Get("Zoom").GetComponent<TriggerScript>()!;
        w.MoveJet(new Vector2(-8, 0));   // the wide collider only
        // The stored coroutine stands for the camera move. If a later contact started another
        // move, this reference would change, so comparing references shows whether one was
        // started.
        var first = zone.lastCoroutine;
        Assert.NotNull(first);
        Assert.True(zone.triggerEntered);
        w.MoveJet(Vector2.Zero);          // the narrow one too
        Assert.Same(first, zone.lastCoroutine);

        // The narrow box spans -5..5 and the wide one -10..10, so at -8 the jet has left only the
        // narrow one. That first exit already starts the move back.
        w.MoveJet(new Vector2(-8, 0));   // out of the narrow one
        var back = zone.lastCoroutine;
        Assert.NotSame(first, back);
        Assert.True(zone.triggerLeft);
        w.MoveJet(LevelFixtureRig.Away);  // out of both
        // The second exit must leave the running move back alone and not start it over.
        Assert.Same(back, zone.lastCoroutine);
    }

    [Fact]
    public void ADestroyZoneFiresWhenRemovedInPlayButNotWhenTheLevelIsLeft()
    {
        int runs = 0;
        using var w = new LevelFixtureRig(Event("Door", 0) + ","
            + Trigger("Crate", 0, "\"triggerType\": \"Destroy\", \"eventScript\": { \"ref\": \"Door\" }") + ","
            + Trigger("Rock", 30, "\"triggerType\": \"Destroy\", \"eventScript\": { \"ref\": \"Door\" }"),
            more: c => c.Write("Scenes/Empty.json", """{ "kind": "scene", "objects": [] }"""));
        var door = w.Get("Door");
        EngineObject.DontDestroyOnLoad(door);   // so the event is still there while the level is taken down
        var e = door.GetComponent<EventScript>()!;
        e.myEvent = new EventList();
        e.myEvent.AddListener(() => runs++);

        // A removal during play has to fire the event. Rock stays behind as the second zone, to be
        // taken down by the scene change.
        EngineObject.Destroy(w.Get("Crate"));
        w.Steps();
        Assert.Equal(1, runs);

        w.host.LoadScene("Empty");
        w.Steps(2);
        // This makes sure Rock really was removed, so that the unchanged count below means its
        // removal was ignored and not that it never happened.
        Assert.Null(w.host.Find("Rock"));
        Assert.Equal(1, runs);
    }

    [Fact]
    public void BuiltInActionsRunOnAnEventWithoutAList()
    {
        // Each start state differs from the expected result: Lamp is inactive and Rock is
        // kinematic. Rock and Wall name no target objects, so their actions must fall on the
        // object that carries the event.
        using var w = new LevelFixtureRig("""
            { "name": "Lamp", "active": false },
            { "name": "Switch", "components": [ { "type": "EventScript", "fields": { "eventType": "ActivateGameObject", "gameObjects": [ { "ref": "Lamp" } ] } } ] },
            { "name": "Rock", "components": [ { "type": "Rigidbody2D", "fields": { "bodyType": "Kinematic" } },
                                             { "type": "EventScript", "fields": { "eventType": "Rigidbody2D" } } ] },
            { "name": "Wall", "components": [ { "type": "EventScript", "fields": { "eventType": "Destroy" } } ] }
            """);
        w.Get("Switch").GetComponent<EventScript>()!.TryToExecuteEvent();
        w.Get("Rock").GetComponent<EventScript>()!.TryToExecuteEvent();
        w.Get("Wall").GetComponent<EventScript>()!.TryToExecuteEvent();
        w.Steps();
        Assert.True(w.Get("Lamp").activeSelf);
        Assert.Equal(RigidbodyType2D.Dynamic, w.Get("Rock").GetComponent<Rigidbody2D>()!.bodyType);
        Assert.Null(w.host.Find("Wall"));
    }

    [Fact]
    public void AnAnimationEventSkipsAnObjectWithoutAnAnimatorAndSaysSo()
    {
        // Post comes before Gate in the list, so an event that gave up at the missing Animator
        // would never reach Gate.
        using var w = new LevelFixtureRig("""
            { "name": "Gate", "components": [ { "type": "Animator", "fields": { "controller": "Animations/Test/Gate" } } ] },
            { "name": "Post" },
            { "name": "Opener", "components": [ { "type": "EventScript", "fields": { "eventType": "Animation",
                "gameObjects": [ { "ref": "Post" }, { "ref": "Gate" } ] } } ] }
            """, more: c => c.Write("Animations/Test/Gate.json", """
            { "kind": "data", "type": "AnimatorController", "fields": { "parameters": [ { "name": "Open", "type": "Bool" } ],
              "states": [ { "name": "Shut" } ] } }
            """));
        var opener = w.Get("Opener").GetComponent<EventScript>()!;
        // The error is expected before the event is fired, so it must be reported while the level
        // is being set up.
        Assert.Contains(w.errors, e => e.Contains("'Post' has no Animator", StringComparison.Ordinal));
        opener.TryToExecuteEvent();
        w.Steps();
        Assert.True(w.Get("Gate").GetComponent<Animator>()!.GetBool("Open"));
    }
}
