namespace Engine.Input;

/// <summary>What the player is doing with mouse, touches, keys and gamepad this frame; filled by the host.</summary>
public sealed class InputState
{
}
