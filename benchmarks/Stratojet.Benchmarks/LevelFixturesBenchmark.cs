using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;

namespace Stratojet.Benchmarks;

/// <summary>
/// Level1's triggers, platforms, passage and messages, headless: bytes allocated and time per frame with the jet
/// resting on the refuelling pad (a stay every physics step, fuel flowing), resting on it full (stays without
/// fuel), sitting inside a trigger zone and a shown hint, held against the closed passage, and with the repair
/// dialog open. The control is the jet held in open air away from every fixture.
/// </summary>
public sealed class LevelFixturesBenchmark : IBenchmark
{
    public string name => "levelfixtures";
    public string description => "Level1's platforms, triggers, passage, messages and the dialog: bytes and time per frame";

    public void Run(string[] args)
    {
        GameSetup.RegisterContentTypes();
        Run("control: the jet held in open air", 120, 60, null);
        Run("the jet on the refuel pad, fuel flowing", 360, 46, jet => { if (jet.fuel > jet.maxFuel - 1f) jet.fuel = 1f; });
        Run("the jet on the refuel pad, tank full", 360, 46, null);
        Run("  the same, the pad, zoom and hint components removed (engine alone)", 360, 46, null, strip: new[] { "RefuelPad", "ZoomZone", "Hints/HintRefuel" });
        Run("the jet on the repair pad, damaged (zone shown)", 520, 19, jet => { if (jet.health > 60) jet.health = 60; });
        Run("the jet against the closed passage", 596, 20, null);
        Run("the jet in the mission-completion zone (on the cliff pad)", 360, 44, null);
        Run("  the same, the zone's component removed", 360, 44, null, strip: new[] { "Missions/OnCliffPad" });
        Run("the repair dialog open over the pad", 520, 19, null, openDialog: true);
    }

    static void Run(string label, float x, float y, Action<Player>? eachFrame, bool openDialog = false, string[]? strip = null)
    {
        var data = Path.Combine(Path.GetTempPath(), "sj-bench-levelfixtures");
        using var host = HeadlessHost.Create(ContentLibrary.DefaultRoot, data, GameSetup.Assembly);
        host.LoadScene("Level1");
        host.Step(2);
        var jet = GameObject.Find("Player")!.GetComponent<Player>()!;
        var rb = jet.GetComponent<Rigidbody2D>()!;
        rb.gravityScale = 0f;
        jet.invincible = false;
        void Hold()
        {
            rb.transform.position = new Vector3(x, y, 0);
            rb.transform.rotation = Quaternion.Identity;
            rb.velocity = Vector2.Zero;
            rb.angularVelocity = 0f;
        }
        foreach (var path in strip ?? Array.Empty<string>())
        {
            var go = host.Find(path)!;
            foreach (var b in go.GetComponents<Behaviour>())
                if (b is LandingPlatform or TriggerScript or Message) EngineObject.Destroy(b);
        }
        Hold();
        host.Step(5, 0.02f);
        if (openDialog)
        {
            jet.EnergyPoints = 30;
            jet.Health = 50;
            host.Step(2, 0.02f);
            GameObject.Find("RepairPad")!.GetComponent<LandingPlatform>()!.ShowConfirmationDialog();
        }
        void Frame()
        {
            Hold();
            eachFrame?.Invoke(jet);
            host.Step(1, 0.02f);   // one physics step per frame
        }
        const int warm = 240, frames = 3000;
        for (int i = 0; i < warm; i++) Frame();
        var t = FrameTiming.Measure(frames, Frame);
        Console.WriteLine($"  {label,-52} {t.bytesPerFrame,8:0.0} bytes/frame  median {t.median * 1000,7:0.0} us/frame  gen0 GCs {t.gen0Collections}");
    }
}
