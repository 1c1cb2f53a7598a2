using Engine.Scenes;

namespace Zestra.Core;

/// <summary>Marks the object of a level scene under which fired projectiles are placed.</summary>
public class BulletsContainerMarker : Behaviour
{
}
