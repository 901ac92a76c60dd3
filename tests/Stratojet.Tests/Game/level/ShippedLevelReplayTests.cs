/*
 * Records a flight of 420 frames in the first level, then replays the file in a new world and
 * expects the identical end state. Read turns a running world into a Flight, a record whose
 * equality compares all its values at once. The recorded flight is first checked for having moved,
 * fired, shown new objects and burnt fuel, because a replay of a flight in which nothing happened
 * would prove little. The recording must be closed before the replay opens its file.
 */
using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Level;

/// <summary>A short flight in the shipped first level, recorded headless with the desktop keys and replayed.</summary>
public class ShippedLevelReplayTests : IDisposable
{
    /// <summary>
    /// The Guid gives each test instance a folder of its own, so parallel runs do not share
    /// recordings.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "stratojet-level-run-" + Guid.NewGuid().ToString("N"));

    public ShippedLevelReplayTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException is left behind rather than
        // failing the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    // Objects shown: shots and their effects come from pools filled at the level's start, so they appear by being switched on.
    record Flight(Vector2 jet, float heading, Vector2 velocity, int bullets, float fuel, int objects);

    static Flight Read(ShippedWorld w)
    {
        var player = w.host.Find("Player")!.GetComponent<Player>()!;
        var body = player.GetComponent<Rigidbody2D>()!;
        // The object count is the active root objects plus the active ones at any depth below the
        // object tagged World; without such an object the second part is 0.
        return new Flight(body.position, body.rotation, body.velocity, player.Bullets, player.fuel, w.host.runtime.RootObjects().Count(o => o.activeInHierarchy)
            + (GameObject.FindWithTag("World") is { } world ? ActiveBelow(world.transform) : 0));
    }

    /// <summary>
    /// Counts active descendants, not t itself. A child with two active children of its own adds 3;
    /// an inactive child is skipped with its whole subtree, since nothing below it can be active in
    /// the hierarchy.
    /// </summary>
    static int ActiveBelow(Transform t)
    {
        int n = 0;
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (c.gameObject.activeInHierarchy) n += 1 + ActiveBelow(c);
        }
        return n;
    }

    [Fact]
    public void A_recorded_flight_in_the_first_level_with_throttle_steering_and_fire_replays_to_the_same_place()
    {
        var path = Path.Combine(dir, "level1.run");
        Flight start, recorded;
        int mostBullets = 0, mostObjects = 0;
        using (var w = new ShippedWorld())
        {
            var host = w.host;
            using (host.Record(path, "Level1"))
            {
                // This is frame 1 and the loop plays frames 2 to 420, which gives the 420 frames
                // expected of the replay.
                host.Step();
                start = Read(w);                            // once the level has started
                for (int i = 2; i <= 420; i++)
                {
                    // Keys change before the step, so frame i already sees them: W is held for
                    // frames 10 to 199.
                    if (i == 10) host.KeyDown(Key.W);       // throttle up
                    if (i == 200) host.KeyUp(Key.W);
                    if (i == 90) host.KeyDown(Key.D);       // steer
                    if (i == 110) host.KeyUp(Key.D);
                    if (i == 250) host.KeyDown(Key.A);
                    if (i == 270) host.KeyUp(Key.A);
                    if (i == 140) host.KeyDown(Key.Space);  // fire
                    if (i == 240) host.KeyUp(Key.Space);
                    if (i == 300) host.KeyDown(Key.Space);
                    if (i == 302) host.KeyUp(Key.Space);
                    host.Step();
                    var now = Read(w);
                    mostBullets = Math.Max(mostBullets, now.bullets);   // the clip loads after take-off
                    mostObjects = Math.Max(mostObjects, now.objects);
                }
            }
            recorded = Read(w);
            Assert.Empty(w.errors);
        }
        Assert.True(Vector2.Distance(start.jet, recorded.jet) > 5f, $"the jet flew: from {start.jet} to {recorded.jet}");
        Assert.True(recorded.bullets < mostBullets, $"the jet fired: bullets {mostBullets} -> {recorded.bullets}");
        Assert.True(mostObjects > start.objects, "shots and their effects appeared");
        Assert.True(recorded.fuel < start.fuel, "the engine burnt fuel");

        // A second world starts from scratch, so the end state can come from the recording alone
        // and not from what the first flight left behind.
        using (var w = new ShippedWorld())
        {
            var outcome = w.host.ReplayRecording(path);
            Assert.True(outcome.completed, outcome.ToString());
            Assert.Equal(420, outcome.framesPlayed);
            // Position, heading, velocity and fuel are compared without a tolerance, so the
            // smallest drift in the replay fails here.
            Assert.Equal(recorded, Read(w));
            Assert.Empty(w.errors);
        }
    }
}
