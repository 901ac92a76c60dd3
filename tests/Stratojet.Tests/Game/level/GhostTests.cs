/*
 * Checks how a run is recorded, stored as a ghost, shown in later attempts, judged against medal
 * times and played back for watching. Runs come either from flying the rig's jet with TakeOff and
 * Complete or from Path, which makes an artificial one that Store writes straight to its place. A
 * stored ghost takes effect at the next level start, so Reload has to follow Store, a change of
 * GhostRunner.Option or a new GhostWatch.pending. The last two are static and outlive a rig, so
 * tests that set them put them back at the end.
 */
using System.Globalization;
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Level;

/// <summary>The ghost of the best run, the medals against the clock and watching a stored run.</summary>
public sealed class GhostTests
{
    /// <summary>A run along a climbing, turning line from (x0, y0), one sample per 0.02 s step.</summary>
    static GhostRun Path(int level, int count, float time, float x0 = 0f, float y0 = 0f, string? content = null, string? levelVersion = null)
    {
        // Without overrides the run carries the current content and level versions, so it fits the
        // level as it stands; passing another version makes it look like an older run. The time is
        // independent of the sample count: 400 samples are 8 s of path, whatever time is given.
        var g = new GhostRun
        {
            level = level, difficulty = Difficulty.Normal, time = time, score = 321, stepSeconds = 0.02f,
            contentVersion = content ?? ContentVersion.Whole,
            levelVersion = levelVersion ?? ContentVersion.OfScene(GameManagement.GetSpecificLevelName(level)),
            samples = new GhostSample[count], count = count,
        };
        for (int i = 0; i < count; i++)
            g.samples[i] = new GhostSample
            {
                x = x0 + i * 0.2f, y = y0 + MathF.Sin(i * 0.01f) * 30f, rotation = (i * 0.7f) % 360f,
                mainFlame = (i % 50) / 50f, hoverFlame = 0f, throttle = (i % 50) / 50f, steer = MathF.Sin(i * 0.05f),
                fire = i % 7 == 0, hover = i > count / 2,
            };
        return g;
    }

    /// <summary>
    /// Writes without comparing times, so a test can place a slower, older or otherwise unsuitable
    /// run where SaveIfBest would not.
    /// </summary>
    static void Store(GhostRun g)
    {
        var p = GhostStore.PathOf(g.level, g.difficulty);
        // System.IO is spelled out because the method Path of this class hides the type of that
        // name. The folder has to exist before the write and may not yet in a fresh data folder.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, g.ToBytes());
    }

    /// <summary>
    /// Puts the level's start the given seconds into the past, so the recorded time does not depend
    /// on how many frames were really flown.
    /// </summary>
    static void Complete(LevelRig rig, float seconds)
    {
        GameManagement.StartTime = Time.time - seconds;
        rig.gui.ShowPauseMenu(true, DialogType.LevelCompleted);
        rig.host.Step();
        // The ghost is written off the frame.
        Assert.True(rig.gui.ghostRunner?.saveTask?.Wait(10_000) ?? true, "the ghost's save did not end");
    }

    /// <summary>Flies the rig's jet with the throttle held for some frames (its take-off).</summary>
    static void TakeOff(LevelRig rig, int frames = 40)
    {
        rig.host.KeyDown(Key.W);
        rig.host.Step(frames);
        rig.host.KeyUp(Key.W);
        // One more frame so the game sees the key released before the level is completed.
        rig.host.Step();
    }

    /// <summary>The level loaded again over the same data folder (a new attempt; the ghost is read at its start).</summary>
    static void Reload(LevelRig rig)
    {
        rig.host.LoadScene(rig.scene);
        rig.host.Step();
    }

