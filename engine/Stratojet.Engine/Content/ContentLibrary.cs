/*
 * Turns JSON, picture and sound files into engine objects and reports a fault in them as a
 * ContentException that names the file and the place. A load checks the path, looks in the cache,
 * parses the file and hands its body to a FileContext. For scenes and templates that takes two
 * passes: BuildObject makes the objects and queues their component fields, then Finish sets them,
 * so a reference may point to an object later in the file. Templates and data assets load one
 * another on the way, with the loading set catching loops. CheckAll runs the same loaders over the
 * whole folder.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace Stratojet.Engine;

/// <summary>
/// Loads content by asset path from the content folder: scenes, object templates and data assets (JSON),
/// pictures (PNG) and sounds (WAV, OGG, QOA). Loaded assets are cached for the program run.
/// The file format is described in content/FORMAT.md.
/// </summary>
public sealed class ContentLibrary : ISceneSource
{
    /// <summary>
    /// Tried in this order, so a path with both a .wav and an .ogg file gives the .wav.
    /// </summary>
    static readonly string[] SoundExtensions = { ".wav", ".ogg", ".qoa", ".mp3" };
    /// <summary>How deep templates and data assets may nest (each an instance or a reference of the next).</summary>
    public const int MaxNesting = 64;
    /// <summary>The smallest physics step a scene may set (the same bound as <see cref="Time.fixedDeltaTime"/>).</summary>
    public const float MinFixedDeltaTime = 0.0001f;
    /// <summary>
    /// Keys carry a prefix for the kind (png:, snd:, tpl:, data:), so one path can hold a picture,
    /// a sound and a template without a clash, and the cast after each lookup holds. An entry is
    /// taken out again just when the load of a data asset fails.
    /// </summary>
    readonly Dictionary<string, EngineObject> cache = new(StringComparer.Ordinal);
    /// <summary>
    /// Keys of templates and data assets whose load has begun and not ended. Guard adds a key and
    /// the loader's finally removes it, so the count is the current nesting depth.
    /// </summary>
    readonly HashSet<string> loading = new(StringComparer.Ordinal);
    string[]? sceneNames;

    public string root { get; }

    public ContentLibrary(string root)
    {
        // Made absolute once, so a later change of the current directory does not move the content
        // folder.
        this.root = Path.GetFullPath(root);
        if (!Directory.Exists(this.root)) throw new DirectoryNotFoundException($"The content folder '{this.root}' does not exist.");
    }

    /// <summary>The content folder beside the executable.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// The extension is added, not exchanged, so a dot in the asset name stays: "rock.v2" becomes
    /// "rock.v2.png".
    /// </summary>
    string FileOf(string assetPath, string ext) => Path.Combine(root, assetPath.Replace('\\', '/').TrimStart('/') + ext);

    /// <summary>
    /// Refuses an empty path, a rooted path and a path with a ".." step, split at both kinds of
    /// slash. Whole steps count, so "Player/../x" is refused while "Player/a..b" passes.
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
        // The requested type picks the loader: where a .json and a .png share a path, asking for a
        // Sprite gives the picture without opening the JSON. A data asset of another class than T
        // comes back as null through the cast, not as an error.
        if (t == typeof(Sprite)) return LoadSprite(path) as T;
        if (t == typeof(AudioClip)) return LoadSound(path) as T;
        if (t == typeof(GameObject)) return LoadTemplate(path) as T;
        if (typeof(DataAsset).IsAssignableFrom(t)) return LoadData(path) as T;
        // Other types, such as EngineObject itself, take whatever the files at the path turn out
        // to be.
        return Load(path) as T;
    }

    /// <summary>Whatever asset is stored at a path (JSON first, then picture, then sound), or null.</summary>
    public EngineObject? Load(string path)
    {
        CheckAssetPath(path);
        var json = FileOf(path, ".json");
        if (File.Exists(json))
        {
            // The file is parsed here just to learn its kind, and once more by the loader unless
            // the asset is cached. Load<T> with GameObject or a data asset type goes straight to
            // the loader.
            return KindOf(json, path) switch
            {
                "template" => LoadTemplate(path),
                "data" => LoadData(path),
                var k => throw new ContentException(Rel(json), "", "kind", $"a {k} is not an asset that can be loaded by path"),
            };
        }
        return (EngineObject?)LoadSprite(path) ?? LoadSound(path);
    }

    /// <summary>All pictures under a folder (and its subfolders), in ordinal order of their paths.</summary>
    public T[] LoadAll<T>(string folder) where T : class
    {
        // What is loaded depends on T, not just pictures. A missing folder gives an empty array.
        var dir = Path.Combine(root, folder.Replace('\\', '/').Trim('/'));
        if (!Directory.Exists(dir)) return Array.Empty<T>();
        var results = new List<T>();
        // Sounds have several extensions, so all files are listed and those without a sound at
        // their path give null and are left out. When T is GameObject or a data asset type, a JSON
        // file of another kind under the folder raises ContentException instead.
        string ext = typeof(T) == typeof(AudioClip) ? "*.*" : typeof(T) == typeof(Sprite) ? "*.png" : "*.json";
        // Paths are made relative with forward slashes before they are sorted, so the order
        // depends neither on the platform's separator nor on how the file system lists files.
        var files = Directory.GetFiles(dir, ext, SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .OrderBy(f => f, StringComparer.Ordinal);
        foreach (var rel in files)
        {
            // Cuts the extension by its length: "Data/Weapons/A.json" becomes "Data/Weapons/A",
            // the form Load takes.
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
        foreach (var kv in cache)
            if (kv.Value is Sprite s) into.Add(s);
    }

    Sprite? LoadSprite(string path)
    {
        CheckAssetPath(path);
        var key = "png:" + path;
        if (cache.TryGetValue(key, out var c)) return (Sprite)c;
        var file = FileOf(path, ".png");
        // A missing file is not remembered, so the next call looks on the disk again.
        if (!File.Exists(file)) return null;
        // The size is read at load time, so a file that is not a PNG fails here and not when it is
        // first drawn.
        var size = Sprite.ReadPngSize(file) ?? throw new ContentException(Rel(file), "", "", "the file is not a PNG picture");
        var s = new Sprite(path, file, size.w, size.h);
        cache[key] = s;
        // Goes up with each new cache entry, and pictures stay cached, so it equals the number
        // GetLoadedSprites adds.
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
            // An unknown length is stored as 0; AudioSource.isPlaying then counts the clip as
            // playing until it is stopped.
            var clip = new AudioClip(path, file, ext == ".wav" ? AudioClip.ReadWavLength(file) : 0f);
            cache[key] = clip;
            return clip;
        }
        return null;
    }

    /// <summary>
    /// Returns the one tree kept for the path, not a copy, so it must be cloned before it is
    /// changed, as BuildObject does. The tree enters the cache at the very end: a template reached
    /// again while it is still being read misses the cache and is refused by Guard as a loop.
    /// </summary>
    GameObject? LoadTemplate(string path)
    {
        CheckAssetPath(path);
        var key = "tpl:" + path;
        if (cache.TryGetValue(key, out var c)) return (GameObject)c;
        var file = FileOf(path, ".json");
        if (!File.Exists(file)) return null;
        using var doc = Parse(file);
        var rootEl = doc.RootElement;
        RequireKind(rootEl, "template", file);
        var rel = Rel(file);
        foreach (var p in Props(rootEl, rel, "", ""))
            if (p.Name is not ("kind" or "root")) throw new ContentException(rel, "", p.Name, "unknown key (expected 'kind', 'root')");
        if (!rootEl.TryGetProperty("root", out var objEl)) throw new ContentException(rel, "", "root", "a template needs a 'root' object");
        // Stands outside the try on purpose: when Guard refuses a key that an outer load holds,
        // the finally below must not remove that key.
        Guard(key, file);
        try
        {
            var ctx = new FileContext(this, rel, isScene: false);
            var go = ctx.BuildObject(objEl, null, "");
            // Must be set before Finish, because the queued fields resolve their object paths from
            // it.
            ctx.templateRoot = go;
            ctx.Finish();
            // Reads the animators' controllers, which are fields, so it has to come after Finish.
            ctx.CheckAnimationEvents(go, go.name);
            // Comes last, so a repeated key met while building is reported with the path of its
            // object. This sweep catches those in parts that were read by name alone.
            NoDuplicateKeysDeep(rootEl, rel, "");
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
        // A 'type' that is missing or not a text is an error of the file, since without it there
        // is no class to create.
        var typeName = rootEl.TryGetProperty("type", out var tn) && tn.ValueKind == JsonValueKind.String ? tn.GetString()! : throw new ContentException(rel, "", "type", "a data asset needs a 'type' text");
        var type = ContentTypes.Find(typeName, out var problem);
        if (type is null || !typeof(DataAsset).IsAssignableFrom(type)) throw new ContentException(rel, "", "type", problem ?? $"'{typeName}' is not a data asset type");
        // An asset already being read is found in the cache above and never gets here. So when A
        // refers to B and B back to A, B receives A's instance while A's fields are still being
        // set.
        Guard(key, file);
        // If a step below throws, the half-filled asset is taken out of the cache again, so a
        // later load reads the file afresh instead of returning it.
        try
        {
            var asset = (DataAsset)Activator.CreateInstance(type)!;
            asset.name = Path.GetFileName(path);
            asset.assetPath = path;
            // Cached before its fields are read, so assets may refer to each other.
            cache[key] = asset;
            // This context gets neither a template root nor scene roots, so a 'ref' to an object
            // cannot resolve in a data asset and is an error. The fields are set at once and not
            // queued.
            var ctx = new FileContext(this, rel, isScene: false);
            foreach (var p in Props(rootEl, rel, "", ""))
                if (p.Name is not ("kind" or "type" or "fields")) throw new ContentException(rel, "", p.Name, "unknown key (expected 'kind', 'type', 'fields')");
            if (rootEl.TryGetProperty("fields", out var fields))
                ctx.SetFields(asset, fields, "", "");
            ctx.Finish();
            // Both the events and the length come from the fields, so this waits until they are
            // set.
            if (asset is AnimationClip clip) CheckClip(clip, rel);
            NoDuplicateKeysDeep(rootEl, rel, "");
            return asset;
        }
        catch { cache.Remove(key); throw; }
        finally { loading.Remove(key); }
    }

    void Guard(string key, string file)
    {
        // Called after the cache lookup and before the body is read. A template that contains
        // itself is found by its key here, also when the way back leads through a data asset.
        if (loading.Contains(key)) throw new ContentException(Rel(file), "", "", "the asset refers to itself through its templates (a loop)");
        // Stops a long chain that has no loop: 64 loads may be under way at once, and the 65th is
        // refused.
        if (loading.Count >= MaxNesting)
            throw new ContentException(Rel(file), "", "", $"templates and data assets nest more than {MaxNesting} deep here (each an instance or a reference of the next)");
        loading.Add(key);
    }

    /// <summary>Event times lie inside the clip, so each is passed once per play (or per loop).</summary>
    static void CheckClip(AnimationClip clip, string rel)
    {
        // The upper bound is clip.duration and is tested just when clip.length is above 0;
        // otherwise only negative times are refused. An event exactly at 0 or at the end is
        // allowed.
        float len = clip.duration;
        for (int i = 0; i < clip.events.Count; i++)
        {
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
            // Worked out on the first read and kept, so scene files added later are not seen. When
            // the list has a fault, the exception leaves sceneNames null and the next read tries
            // again.
            if (sceneNames is not null) return sceneNames;
            var list = Path.Combine(root, "Settings", "Scenes.json");
            if (File.Exists(list)) sceneNames = ReadSceneList(list);
            else
            {
                // Without a scene list the names are in ordinal order. Files directly in Scenes
                // count, those in subfolders do not, and a missing folder means no scenes.
                var dir = Path.Combine(root, "Scenes");
                sceneNames = Directory.Exists(dir)
                    ? Directory.GetFiles(dir, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).OrderBy(n => n, StringComparer.Ordinal).ToArray()
                    : Array.Empty<string>();
            }
            return sceneNames;
        }
    }

    string[] ReadSceneList(string list)
    {
        // Keeps the order of the file, which becomes the order of SceneNames. Storing the result
        // is left to the caller, so the content check can run this without changing SceneNames.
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
            // Labels count from 0, so a fault in the second entry is reported at scenes[1].
            var label = $"scenes[{i++}]";
            if (e.ValueKind != JsonValueKind.String) throw new ContentException(rel, "", label, $"expected a scene name, found {Describe(e)}");
            var n = e.GetString()!;
            // Tested before the name goes into a file path, so an entry cannot lead out of the
            // Scenes folder.
            if (!IsSceneName(n)) throw new ContentException(rel, "", label, $"'{n}' is not a scene name");
            if (names.Contains(n)) throw new ContentException(rel, "", label, $"the scene '{n}' is listed twice");
            if (!File.Exists(Path.Combine(root, "Scenes", n + ".json"))) throw new ContentException(rel, "", label, $"there is no scene '{n}' (Scenes/{n}.json)");
            names.Add(n);
        }
        return names.ToArray();
    }

    /// <summary>
    /// Stricter than an asset path: no slash at all, and ".." is refused anywhere, so "a..b" fails
    /// here although it may be part of an asset path.
    /// </summary>
    static bool IsSceneName(string name) => !string.IsNullOrEmpty(name) && name.IndexOfAny(new[] { '/', '\\' }) < 0 && !name.Contains("..");

    /// <summary>Reads "Scenes/NAME.json" into template trees (not live) with its settings.</summary>
    public SceneContent LoadScene(string name)
    {
        // Scenes are not cached: each call parses the file and builds new trees, while the
        // templates used in them come from the cache after their first load. A bad name or a
        // missing file throws ArgumentException or FileNotFoundException, since no file's content
        // is at fault.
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
                        // The bound itself is refused as well: 0.0001 fails, 0.02 passes.
                        var dt = (float)ConvertSimple(p.Value, typeof(float), rel, "", "settings.fixedDeltaTime")!;
                        // Below the engine's smallest step the clock would run thousands of steps a frame.
                        if (!(dt > MinFixedDeltaTime))
                            throw new ContentException(rel, "", "settings.fixedDeltaTime", $"expected a number of seconds above {MinFixedDeltaTime} (the engine's smallest physics step), found {p.Value.GetRawText()}");
                        content.settings.fixedDeltaTime = dt; break;
                    default:
                        // A setting that is not known here is kept as JSON and not refused; just
                        // repeated keys inside it are an error.
                        NoDuplicateKeysDeep(p.Value, rel, "settings." + p.Name);
                        // Clone detaches the value from the document, which is disposed when this
                        // method returns while the settings live on.
                        content.settings.extra[p.Name] = p.Value.Clone(); break;
                }
            }
        }
        var ctx = new FileContext(this, rel, isScene: true);
        if (el.TryGetProperty("objects", out var objs))
        {
            if (objs.ValueKind != JsonValueKind.Array) throw new ContentException(rel, "", "objects", "expected an array of objects");
            foreach (var o in objs.EnumerateArray()) content.roots.Add(ctx.BuildObject(o, null, ""));
        }
        // Handed over once all roots are built and before Finish runs, so a field in the first
        // root can refer to an object in the last.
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
        // Uses this library's own cache: an asset that loads is built once, however many files use
        // it. A faulty one is not kept, so it is reported for its own file and fails again in each
        // file that uses it.
        var errors = new List<string>();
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
        // Cuts the five characters of ".json": "Scenes/Level1.json" gives the parts "Scenes" and
        // "Level1".
        var assetPath = rel[..^5];
        var parts = assetPath.Split('/');
        // Asks for exactly two parts, so a file in a subfolder of Scenes goes on to the kind test,
        // which refuses a scene there.
        if (parts.Length == 2 && parts[0] == "Scenes") { LoadScene(parts[1]); return; }
        if (rel == "Settings/Scenes.json") { ReadSceneList(file); return; }
        string kind;
        // Closed before the loaders below run, as they parse the file themselves.
        using (var doc = Parse(file))
        {
            var el = doc.RootElement;
            // A file without a text 'kind' at the top gives an empty kind; outside Settings that
            // ends in the default case as "nothing".
            kind = el.ValueKind == JsonValueKind.Object && el.TryGetProperty("kind", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString()! : "";
            if (parts[0] == "Settings")
            {
                RequireKind(el, "settings", file);
                // For a settings file other than the scene list and the physics settings, the kind
                // and repeated keys are all that is checked.
                NoDuplicateKeysDeep(el, rel, "");
                // The loaded settings are dropped; the call is made for the exceptions it may
                // throw.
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
        ReadOnlyMemory<byte> bytes = data;
        // Editors may start UTF-8 files with a byte-order mark; the parser does not take it.
        if (bytes.Span.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[3..];
        // Tested apart from the parsing, so the message can give the place of the first bad byte.
        if (!System.Text.Unicode.Utf8.IsValid(bytes.Span))
            throw new ContentException(rel, "", "", $"the file is not UTF-8 text ({FirstInvalidUtf8(bytes.Span)})");
        try
        {
            return JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            // The parser counts lines from 0 and the message from 1, hence the + 1.
            throw new ContentException(rel, "", "", $"not valid JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }
    }

    static string FirstInvalidUtf8(ReadOnlySpan<byte> bytes)
    {
        // Decodes one character at a time, moves on by its length in bytes and stops at the first
        // that fails. Lines count from 1; the offset counts from 0 in the bytes given, which start
        // after any byte-order mark.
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
        // Runs lazily: nothing is checked until the caller loops, and a repeated key throws when
        // the loop reaches its second use, after the first has been handed out. EnumerateObject
        // throws InvalidOperationException on a value that is not an object, so the caller must
        // test the kind first.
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
                // The place is built on the way down, for example objects[2].components[0].type.
                // Each object has its own set of seen keys, so the same key in two neighbouring
                // objects is no error.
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
        return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("kind", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString()! : "";
    }

    void RequireKind(JsonElement el, string kind, string file)
    {
        if (el.ValueKind != JsonValueKind.Object) throw new ContentException(Rel(file), "", "", "expected a JSON object at the top");
        // A kind that is missing or not a text becomes null and is reported as "nothing".
        var k = el.TryGetProperty("kind", out var ke) && ke.ValueKind == JsonValueKind.String ? ke.GetString() : null;
        if (k != kind) throw new ContentException(Rel(file), "", "kind", $"expected \"{kind}\", found {(k is null ? "nothing" : $"\"{k}\"")}");
    }

    /// <summary>Values that need no references: numbers, texts, vectors, colours, enums.</summary>
    internal static object? ConvertSimple(JsonElement v, Type t, string file, string objPath, string field)
    {
        ContentException Bad(string expected) => new(file, objPath, field, $"expected {expected}, found {Describe(v)}");
        // Floats returns null for a wrong shape, a wrong count and a number out of range alike.
        // The elements are looked at again here so the message can tell [1e39, 0] from [1].
        float[] Fl(int min, int max, string expected)
            => Floats(v, min, max) ?? throw Bad(v.ValueKind == JsonValueKind.Array && v.EnumerateArray().Any(e => e.ValueKind == JsonValueKind.Number && Single(e) is null)
                ? expected + " of numbers a float can hold" : expected);
        try
        {
            if (t == typeof(float)) return Single(v) ?? throw Bad(v.ValueKind == JsonValueKind.Number ? "a number a float can hold" : "a number");
            // GetDouble gives infinity for a number such as 1e400, so being a JSON number is not
            // enough.
            if (t == typeof(double)) return v.ValueKind == JsonValueKind.Number && double.IsFinite(v.GetDouble()) ? v.GetDouble() : throw Bad("a finite number");
            // TryGetInt32 refuses fractions and numbers out of range alike: 1.5 and 3000000000
            // both fail.
            if (t == typeof(int)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw Bad("a whole number");
            if (t == typeof(long)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var l) ? l : throw Bad("a whole number");
            if (t == typeof(short)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt16(out var sh) ? sh : throw Bad("a whole number from -32768 to 32767");
            if (t == typeof(byte)) return v.ValueKind == JsonValueKind.Number && v.TryGetByte(out var by) ? by : throw Bad("a whole number from 0 to 255");
            if (t == typeof(bool)) return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Bad("true or false");
            // JSON null is a valid value for a text and sets the field to null.
            if (t == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : v.ValueKind == JsonValueKind.Null ? null : throw Bad("a text");
            if (t.IsEnum)
            {
                // TryParse also takes digits, so IsDefined is needed to refuse a text such as "99"
                // when no member has that value. Names must match in upper and lower case.
                if (v.ValueKind == JsonValueKind.String && Enum.TryParse(t, v.GetString(), false, out var ev) && Enum.IsDefined(t, ev!)) return ev;
                // A flags type may join several names with commas, and the joined value need not
                // be a member itself, so IsDefined is not asked here.
                if (v.ValueKind == JsonValueKind.String && t.IsDefined(typeof(FlagsAttribute)) && Enum.TryParse(t, v.GetString(), false, out var fv)) return fv;
                throw Bad($"one of {string.Join(", ", Enum.GetNames(t))}");
            }
            if (t == typeof(Vector2)) { var f = Fl(2, 2, "[x, y]"); return new Vector2(f[0], f[1]); }
            // Two numbers leave z at 0; for scales, the Scale method changes that to 1.
            if (t == typeof(Vector3)) { var f = Fl(2, 3, "[x, y] or [x, y, z]"); return new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0f); }
            if (t == typeof(Vector4)) { var f = Fl(4, 4, "[x, y, z, w]"); return new Vector4(f[0], f[1], f[2], f[3]); }
            if (t == typeof(Quaternion))
            {
                // A plain number is the angle about z; anything else has to be an array of exactly
                // three numbers.
                if (v.ValueKind == JsonValueKind.Number) return Rotation.Z(Single(v) ?? throw Bad("an angle a float can hold"));
                var f = Fl(3, 3, "an angle about z or Euler angles [x, y, z] in degrees");
                return Rotation.Euler(f[0], f[1], f[2]);
            }
            if (t == typeof(Color))
            {
                // A text that is no colour code falls through to Fl, which refuses it for not
                // being an array, so all wrong colours get the same message.
                if (v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString()!, out var c)) return c;
                var f = Fl(3, 4, "\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] from 0 to 1");
                // Three numbers give an opaque colour, with alpha 1.
                return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
            }
            if (t == typeof(RectF)) { var f = Fl(4, 4, "[x, y, width, height]"); return new RectF(f[0], f[1], f[2], f[3]); }
            if (t == typeof(LayerMask)) return ConvertLayerMask(v, Bad);
        }
        catch (FormatException) { throw Bad(t.Name); }
        return NotSimple;
    }

    /// <summary>A layer mask: a number (the bits), or an array of layer numbers and names from the physics settings.</summary>
    static LayerMask ConvertLayerMask(JsonElement v, Func<string, ContentException> bad)
    {
        const string expected = "a layer mask: a number, or an array of layer numbers 0 to 31 and layer names";
        // The bits may be written signed or unsigned: 4294967295 does not fit an int, is read as a
        // uint and becomes -1, which has all 32 bits set.
        if (v.ValueKind == JsonValueKind.Number) return v.TryGetInt32(out var bits) ? new LayerMask(bits) : v.TryGetUInt32(out var ub) ? new LayerMask(unchecked((int)ub)) : throw bad(expected);
        if (v.ValueKind != JsonValueKind.Array) throw bad(expected);
        int m = 0;
        foreach (var e in v.EnumerateArray())
        {
            // An element that is neither a whole number nor a text becomes -1, so the range test
            // below refuses it in the same way as 32.
            int layer = e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n) ? n
                : e.ValueKind == JsonValueKind.String ? LayerMask.NameToLayer(e.GetString()!) : -1;
            if (layer < 0 || layer > 31) throw bad(expected + " (layer names come from Settings/Physics.json)");
            // Sets one bit for each layer: [0, 3] gives 1 | 8 = 9. A layer listed twice changes
            // nothing, and an empty array gives 0.
            m |= 1 << layer;
        }
        return new LayerMask(m);
    }

    /// <summary>
    /// Tells "not handled here" apart from null, which is a real result for a text. Convert
    /// compares with it by reference.
    /// </summary>
    internal static readonly object NotSimple = new();

    static float[]? Floats(JsonElement v, int min, int max)
    {
        // Null means the value does not fit, and the caller words the error. One element that is
        // not a number, or is too large, fails the whole array.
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
        // Compared as a double before the cast, because 1e39 cast to float would become infinity.
        // float.MaxValue itself passes.
        return double.IsFinite(d) && Math.Abs(d) <= float.MaxValue ? (float)d : null;
    }

    internal static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{v.GetString()}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.Array => $"an array of {v.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        _ => "null",
    };

    /// <summary>One file being read: builds objects, then sets fields once every object of the file exists.</summary>
    internal sealed class FileContext
    {
        readonly ContentLibrary lib;
        readonly string file;
        /// <summary>
        /// Chooses how ResolvePath reads a path: from a named root in a scene, from below the
        /// single root otherwise.
        /// </summary>
        readonly bool isScene;
        /// <summary>
        /// Actions that set component fields, added by AddComponent and ApplyOverride and run by
        /// Finish.
        /// </summary>
        readonly List<Action> pending = new();
        /// <summary>
        /// For a template this, and for a scene sceneRoots, must be set before Finish; until then
        /// no object path resolves.
        /// </summary>
        public GameObject? templateRoot;
        public List<GameObject>? sceneRoots;

        public FileContext(ContentLibrary lib, string file, bool isScene) { this.lib = lib; this.file = file; this.isScene = isScene; }

        ContentException Err(string objPath, string field, string msg) => new(file, objPath, field, msg);

        string Text(JsonElement v, string objPath, string field)
            => v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Err(objPath, field, $"expected a text, found {Describe(v)}");

        IEnumerable<JsonProperty> Props(JsonElement obj, string objPath, string fieldPrefix) => ContentLibrary.Props(obj, file, objPath, fieldPrefix);

        void EnsureStack(string objPath, string field)
        {
            // Deep nesting (objects, values, templates) ends as a content error, never as a stack overflow.
            if (!RuntimeHelpers.TryEnsureSufficientExecutionStack()) throw Err(objPath, field, "the content nests too deeply to load");
        }

        public void Finish()
        {
            // Fields are set in file order; a later action may rely on an earlier one.
            for (int i = 0; i < pending.Count; i++) pending[i]();
            pending.Clear();
        }

        /// <summary>
        /// Builds one object and, by calling itself, its children. Name, tag, layer, active state
        /// and placement are set at once, while component fields wait for Finish. The result is not
        /// live, so it has to be cloned into the running scene to take part in it.
        /// </summary>
        public GameObject BuildObject(JsonElement el, Transform? parent, string parentPath)
        {
            EnsureStack(parentPath, "");
            if (el.ValueKind != JsonValueKind.Object) throw Err(parentPath, "", $"expected an object, found {Describe(el)}");
            GameObject go;
            string name;
            // Looked up before the loop over the keys, because the object must exist before
            // another key can be applied, wherever 'template' stands in the file.
            if (el.TryGetProperty("template", out var tplEl))
            {
                var tplPath = tplEl.ValueKind == JsonValueKind.String ? tplEl.GetString()! : throw Err(parentPath, "template", "expected an asset path");
                GameObject? tpl;
                try { tpl = lib.LoadTemplate(tplPath); }
                catch (ContentException e)
                {
                    // Through nested templates, name the file where the fault is, not every step there.
                    var cause = e;
                    // Counts the content errors in the chain: when the template named here uses a
                    // second one that holds the fault, depth ends at 2 and the message says "(2
                    // templates deep)". The full chain is kept as the inner exception.
                    int depth = 1;
                    while (cause.InnerException is ContentException deeper) { cause = deeper; depth++; }
                    var through = depth > 1 ? $" ({depth} templates deep)" : "";
                    throw new ContentException(file, parentPath, "template", $"the template '{tplPath}' cannot be read: {cause.Message}{through}", e);
                }
                catch (ArgumentException e) { throw Err(parentPath, "template", e.Message); }
                if (tpl is null) throw Err(parentPath, "template", $"no template at asset path '{tplPath}'");
                // The loaded template is shared through the cache, so the instance gets a copy of
                // its own, and what is set below does not reach the template or its other
                // instances.
                go = Cloner.Clone(tpl, null, null, null, live: false);
                // An instance may leave out its name and then keeps the template's.
                name = el.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : go.name;
            }
            else
            {
                if (!el.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String || n.GetString()!.Length == 0)
                    throw Err(parentPath, "name", "every object needs a non-empty 'name' text");
                name = n.GetString()!;
                go = new GameObject(name, null, true);
            }
            go.name = name;
            var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
            // Object paths are split at '/', so a slash in a name would read as two steps and the
            // object could not be found.
            if (name.Contains('/')) throw Err(path, "name", "an object name cannot contain '/'");
            if (parent is not null) go.transform.SetParentSilently(parent);

            // Keys take effect in the order they are written, so 'overrides' finds just those
            // children and components that the template or an earlier key has put there.
            foreach (var p in Props(el, path, ""))
            {
                var v = p.Value;
                switch (p.Name)
                {
                    case "name": case "template": break;
                    case "tag": go.tag = v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Err(path, "tag", $"expected a text, found {Describe(v)}"); break;
                    case "layer":
                        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var layer) || layer < 0 || layer > 31)
                            throw Err(path, "layer", $"expected a whole number from 0 to 31, found {Describe(v)}");
                        go.SetLayerSilently(layer); break;
                    case "active": go.activeSelf_ = (bool)ConvertSimple(v, typeof(bool), file, path, "active")!; break;
                    // Relative to the parent, not to the world; the same holds for rotation and
                    // scale.
                    case "position": go.transform.localPosition = (Vector3)ConvertSimple(v, typeof(Vector3), file, path, "position")!; break;
                    case "rotation": go.transform.localRotation = (Quaternion)ConvertSimple(v, typeof(Quaternion), file, path, "rotation")!; break;
                    case "scale": go.transform.localScale = Scale(v, path, "scale"); break;
                    case "components":
                        if (v.ValueKind != JsonValueKind.Array) throw Err(path, "components", "expected an array");
                        // On a template instance these are added to the components that came with
                        // the copy.
                        foreach (var c in v.EnumerateArray()) AddComponent(go, c, path);
                        break;
                    case "children":
                        if (v.ValueKind != JsonValueKind.Array) throw Err(path, "children", "expected an array");
                        foreach (var c in v.EnumerateArray()) BuildObject(c, go.transform, path);
                        break;
                    case "overrides":
                        if (!el.TryGetProperty("template", out _)) throw Err(path, "overrides", "only a template instance has overrides");
                        if (v.ValueKind != JsonValueKind.Object) throw Err(path, "overrides", "expected an object of child paths");
                        foreach (var o in Props(v, path, "overrides.")) ApplyOverride(go, o.Name, o.Value, path);
                        break;
                    default:
                        throw Err(path, p.Name, "unknown key (expected name, tag, layer, active, position, rotation, scale, components, children, template, overrides)");
                }
            }
            return go;
        }

        /// <summary>A scale: one number for all axes, or [x, y] (z stays 1) or [x, y, z].</summary>
        Vector3 Scale(JsonElement v, string path, string field)
        {
            if (v.ValueKind == JsonValueKind.Number) return new Vector3((float)ConvertSimple(v, typeof(float), file, path, field)!);
            var s = (Vector3)ConvertSimple(v, typeof(Vector3), file, path, field)!;
            // ConvertSimple has filled the missing z with 0, which would flatten the object: [2,
            // 3] has to become (2, 3, 1). The value is known to be an array here, since anything
            // else has thrown above.
            if (v.GetArrayLength() == 2) s.Z = 1f;
            return s;
        }

        void AddComponent(GameObject go, JsonElement c, string path)
        {
            if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var tn) || tn.ValueKind != JsonValueKind.String)
                throw Err(path, "components", "each component needs a 'type' text");
            var typeName = tn.GetString()!;
            var type = ContentTypes.Find(typeName, out var problem);
            if (type is null || !typeof(Component).IsAssignableFrom(type)) throw Err(path, typeName, problem ?? $"'{typeName}' is not a component type");
            if (type == typeof(Transform)) throw Err(path, typeName, "the transform is set with position, rotation and scale");
            var comp = (Component)Activator.CreateInstance(type)!;
            // Attached now although its fields are set later, so that a reference from another
            // object can already find it by its type.
            try { go.AttachComponent(comp, notify: false); }
            catch (InvalidOperationException e) { throw Err(path, typeName, e.Message); } // e.g. a second Rigidbody2D
            foreach (var p in Props(c, path, typeName + "."))
            {
                switch (p.Name)
                {
                    case "type": break;
                    case "enabled":
                        if (comp is not Behaviour b) throw Err(path, typeName + ".enabled", "this component has no enabled flag");
                        b.enabled_ = (bool)ConvertSimple(p.Value, typeof(bool), file, path, typeName + ".enabled")!;
                        break;
                    case "fields":
                        // The clone belongs to the queued action and does not depend on the
                        // document staying open.
                        var fields = p.Value.Clone();
                        pending.Add(() => SetFields(comp, fields, path, typeName));
                        break;
                    default: throw Err(path, typeName + "." + p.Name, "unknown key (expected type, enabled, fields)");
                }
            }
        }

        void ApplyOverride(GameObject instanceRoot, string childPath, JsonElement el, string path)
        {
            // An empty key or "." means the instance itself. Other paths start below it and leave
            // out its name: "Body/Gun", not "Ship/Body/Gun".
            var target = childPath is "" or "." ? instanceRoot.transform : instanceRoot.transform.Find(childPath);
            var where = childPath is "" or "." ? path : path + "/" + childPath;
            if (target is null) throw Err(path, "overrides", $"the template has no child '{childPath}'");
            if (el.ValueKind != JsonValueKind.Object) throw Err(where, "overrides", "expected an object");
            foreach (var p in Props(el, where, ""))
            {
                // These keys change the copied object at once; a key that is none of them must be
                // the name of a component type.
                if (p.Name == "active") { target.gameObject.activeSelf_ = (bool)ConvertSimple(p.Value, typeof(bool), file, where, "active")!; continue; }
                if (p.Name == "position") { target.localPosition = (Vector3)ConvertSimple(p.Value, typeof(Vector3), file, where, "position")!; continue; }
                if (p.Name == "rotation") { target.localRotation = (Quaternion)ConvertSimple(p.Value, typeof(Quaternion), file, where, "rotation")!; continue; }
                if (p.Name == "scale") { target.localScale = Scale(p.Value, where, "scale"); continue; }
                if (p.Name == "tag") { target.gameObject.tag = Text(p.Value, where, "tag"); continue; }
                var type = ContentTypes.Find(p.Name, out var problem) ?? throw Err(where, p.Name, problem!);
                // An override changes a component and does not add one, so it must already be on
                // the object.
                var comp = target.gameObject.GetComponent(type) ?? throw Err(where, p.Name, $"the object has no {p.Name} to override");
                // The copy already holds the template's values, so fields that are not named here
                // keep them.
                var fields = p.Value.Clone();
                var typeName = p.Name;
                pending.Add(() =>
                {
                    // In an override 'enabled' stands among the fields, while in 'components' it
                    // stands beside 'fields'. It is applied here, and SetFields is told to pass
                    // over it. A value that is not an object skips this step and is reported by
                    // SetFields.
                    if (fields.ValueKind == JsonValueKind.Object && fields.TryGetProperty("enabled", out var en) && comp is Behaviour b)
                        b.enabled_ = (bool)ConvertSimple(en, typeof(bool), file, where, typeName + ".enabled")!;
                    SetFields(comp, fields, where, typeName, skipEnabled: true);
                });
            }
        }

        public void SetFields(object target, JsonElement fields, string objPath, string typeName, bool skipEnabled = false)
        {
            // Fields that are not named keep the value they have. When one fails, those before it
            // stay set, but the exception ends the load of the whole file.
            if (fields.ValueKind != JsonValueKind.Object) throw Err(objPath, typeName, $"expected an object of fields, found {Describe(fields)}");
            var type = target.GetType();
            foreach (var p in Props(fields, objPath, typeName.Length > 0 ? typeName + "." : ""))
            {
                if (skipEnabled && p.Name == "enabled") continue;
                // typeName is empty for a data asset, whose fields are named bare. For a nested
                // object it is the label so far, which gives names such as Gun.shots[0].speed.
                var label = typeName.Length > 0 ? typeName + "." + p.Name : p.Name;
                var f = FieldPlan.Find(type, p.Name)
                        ?? throw Err(objPath, label, $"{type.Name} has no field '{p.Name}' that content can set");
                var value = Convert(p.Value, f.FieldType, objPath, label);
                // Tested after the conversion, on the very value the field would receive.
                if (f.GetCustomAttribute<ContentRange>() is { } range && !range.Contains(value))
                    throw Err(objPath, label, $"expected a number from {range.min} to {range.max}, found {p.Value.GetRawText()}");
                f.SetValue(target, value);
            }
        }

        object? Convert(JsonElement v, Type t, string objPath, string field)
        {
            // Convert calls itself for elements and comes back through SetFields for nested
            // objects, so its depth follows the JSON and the stack is tested at each step.
            EnsureStack(objPath, field);
            var simple = ConvertSimple(v, t, file, objPath, field);
            if (!ReferenceEquals(simple, NotSimple)) return simple;
            // Types with a JSON form of their own are handled before the general rules for arrays,
            // lists and classes below.
            if (t == typeof(EventList)) return ConvertEventList(v, objPath, field);
            if (t == typeof(AnimationEvent)) return ConvertAnimationEvent(v, objPath, field);
            if (typeof(EngineObject).IsAssignableFrom(t)) return ConvertReference(v, t, objPath, field);
            if (t.IsArray)
            {
                if (v.ValueKind != JsonValueKind.Array) throw Err(objPath, field, $"expected an array, found {Describe(v)}");
                var et = t.GetElementType()!;
                // Sized from the JSON and filled in order. The label carries the index, so a fault
                // in the third element reads field[2].
                var arr = Array.CreateInstance(et, v.GetArrayLength());
                int i = 0;
                foreach (var e in v.EnumerateArray()) { arr.SetValue(Convert(e, et, objPath, $"{field}[{i}]"), i); i++; }
                return arr;
            }
            if (FieldPlan.IsList(t))
            {
                if (v.ValueKind != JsonValueKind.Array) throw Err(objPath, field, $"expected an array, found {Describe(v)}");
                var et = t.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(t)!;
                int i = 0;
                foreach (var e in v.EnumerateArray()) list.Add(Convert(e, et, objPath, $"{field}[{i++}]"));
                return list;
            }
            if (t.IsClass && t.IsDefined(typeof(SerializableAttribute), false))
            {
                // Null is accepted here and leaves the field without an object, while arrays and
                // lists above refuse it.
                if (v.ValueKind == JsonValueKind.Null) return null;
                if (v.ValueKind != JsonValueKind.Object) throw Err(objPath, field, $"expected an object of {t.Name} fields, found {Describe(v)}");
                // With true, a constructor without parameters will do even when it is not public.
                var inst = Activator.CreateInstance(t, true)!;
                SetFields(inst, v, objPath, field);
                return inst;
            }
            throw Err(objPath, field, $"a field of type {t.Name} cannot be set from content");
        }

        object? ConvertReference(JsonElement v, Type t, string objPath, string field)
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            // Decides whether a bare text is enough. GameObject is not among these types, as it
            // can be a template or an object of this file, so it has to be written as {"asset":
            // ...} or {"ref": ...}.
            bool isAssetType = t == typeof(Sprite) || t == typeof(AudioClip) || typeof(DataAsset).IsAssignableFrom(t);
            string? assetPath = null, refPath = null, compName = null;
            if (v.ValueKind == JsonValueKind.String && isAssetType) assetPath = v.GetString();
            else if (v.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in Props(v, objPath, field + "."))
                {
                    switch (p.Name)
                    {
                        case "asset": assetPath = Text(p.Value, objPath, field); break;
                        case "ref": refPath = Text(p.Value, objPath, field); break;
                        case "component": compName = Text(p.Value, objPath, field); break;
                        default: throw Err(objPath, field, $"unknown key '{p.Name}' in a reference (expected ref, component or asset)");
                    }
                }
            }
            if (assetPath is not null)
            {
                EngineObject? asset;
                try
                {
                    // The field's type picks the loader, which may read a further file first.
                    // LoadData returns a data asset of any class, so the type test below is what
                    // refuses one that does not fit the field.
                    asset = t == typeof(Sprite) ? lib.LoadSprite(assetPath) : t == typeof(AudioClip) ? lib.LoadSound(assetPath)
                        : t == typeof(GameObject) ? lib.LoadTemplate(assetPath) : typeof(DataAsset).IsAssignableFrom(t) ? lib.LoadData(assetPath) : lib.Load(assetPath);
                }
                catch (ArgumentException e) { throw Err(objPath, field, e.Message); }
                if (asset is null) throw Err(objPath, field, $"no {t.Name} asset at '{assetPath}'");
                if (!t.IsInstanceOfType(asset)) throw Err(objPath, field, $"the asset at '{assetPath}' is a {asset.GetType().Name}, expected {t.Name}");
                return asset;
            }
            if (refPath is null)
                throw Err(objPath, field, isAssetType ? $"expected an asset path, found {Describe(v)}" : $"expected {{\"ref\": \"object/path\"}} or {{\"asset\": \"path\"}}, found {Describe(v)}");
            var go = ResolvePath(refPath) ?? throw Err(objPath, field, $"no object at path '{refPath}' in this file");
            if (t == typeof(GameObject)) return go;
            if (t == typeof(Transform)) return go.transform;
            Type want = t;
            if (compName is not null)
            {
                // 'component' names the type to look for, so a field of a base type such as
                // Component can ask for an AudioSource. The named type must still fit the field.
                want = ContentTypes.Find(compName, out var problem) ?? throw Err(objPath, field, problem!);
                if (!t.IsAssignableFrom(want)) throw Err(objPath, field, $"a {compName} does not fit a field of type {t.Name}");
            }
            if (t == typeof(EngineObject) && compName is null) return go; // an event argument: the parameter decides
            if (!typeof(Component).IsAssignableFrom(want)) throw Err(objPath, field, $"a field of type {t.Name} cannot hold a scene object");
            // Without 'component' the field's own type is looked for on the object.
            return go.GetComponent(want) ?? throw Err(objPath, field, $"the object '{refPath}' has no {want.Name}");
        }

        GameObject? ResolvePath(string path)
        {
            if (isScene)
            {
                // In a scene the first step names a root and the rest is searched below it:
                // "Ship/Body/Gun" looks for "Body/Gun" under "Ship". In a template the same object
                // would be "Body/Gun".
                var slash = path.IndexOf('/');
                var first = slash < 0 ? path : path[..slash];
                foreach (var r in sceneRoots ?? new List<GameObject>())
                {
                    // Roots may share a name. A path of one step takes the first of them; a longer
                    // one goes on to the next root of that name when the rest is not found.
                    if (r.name != first) continue;
                    if (slash < 0) return r;
                    var t = r.transform.Find(path[(slash + 1)..]);
                    if (t is not null) return t.gameObject;
                }
                return null;
            }
            // A data asset has no root, so each object path in it ends here as not found.
            if (templateRoot is null) return null;
            if (path is "" or ".") return templateRoot;
            return templateRoot.transform.Find(path)?.gameObject;
        }

        /// <summary>
        /// An event list: calls {target, component, method, arg | args}, each bound to its operation now, so
        /// a call that does not fit (operation, arguments, target) is an error of this file.
        /// </summary>
        EventList ConvertEventList(JsonElement v, string objPath, string field)
        {
            if (v.ValueKind != JsonValueKind.Array) throw Err(objPath, field, $"expected an array of calls, found {Describe(v)}");
            var list = new EventList();
            int i = 0;
            foreach (var e in v.EnumerateArray())
            {
                var label = $"{field}[{i++}]";
                if (e.ValueKind != JsonValueKind.Object) throw Err(objPath, label, "expected a call {target, component, method, arg}");
                var call = new EventCall();
                string? target = null;
                foreach (var p in Props(e, objPath, label + "."))
                {
                    if (p.Name == "target") target = Text(p.Value, objPath, label + ".target");
                    else if (!ReadCallKey(call, p, objPath, label))
                        throw Err(objPath, label, $"unknown key '{p.Name}' (expected target, component, method, arg or args)");
                }
                // Tested after the loop, since the keys may come in any order.
                if (target is null) throw Err(objPath, label, "a call needs a 'target' object path");
                if (call.method.Length == 0) throw Err(objPath, label, "a call needs a 'method' (the operation to call)");
                call.target = ResolvePath(target) ?? throw Err(objPath, label, $"no object at path '{target}' in this file");
                // Returns the problem as a text, or null when the call fits. It comes last because
                // it needs the target, component, method and arguments all in place.
                var problem = call.TryBind();
                if (problem is not null) throw Err(objPath, label, problem);
                list.calls.Add(call);
            }
            return list;
        }

        /// <summary>An animation event: {time, path, component, method, arg | args}; the receiver is found on each animated object.</summary>
        AnimationEvent ConvertAnimationEvent(JsonElement v, string objPath, string field)
        {
            if (v.ValueKind != JsonValueKind.Object) throw Err(objPath, field, "expected an event {time, component, method, arg}");
            var ev = new AnimationEvent();
            // A time of 0 is valid, so a flag and not the value shows whether 'time' was given.
            bool hasTime = false;
            foreach (var p in Props(v, objPath, field + "."))
            {
                switch (p.Name)
                {
                    case "time": ev.time = (float)ConvertSimple(p.Value, typeof(float), file, objPath, field + ".time")!; hasTime = true; break;
                    case "path": ev.path = Text(p.Value, objPath, field + ".path"); break;
                    default:
                        if (!ReadCallKey(ev.call, p, objPath, field))
                            throw Err(objPath, field, $"unknown key '{p.Name}' (expected time, path, component, method, arg or args)");
                        break;
                }
            }
            if (!hasTime) throw Err(objPath, field + ".time", "an animation event needs a 'time' in seconds");
            if (ev.call.method.Length == 0) throw Err(objPath, field, "an animation event needs a 'method' (the operation to call)");
            // No animated object is known yet, just the type of the receiver. So the operation and
            // its arguments are checked here, and CheckAnimationEvents looks for the receiver
            // itself later.
            var type = EventOperation.ReceiverType(ev.call.component, out var problem) ?? throw Err(objPath, field + ".component", problem!);
            problem = ev.call.TryBindOperation(type);
            if (problem is not null) throw Err(objPath, field, problem);
            return ev;
        }

        /// <summary>Reads the keys a call and an animation event share; false for any other key.</summary>
        bool ReadCallKey(EventCall call, JsonProperty p, string objPath, string label)
        {
            switch (p.Name)
            {
                case "component": call.component = Text(p.Value, objPath, label + ".component"); return true;
                case "method": call.method = Text(p.Value, objPath, label + ".method"); return true;
                case "arg":
                    // Arguments already in the list mean the other form came first; 'args' makes
                    // the same test.
                    if (call.args.Count > 0) throw Err(objPath, label, "give either 'arg' or 'args'");
                    call.args.Add(Argument(p.Value, objPath, label + ".arg"));
                    return true;
                case "args":
                    if (call.args.Count > 0) throw Err(objPath, label, "give either 'arg' or 'args'");
                    if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() > 2)
                        throw Err(objPath, label + ".args", $"expected an array of up to two arguments, found {Describe(p.Value)}");
                    int i = 0;
                    foreach (var a in p.Value.EnumerateArray()) call.args.Add(Argument(a, objPath, $"{label}.args[{i++}]"));
                    return true;
                default: return false;
            }
        }

        /// <summary>
        /// A number is passed on as a double, because the operation and its parameter types are not
        /// bound yet. A reference without 'component' stays a GameObject for the same reason. Null
        /// is refused.
        /// </summary>
        EventArgument Argument(JsonElement v, string objPath, string field) => v.ValueKind switch
        {
            JsonValueKind.Number => EventArgument.Number(v.GetDouble() is var d && double.IsFinite(d) ? d : throw Err(objPath, field, $"expected a finite number, found {v.GetRawText()}")),
            JsonValueKind.String => EventArgument.Text(v.GetString()!),
            JsonValueKind.True or JsonValueKind.False => EventArgument.Bool(v.GetBoolean()),
            JsonValueKind.Object => EventArgument.Reference((EngineObject?)ConvertReference(v, typeof(EngineObject), objPath, field)),
            _ => throw Err(objPath, field, $"expected a number, text, true/false or a reference, found {Describe(v)}"),
        };

        /// <summary>
        /// Every animator of a tree with a controller can call its clips' events: each event's receiver is on
        /// the animated object (or its child), found now rather than when the event fires.
        /// </summary>
        public void CheckAnimationEvents(GameObject go, string path)
        {
            // Matches when the object has an Animator and its controller is set; otherwise just
            // the children are looked at.
            if (go.GetComponent<Animator>() is { controller: { } ctrl })
            {
                foreach (var st in ctrl.states)
                {
                    var clip = st.clip;
                    if (clip is null) continue;
                    for (int i = 0; i < clip.events.Count; i++)
                    {
                        // Called for its verdict alone: null means the event can be called from
                        // this object, and the receiver it finds is dropped.
                        var problem = clip.events[i].Resolve(go.transform, out _);
                        if (problem is not null)
                            throw Err(path, "Animator.controller", $"the clip '{clip.assetPath}' of state '{st.name}' has an event at {clip.events[i].time} s that cannot be called here: {problem}");
                    }
                }
            }
            // Children may have animators of their own, so the whole tree is walked, with the path
            // growing along for the error message.
            foreach (var c in go.transform.children)
                CheckAnimationEvents(c.gameObject, path.Length == 0 ? c.gameObject.name : path + "/" + c.gameObject.name);
        }
    }
}
