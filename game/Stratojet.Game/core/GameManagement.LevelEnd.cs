using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Stratojet.Engine;
using EngineLog = Stratojet.Engine.Log;

namespace Stratojet.Game;

// The level-end save as one commit. The new level records, player record and running total are written first
// together into a small journal; then each file is replaced; then the journal goes. A journal found at the next
// start is written out again, so a kill at any moment leaves the old progress or the new one, never a mix.
// Every start also reconciles the files: records merged by level number, the unlocked level at least one past
// the highest completed one, the total at least the sum of the best scores.
public static partial class GameManagement
{
    public const string LevelEndJournalFile = "/levelEnd.journal";
    public static string levelEndJournalPath => Storage.persistentDataPath + LevelEndJournalFile;

    static readonly byte[] JournalMagic = Encoding.ASCII.GetBytes("STRATOJET LEVEL END 1\n");

    /// <summary>The journal's bytes: the two record files as they will be written and the new running total.</summary>
    public static byte[] EncodeJournal(byte[] levelData, byte[] playerInfo, int totalScore)
    {
        var b = new byte[JournalMagic.Length + 16 + levelData.Length + playerInfo.Length];
        int at = 0;
        JournalMagic.CopyTo(b, 0); at += JournalMagic.Length;
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(at), totalScore); at += 4;
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(at), levelData.Length); at += 4;
        levelData.CopyTo(b, at); at += levelData.Length;
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(at), playerInfo.Length); at += 4;
        playerInfo.CopyTo(b, at); at += playerInfo.Length;
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(at), JournalCheck(totalScore, levelData.Length, playerInfo.Length));
        return b;
    }

    static int JournalCheck(int total, int a, int b) => unchecked(total * 31 + a * 17 + b * 7 + 0x5A17);

    /// <summary>Reads a journal; false when it is not one (cut short, another file).</summary>
    public static bool TryDecodeJournal(byte[] b, out byte[] levelData, out byte[] playerInfo, out int totalScore)
    {
        levelData = playerInfo = Array.Empty<byte>();
        totalScore = 0;
        if (b.Length < JournalMagic.Length + 16 || !b.AsSpan(0, JournalMagic.Length).SequenceEqual(JournalMagic)) return false;
        int at = JournalMagic.Length;
        totalScore = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at)); at += 4;
        int la = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at)); at += 4;
        if (la < 0 || la > b.Length - at - 8) return false;
        levelData = b.AsSpan(at, la).ToArray(); at += la;
        int lb = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at)); at += 4;
        if (lb < 0 || lb != b.Length - at - 4) return false;
        playerInfo = b.AsSpan(at, lb).ToArray(); at += lb;
        return BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at)) == JournalCheck(totalScore, la, lb);
    }

    /// <summary>The steps of a level-end commit, in order; a test stops the commit after one of them.</summary>
    public enum CommitStep { Journal = 1, LevelData, PlayerInfo, Total, JournalRemoved }

    /// <summary>Tests: the commit stops right after this step, as if the process were killed there (0: never).</summary>
    internal static CommitStep stopAfter;

    sealed class CommitStopped : Exception { }

    static void Reached(CommitStep step)
    {
        if (stopAfter == step) throw new CommitStopped();
    }

    /// <summary>
    /// Writes the level end as one commit: journal, level records, player record, running total, journal removed.
    /// Returns false when nothing could be saved (no writable data folder, a failed write: the notice says why).
    /// </summary>
    internal static bool CommitLevelEnd(LevelData levels, PlayerData player, int totalScore)
    {
        if (!Storage.canSave)
        {
            EngineLog.Debug("The level's end is not saved: the data folder is not writable by this copy of the game.");
            return false;
        }
        var levelBytes = EncodeChecked(levels, levelDataPath);
        var playerBytes = EncodeChecked(player, playerInfoPath);
        try
        {
            WriteReported(levelEndJournalPath, EncodeJournal(levelBytes, playerBytes, totalScore));
            Reached(CommitStep.Journal);
            ApplyCommit(levelBytes, playerBytes, totalScore);
            return true;
        }
        catch (CommitStopped) { return false; }
        catch (Exception e) when (Storage.IsFileSystemError(e))
        {
            var text = "The level's end could not be saved: " + e.Message;
            EngineLog.Error(text);
            Log(text);
            return false;
        }
    }

    static byte[] EncodeChecked(object record, string path)
    {
        var bytes = RecordFormat.Encode(record);
        RecordFormat.Decode(new MemoryStream(bytes));
        return bytes;
    }

    /// <summary>A file of the commit written; a failure shows the storage notice for that file, then goes on up.</summary>
    static void WriteReported(string path, byte[] bytes)
    {
        try { AtomicFile.WriteAllBytes(path, bytes); }
        catch (Exception e) when (Storage.IsFileSystemError(e))
        {
            Storage.ReportWriteFailure(path, e);
            throw;
        }
        Storage.ReportWriteSuccess(path);
    }

    static void ApplyCommit(byte[] levelBytes, byte[] playerBytes, int totalScore)
    {
        WriteReported(levelDataPath, levelBytes);
        LogInfo("File " + levelDataPath + " Saved");
        Reached(CommitStep.LevelData);
        WriteReported(playerInfoPath, playerBytes);
        LogInfo("File " + playerInfoPath + " Saved");
        Reached(CommitStep.PlayerInfo);
        Prefs.SetInt(SummaryParams.TotalScore, totalScore);
        Prefs.Save();
        Reached(CommitStep.Total);
        File.Delete(levelEndJournalPath);
        Reached(CommitStep.JournalRemoved);
    }

    static string? recoveredFor;

    /// <summary>Forgets that the saves were checked, so the next load checks them again (a new program run in tests).</summary>
    public static void ForgetRecovery() => recoveredFor = null;

    /// <summary>
    /// Once per data folder, before the first save file is read: finishes a level-end commit that a kill cut short
    /// and reconciles the files with each other. Waits for saves still running first.
    /// </summary>
    public static void EnsureSavesRecovered()
    {
        BackgroundWrites.WaitIdle();
        var folder = Storage.persistentDataPath;
        if (recoveredFor == folder || BackgroundWrites.OnWorker) return;
        recoveredFor = folder;
        try
        {
            ReplayJournal();
            ReconcileSaves();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            var text = "The saves could not be checked at start: " + e.Message;
            EngineLog.Error(text);
            Log(text);
        }
    }

    static void ReplayJournal()
    {
        var path = levelEndJournalPath;
        if (!File.Exists(path)) return;
        if (!Storage.canSave)
        {
            EngineLog.Warning($"A level end's save was cut short ({path}); it is finished when this copy may write the data folder.");
            return;
        }
        var bytes = File.ReadAllBytes(path);
        if (!TryDecodeJournal(bytes, out var levelBytes, out var playerBytes, out var total))
        {
            // Written whole or not at all, so this is not ours: kept aside, the files stay as they are.
            MoveAside(path);
            return;
        }
        ApplyCommit(levelBytes, playerBytes, total);
        var text = "The save of a level's end was cut short; it was finished from " + path;
        EngineLog.Warning(text);
        Log(text);
    }

    /// <summary>One level record read back: its fields, or null when it does not read as one.</summary>
    public readonly record struct LevelRecord(int level, Difficulty difficulty, bool completed, float time, float score);

    /// <summary>Reads a level record "n,difficulty,true,time,score,0"; null when it is not one.</summary>
    public static LevelRecord? ParseLevelRecord(string? entry)
    {
        if (entry is null) return null;
        var f = entry.Split(',');
        if (f.Length < 5) return null;
        if (!int.TryParse(f[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return null;
        Difficulty d;
        try { d = ParseDifficulty(f[1]); } catch (FormatException) { return null; }
        if (!float.TryParse(f[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var t)) return null;
        if (!float.TryParse(f[4], NumberStyles.Float, CultureInfo.InvariantCulture, out var s)) return null;
        return new LevelRecord(n, d, f[2] == "true", t, s);
    }

    /// <summary>The record of a level in the list, found by its level number (never by its position).</summary>
    public static LevelRecord? FindLevelRecord(LevelData data, int level)
    {
        foreach (var entry in data.levelsData)
            if (ParseLevelRecord(entry) is { } r && r.level == level) return r;
        return null;
    }

    /// <summary>Two records of one level as one: the higher difficulty, the shorter time above 0, the higher score.</summary>
    static LevelRecord Merge(LevelRecord a, LevelRecord b)
        => new(a.level, a.difficulty > b.difficulty ? a.difficulty : b.difficulty, a.completed || b.completed,
            a.time > 0f && (a.time < b.time || b.time <= 0f) ? a.time : b.time,
            a.score > b.score ? a.score : b.score);

    /// <summary>The level number of a record (its first field), or null when it has none.</summary>
    public static int? LevelNumberOf(string? entry)
    {
        if (entry is null) return null;
        int comma = entry.IndexOf(',');
        var first = comma < 0 ? entry.AsSpan() : entry.AsSpan(0, comma);
        return int.TryParse(first, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null;
    }

    /// <summary>The entry of a level in the list, found by its level number (the first one when there are two).</summary>
    public static string? FindLevelEntry(LevelData data, int level)
    {
        foreach (var entry in data.levelsData)
            if (LevelNumberOf(entry) == level) return entry;
        return null;
    }

    /// <summary>
    /// The level records with one record per level, in level order: two readable records of a level are merged;
    /// an entry whose other fields do not read keeps its place by its level number (or goes to the end without
    /// one). Returns whether anything changed.
    /// </summary>
    public static bool NormalizeLevelRecords(LevelData data)
    {
        var byLevel = new SortedDictionary<int, List<string>>();
        var noNumber = new List<string>();
        foreach (var entry in data.levelsData)
        {
            if (LevelNumberOf(entry) is not { } n) { noNumber.Add(entry); continue; }
            if (!byLevel.TryGetValue(n, out var same)) byLevel[n] = same = new List<string>();
            if (ParseLevelRecord(entry) is { } r)
            {
                int i = same.FindIndex(e => ParseLevelRecord(e) is not null);
                if (i >= 0) { same[i] = FormatRecord(Merge(ParseLevelRecord(same[i])!.Value, r)); continue; }
            }
            same.Add(entry);
        }
        var list = new List<string>(data.levelsData.Count);
        foreach (var same in byLevel.Values) list.AddRange(same);
        list.AddRange(noNumber);
        if (list.SequenceEqual(data.levelsData)) return false;
        // Records that read back the same are left as written (a placeholder's "0" stays "0").
        if (list.Count == data.levelsData.Count && SameRecords(list, data.levelsData)) return false;
        data.levelsData = list;
        return true;
    }

    static bool SameRecords(List<string> a, List<string> b)
    {
        for (int i = 0; i < a.Count; i++)
        {
            var ra = ParseLevelRecord(a[i]);
            if (ra is null ? a[i] != b[i] : ra != ParseLevelRecord(b[i])) return false;
        }
        return true;
    }

    static string FormatRecord(LevelRecord r)
    {
        var text = FormatLevelRecord(r.level, r.difficulty, r.time, r.score);
        return r.completed ? text : text.Replace(",true,", ",false,", StringComparison.Ordinal);
    }

    /// <summary>The files made to agree: one record per level, the next level unlocked, the total not below the records.</summary>
    static void ReconcileSaves()
    {
        if (!Storage.canSave) return;
        var levels = Read(levelDataPath, logEntries: false) as LevelData;
        int highest = 0;
        long sum = 0;
        if (levels is not null)
        {
            levels.levelsData ??= new List<string>();
            if (NormalizeLevelRecords(levels))
            {
                Note("The level records held a level twice or out of order; they were merged by level number.");
                SaveToBinary(levels, levelDataPath, FileMode.OpenOrCreate);
            }
            foreach (var entry in levels.levelsData)
            {
                if (ParseLevelRecord(entry) is not { completed: true } r || r.level < 1 || r.level > Globals.LEVELS_COUNT) continue;
                if (r.level > highest) highest = r.level;
                sum += (long)MathF.Min(r.score, int.MaxValue);
            }
        }
        if (highest > 0)
        {
            var player = Read(playerInfoPath, logEntries: false) as PlayerData;
            if (player is null || player.levelsUnlocked < highest + 1)
            {
                int unlocked = LEVELS_UNLOCKED;
                var fixedRecord = player ?? LoadDefaultPlayerData();
                LEVELS_UNLOCKED = unlocked;
                fixedRecord.levelsUnlocked = highest + 1;
                Note(player is null
                    ? $"The player record is missing or unreadable while level {highest} is completed: a new one unlocks level {highest + 1}."
                    : $"The player record unlocked level {player.levelsUnlocked} while level {highest} is completed: it now unlocks level {highest + 1}.");
                SaveToBinary(fixedRecord, playerInfoPath, FileMode.OpenOrCreate);
            }
        }
        int total = StoredTotalScore;
        if (total < sum)
        {
            int fixedTotal = (int)Math.Min(sum, int.MaxValue);
            Note($"The total score {total} was below the sum of the levels' best scores: it is now {fixedTotal}.");
            Prefs.SetInt(SummaryParams.TotalScore, fixedTotal);
            Prefs.Save();
        }
    }

    static void Note(string text)
    {
        EngineLog.Warning(text);
        Log(text);
    }

    // ------------------------------------------------------------------ the level end, off the frame

    /// <summary>
    /// The level-end save of one level scene, run on the saving thread: what the main thread knew at the level's
    /// end is copied in (no allocation), the files are read, merged and committed there, and the outcome is
    /// published for the dialog.
    /// </summary>
    public sealed class LevelEndSave : IBackgroundWrite
    {
        /// <summary>Not started, running, saved, or not saved.</summary>
        public enum Outcome { None, Saving, Saved, NotSaved }

        volatile Outcome outcome;
        int level, unlockedBefore, health, points, ammoPrimary, ammoSecondary, ammoSpecial, score;
        float time, fuel;
        Difficulty difficulty;
        string? startingWeapon;

        public Outcome outcomeNow => outcome;
        public bool done => outcome is Outcome.Saved or Outcome.NotSaved;
        /// <summary>The level's stored best before and after this save (set once it is done).</summary>
        public LevelRecord? previousRecord { get; private set; }
        public LevelRecord? record { get; private set; }
        /// <summary>The record's line for the summary, made off the frame.</summary>
        public string? recordLine { get; private set; }

        /// <summary>Copies what the save needs and queues it. Main thread; allocates nothing.</summary>
        public void Start(Player player, int levelId, Difficulty difficulty, string? startingWeapon)
        {
            if (outcome == Outcome.Saving) BackgroundWrites.WaitIdle();
            level = levelId;
            unlockedBefore = LEVELS_UNLOCKED;
            this.difficulty = difficulty;
            time = ElapsedTime;
            score = BestScore;
            health = player.health;
            points = player.points;
            fuel = player.fuel;
            ammoPrimary = player.ammoPrimary;
            ammoSecondary = player.ammoSecondary;
            ammoSpecial = player.ammoSpecial;
            this.startingWeapon = startingWeapon;
            LEVELS_UNLOCKED = levelId + 1;
            outcome = Outcome.Saving;
            BackgroundWrites.Enqueue(this);
        }

        public void Write()
        {
            bool saved = false;
            try { saved = Run(); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                var text = "Error when saving level " + e;
                EngineLog.Error(text);
                Log(text);
            }
            outcome = saved ? Outcome.Saved : Outcome.NotSaved;
        }

        bool Run()
        {
            var levels = LoadLevelData();
            NormalizeLevelRecords(levels);
            previousRecord = FindLevelRecord(levels, level);
            try { MergeInto(levels, level, difficulty, time, score); }
            catch (FormatException e)
            {
                // The level records stay as they are; the player record and the total are still saved, so the
                // next level is unlocked all the same.
                var text = "Error when saving level " + e;
                EngineLog.Error(text);
                Log(text);
            }
            record = FindLevelRecord(levels, level);

            var stored = LoadRecord<PlayerData>(playerInfoPath);
            var data = new PlayerData
            {
                levelsUnlocked = Math.Max(level + 1, stored?.levelsUnlocked ?? 0),
                health = health, points = points, fuel = fuel,
                ammoPrimary = ammoPrimary, ammoSecondary = ammoSecondary, ammoSpecial = ammoSpecial,
                coins = 0, additionalLifes = 0,
            };
            if (stored is not null)
            {
                data.activePainting = stored.activePainting;
                data.activeWeapons = stored.activeWeapons;
                data.weaponsUnlocked = stored.weaponsUnlocked;
            }
            else
            {
                var defaults = DefaultPlayerRecord(startingWeapon);
                data.activePainting = defaults.activePainting;
                data.activeWeapons = defaults.activeWeapons;
                data.weaponsUnlocked = defaults.weaponsUnlocked;
            }
            long total = (long)StoredTotalScore + score;
            bool saved = CommitLevelEnd(levels, data, (int)Math.Clamp(total, int.MinValue, int.MaxValue));
            recordLine = saved && record is { } r
                ? string.Format(CultureInfo.CurrentCulture, "{0:N0}  ·  {1:F2} s", r.score, r.time)
                : "not saved";
            return saved;
        }
    }

    /// <summary>The run's result merged into the level's record (found by level number), or a new record for it.</summary>
    public static void MergeInto(LevelData data, int level, Difficulty difficulty, float time, float score)
    {
        for (int i = 0; i < data.levelsData.Count; i++)
        {
            if (LevelNumberOf(data.levelsData[i]) != level) continue;
            // The level's own record that does not read: a failure (logged by the caller), the record left as it is.
            if (ParseLevelRecord(data.levelsData[i]) is not { } r)
                throw new FormatException($"The record '{data.levelsData[i]}' of level {level} does not read as a level record.");
            var bestDifficulty = r.difficulty > difficulty ? r.difficulty : difficulty;
            var bestTime = r.time > 0f && r.time < time ? r.time : time;
            var bestScore = score < r.score && r.score > 0f ? r.score : score;
            data.levelsData[i] = FormatLevelRecord(level, bestDifficulty, bestTime, bestScore);
            return;
        }
        data.levelsData.Add(FormatLevelRecord(level, difficulty, time, score));
        NormalizeLevelRecords(data);
    }
}
