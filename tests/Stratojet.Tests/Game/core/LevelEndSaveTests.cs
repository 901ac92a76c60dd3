/*
 * Checks that finishing a level survives being cut off at any point, and that a start repairs
 * saves that disagree. Tests write level records, the player record and the total score, call
 * Restart to imitate a new process on the same folder, then read everything back through State and
 * judge it with AssertConsistent. GameManagement.stopAfter cuts the commit short after a chosen
 * write, and the journal lets the next start finish it. Records are comma-separated text that
 * begins with level number, difficulty, completed, time and score.
 */
using Stratojet.Engine;
using Stratojet.Game;
using Stratojet.Tests.Game.Level;
using Xunit;

namespace Stratojet.Tests.Game.Core;

/// <summary>The level-end save as one commit, the start's reconciliation, and records found by level number.</summary>
public sealed class LevelEndSaveTests
{
    /// <summary>
    /// FileMode.Create replaces an existing file, so a test can overwrite what a rig or world has
    /// saved.
    /// </summary>
    static void Save(object record, string path) => GameManagement.SaveToBinary(record, path, FileMode.Create);

    static PlayerData Player(int unlocked, int points)
    {
        var p = GameManagement.LoadDefaultPlayerData();
        p.levelsUnlocked = unlocked;
        p.points = points;
        return p;
    }

    /// <summary>A new start on the same data folder: nothing kept in memory, the saves checked again.</summary>
    static void Restart()
    {
        // Has to come before stopAfter is cleared: a commit still running in the background would
        // otherwise go on past the point where the test wants it cut off.
        BackgroundWrites.WaitIdle();
        GameManagement.stopAfter = 0;
        // Without this the process would count its saves as already checked, and the next load
        // would skip the repair under test.
        GameManagement.ForgetRecovery();
        GameManagement.LEVELS_UNLOCKED = 0;
        Prefs.Reload();
    }

    /// <summary>
    /// Loads the records and the player before reading the total, so that a repair made on loading
    /// is included in it. A missing player record gives 0 unlocked and -1 points, and -1 can't be
    /// mistaken for a real balance of 0.
    /// </summary>
    static (List<string> records, int unlocked, int points, int total) State()
    {
        var levels = GameManagement.LoadLevelData().levelsData;
        var player = GameManagement.LoadRecord<PlayerData>(GameManagement.playerInfoPath);
        return (levels, player?.levelsUnlocked ?? 0, player?.points ?? -1, Prefs.GetInt(SummaryParams.TotalScore, 0));
    }

    /// <summary>One record per level, the next level unlocked, the total at least the sum of the best scores.</summary>
    static void AssertConsistent((List<string> records, int unlocked, int points, int total) s)
    {
        var numbers = s.records.Select(r => GameManagement.LevelNumberOf(r)).ToList();
        Assert.Equal(numbers.Distinct().Count(), numbers.Count);
        var parsed = s.records.Select(r => GameManagement.ParseLevelRecord(r)!.Value).ToList();
        // With nothing completed this is 0, so at least level 1 must be unlocked. With levels 1
        // and 3 completed it is 3, and 4 must be unlocked even though level 2 has no record.
        int highest = parsed.Where(r => r.completed).Select(r => r.level).DefaultIfEmpty(0).Max();
        Assert.True(s.unlocked >= highest + 1, $"level {highest} completed but {s.unlocked} unlocked");
        // The total may lie above the sum, as in the case with 1000 against records of 295 and
        // 100; a smaller total is an error.
        Assert.True(s.total >= parsed.Sum(r => (int)r.score), $"total {s.total} below the records' sum");
    }

