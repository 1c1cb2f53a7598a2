using Engine.Scenes;

/// <summary>
/// The choice of three improvements between waves. Choosing a card applies its pick-up template to the
/// player as if it had been picked up, tells the enemies manager and fades the panel out.
/// </summary>
public class ImprovementPanel : Behaviour
{
    private Action? _callback;
    private PlayerComponents? _playerComponents;

    /// <summary>The player that receives the choice.</summary>
    public void Init(PlayerComponents playerComponents) => _playerComponents = playerComponents;

    /// <summary>Shows the three candidates; <paramref name="callback"/> runs once one is chosen.</summary>
    public void Open(BasePickUpBehaviour a, BasePickUpBehaviour b, BasePickUpBehaviour c, Action callback)
    {
        _callback = callback;
    }
}
