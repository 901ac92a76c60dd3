using System.Diagnostics;
using Stratojet.Engine;
using Stratojet.Game;

namespace Stratojet.Benchmarks;

/// <summary>
/// The level-end save, headless on Level1 and a data folder of its own: what the frame that starts it pays (bytes
/// allocated on the main thread and milliseconds), against the whole save written there as before (records read,
/// merged, encoded and written on the frame), and how long the commit takes on the saving thread.
/// </summary>
public sealed class LevelEndBenchmark : IBenchmark
{
    public string name => "levelend";
    public string description => "the level-end save: bytes and time on the frame, and the commit off it";

    public void Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 40;
        GameSetup.RegisterContentTypes();
        var data = Path.Combine(Path.GetTempPath(), "sj-bench-levelend");
        if (Directory.Exists(data)) Directory.Delete(data, true);
        using var host = HeadlessHost.Create(ContentLibrary.DefaultRoot, data, GameSetup.Assembly);
        var onFrame = new List<(long bytes, double ms)>();
        var inline = new List<(long bytes, double ms)>();
        var commit = new List<double>();
        for (int i = 0; i < rounds * 2; i++)
        {
            host.LoadScene("Level1");
            host.Step(2);
            var jet = GameObject.Find("Player")!.GetComponent<Player>()!;
            var gui = jet.GetComponent<GUIManager>()!;
            jet.Score = 100 + i;
            GameManagement.ElapsedTime = 60f;
            GameManagement.BestScore = 300 + i;
            bool offFrame = i % 2 == 0; // alternated, so a busy moment hits both alike
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            if (offFrame) gui.SavePlayer();
            else
            {
                // As it was: the three saves one after the other, on the frame.
                GameManagement.SaveLevelData();
                GameManagement.SavePlayerData(jet);
                GameManagement.SavePlayerSummary();
            }
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            if (offFrame)
            {
                var c0 = Stopwatch.GetTimestamp();
                BackgroundWrites.WaitIdle();
                commit.Add(Stopwatch.GetElapsedTime(c0).TotalMilliseconds + ms);
                if (i >= 2) onFrame.Add((bytes, ms));
            }
            else if (i >= 2) inline.Add((bytes, ms));
        }
        static string Line((long bytes, double ms)[] s)
        {
            var ms = s.Select(x => x.ms).OrderBy(x => x).ToArray();
            return $"{s.Average(x => (double)x.bytes),8:F0} B, median {ms[ms.Length / 2],6:F3} ms, slowest {ms[^1],6:F3} ms";
        }
        Console.WriteLine($"  on the frame, saved off it (now):   {Line(onFrame.ToArray())}   ({onFrame.Count} level ends)");
        Console.WriteLine($"  on the frame, the three saves there: {Line(inline.ToArray())}   ({inline.Count} level ends)");
        var c = commit.OrderBy(x => x).ToArray();
        Console.WriteLine($"  the commit on the saving thread: median {c[c.Length / 2]:F2} ms, slowest {c[^1]:F2} ms");
        long most = onFrame.Max(x => x.bytes);
        Console.WriteLine($"  goal 0 B from the save on the frame: {(most == 0 ? "met" : $"missed ({most} B at most)")}");
    }
}
