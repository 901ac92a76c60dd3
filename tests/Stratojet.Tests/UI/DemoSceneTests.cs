/*
 * Plays one pass through the "UIDemo" scene in a headless host: a slider drag, a look at a
 * disabled button, a scroll drag, then a draw to a null target. Warnings logged along the way are
 * gathered and must come to none.
 */
using System.Numerics;
using Stratojet.Engine;
using Xunit;

namespace Stratojet.Tests.UI;

public class DemoSceneTests
{
    [Fact]
    public void The_demo_screen_lays_out_and_its_controls_work()
    {
        using var host = HeadlessHost.Create(ContentLibrary.DefaultRoot);
        var logs = new List<string>();
        void OnLog(LogLevel l, string m) { if (l >= LogLevel.Warning) logs.Add(m); }
        // The handler is removed in the finally block, so a failed assertion cannot leave it
        // attached for later tests.
        Log.Written += OnLog;
        try
        {
            host.SetScreenSize(1280, 720);
            host.LoadScene("UIDemo");
            host.Step();
            var thrust = host.Find("Canvas/Sliders/slider_Thrust")!.GetComponent<Slider>()!;
            var handle = thrust.handleRect!.screenRect.center;
            host.Gesture(1, handle, handle + new Vector2(60, 0));
            Assert.True(thrust.value > 0.4f);
            var locked = host.Find("Canvas/Buttons/Locked")!.GetComponent<Button>()!;
            Assert.False(locked.interactable);
            var content = host.Find("Canvas/Scroll View/Viewport/Content")!.GetComponent<RectTransform>()!;
            var view = host.Find("Canvas/Scroll View")!.GetComponent<RectTransform>()!.screenRect;
            // The path passes a point 30 away before ending at 120; any scroll beyond 50 is
            // accepted.
            host.Gesture(2, view.center, view.center - new Vector2(0, 30), view.center - new Vector2(0, 120));
            Assert.True(content.anchoredPosition.Y > 50f);
            // Drawing comes before the log check, so that warnings raised while drawing count too.
            EventSystem.current!.DrawScreen(NullGraphics.Instance);
            Assert.Empty(logs);
        }
        finally { Log.Written -= OnLog; }
    }
}