    /// <summary>
    /// The expected result is the same for all six cases. Even when the commit stops right after
    /// the journal, the next start must carry out the remaining writes from it.
    /// </summary>
    [Theory]
    [InlineData(0)] // not stopped
    [InlineData((int)GameManagement.CommitStep.Journal)]
    [InlineData((int)GameManagement.CommitStep.LevelData)]
    [InlineData((int)GameManagement.CommitStep.PlayerInfo)]
    [InlineData((int)GameManagement.CommitStep.Total)]
    [InlineData((int)GameManagement.CommitStep.JournalRemoved)]
    public void A_kill_after_any_write_of_the_level_end_gives_the_whole_new_progress_at_the_next_start(int stopAfter)
    {
        using var rig = new LevelRig("Level2");
        // Level 1 passed before: its record, level 2 unlocked, its score in the total.
        Save(new LevelData { levelsData = { "1,Normal,true,80,300,0" } }, GameManagement.levelDataPath);
        Save(Player(2, 300), GameManagement.playerInfoPath);
        Prefs.SetInt(SummaryParams.TotalScore, 300);
        Prefs.Save();
        Restart();
        // The scene is loaded again so that the level begins from the saves just written, with
        // level 1 passed.
        rig.host.LoadScene("Level2");
        rig.host.Step();

        GameManagement.stopAfter = (GameManagement.CommitStep)stopAfter;
        rig.jet.Score = 100;
        // No step runs between this and the dialog, so the elapsed time is exactly 50 s.
        GameManagement.StartTime = Time.time - 50f;
        // Opening this dialog is what scores the level and starts the save.
        rig.gui.ShowPauseMenu(true, DialogType.LevelCompleted);
        int score = GameManagement.BestScore; // 100 × 5 − 50 + 250
        Assert.Equal(700, score);
        Restart();

        var s = State();
        AssertConsistent(s);
        Assert.Equal(new[] { "1,Normal,true,80,300,0", "2,Normal,true,50,700,0" }, s.records);
        Assert.Equal(3, s.unlocked);
        // 300 from level 1 plus 700 from level 2. Replaying the journal must not add the 700 a
        // second time.
        Assert.Equal(1000, s.total);
        Assert.Equal(rig.jet.points, s.points);
        Assert.False(File.Exists(GameManagement.levelEndJournalPath));
        Assert.Empty(Directory.EnumerateFiles(Storage.persistentDataPath, "*.tmp"));
        // Finishing level 2 again merges into its record: still one record per level.
        Restart();
        rig.host.LoadScene("Level2");
        rig.host.Step();
        // The same formula gives 10 × 5 - 40 + 250 = 260, worse than 700, but 40 s beats 50 s. The
        // merge goes field by field: the old score stays and the new time replaces the old one.
        rig.jet.Score = 10;
        GameManagement.StartTime = Time.time - 40f;
        rig.gui.ShowPauseMenu(true, DialogType.LevelCompleted);
        Restart();
        s = State();
        AssertConsistent(s);
        Assert.Equal(new[] { "1,Normal,true,80,300,0", "2,Normal,true,40,700,0" }, s.records);
    }

