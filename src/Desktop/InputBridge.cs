using System.Numerics;
using Engine;
using Engine.Input;
using Raylib_cs;
using GamepadButton = Engine.Input.GamepadButton;
using Key = Engine.Input.Key;

namespace Desktop;

/// <summary>
/// Copies the window's mouse, keys and gamepad into the world's input state each frame. The left
/// mouse button is touch 0, so the game sees the same pointer on every platform; an input script
/// can hold that pointer and keys on top of the physical devices (<see cref="Script"/>). Every press and
/// release since the last frame is reported in order (the window's, see <see cref="WindowMouseButtons"/>,
/// then the script's), and the held state as polled has the last word. Keys go the same way: every key
/// pressed since the last frame is reported down before the held state, so a tap that was over before
/// the frame (a quick keystroke, a synthetic one) still reads as pressed this frame and released.
/// </summary>
internal sealed class InputBridge
{
    private const int MouseFinger = 0;
    internal static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();
    // Indexed by the window's key code; Key.None where the game has no such key.
    private static readonly Key[] KeysByCode = BuildKeysByCode();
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

    private bool _pointerHeld;
    private bool _physicalHeld;
    private bool _scriptHeld;
    private bool _focused = true;

    /// <summary>Made once the window is open: it starts recording the window's presses and releases where it can.</summary>
    public InputBridge() => WindowMouseButtons.Install();

    /// <summary>The pointer and keys an input script holds on top of the devices.</summary>
    public ScriptedInput Script { get; } = new();

    public static bool IsKeyName(string name) => ScriptedInput.IsKeyName(name);

    public void Update(World world)
    {
        var input = world.Input;
        input.BeginFrame();

        // Keys and buttons held when the window loses focus would otherwise stay down.
        bool focused = Raylib.IsWindowFocused();
        if (_focused && !focused)
        {
            input.ReleaseAll();
            _pointerHeld = _physicalHeld = false;
        }
        _focused = focused;

        int height = Raylib.GetScreenHeight();
        var mouse = Raylib.GetMousePosition();

        // Presses and releases between the frames, in the order they came, so none is lost.
        for (int i = 0; focused && i < WindowMouseButtons.Count; i++)
        {
            var (at, pressed) = WindowMouseButtons.Get(i);
            _physicalHeld = pressed;
            ReportPointer(input, ToScreen(at, height));
        }
        WindowMouseButtons.Clear();
        for (int i = 0; i < Script.PointerTransitionCount; i++)
        {
            var (at, held) = Script.GetPointerTransition(i);
            _scriptHeld = held;
            ReportPointer(input, ToScreen(_physicalHeld ? mouse : at, height));
        }
        Script.ClearPointerTransitions();

        _physicalHeld = focused && Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        _scriptHeld = Script.PointerHeld;
        // The real mouse wins while its button is down; otherwise a script that moved the pointer keeps it.
        var windowPointer = _physicalHeld || !Script.PointerActive ? mouse : Script.Pointer;
        ReportPointer(input, ToScreen(windowPointer, height));
        input.SetMouseButton(Engine.Input.MouseButton.Right, focused && Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        input.SetMouseButton(Engine.Input.MouseButton.Middle, focused && Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        input.ScrollDelta = new Vector2(0, Raylib.GetMouseWheelMove());

        // The window queues every key press of the last frame, held or not; drain it each frame.
        for (int code = (int)Raylib.GetKeyPressed(); code != 0; code = (int)Raylib.GetKeyPressed())
        {
            var key = KeyOf(code);
            if (focused && key != Key.None) input.SetKey(key, true);
        }
        for (int i = 0; i < KeyMap.Length; i++)
        {
            var (key, raylib) = KeyMap[i];
            input.SetKey(key, (focused && Raylib.IsKeyDown(raylib)) || Script.IsKeyHeld(key));
        }

        bool pad = Raylib.IsGamepadAvailable(0);
        input.GamepadConnected = pad;
        if (pad)
        {
            // Screen up is +Y for the game; the pad reports down as positive.
            input.LeftStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            input.RightStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
            // Triggers rest at -1 and reach 1 when pulled.
            input.LeftTrigger = Math.Clamp((Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) * 0.5f, 0f, 1f);
            input.RightTrigger = Math.Clamp((Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f, 0f, 1f);
            foreach (var (button, raylib) in PadMap) input.SetGamepadButton(button, Raylib.IsGamepadButtonDown(0, raylib));
        }
    }

    // The engine's screen origin is the bottom left.
    private static Vector2 ToScreen(Vector2 window, int height) => new(window.X, height - window.Y);

    /// <summary>Reports the pointer (mouse or script, held by either) at <paramref name="pointer"/>: button, touch 0 and position.</summary>
    private void ReportPointer(InputState input, Vector2 pointer)
    {
        bool held = _physicalHeld || _scriptHeld;
        input.MousePosition = pointer;
        input.SetMouseButton(Engine.Input.MouseButton.Left, held);
        if (held) input.SetTouch(MouseFinger, pointer);
        else if (_pointerHeld) input.EndTouch(MouseFinger, pointer);
        _pointerHeld = held;
    }

    /// <summary>The game's key for a window key code, or <see cref="Key.None"/>.</summary>
    internal static Key KeyOf(int code) => (uint)code < (uint)KeysByCode.Length ? KeysByCode[code] : Key.None;

    private static Key[] BuildKeysByCode()
    {
        int size = 0;
        foreach (var (_, raylib) in KeyMap) size = Math.Max(size, (int)raylib + 1);
        var keys = new Key[size];
        foreach (var (key, raylib) in KeyMap) keys[(int)raylib] = key;
        return keys;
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
        map.Add((Key.Backquote, KeyboardKey.Grave));
        map.Add((Key.Minus, KeyboardKey.Minus));
        map.Add((Key.Equals, KeyboardKey.Equal));
        map.Add((Key.Delete, KeyboardKey.Delete));
        map.Add((Key.Home, KeyboardKey.Home));
        map.Add((Key.End, KeyboardKey.End));
        map.Add((Key.PageUp, KeyboardKey.PageUp));
        map.Add((Key.PageDown, KeyboardKey.PageDown));
        return map.ToArray();
    }
}
