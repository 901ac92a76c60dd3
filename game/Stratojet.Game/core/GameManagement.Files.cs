using System.Globalization;
using Stratojet.Engine;
using EngineLog = Stratojet.Engine.Log;

namespace Stratojet.Game;

/// <summary>Save files, options, stored preferences and the game's log file.</summary>
public static partial class GameManagement
{
    public const string PlayerInfoFile = "/playerInfo.dat";
    public const string SettingsFile = "/settingsNew.dat";
    public const string LevelDataFile = "/levelData.dat";
    public const string LogFile = "/log.txt";
    /// <summary>Suffix of a record file that could not be read and was kept aside.</summary>
    public const string UnreadableSuffix = Storage.UnreadableSuffix;

    public const string PrimaryWeaponListPath = "Data/Weapons/PrimaryWeaponList";
    public const string WeaponsDataPath = "Data/Weapons/WeaponsData";
    public const string DefaultPainting = "Rocket";

    /// <summary>Asset path of the folder of painting pictures.</summary>
    public static readonly string paintingsPath = "Player/Paintings";

    // The paths follow the data folder, which is fixed for a program run (tests give each host its own).
    public static string playerInfoPath => Storage.persistentDataPath + PlayerInfoFile;
    public static string settingsPath => Storage.persistentDataPath + SettingsFile;
    public static string levelDataPath => Storage.persistentDataPath + LevelDataFile;
    static string logPath => Storage.persistentDataPath + LogFile;

    // ------------------------------------------------------------------ records

    /// <summary>
    /// Writes a record. The record goes to a temporary file in the same folder that then replaces the old
    /// one, so a failed save leaves the previous file whole. The mode keeps its meaning for whether the file
    /// must or must not exist already (Open, Truncate: must exist; CreateNew: must not; Append is refused);
    /// the file always ends up holding exactly the new record. A record that could not be read back (an empty
    /// list entry, a list over the length limit) is refused before anything is written. Without a writable data
    /// folder nothing is written (that was logged once at start-up). Failures are logged, never thrown.
    /// </summary>
    public static void SaveToBinary(object record, string filePath, FileMode mode)
    {
        try
        {
            bool exists = File.Exists(filePath);
            switch (mode)
            {
                case FileMode.Open or FileMode.Truncate when !exists:
                    throw new FileNotFoundException($"Could not find file '{filePath}'.", filePath);
                case FileMode.CreateNew when exists:
                    throw new IOException($"The file '{filePath}' already exists.");
                case FileMode.Append:
                    throw new ArgumentException("A record file cannot be appended to.", nameof(mode));
            }
            var bytes = RecordFormat.Encode(record);
            // Whatever the reader would reject is refused here, while the old file is still whole.
            try { RecordFormat.Decode(new MemoryStream(bytes)); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                throw new InvalidDataException($"The record for {filePath} would not read back ({e.Message}); it is not saved.", e);
            }
            if (!Storage.CanWrite(filePath))
            {
                EngineLog.Debug($"File {filePath} not saved: the data folder is not writable by this copy of the game.");
                return;
            }
            try { AtomicFile.WriteAllBytes(filePath, bytes); }
            catch (Exception e) when (Storage.IsFileSystemError(e))
            {
                Storage.ReportWriteFailure(filePath, e);
                throw;
            }
            Storage.ReportWriteSuccess(filePath);
            LogInfo("File " + filePath + " Saved");
        }
        catch (Exception e)
        {
            EngineLog.Error(e.Message);
            Log(e.Message);
        }
    }

    /// <summary>
    /// Reads the record in a file: a <see cref="PlayerData"/>, <see cref="Settings"/> or <see cref="LevelData"/>,
    /// or null when there is no file or it cannot be read. An unreadable file is logged and moved aside
    /// (name + ".unreadable") so that the next save cannot destroy the only copy.
    /// </summary>
    public static object? LoadFromBinary(string filePath)
    {
        // A level end still being written, or cut short by a kill, is finished before anything is read.
        EnsureSavesRecovered();
        return Read(filePath, logEntries: true);
    }

