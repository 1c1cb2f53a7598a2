using System.Numerics;
using Engine;

/// <summary>
/// The sounds of the weapons, one call per event, so the weapons name what happened and the audio
/// decides how it sounds. Silent until the world's audio is wired in here.
/// </summary>
public static class WeaponSounds
{
    /// <summary>A gun or the launcher fired.</summary>
    public static void Shot(World world, Weapon weapon)
    {
    }

    /// <summary>The thrown weapon was swung (whether or not it released a projectile).</summary>
    public static void Swing(World world, Weapon weapon)
    {
    }

    /// <summary>A magazine ran empty and the reload began.</summary>
    public static void Reload(World world, Weapon weapon)
    {
    }

    /// <summary>The player's weapon is being changed.</summary>
    public static void Switch(World world, Weapon weapon)
    {
    }

    /// <summary>A bullet or a thrown projectile struck an enemy.</summary>
    public static void Hit(World world, Vector3 point)
    {
    }

    /// <summary>A grenade went off.</summary>
    public static void Explosion(World world, Vector3 point)
    {
    }
}
