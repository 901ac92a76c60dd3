/*
 * Checks that loading a scene lets go of the one before it. One test measures the live heap before
 * and after fifty loads; the other holds a pooled copy only by a WeakReference and expects it to
 * be collected. Both force full collections before they look, so only what is still reachable
 * counts.
 */
using Stratojet.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Stratojet.Tests.Game.Core;

/// <summary>A scene and everything its pools hold go with it: loading a level again and again keeps the live heap flat.</summary>
public class SceneMemoryTests(ITestOutputHelper output)
{
    static long LiveHeap()
    {
        // Objects with finalizers need a second collection after their finalizer has run, so one
        // pass would count garbage as live.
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
        // The growth is averaged, so 8 KB per load allows 400 KB over the 50 loads: room for
        // noise.
        Assert.True(perLoad < 8 * 1024, $"{level}: the live heap grew by {perLoad / 1024:F1} KB per load ({before / 1024} KB -> {after / 1024} KB)");
    }

    [Fact]
    public void A_scenes_pools_and_the_copies_they_keep_go_with_the_scene()
    {
        using var w = new ShippedWorld();
        w.host.LoadScene("Level1");
        w.host.Step(5);
        var template = Assets.Load<GameObject>("Sprites/Fx/explosionSmall_prefab")!;
        var pool = GameObjectPool.Of(template);
        Assert.True(pool.FreeCount > 0, "the level filled the blast pool ahead of play");
        // This copy is in use, not free, when the scene is replaced.
        var kept = TakeOne(pool);
        w.host.LoadScene("Level1");
        w.host.Step(5);
        Assert.Equal(0, pool.FreeCount);                       // the old scene's pool holds nothing now
        Assert.NotSame(pool, GameObjectPool.Of(template));     // the new scene has its own
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        Assert.False(kept.IsAlive, "a copy of the old scene is still held");
    }

    /// <summary>
    /// Not inlined, so the strong reference to the copy ends with this frame. Inlined, a leftover
    /// temporary in the test could keep the copy alive and fail it.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference TakeOne(GameObjectPool pool) => new(pool.Get(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity));
}
