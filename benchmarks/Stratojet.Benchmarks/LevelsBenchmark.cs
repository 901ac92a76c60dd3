using System.Diagnostics;
using Stratojet.Engine;
using Stratojet.Engine.Raylib;
using Stratojet.Game;

namespace Stratojet.Benchmarks;

/// <summary>
/// Plays every committed level run (runs/LevelN.run): in a 1280x720 window without vertical sync or frame pacing
/// (run it under xvfb-run where there is no display), timing every frame as drawn (its first ten seconds in a cold
/// window, then the whole run with and without the bloom and vignette), and headless, timing the whole replay against
/// the game time it covers and counting the bytes each frame allocates.
/// </summary>
public sealed class LevelsBenchmark : IBenchmark
{
    public string name => "levels";
    public string description => "every committed level run: window frame times at 1280x720, headless speed and bytes per frame";

    const double FrameGoalMs = 16.7, SpeedGoal = 200;

    public void Run(string[] args)
    {
        GameSetup.RegisterContentTypes();
        // "probe" alone: only the allocation split, for finding who allocates (quick).
        bool probeOnly = args.Contains("probe", StringComparer.Ordinal);
        if (probeOnly) probeParts = 40;
        args = args.Where(a => a != "probe").ToArray();
        var runs = LevelRuns.Committed().Where(p => args.Length == 0 || args.Contains(Path.GetFileNameWithoutExtension(p), StringComparer.Ordinal)).ToArray();
        if (probeOnly)
        {
            foreach (var path in runs)
            {
                Probed(RunRecording.Read(path)); // a first replay compiles and fills the pools, as the timed passes do
                var p = Probed(RunRecording.Read(path));
                Console.WriteLine($"  {Path.GetFileNameWithoutExtension(path)}: bytes/frame, physics library's own {p.library:0.0}, ours {p.ours:0.0} in {p.framesAllocating} of {p.frames} frames (besides {p.sceneLoads / 1024} KB in scene loads): " + string.Join(", ", p.parts.Select(x => $"{x.where} {x.bytes:0.0}")));
            }
            return;
        }
        if (runs.Length == 0) { Console.WriteLine($"no runs in {LevelRuns.Folder}"); return; }
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (!display) Console.WriteLine("no display: the window figures are skipped; run it as  xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run -c Release --project benchmarks/Stratojet.Benchmarks -- levels");

        double worstP99 = 0, slowest = double.MaxValue, worstBytes = 0;
        double worstOurs = 0;
        string worstOursLevel = "";
        string worstP99Level = "", slowestLevel = "", worstBytesLevel = "";
        foreach (var path in runs)
        {
            string level = Path.GetFileNameWithoutExtension(path);
            var recording = RunRecording.Read(path);
            var h = Headless(recording);
            Console.WriteLine($"  {level}: {recording.frameCount} frames, {h.gameSeconds:0.0} s of play; headless {h.speed,6:0} x real time (fastest of {h.passes} passes; the first, cold: {h.coldSpeed:0} x), {h.bytesPerFrame:0.0} bytes/frame (gen-0 GCs {h.gen0}), {h.outcome}");
            if (h.speed < slowest) (slowest, slowestLevel) = (h.speed, level);
            if (h.bytesPerFrame > worstBytes) (worstBytes, worstBytesLevel) = (h.bytesPerFrame, level);
            if (h.samples.Count > 0)
                Console.WriteLine("    sampled allocations: " + string.Join(", ", h.samples.Select(x => $"{x.type} {x.bytes / 1024} KB")));
            var ghosts = FreshData("ghosts");
            var probe = Probed(recording, keepGhosts: ghosts);
            Console.WriteLine($"    bytes/frame by whose code: physics library's own {probe.library:0.0}, ours {probe.ours:0.0} in {probe.framesAllocating} of {probe.frames} frames (besides {probe.sceneLoads / 1024} KB in scene loads, once per scene)" + (probe.parts.Count > 0 ? ": " + string.Join(", ", probe.parts.Select(x => $"{x.where} {x.bytes:0.0}")) : ""));
            if (probe.ours > worstOurs) (worstOurs, worstOursLevel) = (probe.ours, level);
            if (Directory.Exists(ghosts))
            {
                // The same run again with the run's own ghost flown beside the jet (option Ghost: Best).
                ghostFlown = false;
                var g = Probed(recording, ghosts: ghosts);
                Console.WriteLine($"    with its ghost flown beside the jet{(ghostFlown ? "" : " (NOT shown)")}: physics library's own {g.library:0.0}, ours {g.ours:0.0} bytes/frame in {g.framesAllocating} of {g.frames} frames" + (g.parts.Count > 0 ? ": " + string.Join(", ", g.parts.Select(x => $"{x.where} {x.bytes:0.0}")) : ""));
                if (g.ours > worstOurs) (worstOurs, worstOursLevel) = (g.ours, level + " with its ghost");
                Directory.Delete(ghosts, true);
            }
            if (!display) continue;
            // A cold start first (the window's code compiled, the first frames' fonts and shaders), then the whole run warm.
            var cold = Window(recording, frames: ColdFrames);
            Console.WriteLine($"  {level}: the first {cold.timing.frames} frames in a cold window: median {cold.timing.median:0.00} ms, 99th percentile {cold.timing.p99:0.00} ms, worst {cold.timing.sorted[^1]:0.00} ms");
            var w = Window(recording);
            Console.WriteLine($"  {level}: window 1280x720 median {w.timing.median:0.00} ms, 99th percentile {w.timing.p99:0.00} ms, worst {w.timing.sorted[^1]:0.00} ms; {w.timing.bytesPerFrame:0.0} bytes/frame; sprites drawn {w.itemsDrawn}, quads {w.quadsDrawn} (last frame)");
            var bare = Window(recording, postProcessing: false);
            Console.WriteLine($"  {level}:   the same without the bloom and vignette: median {bare.timing.median:0.00} ms, 99th percentile {bare.timing.p99:0.00} ms");
            if (w.timing.p99 > worstP99) (worstP99, worstP99Level) = (w.timing.p99, level);
        }
        if (display)
            Console.WriteLine($"goal: busiest level's 99th percentile under {FrameGoalMs} ms: {worstP99:0.00} ms in {worstP99Level}: {(worstP99 < FrameGoalMs ? "met" : "MISSED")}");
        Console.WriteLine($"goal: every level at least {SpeedGoal} x real time headless: slowest {slowest:0} x in {slowestLevel}: {(slowest >= SpeedGoal ? "met" : "MISSED")}");
        Console.WriteLine($"bytes per frame headless, all code: most {worstBytes:0.0} in {(worstBytes > 0 ? worstBytesLevel : "none")}");
        Console.WriteLine($"goal: 0 bytes per frame from our own code (all but the physics library's own step and scene loads): most {worstOurs:0.0} in {(worstOurs > 0 ? worstOursLevel : "none")}: {(worstOurs == 0 ? "met" : "MISSED")}");
    }

