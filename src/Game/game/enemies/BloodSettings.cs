using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Scenes;

/// <summary>How blood looks where an enemy is killed: the splash effects, the piece that sticks to the body, colours and sizes.</summary>
public sealed class BloodSettings : Asset
{
    /// <summary>The blood piece that sticks to the body part nearest the hit.</summary>
    public SceneObject? BloodAttach;

    /// <summary>Splash effects, one drawn at random per kill.</summary>
    public SceneObject?[] BloodFX = Array.Empty<SceneObject?>();

    public Color BloodColor = new(1f, 0f, 0f, 1f);

    /// <summary>Animation speed handed to the splash effect.</summary>
    public float AnimationSpeed = 0.75f;

    /// <summary>Uniform scale of the splash.</summary>
    public float BloodScaleMultiplier = 5f;

    /// <summary>Time multiplier handed to the splash's decal shading.</summary>
    public float GraphTimeMultiplier = 8f;

    /// <summary>Colour property of ordinary splash meshes.</summary>
    public string ColorKey = "_Color";

    /// <summary>Colour property of decal meshes and of the attached piece.</summary>
    public string TintColorKey = "_TintColor";

    /// <summary>The object name that marks a splash mesh as the decal.</summary>
    public string DecalName = "Decal";

    /// <summary>Range of the attached piece's uniform scale.</summary>
    public Vector2 BloodScale = new(0.75f, 1.2f);

    /// <summary>Extra rotation of the attached piece, Euler degrees about its own axes.</summary>
    public Vector3 DecalRotation = new(90f, 0f, 0f);

    /// <summary>Rotation of the splash, Euler degrees.</summary>
    public Vector3 BloodRotation = new(0f, 90f, 0f);
}
