using System.Numerics;
using Engine.Scenes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>The physics step and the delivery of what it found.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Steps the solver has run; steps of a world without bodies skip it.</summary>
    internal long SimulatedSteps { get; private set; }

    /// <summary>One physics step: kinematic bodies follow their transforms, the simulation runs, dynamic bodies write theirs back, then trigger and contact callbacks.</summary>
    internal void Step(float stepSeconds)
    {
        if (_sim is not { } sim || !(stepSeconds > 0f)) return;
        EnsureStructure();
        var colliders = _colliders;
        // Static colliders sweep from where the last step left them (unless they jumped); bodies from where
        // they are placed for this step. A static collider's world shape is kept up to date whenever it is
        // placed or resized (and the simulation never moves it), so it is where the last step left it.
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.Body is null && c.Host is not null) c.StartGeometry = c.Geometry;
        }
        BeforeStep(stepSeconds);
        UpdateJoints();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.Body is not null)
            {
                ComputeSimGeometry(c, ref c.StartGeometry);
                continue;
            }
            if (!c.StaticMoved) continue;
            c.StaticMoved = false;
            ComputeSimGeometry(c, ref c.Geometry);
            if (Vector3.Distance(c.Geometry.Center, c.StartGeometry.Center) > _teleportDistance) c.StartGeometry = c.Geometry;
        }

        // Static shapes alone never move or touch each other in the solver (triggers are ours), so a world
        // without bodies has nothing to simulate; the step's fixed cost would otherwise dominate such frames.
        SettleParked();
        if (_bodies.Count > 0)
        {
            StepSimulation(sim, stepSeconds);
            SimulatedSteps++;
        }

        AfterStep();
        for (int i = 0; i < colliders.Count; i++)
        {
            if (colliders[i].Body is not null) ComputeSimGeometry(colliders[i], ref colliders[i].Geometry);
        }

        _events.Clear();
        _triggers.Update(_colliders, _events);
        int contactsFrom = _events.Count;
        _stops.Clear();
        _contacts.Update(sim, _shapes, _events, _stops);
        for (int i = contactsFrom; i < _events.Count; i++) Impact(_events, i, stepSeconds, bounce: true);
        for (int i = 0; i < _stops.Count; i++) Impact(_stops, i, stepSeconds, bounce: false);
        Deliver();
    }

    private void BeforeStep(float dt)
    {
        // Shapes: sizes and poses within their bodies; static colliders follow their transforms.
        var colliders = _colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.Host is null) continue;
            if (c.Body is { } body)
            {
                // A collider on its body's own object sits at the body's origin: only its size can change,
                // with its shape or a scale on its chain.
                if (c.SceneObject != body.SceneObject || !MeasuredSince(c, Poses.RescaledSince(c.Transform, c.StepPoseStamp)))
                {
                    MeasureOnBody(c, body);
                    NoteMeasured(c);
                }
                if (c.SizeKey != c.AppliedSize || !Near(c.LocalPosition - body.CenterOfMassLocal, c.AppliedPosition) || !Near(c.LocalRotation, c.AppliedRotation)
                    || c.SafeFriction != c.AppliedFriction || c.SafeBounciness != c.AppliedBounciness)
                {
                    body.MassDirty = true;
                }
                c.AppliedFriction = c.SafeFriction;
                c.AppliedBounciness = c.SafeBounciness;
            }
            else
            {
                // Unmoved and unchanged since it was last placed: it is still where its transform is.
                bool current = MeasuredSince(c, Poses.MovedSince(c.Transform, c.StepPoseStamp));
                if (!current)
                {
                    JitterPose(c, null);
                    bool changed = c.SizeKey != c.AppliedSize || c.LocalPosition != c.AppliedPosition || c.LocalRotation != c.AppliedRotation;
                    if (changed)
                    {
                        ApplySize(c);
                        ApplyShapePose(c, c.LocalPosition, c.LocalRotation);
                        c.StaticPosition = new Vector3(float.NaN);
                    }
                }
                if (c.SafeFriction != c.AppliedFriction || c.SafeBounciness != c.AppliedBounciness)
                {
                    c.AppliedFriction = c.SafeFriction;
                    c.AppliedBounciness = c.SafeBounciness;
                    ApplyMaterial(c.StaticBody!, c.AppliedFriction, c.AppliedBounciness);
                }
                if (!current)
                {
                    PlaceStatic(c);
                    NoteMeasured(c);
                    c.StaticMoved = true;
                }
            }
        }

        var bodies = _bodies;
        bool jointsPending = JointsPending();
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            var sim = body.Sim!;
            if (body.MassDirty) UpdateMass(body);
            if (body.AppliedDampingStep != dt)
            {
                // The simulation damps once per step, by a factor.
                body.AppliedDampingStep = dt;
                sim.Damping = (1f - MathF.Exp(-body.SafeDrag * dt), 1f - MathF.Exp(-body.SafeAngularDrag * dt));
            }
            if (body.IsKinematic && Untouchable(body, jointsPending))
            {
                // Nothing in the simulation can meet it: it need not follow its transform until that changes.
                Rest(body);
                continue;
            }
            body.Dormant = false;
            // A dynamic body nothing moved since it wrote its transform is where it was written: no need to
            // find its pose again to tell.
            bool unmoved = !body.IsKinematic && !body.HasMovePosition && !body.HasMoveRotation && !body.NeedsTeleport
                           && body.WrittenStamp >= 0 && !Poses.MovedSince(body.Transform, body.WrittenStamp);
            Vector3 position = body.WrittenPosition;
            Quaternion rotation = body.WrittenRotation;
            if (!unmoved) Poses.World(body.Transform, out position, out rotation, out _);
            if (body.IsKinematic) Follow(body, position, rotation, dt);
            else if (body.HasMovePosition || body.HasMoveRotation)
            {
                Place(body, body.HasMovePosition ? body.MoveTargetPosition : position, body.HasMoveRotation ? body.MoveTargetRotation : rotation);
                body.FollowedMove = true;
            }
            else
            {
                body.FollowedMove = false;
                if (!unmoved && (body.NeedsTeleport || position != body.WrittenPosition || rotation != body.WrittenRotation)) Place(body, position, rotation);
            }
            body.HasMovePosition = false;
            body.HasMoveRotation = false;
            if (!body.IsKinematic)
            {
                SetVelocityChange(body, dt);
                body.StartVelocity = JitterConvert.ToV(sim.Velocity + sim.Data.DeltaVelocity * _substeps);
                // Carried below the fall limit by the last step, not put there by code: at rest from now on,
                // with what it is joined to.
                float height = sim.Position.Y;
                if (height < _fallLimit && body.StartHeight >= _fallLimit && sim.IsActive && !body.FollowedMove && position == body.WrittenPosition)
                {
                    sim.World.ForceSleepIsland(sim.Island);
                    body.StartVelocity = Vector3.Zero;
                }
                body.StartHeight = height;
                // A body that would close on something by more than a fifth of its thinnest shape's
                // half-thickness in one step is swept, so that it meets what lies ahead instead of sinking
                // into it; one asleep, flying free or only with its own ragdoll's bones is not.
                float reach = body.StartVelocity.Length() * dt;
                float threshold = body.Thickness * SweepFraction;
                bool sweep = body.ContinuousCollision
                    || (reach > threshold && sim.IsActive && SweepNeeded(body, sim, reach, threshold, dt));
                if (sim.EnableCcd != sweep) sim.EnableCcd = sweep;
                body.Swept = sweep;
            }
            else
            {
                body.Swept = false;
                body.StartVelocity = JitterConvert.ToV(sim.Velocity);
            }
            body.StartAngularVelocity = JitterConvert.ToV(sim.AngularVelocity);
        }
    }

    /// <summary>Whether the step's last measure of <paramref name="c"/> still holds: it was made, its shape is unchanged, and its chain is not <paramref name="changed"/> since.</summary>
    private static bool MeasuredSince(Collider c, bool changed) =>
        c.StepPoseStamp >= 0 && c.ShapeStamp <= c.StepShapeStamp && !changed;

    private void NoteMeasured(Collider c)
    {
        c.StepPoseStamp = _world.TransformChanges;
        c.StepShapeStamp = ShapeChanges;
    }

    /// <summary>
    /// Gravity and this step's forces as the velocity change the simulation adds in each sub-step. The
    /// simulation would turn forces into that change only at the end of the step, for the next one; set
    /// here they act in the step they were added for, and gravity acts from a body's first step.
    /// </summary>
    private void SetVelocityChange(RigidBody body, float dt)
    {
        var sim = body.Sim!;
        ref var data = ref sim.Data;
        float sub = dt / _substeps;
        var gravity = body.UseGravity ? _gravity : Vector3.Zero;
        var linear = gravity + body.PendingForce * JitterConvert.ToV(data.InverseMassVector);
        data.DeltaVelocity = JitterConvert.ToJ(linear * sub);
        var torque = JitterConvert.ToJ(body.PendingTorque * sub);
        data.DeltaAngularVelocity = JVector.Transform(torque, data.InverseInertiaWorld);
        body.PendingForce = Vector3.Zero;
        body.PendingTorque = Vector3.Zero;
    }

    /// <summary>
    /// A kinematic body without shapes whose joints join it only to other kinematic bodies (an animated
    /// ragdoll's bones, colliders off): the simulation has nothing it could push or hold. Its joints must
    /// be built already: a joint is made where the bodies are, so they follow their transforms the step
    /// it is built in. Left where they were, joined bodies keep their anchors together, and each is
    /// placed at its transform again when it is next needed.
    /// </summary>
    private static bool Untouchable(RigidBody body, bool jointsPending)
    {
        if (jointsPending || body.Colliders.Count > 0 || body.HasMovePosition || body.HasMoveRotation) return false;
        var joints = body.Joints;
        for (int i = 0; i < joints.Count; i++)
        {
            var joint = joints[i];
            if (joint.PartnerOf(body) is { IsKinematic: false }) return false;
        }
        return true;
    }

    /// <summary>Leaves an untouchable kinematic body still where it is; it is placed at its transform when it is next needed.</summary>
    private static void Rest(RigidBody body)
    {
        var sim = body.Sim!;
        if (!body.Dormant)
        {
            body.Dormant = true;
            sim.Velocity = JVector.Zero;
            sim.AngularVelocity = JVector.Zero;
        }
        body.NeedsTeleport = true;
        body.Swept = false;
        body.StartVelocity = Vector3.Zero;
        body.StartAngularVelocity = Vector3.Zero;
    }

    /// <summary>Sets a kinematic body moving toward its target for this step, or places it there.</summary>
    private void Follow(RigidBody body, Vector3 position, Quaternion rotation, float dt)
    {
        var sim = body.Sim!;
        body.FollowedMove = body.HasMovePosition || body.HasMoveRotation;
        var targetPosition = body.HasMovePosition ? body.MoveTargetPosition : position;
        var targetRotation = body.HasMoveRotation ? body.MoveTargetRotation : rotation;
        body.TargetPosition = targetPosition;
        body.TargetRotation = targetRotation;
        var simTarget = targetPosition + Vector3.Transform(body.CenterOfMassLocal, targetRotation);
        var current = JitterConvert.ToV(sim.Position);
        if (body.NeedsTeleport || Vector3.Distance(current, simTarget) > _teleportDistance)
        {
            Place(body, targetPosition, targetRotation);
            sim.Velocity = JVector.Zero;
            sim.AngularVelocity = JVector.Zero;
            return;
        }
        var velocity = (simTarget - current) / dt;
        var angular = JitterConvert.AngularVelocity(JitterConvert.ToQ(sim.Orientation), targetRotation, dt);
        sim.Velocity = JitterConvert.ToJ(velocity);
        sim.AngularVelocity = JitterConvert.ToJ(angular);
        if (velocity != Vector3.Zero || angular != Vector3.Zero) sim.SetActivationState(true);
    }

    private void AfterStep()
    {
        var bodies = _bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            var sim = body.Sim!;
            var t = body.Transform;
            if (body.Dormant) continue;
            if (body.IsKinematic)
            {
                body.WakePending = false;
                // Land exactly on the target rather than where integration rounding left it.
                var simTarget = JitterConvert.ToJ(body.TargetPosition + Vector3.Transform(body.CenterOfMassLocal, body.TargetRotation));
                var orientation = JitterConvert.ToJ(body.TargetRotation);
                if (sim.Position != simTarget) sim.Position = simTarget;
                if (sim.Orientation != orientation) sim.Orientation = orientation;
                if (body.FollowedMove) Poses.SetWorld(t, body.TargetPosition, body.TargetRotation);
            }
            else if (sim.IsActive || body.FollowedMove || float.IsNaN(body.WrittenPosition.X))
            {
                if (sim.IsActive) body.WakePending = false;
                var rotation = JitterConvert.ToQ(sim.Orientation);
                Poses.SetWorld(t, JitterConvert.ToV(sim.Position) - Vector3.Transform(body.CenterOfMassLocal, rotation), rotation);
            }
            else if (body.WakePending)
            {
                // The solver lets a sleep that was already due win over a wake asked for in the same
                // step; asking again makes it stick, a step late.
                sim.SetActivationState(true);
                continue;
            }
            else
            {
                // Asleep: it is not moving, whatever velocity it fell asleep with.
                if (sim.Velocity != JVector.Zero) sim.Velocity = JVector.Zero;
                if (sim.AngularVelocity != JVector.Zero) sim.AngularVelocity = JVector.Zero;
                continue;
            }
            Poses.World(t, out body.WrittenPosition, out body.WrittenRotation, out _);
            body.WrittenStamp = _world.TransformChanges;
        }
    }

    /// <summary>The collider's world shape where the simulation has it.</summary>
    private static void ComputeSimGeometry(Collider c, ref ShapeGeometry geometry)
    {
        if (c.Host is not { } host) return;
        var hostPosition = JitterConvert.ToV(host.Position);
        var hostRotation = JitterConvert.ToQ(host.Orientation);
        var center = hostPosition + Vector3.Transform(c.AppliedPosition, hostRotation);
        geometry.Set(c.Kind, center, Quaternion.Normalize(hostRotation * c.AppliedRotation), c.MeasuredHalfExtents, c.MeasuredRadius, c.MeasuredHalfSegment);
    }

    private static float MinComponent(Vector3 v) => MathF.Min(v.X, MathF.Min(v.Y, v.Z));

    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) <= 1e-8f;

    private static bool Near(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) >= 1f - 1e-9f;

    /// <summary>
    /// Fills in a contact's closing velocity and settles a swept body's speed along the contact. The
    /// solver brings a swept body up to what it meets but leaves it the speed that took, without
    /// restitution: when the contact begins, that becomes the bounce its closing speed earns; otherwise
    /// it is cut to what closes the gap that is left in one more step.
    /// </summary>
    private static void Impact(List<PhysicsEvent> events, int index, float dt, bool bounce)
    {
        var e = events[index];
        var a = e.A.Body;
        var b = e.B.Body;
        var velocityA = PointVelocity(a, e.Q0);
        var velocityB = PointVelocity(b, e.P0);
        e.RelativeVelocity = velocityA - velocityB;
        events[index] = e;

        if (a is not { Swept: true } && b is not { Swept: true }) return;
        float closing = Vector3.Dot(e.RelativeVelocity, e.Normal);
        if (closing <= 0f) return;
        float restitution = bounce && closing >= BounceThreshold ? MathF.Max(e.A.SafeBounciness, e.B.SafeBounciness) : 0f;
        float inverseA = InverseMass(a);
        float inverseB = InverseMass(b);
        if (inverseA + inverseB <= 0f) return;
        var simA = a?.Sim;
        var simB = b?.Sim;
        var nowA = simA is not null ? JitterConvert.ToV(simA.Velocity) : Vector3.Zero;
        var nowB = simB is not null ? JitterConvert.ToV(simB.Velocity) : Vector3.Zero;
        float now = Vector3.Dot(nowA - nowB, e.Normal);
        float gap = MathF.Max(0f, Vector3.Dot(e.P0 - e.Q0, e.Normal));
        float target = restitution > 0f ? -restitution * closing : gap / dt;
        if (now <= target) return;
        float impulse = (target - now) / (inverseA + inverseB);
        if (inverseA > 0f) simA!.Velocity = JitterConvert.ToJ(nowA + e.Normal * (impulse * inverseA));
        if (inverseB > 0f) simB!.Velocity = JitterConvert.ToJ(nowB - e.Normal * (impulse * inverseB));
    }

    /// <summary>Closing speeds below this (m/s) do not bounce, so resting contacts stay at rest.</summary>
    private const float BounceThreshold = 0.5f;

    private static float InverseMass(RigidBody? body) => body is { IsKinematic: false, Sim: not null } ? 1f / body.SafeMass : 0f;

    /// <summary>A body's velocity at a world point as it went into the step; zero for static colliders.</summary>
    private static Vector3 PointVelocity(RigidBody? body, Vector3 point)
    {
        if (body?.Sim is not { } sim) return Vector3.Zero;
        var arm = point - JitterConvert.ToV(sim.Position);
        return body.StartVelocity + Vector3.Cross(body.StartAngularVelocity, arm);
    }

    private void Deliver()
    {
        var events = _events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.IsTrigger)
            {
                Send(e.A, e.IdA, e.B, null);
                Send(e.B, e.IdB, e.A, null);
            }
            else
            {
                Send(e.A, e.IdA, e.B, new Contact(e.A, e.B, e.B.Body, -e.Normal, e.RelativeVelocity, e.PointCount, e.P0, e.P1, e.P2, e.P3));
                Send(e.B, e.IdB, e.A, new Contact(e.B, e.A, e.A.Body, e.Normal, -e.RelativeVelocity, e.PointCount, e.Q0, e.Q1, e.Q2, e.Q3));
            }
        }
        events.Clear();
    }

    /// <summary>
    /// Tells the behaviours of <paramref name="self"/>'s object (and of its body's, when that is another)
    /// about <paramref name="other"/>, while <paramref name="self"/> is still in the simulation it was in
    /// when the begin was found (a handler may switch it off on the way).
    /// </summary>
    private static void Send(Collider self, int selfId, Collider other, Contact? contact)
    {
        if (self.Id != selfId) return;
        var obj = self.SceneObject;
        var bodyObject = self.Body?.SceneObject;
        SendTo(self, selfId, obj, other, contact);
        if (bodyObject is not null && bodyObject != obj) SendTo(self, selfId, bodyObject, other, contact);
    }

    private static void SendTo(Collider self, int selfId, SceneObject obj, Collider other, Contact? contact)
    {
        var components = obj.ComponentList;
        for (int i = 0; i < components.Count && self.Id == selfId; i++)
        {
            if (components[i] is not Behaviour { IsActiveAndEnabled: true } b || b is Collider || b is RigidBody || b is BallSocketJoint) continue;
            if (contact is { } c) b.InvokeContactBegan(c);
            else b.InvokeTriggerEntered(other);
        }
    }
}
