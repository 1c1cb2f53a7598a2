using Engine.Content;
using Engine.Scenes;

namespace Zestra.Platform;

/// <summary>The shading of a blood decal on the ground: how fast it spreads and fades.</summary>
public sealed class DecalShading : Behaviour
{
    [Authored] public float GraphTimeMultiplier = 1f;
}
