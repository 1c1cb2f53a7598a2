namespace Desktop.Tests;

/// <summary>
/// A theory that signals the built game: it needs POSIX signals, and a development build, whose win key
/// the game is played with. Skipped, saying why, elsewhere.
/// </summary>
public sealed class SignalTheoryAttribute : TheoryAttribute
{
    public SignalTheoryAttribute()
    {
        bool developmentBuild = GameStart.DevelopmentBuild;
        if (!OperatingSystem.IsLinux()) Skip = "Signals are sent the Linux way here.";
        else if (!developmentBuild) Skip = "The game is played with the win key of development (Debug) builds.";
    }
}
