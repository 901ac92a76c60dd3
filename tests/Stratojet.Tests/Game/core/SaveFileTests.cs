/*
 * Tests how GameManagement saves and loads the player, level and option records, the coins and
 * totals kept in Prefs, and the game log. Most tests open a CoreWorld, write a file or set the
 * static game values, call one load or save, and then look at the jet, the statics, the file's
 * bytes and the log. Later tests cover folders that cannot be written, either because they cannot
 * be made or because another copy holds the lock file, and records that must be refused while the
 * old file stays. Much of the state is static, so values are set before the call that is being
 * tested.
 */
using System.Globalization;
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Core;

public class SaveFileTests
{
    /// <summary>
    /// OpenOrCreate lets the save go ahead whether or not the file exists, so tests can use this
    /// both to set up a file and to replace it.
    /// </summary>
    static void Save(object record, string path) => GameManagement.SaveToBinary(record, path, FileMode.OpenOrCreate);

    static string[] Names(Player p) => p.weapons.Select(w => w.itemName).ToArray();

    [Fact]
    public void FirstStartWithNoFilesGivesTheDefaultRecord()
    {
        using var w = new CoreWorld();
        // The static and the jet are first given values that differ from the defaults, so the
        // asserts below can only pass if the load really overwrote them.
        GameManagement.LEVELS_UNLOCKED = 6;
        var jet = w.NewJet();
        jet.points = 55; jet.ammoPrimary = 9; jet.health = 10; jet.fuel = 3f;

        GameManagement.LoadPlayerData(jet);

        Assert.Equal(0, jet.points);
        Assert.Equal((0, 0, 0), (jet.ammoPrimary, jet.ammoSecondary, jet.ammoSpecial));
        Assert.Equal(100, jet.health);
        Assert.Equal(100f, jet.fuel);
        // The basic weapon, then the fourth entry of the primary list.
        Assert.Equal(new[] { "Laser", "Delta" }, Names(jet));
        Assert.Equal("Rocket", jet.painting?.name);
        Assert.Equal(1, GameManagement.LEVELS_UNLOCKED);
        // Loading without a file uses the default record in memory only; it does not create the
        // file.
        Assert.False(File.Exists(GameManagement.playerInfoPath));
    }

    [Fact]
    public void SavesLoadsAndMissingFilesAreEntriesOfTheGameLog()
    {
        using var w = new CoreWorld();
        var path = GameManagement.settingsPath;

        GameManagement.LoadSettings();
        GameManagement.SaveSettings();
        GameManagement.LoadSettings();

        Assert.Equal(new[] { "File: " + path + " not found", "File " + path + " Saved", "File " + path + " Loaded" }, w.GameLogTexts);
        // Each entry is a date line and a text line, so three entries make 6 lines. The text ends
        // in a line break, which gives Split one empty element more, hence the minus 1.
        Assert.Equal(6, w.GameLog.Split(Environment.NewLine).Length - 1);
    }

    [Fact]
    public void DefaultRecordHoldsTheStartingValues()
    {
        using var w = new CoreWorld();
        var d = GameManagement.LoadDefaultPlayerData();
        Assert.Equal((100, (short)2, 100f, 0, 0, 0, 0, 1, 0, "Rocket"),
            (d.health, d.additionalLifes, d.fuel, d.ammoPrimary, d.ammoSecondary, d.ammoSpecial, d.points, d.levelsUnlocked, d.coins, d.activePainting));
        Assert.Equal(new[] { "Delta" }, d.weaponsUnlocked);
        Assert.Equal(new[] { "Delta" }, d.activeWeapons);
        // The two lists have equal contents but must be separate objects, or a change to the
        // loadout would also change the unlocked weapons.
        Assert.NotSame(d.weaponsUnlocked, d.activeWeapons);
    }

