namespace Engine.Tests.Storage;

/// <summary>A theory about Linux file kinds (pipes, device links); skipped, saying why, elsewhere.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Pipes and device links are made and told apart the Linux way here.";
    }
}
