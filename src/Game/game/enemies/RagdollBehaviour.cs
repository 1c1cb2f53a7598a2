using System.Numerics;
using Engine.Content;
using Engine.Physics;
using Engine.Scenes;
using Zestra.Platform;

/// <summary>
/// Switches the bones of an enemy model between animated (kinematic, colliders off) and simulated
/// (dynamic with gravity, colliders on). A killing blow pushes every bone with the same impulse.
/// </summary>
public class RagdollBehaviour : Behaviour, IRigConsumer
{
    [Authored] private bool _deactivateRagdollOnEnable = false;
    [Authored] private RigidBody[] _rigidbodies = Array.Empty<RigidBody>();
    [Authored] private Collider[] _colliders = Array.Empty<Collider>();
    [Authored] private Transform? _ragdollParentBone = null;

    public IReadOnlyList<RigidBody> Rigidbodies => _rigidbodies;
    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>True while the bones are simulated.</summary>
    public bool IsActive { get; private set; }

    private bool _settled;

    /// <summary>Editing-time command: every body and collider in and below the parent bone.</summary>
    [EditingCommand]
    public void CollectRagdollParts()
    {
        if (_ragdollParentBone is null) return;
        var root = _ragdollParentBone.SceneObject;
        _rigidbodies = root.GetComponentsBelow<RigidBody>(includeInactive: true).ToArray();
        _colliders = root.GetComponentsBelow<Collider>(includeInactive: true).ToArray();
    }

    /// <summary>A rig built in code for this instance: its parent bone, then its parts as the editing-time command collects them.</summary>
    public void OnRigBuilt(Transform model, Transform? ragdollParentBone)
    {
        if (ragdollParentBone is null) return;
        _ragdollParentBone = ragdollParentBone;
        CollectRagdollParts();
    }

    protected override void OnActivated()
    {
        if (!_deactivateRagdollOnEnable) return;
        if (_settled) SetKinematick();
        else Freeze(leaveSimulation: false);
    }

    /// <summary>
    /// The bones stayed in the simulation from the instance's activation to here, so their bodies and
    /// joints were made once with the instance; leaving now, they are kept for every fall to come.
    /// </summary>
    protected override void OnFirstFrame()
    {
        _settled = true;
        if (_deactivateRagdollOnEnable && !IsActive) SetKinematick();
    }

    /// <summary>Ragdoll on: every bone simulated and pushed by <paramref name="forceDirection"/> as an impulse, whatever its mass.</summary>
    public void ActivateRagdoll(Vector3 forceDirection)
    {
        IsActive = true;
        // Every bone enters the simulation before the first push, so the bodies are brought up to date once.
        foreach (var body in _rigidbodies)
        {
            if (body is null) continue;
            body.IsKinematic = false;
            body.UseGravity = true;
            body.Enabled = true;
        }
        foreach (var body in _rigidbodies) body?.AddImpulse(forceDirection);
        foreach (var collider in _colliders)
        {
            if (collider is not null) collider.Enabled = true;
        }
    }

    /// <summary>
    /// Ragdoll frozen in the pose it reached: bodies kinematic, colliders off. The bodies also leave the
    /// simulation: kinematic and without shapes they could touch nothing, and a crowd's animated bones
    /// would otherwise fill every physics step. The simulation keeps their bodies and joints for when they come back.
    /// </summary>
    public void SetKinematick() => Freeze(leaveSimulation: true);

    private void Freeze(bool leaveSimulation)
    {
        IsActive = false;
        foreach (var body in _rigidbodies)
        {
            if (body is null) continue;
            body.IsKinematic = true;
            if (leaveSimulation) body.Enabled = false;
        }
        foreach (var collider in _colliders)
        {
            if (collider is not null) collider.Enabled = false;
        }
    }
}
