/*
 * Measures the raylib audio backend by calling it directly, with no game host or scene. Run opens
 * the device, starts four loops and warms up with 40 one-shots, then times a loop of frames that
 * changes the loops' volume and pitch and plays a shot every fourth frame. The byte figures are
 * differences of the current thread's allocation counter, so what other threads allocate is not in
 * them. A burst after the timed part shows how many voices it leaves.
 */
using System.Diagnostics;
using Stratojet.Engine;
using Stratojet.Engine.Raylib;

namespace Stratojet.Benchmarks;

/// <summary>
/// The window's audio backend on a real device (a sound card, or the tests' PulseAudio null sink through
/// PULSE_SERVER): bytes and time per frame with loops and one-shots playing, bytes per one-shot, and the
/// number of voices after a burst of 200 shots.
/// </summary>
public sealed class AudioBenchmark : IBenchmark
{
    public string name => "audio";
    public string description => "window audio: 4 loops and 40 one-shots; bytes and time per frame and per shot, voices after a burst";

    static AudioClip Clip(string path)
    {
        var file = Path.Combine(ContentLibrary.DefaultRoot, path + ".wav");
        return new AudioClip(path, file, AudioClip.ReadWavLength(file));
    }

    public void Run(string[] args)
    {
        // The first argument sets the number of measured frames; if it is missing or not a whole
        // number, 3000 are run.
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 3000;
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        using var audio = new RaylibAudio();
        if (!audio.ready)
        {
            Console.WriteLine("no audio device: set PULSE_SERVER to a sound server (see README.md, Sound)");
            return;
        }
        var loops = new[] { Clip("Sounds/jetEngine"), Clip("Sounds/hoverEngine"), Clip("Sounds/laserHum"), Clip("Sounds/music") };
        var shots = new[] { Clip("Sounds/shot"), Clip("Sounds/cannon"), Clip("Sounds/hit"), Clip("Sounds/explosionSmall") };

        var loopIds = new int[loops.Length];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < loops.Length; i++) loopIds[i] = audio.Play(loops[i], 0.5f, 1f, true);
        long loopStart = GC.GetAllocatedBytesForCurrentThread() - before;

        // Warm up: every clip loaded, aliases made.
        for (int i = 0; i < 40; i++) audio.PlayOneShot(shots[i % shots.Length], 0.3f);
        audio.EndFrame();

        int shotCount = 0;
        long shotBytes = 0;
        var sw = Stopwatch.StartNew();
        // Read after the stopwatch is made, so the stopwatch's own allocation stays out of the
        // frame bytes.
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 0; n < frames; n++)
        {
            for (int i = 0; i < loopIds.Length; i++)
            {
                // Adding the loop's index shifts the loops against each other, and the steps make
                // both values differ from the frame before: volume takes eight steps from 0.25 to
                // about 0.47, pitch five from 0.9 to 1.06.
                audio.SetVolume(loopIds[i], 0.25f + 0.25f * ((n + i) % 8) / 8f);
                audio.SetPitch(loopIds[i], 0.9f + 0.2f * ((n + i) % 5) / 5f);
            }
            // The inner counter readings isolate the shot's bytes, which also stay part of
            // frameBytes. With 3000 frames this makes 750 shots.
            if (n % 4 == 0) { long b = GC.GetAllocatedBytesForCurrentThread(); audio.PlayOneShot(shots[n % shots.Length], 0.3f); shotBytes += GC.GetAllocatedBytesForCurrentThread() - b; shotCount++; }
            audio.EndFrame();
        }
        long frameBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        sw.Stop();
        Console.WriteLine($"starting 4 loops: {loopStart / 4.0:0} bytes per loop (its stream opens the file)");
        Console.WriteLine($"{frames} frames with 4 loops (volume and pitch changed every frame) and a shot every 4th frame: " +
                          $"{frameBytes / (double)frames:0.00} bytes/frame (shots included), {sw.Elapsed.TotalMilliseconds * 1000 / frames:0.0} us/frame");
        Console.WriteLine($"one-shot with reused aliases: {shotBytes / (double)shotCount:0.00} bytes per shot over {shotCount} shots");

        // No EndFrame runs between these shots, so the backend gets all 200 within one frame.
        for (int i = 0; i < 200; i++) audio.PlayOneShot(shots[i % shots.Length], 0.2f);
        Console.WriteLine($"after a burst of 200 shots in one frame: {audio.voiceCount} voices (cap {RaylibAudio.MaxVoices}), the 4 loops kept: " +
                          $"{loopIds.All(id => id != 0)}");
    }
}
