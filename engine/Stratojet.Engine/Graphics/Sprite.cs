using System.Numerics;
using System.Text.Json;

namespace Stratojet.Engine;

/// <summary>
/// A picture from content (a PNG file). The window loads its pixels on first draw. Its border and
/// pixels per unit come from the content's "Settings/Sprites.json" when it lists the picture.
/// </summary>
public sealed class Sprite : EngineObject
{
    /// <summary>Asset path without extension ("Sprites/Fx/smoke1").</summary>
    public string assetPath { get; }
    /// <summary>Full path of the PNG file.</summary>
    public string filePath { get; }
    public int width { get; }
    public int height { get; }
    /// <summary>Pixels per world unit when drawn in the world at its natural size.</summary>
    public float pixelsPerUnit = 100f;
    /// <summary>
    /// Pixels at each edge that keep their size when the picture is drawn sliced (nine-patch) or
    /// tiled: x left, y bottom, z right, w top. Zero: no border.
    /// </summary>
    public Vector4 border;
    /// <summary>The drawing backend's own handle (a loaded texture), set by the window.</summary>
    public object? nativeHandle;
    /// <summary>
    /// The atlas page file this picture is packed on (content "Settings/Atlases.json", written by the art build), or
    /// null: then it is drawn from its own file. The picture stays the same asset with the same size either way.
    /// </summary>
    public string? atlasFile;
    /// <summary>Where on the atlas page the picture sits, in pixels (x, y from the top-left, width, height).</summary>
    public (int x, int y, int w, int h) atlasRect;
    /// <summary>
    /// The texture the picture is drawn from, as a number: equal for pictures on the same atlas page. Draws that the
    /// order leaves free (same depth, same sorting order) are grouped by it, so the window switches textures less.
    /// </summary>
    public int textureGroup { get; internal set; }

    public Sprite(string assetPath, string filePath, int width, int height)
    {
        this.assetPath = assetPath; this.filePath = filePath; this.width = width; this.height = height;
        name = Path.GetFileName(assetPath);
        SpriteSettings.Apply(this);
        AtlasIndex.Apply(this);
        textureGroup = atlasFile is null ? GetInstanceID() : AtlasIndex.PageGroup(atlasFile);
    }

    /// <summary>The atlas page files a content folder's index names (none without an index or when it cannot be read).</summary>
    public static IReadOnlyList<string> AtlasPages(string contentRoot)
    {
        try { return AtlasIndex.Pages(contentRoot); }
        catch (ContentException) { return Array.Empty<string>(); }
    }

    /// <summary>Whether any edge has a border.</summary>
    public bool hasBorder => border.X > 0f || border.Y > 0f || border.Z > 0f || border.W > 0f;

    /// <summary>Reads a PNG's size from its header; null when the file is not a PNG.</summary>
    public static (int w, int h)? ReadPngSize(string file)
    {
        Span<byte> head = stackalloc byte[24];
        using var fs = File.OpenRead(file);
        if (fs.Read(head) < 24) return null;
        ReadOnlySpan<byte> sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!head[..8].SequenceEqual(sig)) return null;
        int w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[16..20]);
        int h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[20..24]);
        return (w, h);
    }
}

/// <summary>
/// Per-picture settings read from "Settings/Sprites.json" of the content folder a picture comes from:
/// <c>{ "kind": "settings", "sprites": { "Sprites/UI/panel": { "border": 40, "pixelsPerUnit": 100 } } }</c>.
/// A border is one number for all four edges or <c>{ "left", "right", "top", "bottom" }</c> in pixels.
/// The file is read once per content folder (again when it changes); a bad entry is a content error.
/// </summary>
internal static class SpriteSettings
{
    public const string File = "Settings/Sprites.json";

    sealed class Entry { public Vector4 border; public float pixelsPerUnit; }
    sealed class Loaded { public Dictionary<string, Entry> entries = new(StringComparer.Ordinal); }

    static readonly SettingsFileCache<Loaded> cache = new(File, Read);

