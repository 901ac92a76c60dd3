using System.Diagnostics;
using System.Globalization;
using Stratojet.Game;
using Xunit;
using Xunit.Abstractions;

namespace Stratojet.Tests.Window;

/// <summary>
/// Runs the real executable under a virtual screen with a virtual sound card (a PulseAudio null sink) and
/// records what it plays from the sink's monitor. Skipped, with the reason, when there is no such card.
/// </summary>
public class SoundTests : IClassFixture<VirtualSoundDevice>
{
    const int Rate = 48000;           // recorded sample frames per second, mono
    const int Window = Rate / 10;     // 100 ms
    const double Heard = 200;         // RMS (of 32767) of a 100 ms window that counts as sound, about -44 dBFS
    const int SilentPeak = 32;        // no sample louder than this (about -60 dBFS) is silence
    const int EngineFrames = 200;     // with the throttle held: past the engine loop's 2 s wrap
    const int Frames = 150;           // otherwise: 2.5 s at 60 frames a second
    const int ShotFrames = 240;       // a shot at frame 180 and its sound

    readonly VirtualSoundDevice device;
    readonly ITestOutputHelper output;

    public SoundTests(VirtualSoundDevice device, ITestOutputHelper output) { this.device = device; this.output = output; }

    [Theory]
    [InlineData(false, null, 0)]            // music off, throttle idle: the engine loop plays at volume 0
    [InlineData(false, "W:10", 10)]         // music off, throttle up: the engine is heard (the option mutes music only)
    [InlineData(true, null, 10)]            // music on: the level's music is heard
    [InlineData(false, "Space:180-184", 1)] // music off, one press of fire once the first clip is loaded (3 s): the shot is heard
    public async Task The_level_plays_the_engine_shots_and_music_only_when_the_option_is_on(bool music, string? hold, int heardWindows)
    {
        bool throttle = hold?.StartsWith('W') == true, heard = heardWindows > 0;
        var xvfb = WindowTests.OnPath("xvfb-run");
        // A sound card that .ci/run made but that does not answer fails; a missing tool skips.
        Assert.False(device.required && device.unavailable is not null, $"the sound card from .ci/run cannot be used: {device.unavailable}");
        string? missing = xvfb is null ? "xvfb-run is not installed (apt-get install xvfb xauth)"
            : WindowTests.OnPath("parec") is null ? "parec is not installed (apt-get install pulseaudio-utils)"
            : device.unavailable is not null ? "no virtual sound card: " + device.unavailable
            : null;
        if (missing is not null)
        {
            output.WriteLine($"SKIPPED: {missing}");
            return;
        }

        var tmp = Path.Combine(Path.GetTempPath(), "stratojet-sound-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(tmp, "data");
        Directory.CreateDirectory(data);
        try
        {
            // The saved options, as the options screen leaves them.
            var settings = new Settings { menuMusic = music, difficulty = "Normal", postProcessing = true, autoThrottle = true };
            File.WriteAllBytes(Path.Combine(data, "settingsNew.dat"), RecordFormat.Encode(settings));

            var args = new List<string> { "--scene", "Level1", "--frames", (throttle ? EngineFrames : hold is null ? Frames : ShotFrames).ToString(CultureInfo.InvariantCulture), "--fixed-dt", "--data-dir", data };
            if (hold is not null) args.AddRange(new[] { "--hold", hold });

            var samples = await Record(xvfb!, args);
            var rms = WindowRms(samples);
            int loud = rms.Count(r => r >= Heard);
            int peak = samples.Length == 0 ? 0 : samples.Max(s => Math.Abs((int)s));
            output.WriteLine($"{samples.Length / (double)Rate:0.0} s recorded, peak {peak}, {loud} windows of 100 ms heard; RMS per window: "
                + string.Join(' ', rms.Select(r => ((int)r).ToString(CultureInfo.InvariantCulture))));
            Assert.True(samples.Length > Rate, "less than a second was recorded: did the recorder connect?");

            if (!heard)
            {
                Assert.True(peak <= SilentPeak, $"expected silence, but the loudest sample is {peak}");
                return;
            }
            Assert.True(loud >= heardWindows, $"expected at least {heardWindows * 100} ms of sound, heard {loud * 100} ms");
            if (throttle)
            {
                // The engine loop wraps without a gap: no 3 ms of silence while the throttle is held.
                int first = Array.FindIndex(rms, r => r >= Heard), last = Array.FindLastIndex(rms, r => r >= Heard);
                var gap = LongestSilence(samples, (first + 5) * Window, (last - 2) * Window);
                Assert.True(gap.ms < 3, $"a {gap.ms} ms gap at {gap.at:0.000} s inside the engine sound");
            }
        }
        finally
        {
            try { Directory.Delete(tmp, true); } catch (IOException) { }
        }
    }

    /// <summary>Records the sink's monitor while the executable runs; returns mono 16-bit samples.</summary>
    async Task<short[]> Record(string xvfb, List<string> args)
    {
        var rec = new ProcessStartInfo("parec") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--server", device.server!, "--device", device.sink + ".monitor", "--raw", "--format=s16le",
                     $"--rate={Rate}", "--channels=1", "--latency-msec=20" })
            rec.ArgumentList.Add(a);
        using var recorder = Process.Start(rec)!;
        var bytes = new MemoryStream();
        long received = 0;
        var copy = Task.Run(async () =>
        {
            var buffer = new byte[8192];
            var from = recorder.StandardOutput.BaseStream;
            int n;
            while ((n = await from.ReadAsync(buffer)) > 0)
            {
                lock (bytes) bytes.Write(buffer, 0, n);
                Interlocked.Add(ref received, n);
            }
        });
        var recErr = recorder.StandardError.ReadToEndAsync();
        try
        {
            // The null sink's monitor streams silence from the moment the recorder is connected; a busy machine
            // can take a second or more to connect, so wait for 0.2 s of it before the game starts.
            var connectBy = DateTime.UtcNow.AddSeconds(20);
            while (Interlocked.Read(ref received) < Rate / 5 * 2 && DateTime.UtcNow < connectBy && !recorder.HasExited)
                await Task.Delay(20);
            Assert.True(Interlocked.Read(ref received) >= Rate / 5 * 2, "the recorder did not connect to the sound card within 20 s");
            await RunGame(xvfb, args);
            await Task.Delay(300); // what the server still had buffered
        }
        finally
        {
            if (!recorder.HasExited) recorder.Kill();
        }
        await recorder.WaitForExitAsync();
        try { await copy; } catch (IOException) { } catch (ObjectDisposedException) { }
        output.WriteLine(await recErr);

