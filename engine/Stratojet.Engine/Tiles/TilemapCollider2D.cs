using System.Numerics;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace Stratojet.Engine;

/// <summary>
/// The collision shape of the solid tiles of the <see cref="Tilemap"/> on the same object. Neighbouring
/// cells are merged into few rectangles, per block of 16 x 16 cells; when a cell changes, only its block
/// is rebuilt (before the next step or query), and bodies touching the rest of the map keep their contacts.
/// </summary>
public sealed class TilemapCollider2D : Collider2D
{
    internal const int Chunk = 16;
    Tilemap? map;
    int chunksX, chunksY;
    List<AFixture>[] chunkFixtures = Array.Empty<List<AFixture>>();
    /// <summary>The rectangle (in cells) each of a block's fixtures stands for, in the same order.</summary>
    List<(int x, int y, int w, int h)>[] chunkRects = Array.Empty<List<(int x, int y, int w, int h)>>();
    readonly List<(int x, int y, int w, int h)> newRects = new(64), keptRects = new(64);
    readonly List<AFixture> keptFixtures = new(64);
    bool[] chunkDirty = Array.Empty<bool>();
    bool anyChunkDirty;
    readonly bool[] used = new bool[Chunk * Chunk];

    internal void OnCellChanged(int x, int y)
    {
        if (!built || system is null) return;
        int ci = (y / Chunk) * chunksX + x / Chunk;
        if ((uint)ci >= (uint)chunkDirty.Length) return;
        chunkDirty[ci] = true;
        anyChunkDirty = true;
        system.MarkDirty(this);
    }

    internal override bool TryPartialRebuild()
    {
        if (!built || !anyChunkDirty || builtBody is null) return false;
        anyChunkDirty = false;
        var b = MakeBuilder(builtBody);
        var sys = system!;
        for (int ci = 0; ci < chunkDirty.Length; ci++)
        {
            if (!chunkDirty[ci]) continue;
            chunkDirty[ci] = false;
            RebuildChunk(ref b, ci);
        }
        if (attached is not null) sys.QueueMass(attached);
        return true;
    }

    internal override void BuildShapes(ref ShapeBuilder b)
    {
        if (map is not null && ReferenceEquals(map.listener, this)) map.listener = null;
        map = GetComponent<Tilemap>();
        if (map is null) { Log.Warning($"TilemapCollider2D on '{name}' has no Tilemap beside it"); return; }
        map.listener = this;
        chunksX = (map.width + Chunk - 1) / Chunk;
        chunksY = (map.height + Chunk - 1) / Chunk;
        int n = chunksX * chunksY;
        if (chunkFixtures.Length != n)
        {
            chunkFixtures = new List<AFixture>[n];
            chunkRects = new List<(int x, int y, int w, int h)>[n];
            for (int i = 0; i < n; i++) { chunkFixtures[i] = new List<AFixture>(); chunkRects[i] = new List<(int x, int y, int w, int h)>(); }
            chunkDirty = new bool[n];
        }
        anyChunkDirty = false;
        for (int i = 0; i < n; i++) { chunkFixtures[i].Clear(); chunkRects[i].Clear(); chunkDirty[i] = false; }
        for (int cy = 0; cy < chunksY; cy++)
            for (int cx = 0; cx < chunksX; cx++) BuildChunk(ref b, cx, cy, cy * chunksX + cx);
        MakeSpares(b.Density);
    }

    /// <summary>Spare fixtures made ahead for the rectangles a changing map builds in play.</summary>
    internal const int SparesAhead = 64;

    /// <summary>
    /// Makes spare fixtures at the build, so cells that change in play (a brick shot out splits its rectangle into
    /// several) reuse them: as many as the map could ever add (its solid cells beyond the rectangles it has), at most <see cref="SparesAhead"/>.
    /// </summary>
    void MakeSpares(float density)
    {
        var m = map!;
        int solid = 0;
        for (int y = 0; y < m.height; y++)
            for (int x = 0; x < m.width; x++)
                if (m.IsSolid(x, y)) solid++;
        var spares = sparePolygons ??= new List<AFixture>(SparesAhead);
        int want = Math.Min(SparesAhead, solid - fixtures.Count);
        while (spares.Count < want) spares.Add(PolygonInPlace.NewSpare(density));
    }

