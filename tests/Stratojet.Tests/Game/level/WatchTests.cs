using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Level;

/// <summary>
/// "Watch" on the level list: the best run's input recording, kept beside its ghost, replayed by the engine in the
/// game's own host with the world doing what it did, under the watch's own controls.
/// </summary>
public sealed class WatchTests
{
    static string RunsFolder
    {
        get
        {
            var repo = new DirectoryInfo(AppContext.BaseDirectory);
            while (repo is not null && !File.Exists(System.IO.Path.Combine(repo.FullName, "Stratojet.slnx"))) repo = repo.Parent;
            return System.IO.Path.Combine(repo!.FullName, "runs");
        }
    }

    /// <summary>What a finished flight left: the level's time and score, and the jet's place after each frame of the level.</summary>
    sealed record Flight(float time, int score, Dictionary<int, Vector3> jetAt);

    /// <summary>
    /// Flies a committed course's input as a player would in the middle of a session: the main menu first (the
    /// clocks run on, the random numbers are drawn), then the level, its frames fed the recorded keys live (no
    /// replay runs), until the level is completed and its run has been kept.
    /// </summary>
    static Flight FlyLive(ShippedWorld w, string run, int menuFrames = 90)
    {
        var rec = RunRecording.Read(System.IO.Path.Combine(RunsFolder, run + ".run"));
        Assert.Equal("Level" + run[5..], rec.scene);
        if (menuFrames > 0) { w.host.LoadScene(GameManagement.MainMenuScene); w.host.Step(menuFrames); }
        GameRandom.InitState(rec.seed);
        w.host.LoadScene(rec.scene);
        var jetAt = new Dictionary<int, Vector3>();
        GhostRunner? runner = null;
        for (int i = 0; i < rec.frameCount; i++)
        {
            foreach (var e in rec.FrameEvents(i)) w.host.runtime.input.Enqueue(e);
            w.host.Step(1, rec.FrameTime(i));
            var jet = w.host.Find("Player");
            runner ??= jet?.GetComponent<GUIManager>()?.ghostRunner;
            if (jet != null && w.host.runtime.sceneRecording is { } r) jetAt[r.frames] = jet.transform.position;
        }
        Assert.True(runner is not null && runner.saveTask is not null, $"{run}: the level was not completed");
        Assert.True(w.host.StepUntil(() => runner!.recordingTask is not null, GhostRunner.KeepFramesAfterCompletion + 5));
        Assert.True(runner!.recordingTask!.Wait(20_000), "the run's recording was not saved");
        return new Flight(GameManagement.ElapsedTime, GameManagement.BestScore, jetAt);
    }

    static ReplayWatch WatchToEnd(ShippedWorld w, RunWatch layer, int maxFrames = 20_000)
    {
        var watch = layer.watch!;
        w.host.Step();
        Assert.Same(watch, w.host.watch);
        Assert.True(w.host.StepUntil(() => watch.atEnd || watch.offCourse is not null, maxFrames), "the watch did not reach the run's end");
        return watch;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(90)]
    public void Watching_the_kept_run_replays_the_world_to_the_same_finish_time_score_and_jet_place(int menuFrames)
    {
        using var w = new ShippedWorld();
        var live = FlyLive(w, "Level1", menuFrames);
        var ghost = GhostStore.Load(1, Difficulty.Normal)!;
        var kept = KeptRuns.Load(1, Difficulty.Normal, ghost);
        Assert.NotNull(kept);
        Assert.Equal(KeptRuns.TimeText(ghost.time), kept!.start!.game[KeptRuns.TimeKey]);
        Assert.Equal(ContentVersion.Whole, kept.start.game[KeptRuns.ContentKey]);
        var prefsBefore = File.ReadAllText(System.IO.Path.Combine(Storage.persistentDataPath, Prefs.FileName));
        var recordsBefore = File.ReadAllBytes(GameManagement.levelDataPath);

        // Watched from the level list, in the same session.
        w.host.LoadScene(GameManagement.MainMenuScene);
        w.host.Step(5);
        var layer = RunWatch.Begin(kept);
        var watch = WatchToEnd(w, layer);
        Assert.True(watch.offCourse is null, watch.offCourse?.message);
        Assert.Equal(kept.frameCount, watch.framesPlayed);
        var gui = w.host.Find("Player")!.GetComponent<GUIManager>()!;
        Assert.True(gui.levelCompleted);
        Assert.Equal(live.time, GameManagement.ElapsedTime);
        Assert.Equal(live.score, GameManagement.BestScore);
        Assert.Equal(live.jetAt[kept.frameCount], w.host.Find("Player")!.transform.position);
        Assert.StartsWith("END OF RUN", layer.statusText);
        Assert.Equal("", layer.note);

        // Back to the level list: the player's own folder again, untouched by the replayed level's saves.
        layer.Back();
        w.host.Step(3);
        Assert.Null(w.host.watch);
        Assert.Equal(GameManagement.MainMenuScene, SceneManager.GetActiveScene().name);
        Assert.True(w.host.Find("MainMenu") is not null || SceneManager.GetActiveScene().name == GameManagement.MainMenuScene);
        Assert.False(Storage.inScratchFolder);
        Assert.Equal(prefsBefore, File.ReadAllText(System.IO.Path.Combine(Storage.persistentDataPath, Prefs.FileName)));
        Assert.Equal(recordsBefore, File.ReadAllBytes(GameManagement.levelDataPath));
        Assert.Empty(w.errors);
    }

