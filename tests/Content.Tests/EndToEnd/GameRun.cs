using System.Numerics;
using System.Text;
using Engine;
using Engine.Input;
using Engine.Scenes;
using Engine.UI;
using Shared;
using Zestra.Core;

namespace Content.Tests.EndToEnd;

/// <summary>
/// The real game, headless: the build list from the content folder, a 540 × 960 portrait screen, a
/// recorded log and a preference file in a temporary folder that outlives <see cref="Restart"/>. Every
/// frame starts a fresh input frame, as the desktop host does, so key presses and touches have edges.
/// </summary>
internal sealed class GameRun : IDisposable
{
    public const float Frame = 1f / 60f;
    public const int ScreenWidth = 540;
    public const int ScreenHeight = 960;

    private readonly string _folder;
    private readonly bool _developmentBuild;
    private readonly int? _seed;
    private PointerDriver _finger;

    /// <param name="seed">The world's chosen seed, as the desktop host's --seed gives it; none leaves the game's own.</param>
    public GameRun(bool developmentBuild = true, int? seed = null)
    {
        _developmentBuild = developmentBuild;
        _seed = seed;
        _folder = Path.Combine(Path.GetTempPath(), "zestra-content-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        World = Launch();
        _finger = FingerOn(World);
    }

    public World World { get; private set; }
    public RecordingLogSink Sink { get; private set; } = new();
    public string PrefsPath => Path.Combine(_folder, "prefs.json");

    /// <summary>Frames stepped since the current world was launched.</summary>
    public int Frames { get; private set; }

    public LevelManager LevelManager => Find<LevelManager>();

    /// <summary>Quits the world (its quit moment saves the preferences) and launches the game again on the same file.</summary>
    public void Restart()
    {
        World.Quit();
        World = Launch();
        _finger = FingerOn(World);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) StepOne();
    }

    /// <summary>Steps until <paramref name="condition"/> holds and returns the frames it took; fails after <paramref name="maxFrames"/>.</summary>
    public int StepUntil(Func<bool> condition, string what, int maxFrames = 600)
    {
        for (int i = 0; i <= maxFrames; i++)
        {
            if (condition()) return i;
            StepOne();
        }
        throw new Xunit.Sdk.XunitException($"Not reached within {maxFrames} frames: {what}. State {Describe()}");
    }

    /// <summary>The ready screen: the level scene is in, the loading screen is gone and the level waits for a touch.</summary>
    public bool IsReady =>
        !LevelManager.PauseInitialisationDueToPreloading
        && LevelSystem.IsLevelLoad
        && World.Scenes.GetLoadedScene("Preloader") is null
        && World.Scenes.FindFirst<LevelManager>() is { LevelState: LevelManager.LevelStateType.NotPlaying };

    public int StepUntilReady(string what = "the ready screen") => StepUntil(() => IsReady, what);

    /// <summary>Steps until a canvas group's fade has ended at <paramref name="alpha"/> with input to match.</summary>
    public void StepUntilShown(CanvasGroup group, bool shown, string what) =>
        StepUntil(() => group.Alpha == (shown ? 1f : 0f) && group.BlocksInput == shown && group.Interactable == shown, what);

    /// <summary>One finger down for a frame and up the next, at a screen point in pixels.</summary>
    public void Tap(Vector2 screenPoint) => _finger.Tap(screenPoint);

    /// <summary>A frame with the finger on the screen at <paramref name="screenPoint"/> (it comes down or moves there).</summary>
    public void Touch(Vector2 screenPoint) => _finger.Press(screenPoint);

    /// <summary>A frame in which the finger leaves the screen where it was.</summary>
    public void Lift() => _finger.Release();

    public void Tap(string objectName) => Tap(CentreOf(objectName));

    /// <summary>
    /// Taps to start the level, steps until it plays and puts the player's weapon away, so a test of
    /// the rest of the game counts no kills, coins or blood of the player's shots.
    /// </summary>
    public void StartUnarmed(Vector2 screenPoint)
    {
        Tap(screenPoint);
        StepUntil(() => LevelManager.LevelState == LevelManager.LevelStateType.Playing, "the level starts");
        Find<PlayerComponents>().AttackController!.StopAttack();
    }

