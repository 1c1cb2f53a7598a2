using Engine.Content;

/// <summary>A stat pick-up: heal, more maximum health, more damage or faster fire, by its value.</summary>
public class PickUpBehaviour : BasePickUpBehaviour
{
    [Authored] private PickUpType _type = PickUpType.Healing;
    [Authored] private float _value = 0f;

    public PickUpType Type => _type;
    public float Value => _value;
}
