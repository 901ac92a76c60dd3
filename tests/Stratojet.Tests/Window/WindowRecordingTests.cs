/*
 * Checks that a flight recorded by the real executable can be repeated from its file. One test
 * launches the program with conflicting options and expects a refusal. The other records 200
 * frames under a virtual screen, inspects the file, replays it in-process and then through Desktop
 * in the window: whole, cut short, with an altered checksum, and from a file that is no recording.
 * The later steps all build on the file written by the first launch.
 */
using System.Diagnostics;
using System.Numerics;
using Stratojet.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Stratojet.Tests.Window;

/// <summary>A run recorded in the window (keys through Raylib's input, wall-clock frame times) replays headless and in the window.</summary>
public class WindowRecordingTests
{
    readonly ITestOutputHelper output;
    public WindowRecordingTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// Runs the game through xvfb-run and returns its exit code and both output streams, also
    /// writing them to the test log. Callers judge the code themselves, since some expect a
    /// failure; only a run past 120 s fails here.
    /// </summary>
    async Task<(int code, string stdout, string stderr)> Desktop(string xvfb, params string[] args)
    {
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in WindowTests.XvfbGameArgs(args)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait, because a child that fills an unread pipe would block
        // and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        try { await p.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException)
        {
            // The process started here is the wrapper, with a shell and the game below it; killing
            // it alone could leave them running.
            p.Kill(entireProcessTree: true);
            Assert.Fail("the executable did not finish within 120 s");
        }
        // The code comes from the line the shell echoes to standard error, or from the wrapper
        // when that line is absent.
        var r = (WindowTests.GameExitCode(p.ExitCode, await stderr), await stdout, await stderr);
        output.WriteLine($"exit {r.Item1}\n{r.Item2}\n{r.Item3}");
        return r;
    }

    /// <summary>
    /// Each case pairs one extra option with the start of the expected error. The test creates no
    /// a.run, so it passes only if the clash is reported ahead of any complaint about the file.
    /// </summary>
    [Theory]
    [InlineData("--scene Level1", "--replay starts in the recording's scene: leave out --scene")]
    [InlineData("--size 800x600", "--replay uses the recording's screen size: leave out --size")]
    [InlineData("--hold W", "--replay plays the recording's input: leave out --hold")]
    [InlineData("--fixed-dt", "--replay runs at the recording's frame times: leave out --fixed-dt")]
    [InlineData("--record b.run", "--record and --replay cannot be used together")]
    public async Task Options_that_a_replay_takes_from_its_recording_are_refused_with_it(string extra, string message)
    {
        // Refused before a window opens: no display needed.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Splitting at spaces makes "--scene Level1" two arguments, so an option value in these
        // cases cannot itself contain a space.
        foreach (var a in new[] { WindowTests.DesktopDll(), "--replay", "a.run" }.Concat(extra.Split(' '))) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        Assert.Equal(2, p.ExitCode);
        Assert.StartsWith(message, await stderr);
    }

    [Fact]
    public async Task A_flight_recorded_in_the_window_replays_headless_and_in_the_window()
    {
        var xvfb = WindowTests.OnPath("xvfb-run");
        // Without xvfb-run the test returns here and counts as passed, leaving the reason in its
        // output.
        if (xvfb is null) { output.WriteLine("SKIPPED: xvfb-run is not installed (apt-get install xvfb xauth)"); return; }
        var tmp = Path.Combine(Path.GetTempPath(), "stratojet-window-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(tmp);
        var run = Path.Combine(tmp, "flight.run");
        try
        {
            // Frame times from the wall clock: the recording keeps them, the replays use them.
            var rec = await Desktop(xvfb, "--scene", "Level1", "--frames", "200", "--data-dir", Path.Combine(tmp, "data1"),
                "--hold", "W:10-150", "--hold", "D:70-85", "--hold", "Space:100-130", "--record", run);
            Assert.Equal(0, rec.code);
            Assert.Contains($"Recording the run to {run}", rec.stdout);
            var recording = RunRecording.Read(run);
            Assert.True(recording.complete);
            Assert.Equal(200, recording.frameCount);
            Assert.Equal(("Level1", 1280, 720), (recording.scene, recording.width, recording.height));
            // Shows that the held W key reached the file as input; matching frame counts alone
            // would not.
            Assert.Contains(recording.events, e => e.kind == InputEventKind.KeyDown && e.code == (int)Key.W);

            // The block disposes the headless world before the window replays start.
            using (var w = new ShippedWorld())
            {
                var outcome = w.host.ReplayRecording(run);
                Assert.True(outcome.completed, outcome.ToString());
                var jet = w.host.Find("Player")!.GetComponent<Rigidbody2D>()!;
                // Where the flight ends depends on the wall-clock frame times it was recorded at (a busy machine
                // flies further per frame); that the replay repeated it is what the checksums above prove.
                Assert.True(Vector2.Distance(jet.position, new Vector2(0f, -2.1f)) > 2f, $"the replayed jet left its pad: {jet.position}");
            }

            // No frame count is passed, so the recording sets the length and the screenshot shows
            // its last frame. Each launch also has its own data folder, so nothing one run saves
            // there reaches the next.
            var png = Path.Combine(tmp, "last.png");
            var replay = await Desktop(xvfb, "--replay", run, "--screenshot", png, "--data-dir", Path.Combine(tmp, "data2"));
            Assert.Equal(0, replay.code);
            Assert.Contains($"replayed 200 of 200 frames of '{run}'", replay.stdout);
            Assert.True(File.Exists(png), "the replay's last frame was not captured");

            // A frame count shorter than the recording ends the replay there.
            var part = await Desktop(xvfb, "--replay", run, "--frames", "50", "--data-dir", Path.Combine(tmp, "data3"));
            Assert.Equal(0, part.code);
            Assert.Contains($"replayed 50 of 200 frames of '{run}'", part.stdout);

            // A recording whose checksum at frame 20 is not what the run comes to: the window replay stops there.
            var off = Path.Combine(tmp, "off.run");
            var lines = File.ReadAllLines(run);
            // Changes the checksum on the line at index 20, which the replay reports as frame 20.
            // Input and frame times stay as recorded, so only the comparison can fail. Had the
            // pattern matched nothing, the copy would replay to the end and the check for code 4
            // would fail.
            lines[20] = System.Text.RegularExpressions.Regex.Replace(lines[20], "\"h\":[0-9]+", "\"h\":1");
            File.WriteAllLines(off, lines);
            var stopped = await Desktop(xvfb, "--replay", off, "--data-dir", Path.Combine(tmp, "data5"));
            // Code 4 marks a replay that diverged, distinct from 2 for a refused command line or
            // file.
            Assert.Equal(4, stopped.code);
            Assert.Contains("replay went off course at frame 20: the state of the", stopped.stderr);

            var bad = Path.Combine(tmp, "bad.run");
            // The line is well-formed JSON of another kind, so the refusal must rest on what it
            // says and not on a parse error.
            File.WriteAllText(bad, "{\"kind\":\"scene\"}\n");
            var refused = await Desktop(xvfb, "--replay", bad, "--data-dir", Path.Combine(tmp, "data4"));
            Assert.Equal(2, refused.code);
            Assert.Contains($"'{bad}' is not a Stratojet recording", refused.stderr);
        }
        finally
        {
            // A folder that cannot be deleted is left behind, so that an IOException here does not
            // replace the test's own result.
            try { Directory.Delete(tmp, true); } catch (IOException) { }
        }
    }
}
