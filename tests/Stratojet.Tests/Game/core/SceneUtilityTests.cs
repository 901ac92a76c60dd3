/*
 * Tests the GameManagement helpers that scene scripts call: placing an instance, floating log
 * messages, stripping a wreck of its scripts, and the two colour flashes. The small behaviours at
 * the top stand in for real components and record what the helpers do to them, so most tests build
 * a CoreWorld, call a helper, step the host and read the record. The flashes are coroutines: their
 * first part runs inside StartCoroutine, and the rest needs frames. Time.timeScale and
 * PlainScript.calls are static, so tests that use them set them back or clear them.
 */
using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Core;

/// <summary>A script of a wreck: records whether it was asked for its destroyed look.</summary>
public class PlainScript : Behaviour
{
    /// <summary>
    /// Static, and shared with LookingScript, so a test must clear it before use.
    /// </summary>
    public static readonly List<string> calls = new();
    protected override void Update() { }
}

/// <summary>
/// Derives from PlainScript, so the two differ only in IDestroyedState, and a call in the list
/// shows that the interface was what counted.
/// </summary>
public class LookingScript : PlainScript, IDestroyedState
{
    public void SetDestroyedState() => calls.Add("LookingScript.SetDestroyedState");
}

/// <summary>A message look that only remembers what it was given.</summary>
public class FakeMessage : Behaviour, ILogMessageLook
{
    public string text = "";
    public Color color;
    public Sprite? picture;
    public void SetMessageLook(string text, Color color, Sprite? picture) { this.text = text; this.color = color; this.picture = picture; }
}

/// <summary>Holds a colour the flash routines pulse, and runs them.</summary>
public class ColourHolder : Behaviour
{
    public Color color = Color.white;
    /// <summary>
    /// One entry for each call of Set, in order, so a test can count the steps of a flash as well
    /// as read its last colour.
    /// </summary>
    public readonly List<(int frame, float alpha)> writes = new();
    public void Set(Color c) { color = c; writes.Add((Time.frameCount, c.a)); }
}

public class SceneUtilityTests
{
    /// <summary>
    /// The layers and the position here differ from the ones the test asks for, so the asserts show
    /// which side wins.
    /// </summary>
    const string Templates = """
        { "kind": "template", "root": { "name": "Spark", "layer": 2, "position": [5, 5, 3],
          "children": [ { "name": "Glint", "layer": 3 } ] } }
        """;
    /// <summary>
    /// FakeMessage takes the look in place of the shipped component and never switches itself off,
    /// so no message is reused during a test.
    /// </summary>
    const string LogTemplate = """
        { "kind": "template", "root": { "name": "GUILogMessage", "components": [ { "type": "FakeMessage" } ],
          "children": [ { "name": "Icon" } ] } }
        """;

    [Fact]
    public void AnInstanceIsPlacedUnderItsParentOnItsLayerAtZeroDepth()
    {
        using var w = new CoreWorld();
        w.content.Write("Sprites/Fx/spark.json", Templates);
        var parent = new GameObject("World");
        parent.transform.position = new Vector3(10, 20, 7);
        parent.transform.localScale = new Vector3(2, 2, 1);

        // The parent is moved and scaled, the point has a depth of -50 and the layer is 14, so
        // each of these would show if it were handled differently.
        var go = GameManagement.InstantiateGameObject(Assets.Load<GameObject>("Sprites/Fx/spark")!, new Vector3(1, 2, -50), parent.transform, 14);

        Assert.Same(parent.transform, go.transform.parent);
        Assert.Equal(14, go.layer);
        // Only the root takes the layer asked for; the child keeps 3 from the template.
        Assert.Equal(3, go.transform.GetChild(0).gameObject.layer);
        // The point is a world position: the parent's offset of (10, 20) and scale of 2 do not
        // shift it, and Z is set to 0.
        Assert.Equal(new Vector3(1, 2, 0), go.transform.position);
    }

