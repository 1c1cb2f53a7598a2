namespace Engine.Content;

/// <summary>
/// Marks a public parameterless method of a component that a designer runs while editing a scene or a
/// template (filling references from children, placing content). It never runs at play time; the
/// authoring tool runs it on a content file and writes what it changed back into that file.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true, AllowMultiple = false)]
public sealed class EditingCommandAttribute : Attribute
{
}
