using System.Numerics;

namespace Stratojet.Engine;

/// <summary>
/// Copies of one template kept for reuse: <see cref="Get(Vector3, Quaternion, Transform)"/> hands out a switched-off copy (placed as a new copy
/// would be, then switched on) or makes a new one; <see cref="Release"/> switches a copy off and keeps it. A copy
/// switched off keeps its body and shapes, so reuse builds nothing. A reused copy's behaviours get OnEnable and,
/// at the next frame's start, Start again (not Awake): they set themselves up anew there. A pool belongs to the
/// scene it was filled in: when that scene goes, the copies it kept go with it (the next scene's use starts empty).
/// </summary>
public sealed class GameObjectPool
{
    readonly GameObject template;
    readonly List<GameObject> free;
    /// <summary>The engine and scene whose copies <see cref="free"/> holds.</summary>
    Runtime? owner;
    int ownerScene = -1;

    public GameObjectPool(GameObject template, int capacity = 16)
    {
        this.template = template ?? throw new ArgumentNullException(nameof(template));
        free = new List<GameObject>(capacity);
    }

    /// <summary>
    /// The running scene's pool of a template's copies: one per template and scene, dropped with everything it
    /// holds when the scene goes.
    /// </summary>
    public static GameObjectPool Of(GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        var rt = Runtime.Require();
        if (!rt.scenePools.TryGetValue(template, out var pool))
        {
            pool = new GameObjectPool(template);
            rt.scenePools.Add(template, pool);
        }
        return pool;
    }

    /// <summary>Empties the pool when the copies it holds belong to an earlier scene or engine (they were removed with it).</summary>
    void FollowScene(Runtime rt)
    {
        if (ReferenceEquals(owner, rt) && ownerScene == rt.sceneNumber) return;
        free.Clear();
        owner = rt;
        ownerScene = rt.sceneNumber;
        rt.filledPools.Add(this);   // emptied when this scene goes
    }

    /// <summary>The scene this pool filled in goes: the copies it kept go with it.</summary>
    internal void DropScene()
    {
        free.Clear();
        owner = null;
        ownerScene = -1;
    }

    GameObject? Pop()
    {
        var rt = Runtime.Require();
        FollowScene(rt);
        while (free.Count > 0)
        {
            var go = free[^1];
            free.RemoveAt(free.Count - 1);
            if (!go.destroyed && ReferenceEquals(go.runtime, rt)) return go;
        }
        return null;
    }

    public GameObject Template => template;
    /// <summary>Copies waiting for reuse in this scene (some may have been removed since).</summary>
    public int FreeCount => Runtime.Current is { } rt && ReferenceEquals(owner, rt) && ownerScene == rt.sceneNumber ? free.Count : 0;

    /// <summary>A copy at a world position and rotation under a parent (null: the scene's top level).</summary>
    public GameObject Get(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (Pop() is { } go)
        {
            var t = go.transform;
            var tt = template.transform;
            t.SetParent(parent, false);
            t.localScale = tt.localScale;
            t.position = position;
            t.rotation = rotation;
            Runtime.MarkForRestart(go);
            GameObject.Renew(go);
            go.SetActive(true);
            return go;
        }
        var made = EngineObject.Instantiate(template, position, rotation, parent);
        made.ownerPool = this;
        return made;
    }

    /// <summary>
    /// <see cref="EngineObject.Destroy"/> for what may be pooled: when the delay is over (at the end of that frame, as a
    /// removal) a pooled copy goes back to its pool and a behaviour on one is switched off; anything else is removed.
    /// Nothing happens when the copy went back meanwhile (a later use of it is left alone).
    /// </summary>
    public static void Recycle(EngineObject obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed) return;
        Runtime.Require().ScheduleRecycle(obj, delay);
    }

    /// <summary>Whether a copy came from a pool (and so goes back to it rather than being removed).</summary>
    public static bool IsPooled(GameObject go) => go is not null && go.ownerPool is not null;

    /// <summary>A copy placed under a parent as the template places itself (its own local position, rotation and scale).</summary>
    public GameObject Get(Transform parent)
    {
        if (Pop() is { } go)
        {
            var t = go.transform;
            var tt = template.transform;
            t.SetParent(parent, false);
            t.localPosition = tt.localPosition;
            t.localRotation = tt.localRotation;
            t.localScale = tt.localScale;
            Runtime.MarkForRestart(go);
            GameObject.Renew(go);
            go.SetActive(true);
            return go;
        }
        var made = EngineObject.Instantiate(template, parent);
        made.ownerPool = this;
        return made;
    }

    /// <summary>
    /// Makes copies until at least <paramref name="count"/> wait in the pool, each whole (bodies and shapes built)
    /// and switched off, so play does not make them the first time they are needed (a level's start is the place).
    /// Each copy wakes as a new one would (Awake, OnEnable) and is switched off again at once, before any physics
    /// step, so it touches nothing, and sounds it starts are not played; its Start runs at its first use. Returns how many were made.
    /// </summary>
    public int Prewarm(int count)
    {
        var rt = Runtime.Require();
        FollowScene(rt);
        // Copies removed meanwhile are dropped here, so they are not kept until the scene goes.
        int live = 0;
        for (int i = 0; i < free.Count; i++)
            if (!free[i].destroyed && ReferenceEquals(free[i].runtime, rt)) free[live++] = free[i];
        free.RemoveRange(live, free.Count - live);
        int made = 0;
        // A parked copy is heard nowhere: sounds its waking starts are not played.
        bool wasSilent = rt.silent;
        rt.silent = true;
        try
        {
            for (; live + made < count; made++)
            {
                var copy = EngineObject.Instantiate(template, template.transform.position, template.transform.rotation);
                copy.ownerPool = this;
                PhysicsSystem.Of(rt)?.Flush(); // its bodies and shapes, built now rather than at first use
                if (copy.activeSelf) Release(copy);
                else { copy.poolUse++; free.Add(copy); } // a template kept switched off: its copy wakes at first use
            }
        }
        finally { rt.silent = wasSilent; }
        return made;
    }

    /// <summary>Switches a copy off and keeps it for the next <see cref="Get(Vector3, Quaternion, Transform)"/>; a removed one is ignored.</summary>
    public void Release(GameObject go)
    {
        if (go is null || go.destroyed) return;
        if (!go.activeSelf || !ReferenceEquals(go.ownerPool, this)) return; // already back, or another pool's
        go.poolUse++;
        GameObject.Renew(go);
        go.SetActive(false);
        FollowScene(go.runtime!);
        free.Add(go);
    }
}
