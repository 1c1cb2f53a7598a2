using Engine.Scenes;

/// <summary>
/// The level's pick-up director. It keeps the one flag that allows at most one timed effect to be on
/// offer or running at a time.
/// <para>Drops and improvement candidates come with the pick-up kinds: <c>_settings</c>
/// (PickUpSystemSettings) joins the fields, <see cref="OnEnemyDeath"/> then may drop a weapon or an
/// effect where the enemy fell, and GetImprovement and PickUpDrone are added.</para>
/// </summary>
public class PickUpSystem : Behaviour
{
    // _settings (PickUpSystemSettings) comes first here, with the pick-up kinds.
    private bool _canSpawnEffect = true;

    /// <summary>False while a timed effect is on offer or running.</summary>
    public bool CanSpawnEffect => _canSpawnEffect;

    /// <summary>Every kill passes through here.</summary>
    public void OnEnemyDeath(EnemyBehaviour enemy)
    {
        ArgumentNullException.ThrowIfNull(enemy);
        // The pick-up kinds add the drop here: the chance test with PickUpProbability, then a weapon or
        // the first effect whose chance passes while _canSpawnEffect holds, placed at the enemy's position.
    }

    /// <summary>A piercing or bouncing effect began: no further effect is offered while it runs.</summary>
    public void OnEffectStart() => _canSpawnEffect = false;

    /// <summary>That effect ended.</summary>
    public void OnEffectEnd() => _canSpawnEffect = true;
}
