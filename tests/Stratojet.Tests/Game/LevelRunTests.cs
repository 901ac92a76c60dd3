using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game;

/// <summary>
/// The committed level runs (runs/LevelN.run, re-recorded with the benchmarks' <c>record-runs</c>) replay through
/// the headless host frame for frame: a level that changed under its run makes the run go off course here.
/// </summary>
public class LevelRunTests
{
    /// <summary>Runs that stop before their level's end for now; a run that finishes its level comes off this list.</summary>
    static readonly HashSet<string> Unfinished = new(StringComparer.Ordinal) { "Level1" };

    static string RunsFolder
    {
        get
        {
            var repo = new DirectoryInfo(AppContext.BaseDirectory);
            while (repo is not null && !File.Exists(Path.Combine(repo.FullName, "Stratojet.slnx"))) repo = repo.Parent;
            Assert.True(repo is not null, "the repository root (Stratojet.slnx) was not found above the test build");
            return Path.Combine(repo!.FullName, "runs");
        }
    }

    public static TheoryData<string> Runs()
    {
        var data = new TheoryData<string>();
        foreach (var path in Directory.GetFiles(RunsFolder, "*.run").OrderBy(p => p, StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(path));
        return data;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_committed_run_replays_to_its_last_frame(string level)
    {
        var path = Path.Combine(RunsFolder, level + ".run");
        var recording = RunRecording.Read(path);
        Assert.Equal(level, recording.scene);
        using var w = new ShippedWorld();
        var outcome = w.host.ReplayRecording(path);
        Assert.True(outcome.completed, $"{outcome}; re-record it: dotnet run -c Release --project benchmarks/Stratojet.Benchmarks -- record-runs {level}");
        Assert.Equal(recording.frameCount, outcome.framesPlayed);
        Assert.Empty(w.errors);
        var jet = w.host.Find("Player")!.GetComponent<Player>()!;
        Assert.Equal(PlayerState.Alive, jet.playerState);
        var gui = jet.guiManager!;
        if (Unfinished.Contains(level))
            Assert.True(jet.transform.position.X > 300f, $"the run flies a good part of the level: it ends at {jet.transform.position}");
        else
            Assert.True(gui.levelCompleted, $"the run of {level} ends with the level completed");
    }

    [Fact]
    public void Every_level_scene_has_a_committed_run()
    {
        var levels = Directory.GetFiles(Path.Combine(ContentLibrary.DefaultRoot, "Scenes"), "Level*.json").Select(Path.GetFileNameWithoutExtension);
        var runs = Directory.GetFiles(RunsFolder, "*.run").Select(Path.GetFileNameWithoutExtension).ToHashSet(StringComparer.Ordinal);
        Assert.All(levels, l => Assert.True(runs.Contains(l), $"runs/{l}.run is missing"));
    }
}
