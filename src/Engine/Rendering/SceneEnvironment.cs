using Engine.Content;
using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>
/// A scene's fog, ambient light and background, applied to the world's render settings while the
/// component is active. The latest activated one wins, so a level loaded over the main scene brings
/// its own look; when it goes away the previous one is applied again.
/// </summary>
public sealed class SceneEnvironment : Behaviour
{
    [Authored] private bool _fog = true;
    [Authored] private Color _fogColor = new(0.72f, 0.84f, 0.95f);
    [Authored] private float _fogStart = 25f;
    [Authored] private float _fogEnd = 70f;
    [Authored] private Color _ambientColor = new(0.52f, 0.56f, 0.64f);
    [Authored] private Color _backgroundColor = RenderSettings.DefaultBackground;

    public bool Fog { get => _fog; set { _fog = value; ApplyIfCurrent(); } }
    public Color FogColor { get => _fogColor; set { _fogColor = value; ApplyIfCurrent(); } }
    public float FogStart { get => _fogStart; set { _fogStart = value; ApplyIfCurrent(); } }
    public float FogEnd { get => _fogEnd; set { _fogEnd = value; ApplyIfCurrent(); } }
    public Color AmbientColor { get => _ambientColor; set { _ambientColor = value; ApplyIfCurrent(); } }
    public Color BackgroundColor { get => _backgroundColor; set { _backgroundColor = value; ApplyIfCurrent(); } }

    /// <summary>Whether this is the environment the world currently shows.</summary>
    public bool IsCurrent => World.Render.Environments.Count > 0 && World.Render.Environments[^1] == this;

    protected override void OnActivated()
    {
        World.Render.Environments.Add(this);
        Apply(World.Render);
    }

    protected override void OnDeactivated()
    {
        var stack = World.Render.Environments;
        bool wasCurrent = IsCurrent;
        stack.Remove(this);
        if (wasCurrent && stack.Count > 0) stack[^1].Apply(World.Render);
    }

    private void ApplyIfCurrent()
    {
        if (IsActiveAndEnabled && IsCurrent) Apply(World.Render);
    }

    private void Apply(RenderSettings settings)
    {
        settings.FogEnabled = _fog;
        settings.FogColor = _fogColor;
        settings.FogStart = _fogStart;
        settings.FogEnd = MathF.Max(_fogStart + 0.01f, _fogEnd);
        settings.AmbientColor = _ambientColor;
        settings.BackgroundColor = _backgroundColor;
    }
}
