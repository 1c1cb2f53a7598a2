using System.Globalization;
using System.Numerics;
using Engine.Content;
using Engine.Scenes;
using Engine.Tweening;

/// <summary>
/// The level's pick-up director. A kill may drop a weapon or a timed effect where the enemy fell; a
/// cleared wave draws its improvement candidates here; and one flag allows at most one timed effect to be
/// on offer or running at a time.
/// <para>Dropped pick-ups are deactivated, never destroyed: a drop takes an inactive copy of the same
/// template lying under the system when there is one, so a long fight makes no new objects once every
/// kind has dropped once. Drones are kept the same way.</para>
/// </summary>
public class PickUpSystem : Behaviour, IValidatedContent
{
    /// <summary>What choosing from an empty weapon list reports.</summary>
    public const string EmptyWeaponsError = "Cannot select a random item from an empty array";

    /// <summary>Passes of the chance tests before <see cref="GetImprovement"/> stops looking.</summary>
    public const int MaxImprovementPasses = 1000;

    /// <summary>Height a drone is launched at.</summary>
    public const float DroneHeight = 15f;

    public const string NoImprovementError =
        "No improvement passed its chance test in {0} passes of {1}: with effects blocked one of the stat or weapon tests must be able to pass; offering {2} instead.";

    public const string NoDroneError = "The drone pick-up '{0}' was taken but {1} has no DroneTemplate; no drone flies.";

    [Authored] private PickUpSystemSettings? _settings = null;
    private bool _canSpawnEffect = true;

    private readonly Action<BasePickUpBehaviour> _onEffectPickUpDisabled;
    private readonly Action<DroneBehaviour> _onDroneDisabled;
    private readonly Action _allowEffects;
    // Copies made so far, by template, for reuse once they have gone inactive.
    private readonly Dictionary<SceneObject, List<SceneObject>> _copies = new();
    private bool _reportedEmptyWeapons;
    private bool _reportedNoImprovement;

    public PickUpSystem()
    {
        _onEffectPickUpDisabled = OnEffectPickUpDisabled;
        _onDroneDisabled = OnDroneDisabled;
        _allowEffects = () => _canSpawnEffect = true;
    }

    /// <summary>False while a timed effect is on offer or running.</summary>
    public bool CanSpawnEffect => _canSpawnEffect;

    public PickUpSystemSettings? Settings
    {
        get => _settings;
        set => _settings = value;
    }

    /// <summary>
    /// The level's weapon pick-ups may offer only weapons its player carries: a change to any other kind
    /// would be refused in the middle of play.
    /// </summary>
    public void Validate(ContentIssues issues)
    {
        var settings = _settings;
        if (settings is null)
        {
            issues.Report(nameof(_settings), "the pick-up system needs its PickUpSystemSettings");
            return;
        }
        var attack = SceneObject.Scene?.FindFirst<PlayerComponents>(includeInactive: true)?.AttackController;
        if (attack is null) return;
        var weapons = settings.WeaponPickUpBehaviours;
        for (int i = 0; i < weapons.Count; i++)
        {
            if (weapons[i] is { } pickUp && !attack.Carries(pickUp.Type))
            {
                issues.Report(nameof(_settings),
                    $"the weapon pick-up '{pickUp.SceneObject.Name}' of {settings} offers the {pickUp.Type}, which the player does not carry",
                    $".WeaponPickUpBehaviours[{i}]");
            }
        }
    }

    /// <summary>The chance test of every probability: a uniform integer from 1 to <paramref name="probality"/> − 1 equals 1.</summary>
    public bool CheckPickUpSpawn(int probality) => World.Random.Range(1, probality) == 1;

