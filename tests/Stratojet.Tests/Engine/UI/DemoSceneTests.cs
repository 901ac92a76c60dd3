/*
 * Loads the UIDemo scene from the shipped content and drives its controls with simulated gestures,
 * then checks the layout in screen units. One host runs through the whole test, so each step works
 * on the state the last one left. Warnings and errors are gathered throughout and must be none at
 * the end.
 */
using System.Numerics;
using Stratojet.Engine;
using Xunit;

namespace Stratojet.Tests.Engine.UI;

public class DemoSceneTests
{
    [Fact]
    public void The_demo_screen_lays_out_and_its_controls_work()
    {
        using var host = HeadlessHost.Create(ContentLibrary.DefaultRoot);
        var logs = new List<string>();
        void OnLog(LogLevel l, string m) { if (l >= LogLevel.Warning) logs.Add(m); }
        Log.Written += OnLog;
        try
        {
            host.SetScreenSize(1280, 720);
            host.LoadScene("UIDemo");
            host.Step();
            var thrust = host.Find("Canvas/Sliders/slider_Thrust")!.GetComponent<Slider>()!;
            var handle = thrust.handleRect!.screenRect.center;
            // Drags from the handle's centre 60 to the right. The handle's place is read after the
            // first step, when the layout exists.
            host.Gesture(1, handle, handle + new Vector2(60, 0));
            Assert.True(thrust.value > 0.4f);
            var locked = host.Find("Canvas/Buttons/Locked")!.GetComponent<Button>()!;
            Assert.False(locked.interactable);
            var content = host.Find("Canvas/Scroll View/Viewport/Content")!.GetComponent<RectTransform>()!;
            var view = host.Find("Canvas/Scroll View")!.GetComponent<RectTransform>()!.screenRect;
            // Screen y grows downward, so the drag goes 120 up and moves the content up, which is
            // a growing anchoredPosition.Y.
            host.Gesture(2, view.center, view.center - new Vector2(0, 30), view.center - new Vector2(0, 120));
            Assert.True(content.anchoredPosition.Y > 50f);
            // The window is a nested canvas whose group stacks its four buttons 40 high, 8 apart.
            var window = host.Find("Canvas/Window")!.GetComponent<Canvas>()!;
            Assert.False(window.isRootCanvas);
            var menu = host.Find("Canvas/Window/Menu")!.transform;
            var tops = Enumerable.Range(0, menu.childCount).Select(i => menu.GetChild(i).GetComponent<RectTransform>()!.screenRect).ToList();
            Assert.Equal(4, tops.Count);
            for (int i = 1; i < 4; i++) Assert.Equal(48f, tops[i].y - tops[i - 1].y, 2);
            Assert.All(tops, r => Assert.Equal(40f, r.height, 2));
            Assert.Equal(new Vector4(40), host.content.Load<Sprite>("Sprites/UI/panel")!.border);
            // Drawn before the log is checked, so complaints made while drawing count too.
            EventSystem.current!.DrawScreen(NullGraphics.Instance);
            Assert.Empty(logs);
        }
        finally { Log.Written -= OnLog; }
    }
}
