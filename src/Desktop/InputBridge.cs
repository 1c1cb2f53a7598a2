using System.Numerics;
using Engine;
using Engine.Input;
using Raylib_cs;
using Key = Engine.Input.Key;

namespace Desktop;

/// <summary>
/// Copies the window's mouse, keys and gamepad into the world's input state each frame. The left
/// mouse button is touch 0, so the game sees the same pointer on every platform; an input script
/// can hold that pointer and keys on top of the physical devices.
/// </summary>
internal sealed class InputBridge
{
    private const int MouseFinger = 0;
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();
    private static readonly (GamepadButton Button, Raylib_cs.GamepadButton Raylib)[] PadMap =
    {
        (GamepadButton.A, Raylib_cs.GamepadButton.RightFaceDown),
        (GamepadButton.B, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.X, Raylib_cs.GamepadButton.RightFaceLeft),
        (GamepadButton.Y, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (GamepadButton.Back, Raylib_cs.GamepadButton.MiddleLeft),
        (GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1),
        (GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (GamepadButton.LeftStickPress, Raylib_cs.GamepadButton.LeftThumb),
        (GamepadButton.RightStickPress, Raylib_cs.GamepadButton.RightThumb),
        (GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
    };

    private readonly bool[] _scriptKeys = new bool[KeyMap.Length];
    private bool _pointerHeld;
    private bool _scriptPointerHeld;
    private Vector2 _scriptPointer;

    public static bool IsKeyName(string name) => Enum.TryParse<Key>(name, ignoreCase: false, out var key) && key != Key.None;

    /// <summary>Script pointer in window pixels (origin top left), held or not.</summary>
    public void SetScriptPointer(Vector2 windowPixels, bool held)
    {
        _scriptPointer = windowPixels;
        _scriptPointerHeld = held;
    }

    public void SetScriptKey(string name, bool held)
    {
        var key = Enum.Parse<Key>(name);
        for (int i = 0; i < KeyMap.Length; i++)
            if (KeyMap[i].Key == key) _scriptKeys[i] = held;
    }

    public void Update(World world)
    {
        var input = world.Input;
        input.BeginFrame();
        int height = Raylib.GetScreenHeight();

        var mouse = Raylib.GetMousePosition();
        bool physicalHeld = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        var windowPointer = _scriptPointerHeld ? _scriptPointer : mouse;
        // The engine's screen origin is the bottom left.
        var pointer = new Vector2(windowPointer.X, height - windowPointer.Y);
        input.MousePosition = pointer;
        input.SetMouseButton(Engine.Input.MouseButton.Left, physicalHeld || _scriptPointerHeld);
        input.SetMouseButton(Engine.Input.MouseButton.Right, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        input.SetMouseButton(Engine.Input.MouseButton.Middle, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        input.ScrollDelta = new Vector2(0, Raylib.GetMouseWheelMove());

        bool held = physicalHeld || _scriptPointerHeld;
        if (held) input.SetTouch(MouseFinger, pointer);
        else if (_pointerHeld) input.EndTouch(MouseFinger, pointer);
        _pointerHeld = held;

        for (int i = 0; i < KeyMap.Length; i++)
            input.SetKey(KeyMap[i].Key, Raylib.IsKeyDown(KeyMap[i].Raylib) || _scriptKeys[i]);

        bool pad = Raylib.IsGamepadAvailable(0);
        input.GamepadConnected = pad;
        if (pad)
        {
            // Screen up is +Y for the game; the pad reports down as positive.
            input.LeftStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            input.RightStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
            input.LeftTrigger = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger);
            input.RightTrigger = Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger);
            foreach (var (button, raylib) in PadMap) input.SetGamepadButton(button, Raylib.IsGamepadButtonDown(0, raylib));
        }
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (var k = Key.A; k <= Key.Z; k++) map.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Digit0; k <= Key.Digit9; k++) map.Add((k, KeyboardKey.Zero + (k - Key.Digit0)));
        for (var k = Key.F1; k <= Key.F12; k++) map.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        map.Add((Key.UpArrow, KeyboardKey.Up));
        map.Add((Key.DownArrow, KeyboardKey.Down));
        map.Add((Key.LeftArrow, KeyboardKey.Left));
        map.Add((Key.RightArrow, KeyboardKey.Right));
        map.Add((Key.Space, KeyboardKey.Space));
        map.Add((Key.Enter, KeyboardKey.Enter));
        map.Add((Key.Escape, KeyboardKey.Escape));
        map.Add((Key.Tab, KeyboardKey.Tab));
        map.Add((Key.Backspace, KeyboardKey.Backspace));
        map.Add((Key.LeftShift, KeyboardKey.LeftShift));
        map.Add((Key.RightShift, KeyboardKey.RightShift));
        map.Add((Key.LeftControl, KeyboardKey.LeftControl));
        map.Add((Key.RightControl, KeyboardKey.RightControl));
        map.Add((Key.LeftAlt, KeyboardKey.LeftAlt));
        map.Add((Key.RightAlt, KeyboardKey.RightAlt));
        return map.ToArray();
    }
}