    /// <summary>The record in a file; <paramref name="logEntries"/> false leaves out the found and not-found entries (the start's checks).</summary>
    static object? Read(string filePath, bool logEntries)
    {
        if (!File.Exists(filePath))
        {
            if (logEntries) LogInfo("File: " + filePath + " not found");
            return null;
        }
        object record;
        FileStream fs;
        try
        {
            fs = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (Exception e)
        {
            // Not a damaged file (locked, no permission): leave it where it is.
            EngineLog.Error(e.Message);
            Log(e.Message);
            return null;
        }
        try
        {
            using (fs) record = RecordFormat.Decode(fs);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.Error(e.Message);
            Log(e.Message);
            MoveAside(filePath);
            return null;
        }
        if (logEntries) LogInfo("File " + filePath + " Loaded");
        return record;
    }

    /// <summary>A save-file event: on the debug log and as an entry of the game's log file.</summary>
    static void LogInfo(string text)
    {
        EngineLog.Info(text);
        Log(text);
    }

    /// <summary>The record in a file when it is of the expected class; otherwise null, as for a missing file.</summary>
    internal static T? LoadRecord<T>(string filePath) where T : class => LoadFromBinary(filePath) as T;

    static void MoveAside(string filePath)
    {
        // A folder this copy may not write (another copy holds it) is left as it is.
        if (!Storage.CanWrite(filePath)) return;
        try
        {
            // Earlier unreadable copies are kept too: each one may be the only trace of some progress.
            var target = Storage.SetAside(filePath);
            var text = "The unreadable file " + filePath + " was moved to " + target;
            EngineLog.Warning(text);
            Log(text);
        }
        catch (Exception e)
        {
            EngineLog.Error("The unreadable file " + filePath + " could not be moved aside: " + e.Message);
        }
    }

    // ------------------------------------------------------------------ the player record

    /// <summary>A new player record with the starting values; also resets <see cref="LEVELS_UNLOCKED"/> to 1.</summary>
    public static PlayerData LoadDefaultPlayerData()
    {
        var primary = LoadItemListObject(PrimaryWeaponListPath);
        LEVELS_UNLOCKED = 1;
        if (primary is null)
            throw new InvalidOperationException($"There is no item list at '{PrimaryWeaponListPath}' to take the starting weapon from.");
        return DefaultPlayerRecord(primary[3].itemName);
    }

    /// <summary>The starting player record around a starting weapon (no content is read: usable off the main thread).</summary>
    public static PlayerData DefaultPlayerRecord(string? startingWeapon)
    {
        var data = new PlayerData();
        data.health = 100;
        data.additionalLifes = 2;
        data.fuel = 100f;
        data.ammoPrimary = 0;
        data.ammoSecondary = 0;
        data.ammoSpecial = 0;
        data.points = 0;
        data.levelsUnlocked = 1;
        data.coins = 0;
        data.weaponsUnlocked = new List<string>();
        data.activeWeapons = new List<string>();
        if (startingWeapon is not null)
        {
            data.weaponsUnlocked.Add(startingWeapon);
            data.activeWeapons.Add(startingWeapon);
        }
        data.activePainting = DefaultPainting;
        return data;
    }

    /// <summary>
    /// Adds points to the stored player record on the saving thread (the tutorial's reward): the record as it is
    /// when the job runs, or the starting record when there is none.
    /// </summary>
    public sealed class PointsSave : IBackgroundWrite
    {
        int points;
        string? startingWeapon;

        /// <summary>Queues the save; main thread, allocates nothing.</summary>
        public void Start(int points, string? startingWeapon)
        {
            if (BackgroundWrites.Contains(this)) BackgroundWrites.WaitIdle();
            this.points = points;
            this.startingWeapon = startingWeapon;
            BackgroundWrites.Enqueue(this);
        }

