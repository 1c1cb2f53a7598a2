using System.Numerics;
using Engine.Input;

namespace Desktop;

/// <summary>
/// The pointer and keys an input script holds. The window's input bridge lays them over the physical
/// devices; without a window, <see cref="Apply"/> reports them to the world on their own (the pointer as
/// touch 0 and the left mouse button, like the window's mouse).
/// </summary>
internal sealed class ScriptedInput : IScriptInputTarget
{
    private const int Finger = 0;
    // Every member of Key has a slot, however the enum grows.
    private static readonly int KeyCount = (int)Enum.GetValues<Key>().Max() + 1;
    private readonly bool[] _keys = new bool[KeyCount];
    private bool _touchHeld;

    /// <summary>Window pixels, origin top left.</summary>
    public Vector2 Pointer { get; private set; }

    public bool PointerHeld { get; private set; }

    /// <summary>Whether the script has moved the pointer at all (until then the real mouse says where it is).</summary>
    public bool PointerActive { get; private set; }

    public static bool IsKeyName(string name) =>
        Enum.TryParse<Key>(name, ignoreCase: false, out var key) && key != Key.None && key.ToString() == name; // names only, not numbers

    public void SetScriptPointer(Vector2 windowPixels, bool held)
    {
        Pointer = windowPixels;
        PointerHeld = held;
        PointerActive = true;
    }

    public void SetScriptKey(string name, bool held) => _keys[(int)Enum.Parse<Key>(name)] = held;

    public bool IsKeyHeld(Key key) => (uint)key < (uint)_keys.Length && _keys[(int)key];

    /// <summary>Reports the scripted state as this frame's input (call after <see cref="InputState.BeginFrame"/>).</summary>
    public void Apply(InputState input, float screenHeight)
    {
        var position = new Vector2(Pointer.X, screenHeight - Pointer.Y);
        if (PointerActive) input.MousePosition = position;
        input.SetMouseButton(MouseButton.Left, PointerHeld);
        if (PointerHeld) input.SetTouch(Finger, position);
        else if (_touchHeld) input.EndTouch(Finger, position);
        _touchHeld = PointerHeld;
        for (int i = 1; i < _keys.Length; i++) input.SetKey((Key)i, _keys[i]);
    }
}