    [Fact]
    public void LogMessagesFloatNearThePointWithTheirLook()
    {
        using var w = new CoreWorld();
        w.content.Write("Data/UIElements/GUILogMessage.json", LogTemplate);
        var world = new GameObject("World");
        var offsets = new HashSet<float>();
        for (int i = 0; i < 200; i++)
        {
            GameManagement.ShowLogMessage(new Vector3(100, 50, 9), world.transform, "+5 Fuel", Color.red, null);
            // The clock moves on between messages so that their offsets vary.
            w.host.Step(1, 0.0173f);
        }
        // One child for each message, as none is switched off and taken again.
        Assert.Equal(200, world.transform.childCount);
        for (int i = 0; i < world.transform.childCount; i++)
        {
            var t = world.transform.GetChild(i);
            // Only X is scattered. Y stays at 50, and the depth of 9 becomes 0.
            Assert.Equal((50f, 0f), (t.position.Y, t.position.Z));
            offsets.Add(t.position.X - 100);
            var m = t.gameObject.GetComponent<FakeMessage>()!;
            Assert.Equal(("+5 Fuel", Color.red), (m.text, m.color));
        }
        // The offsets are whole numbers from -2 up to but not including 2, and 200 messages are
        // enough for all four to turn up.
        Assert.Equal(new float[] { -2, -1, 0, 1 }, offsets.OrderBy(o => o));
    }

    [Fact]
    public void TheShippedLogMessageFadesGoesAwayAndIsReusedAsANewOne()
    {
        using var w = new ShippedWorld();
        var host = w.host;
        var world = new GameObject("World");
        var icon = Assets.Load<Sprite>("Sprites/Menu/pointsIcon");
        GameManagement.ShowLogMessage(new Vector3(3, 4, 0), world.transform, "+10 ", Color.white, icon);
        var msg = world.transform.GetChild(0).gameObject;
        var look = msg.GetComponent<LogMessageFade>()!;
        Assert.Equal(("+10 ", icon), (look.text, look.icon));
        Assert.Equal("Icon", msg.transform.GetChild(0).name);
        // What the player sees: the text in the world and the icon beside it, fading together.
        var text = msg.GetComponent<TextMesh>()!;
        var iconRenderer = msg.transform.GetChild(0).GetComponent<SpriteRenderer>()!;
        Assert.Equal("+10 ", text.text);
        Assert.Same(icon, iconRenderer.sprite);
        Assert.True(iconRenderer.enabled);
        host.Step(30);
        Assert.True(look.alpha < 1f);
        Assert.Equal(look.alpha, text.color.a, 3);
        Assert.Equal(look.alpha, iconRenderer.color.a, 3);
        // Faded out, it is gone from the world (switched off, kept for the next message).
        Assert.True(host.StepUntil(() => !msg.activeInHierarchy, 200));
        // The next message takes it again and starts as a new one: full alpha, its own text, no old icon.
        GameManagement.ShowLogMessage(new Vector3(-5, 1, 0), world.transform, "-3", Color.red, null);
        Assert.True(msg.activeInHierarchy);
        // Still one child, so the second message took the first one's object instead of making
        // another.
        Assert.Equal(1, world.transform.childCount);
        Assert.Equal(("-3", (Sprite?)null, 1f), (look.text, look.icon, look.alpha));
        Assert.Equal("-3", text.text);
        Assert.Equal(Color.red, text.color);
        Assert.False(iconRenderer.enabled);
        // The alpha is put back even on the hidden icon, so nothing of the last fade stays behind.
        Assert.Equal(1f, iconRenderer.color.a);
        Assert.Equal(1f, msg.transform.position.Y, 4);
        host.Step(30);
        Assert.True(look.alpha < 1f);
        Assert.True(host.StepUntil(() => !msg.activeInHierarchy, 200));
    }

    [Fact]
    public void ALogMessageWithoutTemplateOnlyLogs()
    {
        using var w = new CoreWorld();
        // Collects the errors logged while it is open, so the test can check that the missing
        // template gives exactly one and no exception.
        using var expected = w.host.ExpectErrors();
        GameManagement.ShowLogMessage(Vector3.Zero, null, "lost", Color.white, null);
        Assert.Contains("GUILogMessage", w.GameLog);
        Assert.Single(expected.errors);
    }

