/*
 * Tests the rules for scores and level records in GameManagement: how a run's score is worked out,
 * how a finished run is merged into the stored list, and how a scene name gives the level number.
 * The inputs are static fields, so the tests set them, call the method and then read a result or
 * load the file back. A record is one comma-separated string that starts with the level number,
 * the difficulty, a flag, the time and the score. CoreWorld's argument is the current scene, and
 * that decides which level a save is for.
 */
using System.Globalization;
using Stratojet.Engine;
using Stratojet.Game;
using Xunit;

namespace Stratojet.Tests.Game.Core;

public class ScoreRuleTests
{
    /// <summary>
    /// The score is 5 * multiplier * damage - time, cut to a whole number and held at 0 or more.
    /// For the first row 5 * 1 * 40 - 150.5 = 49.5, which gives 49; for the fifth 10000 - 12.25 =
    /// 9987.75, which gives 9987.
    /// </summary>
    [Theory]
    [InlineData(1f, 40, 150.5f, 49)]   // 49.5 truncates
    [InlineData(1f, 40, 250f, 0)]      // never negative
    [InlineData(1f, 40, 200f, 0)]
    [InlineData(0.5f, 3, 0f, 7)]       // 7.5
    [InlineData(2f, 1000, 12.25f, 9987)]
    [InlineData(1f, 0, 0f, 0)]
    public void ScoreIsFiveTimesMultipliedDamageLessTimeTruncated(float multiplier, int damage, float time, int expected)
    {
        try
        {
            GameManagement.EXP_MULTIPLIER = multiplier;
            GameManagement.DamageDone = damage;
            GameManagement.ElapsedTime = time;
            Assert.Equal(expected, GameManagement.CalculatedBestScore());
        }
        finally { GameSetup.ResetProcessState(); }
    }

    [Fact]
    public void LevelStartResetsOnlyTheRunStatistics()
    {
        try
        {
            GameManagement.ElapsedTime = 3; GameManagement.DamageTaken = 4; GameManagement.DamageDone = 5; GameManagement.BestScore = 6;
            GameManagement.BonusUsed = true; GameManagement.LEVELS_UNLOCKED = 4; GameManagement.EXP_MULTIPLIER = 2; GameManagement.TutorialCompleted = true;
            GameManagement.SetDefaultLevelValues();
            // Only what belongs to a single run goes to zero. The unlocked levels, the multiplier
            // and the two flags outlive a level start, so they must keep their values.
            Assert.Equal((0f, 0, 0, 0), (GameManagement.ElapsedTime, GameManagement.DamageTaken, GameManagement.DamageDone, GameManagement.BestScore));
            Assert.Equal((true, 4, 2f, true), (GameManagement.BonusUsed, GameManagement.LEVELS_UNLOCKED, GameManagement.EXP_MULTIPLIER, GameManagement.TutorialCompleted));
        }
        finally { GameSetup.ResetProcessState(); }
    }
}

public class LevelRecordTests
{
    /// <summary>
    /// Writes the list directly, without the merge rules of SaveLevelData, so a test can start from
    /// any records, even broken ones.
    /// </summary>
    static void StoreLevels(params string[] records)
        => GameManagement.SaveToBinary(new LevelData { levelsData = records.ToList() }, GameManagement.levelDataPath, FileMode.OpenOrCreate);

    static List<string> Stored() => GameManagement.LoadLevelData().levelsData;

    /// <summary>
    /// SaveLevelData takes its input from these static fields and from the current scene, so all of
    /// them must be set before the call.
    /// </summary>
    static void Complete(Difficulty d, float time, int score)
    {
        GlobalSettings.DIFFICULTY = d;
        GameManagement.ElapsedTime = time;
        GameManagement.BestScore = score;
        GameManagement.SaveLevelData();
    }

    /// <summary>
    /// Each field is merged by its own rule: the shorter time, the higher score and the harder
    /// difficulty, so one record can mix two runs. In the fourth row the Hard run took 99, yet the
    /// record becomes Hard with the Easy run's 95.5. A stored time of 0 means no time yet; taken as
    /// a real time, it could not be beaten.
    /// </summary>
    [Theory]
    // replay slower: the faster time stays; the higher new score wins
    [InlineData("2,Normal,true,95.5,300,0", Difficulty.Normal, 120f, 400, "2,Normal,true,95.5,400,0")]
    // replay faster with a lower score: the new time, the old score
    [InlineData("2,Normal,true,95.5,300,0", Difficulty.Normal, 80.25f, 100, "2,Normal,true,80.25,300,0")]
    // Easy after Hard keeps Hard
    [InlineData("2,Hard,true,95.5,300,0", Difficulty.Easy, 90f, 50, "2,Hard,true,90,300,0")]
    // a higher difficulty replaces a lower one
    [InlineData("2,Easy,true,95.5,300,0", Difficulty.Hard, 99f, 10, "2,Hard,true,95.5,300,0")]
    // a placeholder record (time 0, score 0) takes the new run whole
    [InlineData("2,Normal,true,0,0,0", Difficulty.Normal, 130.5f, 7, "2,Normal,true,130.5,7,0")]
    // a new score of 0 over a placeholder stays 0
    [InlineData("2,Normal,true,0,0,0", Difficulty.Easy, 10f, 0, "2,Normal,true,10,0,0")]
    public void ReplayingALevelOnlyEverImprovesItsRecord(string old, Difficulty d, float time, int score, string expected)
    {
        using var w = new CoreWorld("Level2");
        GameManagement.LEVELS_UNLOCKED = 5;
        StoreLevels("1,Normal,true,50,10,0", old, "3,Easy,true,70,20,0");
        Complete(d, time, score);
        // The neighbours must come back unchanged and in place: only the current level's record is
        // touched.
        Assert.Equal(new[] { "1,Normal,true,50,10,0", expected, "3,Easy,true,70,20,0" }, Stored());
    }

