using System.Numerics;

namespace Stratojet.Engine;

/// <summary>One symbol of a tile map's rows: the tile it stands for, its picture, and whether it is solid.</summary>
[Serializable]
public sealed class TileLegendEntry
{
    /// <summary>One character used in <see cref="Tilemap.rows"/>.</summary>
    public string symbol = "";
    /// <summary>The tile's name ("qBrickQ").</summary>
    public string tile = "";
    public Sprite? sprite;
    /// <summary>Whether the tile takes part in the map's collider.</summary>
    public bool solid = true;
}

/// <summary>A filled cell of a tile map, for drawing: the cell, its tile name, picture, and world centre.</summary>
public readonly struct TileCell
{
    public readonly Vector3Int cell;
    public readonly string tile;
    public readonly Sprite? sprite;
    public readonly Vector3 worldCenter;

    public TileCell(Vector3Int cell, string tile, Sprite? sprite, Vector3 worldCenter)
    { this.cell = cell; this.tile = tile; this.sprite = sprite; this.worldCenter = worldCenter; }
}

/// <summary>
/// A grid of named tiles. Content gives it as rows of symbols, top row first, with a legend from symbol
/// to tile ("." and " " are empty). Cell (0, 0) is the bottom-left cell of the rows; x grows to the
/// right and y upwards. The grid lies in the object's own axes: cell (x, y) spans
/// origin + (x, y) * cellSize to origin + (x + 1, y + 1) * cellSize. A <see cref="TilemapCollider2D"/>
/// on the same object gives the solid tiles a collision shape that follows changes.
/// </summary>
public sealed class Tilemap : Behaviour
{
    public Vector2 cellSize = Vector2.One;
    /// <summary>The bottom-left corner of cell (0, 0) in the object's own axes.</summary>
    public Vector2 origin;
    /// <summary>Rows of symbols, top row first (read when the map is first used).</summary>
    public string[] rows = Array.Empty<string>();
    public TileLegendEntry[] legend = Array.Empty<TileLegendEntry>();

    /// <summary>Bumped on every change of a cell, so a renderer can tell when to redraw.</summary>
    public int changed { get; private set; }

    int width_, height_;
    ushort[] cells = Array.Empty<ushort>(); // 0 = empty, else index + 1 into kinds
    readonly List<TileLegendEntry> kinds = new();
    readonly Dictionary<string, int> kindByName = new(StringComparer.Ordinal);
    bool parsed;
    internal TilemapCollider2D? listener;

    public int width { get { EnsureGrid(); return width_; } }
    public int height { get { EnsureGrid(); return height_; } }

    void EnsureGrid()
    {
        if (parsed) return;
        parsed = true;
        var symbols = new Dictionary<char, int>();
        foreach (var e in legend)
        {
            if (e is null) continue;
            if (e.symbol.Length != 1) { Log.Error($"Tilemap '{name}': legend symbol \"{e.symbol}\" must be one character"); continue; }
            symbols[e.symbol[0]] = KindOf(e.tile, e);
        }
        height_ = rows.Length;
        width_ = 0;
        foreach (var r in rows) width_ = Math.Max(width_, r?.Length ?? 0);
        cells = new ushort[width_ * height_];
        for (int ri = 0; ri < rows.Length; ri++)
        {
            var r = rows[ri] ?? "";
            int y = height_ - 1 - ri;
            for (int x = 0; x < r.Length; x++)
            {
                char ch = r[x];
                if (ch is '.' or ' ') continue;
                if (!symbols.TryGetValue(ch, out var k)) { Log.Error($"Tilemap '{name}': row {ri} uses '{ch}', which the legend does not name"); continue; }
                cells[y * width_ + x] = (ushort)(k + 1);
            }
        }
    }

    int KindOf(string tile, TileLegendEntry? entry)
    {
        if (kindByName.TryGetValue(tile, out var k))
        {
            if (entry is not null && kinds[k].sprite is null) kinds[k] = entry;
            return k;
        }
        k = kinds.Count;
        kinds.Add(entry ?? new TileLegendEntry { tile = tile });
        kindByName[tile] = k;
        return k;
    }

    public bool InBounds(Vector3Int c) { EnsureGrid(); return (uint)c.x < (uint)width_ && (uint)c.y < (uint)height_; }

    /// <summary>The cell that contains a world point (outside the grid too).</summary>
    public Vector3Int WorldToCell(Vector3 world)
    {
        var local = transform.InverseTransformPoint(world);
        return new Vector3Int((int)MathF.Floor((local.X - origin.X) / cellSize.X), (int)MathF.Floor((local.Y - origin.Y) / cellSize.Y));
    }

    public Vector3Int WorldToCell(Vector2 world) => WorldToCell(new Vector3(world.X, world.Y, 0f));

    /// <summary>The world position of a cell's bottom-left corner.</summary>
    public Vector3 CellToWorld(Vector3Int c) => transform.TransformPoint(new Vector3(origin.X + c.x * cellSize.X, origin.Y + c.y * cellSize.Y, 0f));

