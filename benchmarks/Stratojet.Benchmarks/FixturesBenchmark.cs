using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;

namespace Stratojet.Benchmarks;

/// <summary>
/// The level fixtures in the test range, headless, with the jet switched off and the camera flying at top speed
/// (the parallax background following and wrapping): bytes allocated and time per frame with crates resting in
/// the fields, crates pushed by the lift, crates pulled by gravity wells, and crates crossing a field's edge every
/// physics step (an enter or an exit each). The indented lines are controls that show the engine's own share:
/// the same bodies in a bare trigger, without the field components, or with fields that change no value.
/// </summary>
public sealed class FixturesBenchmark : IBenchmark
{
    public string name => "fixtures";
    public string description => "fields, gravity, rotators and the parallax background: bytes and time per frame";

    static readonly string[] FieldPaths = { "Fixtures/DragField", "Fixtures/LowGravityField", "Fixtures/Updraft" };

    public void Run(string[] args)
    {
        GameSetup.RegisterContentTypes();
        Run("the range alone (rotators, parallax)", (host, crates) => { });
        Run("20 crates at rest in the drag and low-gravity fields", (host, crates) =>
        {
            for (int i = 0; i < 20; i++) crates.Add(Crate(Place(host, FieldPaths[i % 2], i / 2)));
        });
        // The lift pushes with no force here, so its crates stay inside (awake) for the whole run.
        Run("10 crates pushed in the lift", (host, crates) =>
        {
            host.Find("Fixtures/Updraft")!.GetComponent<SlowDownField>()!.accelerateForce = 0f;
            for (int i = 0; i < 10; i++) crates.Add(Crate(Place(host, FieldPaths[2], i)));
        });
        Run("  the same, each crate pushing itself in a bare trigger", (host, crates) =>
        {
            EngineObject.Destroy(host.Find("Fixtures/Updraft")!.GetComponent<SlowDownField>()!);
            for (int i = 0; i < 10; i++) crates.Add(Pushing(Crate(Place(host, FieldPaths[2], i))));
        });
        Run("  the same crates pushing themselves in open air", (host, crates) =>
        {
            for (int i = 0; i < 10; i++) crates.Add(Pushing(Crate(new Vector3(-300 + 3 * i, 80, 0))));
        });
        Run("10 crates swinging about their own gravity wells", (host, crates) =>
        {
            for (int i = 0; i < 10; i++)
            {
                var well = new GameObject("Well" + i);
                well.transform.position = new Vector3(-100 - 30 * i, 60, 0);
                var c = Crate(well.transform.position + new Vector3(5, 3, 0));
                var g = c.gameObject.AddComponent<CustomGravity>();
                g.gravitySource = well;
                g.gravityStrength = -20f;
            }
        });
        for (int pass = 0; pass < 5; pass++)
        {
            bool bare = pass is 1 or 2;
            int step = 0;
            Vector3[] at = Array.Empty<Vector3>();
            int passNo = pass;
            Run(passNo == 4 ? "  the same, the lift not pushing (no awake bodies in triggers)" : passNo == 3 ? "  the same, fields that give the values the crates have" : passNo == 2 ? "  the same, a listener that does nothing in their place" : bare ? "  the same, the field components removed (engine alone)" : "30 crates crossing a field edge every step", (host, crates) =>
            {
                at = FieldPaths.Select(p => host.Find(p)!.transform.position).ToArray();
                for (int i = 0; i < 30; i++) crates.Add(Crate(at[i % 3]));
                if (passNo == 4) host.Find("Fixtures/Updraft")!.GetComponent<SlowDownField>()!.accelerateBodies = false;
                if (passNo == 3) foreach (var f in GameObject.FindObjectsOfType<SlowDownField>()) { f.strength = 0; f.gravityScale = 0; f.accelerateBodies = false; }
                if (bare) foreach (var f in GameObject.FindObjectsOfType<SlowDownField>()) { if (passNo == 2) f.gameObject.AddComponent<Listener>(); EngineObject.Destroy(f); }
            }, crates =>
            {
                step++;
                for (int i = 0; i < crates.Count; i++) crates[i].transform.position = at[i % 3] + new Vector3(((step + i) & 1) == 0 ? 0 : 60 + i * 2, 0, 0);
            });
        }
    }

    /// <summary>Ten places 2.5 apart inside a field.</summary>
    static Vector3 Place(HeadlessHost host, string field, int i) => host.Find(field)!.transform.position + new Vector3((i % 5 - 2) * 2.5f, i / 5 * 3f - 1.5f, 0);

    /// <summary>What the lift does to a body, done by the body itself.</summary>
    sealed class Pusher : Behaviour
    {
        Rigidbody2D? rb;
        protected override void Awake() => rb = GetComponent<Rigidbody2D>();
        protected override void FixedUpdate() => rb!.AddRelativeForce(Vector2.Zero);
    }

    sealed class Listener : Behaviour
    {
        protected override void OnTriggerEnter2D(Collider2D other) { }
        protected override void OnTriggerExit2D(Collider2D other) { }
    }

    static Rigidbody2D Pushing(Rigidbody2D rb) { rb.gameObject.AddComponent<Pusher>(); return rb; }

    static Rigidbody2D Crate(Vector3 at)
    {
        var go = new GameObject("Crate");
        go.transform.position = at;
        var rb = go.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0f;
        go.AddComponent<BoxCollider2D>().size = new Vector2(1, 1);
        return rb;
    }

    static void Run(string label, Action<HeadlessHost, List<Rigidbody2D>> setUp, Action<List<Rigidbody2D>>? eachFrame = null)
    {
        var data = Path.Combine(Path.GetTempPath(), "sj-bench-fixtures");
        using var host = HeadlessHost.Create(ContentLibrary.DefaultRoot, data, GameSetup.Assembly);
        host.LoadScene("FixturesTest");
        host.Step(2);
        GameObject.Find("Player")!.SetActive(false);
        var crates = new List<Rigidbody2D>();
        setUp(host, crates);
        var cam = Camera.main!.transform;
        float camX = 0f;
        void Frame()
        {
            camX += 1.7f;
            cam.position = new Vector3(camX, 20f, -100f);
            eachFrame?.Invoke(crates);
            host.Step(1, 0.02f);   // one physics step per frame
        }
        const int warm = 240, frames = 3000;
        for (int i = 0; i < warm; i++) Frame();
        var t = FrameTiming.Measure(frames, Frame);
        Console.WriteLine($"  {label,-56} {t.bytesPerFrame,8:0.0} bytes/frame  median {t.median * 1000,7:0.0} us/frame  gen0 GCs {t.gen0Collections}");
    }
}
