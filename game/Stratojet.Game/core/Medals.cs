using System.Globalization;
using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>A medal won against the clock on a level.</summary>
public enum Medal { None = 0, Bronze = 1, Silver = 2, Gold = 3 }

/// <summary>
/// A level's three time targets in seconds of level time (content: "Data/Levels/LevelN"): a run completed in a
/// target's time or less wins its medal. Gold is about the committed run's time; silver and bronze give room.
/// </summary>
public class LevelMedals : DataAsset
{
    public float bronze, silver, gold;

    public const string AssetFolder = "Data/Levels/";

    public static LevelMedals? Load(int level) => Assets.Load<LevelMedals>(AssetFolder + GameManagement.GetSpecificLevelName(level));

    public float TargetOf(Medal m) => m switch { Medal.Gold => gold, Medal.Silver => silver, Medal.Bronze => bronze, _ => float.PositiveInfinity };

    /// <summary>The next better medal after <paramref name="m"/> (None after gold).</summary>
    public Medal Next(Medal m) => m == Medal.Gold ? Medal.None : m + 1;

    /// <summary>The content check: every level has its targets, each more than 0 and gold &lt; silver &lt; bronze (one line per fault).</summary>
    public static List<string> Check(ContentLibrary lib)
    {
        var faults = new List<string>();
        for (int n = 1; n <= Globals.LEVELS_COUNT; n++)
        {
            string path = AssetFolder + GameManagement.GetSpecificLevelName(n), file = path + ".json";
            LevelMedals? t;
            try { t = lib.Load<LevelMedals>(path); }
            catch (ContentException e) { faults.Add(e.Message); continue; }
            if (t is null) { faults.Add(new ContentException(file, "", "", $"level {n} has no medal times (a LevelMedals data asset)").Message); continue; }
            if (!(t.gold > 0f && float.IsFinite(t.bronze))) faults.Add(new ContentException(file, "", nameof(gold), $"{t.gold} must be more than 0 (and bronze finite)").Message);
            else if (!(t.gold < t.silver)) faults.Add(new ContentException(file, "", nameof(silver), $"{t.silver} must be more than gold's {t.gold}").Message);
            else if (!(t.silver < t.bronze)) faults.Add(new ContentException(file, "", nameof(bronze), $"{t.bronze} must be more than silver's {t.silver}").Message);
        }
        return faults;
    }
}

public static class Medals
{
    /// <summary>"BRONZE", "SILVER", "GOLD" (and "" for none).</summary>
    public static string Text(Medal m) => m switch { Medal.Gold => "GOLD", Medal.Silver => "SILVER", Medal.Bronze => "BRONZE", _ => "" };

    /// <summary>The medal's colour on the menus and the summary.</summary>
    public static Color ColorOf(Medal m) => m switch
    {
        Medal.Gold => new Color(1f, 0.82f, 0.25f, 1f),
        Medal.Silver => new Color(0.8f, 0.85f, 0.9f, 1f),
        Medal.Bronze => new Color(0.85f, 0.55f, 0.3f, 1f),
        _ => new Color(1f, 1f, 1f, 0.25f),
    };

    /// <summary>The best medal of a time: a target's time itself wins it.</summary>
    public static Medal Of(float time, LevelMedals? t)
    {
        if (t is null || !(time > 0f)) return Medal.None;
        if (time <= t.gold) return Medal.Gold;
        if (time <= t.silver) return Medal.Silver;
        if (time <= t.bronze) return Medal.Bronze;
        return Medal.None;
    }

    /// <summary>The summary's medal line: the medal won and the seconds to the next one.</summary>
    public static string SummaryLine(float time, LevelMedals? t)
    {
        if (t is null) return "";
        var m = Of(time, t);
        var next = t.Next(m);
        var ic = CultureInfo.CurrentCulture;
        string won = m == Medal.None ? "NO MEDAL" : Text(m) + " MEDAL";
        if (next == Medal.None) return won;
        return string.Format(ic, "{0}  -  {1:0.00} s to {2}", won, MathF.Max(0f, time - t.TargetOf(next)), Text(next));
    }

    /// <summary>Seconds the time must lose to win the next medal (0 with gold).</summary>
    public static float ToNext(float time, LevelMedals? t)
    {
        if (t is null) return 0f;
        var next = t.Next(Of(time, t));
        return next == Medal.None ? 0f : MathF.Max(0f, time - t.TargetOf(next));
    }

    /// <summary>A time as the menus show it: "1:23.45".</summary>
    public static string TimeText(float seconds)
    {
        if (!(seconds > 0f) || float.IsInfinity(seconds)) return "";
        int m = (int)(seconds / 60f);
        return string.Format(CultureInfo.CurrentCulture, "{0}:{1:00.00}", m, seconds - m * 60f);
    }

    /// <summary>
    /// Whether every level's best ghost on some difficulty won gold (the achievement's condition). With the levels'
    /// targets given (read ahead on the main thread) it reads only files, so it may run on another thread.
    /// </summary>
    public static bool GoldOnEveryLevel(LevelMedals?[]? targets = null)
    {
        for (int level = 1; level <= Globals.LEVELS_COUNT; level++)
        {
            var t = targets is not null && level <= targets.Length ? targets[level - 1] : LevelMedals.Load(level);
            bool gold = false;
            foreach (Difficulty d in Enum.GetValues<Difficulty>())
                if (GhostStore.Load(level, d, headerOnly: true) is { } g && Of(g.time, t) == Medal.Gold) { gold = true; break; }
            if (!gold) return false;
        }
        return true;
    }
}
