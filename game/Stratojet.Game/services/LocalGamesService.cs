using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>
/// The local games service: a profile on this computer (no credentials), the achievements and the high-score
/// leaderboard, kept in <see cref="GamesStore"/>. Like the real service it answers on later frames (at a frame
/// start, after the configured delay), refuses reports while the player is not signed in, and has its own
/// screens (leaderboard, achievements, the notice of an unlocked achievement) as overlays of the game.
/// </summary>
public sealed class LocalGamesService : IDisposable
{
    GamesServiceSettings settings;
    readonly ServiceQueue queue;
    GamesStore? storeValue;
    GamesProfile? profile;
    readonly Queue<AchievementSettings> notices = new();

    /// <summary>The clock for the dates stored with achievements and scores (tests fix it).</summary>
    public Func<DateTime> clock = () => DateTime.Now;

    /// <summary>Raised when an achievement is unlocked for the first time (after it is stored).</summary>
    public event Action<AchievementSettings>? AchievementUnlocked;

    /// <summary>The notice shown now, or null.</summary>
    public AchievementNotice? shownNotice { get; internal set; }
    /// <summary>The leaderboard or achievements screen shown now, or null.</summary>
    public GamesScreen? shownScreen { get; internal set; }

    internal LocalGamesService(GamesServiceSettings settings, ServiceQueue queue)
    {
        this.settings = settings;
        this.queue = queue;
    }

    internal void UseSettings(GamesServiceSettings s) => settings = s;

    public GamesServiceSettings config => settings;

    /// <summary>Whether the game activated the service in this run.</summary>
    public bool isActive { get; private set; }

    /// <summary>The database (opened on first use).</summary>
    public GamesStore store => storeValue ??= GamesStore.Open();

    /// <summary>Starts the service as the game's games platform; the database is opened (made on first use).</summary>
    public void Activate()
    {
        _ = store;
        isActive = true;
    }

    /// <summary>Whether the local user is signed in.</summary>
    public bool IsAuthenticated => profile is not null;

    public GamesProfile? localUser => profile;

    /// <summary>Signs the local user in; the answer comes at a later frame (or never, when the service is set not to answer).</summary>
    public void Authenticate(Action<bool> callback)
    {
        if (!isActive) { queue.Post(0f, () => callback(false)); return; }
        var mode = settings.signIn;
        if (mode == "noAnswer") return;
        queue.Post(settings.answerDelay, () =>
        {
            bool ok = !settings.offline && mode == "success";
            if (ok)
            {
                try { profile = store.EnsureProfile(settings.playerName, clock()); }
                catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
                {
                    Log.Error("The games profile cannot be read: " + e.Message);
                    ok = false;
                }
            }
            else Log.Info(settings.offline ? "games service: sign-in failed, no network" : "games service: sign-in refused");
            callback(ok);
        });
    }

    /// <summary>The configured achievement with that identifier, or null.</summary>
    public AchievementSettings? Achievement(string id)
    {
        foreach (var a in settings.achievements) if (a.id == id) return a;
        return null;
    }

    /// <summary>The configured achievement the game names so (its <see cref="GPGManager"/> field), or null.</summary>
    public AchievementSettings? AchievementNamed(string name)
    {
        foreach (var a in settings.achievements) if (a.name == name) return a;
        return null;
    }

    /// <summary>Posts a request that needs a signed-in player and a known target; the answer comes later.</summary>
    void Request(string what, Func<bool> work, Action<bool>? callback)
    {
        queue.Post(settings.answerDelay, () =>
        {
            bool ok = false;
            if (settings.offline) Log.Info($"games service: {what} failed, no network");
            else if (!isActive || profile is null) Log.Info($"games service: {what} refused, not signed in");
            else
            {
                try { ok = work(); }
                catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
                {
                    Log.Error($"games service: {what} failed: {e.Message}");
                }
            }
            callback?.Invoke(ok);
        });
    }

