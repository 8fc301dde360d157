using System.Numerics;

namespace Pellor.Engine;

/// <summary>
/// Placement of an entity: local position, rotation and scale relative to its parent, with the
/// world placement cached and recomputed only after something above it changed.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    private Transform? _parent;
    private readonly List<Transform> _children = new();

    // The local matrix, valid while !_localDirty: a parent's move leaves it as it is.
    private bool _localDirty = true;
    private Matrix4x4 _localMatrix = Matrix4x4.Identity;

    // World caches, each valid while its flag is clear. They are refreshed apart: a world position
    // needs only the parent's matrix and a world rotation only the parents' rotations, so a
    // transform that is turned and read every frame (an aimed weapon) builds its own matrix only
    // when something asks for it or for a child's position.
    private bool _positionDirty = true, _rotationDirty = true, _matrixDirty = true;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _worldScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;

    // Changes of this transform's own values. Its version adds its parents' versions, so a parent's
    // move shows in every child without a walk down to them: each term only grows, and a change of
    // parent sets this term so that the sum still grows.
    private int _ownVersion;

    /// <summary>Changes on every change of this transform's world placement (used by physics sync).</summary>
    public int Version
    {
        get
        {
            int v = _ownVersion;
            for (var p = _parent; p != null; p = p._parent) v = unchecked(v + p._ownVersion);
            return v;
        }
    }

    internal Transform(Entity entity) => Entity = entity;

    public Entity Entity { get; }
    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = MathX.NormalizeSafe(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    public Vector3 Position
    {
        get { if (_positionDirty) RefreshPosition(); return _worldPosition; }
        set
        {
            if (_parent == null) _localPosition = value;
            else
            {
                Matrix4x4.Invert(_parent.LocalToWorld, out var inv);
                _localPosition = Vector3.Transform(value, inv);
            }
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { if (_rotationDirty) RefreshRotation(); return _worldRotation; }
        set => SetUnitRotation(MathX.NormalizeSafe(value));
    }

    // The world rotation set from a rotation already normalised (normalising again would give the same).
    private void SetUnitRotation(Quaternion q)
    {
        _localRotation = _parent == null ? q : MathX.NormalizeSafe(Quaternion.Inverse(_parent.Rotation) * q);
        MarkDirty();
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>World scale, ignoring shear from rotated non-uniform parents.</summary>
    public Vector3 LossyScale { get { if (_rotationDirty) RefreshRotation(); return _worldScale; } }

    public Matrix4x4 LocalToWorld { get { if (_matrixDirty) RefreshMatrix(); return _localToWorld; } }

    /// <summary>Local +Z in world space. Setting it turns the transform to look along the vector, world up.</summary>
    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => SetUnitRotation(MathX.LookRotation(value, Vector3.UnitY));
    }

    /// <summary>Local +X in world space. Setting it is the shortest turn from (1, 0, 0) to the vector.</summary>
    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = MathX.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Both world values at once: the same result as setting each, with one pass over the children.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        var q = MathX.NormalizeSafe(rotation);
        if (_parent == null)
        {
            _localRotation = q;
            _localPosition = position;
        }
        else
        {
            _localRotation = MathX.NormalizeSafe(Quaternion.Inverse(_parent.Rotation) * q);
            Matrix4x4.Invert(_parent.LocalToWorld, out var inv);
            _localPosition = Vector3.Transform(position, inv);
        }
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the top level).
    /// With <paramref name="keepWorld"/> the world placement stays; otherwise the local one does.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"{Entity.Describe()} cannot be its own ancestor");

        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (keepWorld) { pos = Position; rot = Rotation; scale = LossyScale; }

        var old = _parent;
        int version = Version;
        old?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        _ownVersion = unchecked(version - (parent?.Version ?? 0));
        Entity.OnParentChanged(old?.Entity, parent?.Entity);

        if (keepWorld)
        {
            if (parent == null)
            {
                _localPosition = pos; _localRotation = rot; _localScale = scale;
            }
            else
            {
                Matrix4x4.Invert(parent.LocalToWorld, out var inv);
                _localPosition = Vector3.Transform(pos, inv);
                _localRotation = MathX.NormalizeSafe(Quaternion.Inverse(parent.Rotation) * rot);
                var ps = parent.LossyScale;
                _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            }
        }
        MarkDirty();
    }

    /// <summary>
    /// Puts a fresh transform (no parent, no children) under <paramref name="parent"/>, keeping its
    /// local placement. It cannot be an ancestor of anything, so there is no walk up the parents
    /// and copying a deep hierarchy stays linear in its size.
    /// </summary>
    internal void AttachFresh(Transform parent)
    {
        System.Diagnostics.Debug.Assert(_parent == null && _children.Count == 0, "only a fresh transform is attached without checks");
        int version = Version;
        _parent = parent;
        parent._children.Add(this);
        _ownVersion = unchecked(version - parent.Version);
        Entity.OnParentChanged(null, parent.Entity);
        MarkDirty();
    }

    /// <summary>Moves this transform to a position among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children;
        if (list == null) { Entity.Scene?.SetRootIndex(Entity, index); return; }
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? Entity.Scene?.RootIndexOf(Entity) ?? 0;

    /// <summary>The first descendant (depth-first) with the given name, or null.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in _children)
        {
            if (c.Entity.Name == name) return c;
            var deeper = c.Find(name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    // Called on every change of this transform's own local values (and of its parent).
    private void MarkDirty()
    {
        _localDirty = true;
        _ownVersion = unchecked(_ownVersion + 1);
        _positionDirty = true;
        if (_rotationDirty && _matrixDirty) return; // all below is stale already (see MarkChildrenDirty)
        _rotationDirty = _matrixDirty = true;
        MarkChildrenDirty();
    }

    // A child's world values are refreshed from its parent's, so a child with a clean position or
    // matrix has a parent with a clean matrix, and a child with a clean rotation a parent with a clean
    // rotation. Below a transform whose rotation and matrix are both stale, everything is stale:
    // the walk stops there (its own position may still be clean).
    private void MarkChildrenDirty()
    {
        foreach (var c in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_children))
        {
            c._positionDirty = true;
            if (c._rotationDirty && c._matrixDirty) continue;
            c._rotationDirty = c._matrixDirty = true;
            c.MarkChildrenDirty();
        }
    }

    private void RefreshPosition()
    {
        _worldPosition = _parent == null ? _localPosition : Vector3.Transform(_localPosition, _parent.LocalToWorld);
        _positionDirty = false;
    }

    // The world scale goes with the rotation: both follow from the parents' alone.
    private void RefreshRotation()
    {
        if (_parent == null)
        {
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            _worldRotation = MathX.NormalizeSafe(_parent.Rotation * _localRotation);
            _worldScale = _parent.LossyScale * _localScale;
        }
        _rotationDirty = false;
    }

    private void RefreshMatrix()
    {
        if (_localDirty)
        {
            _localMatrix = LocalMatrix(_localScale, _localRotation, _localPosition);
            _localDirty = false;
        }
        _localToWorld = _parent == null ? _localMatrix : _localMatrix * _parent.LocalToWorld;
        _matrixDirty = false;
    }

    // Scale, then rotation, then translation, without the two full matrix products: the rotation's rows
    // scaled, the translation as the last row. Bit for bit the products' result: their other terms are
    // zeros, and adding +0 last turns a -0 into +0 as the products' sums do.
    private static Matrix4x4 LocalMatrix(Vector3 scale, Quaternion rotation, Vector3 position)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var zero = Vector4.Zero;
        m.X = m.X * scale.X + zero;
        m.Y = m.Y * scale.Y + zero;
        m.Z = m.Z * scale.Z + zero;
        m.W = new Vector4(position, 1f) + zero;
        return m;
    }
}