    /// <summary>A finger down and up again inside one frame (a tap shorter than a frame), then an idle frame.</summary>
    public void QuickTap(Vector2 screenPoint)
    {
        _finger.QuickTap(screenPoint);
        StepOne();
    }

    /// <summary>A key down for one frame and up the next.</summary>
    public void PressKey(Key key)
    {
        World.Input.BeginFrame();
        World.Input.SetKey(key, true);
        Advance();
        World.Input.BeginFrame();
        World.Input.SetKey(key, false);
        Advance();
    }

    /// <summary>A key down and up again inside one frame (a keystroke shorter than a frame), then an idle frame.</summary>
    public void QuickKey(Key key)
    {
        World.Input.BeginFrame();
        World.Input.SetKey(key, true);
        World.Input.SetKey(key, false);
        Advance();
        StepOne();
    }

    /// <summary>The screen point (pixels) at the centre of a UI object's rectangle.</summary>
    public Vector2 CentreOf(string objectName) =>
        PointerDriver.CentreOf(Object(objectName).GetComponent<RectTransform>()
            ?? throw new Xunit.Sdk.XunitException($"'{objectName}' has no RectTransform."));

    public SceneObject Object(string name) =>
        World.Scenes.FindObject(name) ?? throw new Xunit.Sdk.XunitException($"No object named '{name}' is loaded.");

    public T Component<T>(string objectName) where T : class =>
        Object(objectName).GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"'{objectName}' has no {typeof(T).Name}.");

    public T Find<T>() where T : class =>
        World.Scenes.FindFirst<T>(includeInactive: true) ?? throw new Xunit.Sdk.XunitException($"No {typeof(T).Name} is loaded.");

    public string Text(string objectName) => Component<TextLabel>(objectName).Text;

    /// <summary>The level scene loaded now (one of the build list's level scenes), or null.</summary>
    public Scene? LoadedLevel()
    {
        foreach (var scene in World.Scenes.Loaded)
            if (scene.Name.StartsWith("Level_", StringComparison.Ordinal)) return scene;
        return null;
    }

    /// <summary>Fails on any warning or error other than the given texts (ones the game is meant to log).</summary>
    public void AssertClean(params string[] expected)
    {
        var text = new StringBuilder();
        foreach (var entry in Sink.WarningsAndErrors)
        {
            if (Array.IndexOf(expected, entry.Message) >= 0) continue;
            text.AppendLine().Append(entry.Level).Append(": ").Append(entry.Message);
        }
        if (text.Length > 0) throw new Xunit.Sdk.XunitException("Unexpected warnings or errors:" + text);
    }

    public void Dispose()
    {
        if (!World.HasQuit) World.Quit();
        GameStatics.Reset();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private World Launch()
    {
        // A new launch of the program: class-wide state as a fresh process has it.
        GameStatics.Reset();
        var log = new Log();
        Sink = new RecordingLogSink();
        log.AddSink(Sink);
        var world = new World(new WorldOptions { Log = log, PrefsPath = PrefsPath, DevelopmentBuild = _developmentBuild, Seed = _seed });
        world.Screen.Width = ScreenWidth;
        world.Screen.Height = ScreenHeight;
        GameContent.Open(world);
        world.Scenes.LoadAsync(0, additive: false);
        Frames = 0;
        return world;
    }

    // The game is played with one finger, as on a phone.
    private PointerDriver FingerOn(World world) => PointerDriver.Touch(world.Input, Advance);

    private void StepOne()
    {
        World.Input.BeginFrame();
        Advance();
    }

    private void Advance()
    {
        World.Step(Frame);
        Frames++;
    }

    private string Describe()
    {
        var scenes = new StringBuilder();
        foreach (var scene in World.Scenes.Loaded) scenes.Append(scene.Name).Append(' ');
        var manager = World.Scenes.FindFirst<LevelManager>();
        return $"after {Frames} frames: scenes [{scenes.ToString().TrimEnd()}], level state {manager?.LevelState.ToString() ?? "none"}, " +
            $"preloading {LevelManager.PauseInitialisationDueToPreloading}, level loaded {LevelSystem.IsLevelLoad}";
    }
}
