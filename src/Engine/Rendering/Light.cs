using Engine.Content;
using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>A directional or point light. A directional light shines along its object's forward.</summary>
public sealed class Light : Behaviour, IRegistryItem
{
    [Authored] private LightType _type = LightType.Directional;
    [Authored] private Color _color = new(1f, 0.96f, 0.9f);
    [Authored] private float _intensity = 1f;
    [Authored] private float _range = 10f;
    [Authored] private bool _castShadows = true;
    private int _registryIndex = -1;

    int IRegistryItem.RegistryIndex
    {
        get => _registryIndex;
        set => _registryIndex = value;
    }

    public LightType Type
    {
        get => _type;
        set => _type = value;
    }

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    public float Intensity
    {
        get => _intensity;
        set => _intensity = MathF.Max(0f, value);
    }

    /// <summary>Metres at which a point light has faded out.</summary>
    public float Range
    {
        get => _range;
        set => _range = MathF.Max(0f, value);
    }

    /// <summary>Whether the light casts shadows (the renderer honours it for one directional light).</summary>
    public bool CastShadows
    {
        get => _castShadows;
        set => _castShadows = value;
    }

    protected override void OnActivated() => World.Render.Registry.Add(this);

    protected override void OnDeactivated() => World.Render.Registry.Remove(this);
}
