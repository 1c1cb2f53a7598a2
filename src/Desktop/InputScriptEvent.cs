namespace Desktop;

/// <summary>One line of an <see cref="InputScript"/>: window pixels with the origin at the top left.</summary>
public readonly record struct InputScriptEvent(float Time, InputScriptEventKind Kind, float X, float Y, string? Key, int Line);