    public static void Apply(Sprite s)
    {
        var root = RootOf(s);
        if (root is null) return;
        var loaded = For(root);
        if (loaded is null || !loaded.entries.TryGetValue(s.assetPath.Replace('\\', '/').TrimStart('/'), out var e)) return;
        s.border = e.border;
        if (e.pixelsPerUnit > 0f) s.pixelsPerUnit = e.pixelsPerUnit;
    }

    /// <summary>The content folder of a picture: its file path without its asset path.</summary>
    internal static string? RootOf(Sprite s)
    {
        if (string.IsNullOrEmpty(s.filePath) || string.IsNullOrEmpty(s.assetPath)) return null;
        var full = Path.GetFullPath(s.filePath).Replace('\\', '/');
        var tail = "/" + s.assetPath.Replace('\\', '/').TrimStart('/') + Path.GetExtension(full);
        return full.EndsWith(tail, StringComparison.Ordinal) ? full[..^tail.Length] : null;
    }

    static Loaded? For(string root) => cache.For(root);

    static Loaded Read(string root, string file)
    {
        var l = new Loaded();
        using (var doc = SettingsFileCache<Loaded>.Parse(File, file))
        {
            var top = doc.RootElement;
            if (!top.TryGetProperty("sprites", out var sprites)) return l;
            if (sprites.ValueKind != JsonValueKind.Object) throw new ContentException(File, "", "sprites", "expected an object of asset paths");
            foreach (var p in sprites.EnumerateObject())
            {
                var path = p.Name;
                var png = Path.Combine(root, path + ".png");
                if (!System.IO.File.Exists(png)) throw new ContentException(File, path, "", "no picture has this asset path");
                if (p.Value.ValueKind != JsonValueKind.Object) throw new ContentException(File, path, "", "expected an object with 'border' and/or 'pixelsPerUnit'");
                var size = Sprite.ReadPngSize(png) ?? throw new ContentException(File, path, "", "the file is not a PNG picture");
                var e = new Entry();
                foreach (var f in p.Value.EnumerateObject())
                {
                    switch (f.Name)
                    {
                        case "border": e.border = Border(f.Value, path); break;
                        case "pixelsPerUnit":
                            if (f.Value.ValueKind != JsonValueKind.Number || f.Value.GetSingle() <= 0f)
                                throw new ContentException(File, path, "pixelsPerUnit", "expected a positive number");
                            e.pixelsPerUnit = f.Value.GetSingle();
                            break;
                        default: throw new ContentException(File, path, f.Name, "unknown key (expected 'border', 'pixelsPerUnit')");
                    }
                }
                if (e.border.X + e.border.Z > size.w || e.border.Y + e.border.W > size.h)
                    throw new ContentException(File, path, "border", $"the borders are wider or taller than the {size.w}x{size.h} picture");
                l.entries[path] = e;
            }
        }
        return l;
    }

    static Vector4 Border(JsonElement v, string path)
    {
        ContentException Bad() => new(File, path, "border", "expected a number of pixels or { \"left\", \"right\", \"top\", \"bottom\" } (0 or more)");
        if (v.ValueKind == JsonValueKind.Number)
        {
            float n = v.GetSingle();
            if (n < 0f) throw Bad();
            return new Vector4(n);
        }
        if (v.ValueKind != JsonValueKind.Object) throw Bad();
        var b = Vector4.Zero;
        foreach (var p in v.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Number || p.Value.GetSingle() < 0f) throw Bad();
            float n = p.Value.GetSingle();
            switch (p.Name)
            {
                case "left": b.X = n; break;
                case "bottom": b.Y = n; break;
                case "right": b.Z = n; break;
                case "top": b.W = n; break;
                default: throw Bad();
            }
        }
        return b;
    }
}

/// <summary>
/// Where the art build packed each small picture: "Settings/Atlases.json" of a content folder,
/// <c>{ "kind": "settings", "pages": ["Atlases/page0"], "pictures": { "Sprites/Items/crate": [0, x, y, w, h] } }</c>.
/// A picture it lists whose size differs from its own file is drawn from its file (the atlas is out of date).
/// </summary>
internal static class AtlasIndex
{
    public const string File = "Settings/Atlases.json";

    sealed class Loaded { public Dictionary<string, (string page, int x, int y, int w, int h)> entries = new(StringComparer.Ordinal); public List<string> pages = new(); }

