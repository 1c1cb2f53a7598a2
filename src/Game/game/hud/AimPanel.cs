using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

/// <summary>
/// The aim marker: coloured while a target is locked, it glides each frame towards the point the
/// player's weapon aims at on screen, and back to its authored place when there is none.
/// </summary>
public class AimPanel : Behaviour
{
    [Authored] private Image? _aimIcon = null;
    [Authored] private RectTransform? _aimRectTransform = null;
    [Authored] private Color _findTargetColor = new(1f, 0.3f, 0.25f);
    [Authored] private float _moveSpeed = 5f;
    private Color _defaultColor;
    private Transform? _target;
    private Vector3 _defaultPosition;
    private Camera? _mainCamera;
    private PlayerComponents? _playerComponents;

    /// <summary>The locked enemy's transform, or null.</summary>
    public Transform? Target => _target;

    /// <summary>The main camera taken when the panel became active, which projects the aim point.</summary>
    public Camera? MainCamera => _mainCamera;

    /// <summary>Where the marker rests without a target (screen pixels), captured when the panel became active.</summary>
    public Vector3 DefaultPosition => _defaultPosition;

    /// <summary>Editing-time command: the first image below is the marker.</summary>
    [EditingCommand]
    public void CollectComponents()
    {
        _aimIcon = SceneObject.GetComponentBelow<Image>(includeInactive: true);
        _aimRectTransform = _aimIcon?.RectTransform;
    }

    public void Init(PlayerComponents playerComponents)
    {
        _playerComponents = playerComponents;
    }

    public void SetTarget(Transform? target)
    {
        _target = target;
        if (_aimIcon is not null) _aimIcon.Color = target is not null ? _findTargetColor : _defaultColor;
    }

    protected override void OnActivated()
    {
        if (_aimIcon is not null) _defaultColor = _aimIcon.Color;
        if (_aimRectTransform is not null)
        {
            // Bring the layout up to date so the captured point is where the marker is drawn.
            _ = _aimRectTransform.Rect;
            _defaultPosition = _aimRectTransform.Transform.Position;
        }
        _mainCamera = Camera.Main(World);
    }

    protected override void OnFrame()
    {
        if (_aimRectTransform is null) return;
        var goal = _defaultPosition;
        if (TryGetAimPoint(out var aimPoint)) goal = aimPoint;
        var marker = _aimRectTransform.Transform;
        var old = marker.Position;
        float step = Math.Clamp(World.Time.Delta * _moveSpeed, 0f, 1f);
        marker.Position = new Vector3(old.X + (goal.X - old.X) * step, old.Y + (goal.Y - old.Y) * step, 0f);
    }

    /// <summary>The screen point where a ray from the current muzzle along the aim direction hits, against all layers.</summary>
    private bool TryGetAimPoint(out Vector3 screenPoint)
    {
        screenPoint = default;
        if (_target is null || _playerComponents is null || _mainCamera is not { IsAlive: true }) return false;
        var muzzle = _playerComponents.AttackController?.BulletSpawnPoint;
        var aim = _playerComponents.AimController;
        if (muzzle is null || aim is null) return false;
        if (!World.Physics.Raycast(muzzle.Position, aim.Direction, out var hit, float.PositiveInfinity, PhysicsWorld.AllLayers)) return false;
        var screen = _mainCamera.WorldToScreen(hit.Point);
        screenPoint = new Vector3(screen.X, screen.Y, 0f);
        return true;
    }
}
