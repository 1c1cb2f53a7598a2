namespace Engine.Content;

/// <summary>
/// Marks a field a designer sets: templates, scene files and editing-time tools carry it. Every other
/// field is run-time state and starts at its constructor value in each new instance.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class AuthoredAttribute : Attribute
{
}
