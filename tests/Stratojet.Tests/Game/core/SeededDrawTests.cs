using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Core;

public class SeededDrawTests
{
    // A floating message's offset must stay the one a new seeded System.Random gives, or recorded runs drift.
    [Theory]
    [InlineData(-2, 2)]
    [InlineData(0, 1)]
    [InlineData(-1000, 1000)]
    [InlineData(int.MinValue, int.MaxValue - 1)]
    public void The_first_draw_is_the_one_a_new_seeded_Random_gives(int min, int max)
    {
        var seeds = new List<int> { 0, 1, -1, int.MaxValue, int.MinValue, int.MinValue + 1, 161803398, -161803398 };
        for (int s = 0; s < 200_000; s += 37) seeds.Add(s * 1000 + s % 7); // frame-time seeds in milliseconds
        foreach (var seed in seeds)
        {
            if ((long)max - min > int.MaxValue) continue;
            Assert.Equal(new Random(seed).Next(min, max), SeededDraw.FirstNext(seed, min, max));
        }
    }
}
