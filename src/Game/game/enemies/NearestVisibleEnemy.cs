using System.Numerics;
using Engine;
using Engine.Physics;

/// <summary>
/// The target search the player's aim and the drone share: the enemies whose colliders overlap a sphere,
/// ranked by distance on X and Y (ties keep the overlap query's order), the first visible one wins. Its
/// lists are kept between searches, so a search allocates nothing once they have grown.
/// </summary>
public sealed class NearestVisibleEnemy
{
    private readonly List<Collider> _overlaps = new();
    private readonly List<EnemyBehaviour> _found = new();
    private readonly List<float> _distances = new();

    /// <summary>The nearest visible enemy within <paramref name="radius"/> of <paramref name="origin"/>, or none.</summary>
    public EnemyBehaviour? Find(World world, Vector3 origin, float radius)
    {
        ArgumentNullException.ThrowIfNull(world);
        _overlaps.Clear();
        world.Physics.OverlapSphere(origin, radius, _overlaps, PhysicsWorld.AllLayers);
        _found.Clear();
        _distances.Clear();
        for (int i = 0; i < _overlaps.Count; i++)
        {
            var enemy = _overlaps[i].SceneObject.GetComponent<EnemyBehaviour>();
            if (enemy is null) continue;
            var p = enemy.Transform.Position;
            float dx = p.X - origin.X, dy = p.Y - origin.Y;
            Insert(enemy, MathF.Sqrt(dx * dx + dy * dy));
        }
        _overlaps.Clear();

        EnemyBehaviour? target = null;
        for (int i = 0; i < _found.Count; i++)
        {
            if (!_found[i].IsVisible()) continue;
            target = _found[i];
            break;
        }
        _found.Clear();
        _distances.Clear();
        return target;
    }

    /// <summary>Insertion after every entry not farther: a stable sort as the list grows, without allocating.</summary>
    private void Insert(EnemyBehaviour enemy, float distance)
    {
        int at = _found.Count;
        while (at > 0 && _distances[at - 1] > distance) at--;
        _found.Insert(at, enemy);
        _distances.Insert(at, distance);
    }
}
