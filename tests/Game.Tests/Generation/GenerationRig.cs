using System.Numerics;
using Engine;
using Engine.Scenes;
using Game.Tests.Flow;
using Zestra.Core;

namespace Game.Tests.Generation;

/// <summary>
/// A headless world with the main scene's managers the generation parts are given (level manager, score
/// manager, camera target following an object of its own) and helpers that build generation managers the
/// way a scene file would: the components on one inactive object, wired, then switched on.
/// </summary>
internal sealed class GenerationRig : IDisposable
{
    public GenerationRig()
    {
        GameStatics.Reset();
        Test = new GameTestWorld();
        var hub = World.CreateObject("Hub");
        LevelManager = hub.AddComponent<LevelManager>();
        ScoreManager = hub.AddComponent<ScoreManager>();
        Followed = World.CreateObject("Followed").Transform;
        CameraTarget = World.CreateObject("Camera Target").AddComponent<CameraTarget>();
        CameraTarget.Target = Followed;
    }

    public GameTestWorld Test { get; }
    public World World => Test.World;
    public LevelManager LevelManager { get; }
    public ScoreManager ScoreManager { get; }
    public CameraTarget CameraTarget { get; }
    public Transform Followed { get; }

    /// <summary>
    /// A piece template <paramref name="length"/> long along +Z around its pivot, with "Beginning" and
    /// "Ending" children at its two ends (none when <paramref name="length"/> is 0).
    /// </summary>
    public SceneObject Piece(string name, float length = 10f)
    {
        var template = World.CreateTemplate(name);
        if (length > 0f)
        {
            World.CreateObject("Beginning", template.Transform).Transform.LocalPosition = new Vector3(0f, 0f, -length / 2f);
            World.CreateObject("Ending", template.Transform).Transform.LocalPosition = new Vector3(0f, 0f, length / 2f);
        }
        return template;
    }

    public List<SceneObject> Pieces(params string[] names)
    {
        var list = new List<SceneObject>();
        foreach (var name in names) list.Add(Piece(name));
        return list;
    }

    /// <summary>The default set on one object: manager, provider, generator, collector; <paramref name="configure"/> runs before it is switched on.</summary>
    public DefaultSet Default(List<SceneObject> pieces, Action<DefaultSet>? configure = null, Vector3 position = default)
    {
        var obj = Test.Inactive("Track");
        obj.Transform.Position = position;
        var set = new DefaultSet(obj);
        set.Provider.pieces = pieces;
        set.Provider.Construct(LevelManager);
        set.Generator.Construct(LevelManager);
        Authored.Set(set.Manager, "provider", set.Provider);
        Authored.Set(set.Generator, "collector", set.Collector);
        configure?.Invoke(set);
        obj.SetActive(true);
        return set;
    }

    /// <summary>The level-piece set on one object, as the arenas carry it.</summary>
    public LevelSet Level(List<SceneObject> levels, Action<LevelSet>? configure = null)
    {
        var obj = Test.Inactive("Level Pieces");
        var set = new LevelSet(obj);
        set.Provider.levels = levels;
        set.Provider.Construct(LevelManager);
        set.Generator.Construct(LevelManager);
        set.Manager.Construct(LevelManager, ScoreManager);
        Authored.Set(set.Manager, "provider", set.Provider);
        Authored.Set(set.Generator, "collector", set.Collector);
        configure?.Invoke(set);
        obj.SetActive(true);
        return set;
    }

    /// <summary>Plays the current level to the given end and completes it (a win moves on to the next level number).</summary>
    public void Complete(bool win)
    {
        LevelManager.StartLevel();
        if (win) LevelManager.WinLevel();
        else LevelManager.LoseLevel();
        LevelManager.CompleteLevel();
    }

    public void Step(int frames = 1) => Test.Step(frames);

    public void Dispose()
    {
        Test.Dispose();
        GameStatics.Reset();
    }

    internal sealed class DefaultSet
    {
        public DefaultSet(SceneObject obj)
        {
            Object = obj;
            Manager = obj.AddComponent<GenerationManager>();
            Provider = obj.AddComponent<DefaultProvider>();
            Generator = obj.AddComponent<DefaultGenerator>();
            Collector = obj.AddComponent<DefaultCollector>();
        }

        public SceneObject Object { get; }
        public GenerationManager Manager { get; }
        public DefaultProvider Provider { get; }
        public DefaultGenerator Generator { get; }
        public DefaultCollector Collector { get; }
    }

    internal sealed class LevelSet
    {
        public LevelSet(SceneObject obj)
        {
            Object = obj;
            Manager = obj.AddComponent<LevelGenerationManager>();
            Provider = obj.AddComponent<LevelProvider>();
            Generator = obj.AddComponent<LevelGenerator>();
            Collector = obj.AddComponent<DefaultCollector>();
        }

        public SceneObject Object { get; }
        public LevelGenerationManager Manager { get; }
        public LevelProvider Provider { get; }
        public LevelGenerator Generator { get; }
        public DefaultCollector Collector { get; }
    }
}
