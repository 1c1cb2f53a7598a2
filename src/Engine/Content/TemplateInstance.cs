using Engine.Scenes;

namespace Engine.Content;

/// <summary>Where a content file placed an object from: the template's path and the template it was cloned from.</summary>
internal sealed record TemplateInstance(string Path, SceneObject Template);
