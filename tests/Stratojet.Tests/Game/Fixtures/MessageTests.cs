/*
 * Checks the life of a Message on screen: how the jet's contact starts it, how its alpha runs and
 * when its object leaves the scene. Five tests place a Message with the JSON that Hint builds; the
 * last writes a template and has GameManagement.ShowLogMessage create the object. LevelFixtureRig
 * starts the jet 200 units away, so contact begins only with a test's first MoveJet. That call
 * already runs one 0.02 s frame, which counts towards the timings that follow.
 */
using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Fixtures;

public class MessageTests
{
    /// <summary>A hint: a world canvas with a trigger and a text child, at (x, 0).</summary>
    static string Hint(string name, float x, string fields) => $$"""
        { "name": "{{name}}", "position": [{{x}}, 0, 0], "scale": 0.05, "components": [
            { "type": "RectTransform", "fields": { "sizeDelta": [400, 100] } },
            { "type": "Canvas", "fields": { "renderMode": "WorldSpace" } },
            { "type": "BoxCollider2D", "fields": { "size": [200, 200], "isTrigger": true } },
            { "type": "Message", "fields": { {{fields}} } } ],
          "children": [ { "name": "Text", "components": [ { "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1] } },
                                                          { "type": "Text", "fields": { "text": "Land here", "color": "#FFE14A" } } ] } ] }
        """;

    /// <summary>The alpha of the message's fades (a placed hint shows less of it while the jet is behind it).</summary>
    static float Alpha(LevelFixtureRig w, string name) => w.Get(name).GetComponent<Message>()!.FadeAlpha;

    /// <summary>
    /// Reads the alpha of the text's own colour, which also carries the dimming for a jet behind
    /// the hint. FadeAlpha leaves that out, so the two can differ: 0.2 here against 1 there.
    /// </summary>
    static float Shown(LevelFixtureRig w, string name) => w.Get(name + "/Text").GetComponent<Text>()!.color.a;

    [Fact]
    public void AMessageWithBothFadesStartsInvisibleAndIsRemovedWhenTriggeredWithoutBeingSeen()
    {
        using var w = new LevelFixtureRig(Hint("Hint", 0, "\"fadeIn\": true, \"fadeOut\": true"));
        Assert.Equal(0f, Alpha(w, "Hint"));
        w.MoveJet(Vector2.Zero);
        float most = 0f;
        for (int i = 0; i < 5 && w.host.Find("Hint") != null; i++)
        {
            // Get throws once the object is gone, so the loop asks host.Find before each read.
            most = MathF.Max(most, Alpha(w, "Hint"));
            w.Steps();
        }
        // Gone within five frames, where one fade takes about 63: the message was removed without
        // fading.
        Assert.Null(w.host.Find("Hint"));
        Assert.Equal(0f, most);
    }

    [Fact]
    public void AHintFadesInWhenTheJetArrivesThenFadesOutAndGoes()
    {
        using var w = new LevelFixtureRig(Hint("Hint", 0, "\"fadeIn\": true"));
        w.MoveJet(Vector2.Zero);
        var hint = w.Get("Hint").GetComponent<Message>()!;
        Assert.True(hint.inProgress);
        // 0.05 s a step (three frames of 0.02 s): about 21 steps in, then 21 out.
        float most = 0f;
        // Counts the loop's own steps: 42 fade steps of three frames make about 126, hence the
        // range of 120 to 140 below.
        int frames = 0;
        for (; frames < 200 && w.host.Find("Hint") != null; frames++)
        {
            most = MathF.Max(most, Alpha(w, "Hint"));
            // Frame 20 lies within the fade in. Each of the two moves runs a step that the frame
            // count leaves out.
            if (frames == 20) { w.MoveJet(LevelFixtureRig.Away); w.MoveJet(Vector2.Zero); }   // a second visit starts nothing new
            w.Steps();
        }
        Assert.Equal(1f, most);
        Assert.InRange(frames, 120, 140);
        Assert.Null(w.host.Find("Hint"));
    }

