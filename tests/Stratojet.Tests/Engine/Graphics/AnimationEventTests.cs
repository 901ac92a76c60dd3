using Stratojet.Engine;
using Stratojet.Tests.Engine.Content;
using Xunit;

namespace Stratojet.Tests.Engine.Graphics;

public class AnimationEventTests : EngineWorld
{
    public AnimationEventTests()
    {
        // A one-second clip: a key at 0, two at 0.25 (fired in list order) and one at its end.
        content.Write("Anim/Blink.json", """
        { "kind": "data", "type": "AnimationClip", "fields": { "length": 1, "events": [
            { "time": 0, "component": "Switchboard", "method": "Count", "arg": 0 },
            { "time": 0.25, "component": "Switchboard", "method": "Invincible", "arg": true },
            { "time": 0.25, "component": "Switchboard", "method": "Count", "arg": 1 },
            { "time": 1, "component": "Switchboard", "method": "Invincible", "arg": false } ] } }
        """);
        // A half-second loop with keys at 0 and 0.25.
        content.Write("Anim/Loop.json", """
        { "kind": "data", "type": "AnimationClip", "fields": { "length": 0.5, "loop": true, "events": [
            { "time": 0.25, "component": "Switchboard", "method": "Count", "arg": 1 },
            { "time": 0, "component": "Switchboard", "method": "Ping" } ] } }
        """);
        foreach (var clip in new[] { "Blink", "Loop" })
        {
            content.Write($"Anim/{clip}Controller.json", $$"""
            { "kind": "data", "type": "AnimatorController", "fields": { "states": [ { "name": "Play", "clip": "Anim/{{clip}}" } ] } }
            """);
            content.Write($"Rigs/{clip}.json", $$"""
            { "kind": "template", "root": { "name": "{{clip}}", "components": [
                { "type": "Switchboard" }, { "type": "Animator", "fields": { "controller": "Anim/{{clip}}Controller" } } ] } }
            """);
        }
    }

    /// <summary>Runs frames of a given length and lists, per frame that fired something, what it fired.</summary>
    static string Run(HeadlessHost host, Switchboard board, float dt, int frames)
    {
        var lines = new List<string>();
        for (int f = 1; f <= frames; f++)
        {
            int before = board.journal.Count;
            host.Step(1, dt);
            if (board.journal.Count > before) lines.Add($"f{f}: {string.Join(" ", board.journal.Skip(before))}");
        }
        return string.Join(" | ", lines);
    }

    [Theory]
    // Frames of 1/8 s land on the keys: each fires once, in the frame that reaches it; nothing fires after the end.
    [InlineData("Blink", 0.125f, 12, "f1: Count(0) | f2: Invincible=True Count(1) | f8: Invincible=False")]
    // Frames of 5/16 s skip past keys: a frame fires every key it passed, in time order, once.
    [InlineData("Blink", 0.3125f, 6, "f1: Count(0) Invincible=True Count(1) | f4: Invincible=False")]
    // A looping clip fires its keys on every loop.
    [InlineData("Loop", 0.125f, 8, "f1: Ping | f2: Count(1) | f4: Ping | f6: Count(1) | f8: Ping")]
    [InlineData("Loop", 0.3125f, 4, "f1: Ping Count(1) | f2: Ping | f3: Count(1) | f4: Ping Count(1)")]
    public void Clip_events_fire_once_per_pass_of_their_key(string clip, float dt, int frames, string expected)
    {
        using var host = content.Host();
        var rig = EngineObject.Instantiate(Assets.Load<GameObject>($"Rigs/{clip}")!);
        var board = rig.GetComponent<Switchboard>()!;
        Assert.Equal(expected, Run(host, board, dt, frames));
        if (clip == "Blink") Assert.False(board.Invincible);
    }

    [Fact]
    public void One_advance_over_several_loops_fires_each_pass_in_time_order()
    {
        using var host = content.Host();
        var rig = EngineObject.Instantiate(Assets.Load<GameObject>("Rigs/Loop")!);
        var anim = rig.GetComponent<Animator>()!;
        anim.enabled = false; // advanced by hand only
        var board = rig.GetComponent<Switchboard>()!;
        anim.Advance(1.25f);
        Assert.Equal(new[] { "Ping", "Count(1)", "Ping", "Count(1)", "Ping", "Count(1)" }, board.journal);
        anim.Advance(0.1f);
        Assert.Equal(6, board.journal.Count);
    }

    [Fact]
    public void Keys_at_the_end_of_a_clip_fire_before_its_exit_time_moves_the_state_on()
    {
        content.Write("Anim/OnceController.json", """
        { "kind": "data", "type": "AnimatorController", "fields": { "states": [
            { "name": "Play", "clip": "Anim/Blink", "transitions": [ { "to": "Done", "exitTime": 1 } ] }, { "name": "Done" } ] } }
        """);
        content.Write("Rigs/Once.json", """
        { "kind": "template", "root": { "name": "Once", "components": [
            { "type": "Switchboard" }, { "type": "Animator", "fields": { "controller": "Anim/OnceController" } } ] } }
        """);
        using var host = content.Host();
        var rig = EngineObject.Instantiate(Assets.Load<GameObject>("Rigs/Once")!);
        var board = rig.GetComponent<Switchboard>()!;
        // Twelve frames of 1/12 s add up to just under 1 s in floats, which the exit time already counts as the end.
        for (int i = 0; i < 14; i++) host.Step(1, 1f / 12f);
        Assert.Equal("Done", rig.GetComponent<Animator>()!.currentState);
        Assert.Equal(new[] { "Count(0)", "Invincible=True", "Count(1)", "Invincible=False" }, board.journal);
    }

    [Fact]
    public void Playing_a_state_again_fires_its_keys_again()
    {
        using var host = content.Host();
        var rig = EngineObject.Instantiate(Assets.Load<GameObject>("Rigs/Blink")!);
        var anim = rig.GetComponent<Animator>()!;
        var board = rig.GetComponent<Switchboard>()!;
        host.Step(1, 0.3125f);
        Assert.Equal(3, board.journal.Count);
        anim.Play("Play");
        host.Step(1, 0.3125f);
        Assert.Equal(new[] { "Count(0)", "Invincible=True", "Count(1)", "Count(0)", "Invincible=True", "Count(1)" }, board.journal);
    }
}
