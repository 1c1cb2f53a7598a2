using Engine.Physics;

namespace Content;

/// <summary>
/// The physics layers the game's content uses, and what collides with what. Everything not named here
/// (the ground, walls and props) is on <see cref="Default"/>.
/// </summary>
public static class GameLayers
{
    public const int Default = 0;

    /// <summary>The player's collider and pick-up trigger.</summary>
    public const int Player = 8;

    /// <summary>The enemies' hit colliders.</summary>
    public const int Enemy = 9;

    /// <summary>The humanoid rig's ragdoll bones: they fall on the ground and props only.</summary>
    public const int Ragdoll = 10;

    /// <summary>Bullets, grenades and thrown weapons.</summary>
    public const int Projectile = 11;

    /// <summary>Pick-ups lying in the arena.</summary>
    public const int PickUp = 12;

    /// <summary>
    /// Volumes that only the camera's line of sight meets (a tree's crown): they collide with nothing, and
    /// queries that name no layers leave them out, so they stop no body, shot or aim.
    /// </summary>
    public const int Occluder = 13;

    /// <summary>What hides the player from the camera: the scenery on <see cref="Default"/> and the occluder volumes.</summary>
    public const int OccluderMask = (1 << Default) | (1 << Occluder);

    /// <summary>
    /// Sets <paramref name="physics"/>'s layer matrix for the game: a falling body touches neither the
    /// living (the player, the enemies' hit colliders), nor the triggers of shots and pick-ups, nor other
    /// bodies, so a dying enemy never shoves the crowd, stops a bullet or picks anything up, and corpses
    /// cost no contacts between themselves. Projectiles meet neither the player, nor pick-ups, nor other
    /// projectiles. Queries that name no layers pass through ragdolls, so a ray looking for the ground
    /// under a hit finds the ground, not the body lying on it. The living keep apart by navigation, not
    /// physics: enemies' hit volumes (triggers) meet neither each other nor the player, so a crowd costs
    /// the trigger pass no pairs.
    /// </summary>
    public static void Configure(PhysicsWorld physics)
    {
        ArgumentNullException.ThrowIfNull(physics);
        physics.IgnoreLayerCollision(Ragdoll, Player);
        physics.IgnoreLayerCollision(Ragdoll, Enemy);
        physics.IgnoreLayerCollision(Ragdoll, Ragdoll);
        physics.IgnoreLayerCollision(Ragdoll, Projectile);
        physics.IgnoreLayerCollision(Ragdoll, PickUp);
        physics.IgnoreLayerCollision(Enemy, Enemy);
        physics.IgnoreLayerCollision(Enemy, Player);
        // Shots leave from beside the player and fly through pick-ups and each other to reach enemies.
        physics.IgnoreLayerCollision(Projectile, Player);
        physics.IgnoreLayerCollision(Projectile, PickUp);
        physics.IgnoreLayerCollision(Projectile, Projectile);
        for (int layer = 0; layer < 32; layer++) physics.IgnoreLayerCollision(Occluder, layer);
        physics.DefaultQueryLayers &= ~PhysicsWorld.MaskOf(Ragdoll, Occluder);
    }
}
