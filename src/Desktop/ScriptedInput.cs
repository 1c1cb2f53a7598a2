using System.Numerics;
using Engine.Input;

namespace Desktop;

/// <summary>
/// The pointer and keys an input script holds. The window's input bridge lays them over the physical
/// devices; without a window, <see cref="Apply"/> reports them to the world on their own (the pointer as
/// touch 0 and the left mouse button, like the window's mouse). Every press and release of the pointer
/// since the last report is kept in order, so a press and release set between two frames both arrive.
/// </summary>
internal sealed class ScriptedInput : IScriptInputTarget
{
    private const int Finger = 0;

    /// <summary>Pointer presses and releases kept between two reports; more are dropped and the held state decides.</summary>
    public const int TransitionCapacity = 16;
    private readonly Vector2[] _transitionAt = new Vector2[TransitionCapacity];
    private readonly bool[] _transitionHeld = new bool[TransitionCapacity];
    private int _transitionCount;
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
        if (held != PointerHeld && _transitionCount < TransitionCapacity)
        {
            _transitionAt[_transitionCount] = windowPixels;
            _transitionHeld[_transitionCount] = held;
            _transitionCount++;
        }
        Pointer = windowPixels;
        PointerHeld = held;
        PointerActive = true;
    }

    /// <summary>Presses and releases since <see cref="ClearPointerTransitions"/>, in order.</summary>
    public int PointerTransitionCount => _transitionCount;

    /// <summary>The <paramref name="index"/>-th press (held) or release: window pixels, origin top left.</summary>
    public (Vector2 Pointer, bool Held) GetPointerTransition(int index)
    {
        if ((uint)index >= (uint)_transitionCount) throw new ArgumentOutOfRangeException(nameof(index), index, "No such pointer transition.");
        return (_transitionAt[index], _transitionHeld[index]);
    }

    public void ClearPointerTransitions() => _transitionCount = 0;

    public void SetScriptKey(string name, bool held) => _keys[(int)Enum.Parse<Key>(name)] = held;

    public bool IsKeyHeld(Key key) => (uint)key < (uint)_keys.Length && _keys[(int)key];

    /// <summary>Reports the scripted state as this frame's input (call after <see cref="InputState.BeginFrame"/>).</summary>
    public void Apply(InputState input, float screenHeight)
    {
        for (int i = 0; i < _transitionCount; i++)
            ReportPointer(input, new Vector2(_transitionAt[i].X, screenHeight - _transitionAt[i].Y), _transitionHeld[i]);
        _transitionCount = 0;
        var position = new Vector2(Pointer.X, screenHeight - Pointer.Y);
        if (PointerActive) input.MousePosition = position;
        ReportPointer(input, position, PointerHeld);
        for (int i = 1; i < _keys.Length; i++) input.SetKey((Key)i, _keys[i]);
    }

    private void ReportPointer(InputState input, Vector2 position, bool held)
    {
        if (held != _touchHeld) input.MousePosition = position;
        input.SetMouseButton(MouseButton.Left, held);
        if (held) input.SetTouch(Finger, position);
        else if (_touchHeld) input.EndTouch(Finger, position);
        _touchHeld = held;
    }
}
