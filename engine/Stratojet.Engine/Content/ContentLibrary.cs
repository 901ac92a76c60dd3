/*
 * Turns asset paths and scene names into engine objects by reading files under one root folder.
 * Load picks a loader by the type asked for or by the JSON "kind" key. The picture, sound,
 * template and data loaders then follow one pattern: check the path, look in the shared cache,
 * probe the file, build and cache. Scenes skip the cache and are built anew on each LoadScene
 * call. JSON is parsed by ParseJson, and templates, data assets and scenes are filled in through a
 * FileContext. The cache and the set of loads in progress have no lock, so calls on one library
 * must not overlap between threads.
 */
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Stratojet.Engine;

/// <summary>
/// Loads content by asset path from the content folder: scenes, object templates and data assets (JSON),
/// pictures (PNG) and sounds (WAV, OGG, QOA). Loaded assets are cached for the program run.
/// The file format is described in content/FORMAT.md.
/// </summary>
public sealed partial class ContentLibrary : ISceneSource
{
    /// <summary>
    /// The order is the priority: when hit.wav and hit.ogg both exist, "hit" gives the WAV.
    /// </summary>
    static readonly string[] SoundExtensions = { ".wav", ".ogg", ".qoa", ".mp3" };
    /// <summary>How deep templates and data assets may nest (each an instance or a reference of the next).</summary>
    public const int MaxNesting = 64;
    /// <summary>The smallest physics step a scene may set (the same bound as <see cref="Time.fixedDeltaTime"/>).</summary>
    public const float MinFixedDeltaTime = 0.0001f;
    /// <summary>
    /// Keys are a kind prefix plus the asset path ("png:", "snd:", "tpl:", "data:"), so a picture
    /// and a sound may share one path without clashing. The casts on a cache hit rely on each
    /// prefix holding one type.
    /// </summary>
    readonly Dictionary<string, EngineObject> cache = new(StringComparer.Ordinal);
    /// <summary>
    /// Cache keys of the templates and data assets now being built, outermost to innermost. Its
    /// count is the current nesting depth, which Guard limits, and each loader removes its key in a
    /// finally block.
    /// </summary>
    readonly HashSet<string> loading = new(StringComparer.Ordinal);
    /// <summary>
    /// Null until SceneNames is first read; an empty array means it was read and there are no
    /// scenes.
    /// </summary>
    string[]? sceneNames;

    public string root { get; }

    public ContentLibrary(string root)
    {
        // Made absolute once, so a later change of the working directory doesn't move the content
        // folder.
        this.root = Path.GetFullPath(root);
        if (!Directory.Exists(this.root)) throw new DirectoryNotFoundException($"The content folder '{this.root}' does not exist.");
    }

    /// <summary>The content folder beside the executable.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// The leading slash is trimmed because Path.Combine drops its first part when the second is
    /// rooted. The extension is appended, not swapped, so a dot in an asset name is kept.
    /// </summary>
    string FileOf(string assetPath, string ext) => Path.Combine(root, assetPath.Replace('\\', '/').TrimStart('/') + ext);

