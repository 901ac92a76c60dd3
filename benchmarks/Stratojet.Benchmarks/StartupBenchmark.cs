using System.Diagnostics;
using System.Globalization;

namespace Stratojet.Benchmarks;

/// <summary>
/// Start-up as a player waits through it: whole processes, each started cold and timed from its start to its
/// second frame drawn (the first scene takes input). A bare Raylib-cs window (this program's "bare-window") is the
/// reference; the game to its menu and to Level1. The three alternate, each round in a turned order, so a busy
/// moment of the machine falls on all of them. Run it under xvfb-run where there is no display.
/// </summary>
public sealed class StartupBenchmark : IBenchmark
{
    public string name => "startup";
    public string description => "whole processes: a bare window, the game to its menu and to Level1, alternating; ratios to the bare window";

    const double MenuGoal = 3.0, LevelGoal = 4.0;

    public void Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("no display: run it as  xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run -c Release --project benchmarks/Stratojet.Benchmarks -- startup");
            return;
        }
        int rounds = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) ? r : 6;
        string self = typeof(StartupBenchmark).Assembly.Location;
        string config = Path.GetFileName(Path.GetDirectoryName(Path.GetDirectoryName(self))!); // Release or Debug
        string game = Path.Combine(Path.GetDirectoryName(LevelRuns.Folder)!, "desktop", "Stratojet.Desktop", "bin", config, "net10.0", "Stratojet.dll");
        if (!File.Exists(game)) { Console.WriteLine($"the game is not built: {game} (dotnet build -c {config})"); return; }
        var data = Path.Combine(Path.GetTempPath(), $"sj-bench-startup-{Environment.ProcessId}");
        var kinds = new (string label, string dll, string[] args)[]
        {
            ("bare window", self, new[] { BareWindow.Command }),
            ("menu", game, new[] { "--scene", "MainMenu", "--frames", "3", "--data-dir", data, "--size", "1280x720" }),
            ("Level1", game, new[] { "--scene", "Level1", "--frames", "3", "--data-dir", data, "--size", "1280x720" }),
        };
        var times = kinds.Select(_ => new List<double>()).ToArray();
        // One unmeasured start of each first: the system's file cache holds the libraries afterwards, as on a player's
        // second start.
        foreach (var k in kinds) Time(k.dll, k.args);
        for (int round = 0; round < rounds; round++)
            for (int i = 0; i < kinds.Length; i++)
            {
                int k = (i + round) % kinds.Length;
                if (Time(kinds[k].dll, kinds[k].args) is { } ms) times[k].Add(ms);
            }
        if (Directory.Exists(data)) Directory.Delete(data, true);
        double Median(List<double> l) { if (l.Count == 0) return double.NaN; var s = l.Order().ToList(); return s[s.Count / 2]; }
        double bare = Median(times[0]);
        for (int k = 0; k < kinds.Length; k++)
            Console.WriteLine($"  {kinds[k].label,-12} ready after median {Median(times[k]):0} ms (best {(times[k].Count > 0 ? times[k].Min() : double.NaN):0}, worst {(times[k].Count > 0 ? times[k].Max() : double.NaN):0}; {times[k].Count} starts)");
        double menu = Median(times[1]) / bare, level = Median(times[2]) / bare;
        Console.WriteLine($"goal: the menu ready within {MenuGoal} x a bare window: {menu:0.00} x: {(menu <= MenuGoal ? "met" : "MISSED")}");
        Console.WriteLine($"goal: Level1 ready within {LevelGoal} x a bare window: {level:0.00} x: {(level <= LevelGoal ? "met" : "MISSED")}");
    }

    /// <summary>Milliseconds from starting the process to its "Ready" line; null when it never said it.</summary>
    static double? Time(string dll, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        double? ready = null;
        void Line(string? line)
        {
            if (line is not null && ready is null && line.Contains("Ready after", StringComparison.Ordinal))
                lock (psi) ready ??= sw.Elapsed.TotalMilliseconds;
        }
        p.OutputDataReceived += (_, e) => Line(e.Data);
        p.ErrorDataReceived += (_, e) => Line(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(60_000)) { p.Kill(true); Console.WriteLine($"  {Path.GetFileName(dll)} {string.Join(' ', args)}: no end after 60 s"); }
        p.WaitForExit();
        if (ready is null) Console.WriteLine($"  {Path.GetFileName(dll)} {string.Join(' ', args)}: never said it was ready (exit code {p.ExitCode})");
        return ready;
    }
}

/// <summary>The reference for start-up: a Raylib-cs window and two frames drawn, nothing else.</summary>
public static class BareWindow
{
    public const string Command = "bare-window";

    public static int Run()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(1280, 720, "bare");
        for (int i = 0; i < 2; i++)
        {
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib_cs.Raylib.EndDrawing();
        }
        Console.WriteLine("Ready after two frames");
        Raylib_cs.Raylib.CloseWindow();
        return 0;
    }
}
