using System.Numerics;

namespace Stratojet.Engine;

/// <summary>Position (with a z depth), rotation and scale, relative to the parent; every object has one.</summary>
public sealed class Transform : Component
{
    Vector3 localPosition_;
    Quaternion localRotation_ = Quaternion.Identity;
    Vector3 localScale_ = Vector3.One;
    Transform? parent_;
    internal readonly List<Transform> children = new(0);
    /// <summary>Bumped whenever this transform or an ancestor moves; lets caches (physics, drawing) notice changes.</summary>
    internal int version;

    public Transform? parent
    {
        get => parent_;
        set => SetParent(value, true);
    }

    public Transform root { get { var t = this; while (t.parent_ is not null) t = t.parent_; return t; } }
    public int childCount => children.Count;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{name}' has {children.Count} children.");
        return children[index];
    }

    public int GetSiblingIndex() => parent_ is null ? 0 : parent_.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parent_ is null) return;
        var list = parent_.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a slash-separated path of child names ("stats/Health/Value"), inactive ones included.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        int start = 0;
        while (start <= path.Length)
        {
            int end = path.IndexOf('/', start);
            if (end < 0) end = path.Length;
            var seg = path.AsSpan(start, end - start);
            if (seg.Length > 0)
            {
                Transform? next = null;
                for (int i = 0; i < t.children.Count; i++)
                    if (seg.SequenceEqual(t.children[i].gameObject.name)) { next = t.children[i]; break; }
                if (next is null) return null;
                t = next;
            }
            start = end + 1;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent_) if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, parent_)) return;
        if (newParent is not null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"'{name}' cannot be parented under its own descendant '{newParent.name}'.");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        parent_?.children.Remove(this);
        parent_ = newParent;
        newParent?.children.Add(this);
        if (worldPositionStays)
        {
            rotation = wr;
            position = wp;
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale_ = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        Touch();
        if (!gameObject.isTemplate) Runtime.RefreshActivation(gameObject);
    }

    /// <summary>Sets local values without notifying (building copies that are not live yet).</summary>
    internal void SetLocalSilently(Vector3 p, Quaternion r, Vector3 s) { localPosition_ = p; localRotation_ = r; localScale_ = s; }

    internal void SetParentSilently(Transform p) { parent_ = p; p.children.Add(this); }

    static float Div(float a, float b) => b == 0f ? a : a / b;

    public void DetachChildren()
    {
        for (int i = children.Count - 1; i >= 0; i--) children[i].SetParent(null, true);
    }

    public Vector3 localPosition { get => localPosition_; set { localPosition_ = value; Touch(); } }
    public Quaternion localRotation { get => localRotation_; set { localRotation_ = Quaternion.Normalize(value); Touch(); } }
    public Vector3 localScale { get => localScale_; set { localScale_ = value; Touch(); } }

    public Vector3 localEulerAngles { get => Rotation.ToEuler(localRotation_); set => localRotation = Rotation.Euler(value); }
    public Vector3 eulerAngles { get => Rotation.ToEuler(rotation); set => rotation = Rotation.Euler(value); }

    public Vector3 position
    {
        get => parent_ is null ? localPosition_ : parent_.TransformPoint(localPosition_);
        set { localPosition_ = parent_ is null ? value : parent_.InverseTransformPoint(value); Touch(); }
    }

    public Quaternion rotation
    {
        get => parent_ is null ? localRotation_ : parent_.rotation * localRotation_;
        set { localRotation_ = Quaternion.Normalize(parent_ is null ? value : Quaternion.Inverse(parent_.rotation) * value); Touch(); }
    }

    public Vector3 lossyScale => parent_ is null ? localScale_ : parent_.lossyScale * localScale_;

    /// <summary>The rotation about z in degrees (the 2D heading), in 0..360.</summary>
    public float angleZ => eulerAngles.Z;

    /// <summary>The object's x axis in the world. Setting it turns the object about z so that x points along the value's xy direction.</summary>
    public Vector3 right
    {
        get => Vector3.Transform(Vector3.UnitX, rotation);
        set => TurnAxisTo(value, 0f);
    }

    /// <summary>The object's y axis in the world. Setting it turns the object about z so that y points along the value's xy direction.</summary>
    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        set => TurnAxisTo(value, 90f);
    }

    /// <summary>
    /// A 2D turn: the world rotation becomes a rotation about z only, with the axis at <paramref name="axisAngle"/>
    /// (0 for x, 90 for y) pointing along the direction. A direction with no xy part leaves the rotation alone.
    /// </summary>
    void TurnAxisTo(Vector3 direction, float axisAngle)
    {
        if (direction.X * direction.X + direction.Y * direction.Y < 1e-12f) return;
        rotation = Rotation.Z(MathF.Atan2(direction.Y, direction.X) * Mathf.Rad2Deg - axisAngle);
    }
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    public Vector3 TransformPoint(Vector3 p)
    {
        var local = localPosition_ + Vector3.Transform(p * localScale_, localRotation_);
        return parent_ is null ? local : parent_.TransformPoint(local);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var inParent = parent_ is null ? world : parent_.InverseTransformPoint(world);
        var v = Vector3.Transform(inParent - localPosition_, Quaternion.Inverse(localRotation_));
        return new Vector3(Div(v.X, localScale_.X), Div(v.Y, localScale_.Y), Div(v.Z, localScale_.Z));
    }

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public void Translate(Vector3 delta, bool worldSpace = false)
    {
        if (worldSpace) position += delta; else position += TransformDirection(delta);
    }

    /// <summary>Rotates by Euler angles in degrees about the object's own axes.</summary>
    public void Rotate(float x, float y, float z) => localRotation = localRotation_ * Rotation.Euler(x, y, z);
    public void Rotate(Vector3 euler) => Rotate(euler.X, euler.Y, euler.Z);

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { rotation = r; position = p; }

    void Touch()
    {
        version++;
        for (int i = 0; i < children.Count; i++) children[i].Touch();
    }
}