    [Fact]
    public void SavedPlayerLoadsIntoTheJetSkippingUnknownLoadoutNames()
    {
        using var w = new CoreWorld();
        Save(new PlayerData
        {
            levelsUnlocked = 5, health = 12, fuel = 7f, points = 900, ammoPrimary = 40, ammoSecondary = 8, ammoSpecial = 2,
            activeWeapons = new List<string> { "Nope", "Echo", "alpha", "Bravo", "Echo" }, weaponsUnlocked = new List<string> { "Echo" },
            activePainting = "Tiger",
        }, GameManagement.playerInfoPath);
        var jet = w.NewJet();
        jet.maxFuel = 150f;
        // Remembers how long the debug log is before the load, so that only lines written by the
        // load are searched for "Nope" below.
        int logLines = w.debugLog.Count;

        GameManagement.LoadPlayerData(jet);

        // Laser comes first although the file does not list it. "Nope" and the lower-case "alpha"
        // are dropped, while the order of the rest and the second Echo are kept, so names match by
        // exact case and duplicates are allowed.
        Assert.Equal(new[] { "Laser", "Echo", "Bravo", "Echo" }, Names(jet));
        Assert.Equal(900, jet.points);
        Assert.Equal((40, 8, 2), (jet.ammoPrimary, jet.ammoSecondary, jet.ammoSpecial));
        // Every level starts with full health and a full tank, whatever was saved.
        Assert.Equal(100, jet.health);
        // The maximum of 150 was set to differ from both the saved 7 and the default 100, so this
        // shows that the tank is filled to the jet's own maximum.
        Assert.Equal(150f, jet.fuel);
        Assert.Equal(5, GameManagement.LEVELS_UNLOCKED);
        Assert.Equal("Tiger", jet.painting?.name);
        Assert.DoesNotContain(w.debugLog.Skip(logLines), m => m.Contains("Nope"));
        // The game log holds only the file's save and load.
        var path = GameManagement.playerInfoPath;
        Assert.Equal(new[] { "File " + path + " Saved", "File " + path + " Loaded" }, w.GameLogTexts);
    }

    [Fact]
    public void AnUnreadableFileIsMovedAsideLoggedAndTheDefaultsUsed()
    {
        using var w = new CoreWorld();
        var path = GameManagement.playerInfoPath;
        var garbage = "not a record at all"u8.ToArray();
        File.WriteAllBytes(path, garbage);
        var jet = w.NewJet();

        GameManagement.LoadPlayerData(jet);

        Assert.Equal(new[] { "Laser", "Delta" }, Names(jet));
        Assert.False(File.Exists(path));
        // The bytes are moved unchanged to a name beside the original, so the player's data can
        // still be examined after the defaults have taken over.
        Assert.Equal(garbage, File.ReadAllBytes(path + ".unreadable"));
        var lines = w.GameLog.Split(Environment.NewLine);
        Assert.Contains(lines, l => l.Contains("unreadable") && l.Contains(path));
        Assert.True(lines.Length >= 5, w.GameLog); // two entries of two lines: the error, then the move

        // A second bad file does not replace the first kept copy.
        File.WriteAllBytes(path, new byte[] { 0, 1, 2 });
        // An unreadable file gives null from LoadFromBinary, the same as no record. As
        // ".unreadable" is already taken, this second file goes to ".unreadable.1".
        Assert.Null(GameManagement.LoadFromBinary(path));
        Assert.Equal(garbage, File.ReadAllBytes(path + ".unreadable"));
        Assert.Equal(new byte[] { 0, 1, 2 }, File.ReadAllBytes(path + ".unreadable.1"));
    }

    [Fact]
    public void ARecordOfAnotherClassCountsAsNoFileWithoutALogEntry()
    {
        using var w = new CoreWorld();
        // The two files are swapped on purpose: each is a well-formed record, but of the class the
        // other path expects. Decoding succeeds and only the class is wrong.
        Save(new Settings { difficulty = "Hard" }, GameManagement.playerInfoPath);
        Save(new PlayerData { levelsUnlocked = 3 }, GameManagement.settingsPath);
        GlobalSettings.autoThrottle = false;
        var jet = w.NewJet();

        GameManagement.LoadPlayerData(jet);
        GameManagement.LoadSettings();

        Assert.Equal(new[] { "Laser", "Delta" }, Names(jet));
        Assert.Equal(1, GameManagement.LEVELS_UNLOCKED);
        Assert.False(GlobalSettings.autoThrottle); // no-file options leave the others as they are
        // Only the saves and loads themselves are in the game log: no error entry for the wrong class.
        Assert.All(w.GameLogTexts, t => Assert.Matches("^File .* (Saved|Loaded)$", t));
        // Two saves and two loads make four entries, so the wrong class adds nothing to the log.
        Assert.Equal(4, w.GameLogTexts.Length);
        // Unlike an unreadable file, a readable record of the wrong class stays where it is.
        Assert.True(File.Exists(GameManagement.playerInfoPath));
    }