    /// <summary>A kept run's text with one change made to it, written as a new kept file.</summary>
    static string Rewritten(string keptPath, Func<string[], string[]> change)
    {
        string[] lines;
        using (var z = new GZipStream(File.OpenRead(keptPath), CompressionMode.Decompress))
        using (var r = new StreamReader(z)) lines = r.ReadToEnd().Split('\n');
        lines = change(lines);
        var path = keptPath + ".changed.run";
        using (var o = new GZipStream(File.Create(path), CompressionLevel.Fastest)) o.Write(Encoding.UTF8.GetBytes(string.Join('\n', lines)));
        return path;
    }

    public static TheoryData<string> Changes() => new() { "content", "frame" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_run_of_another_content_version_says_so_and_a_run_the_game_no_longer_follows_stops_where_it_leaves(string change)
    {
        using var w = new ShippedWorld();
        FlyLive(w, "Level1", menuFrames: 0);
        var keptPath = KeptRuns.PathOf(1, Difficulty.Normal);
        const int offAt = 300;
        var path = Rewritten(keptPath, lines => change switch
        {
            // The header as another build of the game writes it.
            "content" => lines.Select((l, i) => i == 0 ? l.Replace("\"content\":\"" + ContentVersion.Whole + "\"", "\"content\":\"0123456789ABCDEF\"", StringComparison.Ordinal) : l).ToArray(),
            // A world that does something else at one frame: its check no longer matches.
            _ => lines.Select(l => l.StartsWith("{\"f\":" + offAt + ",", StringComparison.Ordinal) ? System.Text.RegularExpressions.Regex.Replace(l, "\"h\":\\d+", "\"h\":1") : l).ToArray(),
        });
        var run = RunRecording.Read(path);
        w.host.LoadScene(GameManagement.MainMenuScene);
        w.host.Step(2);
        var layer = RunWatch.Begin(run);
        var watch = WatchToEnd(w, layer);
        if (change == "content")
        {
            Assert.Equal(RunWatch.OTHER_VERSION_NOTE, layer.note);
            Assert.True(watch.atEnd, watch.offCourse?.message);
        }
        else
        {
            Assert.Equal("", layer.note);
            Assert.NotNull(watch.offCourse);
            Assert.Equal(offAt, watch.offCourse!.frame);
            Assert.Equal(offAt, watch.framesPlayed);
            Assert.StartsWith("OFF COURSE AT", layer.statusText);
            // Stopped there: the picture holds.
            w.host.Step(20);
            Assert.Equal(offAt, watch.framesPlayed);
            Assert.Contains(w.debugLog, m => m.Contains("replay went off course at frame " + offAt, StringComparison.Ordinal));
        }
        layer.Back();
        w.host.Step();
        Assert.Equal(GameManagement.MainMenuScene, SceneManager.GetActiveScene().name);
        Assert.Empty(w.errors);
    }

    /// <summary>Flies Level1 live in a fresh game whose data folder holds the given ghost and kept run; returns them as the flight left them.</summary>
    static (byte[] ghost, byte[]? kept) FlyFresh(byte[]? ghost, byte[]? kept)
    {
        using var w = new ShippedWorld();
        var ghostPath = GhostStore.PathOf(1, Difficulty.Normal);
        var keptPath = KeptRuns.PathOf(1, Difficulty.Normal);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(ghostPath)!);
        if (ghost is not null) File.WriteAllBytes(ghostPath, ghost);
        if (kept is not null) File.WriteAllBytes(keptPath, kept);
        FlyLive(w, "Level1", menuFrames: 0);
        Assert.Empty(Directory.GetFiles(System.IO.Path.GetDirectoryName(keptPath)!, "*.tmp"));
        Assert.Empty(w.errors);
        return (File.ReadAllBytes(ghostPath), File.Exists(keptPath) ? File.ReadAllBytes(keptPath) : null);
    }

