using Engine.Animation;

namespace Content.Models;

/// <summary>
/// The animation graphs of the humanoid characters, over <see cref="HumanoidClips"/>. Parameter names
/// are the ones the game's code sets; each call builds a new graph, which any number of controllers
/// may share.
/// </summary>
public static class HumanoidGraphs
{
    public const string Attack = "Attack";
    public const string SpeedMultiplier = "SpeedMultiplier";
    public const string Move = "Move";
    public const string IsAttack = "IsAttack";
    public const string GetDamage = "GetDamage";
    public const string CompleteLevel = "CompleteLevel";
    /// <summary>The player's locomotion flag: set it while the player moves.</summary>
    public const string Running = "Running";

    /// <summary>The method the player's attack calls half-way, on the player model's components.</summary>
    public const string PlayerAttackHalfEvent = "AttackAnimationHalf";

    /// <summary>
    /// The enemy's graph. "Move" (trigger) starts the chase, "Attack" (trigger) with "IsAttack" (bool)
    /// set plays the looping attack whose half-way event calls <see cref="HumanoidClips.AttackHalfEvent"/>;
    /// the attack ends when "Move" fires again or "IsAttack" is cleared. "GetDamage" (trigger) flinches
    /// and returns to the attack or the chase, whichever "IsAttack" says; "CompleteLevel" (trigger)
    /// celebrates for good. "SpeedMultiplier" (float, default 1) scales the run and the attack.
    /// </summary>
    public static AnimationGraph CreateEnemyGraph()
    {
        return new AnimationGraph.Builder("Enemy")
            .Trigger(Attack)
            .Float(SpeedMultiplier, 1f)
            .Trigger(Move)
            .Bool(IsAttack)
            .Trigger(GetDamage)
            .Trigger(CompleteLevel)
            .State("Idle", HumanoidClips.Idle())
            .State("Run", HumanoidClips.Run(), speedParameter: SpeedMultiplier)
            .State("Attack", HumanoidClips.Attack(), speedParameter: SpeedMultiplier, loop: true)
            .State("Hit", HumanoidClips.Hit(), loop: false)
            .State("Victory", HumanoidClips.Victory())
            .DefaultState("Idle")
            // Celebrating is final, so it is the only way in from any state.
            .AnyStateTransition("Victory", t => t.When(CompleteLevel).Fade(0.25f))
            .Transition("Idle", "Hit", t => t.When(GetDamage).Fade(0.05f))
            .Transition("Run", "Hit", t => t.When(GetDamage).Fade(0.05f))
            .Transition("Attack", "Hit", t => t.When(GetDamage).Fade(0.05f))
            .Transition("Hit", "Hit", t => t.When(GetDamage).Fade(0.05f))
            .Transition("Idle", "Attack", t => t.When(Attack).Fade(0.1f))
            .Transition("Run", "Attack", t => t.When(Attack).Fade(0.1f))
            .Transition("Hit", "Attack", t => t.When(Attack).Fade(0.1f))
            .Transition("Idle", "Run", t => t.When(Move).Fade(0.15f))
            .Transition("Attack", "Run", t => t.When(Move).Fade(0.15f))
            .Transition("Attack", "Run", t => t.WhenNot(IsAttack).Fade(0.15f))
            .Transition("Hit", "Attack", t => t.ExitTime(1f).When(IsAttack).Fade(0.1f))
            .Transition("Hit", "Run", t => t.ExitTime(1f).Fade(0.15f))
            .Build();
    }

    /// <summary>
    /// The player's graph: "Attack" (trigger) plays one swing at "SpeedMultiplier" (float, default 1)
    /// whose half-way event calls <see cref="PlayerAttackHalfEvent"/>; "Running" (bool) switches between
    /// standing and running; "GetDamage" and "CompleteLevel" (triggers) flinch and celebrate as for enemies.
    /// </summary>
    public static AnimationGraph CreatePlayerGraph()
    {
        return new AnimationGraph.Builder("Player")
            .Trigger(Attack)
            .Float(SpeedMultiplier, 1f)
            .Bool(Running)
            .Trigger(GetDamage)
            .Trigger(CompleteLevel)
            .State("Idle", HumanoidClips.Idle())
            .State("Run", HumanoidClips.Run())
            .State("Attack", HumanoidClips.Attack(PlayerAttackHalfEvent), speedParameter: SpeedMultiplier, loop: false)
            .State("Hit", HumanoidClips.Hit(), loop: false)
            .State("Victory", HumanoidClips.Victory())
            .DefaultState("Idle")
            .AnyStateTransition("Victory", t => t.When(CompleteLevel).Fade(0.25f))
            .Transition("Idle", "Attack", t => t.When(Attack).Fade(0.08f))
            .Transition("Run", "Attack", t => t.When(Attack).Fade(0.08f))
            .Transition("Hit", "Attack", t => t.When(Attack).Fade(0.08f))
            .Transition("Attack", "Attack", t => t.When(Attack).Fade(0.05f))
            .Transition("Idle", "Hit", t => t.When(GetDamage).Fade(0.05f))
            .Transition("Run", "Hit", t => t.When(GetDamage).Fade(0.05f))
            .Transition("Idle", "Run", t => t.When(Running).Fade(0.15f))
            .Transition("Run", "Idle", t => t.WhenNot(Running).Fade(0.2f))
            .Transition("Attack", "Run", t => t.ExitTime(1f).When(Running).Fade(0.15f))
            .Transition("Attack", "Idle", t => t.ExitTime(1f).Fade(0.2f))
            .Transition("Hit", "Run", t => t.ExitTime(1f).When(Running).Fade(0.15f))
            .Transition("Hit", "Idle", t => t.ExitTime(1f).Fade(0.2f))
            .Build();
    }
}
