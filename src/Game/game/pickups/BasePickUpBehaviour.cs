using System.Collections;
using Engine.Content;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Timing;

/// <summary>
/// What every pick-up and pick-up template shares: the icon and title shown on the improvement card and
/// in the effects panel, and the time an untouched pick-up lies in the world before it vanishes. A
/// pick-up that goes inactive (taken or expired) says so through <see cref="OnPickUpDisabled"/>; it is
/// deactivated, never destroyed.
/// </summary>
public class BasePickUpBehaviour : Behaviour
{
    [Authored] private Sprite? _sprite = null;
    [Authored] private string _name = "";
    [Authored] private float _disableDelay = 60f;

    /// <summary>Raised whenever the pick-up becomes inactive: taken or expired.</summary>
    public event Action<BasePickUpBehaviour>? OnPickUpDisabled;

    private WaitSeconds? _waitDisable;

    public Sprite? Sprite => _sprite;
    /// <summary>The card title; the scene object's own name stays on <see cref="Component.Name"/> through a base reference.</summary>
    public new string Name => _name;

    /// <summary>Seconds of game time an untouched pick-up lies in the world.</summary>
    public float DisableDelay => _disableDelay;

    protected override void OnActivated()
    {
        StartRoutine(Disable());
    }

    protected override void OnDeactivated()
    {
        OnPickUpDisabled?.Invoke(this);
        StopAllRoutines();
    }

    /// <summary>Waits <see cref="DisableDelay"/> seconds of game time, then deactivates the pick-up.</summary>
    protected virtual IEnumerator Disable()
    {
        _waitDisable ??= new WaitSeconds(_disableDelay);
        _waitDisable.Seconds = _disableDelay;
        yield return _waitDisable;
        SceneObject.SetActive(false);
    }
}
