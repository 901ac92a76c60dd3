using System.Numerics;
using Stratojet.Engine;
using EngineLog = Stratojet.Engine.Log;

namespace Stratojet.Game;

/// <summary>
/// A tile map of bricks that bullets and explosions knock out. Each knocked-out brick releases an item
/// chosen by its tile: "qBrickP" the first special item, "qBrickX" the second, "qBrickQ" a random one,
/// "qBrickZ" and "qBrickZZ" never break, any other tile releases the third (the plain brick's item).
/// </summary>
public class DestroyableGrid : Behaviour, IReservesPools
{
    public const string TILE_P = "qBrickP", TILE_X = "qBrickX", TILE_Q = "qBrickQ", TILE_Z = "qBrickZ", TILE_ZZ = "qBrickZZ";

    [NonContent] public Tilemap? tilemap;
    /// <summary>How far the sample point is moved along the contact normal's x (and y) component, into the brick behind the surface.</summary>
    public float offsetX = 1f;
    public float offsetY = 1f;
    /// <summary>[0] released by "qBrickP", [1] by "qBrickX", [2] by plain bricks (and by "qBrickQ" without a random list).</summary>
    public List<Item?>? specialItems;
    /// <summary>Drawn for "qBrickQ" bricks (the first entry is never drawn).</summary>
    public ItemList? randomItemsList;
    /// <summary>Played once for every brick that breaks.</summary>
    public AudioClip? breakSound;
    /// <summary>Particles thrown from each broken brick (a child with world-space particles; moved to the brick and emitted).</summary>
    public ParticleSystem? debris;
    public int debrisCount = 8;
    /// <summary>The World object's transform: parent of the released items.</summary>
    [NonContent] public Transform? t;

    /// <summary>What a cell holds, bound from the tile names when the grid starts (and again if something else edits the map).</summary>
    public enum BrickKind : byte { None, Plain, P, X, Q, Indestructible }

    BrickKind[] kinds = Array.Empty<BrickKind>();
    int boundWidth, boundChanged = -1;
    TilemapCollider2D? mapCollider;
    AudioSource? audioSrc;
    readonly List<Vector3Int> blastCells = new(32);
    // Each fault of the content is told once per grid, not on every hit.
    bool warnedShortSpecial, warnedShortRandom, warnedNoPrefab;

    protected override void Awake()
    {
        CombatPools.Join(this);
    }


    /// <summary>
    /// Readies, once, a pickup for every brick that may release one: each brick's item by its kind, and for a
    /// random brick one of every item it may draw (all of them may come out alike).
    /// </summary>
    public void ReservePools()
    {
        var map = GetComponent<Tilemap>();
        if (map is null || specialItems is null || specialItems.Count == 0) return;
        int p = 0, x = 0, q = 0, plain = 0;
        foreach (var c in map.filledCells)
        {
            switch (KindOf(c.tile))
            {
                case BrickKind.P: p++; break;
                case BrickKind.X: x++; break;
                case BrickKind.Q: q++; break;
                case BrickKind.Plain: plain++; break;
            }
        }
        var list = randomItemsList;
        if (list is null || list.Count == 0) plain += q;
        else
        {
            for (int i = 1; i < list.Count; i++)
            {
                var prefab = list.itemList[i]?.prefab;
                bool seen = false;
                for (int j = 1; j < i; j++) seen |= ReferenceEquals(list.itemList[j]?.prefab, prefab);
                if (!seen) CombatPools.Reserve(prefab, q);
            }
        }
        CombatPools.Reserve(SpecialPrefab(0), p);
        CombatPools.Reserve(SpecialPrefab(1), x);
        CombatPools.Reserve(SpecialPrefab(2), plain);
    }

    GameObject? SpecialPrefab(int index) => specialItems is { } l && index < l.Count ? l[index]?.prefab : null;

    protected override void Start()
    {
        tilemap = GetComponent<Tilemap>();
        mapCollider = GetComponent<TilemapCollider2D>();
        audioSrc = GetComponent<AudioSource>();
        t = ItemGameObject.WorldTransform();
        if (tilemap is null) EngineLog.Warning($"The brick grid '{name}' has no Tilemap: it never breaks.");
        else BindTiles();
    }

    /// <summary>Reads the tile name of every cell once, so a hit finds the brick's kind without comparing names.</summary>
    void BindTiles()
    {
        var map = tilemap!;
        int w = map.width, h = map.height;
        if (kinds.Length != w * h) kinds = new BrickKind[w * h];
        else Array.Clear(kinds);
        boundWidth = w;
        foreach (var c in map.filledCells) kinds[c.cell.y * w + c.cell.x] = KindOf(c.tile);
        boundChanged = map.changed;
    }

    public static BrickKind KindOf(string? tile) => tile switch
    {
        null => BrickKind.None,
        TILE_P => BrickKind.P,
        TILE_X => BrickKind.X,
        TILE_Q => BrickKind.Q,
        TILE_Z or TILE_ZZ => BrickKind.Indestructible,
        _ => BrickKind.Plain,
    };

    /// <summary>The kind of brick in a cell now (None for an empty cell or one outside the map).</summary>
    public BrickKind KindAt(Vector3Int cell)
    {
        var map = tilemap;
        if (map is null || !map.InBounds(cell)) return BrickKind.None;
        if (map.changed != boundChanged) BindTiles();
        return kinds[cell.y * boundWidth + cell.x];
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (tilemap is null) return;
        if (collision.collider.CompareTag(Tag.Bullet))
        {
            if (collision.contactCount > 0) DestroyTile(collision.GetContact(0));
        }
        else if (collision.gameObject.CompareTag(Tag.Explosion))
        {
            var contacts = collision.contacts;
            for (int i = 0; i < contacts.Length; i++) DestroyTile(contacts[i]);
            DestroyTilesUnder(collision.collider, contacts);
        }
    }

