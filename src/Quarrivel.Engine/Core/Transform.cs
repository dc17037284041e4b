namespace Quarrivel.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the hierarchy.
/// World values are derived from the parent chain when first read and kept until this transform or
/// one of its ancestors changes: the rig's pose solve reads world values many times a step, and
/// walking the chain on every read cost more than the physics step.
/// </summary>
public sealed class Transform
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    readonly List<Transform> _children = new();
    // The world pose as last derived; valid only while _worldValid. A valid transform always has
    // valid ancestors (deriving it reads theirs), so clearing a transform clears its whole subtree.
    Vector3 _worldPosition, _worldScale;
    Quaternion _worldRotation;
    bool _worldValid;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    /// <summary>Incremented whenever this transform or one of its ancestors is moved by code.</summary>
    public int Version { get; private set; }

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;
    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Touch(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = value; Touch(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Touch(); } }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 LocalEulerAngles { get => _localRotation.EulerAngles; set => LocalRotation = Quaternion.Euler(value); }

    public Vector3 Position
    {
        get { if (!_worldValid) DeriveWorld(); return _worldPosition; }
        set { _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value); Touch(); }
    }

    public Quaternion Rotation
    {
        get { if (!_worldValid) DeriveWorld(); return _worldRotation; }
        set { _localRotation = _parent == null ? value : _parent.Rotation.Inverse * value; Touch(); }
    }

    public Vector3 EulerAngles { get => Rotation.EulerAngles; set => Rotation = Quaternion.Euler(value); }

    /// <summary>The product of the scales up the chain (exact for unrotated or uniformly scaled chains).</summary>
    public Vector3 LossyScale { get { if (!_worldValid) DeriveWorld(); return _worldScale; } }

    /// <summary>
    /// The world pose from the parent's and the local values: the same operations in the same order
    /// as a walk up the chain, so a kept value is bit for bit what a fresh walk would give.
    /// </summary>
    void DeriveWorld()
    {
        if (_parent == null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            _worldPosition = _parent.TransformPoint(_localPosition);
            _worldRotation = _parent.Rotation * _localRotation;
            _worldScale = Vector3.Scale(_parent.LossyScale, _localScale);
        }
        _worldValid = true;
    }

    /// <summary>Clears the kept pose of this subtree (an already cleared transform has a cleared subtree).</summary>
    void ForgetWorld()
    {
        if (!_worldValid) return;
        _worldValid = false;
        for (int i = 0; i < _children.Count; i++) _children[i].ForgetWorld();
    }

    public Vector3 Up => Rotation * Vector3.Up;
    public Vector3 Right => Rotation * Vector3.Right;
    public Vector3 Forward => Rotation * Vector3.Forward;

    public Vector3 TransformPoint(Vector3 local) => Position + Rotation * Vector3.Scale(LossyScale, local);

    /// <summary>Moves the transform by a world-space offset.</summary>
    public void Translate(Vector3 world) => Position = Position + world;

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var s = LossyScale;
        var p = Rotation.Inverse * (world - Position);
        return new Vector3(s.X != 0 ? p.X / s.X : 0, s.Y != 0 ? p.Y / s.Y : 0, s.Z != 0 ? p.Z / s.Z : 0);
    }

    /// <summary>
    /// Sets a root's position (x, y; z kept) and its rotation about z in one move, so watchers and
    /// children hear of it once (the physics writes every moving body back this way each step).
    /// </summary>
    internal void SetPose2D(float x, float y, Quaternion rotationZ)
    {
        if (_parent != null) { Position = new Vector3(x, y, Position.Z); Rotation = rotationZ; return; }
        _localPosition = new Vector3(x, y, _localPosition.Z);
        _localRotation = rotationZ;
        Touch();
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Re-parents; with <paramref name="keepWorld"/> the world pose is kept, else the local values.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("a transform cannot become its own descendant");
        Vector3 wp = Position; Quaternion wr = Rotation; Vector3 ws = LossyScale;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (keepWorld)
        {
            _localPosition = parent == null ? wp : parent.InverseTransformPoint(wp);
            _localRotation = parent == null ? wr : parent.Rotation.Inverse * wr;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(ps.X != 0 ? ws.X / ps.X : ws.X, ps.Y != 0 ? ws.Y / ps.Y : ws.Y, ps.Z != 0 ? ws.Z / ps.Z : ws.Z);
        }
        Touch();
        SceneObject.OnParentChanged();
    }

    public int SiblingIndex => _parent == null ? SceneObject.Scene?.RootIndex(SceneObject) ?? 0 : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Pot/Mesh"), inactive ones included.</summary>
    public Transform? Find(string path)
    {
        Transform? cur = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in cur!._children) if (c.SceneObject.Name == part) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p._parent) if (p == other) return true;
        return false;
    }

    /// <summary>Told whenever this transform is moved (a static collider keeps its fixed body in place).</summary>
    internal ITransformWatcher? Watcher;

    // The whole subtree's kept poses go before any watcher hears of the move, so none reads a stale one.
    void Touch()
    {
        ForgetWorld();
        Moved();
    }

    void Moved()
    {
        Version++;
        Watcher?.TransformMoved();
        for (int i = 0; i < _children.Count; i++) _children[i].Moved();
    }

    internal void DetachForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
        ForgetWorld();
    }
}

/// <summary>Something that keeps its own copy of a transform's pose and must hear when it moves.</summary>
internal interface ITransformWatcher
{
    void TransformMoved();
}
