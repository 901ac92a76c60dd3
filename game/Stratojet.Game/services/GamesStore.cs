using System.Globalization;
using Microsoft.Data.Sqlite;
using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>The games database is held by another program right now; opening it is tried again later.</summary>
public sealed class GamesStoreLockedException : IOException
{
    public GamesStoreLockedException(string file, Exception inner) : base($"The games database '{file}' is locked by another program.", inner) { }
}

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

    /// <summary>Seconds a statement waits for a database locked by another process before it fails (off the frame).</summary>
    public const int BusyTimeoutSeconds = 1;

    /// <summary>
    /// Opens (or creates) the database in the data folder; in memory when the folder cannot be used. A damaged
    /// database is set aside (".unreadable") and made anew with every row that could still be read; the log
    /// says so once, and <see cref="rebuiltNotice"/> says it to the player.
    /// </summary>
    public static GamesStore Open()
    {
        if (Storage.canSave)
        {
            var file = Path.Combine(Storage.persistentDataPath, FileName);
            try { return OpenFile(file); }
            catch (SqliteException e) when (IsDamage(e))
            {
                return Rebuild(file, e);
            }
            catch (SqliteException e) when (e.SqliteErrorCode is 5 or 6)
            {
                // Held by another program: not opened now, tried again at the next statement (off the frame), so
                // nothing is kept in memory only.
                if (!lockReported) Log.Warning($"The games database '{file}' is locked by another program ({e.Message}): the games service tries again at its next report.");
                lockReported = true;
                throw new GamesStoreLockedException(file, e);
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                Log.Error($"The games database '{file}' cannot be used ({e.Message}): achievements and scores are kept for this run only.");
                return OpenInMemory();
            }
        }
        Log.Warning("The data folder cannot be written: the games service keeps achievements and scores for this run only.");
        return OpenInMemory();
    }

    static bool lockReported;

    /// <summary>What the player is told once after a damaged database was rebuilt, or null.</summary>
    public string? rebuiltNotice { get; private set; }

    // SQLITE_CORRUPT and SQLITE_NOTADB: the file is not a sound database.
    static bool IsDamage(SqliteException e) => e.SqliteErrorCode is 11 or 26;

    static string ConnectionString(string file, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = file, Mode = mode, Pooling = false, DefaultTimeout = BusyTimeoutSeconds,
    }.ToString();

    static GamesStore OpenFile(string file)
    {
        var c = new SqliteConnection(ConnectionString(file, SqliteOpenMode.ReadWriteCreate));
        try
        {
            c.Open();
            var store = new GamesStore(c, false, file);
            store.CreateSchema();
            lockReported = false;
            // A file that opens may still be damaged inside: its pages are checked once at start.
            using (var check = c.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                var verdict = check.ExecuteScalar() as string;
                if (verdict != "ok") throw new SqliteException("database disk image is malformed: " + verdict, 11);
            }
            return store;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    static GamesStore Rebuild(string file, SqliteException damage)
    {
        string aside;
        try
        {
            aside = Storage.SetAside(file);
            foreach (var extra in new[] { "-wal", "-shm" })
                if (File.Exists(file + extra)) File.Move(file + extra, aside + extra);
        }
        catch (Exception e) when (Storage.IsFileSystemError(e))
        {
            Log.Error($"The games database '{file}' is damaged ({damage.Message}) and cannot be moved aside ({e.Message}): achievements and scores are kept for this run only.");
            return OpenInMemory();
        }
        var store = OpenFile(file);
        int rows = store.CopyReadableRows(aside);
        var text = $"The games database '{file}' was damaged ({damage.Message}): it was moved to '{aside}' and made anew with the {rows} row(s) that could be read.";
        Log.Warning(text);
        GameManagement.Log(text);
        store.rebuiltNotice = $"The games data was damaged and has been repaired: {rows} saved record(s) kept.";
        return store;
    }

    /// <summary>Copies every row of the damaged file that can still be read, table by table and row by row.</summary>
    int CopyReadableRows(string damagedFile)
    {
        int copied = 0;
        SqliteConnection old;
        try
        {
            old = new SqliteConnection(ConnectionString(damagedFile, SqliteOpenMode.ReadOnly));
            old.Open();
        }
        catch (SqliteException) { return 0; }
        using (old)
        {
            foreach (var (table, columns) in new[]
            {
                ("profile", "id, player_id, display_name, created_at"),
                ("achievements", "id, unlocked, revealed, steps, unlocked_at"),
                ("scores", "id, leaderboard, player_id, score, posted_at"),
                ("pending", "seq, kind, id, amount"),
            })
            {
                // Rows one at a time by rowid, so one damaged page loses only the rows on it.
                long last = long.MinValue;
                for (int misses = 0; misses < 64;)
                {
                    object?[]? row = null;
                    long rowid;
                    try
                    {
                        using var cmd = old.CreateCommand();
                        cmd.CommandText = $"SELECT rowid, {columns} FROM {table} WHERE rowid > $last ORDER BY rowid LIMIT 1";
                        cmd.Parameters.AddWithValue("$last", last);
                        using var r = cmd.ExecuteReader();
                        if (!r.Read()) break;
                        rowid = r.GetInt64(0);
                        row = new object?[r.FieldCount - 1];
                        for (int i = 1; i < r.FieldCount; i++) row[i - 1] = r.IsDBNull(i) ? null : r.GetValue(i);
                    }
                    catch (SqliteException)
                    {
                        // A damaged page: step past it.
                        misses++;
                        last = last == long.MinValue ? 0 : last + 1;
                        continue;
                    }
                    last = rowid;
                    try
                    {
                        var names = columns.Split(", ");
                        Execute($"INSERT OR IGNORE INTO {table} ({columns}) VALUES ({string.Join(", ", names.Select(n => "$" + n))})",
                            names.Select((n, i) => ("$" + n, row[i])).ToArray());
                        copied++;
                    }
                    catch (SqliteException) { }
                }
            }
        }
        return copied;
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
        // With the write-ahead log, NORMAL syncs at checkpoints only: a statement takes well under a millisecond,
        // and a crash can lose the last reports but never damages the file.
        Execute("""
            PRAGMA journal_mode = WAL;
            PRAGMA synchronous = NORMAL;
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
            CREATE TABLE IF NOT EXISTS pending (
                seq INTEGER PRIMARY KEY AUTOINCREMENT,
                kind TEXT NOT NULL,
                id TEXT NOT NULL,
                amount REAL NOT NULL);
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

    // ---------------------------------------------------------------- reports kept while signed out

    /// <summary>Keeps an achievement report made while the player was signed out.</summary>
    public void KeepPending(string kind, string id, double amount)
        => Execute("INSERT INTO pending (kind, id, amount) VALUES ($kind, $id, $amount)", ("$kind", kind), ("$id", id), ("$amount", amount));

    /// <summary>The kept reports, oldest first, removed from the store.</summary>
    public List<(string kind, string id, double amount)> TakePending()
    {
        var list = new List<(string, string, double)>();
        using var tx = connection.BeginTransaction();
        using (var cmd = Command("SELECT kind, id, amount FROM pending ORDER BY seq"))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) list.Add((r.GetString(0), r.GetString(1), r.GetDouble(2)));
        Execute("DELETE FROM pending");
        tx.Commit();
        return list;
    }

    public int PendingCount()
    {
        using var cmd = Command("SELECT COUNT(*) FROM pending");
        return Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>Closes the database; the write-ahead log goes back into the file, so no "-wal" or "-shm" stays behind.</summary>
    public void Dispose()
    {
        if (!inMemory)
        {
            try { Execute("PRAGMA wal_checkpoint(TRUNCATE); PRAGMA journal_mode = DELETE;"); }
            catch (SqliteException e) { Log.Warning("The games database could not be checkpointed at closing: " + e.Message); }
        }
        connection.Dispose();
    }
}
