using Engine.Storage;

namespace Engine;

/// <summary>How to set up a <see cref="World"/>.</summary>
public sealed class WorldOptions
{
    /// <summary>Preference file; null keeps preferences in memory only (tests).</summary>
    public string? PrefsPath { get; init; }

    /// <summary>An existing store to use instead of <see cref="PrefsPath"/>.</summary>
    public PreferenceStore? Prefs { get; init; }

    public Log? Log { get; init; }

    /// <summary>Seed of the global random generator; null keeps its fixed default.</summary>
    public int? Seed { get; init; }

    /// <summary>A development build: development-only controls (such as win and lose keys) are live.</summary>
    public bool DevelopmentBuild { get; init; }
}
