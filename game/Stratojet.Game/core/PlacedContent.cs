using System.Text.Json;
using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>
/// Walks every placed object tree the content holds (each scene's roots and each template) for the game's own
/// content-check rules. Files the loader cannot read are skipped: its own check reports them.
/// </summary>
public static class PlacedContent
{
    /// <summary>Runs <paramref name="checkTree"/> on each tree with the file it comes from; returns the faults it added.</summary>
    public static List<string> Check(ContentLibrary lib, Action<GameObject, string, List<string>> checkTree)
    {
        var errors = new List<string>();
        foreach (var name in lib.SceneNames)
        {
            SceneContent scene;
            try { scene = lib.LoadScene(name); }
            catch (Exception e) when (Unreadable(e)) { continue; }
            foreach (var root in scene.roots) checkTree(root, $"Scenes/{name}.json", errors);
        }
        foreach (var file in Directory.GetFiles(lib.root, "*.json", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            if (!IsTemplate(file)) continue;
            var rel = Path.GetRelativePath(lib.root, file).Replace('\\', '/');
            GameObject? root;
            try { root = lib.Load<GameObject>(rel[..^5]); }
            catch (Exception e) when (Unreadable(e)) { continue; }
            if (root is not null) checkTree(root, rel, errors);
        }
        return errors;
    }

    static bool Unreadable(Exception e) => e is ContentException or JsonException or IOException or ArgumentException;

    static bool IsTemplate(string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("kind", out var k)
                && k.ValueKind == JsonValueKind.String && k.GetString() == "template";
        }
        catch (JsonException) { return false; }
    }
}
