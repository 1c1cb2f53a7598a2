using System.Numerics;
using Engine.Content;
using Engine.Scenes;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>
/// Base of the collision shapes. A collider on an object with a <see cref="RigidBody"/>, or below one
/// (with no nearer body in between), is part of that body's shape; any other collider is static: it
/// stays where its transform puts it and is moved (teleported) only when the transform moves.
/// <para>While the collider is enabled and its object active it takes part in the simulation and in the
/// queries; otherwise it is out of both. Shape sizes are in the object's local units and follow the
/// transform's scale: boxes per axis, spheres by the largest axis, capsules by the scale along their
/// direction (height) and the largest of the other two (radius). Changes to the shape take effect at the
/// next physics step (queries always see the current transforms and sizes).</para>
/// <para>A trigger collider never pushes anything; contacts that involve it are reported once, when they
/// begin, as <c>OnTriggerEntered</c> to the behaviours on both sides. The collider's layer is its
/// object's <see cref="SceneObject.Layer"/>.</para>
/// </summary>
public abstract class Collider : Behaviour
{
    private protected const float MinimumSize = 1e-4f;

    [Authored] private Vector3 _center;
    [Authored] private bool _isTrigger;
    [Authored] private float _friction = 0.5f;
    [Authored] private float _bounciness;

    private protected Collider()
    {
    }

    /// <summary>Bumps the world's count of shape changes and notes it on the collider, so cached world shapes know to refresh.</summary>
    private protected void ShapeChanged() => ShapeStamp = ++World.Physics.ShapeChanges;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (!float.IsFinite(value.X + value.Y + value.Z)) throw new ArgumentOutOfRangeException(nameof(value), value, "A centre must be finite.");
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>A trigger reports what enters it and pushes nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    /// <summary>Friction coefficient, 0 or more; a contact uses the larger of its two sides' values.</summary>
    public float Friction
    {
        get => _friction;
        set => _friction = CheckSize(value, "Friction must be finite and not negative.");
    }

