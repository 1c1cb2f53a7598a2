namespace Engine.Input;

/// <summary>
/// Held, pressed-this-frame and released-this-frame flags for a fixed set of buttons. The host reports
/// the held state; edges are derived from it, so a press and a release inside one frame show both.
/// </summary>
internal sealed class ButtonSet
{
    private readonly bool[] _held;
    private readonly bool[] _down;
    private readonly bool[] _up;

    public ButtonSet(int count)
    {
        _held = new bool[count];
        _down = new bool[count];
        _up = new bool[count];
    }

    public bool Held(int index) => (uint)index < (uint)_held.Length && _held[index];
    public bool Down(int index) => (uint)index < (uint)_down.Length && _down[index];
    public bool Up(int index) => (uint)index < (uint)_up.Length && _up[index];

    public void Set(int index, bool held)
    {
        if ((uint)index >= (uint)_held.Length) throw new ArgumentOutOfRangeException(nameof(index), index, "Unknown button.");
        if (_held[index] == held) return;
        _held[index] = held;
        if (held) _down[index] = true;
        else _up[index] = true;
    }

    public void ClearEdges()
    {
        Array.Clear(_down);
        Array.Clear(_up);
    }

    public void ReleaseAll()
    {
        for (int i = 0; i < _held.Length; i++) Set(i, false);
    }
}
