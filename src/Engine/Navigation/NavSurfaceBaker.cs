using Engine.Content;
using Engine.Scenes;

namespace Engine.Navigation;

/// <summary>
/// Bakes the world's navigation surface from the loaded scenes before the first frame of a scene that
/// carries it, once every object of that scene is active; a level scene puts one beside its ground.
/// </summary>
public sealed class NavSurfaceBaker : Behaviour
{
    [Authored] private float _cellSize = 0.5f;
    [Authored] private float _agentRadius = 0.5f;
    [Authored] private float _agentHeight = 2f;
    [Authored] private string _groundTag = "Ground";
    [Authored] private int _obstacleLayers = ~0;

    public float CellSize { get => _cellSize; set => _cellSize = value; }
    public float AgentRadius { get => _agentRadius; set => _agentRadius = value; }

    /// <summary>The surface this baker made, until it is baked again.</summary>
    public NavSurface? Surface { get; private set; }

    protected override void OnFirstFrame() => Bake();

    public NavSurface Bake()
    {
        Surface = World.Navigation.Bake(new NavBakeSettings
        {
            CellSize = _cellSize,
            AgentRadius = _agentRadius,
            AgentHeight = _agentHeight,
            GroundTag = _groundTag,
            ObstacleLayers = _obstacleLayers,
        });
        return Surface;
    }
}
