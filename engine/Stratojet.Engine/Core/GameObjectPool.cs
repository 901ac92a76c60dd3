using System.Numerics;

namespace Stratojet.Engine;

/// <summary>
/// Copies of one template kept for reuse: <see cref="Get"/> hands out a switched-off copy (placed as a new copy
/// would be, then switched on) or makes a new one; <see cref="Release"/> switches a copy off and keeps it. A copy
/// switched off keeps its body and shapes, so reuse builds nothing; its components see OnDisable and OnEnable,
/// not Awake, so they set themselves up again in OnEnable. Copies removed meanwhile (a scene change) are dropped.
/// </summary>
public sealed class GameObjectPool
{
    readonly GameObject template;
    readonly Stack<GameObject> free;

    public GameObjectPool(GameObject template, int capacity = 16)
    {
        this.template = template ?? throw new ArgumentNullException(nameof(template));
        free = new Stack<GameObject>(capacity);
    }

    public GameObject Template => template;
    /// <summary>Copies waiting for reuse (some may have been removed since).</summary>
    public int FreeCount => free.Count;

    /// <summary>A copy at a world position and rotation under a parent (null: the scene's top level).</summary>
    public GameObject Get(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        while (free.Count > 0)
        {
            var go = free.Pop();
            if (go.destroyed || !ReferenceEquals(go.runtime, Runtime.Current)) continue; // removed, or left in another engine
            var t = go.transform;
            var tt = template.transform;
            t.SetParent(parent, false);
            t.localScale = tt.localScale;
            t.position = position;
            t.rotation = rotation;
            go.SetActive(true);
            return go;
        }
        return EngineObject.Instantiate(template, position, rotation, parent);
    }

    /// <summary>Switches a copy off and keeps it for the next <see cref="Get"/>; a removed one is ignored.</summary>
    public void Release(GameObject go)
    {
        if (go is null || go.destroyed) return;
        if (!go.activeSelf) return; // already released
        go.SetActive(false);
        free.Push(go);
    }
}
