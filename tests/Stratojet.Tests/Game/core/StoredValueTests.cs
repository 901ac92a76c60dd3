/*
 * Tests how stored values and save files behave when something is wrong with them: numbers out of
 * range, a damaged prefs.json, and files that cannot be written. Tests damage the data folder of a
 * CoreWorld by hand, then call Prefs or GameManagement and check the value used, the log, the
 * files and Storage.notice. To make a write fail they put a folder where the file belongs. A level
 * end is written through a journal first, so an interrupted one can be finished by a later load.
 */
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Core;

/// <summary>No stored value stops the game; the storage notice says what is true; coins outlive a damaged prefs.json.</summary>
public sealed class StoredValueTests
{
    static string PrefsPath => Path.Combine(Storage.persistentDataPath, Prefs.FileName);

    /// <summary>
    /// Prefs answers from memory, so a file changed by hand counts only after Reload.
    /// </summary>
    static void Store(string json)
    {
        File.WriteAllText(PrefsPath, json);
        Prefs.Reload();
    }

    [Theory]
    [InlineData(SummaryParams.TotalCoins, int.MinValue, 0)]
    [InlineData(SummaryParams.TotalScore, -5, 0)]
    [InlineData(GameManagement.TutorialCompletedKey, 7, 1)]
    [InlineData("Desktop.MusicVolume", 500, 100)]
    [InlineData("Desktop.EffectsVolume", -1, 0)]
    [InlineData("Desktop.WindowWidth", 99999, GameManagement.MaxWindowSide)]
    [InlineData("Desktop.WindowHeight", 0, GameManagement.MinWindowHeight)]
    [InlineData("Desktop.Fullscreen", 2, 1)]
    public void A_stored_value_out_of_range_is_held_in_range_with_a_log_line(string key, int stored, int used)
    {
        using var w = new CoreWorld();
        // With two dollar signs only double braces insert a value; the single ones are part of the
        // JSON.
        Store($$"""{ "ints": { "{{key}}": {{stored}} }, "strings": {} }""");
        // Drops the lines logged so far, so the single warning below must come from the check.
        w.log.Clear();
        GameManagement.CheckStoredPreferences();
        var (_, fallback, min, max) = GameManagement.StoredRanges.Single(r => r.key == key);
        // The range comes from the same table the check uses, so the value read and the value
        // named in the warning must agree.
        Assert.Equal(used, Prefs.GetInt(key, fallback, min, max));
        var line = Assert.Single(w.log, l => l.level == LogLevel.Warning && l.text.Contains($"'{key}'", StringComparison.Ordinal));
        Assert.Contains($"{stored}", line.text);
        Assert.Contains($"{used} is used", line.text);
        // The stored value itself is not changed by reading it.
        Assert.Equal(stored, Prefs.GetInt(key));
    }

    [Fact]
    public void The_jet_takes_no_negative_coins_from_a_damaged_total()
    {
        using var w = new CoreWorld();
        Store("""{ "ints": { "TotalCoins": -2147483648 }, "strings": {} }""");
        Assert.Equal(0, GameManagement.StoredCoins);
    }

    [Theory]
    [InlineData("\0\0\0\0")]                                     // nothing readable
    [InlineData("""{ "ints": { "TotalCoins": "forty" } }""")]    // the coins' value damaged
    [InlineData("""{ "ints": { "Tota""")]                        // cut off
    public void Coins_survive_a_damaged_prefs_file_through_its_second_copy(string damaged)
    {
        using var w = new CoreWorld();
        Prefs.SetInt(SummaryParams.TotalCoins, 40);
        Prefs.SetInt(SummaryParams.TotalScore, 900);
        // Save writes the second copy too. The damage that follows hits only the first file, so
        // the values must come from the copy.
        Prefs.Save();
        Assert.True(File.Exists(Path.Combine(Storage.persistentDataPath, Prefs.CopyFileName)));
        Store(damaged);

        Assert.Equal(40, Prefs.GetInt(SummaryParams.TotalCoins));
        Assert.Equal(900, Prefs.GetInt(SummaryParams.TotalScore));
        // The damaged file is set aside under another name, not lost.
        Assert.True(File.Exists(PrefsPath + Storage.UnreadableSuffix));
        // Written anew at once: the first file reads whole again, in the format it always had.
        Prefs.Reload();
        Assert.Equal(40, Prefs.GetInt(SummaryParams.TotalCoins));
        Assert.Contains("\"TotalCoins\": 40", File.ReadAllText(PrefsPath));
    }

    [Fact]
    public void Coins_are_stored_off_the_frame_and_reach_the_file()
    {
        using var w = new CoreWorld();
        GameManagement.SaveCoins(12);
        // SaveCoins leaves the write to the background, so reading the file without this wait
        // could find the old contents.
        BackgroundWrites.WaitIdle();
        Assert.Contains("\"TotalCoins\": 12", File.ReadAllText(PrefsPath));
    }

