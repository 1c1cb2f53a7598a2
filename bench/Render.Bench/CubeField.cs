using System.Numerics;

namespace Render.Bench;

/// <summary>The scene both sides draw: 200 unit cubes in a 10 × 20 grid, all in view of a portrait window, lit by one sun.</summary>
internal static class CubeField
{
    public const int Count = 200;
    public const int Columns = 10;
    public const float Spacing = 1.1f;
    public const float Scale = 0.6f;
    public const float FieldOfView = 55f;

    /// <summary>The camera, in the engine's left-handed world (x right, y up, z ahead).</summary>
    public static readonly Vector3 CameraPosition = new(0f, 16f, -10f);
    public static readonly Vector3 CameraTarget = new(0f, 0f, 6f);

    /// <summary>Towards the sun, in the engine's world.</summary>
    public static readonly Vector3 TowardsLight = Vector3.Normalize(new Vector3(-0.4f, 1f, -0.6f));
    public static readonly Vector3 Ambient = new(0.4f, 0.42f, 0.5f);
    public static readonly Vector3 Sun = new(0.75f, 0.72f, 0.65f);
    public static readonly Vector3 Background = new(0.45f, 0.7f, 0.95f);

    /// <summary>Centre of cube <paramref name="i"/> in the engine's world.</summary>
    public static Vector3 Position(int i)
    {
        int row = i / Columns, column = i % Columns;
        return new Vector3((column - (Columns - 1) * 0.5f) * Spacing, Scale * 0.5f, row * Spacing - 4f);
    }

    public static float Yaw(int i) => i * 23f;

    /// <summary>A colour per cube, cycling through a bright palette.</summary>
    public static Vector3 Color(int i) => (i % 6) switch
    {
        0 => new Vector3(0.95f, 0.35f, 0.3f),
        1 => new Vector3(0.98f, 0.75f, 0.2f),
        2 => new Vector3(0.3f, 0.6f, 0.95f),
        3 => new Vector3(0.7f, 0.4f, 0.9f),
        4 => new Vector3(0.95f, 0.55f, 0.75f),
        _ => new Vector3(0.3f, 0.85f, 0.8f),
    };
}
