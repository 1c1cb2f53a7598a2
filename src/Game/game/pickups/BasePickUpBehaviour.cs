using Engine.Content;
using Engine.Rendering;
using Engine.Scenes;

/// <summary>
/// What every pick-up and pick-up template shares: the icon and title shown on the improvement card and
/// in the effects panel, and the time an untouched pick-up lies in the world before it vanishes.
/// </summary>
public class BasePickUpBehaviour : Behaviour
{
    [Authored] private Sprite? _sprite = null;
    [Authored] private string _name = "";
    [Authored] private float _disableDelay = 60f;

    /// <summary>Raised whenever the pick-up becomes inactive: taken or expired.</summary>
    public event Action<BasePickUpBehaviour>? OnPickUpDisabled;

    public Sprite? Sprite => _sprite;
    /// <summary>The card title; the scene object's own name stays on <see cref="Component.Name"/> through a base reference.</summary>
    public new string Name => _name;

    /// <summary>Seconds of game time an untouched pick-up lies in the world.</summary>
    public float DisableDelay => _disableDelay;

    protected void RaisePickUpDisabled() => OnPickUpDisabled?.Invoke(this);
}
