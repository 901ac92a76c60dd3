using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Stratojet.Engine;

/// <summary>
/// Stored preferences: integer and text values by key, kept in "prefs.json" in the data folder and
/// written by <see cref="Save"/> (or off the frame by <see cref="SaveInBackground"/>). Every write also leaves
/// a second copy, "prefs.copy.json". A damaged file (a bad value, a cut-off end) keeps every value that can
/// still be read, takes the values it lost from the second copy, is moved aside (".unreadable",
/// ".unreadable.1"...), the kept values are written anew at once, and the damage is logged.
/// Safe to use from the saving thread and the main thread at once.
/// </summary>
public static partial class Prefs
{
    public const string FileName = "prefs.json";
    /// <summary>The second copy, written after the first: a damaged first file takes its lost values from it.</summary>
    public const string CopyFileName = "prefs.copy.json";
    static readonly object gate = new();
    static readonly object writeGate = new();
    static long version, writtenVersion;
    static readonly Dictionary<string, int> ints = new();
    static readonly Dictionary<string, string> strings = new();
    static string? loadedFrom;
    // The file exists but could not be read at all: saving over it would destroy it.
    static bool unreadable;

    static string FilePath => Path.Combine(Storage.persistentDataPath, FileName);
    static string CopyPath => Path.Combine(Storage.persistentDataPath, CopyFileName);

    static void EnsureLoaded()
    {
        if (loadedFrom is not null && loadedFrom == FilePath) return;
        lock (gate) LoadLocked();
    }

    static void LoadLocked()
    {
        var path = FilePath;
        if (loadedFrom == path) return;
        ints.Clear(); strings.Clear();
        loadedFrom = path;
        unreadable = false;
        if (!File.Exists(path)) return;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (Storage.IsFileSystemError(e))
        {
            unreadable = true;
            Log.Error($"Stored preferences '{path}' cannot be read ({e.Message}): they are not used and not saved over.");
            return;
        }
        var damage = Read(text);
        if (damage is null) return;

        string kept = $"{ints.Count + strings.Count} readable value(s) were kept";
        int restored = RestoreFromCopy();
        if (restored > 0) kept += $", {restored} lost value(s) were taken from the second copy";
        if (!Storage.CanWrite(path))
        {
            Log.Error($"Stored preferences '{path}' are damaged ({damage}): {kept}.");
            return;
        }
        try
        {
            var aside = Storage.SetAside(path);
            Log.Error($"Stored preferences '{path}' are damaged ({damage}): {kept}, and the damaged file was moved to '{aside}'.");
        }
        catch (Exception e) when (Storage.IsFileSystemError(e))
        {
            Log.Error($"Stored preferences '{path}' are damaged ({damage}): {kept}; the damaged file could not be moved aside ({e.Message}).");
            return;
        }
        // Written at once, so the kept values do not depend on a later save.
        SaveLocked(out var snapshot, out var v);
        Write(snapshot, v);
    }

    /// <summary>Adds the second copy's values that the damaged first file lost; returns how many.</summary>
    static int RestoreFromCopy()
    {
        string text;
        try
        {
            if (!File.Exists(CopyPath)) return 0;
            text = File.ReadAllText(CopyPath);
        }
        catch (Exception e) when (Storage.IsFileSystemError(e)) { return 0; }
        var keptInts = new Dictionary<string, int>(ints);
        var keptStrings = new Dictionary<string, string>(strings);
        ints.Clear(); strings.Clear();
        Read(text);
        int restored = 0;
        foreach (var (k, v) in ints) if (!keptInts.ContainsKey(k) && !keptStrings.ContainsKey(k)) { keptInts[k] = v; restored++; }
        foreach (var (k, v) in strings) if (!keptInts.ContainsKey(k) && !keptStrings.ContainsKey(k)) { keptStrings[k] = v; restored++; }
        ints.Clear(); strings.Clear();
        foreach (var (k, v) in keptInts) ints[k] = v;
        foreach (var (k, v) in keptStrings) strings[k] = v;
        return restored;
    }

    /// <summary>Reads the values of a file's text into the store; returns what was damaged, or null for a sound file.</summary>
    static string? Read(string text)
    {
        JsonObject? root;
        try { root = JsonNode.Parse(text) as JsonObject; }
        catch (JsonException e) { return Salvage(text, e.Message); }
        if (root is null) return "the file does not hold a JSON object";

        var damaged = new List<string>();
        foreach (var (section, node) in root)
        {
            if (section is not ("ints" or "strings") || node is not JsonObject values)
            {
                damaged.Add($"'{section}' is not a section of values");
                continue;
            }
            foreach (var (k, v) in values)
            {
                if (section == "ints" && v is JsonValue iv && iv.TryGetValue<int>(out var i)) ints[k] = i;
                else if (section == "strings" && v is JsonValue sv && sv.TryGetValue<string>(out var s)) strings[k] = s;
                else damaged.Add($"the value of '{k}' is not {(section == "ints" ? "a whole number" : "a text")}");
            }
        }
        return damaged.Count == 0 ? null : string.Join("; ", damaged);
    }

    // One key and its value, or the start of a section: "key": { | "key": 12 | "key": "text", followed by , or }.
    [GeneratedRegex("""
        "(?<key>(?:[^"\\\r\n]|\\.)*)"\s*:\s*(?:(?<open>\{)|(?<value>-?[0-9][0-9.eE+\-]*|"(?:[^"\\\r\n]|\\.)*")\s*(?=[,}]))
        """, RegexOptions.CultureInvariant)]
    private static partial Regex EntryPattern();