    [Fact]
    public void The_recording_is_kept_beside_the_ghost_only_with_a_new_best()
    {
        var (ghost, kept) = FlyFresh(null, null);
        Assert.NotNull(kept);
        Assert.InRange(kept!.Length, 1_000, 400_000);

        // The same flight again is not faster: neither the ghost nor the recording is written.
        var again = FlyFresh(ghost, kept);
        Assert.Equal(ghost, again.ghost);
        Assert.Equal(kept, again.kept);

        // A stored ghost slower than the flight: the flight is the new best, and its recording replaces the old one.
        var slow = GhostRun.FromBytes(ghost, "ghost");
        slow.time += 50f;
        var best = FlyFresh(slow.ToBytes(), new byte[] { 1, 2, 3 });
        Assert.Equal(kept, best.kept);
        Assert.Equal(ghost, best.ghost);

        // A ghost that does not go with the kept recording (its time differs) has none: Watch plays its path.
        using var w = new ShippedWorld();
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(GhostStore.PathOf(1, Difficulty.Normal))!);
        slow.time = GhostRun.FromBytes(ghost, "ghost").time + 1f;
        File.WriteAllBytes(GhostStore.PathOf(1, Difficulty.Normal), slow.ToBytes());
        File.WriteAllBytes(KeptRuns.PathOf(1, Difficulty.Normal), kept);
        Assert.Null(KeptRuns.Load(1, Difficulty.Normal, GhostStore.Load(1, Difficulty.Normal)));
        Assert.NotNull(KeptRuns.Load(1, Difficulty.Normal, GhostRun.FromBytes(ghost, "ghost")));
    }

    /// <summary>Presses a key or a gamepad button on the live input for one frame.</summary>
    static void Press(ShippedWorld w, bool gamepad, Key k, GamepadButton b)
    {
        if (gamepad) w.host.TapButton(b); else w.host.TapKey(k);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_watch_pauses_plays_slower_and_faster_restarts_and_goes_back_by_keys_or_gamepad_alone(bool gamepad)
    {
        using var w = new ShippedWorld();
        FlyLive(w, "Level1", menuFrames: 0);
        var run = KeptRuns.Load(1, Difficulty.Normal, GhostStore.Load(1, Difficulty.Normal))!;
        w.host.LoadScene(GameManagement.MainMenuScene);
        w.host.Step(2);
        var layer = RunWatch.Begin(run);
        var watch = layer.watch!;
        w.host.Step(); // the menu's frame: the watch starts after it
        w.host.Step(30);
        Assert.Equal(30, watch.framesPlayed);

        // Paused: no recorded frame plays (the presses themselves are the live input's, never the run's).
        Press(w, gamepad, Key.Space, GamepadButton.Start);
        Assert.True(watch.paused);
        int at = watch.framesPlayed;
        w.host.Step(20);
        Assert.Equal(at, watch.framesPlayed);
        Assert.Contains("PAUSED", layer.statusText);
        Press(w, gamepad, Key.Space, GamepadButton.Start);
        Assert.False(watch.paused);

        // Faster twice: 4x, four recorded frames a frame; slower four times: 0.25x, one every four frames.
        Press(w, gamepad, Key.Right, GamepadButton.RightShoulder);
        Press(w, gamepad, Key.Right, GamepadButton.RightShoulder);
        Press(w, gamepad, Key.Right, GamepadButton.RightShoulder);
        Assert.Equal(4f, watch.speed);
        at = watch.framesPlayed;
        w.host.Step(10);
        Assert.Equal(at + 40, watch.framesPlayed);
        for (int i = 0; i < 5; i++) Press(w, gamepad, Key.Left, GamepadButton.LeftShoulder);
        Assert.Equal(0.25f, watch.speed);
        at = watch.framesPlayed;
        w.host.Step(40);
        Assert.Equal(at + 10, watch.framesPlayed);

        // Restart: from the run's first frame, the level loaded again.
        Press(w, gamepad, Key.R, GamepadButton.North);
        Assert.InRange(watch.framesPlayed, 0, 2);
        Assert.Equal("Level1", SceneManager.GetActiveScene().name);
        Assert.True(watch.active);

        // Back: the main menu, on the level list.
        Press(w, gamepad, Key.Escape, GamepadButton.East);
        Assert.False(watch.active);
        Assert.Null(w.host.watch);
        w.host.Step(3);
        Assert.Equal(GameManagement.MainMenuScene, SceneManager.GetActiveScene().name);
        var list = w.host.Find("MainMenu")!.GetComponent<MainMenu>()!.levelChoice!;
        Assert.True(list.GetComponent<Canvas>()!.enabled, "the menu opens on the level list");
        Assert.Empty(w.errors);
    }

    [Fact]
    public void The_watch_buttons_answer_the_mouse()
    {
        using var w = new ShippedWorld();
        FlyLive(w, "Level1", menuFrames: 0);
        var run = KeptRuns.Load(1, Difficulty.Normal, GhostStore.Load(1, Difficulty.Normal))!;
        var layer = RunWatch.Begin(run);
        w.host.Step(5);
        void Click(int button)
        {
            var r = layer.ButtonRect(button, Screen.width, Screen.height);
            w.host.PointerDown(0, r.x + r.width / 2, r.y + r.height / 2);
            w.host.Step();
            w.host.PointerUp(0, r.x + r.width / 2, r.y + r.height / 2);
            w.host.Step();
        }
        Click(RunWatch.PauseButton);
        Assert.True(layer.watch!.paused);
        Click(RunWatch.FasterButton);
        Assert.Equal(2f, layer.watch.speed);
        Click(RunWatch.SlowerButton);
        Click(RunWatch.SlowerButton);
        Assert.Equal(0.5f, layer.watch.speed);
        Click(RunWatch.BackButton);
        Assert.Null(w.host.watch);
        Assert.Empty(w.errors);
    }

    [Fact]
    public void The_command_line_replay_plays_a_kept_run_from_its_saved_state_in_a_scratch_folder()
    {
        string keptCopy;
        Flight live;
        using (var w = new ShippedWorld())
        {
            live = FlyLive(w, "Level1", menuFrames: 90);
            keptCopy = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"kept-{Guid.NewGuid():N}.run");
            File.Copy(KeptRuns.PathOf(1, Difficulty.Normal), keptCopy);
        }
        try
        {
            // A fresh program on an empty data folder, as `--replay FILE` starts it.
            using var again = new ShippedWorld();
            var run = RunRecording.Read(keptCopy);
            KeptRuns.EnterStartState(run);
            var outcome = again.host.ReplayRecording(keptCopy);
            Assert.True(outcome.completed, outcome.ToString());
            Assert.Equal(live.time, GameManagement.ElapsedTime);
            Assert.Equal(live.score, GameManagement.BestScore);
            // As the program ends: the quit lets the level's saves finish, then the scratch folder goes.
            again.host.Quit();
            Storage.EndScratchFolder();
            // The data folder given was not written by the replayed level.
            Assert.False(File.Exists(GameManagement.levelDataPath));
            Assert.Empty(again.errors);
        }
        finally { File.Delete(keptCopy); }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Watch_on_the_level_list_replays_the_kept_run_or_plays_the_path_of_a_ghost_kept_without_one(bool kept)
    {
        using var w = new ShippedWorld();
        FlyLive(w, "Level1", menuFrames: 0);
        if (!kept) File.Delete(KeptRuns.PathOf(1, Difficulty.Normal));
        w.host.LoadScene(GameManagement.MainMenuScene);
        w.host.Step(3);
        var menu = w.host.Find("MainMenu")!.GetComponent<MainMenu>()!;
        menu.ShowLevelChoice();
        w.host.Step();
        menu.levelButtons[0]!.Watch();
        if (kept)
        {
            w.host.Step(2);
            Assert.NotNull(w.host.watch);
            Assert.Equal("Level1", SceneManager.GetActiveScene().name);
            Assert.Null(GhostWatch.pending);
        }
        else
        {
            Assert.True(w.host.StepUntil(() => SceneManager.GetActiveScene().name == "Level1" && w.host.Find("Player") is not null, 600));
            w.host.Step(2);
            Assert.Null(w.host.watch);
            var runner = w.host.Find("Player")!.GetComponent<GUIManager>()!.ghostRunner!;
            Assert.True(runner.watching);
            Assert.Equal(GhostWatch.PATH_ONLY_NOTE, runner.watchPanel!.note!.text);
            GhostWatch.pending = null;
        }
        Assert.Empty(w.errors);
    }

    [Fact]
    public void The_window_losing_the_focus_pauses_the_watch_and_the_replayed_level_never_hears_of_it()
    {
        using var w = new ShippedWorld();
        FlyLive(w, "Level1", menuFrames: 0);
        var layer = RunWatch.Begin(KeptRuns.Load(1, Difficulty.Normal, GhostStore.Load(1, Difficulty.Normal))!);
        w.host.Step(200);
        w.host.SetFocused(false);
        w.host.Step(30);
        var watch = layer.watch!;
        Assert.True(watch.paused);
        Assert.True(Application.isFocused, "the replayed level is told the focus it had in the run");
        w.host.SetFocused(true);
        layer.TogglePause();
        Assert.True(w.host.StepUntil(() => watch.atEnd || watch.offCourse is not null, 20_000));
        Assert.True(watch.atEnd, watch.offCourse?.message);
        layer.Back();
        w.host.Step();
        Assert.True(Application.isFocused);
        Assert.Empty(w.errors);
    }
}
