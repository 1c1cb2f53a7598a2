using System.Numerics;

namespace Engine.Scenes;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the ordered list of its
/// children. World values are derived from the parent chain on demand.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    /// <summary>The UI layout that writes this transform's x and y; told when code sets the position instead.</summary>
    internal UI.RectTransform? Layout;

    public SceneObject SceneObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    /// <summary>Makes room for at least <paramref name="capacity"/> children, so adding them later allocates nothing.</summary>
    public void EnsureChildCapacity(int capacity) => _children.EnsureCapacity(capacity);
    public Transform Root => Parent is null ? this : Parent.Root;

    /// <summary>Position among the parent's children (or among the scene roots).</summary>
    public int SiblingIndex => Parent is not null ? Parent._children.IndexOf(this) : SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0;

    // Every local position, rotation, scale or parent set bumps the world's count, so caches of world
    // poses (the physics queries') can tell that nothing has moved since they were filled. The count is
    // the world's own: worlds on other threads never touch it.
    private void Changed() => Stamp = ++SceneObject.World.TransformChanges;

    // Scale and parent changes are rare; kept apart so a cache of sizes need not follow every move.
    private void Rescaled() => ScaleStamp = Stamp = ++SceneObject.World.TransformChanges;

    /// <summary>The world's change count at this transform's last change: a world pose is as cached while no transform on its chain is newer than the cache.</summary>
    internal long Stamp;

    /// <summary>The world's change count at this transform's last scale or parent change.</summary>
    internal long ScaleStamp;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Changed();
            Layout?.HandlePositionSet();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = NormalizeRotation(value);
            Changed();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Rescaled();
        }
    }

    /// <summary>Local rotation as Euler degrees (Z, then X, then Y), each read back in [0, 360).</summary>
    public Vector3 LocalEuler
    {
        get => Rotations.ToEuler(_localRotation);
        set
        {
            _localRotation = Rotations.Euler(value);
            Changed();
        }
    }

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Parent.ToWorldPoint(_localPosition);
        set
        {
            _localPosition = Parent is null ? value : Parent.ToLocalPoint(value);
            Changed();
            Layout?.HandlePositionSet();
        }
    }

    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set
        {
            var q = NormalizeRotation(value);
            _localRotation = Parent is null ? q : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * q);
            Changed();
        }
    }

    public Vector3 Euler
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    /// <summary>Scale along the object's own axes in world terms (exact without skewed parents).</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Rotations.LookRotation(value);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Local-to-world matrix (row-vector form, as <see cref="System.Numerics"/> uses it).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
                        * Matrix4x4.CreateTranslation(_localPosition);
            return Parent is null ? local : local * Parent.LocalToWorld;
        }
    }

    public Vector3 ToWorldPoint(Vector3 local)
    {
        var p = Vector3.Transform(local * _localScale, _localRotation) + _localPosition;
        return Parent is null ? p : Parent.ToWorldPoint(p);
    }

    public Vector3 ToLocalPoint(Vector3 world)
    {
        var p = Parent is null ? world : Parent.ToLocalPoint(world);
        return DivideScale(Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation)), _localScale);
    }

    /// <summary>A direction from local to world space (rotation only).</summary>
    public Vector3 ToWorldDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 ToLocalDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>A vector from local to world space (rotation and scale, no translation).</summary>
    public Vector3 ToWorldVector(Vector3 local)
    {
        var v = Vector3.Transform(local * _localScale, _localRotation);
        return Parent is null ? v : Parent.ToWorldVector(v);
    }

    public void Translate(Vector3 delta, bool inWorldSpace = true) =>
        Position += inWorldSpace ? delta : ToWorldDirection(delta);

    /// <summary>Rotates by Euler degrees about the local axes (or the world axes).</summary>
    public void Rotate(Vector3 eulerDegrees, bool inWorldSpace = false) =>
        Rotate(Rotations.Euler(eulerDegrees), inWorldSpace);

    public void Rotate(Quaternion rotation, bool inWorldSpace = false)
    {
        if (inWorldSpace) Rotation = rotation * Rotation;
        else LocalRotation = _localRotation * rotation;
    }

    public void Rotate(Vector3 axis, float degrees, bool inWorldSpace = false) =>
        Rotate(Rotations.AngleAxis(degrees, axis), inWorldSpace);

    /// <summary>Turns the object so its forward points at <paramref name="worldPoint"/>.</summary>
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var direction = worldPoint - Position;
        if (direction.LengthSquared() < Vectors.NormalizeEpsilon * Vectors.NormalizeEpsilon) return;
        Rotation = Rotations.LookRotation(direction, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null makes it a scene root). With
    /// <paramref name="keepWorld"/> the world position, rotation and (approximately) scale are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        if (parent is not null)
        {
            for (var p = parent; p is not null; p = p.Parent)
            {
                if (p == this) throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant '{parent.SceneObject.Name}'.");
            }
            if (parent.SceneObject.World != SceneObject.World) throw new InvalidOperationException("A transform cannot be parented to an object of another world.");
        }

        Vector3 worldPosition = default, worldScale = default;
        Quaternion worldRotation = default;
        if (keepWorld)
        {
            worldPosition = Position;
            worldRotation = Rotation;
            worldScale = LossyScale;
        }

        SceneObject.World.Hierarchy.Reparent(this, parent);

        if (keepWorld)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            _localScale = parent is null ? worldScale : DivideScale(worldScale, parent.LossyScale);
            Rescaled();
        }
        SceneObject.World.Hierarchy.RefreshActivation(SceneObject);
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p is not null; p = p.Parent)
            if (p == other) return true;
        return false;
    }

    /// <summary>First direct child with the given name, or null.</summary>
    public Transform? Find(string name)
    {
        foreach (var child in _children)
            if (child.SceneObject.Name == name) return child;
        return null;
    }

    /// <summary>First descendant (depth first) with the given name, or null.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var child in _children)
        {
            if (child.SceneObject.Name == name) return child;
            var found = child.FindDeep(name);
            if (found is not null) return found;
        }
        return null;
    }

    internal void SetParentRaw(Transform? parent, int index = -1)
    {
        // An active object leaving or joining a tree of UI changes what the pointer system walks.
        var obj = SceneObject;
        if (obj.ActiveInHierarchyFlag) obj.World.Pointer.NoteHierarchyChange(obj);
        Parent?._children.Remove(this);
        Parent = parent;
        Rescaled();
        obj.World.Physics.NoteReparented(this);
        if (parent is null) return;
        if (index < 0 || index > parent._children.Count) parent._children.Add(this);
        else parent._children.Insert(index, this);
        if (obj.ActiveInHierarchyFlag) obj.World.Pointer.NoteHierarchyChange(obj);
    }

    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        Rescaled();
        Layout?.HandlePositionSet();
    }

    private static Quaternion NormalizeRotation(Quaternion q)
    {
        float length = q.Length();
        if (length < Vectors.NormalizeEpsilon) return Quaternion.Identity;
        return Quaternion.Normalize(q);
    }

    private static Vector3 DivideScale(Vector3 v, Vector3 scale) => new(
        scale.X == 0f ? 0f : v.X / scale.X,
        scale.Y == 0f ? 0f : v.Y / scale.Y,
        scale.Z == 0f ? 0f : v.Z / scale.Z);
}
