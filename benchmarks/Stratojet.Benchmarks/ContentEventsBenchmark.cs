/*
 * Measures what calls written in content cost per frame. Run writes a clip, an animator controller
 * and a scene as JSON into a temporary folder, loads the scene in a headless host and times 3000
 * frames after a warm-up. The scene holds 500 pairs: a T object with the CallTarget, and a C
 * object whose EveryFrame list calls into it. T's own looping clip calls the same target through
 * animation events. The JSON names these C# types and members as plain text, so renaming one means
 * changing the text too.
 */
using System.Globalization;
using System.Text;
using Stratojet.Engine;

namespace Stratojet.Benchmarks;

/// <summary>Receives content calls (an operation with an argument and a switch property).</summary>
public sealed class CallTarget : Behaviour
{
    public int total;
    bool shield;
    /// <summary>
    /// The attribute sits on the setter, and content calls it by the property's name with the new
    /// value as its argument.
    /// </summary>
    public bool Shield { get => shield; [ContentCallable] set => shield = value; }
    [ContentCallable] public void Add(int n) => total += n;
}

/// <summary>Invokes its content-set event list every frame.</summary>
public sealed class EveryFrame : Behaviour
{
    public EventList onFrame = new();
    protected override void Update() => onFrame.Invoke();
}

/// <summary>Content-set event lists and animation events fired every frame, loaded from a generated scene.</summary>
public sealed class ContentEventsBenchmark : IBenchmark
{
    public string name => "events";
    public string description => "500 event lists of 5 calls each frame and 500 animators whose looping clips fire 4 events a second: bytes and time per frame";

    public void Run(string[] args)
    {
        // Each run gets a new folder, removed in the finally block even when loading fails. The
        // host is declared inside the try, so it is disposed before its content folder is deleted.
        var root = Directory.CreateTempSubdirectory("sj-bench-events-").FullName;
        try
        {
            // Two events in a 0.5 s loop make 4 a second for each animator, so 500 animators fire
            // 2000 a second, about 33 per frame at 60 frames a second.
            File.WriteAllText(Path.Combine(root, "Blink.json"), """
            { "kind": "data", "type": "AnimationClip", "fields": { "length": 0.5, "loop": true, "events": [
                { "time": 0, "component": "CallTarget", "method": "Shield", "arg": true },
                { "time": 0.25, "component": "CallTarget", "method": "Shield", "arg": false } ] } }
            """);
            File.WriteAllText(Path.Combine(root, "Blinker.json"), """
            { "kind": "data", "type": "AnimatorController", "fields": { "parameters": [ { "name": "On", "type": "Bool" } ],
                "states": [ { "name": "Blink", "clip": "Blink" } ] } }
            """);
            const int n = 500;
            var sb = new StringBuilder("""{ "kind": "scene", "objects": [""");
            for (int i = 0; i < n; i++)
            {
                if (i > 0) sb.Append(',');
                // With two dollar signs only double braces are filled in, so the JSON's single
                // braces stay as text: for i = 7 the names are T7, T7/lamp and C7. The five calls
                // cover different forms: a method with a number, a property, a call on the object
                // itself with no component, a method with two arguments, and the component's
                // enabled switch.
                sb.Append(CultureInfo.InvariantCulture, $$"""
                { "name": "T{{i}}", "components": [ { "type": "CallTarget" }, { "type": "Animator", "fields": { "controller": "Blinker" } } ],
                  "children": [ { "name": "lamp" } ] },
                { "name": "C{{i}}", "components": [ { "type": "EveryFrame", "fields": { "onFrame": [
                    { "target": "T{{i}}", "component": "CallTarget", "method": "Add", "arg": 1 },
                    { "target": "T{{i}}", "component": "CallTarget", "method": "Shield", "arg": true },
                    { "target": "T{{i}}/lamp", "method": "SetActive", "arg": false },
                    { "target": "T{{i}}", "component": "Animator", "method": "SetBool", "args": ["On", true] },
                    { "target": "T{{i}}", "component": "Animator", "method": "enabled", "arg": true } ] } } ] }
                """);
            }
            sb.Append("] }");
            Directory.CreateDirectory(Path.Combine(root, "Scenes"));
            File.WriteAllText(Path.Combine(root, "Scenes", "Events.json"), sb.ToString());

            using var host = HeadlessHost.Create(root, null, typeof(ContentEventsBenchmark).Assembly);
            var load = System.Diagnostics.Stopwatch.StartNew();
            host.LoadScene("Events");
            // The first frame counts towards the load time, which keeps its one-time work out of
            // the frame figures.
            host.Frame(1f / 60f);
            Console.WriteLine($"scene of {n * 2} objects with {n * 5} calls and {n} animators loaded in {load.Elapsed.TotalMilliseconds:0} ms");
            const float dt = 1f / 60f;
            for (int i = 0; i < 300; i++) host.Frame(dt); // warm up
            const int frames = 3000;
            var t = FrameTiming.Measure(frames, () => host.Frame(dt));
            Console.WriteLine($"frame time: median {t.median:0.000} ms, p99 {t.p99:0.000} ms, mean {t.mean:0.000} ms");
            Console.WriteLine($"allocated: {t.bytes} bytes over {frames} frames = {t.bytesPerFrame:0.##} bytes/frame; gen0 collections: {t.gen0Collections}");
            var target = host.Find("T0")!.GetComponent<CallTarget>()!;
            // Add(1) is called once per frame, so the expected total is 1 first frame + 300
            // warm-up + 3000 measured = 3301. The two numbers are printed for comparison; a
            // mismatch does not stop the run.
            Console.WriteLine($"calls reached: {target.total} of {1 + 300 + frames} frames on T0");
        }
        finally { Directory.Delete(root, true); }
    }
}
