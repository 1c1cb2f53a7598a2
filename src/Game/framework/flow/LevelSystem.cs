using System.Collections;
using Engine.Content;
using Engine.Injection;
using Engine.Scenes;

namespace Zestra.Core;

/// <summary>
/// Turns the level number into a level scene: levels 1..N use the N configured scenes in order;
/// beyond N a pool serves them, in a fixed cycle or at random without repetition. A lost level
/// replays its scene, and the scene being played at shutdown is remembered for the next launch.
/// Between levels the preloader scene is loaded as an overlay; the level being left stays drawn until
/// the overlay covers it and is unloaded behind it, so the change never shows an empty frame.
/// </summary>
public class LevelSystem : Behaviour
{
    public const int PreloaderSceneIndex = 0;
    public const string EmptyPoolError =
        "No level scene is playable after all levels are complete; replaying a configured level instead.";
    public const string NoLevelsError = "The level system has no level scenes to load.";

    [Authored] private bool handleGenerationAndCleanUp = true;
    [Authored] private bool nonRandomProgressionAfterAllLevelsComplete = false;
    [Authored] private LevelSceneData[] levels = Array.Empty<LevelSceneData>();

    private static readonly int randomSeed = 42;
    private static readonly string lastPlayedRandomLevelKey = "lastPlayedRandomLevel";

    private bool hasSavedRandomLevel;
    private SceneOperation? ao;
    private string loadedLevelName = "";
    // The scene being left, still drawn until the overlay covers it.
    private string leavingLevelName = "";
    private readonly List<int> playablePoolIndices;
    private bool isReplay;
    private int replayRandomIndex;

    /// <summary>False while a level scene is loading, true once it has finished.</summary>
    public static bool IsLevelLoad { get; private set; }

    internal static void ResetLevelLoad() => IsLevelLoad = false;

    /// <summary>Raised when a level scene has finished loading.</summary>
    public event Action? OnLevelLoad;

    private LevelManager? _levelManager;
    private ScoreManager? _scoreManager;

    public LevelSystem()
    {
        playablePoolIndices = new List<int>();
        Subscribe(() => handleGenerationAndCleanUp ? _levelManager : null, static (m, h) => m.OnLevelInit += h, static (m, h) => m.OnLevelInit -= h, (Action)Initialise);
        Subscribe(() => _levelManager, static (m, h) => m.OnLevelComplete += h, static (m, h) => m.OnLevelComplete -= h, (Action)OnLevelComplete);
        Subscribe(() => _levelManager, static (m, h) => m.OnLevelLose += h, static (m, h) => m.OnLevelLose -= h, (Action)OnLevelLose);
    }

    [Inject]
    public void Construct(LevelManager levelManager, ScoreManager scoreManager)
    {
        _levelManager = levelManager;
        _scoreManager = scoreManager;
    }

    protected override void OnActivated()
    {
        InitRandomState();
        hasSavedRandomLevel = World.Prefs.HasKey(lastPlayedRandomLevelKey);
        LevelManagerOrThrow();
    }

    protected override void OnDeactivated()
    {
        World.Prefs.SetString(lastPlayedRandomLevelKey, loadedLevelName);
        World.Prefs.Save();
    }

