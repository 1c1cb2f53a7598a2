using Engine.Scenes;

namespace Zestra.Core;

/// <summary>A candidate template with its place among the candidates and the pieces since it was last chosen (0: never).</summary>
public struct PieceWithDistance
{
    public SceneObject? Template;
    public int Index;
    public int Distance;

    public PieceWithDistance(SceneObject? template, int index, int distance)
    {
        Template = template;
        Index = index;
        Distance = distance;
    }
}
