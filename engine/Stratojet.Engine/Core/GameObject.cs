namespace Stratojet.Engine;

/// <summary>A scene object: a name, a tag, a layer, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    /// <summary>Bumped when a component is attached or detached (lets the physics cache who hears contacts).</summary>
    internal int componentsVersion;
    internal bool activeSelf_ = true;
    internal bool activeInHierarchy_;
    internal bool survivesSceneChange;
    /// <summary>
    /// Not part of a recorded run: a drawn object that touches nothing (a ghost) is not counted by a recording's
    /// check, so a replay that does not make it still follows the run.
    /// </summary>
    public bool offRecord;
    /// <summary>True for objects that belong to a loaded template asset and never take part in frames.</summary>
    internal bool isTemplate;
    internal Runtime? runtime;
    /// <summary>The pool this copy came from, if any (see <see cref="GameObjectPool.Release"/>).</summary>
    internal GameObjectPool? ownerPool;
    /// <summary>Counts the copy's returns to its pool: a return scheduled before one is stale.</summary>
    internal int poolUse;
    int useId;
    internal int registryIndex = -1;
    int layer_;

    public string tag { get; set; } = "Untagged";

    /// <summary>Physics and draw layer, 0 to 31.</summary>
    public int layer
    {
        get => layer_;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0 to 31.");
            if (layer_ == value) return;
            layer_ = value;
            for (int i = 0; i < components.Count; i++) components[i].OnLayerChanged();
        }
    }

    public Transform transform { get; }

    public bool activeSelf => activeSelf_;
    public bool activeInHierarchy => activeInHierarchy_;

    /// <summary>Creates a live object in the running scene (active, at the root).</summary>
    public GameObject(string name = "GameObject") : this(name, Runtime.Current, false) { }

    internal GameObject(string name, Runtime? runtime, bool template)
    {
        this.name = name;
        useId = GetInstanceID();
        isTemplate = template;
        transform = new Transform();
        transform.gameObject_ = this;
        components.Add(transform);
        if (template || runtime is null) return;
        this.runtime = runtime;
        runtime.RegisterObject(this);
        activeInHierarchy_ = true;
    }

    public bool CompareTag(string t) => tag == t;

    /// <summary>
    /// The identity of this use of the object: its instance id until a pool hands it out again or takes it back,
    /// then a number no object has had. Whatever remembers an object (the last blast that hurt, the last pickup
    /// touched, a locked target) compares this (or keeps an <see cref="ObjectHandle"/>), so a reused copy is a
    /// new object to it. Children of a pooled copy change with it.
    /// </summary>
    public int GetUseID() => useId;

    /// <summary>Gives the object and everything below it a new use identity (a pool took it back or handed it out).</summary>
    internal static void Renew(GameObject go)
    {
        go.useId = NextId();
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++) Renew(ch[i].gameObject);
    }

    internal void SetLayerSilently(int value) => layer_ = value;

    public void SetActive(bool value)
    {
        if (activeSelf_ == value) return;
        activeSelf_ = value;
        Runtime.RefreshActivation(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type.", nameof(type));
        if (type == typeof(Transform)) throw new ArgumentException("An object has exactly one transform.");
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    /// <summary>Attaches a constructed component and runs its creation steps when the object is live.</summary>
    internal void AttachComponent(Component c, bool notify = true)
    {
        c.CheckAttach(this);
        c.gameObject_ = this;
        components.Add(c);
        componentsVersion++;
        if (!notify || isTemplate || runtime is null) return;
        runtime.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].destroyed) return components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
    }

    /// <summary>The first component of a type on this object or its descendants (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy_ && !isTemplate) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var go = ch[i].gameObject;
            if (!includeInactive && !go.activeSelf_) continue;
            var found = go.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(this, list, includeInactive);
        return list.ToArray();
    }

    static void CollectInChildren<T>(GameObject go, List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !go.activeSelf_) return;
        for (int i = 0; i < go.components.Count; i++)
            if (go.components[i] is T t && !go.components[i].destroyed) list.Add(t);
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++) CollectInChildren(ch[i].gameObject, list, includeInactive);
    }

    /// <summary>The first component of a type on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>First active object in the running scenes with this name.</summary>
    public static GameObject? Find(string name) => Runtime.Require().FindByName(name);

    /// <summary>First active object with the tag.</summary>
    public static GameObject? FindWithTag(string tag) => Runtime.Require().FindByTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => Runtime.Require().FindAllByTag(tag);

    /// <summary>All live components of a type on active objects, in creation order.</summary>
    public static T[] FindObjectsOfType<T>() where T : class => Runtime.Require().FindComponents<T>();

    public static T? FindObjectOfType<T>() where T : class
    {
        var all = Runtime.Require().FindComponents<T>();
        return all.Length > 0 ? all[0] : null;
    }

    public override string ToString() => $"{name} (GameObject)";
}