    [Fact]
    public void A_ghost_file_keeps_the_path_in_a_few_bytes_a_step_and_refuses_damaged_or_other_format_files()
    {
        // Path asks for content versions, and these need a started world even though no level is
        // played here.
        using var w = new ShippedWorld();
        // 10,000 steps of 0.02 s are 200 s, and x runs from -400 to about 1600, so both long runs
        // and negative positions are covered.
        var g = Path(3, 10_000, 200f, x0: -400f, y0: 50f);
        var bytes = g.ToBytes();
        Assert.True(bytes.Length < g.count * 8, $"{bytes.Length} bytes for {g.count} steps");
        var back = GhostRun.FromBytes(bytes, "test");
        Assert.Equal((g.level, g.difficulty, g.time, g.score, g.count, g.contentVersion, g.levelVersion),
                     (back.level, back.difficulty, back.time, back.score, back.count, back.contentVersion, back.levelVersion));
        // A stride of 97 shares no factor with the rhythms of 7 and 50 in the path, so the checked
        // steps fall on varied values of fire and throttle.
        for (int i = 0; i < g.count; i += 97)
        {
            Assert.InRange(back.samples[i].x - g.samples[i].x, -0.01f, 0.01f);
            Assert.InRange(back.samples[i].y - g.samples[i].y, -0.01f, 0.01f);
            float da = MathF.Abs(back.samples[i].rotation - g.samples[i].rotation) % 360f;
            // Angles on both sides of the wrap count as close: 359.99 against 0 differs by 359.99,
            // which is really 0.01.
            Assert.True(da < 0.02f || da > 359.98f, $"step {i}: angle {back.samples[i].rotation} for {g.samples[i].rotation}");
            Assert.InRange(back.samples[i].throttle - g.samples[i].throttle, -0.01f, 0.01f);
            Assert.Equal((g.samples[i].fire, g.samples[i].hover), (back.samples[i].fire, back.samples[i].hover));
        }

        var cut = bytes[..(bytes.Length / 2)];
        Assert.Contains("cut off or damaged", Assert.Throws<GhostFormatException>(() => GhostRun.FromBytes(cut, "cut")).Message);
        var other = (byte[])bytes.Clone();
        // The byte at index 4 holds the format version, as the message below shows. The rest stays
        // intact, so the refusal comes from the version and not from damage.
        other[4] = 9;
        Assert.Contains("format version 9", Assert.Throws<GhostFormatException>(() => GhostRun.FromBytes(other, "other")).Message);
        Assert.Throws<GhostFormatException>(() => GhostRun.FromBytes("{\"recording\":\"stratojet-run\"}"u8.ToArray(), "json"));
    }

    [Fact]
    public void A_completed_level_keeps_its_path_as_the_ghost_written_whole_and_only_when_it_beats_the_best()
    {
        // Level1: its record is the first entry of the records file, so a second completion finds it.
        using var rig = new LevelRig("Level1");
        TakeOff(rig);
        // Taken before completion, as the last recorded sample should be where the jet was at that
        // moment.
        var jetAt = rig.jet.transform.position;
        Complete(rig, 100f);
        var path = GhostStore.PathOf(1, Difficulty.Normal);
        Assert.True(rig.gui.ghostRunner!.savedNewGhost);
        var g = GhostStore.Load(1, Difficulty.Normal)!;
        // Some frames pass between setting the start time and recording the result, so the time
        // may be slightly off 100 s.
        Assert.Equal(100f, g.time, 0.05f);
        // 40 frames with the throttle held and one after it make about 41 samples, so the
        // recording covers the flight and not the 100 s on the clock.
        Assert.InRange(g.count, 35, 45);
        Assert.Equal(jetAt.Y, g.samples[g.count - 1].y, 0.5f);
        Assert.True(g.samples[g.count - 1].y > g.samples[0].y + 1f, "the path climbs from the take-off");
        Assert.Equal(GhostFit.Same, GhostStore.Fit(g));
        // Written through a temporary file that took the name: none is left beside it.
        Assert.Empty(Directory.GetFiles(System.IO.Path.GetDirectoryName(path)!, "*.tmp"));

        // A slower run keeps the stored ghost; a faster one replaces it.
        var stored = File.ReadAllBytes(path);
        Assert.False(GhostStore.SaveIfBest(Path(1, 50, 100.5f)));
        // An equal time does not replace the stored ghost; a run has to be faster.
        Assert.False(GhostStore.SaveIfBest(Path(1, 50, 100f)));
        // Comparing the bytes shows that the refused saves did not touch the file, not even to
        // write the same run again.
        Assert.Equal(stored, File.ReadAllBytes(path));
        Assert.True(GhostStore.SaveIfBest(Path(1, 50, 99.9f)));
        Assert.Equal(99.9f, GhostStore.Load(1, Difficulty.Normal)!.time);

        // The next attempt, slower than the ghost, does not replace it.
        Reload(rig);
        TakeOff(rig);
        Complete(rig, 120f);
        Assert.False(rig.gui.ghostRunner!.savedNewGhost);
        Assert.Equal(99.9f, GhostStore.Load(1, Difficulty.Normal)!.time);
        Assert.Empty(rig.errors);
    }