    /// <summary>Restitution, 0 (no bounce) to 1 (elastic); a contact uses the larger of its two sides' values.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            if (!(value >= 0f && value <= 1f)) throw new ArgumentOutOfRangeException(nameof(value), value, "Bounciness runs from 0 to 1.");
            _bounciness = value;
        }
    }

    /// <summary>The body this collider moves with (on its object or the nearest above it), or null for a static collider or one out of the simulation.</summary>
    public RigidBody? AttachedBody => Id == 0 ? null : World.Physics.FindBody(Transform);

    /// <summary>World-space box around the shape at the transform's current pose (computed on demand).</summary>
    public Bounds WorldBounds
    {
        get
        {
            Poses.World(Transform, out var position, out var rotation, out var scale);
            var geometry = default(ShapeGeometry);
            SetGeometry(ref geometry, position, rotation, scale);
            return geometry.Bounds;
        }
    }

    /// <summary>Registration id: 0 while out of the simulation, fresh on every entry.</summary>
    internal int Id;

    /// <summary>The body whose shape this collider is part of, as last resolved; null for a static collider.</summary>
    internal RigidBody? Body;

    /// <summary>The simulation's shape, made on first entry and kept.</summary>
    internal ColliderShape? Shape;

    /// <summary>The simulation body carrying <see cref="Shape"/> now: the body's, or the collider's own static one.</summary>
    internal Jitter2.Dynamics.RigidBody? Host;

    /// <summary>The collider's own static simulation body, while it is static.</summary>
    internal Jitter2.Dynamics.RigidBody? StaticBody;

    /// <summary>The static body kept, parked, while this collider is out of the simulation.</summary>
    internal Jitter2.Dynamics.RigidBody? SpareStatic;

    /// <summary>World shape where the simulation has it (refreshed by steps).</summary>
    internal ShapeGeometry Geometry;

    /// <summary>World shape at the transform's pose, as the queries last computed it, and that pose.</summary>
    internal ShapeGeometry QueryGeometry;
    internal Vector3 QueryPosition;
    internal Quaternion QueryRotation;
    internal Vector3 QueryScale;
    /// <summary>The world's count of shape changes at this collider's last one.</summary>
    internal long ShapeStamp;
    /// <summary>Marked to be matched to its body again at the next structure pass.</summary>
    internal bool ResolvePending;
    /// <summary>The world's transform and shape counts when a step last measured (and, static, placed) the collider; -1 until then.</summary>
    internal long StepPoseStamp = -1;
    internal long StepShapeStamp;
    /// <summary>A static collider was placed or resized this step, so its world shape in the simulation is to be found again.</summary>
    internal bool StaticMoved;
    /// <summary>False until the queries have computed <see cref="QueryGeometry"/> since the collider joined.</summary>
    internal bool QueryValid;

    /// <summary>The query grid's cells under <see cref="QueryGeometry"/> when it was last filed.</summary>
    internal (int, int, int, int) QueryCells;
    /// <summary>The collider's slot in the query grid while it is in the world, else -1; and whether it is filed there.</summary>
    internal int QuerySlot = -1;
    internal bool QueryFiled;

    /// <summary>World shape before the last step's motion, for swept trigger tests.</summary>
    internal ShapeGeometry StartGeometry;

    /// <summary>Pose of the shape in the host body's frame, as last computed.</summary>
    internal Vector3 LocalPosition;
    internal Quaternion LocalRotation = Quaternion.Identity;

    /// <summary>What the simulation's shape was last given; NaN forces an update.</summary>
    internal Vector3 AppliedPosition = new(float.NaN);
    internal Quaternion AppliedRotation;
    internal Vector3 AppliedSize = new(float.NaN);
    internal bool AppliedTrigger;
    /// <summary>Whether the shape is in the solver (triggers never are).</summary>
    internal bool InSolver;
    internal int AppliedLayer = -1;
    internal float AppliedFriction = float.NaN;
    internal float AppliedBounciness = float.NaN;

    /// <summary>World pose of the static body, as last given.</summary>
    internal Vector3 StaticPosition = new(float.NaN);
    internal Quaternion StaticRotation;

    /// <summary>Primitive dimensions at the last measure.</summary>
    internal Vector3 MeasuredHalfExtents;
    internal float MeasuredRadius;
    internal float MeasuredHalfSegment;

    internal abstract ShapeKind Kind { get; }

    /// <summary>Rotation from the primitive's own axes (capsules lie along Y) to the object's axes.</summary>
    internal virtual Quaternion AxisRotation => Quaternion.Identity;

    internal float SafeFriction => float.IsFinite(_friction) ? MathF.Max(0f, _friction) : 0f;

    internal float SafeBounciness => float.IsFinite(_bounciness) ? Math.Clamp(_bounciness, 0f, 1f) : 0f;

    internal Vector3 SafeCenter => float.IsFinite(_center.X + _center.Y + _center.Z) ? _center : Vector3.Zero;

    /// <summary>World dimensions for a lossy scale: box half sizes, or radius and half the cap-to-cap segment.</summary>
    internal abstract void Measure(Vector3 scale, out Vector3 halfExtents, out float radius, out float halfSegment);

    /// <summary>The primitive's size as one vector, to tell when the simulation's shape must change.</summary>
    internal Vector3 SizeKey => Kind == ShapeKind.Box ? MeasuredHalfExtents : new Vector3(MeasuredRadius, MeasuredHalfSegment, 0f);

    internal abstract RigidBodyShape CreatePrimitive();

    internal abstract void ResizePrimitive(RigidBodyShape primitive);

    /// <summary>Measures the shape for a lossy scale and keeps the dimensions.</summary>
    internal void MeasureFor(Vector3 scale) => Measure(scale, out MeasuredHalfExtents, out MeasuredRadius, out MeasuredHalfSegment);

    /// <summary>Fills <paramref name="geometry"/> for the collider's object at a world pose and lossy scale.</summary>
    internal void SetGeometry(ref ShapeGeometry geometry, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Measure(scale, out var half, out float radius, out float halfSegment);
        var center = position + Vector3.Transform(SafeCenter * scale, rotation);
        geometry.Set(Kind, center, rotation * AxisRotation, half, radius, halfSegment);
    }

    protected sealed override void OnActivated()
    {
        World.Physics.Add(this);
        World.Physics.NoteQueryAdded(this);
    }

    protected sealed override void OnDeactivated()
    {
        World.Physics.NoteQueryRemoved(this);
        World.Physics.Remove(this);
    }

    protected sealed override void OnDestroyed() => World.Physics.Release(this);

    /// <summary>A setter's check of a length or coefficient: finite and not negative (NaN fails too).</summary>
    private protected static float CheckSize(float value, string message) =>
        value >= 0f && !float.IsInfinity(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, message);

    private protected static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));

    /// <summary>A finite, non-negative size, whatever content supplied.</summary>
    private protected static float Safe(float value) => float.IsFinite(value) ? MathF.Abs(value) : 0f;
}
