using System.Numerics;

namespace Engine.Input;

/// <summary>One finger on the screen: position in pixels from the bottom left, movement since the last frame.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
