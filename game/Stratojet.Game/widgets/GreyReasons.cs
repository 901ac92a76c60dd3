using System.Globalization;

namespace Stratojet.Game;

/// <summary>The lines a grey button shows to say why it cannot be used, in one wording everywhere.</summary>
public static class GreyReasons
{
    public const string HealthFull = "Health is full: nothing to repair.";
    public const string TankFull = "The tank is full.";
    public const string NoVideo = "No video is ready yet.";

    /// <summary>"Repair needs 36 points: you have 20."</summary>
    public static string Needs(string action, int price, int have, string unit = "points") => string.Format(CultureInfo.CurrentCulture,
        "{0} needs {1} {2}: you have {3}.", action, price, unit, Math.Max(have, 0));

    /// <summary>"Finish Level 2 to unlock Level 3."</summary>
    public static string LevelLocked(int level) => string.Format(CultureInfo.CurrentCulture,
        "Finish Level {0} to unlock Level {1}.", level - 1, level);
}
