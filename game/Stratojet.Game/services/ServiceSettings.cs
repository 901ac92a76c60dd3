using System.Text.Json;
using System.Text.Json.Serialization;
using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>
/// Configuration of the local advert and games services, read from the content settings file
/// "Settings/Services.json" (<c>{ "kind": "settings", "ads": {...}, "games": {...} }</c>). The identifiers are
/// what the real networks would issue; the switches choose how the local services behave so every path of the
/// game can be tried.
/// </summary>
public sealed class ServiceSettings
{
    public const string AssetPath = "Settings/Services";
    public const string FilePath = AssetPath + ".json";

    public string kind = "settings";
    public AdServiceSettings ads = new();
    public GamesServiceSettings games = new();

    static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Reads the settings from JSON; a fault is a <see cref="ContentException"/> naming the file and the field.</summary>
    public static ServiceSettings Parse(string json)
    {
        ServiceSettings? s;
        try { s = JsonSerializer.Deserialize<ServiceSettings>(json, options); }
        catch (JsonException e)
        {
            throw new ContentException(FilePath, "", e.Path?.TrimStart('$', '.') ?? "", e.Message.Split(" Path:")[0], e);
        }
        if (s is null) throw new ContentException(FilePath, "", "", "expected an object");
        if (s.kind != "settings") throw new ContentException(FilePath, "", "kind", "expected \"settings\"");
        s.ads ??= new(); s.games ??= new();
        if (s.games.signIn is not ("success" or "failure" or "noAnswer"))
            throw new ContentException(FilePath, "", "games.signIn", $"expected \"success\", \"failure\" or \"noAnswer\", found \"{s.games.signIn}\"");
        foreach (var (field, value) in new[] { ("ads.loadDelay", s.ads.loadDelay), ("ads.interstitialSeconds", s.ads.interstitialSeconds), ("ads.rewardedSeconds", s.ads.rewardedSeconds),
                     ("games.answerDelay", s.games.answerDelay), ("games.signInTimeout", s.games.signInTimeout), ("games.noticeSeconds", s.games.noticeSeconds) })
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ContentException(FilePath, "", field, $"expected a number of seconds, 0 or more, found {value}");
        for (int i = 0; i < s.games.achievements.Count; i++)
        {
            var a = s.games.achievements[i];
            if (a is null || a.name.Length == 0 || a.id.Length == 0) throw new ContentException(FilePath, "", $"games.achievements[{i}]", "an achievement needs a name and an id");
            if (a.steps < 0) throw new ContentException(FilePath, "", $"games.achievements[{i}].steps", "expected 0 (unlocked at once) or more steps");
        }
        return s;
    }

    /// <summary>
    /// The settings in the running engine's content, or the defaults when it has no such file. A file that cannot
    /// be read is a content error: it is logged with its file and field, and the defaults are used.
    /// </summary>
    public static ServiceSettings Load()
    {
        var root = Runtime.Current?.content?.root;
        var file = root is null ? null : Path.Combine(root, "Settings", "Services.json");
        if (file is null || !File.Exists(file)) return new ServiceSettings();
        try { return Parse(File.ReadAllText(file)); }
        catch (ContentException e) { Log.Error("The service settings cannot be read, the defaults are used: " + e.Message); }
        catch (IOException e) { Log.Error($"The service settings cannot be read ({e.Message}), the defaults are used."); }
        return new ServiceSettings();
    }
}

/// <summary>One set of advert identifiers: the application and its three ad units.</summary>
public sealed class AdIdentifiers
{
    public string appId = "";
    public string interstitialAdId = "";
    public string bannerAdId = "";
    public string rewardAdId = "";
}

/// <summary>How the local advert network answers.</summary>
public sealed class AdServiceSettings
{
    /// <summary>The game's own identifiers.</summary>
    public AdIdentifiers live = new();
    /// <summary>The network's published test identifiers (chosen by <see cref="AdMobManager.testAds"/>).</summary>
    public AdIdentifiers test = new();
    /// <summary>Whether a load finds an advert to show; false answers every load with "No fill".</summary>
    public bool fill = true;
    /// <summary>No network: initialisation works, every load fails with a network error.</summary>
    public bool offline;
    /// <summary>Real seconds from a load request to its answer.</summary>
    public float loadDelay = 0.5f;
    /// <summary>Real seconds an interstitial counts down before it says it is done.</summary>
    public float interstitialSeconds = 5f;
    /// <summary>Real seconds a rewarded video runs; only a video watched to its end pays.</summary>
    public float rewardedSeconds = 15f;
    /// <summary>The reward the network pays for the rewarded unit (the game's handlers only log it).</summary>
    public float rewardAmount = 10f;
    public string rewardType = "coins";
    /// <summary>The adverts shown, in turn (the game's own).</summary>
    public List<AdvertCreative> creatives = new();
}

/// <summary>One achievement as the games service knows it.</summary>
public sealed class AchievementSettings
{
    /// <summary>The name the game uses for it (the <see cref="GPGManager"/> field, e.g. "FinishLevel").</summary>
    public string name = "";
    /// <summary>The service's identifier.</summary>
    public string id = "";
    public string title = "";
    public string description = "";
    /// <summary>Steps to unlock an incremental achievement; 0 for one that is simply unlocked.</summary>
    public int steps;
    /// <summary>Hidden until revealed (or unlocked).</summary>
    public bool hidden;
}

/// <summary>How the local games service answers.</summary>
public sealed class GamesServiceSettings
{
    /// <summary>The high-score leaderboard's identifier.</summary>
    public string leaderboardId = "";
    public string leaderboardTitle = "High score";
    /// <summary>The name of the local profile shown on the service's screens.</summary>
    public string playerName = "Pilot";
    /// <summary>No network: sign-in and every report fail.</summary>
    public bool offline;
    /// <summary>What a sign-in gets: "success", "failure", or "noAnswer" (the service never answers).</summary>
    public string signIn = "success";
    /// <summary>Real seconds from a request to its answer.</summary>
    public float answerDelay = 0.3f;
    /// <summary>
    /// The longest a frame waits for the database, in milliseconds, over all answers due in it; an answer not
    /// ready by then comes at a later frame. A slow machine needs more for every answer to land on its frame.
    /// </summary>
    public double frameWaitMs = 4.0;
    /// <summary>Real seconds the game waits for a sign-in before it counts it as failed.</summary>
    public float signInTimeout = 10f;
    /// <summary>Real seconds an achievement notice stays.</summary>
    public float noticeSeconds = 3f;
    /// <summary>Entries the leaderboard screen lists.</summary>
    public int leaderboardRows = 8;
    public List<AchievementSettings> achievements = new();
}
