using System.Text.Json;
using System.Text.Json.Nodes;

namespace Stratojet.Engine;

/// <summary>
/// Stored preferences: integer and text values by key, kept in "prefs.json" in the data folder and
/// written by <see cref="Save"/>. A damaged file is logged and read as empty.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";
    static readonly Dictionary<string, int> ints = new();
    static readonly Dictionary<string, string> strings = new();
    static string? loadedFrom;

    static string FilePath => Path.Combine(Storage.persistentDataPath, FileName);

    static void EnsureLoaded()
    {
        var path = FilePath;
        if (loadedFrom == path) return;
        ints.Clear(); strings.Clear();
        loadedFrom = path;
        if (!File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                       ?? throw new JsonException("the file does not hold a JSON object");
            if (root["ints"] is JsonObject io)
                foreach (var (k, v) in io) ints[k] = v!.GetValue<int>();
            if (root["strings"] is JsonObject so)
                foreach (var (k, v) in so) strings[k] = v!.GetValue<string>();
        }
        catch (Exception e)
        {
            ints.Clear(); strings.Clear();
            Log.Error($"Stored preferences '{path}' are damaged and are read as empty: {e.Message}");
        }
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

    /// <summary>Writes every value to disk (a temporary file first, then replacing the old one).</summary>
    public static void Save()
    {
        EnsureLoaded();
        var root = new JsonObject { ["ints"] = new JsonObject(), ["strings"] = new JsonObject() };
        foreach (var (k, v) in ints.OrderBy(p => p.Key, StringComparer.Ordinal)) root["ints"]![k] = v;
        foreach (var (k, v) in strings.OrderBy(p => p.Key, StringComparer.Ordinal)) root["strings"]![k] = v;
        try { AtomicFile.WriteAllText(FilePath, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true })); }
        catch (Exception e) { Log.Error($"Stored preferences could not be written to '{FilePath}': {e.Message}"); }
    }
}
