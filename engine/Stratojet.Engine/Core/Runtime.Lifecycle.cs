namespace Stratojet.Engine;

/// <summary>Activation and removal: waking, enabling, disabling and removing components and objects.</summary>
public sealed partial class Runtime
{
    /// <summary>A component was attached to a live object.</summary>
    internal void OnComponentAdded(Component c)
    {
        if (c is Behaviour b)
        {
            b.hooks = HookCache.For(b.GetType());
            if ((b.hooks & HookMask.Update) != 0) updates.Add(b);
            if ((b.hooks & HookMask.LateUpdate) != 0) lateUpdates.Add(b);
            if ((b.hooks & HookMask.FixedUpdate) != 0) fixedUpdates.Add(b);
        }
        c.OnAttachedInternal();
        if (c.gameObject_.activeInHierarchy_) BringToLife(c);
    }

    /// <summary>Awake, enable and queue the first-frame step of a component whose object is active.</summary>
    void BringToLife(Component c)
    {
        if (c is not Behaviour b)
        {
            c.OnLiveStateChanged(true);
            return;
        }
        if (b.life == LifeState.Created)
        {
            b.MoveTo(LifeState.Awake);
            if ((b.hooks & HookMask.Awake) != 0)
            {
                try { b.CallAwake(); }
                catch (Exception e) { ErrorReporter.Report(e, "Awake", b); }
            }
        }
        if (b.life >= LifeState.Destroying || !b.gameObject_.activeInHierarchy_) return;
        if (b.enabled_) Enable(b);
    }

    void Enable(Behaviour b)
    {
        // Only an awake or disabled behaviour is enabled; one whose removal hooks run stays off.
        if (b.life is not (LifeState.Awake or LifeState.Disabled)) return;
        bool started = b.life == LifeState.Disabled;
        b.MoveTo(started ? LifeState.Started : LifeState.Enabled);
        if (!started && b.startQueueIndex < 0)
        {
            b.startQueueIndex = startQueue.Count;
            startQueue.Add(b);
        }
        b.OnLiveStateChanged(true);
        if ((b.hooks & HookMask.OnEnable) != 0)
        {
            try { b.CallOnEnable(); }
            catch (Exception e) { ErrorReporter.Report(e, "OnEnable", b); }
        }
    }

    void Disable(Behaviour b)
    {
        if (!b.life.IsEnabled()) return;
        b.MoveTo(b.life == LifeState.Started ? LifeState.Disabled : LifeState.Awake);
        b.OnLiveStateChanged(false);
        if ((b.hooks & HookMask.OnDisable) != 0)
        {
            try { b.CallOnDisable(); }
            catch (Exception e) { ErrorReporter.Report(e, "OnDisable", b); }
        }
    }

    internal void OnEnabledChanged(Behaviour b)
    {
        if (b.life is LifeState.Created or >= LifeState.Destroying || b.gameObject_.isTemplate || !b.gameObject_.activeInHierarchy_) return;
        if (b.enabled_) Enable(b); else Disable(b);
    }

