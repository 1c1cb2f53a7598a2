using Engine.Content;
using Engine.Input;
using Engine.Scenes;

namespace Zestra.Platform;

/// <summary>
/// Shows and hides the debug console with one key. It sits on an object that stays active (the console
/// itself is switched off while hidden) and starts the log history as soon as it is created, so lines
/// logged before the console is first opened are there to read.
/// </summary>
public sealed class DebugConsoleToggle : Behaviour
{
    /// <summary>The key under Escape on most keyboards, out of the way of play.</summary>
    [Authored] private Key _toggleKey = Key.Backquote;
    [Authored] private DebugConsole? _console = null;

    public Key ToggleKey => _toggleKey;

    public DebugConsole? Console => _console;

    protected override void OnCreated() => LogHistory.Of(World);

    protected override void OnFrame()
    {
        if (_console is { IsAlive: true } console && World.Input.GetKeyDown(_toggleKey)) console.Toggle();
    }
}
