using System.Diagnostics;
using Stratojet.Engine;
using Stratojet.Game;

namespace Stratojet.Benchmarks;

/// <summary>
/// The jet in the first level, flown headless: bytes allocated per frame by whole frames (the engine,
/// the jet and its level controller) in normal and hover flight, and bytes per call of the jet's
/// physics-step and per-frame operations on their own.
/// </summary>
public sealed class JetBenchmark : IBenchmark
{
    public string name => "jet";
    public string description => "the jet's flight, camera and HUD paths in Level1: bytes per physics step and per frame";

    public void Run(string[] args)
    {
        GameSetup.RegisterContentTypes();
        Console.WriteLine("open air (the level's terrain switched off: the jet's and the controller's own paths):");
        Fly(terrain: false);
        Console.WriteLine("the whole level (the jet bumps into terrain, so the physics engine's contacts take part):");
        Fly(terrain: true);
    }

    static void Fly(bool terrain)
    {
        var data = Path.Combine(Path.GetTempPath(), "sj-bench-jet");
        using var host = HeadlessHost.Create(ContentLibrary.DefaultRoot, data, GameSetup.Assembly);
        host.LoadScene("Level1");
        if (!terrain)
        {
            GameObject.Find("Terrain")!.SetActive(false);
            // The level's targets would fall through the missing ground and tumble into each other.
            GameObject.Find("Targets")?.SetActive(false);
        }
        host.Step(5);
        var jet = GameObject.FindWithTag("Player")!.GetComponent<Player>()!;
        var gui = jet.guiManager!;
        jet.invincible = true; // no running dry or crash ends the run

        // Whole frames, the controls held as a player holds them.
        gui.OnSliderThrustStateChanging(true);
        gui.OnSliderPadStateChanging(true);
        Frames(host, "normal flight, throttle and pad held", () => { gui.sliderThrust!.value = 0.62f; gui.sliderPad!.value = 0.05f; });
        gui.OnSliderPadStateChanging(false);
        gui.OnSliderThrustStateChanging(false);
        Frames(host, "normal flight, both released (glide back)", () => { });
        gui.SteeringModeChange('R');
        Frames(host, "hover facing right, pad held", () => { gui.OnSliderPadStateChanging(true); gui.sliderPad!.value = 0.4f; });
        gui.OnSliderPadStateChanging(false);
        Frames(host, "hover, altitude hold", () => { });
        gui.SteeringModeChange('N');

        if (terrain) return;
        // The operations alone.
        const int calls = 20000;
        Measure("Flight + Rotate + ChangeOrientation (normal step)", calls, () => { jet.Flight(0.5f); jet.Rotate(0.2f); jet.ChangeOrientation("N"); });
        Measure("Flight + VerticalFlight + ChangeOrientation (hover step)", calls, () => { jet.hover = true; jet.Flight(0.25f); jet.VerticalFlight(0f); jet.ChangeOrientation("R"); jet.hover = false; });
        jet.invincible = false; // the fuel setter with its gauge and alert runs (at rest nothing burns)
        Measure("Flight at rest through the fuel setter (gauge, alert)", calls, () => jet.Flight(0f));
        jet.invincible = true;
        Measure("CameraControl + UpdateFX + HUD gauges (frame)", calls, () => { jet.CameraControl(); jet.UpdateFX(0.6f); gui.UpdateFuel(50f); gui.UpdateHealth(0); gui.LowFuelAlert(false); });
        Measure("RaycastOnEnvironment (the target ray)", calls, gui.RaycastOnEnvironment);
        // Whole frames with a buff's fill running and the pause dialog open (made before the count starts).
        gui.Buff(new Item { itemName = GUIManager.FireRateBuff, itemType = ItemType.BUFF, reloadTime = 1000f });
        gui.ShowPauseMenu(true, DialogType.Pause);
        host.Step(2);
        Frames(host, "paused: the dialog open and a buff's fill running", () => { });
    }

    static void Frames(HeadlessHost host, string label, Action eachFrame)
    {
        const int warm = 120, frames = 3000;
        for (int i = 0; i < warm; i++) { eachFrame(); host.Step(); }
        var sw = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) { eachFrame(); host.Step(); }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        sw.Stop();
        Console.WriteLine($"  {label,-46} {bytes / (double)frames,8:0.0} bytes/frame  {sw.Elapsed.TotalMilliseconds * 1000 / frames,7:0.0} us/frame");
    }

    static void Measure(string label, int n, Action a)
    {
        for (int i = 0; i < 1000; i++) a();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) a();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"  {label,-58} {bytes / (double)n,6:0.0} bytes/call  {sw.Elapsed.TotalMilliseconds * 1e6 / n,7:0} ns/call");
    }
}
