using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Stratojet.Engine;

/// <summary>
/// Stored preferences: integer and text values by key, kept in "prefs.json" in the data folder and
/// written by <see cref="Save"/>. A damaged file (a bad value, a cut-off end) keeps every value that can
/// still be read; the file is moved aside (".unreadable", ".unreadable.1"...), the kept values are written
/// anew at once, and the damage is logged.
/// </summary>
public static partial class Prefs
{
    public const string FileName = "prefs.json";
    static readonly Dictionary<string, int> ints = new();
    static readonly Dictionary<string, string> strings = new();
    static string? loadedFrom;
    // The file exists but could not be read at all: saving over it would destroy it.
    static bool unreadable;

    static string FilePath => Path.Combine(Storage.persistentDataPath, FileName);

    static void EnsureLoaded()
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
        Save();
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
    public static void Reload() { loadedFrom = null; }

    public static int GetInt(string key, int defaultValue = 0) { EnsureLoaded(); return ints.TryGetValue(key, out var v) ? v : defaultValue; }
    public static void SetInt(string key, int value) { EnsureLoaded(); strings.Remove(key); ints[key] = value; }
    public static string GetString(string key, string defaultValue = "") { EnsureLoaded(); return strings.TryGetValue(key, out var v) ? v : defaultValue; }
    public static void SetString(string key, string value) { EnsureLoaded(); ints.Remove(key); strings[key] = value ?? ""; }
    public static bool HasKey(string key) { EnsureLoaded(); return ints.ContainsKey(key) || strings.ContainsKey(key); }
    public static void DeleteKey(string key) { EnsureLoaded(); ints.Remove(key); strings.Remove(key); }
    public static void DeleteAll() { EnsureLoaded(); ints.Clear(); strings.Clear(); }

    /// <summary>
    /// Writes every value to disk (a temporary file first, then replacing the old one). Without a writable
    /// data folder the values stay in memory only (the reason was logged once when the folder was opened).
    /// </summary>
    public static void Save()
    {
        EnsureLoaded();
        var path = FilePath;
        if (!Storage.CanWrite(path) || unreadable)
        {
            Log.Debug($"Stored preferences not written to '{path}': the data folder is not writable by this copy, or the file could not be read.");
            return;
        }
        var root = new JsonObject { ["ints"] = new JsonObject(), ["strings"] = new JsonObject() };
        foreach (var (k, v) in ints.OrderBy(p => p.Key, StringComparer.Ordinal)) root["ints"]![k] = v;
        foreach (var (k, v) in strings.OrderBy(p => p.Key, StringComparer.Ordinal)) root["strings"]![k] = v;
        try { AtomicFile.WriteAllText(path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true })); }
        catch (Exception e) when (Storage.IsFileSystemError(e)) { Log.Error($"Stored preferences could not be written to '{path}': {e.Message}"); }
    }
}
