/*
 * Measures the engine's own cost of running many small components and coroutines. Run builds 5000
 * objects under one root in code, each with a Ticker and the first 1000 also with a Waiter, then
 * times frames of a fixed 1/60 s after a warm-up. The components do almost nothing themselves, so
 * the figures mostly show the engine's work in calling and resuming them.
 */
using System.Collections;
using Stratojet.Engine;

namespace Stratojet.Benchmarks;

/// <summary>Per-frame and physics-step work of the kind game components do.</summary>
public sealed class Ticker : Behaviour
{
    public float value;
    protected override void Update() => value += Time.deltaTime;
    protected override void FixedUpdate() => value *= 0.999f;
}

public sealed class Waiter : Behaviour
{
    /// <summary>
    /// Shared by all the routines, so no pass of the loop allocates a wait object.
    /// </summary>
    static readonly WaitForSeconds shortWait = new(0.05f);
    public int resumes;

    protected override void Start() => StartCoroutine(Loop());

    IEnumerator Loop()
    {
        // Never ends, so the routine count holds steady while frames are measured. Each pass waits
        // in three ways: for the next frame, for a time and for a physics step.
        while (true)
        {
            resumes++;
            yield return null;
            resumes++;
            yield return shortWait;
            yield return WaitForFixedUpdate.Instance;
        }
    }
}

public sealed class CoreBenchmark : IBenchmark
{
    public string name => "core";
    public string description => "5,000 objects with per-frame and physics-step components and 1,000 routines: cost and bytes per frame";

    public void Run(string[] args)
    {
        var content = Path.Combine(Path.GetTempPath(), "sj-bench-content");
        Directory.CreateDirectory(content);
        using var host = HeadlessHost.Create(content);
        var root = new GameObject("root");
        for (int i = 0; i < 5000; i++)
        {
            var go = new GameObject("o" + i);
            go.transform.SetParent(root.transform);
            go.AddComponent<Ticker>();
            if (i < 1000) go.AddComponent<Waiter>();
        }
        const float dt = 1f / 60f;
        for (int i = 0; i < 300; i++) host.Frame(dt); // warm up
        Console.WriteLine($"objects: {host.runtime.ObjectCount}, routines: {host.runtime.RoutineCount}");

        const int frames = 3000;
        var t = FrameTiming.Measure(frames, () => host.Frame(dt));
        Console.WriteLine($"frame time: median {t.median:0.000} ms, p99 {t.p99:0.000} ms, mean {t.mean:0.000} ms");
        Console.WriteLine($"allocated: {t.bytes} bytes over {frames} frames = {t.bytesPerFrame:0.##} bytes/frame; gen0 collections: {t.gen0Collections}");
    }
}
