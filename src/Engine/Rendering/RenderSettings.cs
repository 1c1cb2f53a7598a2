namespace Engine.Rendering;

/// <summary>Scene-wide look of one world: fog, ambient light and the default background.</summary>
public sealed class RenderSettings
{
}
