/*
 * Checks the local games service: achievements, the leaderboard, its screens and notices, and the
 * database file behind them. The game side speaks only to the GPGManager statics, which pass
 * reports to the service in w.games; the service answers at later frames, so a test steps before
 * it reads the store. Menu creates the controller, Initialize makes it the instance and LogIn
 * signs the player in, while SignedIn brings a test to the signed-in state directly. Restart ends
 * the run and starts another on the same data folder, which is how persistence is tested. The last
 * tests lock, damage or block the database file to show that play goes on and that what can be
 * kept is kept.
 */
using System.Numerics;
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Services;

public class GamesServiceTests
{
    /// <summary>
    /// Reads the record from the store itself, past the controller and the service. The result is
    /// null when nothing was ever recorded for the id.
    /// </summary>
    static AchievementState? State(ServicesWorld w, string id) => w.games.store.LoadAchievement(id);

    [Fact]
    public void An_achievement_unlocks_once_and_is_still_unlocked_after_a_restart()
    {
        using var w = new ServicesWorld();
        w.SignedIn();
        var unlocks = new List<string>();
        w.games.AchievementUnlocked += a => unlocks.Add(a.name);
        // Reported twice before any frame has passed, so the second report arrives while the first
        // may still be unanswered; the event must fire once all the same.
        GPGManager.UnlockAchievment(GPGManager.FinishLevel);
        GPGManager.UnlockAchievment(GPGManager.FinishLevel);
        w.host.Step(20);
        Assert.Equal(new[] { "FinishLevel" }, unlocks);
        var first = State(w, GPGManager.FinishLevel)!;
        Assert.True(first.unlocked);
        Assert.True(first.revealed);
        // The time comes from the test's own clock and not from the system, which makes an exact
        // comparison possible.
        Assert.Equal(w.clock, first.unlockedAt);
        Assert.NotNull(w.games.shownNotice);
        Assert.Equal("Mission Accomplished", w.games.shownNotice!.text!.text);

        // A day later, so that a second unlock would write a different time and show up in the
        // comparison below.
        w.clock = w.clock.AddDays(1);
        w.Restart();
        w.SignedIn();
        var again = new List<string>();
        // The handler is attached again after the restart, because the first one belonged to the
        // run before it.
        w.games.AchievementUnlocked += a => again.Add(a.name);
        GPGManager.UnlockAchievment(GPGManager.FinishLevel);
        w.host.Step(20);
        Assert.Empty(again);
        Assert.Null(w.games.shownNotice);
        Assert.Equal(first.unlockedAt, State(w, GPGManager.FinishLevel)!.unlockedAt); // the time it was first reached
        Assert.False(w.games.store.inMemory);
        Assert.True(File.Exists(Path.Combine(w.dataPath, GamesStore.FileName)));
    }

    [Theory]
    [InlineData(new[] { 1 }, 1, false)]
    [InlineData(new[] { 3, 6 }, 9, false)]
    [InlineData(new[] { 3, 7 }, 10, true)]
    [InlineData(new[] { 8, 8, 8 }, 10, true)]   // capped at the steps, unlocked once
    [InlineData(new[] { 0, -2 }, 0, false)]     // nothing to add
    public void Increments_add_steps_and_unlock_at_the_total(int[] increments, int steps, bool unlocked)
    {
        // The achievement has 10 steps: 3 + 6 = 9 stays locked, 3 + 7 = 10 unlocks, and 8 + 8 + 8
        // = 24 is held at 10 with a single notice.
        using var w = new ServicesWorld();
        w.SignedIn();
        int notices = 0;
        w.games.AchievementUnlocked += _ => notices++;
        foreach (var n in increments) GPGManager.UnlockIncrementalAchievment(GPGManager.WatchRewardAd10Times, n);
        w.host.Step(20);
        var st = State(w, GPGManager.WatchRewardAd10Times);
        // With only 0 and -2 to add there may be no record at all, so a missing one counts as zero
        // steps and locked.
        Assert.Equal(steps, st?.steps ?? 0);
        Assert.Equal(unlocked, st?.unlocked ?? false);
        Assert.Equal(unlocked ? 1 : 0, notices);
        if (unlocked) Assert.Equal(w.clock, st!.unlockedAt);
    }

