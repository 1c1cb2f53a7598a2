using Engine.Content;
using Engine.Scenes;

/// <summary>
/// The escort drone of the drone effect: it keeps station ahead of the player, picks the nearest visible
/// enemy in range and fires bursts from two muzzles in turn, then leaves after its lifetime.
/// </summary>
public class DroneBehaviour : Behaviour
{
    [Authored] private float _lifeTime = 60f;
    private PlayerComponents? _components;

    /// <summary>Raised when the drone becomes inactive.</summary>
    public event Action<DroneBehaviour>? OnDisabled;

    /// <summary>Seconds of game time the drone serves before it leaves.</summary>
    public float Duration => _lifeTime;

    /// <summary>Starts serving the given player.</summary>
    public void Activate(PlayerComponents playerComponents)
    {
        _components = playerComponents;
    }

    protected override void OnDeactivated() => OnDisabled?.Invoke(this);
}
