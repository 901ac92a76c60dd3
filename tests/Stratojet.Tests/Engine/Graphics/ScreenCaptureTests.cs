/*
 * Checks the path of a screenshot request: CaptureScreenshot accepts or refuses it, TakePending
 * hands over the waiting path, and Report announces the result. ScreenCapture holds its state
 * statically, so the class empties the pending request before and after a test, and the event
 * handler is removed in a finally block.
 */
using Stratojet.Engine;
using Xunit;

namespace Stratojet.Tests.Engine.Graphics;

/// <summary>Stands in for the window's drawing, which can capture the screen.</summary>
public sealed class FakeCapture : IScreenCaptureSystem { }

public class ScreenCaptureTests : EngineWorld
{
    public ScreenCaptureTests()
    {
        StartHost();
        ScreenCapture.TakePending();
    }

    public override void Dispose()
    {
        ScreenCapture.TakePending();
        base.Dispose();
    }

    [Fact]
    public void Headless_a_capture_is_refused_and_logged_never_claimed()
    {
        // The last path may come from an earlier test, so the check is that it stays the same, not
        // that it is null.
        var before = ScreenCapture.lastWritten;
        Assert.False(ScreenCapture.CaptureScreenshot("shot.png"));
        host.Step();
        Assert.Null(ScreenCapture.TakePending());
        Assert.Equal(before, ScreenCapture.lastWritten);
        var line = Assert.Single(log, l => l.level == LogLevel.Warning).text;
        Assert.Contains(Path.Combine(Storage.persistentDataPath, "shot.png"), line);
        Assert.DoesNotContain(log, l => l.text.StartsWith("Screen captured", StringComparison.Ordinal));
    }

    [Fact]
    public void With_a_capturing_system_the_request_waits_for_the_drawing_and_the_written_file_is_reported()
    {
        // Having a system of this interface in the runtime is what turns the refusal of the
        // headless case into an accepted request.
        host.runtime.AddSystem(new FakeCapture());
        var written = new List<string>();
        Action<string> onWritten = written.Add;
        ScreenCapture.Written += onWritten;
        try
        {
            Assert.True(ScreenCapture.CaptureScreenshot("shot.png"));
            var path = ScreenCapture.TakePending();
            Assert.Equal(Path.Combine(Storage.persistentDataPath, "shot.png"), path);
            // The test plays the drawing's part here: it took the path and now reports the file as
            // written.
            ScreenCapture.Report(path!, true);
            Assert.Equal(new[] { path! }, written);
            Assert.Equal(path, ScreenCapture.lastWritten);
            Assert.Contains(log, l => l.level == LogLevel.Info && l.text == $"Screen captured to {path}");

            // A failed write logs an error but neither raises Written nor replaces the last
            // written path.
            ScreenCapture.Report("/nowhere/x.png", false, "disk full");
            Assert.Single(written);
            Assert.Equal(path, ScreenCapture.lastWritten);
            Assert.Contains(log, l => l.level == LogLevel.Error && l.text.Contains("/nowhere/x.png") && l.text.Contains("disk full"));
        }
        finally { ScreenCapture.Written -= onWritten; }
    }
}
