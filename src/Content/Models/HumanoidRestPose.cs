using System.Numerics;
using Engine.Content;
using Engine.Scenes;

namespace Content.Models;

/// <summary>
/// Puts a ragdoll's bones back in the rig's rest pose each time the model becomes active. A ragdoll's
/// joints take the pose they are built in as the middle of their limits, and they are built again when
/// the bones' bodies come back into the simulation; without this, a body taken again from a pool would
/// keep the pose it died in as its rest pose and bend the wrong way from then on.
/// </summary>
public sealed class HumanoidRestPose : Behaviour
{
    [Authored] private Transform[] _bones = Array.Empty<Transform>();
    [Authored] private Vector3[] _positions = Array.Empty<Vector3>();
    [Authored] private Quaternion[] _rotations = Array.Empty<Quaternion>();

    /// <summary>The bones it restores: those with a body in and below the ragdoll's parent bone.</summary>
    public IReadOnlyList<Transform> Bones => _bones;

    /// <summary>Takes the current local poses of the bones with a body in and below <paramref name="ragdollParentBone"/> as the rest pose.</summary>
    public void Remember(Transform ragdollParentBone)
    {
        ArgumentNullException.ThrowIfNull(ragdollParentBone);
        var bodies = HumanoidRig.RagdollBodies(ragdollParentBone);
        _bones = new Transform[bodies.Length];
        _positions = new Vector3[bodies.Length];
        _rotations = new Quaternion[bodies.Length];
        for (int i = 0; i < bodies.Length; i++)
        {
            var bone = bodies[i].Transform;
            _bones[i] = bone;
            _positions[i] = bone.LocalPosition;
            _rotations[i] = bone.LocalRotation;
        }
    }

    protected override void OnActivated()
    {
        int count = Math.Min(_bones.Length, Math.Min(_positions.Length, _rotations.Length));
        for (int i = 0; i < count; i++)
        {
            var bone = _bones[i];
            if (bone is null || !bone.SceneObject.IsAlive) continue;
            bone.LocalPosition = _positions[i];
            bone.LocalRotation = _rotations[i];
        }
    }
}
