using Engine.Content;
using Engine.Injection;
using Engine.Scenes;
using Zestra.Core;

/// <summary>
/// Builds each level's piece of the arena: at every level start the piece of the current level number,
/// tagged with that number and attached after the previous level's piece; at every completion every
/// piece goes (and after a loss the score is reset first). One manager serves the whole run: the first
/// registers itself and survives scene unloads, later ones are destroyed.
/// <para>A manager that came with a level scene (its pieces go to the main scene) makes a started
/// level's piece when that level's scene arrives with its own copy of the manager: the copy is created
/// under the loading overlay, once the old arena has gone, and before the new scene's first frame, so the
/// new piece never shows in the old arena and the new scene's navigation bake walks around it.</para>
/// </summary>
public class LevelGenerationManager : GenerationManagerBase<LevelGenerationManager, LevelProvider, LevelGenerator, SceneObject, SceneObject>
{
    [Authored] public bool HandleGenerationAndCleanUp = true;
    private LevelManager? _levelManager;
    private ScoreManager? _scoreManager;
    // Set when this manager came in a scene other than the one pieces are made in: levels then arrive with scenes.
    private bool _levelsArriveWithScenes;
    private bool _piecePending;

    static LevelGenerationManager() => GameStatics.Track(static () => S_Singleton_ = null);

    public LevelGenerationManager()
    {
        Subscribe(() => HandleGenerationAndCleanUp ? _levelManager : null, static (m, h) => m.OnLevelInit += h, static (m, h) => m.OnLevelInit -= h, (Action)OnLevelStart);
        Subscribe(() => _levelManager, static (m, h) => m.OnLevelComplete += h, static (m, h) => m.OnLevelComplete -= h, (Action)OnLevelComplete);
    }

    public static EmbeddedSceneSingleton<LevelGenerationManager>? S_Singleton_ { get; private set; }

    /// <summary>The registered manager.</summary>
    public static LevelGenerationManager? Instance => S_Singleton_?._Instance;

    [Inject]
    public void Construct(LevelManager levelManager, ScoreManager scoreManager)
    {
        _levelManager = levelManager;
        _scoreManager = scoreManager;
    }

    public List<SceneObject>? GetLevels() => GeneratorOrThrow().GetLevels();

    public List<SceneObject>? GetLevels(int level) => GeneratorOrThrow().GetLevels(level);

    public SceneObject? GetLevel() => GeneratorOrThrow().GetLevel();

    public SceneObject? GetLevel(int level) => GeneratorOrThrow().GetLevel(level);

    public T? GetLevel<T>() where T : class => GeneratorOrThrow().GetLevel<T>();

    public T? GetLevel<T>(int level) where T : class => GeneratorOrThrow().GetLevel<T>(level);

    /// <summary>The template of the current level number, without generating.</summary>
    public SceneObject GetTemplate() => ProviderOrThrow().Provide();

    public SceneObject GetTemplate(int level) => ProviderOrThrow().Provide(level);

    /// <summary>A piece for the current level number; raises no events.</summary>
    public new SceneObject Generate() => GeneratorOrThrow().Generate(ProviderOrThrow().Provide());

    /// <summary>
    /// A piece for <paramref name="level"/>. On this type a number is a level; the inherited batch of
    /// <c>Generate(quantity)</c> is still what <see cref="Zestra.Core.IGenerationManager"/> callers reach.
    /// </summary>
    public new SceneObject Generate(int level) => GeneratorOrThrow().Generate(ProviderOrThrow().Provide(level), level);

    public void Clear(int level) => GeneratorOrThrow().Clear(level);

    public void Clear(float seconds, int level) => StartRoutine(RoutineProcessorsCollection.InvokeAfter(seconds, () => GeneratorOrThrow().Clear(level)));

    public bool ClearFirst() => GeneratorOrThrow().ClearFirst();

    public bool ClearFirst(int level) => GeneratorOrThrow().ClearFirst(level);

    /// <summary>After <paramref name="seconds"/> of game time, the first piece of the level current then.</summary>
    public void ClearFirst(float seconds) => StartRoutine(RoutineProcessorsCollection.InvokeAfter(seconds, () => ClearFirst()));

    public void ClearFirst(float seconds, int level) => StartRoutine(RoutineProcessorsCollection.InvokeAfter(seconds, () => ClearFirst(level)));

    /// <summary>The newest piece's transform, or this manager's own when there is none (or it has gone).</summary>
    public override Engine.Scenes.Transform EndPoint => BaseCollector.LastCollectedEntity?.Transform ?? Transform;

    /// <summary>Not supported: the level sequence and the pieces' places cannot start again.</summary>
    public void ResetGeneration()
    {
        ProviderOrThrow().ResetState();
        GeneratorOrThrow().ResetPosition();
    }

    /// <summary>Whether a started level waits for its scene before its piece is made.</summary>
    public bool IsPiecePending => _piecePending;

    protected override void OnCreated()
    {
        var home = SceneObject.Scene;
        base.OnCreated();
        // A manager of another world (a host or test that made a new one) cannot serve this one.
        if (EmbeddedSceneSingleton<LevelGenerationManager>.S_Instance_ is { } other && (!other.IsAlive || other.World != World))
            EmbeddedSceneSingleton<LevelGenerationManager>.ResetRegistration();
        S_Singleton_ = new EmbeddedSceneSingleton<LevelGenerationManager>(this);
        if (!IsRegistered)
        {
            // A later level scene's copy: its level has arrived.
            Instance?.LevelSceneArrived();
            return;
        }
        _levelsArriveWithScenes = home is not null && !ReferenceEquals(home, World.Scenes.ActiveScene);
        ProviderOrThrow().Initialize();
        GeneratorOrThrow().Initialize();
        // The first level's start came before any level scene, and so this manager, was there.
        if (HandleGenerationAndCleanUp && _levelManager is { LevelState: LevelManager.LevelStateType.NotPlaying } && GetLevels() is null)
            Generate();
    }

    protected override void OnDestroyed()
    {
        // A manager that has gone leaves the place to the next one.
        if (IsRegistered) EmbeddedSceneSingleton<LevelGenerationManager>.ResetRegistration();
    }

    private bool IsRegistered => ReferenceEquals(EmbeddedSceneSingleton<LevelGenerationManager>.S_Instance_, this);

    private void OnLevelStart()
    {
        if (!IsRegistered) return;
        var levelManager = _levelManager!;
        levelManager.LevelTracker.Progress = 0f;
        if (_levelsArriveWithScenes) _piecePending = true;
        else Generate();
    }

    private void LevelSceneArrived()
    {
        if (!_piecePending) return;
        _piecePending = false;
        Generate();
    }

    private void OnLevelComplete()
    {
        if (!IsRegistered) return;
        if (_levelManager!.LevelState == LevelManager.LevelStateType.Lost && _scoreManager is not null) _scoreManager.Score = 0;
        _piecePending = false;
        Clear();
    }
}
