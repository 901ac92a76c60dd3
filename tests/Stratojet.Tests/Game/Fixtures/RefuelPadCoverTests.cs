using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Fixtures;

/// <summary>The shipped levels' refuel pads as placed: a jet settling on one is out of every aiming gun's sight.</summary>
public class RefuelPadCoverTests
{
    [Theory]
    [InlineData("Level3", "WatchPad")]
    [InlineData("Level3", "AnvilPad")]
    [InlineData("Level4", "MesaPadZone")]
    public void A_jet_over_a_refuel_pad_draws_no_aiming_guns_fire(string level, string pad)
    {
        using var l = new LevelVisit(level);
        var at = l.Find(pad)!.transform.position;
        int health = l.jet.GetHealth();
        // On the pad, then where it hovers before setting down: 3 s at each.
        foreach (float above in new[] { 1f, 8f })
            for (int i = 0; i < 150; i++)
            {
                l.Fly(at.X, at.Y + above);
                foreach (var gun in GameObject.FindObjectsOfType<Turret>())
                    Assert.False(gun.aim, $"{level}: '{gun.name}' aims at the jet {above} above {pad}");
            }
        Assert.Equal(health, l.jet.GetHealth());
        Assert.Empty(l.w.errors);
    }
}
