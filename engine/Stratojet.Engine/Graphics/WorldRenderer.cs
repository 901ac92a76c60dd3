using System.Numerics;

namespace Stratojet.Engine;

/// <summary>
/// Draws the world as a camera sees it: sprites, particle systems, world texts and other drawables,
/// farthest first, then by sorting order, then in creation order. Every shape is projected here with
/// the camera's perspective formula and handed to a painter in screen pixels, so the window and
/// headless checks agree. A frame allocates nothing once the buffers have grown.
/// </summary>
public sealed class WorldRenderer
{
    ulong[] keys = new ulong[256];
    int[] items = new int[256];
    int count;

    const int KindShift = 28, IndexMask = (1 << KindShift) - 1;
    const int KindSprite = 0, KindParticles = 1, KindText = 2, KindOther = 3;

    /// <summary>Quads handed to the painter in the last frame.</summary>
    public int quadsDrawn { get; private set; }
    /// <summary>Drawables that were in view in the last frame.</summary>
    public int itemsDrawn { get; private set; }

    public void Render(RenderLists lists, Camera camera, int width, int height, IWorldPainter painter)
    {
        var view = new WorldView(camera, width, height);
        count = 0;
        quadsDrawn = 0;
        for (int i = 0; i < lists.sprites.Count; i++) Add(view, lists.sprites[i].transform.position.Z, lists.sprites[i].sortingOrder, lists.sprites[i].GetInstanceID(), KindSprite, i);
        for (int i = 0; i < lists.particles.Count; i++) { var p = lists.particles[i]; if (p.particleCount > 0) Add(view, p.transform.position.Z, p.sortingOrder, p.GetInstanceID(), KindParticles, i); }
        for (int i = 0; i < lists.texts.Count; i++) { var t = lists.texts[i]; if (!string.IsNullOrEmpty(t.text)) Add(view, t.transform.position.Z, t.sortingOrder, t.GetInstanceID(), KindText, i); }
        for (int i = 0; i < lists.others.Count; i++) Add(view, lists.others[i].drawDepth, lists.others[i].sortingOrder, i, KindOther, i);
        Array.Sort(keys, items, 0, count);
        GroupByTexture(lists);
        itemsDrawn = count;
        for (int i = 0; i < count; i++)
        {
            int kind = items[i] >>> KindShift, index = items[i] & IndexMask;
            switch (kind)
            {
                case KindSprite: DrawSprite(view, lists.sprites[index], painter); break;
                case KindParticles: DrawParticles(view, lists.particles[index], painter); break;
                case KindText: DrawText(view, lists.texts[index], painter); break;
                default: lists.others[index].Draw(view, painter); break;
            }
        }
    }

    ulong[] scratch = new ulong[256];
    int[] runItems = new int[256];

    /// <summary>
    /// Draws that the order leaves free (the same depth and sorting order) are grouped by texture, keeping their
    /// order inside a group, so the window binds each texture once per run instead of switching back and forth.
    /// </summary>
    void GroupByTexture(RenderLists lists)
    {
        const int SequenceBits = 26;
        for (int i = 0; i < count;)
        {
            ulong prefix = keys[i] >> SequenceBits;
            int j = i + 1;
            while (j < count && keys[j] >> SequenceBits == prefix) j++;
            int n = j - i;
            if (n > 2 && MixedTextures(lists, i, j))
            {
                if (scratch.Length < n) { scratch = new ulong[Math.Max(n, scratch.Length * 2)]; runItems = new int[scratch.Length]; }
                for (int k = 0; k < n; k++)
                {
                    // The group in the high half (offset to sort as unsigned), the place in the run in the low half.
                    scratch[k] = ((ulong)(uint)(TextureGroupOf(lists, items[i + k]) ^ int.MinValue) << 32) | (uint)k;
                    runItems[k] = items[i + k];
                }
                Array.Sort(scratch, 0, n);
                for (int k = 0; k < n; k++) items[i + k] = runItems[(int)(uint)scratch[k]];
            }
            i = j;
        }
    }

    bool MixedTextures(RenderLists lists, int from, int to)
    {
        int first = TextureGroupOf(lists, items[from]);
        for (int k = from + 1; k < to; k++) if (TextureGroupOf(lists, items[k]) != first) return true;
        return false;
    }

