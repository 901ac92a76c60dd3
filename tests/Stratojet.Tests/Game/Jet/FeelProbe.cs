/*
 * Measures how the jet turns and fires under held keys and writes the figures to the test output.
 * Two probes use the small JetRig and two load the shipped Level1, all at 60 frames a second, so
 * frame counts divide by 60 to give seconds. Nothing is asserted: a probe fails only when
 * something throws, and its results have to be read.
 */
using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;
using Xunit.Abstractions;

namespace Stratojet.Tests.Game.Jet;

public class FeelProbe
{
    readonly ITestOutputHelper o;
    public FeelProbe(ITestOutputHelper o) => this.o = o;

    static float Angle(JetRig rig) => 0f;

    [Theory]
    [InlineData(0.12f)]
    [InlineData(0.3f)]
    [InlineData(1.0f)]
    public void Probe_tap(float hold)
    {
        using var rig = new JetRig(frameTime: 1f / 60f);
        rig.host.Step(2);
        float a0 = rig.jet.transform.eulerAngles.Z;
        rig.host.KeyDown(Key.D);
        // Converts the hold to whole frames: 0.12 s gives 7.2, rounded to 7, and 0.3 s gives 18.
        int frames = (int)MathF.Round(hold * 60f);
        rig.host.Step(frames);
        rig.host.KeyUp(Key.D);
        float aRel = rig.jet.transform.eulerAngles.Z;
        // Stays -1 if the spin never drops below 5 degrees a second in the 300 frames, which then
        // prints as -0.02 s.
        int stopFrame = -1;
        float prev = aRel;
        for (int i = 0; i < 300; i++)
        {
            rig.host.Step();
            float a = rig.jet.transform.eulerAngles.Z;
            if (stopFrame < 0 && MathF.Abs(rig.body.angularVelocity) < 5f) stopFrame = i + 1;
            prev = a;
        }
        float total = Mathf.DeltaAngle(a0, prev);
        o.WriteLine($"hold {hold}s: at release {Mathf.DeltaAngle(a0, aRel):F1} deg, total {total:F1} deg, below 5 deg/s after {stopFrame / 60f:F2}s");
    }

    [Theory]
    [InlineData(0.12f)]
    [InlineData(0.3f)]
    public void Probe_tap_level1(float hold)
    {
        using var w = new ShippedWorld();
        w.host.frameTime = 1f / 60f;
        w.host.LoadScene("Level1");
        w.host.Step(5);
        var go = w.host.Find("Player")!;
        var jet = go.GetComponent<Player>()!;
        var body = go.GetComponent<Rigidbody2D>()!;
        // Thrusts for 1.5 s and coasts for 10 frames before the start angle is read, so the turn
        // is measured after a climb.
        w.host.KeyDown(Key.W);
        w.host.Step(90);
        w.host.KeyUp(Key.W);
        w.host.Step(10);
        float a0 = jet.transform.eulerAngles.Z;
        w.host.KeyDown(Key.D);
        w.host.Step((int)MathF.Round(hold * 60f));
        w.host.KeyUp(Key.D);
        float aRel = jet.transform.eulerAngles.Z;
        int stop = -1;
        for (int i = 0; i < 120; i++) { w.host.Step(); if (stop < 0 && MathF.Abs(body.angularVelocity) < 5f) stop = i + 1; }
        o.WriteLine($"L1 hold {hold}s: at release {Mathf.DeltaAngle(a0, aRel):F1}, total {Mathf.DeltaAngle(a0, jet.transform.eulerAngles.Z):F1}, stop {stop / 60f:F2}s, pos {jet.transform.position}");
    }

    [Theory]
    [InlineData("Laser")]
    [InlineData("Twin Gun")]
    [InlineData("Vulcan")]
    public void Probe_fire_level1(string weapon)
    {
        using var w = new ShippedWorld();
        w.host.frameTime = 1f / 60f;
        w.host.LoadScene("Level1");
        w.host.Step(5);
        var jet = w.host.Find("Player")!.GetComponent<Player>()!;
        var list = Assets.Load<ItemList>("Data/Weapons/WeaponsData")!;
        var item = list.itemList.First(i => i.itemName == weapon);
        // Leaves the chosen weapon as the only one, so index 0 must be it.
        jet.weapons.Clear(); jet.weapons.Add(item); jet.activeWeapon = 0;
        jet.ammoPrimary = 200; jet.bulletsPrimary = item.clipSize; jet.bulletsBasic = item.clipSize;
        w.host.KeyDown(Key.W); w.host.Step(40); w.host.KeyUp(Key.W);
        int shots = 0;
        w.host.KeyDown(Key.Space);
        // Compares clip and reserve together, so rounds moved from one to the other by a reload do
        // not count as a shot. A frame that spends several rounds counts once.
        for (int i = 0; i < 180; i++) { int b = jet.Bullets + jet.Ammo; w.host.Step(); if (jet.Bullets + jet.Ammo < b) shots++; }
        w.host.KeyUp(Key.Space);
        o.WriteLine($"{weapon} held 3 s: {shots} shots, state {jet.PlayerState}");
    }

    [Fact]
    public void Probe_fire()
    {
        using var rig = new JetRig(frameTime: 1f / 60f);
        rig.host.Step(2);
        o.WriteLine("weapon " + rig.jet.GetActiveWeapon()!.itemName);
        int shots = 0;
        int b0 = rig.jet.Bullets;
        rig.host.KeyDown(Key.Space);
        // Only a drop in the clip counts; a reload raises it and is passed over.
        for (int i = 0; i < 180; i++) { int b = rig.jet.Bullets; rig.host.Step(); if (rig.jet.Bullets < b) shots++; }
        rig.host.KeyUp(Key.Space);
        o.WriteLine($"held 3 s: {shots} shots");
    }
}
