using System.Globalization;
using Microsoft.Data.Sqlite;
using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>The local player's profile of the games service (no credentials: a name and an identity).</summary>
public sealed record GamesProfile(string playerId, string displayName, DateTime createdAt);

/// <summary>An achievement's stored state: unlocked (with the time it was reached), revealed, steps made.</summary>
public sealed record AchievementState(string id, bool unlocked, bool revealed, int steps, DateTime? unlockedAt);

/// <summary>A posted score with its date.</summary>
public sealed record ScoreEntry(long score, string playerName, DateTime postedAt);

/// <summary>
/// The games service's database: the profile, the achievements and every posted score, in SQLite in the data
/// folder ("games.db"), its tables made on first use. When the data folder cannot be written, the same database
/// lives in memory for the run (said once in the log). Every statement takes its values as parameters.
/// </summary>
public sealed class GamesStore : IDisposable
{
    public const string FileName = "games.db";

    readonly SqliteConnection connection;

    /// <summary>Whether the data is kept only for this run.</summary>
    public bool inMemory { get; }
    /// <summary>The database file, or null in memory.</summary>
    public string? path { get; }

    GamesStore(SqliteConnection connection, bool inMemory, string? path)
    {
        this.connection = connection;
        this.inMemory = inMemory;
        this.path = path;
    }