    static int TextureGroupOf(RenderLists lists, int item)
    {
        int kind = item >>> KindShift, index = item & IndexMask;
        switch (kind)
        {
            case KindSprite: return lists.sprites[index].sprite is { } s ? s.textureGroup : -3;
            case KindParticles: return lists.particles[index].sprite is { } p ? p.textureGroup : -1;
            case KindText: return -2;
            default: return -4;
        }
    }

    /// <summary>The order key: farther first (depth quantised to 1/1024 unit), then sorting order, then creation.</summary>
    public static ulong SortKey(float distance, int sortingOrder, int sequence)
    {
        const ulong DepthMax = (1UL << 22) - 1;
        ulong dq = distance <= 0f ? 0UL : (ulong)MathF.Min(distance * 1024f, DepthMax);
        ulong order = (ulong)(Math.Clamp(sortingOrder, -32768, 32767) + 32768);
        return ((DepthMax - dq) << 42) | (order << 26) | ((ulong)sequence & 0x3FFFFFF);
    }

    void Add(in WorldView view, float z, int order, int seq, int kind, int index)
    {
        if (!view.InDepthRange(z)) return;
        if (count == keys.Length) { Array.Resize(ref keys, count * 2); Array.Resize(ref items, count * 2); }
        keys[count] = SortKey(view.DistanceOf(z), order, seq);
        items[count] = (kind << KindShift) | index;
        count++;
    }

    /// <summary>The four screen corners of a sprite renderer (bottom-left, bottom-right, top-right, top-left); false when behind the camera.</summary>
    public static bool ProjectSprite(in WorldView view, SpriteRenderer r, out Vector2 a, out Vector2 b, out Vector2 c, out Vector2 d)
    {
        var t = r.transform;
        var size = r.drawSize;
        float x0 = -r.pivot.X * size.X, y0 = -r.pivot.Y * size.Y;
        return ProjectRect(view, t.position, t.rotation, t.lossyScale, x0, y0, x0 + size.X, y0 + size.Y, out a, out b, out c, out d);
    }

    /// <summary>Projects a rectangle given in an object's local units (before scale) through its world placement.</summary>
    public static bool ProjectRect(in WorldView view, Vector3 pos, Quaternion rot, Vector3 scale, float x0, float y0, float x1, float y1,
        out Vector2 a, out Vector2 b, out Vector2 c, out Vector2 d)
    {
        bool identity = rot == Quaternion.Identity;
        Vector3 W(float x, float y)
        {
            var v = new Vector3(x * scale.X, y * scale.Y, 0f);
            return pos + (identity ? v : Vector3.Transform(v, rot));
        }
        var wa = W(x0, y0); var wb = W(x1, y0); var wc = W(x1, y1); var wd = W(x0, y1);
        float near = view.cameraPosition.Z + view.near;
        a = b = c = d = default;
        if (wa.Z < near || wb.Z < near || wc.Z < near || wd.Z < near) return false;
        a = view.Project(wa); b = view.Project(wb); c = view.Project(wc); d = view.Project(wd);
        return true;
    }

    static bool OnScreen(in WorldView view, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return view.Overlaps(minX, minY, maxX, maxY);
    }

    void DrawSprite(in WorldView view, SpriteRenderer r, IWorldPainter painter)
    {
        if (r.color.a <= 0f) return;
        var s = r.sprite;
        if (r.drawMode == SpriteDrawMode.Tiled && s is not null && s.width > 0 && s.height > 0) { DrawTiled(view, r, s, painter); return; }
        if (!ProjectSprite(view, r, out var a, out var b, out var c, out var d) || !OnScreen(view, a, b, c, d)) return;
        painter.DrawQuad(s, a, b, c, d, Flip(r, new RectF(0f, 0f, 1f, 1f)), r.color);
        quadsDrawn++;
    }

    static RectF Flip(SpriteRenderer r, RectF uv)
    {
        if (r.flipX) { uv.x += uv.width; uv.width = -uv.width; }
        if (r.flipY) { uv.y += uv.height; uv.height = -uv.height; }
        return uv;
    }