    [Fact]
    public void An_increment_of_an_achievement_that_has_no_steps_fails_and_changes_nothing()
    {
        using var w = new ServicesWorld();
        w.SignedIn();
        // Starts as null so that a callback that never runs is caught as well: the check for false
        // fails on null.
        bool? result = null;
        w.games.IncrementAchievement(GPGManager.KillTheBoss, 1, ok => result = ok);
        w.host.Step(20);
        Assert.False(result);
        Assert.Null(State(w, GPGManager.KillTheBoss));
    }

    [Fact]
    public void The_leaderboard_keeps_every_score_with_its_date_best_first()
    {
        using var w = new ServicesWorld();
        w.SignedIn();
        // The order is mixed on purpose and 1200 occurs twice, on the 2nd and the 4th of the
        // month, to test both the sorting and the ties.
        var posted = new[] { 300, 1200, 50, 1200, 900 };
        for (int i = 0; i < posted.Length; i++)
        {
            w.clock = new DateTime(2026, 12, 1 + i, 12, 0, 0, DateTimeKind.Local);
            GPGManager.PostScoreToLeaderboard(posted[i]);
            // Steps between the posts let each score be taken with its own date before the clock
            // moves on.
            w.host.Step(10);
        }
        var board = w.games.Leaderboard(10);
        Assert.Equal(new long[] { 1200, 1200, 900, 300, 50 }, board.Select(e => e.score));
        Assert.Equal(new DateTime(2026, 12, 2, 12, 0, 0), board[0].postedAt); // equal scores: the earlier first
        Assert.Equal(new DateTime(2026, 12, 4, 12, 0, 0), board[1].postedAt);
        Assert.All(board, e => Assert.Equal("Pilot", e.playerName));

        GPGManager.ShowLeaderboard();
        w.host.Step(2);
        var screen = w.games.shownScreen!;
        Assert.Equal(GamesScreen.Kind.Leaderboard, screen.kind);
        Assert.Equal(5, screen.rows.Count);
        Assert.Equal("1", screen.rows[0].transform.Find("Rank")!.GetComponent<Text>()!.text);
        // Formatted with the current culture, as the screen does, so the test does not depend on
        // the machine's thousands separator.
        Assert.Equal(1200.ToString("N0", System.Globalization.CultureInfo.CurrentCulture), screen.rows[0].transform.Find("Score")!.GetComponent<Text>()!.text);
        Assert.Equal(50.ToString("N0", System.Globalization.CultureInfo.CurrentCulture), screen.rows[4].transform.Find("Score")!.GetComponent<Text>()!.text);
        // An open screen freezes the game, and closing it with the back key lets time run again.
        Assert.Equal(0f, Time.timeScale);
        w.host.TapKey(Key.Escape);
        Assert.Null(w.games.shownScreen);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void The_achievements_screen_lists_every_achievement_with_their_state_and_hides_the_hidden_ones()
    {
        using var w = new ServicesWorld();
        w.SignedIn();
        GPGManager.UnlockAchievment(GPGManager.Respawn);
        GPGManager.UnlockIncrementalAchievment(GPGManager.WatchRewardAd10Times, 4);
        w.host.Step(20);
        GPGManager.ShowAchievmentsUI();
        w.host.Step(2);
        var screen = w.games.shownScreen!;
        Assert.Equal(GPGManager.AchievementNames.Length, screen.rows.Count);
        // Looks a text up by row and child name. Rows follow a fixed order, so an index stands for
        // an achievement: 7 is the one with 10 steps and 10 is a hidden one.
        string Cell(int row, string child) => screen.rows[row].transform.Find(child)!.GetComponent<Text>()!.text;
        Assert.StartsWith("Unlocked", Cell(0, "Status"), StringComparison.Ordinal);
        Assert.Equal("4 / 10", Cell(7, "Status"));
        Assert.Equal(GamesScreen.HIDDEN_TITLE, Cell(10, "Title"));
        Assert.Equal(GamesScreen.LOCKED, Cell(10, "Status"));
        // The four steps of the incremental achievement do not count here; only the one that is
        // fully unlocked does.
        Assert.Equal($"1 of {GPGManager.AchievementNames.Length} unlocked", screen.subtitle!.text);
        screen.closeButton!.Press();
        w.host.Step();
        Assert.Null(w.games.shownScreen);
    }

    [Fact]
    public void Every_achievement_field_names_a_configured_achievement()
    {
        using var w = new ServicesWorld();
        w.SignedIn();
        // Collects the identifiers by reflection, taking the static fields whose names appear in
        // AchievementNames. A name without a matching field would lower the count checked next.
        var ids = typeof(GPGManager).GetFields().Where(f => f.IsStatic && GPGManager.AchievementNames.Contains(f.Name)).Select(f => (string)f.GetValue(null)!).ToList();
        Assert.Equal(12, ids.Count);
        Assert.Equal(12, ids.Distinct().Count());
        Assert.All(ids, id => Assert.Equal(18, id.Length));
        // The identifiers share their first 16 characters with the leaderboard's, so only the last
        // two of the 18 tell them apart. A mistyped prefix would point to another game's entry.
        Assert.All(ids, id => Assert.StartsWith(w.games.config.leaderboardId[..16], id, StringComparison.Ordinal));
    }

    [Fact]
    public void Achievements_earned_signed_out_are_kept_and_reported_at_sign_in_scores_wait_for_it()
    {
        using var w = new ServicesWorld();
        var (_, gpg, menu) = w.Menu();
        // Initialised but not logged in: the controller works, but the player is signed out.
        gpg.Initialize(menu);
        GPGManager.UnlockAchievment(GPGManager.FinishLevel);
        GPGManager.UnlockIncrementalAchievment(GPGManager.WatchRewardAd10Times, 3);
        GPGManager.PostScoreToLeaderboard(500);
        w.host.Step(20);
        Assert.Null(State(w, GPGManager.FinishLevel));
        Assert.Equal(0, w.games.store.ScoreCount(w.games.config.leaderboardId));
        // Two and not three: the achievement and the increment are kept as pending, while the
        // score of 500 is not stored.
        Assert.Equal(2, w.games.store.PendingCount());

        // Kept over a restart of the game, reported at the next sign-in; the score posted after it.
        w.Restart();
        var (_, again, menu2) = w.Menu();
        again.Initialize(menu2);
        // Posted before the sign-in of this run, so it has to wait in memory for the login on the
        // next line.
        GPGManager.PostScoreToLeaderboard(500);
        again.LogIn(false);
        w.host.Step(40);
        Assert.True(GPGManager.IsSignedIn);
        Assert.True(State(w, GPGManager.FinishLevel)!.unlocked);
        Assert.Equal(3, State(w, GPGManager.WatchRewardAd10Times)!.steps);
        Assert.Equal(0, w.games.store.PendingCount());
        // Exactly one entry: the score from the run before the restart was lost with that run, and
        // only the one posted in this run arrives.
        Assert.Equal(new long[] { 500 }, w.games.Leaderboard(10).Select(l => l.score));
    }

    [Fact]
    public void A_zero_total_is_never_posted()
    {
        using var w = new ServicesWorld();
        w.SignedIn();
        // Zero and negative totals are dropped before they reach the board, though the player is
        // signed in.
        GPGManager.PostScoreToLeaderboard(0);
        GPGManager.PostScoreToLeaderboard(-5);
        w.host.Step(20);
        Assert.Equal(0, w.games.store.ScoreCount(w.games.config.leaderboardId));
    }

    [Fact]
    public void A_normal_quit_leaves_no_write_ahead_log_behind()
    {
        using var w = new ServicesWorld();
        w.SignedIn();
        GPGManager.UnlockAchievment(GPGManager.FinishLevel);
        w.host.Step(20);
        var file = Path.Combine(w.dataPath, GamesStore.FileName);
        // SQLite removes its -wal and -shm side files when the last connection closes cleanly. If
        // either is still there, a connection was left open or the log was not merged back into
        // the database.
        LocalServices.Shutdown();
        Assert.True(File.Exists(file));
        Assert.False(File.Exists(file + "-wal"));
        Assert.False(File.Exists(file + "-shm"));
    }

    [Fact]
    public void A_database_locked_by_another_process_never_holds_a_frame_up()
    {
        using var w = new ServicesWorld();
        w.SignedIn();
        var file = Path.Combine(w.dataPath, GamesStore.FileName);
        // Stands for another program. Pooling is off so that disposing of the connection really
        // closes the file instead of keeping it for reuse.
        using var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False");
        other.Open();
        // The exclusive transaction stays open until the ROLLBACK below, so the service cannot
        // write in the meantime.
        using (var cmd = other.CreateCommand()) { cmd.CommandText = "BEGIN EXCLUSIVE"; cmd.ExecuteNonQuery(); }
        double slowest = 0;
        for (int i = 0; i < 4; i++) GPGManager.UnlockAchievment(GPGManager.FinishLevel);
        GPGManager.PostScoreToLeaderboard(300);
        for (int i = 0; i < 90; i++)
        {
            var t = System.Diagnostics.Stopwatch.GetTimestamp();
            w.host.Step();
            // Keeps the worst frame and not the average, since a single frame that waits for the
            // lock is already a visible stall.
            slowest = Math.Max(slowest, System.Diagnostics.Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        Assert.Null(w.games.shownNotice); // not answered while the file is locked
        using (var cmd = other.CreateCommand()) { cmd.CommandText = "ROLLBACK"; cmd.ExecuteNonQuery(); }
        // A statement on the frame would wait for the lock a whole second (the busy time-out) each time.
        Assert.True(slowest < 250, $"a frame took {slowest:F0} ms");
        // Released within the time-out: the reports go through, answered at a later frame.
        for (int i = 0; i < 200 && w.games.shownNotice is null; i++) { Thread.Sleep(5); w.host.Step(); }
        Assert.Equal("Mission Accomplished", w.games.shownNotice?.text?.text);
        Assert.True(State(w, GPGManager.FinishLevel)!.unlocked);
        // The score posted during the lock was held back and written once, neither lost nor
        // repeated.
        Assert.Equal(1, w.games.store.ScoreCount(w.games.config.leaderboardId));
    }

    [Fact]
    public void The_statics_keep_reporting_in_a_level_after_the_menu_controller_is_gone()
    {
        using var w = new ServicesWorld();
        var gpg = w.SignedIn();
        Assert.True(GPGManager.Instance == gpg);
        w.host.LoadScene("UIDemo"); // leaving the menu removes its objects
        w.host.Step();
        Assert.True(GPGManager.Instance == null);           // the engine's removed-object equality
        Assert.True(GPGManager.Instance is not null);       // the reference itself stays set
        Assert.True(GPGManager.IsInitialized);
        // The reports go through statics that do not depend on the destroyed menu object, so a
        // level can unlock and post without a controller of its own.
        GPGManager.UnlockAchievment(GPGManager.KillTheBoss);
        GPGManager.PostScoreToLeaderboard(42);
        w.host.Step(20);
        Assert.True(State(w, GPGManager.KillTheBoss)!.unlocked);
        Assert.Equal(1, w.games.store.ScoreCount(w.games.config.leaderboardId));

        // A new menu takes over the instance from the removed controller.
        var (_, next, menu) = w.Menu();
        next.Initialize(menu);
        // Initialize has to test the old instance with the engine's equality. The plain reference
        // is still set, and a check of that alone would turn the new controller away.
        Assert.True(GPGManager.Instance == next);
    }

    [Fact]
    public void Without_any_menu_start_up_nothing_is_reported_and_nothing_throws()
    {
        using var w = new ServicesWorld();
        // Neither Menu nor SignedIn was called, so the calls below meet statics that were never
        // initialised.
        Assert.False(GPGManager.IsInitialized);
        GPGManager.UnlockAchievment(GPGManager.FinishLevel);
        GPGManager.UnlockAchievment("CgkI9a3kq5sLEAIQAg");
        GPGManager.UnlockIncrementalAchievment(GPGManager.WatchRewardAd10Times, 1);
        GPGManager.PostScoreToLeaderboard(1);
        GPGManager.ShowLeaderboard();
        GPGManager.ShowAchievmentsUI();
        w.host.Step(20);
        Assert.False(GPGManager.IsSignedIn);
        Assert.Null(w.games.shownScreen);
        // Even the database file is not made before the service is first needed.
        Assert.False(File.Exists(Path.Combine(w.dataPath, GamesStore.FileName)));
    }

    [Fact]
    public void An_unusable_data_folder_keeps_the_service_in_memory_and_says_so_once()
    {
        // A unique name in the temporary folder keeps parallel or earlier runs from colliding.
        var blocker = Path.Combine(Path.GetTempPath(), "stratojet-blocker-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocker, "a file where the data folder should be");
        try
        {
            // The data folder would have to lie below an ordinary file, so it cannot be created
            // and saving is impossible from the start.
            using var w = new ServicesWorld(dataPath: Path.Combine(blocker, "data"));
            Assert.False(Storage.canSave);
            w.SignedIn();
            GPGManager.UnlockAchievment(GPGManager.FinishLevel);
            GPGManager.PostScoreToLeaderboard(10);
            w.host.Step(20);
            Assert.True(w.games.store.inMemory);
            Assert.True(State(w, GPGManager.FinishLevel)!.unlocked);
            Assert.Single(w.debugLog, l => l.Contains("games service keeps achievements and scores for this run only", StringComparison.Ordinal));
        }
        finally { File.Delete(blocker); }
    }

    [Fact]
    public void A_database_locked_when_the_game_starts_is_opened_once_it_is_free_and_nothing_lives_in_memory_only()
    {
        using var w = new ServicesWorld();
        // This first run creates a sound database file; the restart then leaves it closed, so that
        // the other connection can lock it before the game opens it again.
        w.SignedIn();
        w.Restart();
        var file = Path.Combine(w.dataPath, GamesStore.FileName);
        var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False");
        other.Open();
        using (var cmd = other.CreateCommand()) { cmd.CommandText = "BEGIN EXCLUSIVE"; cmd.ExecuteNonQuery(); }
        var (_, gpg, menu) = w.Menu();
        gpg.Initialize(menu);
        gpg.LogIn(false);
        // Real time has to pass here, not only frames: 30 sleeps of 50 ms make 1.5 seconds, longer
        // than the one second the database waits for a lock.
        for (int i = 0; i < 30; i++) { Thread.Sleep(50); w.host.Step(); }
        Assert.False(GPGManager.IsSignedIn); // the profile could not be read: the sign-in failed
        Assert.Single(w.debugLog, l => l.Contains("is locked by another program (", StringComparison.Ordinal));
        // Closing the connection ends its open transaction and with it the lock.
        other.Dispose();

        // A second login is needed, as the failed one is not repeated by itself within this test.
        // It must open the file on disk and not fall back to a store in memory.
        gpg.LogIn(false);
        for (int i = 0; i < 100 && !GPGManager.IsSignedIn; i++) { Thread.Sleep(5); w.host.Step(); }
        Assert.True(GPGManager.IsSignedIn);
        GPGManager.UnlockAchievment(GPGManager.FinishLevel);
        w.host.Step(20);
        Assert.False(w.games.store.inMemory);
        Assert.True(State(w, GPGManager.FinishLevel)!.unlocked);
    }

    [Fact]
    public void A_damaged_database_is_set_aside_and_made_anew_and_the_player_is_told_once()
    {
        using var w = new ServicesWorld();
        var file = Path.Combine(Storage.persistentDataPath, GamesStore.FileName); // the folder is made on first use
        var junk = new byte[4096];
        // The fixed seed gives the same junk on each run, so a failure can be repeated.
        new Random(7).NextBytes(junk);
        // Written before the sign-in, because the service opens the file only then.
        File.WriteAllBytes(file, junk);
        w.SignedIn();
        GPGManager.UnlockAchievment(GPGManager.FinishLevel);
        w.host.Step(20);
        Assert.False(w.games.store.inMemory);
        Assert.True(State(w, GPGManager.FinishLevel)!.unlocked);
        // The damaged file is moved aside under a suffix with its bytes unchanged, so nothing in
        // it is lost for good.
        Assert.Equal(junk, File.ReadAllBytes(file + Storage.UnreadableSuffix));
        Assert.Single(w.debugLog, l => l.Contains("was damaged", StringComparison.Ordinal));
        Assert.Contains(w.GameLogTexts, l => l.Contains("was damaged", StringComparison.Ordinal));
        // The next start opens the new file as it is: nothing more to say.
        w.Restart();
        w.SignedIn();
        w.host.Step(20);
        Assert.True(State(w, GPGManager.FinishLevel)!.unlocked);
        // The log still holds the entry from the first run, so a count of one means the second
        // start added none.
        Assert.Single(w.debugLog, l => l.Contains("was damaged", StringComparison.Ordinal));
    }

    [Fact]
    public void A_rebuilt_database_keeps_every_row_that_can_be_read()
    {
        using var w = new ServicesWorld();
        w.SignedIn();
        GPGManager.UnlockAchievment(GPGManager.FinishLevel);
        // Enough rows to fill several pages, with scores from 10 to 4000, so that ruining one page
        // leaves others readable.
        for (int i = 1; i <= 400; i++) GPGManager.PostScoreToLeaderboard(i * 10);
        w.host.Step(30);
        Assert.Equal(400, w.games.store.ScoreCount(w.games.config.leaderboardId));
        // Closes the database first, so that all rows are in the main file when its bytes are read
        // and nothing overwrites the damage made below.
        LocalServices.Shutdown();
        var file = Path.Combine(w.dataPath, GamesStore.FileName);
        var bytes = File.ReadAllBytes(file);
        // 4096 bytes is SQLite's default page size, so whole pages can be counted and hit exactly.
        int page = 4096, pages = bytes.Length / page;
        // One page in the middle of the scores overwritten with garbage.
        var junk = new byte[page];
        new Random(3).NextBytes(junk);
        // Pages count from 0 here, so this is the last but one. In a file of 10 pages the junk
        // would start at 8 * 4096 = 32768. The first page, which holds the header, stays intact.
        junk.CopyTo(bytes, page * (pages - 2));
        File.WriteAllBytes(file, bytes);

        w.Restart();
        w.SignedIn();
        w.host.Step(20);
        int kept = w.games.store.ScoreCount(w.games.config.leaderboardId);
        // Both limits matter: 400 would mean the damage missed the scores, and 0 that the rebuild
        // saved none of them.
        Assert.InRange(kept, 1, 399);
        Assert.True(State(w, GPGManager.FinishLevel)!.unlocked);
        Assert.True(File.Exists(file + Storage.UnreadableSuffix));
        // The rebuilt database takes over the usual file name, so the next start finds it without
        // special handling.
        Assert.Equal(GamesStore.FileName, Path.GetFileName(w.games.store.path));
    }

    [Fact]
    public void A_notice_waits_for_the_one_before_it_and_goes_on_real_time()
    {
        // One second per notice keeps the step counts below short and easy to derive.
        using var w = new ServicesWorld(s => s.games.noticeSeconds = 1f);
        w.SignedIn();
        GPGManager.UnlockAchievment(GPGManager.Respawn);
        GPGManager.UnlockAchievment(GPGManager.FinishLevel);
        // Both unlocks have been answered by now, yet only the first is shown; the second waits in
        // line.
        w.host.Step(8);
        Assert.Equal("Second Chance", w.games.shownNotice!.text!.text);
        Time.timeScale = 0f; // a frozen game does not hold the notices up
        // 61 steps at 60 per second are just over the one second a notice lasts, so the first has
        // gone and the second has taken its place.
        w.host.Step(61);
        Assert.Equal("Mission Accomplished", w.games.shownNotice!.text!.text);
        w.host.Step(61);
        Assert.Null(w.games.shownNotice);
    }
}
