namespace Stratojet.Engine;

/// <summary>Behaviours that have one hook, with their slots, so removal is O(1) and iteration is in creation order.</summary>
internal sealed class HookList
{
    public readonly List<Behaviour?> items = new(1024);
    readonly int slot;
    bool dirty;

    public HookList(int slot) { this.slot = slot; }

    public void Add(Behaviour b) { b.hookSlots[slot] = items.Count; items.Add(b); }

    public void Remove(Behaviour b)
    {
        int i = b.hookSlots[slot];
        if (i >= 0 && i < items.Count && ReferenceEquals(items[i], b)) { items[i] = null; dirty = true; }
        b.hookSlots[slot] = -1;
    }

    public void Compact()
    {
        if (!dirty) return;
        dirty = false;
        int w = 0;
        for (int r = 0; r < items.Count; r++)
        {
            var b = items[r];
            if (b is null) continue;
            b.hookSlots[slot] = w;
            items[w++] = b;
        }
        items.RemoveRange(w, items.Count - w);
    }
}
