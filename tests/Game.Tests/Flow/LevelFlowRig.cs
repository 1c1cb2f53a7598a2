using Engine;
using Engine.Injection;
using Engine.Scenes;
using Engine.UI;
using Zestra.Core;

namespace Game.Tests.Flow;

/// <summary>Binds the flow managers of the test main scene, the way the hub's installer does in the game.</summary>
internal sealed class FlowTestInstaller : Installer
{
    public LevelManager? LevelManager;
    public ScoreManager? ScoreManager;
    public LevelSystem? LevelSystem;

    public override void InstallBindings(Container container)
    {
        container.BindInstance(LevelManager);
        container.BindInstance(ScoreManager);
        container.BindInstance(LevelSystem);
    }
}

/// <summary>
/// The game's scene layout built in code: preloader (build 0) with a dots label, main (build 1) with the
/// level manager, score and level system, then one empty scene per level named "Level_i".
/// </summary>
internal sealed class LevelFlowRig
{
    public const string LevelPrefix = "Level_";

    private readonly GameTestWorld _test;
    private readonly LevelSceneData[] _levels;

    public LevelFlowRig(GameTestWorld test, int levelCount, bool cycle = false, bool handleLoading = true,
        float minPreloadingTime = 0.5f, params int[] notPlayableAfterComplete)
    {
        _test = test;
        _levels = new LevelSceneData[levelCount];
        for (int i = 0; i < levelCount; i++)
        {
            _levels[i] = new LevelSceneData
            {
                SceneName = LevelPrefix + i,
                BiomIndex = i % 2,
                NotPlayableAfterComplete = Array.IndexOf(notPlayableAfterComplete, i) >= 0,
            };
        }
        Cycle = cycle;
        HandleLoading = handleLoading;
        MinPreloadingTime = minPreloadingTime;
        AddBuildList(test.World);
    }

    public bool Cycle { get; }
    public bool HandleLoading { get; }
    public float MinPreloadingTime { get; }
    public World World => _test.World;
    public LevelManager LevelManager => World.Scenes.FindFirst<LevelManager>() ?? throw new InvalidOperationException("no main scene");
    public LevelSystem LevelSystem => World.Scenes.FindFirst<LevelSystem>() ?? throw new InvalidOperationException("no main scene");
    public ScoreManager ScoreManager => World.Scenes.FindFirst<ScoreManager>() ?? throw new InvalidOperationException("no main scene");
    public TextLabel? Dots => World.Scenes.GetLoadedScene("Preloader")?.FindFirst<TextLabel>();

    public bool PreloaderLoaded => World.Scenes.GetLoadedScene("Preloader") is not null;

    /// <summary>The group the loaded preloader fades, or null while none is loaded.</summary>
    public CanvasGroup? PreloaderFade => World.Scenes.GetLoadedScene("Preloader")?.FindFirst<CanvasGroup>();

    /// <summary>Names of the loaded level scenes.</summary>
    public List<string> LoadedLevels()
    {
        var names = new List<string>();
        foreach (var scene in World.Scenes.Loaded)
            if (scene.Name.StartsWith(LevelPrefix, StringComparison.Ordinal)) names.Add(scene.Name);
        return names;
    }

    /// <summary>Index of the one loaded level scene.</summary>
    public int LoadedIndex()
    {
        var names = LoadedLevels();
        Assert.Single(names);
        return int.Parse(names[0].AsSpan(LevelPrefix.Length), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Program start: the preloader scene loads, brings in the main scene and the first level.</summary>
    public void StartUp()
    {
        World.Scenes.LoadAsync(0);
        _test.StepUntil(() => !LevelManager.PauseInitialisationDueToPreloading && !PreloaderLoaded && LevelSystem.IsLevelLoad,
            what: "first load");
    }

    /// <summary>Waits until a level load started by the level system has finished and its overlay is gone.</summary>
    public void WaitForLevel() =>
        _test.StepUntil(() => LevelSystem.IsLevelLoad && !PreloaderLoaded && !World.Scenes.HasPendingOperations, what: "level load");

    /// <summary>Sets the level number, completes the level and returns the scene index loaded for it.</summary>
    public int Play(int level)
    {
        LevelManager.GoToLevelImmediate(level);
        LevelManager.CompleteLevel();
        WaitForLevel();
        return LoadedIndex();
    }

    /// <summary>Starts and loses the current level, completes it, and returns the scene index loaded next.</summary>
    public int LoseAndContinue()
    {
        LevelManager.StartLevel();
        LevelManager.LoseLevel();
        LevelManager.CompleteLevel();
        WaitForLevel();
        return LoadedIndex();
    }

    public void AddBuildList(World world)
    {
        world.Scenes.AddToBuildList(new CodeSceneSource("Preloader", BuildPreloader));
        world.Scenes.AddToBuildList(new CodeSceneSource("Main", BuildMain));
        foreach (var level in _levels)
            world.Scenes.AddToBuildList(new CodeSceneSource(level.SceneName, scene => scene.CreateObject("Ground")));
    }

    private void BuildPreloader(Scene scene)
    {
        var root = scene.CreateObject("Preloader");
        var preloader = root.AddComponent<PreloaderManager>();
        var label = scene.CreateObject("Dots", root.Transform).AddComponent<TextLabel>();
        Authored.Set(preloader, "dotsText", label);
        Authored.Set(preloader, "fadeGroup", root.AddComponent<CanvasGroup>());
        Authored.Set(preloader, "minPreloadingTime", MinPreloadingTime);
    }

    private void BuildMain(Scene scene)
    {
        var hub = scene.CreateObject("Hub");
        var installer = hub.AddComponent<FlowTestInstaller>();
        hub.AddComponent<InjectionContext>();
        installer.LevelManager = hub.AddComponent<LevelManager>();
        installer.ScoreManager = hub.AddComponent<ScoreManager>();
        var systemObject = scene.CreateObject("LevelSystem");
        installer.LevelSystem = systemObject.AddComponent<LevelSystem>();
        Authored.Set(installer.LevelSystem, "levels", _levels);
        Authored.Set(installer.LevelSystem, "nonRandomProgressionAfterAllLevelsComplete", Cycle);
        Authored.Set(installer.LevelSystem, "handleGenerationAndCleanUp", HandleLoading);
    }
}
