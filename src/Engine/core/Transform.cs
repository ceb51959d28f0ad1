using System.Numerics;

namespace Slingtown.Engine.Core;

/// <summary>Position, rotation and scale of a scene object relative to its parent, with cached world values.</summary>
public sealed class Transform
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    readonly List<Transform> _children = new();
    // The list's count, kept here: a move of a transform without children (most of them) then reads nothing else.
    int _childCount;

    bool _worldDirty = true;
    Matrix4x4 _localToWorld;
    // The inverse, made when first asked for after a change: children set by world pose ask for it each time.
    bool _inverseDirty = true;
    Matrix4x4 _worldToLocal;
    Quaternion _worldRotation;

    public SceneObject SceneObject { get; }

    /// <summary>Set whenever this transform or an ancestor moves; whoever mirrors transforms (physics) clears it.</summary>
    public bool HasChanged { get; set; } = true;

    /// <summary>Bumped on every change of this transform or an ancestor; cheap "did it move since" checks.</summary>
    public int Version { get; private set; }

    /// <summary>The physics body that mirrors this transform, told of every change so the simulation looks only at bodies that moved.</summary>
    internal PhysicsBody? PhysicsBody;

    MoveFlags? _moveFlags;
    int _moveSlot;

    /// <summary>Raises <paramref name="slot"/> of <paramref name="flags"/> on every later change of this transform or
    /// an ancestor (one watcher a transform; null stops it).</summary>
    public void WatchMoves(MoveFlags? flags, int slot)
    {
        _moveFlags = flags;
        _moveSlot = slot;
    }

    internal Transform(SceneObject owner) => SceneObject = owner;

    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int i) => _children[i];
    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }
    public Vector3 LocalEulerAngles { get => MathX.ToEuler(_localRotation); set => LocalRotation = MathX.Euler(value); }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Row-vector convention: world point = Vector3.Transform(local point, LocalToWorld).</summary>
    public Matrix4x4 LocalToWorld { get { UpdateWorld(); return _localToWorld; } }
    public Matrix4x4 WorldToLocal
    {
        get
        {
            UpdateWorld();
            if (_inverseDirty) { Matrix4x4.Invert(_localToWorld, out _worldToLocal); _inverseDirty = false; }
            return _worldToLocal;
        }
    }

    public Vector3 Position
    {
        get { UpdateWorld(); return _localToWorld.Translation; }
        set => LocalPosition = _parent == null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get { UpdateWorld(); return _worldRotation; }
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => MathX.ToEuler(Rotation); set => Rotation = MathX.Euler(value); }

    /// <summary>World scale ignoring skew.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (_parent == null) { _localPosition = position; _localRotation = Quaternion.Normalize(rotation); MarkDirty(); return; }
        // What setting Position and then Rotation gives, with one change instead of two.
        _localPosition = Vector3.Transform(position, _parent.WorldToLocal);
        _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * rotation);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorld);

    public void Translate(Vector3 worldDelta) => Position += worldDelta;
    public void Rotate(Vector3 eulerLocal) => LocalRotation = _localRotation * MathX.Euler(eulerLocal);
    public void LookAt(Vector3 target) => Rotation = MathX.LookRotation(target - Position, Vector3.UnitY);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex() => _parent == null ? SceneObject.RootIndex : _parent._children.IndexOf(this);

    /// <summary>Moves this transform to the end of its parent's children (drawn last among them, like a new child).</summary>
    public void SetAsLastSibling()
    {
        var p = _parent;
        if (p == null || p._children[^1] == this) return;
        p._children.Remove(this);
        p._children.Add(this);
    }

    public Transform? Find(string name)
    {
        foreach (var c in _children) if (c.SceneObject.Name == name) return c;
        return null;
    }

    /// <summary>Re-parents, keeping the world pose unless told otherwise. A null parent makes a scene root.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true) => SceneObject.SetParentInternal(parent, worldPositionStays);

    internal void DetachFromParent()
    {
        if (_parent != null && _parent._children.Remove(this)) _parent._childCount--;
        _parent = null;
    }

    internal void AttachTo(Transform parent, int index = -1)
    {
        _parent = parent;
        if (index < 0 || index > parent._children.Count) parent._children.Add(this);
        else parent._children.Insert(index, this);
        parent._childCount++;
    }

    /// <summary>
    /// True when setting this transform's world pose touches nothing but itself: no children to mark, and a
    /// parent (if any) whose world values are made already and which is no simulated body that moves with the
    /// same step. Poses of such transforms can be set on several threads at once.
    /// </summary>
    internal bool PoseSetAlone =>
        _childCount == 0 && (_parent == null || !_parent._worldDirty && !_parent._inverseDirty && _parent.PhysicsBody?.Rigidbody == null);

    internal void MarkDirty()
    {
        Version++;
        HasChanged = true;
        PhysicsBody?.TransformChanged();
        _moveFlags?.Raise(_moveSlot);
        _worldDirty = true;
        if (_childCount == 0) return;
        foreach (var c in _children) c.MarkDirty();
    }

    void UpdateWorld()
    {
        if (!_worldDirty) return;
        if (_parent == null)
        {
            _localToWorld = LocalMatrix;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = LocalMatrix * _parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _worldDirty = false;
        _inverseDirty = true;
    }
}
