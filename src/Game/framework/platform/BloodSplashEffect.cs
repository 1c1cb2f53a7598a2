using Engine.Content;
using Engine.Scenes;

namespace Zestra.Platform;

/// <summary>
/// Settings of one blood splash of the blood effect package: how fast its droplets play and the height
/// of the ground they land on.
/// </summary>
public sealed class BloodSplashEffect : Behaviour
{
    [Authored] public float AnimationSpeed = 1f;
    [Authored] public float GroundHeight = 0f;
}
