using System.Numerics;
using Engine;
using Zestra.Effects;

/// <summary>
/// The sounds of the weapons, one call per event, so the weapons name what happened and the game's
/// sounds decide how it sounds. A world without <see cref="GameSounds"/> (a test rig) stays silent.
/// </summary>
public static class WeaponSounds
{
    /// <summary>A gun or the launcher fired.</summary>
    public static void Shot(World world, Weapon weapon) => GameSounds.Of(world)?.Shot(weapon);

    /// <summary>The thrown weapon was swung (whether or not it released a projectile).</summary>
    public static void Swing(World world, Weapon weapon) => GameSounds.Of(world)?.KnifeSwing();

    /// <summary>A magazine ran empty and the reload began: a dry click, so the pause in fire is heard.</summary>
    public static void Reload(World world, Weapon weapon) => GameSounds.Of(world)?.Click();

    /// <summary>The player's weapon is being changed.</summary>
    public static void Switch(World world, Weapon weapon) => GameSounds.Of(world)?.Click();

    /// <summary>A bullet or a thrown projectile struck an enemy; the enemy itself sounds the hit or its death.</summary>
    public static void Hit(World world, Vector3 point)
    {
    }

    /// <summary>A grenade went off.</summary>
    public static void Explosion(World world, Vector3 point) => GameSounds.Of(world)?.Explosion();
}