    [Fact]
    public void AMessageWithoutFadesStaysShownAndIsOnlyMarked()
    {
        using var w = new LevelFixtureRig(Hint("Hint", 0, ""));
        Assert.Equal(1f, Alpha(w, "Hint"));
        // 80 frames outlast a whole fade, so one that had started would show in FadeAlpha.
        w.MoveJet(Vector2.Zero, 80);
        Assert.True(w.Get("Hint").GetComponent<Message>()!.inProgress);
        Assert.Equal(1f, Alpha(w, "Hint"));
        // The jet behind the hint: it gives way, and shows fully again once the jet has gone.
        Assert.Equal(0.2f, Shown(w, "Hint"), 3);
        w.MoveJet(LevelFixtureRig.Away, 80);
        Assert.Equal(1f, Shown(w, "Hint"), 3);
    }

    [Fact]
    public void TheFinishZoneCompletesTheLevelOnceWhileItsTextFades()
    {
        using var w = new LevelFixtureRig(Hint("Finish", 0, "\"isLevelCompleted\": true, \"fadeOut\": true, \"timeToStartFadeOut\": 0"));
        w.MoveJet(Vector2.Zero);
        Assert.True(w.gui.levelCompleted);
        // Kept to compare after the second visit: the same instance must still be there, with no
        // second MenuDialog among the root objects.
        var dialog = w.gui.tempPauseMenu;
        Assert.NotNull(dialog);
        w.MoveJet(LevelFixtureRig.Away);
        w.MoveJet(Vector2.Zero);
        Assert.Same(dialog, w.gui.tempPauseMenu);
        Assert.Equal(1, w.host.runtime.RootObjects().Count(o => o.GetComponent<MenuDialog>() != null));
    }

    [Fact]
    public void ALogMessageFadesOutByItselfShrinksAndIgnoresTheJet()
    {
        using var w = new LevelFixtureRig(Hint("Log", 0, "\"logMessage\": true"));
        w.MoveJet(Vector2.Zero);
        var log = w.Get("Log");
        Assert.False(log.GetComponent<Message>()!.inProgress);
        // Hint places the object at scale 0.05, so this scale was set at run time.
        Assert.Equal(new Vector3(0.1f, 0.1f, 0f), log.transform.localScale);
        // With the three frames already run this makes 58, about 1.16 s; the next 20 bring it to
        // about 1.56 s.
        w.Steps(55);
        Assert.NotNull(w.host.Find("Log"));
        w.Steps(20);
        Assert.Null(w.host.Find("Log"));
    }
    [Fact]
    public void AMessageCarriesTheFloatingLogMessageWithItsColourAndIcon()
    {
        // The callback runs after the shipped content is copied and before the host starts, so
        // this template is the one in place when the message is created.
        using var w = new LevelFixtureRig(more: c => c.Write("Data/UIElements/GUILogMessage.json", """
            { "kind": "template", "root": { "name": "GUILogMessage", "scale": 0.05, "components": [
                { "type": "RectTransform", "fields": { "sizeDelta": [300, 60] } }, { "type": "Canvas", "fields": { "renderMode": "WorldSpace" } },
                { "type": "Message", "fields": { "logMessage": true, "textScale": [0.05, 0.05] } } ],
              "children": [ { "name": "Icon", "components": [ { "type": "RectTransform" }, { "type": "Image", "enabled": false } ] },
                            { "name": "Text", "components": [ { "type": "RectTransform" }, { "type": "Text" } ] } ] } }
            """));
        var key = Assets.Load<Sprite>("Sprites/Menu/keyIcon");
        GameManagement.ShowLogMessage(Vector2.Zero, null, "+1 Key", Color.yellow, key);
        // Single also fails on a second Message; the rig is given no fixtures, so none is placed
        // by the test.
        var m = GameObject.FindObjectsOfType<Message>().Single();
        Assert.Equal("+1 Key", m.text!.text);
        Assert.Same(key, m.icon!.sprite);
        // The template has the image disabled, so showing the message with an icon must have
        // enabled it.
        Assert.True(m.icon.enabled);
        w.Steps(4);
        // Alpha is left out of the comparison because the fade changes it.
        Assert.Equal((1f, 0.92f, 0.016f), (m.text.color.r, m.text.color.g, m.text.color.b));
        w.Steps(80);
        Assert.Empty(GameObject.FindObjectsOfType<Message>());
    }
}
