using System.Runtime.CompilerServices;

namespace Stratojet.Engine;

/// <summary>
/// The live drawable components of one running engine (enabled and active), kept up to date by the
/// components themselves so the draw pass never searches the scene.
/// </summary>
public sealed class RenderLists
{
    static readonly ConditionalWeakTable<Runtime, RenderLists> table = new();

    /// <summary>Enabled cameras in the order they were enabled.</summary>
    public readonly List<Camera> cameras = new(2);
    // Room for every copy the pools hold switched on at once, so switching one on in play never grows a list.
    public readonly DenseList<SpriteRenderer> sprites = new(2048);
    public readonly DenseList<ParticleSystem> particles = new(512);
    public readonly DenseList<TextMesh> texts = new(256);
    public readonly DenseList<PostProcessing> effects = new(2);
    /// <summary>Other world drawables (tile maps...), drawn through their own <see cref="IWorldDrawable.Draw"/>.</summary>
    public readonly DenseList<IWorldDrawable> others = new(64);

    public static RenderLists For(Runtime runtime) => table.GetValue(runtime, _ => new RenderLists());

    /// <summary>The lists of the running engine.</summary>
    public static RenderLists? Current => Runtime.Current is { } rt ? For(rt) : null;

    internal static RenderLists Of(Component c) => For(c.gameObject.runtime ?? Runtime.Require());
}

/// <summary>Something drawn in the world other than sprites, particles and texts (a tile map).</summary>
public interface IWorldDrawable
{
    /// <summary>Depth of the whole drawable (world z) and its order among equal depths.</summary>
    float drawDepth { get; }
    int sortingOrder { get; }
    void Draw(WorldView view, IWorldPainter painter);
}

/// <summary>A list with O(1) add and remove by stored slot; order is not kept.</summary>
public sealed class DenseList<T> where T : class
{
    T[] items;
    readonly Dictionary<T, int> slots;
    public int Count { get; private set; }

    public DenseList(int capacity) { items = new T[capacity]; slots = new Dictionary<T, int>(capacity, ReferenceEqualityComparer.Instance); }

    public T this[int i] => items[i];

    public void Add(T item)
    {
        if (slots.ContainsKey(item)) return;
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        slots[item] = Count;
        items[Count++] = item;
    }

    public void Remove(T item)
    {
        if (!slots.Remove(item, out int i)) return;
        int last = --Count;
        if (i != last)
        {
            items[i] = items[last];
            slots[items[i]] = i;
        }
        items[last] = null!;
    }

    public bool Contains(T item) => slots.ContainsKey(item);
}
