using System.Numerics;

namespace Stratojet.Engine;

/// <summary>
/// Draws the tile map on the same object: each filled cell shows its tile's picture over the cell,
/// tinted by <see cref="color"/>. Cleared cells disappear on the next frame.
/// </summary>
public sealed class TilemapRenderer : Behaviour, IWorldDrawable
{
    public Color color = Color.white;
    public int sortingOrder;
    Tilemap? map;

    int IWorldDrawable.sortingOrder => sortingOrder;
    public float drawDepth => transform.position.Z;

    /// <summary>Cells drawn by the last frame (the rest were off screen or have no picture).</summary>
    public int cellsDrawn { get; private set; }

    internal override void OnLiveStateChanged(bool live)
    {
        map ??= GetComponent<Tilemap>();
        var lists = RenderLists.Of(this);
        if (live) lists.others.Add(this); else lists.others.Remove(this);
    }

    public void Draw(WorldView view, IWorldPainter painter)
    {
        cellsDrawn = 0;
        if (map is null || !map.isActiveAndEnabled || color.a <= 0f) return;
        var t = transform;
        var pos = t.position; var rot = t.rotation; var scale = t.lossyScale;
        var size = map.cellSize;
        var uv = new RectF(0f, 0f, 1f, 1f);
        foreach (var cell in map.filledCells)
        {
            if (cell.sprite is null) continue;
            float x0 = map.origin.X + cell.cell.x * size.X, y0 = map.origin.Y + cell.cell.y * size.Y;
            if (!WorldRenderer.ProjectRect(view, pos, rot, scale, x0, y0, x0 + size.X, y0 + size.Y, out var a, out var b, out var c, out var d)) continue;
            float minX = MathF.Min(a.X, c.X), maxX = MathF.Max(a.X, c.X), minY = MathF.Min(a.Y, c.Y), maxY = MathF.Max(a.Y, c.Y);
            if (!view.Overlaps(minX, minY, maxX, maxY)) continue;
            painter.DrawQuad(cell.sprite, a, b, c, d, uv, color);
            cellsDrawn++;
        }
    }
}
