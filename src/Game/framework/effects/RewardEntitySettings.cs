using Engine.Content;

namespace Zestra.Effects;

/// <summary>How the entities of a reward burst scatter and fly; ranges are drawn per entity.</summary>
public sealed class RewardEntitySettings : Asset
{
    /// <summary>Canvas units of the scatter step.</summary>
    public RangeFloat BurstRadiusMultiplier = new(80f, 160f);

    /// <summary>Seconds of the scatter step.</summary>
    public RangeFloat TimeToScatterPoint = new(0.25f, 0.4f);

    /// <summary>Seconds of the flight to the target.</summary>
    public RangeFloat TimeToFinalPoint = new(0.5f, 0.8f);

    /// <summary>Seconds between arrival and destruction.</summary>
    public float DisableAfterSeconds = 2f;
}
