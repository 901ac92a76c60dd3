using Stratojet.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Stratojet.Tests.Game.Core;

/// <summary>A scene and everything its pools hold go with it: loading a level again and again keeps the live heap flat.</summary>
public class SceneMemoryTests(ITestOutputHelper output)
{
    static long LiveHeap()
    {
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        return GC.GetTotalMemory(true);
    }

    [Theory]
    [InlineData("Level1"), InlineData("Level2"), InlineData("Level3"), InlineData("Level4"), InlineData("Level5"), InlineData("Level6"), InlineData("Level7")]
    public void Loading_a_level_fifty_times_keeps_the_live_heap_flat(string level)
    {
        using var w = new ShippedWorld();
        var host = w.host;
        host.frameTime = 0.02f;
        // A few loads first: content read once, caches and the jet's loadout made.
        for (int i = 0; i < 5; i++) { host.LoadScene(level); host.Step(30, 0.02f); }
        long before = LiveHeap();
        const int Loads = 50;
        for (int i = 0; i < Loads; i++) { host.LoadScene(level); host.Step(30, 0.02f); }
        long after = LiveHeap();
        double perLoad = (after - before) / (double)Loads;
        output.WriteLine($"{level}: {before / 1024} KB -> {after / 1024} KB over {Loads} loads, {perLoad / 1024:F1} KB per load; {host.runtime.RootObjects().Count} root objects");
        Assert.True(perLoad < 8 * 1024, $"{level}: the live heap grew by {perLoad / 1024:F1} KB per load ({before / 1024} KB -> {after / 1024} KB)");
    }
}
