using Engine.Content;
using Engine.Scenes;

namespace Zestra.Core;

/// <summary>
/// The life cycle of one level and the central source of level events. Only the operations below
/// change the state; every state write that changes the value is announced through
/// <see cref="OnLevelStateChanged"/> after it is stored.
/// </summary>
public class LevelManager : Behaviour
{
    public enum LevelStateType
    {
        NotPlaying = 0,
        Playing = 1,
        Paused = 2,
        Won = 3,
        Lost = 4,
    }

    public const string PauseWarning = "The game has not been stopped. You can only stop the game during the game!!!";
    public const string ResumeWarning = "The game has not been restarted. You can only resume the game by pausing!!!";

    /// <summary>
    /// While set, the first frame does not initialise the level: the preloader does that once the
    /// main scene is in, and clears the flag when the first load is over.
    /// </summary>
    public static bool PauseInitialisationDueToPreloading = true;

    [Authored] public bool GoToNextLevelOnLevelWin = true;

    private readonly LevelTracker _levelTracker;

    /// <summary>Raised with the new state whenever the state value actually changes.</summary>
    public Action<LevelStateType>? OnLevelStateChanged;

    private bool shouldCompleteLevelOnLevelComplete;

    private LevelStateType m_levelState = LevelStateType.NotPlaying;

    public event Action OnLevelInit = delegate { };
    public event Action OnLevelAwake = delegate { };
    public event Action OnLevelStart = delegate { };
    public event Action OnLevelPause = delegate { };
    public event Action OnLevelResume = delegate { };
    public event Action OnLevelWin = delegate { };
    public event Action OnLevelLose = delegate { };
    public event Action OnLevelComplete = delegate { };

    private const int _DEFAULT_TARGET_FRAME_RATE = 60;

    public LevelManager()
    {
        _levelTracker = new LevelTracker();
    }

    public LevelTracker LevelTracker => _levelTracker;

    public int Level
    {
        get => _levelTracker.Level;
        set => _levelTracker.Level = value;
    }

    public float Progress
    {
        get => _levelTracker.Progress;
        set => _levelTracker.Progress = value;
    }

    public LevelStateType LevelState
    {
        get => m_levelState;
        private set
        {
            var previous = m_levelState;
            m_levelState = value;
            if (previous != value) OnLevelStateChanged?.Invoke(value);
        }
    }

    public event Action OnLevelChange
    {
        add => _levelTracker.OnLevelChange += value;
        remove => _levelTracker.OnLevelChange -= value;
    }

    public event Action OnProgressChange
    {
        add => _levelTracker.OnProgressChange += value;
        remove => _levelTracker.OnProgressChange -= value;
    }

    protected override void OnCreated()
    {
        _levelTracker.Initialize(World.Prefs);
    }

    protected override void OnFirstFrame()
    {
        World.Time.TargetFrameRate = _DEFAULT_TARGET_FRAME_RATE;
        if (!PauseInitialisationDueToPreloading) Initialize();
    }

    protected override void OnAppQuit()
    {
        // A won level counts even when the player leaves before completing it.
        if (shouldCompleteLevelOnLevelComplete) GoToNextLevelImmediate();
    }

    public void StartLevel()
    {
        if (m_levelState != LevelStateType.NotPlaying) return;
        OnLevelAwake();
        OnLevelStart();
        LevelState = LevelStateType.Playing;
    }

    public void PauseLevel()
    {
        if (m_levelState != LevelStateType.Playing)
        {
            Warn(PauseWarning);
            return;
        }
        OnLevelPause();
        LevelState = LevelStateType.Paused;
    }

    public void ResumeLevel()
    {
        if (m_levelState != LevelStateType.Paused)
        {
            Warn(ResumeWarning);
            return;
        }
        OnLevelResume();
        LevelState = LevelStateType.Playing;
    }

    /// <summary>
    /// The pause key: pauses a running level and resumes a paused one; outside a level it does nothing and
    /// logs nothing (a key press at the wrong moment is no misuse, unlike a call of <see cref="PauseLevel"/>).
    /// </summary>
    public void TogglePause()
    {
        if (m_levelState == LevelStateType.Playing) PauseLevel();
        else if (m_levelState == LevelStateType.Paused) ResumeLevel();
    }

    public void WinLevel()
    {
        if (m_levelState != LevelStateType.Playing) return;
        LevelState = LevelStateType.Won;
        if (GoToNextLevelOnLevelWin) shouldCompleteLevelOnLevelComplete = true;
        OnLevelWin();
    }

    public void LoseLevel()
    {
        if (m_levelState != LevelStateType.Playing) return;
        shouldCompleteLevelOnLevelComplete = false;
        LevelState = LevelStateType.Lost;
        OnLevelLose();
    }

    public void CompleteLevel()
    {
        OnLevelComplete();
        LevelState = LevelStateType.NotPlaying;
        if (shouldCompleteLevelOnLevelComplete) GoToNextLevelImmediate();
        OnLevelInit();
    }

    public void RestartLevel()
    {
        CompleteLevel();
        StartLevel();
    }

    public void Initialize()
    {
        LevelState = LevelStateType.NotPlaying;
        OnLevelInit();
    }

    public void GoToNextLevelImmediate()
    {
        _levelTracker.Level = _levelTracker.Level + 1;
        shouldCompleteLevelOnLevelComplete = false;
    }

    public void GoToNextLevel(bool immediate = true)
    {
        if (immediate) GoToNextLevelImmediate();
        else shouldCompleteLevelOnLevelComplete = true;
    }

    public void GoToPreviousLevelImmediate()
    {
        _levelTracker.Level = _levelTracker.Level - 1;
        shouldCompleteLevelOnLevelComplete = false;
    }

    public void GoToLevelImmediate(int level)
    {
        _levelTracker.Level = level;
        shouldCompleteLevelOnLevelComplete = false;
    }

    public void UpdateProgress(float progress)
    {
        _levelTracker.Progress = progress;
    }

    private void Warn(string message)
    {
        if (IsAttached) World.Log.Warning(message);
    }
}
