using System.Diagnostics;

namespace Stratojet.Benchmarks;

/// <summary>Times a run of frames and counts what they allocate on this thread.</summary>
public readonly struct FrameTiming
{
    /// <summary>Frame times in milliseconds, sorted.</summary>
    public readonly double[] sorted;
    public readonly long bytes;
    public readonly int gen0Collections;

    FrameTiming(double[] sorted, long bytes, int gen0) { this.sorted = sorted; this.bytes = bytes; gen0Collections = gen0; }

    public int frames => sorted.Length;
    public double median => sorted[sorted.Length / 2];
    public double p99 => sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];
    public double best => sorted[0];
    public double mean => sorted.Average();
    public double bytesPerFrame => bytes / (double)sorted.Length;

    /// <summary>Several measured runs as one (the runs of one setting taken in alternation with another's).</summary>
    public static FrameTiming Merge(IReadOnlyList<FrameTiming> runs)
    {
        var all = runs.SelectMany(r => r.sorted).ToArray();
        Array.Sort(all);
        return new FrameTiming(all, runs.Sum(r => r.bytes), runs.Sum(r => r.gen0Collections));
    }

    /// <summary>Runs the frame the given number of times (after any warm-up the caller did).</summary>
    public static FrameTiming Measure(int frames, Action frame)
    {
        var times = new double[frames];
        var sw = new Stopwatch();
        int gc0 = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            frame();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        int gcs = GC.CollectionCount(0) - gc0;
        Array.Sort(times);
        return new FrameTiming(times, bytes, gcs);
    }
}