    /// <summary>Every kill passes through here: it may drop a weapon or, while none is about, a timed effect.</summary>
    public void OnEnemyDeath(EnemyBehaviour enemy)
    {
        ArgumentNullException.ThrowIfNull(enemy);
        var settings = _settings;
        if (settings is null) return;
        if (!CheckPickUpSpawn(settings.PickUpProbability)) return;
        var position = enemy.Transform.Position;
        if (CheckPickUpSpawn(settings.NewWeaponProbability))
        {
            if (RandomWeapon(settings) is { } weapon) Drop(weapon, position);
            return;
        }
        if (EffectCandidate(settings) is not { } effect) return;
        _canSpawnEffect = false;
        var dropped = (EffectPicUp)Drop(effect, position);
        dropped.OnPickUpDisabled += _onEffectPickUpDisabled;
    }

    /// <summary>
    /// One improvement candidate (a template; nothing is spawned): passes of the chance tests in the order
    /// heal, maximum health, damage, fire rate, weapon, then the effects while one may be offered, until a
    /// test passes. Settings that leave no test able to pass would draw for ever, so after
    /// <see cref="MaxImprovementPasses"/> passes the first template that could be offered is returned
    /// (with one error); null when there is none at all.
    /// </summary>
    public BasePickUpBehaviour? GetImprovement()
    {
        var s = _settings;
        if (s is null) return null;
        for (int pass = 0; pass < MaxImprovementPasses; pass++)
        {
            if (CheckPickUpSpawn(s.HealingPickUpProbability) && s.HealingTemplate is { } heal) return heal;
            if (CheckPickUpSpawn(s.IncreaseHealthProbability) && s.IncreaseHealthTemplate is { } health) return health;
            if (CheckPickUpSpawn(s.IncreaseDamageProbability) && s.IncreaseDamageTemplate is { } damage) return damage;
            if (CheckPickUpSpawn(s.IncreaseAttackFrequencyProbability) && s.IncreaseAttackFrequencyTemplate is { } rate) return rate;
            if (CheckPickUpSpawn(s.NewWeaponProbability) && RandomWeapon(s) is { } weapon) return weapon;
            if (EffectCandidate(s) is { } effect) return effect;
        }

        var fallback = FirstOffered(s);
        if (!_reportedNoImprovement)
        {
            _reportedNoImprovement = true;
            World.Log.Error(string.Format(CultureInfo.InvariantCulture, NoImprovementError, MaxImprovementPasses, s, fallback?.SceneObject.Name ?? "nothing"));
        }
        return fallback;
    }

    /// <summary>A piercing or bouncing effect began: no further effect is offered while it runs.</summary>
    public void OnEffectStart() => _canSpawnEffect = false;

    /// <summary>That effect ended.</summary>
    public void OnEffectEnd() => _canSpawnEffect = true;

    /// <summary>
    /// Launches a drone for <paramref name="components"/> from above <paramref name="effectPicUp"/>, and
    /// writes the drone's lifetime into the pick-up so the effects panel counts the drone's real time.
    /// A touched pick-up (<paramref name="isPickUp"/>) keeps effects blocked until the drone leaves.
    /// </summary>
    public void PickUpDrone(EffectPicUp effectPicUp, PlayerComponents components, bool isPickUp)
    {
        ArgumentNullException.ThrowIfNull(effectPicUp);
        ArgumentNullException.ThrowIfNull(components);
        if (isPickUp) effectPicUp.OnPickUpDisabled -= _onEffectPickUpDisabled;
        if (_settings?.DroneTemplate is not { } template)
        {
            World.Log.Error(string.Format(CultureInfo.InvariantCulture, NoDroneError, effectPicUp.SceneObject.Name, _settings?.ToString() ?? "the pick-up system"));
            // Nothing flies, so nothing will re-allow effects later.
            if (isPickUp) _canSpawnEffect = true;
            return;
        }
        var position = effectPicUp.Transform.Position;
        position.Y = DroneHeight;
        var drone = Place(template.SceneObject, position).GetComponent<DroneBehaviour>()!;
        drone.OnDisabled -= _onDroneDisabled;
        drone.OnDisabled += _onDroneDisabled;
        drone.Activate(components);
        effectPicUp.EffectDuration = drone.Duration;
    }

