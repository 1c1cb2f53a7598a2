namespace Engine.Rendering;

/// <summary>Where particles start and which way they fly, in the system's local space.</summary>
public enum ParticleShape
{
    /// <summary>From the origin, in any direction.</summary>
    Point = 0,

    /// <summary>From anywhere inside the radius, flying outwards from the centre.</summary>
    Sphere = 1,

    /// <summary>As the sphere, upper half (+Y) only.</summary>
    Hemisphere = 2,

    /// <summary>From a disc of the radius across +Z, flying along +Z spread by up to the cone angle.</summary>
    Cone = 3,
}
