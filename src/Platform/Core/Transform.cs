using Skyfling.Platform.Mathematics;

namespace Skyfling.Platform.Core;

/// <summary>
/// Where a scene object is: local position, rotation and scale relative to its parent, and the
/// parent-child hierarchy. World values are computed from the parent chain when read and kept until
/// this transform or an ancestor is written again (see <see cref="PoseChanged"/>).
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vec3 _localPosition;
    private Quat _localRotation = Quat.Identity;
    private Vec3 _localScale = Vec3.One;

    // The kept world pose. Computed by the same arithmetic as a fresh read, so a kept value is the
    // very value a fresh read would give. Invariants the invalidation relies on: a kept rotation
    // means the parent's is kept too; a kept position means this transform and every ancestor are
    // watched (a watched transform's parent is watched).
    private Quat _worldRotation;
    private Vec3 _worldPosition;
    private bool _rotationKept;
    private bool _positionKept;
    private bool _watched;

    // The kept version sum, on the same terms as the kept rotation: kept means the parent's is kept too.
    private int _hierarchyVersion;
    private bool _hierarchyVersionKept;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent { get; private set; }
    public ListView<Transform> Children => new(_children);
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    /// <summary>
    /// Grows by one each time this transform's own local pose is written. Physics reads the sum over
    /// the parent chain (<see cref="HierarchyVersion"/>) to tell when code has moved a body.
    /// </summary>
    public int PoseVersion { get; private set; }

    /// <summary>Sum of <see cref="PoseVersion"/> over this transform and its ancestors: changes whenever the world pose may have.</summary>
    public int HierarchyVersion
    {
        get
        {
            if (_hierarchyVersionKept) return _hierarchyVersion;
            _hierarchyVersion = Parent == null ? PoseVersion : PoseVersion + Parent.HierarchyVersion;
            _hierarchyVersionKept = true;
            return _hierarchyVersion;
        }
    }

    public Vec3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            PoseChanged();
        }
    }

    public Quat LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quat.Normalize(value);
            PoseChanged();
        }
    }

    public Vec3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale != value && SceneObject.HasLayoutComponents) SceneObject.Scene?.MarkLayoutChanged();
            _localScale = value;
            PoseChanged();
        }
    }

    public Vec3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    public Vec3 Position
    {
        get
        {
            if (_positionKept) return _worldPosition;
            _worldPosition = Parent == null ? _localPosition : Parent.TransformPoint(_localPosition);
            _positionKept = true;
            for (Transform? t = this; t != null && !t._watched; t = t.Parent) t._watched = true;
            return _worldPosition;
        }
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public Quat Rotation
    {
        get
        {
            if (_rotationKept) return _worldRotation;
            _worldRotation = Parent == null ? _localRotation : Quat.Normalize(PortableMath.Multiply(Parent.Rotation, _localRotation));
            _rotationKept = true;
            return _worldRotation;
        }
        set => LocalRotation = Parent == null ? value : PortableMath.Multiply(Quat.Inverse(Parent.Rotation), value);
    }

    public Vec3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    /// <summary>World scale as the product of local scales up the chain (exact without rotated non-uniform parents).</summary>
    public Vec3 LossyScale => Parent == null ? _localScale : Parent.LossyScale * _localScale;

    public Vec3 Forward
    {
        get => PortableMath.Rotate(Vec3.UnitZ, Rotation);
        set => Rotation = Rotations.LookRotation(value, Vec3.UnitY);
    }

    public Vec3 Up
    {
        get => PortableMath.Rotate(Vec3.UnitY, Rotation);
        set => Rotation = Rotations.FromToRotation(Vec3.UnitY, value);
    }

    public Vec3 Right
    {
        get => PortableMath.Rotate(Vec3.UnitX, Rotation);
        set => Rotation = Rotations.FromToRotation(Vec3.UnitX, value);
    }

    /// <summary>Sets world position and rotation in one write.</summary>
    public void SetPositionAndRotation(Vec3 position, Quat rotation)
    {
        if (Parent == null)
        {
            _localPosition = position;
            _localRotation = Quat.Normalize(rotation);
        }
        else
        {
            _localPosition = Parent.InverseTransformPoint(position);
            _localRotation = Quat.Normalize(PortableMath.Multiply(Quat.Inverse(Parent.Rotation), rotation));
        }
        PoseChanged();
    }

    public void SetLocalPositionAndRotation(Vec3 position, Quat rotation)
    {
        _localPosition = position;
        _localRotation = Quat.Normalize(rotation);
        PoseChanged();
    }

    /// <summary>A local value or the parent changed: the version grows and the kept world poses of this subtree go.</summary>
    private void PoseChanged()
    {
        PoseVersion++;
        if (KeepsAnything) ForgetWorldPose();
    }

    // Nothing kept and not watched: by the invariants nothing below keeps anything either.
    private bool KeepsAnything => _rotationKept || _watched || _hierarchyVersionKept;

    private void ForgetWorldPose()
    {
        _rotationKept = false;
        _hierarchyVersionKept = false;
        _positionKept = false;
        _watched = false;
        for (int i = 0; i < _children.Count; i++)
        {
            Transform child = _children[i];
            if (child.KeepsAnything) child.ForgetWorldPose();
        }
    }

    /// <summary>Local point → world point.</summary>
    public Vec3 TransformPoint(Vec3 local)
    {
        Vec3 p = PortableMath.Rotate(local * _localScale, _localRotation) + _localPosition;
        return Parent == null ? p : Parent.TransformPoint(p);
    }

    /// <summary>World point → local point.</summary>
    public Vec3 InverseTransformPoint(Vec3 world)
    {
        Vec3 p = Parent == null ? world : Parent.InverseTransformPoint(world);
        return PortableMath.Rotate(p - _localPosition, Quat.Inverse(_localRotation)) / SafeScale(_localScale);
    }

    /// <summary>Local direction → world direction (rotation only).</summary>
    public Vec3 TransformDirection(Vec3 local) => PortableMath.Rotate(local, Rotation);

    public Vec3 InverseTransformDirection(Vec3 world) => PortableMath.Rotate(world, Quat.Inverse(Rotation));

    /// <summary>Local vector → world vector (rotation and scale, no translation).</summary>
    public Vec3 TransformVector(Vec3 local) => TransformPoint(local) - TransformPoint(Vec3.Zero);

    /// <summary>Local-to-world matrix (System.Numerics row-vector convention; its products may fuse, so for drawing only).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Matrix4x4 local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                              Matrix4x4.CreateTranslation(_localPosition);
            return Parent == null ? local : local * Parent.LocalToWorld;
        }
    }

    public void Translate(Vec3 worldOffset) => Position += worldOffset;

    /// <summary>Turns this transform by <paramref name="degrees"/> Euler angles about its own axes.</summary>
    public void Rotate(Vec3 degrees) => LocalRotation = PortableMath.Multiply(_localRotation, Rotations.Euler(degrees));

    public void LookAt(Vec3 worldTarget) => LookAt(worldTarget, Vec3.UnitY);

    public void LookAt(Vec3 worldTarget, Vec3 up)
    {
        Vec3 direction = worldTarget - Position;
        if (direction.LengthSquared() > 1e-12f) Rotation = Rotations.LookRotation(direction, up);
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the scene root). With
    /// <paramref name="keepWorldPose"/> the world position and rotation stay as they were.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        for (Transform? p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant.");

        Vec3 worldPosition = Position;
        Quat worldRotation = Rotation;
        Vec3 worldScale = LossyScale;
        SceneObject.MarkLayoutChanged(); // leaving a UI tree

        Parent?._children.Remove(this);
        SceneObject.Scene?.DetachRoot(SceneObject);
        Parent = parent;
        if (parent != null) parent._children.Add(this);
        else SceneObject.Scene?.AttachRoot(SceneObject);

        if (parent != null && parent.SceneObject.Scene != SceneObject.Scene)
            SceneObject.MoveToScene(parent.SceneObject.Scene);

        if (keepWorldPose)
        {
            SetPositionAndRotation(worldPosition, worldRotation);
            _localScale = parent == null ? worldScale : worldScale / SafeScale(parent.LossyScale);
        }
        PoseChanged();
        SceneObject.MarkLayoutChanged(); // joining one
        SceneObject.RefreshActive();
    }

    /// <summary>Depth-first search of the descendants for an object with this name.</summary>
    public Transform? Find(string name)
    {
        foreach (Transform child in _children)
        {
            if (child.SceneObject.Name == name) return child;
            Transform? found = child.Find(name);
            if (found != null) return found;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t != null; t = t.Parent)
            if (t == other) return true;
        return false;
    }

    internal void AddChildRaw(Transform child)
    {
        child.Parent = this;
        if (child.KeepsAnything) child.ForgetWorldPose();
        _children.Add(child);
        child.SceneObject.MarkLayoutChanged();
    }

    internal void RemoveChildRaw(Transform child)
    {
        if (_children.Remove(child)) SceneObject.MarkLayoutChanged();
    }

    private static Vec3 SafeScale(Vec3 s) => new(
        MathF.Abs(s.X) < 1e-12f ? 1e-12f : s.X,
        MathF.Abs(s.Y) < 1e-12f ? 1e-12f : s.Y,
        MathF.Abs(s.Z) < 1e-12f ? 1e-12f : s.Z);
}
