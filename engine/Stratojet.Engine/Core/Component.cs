namespace Stratojet.Engine;

/// <summary>Something attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    internal GameObject gameObject_ = null!;

    public GameObject gameObject => gameObject_;
    public Transform transform => gameObject_.transform;
    public override string name { get => gameObject_?.name ?? ""; set { if (gameObject_ is not null) gameObject_.name = value; } }
    public string tag { get => gameObject_.tag; set => gameObject_.tag = value; }
    public bool CompareTag(string t) => gameObject_.tag == t;

    public T? GetComponent<T>() where T : class => gameObject_.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject_.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => gameObject_.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject_.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject_.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject_.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject_.GetComponentInParent<T>();

    /// <summary>Called before the component joins an object; throws when the object cannot take it.</summary>
    internal virtual void CheckAttach(GameObject go) { }
    /// <summary>Called by the engine when the component becomes live (after construction and field set-up).</summary>
    internal virtual void OnAttachedInternal() { }
    /// <summary>Called when the owning object's activation in the hierarchy or the component's enabled state changes.</summary>
    internal virtual void OnLiveStateChanged(bool live) { }
    /// <summary>Called once when the component is removed.</summary>
    internal virtual void OnRemovedInternal() { }
    internal virtual void OnLayerChanged() { }

    public override string ToString() => $"{name} ({GetType().Name})";
}