    /// <summary>
    /// The number given to IOException becomes its HResult, which holds the system's error number
    /// on Linux. A full disk and a used-up quota share one notice, as do a read-only file system
    /// and a missing permission.
    /// </summary>
    public static TheoryData<string, Exception, string> Faults => new()
    {
        { "full disk", new IOException("No space left on device", 28), Storage.FullNotice },
        { "quota", new IOException("Disk quota exceeded", 122), Storage.FullNotice },
        { "read-only file system", new IOException("Read-only file system", 30), Storage.ReadOnlyNotice },
        { "no permission", new UnauthorizedAccessException("Access to the path is denied."), Storage.ReadOnlyNotice },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_storage_fault_has_its_own_true_notice(string what, Exception e, string notice)
        => Assert.True(Storage.NoticeFor(e) == notice, what);

    [Fact]
    public void A_real_full_device_reads_as_a_full_disk()
    {
        // The device exists on Linux; elsewhere the test ends here and checks nothing.
        if (!File.Exists("/dev/full")) return;
        var e = Assert.ThrowsAny<IOException>(() =>
        {
            using var f = new FileStream("/dev/full", FileMode.Open, FileAccess.Write);
            f.Write(new byte[4096]);
            // FileStream may hold the bytes in its buffer, and the device refuses them only once
            // they are really written.
            f.Flush(flushToDisk: true);
        });
        Assert.Equal(Storage.FullNotice, Storage.NoticeFor(e));
    }

    [Fact]
    public void A_save_that_starts_to_fail_shows_why_and_the_notice_goes_when_saving_works_again()
    {
        using var w = new CoreWorld();
        Assert.Null(Storage.notice);
        // The file has to go first, as a folder cannot be created where a file of that name
        // exists.
        File.Delete(PrefsPath);
        Directory.CreateDirectory(PrefsPath); // a folder where prefs.json belongs
        Prefs.SetInt(SummaryParams.TotalCoins, 3);
        Prefs.Save();
        Assert.Equal("'prefs.json' in the data folder is a folder: progress is not saved.", Storage.notice);
        Assert.Contains(w.log, l => l.level == LogLevel.Error && l.text.Contains("prefs.json", StringComparison.Ordinal));

        // The level's end says so too, and writes nothing half.
        Directory.Delete(PrefsPath);
        Prefs.Save();
        // One save that works is enough to take the notice away.
        Assert.Null(Storage.notice);
    }

    [Fact]
    public void A_level_end_that_cannot_be_written_is_not_saved_and_the_notice_says_why()
    {
        using var w = new CoreWorld();
        // A folder in the journal's place: the commit cannot even begin.
        Directory.CreateDirectory(GameManagement.levelEndJournalPath);
        // The journal is the first thing written, so when it fails the commit stops with no level
        // data on disk.
        bool saved = GameManagement.CommitLevelEnd(new LevelData { levelsData = { "1,Normal,true,5,5,0" } }, GameManagement.LoadDefaultPlayerData(), 5);
        Assert.False(saved);
        Assert.Equal("'levelEnd.journal' in the data folder is a folder: progress is not saved.", Storage.notice);
        Assert.False(File.Exists(GameManagement.levelDataPath));
    }

    [Fact]
    public void A_failing_file_keeps_its_notice_while_other_files_save()
    {
        using var w = new CoreWorld();
        Directory.CreateDirectory(GameManagement.levelDataPath); // a folder where levelData.dat belongs
        bool saved = GameManagement.CommitLevelEnd(new LevelData { levelsData = { "1,Normal,true,5,5,0" } }, GameManagement.LoadDefaultPlayerData(), 5);
        // False although the journal was written: the commit counts as saved only when the files
        // behind it are written too.
        Assert.False(saved);
        const string notice = "'levelData.dat' in the data folder is a folder: progress is not saved.";
        Assert.Equal(notice, Storage.notice);
        Prefs.Save(); // another file saves: the failing one still shows
        // The notice belongs to the file that failed, so success with prefs.json must not clear
        // it.
        Assert.Equal(notice, Storage.notice);
        // The journal stays, and finishes the commit at the start after the folder is gone.
        Assert.True(File.Exists(GameManagement.levelEndJournalPath));
        Directory.Delete(GameManagement.levelDataPath);
        // Recovery is not tried again on each load; forgetting it makes the next load act like the
        // first after a start.
        GameManagement.ForgetRecovery();
        // This load finds the journal, writes the level data from it and then returns the records
        // the failed commit carried.
        Assert.Equal(new[] { "1,Normal,true,5,5,0" }, GameManagement.LoadLevelData().levelsData);
        Assert.Null(Storage.notice);
        // The journal goes once its commit is complete, so it is not applied a second time.
        Assert.False(File.Exists(GameManagement.levelEndJournalPath));
    }
}
