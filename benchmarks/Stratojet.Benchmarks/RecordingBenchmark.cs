using Stratojet.Engine;
using Stratojet.Game;

namespace Stratojet.Benchmarks;

/// <summary>
/// Recorded runs on Level1, headless: bytes allocated and time per frame when the run is not recorded, while it
/// is recorded (keys pressed and released every few frames, a line written per frame) and while it is replayed,
/// and the size of the recording per frame.
/// </summary>
public sealed class RecordingBenchmark : IBenchmark
{
    public string name => "recording";
    public string description => "Level1 flown by keys: bytes and time per frame plain, recording and replaying; file bytes per frame";

    const int Warm = 120, Frames = 1500;

    public void Run(string[] args)
    {
        GameSetup.RegisterContentTypes();
        var dir = Path.Combine(Path.GetTempPath(), "sj-bench-recording");
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "level1.run");

        // Plain and recorded flights alternate in pairs, each pair in the other order than the last, so neither
        // gets the machine's quiet moments or the runtime's late compilation to itself.
        var plain = new List<FrameTiming>();
        var recorded = new List<FrameTiming>();
        for (int round = 0; round < Rounds; round++)
        {
            bool plainFirst = round % 2 == 0;
            for (int k = 0; k < 2; k++)
            {
                if ((k == 0) == plainFirst) plain.Add(FlyPlain(dir));
                else recorded.Add(FlyRecorded(dir, file));
            }
        }
        Print("not recorded", FrameTiming.Merge(plain));
        Print("recorded", FrameTiming.Merge(recorded));
        Console.WriteLine($"  recording: {new FileInfo(file).Length / (double)(Warm + Frames),8:0.0} bytes/frame on disk ({Warm + Frames} frames)");
        double ratio = FrameTiming.Merge(recorded).median / FrameTiming.Merge(plain).median;
        Console.WriteLine($"  recorded / not recorded, median frame: {ratio:0.00} ({Rounds} runs of each in alternating pairs, {Frames} frames a run)");
        using (var host = Host(dir, "replay"))
        {
            host.StartReplay(RunRecording.Read(file));
            for (int i = 0; i < Warm; i++) host.Step(1, 0.02f);
            Print("replayed", FrameTiming.Measure(Frames - 1, () => host.Step(1, 0.02f)));
            host.Step(1, 0.02f);
            Console.WriteLine($"  replay: {host.replayOutcome}");
        }
    }

    const int Rounds = 4;

    static FrameTiming FlyPlain(string dir)
    {
        using var host = Host(dir, "plain");
        host.LoadScene("Level1");
        int f = 0;
        for (int i = 0; i < Warm; i++) Fly(host, f++);
        return FrameTiming.Measure(Frames, () => Fly(host, f++));
    }

    static FrameTiming FlyRecorded(string dir, string file)
    {
        using var host = Host(dir, "record");
        using var rec = host.Record(file, "Level1");
        int f = 0;
        for (int i = 0; i < Warm; i++) Fly(host, f++);
        return FrameTiming.Measure(Frames, () => Fly(host, f++));
    }

    static HeadlessHost Host(string dir, string data) => HeadlessHost.Create(ContentLibrary.DefaultRoot, Path.Combine(dir, data), GameSetup.Assembly);

    // Throttle in bursts, steer back and forth, tap fire: input events on most frames.
    static void Fly(HeadlessHost host, int f)
    {
        if (f % 40 == 5) host.KeyDown(Key.W);
        if (f % 40 == 25) host.KeyUp(Key.W);
        if (f % 60 == 10) host.KeyDown(f % 120 < 60 ? Key.A : Key.D);
        if (f % 60 == 16) { host.KeyUp(Key.A); host.KeyUp(Key.D); }
        if (f % 30 == 3) host.KeyDown(Key.Space);
        if (f % 30 == 6) host.KeyUp(Key.Space);
        host.Step(1, 0.02f);
    }

    static void Print(string label, FrameTiming t)
        => Console.WriteLine($"  {label,-14} {t.bytesPerFrame,8:0.0} bytes/frame  median {t.median * 1000,7:0.0} us/frame  p99 {t.p99 * 1000,7:0.0} us  gen0 GCs {t.gen0Collections}");
}
