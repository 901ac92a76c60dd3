/*
 * Tests the Animator's state machine and the way its clips drive a child object. Door describes a
 * small controller, Make builds a root with a Panel child around it, and the tests set parameters,
 * step the host and read the current state or the panel's values. A host has to be running before
 * Make creates the objects. Sixty default steps are one second, which is how the frame counts
 * below relate to clip times.
 */
using System.Numerics;
using Stratojet.Engine;
using Xunit;

namespace Stratojet.Tests.Engine.Graphics;

public class AnimatorTests
{
    /// <summary>
    /// Two position keys give a straight move: with toY 2 and length 1 the panel is at height 1
    /// after half a second. The track's path has to match the name of the child that Make creates.
    /// </summary>
    static AnimationClip Slide(float toY, float length, bool loop = false) => new()
    {
        length = length, loop = loop,
        tracks = { new AnimationTrack { path = "Panel", property = AnimatedProperty.Position, keys =
            { new AnimationKey { time = 0f, value = Vector3.Zero }, new AnimationKey { time = length, value = new Vector3(0f, toY, 0f) } } } },
    };

    /// <summary>A door: Closed -(Open)-> Opening -(end)-> Opened -(Shut = true)-> Closed; Recoil from any state.</summary>
    static AnimatorController Door() => new()
    {
        parameters =
        {
            new AnimatorParameter { name = "Open", type = AnimatorParameterType.Trigger },
            new AnimatorParameter { name = "Shut", type = AnimatorParameterType.Bool },
            new AnimatorParameter { name = "Recoil", type = AnimatorParameterType.Trigger },
        },
        states =
        {
            new AnimatorState { name = "Closed", transitions = { new AnimatorTransition { to = "Opening", parameter = "Open" } } },
            new AnimatorState { name = "Opening", clip = Slide(2f, 1f), transitions = { new AnimatorTransition { to = "Opened", exitTime = 1f } } },
            new AnimatorState { name = "Opened", transitions = { new AnimatorTransition { to = "Closed", parameter = "Shut", value = true } } },
            new AnimatorState { name = "Recoil" },
        },
        anyStateTransitions = { new AnimatorTransition { to = "Recoil", parameter = "Recoil" } },
    };

    /// <summary>
    /// The Panel gets a SpriteRenderer so that colour and picture tracks have something to drive.
    /// The Animator sits on the root, from which the track path "Panel" leads to the child.
    /// </summary>
    static (Animator anim, Transform panel) Make(AnimatorController ctrl)
    {
        var root = new GameObject("Door");
        var panel = new GameObject("Panel");
        panel.transform.SetParent(root.transform, false);
        panel.AddComponent<SpriteRenderer>();
        var anim = root.AddComponent<Animator>();
        anim.controller = ctrl;
        return (anim, panel.transform);
    }

    [Fact]
    public void A_trigger_starts_the_clip_is_used_up_and_the_clip_moves_the_child()
    {
        // Declared before the host and therefore disposed after it, so the content outlives the
        // host that reads it.
        using var c = new TestContent();
        using var host = c.Host();
        var (anim, panel) = Make(Door());
        host.Step(5);
        // No state was asked for, so the animator is in the first one listed, and without its
        // trigger it stays there.
        Assert.Equal("Closed", anim.currentState);
        anim.SetTrigger("Open");
        Assert.True(anim.IsTriggerSet("Open"));
        host.Step();
        Assert.Equal("Opening", anim.currentState);
        Assert.False(anim.IsTriggerSet("Open"));
        host.Step(30);
        // Thirty frames are half of the one-second slide to height 2, so the panel is near 1. The
        // margin allows for a few frames' difference in when the clip began.
        Assert.InRange(panel.localPosition.Y, 0.9f, 1.1f);
        host.Step(40); // past the clip's end: the exit-time transition
        Assert.Equal("Opened", anim.currentState);
        // Opened has no clip, so nothing moves the panel on and it keeps the value of the last
        // key.
        Assert.Equal(2f, panel.localPosition.Y, 3);
    }

    [Fact]
    public void A_bool_moves_only_while_it_has_the_wanted_value_and_reset_trigger_cancels()
    {
        using var c = new TestContent();
        using var host = c.Host();
        var (anim, _) = Make(Door());
        anim.Play("Opened");
        anim.SetBool("Shut", false);
        host.Step(10);
        Assert.Equal("Opened", anim.currentState);
        anim.SetBool("Shut", true);
        Assert.True(anim.GetBool("Shut"));
        // Shut stays true after this, but Closed has no transition that reads it. The door can
        // leave Closed only by the Open trigger, which is cancelled below before a frame sees it.
        host.Step();
        Assert.Equal("Closed", anim.currentState);
        anim.SetTrigger("Open");
        anim.ResetTrigger("Open");
        host.Step(5);
        Assert.Equal("Closed", anim.currentState);
    }