    /// <summary>
    /// With a file, the stored level becomes the larger of its old value and level + 1, while
    /// LEVELS_UNLOCKED becomes level + 1. In the first row that is max(5, 3) = 5 in the file but 3
    /// in memory. Without a file, level 3 still stores 4, but LEVELS_UNLOCKED ends at 1.
    /// </summary>
    [Theory]
    [InlineData(true, 5, 2, 5, 3)]   // replaying level 2 when the file says 5
    [InlineData(true, 1, 2, 3, 3)]   // first completion of level 2
    [InlineData(true, 2, 7, 8, 8)]   // the last level
    [InlineData(false, 0, 3, 4, 1)]  // no file: the default record resets the unlocked level to 1
    public void SavingAtCompletionUnlocksTheNextLevel(bool fileExists, int stored, int level, int expectedInFile, int expectedUnlocked)
    {
        using var w = new CoreWorld("Level" + level);
        if (fileExists)
            Save(new PlayerData
            {
                levelsUnlocked = stored, activePainting = "Tiger", coins = 44, additionalLifes = 2,
                activeWeapons = new List<string> { "Echo" }, weaponsUnlocked = new List<string> { "Echo", "Alpha" },
            }, GameManagement.playerInfoPath);
        var jet = w.NewJet();
        jet.health = 61; jet.points = 321; jet.fuel = 42.5f; jet.ammoPrimary = 1; jet.ammoSecondary = 2; jet.ammoSpecial = 3;

        GameManagement.SavePlayerData(jet);

        var saved = (PlayerData)GameManagement.LoadFromBinary(GameManagement.playerInfoPath)!;
        Assert.Equal(expectedInFile, saved.levelsUnlocked);
        Assert.Equal(expectedUnlocked, GameManagement.LEVELS_UNLOCKED);
        // Health, points, fuel and ammo come from the jet. Coins and additional lives are written
        // as 0, although the file held 44 and 2 and the default record has 2 lives, so nobody
        // should expect them to carry over through this file.
        Assert.Equal((61, 321, 42.5f, 1, 2, 3, 0, (short)0),
            (saved.health, saved.points, saved.fuel, saved.ammoPrimary, saved.ammoSecondary, saved.ammoSpecial, saved.coins, saved.additionalLifes));
        // The painting and both weapon lists are not taken from the jet: they are carried over
        // from the stored record, or from the default record when there is no file.
        Assert.Equal(fileExists ? "Tiger" : "Rocket", saved.activePainting);
        Assert.Equal(fileExists ? new[] { "Echo" } : new[] { "Delta" }, saved.activeWeapons);
        Assert.Equal(fileExists ? new[] { "Echo", "Alpha" } : new[] { "Delta" }, saved.weaponsUnlocked);
    }

