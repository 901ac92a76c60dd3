using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Fixtures;

/// <summary>The storm fortress (Level7) as placed: the gauntlet's lasers under the fortress roof.</summary>
public class Level7FixturesTests
{
    [Fact]
    public void The_gauntlets_lasers_go_dark_in_a_wave_that_a_jet_at_ten_units_a_second_rides_through()
    {
        using var l = new LevelVisit("Level7");
        l.Fly(960, 20);                                    // over the repair pad, short of the gauntlet
        var gates = Enumerable.Range(1, 3).Select(i => l.Get<LaserEmitter>($"Combat/Gauntlet{i}")).ToArray();
        float spacing = gates[1].transform.position.X - gates[0].transform.position.X;
        Assert.Equal(spacing, gates[2].transform.position.X - gates[1].transform.position.X, 1);

        // 30 s sampled every step (0.02 s): each gate's beam, lit or dark.
        const int steps = 1500;
        var lit = new bool[gates.Length, steps];
        for (int s = 0; s < steps; s++)
        {
            l.Steps();
            for (int g = 0; g < gates.Length; g++) lit[g, s] = gates[g].BeamOn;
        }
        // A jet that passes the first beam within 1.5 s of its going dark, at 10 units a second, meets each next
        // beam dark too: it need not stop between the gates.
        int stepsPerGate = (int)MathF.Round(spacing / 10f / 0.02f);
        int waves = 0;
        for (int s = 1; s + 75 + 2 * stepsPerGate < steps; s++)
        {
            if (!lit[0, s - 1] || lit[0, s]) continue;    // the first beam goes dark at s
            waves++;
            for (int d = 0; d <= 75; d += 5)
                for (int g = 0; g < gates.Length; g++)
                    Assert.False(lit[g, s + d + g * stepsPerGate], $"gate {g + 1} lit {d * 0.02f:0.00} s into the wave that began at step {s}");
        }
        Assert.True(waves >= 5, $"the first beam went dark {waves} times in 30 s");
    }
}
