using System.Numerics;
using Engine.Content;
using Engine.Scenes;

/// <summary>
/// A development-build control: <see cref="Launch"/> calls in an escort drone for the player of the loaded
/// level, as a drone pick-up would, under the level's pick-up system at the drop height above the player.
/// So the drone can be tried without waiting for a drop. Bind it to a key marked development-only; in
/// other builds, and with no level playing, it does nothing.
/// </summary>
public class DroneLaunchControl : Behaviour, IValidatedContent
{
    /// <summary>The world height a drone comes in at.</summary>
    public const float DropHeight = 15f;

    [Authored] private DroneBehaviour? _droneTemplate = null;

    /// <summary>The drone launched last, while it is still in the world.</summary>
    public DroneBehaviour? LastDrone { get; private set; }

    public void Validate(ContentIssues issues)
    {
        if (_droneTemplate is null) issues.Report(nameof(_droneTemplate), "the control needs the drone template it launches");
    }

    public void Launch()
    {
        if (!World.IsDevelopmentBuild || _droneTemplate is not { IsAlive: true } template) return;
        var player = World.Scenes.FindFirst<PlayerComponents>();
        var pickUps = World.Scenes.FindFirst<PickUpSystem>();
        if (player is null || pickUps is null) return;
        var at = player.Transform.Position;
        var obj = World.Instantiate(template.SceneObject, new Vector3(at.X, DropHeight, at.Z), Quaternion.Identity, pickUps.Transform);
        if (!obj.IsSelfActive) obj.SetActive(true);
        var drone = obj.GetComponent<DroneBehaviour>();
        if (drone is null) return;
        drone.Activate(player);
        LastDrone = drone;
        World.Log.Info("Development: a drone was launched for the player.");
    }
}
