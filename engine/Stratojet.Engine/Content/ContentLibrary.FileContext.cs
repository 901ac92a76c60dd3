/*
 * Turns the JSON of one scene or template into game objects in two phases. BuildObject walks the
 * element tree, creating or cloning objects, attaching components and writing transform values at
 * once, while component fields are queued in the pending list. Finish then runs that queue through
 * SetFields and Convert, so a reference can point to an object that stands later in the file.
 * References resolve against sceneRoots or templateRoot, so the matching one has to be filled
 * before Finish is called. CheckAnimationEvents is a separate pass for a finished tree, since it
 * reads controllers that the queue may have set. Problems are raised as a ContentException
 * carrying the file, the object path and the field.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Stratojet.Engine;

/// <summary>The object builder: one content file read into objects, their fields set once every object of the file exists.</summary>
public sealed partial class ContentLibrary
{
    /// <summary>One file being read: builds objects, then sets fields once every object of the file exists.</summary>
    internal sealed class FileContext
    {
        readonly ContentLibrary lib;
        readonly string file;
        /// <summary>
        /// Decides how ResolvePath reads a path: in a scene the first segment names a root object,
        /// in a template the path starts below the root.
        /// </summary>
        readonly bool isScene;
        /// <summary>
        /// Field work captured while the tree is built. Each action holds its component, its JSON
        /// and its error path, because none of these can be worked out again once BuildObject has
        /// returned.
        /// </summary>
        readonly List<Action> pending = new();
        /// <summary>
        /// This class only reads templateRoot and sceneRoots. While the one that isScene selects is
        /// null, every "ref" fails with "no object at path".
        /// </summary>
        public GameObject? templateRoot;
        public List<GameObject>? sceneRoots;

        public FileContext(ContentLibrary lib, string file, bool isScene) { this.lib = lib; this.file = file; this.isScene = isScene; }

        /// <summary>
        /// Returns the exception without throwing it, so callers can write "?? throw Err(...)"
        /// inside expressions.
        /// </summary>
        ContentException Err(string objPath, string field, string msg) => new(file, objPath, field, msg);

        string Text(JsonElement v, string objPath, string field)
            => v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Err(objPath, field, $"expected a text, found {Describe(v)}");

        IEnumerable<JsonProperty> Props(JsonElement obj, string objPath, string fieldPrefix) => ContentLibrary.Props(obj, file, objPath, fieldPrefix);

        /// <summary>
        /// Called at the start of BuildObject and Convert, the two methods through which nested
        /// children, arrays and serializable objects recurse. A new recursive route through content
        /// needs the same call.
        /// </summary>
        void EnsureStack(string objPath, string field)
        {
            // Deep nesting (objects, values, templates) ends as a content error, never as a stack overflow.
            if (!RuntimeHelpers.TryEnsureSufficientExecutionStack()) throw Err(objPath, field, "the content nests too deeply to load");
        }

        /// <summary>
        /// An action that throws ends the run: later actions do not execute, fields already set
        /// stay set, and the queue is not cleared. The objects are then only partly filled.
        /// </summary>
        public void Finish()
        {
            // Fields are set in file order; a later action may rely on an earlier one.
            for (int i = 0; i < pending.Count; i++) pending[i]();
            // Emptied so that a second call does not apply the same fields again.
            pending.Clear();
        }

        /// <summary>
        /// Builds one object and, through the "children" key, its whole subtree. A null parent
        /// makes a root. Until the object's name is known, errors can only be placed at parentPath;
        /// afterwards they use the object's own path.
        /// </summary>
        public GameObject BuildObject(JsonElement el, Transform? parent, string parentPath)
        {
            EnsureStack(parentPath, "");
            if (el.ValueKind != JsonValueKind.Object) throw Err(parentPath, "", $"expected an object, found {Describe(el)}");
            GameObject go;
            string name;
            if (el.TryGetProperty("template", out var tplEl))
            {
                var tplPath = tplEl.ValueKind == JsonValueKind.String ? tplEl.GetString()! : throw Err(parentPath, "template", "expected an asset path");
                GameObject? tpl;
                // Faults in the template's content and bad asset paths arrive as different
                // exception types. Both are rethrown as an error of this object's "template" key,
                // so the reader sees which instance pulled the template in.
                try { tpl = lib.LoadTemplate(tplPath); }
                catch (ContentException e)
                {
                    // Through nested templates, name the file where the fault is, not every step there.
                    var cause = e;
                    int depth = 1;
                    // Walks to the innermost content error and counts the steps. An exception that
                    // wraps one other ContentException ends with depth 2 and adds "(2 templates
                    // deep)"; one without an inner ContentException keeps depth 1 and adds
                    // nothing. The full chain stays available as the inner exception.
                    while (cause.InnerException is ContentException deeper) { cause = deeper; depth++; }
                    var through = depth > 1 ? $" ({depth} templates deep)" : "";
                    throw new ContentException(file, parentPath, "template", $"the template '{tplPath}' cannot be read: {cause.Message}{through}", e);
                }
                catch (ArgumentException e) { throw Err(parentPath, "template", e.Message); }
                if (tpl is null) throw Err(parentPath, "template", $"no template at asset path '{tplPath}'");
                // The keys below are applied to this clone, not to the loaded template, so they
                // change this instance only.
                go = Cloner.Clone(tpl, null, null, null, live: false);
                // An instance may leave its name out and then keeps the one that came with the
                // clone. A plain object has nothing to fall back on, so the other branch demands a
                // name.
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
            // Parent path "Ship" and name "Wing" give "Ship/Wing". A slash inside a name is
            // refused because ResolvePath splits at slashes, and such an object could not be
            // addressed without ambiguity.
            var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
            if (name.Contains('/')) throw Err(path, "name", "an object name cannot contain '/'");
            if (parent is not null) go.transform.SetParentSilently(parent);

            // Keys take effect in file order. This matters for "overrides", which looks up its
            // child and component immediately: children or components added to the instance by an
            // earlier key can be overridden, those from a later key are not there yet.
            foreach (var p in Props(el, path, ""))
            {
                var v = p.Value;
                switch (p.Name)
                {
                    // Both were used above to create the object; they are listed so that they do
                    // not fall into the unknown key error.
                    case "name": case "template": break;
                    case "tag": go.tag = v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Err(path, "tag", $"expected a text, found {Describe(v)}"); break;
                    case "layer":
                        // The kind is tested first because TryGetInt32 throws on anything but a
                        // number. It returns false for 2.5 or a value too large for an int, and
                        // the range test then accepts 31 and refuses 32.
                        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var layer) || layer < 0 || layer > 31)
                            throw Err(path, "layer", $"expected a whole number from 0 to 31, found {Describe(v)}");
                        go.SetLayerSilently(layer); break;
                    case "active": go.activeSelf_ = (bool)ConvertSimple(v, typeof(bool), file, path, "active")!; break;
                    case "position": go.transform.localPosition = (Vector3)ConvertSimple(v, typeof(Vector3), file, path, "position")!; break;
                    case "rotation": go.transform.localRotation = (Quaternion)ConvertSimple(v, typeof(Quaternion), file, path, "rotation")!; break;
                    case "scale": go.transform.localScale = Scale(v, path, "scale"); break;
                    case "components":
                        if (v.ValueKind != JsonValueKind.Array) throw Err(path, "components", "expected an array");
                        foreach (var c in v.EnumerateArray()) AddComponent(go, c, path);
                        break;
                    case "children":
                        if (v.ValueKind != JsonValueKind.Array) throw Err(path, "children", "expected an array");
                        // The returned child is not needed here: the call has already linked it to
                        // this transform.
                        foreach (var c in v.EnumerateArray()) BuildObject(c, go.transform, path);
                        break;
                    case "overrides":
                        // Looks at the element again rather than at the key order, so "overrides"
                        // may stand before "template" in the file.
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
            // A single 2 becomes (2, 2, 2).
            if (v.ValueKind == JsonValueKind.Number) return new Vector3((float)ConvertSimple(v, typeof(float), file, path, field)!);
            var s = (Vector3)ConvertSimple(v, typeof(Vector3), file, path, field)!;
            // Replaces whatever Z the conversion gave a two-number scale, so [2, 3] becomes (2, 3,
            // 1) and the object is not flattened along Z.
            if (v.GetArrayLength() == 2) s.Z = 1f;
            return s;
        }

        /// <summary>
        /// Creates and attaches the component now but leaves its fields for Finish. Attaching early
        /// lets a queued reference from any object in the file find it with GetComponent, whichever
        /// of the two comes first.
        /// </summary>
        void AddComponent(GameObject go, JsonElement c, string path)
        {
            if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var tn) || tn.ValueKind != JsonValueKind.String)
                throw Err(path, "components", "each component needs a 'type' text");
            var typeName = tn.GetString()!;
            var type = ContentTypes.Find(typeName, out var problem);
            // Find supplies a problem text when it has one; the fallback text covers a type that
            // was found but is not a component.
            if (type is null || !typeof(Component).IsAssignableFrom(type)) throw Err(path, typeName, problem ?? $"'{typeName}' is not a component type");
            if (type == typeof(Transform)) throw Err(path, typeName, "the transform is set with position, rotation and scale");
            var comp = (Component)Activator.CreateInstance(type)!;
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
                        // A JsonElement is tied to its JsonDocument and cannot be read once that
                        // is disposed. The clone stands on its own, so the queued action can run
                        // later.
                        var fields = p.Value.Clone();
                        pending.Add(() => SetFields(comp, fields, path, typeName));
                        break;
                    default: throw Err(path, typeName + "." + p.Name, "unknown key (expected type, enabled, fields)");
                }
            }
        }

        /// <summary>
        /// Changes one object inside a template instance. An empty path or "." means the instance
        /// root, any other path is searched below it. Active state, transform values and tag are
        /// written at once; component fields are queued and so land after fields queued earlier in
        /// this file.
        /// </summary>
        void ApplyOverride(GameObject instanceRoot, string childPath, JsonElement el, string path)
        {
            var target = childPath is "" or "." ? instanceRoot.transform : instanceRoot.transform.Find(childPath);
            var where = childPath is "" or "." ? path : path + "/" + childPath;
            if (target is null) throw Err(path, "overrides", $"the template has no child '{childPath}'");
            if (el.ValueKind != JsonValueKind.Object) throw Err(where, "overrides", "expected an object");
            foreach (var p in Props(el, where, ""))
            {
                if (p.Name == "active") { target.gameObject.activeSelf_ = (bool)ConvertSimple(p.Value, typeof(bool), file, where, "active")!; continue; }
                if (p.Name == "position") { target.localPosition = (Vector3)ConvertSimple(p.Value, typeof(Vector3), file, where, "position")!; continue; }
                if (p.Name == "rotation") { target.localRotation = (Quaternion)ConvertSimple(p.Value, typeof(Quaternion), file, where, "rotation")!; continue; }
                if (p.Name == "scale") { target.localScale = Scale(p.Value, where, "scale"); continue; }
                if (p.Name == "tag") { target.gameObject.tag = Text(p.Value, where, "tag"); continue; }
                // The keys with a meaning of their own have all been handled by now, so what
                // remains has to be the name of a component type.
                var type = ContentTypes.Find(p.Name, out var problem) ?? throw Err(where, p.Name, problem!);
                // Looked up now, not in the queued action. An override changes an existing
                // component and does not add one.
                var comp = target.gameObject.GetComponent(type) ?? throw Err(where, p.Name, $"the object has no {p.Name} to override");
                var fields = p.Value.Clone();
                var typeName = p.Name;
                pending.Add(() =>
                {
                    // The enabled flag is set here, and SetFields is told to pass over that key
                    // because it would look for a field called "enabled". The kind test avoids
                    // TryGetProperty throwing on a non-object; SetFields then reports the wrong
                    // kind.
                    if (fields.ValueKind == JsonValueKind.Object && fields.TryGetProperty("enabled", out var en) && comp is Behaviour b)
                        b.enabled_ = (bool)ConvertSimple(en, typeof(bool), file, where, typeName + ".enabled")!;
                    SetFields(comp, fields, where, typeName, skipEnabled: true);
                });
            }
        }

        /// <summary>
        /// Sets the named fields by reflection; fields the JSON leaves out keep their present
        /// value. Convert also calls this for nested serializable objects, passing the field label
        /// as typeName, so error labels grow along the way, as in "Mover.path.speed".
        /// </summary>
        public void SetFields(object target, JsonElement fields, string objPath, string typeName, bool skipEnabled = false)
        {
            if (fields.ValueKind != JsonValueKind.Object) throw Err(objPath, typeName, $"expected an object of fields, found {Describe(fields)}");
            var type = target.GetType();
            foreach (var p in Props(fields, objPath, typeName.Length > 0 ? typeName + "." : ""))
            {
                if (skipEnabled && p.Name == "enabled") continue;
                var label = typeName.Length > 0 ? typeName + "." + p.Name : p.Name;
                var f = FieldPlan.Find(type, p.Name)
                        ?? throw Err(objPath, label, $"{type.Name} has no field '{p.Name}' that content can set");
                var value = Convert(p.Value, f.FieldType, objPath, label);
                // The range is tested on the converted value before it is stored, while the
                // message quotes the raw JSON text, so the author finds what was written in the
                // file.
                if (f.GetCustomAttribute<ContentRange>() is { } range && !range.Contains(value))
                    throw Err(objPath, label, $"expected a number from {range.min} to {range.max}, found {p.Value.GetRawText()}");
                f.SetValue(target, value);
            }
        }

        /// <summary>
        /// Picks a conversion by the field's declared type, not by the JSON. The order matters:
        /// event types and engine objects are handled before the serializable branch, which would
        /// otherwise create a fresh instance where a reference is meant.
        /// </summary>
        object? Convert(JsonElement v, Type t, string objPath, string field)
        {
            EnsureStack(objPath, field);
            var simple = ConvertSimple(v, t, file, objPath, field);
            // NotSimple is a marker object compared by identity, so a null from ConvertSimple
            // counts as a finished result and is returned.
            if (!ReferenceEquals(simple, NotSimple)) return simple;
            if (t == typeof(EventList)) return ConvertEventList(v, objPath, field);
            if (t == typeof(AnimationEvent)) return ConvertAnimationEvent(v, objPath, field);
            if (typeof(EngineObject).IsAssignableFrom(t)) return ConvertReference(v, t, objPath, field);
            if (t.IsArray)
            {
                if (v.ValueKind != JsonValueKind.Array) throw Err(objPath, field, $"expected an array, found {Describe(v)}");
                var et = t.GetElementType()!;
                var arr = Array.CreateInstance(et, v.GetArrayLength());
                int i = 0;
                // Elements go through Convert again with an indexed label, such as
                // "Spawner.points[2]", so an error points to the exact entry.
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
            // The attribute must be on the class itself, since inherited ones are not considered.
            // JSON null gives null.
            if (t.IsClass && t.IsDefined(typeof(SerializableAttribute), false))
            {
                if (v.ValueKind == JsonValueKind.Null) return null;
                if (v.ValueKind != JsonValueKind.Object) throw Err(objPath, field, $"expected an object of {t.Name} fields, found {Describe(v)}");
                // The second argument allows a non-public parameterless constructor. Values it
                // sets remain for fields the JSON does not mention.
                var inst = Activator.CreateInstance(t, true)!;
                SetFields(inst, v, objPath, field);
                return inst;
            }
            throw Err(objPath, field, $"a field of type {t.Name} cannot be set from content");
        }

        /// <summary>
        /// Accepts null, an asset or an object of the same file. Bare text is allowed only for
        /// sprites, sounds and data assets; elsewhere it could be taken for an object path, so an
        /// explicit "asset" or "ref" key is required. If both keys are present, the asset is used.
        /// </summary>
        object? ConvertReference(JsonElement v, Type t, string objPath, string field)
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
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
                // Only a bad path is translated into an error of this field. A ContentException
                // from the loaded file passes through unchanged and keeps naming that file.
                try
                {
                    asset = t == typeof(Sprite) ? lib.LoadSprite(assetPath) : t == typeof(AudioClip) ? lib.LoadSound(assetPath)
                        : t == typeof(GameObject) ? lib.LoadTemplate(assetPath) : typeof(DataAsset).IsAssignableFrom(t) ? lib.LoadData(assetPath) : lib.Load(assetPath);
                }
                catch (ArgumentException e) { throw Err(objPath, field, e.Message); }
                if (asset is null) throw Err(objPath, field, $"no {t.Name} asset at '{assetPath}'");
                // The loader is chosen by broad kind, so the result can still be the wrong class,
                // for example another DataAsset type than the field declares. SetValue would throw
                // on it without a content error.
                if (!t.IsInstanceOfType(asset)) throw Err(objPath, field, $"the asset at '{assetPath}' is a {asset.GetType().Name}, expected {t.Name}");
                return asset;
            }
            if (refPath is null)
                throw Err(objPath, field, isAssetType ? $"expected an asset path, found {Describe(v)}" : $"expected {{\"ref\": \"object/path\"}} or {{\"asset\": \"path\"}}, found {Describe(v)}");
            var go = ResolvePath(refPath) ?? throw Err(objPath, field, $"no object at path '{refPath}' in this file");
            if (t == typeof(GameObject)) return go;
            if (t == typeof(Transform)) return go.transform;
            // By default the field's own type is the component to look for. A "component" key
            // narrows it, which helps when the field is declared with a base type, and the named
            // type must still fit the field.
            Type want = t;
            if (compName is not null)
            {
                want = ContentTypes.Find(compName, out var problem) ?? throw Err(objPath, field, problem!);
                if (!t.IsAssignableFrom(want)) throw Err(objPath, field, $"a {compName} does not fit a field of type {t.Name}");
            }
            if (t == typeof(EngineObject) && compName is null) return go; // an event argument: the parameter decides
            // Catches fields such as a Sprite given a "ref": objects in the tree can only supply
            // components here.
            if (!typeof(Component).IsAssignableFrom(want)) throw Err(objPath, field, $"a field of type {t.Name} cannot hold a scene object");
            return go.GetComponent(want) ?? throw Err(objPath, field, $"the object '{refPath}' has no {want.Name}");
        }

        /// <summary>
        /// Returns null when nothing matches; callers turn that into an error with their own label.
        /// Objects must already be built, which holds for actions run by Finish.
        /// </summary>
        GameObject? ResolvePath(string path)
        {
            if (isScene)
            {
                // "Ship/Wing/Gun" splits into root "Ship" and the rest "Wing/Gun". Without a slash
                // the whole text is the root name.
                var slash = path.IndexOf('/');
                var first = slash < 0 ? path : path[..slash];
                foreach (var r in sceneRoots ?? new List<GameObject>())
                {
                    if (r.name != first) continue;
                    if (slash < 0) return r;
                    var t = r.transform.Find(path[(slash + 1)..]);
                    // Roots can share a name, so a root lacking the child does not end the search;
                    // the next one of that name is tried.
                    if (t is not null) return t.gameObject;
                }
                return null;
            }
            if (templateRoot is null) return null;
            // In a template the root's name is not part of the path: "Wing" is found below the
            // root, and "" or "." is the root itself.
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
                // Checked after all keys are read, because they may come in any order.
                if (target is null) throw Err(objPath, label, "a call needs a 'target' object path");
                if (call.method.Length == 0) throw Err(objPath, label, "a call needs a 'method' (the operation to call)");
                call.target = ResolvePath(target) ?? throw Err(objPath, label, $"no object at path '{target}' in this file");
                // Needs the target, component, method and arguments in place, so it comes last. It
                // returns null on success, otherwise the text of the problem.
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
            // Kept apart from the value because 0 is a valid time and could not be told from a
            // missing key.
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
            // No target object is known here, so the operation is bound against the receiver's
            // type alone. Whether an animated object really has that receiver is left to
            // CheckAnimationEvents.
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
                    // Both keys fill the same list, so an argument already in it means a second
                    // source would be mixed with the first.
                    if (call.args.Count > 0) throw Err(objPath, label, "give either 'arg' or 'args'");
                    call.args.Add(Argument(p.Value, objPath, label + ".arg"));
                    return true;
                case "args":
                    if (call.args.Count > 0) throw Err(objPath, label, "give either 'arg' or 'args'");
                    // The kind test comes first because GetArrayLength throws on anything but an
                    // array.
                    if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() > 2)
                        throw Err(objPath, label + ".args", $"expected an array of up to two arguments, found {Describe(p.Value)}");
                    int i = 0;
                    foreach (var a in p.Value.EnumerateArray()) call.args.Add(Argument(a, objPath, $"{label}.args[{i++}]"));
                    return true;
                default: return false;
            }
        }

        /// <summary>
        /// The JSON kind alone decides the argument's type, so text stays text and is not read as
        /// an asset path. An object is resolved as a general EngineObject: {"ref": "Door"} without
        /// a component gives the game object. Null is refused, and so is a number like 1e999 that
        /// parses to infinity.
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
            // Matches only when there is an animator and its controller is not null; other objects
            // are passed over, but their children are still visited.
            if (go.GetComponent<Animator>() is { controller: { } ctrl })
            {
                foreach (var st in ctrl.states)
                {
                    var clip = st.clip;
                    if (clip is null) continue;
                    for (int i = 0; i < clip.events.Count; i++)
                    {
                        // The receiver is discarded because only the problem text matters here.
                        // The same clip can pass on one object and fail on another, so the check
                        // runs per animator and not once per clip.
                        var problem = clip.events[i].Resolve(go.transform, out _);
                        if (problem is not null)
                            throw Err(path, "Animator.controller", $"the clip '{clip.assetPath}' of state '{st.name}' has an event at {clip.events[i].time} s that cannot be called here: {problem}");
                    }
                }
            }
            // An empty path adds no leading slash: a child "Wing" is reported as "Wing", and below
            // "Ship" as "Ship/Wing".
            foreach (var c in go.transform.children)
                CheckAnimationEvents(c.gameObject, path.Length == 0 ? c.gameObject.name : path + "/" + c.gameObject.name);
        }
    }
}