    public Vector3 GetCellCenterWorld(Vector3Int c) => transform.TransformPoint(new Vector3(origin.X + (c.x + 0.5f) * cellSize.X, origin.Y + (c.y + 0.5f) * cellSize.Y, 0f));

    /// <summary>The name of the tile in a cell, or null for an empty cell or one outside the grid.</summary>
    public string? GetTile(Vector3Int c)
    {
        int k = Kind(c.x, c.y);
        return k < 0 ? null : kinds[k].tile;
    }

    public bool HasTile(Vector3Int c) => Kind(c.x, c.y) >= 0;

    public Sprite? GetSprite(Vector3Int c)
    {
        int k = Kind(c.x, c.y);
        return k < 0 ? null : kinds[k].sprite;
    }

    /// <summary>Puts a tile in a cell (null clears it). A name the legend does not know becomes a solid tile without a picture.</summary>
    public void SetTile(Vector3Int c, string? tile)
    {
        EnsureGrid();
        if (!InBounds(c))
        {
            if (tile is not null) Log.Warning($"Tilemap '{name}': cell {c} is outside the {width_} x {height_} grid");
            return;
        }
        ushort v = tile is null ? (ushort)0 : (ushort)(KindOf(tile, null) + 1);
        int i = c.y * width_ + c.x;
        if (cells[i] == v) return;
        cells[i] = v;
        changed++;
        listener?.OnCellChanged(c.x, c.y);
    }

    /// <summary>Empties a cell.</summary>
    public void ClearCell(Vector3Int c) => SetTile(c, null);

    /// <summary>
    /// The filled cells that a circle in world units overlaps (touching an edge only does not count), into
    /// results (cleared first), bottom row first; returns how many. With solidOnly, only the cells that take
    /// part in the collider. An explosion clears what it touches with this.
    /// </summary>
    public int GetCellsInCircle(Vector2 center, float radius, List<Vector3Int> results, bool solidOnly = false)
    {
        results.Clear();
        EnsureGrid();
        if (!(radius > 0f) || width_ == 0 || height_ == 0) return 0;
        var local = transform.InverseTransformPoint(new Vector3(center.X, center.Y, 0f));
        var ls = transform.lossyScale;
        float sx = MathF.Abs(ls.X), sy = MathF.Abs(ls.Y);
        if (sx < 1e-9f || sy < 1e-9f) return 0;
        float rx = radius / sx, ry = radius / sy;
        float cx = local.X - origin.X, cy = local.Y - origin.Y;
        int x0 = Math.Max(0, (int)MathF.Floor((cx - rx) / cellSize.X)), x1 = Math.Min(width_ - 1, (int)MathF.Floor((cx + rx) / cellSize.X));
        int y0 = Math.Max(0, (int)MathF.Floor((cy - ry) / cellSize.Y)), y1 = Math.Min(height_ - 1, (int)MathF.Floor((cy + ry) / cellSize.Y));
        float r2 = radius * radius;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int k = cells[y * width_ + x] - 1;
                if (k < 0 || (solidOnly && !kinds[k].solid)) continue;
                // The cell's nearest point to the centre, measured in world units.
                float dx = (Math.Clamp(cx, x * cellSize.X, (x + 1) * cellSize.X) - cx) * sx;
                float dy = (Math.Clamp(cy, y * cellSize.Y, (y + 1) * cellSize.Y) - cy) * sy;
                if (dx * dx + dy * dy < r2) results.Add(new Vector3Int(x, y));
            }
        }
        return results.Count;
    }

    internal int Kind(int x, int y)
    {
        EnsureGrid();
        if ((uint)x >= (uint)width_ || (uint)y >= (uint)height_) return -1;
        return cells[y * width_ + x] - 1;
    }

    internal bool IsSolid(int x, int y)
    {
        int k = Kind(x, y);
        return k >= 0 && kinds[k].solid;
    }

    /// <summary>Adds every filled cell to a list (cleared first), bottom row first, left to right.</summary>
    public void GetFilledCells(List<TileCell> results)
    {
        results.Clear();
        foreach (var c in filledCells) results.Add(c);
    }

    /// <summary>The filled cells, bottom row first, left to right (no allocation).</summary>
    public FilledCellEnumerable filledCells { get { EnsureGrid(); return new FilledCellEnumerable(this); } }

    public readonly struct FilledCellEnumerable
    {
        readonly Tilemap map;
        internal FilledCellEnumerable(Tilemap map) { this.map = map; }
        public FilledCellEnumerator GetEnumerator() => new(map);
    }

    public struct FilledCellEnumerator
    {
        readonly Tilemap map;
        int i;
        internal FilledCellEnumerator(Tilemap map) { this.map = map; i = -1; }

        public bool MoveNext()
        {
            var cells = map.cells;
            while (++i < cells.Length) if (cells[i] != 0) return true;
            return false;
        }

        public TileCell Current
        {
            get
            {
                int x = i % map.width_, y = i / map.width_;
                var k = map.kinds[map.cells[i] - 1];
                var c = new Vector3Int(x, y);
                return new TileCell(c, k.tile, k.sprite, map.GetCellCenterWorld(c));
            }
        }
    }
}
