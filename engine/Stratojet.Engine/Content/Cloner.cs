using System.Collections;

namespace Stratojet.Engine;

/// <summary>Deep copies of object trees: instances of templates and of live objects.</summary>
internal static class Cloner
{
    /// <summary>Copies a tree. A live copy joins the running scene and wakes up before this returns.</summary>
    public static GameObject Clone(GameObject src, Transform? parent, System.Numerics.Vector3? position, System.Numerics.Quaternion? rotation, bool live = true)
    {
        ArgumentNullException.ThrowIfNull(src);
        if (src.destroyed) throw new ArgumentException($"'{src.name}' has been removed and cannot be copied.");
        var m = AllocationProbe.Begin();
        var root = CopyAll(new[] { src })[0];
        if (live) BringLive(root, parent, position, rotation);
        AllocationProbe.End(m, typeof(EngineObject), src.name); // a copy: counted under its template's name
        return root;
    }

    /// <summary>
    /// Copies several trees at once, so references between them point into the copies (a scene's roots), and
    /// wakes them together: while one root wakes, the later ones are already in the scene and can be found.
    /// </summary>
    public static List<GameObject> CloneLive(IReadOnlyList<GameObject> roots)
    {
        var copies = CopyAll(roots);
        var rt = Runtime.Require();
        foreach (var c in copies) GoLive(c, rt);
        rt.WakeTogether(copies);
        return copies;
    }

    // The copy's bookkeeping, kept for the next copy (a copy made while one is under way gets its own).
    [ThreadStatic] static Dictionary<EngineObject, EngineObject>? spareMap;
    [ThreadStatic] static List<(Component from, Component to)>? sparePairs;

    static List<GameObject> CopyAll(IReadOnlyList<GameObject> sources)
    {
        var map = spareMap ?? new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = sparePairs ?? new List<(Component from, Component to)>();
        spareMap = null;
        sparePairs = null;
        try
        {
            var roots = new List<GameObject>(sources.Count);
            foreach (var s in sources) roots.Add(CopyTree(s, map, pairs));
            foreach (var (from, to) in pairs)
            {
                if (from is Transform) continue;
                var plan = FieldPlan.CopyPlanFor(from.GetType());
                plan.copyPlain?.Invoke(from, to);
                for (int i = 0; i < plan.getDeep.Length; i++)
                    plan.setDeep[i](to, CopyValue(plan.getDeep[i](from), map));
                if (from is Behaviour fb && to is Behaviour tb) tb.enabled_ = fb.enabled_;
            }
            foreach (var (from, to) in pairs) (to as IAfterCopy)?.AfterCopy(from);
            return roots;
        }
        finally
        {
            map.Clear();
            pairs.Clear();
            spareMap = map;
            sparePairs = pairs;
        }
    }

    static void BringLive(GameObject root, Transform? parent, System.Numerics.Vector3? position, System.Numerics.Quaternion? rotation)
    {
        var rt = Runtime.Require();
        // Join the scene inactive, wire parent and placement, then wake everything top-down.
        bool wantActive = root.activeSelf_;
        root.activeSelf_ = false;
        GoLive(root, rt);
        if (parent is not null) root.transform.SetParent(parent, false);
        if (position.HasValue) root.transform.position = position.Value;
        if (rotation.HasValue) root.transform.rotation = rotation.Value;
        if (wantActive) root.SetActive(true);
    }

    static GameObject CopyTree(GameObject src, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var dst = new GameObject(src.name, null, true) { tag = src.tag };
        dst.SetLayerSilently(src.layer);
        dst.activeSelf_ = src.activeSelf_;
        var st = src.transform;
        var dt = dst.transform;
        dt.SetLocalSilently(st.localPosition, st.localRotation, st.localScale);
        map[src] = dst;
        map[st] = dt;
        pairs.Add((st, dt));
        for (int i = 1; i < src.components.Count; i++)
        {
            var c = src.components[i];
            if (c.destroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            dst.AttachComponent(copy, notify: false);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in st.children)
        {
            if (child.gameObject.destroyed) continue;
            var cc = CopyTree(child.gameObject, map, pairs);
            cc.transform.SetParentSilently(dt);
        }
        return dst;
    }

    static void GoLive(GameObject go, Runtime rt)
    {
        go.isTemplate = false;
        rt.RegisterObject(go);
        go.activeInHierarchy_ = false;
        for (int i = 0; i < go.components.Count; i++) rt.OnComponentAdded(go.components[i]);
        foreach (var ch in go.transform.children) GoLive(ch.gameObject, rt);
    }

    /// <summary>A copy of a content value: references inside the copied tree point to the copy's own parts.</summary>
    internal static object? CopyValue(object? v, Dictionary<EngineObject, EngineObject> map)
    {
        switch (v)
        {
            case null: return null;
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case string: return v;
        }
        var t = v.GetType();
        if (t.IsValueType) return v;
        if (v is Array arr)
        {
            var copy = Array.CreateInstance(t.GetElementType()!, arr.Length);
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map), i);
            return copy;
        }
        var kind = FieldPlan.CopyKindOf(t);
        if (kind == FieldPlan.CopyKind.Shared) return v;
        if (kind == FieldPlan.CopyKind.List)
        {
            var src = (IList)v;
            if (FieldPlan.PlainListCopier(t) is { } same) return same(src);
            var copy = FieldPlan.ListMaker(t)(src.Count);
            for (int i = 0; i < src.Count; i++) copy.Add(CopyValue(src[i], map));
            return copy;
        }
        {
            var copy = FieldPlan.Maker(t)();
            var plan = FieldPlan.CopyPlanFor(t);
            plan.copyPlain?.Invoke(v, copy);
            for (int i = 0; i < plan.getDeep.Length; i++) plan.setDeep[i](copy, CopyValue(plan.getDeep[i](v), map));
            return copy;
        }
    }
}