    /// <summary>Reports progress (0 to 100) on an achievement; 100 unlocks it, an incremental one moves to that share of its steps.</summary>
    public void ReportProgress(string id, double progress, Action<bool>? callback)
    {
        Request("achievement " + id, () =>
        {
            var a = Achievement(id);
            if (a is null) { Log.Warning($"games service: no achievement has the identifier '{id}'"); return false; }
            if (progress >= 100.0)
            {
                if (store.Unlock(id, a.steps, clock())) Unlocked(a);
                return true;
            }
            if (a.steps > 0)
            {
                var st = store.LoadAchievement(id);
                int target = (int)Math.Floor(a.steps * Math.Max(0.0, progress) / 100.0);
                int have = st?.steps ?? 0;
                if (target > have && store.Increment(id, target - have, a.steps, clock()).unlockedNow) Unlocked(a);
            }
            return true;
        }, callback);
    }

    public void RevealAchievement(string id, Action<bool>? callback)
    {
        Request("reveal " + id, () =>
        {
            if (Achievement(id) is null) { Log.Warning($"games service: no achievement has the identifier '{id}'"); return false; }
            store.Reveal(id);
            return true;
        }, callback);
    }

    /// <summary>Adds steps to an incremental achievement; it unlocks when its steps are all made.</summary>
    public void IncrementAchievement(string id, int steps, Action<bool>? callback)
    {
        Request("increment " + id, () =>
        {
            var a = Achievement(id);
            if (a is null) { Log.Warning($"games service: no achievement has the identifier '{id}'"); return false; }
            if (a.steps <= 0) { Log.Warning($"games service: the achievement '{id}' is not incremental"); return false; }
            if (steps <= 0) return false;
            if (store.Increment(id, steps, a.steps, clock()).unlockedNow) Unlocked(a);
            return true;
        }, callback);
    }

    /// <summary>Posts a score to a leaderboard; every score is kept with its date.</summary>
    public void ReportScore(long score, string leaderboardId, Action<bool>? callback)
    {
        Request("score " + score, () =>
        {
            if (leaderboardId != settings.leaderboardId) { Log.Warning($"games service: no leaderboard has the identifier '{leaderboardId}'"); return false; }
            store.PostScore(leaderboardId, profile!.playerId, score, clock());
            return true;
        }, callback);
    }

    void Unlocked(AchievementSettings a)
    {
        Log.Info("games service: achievement unlocked: " + a.title);
        AchievementUnlocked?.Invoke(a);
        notices.Enqueue(a);
        if (shownNotice == null) NextNotice();
    }

    internal void NextNotice()
    {
        shownNotice = null;
        while (notices.Count > 0)
        {
            var a = notices.Dequeue();
            shownNotice = AchievementNotice.Open(this, a, settings.noticeSeconds);
            if (shownNotice != null) return;
        }
    }

    /// <summary>Opens the leaderboard screen at the next frame start (signed-in players only).</summary>
    public void ShowLeaderboardUI(string leaderboardId)
    {
        queue.Post(0f, () =>
        {
            if (!IsAuthenticated) { Log.Info("games service: the leaderboard needs a signed-in player"); return; }
            if (leaderboardId != settings.leaderboardId) { Log.Warning($"games service: no leaderboard has the identifier '{leaderboardId}'"); return; }
            OpenScreen(GamesScreen.Kind.Leaderboard);
        });
    }

    /// <summary>Opens the achievements screen at the next frame start (signed-in players only).</summary>
    public void ShowAchievementsUI()
    {
        queue.Post(0f, () =>
        {
            if (!IsAuthenticated) { Log.Info("games service: the achievements need a signed-in player"); return; }
            OpenScreen(GamesScreen.Kind.Achievements);
        });
    }

    void OpenScreen(GamesScreen.Kind kind)
    {
        shownScreen?.Close();
        shownScreen = GamesScreen.Open(this, kind);
    }

    /// <summary>The lines the leaderboard screen lists: the best first.</summary>
    public List<ScoreEntry> Leaderboard(int limit) => store.TopScores(settings.leaderboardId, limit);

    public void Dispose()
    {
        storeValue?.Dispose();
        storeValue = null;
        profile = null;
        isActive = false;
    }
}