    /// <summary>
    /// A changed block anew: its rectangles are worked out again, those that stay as they were keep their fixtures
    /// (and their contacts), and only the ones that went or came are taken down or built (a hole shot in a wall
    /// changes a few of a block's rectangles, not all).
    /// </summary>
    void RebuildChunk(ref ShapeBuilder b, int ci)
    {
        var sys = system!;
        var list = chunkFixtures[ci];
        var rects = chunkRects[ci];
        newRects.Clear();
        Rectangles(ci % chunksX, ci / chunksX, newRects);
        keptFixtures.Clear();
        keptRects.Clear();
        sys.rebuilding = true;
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                int at = newRects.IndexOf(rects[i]);
                if (at >= 0) { newRects.RemoveAt(at); keptFixtures.Add(list[i]); keptRects.Add(rects[i]); continue; }
                builtBody!.Remove(list[i]);
                fixtures.Remove(list[i]);
                list[i].Tag = null;
                (sparePolygons ??= new List<AFixture>(SparesAhead)).Add(list[i]); // reused by the rectangles built next
            }
        }
        finally { sys.rebuilding = false; }
        list.Clear();
        rects.Clear();
        list.AddRange(keptFixtures);
        rects.AddRange(keptRects);
        for (int i = 0; i < newRects.Count; i++) BuildRect(ref b, newRects[i], list, rects);
        keptFixtures.Clear();
    }

    /// <summary>A block's solid cells as rectangles (x, y, width, height in cells).</summary>
    void Rectangles(int cx, int cy, List<(int x, int y, int w, int h)> into)
    {
        var m = map!;
        int x0 = cx * Chunk, y0 = cy * Chunk;
        int x1 = Math.Min(x0 + Chunk, m.width), y1 = Math.Min(y0 + Chunk, m.height);
        Array.Clear(used);
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (used[(y - y0) * Chunk + (x - x0)] || !m.IsSolid(x, y)) continue;
                int w = 1;
                while (x + w < x1 && !used[(y - y0) * Chunk + (x + w - x0)] && m.IsSolid(x + w, y)) w++;
                int h = 1;
                while (y + h < y1 && RowFree(m, x, w, y + h, x0, y0)) h++;
                for (int yy = y; yy < y + h; yy++)
                    for (int xx = x; xx < x + w; xx++) used[(yy - y0) * Chunk + (xx - x0)] = true;
                into.Add((x, y, w, h));
            }
        }
    }

    /// <summary>Greedy rectangles over one block: grow each run of solid cells to the right, then upwards while whole rows match.</summary>
    void BuildChunk(ref ShapeBuilder b, int cx, int cy, int ci)
    {
        newRects.Clear();
        Rectangles(cx, cy, newRects);
        for (int i = 0; i < newRects.Count; i++) BuildRect(ref b, newRects[i], chunkFixtures[ci], chunkRects[ci]);
    }

    void BuildRect(ref ShapeBuilder b, (int x, int y, int w, int h) r, List<AFixture> into, List<(int x, int y, int w, int h)> rectsInto)
    {
        var m = map!;
        var cs = m.cellSize;
        int before = fixtures.Count;
        var center = m.origin + new Vector2((r.x + r.w * 0.5f) * cs.X, (r.y + r.h * 0.5f) * cs.Y) + offset;
        b.Box(center, new Vector2(r.w * cs.X, r.h * cs.Y));
        for (int i = before; i < fixtures.Count; i++) { into.Add(fixtures[i]); rectsInto.Add(r); }
    }

    bool RowFree(Tilemap m, int x, int w, int y, int x0, int y0)
    {
        for (int xx = x; xx < x + w; xx++)
            if (used[(y - y0) * Chunk + (xx - x0)] || !m.IsSolid(xx, y)) return false;
        return true;
    }

    /// <summary>
    /// The solid cells (those this collider is made of) that a world circle overlaps, into results (cleared
    /// first); returns how many. The shapes are merged, so an overlap query names this collider once: this
    /// says which bricks it touched.
    /// </summary>
    public int GetCellsInCircle(Vector2 center, float radius, List<Vector3Int> results)
    {
        var m = map ?? GetComponent<Tilemap>();
        if (m is null) { results.Clear(); return 0; }
        return m.GetCellsInCircle(center, radius, results, solidOnly: true);
    }

    /// <summary>
    /// The solid cell behind a contact point of a collision with this map, read from either side of the
    /// collision (the map's or the other collider's). False when no solid cell is there (it was cleared).
    /// </summary>
    public bool TryGetCell(ContactPoint2D contact, out Vector3Int cell)
    {
        cell = default;
        var m = map ?? GetComponent<Tilemap>();
        if (m is null) return false;
        var ls = transform.lossyScale;
        float step = 0.25f * MathF.Min(MathF.Abs(m.cellSize.X * ls.X), MathF.Abs(m.cellSize.Y * ls.Y));
        // The normal points from the other collider into ours: into the map on the map's side, out of it on the other's.
        var into = ReferenceEquals(contact.otherCollider, this) ? contact.normal : -contact.normal;
        var probe = contact.point + into * step;
        var c = m.WorldToCell(probe);
        if (m.IsSolid(c.x, c.y)) { cell = c; return true; }
        // At a corner or a seam: the nearest solid cell around the probe.
        if (m.GetCellsInCircle(probe, step * 1.5f, probeCells, solidOnly: true) == 0) return false;
        float best = float.MaxValue;
        foreach (var pc in probeCells)
        {
            var w = m.GetCellCenterWorld(pc);
            float d = Vector2.DistanceSquared(new Vector2(w.X, w.Y), probe);
            if (d < best) { best = d; cell = pc; }
        }
        return true;
    }

    /// <summary>The distinct solid cells under a collision's contact points, into results (cleared first); returns how many.</summary>
    public int GetContactCells(Collision2D collision, List<Vector3Int> results)
    {
        results.Clear();
        foreach (var p in collision.contacts)
            if (TryGetCell(p, out var c) && !results.Contains(c)) results.Add(c);
        return results.Count;
    }

    readonly List<Vector3Int> probeCells = new(4);

    internal override bool ShapeChanged() => false;
    internal override void NoteShapeApplied() { }

    internal override void OnRemovedInternal()
    {
        if (map is not null && ReferenceEquals(map.listener, this)) map.listener = null;
        base.OnRemovedInternal();
    }
}
