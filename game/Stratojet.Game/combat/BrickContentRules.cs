using Stratojet.Engine;

namespace Stratojet.Game;

/// <summary>
/// Faults of placed brick grids and spawners that the content check reports before the game runs (in play
/// the components skip the release with a warning): item lists shorter than the draw needs, special items
/// missing for the bricks the map holds, spawners that release every frame or push a body they lack.
/// </summary>
public static class BrickContentRules
{
    /// <summary>One line per fault, naming the file, the object and the field, as content errors do.</summary>
    public static List<string> Check(ContentLibrary lib) => PlacedContent.Check(lib, CheckTree);

    /// <summary>Why a random list cannot be drawn from (the first entry is never drawn), or null when it can.</summary>
    static string? ShortList(ItemList list)
    {
        if (list.Count < 2) return $"the item list '{list.assetPath}' has {list.Count} entries; at least 2 are needed (the first is never drawn)";
        for (int i = 1; i < list.Count; i++)
            if (list.itemList[i] is null) return $"entry {i} of the item list '{list.assetPath}' is not set";
        return null;
    }

    static void CheckTree(GameObject root, string file, List<string> errors)
    {
        void Fault(Component c, string field, string problem)
            => errors.Add(new ContentException(file, FixtureFaults.PathOf(c.transform), field, problem).Message);

        foreach (var g in root.GetComponentsInChildren<DestroyableGrid>(true))
        {
            var map = g.GetComponent<Tilemap>();
            if (map is null) { Fault(g, "tilemap", "the object has no Tilemap"); continue; }
            bool plain = false, p = false, x = false, q = false;
            foreach (var c in map.filledCells)
            {
                switch (DestroyableGrid.KindOf(c.tile))
                {
                    case DestroyableGrid.BrickKind.Plain: plain = true; break;
                    case DestroyableGrid.BrickKind.P: p = true; break;
                    case DestroyableGrid.BrickKind.X: x = true; break;
                    case DestroyableGrid.BrickKind.Q: q = true; break;
                }
            }
            var special = g.specialItems;
            if (special is null || special.Count == 0) continue;   // such a grid never breaks, as designed
            bool randomUsable = g.randomItemsList is { Count: > 0 };
            void Need(bool present, int index, string bricks)
            {
                if (!present) return;
                if (index >= special.Count) Fault(g, nameof(g.specialItems), $"has {special.Count} entries, but the map's {bricks} bricks release entry {index}");
                else if (special[index] is null) Fault(g, nameof(g.specialItems), $"entry {index} (released by the map's {bricks} bricks) is not set");
            }
            Need(p, 0, $"\"{DestroyableGrid.TILE_P}\"");
            Need(x, 1, $"\"{DestroyableGrid.TILE_X}\"");
            Need(plain, 2, "plain");
            Need(q && !randomUsable, 2, $"\"{DestroyableGrid.TILE_Q}\" (no random list)");
            if (q && randomUsable && ShortList(g.randomItemsList!) is { } why) Fault(g, nameof(g.randomItemsList), why);
        }
        foreach (var s in root.GetComponentsInChildren<Spawner>(true))
        {
            if (s.item is null)
            {
                if (s.randomItemsList is null) Fault(s, nameof(s.item), "neither an item nor a random item list is set: it never releases anything");
                else if (ShortList(s.randomItemsList) is { } why) Fault(s, nameof(s.randomItemsList), why);
            }
            if (!(s.frequency > 0f)) Fault(s, nameof(s.frequency), $"{s.frequency} must be more than 0");
            if (s.addForce && s.GetComponent<Rigidbody2D>() is null) Fault(s, nameof(s.addForce), "set, but the object has no Rigidbody2D");
        }
    }
}
