using Engine.Content;

namespace Zestra.Core;

/// <summary>Base of a global settings asset; <see cref="Init"/> wraps a value for typed access.</summary>
public abstract class GameSettingsBase<T> : Asset
{
    // Run-time wrapper, not authored data: a private field keeps it out of content files.
    private SettingsProperty<T>? _settingsProperty;

    public SettingsProperty<T>? SettingsProperty => _settingsProperty;

    public void Init(T someStuff) => _settingsProperty = someStuff;
}