    /// <summary>Keeps every whole entry of a file that is not valid JSON (cut off, or broken in one place).</summary>
    static string Salvage(string text, string error)
    {
        string? section = null;
        foreach (Match m in EntryPattern().Matches(text))
        {
            var key = Unescape("\"" + m.Groups["key"].Value + "\"");
            if (key is null) continue;
            if (m.Groups["open"].Success) { section = key is "ints" or "strings" ? key : null; continue; }
            var value = m.Groups["value"].Value;
            if (section == "ints" && int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i)) ints[key] = i;
            else if (section == "strings" && value.StartsWith('"') && Unescape(value) is { } s) strings[key] = s;
        }
        return error;
    }

    static string? Unescape(string quoted)
    {
        try { return JsonSerializer.Deserialize<string>(quoted); }
        catch (JsonException) { return null; }
    }

    /// <summary>Forgets what was read, so the next access reads the file again (a new data folder, tests).</summary>
    public static void Reload() { BackgroundWrites.WaitIdle(); lock (gate) loadedFrom = null; }

    public static int GetInt(string key, int defaultValue = 0) { EnsureLoaded(); lock (gate) return ints.TryGetValue(key, out var v) ? v : defaultValue; }

    /// <summary>
    /// A stored whole number that must lie in a range: a value outside it is logged (once per value) and held at
    /// the nearer end, so no stored value can stop the game. The stored value itself is left as it is.
    /// </summary>
    public static int GetInt(string key, int defaultValue, int min, int max)
    {
        int v = GetInt(key, defaultValue);
        if (v >= min && v <= max) return v;
        int held = v < min ? min : max;
        lock (gate)
        {
            if (!reportedOutOfRange.Add((key, v))) return held;
        }
        Log.Warning($"The stored preference '{key}' = {v} is outside {min} .. {max}: {held} is used.");
        return held;
    }

    static readonly HashSet<(string, int)> reportedOutOfRange = new();

    public static void SetInt(string key, int value) { EnsureLoaded(); lock (gate) { strings.Remove(key); ints[key] = value; } }
    public static string GetString(string key, string defaultValue = "") { EnsureLoaded(); lock (gate) return strings.TryGetValue(key, out var v) ? v : defaultValue; }
    public static void SetString(string key, string value) { EnsureLoaded(); lock (gate) { ints.Remove(key); strings[key] = value ?? ""; } }
    public static bool HasKey(string key) { EnsureLoaded(); lock (gate) return ints.ContainsKey(key) || strings.ContainsKey(key); }
    public static void DeleteKey(string key) { EnsureLoaded(); lock (gate) { ints.Remove(key); strings.Remove(key); } }
    public static void DeleteAll() { EnsureLoaded(); lock (gate) { ints.Clear(); strings.Clear(); } }

    /// <summary>
    /// Writes every value to disk (a temporary file first, then replacing the old one), then the second copy.
    /// Without a writable data folder the values stay in memory only (the reason was logged once when the folder
    /// was opened); a failed write shows the storage notice.
    /// </summary>
    public static void Save()
    {
        EnsureLoaded();
        string? snapshot; long v;
        lock (gate) SaveLocked(out snapshot, out v);
        Write(snapshot, v);
    }

    sealed class BackgroundSave : IBackgroundWrite
    {
        public void Write() => Save();
    }

    static readonly BackgroundSave backgroundSave = new();

    /// <summary>
    /// <see cref="Save"/> on the saving thread: the values as they are when it runs are written, so a change made
    /// meanwhile is not lost; a save already waiting to run covers this one. Allocates nothing on the caller's thread.
    /// </summary>
    public static void SaveInBackground()
    {
        if (BackgroundWrites.Contains(backgroundSave)) return;
        BackgroundWrites.Enqueue(backgroundSave);
    }

    /// <summary>Every value as the file would hold it now (a kept run starts from the preferences of its start).</summary>
    public static string Snapshot()
    {
        EnsureLoaded();
        lock (gate) return Serialize();
    }

    static string Serialize()
    {
        var root = new JsonObject { ["ints"] = new JsonObject(), ["strings"] = new JsonObject() };
        foreach (var (k, val) in ints.OrderBy(p => p.Key, StringComparer.Ordinal)) root["ints"]![k] = val;
        foreach (var (k, val) in strings.OrderBy(p => p.Key, StringComparer.Ordinal)) root["strings"]![k] = val;
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    static void SaveLocked(out string? snapshot, out long v)
    {
        snapshot = null;
        v = 0;
        var path = FilePath;
        if (!Storage.CanWrite(path) || unreadable)
        {
            Log.Debug($"Stored preferences not written to '{path}': the data folder is not writable by this copy, or the file could not be read.");
            return;
        }
        snapshot = Serialize();
        v = ++version;
    }

    // Outside the values' lock, so readers never wait on the disk; an older snapshot never replaces a newer one.
    static void Write(string? snapshot, long v)
    {
        if (snapshot is null) return;
        var path = FilePath;
        lock (writeGate)
        {
            if (v <= writtenVersion) return;
            foreach (var file in new[] { path, CopyPath })
            {
                try
                {
                    AtomicFile.WriteAllText(file, snapshot);
                    Storage.ReportWriteSuccess(file);
                }
                catch (Exception e) when (Storage.IsFileSystemError(e))
                {
                    Log.Error($"Stored preferences could not be written to '{file}': {e.Message}");
                    Storage.ReportWriteFailure(file, e);
                    return;
                }
            }
            writtenVersion = v;
        }
    }
}
