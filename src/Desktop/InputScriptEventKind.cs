/*
 * Selects the pointer or key change InputScriptPlayer applies.
 */
namespace Desktop;

public enum InputScriptEventKind
{
    Press,
    Move,
    Release,
    /// <summary>
    /// Presses now; the next Advance releases.
    /// </summary>
    Click,
    Key,
    KeyDown,
    KeyUp,
}
