/*
 * Checks how the game's records are written and read back: the player, the options, the level
 * data, the coins, the item lists and the text log. Each test opens its own CoreWorld and works
 * through GameManagement and its file paths. Most of them put a record or raw bytes in place, run
 * the game's load or save, and compare the jet, the static settings, the file and the game log.
 * Those statics belong to the process, so tests set them to telling values before a load;
 * otherwise a leftover value could pass for a loaded one.
 */
using System.Globalization;
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Core;

public class SaveFileTests
{
    /// <summary>
    /// OpenOrCreate works with or without an existing file, so this serves both to set up a file
    /// and to overwrite one. It leaves a "Saved" entry in the game log, which the log checks must
    /// count.
    /// </summary>
    static void Save(object record, string path) => GameManagement.SaveToBinary(record, path, FileMode.OpenOrCreate);

    static string[] Names(Player p) => p.weapons.Select(w => w.itemName).ToArray();

    [Fact]
    public void FirstStartWithNoFilesGivesTheDefaultRecord()
    {
        using var w = new CoreWorld();
        // These values all differ from the defaults, so the checks below pass only if the load
        // really overwrites them.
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
        // Falling back to the defaults does not write them to disk.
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
        // Three entries of two lines, each line ended by a line break, split into seven pieces
        // with an empty last one: 7 - 1 = 6.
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
        // Equal contents but separate lists; with a shared one, unlocking a weapon would also
        // change the loadout.
        Assert.NotSame(d.weaponsUnlocked, d.activeWeapons);
    }

    [Fact]
    public void SavedPlayerLoadsIntoTheJetSkippingUnknownLoadoutNames()
    {
        using var w = new CoreWorld();
        // The loadout mixes unknown and repeated names. "Nope" and the lower-case "alpha" match
        // nothing and are dropped, "Echo" stays twice, and "Laser" comes first although it is not
        // saved. "Bravo" loads even though the unlocked list lacks it.
        Save(new PlayerData
        {
            levelsUnlocked = 5, health = 12, fuel = 7f, points = 900, ammoPrimary = 40, ammoSecondary = 8, ammoSpecial = 2,
            activeWeapons = new List<string> { "Nope", "Echo", "alpha", "Bravo", "Echo" }, weaponsUnlocked = new List<string> { "Echo" },
            activePainting = "Tiger",
        }, GameManagement.playerInfoPath);
        var jet = w.NewJet();
        // A tank of 150 tells a refill to the jet's own maximum apart from both the saved 7 and
        // the default 100.
        jet.maxFuel = 150f;
        // Remembers the log's length so that only entries made by the load are searched.
        int logLines = w.debugLog.Count;

        GameManagement.LoadPlayerData(jet);

        Assert.Equal(new[] { "Laser", "Echo", "Bravo", "Echo" }, Names(jet));
        Assert.Equal(900, jet.points);
        Assert.Equal((40, 8, 2), (jet.ammoPrimary, jet.ammoSecondary, jet.ammoSpecial));
        // Every level starts with full health and a full tank, whatever was saved.
        Assert.Equal(100, jet.health);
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
        // Plain text that does not decode as a record, kept in a variable so the moved copy can be
        // compared byte for byte.
        var garbage = "not a record at all"u8.ToArray();
        File.WriteAllBytes(path, garbage);
        var jet = w.NewJet();

        GameManagement.LoadPlayerData(jet);

        Assert.Equal(new[] { "Laser", "Delta" }, Names(jet));
        Assert.False(File.Exists(path));
        Assert.Equal(garbage, File.ReadAllBytes(path + ".unreadable"));
        var lines = w.GameLog.Split(Environment.NewLine);
        Assert.Contains(lines, l => l.Contains("unreadable") && l.Contains(path));
        Assert.True(lines.Length >= 5, w.GameLog); // two entries of two lines: the error, then the move

        // A second bad file does not replace the first kept copy.
        File.WriteAllBytes(path, new byte[] { 0, 1, 2 });
        Assert.Null(GameManagement.LoadFromBinary(path));
        Assert.Equal(garbage, File.ReadAllBytes(path + ".unreadable"));
        // The first name is taken, so the second copy gets a number after it.
        Assert.Equal(new byte[] { 0, 1, 2 }, File.ReadAllBytes(path + ".unreadable.1"));
    }

    [Fact]
    public void ARecordOfAnotherClassCountsAsNoFileWithoutALogEntry()
    {
        using var w = new CoreWorld();
        // The two records are swapped: both files decode, but each holds the class the other load
        // expects.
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
        // Two saves and two loads.
        Assert.Equal(4, w.GameLogTexts.Length);
        // Unlike an unreadable file, a readable record of the wrong class stays where it is.
        Assert.True(File.Exists(GameManagement.playerInfoPath));
    }

