using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>
/// The content check's rule for rays that look for something: a hangar weapon's homing radar sees every layer an
/// enemy's solid colliders live on, and every other sight, radar or aim ray (guns, lasers, enemy missiles) sees
/// the layers of the jet's solid colliders. A mask that misses them leaves the weapon blind to its targets.
/// </summary>
public static class SightContentRules
{
    /// <summary>One line per fault, naming the file, the object and the field, as content errors do.</summary>
    public static List<string> Check(ContentLibrary lib)
    {
        int enemyLayers = 0, jetLayers = 0;
        PlacedContent.Check(lib, (root, _, _) => CollectLayers(root, ref enemyLayers, ref jetLayers));
        var jetWeapons = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        ItemList? catalogue = null;
        try { catalogue = lib.Load<ItemList>(GameManagement.WeaponsDataPath); }
        catch (ContentException) { }
        if (catalogue is not null)
            foreach (var item in catalogue.itemList)
                if (item?.prefab is { } p) jetWeapons.Add(p);
        return PlacedContent.Check(lib, (root, file, errors) => CheckTree(root, file, errors, enemyLayers, jetLayers, jetWeapons.Contains(root)));
    }

    static void CollectLayers(GameObject root, ref int enemyLayers, ref int jetLayers)
    {
        foreach (var c in root.GetComponentsInChildren<Collider2D>(true))
        {
            if (c.isTrigger) continue;
            var body = c.GetComponentInParent<Rigidbody2D>();
            if (body is not null && body.gameObject.CompareTag(Tag.Enemy.Text())) enemyLayers |= 1 << c.gameObject.layer;
            if (c.gameObject.CompareTag(Tag.Player.Text())) jetLayers |= 1 << c.gameObject.layer;
        }
    }

    static void CheckTree(GameObject root, string file, List<string> errors, int enemyLayers, int jetLayers, bool jetWeapon)
    {
        void Need(Component c, int mask, int targets, string whose)
        {
            int missing = targets & ~mask;
            if (missing == 0) return;
            errors.Add(new ContentException(file, FixtureFaults.PathOf(c.transform), "raycastLayerMask",
                $"does not see the {whose} layers {LayerNames(missing)}: it can never find its targets").Message);
        }
        foreach (var r in root.GetComponentsInChildren<DirectionIndicator>(true))
        {
            if (r.radar is null) continue;   // the jet's objective arrow casts no ray
            if (jetWeapon) Need(r, r.raycastLayerMask, enemyLayers, "enemies'");
            else Need(r, r.raycastLayerMask, jetLayers, "jet's");
        }
        foreach (var t in root.GetComponentsInChildren<Turret>(true)) Need(t, t.raycastLayerMask, jetLayers, "jet's");
        foreach (var l in root.GetComponentsInChildren<LaserEmitter>(true)) Need(l, l.raycastLayerMask, jetLayers, "jet's");
    }

    static string LayerNames(int mask)
    {
        var names = new List<string>();
        for (int i = 0; i < 32; i++)
            if ((mask & (1 << i)) != 0) names.Add(LayerMask.LayerToName(i) is { Length: > 0 } n ? $"\"{n}\"" : i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return string.Join(", ", names);
    }
}
