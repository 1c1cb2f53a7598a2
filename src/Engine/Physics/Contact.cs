namespace Engine.Physics;

/// <summary>A contact that began between two colliders.</summary>
public readonly struct Contact
{
}
