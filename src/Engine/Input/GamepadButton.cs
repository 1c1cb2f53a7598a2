namespace Engine.Input;

/// <summary>Buttons of the first gamepad, named by their position on a common controller layout.</summary>
public enum GamepadButton
{
    A = 0,
    B,
    X,
    Y,
    Start,
    Back,
    LeftShoulder,
    RightShoulder,
    LeftStickPress,
    RightStickPress,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
}
