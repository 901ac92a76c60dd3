using System.Globalization;
using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Level;

/// <summary>
/// The committed level runs (runs/NAME.run, flown by the waypoint pilot from runs/course/NAME.json and re-recorded
/// with <c>JetPlay --record-all</c>) replay through the headless host frame for frame on a fresh data folder and beat
/// their level. "LevelN.run" plays on Normal from the level itself; "LevelN.hard.run" (any difficulty after the dot)
/// starts in the main menu and chooses the difficulty there. A level that changed under its run makes the run go
/// off course here.
/// </summary>
public class LevelRunTests
{
    readonly Xunit.Abstractions.ITestOutputHelper output;
    public LevelRunTests(Xunit.Abstractions.ITestOutputHelper output) => this.output = output;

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

    static IEnumerable<string> RunNames()
        => Directory.GetFiles(RunsFolder, "*.run").OrderBy(p => p, StringComparer.Ordinal).Select(p => Path.GetFileNameWithoutExtension(p)!);

    public static TheoryData<string> Runs()
    {
        var data = new TheoryData<string>();
        foreach (var run in RunNames()) data.Add(run);
        return data;
    }

    /// <summary>The level and difficulty a run's name gives: "Level3" on Normal, "Level3.hard" on Hard.</summary>
    static (string level, int number, Difficulty difficulty) Parse(string run)
    {
        var parts = run.Split('.');
        Assert.True(parts.Length <= 2, $"runs/{run}.run: a run is named LevelN or LevelN.difficulty");
        var difficulty = parts.Length == 2 ? Enum.Parse<Difficulty>(parts[1], ignoreCase: true) : Difficulty.Normal;
        Assert.StartsWith(GameManagement.LevelScenePrefix, parts[0]);
        return (parts[0], int.Parse(parts[0][GameManagement.LevelScenePrefix.Length..], CultureInfo.InvariantCulture), difficulty);
    }

    static string Rerecord => "re-record it: dotnet run -c Release --project tools/JetPlay -- --record-all";

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_committed_run_finishes_its_level_saves_the_record_and_unlocks_the_next(string run)
    {
        if (run == TutorialRun) { TheTrainingCoursesRunEndsWithTheTutorialCompleted(); return; }
        var (level, n, difficulty) = Parse(run);
        var path = Path.Combine(RunsFolder, run + ".run");
        var recording = RunRecording.Read(path);
        // Normal starts in the level; another difficulty is chosen in the main menu, as a player does.
        Assert.Equal(difficulty == Difficulty.Normal ? level : "MainMenu", recording.scene);
        using var w = new ShippedWorld();
        var outcome = w.host.ReplayRecording(path);
        Assert.True(outcome.completed, $"{outcome}; {Rerecord}");
        Assert.Equal(recording.frameCount, outcome.framesPlayed);
        Assert.Empty(w.errors);
        Assert.Equal(level, SceneManager.GetActiveScene().name);
        Assert.Equal(difficulty, GlobalSettings.DIFFICULTY);

        var jet = w.host.Find("Player")!.GetComponent<Player>()!;
        Assert.NotEqual(PlayerState.Dead, jet.playerState);
        Assert.True(jet.GetHealth() > 0, $"the jet ends with {jet.GetHealth()} health");
        var gui = jet.guiManager!;
        Assert.True(gui.levelCompleted, $"the run of {run} ends with the level completed; {Rerecord}");
        Assert.True(gui.isDialogOpen);
        Assert.Equal(string.Format(CultureInfo.CurrentCulture, Globals.LEVEL_COMPLETED, n), gui.menuDialog!.titleText!.text);

        // The level's record in the level records file: "n,difficulty,true,time,score,0".
        var records = GameManagement.LoadLevelData().levelsData;
        var record = records.Select(r => r.Split(',')).SingleOrDefault(f => f[0] == n.ToString(CultureInfo.InvariantCulture));
        Assert.True(record is not null, $"no record of level {n} in {string.Join(" | ", records)}");
        Assert.Equal(difficulty.ToString(), record![1]);
        Assert.Equal("true", record[2]);
        Assert.True(float.Parse(record[3], CultureInfo.InvariantCulture) > 0f, $"the record's time: {record[3]}");
        // The score holds at least the difficulty's completion bonus.
        Assert.True(float.Parse(record[4], CultureInfo.InvariantCulture) >= GUIManager.CompletionBonus(difficulty), $"the record's score: {record[4]}");

        // The player record unlocks the next level.
        var player = Assert.IsType<PlayerData>(GameManagement.LoadFromBinary(GameManagement.playerInfoPath));
        Assert.Equal(n + 1, player.levelsUnlocked);

        // The run's ghost: its path since the take-off, with the record's time, in a few tens of kilobytes.
        Assert.True(gui.ghostRunner?.saveTask?.Wait(10_000), "the ghost's save (off the frame) did not end");
        var ghostPath = GhostStore.PathOf(n, difficulty);
        Assert.True(File.Exists(ghostPath), $"no ghost at {ghostPath}");
        long size = new FileInfo(ghostPath).Length;
        var ghost = GhostStore.Load(n, difficulty)!;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{run}: ghost {size} bytes, {ghost.count} steps, {ghost.time:0.00} s"));
        Assert.True(size < 300_000, $"the ghost of {run} takes {size} bytes");
        Assert.Equal(float.Parse(record[3], CultureInfo.InvariantCulture), ghost.time, 0.01f);
        Assert.Equal(GhostFit.Same, GhostStore.Fit(ghost));
    }

    /// <summary>The training course's run (runs/Tutorial.run, from runs/course/Tutorial.json), when there is one.</summary>
    const string TutorialRun = "Tutorial";

