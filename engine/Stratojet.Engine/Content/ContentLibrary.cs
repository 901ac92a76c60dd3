using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Stratojet.Engine;

/// <summary>
/// Loads content by asset path from the content folder: scenes, object templates and data assets (JSON),
/// pictures (PNG) and sounds (WAV, OGG, QOA). Loaded assets are cached for the program run.
/// The file format is described in content/FORMAT.md.
/// </summary>
public sealed class ContentLibrary : ISceneSource
{
    static readonly string[] SoundExtensions = { ".wav", ".ogg", ".qoa", ".mp3" };
    readonly Dictionary<string, EngineObject> cache = new(StringComparer.Ordinal);
    readonly HashSet<string> loading = new(StringComparer.Ordinal);
    string[]? sceneNames;

    public string root { get; }

    public ContentLibrary(string root)
    {
        this.root = Path.GetFullPath(root);
        if (!Directory.Exists(this.root)) throw new DirectoryNotFoundException($"The content folder '{this.root}' does not exist.");
    }

    /// <summary>The content folder beside the executable.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "content");

    string FileOf(string assetPath, string ext) => Path.Combine(root, assetPath.Replace('\\', '/').TrimStart('/') + ext);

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
        if (t == typeof(Sprite)) return LoadSprite(path) as T;
        if (t == typeof(AudioClip)) return LoadSound(path) as T;
        if (t == typeof(GameObject)) return LoadTemplate(path) as T;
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
        var dir = Path.Combine(root, folder.Replace('\\', '/').Trim('/'));
        if (!Directory.Exists(dir)) return Array.Empty<T>();
        var results = new List<T>();
        string ext = typeof(T) == typeof(AudioClip) ? "*.*" : typeof(T) == typeof(Sprite) ? "*.png" : "*.json";
        var files = Directory.GetFiles(dir, ext, SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .OrderBy(f => f, StringComparer.Ordinal);
        foreach (var rel in files)
        {
            var assetPath = rel[..^Path.GetExtension(rel).Length];
            if (Load<T>(assetPath) is T a) results.Add(a);
        }
        return results.ToArray();
    }

