/// <summary>The timed effect an effect pick-up starts.</summary>
public enum EffectType
{
    Piercing = 0,
    Bouncing = 1,
    Drone = 2,
}