    /// <summary>The training course's run reads every panel in the order of its stages and ends with the
    /// tutorial-completed dialog, the jet alive on the repair pad where the arrow led it.</summary>
    static void TheTrainingCoursesRunEndsWithTheTutorialCompleted()
    {
        var path = Path.Combine(RunsFolder, TutorialRun + ".run");
        using var w = new ShippedWorld();
        var stages = new List<int>();
        w.host.StartReplay(RunRecording.Read(path));
        TutorialScript? tutorial = null;
        while (w.host.isReplaying)
        {
            w.host.Step();
            tutorial ??= w.host.Find("Tutorial")?.GetComponent<TutorialScript>();
            if (tutorial is not null && (stages.Count == 0 || stages[^1] != tutorial.StageFinished)) stages.Add(tutorial.StageFinished);
        }
        var outcome = w.host.replayOutcome!;
        Assert.True(outcome.completed, $"{outcome}; {Rerecord}");
        Assert.Empty(w.errors);
        Assert.Equal(Enumerable.Range(0, TutorialScript.LAST_STAGE + 1), stages);
        var jet = w.host.Find("Player")!.GetComponent<Player>()!;
        Assert.NotEqual(PlayerState.Dead, jet.playerState);
        Assert.True(jet.guiManager!.levelCompleted);
        Assert.Equal(Globals.TUT_COMPLETED, jet.guiManager.menuDialog!.titleText!.text);
        Assert.True(Vector2.Distance(jet.transform.position.XY(), w.host.Find("RepairPad")!.transform.position.XY()) < 8f, $"the jet ends at {jet.transform.position}");
    }

    public static TheoryData<string> Level1Runs()
    {
        var data = new TheoryData<string>();
        foreach (var run in RunNames().Where(r => r == "Level1" || r.StartsWith("Level1.", StringComparison.Ordinal)))
            data.Add(run);
        return data;
    }

    /// <summary>The first level's whole loop, watched frame by frame through its runs: take off, both keys, the
    /// mission taken and completed, the passage opened by the keys, a repair bought on the mesa's pad, the finish.</summary>
    [Theory]
    [MemberData(nameof(Level1Runs))]
    public void Level1s_runs_collect_the_keys_take_and_finish_the_mission_repair_open_the_passage_and_finish(string run)
    {
        using var w = new ShippedWorld();
        int mostKeys = 0, lastHealth = -1, lastPoints = -1, missionsTaken = 0;
        float highest = float.MinValue;
        bool repaired = false, passageOpenedWithBothKeys = false;
        Passage? passage = null;
        w.host.StartReplay(RunRecording.Read(Path.Combine(RunsFolder, run + ".run")));
        while (w.host.isReplaying)
        {
            w.host.Step();
            if (SceneManager.GetActiveScene().name != "Level1" || w.host.Find("Player")?.GetComponent<Player>() is not { } jet) continue;
            passage ??= w.host.Find("Passage")?.GetComponent<Passage>();
            mostKeys = Math.Max(mostKeys, jet.Keys);
            highest = Math.Max(highest, jet.transform.position.Y);
            missionsTaken = Math.Max(missionsTaken, jet.missions.Count);
            // A repair: health up and points down in one frame, on the repair pad.
            if (lastHealth >= 0 && jet.GetHealth() > lastHealth && jet.points < lastPoints
                && Math.Abs(jet.transform.position.X - w.host.Find("RepairPad")!.transform.position.X) < 11f) repaired = true;
            if (passage is { locksLeft: 0 } && !passageOpenedWithBothKeys) passageOpenedWithBothKeys = mostKeys == 2 && jet.Keys == 0;
            lastHealth = jet.GetHealth();
            lastPoints = jet.points;
        }
        var outcome = w.host.replayOutcome!;
        Assert.True(outcome.completed, $"{outcome}; {Rerecord}");
        Assert.Empty(w.errors);
        var end = w.host.Find("Player")!.GetComponent<Player>()!;
        Assert.True(highest > 20f, $"the jet took off (highest {highest})");
        Assert.Equal(2, mostKeys);
        Assert.Equal(0, CountActiveKeys(w.host.Find("KeyGroup")!)); // both picked up (the group's Target, at the finish, stays)
        Assert.Equal(1, missionsTaken);
        Assert.Empty(end.missions);                              // the supply run was completed
        Assert.True(passageOpenedWithBothKeys, "the passage opened with the two keys");
        Assert.False(w.host.Find("Passage/Laser")!.activeSelf);
        Assert.True(repaired, "a repair was bought on the repair pad (its button and the dialog's OK)");
        Assert.True(end.guiManager!.levelCompleted);
    }

    static int CountActiveKeys(GameObject parent)
    {
        int n = 0;
        for (int i = 0; i < parent.transform.childCount; i++)
        {
            var c = parent.transform.GetChild(i).gameObject;
            if (c.activeInHierarchy && c.CompareTag("Item")) n++;
        }
        return n;
    }

    [Fact]
    public void Every_level_scene_has_a_committed_run()
    {
        var levels = Directory.GetFiles(Path.Combine(ContentLibrary.DefaultRoot, "Scenes"), "Level*.json").Select(p => Path.GetFileNameWithoutExtension(p)!);
        var runs = RunNames().ToHashSet(StringComparer.Ordinal);
        Assert.All(levels, l => Assert.True(runs.Contains(l), $"runs/{l}.run is missing"));
        Assert.Contains(runs, r => r.EndsWith(".hard", StringComparison.OrdinalIgnoreCase));
    }
}
