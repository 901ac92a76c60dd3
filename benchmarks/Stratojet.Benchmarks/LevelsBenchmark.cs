using System.Diagnostics;
using Stratojet.Engine;
using Stratojet.Engine.Raylib;
using Stratojet.Game;

namespace Stratojet.Benchmarks;

/// <summary>
/// Plays every committed level run (runs/LevelN.run): in a 1280x720 window without vertical sync or frame pacing
/// (run it under xvfb-run where there is no display), timing every frame as drawn, and headless, timing the whole
/// replay against the game time it covers and counting the bytes each frame allocates.
/// </summary>
public sealed class LevelsBenchmark : IBenchmark
{
    public string name => "levels";
    public string description => "every committed level run: window frame times at 1280x720, headless speed and bytes per frame";

    const double FrameGoalMs = 16.7, SpeedGoal = 200;

    public void Run(string[] args)
    {
        GameSetup.RegisterContentTypes();
        var runs = LevelRuns.Committed().Where(p => args.Length == 0 || args.Contains(Path.GetFileNameWithoutExtension(p), StringComparer.Ordinal)).ToArray();
        if (runs.Length == 0) { Console.WriteLine($"no runs in {LevelRuns.Folder}"); return; }
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (!display) Console.WriteLine("no display: the window figures are skipped; run it as  xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run -c Release --project benchmarks/Stratojet.Benchmarks -- levels");

        double worstP99 = 0, slowest = double.MaxValue, worstBytes = 0;
        string worstP99Level = "", slowestLevel = "", worstBytesLevel = "";
        foreach (var path in runs)
        {
            string level = Path.GetFileNameWithoutExtension(path);
            var recording = RunRecording.Read(path);
            var h = Headless(recording);
            Console.WriteLine($"  {level}: {recording.frameCount} frames, {h.gameSeconds:0.0} s of play; headless {h.speed,6:0} x real time, {h.bytesPerFrame:0.0} bytes/frame (gen-0 GCs {h.gen0}), {h.outcome}");
            if (h.speed < slowest) (slowest, slowestLevel) = (h.speed, level);
            if (h.bytesPerFrame > worstBytes) (worstBytes, worstBytesLevel) = (h.bytesPerFrame, level);
            if (h.samples.Count > 0)
                Console.WriteLine("    sampled allocations: " + string.Join(", ", h.samples.Select(x => $"{x.type} {x.bytes / 1024} KB")));
            if (!display) continue;
            var w = Window(recording);
            Console.WriteLine($"  {level}: window 1280x720 median {w.timing.median:0.00} ms, 99th percentile {w.timing.p99:0.00} ms, worst {w.timing.sorted[^1]:0.00} ms; {w.timing.bytesPerFrame:0.0} bytes/frame; sprites drawn {w.itemsDrawn}, quads {w.quadsDrawn} (last frame)");
            var bare = Window(recording, postProcessing: false);
            Console.WriteLine($"  {level}:   the same without the bloom and vignette: median {bare.timing.median:0.00} ms, 99th percentile {bare.timing.p99:0.00} ms");
            if (w.timing.p99 > worstP99) (worstP99, worstP99Level) = (w.timing.p99, level);
        }
        if (display)
            Console.WriteLine($"goal: busiest level's 99th percentile under {FrameGoalMs} ms: {worstP99:0.00} ms in {worstP99Level}: {(worstP99 < FrameGoalMs ? "met" : "MISSED")}");
        Console.WriteLine($"goal: every level at least {SpeedGoal} x real time headless: slowest {slowest:0} x in {slowestLevel}: {(slowest >= SpeedGoal ? "met" : "MISSED")}");
        Console.WriteLine($"goal: 0 bytes per frame headless: most {worstBytes:0.0} in {(worstBytes > 0 ? worstBytesLevel : "none")}: {(worstBytes == 0 ? "met" : "MISSED")}");
    }

    static string FreshData(string what)
    {
        var data = Path.Combine(Path.GetTempPath(), $"sj-bench-levels-{what}-{Environment.ProcessId}");
        if (Directory.Exists(data)) Directory.Delete(data, true);
        return data;
    }

    readonly record struct HeadlessFigures(double gameSeconds, double speed, double bytesPerFrame, int gen0, ReplayOutcome? outcome, IReadOnlyList<(string type, long bytes)> samples);

    // The replay headless twice: the first warms up (code compiled, pictures and sounds read), the second is timed.
    static HeadlessFigures Headless(RunRecording recording)
    {
        HeadlessFigures figures = default;
        using var sampler = new AllocationSampler();
        for (int pass = 0; pass < 2; pass++)
        {
            var data = FreshData("headless");
            // Each replay starts as a fresh game does: the game's process-wide state (the difficulty, the
            // tutorial flag, the services) from one replay would send the next off course.
            GameSetup.ResetProcessState();
            using (var host = HeadlessHost.Create(ContentLibrary.DefaultRoot, data, GameSetup.Assembly))
            {
                host.StartReplay(recording);
                host.Step(1); // the scene's first frame (its start-up) is not play
                double game = 0;
                int frames = 0, gc0 = GC.CollectionCount(0);
                long before = GC.GetAllocatedBytesForCurrentThread();
                if (pass == 1) sampler.Start();
                var sw = Stopwatch.StartNew();
                while (host.isReplaying)
                {
                    float t = Time.unscaledTime;
                    host.Step(1);
                    game += Time.unscaledTime - t;
                    frames++;
                }
                sw.Stop();
                sampler.Stop();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                figures = new HeadlessFigures(game, game / sw.Elapsed.TotalSeconds, bytes / (double)Math.Max(1, frames), GC.CollectionCount(0) - gc0, host.replayOutcome, sampler.Top(8));
            }
            Directory.Delete(data, true);
        }
        return figures;
    }

    readonly record struct WindowFigures(FrameTiming timing, int itemsDrawn, int quadsDrawn);

    static WindowFigures Window(RunRecording recording, bool postProcessing = true)
    {
        var data = FreshData("window");
        GameSetup.ResetProcessState();
        var options = new HostOptions { dataPath = data, logToFile = false };
        options.contentAssemblies.Add(GameSetup.Assembly);
        WindowFigures figures;
        // No vertical sync and no pacing: each frame costs what it costs.
        using (var host = WindowHost.Open(options, new WindowOptions { width = 1280, height = 720, vsync = false, targetFps = 0, resizable = false }))
        {
            host.StartReplay(recording);
            host.StepFrame(0f);
            if (!postProcessing && PostProcessing.active is { } fx) fx.enabled = false;
            var timing = FrameTiming.Measure(Math.Max(1, recording.frameCount - 1), () => { if (host.isReplaying) host.StepFrame(0f); });
            var draw = host.DrawSystem.worldRenderer;
            figures = new WindowFigures(timing, draw.itemsDrawn, draw.quadsDrawn);
            if (host.replayOutcome is { completed: false } o) Console.WriteLine($"  window replay: {o}");
        }
        Directory.Delete(data, true);
        return figures;
    }
}