    [Fact]
    public void A_trigger_waits_until_a_state_uses_it_and_any_state_transitions_fire_everywhere()
    {
        using var c = new TestContent();
        using var host = c.Host();
        var (anim, _) = Make(Door());
        anim.Play("Opened");
        anim.SetTrigger("Open"); // nothing in "Opened" uses it
        host.Step(3);
        Assert.True(anim.IsTriggerSet("Open"));
        anim.SetBool("Shut", true);
        host.Step();
        // Put back to false so that the bool plays no further part. By the end of the next step
        // the trigger kept since Opened has taken the door from Closed to Opening.
        anim.SetBool("Shut", false);
        host.Step();
        Assert.Equal("Opening", anim.currentState);
        // Opening has no transition to Recoil of its own, so only the any-state transition can
        // bring the change about.
        anim.SetTrigger("Recoil");
        host.Step();
        Assert.Equal("Recoil", anim.currentState);
    }

    [Fact]
    public void Unknown_parameters_are_logged_not_thrown()
    {
        using var c = new TestContent();
        using var host = c.Host();
        var (anim, _) = Make(Door());
        var logged = new List<string>();
        void OnLog(LogLevel l, string m) => logged.Add(m);
        Log.Written += OnLog;
        try
        {
            anim.SetTrigger("Shut"); // a Boolean, not a trigger
            anim.SetBool("Nope", true);
            Assert.False(anim.GetBool("Nope"));
        }
        finally { Log.Written -= OnLog; }
        // One message for each of the three calls: the trigger call on a bool, the write to an
        // unknown name and the read of it, which also returns false. Each has to name the object,
        // "Door".
        Assert.Equal(3, logged.Count(m => m.Contains("Door")));
    }

    [Fact]
    public void Colour_and_picture_keys_drive_the_sprite_renderer_and_loops_wrap()
    {
        using var c = new TestContent();
        using var host = c.Host();
        var a = new Sprite("A", "a.png", 1, 1);
        var b = new Sprite("B", "b.png", 1, 1);
        var clip = new AnimationClip
        {
            length = 1f, loop = true,
            tracks =
            {
                new AnimationTrack { path = "Panel", property = AnimatedProperty.Color, keys =
                    { new AnimationKey { time = 0f, color = Color.white }, new AnimationKey { time = 1f, color = Color.black } } },
                new AnimationTrack { path = "Panel", property = AnimatedProperty.Sprite, keys =
                    { new AnimationKey { time = 0f, sprite = a }, new AnimationKey { time = 0.5f, sprite = b } } },
            },
        };
        var ctrl = new AnimatorController { states = { new AnimatorState { name = "Blink", clip = clip } } };
        var (anim, panel) = Make(ctrl);
        var sr = panel.GetComponent<SpriteRenderer>()!;
        // Colour is blended: a quarter of the way from white to black leaves red at 0.75. The
        // picture is not blended: sprite a holds until the key at 0.5 s, then b takes over.
        host.Step(15); // 0.25 s
        Assert.Equal(0.75f, sr.color.r, 2);
        Assert.Same(a, sr.sprite);
        host.Step(30); // 0.75 s
        Assert.Same(b, sr.sprite);
        host.Step(30); // 1.25 s: wrapped
        // After 75 frames the clip is at 1.25 s, which wraps to 0.25 s and gives the first check's
        // values again. Only one decimal is compared here, against two above.
        Assert.Equal(0.75f, sr.color.r, 1);
        Assert.Same(a, sr.sprite);
    }

    [Fact]
    public void The_demo_scene_loads_headless_with_its_animator_and_particles()
    {
        // Uses the host without test content, so the Demo scene and its object names come from
        // outside this class. Renaming Sun or Jet/Exhaust there breaks this test.
        using var host = HeadlessHost.Create();
        host.LoadScene("Demo");
        host.Step(60);
        var sun = host.Find("Sun")!.GetComponent<Animator>()!;
        Assert.Equal("Pulse", sun.currentState);
        Assert.NotEqual(1f, sun.transform.localScale.X);
        var exhaust = host.Find("Jet/Exhaust")!.GetComponent<ParticleSystem>()!;
        // The count is held to a range, so the exhaust may be tuned as long as 40 to 150 particles
        // are alive after sixty frames.
        Assert.InRange(exhaust.particleCount, 40, 150);
    }
}
