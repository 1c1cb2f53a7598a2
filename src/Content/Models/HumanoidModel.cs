using Engine.Animation;
using Engine.Content;
using Engine.Physics;
using Engine.Scenes;
using Zestra.Platform;

namespace Content.Models;

/// <summary>
/// Makes its object a <see cref="HumanoidRig"/> model root in the given look, for templates written as
/// content files: <c>{"type": "HumanoidModel", "fields": {"look": {"resource": "looks/Walker"}, "ragdoll": true}}</c>.
/// The bones are built under the object the first time it is active (so once per instance, also for
/// pooled ones), before the components after this one hear of it; an <see cref="AnimationController"/>
/// already on the object (so the file can refer to it) is used, else one is added. The object's local
/// scale becomes the look's stature. Code that needs the bones sooner calls <see cref="Build"/>.
/// <para>Right after the bones are there, the <see cref="IRigConsumer"/>s of the character (on this
/// object, below it, and on its parent, the template's root) fill their references into the rig, as
/// their editing-time collect commands would for a rig stored in the file.</para>
/// </summary>
public sealed class HumanoidModel : Behaviour, ICharacterRig
{
    [Authored] private HumanoidLook? _look;
    [Authored] private AnimationGraph? _graph;
    [Authored] private bool _ragdoll;

    private readonly List<IRigConsumer> _consumers = new();

    /// <summary>The look; null for <see cref="HumanoidLook.Walker"/>.</summary>
    public HumanoidLook? Look
    {
        get => _look;
        set => _look = value;
    }

    /// <summary>The graph; null for the enemy graph.</summary>
    public AnimationGraph? Graph
    {
        get => _graph;
        set => _graph = value;
    }

    /// <summary>Whether the main bones get ragdoll bodies, colliders and joints.</summary>
    public bool Ragdoll
    {
        get => _ragdoll;
        set => _ragdoll = value;
    }

    /// <summary>The hips, the ragdoll's parent bone; null until built.</summary>
    public Transform? Hips { get; private set; }

    public bool IsBuilt => Hips is not null;

    /// <summary>The ragdoll's bodies (empty without a ragdoll or before the build).</summary>
    public RigidBody[] RagdollBodies { get; private set; } = Array.Empty<RigidBody>();

    /// <summary>The ragdoll's colliders (empty without a ragdoll or before the build).</summary>
    public Collider[] RagdollColliders { get; private set; } = Array.Empty<Collider>();

    /// <summary>Builds the bones now unless they are built already (a clone of a built model is built too).</summary>
    public void Build()
    {
        if (IsBuilt) return;
        var hips = Transform.Find("Hips");
        if (hips is null)
        {
            HumanoidRig.BuildOn(SceneObject, _look ?? HumanoidLook.Walker, _graph, _ragdoll);
            hips = Transform.Find("Hips")!;
        }
        Hips = hips;
        RagdollBodies = HumanoidRig.RagdollBodies(hips);
        RagdollColliders = HumanoidRig.RagdollColliders(hips);
        TellConsumers(hips);
    }

    private void TellConsumers(Transform hips)
    {
        var ragdollParent = RagdollBodies.Length > 0 ? hips : null;
        _consumers.Clear();
        if (Transform.Parent is { } parent) parent.SceneObject.GetComponents(_consumers);
        SceneObject.GetComponentsBelow(_consumers, includeInactive: true);
        for (int i = 0; i < _consumers.Count; i++) _consumers[i].OnRigBuilt(Transform, ragdollParent);
        _consumers.Clear();
    }

    protected override void OnCreated() => Build();
}
