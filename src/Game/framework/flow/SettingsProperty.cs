namespace Zestra.Core;

/// <summary>Holds one settings value; a value converts to a new property holding it.</summary>
public class SettingsProperty<T>
{
    public T? Value { get; set; }

    public static implicit operator SettingsProperty<T>(T value) => new() { Value = value };
}
