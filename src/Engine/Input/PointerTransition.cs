using System.Numerics;

namespace Engine.Input;

/// <summary>
/// One press, release or cancel of a pointer, where it happened (pixels from the bottom left). A touch's
/// pointer id is its finger id; <see cref="FromMouse"/> marks the mouse's left button.
/// </summary>
public readonly record struct PointerTransition(int PointerId, Vector2 Position, PointerTransitionKind Kind, bool FromMouse);
