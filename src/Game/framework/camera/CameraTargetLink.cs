using Engine.Content;
using Engine.Scenes;

namespace Zestra.Core;

/// <summary>
/// Points the hub's camera target at an object of a level scene while that level is loaded: the hub
/// cannot name objects of scenes loaded after it. Without <c>follow</c> set it is this object (the level's
/// spawn point). Unloading the level lets go of the target unless another level took it over. A level
/// opened on its own, without the main scene, has no hub and links nothing.
/// </summary>
public sealed class CameraTargetLink : Behaviour
{
    [Authored] private Transform? _follow = null;

    private CameraTarget? _cameraTarget;
    private Transform? _linked;

    /// <summary>The hub's camera target this link points, while it is active.</summary>
    public CameraTarget? CameraTarget => _cameraTarget;

    protected override void OnActivated()
    {
        // Looked up rather than injected so an arena still loads by itself (tools, arena tests).
        _cameraTarget = World.Scenes.FindFirst<HubBehaviour>(includeInactive: true)?.CameraTarget;
        if (_cameraTarget is null) return;
        _linked = _follow is { } follow && follow.SceneObject.IsAlive ? follow : Transform;
        _cameraTarget.Target = _linked;
    }

    protected override void OnDeactivated()
    {
        if (_cameraTarget is { IsAlive: true } target && target.Target == _linked) target.Target = null;
        _cameraTarget = null;
        _linked = null;
    }
}