    [Fact]
    public void The_summary_says_saving_until_the_level_end_is_written_then_shows_the_record()
    {
        using var rig = new LevelRig("Level2");
        rig.jet.Score = 100;
        GameManagement.StartTime = Time.time - 50f;
        rig.gui.ShowPauseMenu(true, DialogType.LevelCompleted);
        var line = rig.dialog!.recordText!.text;
        // The write runs in the background and may be finished before the text is read, so either
        // state is accepted.
        Assert.True(line == MenuDialog.SAVING_TEXT || rig.gui.levelEndSave.done, line);
        BackgroundWrites.WaitIdle();
        // The dialog needs a step after the write has ended to replace the saving text with the
        // record.
        rig.host.Step();
        Assert.Equal(GameManagement.LevelEndSave.Outcome.Saved, rig.gui.levelEndSave.outcomeNow);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.CurrentCulture, "{0:N0}  ·  {1:F2} s", 700f, 50f), rig.dialog.recordText.text);
        Assert.True(rig.dialog.newRecordMark!.activeSelf);
    }

    /// <summary>
    /// Columns: label, records, unlocked level and total before the start, then the same three as
    /// expected after it. In the doubled case the result mixes both records: Hard from the second,
    /// 50 s and 295 points from the first. The total stays 295 because the merged record counts
    /// once.
    /// </summary>
    public static TheoryData<string, string[], int, int, string[], int, int> BrokenStates => new()
    {
        // Level 1 recorded, level 2 still locked, the total not added (a kill between the old three writes).
        { "level 2 locked", new[] { "1,Normal,true,50,295,0" }, 1, 0, new[] { "1,Normal,true,50,295,0" }, 2, 295 },
        // Level 1 twice (finished again while level 2 was locked): one record with the better values.
        { "a level twice", new[] { "1,Normal,true,50,295,0", "1,Hard,true,60,200,0" }, 1, 295, new[] { "1,Hard,true,50,295,0" }, 2, 295 },
        // Out of order, with a gap: sorted by level number, the gap stays.
        { "out of order", new[] { "3,Easy,true,90,100,0", "1,Normal,true,50,295,0" }, 4, 1000, new[] { "1,Normal,true,50,295,0", "3,Easy,true,90,100,0" }, 4, 1000 },
        // Already consistent: nothing changes.
        { "sound", new[] { "1,Normal,true,0,0,0", "2,Hard,true,80,900,0" }, 3, 900, new[] { "1,Normal,true,0,0,0", "2,Hard,true,80,900,0" }, 3, 900 },
    };

    [Theory]
    [MemberData(nameof(BrokenStates))]
    public void Every_start_reconciles_records_unlocked_level_and_total(string what, string[] records, int unlocked, int total,
        string[] expectRecords, int expectUnlocked, int expectTotal)
    {
        using var world = new CoreWorld();
        Save(new LevelData { levelsData = records.ToList() }, GameManagement.levelDataPath);
        Save(Player(unlocked, 77), GameManagement.playerInfoPath);
        Prefs.SetInt(SummaryParams.TotalScore, total);
        Prefs.Save();
        Restart();

        var s = State();
        Assert.True(expectRecords.SequenceEqual(s.records), what + ": " + string.Join(" | ", s.records));
        Assert.Equal(expectUnlocked, s.unlocked);
        Assert.Equal(expectTotal, s.total);
        // The repair may rewrite the player record to unlock a level, but the points in it must
        // come through unchanged.
        Assert.Equal(77, s.points);
        AssertConsistent(s);
    }

    /// <summary>
    /// Progress is derived from the level records: highest completed level 2 gives 3 unlocked, and
    /// 295 + 400 gives the total of 695. The unreadable file is kept under a suffixed name instead
    /// of being lost.
    /// </summary>
    [Fact]
    public void An_unreadable_player_record_is_rebuilt_with_the_completed_levels_unlocked()
    {
        using var world = new CoreWorld();
        Save(new LevelData { levelsData = { "1,Normal,true,50,295,0", "2,Normal,true,70,400,0" } }, GameManagement.levelDataPath);
        File.WriteAllBytes(GameManagement.playerInfoPath, new byte[] { 0, 1, 2, 3, 4, 5 });
        Restart();
        var s = State();
        Assert.Equal(3, s.unlocked);
        Assert.Equal(695, s.total);
        Assert.True(File.Exists(GameManagement.playerInfoPath + GameManagement.UnreadableSuffix));
    }

    [Fact]
    public void A_journal_that_is_not_one_is_set_aside_and_the_files_stay()
    {
        using var world = new CoreWorld();
        Save(new LevelData { levelsData = { "1,Normal,true,50,295,0" } }, GameManagement.levelDataPath);
        Save(Player(2, 5), GameManagement.playerInfoPath);
        // The payload bytes are no valid saves, so applying this journal would destroy the good
        // files. Cutting off the last three bytes is what must make it be rejected.
        var journal = GameManagement.EncodeJournal(new byte[] { 1, 2, 3 }, new byte[] { 4, 5 }, 10);
        File.WriteAllBytes(GameManagement.levelEndJournalPath, journal[..^3]); // cut short
        Restart();
        var s = State();
        Assert.Equal(new[] { "1,Normal,true,50,295,0" }, s.records);
        Assert.Equal(2, s.unlocked);
        // The journal has to leave its place, or the following start would meet it again.
        Assert.False(File.Exists(GameManagement.levelEndJournalPath));
        Assert.True(File.Exists(GameManagement.levelEndJournalPath + GameManagement.UnreadableSuffix));
    }

    [Fact]
    public void A_level_result_goes_to_the_record_of_its_own_number_whatever_the_list_positions()
    {
        // The scene sets the number the result is saved under, here 1.
        using var world = new CoreWorld("Level1");
        // Level 3 sits at the first position. Storing by position would overwrite it with level
        // 1's result; storing by number adds a record and keeps the list sorted.
        Save(new LevelData { levelsData = { "3,Normal,true,90,500,0" } }, GameManagement.levelDataPath);
        GameManagement.LEVELS_UNLOCKED = 4;
        GameManagement.BestScore = 120;
        GameManagement.ElapsedTime = 33f;
        GameManagement.SaveLevelData();
        Assert.Equal(new[] { "1,Normal,true,33,120,0", "3,Normal,true,90,500,0" }, GameManagement.LoadLevelData().levelsData);
        Assert.Equal(500f, GameManagement.FindLevelRecord(GameManagement.LoadLevelData(), 3)!.Value.score);
        // A level without a record gives null and not a neighbouring record.
        Assert.Null(GameManagement.FindLevelRecord(GameManagement.LoadLevelData(), 2));
    }
}
