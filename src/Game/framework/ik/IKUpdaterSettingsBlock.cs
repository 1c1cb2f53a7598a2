namespace Zestra.GameplayComponents;

/// <summary>How one switch of an <see cref="IKCharUpdater"/> (the limb goals, or the look-at) behaves.</summary>
public class IKUpdaterSettingsBlock
{
    /// <summary>Whether the switch is on when the component becomes active.</summary>
    public bool IsActiveOnEnable;

    /// <summary>Move the weights toward their targets gradually instead of jumping.</summary>
    public bool SmoothTransitions;

    /// <summary>Weight change per second of game time while moving gradually.</summary>
    public float SmoothSpeedMultiplier = 1f;
}
