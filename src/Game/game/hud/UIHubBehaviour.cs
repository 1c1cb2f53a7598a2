using Engine.Content;
using Engine.Injection;
using Engine.Scenes;
using Engine.Timing;
using Engine.UI;
using Zestra.Core;

/// <summary>
/// The root of the gameplay HUD, through which gameplay code reaches every HUD panel. It shows the coin
/// balance (counting to new values while a level is played), the wave number, and switches the on-screen
/// joystick's input on from a level start or resume until the next init, pause, win or loss.
/// </summary>
public class UIHubBehaviour : Behaviour
{
    public const string WaveTextPrefix = "Wave: ";

    [Authored] private TextLabel? _coinsTextField = null;
    [Authored] private float _updateCoinsFieldDuration = 1f;
    [Authored] private CanvasGroup? _joystickCanvasGroup = null;
    [Authored] private Joystick? _joystick = null;
    [Authored] private HealthPanel? _healthPanel = null;
    [Authored] private ResultPanel? _resultPanel = null;
    [Authored] private CountdownPanel? _countdownPanel = null;
    [Authored] private ReloadingPanel? _reloadingPanel = null;
    [Authored] private EffectsPanel? _effectsPanel = null;
    [Authored] private ImprovementPanel? _improvementPanel = null;
    [Authored] private AimPanel? _aimPanel = null;
    [Authored] private TextLabel? _waveNumberText = null;
    private ResourceController? _resourceController;
    private LevelManager? _levelManager;
    // Kept and restarted at each change of the balance, so counting coins up starts no new routine.
    private Routine? _updateCoinsTextField;
    private CoinsCount? _coinsCount;
    private int _currentVisualCoinsValue;

    public UIHubBehaviour()
    {
        Subscribe(() => _resourceController, static (r, h) => r.OnCoinsCountChanged += h, static (r, h) => r.OnCoinsCountChanged -= h, (Action)OnCoinsCoundChanged);
        Func<LevelManager?> levelManager = () => _levelManager;
        Action joystickOff = DisableJoystick;
        Action joystickOn = EnableJoystick;
        Subscribe(levelManager, static (m, h) => m.OnLevelInit += h, static (m, h) => m.OnLevelInit -= h, joystickOff);
        Subscribe(levelManager, static (m, h) => m.OnLevelPause += h, static (m, h) => m.OnLevelPause -= h, joystickOff);
        Subscribe(levelManager, static (m, h) => m.OnLevelWin += h, static (m, h) => m.OnLevelWin -= h, joystickOff);
        Subscribe(levelManager, static (m, h) => m.OnLevelLose += h, static (m, h) => m.OnLevelLose -= h, joystickOff);
        Subscribe(levelManager, static (m, h) => m.OnLevelStart += h, static (m, h) => m.OnLevelStart -= h, joystickOn);
        Subscribe(levelManager, static (m, h) => m.OnLevelResume += h, static (m, h) => m.OnLevelResume -= h, joystickOn);
    }

    public Joystick? Joystick => _joystick;
    public HealthPanel? HealthPanel => _healthPanel;
    public CountdownPanel? CountdownPanel => _countdownPanel;
    public ResultPanel? ResultPanel => _resultPanel;
    public ReloadingPanel? ReloadingPanel => _reloadingPanel;
    public EffectsPanel? EffectsPanel => _effectsPanel;
    public ImprovementPanel? ImprovementPanel => _improvementPanel;
    public AimPanel? AimPanel => _aimPanel;

    /// <summary>The number the coin counter shows now.</summary>
    public int CurrentVisualCoinsValue => _currentVisualCoinsValue;

    /// <summary>True while a coin counting animation runs.</summary>
    public bool IsCountingCoins => _updateCoinsTextField is { IsRunning: true };

    [Inject]
    public void Construct(ResourceController resourceController, LevelManager levelManager)
    {
        _resourceController = resourceController;
        _levelManager = levelManager;
    }

