/// <summary>The behaviours a <see cref="VariableJoystick"/> can switch among.</summary>
public enum JoystickType
{
    Fixed = 0,
    Floating = 1,
    Dynamic = 2,
}