    /// <summary>A switched-off copy taken from a pool: its behaviours that had started start again when it is switched on.</summary>
    internal static void MarkForRestart(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Rigidbody2D rb && !rb.destroyed) rb.ResetForReuse();
            if (comps[i] is not Behaviour b || b.destroyed) continue;
            if (b is ParticleSystem ps) ps.ResetForReuse();
            if (b.life == LifeState.Disabled) b.MoveTo(LifeState.Awake);
        }
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++) MarkForRestart(ch[i].gameObject);
    }

    internal static void RefreshActivation(GameObject go)
    {
        if (go.isTemplate || go.runtime is null || go.destroyed) return;
        go.runtime.Refresh(go);
    }

    void Refresh(GameObject go)
    {
        var p = go.transform.parent;
        bool now = go.activeSelf_ && !go.destroyed && (p is null || p.gameObject.activeInHierarchy_);
        if (now == go.activeInHierarchy_) return;
        go.activeInHierarchy_ = now;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            if (now) BringToLife(c);
            else if (c is Behaviour b)
            {
                Disable(b);
                b.StopAllCoroutines();
            }
            else c.OnLiveStateChanged(false);
            if (go.activeInHierarchy_ != now) return; // a hook changed the activation again; that call finished the job
        }
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var c = ch[i];
            Refresh(c.gameObject);
            // A hook moved or removed children: start over (refreshing a child twice does nothing), so none is skipped.
            if (i >= ch.Count || !ReferenceEquals(ch[i], c)) i = -1;
        }
    }

    /// <summary>
    /// Brings a scene's roots to life together: every object is first marked active as its flags say, so an
    /// Awake can find any object of the scene, then the components wake object by object in tree order.
    /// </summary>
    internal void WakeTogether(IReadOnlyList<GameObject> roots)
    {
        for (int i = 0; i < roots.Count; i++) MarkActive(roots[i], true);
        for (int i = 0; i < roots.Count; i++) Wake(roots[i]);
    }

    static void MarkActive(GameObject go, bool parentActive)
    {
        go.activeInHierarchy_ = parentActive && go.activeSelf_ && !go.destroyed;
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++) MarkActive(ch[i].gameObject, go.activeInHierarchy_);
    }

    void Wake(GameObject go)
    {
        if (go.destroyed || !go.activeInHierarchy_) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!comps[i].destroyed) BringToLife(comps[i]);
            if (!go.activeInHierarchy_) return; // a hook switched it off; its components were told then
        }
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var c = ch[i];
            Wake(c.gameObject);
            if (i >= ch.Count || !ReferenceEquals(ch[i], c)) i = -1; // children moved: start over (waking twice does nothing)
        }
    }

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (obj is GameObject g && g.isTemplate) throw new InvalidOperationException($"'{g.name}' is a template asset and cannot be removed.");
        removals.Add((obj, gameTime + Math.Max(0f, delay), -1));
    }

    /// <summary>
    /// Like a delayed removal, but a pooled copy goes back to its pool then and a component of one is switched
    /// off; anything else is removed. Skipped when the copy went back and was taken again meanwhile.
    /// </summary>
    internal void ScheduleRecycle(EngineObject obj, float delay)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject_;
        if (go is null || go.ownerPool is null || obj is Transform) { ScheduleDestroy(obj, delay); return; }
        removals.Add((obj, gameTime + Math.Max(0f, delay), go.poolUse));
    }

    void Recycle(EngineObject obj, int use)
    {
        var go = obj as GameObject ?? ((Component)obj).gameObject_;
        if (go.destroyed || go.poolUse != use) return;
        if (obj is GameObject) go.ownerPool!.Release(go);
        else if (obj is Behaviour b) b.enabled = false;
        else DestroyNow(obj);
    }

    internal void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go: DestroyObject(go); break;
            case Transform t: DestroyObject(t.gameObject); break;
            case Component c: DestroyComponent(c, true); break;
            default: obj.destroyed = true; break;
        }
    }

    void DestroyComponent(Component c, bool detach)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            if (b.life >= LifeState.Destroying) return; // removed again from its own removal hooks
            Disable(b);
            if (b.life >= LifeState.Destroying) return; // its OnDisable removed it
            if (b.life != LifeState.Created)
            {
                b.MoveTo(LifeState.Destroying);
                if ((b.hooks & HookMask.OnDestroy) != 0)
                {
                    try { b.CallOnDestroy(); }
                    catch (Exception e) { ErrorReporter.Report(e, "OnDestroy", b); }
                }
            }
            // After the hooks, so a routine started from OnDisable or OnDestroy ends too.
            b.StopAllCoroutines();
            updates.Remove(b); lateUpdates.Remove(b); fixedUpdates.Remove(b);
            if (b.startQueueIndex >= 0 && b.startQueueIndex < startQueue.Count && ReferenceEquals(startQueue[b.startQueueIndex], b))
                startQueue[b.startQueueIndex] = null!;
            b.startQueueIndex = -1;
        }
        else c.OnLiveStateChanged(false);
        c.OnRemovedInternal();
        if (c is Behaviour gone) gone.MoveTo(LifeState.Destroyed);
        c.destroyed = true;
        if (detach) { c.gameObject_.components.Remove(c); c.gameObject_.componentsVersion++; }
    }

    void DestroyObject(GameObject go)
    {
        if (go.destroyed) return;
        // The whole tree is disabled before anything in it is told of its removal.
        DisableTree(go);
        var comps = go.components;
        // Again while removal hooks add components to the dying object, so none is left behind alive.
        for (int seen = -1; seen != comps.Count;)
        {
            seen = comps.Count;
            for (int i = seen - 1; i >= 1; i--) DestroyComponent(comps[i], false);
        }
        var ch = go.transform.children;
        for (int i = ch.Count - 1; i >= 0; i--) DestroyObject(ch[i].gameObject);
        go.transform.parent?.children.Remove(go.transform);
        go.activeInHierarchy_ = false;
        go.transform.destroyed = true;
        go.destroyed = true;
        if (go.registryIndex >= 0 && go.registryIndex < objects.Count && ReferenceEquals(objects[go.registryIndex], go))
            objects[go.registryIndex] = null;
        objectsDirty = true;
    }

    void DisableTree(GameObject go)
    {
        if (!go.activeInHierarchy_) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && !b.destroyed) Disable(b);
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++) DisableTree(ch[i].gameObject);
    }

    /// <summary>True once the quit notification went out.</summary>
    public bool hasQuit { get; private set; }

    /// <summary>
    /// Tells the application quits, once: OnApplicationQuit reaches every awake behaviour (enabled or not) on an
    /// active object, in creation order. Objects are not removed; nothing else runs.
    /// </summary>
    public void NotifyQuit()
    {
        if (hasQuit) return;
        hasQuit = true;
        // The hooks speak to this engine; another one that was current stays so afterwards.
        var previous = current;
        MakeCurrent();
        try
        {
            // A snapshot: objects that quit hooks create are not told.
            var live = new List<GameObject>(objects.Count);
            foreach (var o in objects) if (o is not null) live.Add(o);
            foreach (var go in live)
            {
                var comps = go.components;
                for (int i = 0; i < comps.Count; i++)
                {
                    if (go.destroyed || !go.activeInHierarchy_) break;
                    if (comps[i] is not Behaviour b || (b.hooks & HookMask.OnApplicationQuit) == 0) continue;
                    if (b.life is LifeState.Created or >= LifeState.Destroying) continue;
                    try { b.CallOnApplicationQuit(); }
                    catch (Exception e) { ErrorReporter.Report(e, "OnApplicationQuit", b); }
                }
            }
        }
        finally { if (previous is not null) current = previous; }
    }
}