    static string FreshData(string what)
    {
        var data = Path.Combine(Path.GetTempPath(), $"sj-bench-levels-{what}-{Environment.ProcessId}");
        if (Directory.Exists(data)) Directory.Delete(data, true);
        return data;
    }

    readonly record struct HeadlessFigures(double gameSeconds, double speed, double coldSpeed, int passes, double bytesPerFrame, int gen0, ReplayOutcome? outcome, IReadOnlyList<(string type, long bytes)> samples);

    const int Passes = 6;

    // The replay headless six times: the first passes run mostly unoptimised code (the runtime compiles hot methods
    // again, optimised, after some thirty calls and then again with what it learned, on a background thread), so the
    // figure is the fastest pass, with the first printed as the cold start; bytes are the last pass's.
    static HeadlessFigures Headless(RunRecording recording)
    {
        HeadlessFigures figures = default;
        double cold = 0, best = 0;
        using var sampler = new AllocationSampler();
        for (int pass = 0; pass < Passes; pass++)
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
                sampler.Start();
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
                double speed = game / sw.Elapsed.TotalSeconds;
                if (pass == 0) cold = speed;
                best = Math.Max(best, speed);
                figures = new HeadlessFigures(game, best, cold, pass + 1, bytes / (double)Math.Max(1, frames), GC.CollectionCount(0) - gc0, host.replayOutcome, sampler.Top(8));
            }
            Directory.Delete(data, true);
        }
        return figures;
    }

    readonly record struct ProbeFigures(double library, double ours, long sceneLoads, int frames, int framesAllocating, IReadOnlyList<(string where, double bytes)> parts);

    // One more replay with the allocation probes on (they cost time, so not in a timed pass): every byte a frame
    // allocates, split into the physics library's own step and the rest, ours, by the part that allocated it.
    static int probeParts = 12;

    /// <summary>
    /// The allocation split of one replay. With <paramref name="ghosts"/> (a ghosts/ folder a replay left), the data
    /// folder starts with them, so the level flies its ghost beside the jet: the ghost's objects are not in the
    /// recording's checksums, so its input is played without them (the same run: the ghost has no bodies and draws no
    /// random numbers). <paramref name="keepGhosts"/> receives the ghosts/ folder the replay leaves.
    /// </summary>
    static ProbeFigures Probed(RunRecording recording, string? ghosts = null, string? keepGhosts = null)
    {
        var data = FreshData("probe");
        GameSetup.ResetProcessState();
        if (ghosts is not null) CopyFolder(ghosts, Path.Combine(data, GhostStore.Folder));
        ProbeFigures figures;
        using (var host = HeadlessHost.Create(ContentLibrary.DefaultRoot, data, GameSetup.Assembly))
        {
            int played = 0;
            bool Playing() => ghosts is null ? host.isReplaying : played < recording.frameCount;
            void Next()
            {
                if (ghosts is null) { host.Step(1); return; }
                var input = host.runtime.input;
                input.DiscardQueued();
                for (int k = recording.eventStart[played]; k < recording.eventStart[played + 1]; k++) input.Enqueue(recording.events[k]);
                host.Step(1, recording.dts[played++]);
                if (!ghostFlown && GameObject.Find("Ghost") is { activeInHierarchy: true }) ghostFlown = true;
            }
            if (ghosts is null) host.StartReplay(recording);
            else
            {
                Screen.SetSize(recording.width, recording.height);
                GameRandom.InitState(recording.seed);
                host.LoadScene(recording.scene);
            }
            Next();
            int frames = 0;
            AllocationProbe.Reset();
            AllocationProbe.enabled = true;
            long before = GC.GetAllocatedBytesForCurrentThread();
            int framesAllocating = 0;
            while (Playing())
            {
                long f0 = GC.GetAllocatedBytesForCurrentThread(), l0 = AllocationProbe.libraryBytes + AllocationProbe.loadBytes;
                Next();
                frames++;
                long ours = GC.GetAllocatedBytesForCurrentThread() - f0 - (AllocationProbe.libraryBytes + AllocationProbe.loadBytes - l0);
                if (ours > 0) framesAllocating++;
            }
            long total = GC.GetAllocatedBytesForCurrentThread() - before;
            AllocationProbe.enabled = false;
            double n = Math.Max(1, frames);
            long library = AllocationProbe.libraryBytes;
            long loads = AllocationProbe.loadBytes;
            var parts = AllocationProbe.Parts().Where(x => !x.where.EndsWith(AllocationProbe.PhysicsLibraryStep, StringComparison.Ordinal)
                                                            && !x.where.EndsWith(AllocationProbe.PhysicsLibraryBroadPhase, StringComparison.Ordinal)
                                                            && !x.where.EndsWith(AllocationProbe.SceneLoad, StringComparison.Ordinal)).ToList();
            long counted = parts.Sum(x => x.bytes);
            var shown = parts.Take(probeParts).Select(x => (x.where, x.bytes / n)).ToList();
            if (total - library - loads - counted > 0) shown.Add(("outside the frame's probes", (total - library - loads - counted) / n));
            figures = new ProbeFigures(library / n, (total - library - loads) / n, loads, frames, framesAllocating, shown);
        }
        if (keepGhosts is not null && Directory.Exists(Path.Combine(data, GhostStore.Folder))) CopyFolder(Path.Combine(data, GhostStore.Folder), keepGhosts);
        Directory.Delete(data, true);
        return figures;
    }

    static bool ghostFlown;

    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), overwrite: true);
    }

    readonly record struct WindowFigures(FrameTiming timing, int itemsDrawn, int quadsDrawn);

    const int ColdFrames = 600;

    static WindowFigures Window(RunRecording recording, bool postProcessing = true, int frames = int.MaxValue)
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
            var timing = FrameTiming.Measure(Math.Max(1, Math.Min(frames, recording.frameCount - 1)), () => { if (host.isReplaying) host.StepFrame(0f); });
            var draw = host.DrawSystem.worldRenderer;
            figures = new WindowFigures(timing, draw.itemsDrawn, draw.quadsDrawn);
            if (frames == int.MaxValue && host.replayOutcome is { completed: false } o) Console.WriteLine($"  window replay: {o}");
        }
        Directory.Delete(data, true);
        return figures;
    }
}