        byte[] raw;
        lock (bytes) raw = bytes.ToArray();
        var samples = new short[raw.Length / 2];
        Buffer.BlockCopy(raw, 0, samples, 0, samples.Length * 2);
        return samples;
    }

    async Task RunGame(string xvfb, List<string> args)
    {
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in WindowTests.XvfbGameArgs(args.ToArray())) psi.ArgumentList.Add(a);
        psi.Environment["PULSE_SERVER"] = device.server;
        psi.Environment["PULSE_SINK"] = device.sink;
        psi.Environment["PULSE_LATENCY_MSEC"] = "150"; // the server holds more of what the game plays, so a busy machine does not starve it
        using var game = Process.Start(psi)!;
        {
            var stdout = game.StandardOutput.ReadToEndAsync();
            var stderr = game.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
            try { await game.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException)
            {
                game.Kill(entireProcessTree: true);
                Assert.Fail("the executable did not finish its frames within 120 s");
            }
            var log = (await stdout) + (await stderr);
            output.WriteLine(string.Join('\n', log.Split('\n').Where(l => !l.Contains("FONT:"))));
            Assert.Equal(0, WindowTests.GameExitCode(game.ExitCode, log));
            Assert.DoesNotContain("No audio device", log);
        }
    }

    static double[] WindowRms(short[] samples)
    {
        var rms = new double[samples.Length / Window];
        for (int w = 0; w < rms.Length; w++)
        {
            double sum = 0;
            for (int i = w * Window; i < (w + 1) * Window; i++) sum += samples[i] * (double)samples[i];
            rms[w] = Math.Sqrt(sum / Window);
        }
        return rms;
    }

    /// <summary>The longest run of whole milliseconds whose samples all stay within the silence level.</summary>
    static (int ms, double at) LongestSilence(short[] samples, int from, int to)
    {
        const int Ms = Rate / 1000;
        int best = 0, run = 0; double at = 0;
        for (int start = Math.Max(0, from); start + Ms <= Math.Min(to, samples.Length); start += Ms)
        {
            bool quiet = true;
            for (int i = start; i < start + Ms && quiet; i++) quiet = Math.Abs((int)samples[i]) <= SilentPeak;
            run = quiet ? run + 1 : 0;
            if (run > best) { best = run; at = (start - (run - 1) * Ms) / (double)Rate; }
        }
        return (best, at);
    }
}
