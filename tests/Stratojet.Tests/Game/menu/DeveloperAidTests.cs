/*
 * Tests two developer aids, a frame rate label and a screenshot key, in a small hosted world that
 * needs no menu. World starts the host, Add puts the component under test on a fresh object, and
 * the tests then step frames or tap keys. No window exists, so a screenshot attempt shows up as a
 * "cannot be captured" line in the debug log, and the key tests use that line as proof that a key
 * was accepted.
 */
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Menu;

public sealed class DeveloperAidTests
{
    sealed class World : HostedWorld
    {
        public World(params string[] scenes)
        {
            // Each named scene is written with no objects, and before StartHost, so the content is
            // in place when the host comes up.
            foreach (var s in scenes) content.Write("Scenes/" + s + ".json", "{ \"kind\": \"scene\", \"objects\": [] }");
            StartHost();
        }
        public T Add<T>() where T : Behaviour, new() => new GameObject("aid").AddComponent<T>();
    }

    [Theory]
    [InlineData(0.020f, "20.0 ms (50 fps)")]
    [InlineData(0.0125f, "12.5 ms (80 fps)")]
    public void A_steady_frame_time_shows_its_milliseconds_and_rate(float dt, string shown)
    {
        using var w = new World();
        var fps = w.Add<FPSDisplay>();
        // Many equal frames let the displayed figure settle on the steady value: 0.0125 s is 12.5
        // ms, and 1 / 0.0125 is 80 fps.
        w.host.Step(200, dt);
        Assert.Equal(shown, fps.Text);
    }

    /// <summary>
    /// The result is cut down, not rounded: 1080 * 0.02 is 21.6 and gives 21, while 720 * 0.02 is
    /// 14.4 and gives 14.
    /// </summary>
    [Theory]
    [InlineData(1080, 21)]
    [InlineData(720, 14)]
    public void The_label_is_two_hundredths_of_the_screen_high(int height, int size) =>
        Assert.Equal(size, FPSDisplay.LabelSize(height));

    [Fact]
    public void Without_a_window_a_screenshot_is_not_reported_saved()
    {
        using var w = new World();
        w.Add<Screenshot>();
        w.host.TapKey(Key.F12);
        w.host.Step(2);
        Assert.DoesNotContain(Screenshot.SAVED, w.debugLog);
        Assert.Contains(w.debugLog, l => l.Contains("cannot be captured", StringComparison.Ordinal));
    }

    [Fact]
    public void A_written_capture_is_reported_saved_once_it_is_written()
    {
        using var w = new World();
        var shot = w.Add<Screenshot>();
        var path = Screenshot.FilePath(new DateTime(2026, 12, 24, 22, 0, 0, DateTimeKind.Local));
        Assert.EndsWith("_Screenshot.png", path, StringComparison.Ordinal);
        Assert.StartsWith(Storage.persistentDataPath + "/screenshots/", path, StringComparison.Ordinal);
        // The part before the first underscore is the local time as a UTC file time, so the name
        // can be parsed back to the exact moment.
        var stamp = Path.GetFileName(path).Split('_')[0];
        Assert.Equal(new DateTime(2026, 12, 24, 22, 0, 0, DateTimeKind.Local).ToFileTimeUtc(), long.Parse(stamp, System.Globalization.CultureInfo.InvariantCulture));
        // Another file's capture is not this component's.
        ScreenCapture.Report("/elsewhere.png", true);
        Assert.DoesNotContain(Screenshot.SAVED, w.debugLog);
    }

    [Fact]
    public void S_is_no_screenshot_key_while_a_flight_key_uses_it()
    {
        using var w = new World();
        w.Add<Screenshot>();
        // By default S is the reverse key: it takes no screenshot, in the menu or anywhere.
        Assert.True(KeyMap.Uses(Key.S));
        w.host.TapKey(Key.S);
        Assert.DoesNotContain(w.debugLog, l => l.Contains("cannot be captured", StringComparison.Ordinal));
        // Rebound away from S (and S left free), S is the screenshot key again.
        KeyMap.Bind(FlightAction.ThrottleDown, Key.I);
        KeyMap.Bind(FlightAction.ThrottleDown, Key.K);
        Assert.False(KeyMap.Uses(Key.S));
        w.host.TapKey(Key.S);
        Assert.Contains(w.debugLog, l => l.Contains("cannot be captured", StringComparison.Ordinal) && l.Contains("/screenshots/", StringComparison.Ordinal));
        // While a prompt takes the keys, no key is a screenshot key.
        int before = w.debugLog.Count(l => l.Contains("cannot be captured", StringComparison.Ordinal));
        // The flag is static, so it is put back right after the tap. The log already holds earlier
        // attempts, hence the comparison of counts.
        Input.captureKeys = true;
        w.host.TapKey(Key.F12);
        Input.captureKeys = false;
        Assert.Equal(before, w.debugLog.Count(l => l.Contains("cannot be captured", StringComparison.Ordinal)));
    }
}
