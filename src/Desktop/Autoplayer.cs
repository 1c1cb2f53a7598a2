using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Scenes;
using Engine.UI;
using Zestra.Core;

namespace Desktop;

/// <summary>
/// Plays the game without a person, through the inputs a person uses: it taps the ready screen to start
/// (the pointer, as a click of an input script would), steers the joystick as a gamepad stick would while
/// the level is played (see <see cref="AutoplaySteering"/> for how it chooses; it walks over pick-ups in
/// reach), taps an improvement card when a cleared wave offers them, and taps the result
/// screen's button once the screen has settled. It reads the world only as the screen shows it (where the
/// player and enemies are, which screen is up), so nothing of the game is bypassed, and it keeps no clock
/// of its own: the same run gives the same inputs.
/// <para>Each frame: <see cref="Advance"/> before the frame's pointer is reported (it may press or let go),
/// then <see cref="Steer"/> once the devices have been read into the world's input.</para>
/// </summary>
internal sealed class Autoplayer
{
    /// <summary>Real seconds a screen is left before its tap: what a person takes to see it.</summary>
    public const float StartDelay = 0.6f;

    public const float ContinueDelay = 1.5f;

    /// <summary>Real seconds the improvement cards are read before one is tapped.</summary>
    public const float ChoiceDelay = 1f;

    /// <summary>Real seconds between two taps, if the first did not take.</summary>
    public const float RetapDelay = 1f;

    private const int SearchInterval = 15;
    private const float SettledAlpha = 0.99f;

    private readonly AutoplaySteering _steering = new();
    private readonly List<Button> _buttons = new(4);
    private readonly Vector3[] _corners = new Vector3[4];
    private LevelManager? _levelManager;
    private UIHubBehaviour? _hud;
    private StartPanel? _startPanel;
    private PlayerComponents? _player;
    private EnemiesManager? _enemies;
    private PickUpSystem? _pickUps;
    private readonly List<BasePickUpBehaviour> _lying = new(64);
    private float _offeredSince = -1f;
    private int _frames;
    private LevelManager.LevelStateType? _state;
    private float _stateSince;
    private float _nextTap;
    private bool _releasePending;
    private Vector2 _tapAt;
    private Vector2 _stick;

    public AutoplaySteering Steering => _steering;

    /// <summary>Taps made so far (each a press and, a frame later, a release).</summary>
    public int Taps { get; private set; }

    /// <summary>The stick deflection of the last frame.</summary>
    public Vector2 Stick => _stick;

    /// <summary>Decides this frame's taps and steering from the world as the last frame left it.</summary>
    public void Advance(World world, IScriptInputTarget pointer)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(pointer);
        float now = world.Time.RealTime;
        Find(world);
        _stick = Vector2.Zero;

        if (_releasePending)
        {
            _releasePending = false;
            pointer.SetScriptPointer(_tapAt, held: false);
        }

        var state = _levelManager is { IsAlive: true } manager ? manager.LevelState : (LevelManager.LevelStateType?)null;
        if (state != _state)
        {
            _state = state;
            _stateSince = now;
            _steering.Reset();
        }
        float settled = now - _stateSince;