    /// <summary>Editing-time command: fills the joystick and panel fields from the hub's children.</summary>
    [EditingCommand]
    public void CollectComponets()
    {
        var root = SceneObject;
        _joystick = root.GetComponentBelow<Joystick>(includeInactive: true);
        _healthPanel = root.GetComponentBelow<HealthPanel>(includeInactive: true);
        _resultPanel = root.GetComponentBelow<ResultPanel>(includeInactive: true);
        _countdownPanel = root.GetComponentBelow<CountdownPanel>(includeInactive: true);
        _reloadingPanel = root.GetComponentBelow<ReloadingPanel>(includeInactive: true);
        _effectsPanel = root.GetComponentBelow<EffectsPanel>(includeInactive: true);
        _improvementPanel = root.GetComponentBelow<ImprovementPanel>(includeInactive: true);
        _aimPanel = root.GetComponentBelow<AimPanel>(includeInactive: true);
        _joystickCanvasGroup = _joystick?.Transform.Parent?.SceneObject.GetComponent<CanvasGroup>();
    }

    protected override void OnCreated()
    {
        // The coin counter counts through every amount on its way; made at load, its texts cost nothing in play.
        HudNumberText.PrewarmCounts();
    }

    protected override void OnActivated()
    {
        // Coming up mid-level (or before any level event) must not leave the joystick out of step.
        if (_levelManager is not null) SetJoystickInput(_levelManager.LevelState == LevelManager.LevelStateType.Playing);
    }

    /// <summary>
    /// Shows <paramref name="value"/> on the coin counter: at once, or counting from the number shown now
    /// over <c>_updateCoinsFieldDuration</c> seconds of game time when <paramref name="smooth"/>.
    /// </summary>
    public void SetCoins(int value, bool smooth)
    {
        StopRoutine(_updateCoinsTextField);
        // Routines need an active object; a hub not yet (or no longer) active shows the value at once.
        if (!smooth || !SceneObject.IsActive)
        {
            _currentVisualCoinsValue = value;
            WriteCoins();
            return;
        }
        var counting = _coinsCount ??= new CoinsCount(this);
        counting.Target = value;
        _updateCoinsTextField = RestartRoutine(_updateCoinsTextField, counting);
    }

    public void SetWaveNumber(int waveNumber)
    {
        if (_waveNumberText is not null) _waveNumberText.Text = WaveTextPrefix + HudNumberText.Compact(waveNumber);
    }

    private void OnCoinsCoundChanged()
    {
        if (_resourceController is null) return;
        bool playing = _levelManager is not null && _levelManager.LevelState == LevelManager.LevelStateType.Playing;
        SetCoins(_resourceController.Coins, playing);
    }

    /// <summary>The counter runs from the number shown to <see cref="Target"/> over the hub's duration, then shows the target exactly.</summary>
    private sealed class CoinsCount : RoutineSteps
    {
        private readonly UIHubBehaviour _hub;
        private int _start;
        private float _elapsed;

        public CoinsCount(UIHubBehaviour hub) => _hub = hub;

        public int Target { get; set; }

        protected override void OnReset()
        {
            _start = _hub._currentVisualCoinsValue;
            _elapsed = 0f;
        }

        protected override bool Step(int step, out object? wait)
        {
            var hub = _hub;
            float duration = hub._updateCoinsFieldDuration;
            wait = null;
            if (_elapsed < duration)
            {
                _elapsed += hub.World.Time.Delta;
                double t = Math.Clamp(_elapsed / duration, 0f, 1f);
                hub._currentVisualCoinsValue = (int)Math.Round(_start + ((double)Target - _start) * t, MidpointRounding.ToEven);
                hub.WriteCoins();
                return true;
            }
            // A zero duration skips the counting; the counter must still end on the target.
            if (hub._currentVisualCoinsValue != Target)
            {
                hub._currentVisualCoinsValue = Target;
                hub.WriteCoins();
            }
            return false;
        }
    }

    private void WriteCoins()
    {
        // Shortened from 10 000 up (12.3K, 1.23M), so any balance fits the counter.
        if (_coinsTextField is not null) _coinsTextField.Text = HudNumberText.Compact(_currentVisualCoinsValue);
    }

    private void EnableJoystick() => SetJoystickInput(true);

    private void DisableJoystick() => SetJoystickInput(false);

    /// <summary>The joystick stays drawn either way; only its input is switched.</summary>
    private void SetJoystickInput(bool on)
    {
        if (_joystickCanvasGroup is null) return;
        _joystickCanvasGroup.Interactable = on;
        _joystickCanvasGroup.BlocksInput = on;
    }
}