    protected override void OnCollisionStay2D(Collision2D collision)
    {
        if (tilemap is null) return;
        // A bullet resting against the wall keeps knocking out one brick per physics step.
        if (collision.collider.CompareTag(Tag.Bullet) && collision.contactCount > 0) DestroyTile(collision.GetContact(0));
    }

    /// <summary>
    /// Knocks out the brick behind a contact: the sample point is moved along the normal (which points into
    /// the map) by the offsets; if no brick is there (a wall thinner than the offset, a glancing hit) the
    /// brick the contact touches is taken.
    /// </summary>
    public void DestroyTile(ContactPoint2D contact)
    {
        var map = tilemap;
        if (map is null) return;
        var p = new Vector2(contact.point.X + offsetX * contact.normal.X, contact.point.Y + offsetY * contact.normal.Y);
        var cell = map.WorldToCell(p);
        if (KindAt(cell) == BrickKind.None && (mapCollider is null || !mapCollider.TryGetCell(contact, out cell))) return;
        CheckTileForResource(cell, p);
    }

    /// <summary>
    /// The bricks an explosion bites out around where it touched the wall, as far as its own circle reaches.
    /// The solver pushes the explosion's body out of the wall in the step it touches, so its position then
    /// no longer says how deep it sat; the contact points do.
    /// </summary>
    void DestroyTilesUnder(Collider2D explosionCollider, ContactList contacts)
    {
        if (explosionCollider is not CircleCollider2D circle || tilemap is null) return;
        var s = circle.transform.lossyScale;
        float radius = circle.radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        for (int c = 0; c < contacts.Length; c++)
        {
            tilemap.GetCellsInCircle(contacts[c].point, radius, blastCells, solidOnly: true);
            for (int i = 0; i < blastCells.Count; i++)
            {
                var w = tilemap.GetCellCenterWorld(blastCells[i]);
                CheckTileForResource(blastCells[i], new Vector2(w.X, w.Y));
            }
        }
    }

    /// <summary>Breaks the brick in a cell and releases its item; indestructible bricks, empty cells and a grid without special items stay as they are.</summary>
    public void CheckTileForResource(Vector3Int cell, Vector2 position)
    {
        var kind = KindAt(cell);
        if (kind == BrickKind.None || specialItems is null || specialItems.Count == 0) return;
        Item? chosen;
        switch (kind)
        {
            case BrickKind.Indestructible: return;
            case BrickKind.P: chosen = Special(0); break;
            case BrickKind.X: chosen = Special(1); break;
            case BrickKind.Q: chosen = RandomItem(); break;
            default: chosen = Special(2); break;
        }
        InstantiateSpecialItem(chosen, cell);
    }

    Item? Special(int index)
    {
        var list = specialItems;
        if (list is null) return null;
        if (index < list.Count && list[index] is { } item) return item;
        if (!warnedShortSpecial)
        {
            warnedShortSpecial = true;
            EngineLog.Warning($"The brick grid '{name}' has no special item {index} ({list.Count} set): its bricks break without releasing anything.");
        }
        return null;
    }

    /// <summary>Clears the brick's cell and releases the item at its centre under the World object (nothing when the item is missing).</summary>
    public void InstantiateSpecialItem(Item? specialItem, Vector3Int cell)
    {
        var map = tilemap!;
        var centre = map.GetCellCenterWorld(cell);
        map.ClearCell(cell);
        if (map.changed - 1 == boundChanged)
        {
            kinds[cell.y * boundWidth + cell.x] = BrickKind.None;
            boundChanged = map.changed;
        }
        if (breakSound is not null && audioSrc != null) audioSrc.PlayOneShot(breakSound);
        if (debris != null && debrisCount > 0)
        {
            debris.transform.position = new Vector3(centre.X, centre.Y, debris.transform.position.Z);
            debris.Emit(debrisCount);
        }
        if (specialItem is null) return;
        var prefab = specialItem.prefab;
        if (prefab is null)
        {
            if (!warnedNoPrefab)
            {
                warnedNoPrefab = true;
                EngineLog.Warning($"The item '{specialItem.itemName}' of the brick grid '{name}' has no prefab: nothing is released.");
            }
            return;
        }
        var go = GameManagement.PoolOf(prefab).Get(new Vector3(centre.X, centre.Y, 0f), prefab.transform.rotation);
        go.transform.SetParent(t, true);
    }

    /// <summary>
    /// An entry of the random list drawn from the second to the last (the first is never drawn); without a
    /// list the plain brick's item. A list with fewer than two entries has nothing to draw: null, told once.
    /// </summary>
    public Item? RandomItem()
    {
        var list = randomItemsList;
        if (list is null || list.Count == 0) return Special(2);
        if (list.Count < 2)
        {
            if (!warnedShortRandom)
            {
                warnedShortRandom = true;
                EngineLog.Warning($"The random item list '{list.assetPath}' of the brick grid '{name}' has {list.Count} entries; at least 2 are needed (the first is never drawn): nothing is released.");
            }
            return null;
        }
        return list[GameRandom.Range(1, list.Count)];
    }
}
