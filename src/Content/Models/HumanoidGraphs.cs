using Engine.Animation;
using Engine.Content;

namespace Content.Models;

/// <summary>
/// The animation graphs of the humanoid characters, over <see cref="HumanoidClips"/>. Parameter names
/// are the ones the game's code sets. <see cref="Enemy"/> and <see cref="Player"/> are built once and
/// shared by every controller (graphs hold no per-controller state; treat their clips as read-only);
/// the Create methods make fresh ones.
/// </summary>
public static class HumanoidGraphs
{
    public const string Attack = "Attack";
    public const string SpeedMultiplier = "SpeedMultiplier";
    public const string Move = "Move";
    public const string IsAttack = "IsAttack";
    public const string GetDamage = "GetDamage";
    public const string CompleteLevel = "CompleteLevel";

    /// <summary>The method the player's attack calls half-way, on the components next to the player model's controller.</summary>
    public const string PlayerAttackHalfEvent = "AttackAnimationHalf";

    /// <summary>Names under which <see cref="Register"/> offers the graphs to content files.</summary>
    public const string EnemyResource = "animations/HumanoidEnemy";
    public const string PlayerResource = "animations/HumanoidPlayer";

    private static readonly Lazy<AnimationGraph> EnemyGraph = new(CreateEnemyGraph);
    private static readonly Lazy<AnimationGraph> PlayerGraph = new(CreatePlayerGraph);

    /// <summary>The shared enemy graph (see <see cref="CreateEnemyGraph"/>).</summary>
    public static AnimationGraph Enemy => EnemyGraph.Value;

    /// <summary>The shared player graph (see <see cref="CreatePlayerGraph"/>).</summary>
    public static AnimationGraph Player => PlayerGraph.Value;

    /// <summary>Offers the shared graphs to content files as built-in resources.</summary>
    public static void Register(ResourceRegistry resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        resources.Register(EnemyResource, Enemy);
        resources.Register(PlayerResource, Player);
    }

    /// <summary>
    /// The enemy's graph, for an enemy's code as it stands: "Move" (trigger) starts the chase from the
    /// idle pose; "Attack" (trigger) with "IsAttack" (bool) plays the looping attack whose half-way event
    /// calls <see cref="HumanoidClips.AttackHalfEvent"/>; clearing "IsAttack" returns to the chase.
    /// "GetDamage" (trigger) flinches and goes back to the attack or the chase, whichever "IsAttack"
    /// says; "CompleteLevel" (trigger) celebrates for good. "SpeedMultiplier" (float, default 1) scales
    /// the run and the attack.
    /// </summary>
    public static AnimationGraph CreateEnemyGraph()
    {
        // The attack ends on the "IsAttack" flag, never on "Move" alone: a "Move" left pending by a frame
        // that also took a hit would otherwise cut the next attack short before its half-way event, and
        // with "IsAttack" still set the enemy would stand in the chase pose for good.
        return new AnimationGraph.Builder("HumanoidEnemy")
            .Trigger(Attack)
            .Float(SpeedMultiplier, 1f)
            .Trigger(Move)
            .Bool(IsAttack)
            .Trigger(GetDamage)
            .Trigger(CompleteLevel)
            .State("Idle", HumanoidClips.Idle())
            .State("Run", HumanoidClips.Run(), speedParameter: SpeedMultiplier)
            .State("Attack", HumanoidClips.Attack(), speedParameter: SpeedMultiplier, loop: true)
            .HitAndVictory()
            .Transition("Idle", "Attack", t => t.When(Attack).Fade(0.1f))
            .Transition("Run", "Attack", t => t.When(Attack).Fade(0.1f))
            .Transition("Run", "Attack", t => t.When(IsAttack).Fade(0.1f))
            .Transition("Hit", "Attack", t => t.When(Attack).Fade(0.1f))
            .Transition("Idle", "Run", t => t.When(Move).Fade(0.15f))
            .Transition("Attack", "Run", t => t.WhenNot(IsAttack).When(Move).Fade(0.15f))
            .Transition("Attack", "Run", t => t.WhenNot(IsAttack).Fade(0.15f))
            .Transition("Hit", "Attack", t => t.ExitTime(1f).When(IsAttack).Fade(0.1f))
            .Transition("Hit", "Run", t => t.ExitTime(1f).Fade(0.15f))
            .Build();
    }

    /// <summary>
    /// The player's graph: "Move" (bool) switches between standing and running; "Attack" (trigger)
    /// plays one swing at "SpeedMultiplier" (float, default 1) whose half-way event calls
    /// <see cref="PlayerAttackHalfEvent"/>, and swings again while "IsAttack" (bool) is set;
    /// "GetDamage" and "CompleteLevel" (triggers) flinch and celebrate as for enemies.
    /// </summary>
    public static AnimationGraph CreatePlayerGraph()
    {
        return new AnimationGraph.Builder("HumanoidPlayer")
            .Trigger(Attack)
            .Float(SpeedMultiplier, 1f)
            .Bool(Move)
            .Bool(IsAttack)
            .Trigger(GetDamage)
            .Trigger(CompleteLevel)
            .State("Idle", HumanoidClips.Idle())
            .State("Run", HumanoidClips.Run())
            .State("Attack", HumanoidClips.Attack(PlayerAttackHalfEvent), speedParameter: SpeedMultiplier, loop: false)
            .HitAndVictory()
            .Transition("Idle", "Attack", t => t.When(Attack).Fade(0.08f))
            .Transition("Run", "Attack", t => t.When(Attack).Fade(0.08f))
            .Transition("Hit", "Attack", t => t.When(Attack).Fade(0.08f))
            .Transition("Attack", "Attack", t => t.When(Attack).Fade(0.05f))
            .Transition("Idle", "Run", t => t.When(Move).Fade(0.15f))
            .Transition("Run", "Idle", t => t.WhenNot(Move).Fade(0.2f))
            .Transition("Attack", "Attack", t => t.ExitTime(1f).When(IsAttack).Fade(0.05f))
            .Transition("Attack", "Run", t => t.ExitTime(1f).When(Move).Fade(0.15f))
            .Transition("Attack", "Idle", t => t.ExitTime(1f).Fade(0.2f))
            .Transition("Hit", "Attack", t => t.ExitTime(1f).When(IsAttack).Fade(0.08f))
            .Transition("Hit", "Run", t => t.ExitTime(1f).When(Move).Fade(0.15f))
            .Transition("Hit", "Idle", t => t.ExitTime(1f).Fade(0.2f))
            .Build();
    }

    /// <summary>
    /// What both graphs share after their Idle, Run and Attack states: the flinch and the celebration
    /// states, Idle as the default, and the way into each from every state. Celebrating is final, so it is
    /// the only way in from any state; "GetDamage" flinches from each state, the flinch itself included.
    /// </summary>
    private static AnimationGraph.Builder HitAndVictory(this AnimationGraph.Builder builder) => builder
        .State("Hit", HumanoidClips.Hit(), loop: false)
        .State("Victory", HumanoidClips.Victory())
        .DefaultState("Idle")
        .AnyStateTransition("Victory", t => t.When(CompleteLevel).Fade(0.25f))
        .Transition("Idle", "Hit", t => t.When(GetDamage).Fade(0.05f))
        .Transition("Run", "Hit", t => t.When(GetDamage).Fade(0.05f))
        .Transition("Attack", "Hit", t => t.When(GetDamage).Fade(0.05f))
        .Transition("Hit", "Hit", t => t.When(GetDamage).Fade(0.05f));
}