    [Fact]
    public void A_level_not_taken_off_from_or_a_jet_that_did_not_load_the_save_keeps_no_ghost()
    {
        // No take-off means there is no path worth keeping, even though the level counts as
        // completed in 30 s.
        using (var rig = new LevelRig())
        {
            Complete(rig, 30f);
            Assert.False(File.Exists(GhostStore.PathOf(3, Difficulty.Normal)));
        }
        // Here the jet did fly, so the missing ghost can only come from the save not having been
        // loaded.
        using (var rig = new LevelRig(loadData: false))
        {
            TakeOff(rig);
            Complete(rig, 30f);
            Assert.False(File.Exists(GhostStore.PathOf(3, Difficulty.Normal)));
        }
    }

    [Fact]
    public void The_ghost_is_a_translucent_jet_that_waits_for_the_take_off_and_touches_nothing()
    {
        using var rig = new LevelRig();
        // Counted before any ghost exists, so that a body added by the ghost would show as a
        // difference after the reload.
        int bodies = Runtime.System<PhysicsSystem>()!.bodies.Count;
        // A ghost whose path starts on the jet and runs through it.
        var start = rig.jet.transform.position;
        // Starts 20 units left of the jet at the same height. Moving 0.2 a step, it needs about
        // 100 steps to reach the jet's x.
        Store(Path(3, 400, 90f, x0: start.X - 20f, y0: start.Y));
        Reload(rig);
        var runner = rig.gui.ghostRunner!;
        var ghost = runner.ghostObject!;
        Assert.NotNull(ghost);
        Assert.Empty(ghost.GetComponentsInChildren<Collider2D>(true));
        Assert.Empty(ghost.GetComponentsInChildren<Rigidbody2D>(true));
        Assert.Equal(bodies, Runtime.System<PhysicsSystem>()!.bodies.Count);
        var body = ghost.transform.Find("Body")!.GetComponent<SpriteRenderer>()!;
        Assert.True(body.enabled);
        // The ghost borrows the jet's own sprite and differs by its alpha, so the two keep the
        // same look.
        Assert.Same(rig.jetObject.transform.Find("Body")!.GetComponent<SpriteRenderer>()!.sprite, body.sprite);
        Assert.Equal(GhostRunner.GhostAlpha, body.color.a);

        // Before the take-off it waits at the path's start; then it flies, and the jet it passes feels nothing.
        rig.host.Step(30);
        Assert.Equal(start.X - 20f, ghost.transform.position.X, 0.01f);
        var jetBefore = rig.jet.transform.position;
        var healthBefore = rig.jet.GetHealth();
        rig.host.KeyDown(Key.W);
        // About 120 steps at 0.2 are 24 units, which takes the ghost from 20 behind the jet's
        // start to some 4 past it.
        rig.host.Step(120);
        Assert.True(ghost.transform.position.X > start.X, $"the ghost flew past the jet's start ({ghost.transform.position.X})");
        Assert.Equal(healthBefore, rig.jet.GetHealth());
        Assert.Equal(jetBefore.X, rig.jet.transform.position.X, 0.5f); // straight up: no push sideways from the ghost
        Assert.Empty(rig.errors);
    }