    protected override void OnDestroyed()
    {
        // The re-allowing of effects has no level left to speak for.
        World.Tweens.Kill(this);
    }

    private void OnEffectPickUpDisabled(BasePickUpBehaviour pickUp)
    {
        pickUp.OnPickUpDisabled -= _onEffectPickUpDisabled;
        float delay = pickUp is EffectPicUp effect ? effect.EffectDuration : 0f;
        World.Tweens.Recycled.DelayedCall(delay, _allowEffects, realTime: true).SetTarget(this);
    }

    private void OnDroneDisabled(DroneBehaviour drone)
    {
        drone.OnDisabled -= _onDroneDisabled;
        _canSpawnEffect = true;
    }

    /// <summary>The first effect whose chance test passes while an effect may be offered, in the order piercing, bouncing, drone.</summary>
    private EffectPicUp? EffectCandidate(PickUpSystemSettings s)
    {
        if (CheckPickUpSpawn(s.PiercingProbability) && _canSpawnEffect && s.PiercingTemplate is { } piercing) return piercing;
        if (CheckPickUpSpawn(s.BouncingProbability) && _canSpawnEffect && s.BouncingTemplate is { } bouncing) return bouncing;
        if (CheckPickUpSpawn(s.DroneProbability) && _canSpawnEffect && s.DronePickUpTemplate is { } drone) return drone;
        return null;
    }

    /// <summary>A weapon template chosen uniformly; none (with the error, once) from an empty list.</summary>
    private WeaponPickUpBehaviour? RandomWeapon(PickUpSystemSettings s)
    {
        var weapons = s.WeaponPickUpBehaviours;
        if (weapons.Count == 0)
        {
            if (!_reportedEmptyWeapons)
            {
                _reportedEmptyWeapons = true;
                World.Log.Error($"{EmptyWeaponsError}: {s} has no WeaponPickUpBehaviours, so no weapon is dropped or offered.");
            }
            return null;
        }
        return weapons[World.Random.Range(0, weapons.Count)];
    }

    private BasePickUpBehaviour? FirstOffered(PickUpSystemSettings s)
    {
        if (s.HealingTemplate is { } heal) return heal;
        if (s.IncreaseHealthTemplate is { } health) return health;
        if (s.IncreaseDamageTemplate is { } damage) return damage;
        if (s.IncreaseAttackFrequencyTemplate is { } rate) return rate;
        for (int i = 0; i < s.WeaponPickUpBehaviours.Count; i++)
        {
            if (s.WeaponPickUpBehaviours[i] is { } weapon) return weapon;
        }
        if (!_canSpawnEffect) return null;
        return (BasePickUpBehaviour?)s.PiercingTemplate ?? (BasePickUpBehaviour?)s.BouncingTemplate ?? s.DronePickUpTemplate;
    }

    private BasePickUpBehaviour Drop(BasePickUpBehaviour template, Vector3 position) =>
        Place(template.SceneObject, position).GetComponent<BasePickUpBehaviour>()!;

    /// <summary>A copy of <paramref name="template"/> under this system at <paramref name="position"/>: an inactive one made earlier, else a new one.</summary>
    private SceneObject Place(SceneObject template, Vector3 position)
    {
        if (!_copies.TryGetValue(template, out var copies))
        {
            copies = new List<SceneObject>(4);
            _copies.Add(template, copies);
        }
        for (int i = copies.Count - 1; i >= 0; i--)
        {
            var copy = copies[i];
            if (!copy.IsAlive)
            {
                copies.RemoveAt(i);
                continue;
            }
            if (copy.IsSelfActive) continue;
            copy.Transform.Position = position;
            copy.SetActive(true);
            return copy;
        }
        var made = World.Instantiate(template, Transform);
        made.Transform.Position = position;
        made.SetActive(true);
        copies.Add(made);
        return made;
    }
}
