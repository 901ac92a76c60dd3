using System.Diagnostics;
using Stratojet.Engine;
using Stratojet.Engine.Raylib;
using Stratojet.Game;

namespace Stratojet.Benchmarks;

/// <summary>
/// Plays every committed level run (runs/LevelN.run): in the window at 1280x720 and 1920x1080 without vertical sync or
/// frame pacing (run it under xvfb-run with a 1920x1080 screen where there is no display), timing every frame as drawn
/// with the bloom on and off in alternating blocks against a bare frame, and headless, timing the whole replay against
/// the game time it covers and counting the bytes each frame allocates.
/// </summary>
public sealed class LevelsBenchmark : IBenchmark
{
    public string name => "levels";
    public string description => "every committed level run: window frame times at 1280x720 and 1920x1080, headless speed and bytes per frame";

    const double SpeedGoal = 200;
    const int DefaultFrameCap = 3000;

    /// <summary>The window sizes measured, each with its goal for the 99th percentile frame with bloom on.</summary>
    static readonly (int width, int height, double goalMs)[] Sizes = { (1280, 720, 8.3), (1920, 1080, 16.7) };

    public void Run(string[] args)
    {
        GameSetup.RegisterContentTypes();
        // "probe" alone: only the allocation split, for finding who allocates (quick).
        bool probeOnly = args.Contains("probe", StringComparer.Ordinal);
        if (probeOnly) probeParts = 40;
        // "window": only the window figures; "frames=N": at most N frames of each run in the window (0: the whole run).
        bool windowOnly = args.Contains("window", StringComparer.Ordinal);
        int frameCap = DefaultFrameCap;
        foreach (var a in args)
            if (a.StartsWith("frames=", StringComparison.Ordinal)) frameCap = int.Parse(a["frames=".Length..], System.Globalization.CultureInfo.InvariantCulture);
        args = args.Where(a => a != "probe" && a != "window" && !a.StartsWith("frames=", StringComparison.Ordinal)).ToArray();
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
        if (!display) Console.WriteLine("no display: the window figures are skipped; run it as  xvfb-run -a -s \"-screen 0 1920x1080x24\" dotnet run -c Release --project benchmarks/Stratojet.Benchmarks -- levels");

        double slowest = double.MaxValue, worstBytes = 0;
        double worstOurs = 0;
        string worstOursLevel = "";
        string slowestLevel = "", worstBytesLevel = "";
        var windowRuns = new List<(string level, RunRecording recording)>();
        foreach (var path in runs)
        {
            string level = Path.GetFileNameWithoutExtension(path);
            var recording = RunRecording.Read(path);
            if (windowOnly) { windowRuns.Add((level, recording)); continue; }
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
            windowRuns.Add((level, recording));
        }
        if (display) WindowFigures720And1080(windowRuns, frameCap);
        if (!windowOnly) PrintHeadlessGoals(slowest, slowestLevel, worstBytes, worstBytesLevel, worstOurs, worstOursLevel);
    }

