using System.Numerics;
using Engine.Scenes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using SimBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

/// <summary>How colliders, bodies and joints are put into the simulation and kept matched to the scene.</summary>
public sealed partial class PhysicsWorld
{
    // Structure is re-resolved where it can have changed: under a body that came or went and under a
    // transform that changed parent (each such subtree's colliders are marked), for colliders that are
    // new, or whose trigger flag or layer changed. More subtrees than this in one step: everything.
    private const int MaxNotedSubtrees = 256;
    private readonly List<Transform> _notedSubtrees = new();
    private readonly List<Transform> _reparented = new();
    private bool _resolveAll;
    private bool _bodiesReordered;

    /// <summary>A body came or went: the colliders below it may hang from another body, its joints may build or unbuild.</summary>
    internal void NoteBodyChanged(RigidBody body)
    {
        if (_sim is null) return;
        NoteSubtree(body.Transform);
        if (body.Id != 0)
        {
            body.WrittenStamp = -1;
            PlaceByDepth(body);
        }
        var components = body.SceneObject.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is BallSocketJoint { Registered: true } joint) QueueJoint(joint);
        }
        var partnering = body.Partnering;
        for (int i = 0; i < partnering.Count; i++) QueueJoint(partnering[i]);
    }

    /// <summary>A transform changed parent: the colliders below it may hang from another body, and bodies' depths may differ.</summary>
    internal void NoteReparented(Transform t)
    {
        if (_sim is null) return;
        NoteSubtree(t);
        if (!_resolveAll) _reparented.Add(t);
    }

    private void NoteSubtree(Transform t)
    {
        if (_resolveAll) return;
        if (_notedSubtrees.Count >= MaxNotedSubtrees)
        {
            _resolveAll = true;
            _bodiesReordered = true;
            _notedSubtrees.Clear();
            _reparented.Clear();
            return;
        }
        _notedSubtrees.Add(t);
    }

    /// <summary>Moves a body just added (last in the list) to its place among the others, by depth, then creation.</summary>
    private void PlaceByDepth(RigidBody body)
    {
        var bodies = _bodies;
        int i = bodies.Count - 1;
        if (i < 0 || bodies[i] != body) return;
        body.Depth = Depth(body.Transform);
        // The first of the others that goes after it, found by halves; one block move makes room.
        int lo = 0, hi = i;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            var other = bodies[mid];
            if (other.Depth > body.Depth || (other.Depth == body.Depth && other.Sequence > body.Sequence)) hi = mid;
            else lo = mid + 1;
        }
        if (lo == i) return;
        bodies.RemoveAt(i);
        bodies.Insert(lo, body);
    }

    /// <summary>Whether a body in the simulation is on or below <paramref name="t"/>.</summary>
    private static bool HoldsBody(Transform t)
    {
        var components = t.SceneObject.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is RigidBody { Id: not 0 }) return true;
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (HoldsBody(t.GetChild(i))) return true;
        }
        return false;
    }

    private static void MarkColliders(Transform t)
    {
        var components = t.SceneObject.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider { Id: not 0 } c) c.ResolvePending = true;
        }
        for (int i = 0; i < t.ChildCount; i++) MarkColliders(t.GetChild(i));
    }

    /// <summary>Matches colliders to bodies, builds their shapes and puts them on the right simulation bodies.</summary>
    internal void EnsureStructure()
    {
        if (_sim is null) return;
        _structureDirty = false;
        bool refilter = _filterChanged;
        _filterChanged = false;

        var bodies = _bodies;
        // Bodies enter in their place; only a change of parent above one changes its depth.
        var reparented = _reparented;
        for (int i = 0; i < reparented.Count && !_bodiesReordered; i++) _bodiesReordered = HoldsBody(reparented[i]);
        reparented.Clear();
        if (_bodiesReordered)
        {
            _bodiesReordered = false;
            for (int i = 0; i < bodies.Count; i++) bodies[i].Depth = Depth(bodies[i].Transform);
            SortByDepth(bodies);
        }

        bool all = refilter || _resolveAll;
        _resolveAll = false;
        var noted = _notedSubtrees;
        if (!all)
        {
            for (int i = 0; i < noted.Count; i++) MarkColliders(noted[i]);
        }
        noted.Clear();

        var colliders = _colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            bool look = all || c.ResolvePending || c.Host is null || c.IsTrigger != c.AppliedTrigger || c.SceneObject.Layer != c.AppliedLayer;
            if (!look) continue;
            c.ResolvePending = false;
            var body = FindBody(c.Transform);
            bool reattach = c.Host is null || body != c.Body || refilter
                            || c.IsTrigger != c.AppliedTrigger || c.SceneObject.Layer != c.AppliedLayer;
            if (reattach) Attach(c, body);
        }
    }

    private void Attach(Collider c, RigidBody? body)
    {
        Detach(c);
        if (c.Body is { } old && old != body)
        {
            old.Colliders.Remove(c);
            old.MassDirty = true;
        }
        c.Body = body;
        c.AppliedTrigger = c.IsTrigger;
        c.AppliedLayer = c.SceneObject.Layer;
        c.AppliedPosition = new Vector3(float.NaN);
        c.AppliedSize = new Vector3(float.NaN);
        c.StaticPosition = new Vector3(float.NaN);
        c.AppliedFriction = float.NaN;
        c.StepPoseStamp = -1;

        JitterPose(c, body);
        if (c.Shape is null)
        {
            c.Shape = new ColliderShape(c, c.CreatePrimitive());
            c.AppliedSize = c.SizeKey;
        }
        ApplySize(c);

        SimBody host;
        if (body is not null)
        {
            if (!body.Colliders.Contains(c)) body.Colliders.Add(c);
            body.MassDirty = true;
            host = body.Sim!;
            ApplyShapePose(c, c.LocalPosition - body.CenterOfMassLocal, c.LocalRotation);
        }
        else
        {
            host = ReuseOrCreate(ref c.SpareStatic);
            host.Tag = c;
            host.MotionType = MotionType.Static;
            c.StaticBody = host;
            ApplyShapePose(c, c.LocalPosition, c.LocalRotation);
            PlaceStatic(c);
            ApplyMaterial(host, c.SafeFriction, c.SafeBounciness);
        }
        // Triggers stay out of the solver: every pair with one would be thrown away, and a fast trigger's
        // swept box fills the broad phase with thousands of such pairs. The trigger tracker tests them itself.
        if (!c.IsTrigger)
        {
            host.AddShape(c.Shape, MassInertiaUpdateMode.Preserve);
            _shapes[c.Shape.ShapeId] = c.Shape;
        }
        c.InSolver = !c.IsTrigger;
        c.Host = host;
        c.Geometry = default;
        ComputeSimGeometry(c, ref c.Geometry);
        c.StartGeometry = c.Geometry;
    }

    private void Detach(Collider c)
    {
        if (c.Host is not { } host || c.Shape is not { } shape) return;
        WakeTouching(host);
        if (c.InSolver)
        {
            host.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            _shapes.Remove(shape.ShapeId);
            c.InSolver = false;
        }
        if (c.StaticBody is { } own)
        {
            c.SpareStatic = Park(own);
            c.StaticBody = null;
        }
        else
        {
            host.SetActivationState(true);
        }
        c.Host = null;
    }

    /// <summary>Wakes the bodies touching <paramref name="host"/>: what rested on a shape must fall when it goes.</summary>
    private static void WakeTouching(SimBody host)
    {
        foreach (var arbiter in host.Contacts)
        {
            Wake(arbiter.Body1);
            Wake(arbiter.Body2);
        }
    }

    private static void Wake(SimBody sim)
    {
        if (sim.Tag is not RigidBody { IsKinematic: false } body) return;
        sim.SetActivationState(true);
        body.WakePending = true;
    }

    /// <summary>Measures the collider and finds its pose in the frame it will hang from: its body's, or its own (static).</summary>
    private static void JitterPose(Collider c, RigidBody? body)
    {
        if (body is not null)
        {
            MeasureOnBody(c, body);
            return;
        }
        Poses.World(c.Transform, out _, out _, out var scale);
        c.MeasureFor(scale);
        c.LocalPosition = c.SafeCenter * scale;
        c.LocalRotation = c.AxisRotation;
    }

    /// <summary>Measures a collider of <paramref name="body"/> and finds its shape's pose in the body's frame (before the centre-of-mass shift).</summary>
    private static void MeasureOnBody(Collider c, RigidBody body)
    {
        Vector3 relativePosition, scale;
        Quaternion relativeRotation;
        if (c.SceneObject == body.SceneObject)
        {
            Poses.World(c.Transform, out _, out _, out scale);
            relativePosition = Vector3.Zero;
            relativeRotation = Quaternion.Identity;
        }
        else
        {
            Poses.World(body.Transform, out var bodyPosition, out var bodyRotation, out _);
            Poses.World(c.Transform, out var position, out var rotation, out scale);
            var inverse = Quaternion.Conjugate(bodyRotation);
            relativePosition = Vector3.Transform(position - bodyPosition, inverse);
            relativeRotation = Quaternion.Normalize(inverse * rotation);
        }
        c.MeasureFor(scale);
        c.LocalPosition = relativePosition + Vector3.Transform(c.SafeCenter * scale, relativeRotation);
        c.LocalRotation = Quaternion.Normalize(relativeRotation * c.AxisRotation);
    }

    private static void ApplySize(Collider c)
    {
        var key = c.SizeKey;
        if (key == c.AppliedSize || c.Shape is not { } shape) return;
        c.ResizePrimitive(shape.Primitive);
        c.AppliedSize = key;
    }

    private static void ApplyShapePose(Collider c, Vector3 position, Quaternion rotation)
    {
        var shape = c.Shape!;
        c.AppliedPosition = position;
        c.AppliedRotation = rotation;
        shape.Translation = JitterConvert.ToJ(position);
        shape.Transformation = JitterConvert.ToMatrix(rotation);
    }

    private static void ApplyMaterial(SimBody sim, float friction, float bounciness)
    {
        sim.Friction = friction;
        sim.Restitution = bounciness;
    }

    private static void PlaceStatic(Collider c)
    {
        Poses.World(c.Transform, out var position, out var rotation, out _);
        if (position == c.StaticPosition && rotation == c.StaticRotation) return;
        c.StaticPosition = position;
        c.StaticRotation = rotation;
        var host = c.StaticBody!;
        host.Position = JitterConvert.ToJ(position);
        host.Orientation = JitterConvert.ToJ(rotation);
    }

    private static int Depth(Transform t)
    {
        int depth = 0;
        for (var n = t.Parent; n is not null; n = n.Parent) depth++;
        return depth;
    }

    /// <summary>Stable insertion sort by depth (the list is nearly sorted step to step).</summary>
    private static void SortByDepth(List<RigidBody> bodies)
    {
        for (int i = 1; i < bodies.Count; i++)
        {
            var item = bodies[i];
            int j = i - 1;
            while (j >= 0 && (bodies[j].Depth > item.Depth || (bodies[j].Depth == item.Depth && bodies[j].Sequence > item.Sequence)))
            {
                bodies[j + 1] = bodies[j];
                j--;
            }
            bodies[j + 1] = item;
        }
    }

    /// <summary>Centre of mass, mass and inertia from the body's solid shapes (all shapes when it has no solid one).</summary>
    private void UpdateMass(RigidBody body)
    {
        var sim = body.Sim!;
        var colliders = body.Colliders;
        bool anySolid = false;
        for (int i = 0; i < colliders.Count; i++) anySolid |= !colliders[i].AppliedTrigger;

        float total = 0f;
        float thickness = float.PositiveInfinity;
        var com = Vector3.Zero;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.Shape is null || (anySolid && c.AppliedTrigger)) continue;
            ApplySize(c);
            c.Shape.Primitive.CalculateMassInertia(out _, out _, out float m);
            total += m;
            if (!c.AppliedTrigger) thickness = MathF.Min(thickness, c.Kind == ShapeKind.Box ? MinComponent(c.MeasuredHalfExtents) : c.MeasuredRadius);
            com += c.LocalPosition * m;
        }
        com = total > 0f ? com / total : Vector3.Zero;
        var oldCom = body.CenterOfMassLocal;
        body.CenterOfMassLocal = com;
        body.Thickness = thickness;

        var inertia = JSymmetricMatrix.Zero;
        float friction = 0f, bounciness = 0f;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.Shape is null) continue;
            ApplyShapePose(c, c.LocalPosition - com, c.LocalRotation);
            friction = MathF.Max(friction, c.SafeFriction);
            bounciness = MathF.Max(bounciness, c.SafeBounciness);
            if (anySolid && c.AppliedTrigger) continue;
            c.Shape.CalculateMassInertia(out var shapeInertia, out _, out _);
            inertia = JSymmetricMatrix.Add(inertia, shapeInertia);
        }
        float mass = body.SafeMass;
        if (total > 0f)
        {
            inertia = JSymmetricMatrix.Multiply(inertia, mass / total);
        }
        else
        {
            // No shape: the inertia of a solid ball of half a metre's radius.
            float i0 = 0.4f * mass * 0.25f;
            inertia = JSymmetricMatrix.CreateScale(i0, i0, i0);
        }
        sim.SetMassInertia(in inertia, mass, false);
        ApplyMaterial(sim, colliders.Count > 0 ? friction : 0.5f, bounciness);
        body.MassDirty = false;

        // The simulation body sits at the centre of mass; keep the object where it is, and the anchors of
        // its joints where they are on the object (the simulation keeps them fixed to the centre of mass:
        // a joint built while the shapes were off would otherwise come apart once they are on).
        if (oldCom != com)
        {
            var rotation = JitterConvert.ToQ(sim.Orientation);
            var objectPosition = JitterConvert.ToV(sim.Position) - Vector3.Transform(oldCom, rotation);
            var joints = body.Joints;
            for (int i = 0; i < joints.Count; i++)
            {
                if (joints[i].Socket is { IsValid: true } socket)
                    joints[i].HeldAnchor = socket.Body1 == sim ? socket.Anchor1 : socket.Anchor2;
            }
            sim.Position = JitterConvert.ToJ(objectPosition + Vector3.Transform(com, rotation));
            for (int i = 0; i < joints.Count; i++)
            {
                if (joints[i].Socket is not { IsValid: true } socket) continue;
                if (socket.Body1 == sim) socket.Anchor1 = joints[i].HeldAnchor;
                else socket.Anchor2 = joints[i].HeldAnchor;
            }
        }
        else
        {
            // Moved shapes need their boxes refreshed even on a sleeping or static body.
            sim.Position = sim.Position;
        }
        sim.SetActivationState(true);
    }

    private static void Place(RigidBody body, Vector3 position, Quaternion rotation)
    {
        var sim = body.Sim!;
        sim.Orientation = JitterConvert.ToJ(rotation);
        sim.Position = JitterConvert.ToJ(position + Vector3.Transform(body.CenterOfMassLocal, rotation));
        sim.SetActivationState(true);
        body.NeedsTeleport = false;
    }


    // Joints that may have gone stale: registered, changed, or on or naming a body that came or went.
    // Only these are looked at, in registration order, as a pass over every joint would meet them.
    private readonly List<BallSocketJoint> _jointQueue = new();
    private long _jointRegistrations;

    private void QueueJoint(BallSocketJoint joint)
    {
        if (joint.Queued) return;
        joint.Queued = true;
        _jointQueue.Add(joint);
    }

    internal void Register(BallSocketJoint joint)
    {
        if (joint.Registered) return;
        Add(joint);
        if (!joint.Registered) return;
        joint.Registration = ++_jointRegistrations;
        joint.Partnered = joint.ConnectedBody;
        joint.Partnered?.Partnering.Add(joint);
        QueueJoint(joint);
    }

    internal void Unregister(BallSocketJoint joint)
    {
        Remove(joint);
        joint.Partnered?.Partnering.Remove(joint);
        joint.Partnered = null;
    }

    /// <summary>A registered joint's settings or connected body changed: it is rebuilt at the next step.</summary>
    internal void NoteJointChanged(BallSocketJoint joint)
    {
        if (joint.Partnered != joint.ConnectedBody)
        {
            joint.Partnered?.Partnering.Remove(joint);
            joint.Partnered = joint.ConnectedBody;
            joint.Partnered?.Partnering.Add(joint);
        }
        QueueJoint(joint);
        NoteJointsChanged();
    }

    /// <summary>The queue in registration order (it is nearly so already).</summary>
    private void SortJointQueue()
    {
        var queue = _jointQueue;
        for (int i = 1; i < queue.Count; i++)
        {
            var item = queue[i];
            int j = i - 1;
            while (j >= 0 && queue[j].Registration > item.Registration)
            {
                queue[j + 1] = queue[j];
                j--;
            }
            queue[j + 1] = item;
        }
    }

    private void UpdateJoints()
    {
        if (_jointsSettledVersion == _jointsVersion) return;
        int version = _jointsVersion;
        var queue = _jointQueue;
        SortJointQueue();
        for (int i = 0; i < queue.Count; i++)
        {
            var joint = queue[i];
            joint.Queued = false;
            if (!joint.Registered || !IsStale(joint, out var body, out var partner)) continue;
            bool partnerReady = partner is null || partner.Sim is not null;
            Unbuild(joint);
            joint.Dirty = false;
            if (body is null || !partnerReady || partner == body) continue;
            Build(joint, body, partner);
        }
        queue.Clear();
        // Building changes nothing that makes a joint stale; what waits for a body waits for its arrival.
        _jointsSettledVersion = version;
    }

    /// <summary>Whether the joint is to be built or rebuilt at this step (what it joins or its settings changed).</summary>
    private bool IsStale(BallSocketJoint joint, out RigidBody? body, out RigidBody? partner)
    {
        // The body in the simulation on the joint's object: a lookup, not a search of its components, as
        // every joint is looked at whenever one changes.
        if (!_bodyByObject.TryGetValue(joint.SceneObject, out body) || body.Sim is null) body = null;
        partner = joint.ConnectedBody;
        return joint.Dirty
               || body != joint.Body
               || partner != joint.Partner
               || body?.Sim != joint.BuiltSim
               || partner?.Sim != joint.BuiltPartnerSim
               || (joint.Socket is { } socket && !socket.IsValid);
    }

    /// <summary>Whether any joint will be built or rebuilt at this step; the bodies must all be where their transforms are then.</summary>
    private bool JointsPending()
    {
        if (_jointsSettledVersion == _jointsVersion) return false;
        var queue = _jointQueue;
        for (int i = 0; i < queue.Count; i++)
        {
            var joint = queue[i];
            if (joint.Registered && IsStale(joint, out var body, out var partner) && body is not null && (partner is null || partner.Sim is not null) && partner != body) return true;
        }
        return false;
    }

    private void Build(BallSocketJoint joint, RigidBody body, RigidBody? partner)
    {
        var sim = Sim;
        var s1 = body.Sim!;
        var s2 = partner?.Sim ?? sim.NullBody;
        var t = joint.Transform;
        var anchor = JitterConvert.ToJ(t.ToWorldPoint(joint.SafeAnchor));
        var axis = JitterConvert.ToJ(Vectors.Normalized(t.ToWorldDirection(joint.SafeAxis)));

        var socket = ReuseOrCreate(ref joint.SpareSocket, s1, s2);
        socket.Initialize(anchor);
        joint.Socket = socket;
        if (joint.SafeSwing < 180f)
        {
            var cone = ReuseOrCreate(ref joint.SpareCone, s1, s2);
            cone.Initialize(axis, AngularLimit.FromDegree(0f, joint.SafeSwing));
            cone.Bias = LimitBias;
            cone.Softness = LimitSoftness;
            joint.Cone = cone;
        }
        if (joint.SafeTwist < 180f)
        {
            var twist = ReuseOrCreate(ref joint.SpareTwist, s1, s2);
            twist.Initialize(axis, axis, AngularLimit.FromDegree(-joint.SafeTwist, joint.SafeTwist));
            twist.Bias = LimitBias;
            twist.Softness = LimitSoftness;
            joint.Twist = twist;
        }
        joint.Builds++;
        joint.Body = body;
        joint.Partner = partner;
        joint.BuiltSim = s1;
        joint.BuiltPartnerSim = partner?.Sim;
        body.Joints.Add(joint);
        partner?.Joints.Add(joint);
        if (!joint.EnableCollision && partner is not null)
        {
            // Contacts the pair already has would go on pushing; the filter keeps new ones away.
            s1.ClearContactCache();
            partner.Sim!.ClearContactCache();
        }
        s1.SetActivationState(true);
        if (partner is not null) s2.SetActivationState(true);
    }

    /// <summary>
    /// A constraint kept off from the joint's last build if it joins the same two simulation bodies (a
    /// ragdoll's bones come back with theirs), else a new one; a spare that joins others goes for good.
    /// </summary>
    private T ReuseOrCreate<T>(ref T? spare, SimBody s1, SimBody s2) where T : Constraint, new()
    {
        var kept = spare;
        spare = null;
        if (kept is { IsValid: true })
        {
            if (kept.Body1 == s1 && kept.Body2 == s2)
            {
                kept.IsEnabled = true;
                kept.ResetWarmStart();
                return kept;
            }
            Sim.Remove(kept);
        }
        return Sim.CreateConstraint<T>(s1, s2);
    }

    /// <summary>Switched off and kept for the joint's next build.</summary>
    private static T? Keep<T>(T? constraint, T? spare) where T : Constraint
    {
        if (constraint is not { IsValid: true }) return spare;
        constraint.IsEnabled = false;
        return constraint;
    }

    private void Unbuild(BallSocketJoint joint)
    {
        if (_sim is not null)
        {
            joint.SpareSocket = Keep(joint.Socket, joint.SpareSocket);
            joint.SpareCone = Keep(joint.Cone, joint.SpareCone);
            joint.SpareTwist = Keep(joint.Twist, joint.SpareTwist);
        }
        joint.Socket = null;
        joint.Cone = null;
        joint.Twist = null;
        joint.Body?.Joints.Remove(joint);
        joint.Partner?.Joints.Remove(joint);
        joint.Body = null;
        joint.Partner = null;
        joint.BuiltSim = null;
        joint.BuiltPartnerSim = null;
    }
}
