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
}