    static void PrintHeadlessGoals(double slowest, string slowestLevel, double worstBytes, string worstBytesLevel, double worstOurs, string worstOursLevel)
    {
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

    /// <summary>
    /// Every run in the window at each size, the sizes taken in alternating order from level to level; inside a
    /// replay the bloom goes on and off in blocks of frames (pairs, so both see the same stretch of the level and
    /// the same load on the machine), and between pairs a bare frame (clear and present, nothing drawn) is timed
    /// at the same size, the reference the ratios are to.
    /// </summary>
    static void WindowFigures720And1080(List<(string level, RunRecording recording)> runs, int frameCap)
    {
        var worst = new (double p99, string level)[Sizes.Length];
        for (int li = 0; li < runs.Count; li++)
        {
            var (level, recording) = runs[li];
            for (int k = 0; k < Sizes.Length; k++)
            {
                int si = li % 2 == 0 ? k : Sizes.Length - 1 - k;
                var (w, h, goal) = Sizes[si];
                var f = Window(recording, w, h, frameCap);
                double bareMedian = f.bare.median;
                Console.WriteLine($"  {level} {w}x{h}: bloom on median {f.on.median:0.00} ms, 99th percentile {f.on.p99:0.00} ms ({f.on.p99 / bareMedian:0.0} x a bare frame), worst {f.on.sorted[^1]:0.00} ms; "
                    + $"bloom off median {f.off.median:0.00} ms, 99th percentile {f.off.p99:0.00} ms ({f.off.p99 / bareMedian:0.0} x); bare frame median {bareMedian:0.00} ms; "
                    + $"{f.on.frames + f.off.frames} frames, {f.on.bytesPerFrame:0.0} bytes/frame; sprites drawn {f.itemsDrawn}, quads {f.quadsDrawn} (last frame)"
                    + (f.outcome?.divergence is { } off ? $"; the replay went off course in this window (its clicks were recorded at {recording.width}x{recording.height}), so these figures cover only the frames before and are not counted: {off.message}" : ""));
                if (f.outcome?.divergence is not null) continue;
                Console.WriteLine($"    slowest frames with bloom: {f.slowest}; young-generation collections in them all: {f.on.gen0Collections}");
                Console.WriteLine($"    goal: 99th percentile with bloom under {goal} ms at {w}x{h}: {f.on.p99:0.00} ms, {f.on.p99 / goal:0.00} of the goal: {(f.on.p99 < goal ? "met" : "MISSED")}");
                if (f.on.p99 > worst[si].p99) worst[si] = (f.on.p99, level);
            }
        }
        for (int si = 0; si < Sizes.Length; si++)
        {
            var (w, h, goal) = Sizes[si];
            Console.WriteLine($"goal: every level's 99th percentile frame under {goal} ms at {w}x{h} with bloom on: worst {worst[si].p99:0.00} ms in {worst[si].level} ({worst[si].p99 / goal:0.00} of the goal): {(worst[si].p99 < goal ? "met" : "MISSED")}");
        }
    }

    readonly record struct WindowFigures(FrameTiming on, FrameTiming off, FrameTiming bare, int itemsDrawn, int quadsDrawn, ReplayOutcome? outcome, string slowest);

    /// <summary>The slowest frames seen, with the replay frame each was and whether a young-generation collection ran in it.</summary>
    sealed class SlowFrames
    {
        readonly int keep;
        readonly List<(double ms, int frame, bool gc)> worst = new();
        public SlowFrames(int keep) { this.keep = keep; }

        public void Note(double ms, int frame, bool gc)
        {
            if (worst.Count == keep && ms <= worst[^1].ms) return;
            int at = worst.FindIndex(w => w.ms < ms);
            worst.Insert(at < 0 ? worst.Count : at, (ms, frame, gc));
            if (worst.Count > keep) worst.RemoveAt(worst.Count - 1);
        }

        public override string ToString() => string.Join(", ", worst.Select(w => $"{w.ms:0.0} ms at frame {w.frame}{(w.gc ? " (collection)" : "")}"));
    }

    const int Block = 30, WarmFrames = 120;

    static WindowFigures Window(RunRecording recording, int width, int height, int frameCap)
    {
        var data = FreshData("window");
        GameSetup.ResetProcessState();
        var options = new HostOptions { dataPath = data, logToFile = false };
        options.contentAssemblies.Add(GameSetup.Assembly);
        WindowFigures figures;
        // No vertical sync and no pacing: each frame costs what it costs.
        using (var host = WindowHost.Open(options, new WindowOptions { width = width, height = height, vsync = false, targetFps = 0, resizable = false }))
        {
            host.StartReplay(recording);
            host.StepFrame(0f);
            // The first frames compile the window's code and fill the fonts and shaders: not timed.
            for (int i = 0; i < WarmFrames && host.isReplaying; i++) host.StepFrame(0f);
            var fx = PostProcessing.active;
            var slowest = new SlowFrames(5);
            var on = new List<FrameTiming>();
            var off = new List<FrameTiming>();
            var bare = new List<FrameTiming>();
            int measured = 0, limit = frameCap > 0 ? frameCap : int.MaxValue;
            for (int pair = 0; host.isReplaying && measured < limit; pair++)
            {
                for (int k = 0; k < 2 && host.isReplaying; k++)
                {
                    bool bloom = (k == 0) == (pair % 2 == 0);
                    if (fx is not null) fx.enabled = bloom;
                    int n = Math.Min(Block, Math.Max(0, host.replayFramesLeft - 1));
                    if (n == 0) break;
                    (bloom ? on : off).Add(FrameTiming.Measure(n, () =>
                    {
                        if (!bloom) { host.StepFrame(0f); return; }
                        int gc = GC.CollectionCount(0);
                        long t0 = Stopwatch.GetTimestamp();
                        host.StepFrame(0f);
                        slowest.Note(Stopwatch.GetElapsedTime(t0).TotalMilliseconds, recording.frameCount - host.replayFramesLeft, GC.CollectionCount(0) != gc);
                    }));
                    measured += n;
                }
                bare.Add(FrameTiming.Measure(Block / 3, BareFrame));
            }
            if (fx is not null) fx.enabled = true;
            var draw = host.DrawSystem.worldRenderer;
            figures = new WindowFigures(FrameTiming.Merge(on), FrameTiming.Merge(off), FrameTiming.Merge(bare), draw.itemsDrawn, draw.quadsDrawn, host.replayOutcome, slowest.ToString());
        }
        Directory.Delete(data, true);
        return figures;
    }

    /// <summary>A frame that draws nothing: clear the window and present it.</summary>
    static void BareFrame()
    {
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib_cs.Raylib.EndDrawing();
    }
}
