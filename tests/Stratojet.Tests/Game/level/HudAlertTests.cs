/*
 * Checks how a HUD value's colour alert blinks and when it is let start or stop. The constructor
 * starts a host with 0.1 s frames, so each test turns seconds into step counts. The blinking tests
 * drive ImageEffects directly on a gauge or a text; the last goes through GUIManager.LowValueAlert
 * and switches the gauge's parent canvas off and on between calls.
 */
using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;
using Stratojet.Tests.Engine.UI;
using Xunit;

namespace Stratojet.Tests.Game.Level;

public sealed class HudAlertTests : HostedWorld
{
    public HudAlertTests() => StartHost().frameTime = 0.1f;

    /// <summary>
    /// The start colour must be set before ImageEffects is added, because the component restores
    /// the colour it found at creation.
    /// </summary>
    ImageEffects Gauge(out Image image, Color start)
    {
        var canvas = Ui.Canvas("stats");
        var rt = Ui.Element(canvas, "Value", new Vector2(100, 10));
        image = rt.With<Image>();
        image.color = start;
        var fx = rt.gameObject.AddComponent<ImageEffects>();
        fx.color1 = Color.red;
        fx.color2 = Color.blue;
        return fx;
    }

    [Fact]
    public void Blinking_alternates_the_two_colours_and_stopping_restores_the_colour_at_creation()
    {
        var fx = Gauge(out var image, Color.green);
        Assert.Equal(0.4f, fx.frequency);
        image.color = Color.yellow; // changed after creation: stopping still returns to green
        fx.StartBlinking();
        // A second start while blinking must keep the running effect, not replace it.
        var first = fx.effect;
        fx.StartBlinking();
        Assert.Same(first, fx.effect);
        Assert.Equal(Color.red, image.color);
        host.Step(4); // 0.4 s
        Assert.Equal(Color.blue, image.color);
        // Blue came within 0.4 s, but red is back only 0.2 s later, so the two phases are not
        // timed alike.
        host.Step(2); // 0.2 s
        Assert.Equal(Color.red, image.color);
        fx.StopBlinking();
        Assert.Equal(Color.green, image.color);
        Assert.Null(fx.effect);
        // One more second shows that no leftover effect recolours the image.
        host.Step(10);
        Assert.Equal(Color.green, image.color);
    }

    [Fact]
    public void A_text_counter_without_an_image_blinks_its_text()
    {
        var canvas = Ui.Canvas("hud");
        var rt = Ui.Element(canvas, "AmmoValue", new Vector2(100, 30));
        var text = rt.With<Text>();
        text.color = Color.white;
        var fx = rt.gameObject.AddComponent<ImageEffects>();
        fx.color1 = Color.red;
        fx.color2 = Color.blue;
        fx.StartBlinking();
        Assert.Equal(Color.red, text.color);
        host.Step(4);
        Assert.Equal(Color.blue, text.color);
        fx.StopBlinking();
        Assert.Equal(Color.white, text.color);
    }

    [Fact]
    public void Alerts_leave_a_hidden_gauge_alone()
    {
        var fx = Gauge(out var image, Color.green);
        GUIManager gui;
        using (var expected = host.ExpectErrors())
        {
            gui = new GameObject("jet").AddComponent<GUIManager>(); // no HUD here: the wiring stops early
            Assert.Contains("HUD template", Assert.Single(expected.errors).exception.Message);
        }
        // Only the canvas is switched off; the gauge is hidden through its parent. While hidden, a
        // start request is ignored, and so is the later stop request, which leaves effectOn true.
        fx.transform.parent!.gameObject.SetActive(false);
        gui.LowValueAlert(fx, true);
        Assert.False(fx.effectOn);
        fx.transform.parent.gameObject.SetActive(true);
        gui.LowValueAlert(fx, true);
        fx.transform.parent.gameObject.SetActive(false);
        gui.LowValueAlert(fx, false);
        Assert.True(fx.effectOn);
    }
}
