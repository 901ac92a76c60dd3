namespace Stratojet.Engine;

/// <summary>
/// A remembered object that a pool may hand out again: it names one use of the object, so a copy taken again
/// from a pool (or put back) is not the object remembered. <see cref="target"/> is the object while that use
/// lasts (not removed, not back in its pool), null after. A value type: keeping one allocates nothing.
/// </summary>
public readonly struct ObjectHandle
{
    readonly GameObject? obj;
    readonly int use;

    ObjectHandle(GameObject? obj)
    {
        this.obj = obj;
        use = obj is null ? 0 : obj.GetUseID();
    }

    public static ObjectHandle Of(GameObject? go) => new(go);

    public static ObjectHandle Of(Component? c) => new(c is null ? null : c.gameObject);

    /// <summary>No object remembered.</summary>
    public static ObjectHandle None => default;

    /// <summary>Whether this is the very use of the object remembered (false for a reused copy or nothing).</summary>
    public bool Is(GameObject? go) => go is not null && ReferenceEquals(go, obj) && go.GetUseID() == use;

    public bool Is(Component? c) => c is not null && Is(c.gameObject);

    /// <summary>The remembered object while its use lasts, else null.</summary>
    public GameObject? target => obj is not null && !obj.destroyed && obj.GetUseID() == use ? obj : null;

    public bool isSet => obj is not null;
}