    [Fact]
    public void AWreckLosesItsScriptsButKeepsTheEnginesComponents()
    {
        using var w = new CoreWorld();
        PlainScript.calls.Clear();
        var go = new GameObject("Enemy") { tag = "Enemy" };
        var plain = go.AddComponent<PlainScript>();
        var looking = go.AddComponent<LookingScript>();
        var camera = go.AddComponent<Camera>();

        GameManagement.DeactivateScripts(go);

        // Of the two scripts, only the one with IDestroyedState is asked for its destroyed look,
        // and only once.
        Assert.Equal(new[] { "LookingScript.SetDestroyedState" }, PlainScript.calls);
        Assert.Equal("Obstacle", go.tag);
        Assert.NotNull(go.GetComponent<LookingScript>()); // removal happens at the end of the frame
        // One frame has to pass before the removal takes effect.
        w.host.Step();
        Assert.Null(go.GetComponent<PlainScript>());
        // Both variables still refer to their C# objects; the comparison holds because a destroyed
        // component counts as equal to null.
        Assert.True(plain == null && looking == null);
        Assert.Same(camera, go.GetComponent<Camera>());
    }

    static ColourHolder Holder(CoreWorld w, Color start)
    {
        var go = new GameObject("Laser");
        var h = go.AddComponent<ColourHolder>();
        // Written to the field and not through Set, so the starting colour is not counted among
        // the writes.
        h.color = start;
        return h;
    }

    [Fact]
    public void AGlareFlashPulsesDownAndUpInTenthsOnGameTime()
    {
        using var w = new CoreWorld();
        var h = Holder(w, new Color(0.2f, 0.4f, 0.6f, 1f));
        // The flash reads and writes the colour through the two delegates, so it works on any
        // owner. Here it makes 2 pulses between alpha 1 and 0.5.
        var r = h.StartCoroutine(GameManagement.GlareFlash(() => h.color, h.Set, h.gameObject, 2, 0.01f, 1f, 0.5f, false));
        Assert.True(w.host.StepUntil(() => !r.IsRunning, 200));
        var alphas = h.writes.Select(x => MathF.Round(x.alpha, 4)).ToArray();
        // Five steps down and five up per pulse, from alpha 1 with min 0.5 and max 1.
        var pulse = new[] { 0.9f, 0.8f, 0.7f, 0.6f, 0.5f, 0.6f, 0.7f, 0.8f, 0.9f, 1f };
        // Both pulses are the same ten values: the second starts from the full alpha the first
        // ended on, and neither end is written twice.
        Assert.Equal(pulse.Concat(pulse), alphas);
        Assert.Equal((0.2f, 0.4f, 0.6f), (h.color.r, h.color.g, h.color.b));

        // Frozen game time holds it.
        h.writes.Clear();
        Time.timeScale = 0f;
        h.StartCoroutine(GameManagement.GlareFlash(() => h.color, h.Set, h.gameObject, 1, 0.01f, 1f, 0.5f, false));
        w.host.Step(30);
        // The first step is written before the first wait. With game time frozen that wait does
        // not end, so 30 frames add nothing.
        Assert.Single(h.writes);
        Time.timeScale = 1f;
    }

    [Fact]
    public void AGlareFlashOnASpriteRendererThatDisablesTurnsItsObjectOff()
    {
        using var w = new CoreWorld();
        var laser = new GameObject("laser").AddComponent<SpriteRenderer>();
        var passage = new GameObject("passage").AddComponent<ColourHolder>();
        // Runs on another object than the one it switches off, so the routine does not depend on
        // its target staying active.
        passage.StartCoroutine(GameManagement.GlareFlash(laser, 1, 0.01f, 1f, 0.5f, true));
        w.host.Step(60);
        Assert.False(laser.gameObject.activeSelf);
        // The renderer keeps the low alpha it was switched off with; no fade up follows.
        Assert.Equal(0.5f, laser.color.a, 3);
    }