    /// <summary>
    /// Other content leaves the level itself as flown, so the ghost is shown with a note. A changed
    /// level makes the path meaningless, so the ghost is skipped. The damaged row expects Same
    /// because Fit looks at the whole run in memory, while just the stored copy is cut short.
    /// </summary>
    [Theory]
    [InlineData("content", GhostFit.OtherContent, true)]
    [InlineData("level", GhostFit.LevelChanged, false)]
    [InlineData("damaged", GhostFit.Same, false)]
    public void A_ghost_of_another_version_is_shown_with_a_note_skipped_when_its_level_changed_and_a_damaged_one_is_skipped(
        string what, GhostFit fit, bool shown)
    {
        using var rig = new LevelRig();
        var g = Path(3, 300, 80f, content: what == "content" ? "0123456789ABCDEF" : null, levelVersion: what == "level" ? "FEDCBA9876543210" : null);
        if (what == "damaged")
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(GhostStore.PathOf(3, Difficulty.Normal))!);
            File.WriteAllBytes(GhostStore.PathOf(3, Difficulty.Normal), g.ToBytes()[..40]);
        }
        else Store(g);
        Assert.Equal(fit, GhostStore.Fit(g));
        Reload(rig);
        rig.host.Step(10);
        var runner = rig.gui.ghostRunner!;
        Assert.Equal(shown, runner.ghostObject != null);
        Assert.Equal(what == "content" ? GhostRunner.OTHER_CONTENT_NOTE : "", runner.note);
        if (what == "level") Assert.Contains(rig.debugLog, l => l.Contains("the level changed since it was flown", StringComparison.Ordinal));
        if (what == "damaged") Assert.Contains(rig.debugLog, l => l.Contains("cut off or damaged", StringComparison.Ordinal));
        // A skipped ghost is written to the debug log and does not count as an error, so a bad
        // file cannot spoil the level.
        Assert.Empty(rig.errors);
    }

    [Fact]
    public void The_option_Off_draws_no_ghost_and_Medal_flies_it_at_the_pace_of_the_next_medal()
    {
        using var rig = new LevelRig();
        Store(Path(3, 1000, 209f)); // Level3: bronze 261, silver 204, gold 169; 209 s wins bronze
        GhostRunner.Option = GhostOption.Off;
        Reload(rig);
        // The run is stored and fits the level, so its absence is due to the option alone.
        Assert.Null(rig.gui.ghostRunner!.ghostObject);
        GhostRunner.Option = GhostOption.Medal;
        Reload(rig);
        Assert.NotNull(rig.gui.ghostRunner!.ghostObject);
        var t = LevelMedals.Load(3)!;
        var g = GhostStore.Load(3, Difficulty.Normal)!;
        // The path (20 s) flown 5 s faster: it arrives at silver's 204 s.
        Assert.Equal(20f / 15f, GhostRunner.MedalPace(g, t), 3);
        // The option is static, so it is put back for the tests that expect a ghost to be drawn.
        GhostRunner.Option = GhostOption.Best;
    }

    /// <summary>
    /// Each target is tried just below, on and just above where it matters, and reaching it exactly
    /// still wins. A time of 0 wins nothing although it is less than gold's 169, because it stands
    /// for no run.
    /// </summary>
    [Theory]
    [InlineData(168.99f, Medal.Gold)]
    [InlineData(169f, Medal.Gold)]
    [InlineData(169.01f, Medal.Silver)]
    [InlineData(203.99f, Medal.Silver)]
    [InlineData(204f, Medal.Silver)]
    [InlineData(204.01f, Medal.Bronze)]
    [InlineData(261f, Medal.Bronze)]
    [InlineData(261.01f, Medal.None)]
    [InlineData(0f, Medal.None)]
    public void A_time_wins_the_medal_of_every_target_it_reaches_a_target_itself_included(float time, Medal medal)
    {
        using var w = new ShippedWorld();
        var t = LevelMedals.Load(3)!;
        Assert.Equal((169f, 204f, 261f), (t.gold, t.silver, t.bronze));
        Assert.Equal(medal, Medals.Of(time, t));
    }

    [Fact]
    public void Every_level_has_targets_in_order_and_the_summary_says_the_medal_and_the_time_to_the_next()
    {
        using var w = new ShippedWorld();
        for (int n = 1; n <= Globals.LEVELS_COUNT; n++)
        {
            var t = LevelMedals.Load(n);
            Assert.True(t is not null, $"Data/Levels/Level{n} is missing");
            // The order is strict: with two equal targets one medal could not be won, and a target
            // of 0 could not be reached.
            Assert.True(0f < t!.gold && t.gold < t.silver && t.silver < t.bronze, $"level {n}: {t.gold} {t.silver} {t.bronze}");
        }
        var l3 = LevelMedals.Load(3)!;
        // Less time is better, so the gap is the time minus the next target: 179 − 169 = 10 s to
        // gold, and 262 − 261 = 1 s to bronze.
        Assert.Equal(string.Format(CultureInfo.CurrentCulture, "SILVER MEDAL  -  {0:0.00} s to GOLD", 10f), Medals.SummaryLine(179f, l3));
        Assert.Equal(string.Format(CultureInfo.CurrentCulture, "NO MEDAL  -  {0:0.00} s to BRONZE", 1f), Medals.SummaryLine(262f, l3));
        Assert.Equal("GOLD MEDAL", Medals.SummaryLine(150f, l3));
        // With gold won there is no next medal, and the gap is 0 instead of a negative number.
        Assert.Equal(0f, Medals.ToNext(150f, l3));
    }

    [Fact]
    public void The_content_check_names_a_level_without_medal_times_or_with_times_out_of_order()
    {
        using var w = new ShippedWorld();
        Assert.Empty(LevelMedals.Check(w.host.content));
        using var bad = new ScratchWorld();
        // Silver at 150 is faster than gold at 200, which breaks the order. Level2 gets no file at
        // all, so both kinds of fault come out of the same check. The file is written before the
        // world starts, so it is part of the content.
        bad.Write("Data/Levels/Level1.json", """{ "kind": "data", "type": "LevelMedals", "fields": { "gold": 200, "silver": 150, "bronze": 300 } }""");
        var faults = LevelMedals.Check(bad.Start().content);
        Assert.Contains(faults, f => f.Contains("Data/Levels/Level1.json", StringComparison.Ordinal) && f.Contains("silver", StringComparison.Ordinal));
        Assert.Contains(faults, f => f.Contains("Data/Levels/Level2.json", StringComparison.Ordinal) && f.Contains("no medal times", StringComparison.Ordinal));
    }

    [Fact]
    public void The_level_completed_summary_shows_the_medal_won()
    {
        using var rig = new LevelRig();
        TakeOff(rig);
        // One second over gold's 169 and far under silver's 204, so a few extra frames cannot
        // change the medal.
        Complete(rig, 170f);
        var d = rig.dialog!;
        Assert.True(d.medalText!.gameObject.activeInHierarchy);
        Assert.StartsWith("SILVER MEDAL", d.medalText.text);
        Assert.Equal(Medals.ColorOf(Medal.Silver), d.medalImage!.color);
    }

    [Fact]
    public void Gold_on_every_level_is_an_achievement_of_the_games_service()
    {
        using var w = new ShippedWorld();
        Assert.Contains(nameof(GPGManager.GoldOnEveryLevel), GPGManager.AchievementNames);
        // The achievement has to be both in the code's list of names and in the service settings;
        // the two are matched by name.
        Assert.Contains(ServiceSettings.Load().games.achievements, a => a.name == nameof(GPGManager.GoldOnEveryLevel));
        // Each level gets exactly its gold time, except level 7, which misses it by one second and
        // so holds back the whole achievement.
        for (int n = 1; n <= Globals.LEVELS_COUNT; n++) Store(Path(n, 20, LevelMedals.Load(n)!.gold + (n == 7 ? 1f : 0f)));
        Assert.False(Medals.GoldOnEveryLevel());
        var hard = Path(7, 20, LevelMedals.Load(7)!.gold);
        hard.difficulty = Difficulty.Hard;
        // The difficulty is part of the storage path, so this run lies beside the slower Normal
        // one of level 7. One gold on any difficulty is therefore enough for a level.
        Store(hard);
        Assert.True(Medals.GoldOnEveryLevel());
    }

    [Fact]
    public void Watching_a_run_flies_the_jet_along_it_to_the_run_s_end_with_pause_speeds_and_restart()
    {
        using var rig = new LevelRig();
        // A real run: take off and climb, then completed; its ghost is what the level list's Watch plays.
        rig.host.KeyDown(Key.W);
        // Turning as well as climbing gives the path a changing angle and sideways movement for
        // the playback to reproduce.
        rig.host.KeyDown(Key.D);
        rig.host.Step(60);
        rig.host.KeyUp(Key.D);
        rig.host.Step(30);
        rig.host.KeyUp(Key.W);
        rig.host.Step();
        var endPos = rig.jet.transform.position;
        var endAngle = rig.jet.transform.eulerAngles.Z;
        Complete(rig, 60f);
        var run = GhostStore.Load(3, Difficulty.Normal)!;

        // The run to watch is handed over through this static field. The level reads it as it
        // starts, so it is set before the reload.
        GhostWatch.pending = run;
        Reload(rig);
        var runner = rig.gui.ghostRunner!;
        Assert.True(runner.watching);
        var panel = runner.watchPanel!;
        // With the level's controls off, physics not simulated and the colliders disabled, the
        // samples alone place the jet. Otherwise gravity, keys or contacts would pull it off the
        // recorded path.
        Assert.False(rig.gui.enabled);
        Assert.False(rig.jet.GetComponent<Rigidbody2D>()!.simulated);
        Assert.DoesNotContain(rig.jetObject.GetComponentsInChildren<Collider2D>(true), c => c.enabled);

        // Paused, it stays; at 4x it plays four steps a frame.
        panel.TogglePause();
        float at = runner.watchedSeconds;
        rig.host.Step(10);
        Assert.Equal(at, runner.watchedSeconds);
        panel.TogglePause();
        // Speeds double with each press, so two presses go from 1 to 4.
        panel.Faster(); panel.Faster();
        Assert.Equal(4f, Time.timeScale);
        rig.host.Step(5);
        // 5 frames at 4 steps each are 20 steps, or 0.4 s of the run.
        Assert.Equal(at + 20 * run.stepSeconds, runner.watchedSeconds, 3);

        Assert.True(rig.host.StepUntil(() => runner.watchEnded, 200));
        rig.host.Step(5);
        var p = rig.jet.transform.position;
        Assert.Equal(endPos.X, p.X, 0.3f);
        Assert.Equal(endPos.Y, p.Y, 0.3f);
        Assert.Equal(endAngle, rig.jet.transform.eulerAngles.Z, 1f);
        // Tighter than the checks above, because the jet is compared with the stored sample itself
        // and not with where the real flight ended.
        Assert.Equal(run.samples[run.count - 1].y, p.Y, 0.01f);
        // Reaching the end of a watched run must not complete the level, or watching would pay a
        // score and save a record.
        Assert.False(rig.gui.levelCompleted);
        Assert.False(rig.gui.isDialogOpen);
        Assert.StartsWith("END OF RUN", panel.status!.text);

        // Each press halves the speed: 4, 2, 1, 0.5, 0.25.
        panel.Slower(); panel.Slower(); panel.Slower(); panel.Slower();
        Assert.Equal(0.25f, Time.timeScale);
        panel.Restart();
        rig.host.Step();
        // Fetched again because the restart loads the level anew and the old runner belongs to the
        // previous load. The speed returns to 1 as well, since a time scale left at 0.25 would
        // slow the new playback.
        runner = rig.gui.ghostRunner!;
        Assert.True(runner.watching);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(runner.watchedSeconds < 0.1f);
        Assert.Empty(rig.errors);
        GhostWatch.pending = null;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_watch_panel_takes_the_keyboard_or_the_gamepad_alone(bool gamepad)
    {
        using var rig = new LevelRig();
        GhostWatch.pending = Path(3, 600, 50f);
        Reload(rig);
        var panel = rig.gui.ghostRunner!.watchPanel!;
        // TapKey runs its own frames, while a gamepad button is pressed and released by hand with
        // a frame after each, so that both changes are seen.
        void Press(Key k, GamepadButton b)
        {
            if (gamepad) { rig.host.GamepadButton(b, true); rig.host.Step(); rig.host.GamepadButton(b, false); rig.host.Step(); }
            else rig.host.TapKey(k);
        }
        Press(Key.Space, GamepadButton.Start);
        Assert.True(panel.paused);
        Assert.Equal(0f, Time.timeScale);
        Press(Key.Space, GamepadButton.Start);
        Assert.False(panel.paused);
        Press(Key.Right, GamepadButton.RightShoulder);
        Assert.Equal(2f, Time.timeScale);
        // Four presses from 2 give 1, 0.5 and 0.25, and the last one stays at 0.25, the slowest
        // speed.
        Press(Key.Left, GamepadButton.LeftShoulder);
        Press(Key.Left, GamepadButton.LeftShoulder);
        Press(Key.Left, GamepadButton.LeftShoulder);
        Press(Key.Left, GamepadButton.LeftShoulder);
        Assert.Equal(0.25f, Time.timeScale);
        Press(Key.R, GamepadButton.North);
        Assert.True(rig.gui.ghostRunner!.watching);
        Assert.Equal(1f, Time.timeScale);
        Assert.Empty(rig.errors);
        GhostWatch.pending = null;
    }

    [Fact]
    public void Watching_a_run_of_an_earlier_version_of_the_level_says_so_and_does_not_play_it()
    {
        using var rig = new LevelRig();
        var start = rig.jet.transform.position;
        // The path starts at x = 100, so playing it would move the jet visibly away from its
        // start.
        GhostWatch.pending = Path(3, 300, 50f, x0: 100f, levelVersion: "FEDCBA9876543210");
        Reload(rig);
        rig.host.Step(20);
        var runner = rig.gui.ghostRunner!;
        // Watching still begins, so the panel can show the note; what is left out is moving the
        // jet along a path that no longer matches the level.
        Assert.True(runner.watching);
        Assert.True(runner.watchPanel!.note!.gameObject.activeInHierarchy);
        Assert.Equal(GhostWatch.LEVEL_CHANGED_NOTE, runner.watchPanel.note.text);
        Assert.Equal(start.X, rig.jet.transform.position.X, 0.01f);
        Assert.Empty(rig.errors);
        GhostWatch.pending = null;
    }
}
