namespace Engine.Input;

/// <summary>What happened to a pointer in one <see cref="PointerTransition"/>.</summary>
public enum PointerTransitionKind
{
    /// <summary>A finger touched the screen, or the mouse's left button went down.</summary>
    Press = 0,
    /// <summary>The pointer was let go; a click may come of it.</summary>
    Release = 1,
    /// <summary>The platform gave up on the pointer (focus lost, touch cancelled): no click may come of it.</summary>
    Cancel = 2,
}
