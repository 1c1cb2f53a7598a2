using System.Numerics;

namespace Desktop;

/// <summary>
/// Plays an <see cref="InputScript"/> by time: each frame, <see cref="Advance"/> applies the events due by
/// then. A click or a key tap holds for one frame and lets go on the next. Every change is seen by the
/// game for at least one frame: an event that would undo a change made earlier in the same frame (a
/// release after a press, a key up after its key down) waits for the next frame.
/// </summary>
public sealed class InputScriptPlayer
{
    private readonly IReadOnlyList<InputScriptEvent> _events;
    private readonly List<string> _keysToRelease = new(4);
    private readonly List<string> _keysChanged = new(4);
    private int _next;
    private bool _releasePointer;
    private bool _pointerHeld;
    private bool _pointerChanged;
    private Vector2 _pointer;

    public InputScriptPlayer(InputScript script)
    {
        ArgumentNullException.ThrowIfNull(script);
        _events = script.Events;
    }

    /// <summary>Events applied so far.</summary>
    public int Played => _next;

    /// <summary>True once every event has been applied and nothing is still held by a click or tap.</summary>
    public bool Finished => _next >= _events.Count && !_releasePointer && _keysToRelease.Count == 0;

    /// <summary>Applies what is due at <paramref name="seconds"/> since the start.</summary>
    public void Advance(double seconds, IScriptInputTarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        _pointerChanged = false;
        _keysChanged.Clear();
        if (_releasePointer)
        {
            _releasePointer = false;
            SetPointer(target, _pointer, held: false);
        }
        foreach (var key in _keysToRelease) SetKey(target, key, held: false);
        _keysToRelease.Clear();

        while (_next < _events.Count && _events[_next].Time <= seconds)
        {
            var e = _events[_next];
            var at = new Vector2(e.X, e.Y);
            switch (e.Kind)
            {
                case InputScriptEventKind.Press:
                    if (_pointerChanged && !_pointerHeld) return;
                    SetPointer(target, at, held: true);
                    break;
                case InputScriptEventKind.Move:
                    _pointer = at;
                    target.SetScriptPointer(at, _pointerHeld);
                    break;
                case InputScriptEventKind.Release:
                    if (_pointerChanged && _pointerHeld) return;
                    SetPointer(target, at, held: false);
                    break;
                case InputScriptEventKind.Click:
                    if (_pointerChanged) return;
                    SetPointer(target, at, held: true);
                    _releasePointer = true;
                    break;
                case InputScriptEventKind.Key:
                case InputScriptEventKind.KeyDown:
                case InputScriptEventKind.KeyUp:
                {
                    string key = e.Key!;
                    if (_keysChanged.Contains(key)) return;
                    bool held = e.Kind != InputScriptEventKind.KeyUp;
                    SetKey(target, key, held);
                    if (e.Kind == InputScriptEventKind.Key) _keysToRelease.Add(key);
                    break;
                }
            }
            _next++;
        }
    }

    private void SetPointer(IScriptInputTarget target, Vector2 at, bool held)
    {
        _pointer = at;
        if (held != _pointerHeld) _pointerChanged = true;
        _pointerHeld = held;
        target.SetScriptPointer(at, held);
    }

    private void SetKey(IScriptInputTarget target, string key, bool held)
    {
        _keysChanged.Add(key);
        target.SetScriptKey(key, held);
    }
}