    public static IReadOnlyList<string> Pages(string root) => cache.For(root)?.pages ?? (IReadOnlyList<string>)Array.Empty<string>();

    static readonly SettingsFileCache<Loaded> cache = new(File, Read);
    static readonly Dictionary<string, int> groups = new(StringComparer.Ordinal);

    /// <summary>A page's texture group: negative, so it never equals a picture's own (its instance id).</summary>
    public static int PageGroup(string page)
    {
        lock (groups)
        {
            if (!groups.TryGetValue(page, out int g)) groups[page] = g = -(groups.Count + 16);
            return g;
        }
    }

    public static void Apply(Sprite s)
    {
        var root = SpriteSettings.RootOf(s);
        if (root is null) return;
        var loaded = For(root);
        if (loaded is null || !loaded.entries.TryGetValue(s.assetPath.Replace('\\', '/').TrimStart('/'), out var e)) return;
        if (e.w != s.width || e.h != s.height) return;
        s.atlasFile = e.page;
        s.atlasRect = (e.x, e.y, e.w, e.h);
    }

    static Loaded? For(string root) => cache.For(root);

    static Loaded Read(string root, string file)
    {
        var l = new Loaded();
        using (var doc = SettingsFileCache<Loaded>.Parse(File, file))
        {
            var top = doc.RootElement;
            var pages = new List<string>();
            if (top.TryGetProperty("pages", out var pg))
            {
                if (pg.ValueKind != JsonValueKind.Array) throw new ContentException(File, "", "pages", "expected a list of atlas page asset paths");
                foreach (var p in pg.EnumerateArray())
                {
                    var png = p.ValueKind == JsonValueKind.String ? Path.Combine(root, p.GetString()! + ".png") : "";
                    if (!System.IO.File.Exists(png)) throw new ContentException(File, "", "pages", $"no atlas page picture '{p}'");
                    pages.Add(png);
                }
            }
            l.pages = pages;
            if (!top.TryGetProperty("pictures", out var pictures)) return l;
            if (pictures.ValueKind != JsonValueKind.Object) throw new ContentException(File, "", "pictures", "expected an object of asset paths");
            foreach (var p in pictures.EnumerateObject())
            {
                var v = p.Value;
                if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 5 || v.EnumerateArray().Any(n => n.ValueKind != JsonValueKind.Number || !n.TryGetInt32(out int i) || i < 0))
                    throw new ContentException(File, p.Name, "", "expected [page, x, y, width, height] in whole pixels");
                int page = v[0].GetInt32();
                if (page >= pages.Count) throw new ContentException(File, p.Name, "", $"page {page} is not in 'pages'");
                l.entries[p.Name] = (pages[page], v[1].GetInt32(), v[2].GetInt32(), v[3].GetInt32(), v[4].GetInt32());
            }
        }
        return l;
    }
}

/// <summary>
/// A settings file of each content folder, read once per folder and again when it changes (its write time), for
/// the picture settings and the atlas index.
/// </summary>
internal sealed class SettingsFileCache<T> where T : class
{
    readonly string file;
    readonly Func<string, string, T> read;
    readonly Dictionary<string, (DateTime stamp, T value)> byRoot = new(StringComparer.Ordinal);

    public SettingsFileCache(string file, Func<string, string, T> read) { this.file = file; this.read = read; }

    /// <summary>The file's contents for a content folder, or null when it has none.</summary>
    public T? For(string root)
    {
        var path = Path.Combine(root, file);
        lock (byRoot)
        {
            if (!File.Exists(path)) { byRoot.Remove(root); return null; }
            var stamp = File.GetLastWriteTimeUtc(path);
            if (byRoot.TryGetValue(root, out var l) && l.stamp == stamp) return l.value;
            var value = read(root, path);
            byRoot[root] = (stamp, value);
            return value;
        }
    }

    /// <summary>The file as JSON with an object at the top; a content error naming it otherwise.</summary>
    public static JsonDocument Parse(string name, string path)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new ContentException(name, "", "", $"not valid JSON (line {e.LineNumber + 1}): {e.Message}", e); }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            throw new ContentException(name, "", "", "expected a JSON object at the top");
        }
        return doc;
    }
}