    /// <summary>Chooses the scene for the current level number and starts loading it.</summary>
    public void LoadLevel()
    {
        int count = levels.Length;
        if (count == 0)
        {
            World.Log.Error(NoLevelsError);
            UnloadLeavingLevel();
            return;
        }

        int level = LevelManagerOrThrow().Level;
        int a;
        if (isReplay)
        {
            a = replayRandomIndex;
            isReplay = false;
        }
        else if (level <= count)
        {
            a = level - 1;
        }
        else if (nonRandomProgressionAfterAllLevelsComplete)
        {
            UpdatePlayablePool(true);
            a = TakeFromPool(0, level, count);
        }
        else
        {
            UpdatePlayablePool(false);
            int r = World.Random.Range(0, playablePoolIndices.Count);
            if (hasSavedRandomLevel)
            {
                // The scene that was up at shutdown comes first, once.
                hasSavedRandomLevel = false;
                int s = IndexOfScene(World.Prefs.GetString(lastPlayedRandomLevelKey, ""));
                if (s < 0)
                {
                    a = TakeFromPool(0, level, count);
                }
                else
                {
                    int p = playablePoolIndices.IndexOf(s);
                    World.Log.Info(p.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    a = s;
                    if (p >= 0) playablePoolIndices.RemoveAt(p);
                }
            }
            else
            {
                a = TakeFromPool(r, level, count);
            }
        }

        replayRandomIndex = a;
        StartRoutine(LoadLevelRoutine(a));
    }

    /// <summary>Starts unloading the loaded level scene, if any; the name is cleared at once.</summary>
    public void UnloadLevel()
    {
        if (string.IsNullOrEmpty(loadedLevelName)) return;
        var operation = World.Scenes.UnloadAsync(loadedLevelName);
        if (operation is not null) operation.Completed += OnSceneUnloaded;
        loadedLevelName = "";
    }

    /// <summary>
    /// Unloads the current level scene and loads the scene at <paramref name="index"/>, or at
    /// <paramref name="defaultLevel"/> when the index is beyond the last scene. Leaves the pool alone.
    /// </summary>
    public void GoToLevel(int index, int defaultLevel)
    {
        int a = index > levels.Length - 1 ? defaultLevel : index;
        if ((uint)a >= (uint)levels.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index,
                $"The level system has {levels.Length} level scenes; neither {index} nor the default {defaultLevel} is one of them.");
        LeaveLevel();
        StartRoutine(LoadLevelRoutine(a));
    }

    /// <summary>
    /// Seeds the world's global random generator with the fixed seed, or with the seed the world was
    /// started with (the host's <c>--seed</c>): otherwise that option would be undone here, before any
    /// level draws its first number.
    /// </summary>
    public void InitRandomState() => World.Random.InitState(World.ChosenSeed ?? randomSeed);

    private void Initialise()
    {
        LevelManagerOrThrow().Progress = 0f;
        LoadLevel();
    }

    private void OnLevelComplete()
    {
        if (LevelManagerOrThrow().LevelState == LevelManager.LevelStateType.Lost && _scoreManager is not null)
            _scoreManager.Score = 0;
        // Without loading handled no overlay follows to hide the change, so the scene goes at once.
        if (handleGenerationAndCleanUp) LeaveLevel();
        else UnloadLevel();
    }

    /// <summary>
    /// Unloads the level scene as <see cref="UnloadLevel"/> does, except that the unload waits for the
    /// next loading routine to have the screen covered. The name is cleared at once all the same.
    /// </summary>
    private void LeaveLevel()
    {
        if (string.IsNullOrEmpty(loadedLevelName)) return;
        // Only one scene waits; one left earlier and still waiting goes now.
        UnloadLeavingLevel();
        leavingLevelName = loadedLevelName;
        loadedLevelName = "";
    }

    private void UnloadLeavingLevel()
    {
        if (leavingLevelName.Length == 0) return;
        var operation = World.Scenes.UnloadAsync(leavingLevelName);
        if (operation is not null) operation.Completed += OnSceneUnloaded;
        leavingLevelName = "";
    }

    private void OnLevelLose() => isReplay = true;

    private static void OnSceneUnloaded(SceneOperation operation)
    {
    }

    private void UpdatePlayablePool(bool nonRandom)
    {
        if (playablePoolIndices.Count > 0) return;
        int count = levels.Length;
        int level = LevelManagerOrThrow().Level;
        int cycleStart = (level - 1) % count;
        for (int i = 0; i < count; i++)
        {
            bool position = !nonRandom || i >= cycleStart;
            bool playable = !levels[i].NotPlayableAfterComplete || (level < count && i >= level - 1);
            if (position && playable) playablePoolIndices.Add(i);
        }
    }

    /// <summary>
    /// Removes and returns the pool entry at <paramref name="position"/>. When every scene is kept out
    /// of the pool, rather than stall on the loading screen, it replays the scene at the level's place
    /// in the cycle and says why.
    /// </summary>
    private int TakeFromPool(int position, int level, int count)
    {
        if (playablePoolIndices.Count == 0)
        {
            World.Log.Error(EmptyPoolError);
            return (level - 1) % count;
        }
        int a = playablePoolIndices[position];
        playablePoolIndices.RemoveAt(position);
        return a;
    }

    private int IndexOfScene(string sceneName)
    {
        for (int i = 0; i < levels.Length; i++)
            if (levels[i].SceneName == sceneName) return i;
        return -1;
    }

    private IEnumerator LoadLevelRoutine(int a)
    {
        IsLevelLoad = false;
        string sceneName = levels[a].SceneName;
        if (!LevelManager.PauseInitialisationDueToPreloading)
        {
            var overlay = World.Scenes.LoadAsync(PreloaderSceneIndex, true);
            while (overlay.Progress < 1f) yield return null;
            // The old level and its result screen stay until the overlay has faded in over them.
            var cover = overlay.Scene?.FindFirst<PreloaderManager>();
            while (cover is not null && cover.IsAlive && !cover.CoversScreen) yield return null;
        }
        UnloadLeavingLevel();
        ao = World.Scenes.LoadAsync(sceneName, true);
        while (ao.Progress < 1f) yield return null;
        IsLevelLoad = true;
        loadedLevelName = sceneName;
        OnLevelLoad?.Invoke();
    }

    private LevelManager LevelManagerOrThrow() =>
        _levelManager ?? throw new InvalidOperationException($"{nameof(LevelSystem)} on '{Name}' has not received its {nameof(LevelManager)}.");
}