    Sprite? LoadSprite(string path)
    {
        CheckAssetPath(path);
        var key = "png:" + path;
        if (cache.TryGetValue(key, out var c)) return (Sprite)c;
        var file = FileOf(path, ".png");
        if (!File.Exists(file)) return null;
        var size = Sprite.ReadPngSize(file) ?? throw new ContentException(Rel(file), "", "", "the file is not a PNG picture");
        var s = new Sprite(path, file, size.w, size.h);
        cache[key] = s;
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
        using var doc = Parse(file);
        var rootEl = doc.RootElement;
        RequireKind(rootEl, "template", file);
        if (!rootEl.TryGetProperty("root", out var objEl)) throw new ContentException(Rel(file), "", "root", "a template needs a 'root' object");
        Guard(key, file);
        try
        {
            var ctx = new FileContext(this, Rel(file), isScene: false);
            var go = ctx.BuildObject(objEl, null, "");
            ctx.templateRoot = go;
            ctx.Finish();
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
        if (type is null || !typeof(DataAsset).IsAssignableFrom(type)) throw new ContentException(rel, "", "type", problem ?? $"'{typeName}' is not a data asset type");
        Guard(key, file);
        try
        {
            var asset = (DataAsset)Activator.CreateInstance(type)!;
            asset.name = Path.GetFileName(path);
            asset.assetPath = path;
            // Cached before its fields are read, so assets may refer to each other.
            cache[key] = asset;
            var ctx = new FileContext(this, rel, isScene: false);
            if (rootEl.TryGetProperty("fields", out var fields))
                ctx.SetFields(asset, fields, "", "");
            foreach (var p in rootEl.EnumerateObject())
                if (p.Name is not ("kind" or "type" or "fields")) throw new ContentException(rel, "", p.Name, "unknown key (expected 'kind', 'type', 'fields')");
            ctx.Finish();
            return asset;
        }
        catch { cache.Remove(key); throw; }
        finally { loading.Remove(key); }
    }

    void Guard(string key, string file)
    {
        if (!loading.Add(key)) throw new ContentException(Rel(file), "", "", "the asset refers to itself through its templates (a loop)");
    }

    // ---------------------------------------------------------------- scenes

    public IReadOnlyList<string> SceneNames
    {
        get
        {
            if (sceneNames is not null) return sceneNames;
            var list = Path.Combine(root, "Settings", "Scenes.json");
            if (File.Exists(list))
            {
                using var doc = Parse(list);
                if (!doc.RootElement.TryGetProperty("scenes", out var arr) || arr.ValueKind != JsonValueKind.Array)
                    throw new ContentException(Rel(list), "", "scenes", "expected an array of scene names");
                sceneNames = arr.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new ContentException(Rel(list), "", "scenes", $"expected scene names, found {Describe(e)}")).ToArray();
            }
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

    /// <summary>Reads "Scenes/NAME.json" into template trees (not live) with its settings.</summary>
    public SceneContent LoadScene(string name)
    {
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(new[] { '/', '\\' }) >= 0 || name.Contains(".."))
            throw new ArgumentException($"'{name}' is not a scene name.", nameof(name));
        var file = Path.Combine(root, "Scenes", name + ".json");
        if (!File.Exists(file)) throw new FileNotFoundException($"There is no scene named '{name}' (looked for {Rel(file)}).", file);
        using var doc = Parse(file);
        var el = doc.RootElement;
        RequireKind(el, "scene", file);
        var rel = Rel(file);
        var content = new SceneContent { name = name };
        foreach (var p in el.EnumerateObject())
            if (p.Name is not ("kind" or "settings" or "objects")) throw new ContentException(rel, "", p.Name, "unknown key (expected 'kind', 'settings', 'objects')");
        if (el.TryGetProperty("settings", out var s))
        {
            if (s.ValueKind != JsonValueKind.Object) throw new ContentException(rel, "", "settings", "expected an object");
            foreach (var p in s.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "gravity": content.settings.gravity = (Vector2)ConvertSimple(p.Value, typeof(Vector2), rel, "", "settings.gravity")!; break;
                    case "fixedDeltaTime":
                        if (p.Value.ValueKind != JsonValueKind.Number || p.Value.GetSingle() <= 0f) throw new ContentException(rel, "", "settings.fixedDeltaTime", "expected a positive number of seconds");
                        content.settings.fixedDeltaTime = p.Value.GetSingle(); break;
                    default: content.settings.extra[p.Name] = p.Value.Clone(); break;
                }
            }
        }
        var ctx = new FileContext(this, rel, isScene: true);
        if (el.TryGetProperty("objects", out var objs))
        {
            if (objs.ValueKind != JsonValueKind.Array) throw new ContentException(rel, "", "objects", "expected an array of objects");
            foreach (var o in objs.EnumerateArray()) content.roots.Add(ctx.BuildObject(o, null, ""));
        }
        ctx.sceneRoots = content.roots;
        ctx.Finish();
        return content;
    }

    // ---------------------------------------------------------------- checking

