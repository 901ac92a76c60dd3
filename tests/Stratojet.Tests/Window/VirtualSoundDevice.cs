using System.Diagnostics;

namespace Stratojet.Tests.Window;

/// <summary>
/// A sound card for the tests: a PulseAudio server with one null sink, whose monitor source records what is
/// played into it. .ci/run starts one and names it in STRATOJET_TEST_PULSE_SERVER (and the sink in
/// STRATOJET_TEST_PULSE_SINK); without it, a private server is started here when pulseaudio is installed,
/// and stopped with the fixture. <see cref="unavailable"/> says why there is none.
/// </summary>
public sealed class VirtualSoundDevice : IDisposable
{
    const string PrivateSink = "stratojet_test";

    /// <summary>The server address for PULSE_SERVER ("unix:/path/native"), or null.</summary>
    public string? server { get; }
    public string sink { get; } = PrivateSink;
    /// <summary>Why there is no device (null when there is one).</summary>
    public string? unavailable { get; }
    /// <summary>True when .ci/run said it made the device: then a failure to use it fails the test.</summary>
    public bool required { get; }

    readonly Process? daemon;
    readonly string? folder;

    public VirtualSoundDevice()
    {
        var given = Environment.GetEnvironmentVariable("STRATOJET_TEST_PULSE_SERVER");
        if (!string.IsNullOrEmpty(given))
        {
            server = given;
            sink = Environment.GetEnvironmentVariable("STRATOJET_TEST_PULSE_SINK") is { Length: > 0 } s ? s : PrivateSink;
            required = true;
            if (!Answers(server)) unavailable = $"the sound server {server} given by .ci/run does not answer";
            return;
        }
        var pulseaudio = WindowTests.OnPath("pulseaudio");
        if (pulseaudio is null || WindowTests.OnPath("pactl") is null)
        {
            unavailable = "pulseaudio is not installed (apt-get install pulseaudio pulseaudio-utils)";
            return;
        }

        // A private server: its own runtime folder and home (its cookie and state stay out of the user's),
        // no configuration files, only the null sink and a socket that any local client may use.
        folder = Path.Combine(Path.GetTempPath(), "stratojet-pulse-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        var socket = Path.Combine(folder, "native");
        var psi = new ProcessStartInfo(pulseaudio) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "--use-pid-file=no", "--log-target=stderr",
                     "-L", $"module-null-sink sink_name={PrivateSink} rate=48000",
                     "-L", $"module-native-protocol-unix auth-anonymous=1 socket={socket}" })
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_RUNTIME_DIR"] = folder;
        psi.Environment["HOME"] = folder;
        try
        {
            daemon = Process.Start(psi)!;
            daemon.OutputDataReceived += (_, _) => { };
            daemon.ErrorDataReceived += (_, _) => { };
            daemon.BeginOutputReadLine();
            daemon.BeginErrorReadLine();
        }
        catch (Exception e) { unavailable = $"pulseaudio did not start: {e.Message}"; return; }
        server = "unix:" + socket;
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!Answers(server))
        {
            if (daemon.HasExited || DateTime.UtcNow > until)
            {
                unavailable = daemon.HasExited ? $"pulseaudio ended at start with code {daemon.ExitCode}" : "pulseaudio did not answer within 10 s";
                server = null;
                return;
            }
            Thread.Sleep(100);
        }
    }

    /// <summary>Whether the server answers and has the sink.</summary>
    bool Answers(string address)
    {
        try
        {
            var psi = new ProcessStartInfo("pactl") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "--server", address, "list", "short", "sinks" }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var text = p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            if (!p.WaitForExit(5000)) { p.Kill(); return false; }
            return p.ExitCode == 0 && text.Split('\n').Any(l => l.Split('\t').ElementAtOrDefault(1) == sink);
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    public void Dispose()
    {
        if (daemon is not null)
        {
            try { if (!daemon.HasExited) { daemon.Kill(); daemon.WaitForExit(5000); } } catch (InvalidOperationException) { }
            daemon.Dispose();
        }
        if (folder is not null) try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