        public void Write()
        {
            var data = LoadRecord<PlayerData>(playerInfoPath) ?? DefaultPlayerRecord(startingWeapon);
            data.points += points;
            SaveToBinary(data, playerInfoPath, FileMode.OpenOrCreate);
        }
    }

    /// <summary>Loads the saved player into the jet at level start (full health and fuel, saved points, ammunition, loadout, painting).</summary>
    public static void LoadPlayerData(Player player)
    {
        var data = LoadRecord<PlayerData>(playerInfoPath) ?? LoadDefaultPlayerData();
        player.Health = player.maxHealth;
        player.EnergyPoints = data.points;
        player.Fuel = player.maxFuel;
        player.ammoPrimary = data.ammoPrimary;
        player.ammoSecondary = data.ammoSecondary;
        player.ammoSpecial = data.ammoSpecial;
        LEVELS_UNLOCKED = data.levelsUnlocked;

        var catalogue = LoadItemListObject(WeaponsDataPath);
        if (data.activeWeapons is { Count: > 0 } names)
        {
            if (catalogue is null)
            {
                var text = $"There is no item list at '{WeaponsDataPath}'; the saved loadout is not loaded.";
                EngineLog.Error(text);
                Log(text);
            }
            else
            {
                foreach (var name in names)
                {
                    var item = FindByName(catalogue, name);
                    if (item is not null) player.weapons.Add(item);
                }
            }
        }
        player.SetPlayerPainting(data.activePainting);
    }

    static Item? FindByName(ItemList list, string name)
    {
        foreach (var item in list.itemList)
            if (item is not null && string.Equals(item.itemName, name, StringComparison.Ordinal)) return item;
        return null;
    }

    /// <summary>Saves the jet at level completion: unlocks the next level, keeps the stored loadout and painting.</summary>
    public static void SavePlayerData(Player player)
    {
        var data = new PlayerData();
        data.levelsUnlocked = GetCurrentLevelId() + 1;
        LEVELS_UNLOCKED = data.levelsUnlocked;
        data.health = player.health;
        data.points = player.points;
        data.fuel = player.fuel;
        data.ammoPrimary = player.ammoPrimary;
        data.ammoSecondary = player.ammoSecondary;
        data.ammoSpecial = player.ammoSpecial;

        var stored = LoadRecord<PlayerData>(playerInfoPath);
        if (stored is not null)
        {
            if (stored.levelsUnlocked > data.levelsUnlocked) data.levelsUnlocked = stored.levelsUnlocked;
            data.activePainting = stored.activePainting;
            data.activeWeapons = stored.activeWeapons;
            data.weaponsUnlocked = stored.weaponsUnlocked;
        }
        else
        {
            var defaults = LoadDefaultPlayerData();
            data.activePainting = defaults.activePainting;
            data.activeWeapons = defaults.activeWeapons;
            data.weaponsUnlocked = defaults.weaponsUnlocked;
        }
        data.coins = 0;
        data.additionalLifes = 0;
        SaveToBinary(data, playerInfoPath, FileMode.OpenOrCreate);
    }

    // ------------------------------------------------------------------ level results and options

    /// <summary>The saved level results, or an empty record when there are none (nothing is written).</summary>
    public static LevelData LoadLevelData()
    {
        var data = LoadRecord<LevelData>(levelDataPath) ?? new LevelData();
        data.levelsData ??= new List<string>();
        return data;
    }

    public static void SaveSettings()
    {
        var s = new Settings
        {
            invertSteering = GlobalSettings.invertSteering,
            menuMusic = GlobalSettings.menuMusic,
            difficulty = GlobalSettings.DIFFICULTY.ToString(),
            postProcessing = GlobalSettings.postProcessing,
            noThrottle = GlobalSettings.noThrottle,
            autoThrottle = GlobalSettings.autoThrottle,
        };
        SaveToBinary(s, settingsPath, FileMode.OpenOrCreate);
    }