    /// <summary>
    /// Only a whole ".." segment is refused: "a/../b" throws, while "a..b" passes. Null and empty
    /// paths throw too, so a loader returning null means that no file was found.
    /// </summary>
    static void CheckAssetPath(string path)
    {
        // Asset paths are relative and stay inside the content folder.
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path) || path.Split('/', '\\').Any(s => s == ".."))
            throw new ArgumentException($"'{path}' is not an asset path inside the content folder.", nameof(path));
    }

    // ---------------------------------------------------------------- assets

    /// <summary>The asset of a type at a path, or null when none is stored there.</summary>
    public T? Load<T>(string path) where T : class
    {
        CheckAssetPath(path);
        var t = typeof(T);
        // The type asked for decides which file is probed, so Load<Sprite>("ui/a") finds ui/a.png
        // even when ui/a.json exists. Other types fall through to the untyped Load.
        if (t == typeof(Sprite)) return LoadSprite(path) as T;
        if (t == typeof(AudioClip)) return LoadSound(path) as T;
        if (t == typeof(GameObject)) return LoadTemplate(path) as T;
        // LoadData returns whatever type the file names, and the cast turns a data asset of
        // another type into null instead of an error.
        if (typeof(DataAsset).IsAssignableFrom(t)) return LoadData(path) as T;
        return Load(path) as T;
    }

    /// <summary>Whatever asset is stored at a path (JSON first, then picture, then sound), or null.</summary>
    public EngineObject? Load(string path)
    {
        CheckAssetPath(path);
        var json = FileOf(path, ".json");
        if (File.Exists(json))
        {
            // The kind is read in a parse of its own, and the chosen loader then parses the file
            // again unless the asset is cached. A scene, a settings file or a file without a kind
            // is an error here, not null.
            return KindOf(json, path) switch
            {
                "template" => LoadTemplate(path),
                "data" => LoadData(path),
                var k => throw new ContentException(Rel(json), "", "kind", $"a {k} is not an asset that can be loaded by path"),
            };
        }
        // The cast gives both sides of ?? a common type. A sound is probed only when there is no
        // picture at the path.
        return (EngineObject?)LoadSprite(path) ?? LoadSound(path);
    }

    /// <summary>All pictures under a folder (and its subfolders), in ordinal order of their paths.</summary>
    public T[] LoadAll<T>(string folder) where T : class
    {
        // Slashes are trimmed at both ends, so "" and "/" both mean the whole content folder.
        var dir = Path.Combine(root, folder.Replace('\\', '/').Trim('/'));
        if (!Directory.Exists(dir)) return Array.Empty<T>();
        var results = new List<T>();
        // Sounds have several extensions, so each file is tried and those that give no clip are
        // dropped by the null test below. For types other than pictures and sounds, JSON files are
        // searched.
        string ext = typeof(T) == typeof(AudioClip) ? "*.*" : typeof(T) == typeof(Sprite) ? "*.png" : "*.json";
        var files = Directory.GetFiles(dir, ext, SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .OrderBy(f => f, StringComparer.Ordinal);
        foreach (var rel in files)
        {
            // Removes the extension to get back an asset path: "Sounds/hit.wav" loses 4 characters
            // and becomes "Sounds/hit".
            var assetPath = rel[..^Path.GetExtension(rel).Length];
            if (Load<T>(assetPath) is T a) results.Add(a);
        }
        return results.ToArray();
    }

    /// <summary>How many pictures have been loaded so far (it only grows: loaded assets stay for the program run).</summary>
    public int loadedSpriteCount { get; private set; }

    /// <summary>Adds every picture loaded so far (those loaded scenes, their templates and data assets name) to a list.</summary>
    public void GetLoadedSprites(List<Sprite> into)
    {
        // The cache mixes asset kinds, so it is filtered by type. The list is appended to, not
        // cleared first.
        foreach (var kv in cache)
            if (kv.Value is Sprite s) into.Add(s);
    }

    Sprite? LoadSprite(string path)
    {
        CheckAssetPath(path);
        var key = "png:" + path;
        if (cache.TryGetValue(key, out var c)) return (Sprite)c;
        var file = FileOf(path, ".png");
        // A missing file isn't remembered, so the next call probes the disk again and can find a
        // file added since.
        if (!File.Exists(file)) return null;
        // A file that exists but gives no PNG size is a content error, unlike a missing file,
        // which is null.
        var size = Sprite.ReadPngSize(file) ?? throw new ContentException(Rel(file), "", "", "the file is not a PNG picture");
        var s = new Sprite(path, file, size.w, size.h);
        cache[key] = s;
        loadedSpriteCount++;
        return s;
    }

    AudioClip? LoadSound(string path)
    {
        CheckAssetPath(path);
        var key = "snd:" + path;
        if (cache.TryGetValue(key, out var c)) return (AudioClip)c;
        foreach (var ext in SoundExtensions)
        {
            var file = FileOf(path, ext);
            if (!File.Exists(file)) continue;
            // Only WAV files have their length read here; clips of the other formats start with
            // length 0.
            var clip = new AudioClip(path, file, ext == ".wav" ? AudioClip.ReadWavLength(file) : 0f);
            cache[key] = clip;
            return clip;
        }
        return null;
    }

    GameObject? LoadTemplate(string path)
    {
        CheckAssetPath(path);
        var key = "tpl:" + path;
        if (cache.TryGetValue(key, out var c)) return (GameObject)c;
        var file = FileOf(path, ".json");
        if (!File.Exists(file)) return null;
        // The document is disposed when the method returns, so a JsonElement that has to outlive
        // the load must be cloned, as LoadScene does for extra settings.
        using var doc = Parse(file);
        var rootEl = doc.RootElement;
        RequireKind(rootEl, "template", file);
        var rel = Rel(file);
        foreach (var p in Props(rootEl, rel, "", ""))
            if (p.Name is not ("kind" or "root")) throw new ContentException(rel, "", p.Name, "unknown key (expected 'kind', 'root')");
        if (!rootEl.TryGetProperty("root", out var objEl)) throw new ContentException(rel, "", "root", "a template needs a 'root' object");
        // Guard stays outside the try block. When it throws for a loop, the key belongs to an
        // outer load still running, and the finally block would remove that load's entry.
        Guard(key, file);
        try
        {
            var ctx = new FileContext(this, rel, isScene: false);
            var go = ctx.BuildObject(objEl, null, "");
            // The root is handed to the context before Finish runs, and the event check comes
            // after Finish.
            ctx.templateRoot = go;
            ctx.Finish();
            ctx.CheckAnimationEvents(go, go.name);
            // Run last, so errors found while building, which can name the object, are reported
            // before this general check.
            NoDuplicateKeysDeep(rootEl, rel, "");
            // Cached only after every check has passed, so a broken template fails again on each
            // load. It also means that a template reaching itself misses the cache and meets
            // Guard.
            cache[key] = go;
            return go;
        }
        finally { loading.Remove(key); }
    }

    DataAsset? LoadData(string path)
    {
        CheckAssetPath(path);
        var key = "data:" + path;
        if (cache.TryGetValue(key, out var c)) return (DataAsset)c;
        var file = FileOf(path, ".json");
        if (!File.Exists(file)) return null;
        using var doc = Parse(file);
        var rootEl = doc.RootElement;
        RequireKind(rootEl, "data", file);
        var rel = Rel(file);
        var typeName = rootEl.TryGetProperty("type", out var tn) && tn.ValueKind == JsonValueKind.String ? tn.GetString()! : throw new ContentException(rel, "", "type", "a data asset needs a 'type' text");
        var type = ContentTypes.Find(typeName, out var problem);
        // Find sets a problem only when it returns no type. A name that belongs to a component
        // gives a type and a null problem, hence the second message.
        if (type is null || !typeof(DataAsset).IsAssignableFrom(type)) throw new ContentException(rel, "", "type", problem ?? $"'{typeName}' is not a data asset type");
        Guard(key, file);
        try
        {
            // The type needs a public parameterless constructor. ContentTypes has already left out
            // abstract and open generic types.
            var asset = (DataAsset)Activator.CreateInstance(type)!;
            asset.name = Path.GetFileName(path);
            asset.assetPath = path;
            // Cached before its fields are read, so assets may refer to each other.
            cache[key] = asset;
            // A reference back to this asset made from here on is answered from the cache with the
            // same, still unfinished object. If a later step throws, the catch block takes the
            // entry out again.
            var ctx = new FileContext(this, rel, isScene: false);
            foreach (var p in Props(rootEl, rel, "", ""))
                if (p.Name is not ("kind" or "type" or "fields")) throw new ContentException(rel, "", p.Name, "unknown key (expected 'kind', 'type', 'fields')");
            if (rootEl.TryGetProperty("fields", out var fields))
                ctx.SetFields(asset, fields, "", "");
            ctx.Finish();
            // Clips are checked after Finish, once their fields have been set.
            if (asset is AnimationClip clip) CheckClip(clip, rel);
            NoDuplicateKeysDeep(rootEl, rel, "");
            return asset;
        }
        catch { cache.Remove(key); throw; }
        finally { loading.Remove(key); }
    }

    /// <summary>
    /// Admits one load and records it; the caller must remove the key when done. Templates and data
    /// assets share the count: with 64 loads open, the next nested one throws. The loop test serves
    /// templates, since a data asset leading back to itself is found in the cache first.
    /// </summary>
    void Guard(string key, string file)
    {
        if (loading.Contains(key)) throw new ContentException(Rel(file), "", "", "the asset refers to itself through its templates (a loop)");
        if (loading.Count >= MaxNesting)
            throw new ContentException(Rel(file), "", "", $"templates and data assets nest more than {MaxNesting} deep here (each an instance or a reference of the next)");
        loading.Add(key);
    }

    /// <summary>Event times lie inside the clip, so each is passed once per play (or per loop).</summary>
    static void CheckClip(AnimationClip clip, string rel)
    {
        float len = clip.duration;
        for (int i = 0; i < clip.events.Count; i++)
        {
            // Both ends are allowed, so with a length of 2 s an event at 0 or 2 passes and one at
            // 2.1 fails. With a length of 0 only negative times are refused.
            var t = clip.events[i].time;
            if (t < 0f || (clip.length > 0f && t > len))
                throw new ContentException(rel, "", $"events[{i}].time", $"expected a time from 0 to the clip's length {len} s, found {t}");
        }
    }

    // ---------------------------------------------------------------- scenes

    public IReadOnlyList<string> SceneNames
    {
        get
        {
            // Read once and kept, so scene files added later don't show up. If reading the list
            // throws, nothing is stored and the next call tries again.
            if (sceneNames is not null) return sceneNames;
            var list = Path.Combine(root, "Settings", "Scenes.json");
            // The settings file fixes both the order and the choice of scenes. Without it, the
            // JSON files directly in Scenes are used in ordinal order, subfolders left out.
            if (File.Exists(list)) sceneNames = ReadSceneList(list);
            else
            {
                var dir = Path.Combine(root, "Scenes");
                sceneNames = Directory.Exists(dir)
                    ? Directory.GetFiles(dir, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).OrderBy(n => n, StringComparer.Ordinal).ToArray()
                    : Array.Empty<string>();
            }
            return sceneNames;
        }
    }

    /// <summary>
    /// Returns the names without storing them, so CheckFile can validate the list without touching
    /// the value that SceneNames keeps.
    /// </summary>
    string[] ReadSceneList(string list)
    {
        var rel = Rel(list);
        using var doc = Parse(list);
        var el = doc.RootElement;
        RequireKind(el, "settings", list);
        foreach (var p in Props(el, rel, "", ""))
            if (p.Name is not ("kind" or "scenes")) throw new ContentException(rel, "", p.Name, "unknown key (expected 'kind', 'scenes')");
        if (!el.TryGetProperty("scenes", out var arr) || arr.ValueKind != JsonValueKind.Array)
            throw new ContentException(rel, "", "scenes", "expected an array of scene names");
        var names = new List<string>();
        int i = 0;
        foreach (var e in arr.EnumerateArray())
        {
            // Labels count from 0, so the third entry is reported as "scenes[2]".
            var label = $"scenes[{i++}]";
            if (e.ValueKind != JsonValueKind.String) throw new ContentException(rel, "", label, $"expected a scene name, found {Describe(e)}");
            var n = e.GetString()!;
            if (!IsSceneName(n)) throw new ContentException(rel, "", label, $"'{n}' is not a scene name");
            if (names.Contains(n)) throw new ContentException(rel, "", label, $"the scene '{n}' is listed twice");
            if (!File.Exists(Path.Combine(root, "Scenes", n + ".json"))) throw new ContentException(rel, "", label, $"there is no scene '{n}' (Scenes/{n}.json)");
            names.Add(n);
        }
        return names.ToArray();
    }

    /// <summary>
    /// The name is joined into a file path, so separators and any ".." are refused, even inside a
    /// name such as "a..b".
    /// </summary>
    static bool IsSceneName(string name) => !string.IsNullOrEmpty(name) && name.IndexOfAny(new[] { '/', '\\' }) < 0 && !name.Contains("..");

    /// <summary>Reads "Scenes/NAME.json" into template trees (not live) with its settings.</summary>
    public SceneContent LoadScene(string name)
    {
        // A malformed name and a missing file throw ordinary argument and file exceptions;
        // ContentException is kept for faults in the file's contents.
        if (!IsSceneName(name)) throw new ArgumentException($"'{name}' is not a scene name.", nameof(name));
        var file = Path.Combine(root, "Scenes", name + ".json");
        if (!File.Exists(file)) throw new FileNotFoundException($"There is no scene named '{name}' (looked for {Rel(file)}).", file);
        using var doc = Parse(file);
        var el = doc.RootElement;
        RequireKind(el, "scene", file);
        var rel = Rel(file);
        var content = new SceneContent { name = name };
        foreach (var p in Props(el, rel, "", ""))
            if (p.Name is not ("kind" or "settings" or "objects")) throw new ContentException(rel, "", p.Name, "unknown key (expected 'kind', 'settings', 'objects')");
        if (el.TryGetProperty("settings", out var s))
        {
            if (s.ValueKind != JsonValueKind.Object) throw new ContentException(rel, "", "settings", "expected an object");
            foreach (var p in Props(s, rel, "", "settings."))
            {
                switch (p.Name)
                {
                    case "gravity": content.settings.gravity = (Vector2)ConvertSimple(p.Value, typeof(Vector2), rel, "", "settings.gravity")!; break;
                    case "fixedDeltaTime":
                        // The bound is exclusive: 0.0001 itself is refused.
                        var dt = (float)ConvertSimple(p.Value, typeof(float), rel, "", "settings.fixedDeltaTime")!;
                        // Below the engine's smallest step the clock would run thousands of steps a frame.
                        if (!(dt > MinFixedDeltaTime))
                            throw new ContentException(rel, "", "settings.fixedDeltaTime", $"expected a number of seconds above {MinFixedDeltaTime} (the engine's smallest physics step), found {p.Value.GetRawText()}");
                        content.settings.fixedDeltaTime = dt; break;
                    default:
                        NoDuplicateKeysDeep(p.Value, rel, "settings." + p.Name);
                        // Unknown settings are kept as raw JSON for others to read. The clone is
                        // needed because the document is disposed when this method returns. Props
                        // checks one level only, so nested keys are checked just before.
                        content.settings.extra[p.Name] = p.Value.Clone(); break;
                }
            }
        }
        // One context serves all root objects of the scene, and Finish runs once, after the last
        // is built and the root list is handed over. A scene without "objects" is valid and has no
        // roots.
        var ctx = new FileContext(this, rel, isScene: true);
        if (el.TryGetProperty("objects", out var objs))
        {
            if (objs.ValueKind != JsonValueKind.Array) throw new ContentException(rel, "", "objects", "expected an array of objects");
            foreach (var o in objs.EnumerateArray()) content.roots.Add(ctx.BuildObject(o, null, ""));
        }
        ctx.sceneRoots = content.roots;
        ctx.Finish();
        foreach (var r in content.roots) ctx.CheckAnimationEvents(r, r.name);
        NoDuplicateKeysDeep(el, rel, "");
        return content;
    }

    // ---------------------------------------------------------------- checking

    /// <summary>
    /// Checks every JSON file as what it is used as: "Scenes/NAME.json" as a scene, "Settings/Scenes.json"
    /// as the scene order, "Settings/Physics.json" as the physics settings, any other file as an asset
    /// loaded by its path (a template or a data asset). Returns the errors found, each naming its file
    /// (empty when all is well); no file makes it throw.
    /// </summary>
    public List<string> CheckAll()
    {
        var errors = new List<string>();
        // Sorted so the errors come in the same order on each run. Assets that pass stay in the
        // cache, as after a normal load.
        foreach (var file in Directory.GetFiles(root, "*.json", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            var rel = Rel(file);
            try { CheckFile(file, rel); }
            catch (ContentException e) { errors.Add(e.Message); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A fault of the loader itself: still reported against the file, and the check goes on.
                errors.Add($"{rel}: the file could not be checked ({e.GetType().Name}: {e.Message})");
            }
        }
        return errors;
    }

    void CheckFile(string file, string rel)
    {
        // Cuts the 5 characters of ".json": "Items/sword.json" becomes "Items/sword".
        var assetPath = rel[..^5];
        var parts = assetPath.Split('/');
        // Only files directly in Scenes count as scenes. "Scenes/Old/a.json" has three parts and
        // goes on to the kind switch, where the kind "scene" is an error.
        if (parts.Length == 2 && parts[0] == "Scenes") { LoadScene(parts[1]); return; }
        if (rel == "Settings/Scenes.json") { ReadSceneList(file); return; }
        string kind;
        using (var doc = Parse(file))
        {
            var el = doc.RootElement;
            // The kind is taken out as a string, so it can be used after the document is closed
            // and the loaders parse the file again.
            kind = el.ValueKind == JsonValueKind.Object && el.TryGetProperty("kind", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString()! : "";
            if (parts[0] == "Settings")
            {
                RequireKind(el, "settings", file);
                NoDuplicateKeysDeep(el, rel, "");
                // Other files in Settings are checked only for their kind and for duplicate keys.
                if (rel == PhysicsSettings.AssetPath + ".json") PhysicsSettings.Load(root);
                return;
            }
        }
        switch (kind)
        {
            case "template": LoadTemplate(assetPath); break;
            case "data": LoadData(assetPath); break;
            case "scene": throw new ContentException(rel, "", "kind", "a scene is loaded only from Scenes/NAME.json; this file is never loaded as a scene");
            case "settings": throw new ContentException(rel, "", "kind", "settings are read only from the Settings folder; this file is never read");
            default: throw new ContentException(rel, "", "kind", $"expected 'template' or 'data' for an asset loaded by its path, found {(kind.Length == 0 ? "nothing" : $"'{kind}'")}");
        }
    }

    // ---------------------------------------------------------------- helpers

    internal string Rel(string file) => Path.GetRelativePath(root, file).Replace('\\', '/');

    JsonDocument Parse(string file) => ParseJson(File.ReadAllBytes(file), Rel(file));

    /// <summary>
    /// Parses a content JSON file (comments and trailing commas allowed, a UTF-8 byte-order mark skipped);
    /// bytes that are not UTF-8 and malformed JSON are content errors naming the file.
    /// </summary>
    public static JsonDocument ParseJson(byte[] data, string rel)
    {
        // The parsed document reads from this memory for as long as it lives, so the caller must
        // not change the array while using the document.
        ReadOnlyMemory<byte> bytes = data;
        // Editors may start UTF-8 files with a byte-order mark; the parser does not take it.
        if (bytes.Span.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[3..];
        // Checked before parsing because a bad byte inside a text could otherwise show up only
        // when that text is read, as an exception that names no file.
        if (!System.Text.Unicode.Utf8.IsValid(bytes.Span))
            throw new ContentException(rel, "", "", $"the file is not UTF-8 text ({FirstInvalidUtf8(bytes.Span)})");
        try
        {
            // The default depth limit of 64 applies, so deeper JSON is refused here as malformed.
            // That also bounds the recursion of NoDuplicateKeysDeep.
            return JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            // The parser counts lines from 0, so 1 is added to match what editors show.
            throw new ContentException(rel, "", "", $"not valid JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }
    }

    static string FirstInvalidUtf8(ReadOnlySpan<byte> bytes)
    {
        int line = 1, at = 0;
        while (at < bytes.Length)
        {
            if (System.Text.Rune.DecodeFromUtf8(bytes[at..], out var rune, out int used) != System.Buffers.OperationStatus.Done)
                return $"byte 0x{bytes[at]:X2} at line {line}, offset {at}";
            if (rune.Value == '\n') line++;
            at += used;
        }
        return "a sequence cut off at the end";
    }

    /// <summary>The properties of a JSON object; a key written twice is a content error naming object and field.</summary>
    internal static IEnumerable<JsonProperty> Props(JsonElement obj, string file, string objPath, string fieldPrefix)
    {
        // JsonDocument keeps both copies of a repeated key and TryGetProperty returns the last, so
        // a repeat would silently win. This is an iterator: keys are checked only as the caller
        // enumerates, and stopping early leaves the rest unchecked.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            if (!seen.Add(p.Name)) throw new ContentException(file, objPath, fieldPrefix + p.Name, "the key is written twice in one object");
            yield return p;
        }
    }

    /// <summary>Rejects a key written twice anywhere below a value (values kept as JSON, or missed by the loader).</summary>
    internal static void NoDuplicateKeysDeep(JsonElement el, string file, string path)
    {
        if (el.ValueKind == JsonValueKind.Object)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in el.EnumerateObject())
            {
                // Builds a readable path on the way down: in {"a":[{"b":1,"b":2}]} the error names
                // "a[0].b".
                var at = path.Length == 0 ? p.Name : path + "." + p.Name;
                if (!seen.Add(p.Name)) throw new ContentException(file, "", at, "the key is written twice in one object");
                NoDuplicateKeysDeep(p.Value, file, at);
            }
        }
        else if (el.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var e in el.EnumerateArray()) NoDuplicateKeysDeep(e, file, $"{path}[{i++}]");
        }
    }

    string KindOf(string file, string path)
    {
        using var doc = Parse(file);
        // The object test comes first because TryGetProperty throws on other kinds of value. A
        // missing or non-text kind gives "".
        return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("kind", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString()! : "";
    }

    /// <summary>
    /// Call this before reading other keys: it also ensures that the top value is an object, which
    /// Props and TryGetProperty need.
    /// </summary>
    void RequireKind(JsonElement el, string kind, string file)
    {
        if (el.ValueKind != JsonValueKind.Object) throw new ContentException(Rel(file), "", "", "expected a JSON object at the top");
        var k = el.TryGetProperty("kind", out var ke) && ke.ValueKind == JsonValueKind.String ? ke.GetString() : null;
        if (k != kind) throw new ContentException(Rel(file), "", "kind", $"expected \"{kind}\", found {(k is null ? "nothing" : $"\"{k}\"")}");
    }

    /// <summary>Values that need no references: numbers, texts, vectors, colours, enums.</summary>
    internal static object? ConvertSimple(JsonElement v, Type t, string file, string objPath, string field)
    {
        // Local helpers that tie each error to this field. Bad only creates the exception; the
        // caller throws it.
        ContentException Bad(string expected) => new(file, objPath, field, $"expected {expected}, found {Describe(v)}");
        // Reads an array of min to max numbers or throws. If an element is a number too large for
        // a float, the message says so: [1e39, 0] has the right shape for a Vector2, and "expected
        // [x, y]" alone would mislead.
        float[] Fl(int min, int max, string expected)
            => Floats(v, min, max) ?? throw Bad(v.ValueKind == JsonValueKind.Array && v.EnumerateArray().Any(e => e.ValueKind == JsonValueKind.Number && Single(e) is null)
                ? expected + " of numbers a float can hold" : expected);
        try
        {
            if (t == typeof(float)) return Single(v) ?? throw Bad(v.ValueKind == JsonValueKind.Number ? "a number a float can hold" : "a number");
            // A number such as 1e999 reads as infinity, hence the finite test.
            if (t == typeof(double)) return v.ValueKind == JsonValueKind.Number && double.IsFinite(v.GetDouble()) ? v.GetDouble() : throw Bad("a finite number");
            // Whole numbers must be written without a fraction or exponent: 1.0 is refused. The
            // smaller integer types below work the same way and also refuse values out of their
            // range.
            if (t == typeof(int)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw Bad("a whole number");
            if (t == typeof(long)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var l) ? l : throw Bad("a whole number");
            if (t == typeof(short)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt16(out var sh) ? sh : throw Bad("a whole number from -32768 to 32767");
            if (t == typeof(byte)) return v.ValueKind == JsonValueKind.Number && v.TryGetByte(out var by) ? by : throw Bad("a whole number from 0 to 255");
            if (t == typeof(bool)) return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Bad("true or false");
            // A JSON null is a valid text value, so a null result means "set to null", not "could
            // not convert".
            if (t == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : v.ValueKind == JsonValueKind.Null ? null : throw Bad("a text");
            if (t.IsEnum)
            {
                // TryParse also accepts digits in a text, so IsDefined is needed to refuse a
                // number that no member has. Names are case-sensitive.
                if (v.ValueKind == JsonValueKind.String && Enum.TryParse(t, v.GetString(), false, out var ev) && Enum.IsDefined(t, ev!)) return ev;
                // Combined flags such as "A, B" parse to a value that often has no name of its own
                // and fails IsDefined, so flag enums get this second try without it.
                if (v.ValueKind == JsonValueKind.String && t.IsDefined(typeof(FlagsAttribute)) && Enum.TryParse(t, v.GetString(), false, out var fv)) return fv;
                throw Bad($"one of {string.Join(", ", Enum.GetNames(t))}");
            }
            if (t == typeof(Vector2)) { var f = Fl(2, 2, "[x, y]"); return new Vector2(f[0], f[1]); }
            if (t == typeof(Vector3)) { var f = Fl(2, 3, "[x, y] or [x, y, z]"); return new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0f); }
            if (t == typeof(Vector4)) { var f = Fl(4, 4, "[x, y, z, w]"); return new Vector4(f[0], f[1], f[2], f[3]); }
            if (t == typeof(Quaternion))
            {
                // A bare number is the short form for a turn about z, the usual case in 2D; an
                // array must give all three angles.
                if (v.ValueKind == JsonValueKind.Number) return Rotation.Z(Single(v) ?? throw Bad("an angle a float can hold"));
                var f = Fl(3, 3, "an angle about z or Euler angles [x, y, z] in degrees");
                return Rotation.Euler(f[0], f[1], f[2]);
            }
            if (t == typeof(Color))
            {
                // A text that isn't a hex colour falls through to Fl, which refuses it for not
                // being an array, so both forms share one error message.
                if (v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString()!, out var c)) return c;
                var f = Fl(3, 4, "\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] from 0 to 1");
                // Without a fourth number the colour is opaque.
                return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
            }
            if (t == typeof(RectF)) { var f = Fl(4, 4, "[x, y, width, height]"); return new RectF(f[0], f[1], f[2], f[3]); }
            if (t == typeof(LayerMask)) return ConvertLayerMask(v, Bad);
        }
        catch (FormatException) { throw Bad(t.Name); }
        // Reached when no type above matched, which tells the caller to handle the field in
        // another way. Compare the result with NotSimple by reference.
        return NotSimple;
    }

    /// <summary>A layer mask: a number (the bits), or an array of layer numbers and names from the physics settings.</summary>
    static LayerMask ConvertLayerMask(JsonElement v, Func<string, ContentException> bad)
    {
        const string expected = "a layer mask: a number, or an array of layer numbers 0 to 31 and layer names";
        // Masks with the top bit set may be written signed or unsigned: 4294967295 doesn't fit an
        // int, is read as uint and becomes -1, the same 32 bits.
        if (v.ValueKind == JsonValueKind.Number) return v.TryGetInt32(out var bits) ? new LayerMask(bits) : v.TryGetUInt32(out var ub) ? new LayerMask(unchecked((int)ub)) : throw bad(expected);
        if (v.ValueKind != JsonValueKind.Array) throw bad(expected);
        int m = 0;
        foreach (var e in v.EnumerateArray())
        {
            int layer = e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n) ? n
                : e.ValueKind == JsonValueKind.String ? LayerMask.NameToLayer(e.GetString()!) : -1;
            // The range test must precede the shift: C# uses only the low five bits of the shift
            // count, so layer 32 would set bit 0. With valid layers, [0, 3] gives 1 | 8 = 9.
            if (layer < 0 || layer > 31) throw bad(expected + " (layer names come from Settings/Physics.json)");
            m |= 1 << layer;
        }
        return new LayerMask(m);
    }

    /// <summary>
    /// A unique object, because null is already a valid result of ConvertSimple.
    /// </summary>
    internal static readonly object NotSimple = new();

    /// <summary>
    /// Returns null for any misfit (not an array, wrong length, an element no float can hold) and
    /// leaves the error message to the caller.
    /// </summary>
    static float[]? Floats(JsonElement v, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Array) return null;
        int n = v.GetArrayLength();
        if (n < min || n > max) return null;
        var f = new float[n];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (Single(e) is not float x) return null;
            f[i++] = x;
        }
        return f;
    }

    /// <summary>A JSON number as a float, or null when it is not a number or no float can hold it (1e39).</summary>
    internal static float? Single(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Number) return null;
        double d = v.GetDouble();
        // Tested as a double before the cast, which would turn 1e39 into infinity. Values too
        // small for a float aren't refused; they round to 0.
        return double.IsFinite(d) && Math.Abs(d) <= float.MaxValue ? (float)d : null;
    }

    /// <summary>
    /// Words for the "found ..." half of error messages. Arrays are given by length only, so long
    /// content doesn't flood the message.
    /// </summary>
    internal static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{v.GetString()}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.Array => $"an array of {v.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        _ => "null",
    };
}