    /// <summary>Loads every scene, template and data asset; returns the errors found (empty when all is well).</summary>
    public List<string> CheckAll()
    {
        var errors = new List<string>();
        foreach (var file in Directory.GetFiles(root, "*.json", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            var rel = Rel(file);
            var assetPath = rel[..^5];
            try
            {
                string kind;
                using (var doc = Parse(file)) kind = doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("kind", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString()! : "";
                switch (kind)
                {
                    case "scene": LoadScene(Path.GetFileNameWithoutExtension(file)); break;
                    case "template": LoadTemplate(assetPath); break;
                    case "data": LoadData(assetPath); break;
                    case "settings": break;
                    default: throw new ContentException(rel, "", "kind", $"expected 'scene', 'template', 'data' or 'settings', found '{kind}'");
                }
            }
            catch (Exception e) when (e is ContentException or JsonException or IOException or ArgumentException)
            {
                errors.Add(e.Message);
            }
        }
        return errors;
    }

    // ---------------------------------------------------------------- helpers

    internal string Rel(string file) => Path.GetRelativePath(root, file).Replace('\\', '/');

    JsonDocument Parse(string file)
    {
        try
        {
            return JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new ContentException(Rel(file), "", "", $"not valid JSON (line {e.LineNumber + 1}): {e.Message}", e);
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
        var k = el.TryGetProperty("kind", out var ke) && ke.ValueKind == JsonValueKind.String ? ke.GetString() : null;
        if (k != kind) throw new ContentException(Rel(file), "", "kind", $"expected \"{kind}\", found {(k is null ? "nothing" : $"\"{k}\"")}");
    }

    /// <summary>Values that need no references: numbers, texts, vectors, colours, enums.</summary>
    internal static object? ConvertSimple(JsonElement v, Type t, string file, string objPath, string field)
    {
        ContentException Bad(string expected) => new(file, objPath, field, $"expected {expected}, found {Describe(v)}");
        try
        {
            if (t == typeof(float)) return v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw Bad("a number");
            if (t == typeof(double)) return v.ValueKind == JsonValueKind.Number ? v.GetDouble() : throw Bad("a number");
            if (t == typeof(int)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw Bad("a whole number");
            if (t == typeof(long)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var l) ? l : throw Bad("a whole number");
            if (t == typeof(short)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt16(out var sh) ? sh : throw Bad("a whole number from -32768 to 32767");
            if (t == typeof(byte)) return v.ValueKind == JsonValueKind.Number && v.TryGetByte(out var by) ? by : throw Bad("a whole number from 0 to 255");
            if (t == typeof(bool)) return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Bad("true or false");
            if (t == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : v.ValueKind == JsonValueKind.Null ? null : throw Bad("a text");
            if (t.IsEnum)
            {
                if (v.ValueKind == JsonValueKind.String && Enum.TryParse(t, v.GetString(), false, out var ev) && Enum.IsDefined(t, ev!)) return ev;
                if (v.ValueKind == JsonValueKind.String && t.IsDefined(typeof(FlagsAttribute)) && Enum.TryParse(t, v.GetString(), false, out var fv)) return fv;
                throw Bad($"one of {string.Join(", ", Enum.GetNames(t))}");
            }
            if (t == typeof(Vector2)) { var f = Floats(v, 2, 2) ?? throw Bad("[x, y]"); return new Vector2(f[0], f[1]); }
            if (t == typeof(Vector3)) { var f = Floats(v, 2, 3) ?? throw Bad("[x, y] or [x, y, z]"); return new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0f); }
            if (t == typeof(Vector4)) { var f = Floats(v, 4, 4) ?? throw Bad("[x, y, z, w]"); return new Vector4(f[0], f[1], f[2], f[3]); }
            if (t == typeof(Quaternion))
            {
                if (v.ValueKind == JsonValueKind.Number) return Rotation.Z(v.GetSingle());
                var f = Floats(v, 3, 3) ?? throw Bad("an angle about z or Euler angles [x, y, z] in degrees");
                return Rotation.Euler(f[0], f[1], f[2]);
            }
            if (t == typeof(Color))
            {
                if (v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString()!, out var c)) return c;
                var f = Floats(v, 3, 4) ?? throw Bad("\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] from 0 to 1");
                return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
            }
            if (t == typeof(RectF)) { var f = Floats(v, 4, 4) ?? throw Bad("[x, y, width, height]"); return new RectF(f[0], f[1], f[2], f[3]); }
            if (t == typeof(LayerMask)) return ConvertLayerMask(v, Bad);
        }
        catch (FormatException) { throw Bad(t.Name); }
        return NotSimple;
    }

    /// <summary>A layer mask: a number (the bits), or an array of layer numbers and names from the physics settings.</summary>
    static LayerMask ConvertLayerMask(JsonElement v, Func<string, ContentException> bad)
    {
        const string expected = "a layer mask: a number, or an array of layer numbers 0 to 31 and layer names";
        if (v.ValueKind == JsonValueKind.Number) return v.TryGetInt32(out var bits) ? new LayerMask(bits) : v.TryGetUInt32(out var ub) ? new LayerMask(unchecked((int)ub)) : throw bad(expected);
        if (v.ValueKind != JsonValueKind.Array) throw bad(expected);
        int m = 0;
        foreach (var e in v.EnumerateArray())
        {
            int layer = e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n) ? n
                : e.ValueKind == JsonValueKind.String ? LayerMask.NameToLayer(e.GetString()!) : -1;
            if (layer < 0 || layer > 31) throw bad(expected + " (layer names come from Settings/Physics.json)");
            m |= 1 << layer;
        }
        return new LayerMask(m);
    }

    internal static readonly object NotSimple = new();

    static float[]? Floats(JsonElement v, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Array) return null;
        int n = v.GetArrayLength();
        if (n < min || n > max) return null;
        var f = new float[n];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number) return null;
            f[i++] = e.GetSingle();
        }
        return f;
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
        readonly bool isScene;
        readonly List<Action> pending = new();
        public GameObject? templateRoot;
        public List<GameObject>? sceneRoots;

