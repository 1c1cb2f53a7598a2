using System.Numerics;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

/// <summary>A headless world with a square flat arena baked from the settings alone, and helpers to place agents and run frames.</summary>
internal sealed class NavArena
{
    public const float Frame = TestWorld.Frame60;

    public NavArena(float halfSize = 10f, float groundHeight = 0f, float agentRadius = 0.5f, params NavFootprint[] obstacles)
    {
        Settings = new NavBakeSettings
        {
            Area = new Bounds(new Vector3(0f, groundHeight, 0f), new Vector3(halfSize, 1f, halfSize)),
            GroundHeight = groundHeight,
            AgentRadius = agentRadius,
            IncludeScenes = false,
            Obstacles = obstacles.ToList(),
        };
        Surface = World.Navigation.Bake(Settings);
    }

    public TestWorld Test { get; } = new();
    public World World => Test.World;
    public NavBakeSettings Settings { get; }
    public NavSurface Surface { get; }

    public NavAgent Agent(Vector3 position, Action<NavAgent>? setup = null, string name = "Agent")
    {
        var obj = World.CreateObject(name);
        obj.SetActive(false);
        obj.Transform.Position = position;
        var agent = obj.AddComponent<NavAgent>();
        setup?.Invoke(agent);
        obj.SetActive(true);
        return agent;
    }

    public void Step(int frames = 1) => Test.Step(frames, Frame);

    /// <summary>Runs frames until <paramref name="done"/> holds (checked after each frame); returns the frames run, or fails.</summary>
    public int RunUntil(Func<bool> done, int maxFrames = 3_000, Action? eachFrame = null)
    {
        for (int i = 1; i <= maxFrames; i++)
        {
            Step();
            eachFrame?.Invoke();
            if (done()) return i;
        }
        Assert.Fail($"Not done after {maxFrames} frames.");
        return maxFrames;
    }

    public static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>Heading of a direction in degrees, +Z = 0, +X = 90.</summary>
    public static float Heading(Vector3 direction) => MathF.Atan2(direction.X, direction.Z) * Rotations.Rad2Deg;
}