    /// <summary>The picture repeated over the size, one quad per repeat (partial ones cropped), from the bottom-left corner.</summary>
    void DrawTiled(in WorldView view, SpriteRenderer r, Sprite s, IWorldPainter painter)
    {
        var t = r.transform;
        var size = r.drawSize;
        var tile = r.tileSize;
        if (tile.X <= 0f || tile.Y <= 0f)
        {
            float ppu = s.pixelsPerUnit > 0f ? s.pixelsPerUnit : 100f;
            tile = new Vector2(s.width / ppu, s.height / ppu);
        }
        float sx = size.X, sy = size.Y;
        if (sx <= 0f || sy <= 0f) return;
        // Too many repeats for a sensible frame: draw them bigger instead.
        while (sx / tile.X * (sy / tile.Y) > 4096f) tile *= 2f;
        var pos = t.position; var rot = t.rotation; var scale = t.lossyScale;
        float ox = -r.pivot.X * sx, oy = -r.pivot.Y * sy;
        for (float y = 0f; y < sy - 1e-4f; y += tile.Y)
        {
            float h = MathF.Min(tile.Y, sy - y), fv = h / tile.Y;
            for (float x = 0f; x < sx - 1e-4f; x += tile.X)
            {
                float w = MathF.Min(tile.X, sx - x), fu = w / tile.X;
                if (!ProjectRect(view, pos, rot, scale, ox + x, oy + y, ox + x + w, oy + y + h, out var a, out var b, out var c, out var d)) continue;
                if (!OnScreen(view, a, b, c, d)) continue;
                // A cropped tile keeps the picture's top-left part (bottom rows go when the top is cut).
                painter.DrawQuad(s, a, b, c, d, Flip(r, new RectF(0f, 1f - fv, fu, fv)), r.color);
                quadsDrawn++;
            }
        }
    }

    void DrawParticles(in WorldView view, ParticleSystem ps, IWorldPainter painter)
    {
        var list = ps.particles;
        var uv = new RectF(0f, 0f, 1f, 1f);
        bool local = ps.simulationSpace == ParticleSystemSimulationSpace.Local;
        var t = ps.transform;
        for (int i = 0; i < list.Length; i++)
        {
            ref readonly var p = ref list[i];
            var w = local ? t.TransformPoint(p.position) : p.position;
            if (!view.InDepthRange(w.Z)) continue;
            float half = ps.SizeOf(p) * 0.5f * view.PixelsPerUnitAt(w.Z);
            if (half <= 0.05f) continue;
            var centre = view.Project(w);
            if (!view.Overlaps(centre.X - half * 1.5f, centre.Y - half * 1.5f, centre.X + half * 1.5f, centre.Y + half * 1.5f)) continue;
            var col = ps.ColorOf(p);
            if (col.a <= 0f) continue;
            float rad = p.rotation * Mathf.Deg2Rad;
            float cs = MathF.Cos(rad) * half, sn = MathF.Sin(rad) * half;
            // Screen y points down: corners turn the other way round than in the world.
            var ex = new Vector2(cs, -sn); var ey = new Vector2(sn, cs);
            painter.DrawQuad(ps.sprite, centre - ex + ey, centre + ex + ey, centre + ex - ey, centre - ex - ey, uv, col, ps.sprite is null);
            quadsDrawn++;
        }
    }

    static void DrawText(in WorldView view, TextMesh tm, IWorldPainter painter)
    {
        var pos = tm.transform.position;
        float px = tm.characterSize * MathF.Abs(tm.transform.lossyScale.Y) * view.PixelsPerUnitAt(pos.Z);
        if (px < 1f || tm.color.a <= 0f) return;
        var at = view.Project(pos);
        var size = painter.MeasureText(tm.text, px, tm.fontStyle);
        int col = (int)tm.anchor % 3, row = (int)tm.anchor / 3;
        var topLeft = new Vector2(at.X - size.X * col * 0.5f, at.Y - size.Y * row * 0.5f);
        if (!view.Overlaps(topLeft.X, topLeft.Y, topLeft.X + size.X, topLeft.Y + size.Y)) return;
        painter.DrawText(tm.text, topLeft, px, tm.color, tm.fontStyle);
    }
}