    /// <summary>
    /// In these rows the file gets the larger of the stored level and the completed level plus one:
    /// 5 and 3 give 5, 1 and 3 give 3. The unlocked level in memory becomes level plus one when a
    /// file exists, even on a replay (3 while the file says 5). Without a file the stored column is
    /// unused, and the default's 1 against 4 writes 4.
    /// </summary>
    [Theory]
    [InlineData(true, 5, 2, 5, 3)]   // replaying level 2 when the file says 5
    [InlineData(true, 1, 2, 3, 3)]   // first completion of level 2
    [InlineData(true, 2, 7, 8, 8)]   // the last level
    [InlineData(false, 0, 3, 4, 1)]  // no file: the default record resets the unlocked level to 1
    public void SavingAtCompletionUnlocksTheNextLevel(bool fileExists, int stored, int level, int expectedInFile, int expectedUnlocked)
    {
        // The level number enters the test only through this name.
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
        // The jet's own values are written. The old file's 44 coins and 2 additional lives are not
        // carried over, both being 0 in the new record, whereas the painting and the weapon lists
        // below are kept.
        Assert.Equal((61, 321, 42.5f, 1, 2, 3, 0, (short)0),
            (saved.health, saved.points, saved.fuel, saved.ammoPrimary, saved.ammoSecondary, saved.ammoSpecial, saved.coins, saved.additionalLifes));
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
        // Seven records make the first file longer than the second, which is what could leave old
        // bytes behind the new ones.
        for (int i = 1; i <= 7; i++) longer.levelsData.Add(GameManagement.FormatLevelRecord(i, Difficulty.Hard, 100f + i, 5000f));
        Save(longer, path);
        long before = new FileInfo(path).Length;

        var shorter = new LevelData { levelsData = { "1,Easy,true,9,9,0" } };
        Save(shorter, path);

        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.Length < before);
        // Comparing with a fresh encoding proves that no tail of the longer record remains.
        Assert.Equal(RecordFormat.Encode(shorter), bytes);
        Assert.Equal(new[] { "1,Easy,true,9,9,0" }, GameManagement.LoadLevelData().levelsData);
        // The temporary file of the replace is gone.
        Assert.Equal(new[] { "levelData.dat" }, Directory.GetFiles(Storage.persistentDataPath, "*levelData*").Select(Path.GetFileName));
    }

    /// <summary>
    /// With a file present, Open and Create write and CreateNew is refused; with none, CreateNew
    /// writes and Open, Truncate and Append are refused. Append differs here from a plain .NET file
    /// stream, which would create the missing file.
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

        // Existence is checked first because loading a missing file gives an empty list, on which
        // Single would throw. The load's own log entry starts with "File ", so the search for an
        // error message below passes over it.
        var now = File.Exists(path) ? GameManagement.LoadLevelData().levelsData.Single() : null;
        Assert.Equal(written ? "new" : exists ? "old" : null, now);
        var texts = w.GameLogTexts;
        // The setup save counts as well: Create over an existing file gives two entries, a refused
        // CreateNew gives one.
        Assert.Equal((exists ? 1 : 0) + (written ? 1 : 0), texts.Count(t => t == "File " + path + " Saved"));
        // A refused save leaves its error message in the game log.
        Assert.Equal(!written, texts.Any(t => !t.StartsWith("File ", StringComparison.Ordinal)));
    }

    [Fact]
    public void LevelDataIsNeverNone()
    {
        using var w = new CoreWorld();
        // A missing file gives an empty record instead of null, so callers can use the list
        // directly, and the load creates no file.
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

        // Clears the options in memory, so the values checked after the load can only come from
        // the file.
        GameSetup.ResetProcessState();
        // Set after the options were saved, so the completed tutorial seen below comes from the
        // preference and not from the options file.
        Prefs.SetInt("TutorialCompleted", 1);
        GameManagement.LoadSettings();
        Assert.Equal((true, false, false, true, false), (GlobalSettings.invertSteering, GlobalSettings.menuMusic,
            GlobalSettings.postProcessing, GlobalSettings.noThrottle, GlobalSettings.autoThrottle));
        // The file says "Hard", yet the load leaves the difficulty at its reset value: it is
        // written but not applied.
        Assert.Equal(Difficulty.Normal, GlobalSettings.DIFFICULTY);
        Assert.True(GameManagement.TutorialCompleted);
    }

    [Fact]
    public void CoinsAreStoredAndFlushed()
    {
        using var w = new CoreWorld();
        GameManagement.SaveCoins(37);
        // Reads the preferences again from storage, so the 37 is found only if SaveCoins flushed
        // it.
        Prefs.Reload();
        Assert.Equal(37, Prefs.GetInt("TotalCoins"));
    }

    [Fact]
    public void LogEntriesAreTwoLinesAppended()
    {
        using var w = new CoreWorld();
        // The "G" format drops fractions of a second, so a parsed time can lie up to a second
        // before the real one; two seconds of slack on both sides absorb that.
        var before = DateTime.Now.AddSeconds(-2);
        GameManagement.Log("first entry");
        GameManagement.Log("");
        var lines = w.GameLog.Split(Environment.NewLine);
        // Two entries of two lines plus the empty piece after the last line break. The empty text
        // still takes its own line, at index 3.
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
        // A path that leads to nothing, or to something other than an item list, gives null
        // instead of throwing.
        Assert.Null(GameManagement.LoadItemListObject("Data/Weapons/Nothing"));
        Assert.Null(GameManagement.LoadItemListObject("Data/Weapons/Primary/wp_pr_Basic"));
        Assert.Null(GameManagement.LoadItemListObject("Player/Paintings/Rocket"));
    }
}
