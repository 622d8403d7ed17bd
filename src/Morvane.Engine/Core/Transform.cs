/*
 * Stores a pose relative to the parent and derives world values by walking up the parent chain.
 * Local setters only flag the cached world matrix of this transform and its descendants as stale,
 * and the next read of LocalToWorldMatrix rebuilds it. World rotation and scale are not cached;
 * each read multiplies them up the chain. World setters convert their value to local space and go
 * through the local setters. SetParent and SetSiblingIndex edit the sibling lists and then report
 * to World, which updates active state and raises the hierarchy event.
 */
namespace Morvane.Engine;

/// <summary>Position, rotation and scale of a scene object relative to its parent, and its place among siblings.</summary>
public class Transform : Component
{
    internal Transform? _parent;
    internal readonly List<Transform> _children = new();
    protected Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Matrix4x4 _localToWorld;
    /// <summary>
    /// A rebuild cleans the ancestors first, so a clean transform has clean ancestors and a dirty
    /// one has dirty descendants. The early returns in SetDirty and SetDirtyFromParent depend on
    /// this.
    /// </summary>
    bool _dirty = true;

    public Transform? Parent => _parent;

    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Transform Root { get { var t = this; while (t._parent is not null) t = t._parent; return t; } }

    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; SetDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); SetDirty(); }
    }

    /// <summary>Stores a rotation that is already unit length as it is: normalising again can change its last bits.</summary>
    internal void SetLocalRotationExact(Quaternion q) { _localRotation = q; SetDirty(); }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; SetDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_dirty)
            {
                // Vectors are rows here, so the leftmost factor applies first: with scale 2 and
                // translation (5,0,0), the point (1,0,0) becomes (7,0,0). LocalPosition is read
                // through the property so that an override counts.
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(LocalPosition);
                _localToWorld = _parent is null ? local : local * _parent.LocalToWorldMatrix;
                _dirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>
    /// A matrix with a zero scale on some axis has no inverse; identity is returned then, and
    /// InverseTransformPoint gives back its input unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get { var m = LocalToWorldMatrix; return new Vector3(m.M41, m.M42, m.M43); }
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : _parent.Rotation * _localRotation;
        // Removes the parent's turn from the left: under a parent turned 90 degrees about Y, a
        // world turn of 120 about Y is stored as 30.
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>
    /// Multiplies per axis and ignores rotation, so it is only approximate when a rotated child
    /// sits under an unevenly scaled parent; the matrix holds the exact result.
    /// </summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    /// <summary>
    /// Uses rotation only, so unlike TransformPoint the result keeps its length and ignores
    /// position and scale.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Marks this transform and its descendants as needing a new world matrix.</summary>
    protected internal void SetDirty()
    {
        if (_dirty) return;
        _dirty = true;
        foreach (var c in _children) c.SetDirtyFromParent();
    }

    /// <summary>
    /// Children are reached through this virtual method and not SetDirty, so a subclass can react
    /// when an ancestor changes. An override still has to pass the mark on to the children.
    /// </summary>
    protected internal virtual void SetDirtyFromParent()
    {
        if (_dirty) return;
        _dirty = true;
        foreach (var c in _children) c.SetDirtyFromParent();
    }

    public int GetSiblingIndex() => _parent is null ? (GameObject.Scene?.IndexOfRoot(GameObject) ?? 0) : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var list = SiblingList();
        if (list is null) return;
        var at = list.IndexOf(this);
        list.RemoveAt(at);
        // The index counts positions after the removal: moving A to 1 in A, B, C gives B, A, C.
        // Clamping lets int.MaxValue mean last.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        World.OnHierarchyChanged(this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    List<Transform>? SiblingList() => _parent is not null ? _parent._children : GameObject.Scene?.RootTransforms;

    /// <summary>Finds a descendant by a path of child names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            // Takes the first live match and does not backtrack: with two children named A, "A/B"
            // looks only in the first. An empty path returns this transform itself.
            foreach (var c in t._children)
                if (c.GameObject.Name == part && !c.IsDestroyed) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as its own child; SetParent relies on that to
        // refuse parenting an object to itself.
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Moves this object under <paramref name="parent"/> (null: a root of its scene), at the end of the children.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (parent is not null && parent.IsChildOf(this)) throw new InvalidOperationException($"{Name} cannot become a child of its own descendant.");
        var go = GameObject;
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // World values must be read before _parent changes, because their getters walk the old
        // chain.
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }

        if (_parent is not null) _parent._children.Remove(this);
        else go.Scene?.RemoveRoot(go);

        _parent = parent;
        var newScene = parent is null ? (go.Scene ?? Scenes.ActiveScene) : parent.GameObject.Scene;
        if (parent is not null) parent._children.Add(this);
        else newScene?.AddRoot(go);
        if (newScene != go.Scene) go.SetSceneRecursive(newScene);

        OnParentChanged();
        // The cached matrix still contains the old parent, so it is marked stale before the world
        // pose is restored.
        SetDirtyFromParent();
        if (worldPositionStays)
        {
            Position = wp;
            Rotation = wr;
            var ps = parent?.LossyScale ?? Vector3.One;
            // Divides out the new parent's scale: world scale 6 under a parent of 2 gives local 3.
            // A zero parent axis gives 0 instead of a division by zero.
            LocalScale = new Vector3(ps.X == 0 ? 0 : ws.X / ps.X, ps.Y == 0 ? 0 : ws.Y / ps.Y, ps.Z == 0 ? 0 : ws.Z / ps.Z);
        }
        // Comes after the pose is restored, so hooks run by an activation change see the final
        // parent and position.
        World.RefreshActive(go);
        World.OnHierarchyChanged(this);
    }

    protected virtual void OnParentChanged() { }

    internal virtual void CopyLocalFrom(Transform other)
    {
        // Writes the fields directly, which copies the rotation bit for bit without normalising it
        // again.
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        SetDirtyFromParent();
    }
}
