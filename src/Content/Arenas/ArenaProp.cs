using System.Numerics;

namespace Content.Arenas;

/// <summary>
/// One placed template in an arena: where it stands, its turn about the vertical axis, its scale, and
/// the material it wears instead of the template's (null keeps the template's).
/// </summary>
public readonly record struct ArenaProp(string Template, string Name, Vector3 Position, float Yaw, Vector3 Scale, string? Material);
