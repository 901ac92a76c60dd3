using Stratojet.Engine;
using Stratojet.Game;

namespace Stratojet.Benchmarks;

/// <summary>
/// The committed level runs (runs/LevelN.run at the repository root) and the scripted pilots that record them:
/// each pilot presses the desktop keys from what it sees of the jet, so a re-recorded run follows the level as it
/// is now. <c>-- record-runs [LevelN]</c> re-records them headless at 60 frames a second, on a fresh data folder.
/// </summary>
public sealed class RecordRuns : IBenchmark
{
    public string name => "record-runs";
    public string description => "re-records runs/LevelN.run (all, or the levels named) with their scripted pilots";

    public void Run(string[] args)
    {
        GameSetup.RegisterContentTypes();
        Directory.CreateDirectory(LevelRuns.Folder);
        foreach (var (level, pilot) in LevelRuns.Pilots)
        {
            if (args.Length > 0 && !args.Contains(level, StringComparer.Ordinal)) continue;
            var path = Path.Combine(LevelRuns.Folder, level + ".run");
            var data = Path.Combine(Path.GetTempPath(), "sj-record-runs-" + Environment.ProcessId);
            if (Directory.Exists(data)) Directory.Delete(data, true);
            using (var host = HeadlessHost.Create(ContentLibrary.DefaultRoot, data, GameSetup.Assembly))
            {
                var keys = new Keys(host);
                using (host.Record(path, level))
                {
                    for (int f = 1; f <= pilot.frames; f++)
                    {
                        keys.BeginFrame();
                        pilot.Fly(f, keys);
                        host.Step(1, LevelRuns.FrameTime);
                        if (f % 300 == 0 && GameObject.FindWithTag("Player")?.GetComponent<Player>() is { } j)
                            Console.WriteLine($"    {f / 60,3} s: the jet at {j.transform.position}, health {j.health}, fuel {j.fuel:0.0}");
                    }
                }
                var jet = GameObject.FindWithTag("Player")?.GetComponent<Player>();
                Console.WriteLine($"  {level}: {pilot.frames} frames ({pilot.frames * LevelRuns.FrameTime:0.0} s) to {path}; the jet at {jet?.transform.position}, health {jet?.health}, fuel {jet?.fuel:0.0}, {jet?.playerState}");
            }
            Directory.Delete(data, true);
        }
    }
}

/// <summary>The desktop keys as a pilot holds them: presses and releases only on a change.</summary>
public sealed class Keys
{
    readonly HeadlessHost host;
    readonly HashSet<Key> held = new();
    Key? tapped;
    public Keys(HeadlessHost host) => this.host = host;
    public void Hold(Key k, bool down)
    {
        if (down == held.Contains(k)) return;
        if (down) { held.Add(k); host.KeyDown(k); } else { held.Remove(k); host.KeyUp(k); }
    }
    /// <summary>Presses a key for one frame.</summary>
    public void Tap(Key k) { host.KeyDown(k); tapped = k; }
    internal void BeginFrame() { if (tapped is { } t) { host.KeyUp(t); tapped = null; } }
}

/// <summary>A scripted flight of one level.</summary>
public abstract class Pilot
{
    public abstract int frames { get; }
    public abstract void Fly(int frame, Keys keys);
}

public static class LevelRuns
{
    public const float FrameTime = 1f / 60f;

    /// <summary>runs/ at the repository root, found from the working folder or the program's own.</summary>
    public static string Folder
    {
        get
        {
            foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
                for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
                    if (File.Exists(Path.Combine(d.FullName, "Stratojet.slnx"))) return Path.Combine(d.FullName, "runs");
            throw new DirectoryNotFoundException("runs/: no Stratojet.slnx above the working folder");
        }
    }

    /// <summary>Every level's pilot, in level order (the later levels add theirs here).</summary>
    public static readonly (string level, Pilot pilot)[] Pilots =
    {
        ("Level1", new Level1Pilot()),
    };

    /// <summary>The committed runs, in name order.</summary>
    public static string[] Committed()
        => Directory.Exists(Folder) ? Directory.GetFiles(Folder, "*.run").OrderBy(p => p, StringComparer.Ordinal).ToArray() : Array.Empty<string>();
}

/// <summary>
/// Level1 on Normal: takes off in hover facing right, climbs over the crates and the brick wall, crosses the hills
/// past the targets and the drones firing in bursts, rises over the cliff and its refuelling pad and flies on over
/// the valley and the mesa; it ends there (a minute in, the jet badly hit) before the gunship guarding the passage.
/// </summary>
sealed class Level1Pilot : Pilot
{
    // Where the jet heads: x and the height it keeps until it gets there.
    static readonly (float x, float y)[] route = { (0f, 22f), (110f, 26f), (300f, 34f), (330f, 58f), (560f, 52f) };
    int leg;

    public override int frames => 60 * 60;

    public override void Fly(int f, Keys keys)
    {
        if (f < 20) return;
        if (f == 20) { keys.Tap(Key.D3); leg = 0; return; } // hover facing right
        var jet = GameObject.FindWithTag("Player");
        if (jet is null) return;
        var rb = jet.GetComponent<Rigidbody2D>()!;
        var p = jet.transform.position;
        var (x, y) = route[leg];
        if (p.X >= x - 2f && leg < route.Length - 1) leg++;
        keys.Hold(Key.W, p.Y < y - 0.4f && rb.velocity.Y < 3f);
        keys.Hold(Key.S, p.Y > y + 2f && rb.velocity.Y > -3f);
        bool climbing = leg > 0 && p.Y < y - 6f; // rise first, then go on
        keys.Hold(Key.D, !climbing && p.X < x - 1f && rb.velocity.X < 12f);
        keys.Hold(Key.A, p.X > x + 1f && rb.velocity.X > -4f);
        keys.Hold(Key.Space, f > 120 && f % 40 < 32);
    }
}