        public FileContext(ContentLibrary lib, string file, bool isScene) { this.lib = lib; this.file = file; this.isScene = isScene; }

        ContentException Err(string objPath, string field, string msg) => new(file, objPath, field, msg);

        string Text(JsonElement v, string objPath, string field)
            => v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Err(objPath, field, $"expected a text, found {Describe(v)}");

        public void Finish()
        {
            // Fields are set in file order; a later action may rely on an earlier one.
            for (int i = 0; i < pending.Count; i++) pending[i]();
            pending.Clear();
        }

        public GameObject BuildObject(JsonElement el, Transform? parent, string parentPath)
        {
            if (el.ValueKind != JsonValueKind.Object) throw Err(parentPath, "", $"expected an object, found {Describe(el)}");
            GameObject go;
            string name;
            if (el.TryGetProperty("template", out var tplEl))
            {
                var tplPath = tplEl.ValueKind == JsonValueKind.String ? tplEl.GetString()! : throw Err(parentPath, "template", "expected an asset path");
                GameObject? tpl;
                try { tpl = lib.LoadTemplate(tplPath); }
                catch (ContentException e) { throw Err(parentPath, "template", $"the template '{tplPath}' cannot be read: {e.Message}"); }
                catch (ArgumentException e) { throw Err(parentPath, "template", e.Message); }
                if (tpl is null) throw Err(parentPath, "template", $"no template at asset path '{tplPath}'");
                go = Cloner.Clone(tpl, null, null, null, live: false);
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
            if (name.Contains('/')) throw Err(path, "name", "an object name cannot contain '/'");
            if (parent is not null) go.transform.SetParentSilently(parent);

            foreach (var p in el.EnumerateObject())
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
                    case "position": go.transform.localPosition = (Vector3)ConvertSimple(v, typeof(Vector3), file, path, "position")!; break;
                    case "rotation": go.transform.localRotation = (Quaternion)ConvertSimple(v, typeof(Quaternion), file, path, "rotation")!; break;
                    case "scale":
                        if (v.ValueKind == JsonValueKind.Number) go.transform.localScale = new Vector3(v.GetSingle());
                        else
                        {
                            var s = (Vector3)ConvertSimple(v, typeof(Vector3), file, path, "scale")!;
                            if (v.GetArrayLength() == 2) s.Z = 1f;
                            go.transform.localScale = s;
                        }
                        break;
                    case "components":
                        if (v.ValueKind != JsonValueKind.Array) throw Err(path, "components", "expected an array");
                        foreach (var c in v.EnumerateArray()) AddComponent(go, c, path);
                        break;
                    case "children":
                        if (v.ValueKind != JsonValueKind.Array) throw Err(path, "children", "expected an array");
                        foreach (var c in v.EnumerateArray()) BuildObject(c, go.transform, path);
                        break;
                    case "overrides":
                        if (!el.TryGetProperty("template", out _)) throw Err(path, "overrides", "only a template instance has overrides");
                        if (v.ValueKind != JsonValueKind.Object) throw Err(path, "overrides", "expected an object of child paths");
                        foreach (var o in v.EnumerateObject()) ApplyOverride(go, o.Name, o.Value, path);
                        break;
                    default:
                        throw Err(path, p.Name, "unknown key (expected name, tag, layer, active, position, rotation, scale, components, children, template, overrides)");
                }
            }
            return go;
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
            try { go.AttachComponent(comp, notify: false); }
            catch (InvalidOperationException e) { throw Err(path, typeName, e.Message); } // e.g. a second Rigidbody2D
            foreach (var p in c.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "type": break;
                    case "enabled":
                        if (comp is not Behaviour b) throw Err(path, typeName + ".enabled", "this component has no enabled flag");
                        b.enabled_ = (bool)ConvertSimple(p.Value, typeof(bool), file, path, typeName + ".enabled")!;
                        break;
                    case "fields":
                        var fields = p.Value.Clone();
                        pending.Add(() => SetFields(comp, fields, path, typeName));
                        break;
                    default: throw Err(path, typeName + "." + p.Name, "unknown key (expected type, enabled, fields)");
                }
            }
        }

        void ApplyOverride(GameObject instanceRoot, string childPath, JsonElement el, string path)
        {
            var target = childPath is "" or "." ? instanceRoot.transform : instanceRoot.transform.Find(childPath);
            var where = childPath is "" or "." ? path : path + "/" + childPath;
            if (target is null) throw Err(path, "overrides", $"the template has no child '{childPath}'");
            if (el.ValueKind != JsonValueKind.Object) throw Err(where, "overrides", "expected an object");
            foreach (var p in el.EnumerateObject())
            {
                if (p.Name == "active") { target.gameObject.activeSelf_ = (bool)ConvertSimple(p.Value, typeof(bool), file, where, "active")!; continue; }
                if (p.Name == "position") { target.localPosition = (Vector3)ConvertSimple(p.Value, typeof(Vector3), file, where, "position")!; continue; }
                if (p.Name == "rotation") { target.localRotation = (Quaternion)ConvertSimple(p.Value, typeof(Quaternion), file, where, "rotation")!; continue; }
                if (p.Name == "scale") { target.localScale = (Vector3)ConvertSimple(p.Value, typeof(Vector3), file, where, "scale")!; continue; }
                if (p.Name == "tag") { target.gameObject.tag = Text(p.Value, where, "tag"); continue; }
                var type = ContentTypes.Find(p.Name, out var problem) ?? throw Err(where, p.Name, problem!);
                var comp = target.gameObject.GetComponent(type) ?? throw Err(where, p.Name, $"the object has no {p.Name} to override");
                var fields = p.Value.Clone();
                var typeName = p.Name;
                pending.Add(() =>
                {
                    if (fields.TryGetProperty("enabled", out var en) && comp is Behaviour b)
                        b.enabled_ = (bool)ConvertSimple(en, typeof(bool), file, where, typeName + ".enabled")!;
                    SetFields(comp, fields, where, typeName, skipEnabled: true);
                });
            }
        }

        public void SetFields(object target, JsonElement fields, string objPath, string typeName, bool skipEnabled = false)
        {
            if (fields.ValueKind != JsonValueKind.Object) throw Err(objPath, typeName, $"expected an object of fields, found {Describe(fields)}");
            var type = target.GetType();
            foreach (var p in fields.EnumerateObject())
            {
                if (skipEnabled && p.Name == "enabled") continue;
                var label = typeName.Length > 0 ? typeName + "." + p.Name : p.Name;
                var f = FieldPlan.Find(type, p.Name)
                        ?? throw Err(objPath, label, $"{type.Name} has no field '{p.Name}' that content can set");
                f.SetValue(target, Convert(p.Value, f.FieldType, objPath, label));
            }
        }

        object? Convert(JsonElement v, Type t, string objPath, string field)
        {
            var simple = ConvertSimple(v, t, file, objPath, field);
            if (!ReferenceEquals(simple, NotSimple)) return simple;
            if (t == typeof(EventList)) return ConvertEventList(v, objPath, field);
            if (typeof(EngineObject).IsAssignableFrom(t)) return ConvertReference(v, t, objPath, field);
            if (t.IsArray)
            {
                if (v.ValueKind != JsonValueKind.Array) throw Err(objPath, field, $"expected an array, found {Describe(v)}");
                var et = t.GetElementType()!;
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
                if (v.ValueKind == JsonValueKind.Null) return null;
                if (v.ValueKind != JsonValueKind.Object) throw Err(objPath, field, $"expected an object of {t.Name} fields, found {Describe(v)}");
                var inst = Activator.CreateInstance(t, true)!;
                SetFields(inst, v, objPath, field);
                return inst;
            }
            throw Err(objPath, field, $"a field of type {t.Name} cannot be set from content");
        }

        object? ConvertReference(JsonElement v, Type t, string objPath, string field)
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            bool isAssetType = t == typeof(Sprite) || t == typeof(AudioClip) || typeof(DataAsset).IsAssignableFrom(t);
            string? assetPath = null, refPath = null, compName = null;
            if (v.ValueKind == JsonValueKind.String && isAssetType) assetPath = v.GetString();
            else if (v.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in v.EnumerateObject())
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
                want = ContentTypes.Find(compName, out var problem) ?? throw Err(objPath, field, problem!);
                if (!t.IsAssignableFrom(want)) throw Err(objPath, field, $"a {compName} does not fit a field of type {t.Name}");
            }
            if (!typeof(Component).IsAssignableFrom(want)) throw Err(objPath, field, $"a field of type {t.Name} cannot hold a scene object");
            return go.GetComponent(want) ?? throw Err(objPath, field, $"the object '{refPath}' has no {want.Name}");
        }

        GameObject? ResolvePath(string path)
        {
            if (isScene)
            {
                var slash = path.IndexOf('/');
                var first = slash < 0 ? path : path[..slash];
                foreach (var r in sceneRoots ?? new List<GameObject>())
                {
                    if (r.name != first) continue;
                    if (slash < 0) return r;
                    var t = r.transform.Find(path[(slash + 1)..]);
                    if (t is not null) return t.gameObject;
                }
                return null;
            }
            if (templateRoot is null) return null;
            if (path is "" or ".") return templateRoot;
            return templateRoot.transform.Find(path)?.gameObject;
        }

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
                foreach (var p in e.EnumerateObject())
                {
                    switch (p.Name)
                    {
                        case "target": target = Text(p.Value, objPath, label + ".target"); break;
                        case "component": call.component = Text(p.Value, objPath, label + ".component"); break;
                        case "method": call.method = Text(p.Value, objPath, label + ".method"); break;
                        case "arg":
                            switch (p.Value.ValueKind)
                            {
                                case JsonValueKind.Number:
                                    if (p.Value.TryGetInt32(out var iv) && !p.Value.GetRawText().Contains('.')) { call.argKind = EventArgKind.Int; call.intArg = iv; }
                                    else { call.argKind = EventArgKind.Float; call.floatArg = p.Value.GetSingle(); }
                                    break;
                                case JsonValueKind.String: call.argKind = EventArgKind.String; call.stringArg = p.Value.GetString()!; break;
                                case JsonValueKind.True: case JsonValueKind.False: call.argKind = EventArgKind.Bool; call.boolArg = p.Value.GetBoolean(); break;
                                case JsonValueKind.Object:
                                    call.argKind = EventArgKind.Object;
                                    call.objectArg = (EngineObject?)ConvertReference(p.Value, typeof(EngineObject), objPath, label + ".arg");
                                    break;
                                default: throw Err(objPath, label + ".arg", $"expected a number, text, true/false or a reference, found {Describe(p.Value)}");
                            }
                            break;
                        default: throw Err(objPath, label, $"unknown key '{p.Name}' (expected target, component, method, arg)");
                    }
                }
                if (target is null) throw Err(objPath, label, "a call needs a 'target' object path");
                call.target = ResolvePath(target) ?? throw Err(objPath, label, $"no object at path '{target}' in this file");
                var type = ContentTypes.Find(call.component, out var problem);
                if (type is null || !typeof(Component).IsAssignableFrom(type)) throw Err(objPath, label, problem ?? $"'{call.component}' is not a component type");
                // Components of the target may be created later in this file; check the type, not the instance.
                var tried = call.argKind;
                // An integer argument also fits an operation taking a float.
                if (EventCall.Resolve(type, call.method, tried, call.objectArg?.GetType(), out problem) is null)
                {
                    if (tried == EventArgKind.Int && EventCall.Resolve(type, call.method, EventArgKind.Float, null, out _) is not null)
                    { call.argKind = EventArgKind.Float; call.floatArg = call.intArg; }
                    else throw Err(objPath, label, problem!);
                }
                var callCopy = call;
                var targetGo = call.target;
                pending.Add(() =>
                {
                    if (targetGo.GetComponent(type) is null)
                        throw Err(objPath, label, $"the target '{target}' has no {call.component}");
                });
                list.calls.Add(callCopy);
            }
            return list;
        }
    }
}
