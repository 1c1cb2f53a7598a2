using Engine.Scenes;

namespace Engine.Content;

/// <summary>Copies a template hierarchy with its authored state.</summary>
internal static class ObjectCloner
{
    /// <summary>Returns a copy of <paramref name="template"/> made outside every scene (so inactive).</summary>
    public static SceneObject Clone(World world, SceneObject template) => throw new NotImplementedException();
}
