using System.Numerics;
using Engine;
using Engine.CameraRig;
using Engine.Content;
using Engine.Navigation;
using Engine.Scenes;
using Engine.Tweening;
using Zestra.Core;

/// <summary>
/// Drive-and-turn steering from the HUD's joystick: the vertical axis walks the player forward or back
/// along its facing (the agent gets a destination one step ahead each frame), the horizontal axis turns
/// it on the spot, since the agent's own rotation is off. Speed eases up on a press and down on a
/// release, each ease starting from the speed reached. Only a level in play moves the player.
/// </summary>
public class PlayerMoveController : Behaviour, IValidatedContent
{
    private const float ZeroDirectionSquared = 1e-10f;

    [Authored] private NavAgent? _agent = null;
    [Authored] private PlayerMoveSettings? _moveSettings = null;
    private bool _isInput;
    private Vector3 _direction;
    private ValueTween<float>? _speedTweener;
    private ValueTween<float>? _noiseTweener;
    private CameraNoise? _basicMultiChannelPerlin;
    private PlayerComponents? _playerComponents;

    private Joystick? _joystick;
    private readonly Action _onPointerDown;
    private readonly Action _onPointerUp;
    private readonly Action<Vector2> _onPointerMove;
    private readonly Action<float> _setSpeed;
    private readonly Action<float> _setNoise;

    public PlayerMoveController()
    {
        _onPointerDown = OnPointerDown;
        _onPointerUp = OnPointerUp;
        _onPointerMove = OnPointerMove;
        _setSpeed = value => { if (_agent is not null) _agent.Speed = value; };
        _setNoise = value => { if (_basicMultiChannelPerlin is not null) _basicMultiChannelPerlin.AmplitudeGain = value; };
    }

    /// <summary>True while the joystick is held.</summary>
    public bool IsInput => _isInput;

    /// <summary>The last axes reported, normalised; the player's facing while there are none.</summary>
    public Vector3 Direction => _direction.LengthSquared() < ZeroDirectionSquared ? Transform.Forward : Vectors.Normalized(_direction);

    public NavAgent? Agent => _agent;

    public void Init(PlayerComponents playerComponents)
    {
        _playerComponents = playerComponents;
        AddJoystickListeners(playerComponents.UiHubBehaviour?.Joystick);
        if (_agent is not null) _agent.UpdateRotation = false;
        _basicMultiChannelPerlin = playerComponents.Camera?.GetComponent<CameraNoise>();
    }

    /// <summary>Fades the follow camera's hand-held sway in (to gain 1) or out (to 0) over <paramref name="duration"/> seconds.</summary>
    public void ChangeNoiseState(bool active, float duration)
    {
        _noiseTweener?.Kill();
        _noiseTweener = null;
        if (_basicMultiChannelPerlin is null) return;
        _noiseTweener = World.Tweens.Float(_basicMultiChannelPerlin.AmplitudeGain, active ? 1f : 0f, duration, _setNoise);
    }

    public void Validate(ContentIssues issues)
    {
        if (_agent is null) issues.Report(nameof(_agent), "the player needs its navigation agent");
        if (_moveSettings is null) issues.Report(nameof(_moveSettings), "the player needs its PlayerMoveSettings");
    }

    protected override void OnDeactivated()
    {
        RemoveJoystickListeners();
    }

    protected override void OnDestroyed()
    {
        _speedTweener?.Kill();
        _noiseTweener?.Kill();
    }

    protected override void OnFrame()
    {
        if (!(_direction.Length() > 0f)) return;
        var levelManager = _playerComponents?.LevelManager;
        if (levelManager is null || levelManager.LevelState != LevelManager.LevelStateType.Playing) return;
        var joystick = _joystick;
        if (joystick is null || _agent is null || _moveSettings is null) return;

        var transform = Transform;
        float vertical = joystick.Vertical;
        float horizontal = joystick.Horizontal;
        _agent.SetDestination(transform.Position + transform.Forward * vertical);

        float a = _moveSettings.RotationCurve?.Evaluate(MathF.Abs(horizontal)) ?? MathF.Abs(horizontal);
        float angle = (horizontal < 0f ? -a : a) * _moveSettings.RotationMultiplier * _agent.AngularSpeed * World.Time.Delta;
        transform.Rotate(Vector3.UnitY, angle);
    }

    private void OnPointerDown()
    {
        _isInput = true;
        if (_moveSettings is not null) ChangeSpeed(_moveSettings.MoveSpeed, _moveSettings.AccelerationDuration);
    }

    private void OnPointerMove(Vector2 axes) => _direction = new Vector3(axes.X, 0f, axes.Y);

    private void OnPointerUp()
    {
        _isInput = false;
        _direction = Vector3.Zero;
        if (_moveSettings is not null) ChangeSpeed(0f, _moveSettings.DecelerationDuration);
    }

    /// <summary>The agent's speed runs to <paramref name="speed"/>; one tween, kept and restarted, serves every press and release.</summary>
    private void ChangeSpeed(float speed, float duration)
    {
        if (_agent is null)
        {
            _speedTweener?.Kill();
            _speedTweener = null;
            return;
        }
        if (_speedTweener is { IsActive: true } tween)
        {
            tween.ChangeStartValue(_agent.Speed, duration).ChangeEndValue(speed);
            tween.Restart();
            return;
        }
        _speedTweener = World.Tweens.Float(_agent.Speed, speed, duration, _setSpeed).SetAutoKill(false);
    }

    private void AddJoystickListeners(Joystick? joystick)
    {
        // Init runs on every activation of the player; listening twice would double every report.
        if (_joystick == joystick) return;
        RemoveJoystickListeners();
        if (joystick is null) return;
        _joystick = joystick;
        joystick.onPointerDown.AddListener(_onPointerDown);
        joystick.onPointerUp.AddListener(_onPointerUp);
        joystick.onPointerMove.AddListener(_onPointerMove);
    }

    private void RemoveJoystickListeners()
    {
        var joystick = _joystick;
        if (joystick is null) return;
        _joystick = null;
        joystick.onPointerDown.RemoveListener(_onPointerDown);
        joystick.onPointerUp.RemoveListener(_onPointerUp);
        joystick.onPointerMove.RemoveListener(_onPointerMove);
    }
}
