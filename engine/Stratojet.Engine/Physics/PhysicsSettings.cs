/*
 * Holds the names of 32 layers, a table of which layers collide and the default for whether
 * queries see triggers. An instance starts with every pair colliding, and Load then lays the JSON
 * file over those defaults. Loading takes two passes, since collision pairs may use layer names
 * that must be known first. PhysicsSystem loads one instance as it is built, and Physics2D reads
 * and changes that same instance while running. A missing file leaves the defaults, but content of
 * the wrong form throws a ContentException that names the key.
 */
using System.Text.Json;

namespace Stratojet.Engine;

/// <summary>
/// Layer names and the collision matrix, read from the content settings file "Settings/Physics.json"
/// (see content/FORMAT.md). Every pair of layers collides unless the file says otherwise.
/// </summary>
public sealed class PhysicsSettings
{
    public const string AssetPath = "Settings/Physics";

    /// <summary>Layer names by number (empty when unnamed).</summary>
    public readonly string[] layerNames = new string[32];
    /// <summary>For each layer, the bit mask of the layers it collides with.</summary>
    public readonly int[] collisionMasks = new int[32];
    /// <summary>Whether ray casts and overlap queries report trigger colliders.</summary>
    public bool queriesHitTriggers = true;

    public PhysicsSettings()
    {
        // -1 has all 32 bits set, so each layer starts out colliding with every layer, itself
        // included.
        for (int i = 0; i < 32; i++) { layerNames[i] = ""; collisionMasks[i] = -1; }
        layerNames[0] = "Default";
    }

    /// <summary>
    /// Writes both layers' masks so the table stays symmetric, which lets Collides look at one side
    /// only. With (13, 14, false), bit 14 is cleared in mask 13 and bit 13 in mask 14. Only the
    /// table changes here: fixtures already built take the new masks through
    /// PhysicsSystem.RefilterAll.
    /// </summary>
    public void SetCollision(int a, int b, bool collide)
    {
        CheckLayer(a); CheckLayer(b);
        if (collide) { collisionMasks[a] |= 1 << b; collisionMasks[b] |= 1 << a; }
        else { collisionMasks[a] &= ~(1 << b); collisionMasks[b] &= ~(1 << a); }
    }

    /// <summary>
    /// Expects layers 0 to 31; unlike SetCollision, it does not check them.
    /// </summary>
    public bool Collides(int a, int b) => (collisionMasks[a] & (1 << b)) != 0;

    /// <summary>
    /// Matches case-sensitively and returns the lowest number when two layers share a name; -1
    /// means no match, which LayerMask.GetMask skips.
    /// </summary>
    public int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (layerNames[i] == name) return i;
        return -1;
    }

    static void CheckLayer(int l)
    {
        // The cast turns a negative number into a very large one, so one comparison rejects both
        // ends of the range.
        if ((uint)l > 31) throw new ArgumentOutOfRangeException(nameof(l), l, "A layer is 0 to 31.");
    }

    /// <summary>The settings in a content folder, or the defaults when it has no physics settings file.</summary>
    public static PhysicsSettings Load(string? contentRoot)
    {
        var s = new PhysicsSettings();
        if (contentRoot is null) return s;
        var file = Path.Combine(contentRoot, "Settings", "Physics.json");
        if (!File.Exists(file)) return s;
        const string rel = "Settings/Physics.json";
        using (var doc = ContentLibrary.ParseJson(File.ReadAllBytes(file), rel))
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ContentException(rel, "", "", "expected a JSON object at the top");
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "kind":
                        if (p.Value.ValueKind != JsonValueKind.String || p.Value.GetString() != "settings")
                            throw new ContentException(rel, "", "kind", "expected \"settings\"");
                        break;
                    case "layers":
                        if (p.Value.ValueKind != JsonValueKind.Object) throw new ContentException(rel, "", "layers", "expected an object of layer number to name, e.g. { \"14\": \"JetBullets\" }");
                        foreach (var l in p.Value.EnumerateObject())
                        {
                            if (!int.TryParse(l.Name, out var n) || n < 0 || n > 31) throw new ContentException(rel, "", "layers." + l.Name, "a layer number is 0 to 31");
                            if (l.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(l.Value.GetString()))
                                throw new ContentException(rel, "", "layers." + l.Name, "expected a layer name");
                            // Layers the file does not list keep their defaults, and an entry for
                            // 0 replaces "Default".
                            s.layerNames[n] = l.Value.GetString()!;
                        }
                        break;
                    case "ignoreCollisions": break; // after the names, below
                    case "queriesHitTriggers":
                        if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new ContentException(rel, "", "queriesHitTriggers", "expected true or false");
                        s.queriesHitTriggers = p.Value.GetBoolean();
                        break;
                    default:
                        // Unknown keys are refused so that a misspelt setting is reported instead
                        // of silently ignored.
                        throw new ContentException(rel, "", p.Name, "unknown key (expected kind, layers, ignoreCollisions, queriesHitTriggers)");
                }
            }
            // Runs after the loop over all keys, so "ignoreCollisions" may stand before "layers"
            // in the file and still use its names.
            if (root.TryGetProperty("ignoreCollisions", out var ign))
            {
                if (ign.ValueKind != JsonValueKind.Array) throw new ContentException(rel, "", "ignoreCollisions", "expected an array of layer pairs, e.g. [[13, 14], [\"JetBullets\", \"JetBullets\"]]");
                int i = 0;
                foreach (var pair in ign.EnumerateArray())
                {
                    var label = $"ignoreCollisions[{i++}]";
                    if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2) throw new ContentException(rel, "", label, "expected a pair of layers [a, b]");
                    int a = LayerOf(pair[0], s, rel, label), b = LayerOf(pair[1], s, rel, label);
                    // A layer paired with itself, such as [14, 14], clears its own bit, so
                    // colliders on that layer pass through each other.
                    s.SetCollision(a, b, false);
                }
            }
        }
        return s;
    }

    /// <summary>
    /// Fractions and numbers outside 0 to 31 fall through to the last throw. A string is looked up
    /// only as a name, so "14" in quotes does not mean layer 14.
    /// </summary>
    static int LayerOf(JsonElement e, PhysicsSettings s, string rel, string label)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n) && n >= 0 && n <= 31) return n;
        if (e.ValueKind == JsonValueKind.String)
        {
            var l = s.NameToLayer(e.GetString()!);
            if (l >= 0) return l;
            throw new ContentException(rel, "", label, $"no layer is named \"{e.GetString()}\" in 'layers'");
        }
        throw new ContentException(rel, "", label, $"expected a layer number 0 to 31 or a layer name, found {ContentLibrary.Describe(e)}");
    }
}