        switch (state)
        {
            case LevelManager.LevelStateType.Playing:
                if (ChoiceCard(now) is { } card && card.GetComponent<RectTransform>() is { } cardRect) Tap(world, pointer, cardRect, now);
                else _stick = SteerPlayer(world);
                break;
            case LevelManager.LevelStateType.NotPlaying:
                if (settled >= StartDelay && ReadyScreenUp(world) && _startPanel?.GetComponent<RectTransform>() is { } ready)
                    Tap(world, pointer, ready, now);
                break;
            case LevelManager.LevelStateType.Lost:
            case LevelManager.LevelStateType.Won:
                if (settled >= ContinueDelay && ResultButton() is { } button && button.GetComponent<RectTransform>() is { } rect)
                    Tap(world, pointer, rect, now);
                break;
        }
    }

    /// <summary>Reports this frame's steering as the gamepad's left stick (call after the devices are read).</summary>
    public void Steer(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        input.GamepadConnected = true;
        input.LeftStick = _stick;
    }

    private Vector2 SteerPlayer(World world)
    {
        var player = _player;
        if (player is not { IsAlive: true } || !player.IsActiveAndEnabled) return Vector2.Zero;
        if (player.HealthController is { Health: <= 0f }) return Vector2.Zero;

        var enemies = _steering.Enemies;
        enemies.Clear();
        if (_enemies is { IsAlive: true } manager)
        {
            var list = manager.Enemies;
            for (int i = 0; i < list.Count; i++)
            {
                var enemy = list[i];
                if (enemy is { IsAlive: true, IsDeath: false } && enemy.SceneObject.IsActive) enemies.Add(enemy.Transform.Position);
            }
        }
        var pickUps = _steering.PickUps;
        pickUps.Clear();
        if (_pickUps is { IsAlive: true } system)
        {
            // What lies on the ground: the active pick-ups under the system (taken and expired ones are inactive).
            _lying.Clear();
            system.SceneObject.GetComponentsBelow(_lying);
            for (int i = 0; i < _lying.Count; i++) pickUps.Add(_lying[i].Transform.Position);
            _lying.Clear();
        }

        var transform = player.Transform;
        var heading = _steering.Choose(transform.Position, world.Navigation.Surface);
        return _steering.ToJoystick(heading, transform.Forward);
    }

    /// <summary>
    /// The card to tap once the improvement choice has been on screen a moment: a heal when health is
    /// down to half or less, else more maximum health or damage, else the first card.
    /// </summary>
    private Button? ChoiceCard(float now)
    {
        var panel = _hud is { IsAlive: true } hud ? hud.ImprovementPanel : null;
        if (panel is not { IsAlive: true } || !panel.IsOffering || CanvasGroup.GetEffectiveAlpha(panel.SceneObject) < SettledAlpha)
        {
            _offeredSince = -1f;
            return null;
        }
        if (_offeredSince < 0f) _offeredSince = now;
        if (now - _offeredSince < ChoiceDelay) return null;
        var health = _player is { IsAlive: true } player ? player.HealthController : null;
        bool hurt = health is not null && health.Health <= health.MaxHealth * 0.5f;
        Button? first = null, preferred = null;
        var cards = panel.Improvements;
        for (int i = 0; i < cards.Count; i++)
        {
            var card = cards[i];
            if (card is not { IsAlive: true } || !card.IsActiveAndEnabled || card.GetComponent<Button>() is not { IsInteractable: true } button) continue;
            first ??= button;
            if (preferred is null && card.PickUp is PickUpBehaviour stat
                && (hurt ? stat.Type == PickUpType.Healing : stat.Type is PickUpType.IncreaseHealth or PickUpType.IncreaseDamage))
                preferred = button;
        }
        return preferred ?? first;
    }

    private bool ReadyScreenUp(World world)
    {
        if (world.Scenes.HasPendingOperations) return false;
        var panel = _startPanel;
        if (panel is not { IsAlive: true } || !panel.IsActiveAndEnabled) return false;
        return CanvasGroup.GetEffectiveAlpha(panel.SceneObject) >= SettledAlpha && CanvasGroup.IsInteractable(panel.SceneObject);
    }

    /// <summary>The result screen's first button that takes a press, once the screen has faded in.</summary>
    private Button? ResultButton()
    {
        var result = _hud is { IsAlive: true } hud ? hud.ResultPanel : null;
        if (result is not { IsAlive: true } || !result.IsActiveAndEnabled || result.IsCounting) return null;
        var screen = result.SceneObject.GetComponentAbove<CanvasGroup>();
        var root = screen?.SceneObject ?? result.SceneObject;
        if (CanvasGroup.GetEffectiveAlpha(root) < SettledAlpha) return null;
        _buttons.Clear();
        root.GetComponentsBelow(_buttons);
        for (int i = 0; i < _buttons.Count; i++)
            if (_buttons[i].IsInteractable) return _buttons[i];
        return null;
    }

    /// <summary>Presses the middle of <paramref name="rect"/> now and lets go next frame, at most once a <see cref="RetapDelay"/>.</summary>
    private void Tap(World world, IScriptInputTarget pointer, RectTransform rect, float now)
    {
        if (now < _nextTap) return;
        rect.GetWorldCorners(_corners);
        var middle = (_corners[0] + _corners[2]) * 0.5f;
        var canvas = rect.SceneObject.GetComponentAbove<Canvas>();
        var camera = canvas is not null && canvas.RenderMode == CanvasRenderMode.ScreenCamera ? canvas.EventCamera : null;
        var screen = RectTransform.WorldToScreenPoint(camera, middle);
        // Window pixels run down from the top.
        _tapAt = new Vector2(MathF.Round(screen.X), MathF.Round(world.Screen.Height - screen.Y));
        pointer.SetScriptPointer(_tapAt, held: true);
        _releasePending = true;
        _nextTap = now + RetapDelay;
        Taps++;
    }

    /// <summary>Looks again for what has gone or is still missing, every few frames (scenes come and go).</summary>
    private void Find(World world)
    {
        if (_frames++ % SearchInterval != 0) return;
        var scenes = world.Scenes;
        if (_levelManager is not { IsAlive: true }) _levelManager = scenes.FindFirst<LevelManager>(includeInactive: true);
        if (_hud is not { IsAlive: true }) _hud = scenes.FindFirst<UIHubBehaviour>(includeInactive: true);
        if (_startPanel is not { IsAlive: true }) _startPanel = scenes.FindFirst<StartPanel>(includeInactive: true);
        if (_player is not { IsAlive: true }) _player = scenes.FindFirst<PlayerComponents>(includeInactive: true);
        if (_enemies is not { IsAlive: true }) _enemies = scenes.FindFirst<EnemiesManager>(includeInactive: true);
        if (_pickUps is not { IsAlive: true }) _pickUps = scenes.FindFirst<PickUpSystem>(includeInactive: true);
    }
}
