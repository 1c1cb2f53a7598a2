using Engine.Scenes;

namespace Engine.Physics;

/// <summary>Base of the collision shapes.</summary>
public abstract class Collider : Behaviour
{
}
