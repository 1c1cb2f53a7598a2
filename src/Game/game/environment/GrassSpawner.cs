using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Scenes;

/// <summary>
/// Level-authoring tool: its editing-time commands dress the arena with rings of obstacle props around
/// the spawner, lay grass over the area and thin it out. What they make is saved with the level scene;
/// at play time the component does nothing.
/// </summary>
public class GrassSpawner : Behaviour
{
    [Authored] public Color GismosColor = new(255f / 255f, 235f / 255f, 4f / 255f, 1f);
    [Authored] public SceneObject[] Grass = Array.Empty<SceneObject>();
    [Authored] public List<SceneObject> GrassList = new();
    [Authored] public Transform? GrassContainer;
    [Authored] public float X = 100f;
    [Authored] public float Z = 100f;
    [Authored] public Vector2 YPosOffsetRange = new(0.25f, 0.8f);
    [Authored] public Vector2 StepRange = new(0.1f, 1f);
    [Authored] public Vector2 ScaleRange = new(1f, 3f);
    [Authored] public SceneObject[] Obstacles = Array.Empty<SceneObject>();
    [Authored] public int StepsCount = 3;
    [Authored] public List<SceneObject>? ObstaclesList;
    [Authored] public float Radius = 50f;
    [Authored] public float RadiusAdder = 3f;
    [Authored] public float IPosMultiplier = 0.5f;
    [Authored] public float JPosMultiplier = 0.1f;
    [Authored] public int ObstcalesCount;
    [Authored] public Vector2 ObstcalesScaleRange = new(1f, 3f);
    [Authored] public Vector2 ObstaclesYPosOffsetRange = new(0.25f, 0.8f);
    [Authored] public Transform? ObstaclesContainer;
    [Authored] public float percent = 0.75f;

    /// <summary>
    /// Lays <see cref="StepsCount"/> rings of obstacles around the spawner, ring i at <see cref="Radius"/> +
    /// i × <see cref="RadiusAdder"/>, obstacle j at <see cref="IPosMultiplier"/> × (i + j) degrees; a point a
    /// ring already holds is skipped. The obstacles of an earlier run are removed first, so running it again
    /// replaces the rings rather than leaving the old ones behind out of <see cref="ObstaclesList"/>'s reach.
    /// </summary>
    [EditingCommand]
    public void SpawnObstacles()
    {
        ClearObstacles();
        ObstaclesList = new List<SceneObject>();
        if (StepsCount <= 0 || ObstcalesCount <= 0) return;
        if (Obstacles.Length == 0) throw new InvalidOperationException($"{nameof(GrassSpawner)} on '{SceneObject.Name}' has no {nameof(Obstacles)} templates to place.");
        var random = World.Random;
        var parent = ObstaclesContainer ?? Transform;
        var centre = Transform.Position;
        float radius = Radius;
        var used = new HashSet<Vector3>();
        for (int i = 0; i < StepsCount; i++)
        {
            used.Clear();
            for (int j = 0; j < ObstcalesCount; j++)
            {
                float angle = (IPosMultiplier * j + IPosMultiplier * i) * (MathF.PI / 180f);
                var point = centre + new Vector3(MathF.Sin(angle) * radius, 0f, MathF.Cos(angle) * radius);
                if (!used.Add(point)) continue;
                var template = Obstacles[random.Range(0, Obstacles.Length)];
                var obstacle = World.Instantiate(template, parent);
                var t = obstacle.Transform;
                t.Position = new Vector3(point.X, random.Range(ObstaclesYPosOffsetRange.X, ObstaclesYPosOffsetRange.Y), point.Z);
                t.LocalScale *= random.Range(ObstcalesScaleRange.X, ObstcalesScaleRange.Y);
                // A random turn about the vertical, so a ring of one prop does not read as a repeated pattern.
                t.Rotation = Rotations.Euler(0f, random.Range(0f, 360f), 0f) * t.Rotation;
                ObstaclesList.Add(obstacle);
            }
            radius += RadiusAdder;
        }
    }

    /// <summary>Destroys every obstacle <see cref="SpawnObstacles"/> placed and drops the list.</summary>
    [EditingCommand]
    public void ClearObstacles()
    {
        if (ObstaclesList is null) return;
        for (int i = 0; i < ObstaclesList.Count; i++) World.DestroyNow(ObstaclesList[i]);
        ObstaclesList.Clear();
        ObstaclesList = null;
    }

    /// <summary>
    /// Thins the grass: shuffles <see cref="GrassList"/> in place, shows every piece, then hides the first
    /// floor(<see cref="percent"/> × count) of the shuffled list.
    /// </summary>
    [EditingCommand]
    public void Clear()
    {
        var random = World.Random;
        var list = GrassList;
        for (int i = list.Count - 1; i > 0; i--)
        {
            int k = random.Range(0, i + 1);
            (list[i], list[k]) = (list[k], list[i]);
        }
        for (int i = 0; i < list.Count; i++) list[i]?.SetActive(true);
        int hidden = (int)MathF.Floor(percent * list.Count);
        for (int i = 0; i < hidden && i < list.Count; i++) list[i]?.SetActive(false);
    }

    /// <summary>
    /// Covers the <see cref="X"/> × <see cref="Z"/> area centred on the spawner with grass: rows and columns
    /// a random step in <see cref="StepRange"/> apart, each piece a random one of <see cref="Grass"/> at a
    /// height in <see cref="YPosOffsetRange"/>, turned at random and scaled by a factor in <see cref="ScaleRange"/>.
    /// The grass of an earlier run is removed first.
    /// </summary>
    [EditingCommand]
    public void SpawnGrass()
    {
        ClearGrass();
        if (X <= 0f || Z <= 0f) return;
        if (Grass.Length == 0) throw new InvalidOperationException($"{nameof(GrassSpawner)} on '{SceneObject.Name}' has no {nameof(Grass)} templates to place.");
        if (StepRange.X <= 0f || StepRange.Y < StepRange.X)
            throw new InvalidOperationException($"{nameof(GrassSpawner)} on '{SceneObject.Name}': {nameof(StepRange)} must be positive and ascending, not {StepRange}.");
        var random = World.Random;
        var parent = GrassContainer ?? Transform;
        var centre = Transform.Position;
        for (float z = -Z / 2f; z <= Z / 2f; z += random.Range(StepRange.X, StepRange.Y))
        {
            for (float x = -X / 2f; x <= X / 2f; x += random.Range(StepRange.X, StepRange.Y))
            {
                var piece = World.Instantiate(Grass[random.Range(0, Grass.Length)], parent);
                var t = piece.Transform;
                t.Position = new Vector3(centre.X + x, random.Range(YPosOffsetRange.X, YPosOffsetRange.Y), centre.Z + z);
                t.Rotation = Rotations.Euler(0f, random.Range(0f, 360f), 0f) * t.Rotation;
                t.LocalScale *= random.Range(ScaleRange.X, ScaleRange.Y);
                GrassList.Add(piece);
            }
        }
    }

    /// <summary>Destroys every piece of grass in <see cref="GrassList"/> and empties the list.</summary>
    [EditingCommand]
    public void ClearGrass()
    {
        for (int i = 0; i < GrassList.Count; i++) World.DestroyNow(GrassList[i]);
        GrassList.Clear();
    }
}
