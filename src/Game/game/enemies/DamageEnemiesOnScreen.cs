using System.Numerics;
using Engine.Content;
using Engine.Injection;
using Engine.Scenes;

/// <summary>
/// A development-build control: <see cref="DamageAll"/> hits every living enemy on screen once, from the
/// player's side, so kills, ragdolls and blood can be tried before any weapon exists. Bind it to a key
/// marked development-only; in other builds it does nothing.
/// </summary>
public class DamageEnemiesOnScreen : Behaviour
{
    /// <summary>Height of the hit above the enemy's feet, so the blood starts at the body.</summary>
    private const float HitHeight = 1f;

    /// <summary>How far toward the player the hit lands, so the body falls away from the player.</summary>
    private const float HitOffset = 0.3f;

    [Authored] private float _damage = 1f;
    private EnemiesManager? _enemiesManager;
    private readonly List<EnemyBehaviour> _targets = new();

    public float Damage { get => _damage; set => _damage = value; }

    [Inject]
    public void Construct(EnemiesManager enemiesManager)
    {
        _enemiesManager = enemiesManager;
    }

    public void DamageAll()
    {
        if (!World.IsDevelopmentBuild || _enemiesManager is null) return;
        var player = _enemiesManager.PlayerPosition;
        // A kill leaves the manager's list at once, so walk a copy.
        _targets.Clear();
        var enemies = _enemiesManager.Enemies;
        for (int i = 0; i < enemies.Count; i++) _targets.Add(enemies[i]);
        for (int i = 0; i < _targets.Count; i++)
        {
            var enemy = _targets[i];
            if (!enemy.IsAlive || enemy.IsDeath || !enemy.IsVisible()) continue;
            var position = enemy.Transform.Position;
            var towardPlayer = player is { } p ? Engine.Vectors.Normalized(new Vector3(p.X - position.X, 0f, p.Z - position.Z)) : Vector3.Zero;
            enemy.GetDamage(position + towardPlayer * HitOffset + Vector3.UnitY * HitHeight, _damage, isExplode: false);
        }
        _targets.Clear();
    }
}