    /// <summary>Restores the options (not the difficulty, chosen at each level start) and the tutorial flag.</summary>
    public static void LoadSettings()
    {
        var s = LoadRecord<Settings>(settingsPath);
        if (s is not null)
        {
            GlobalSettings.invertSteering = s.invertSteering;
            GlobalSettings.menuMusic = s.menuMusic;
            GlobalSettings.postProcessing = s.postProcessing;
            GlobalSettings.noThrottle = s.noThrottle;
            GlobalSettings.autoThrottle = s.autoThrottle;
        }
        else
        {
            GlobalSettings.invertSteering = false;
            GlobalSettings.menuMusic = true;
        }
        TutorialCompleted = Prefs.GetInt(TutorialCompletedKey, 0, 0, 1) == 1;
        CheckStoredPreferences();
    }

    // ------------------------------------------------------------------ stored preferences, assets, log

    public const string TutorialCompletedKey = "TutorialCompleted";
    public const string LoggedKey = "Logged";

    /// <summary>Stores the coin total and flushes the store, on the saving thread (coins change during play).</summary>
    public static void SaveCoins(int coins)
    {
        Prefs.SetInt(SummaryParams.TotalCoins, coins);
        Prefs.SaveInBackground();
    }

    /// <summary>The stored coin total, held at 0 .. the 32-bit limit (a stored value outside is logged).</summary>
    public static int StoredCoins => Prefs.GetInt(SummaryParams.TotalCoins, 0, 0, int.MaxValue);

    /// <summary>The stored running total of level scores, held at 0 .. the 32-bit limit.</summary>
    public static int StoredTotalScore => Prefs.GetInt(SummaryParams.TotalScore, 0, 0, int.MaxValue);

    /// <summary>Every stored whole number the game reads, with the range it must lie in.</summary>
    public static readonly (string key, int fallback, int min, int max)[] StoredRanges =
    {
        (SummaryParams.TotalCoins, 0, 0, int.MaxValue),
        (SummaryParams.TotalScore, 0, 0, int.MaxValue),
        (SummaryParams.Experience, 0, 0, int.MaxValue),
        (TutorialCompletedKey, 0, 0, 1),
        (LoggedKey, 0, 0, 1),
        ("Desktop.Fullscreen", 0, 0, 1),
        ("Desktop.MusicVolume", 100, 0, 100),
        ("Desktop.EffectsVolume", 100, 0, 100),
        ("Desktop.WindowWidth", 1280, MinWindowWidth, MaxWindowSide),
        ("Desktop.WindowHeight", 720, MinWindowHeight, MaxWindowSide),
    };

    /// <summary>The smallest window the interface is laid out for, and the largest side any window may ask for.</summary>
    public const int MinWindowWidth = 640, MinWindowHeight = 360, MaxWindowSide = 8192;

    /// <summary>Reads every stored whole number against its range: each one outside it gets a log line (readers hold it in range).</summary>
    public static void CheckStoredPreferences()
    {
        foreach (var (key, fallback, min, max) in StoredRanges)
            if (Prefs.HasKey(key)) Prefs.GetInt(key, fallback, min, max);
    }

    /// <summary>The item list stored at an asset path, or null when there is none (or something else is stored there).</summary>
    public static ItemList? LoadItemListObject(string path) => Assets.Load(path) as ItemList;

    static readonly object logGate = new();

    /// <summary>Appends an entry to the game's log file: a line with the local date and time, then the text.</summary>
    public static void Log(string text)
    {
        // Without a writable data folder the entries go nowhere (the debug log said so once).
        if (!Storage.CanWrite(logPath)) return;
        try
        {
            var entry = DateTime.Now.ToString("G", CultureInfo.CurrentCulture) + Environment.NewLine + text + Environment.NewLine;
            // The saving thread logs too: one entry at a time, never two interleaved.
            lock (logGate) File.AppendAllText(logPath, entry);
        }
        catch (Exception e)
        {
            EngineLog.Error("The log file " + logPath + " cannot be written: " + e.Message);
        }
    }
}
