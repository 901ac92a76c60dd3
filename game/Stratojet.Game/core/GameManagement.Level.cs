using System.Globalization;
using Stratojet.Engine;
using EngineLog = Stratojet.Engine.Log;

namespace Stratojet.Game;

/// <summary>The level run: its statistics, the score rule, the level records, the totals and scene names.</summary>
public static partial class GameManagement
{
    public const string MainMenuScene = "MainMenu";
    public const string TutorialScene = "Tutorial";
    public const string LevelScenePrefix = "Level";

    /// <summary>Highest level number the player may start, as last loaded or saved.</summary>
    public static int LEVELS_UNLOCKED = 0;
    /// <summary>Points multiplier of the chosen difficulty.</summary>
    public static float EXP_MULTIPLIER = 1f;
    /// <summary>Game time at which the level controller was created.</summary>
    public static float StartTime = 0f;
    /// <summary>Game time from <see cref="StartTime"/> to the last opening or closing of a level dialog.</summary>
    public static float ElapsedTime = 0f;
    /// <summary>The jet's damage dealt at the last opening or closing of a level dialog.</summary>
    public static int DamageDone = 0;
    public static int BestScore = 0;
    public static int DamageTaken = 0;
    /// <summary>The tutorial's first-completion reward has been granted.</summary>
    public static bool TutorialCompleted = false;

    static bool bonusUsed;

    /// <summary>The jet has been respawned in this level attempt.</summary>
    public static bool BonusUsed { get => bonusUsed; set => bonusUsed = value; }

    /// <summary>Resets the run statistics at a level start (the level controller then sets <see cref="StartTime"/>).</summary>
    public static void SetDefaultLevelValues()
    {
        ElapsedTime = 0f;
        DamageTaken = 0;
        DamageDone = 0;
        BestScore = 0;
    }

    /// <summary>multiplier × damage × 5 − time, in single precision, truncated toward zero; never below 0.</summary>
    public static int CalculatedBestScore()
    {
        float v = EXP_MULTIPLIER * (float)DamageDone;
        v = v * 5f;
        v = v - ElapsedTime;
        int score = (int)v;
        return score < 0 ? 0 : score;
    }

    /// <summary>
    /// One level record: "n,difficulty,true,time,score,0" with culture-invariant numbers. A difficulty that is not
    /// Easy, Normal or Hard is refused (it would never parse again); time and score are kept finite and within
    /// 0 .. the 32-bit range.
    /// </summary>
    public static string FormatLevelRecord(int level, Difficulty difficulty, float time, float score)
    {
        if (!Enum.IsDefined(difficulty))
            throw new ArgumentOutOfRangeException(nameof(difficulty), difficulty, "A level record's difficulty must be Easy, Normal or Hard.");
        return string.Format(CultureInfo.InvariantCulture, Globals.DEFAULT_LEVEL_DETAILS,
            level, difficulty.ToString(), "true", FormatNumber(ClampStored(time)), FormatNumber(ClampStored(score)), 0);
    }

    static float ClampStored(float v) => float.IsNaN(v) || v < 0f ? 0f : MathF.Min(v, int.MaxValue);

    /// <summary>General format with up to 7 significant digits and a decimal point.</summary>
    static string FormatNumber(float v) => v.ToString("G7", CultureInfo.InvariantCulture);

    static float ParseNumber(string s, string what)
        => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v
            : throw new FormatException($"The {what} '{s}' of a level record is not a number.");

    static Difficulty ParseDifficulty(string s) => s switch
    {
        "Easy" => Difficulty.Easy,
        "Normal" => Difficulty.Normal,
        "Hard" => Difficulty.Hard,
        _ => throw new FormatException($"The difficulty '{s}' of a level record is not Easy, Normal or Hard."),
    };

    /// <summary>
    /// Stores the run's result in the level records: the first completion adds a record; a replay keeps the
    /// shorter time, the higher score and the higher difficulty of the level's record, found by level number.
    /// A failure is logged and nothing is written. (The level's end uses <see cref="LevelEndSave"/>, one commit.)
    /// </summary>
    public static void SaveLevelData()
    {
        try
        {
            float score = BestScore;
            float time = ElapsedTime;
            var data = LoadLevelData();
            int n = GetCurrentLevelId();
            var d = GlobalSettings.DIFFICULTY;
            // Found by its level number: a list with a gap or a level twice never moves a result to another level.
            NormalizeLevelRecords(data);
            MergeInto(data, n, d, time, score);
            SaveToBinary(data, levelDataPath, FileMode.OpenOrCreate);
        }
        catch (Exception e)
        {
            EngineLog.Error("Error when saving level " + e);
            Log("Error when saving level " + e);
        }
    }

    /// <summary>Adds the level's score to the stored running total.</summary>
    public static void SavePlayerSummary()
    {
        // Added in 64 bits and held at the 32-bit limits, so a huge total never wraps round to a negative one.
        long total = (long)StoredTotalScore + BestScore;
        Prefs.SetInt(SummaryParams.TotalScore, (int)Math.Clamp(total, int.MinValue, int.MaxValue));
        Prefs.Save();
    }

    /// <summary>The number in the active scene's name after removing "Level"; 0 for any other scene.</summary>
    public static int GetCurrentLevelId()
    {
        var rest = GetSceneName().Replace(LevelScenePrefix, "", StringComparison.Ordinal);
        return int.TryParse(rest, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    public static string GetSceneName() => SceneManager.GetActiveScene().name ?? "";

    /// <summary>The scene name of a level: "Level" followed by its number.</summary>
    public static string GetSpecificLevelName(int level) => LevelScenePrefix + level.ToString(CultureInfo.InvariantCulture);
}
