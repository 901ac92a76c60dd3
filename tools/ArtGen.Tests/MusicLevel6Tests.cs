using Stratojet.ArtGen;
using Xunit;

public class MusicLevel6Tests
{
    [Fact]
    public void The_fortress_march_loops_without_a_click_and_keeps_its_beat()
    {
        var s = MusicLevel6.Loop();
        // Twelve bars of four beats at 128 BPM: the loop ends on the bar line, so the march never stumbles.
        Assert.Equal(Synth.Samples(12 * 4 * 60f / 128f), s.Length);
        var steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        float p99 = steps[(int)(steps.Length * 0.99)];
        float seam = MathF.Abs(s[0] - s[^1]);
        Assert.True(seam <= p99, $"seam step {seam} is larger than 99% of steps ({p99})");
    }
}
