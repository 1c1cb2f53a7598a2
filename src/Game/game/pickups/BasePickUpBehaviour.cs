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

    private readonly WaitSeconds _waitDisable = new(0f);
    private readonly Expiry _expiry;
    // Kept and restarted at each activation, so a pick-up laid again starts its clock without new objects.
    private Routine? _expiryRoutine;

    public BasePickUpBehaviour()
    {
        _expiry = new Expiry(this);
    }

    public Sprite? Sprite => _sprite;
    /// <summary>The card title; the scene object's own name stays on <see cref="Component.Name"/> through a base reference.</summary>
    public new string Name => _name;

    /// <summary>Seconds of game time an untouched pick-up lies in the world.</summary>
    public float DisableDelay => _disableDelay;

    protected override void OnActivated()
    {
        _expiryRoutine = RestartRoutine(_expiryRoutine, _expiry);
    }

    protected override void OnDeactivated()
    {
        OnPickUpDisabled?.Invoke(this);
        StopAllRoutines();
    }

    /// <summary>Waits <see cref="DisableDelay"/> seconds of game time, then deactivates the pick-up.</summary>
    private sealed class Expiry : RoutineSteps
    {
        private readonly BasePickUpBehaviour _pickUp;

        public Expiry(BasePickUpBehaviour pickUp) => _pickUp = pickUp;

        protected override bool Step(int step, out object? wait)
        {
            var pickUp = _pickUp;
            if (step == 0)
            {
                pickUp._waitDisable.Seconds = pickUp._disableDelay;
                wait = pickUp._waitDisable;
                return true;
            }
            wait = null;
            pickUp.SceneObject.SetActive(false);
            return false;
        }
    }
}
