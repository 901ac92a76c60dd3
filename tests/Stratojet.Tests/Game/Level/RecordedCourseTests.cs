using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Level;

/// <summary>
/// The committed run of the first level's course (runs/Level1.course.run, flown by `JetPlay --course` with the
/// desktop keys) replayed through the headless host on the shipped content and a fresh data folder.
/// </summary>
public class RecordedCourseTests
{
    static string RunFile()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "runs", "Level1.course.run");
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("runs/Level1.course.run is not above the test's folder");
    }

    [Fact]
    public void The_recorded_course_replays_on_course_and_collects_both_keys_on_the_way_to_the_cliff()
    {
        using var w = new ShippedWorld();
        int mostKeys = 0;
        float furthest = float.MinValue;
        w.host.StartReplay(RunRecording.Read(RunFile()));
        while (w.host.isReplaying)
        {
            w.host.Step();
            if (w.host.Find("Player")?.GetComponent<Player>() is { } jet)
            {
                mostKeys = Math.Max(mostKeys, jet.Keys);
                furthest = Math.Max(furthest, jet.transform.position.X);
            }
        }
        var outcome = w.host.replayOutcome!;
        Assert.True(outcome.completed, outcome.ToString());
        Assert.Empty(w.errors);
        Assert.Equal(2, mostKeys);
        var keys = w.host.Find("KeyGroup")!;
        Assert.Equal(0, CountActive(keys)); // both picked up
        // Past the second key and under the overhang, towards the repair pad on the mesa.
        Assert.True(furthest > w.host.Find("RefuelPad")!.transform.position.X, $"the jet got to x {furthest}");
    }

    static int CountActive(GameObject parent)
    {
        int n = 0;
        for (int i = 0; i < parent.transform.childCount; i++)
            if (parent.transform.GetChild(i).gameObject.activeInHierarchy) n++;
        return n;
    }
}