    [Fact]
    public void AGlareFlashWithNoRepeatsChangesNothingAndOneThatDisablesNeverFadesUp()
    {
        using var w = new CoreWorld();
        var h = Holder(w, Color.white);
        var none = h.StartCoroutine(GameManagement.GlareFlash(() => h.color, h.Set, h.gameObject, 0, 0.01f, 1f, 0.5f, false));
        // With 0 repeats the routine ends inside StartCoroutine, before any frame has run.
        Assert.False(none.IsRunning);
        Assert.Empty(h.writes);

        var sprite = new GameObject("Sprite");
        var flasher = new GameObject("Flasher").AddComponent<ColourHolder>();
        flasher.StartCoroutine(GameManagement.GlareFlash(() => flasher.color, flasher.Set, sprite, 3, 0.01f, 1f, 0.5f, true));
        w.host.Step(60);
        Assert.False(sprite.activeSelf);
        // Three repeats were asked for, but the first fade down switches the sprite off and ends
        // the flash, so five writes are all there are.
        Assert.Equal(new[] { 0.9f, 0.8f, 0.7f, 0.6f, 0.5f }, flasher.writes.Select(x => MathF.Round(x.alpha, 4)));
    }

    [Fact]
    public void AnImageFlashRunsOnRealTimeThenRestoresTheColourAndCallsTheAction()
    {
        using var w = new CoreWorld();
        var start = new Color(0.1f, 0.2f, 0.3f, 1f);
        var h = Holder(w, start);
        int called = 0;
        // Game time stands still for the whole flash, so it can finish only if its waits run on
        // real time.
        Time.timeScale = 0f;
        try
        {
            // The colour passed in is the one pulsed. It differs from the holder's own, so the
            // last assert on the colour proves a restore.
            var r = h.StartCoroutine(GameManagement.ImageFlash(() => h.color, h.Set, 2, 0.1f, 1f, 0f, new Color(1, 0, 1, 1), () => called++));
            Assert.True(w.host.StepUntil(() => !r.IsRunning, 600));
        }
        finally { Time.timeScale = 1f; }
        Assert.Equal(1, called);
        Assert.Equal(start, h.color);
        // Ten steps down to about 0, ten up, twice, then the restore.
        Assert.Equal(41, h.writes.Count);
        // Compared with a small limit because ten float subtractions of 0.1 from 1 need not give
        // exactly 0.
        Assert.True(h.writes[9].alpha < 0.0001f);
        // Index 2 is the third step down: 1 - 3 * 0.1 = 0.7.
        Assert.Equal(0.7f, h.writes[2].alpha, 4);

        // On an interface image: the pulsed colour is its own when none is given.
        var img = new GameObject("Img").AddComponent<Image>();
        img.color = new Color(0.5f, 0.5f, 0.5f, 1f);
        var runner = new GameObject("Runner").AddComponent<ColourHolder>();
        var flash = runner.StartCoroutine(GameManagement.ImageFlash(img, 1, 0.1f, 1f, 0.5f));
        w.host.Step(1, 0.1f);
        // The start wrote 0.9 and the one frame of 0.1 s wrote 0.8, while red, green and blue stay
        // the image's own.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.8f), new Color(img.color.r, img.color.g, img.color.b, MathF.Round(img.color.a, 4)));
        Assert.True(w.host.StepUntil(() => !flash.IsRunning, 100, 0.1f));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), img.color);

        // No repeats: restore at once and call the action.
        h.writes.Clear();
        h.color = new Color(0, 0, 0, 0.5f);
        h.StartCoroutine(GameManagement.ImageFlash(() => h.color, h.Set, 0, 0.1f, 1f, 0f, Color.red, () => called++));
        // The count goes from 1 to 2 with no frame stepped, so the action ran inside
        // StartCoroutine.
        Assert.Equal(2, called);
        // Single demands exactly one write. If its alpha were not 0.5, default would be compared
        // instead and the assert would fail.
        Assert.Equal(new Color(0, 0, 0, 0.5f), Assert.Single(h.writes).alpha is 0.5f ? h.color : default);
    }
}
