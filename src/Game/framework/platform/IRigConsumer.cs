using Engine.Scenes;

namespace Zestra.Platform;

/// <summary>
/// A component of a character template that points at parts of a rig its file cannot hold: bones,
/// skinned meshes and ragdoll parts that the rig makes in code once per instance. The rig calls
/// <see cref="OnRigBuilt"/> right after building them, and the component fills the references an
/// editing-time collect command fills for a rig stored with its template. This completes the template;
/// it is not play logic.
/// </summary>
public interface IRigConsumer
{
    /// <param name="model">The model root (the object carrying the rig's animation controller).</param>
    /// <param name="ragdollParentBone">The ragdoll's parent bone; null for a rig without a ragdoll.</param>
    void OnRigBuilt(Transform model, Transform? ragdollParentBone);
}