    /// <summary>Opens (or creates) the database in the data folder; in memory when the folder cannot be used.</summary>
    public static GamesStore Open()
    {
        if (Storage.canSave)
        {
            var file = Path.Combine(Storage.persistentDataPath, FileName);
            SqliteConnection? c = null;
            try
            {
                c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString());
                c.Open();
                var store = new GamesStore(c, false, file);
                store.CreateSchema();
                return store;
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                c?.Dispose();
                Log.Error($"The games database '{file}' cannot be used ({e.Message}): achievements and scores are kept for this run only.");
                return OpenInMemory();
            }
        }
        Log.Warning("The data folder cannot be written: the games service keeps achievements and scores for this run only.");
        return OpenInMemory();
    }

    static GamesStore OpenInMemory()
    {
        var c = new SqliteConnection("Data Source=:memory:");
        c.Open();
        var store = new GamesStore(c, true, null);
        store.CreateSchema();
        return store;
    }

    void CreateSchema()
    {
        Execute("""
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS profile (
                id INTEGER PRIMARY KEY CHECK (id = 1),
                player_id TEXT NOT NULL,
                display_name TEXT NOT NULL,
                created_at TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS achievements (
                id TEXT PRIMARY KEY,
                unlocked INTEGER NOT NULL DEFAULT 0,
                revealed INTEGER NOT NULL DEFAULT 0,
                steps INTEGER NOT NULL DEFAULT 0,
                unlocked_at TEXT);
            CREATE TABLE IF NOT EXISTS scores (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                leaderboard TEXT NOT NULL,
                player_id TEXT NOT NULL,
                score INTEGER NOT NULL,
                posted_at TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS scores_by_board ON scores (leaderboard, score DESC);
            """);
    }

    SqliteCommand Command(string sql, params (string name, object? value)[] args)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    int Execute(string sql, params (string, object?)[] args)
    {
        using var cmd = Command(sql, args);
        return cmd.ExecuteNonQuery();
    }

    static string Stamp(DateTime t) => t.ToUniversalTime().ToString("o", CultureInfo.InvariantCulture);
    static DateTime Unstamp(string s) => DateTime.Parse(s, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind).ToLocalTime();

    // ---------------------------------------------------------------- profile

    public GamesProfile? LoadProfile()
    {
        using var cmd = Command("SELECT player_id, display_name, created_at FROM profile WHERE id = 1");
        using var r = cmd.ExecuteReader();
        return r.Read() ? new GamesProfile(r.GetString(0), r.GetString(1), Unstamp(r.GetString(2))) : null;
    }

    /// <summary>The profile, made on the first sign-in.</summary>
    public GamesProfile EnsureProfile(string displayName, DateTime now)
    {
        var p = LoadProfile();
        if (p is not null) return p;
        var id = Guid.NewGuid().ToString("N");
        Execute("INSERT INTO profile (id, player_id, display_name, created_at) VALUES (1, $id, $name, $at)",
            ("$id", id), ("$name", displayName), ("$at", Stamp(now)));
        return new GamesProfile(id, displayName, now);
    }

    // ---------------------------------------------------------------- achievements

    public AchievementState? LoadAchievement(string id)
    {
        using var cmd = Command("SELECT unlocked, revealed, steps, unlocked_at FROM achievements WHERE id = $id", ("$id", id));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new AchievementState(id, r.GetInt64(0) != 0, r.GetInt64(1) != 0, (int)r.GetInt64(2), r.IsDBNull(3) ? null : Unstamp(r.GetString(3)));
    }

    public List<AchievementState> LoadAchievements()
    {
        var list = new List<AchievementState>();
        using var cmd = Command("SELECT id, unlocked, revealed, steps, unlocked_at FROM achievements ORDER BY id");
        using var r = cmd.ExecuteReader();
        while (r.Read())
            list.Add(new AchievementState(r.GetString(0), r.GetInt64(1) != 0, r.GetInt64(2) != 0, (int)r.GetInt64(3), r.IsDBNull(4) ? null : Unstamp(r.GetString(4))));
        return list;
    }

    /// <summary>Unlocks an achievement once; returns whether this call unlocked it (false: it already was).</summary>
    public bool Unlock(string id, int steps, DateTime now)
    {
        Execute("INSERT OR IGNORE INTO achievements (id) VALUES ($id)", ("$id", id));
        return Execute("UPDATE achievements SET unlocked = 1, revealed = 1, steps = MAX(steps, $steps), unlocked_at = $at WHERE id = $id AND unlocked = 0",
            ("$id", id), ("$steps", steps), ("$at", Stamp(now))) == 1;
    }

    public void Reveal(string id)
    {
        Execute("INSERT OR IGNORE INTO achievements (id) VALUES ($id)", ("$id", id));
        Execute("UPDATE achievements SET revealed = 1 WHERE id = $id", ("$id", id));
    }

    /// <summary>
    /// Adds steps to an incremental achievement (capped at its total); it unlocks, with the time, when the
    /// total is reached. Returns the steps made and whether this call unlocked it.
    /// </summary>
    public (int steps, bool unlockedNow) Increment(string id, int add, int total, DateTime now)
    {
        using var tx = connection.BeginTransaction();
        Execute("INSERT OR IGNORE INTO achievements (id) VALUES ($id)", ("$id", id));
        Execute("UPDATE achievements SET steps = MIN($total, steps + $add), revealed = 1 WHERE id = $id AND unlocked = 0",
            ("$id", id), ("$total", total), ("$add", add));
        bool now1 = Execute("UPDATE achievements SET unlocked = 1, unlocked_at = $at WHERE id = $id AND unlocked = 0 AND steps >= $total",
            ("$id", id), ("$total", total), ("$at", Stamp(now))) == 1;
        tx.Commit();
        return (LoadAchievement(id)!.steps, now1);
    }

    // ---------------------------------------------------------------- scores

    public void PostScore(string leaderboard, string playerId, long score, DateTime now)
        => Execute("INSERT INTO scores (leaderboard, player_id, score, posted_at) VALUES ($board, $player, $score, $at)",
            ("$board", leaderboard), ("$player", playerId), ("$score", score), ("$at", Stamp(now)));

    /// <summary>The best scores of a leaderboard first (equal scores: the earlier first), at most <paramref name="limit"/>.</summary>
    public List<ScoreEntry> TopScores(string leaderboard, int limit)
    {
        var list = new List<ScoreEntry>();
        using var cmd = Command("""
            SELECT s.score, COALESCE(p.display_name, ''), s.posted_at FROM scores s LEFT JOIN profile p ON p.player_id = s.player_id
            WHERE s.leaderboard = $board ORDER BY s.score DESC, s.id ASC LIMIT $limit
            """, ("$board", leaderboard), ("$limit", Math.Max(0, limit)));
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add(new ScoreEntry(r.GetInt64(0), r.GetString(1), Unstamp(r.GetString(2))));
        return list;
    }

    public int ScoreCount(string leaderboard)
    {
        using var cmd = Command("SELECT COUNT(*) FROM scores WHERE leaderboard = $board", ("$board", leaderboard));
        return Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    public void Dispose() => connection.Dispose();
}
