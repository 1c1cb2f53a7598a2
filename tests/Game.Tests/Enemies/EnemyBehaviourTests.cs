/*
 * Drives a single enemy through its life in a simulated fight: set-up, chase, attack, teleport,
 * death and return to a pool. Most tests call Started, which builds a FightRig, starts the level
 * and steps one frame, then place an enemy and advance time with Step (frames) or Run (seconds).
 * Results are read from the enemy's own components, the animator's flags and the player's health.
 * An enemy the rig does not activate itself has to get Init first and Activate after it. Times are
 * checked just before and just after the moment an effect is due.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Game.Tests.UI;

namespace Game.Tests.Enemies;

/// <summary>
/// xUnit runs the tests of one collection one after another, and the wave tests carry the same
/// name, so the two classes do not run in parallel with each other.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class EnemyBehaviourTests
{
    /// <summary>
    /// A lasting flag that stays set for the length of an attack. The three ids below are triggers,
    /// which GetBool reads as true while they are pending, so a test clears one with ResetTrigger
    /// before checking whether it gets set again.
    /// </summary>
    private static readonly int IsAttack = AnimationController.IdOf("IsAttack");
    private static readonly int AttackTrigger = AnimationController.IdOf("Attack");
    private static readonly int MoveTrigger = AnimationController.IdOf("Move");
    private static readonly int CompleteLevelTrigger = AnimationController.IdOf("CompleteLevel");

    /// <summary>
    /// The step after StartLevel lets the start take effect before a test adds its enemy. The
    /// caller owns the rig and has to dispose it.
    /// </summary>
    private static FightRig Started(Action<FightRig>? configure = null)
    {
        var rig = new FightRig(configure);
        rig.LevelManager.StartLevel();
        rig.Step();
        return rig;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Init_applies_the_level_and_waits_visible_or_hidden_for_a_pop_in(bool showAnimation)
    {
        using var rig = new FightRig();
        var enemy = rig.MakeEnemy("E", FightRig.OnScreen);
        enemy.SceneObject.SetActive(true);
        rig.Step();

        // Level 2 of the rig's stats means health 10, damage 4 and scale 1.5. That scale goes on
        // the animator's transform, while the pop-in scales the enemy's root, so the two sizes
        // multiply instead of overwriting each other.
        enemy.Init(rig.Health, rig.Camera, rig.Blood, showAnimation, rig.Manager, 2);

        var skin = enemy.GetComponentBelow<Engine.Rendering.SkinnedMeshRenderer>()!;
        Assert.Equal(10f, enemy.Health);
        Assert.Equal(4f, enemy.Damage);
        Assert.Equal(new Vector3(1.5f), enemy.Animator!.Transform.LocalScale);
        // The hit collider is off in both cases, because Init alone does not make an enemy
        // hittable; that waits for activation.
        Assert.False(enemy.GetComponent<Engine.Physics.BoxCollider>()!.Enabled);
        Assert.Equal(!showAnimation, enemy.Marker!.Enabled);
        Assert.Equal(!showAnimation, skin.Enabled);
        Assert.Equal(showAnimation ? new Vector3(0.1f) : Vector3.One, enemy.Transform.LocalScale);

        if (!showAnimation) return;
        enemy.ShowAnimation();
        enemy.Activate();
        // The pop-in is still running at 0.25 s and finished by 0.55 s. The marker stays hidden
        // until the enemy has its full size, even though Activate was called at the start.
        rig.Run(0.25f);
        Assert.False(enemy.Marker.Enabled);
        rig.Run(0.3f);
        Assert.Equal(Vector3.One, enemy.Transform.LocalScale);
        Assert.True(enemy.Marker.Enabled);
        Assert.True(skin.Enabled);
    }

    [Fact]
    public void The_first_wave_stands_idle_until_the_level_starts_then_chases()
    {
        EnemyBehaviour? enemy = null;
        // The callback runs inside the rig's constructor, so enemy is set by the time the next
        // line reads it. The level is deliberately not started yet, which is why Started is not
        // used here.
        using var rig = new FightRig(r => enemy = r.FirstWaveEnemy(new Vector3(0f, 0f, 6f)));
        var hit = enemy!.GetComponent<Engine.Physics.BoxCollider>()!;
        Assert.True(enemy.Marker!.Enabled);
        Assert.False(hit.Enabled);
        Assert.False(enemy.IsBehaving);

        rig.LevelManager.StartLevel();
        rig.Step();

        Assert.True(hit.Enabled);
        Assert.True(enemy.IsBehaving);
        Assert.True(rig.Manager.IsSpawning);
    }

    public static TheoryData<float[], bool> Hits => new()
    {
        // hits on an enemy of health 3, whether it is dead after them
        { new[] { 3f }, true },
        { new[] { 2.9f }, false },
        { new[] { 1f, 2f }, true },
        { new[] { 5f }, true },
        { new[] { 1f, 1f }, false },
    };

    /// <summary>
    /// Damage adds up over the hits and death comes at exactly zero: 3 - 1 - 2 = 0 kills, while 3 -
    /// 2.9 leaves 0.1 and the enemy lives.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hits))]
    public void Health_at_zero_or_below_kills(float[] hits, bool dies)
    {
        using var rig = Started();
        var enemy = rig.ActiveEnemy(FightRig.OnScreen);
        int deaths = 0;
        enemy.OnDeath += _ => deaths++;

        foreach (float damage in hits) enemy.GetDamage(enemy.Transform.Position, damage, false);

        Assert.Equal(dies, enemy.IsDeath);
        Assert.Equal(dies ? 1 : 0, deaths);
        // Death flips everything together: agent, animator, hit collider, behaviour and marker go
        // off as the ragdoll goes on. One left behind would have the animator fight the ragdoll or
        // let a corpse be hit.
        Assert.Equal(!dies, enemy.Agent!.Enabled);
        Assert.Equal(!dies, enemy.Animator!.Enabled);
        Assert.Equal(!dies, enemy.GetComponent<Engine.Physics.BoxCollider>()!.Enabled);
        Assert.Equal(dies, enemy.Ragdoll!.IsActive);
        Assert.Equal(!dies, enemy.IsBehaving);
        Assert.Equal(!dies, enemy.Marker!.Enabled);
    }

    [Fact]
    public void A_second_lethal_hit_changes_nothing()
    {
        using var rig = Started();
        var enemy = rig.ActiveEnemy(FightRig.OnScreen);
        int deaths = 0;
        enemy.OnDeath += _ => deaths++;
        enemy.GetDamage(enemy.Transform.Position, 3f, false);
        // Taken after the first death. The second hit comes from one unit to the side and as an
        // explosion, so its push would show as a different velocity if it were applied.
        var velocity = enemy.Ragdoll!.Rigidbodies[0].Velocity;

        enemy.GetDamage(enemy.Transform.Position + Vector3.UnitX, 3f, true); // the same frame
        Assert.Equal(velocity, enemy.Ragdoll.Rigidbodies[0].Velocity);
        rig.Step();
        enemy.GetDamage(enemy.Transform.Position, 3f, false); // later

        Assert.Equal(1, deaths);
        // The first hit takes 3 - 3 = 0. Exactly 0 here shows that the later hits were not
        // subtracted, as they would have left -3 and then -6.
        Assert.Equal(0f, enemy.Health);
    }

    public static TheoryData<bool, float, float> Impulses => new()
    {
        // explosion, horizontal push along the hit direction, upward push (defaults: hits 5, explosions 15)
        { false, 5f, 2.5f },
        { true, 15f, 15f },
    };

    [Theory]
    [MemberData(nameof(Impulses))]
    public void The_killing_blow_pushes_every_bone_alike_away_from_the_hit_and_up(bool explode, float push, float up)
    {
        using var rig = Started();
        var enemy = rig.ActiveEnemy(FightRig.OnScreen);
        var position = enemy.Transform.Position;

        // The hit point lies 2 to the left and 1.3 up. The height is dropped and the rest
        // normalized, so the push is along +X at full strength however far away the hit was.
        // Damage of 10 against health 3 does not strengthen it either.
        enemy.GetDamage(position + new Vector3(-2f, 1.3f, 0f), 10f, explode);

        var impulse = new Vector3(push, up, 0f);
        foreach (var body in enemy.Ragdoll!.Rigidbodies)
        {
            Assert.False(body.IsKinematic);
            Assert.True(body.UseGravity);
            // Every bone gets the same impulse, so its speed is the impulse divided by its mass:
            // for a plain hit, a bone of mass 2 would move at (2.5, 1.25, 0).
            Assert.True(Vector3.Distance(impulse / body.Mass, body.Velocity) < 1e-3f, $"{body.Name}: {body.Velocity}");
        }
        Assert.All(enemy.Ragdoll.Colliders, c => Assert.True(c.Enabled));
    }

    /// <summary>
    /// A hit straight above or below leaves a horizontal direction of zero length. Normalizing that
    /// would give NaN velocities, so the horizontal part must drop out and the upward push alone
    /// remain.
    /// </summary>
    [Theory]
    [InlineData(false, 2.5f)]
    [InlineData(true, 15f)]
    public void A_hit_at_the_enemys_own_horizontal_place_pushes_straight_up(bool explode, float up)
    {
        using var rig = Started();
        var enemy = rig.ActiveEnemy(FightRig.OnScreen);

        Assert.Equal(new Vector3(0f, up, 0f), enemy.DeathImpulse(Vector3.Zero, explode));
        enemy.GetDamage(enemy.Transform.Position + new Vector3(0f, 1f, 0f), 10f, explode);
        var hips = enemy.Ragdoll!.Rigidbodies[0];
        Assert.True(Vector3.Distance(new Vector3(0f, up, 0f) / hips.Mass, hips.Velocity) < 1e-3f);
    }

    [Fact]
    public void A_dead_enemy_freezes_sinks_and_goes_on_time()
    {
        using var rig = Started();
        rig.EnemiesSettings.DeathMaterial = new Engine.Rendering.Material { Name = "Death" };
        var enemy = rig.ActiveEnemy(FightRig.OnScreen);
        enemy.GetDamage(enemy.Transform.Position, 10f, false);
        var skin = enemy.GetComponentBelow<Engine.Rendering.SkinnedMeshRenderer>()!;
        // The death material replaces every slot and the number of slots stays at two, so no part
        // of the mesh loses its material.
        Assert.All(skin.SharedMaterials, m => Assert.Same(rig.EnemiesSettings.DeathMaterial, m));
        Assert.Equal(2, skin.MaterialCount);
        float y = enemy.Transform.Position.Y;

        // Time since death adds up over the runs: ragdoll active at 2.9 s, frozen at 3.1 s, still
        // at its height at 4.9 s, 3 units lower at 8.1 s, gone at 8.6 s. Changing one run shifts
        // all the checks after it.
        rig.Run(2.9f);
        Assert.True(enemy.Ragdoll!.IsActive);
        rig.Run(0.2f);
        Assert.False(enemy.Ragdoll.IsActive);
        Assert.All(enemy.Ragdoll.Rigidbodies, b => Assert.True(b.IsKinematic));
        rig.Run(1.8f);
        Assert.Equal(y, enemy.Transform.Position.Y, 3);
        rig.Run(3.2f);
        Assert.Equal(y - 3f, enemy.Transform.Position.Y, 2);
        Assert.True(enemy.IsAlive);
        rig.Run(0.5f);

        // This enemy did not come from a pool, so removal destroys it. A pooled one stays alive
        // and is merely switched off.
        Assert.False(enemy.IsAlive);
    }

    [Fact]
    public void A_pooled_enemy_goes_back_to_its_pool_when_removed_and_comes_out_alive_in_its_own_colours()
    {
        using var rig = Started();
        rig.EnemiesSettings.DeathMaterial = new Engine.Rendering.Material { Name = "Death" };
        var shelf = rig.Test.Inactive("Templates");
        // The template's own active flag is on while the inactive shelf above keeps it out of
        // play, so a body taken from the pool comes out active.
        var template = rig.MakeEnemy("Template", Vector3.Zero, shelf.Transform);
        template.SceneObject.SetActive(true);
        var pool = new Engine.Scenes.ObjectPool(template.SceneObject, 4);
        var enemy = pool.Take(FightRig.OnScreen, Quaternion.Identity).GetComponent<EnemyBehaviour>()!;
        var skin = enemy.GetComponentBelow<Engine.Rendering.SkinnedMeshRenderer>()!;
        // Copied into an array because death swaps the materials, and the originals are needed for
        // comparison after reuse.
        var own = skin.SharedMaterials.ToArray();
        enemy.Init(rig.Health, rig.Camera, rig.Blood, false, rig.Manager, 1);
        enemy.Activate();
        int deaths = 0;
        enemy.OnDeath += _ => deaths++;
        // Leaves an attack under way at death, so the check after reuse shows that the flag was
        // cleared and not merely never set.
        enemy.Animator!.SetBool(IsAttack, true);
        enemy.GetDamage(enemy.Transform.Position, 10f, false);
        rig.Run(8.6f);
        Assert.True(enemy.IsAlive);
        Assert.False(enemy.SceneObject.IsActive);

        var again = pool.Take(FightRig.OnScreen, Quaternion.Identity).GetComponent<EnemyBehaviour>()!;
        // The remaining checks mean something only if this is the used body and not a fresh copy.
        Assert.Same(enemy, again);
        Assert.False(again.IsDeath);
        Assert.Equal(own, skin.SharedMaterials);
        Assert.True(again.Agent!.Enabled && again.Animator!.Enabled && !again.Agent.IsStopped);
        Assert.False(again.Animator.GetBool(IsAttack));
        Assert.False(again.Ragdoll!.IsActive);
        Assert.All(again.Ragdoll.Rigidbodies, b => Assert.True(b.IsKinematic));
        Assert.Equal(0, again.TeleportCount);
        // It comes out with no listeners of its last life; whoever spawns it listens again.
        again.OnDeath += _ => deaths++;
        again.Init(rig.Health, rig.Camera, rig.Blood, false, rig.Manager, 2);
        again.Activate();
        Assert.True(again.IsBehaving);
        Assert.Equal(rig.EnemiesSettings.GetLevelData(2).Health, again.Health);

        // It dies again like a fresh one.
        again.GetDamage(again.Transform.Position, 100f, false);
        Assert.True(again.IsDeath);
        // One death from each life. Had the first listener survived the return to the pool, the
        // second death would have counted twice and made 3.
        Assert.Equal(2, deaths);
        Assert.All(skin.SharedMaterials, m => Assert.Same(rig.EnemiesSettings.DeathMaterial, m));
    }

    [Fact]
    public void In_reach_and_on_screen_an_enemy_attacks_and_lands_each_half_way_point_while_the_player_stays()
    {
        using var rig = Started();
        var enemy = rig.ActiveEnemy(new Vector3(0f, 0f, 1f));
        var animator = enemy.Animator!;
        var listener = enemy.GetComponentBelow<AnimatorEventListener>()!;
        Assert.True(animator.GetBool(IsAttack));
        Assert.True(animator.GetBool(AttackTrigger));
        // Cleared by hand so that a second attack started during the next ten frames would show up
        // as the trigger being set again.
        animator.ResetTrigger(AttackTrigger);

        rig.Step(10);
        Assert.False(animator.GetBool(AttackTrigger)); // no new attack while one runs
        // The test raises the animation event itself instead of playing a clip. Each call deals
        // one blow, so two calls take twice the enemy's damage from the player's 10.
        listener.OnAttackHalf();
        listener.OnAttackHalf();

        Assert.Equal(10f - 2f * enemy.Damage, rig.Health.Health);
        Assert.True(animator.GetBool(IsAttack));
    }

    [Fact]
    public void A_player_out_of_reach_at_the_half_way_point_takes_nothing_and_the_chase_resumes()
    {
        using var rig = Started();
        var enemy = rig.ActiveEnemy(new Vector3(0f, 0f, 1f));
        var animator = enemy.Animator!;
        animator.ResetTrigger(MoveTrigger);

        // The gap grows from 1 to 4, past the stopping distance of 1.5. Reach is judged again at
        // the half-way point, so the blow misses, the attack flag drops and the move trigger is
        // set.
        rig.Player.Transform.Position = new Vector3(0f, 0f, -3f);
        enemy.GetComponentBelow<AnimatorEventListener>()!.OnAttackHalf();

        Assert.Equal(10f, rig.Health.Health);
        Assert.False(animator.GetBool(IsAttack));
        Assert.True(animator.GetBool(MoveTrigger));
        animator.ResetTrigger(AttackTrigger);
        rig.Step(3);
        Assert.False(animator.GetBool(AttackTrigger));
        Assert.True(enemy.IsBehaving);
    }

    [Fact]
    public void Off_screen_an_enemy_stops_farther_away_and_never_attacks_nor_teleports_when_near()
    {
        using var rig = Started();
        rig.LookAway(true);
        var enemy = rig.ActiveEnemy(new Vector3(0f, 0f, 1f));

        // Twenty seconds is far beyond the five or so off screen that make a distant enemy
        // teleport, so a count of 0 shows that nearness prevents it.
        rig.Run(20f);

        Assert.Equal(rig.EnemiesSettings.InvisibleStoppingDistance, enemy.Agent!.StoppingDistance);
        Assert.False(enemy.Animator!.GetBool(IsAttack));
        Assert.Equal(0, enemy.TeleportCount);
        Assert.Equal(10f, rig.Health.Health);

        rig.LookAway(false);
        rig.Step(2);
        // Back on screen the agent gets its own stopping distance again; at a distance of 1 the
        // enemy is within 1.5 and attacks.
        Assert.Equal(1.5f, enemy.Agent.StoppingDistance);
        Assert.True(enemy.Animator.GetBool(IsAttack));
    }

    [Fact]
    public void Off_screen_time_adds_up_across_a_visible_spell_and_then_the_enemy_teleports_near_the_player()
    {
        using var rig = Started();
        var enemy = rig.ActiveEnemy(FightRig.OffScreen);
        Assert.False(enemy.IsVisible());

        rig.Run(3f);
        rig.Camera.Transform.LookAt(enemy.Transform.Position);
        Assert.True(enemy.IsVisible());
        // Ten visible seconds neither add to the off-screen time nor reset it: 3 + 1.9 = 4.9 s is
        // not enough, and 0.2 s more passes the limit of about 5 s.
        rig.Run(10f);
        rig.LookAway(false);
        rig.Run(1.9f);
        Assert.Equal(0, enemy.TeleportCount);
        rig.Run(0.2f);

        Assert.Equal(1, enemy.TeleportCount);
        float distance = Vector3.Distance(enemy.Transform.Position, rig.Player.Transform.Position);
        // A place ahead lies at most the spawn distance plus the forward radius from the aim; the
        // extra 1.5 leaves room because the distance is taken from the player.
        Assert.InRange(distance, rig.SpawnSettings.MinDistanceToPlayer, rig.SpawnSettings.SpawnDistance + rig.SpawnSettings.ForwardSpawnRadius + 1.5f);
        Assert.True(enemy.Agent!.IsStopped);
    }

    [Fact]
    public void The_pass_that_teleports_does_not_attack_even_when_it_lands_in_reach()
    {
        using var rig = Started();
        var enemy = rig.MakeEnemy("Far", FightRig.OffScreen, rig.Manager.Transform);
        enemy.Agent!.StoppingDistance = 30f; // on screen, anything within 30 m is in reach
        enemy.SceneObject.SetActive(true);
        enemy.Init(rig.Health, rig.Camera, rig.Blood, false, rig.Manager, 1);
        enemy.Activate();

        rig.Test.StepUntil(() => enemy.TeleportCount == 1, maxFrames: 400, what: "teleport");
        // The agent stands still for a short pause after a teleport. On the frame that pause ends
        // there is still no attack; it comes with the next step, although the enemy has been in
        // reach since it landed.
        rig.Test.StepUntil(() => !enemy.Agent.IsStopped, maxFrames: 60, what: "the pause after the teleport");
        Assert.False(enemy.Animator!.GetBool(IsAttack));
        rig.Step();

        Assert.True(enemy.IsVisible());
        Assert.True(enemy.Animator.GetBool(IsAttack));
    }

    [Fact]
    public void A_dead_enemy_counts_as_visible()
    {
        using var rig = Started();
        var enemy = rig.ActiveEnemy(FightRig.OffScreen);
        // Checked first, so that the same place reading as visible afterwards can come only from
        // the death.
        Assert.False(enemy.IsVisible());

        enemy.GetDamage(enemy.Transform.Position, 10f, false);

        Assert.True(enemy.IsVisible());
    }

    [Fact]
    public void Completing_the_level_stops_the_enemy_and_it_celebrates()
    {
        using var rig = Started();
        var enemy = rig.ActiveEnemy(new Vector3(0f, 0f, 5f));

        // At a distance of 5 the enemy would still be chasing, so its standing still comes from
        // this call and not from having arrived.
        enemy.CompleteLevel();
        rig.Step(5);

        Assert.False(enemy.IsBehaving);
        Assert.True(enemy.Agent!.IsStopped);
        Assert.True(enemy.Animator!.GetBool(CompleteLevelTrigger));
    }

    /// <summary>
    /// The product is rounded to at most two decimals and trailing zeros are dropped. That also
    /// hides float error: 0.6f * 1.1f times a hundred is not exactly 66, yet reads as "-66".
    /// </summary>
    [Theory]
    [InlineData(1f, "-100")]
    [InlineData(0.375f, "-37.5")]
    [InlineData(2.5f, "-250")]
    [InlineData(0.01f, "-1")]
    [InlineData(0.6f, "-60")]
    [InlineData(0.6f * 1.1f, "-66")]
    [InlineData(0.3333333f, "-33.33")]
    public void A_hit_reads_as_minus_the_damage_times_a_hundred(float damage, string text)
    {
        Assert.Equal(text, EnemyBehaviour.FormatDamage(damage));
    }
}