    [Fact]
    public void FirstCompletionAppendsAndAnEmptyListBecomesOneEntry()
    {
        using var w = new CoreWorld("Level3");
        GameManagement.LEVELS_UNLOCKED = 3;
        Complete(Difficulty.Hard, 61.5f, 1250);
        Assert.Equal(new[] { "3,Hard,true,61.5,1250,0" }, Stored());

        // Level 3 now counts as new only if not yet below the unlocked level: append whatever the length.
        StoreLevels("1,Normal,true,50,10,0");
        Complete(Difficulty.Easy, 40f, 5);
        // Level 3's record lands at index 1, so a record's place in the list does not give its
        // level number.
        Assert.Equal(new[] { "1,Normal,true,50,10,0", "3,Easy,true,40,5,0" }, Stored());
    }

    [Fact]
    public void A_level_below_the_unlocked_one_without_a_record_gets_one()
    {
        // Found by level number: a missing record is added, never looked for at a position.
        using var w = new CoreWorld("Level2");
        GameManagement.LEVELS_UNLOCKED = 5;
        StoreLevels("1,Normal,true,50,10,0");
        Complete(Difficulty.Normal, 10f, 10);
        Assert.Equal(new[] { "1,Normal,true,50,10,0", "2,Normal,true,10,10,0" }, Stored());
    }

    /// <summary>
    /// The first record is good in each row, so one bad record is enough to stop the whole save.
    /// </summary>
    [Theory]
    [InlineData("1,Normal,true,50,10,0|" + "2,Normal,true,fast,1,0")] // a time that is not a number
    [InlineData("1,Normal,true,50,10,0|" + "2,Nightmare,true,5,1,0")] // an unknown difficulty
    [InlineData("1,Normal,true,50,10,0|" + "2,Normal")]               // too few fields
    public void AFailingSaveIsLoggedAndWritesNothing(string records)
    {
        using var w = new CoreWorld("Level2");
        GameManagement.LEVELS_UNLOCKED = 5;
        StoreLevels(records.Split('|'));
        var before = File.ReadAllBytes(GameManagement.levelDataPath);

        // The failure does not reach the caller: Complete returns normally, and only the log tells
        // of it.
        Complete(Difficulty.Normal, 10f, 10);

        // Compared byte by byte, so even a rewrite of the same records in another form would show.
        Assert.Equal(before, File.ReadAllBytes(GameManagement.levelDataPath));
        Assert.Contains(w.GameLog.Split(Environment.NewLine), l => l.StartsWith("Error when saving level ", StringComparison.Ordinal));
    }

    [Fact]
    public void LevelRecordsUseADecimalPointUnderACommaCulture()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German writes 150.5 as 150,5, and that comma would split the time into two fields of
            // the record.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            using var w = new CoreWorld("Level2");
            GameManagement.LEVELS_UNLOCKED = 2;
            StoreLevels("1,Normal,true,1234.5,99999,0");
            Complete(Difficulty.Normal, 150.5f, 12_345_678);
            // The score is written as a float with seven significant digits, so 12345678 becomes
            // 1.234568E+07.
            Assert.Equal("2,Normal,true,150.5,1.234568E+07,0", Stored()[1]);
            Assert.Equal(6, Stored()[1].Split(',').Length);

            // A replay parses the stored numbers with the point too.
            GameManagement.LEVELS_UNLOCKED = 3;
            Complete(Difficulty.Normal, 200.75f, 5);
            // The run is slower and scores less, so nothing changes. Had the point been read the
            // German way, as a thousands mark, 150.5 would have become 1505 and lost to 200.75.
            Assert.Equal("2,Normal,true,150.5,1.234568E+07,0", Stored()[1]);
            Complete(Difficulty.Normal, 150.25f, 12_345_679);
            // Only the time improves visibly: 12345679 rounds to the same seven digits as the
            // stored score.
            Assert.Equal("2,Normal,true,150.25,1.234568E+07,0", Stored()[1]);
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void TheScoreIsAddedToTheRunningTotal()
    {
        using var w = new CoreWorld();
        Prefs.SetInt("TotalScore", 100);
        GameManagement.BestScore = 250;
        GameManagement.SavePlayerSummary();
        // Reads the file again, so the total of 100 + 250 is checked as stored and not just as
        // held in memory.
        Prefs.Reload();
        Assert.Equal(350, Prefs.GetInt("TotalScore"));
    }
}

public class SceneNameTests
{
    /// <summary>
    /// The number comes from the end of a level's scene name; scenes that are not numbered levels
    /// give 0.
    /// </summary>
    [Theory]
    [InlineData("Level1", 1)]
    [InlineData("Level7", 7)]
    [InlineData("MainMenu", 0)]
    [InlineData("Tutorial", 0)]
    [InlineData("Test", 0)]
    public void TheLevelNumberComesFromTheSceneName(string scene, int expected)
    {
        using var w = new CoreWorld(scene);
        Assert.Equal(expected, GameManagement.GetCurrentLevelId());
        Assert.Equal(scene, GameManagement.GetSceneName());
    }

    [Fact]
    public void LevelSceneNamesAreLevelAndTheNumber()
    {
        Assert.Equal("Level4", GameManagement.GetSpecificLevelName(4));
        Assert.Equal("Level12", GameManagement.GetSpecificLevelName(12));
    }
}