    [Fact]
    public void AShorterRecordOverALongerFileLeavesOnlyTheNewRecord()
    {
        using var w = new CoreWorld();
        var path = GameManagement.levelDataPath;
        var longer = new LevelData();
        for (int i = 1; i <= 7; i++) longer.levelsData.Add(GameManagement.FormatLevelRecord(i, Difficulty.Hard, 100f + i, 5000f));
        Save(longer, path);
        long before = new FileInfo(path).Length;

        var shorter = new LevelData { levelsData = { "1,Easy,true,9,9,0" } };
        Save(shorter, path);

        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.Length < before);
        // Loading alone would not notice old bytes left behind the new record, because the reader
        // stops at the end record. The file is therefore compared with a fresh encoding byte for
        // byte.
        Assert.Equal(RecordFormat.Encode(shorter), bytes);
        Assert.Equal(new[] { "1,Easy,true,9,9,0" }, GameManagement.LoadLevelData().levelsData);
        // The temporary file of the replace is gone.
        Assert.Equal(new[] { "levelData.dat" }, Directory.GetFiles(Storage.persistentDataPath, "*levelData*").Select(Path.GetFileName));
    }

    /// <summary>
    /// The mode acts as a rule about the file's existence: Open and Truncate need a file, and
    /// CreateNew needs there to be none. Append is refused here with no file, though Append on a
    /// plain stream would create one. Create over an existing file replaces it.
    /// </summary>
    [Theory]
    [InlineData(FileMode.Open, false, false)]
    [InlineData(FileMode.Truncate, false, false)]
    [InlineData(FileMode.CreateNew, true, false)]
    [InlineData(FileMode.Append, false, false)]
    [InlineData(FileMode.CreateNew, false, true)]
    [InlineData(FileMode.Create, true, true)]
    [InlineData(FileMode.Open, true, true)]
    public void TheOpenModeDecidesWhetherASaveMayHappen(FileMode mode, bool exists, bool written)
    {
        using var w = new CoreWorld();
        var path = GameManagement.levelDataPath;
        var old = new LevelData { levelsData = { "old" } };
        if (exists) Save(old, path);

        GameManagement.SaveToBinary(new LevelData { levelsData = { "new" } }, path, mode);

        var now = File.Exists(path) ? GameManagement.LoadLevelData().levelsData.Single() : null;
        Assert.Equal(written ? "new" : exists ? "old" : null, now);
        var texts = w.GameLogTexts;
        // The setup save and the tested save log the same text, so the expected count is the sum
        // of both: for example 2 for Create over an existing file, and 1 for CreateNew when the
        // setup file blocks it.
        Assert.Equal((exists ? 1 : 0) + (written ? 1 : 0), texts.Count(t => t == "File " + path + " Saved"));
        // A refused save leaves its error message in the game log.
        Assert.Equal(!written, texts.Any(t => !t.StartsWith("File ", StringComparison.Ordinal)));
    }

    [Fact]
    public void LevelDataIsNeverNone()
    {
        using var w = new CoreWorld();
        // With no file the result is a record with an empty list, not null, so callers can use
        // levelsData without a check; the next line shows that no file is made by asking.
        Assert.Empty(GameManagement.LoadLevelData().levelsData);
        Assert.False(File.Exists(GameManagement.levelDataPath));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "levelData.bf.dat"), GameManagement.levelDataPath);
        Assert.Equal(2, GameManagement.LoadLevelData().levelsData.Count);
    }

    [Fact]
    public void OptionsSaveAndLoadWithoutTheDifficulty()
    {
        using var w = new CoreWorld();
        // No file: steering not inverted, music on, the rest as it was.
        GlobalSettings.invertSteering = true; GlobalSettings.menuMusic = false; GlobalSettings.noThrottle = true;
        GameManagement.LoadSettings();
        Assert.Equal((false, true, true), (GlobalSettings.invertSteering, GlobalSettings.menuMusic, GlobalSettings.noThrottle));

        GlobalSettings.invertSteering = true; GlobalSettings.menuMusic = false; GlobalSettings.postProcessing = false;
        GlobalSettings.noThrottle = true; GlobalSettings.autoThrottle = false; GlobalSettings.DIFFICULTY = Difficulty.Hard;
        GameManagement.SaveSettings();
        var s = (Settings)GameManagement.LoadFromBinary(GameManagement.settingsPath)!;
        Assert.Equal("Hard", s.difficulty);

        // Resets the statics between the save and the load, so that the values checked below have
        // to come from the file and not from the assignments above.
        GameSetup.ResetProcessState();
        Prefs.SetInt("TutorialCompleted", 1);
        GameManagement.LoadSettings();
        Assert.Equal((true, false, false, true, false), (GlobalSettings.invertSteering, GlobalSettings.menuMusic,
            GlobalSettings.postProcessing, GlobalSettings.noThrottle, GlobalSettings.autoThrottle));
        // The difficulty is written to the file as "Hard" but the load does not apply it: the
        // value is Normal afterwards.
        Assert.Equal(Difficulty.Normal, GlobalSettings.DIFFICULTY);
        Assert.True(GameManagement.TutorialCompleted);
    }

    [Fact]
    public void CoinsAreStoredAndFlushed()
    {
        using var w = new CoreWorld();
        GameManagement.SaveCoins(37);
        // Reads the preferences again from storage, so a value that SaveCoins had only set in
        // memory would be lost and the test would fail.
        Prefs.Reload();
        Assert.Equal(37, Prefs.GetInt("TotalCoins"));
    }

    [Fact]
    public void LogEntriesAreTwoLinesAppended()
    {
        using var w = new CoreWorld();
        // The "G" format drops fractions of a second, so a parsed date can lie slightly before the
        // moment it was written. The two seconds on each side allow for that.
        var before = DateTime.Now.AddSeconds(-2);
        GameManagement.Log("first entry");
        GameManagement.Log("");
        var lines = w.GameLog.Split(Environment.NewLine);
        // Two entries of two lines give 4 elements, and the final line break adds an empty fifth.
        // lines[3] is the empty text of the second entry, which still gets its own line, and
        // lines[4] is what follows the last break.
        Assert.Equal(5, lines.Length);
        Assert.Equal(("first entry", "", ""), (lines[1], lines[3], lines[4]));
        foreach (var date in new[] { lines[0], lines[2] })
        {
            var t = DateTime.ParseExact(date, "G", CultureInfo.CurrentCulture);
            Assert.InRange(t, before, DateTime.Now.AddSeconds(2));
        }
    }

    [Fact]
    public void ItemListsLoadByPathOrNone()
    {
        using var w = new CoreWorld();
        Assert.Equal(6, GameManagement.LoadItemListObject("Data/Weapons/WeaponsData")!.Count);
        // A path with no item list behind it gives null instead of an exception, so callers have
        // to check the result.
        Assert.Null(GameManagement.LoadItemListObject("Data/Weapons/Nothing"));
        Assert.Null(GameManagement.LoadItemListObject("Data/Weapons/Primary/wp_pr_Basic"));
        Assert.Null(GameManagement.LoadItemListObject("Player/Paintings/Rocket"));
    }

    // ------------------------------------------------------------------ folders this copy cannot save into

    /// <summary>Collects the debug log's errors while a test runs.</summary>
    sealed class ErrorLog : IDisposable
    {
        public readonly List<string> errors = new();
        /// <summary>
        /// Kept in a field because an event drops a handler only when given an equal delegate; a
        /// second lambda with the same body would not match. Without Dispose the static event would
        /// keep collecting errors from later tests.
        /// </summary>
        readonly Action<LogLevel, string> sink;
        public ErrorLog() { sink = (l, m) => { if (l == LogLevel.Error) errors.Add(m); }; Log.Written += sink; }
        public void Dispose() => Log.Written -= sink;
    }

    /// <summary>Every save and log operation of the game, as a level completion and the options screen make them.</summary>
    static void SaveEverything(Player jet)
    {
        GameManagement.SaveCoins(12);
        GameManagement.SaveLevelData();
        GameManagement.SavePlayerData(jet);
        // SavePlayerSummary adds BestScore to the stored TotalScore, so it has to be set first.
        // Starting from no total, the result is the 400 that the blocked-folder test looks up.
        GameManagement.BestScore = 400;
        GameManagement.SavePlayerSummary();
        GameManagement.SaveSettings();
        GameManagement.SaveToBinary(new LevelData(), GameManagement.levelDataPath, FileMode.OpenOrCreate);
        GameManagement.Log("an entry");
        Prefs.Save();
        Log.Info("still going");
    }

    [Fact]
    public void ADataFolderThatCannotBeMadeIsReportedOnceAndTheGamePlaysWithoutSaving()
    {
        // A regular file is put where a parent folder would have to be, so creating the data
        // folder below it fails whatever rights the user running the tests has.
        var blocker = Path.Combine(Path.GetTempPath(), "stratojet-blocker-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocker, "a regular file");
        var dataDir = Path.Combine(blocker, "data");
        try
        {
            // Listening starts before the host exists, so an error raised while it starts up is
            // counted as well.
            using var errors = new ErrorLog();
            GameSetup.RegisterContentTypes();
            using (var host = HeadlessHost.Create(ContentLibrary.DefaultRoot, dataDir, GameSetup.Assembly))
            {
                GameSetup.ResetProcessState();
                host.LoadScene("Level1");
                // The steps give the level time to start and the jet time to load its record,
                // which the loaded flag confirms before anything is saved.
                host.Step(30);
                var jet = host.runtime.RootObjects().Select(o => o.GetComponent<Player>()).Single(p => p is not null)!;
                Assert.True(jet.loaded);
                SaveEverything(jet);
                host.Step(30);

                // The values live on in memory for this run.
                Assert.Equal(12, Prefs.GetInt("TotalCoins"));
                Assert.Equal(400, Prefs.GetInt("TotalScore"));
            }
            // Checked after the host has been disposed, so errors from shutting down count too.
            // All the save attempts together may report the folder only once.
            var error = Assert.Single(errors.errors);
            Assert.Contains(dataDir, error);
            Assert.Contains("without saving", error);
            Assert.False(Directory.Exists(dataDir));
        }
        finally
        {
            File.Delete(blocker);
            GameSetup.ResetProcessState();
        }
    }

    [Fact]
    public void ASecondCopyReadsTheFolderButNeverWritesIntoIt()
    {
        var dir = Path.Combine(Path.GetTempPath(), "stratojet-taken-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first copy's data: 400 coins and totals, its records, a damaged level file.
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, Prefs.FileName), """{ "ints": { "TotalCoins": 400, "TotalScore": 400 }, "strings": {} }""");
            File.WriteAllBytes(Path.Combine(dir, "playerInfo.dat"), RecordFormat.Encode(new PlayerData { points = 70, levelsUnlocked = 3, activePainting = "Tiger" }));
            File.WriteAllBytes(Path.Combine(dir, "levelData.dat"), new byte[] { 1, 2, 3 });
            // Takes the content of each file before the second copy starts; names and bytes are
            // both compared with this at the end.
            var before = Directory.GetFiles(dir).ToDictionary(f => f, File.ReadAllBytes);
            // Holding the lock file open with FileShare.None is how another running copy is
            // imitated: a second attempt to open it for writing fails while this stream lives.
            using var other = new FileStream(Path.Combine(dir, Storage.LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);

            using var errors = new ErrorLog();
            using var w = new CoreWorld();
            // The path is changed after CoreWorld is made, so the preferences have to be reloaded
            // or they would still hold values from before the change.
            Storage.SetPath(dir);
            Prefs.Reload();
            var jet = w.NewJet();
            GameManagement.LoadPlayerData(jet);
            Assert.Equal((70, 3), (jet.points, GameManagement.LEVELS_UNLOCKED));
            Assert.Empty(GameManagement.LoadLevelData().levelsData);
            GameManagement.BestScore = 400;
            GameManagement.SavePlayerSummary();
            Assert.Equal(800, Prefs.GetInt("TotalScore")); // this copy's own total, in memory only
            SaveEverything(jet);

            // The lock file is left out because this test adds it after the first listing. Equal
            // name lists also show that the damaged level file was not moved aside and no
            // temporary file was left.
            Assert.Equal(before.Keys.Order(), Directory.GetFiles(dir).Where(f => !f.EndsWith(Storage.LockFileName, StringComparison.Ordinal)).Order());
            foreach (var (file, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(file));
            // One error for the folder; the others are each read of the damaged level file (left where it is).
            Assert.Single(errors.errors, e => e.Contains("another copy") && e.Contains(dir));
            Assert.All(errors.errors.Where(e => !e.Contains("another copy")), e => Assert.DoesNotContain("saved", e, StringComparison.OrdinalIgnoreCase));
            // One error for the folder and two for the damaged level file: the load above, and the
            // read SaveLevelData makes to merge with the stored records.
            Assert.Equal(3, errors.errors.Count);
        }
        finally
        {
            // The streams and the world declared inside the try block are disposed before this
            // runs, so the lock file is already closed when the folder is deleted.
            Storage.Release(dir, deleteFolder: true);
        }
    }

    // ------------------------------------------------------------------ records the reader would reject

    public static TheoryData<string, object, string> RefusedRecords()
    {
        var tooLong = new LevelData();
        // The loop includes the limit itself, so the list holds MaxListLength + 1 entries, one
        // more than is allowed.
        for (int i = 0; i <= RecordFormat.MaxListLength; i++) tooLong.levelsData.Add("1,Easy,true,1,1,0");
        return new()
        {
            { "an empty loadout entry", new PlayerData { activeWeapons = new List<string> { "Echo", null! }, weaponsUnlocked = new List<string>() }, "activeWeapons" },
            { "an empty unlocked weapon", new PlayerData { weaponsUnlocked = new List<string> { null! } }, "weaponsUnlocked" },
            { "an empty level record", new LevelData { levelsData = { "1,Easy,true,1,1,0", null! } }, "levelsData" },
            { "more level records than are read", tooLong, "levelsData" },
        };
    }

    [Theory]
    [MemberData(nameof(RefusedRecords))]
    public void ARecordTheLoaderWouldRejectIsRefusedAndTheOldFileKept(string why, object record, string member)
    {
        using var w = new CoreWorld();
        var path = record is PlayerData ? GameManagement.playerInfoPath : GameManagement.levelDataPath;
        object old = record is PlayerData ? new PlayerData { points = 5, activePainting = "Rocket" } : new LevelData { levelsData = { "1,Hard,true,9,9,0" } };
        // A good record is saved before the error log starts listening, so there is an old file to
        // protect and the single error expected below belongs to the refused save.
        Save(old, path);
        var bytes = File.ReadAllBytes(path);
        using var errors = new ErrorLog();

        Save(record, path);

        Assert.Equal(bytes, File.ReadAllBytes(path));
        var error = Assert.Single(errors.errors);
        Assert.True(error.Contains(member) && error.Contains("not saved"), $"{why}: {error}");
        Assert.Contains(error, w.GameLogTexts);
        // Exactly one file may carry the name: the refusal leaves no temporary file, and the old
        // one is not moved aside.
        Assert.Equal(new[] { Path.GetFileName(path) }, Directory.GetFiles(Storage.persistentDataPath, "*" + Path.GetFileName(path) + "*").Select(Path.GetFileName));
    }

    [Fact]
    public void AListWithRoomPastTheLimitIsWrittenAtItsLength()
    {
        using var w = new CoreWorld();
        // The capacity is twice the limit but only one element is in use. If the spare room were
        // written as well, the declared length would be past what the reader accepts, and the save
        // would be useless.
        var data = new LevelData { levelsData = new List<string>(RecordFormat.MaxListLength * 2) { "1,Easy,true,1,1,0" } };
        Save(data, GameManagement.levelDataPath);
        Assert.Equal(new[] { "1,Easy,true,1,1,0" }, GameManagement.LoadLevelData().levelsData);
    }

    // ------------------------------------------------------------------ values that would spoil a record

    [Fact]
    public void ALevelRecordWithAnUnknownDifficultyIsRefusedAndTheOldOneKept()
    {
        using var w = new CoreWorld("Level1");
        Save(new LevelData { levelsData = { "1,Hard,true,90,500,0" } }, GameManagement.levelDataPath);
        GameManagement.LEVELS_UNLOCKED = 2;
        // The number 7 has no name in the enum, so the record's difficulty field could not be
        // written as one of the known words.
        GlobalSettings.DIFFICULTY = (Difficulty)7;
        GameManagement.BestScore = 900;
        GameManagement.ElapsedTime = 50f;

        GameManagement.SaveLevelData();

        Assert.Equal(new[] { "1,Hard,true,90,500,0" }, GameManagement.LoadLevelData().levelsData);
        Assert.Contains(w.GameLogTexts, t => t.StartsWith("Error when saving level ", StringComparison.Ordinal));

        // A later run on a known difficulty still merges into the record.
        GlobalSettings.DIFFICULTY = Difficulty.Easy;
        GameManagement.SaveLevelData();
        // The time goes from 90 to 50 and the score from 500 to 900, but Hard stays although this
        // run was on Easy: the fields are merged one by one, not replaced as a whole.
        Assert.Equal(new[] { "1,Hard,true,50,900,0" }, GameManagement.LoadLevelData().levelsData);
    }

    /// <summary>
    /// NaN and negative numbers become 0. Infinity and 1e30 are held at the top of the 32-bit
    /// range, which appears with seven significant digits as 2.147484E+09.
    /// </summary>
    [Theory]
    [InlineData(12.5f, 400f, "3,Normal,true,12.5,400,0")]
    [InlineData(float.NaN, float.NaN, "3,Normal,true,0,0,0")]
    [InlineData(-3f, -1f, "3,Normal,true,0,0,0")]
    [InlineData(float.PositiveInfinity, 1e30f, "3,Normal,true,2.147484E+09,2.147484E+09,0")]
    public void LevelRecordNumbersStayFiniteAndWithin32Bits(float time, float score, string expected)
        => Assert.Equal(expected, GameManagement.FormatLevelRecord(3, Difficulty.Normal, time, score));

    /// <summary>
    /// In the second row the plain sum would be 390 past int.MaxValue and would wrap to a negative
    /// total, so it is held at the maximum. The Reload before the check makes sure the stored value
    /// is the one compared.
    /// </summary>
    [Theory]
    [InlineData(100, 400, 500)]
    [InlineData(int.MaxValue - 10, 400, int.MaxValue)]
    public void TheRunningTotalIsHeldAtTheTopOfThe32BitRange(int stored, int score, int expected)
    {
        using var w = new CoreWorld();
        Prefs.SetInt("TotalScore", stored);
        GameManagement.BestScore = score;
        GameManagement.SavePlayerSummary();
        Prefs.Reload();
        Assert.Equal(expected, Prefs.GetInt("TotalScore"));
    }
}
