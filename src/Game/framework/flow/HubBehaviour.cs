using Engine.Content;
using Engine.Scenes;
using Zestra.Effects;

namespace Zestra.Core;

/// <summary>
/// The hub object of the main scene: it holds the global managers, which the bootstrap installer
/// binds as single instances.
/// </summary>
public class HubBehaviour : Behaviour
{
    [Authored] private RewardMachine? _rewardMachine = null;
    [Authored] private HapticManager? _hapticManager = null;
    [Authored] private LevelSystem? _levelSystem = null;
    [Authored] private LevelManager? _levelManager = null;
    [Authored] private UIStateController? _stateController = null;
    [Authored] private EffectsManager? _effectsManager = null;
    [Authored] private InputManager? _inputManager = null;
    [Authored] private PopUpManager? _popUpManager = null;
    [Authored] private ScoreManager? _scoreManager = null;
    [Authored] private GameSettingsProvider? _gameSettingsProvider = null;
    [Authored] private CameraTarget? _cameraTarget = null;
    [Authored] private UIHubBehaviour? _uiHubBehaviour = null;
    [Authored] private ResourceController? _resourceController = null;

    public RewardMachine? RewardMachine => _rewardMachine;
    public HapticManager? HapticManager => _hapticManager;
    public LevelSystem? LevelSystem => _levelSystem;
    public LevelManager? LevelManager => _levelManager;
    public UIStateController? StateController => _stateController;
    public EffectsManager? EffectsManager => _effectsManager;
    public InputManager? InputManager => _inputManager;
    public PopUpManager? PopUpManager => _popUpManager;
    public ScoreManager? ScoreManager => _scoreManager;
    public GameSettingsProvider? GameSettingsProvider => _gameSettingsProvider;
    public CameraTarget? CameraTarget => _cameraTarget;
    public UIHubBehaviour? UIHubBehaviour => _uiHubBehaviour;
    public ResourceController? ResourceController => _resourceController;

    protected override void OnActivated()
    {
        // The level system's object starts switched off so that it subscribes only once its
        // collaborators have been injected.
        _levelSystem?.SceneObject.SetActive(true);
    }
}
