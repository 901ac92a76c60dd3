using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Level;

/// <summary>
/// The committed run of the first level's course (runs/course/Level1.run, flown by `JetPlay --course` with the
/// desktop keys) replayed through the headless host on the shipped content and a fresh data folder.
/// </summary>
public class RecordedCourseTests
{
    static string RunFile()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "runs", "course", "Level1.run");
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("runs/course/Level1.run is not above the test's folder");
    }

    [Fact]
    public void The_recorded_course_replays_on_course_collects_both_keys_and_reaches_the_mesa()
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
        // Under the overhang, over the cliff and under the fighter's post, over the mesa (90 wide) towards its repair pad.
        Assert.True(furthest > w.host.Find("Terrain/Mesa")!.transform.position.X - 40f, $"the jet got to x {furthest}");
    }

    static int CountActive(GameObject parent)
    {
        int n = 0;
        for (int i = 0; i < parent.transform.childCount; i++)
            if (parent.transform.GetChild(i).gameObject.activeInHierarchy) n++;
        return n;
    }
}
