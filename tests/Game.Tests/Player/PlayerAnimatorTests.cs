/*
 * Checks the player's animator controller by itself, without a fight. The constructor assembles
 * and activates one object holding both animation components, and the tests call the controller
 * directly. xUnit creates a new instance per test, so no world or listener carries over, and
 * Dispose tears the world down.
 */
using Engine.Animation;
using Game.Tests.UI;

namespace Game.Tests.Player;

public sealed class PlayerAnimatorTests : IDisposable
{
    private static readonly AnimationGraph Graph = new AnimationGraph.Builder("Player")
        .Trigger("Attack").Float("SpeedMultiplier", 1f).State("Idle", null).Build();

    private readonly GameTestWorld _test = new();
    private readonly PlayerAnimatorController _face;
    private readonly AnimationController _animator;

    public PlayerAnimatorTests()
    {
        // Kept inactive until the graph and the _animator field are set, so that activation finds
        // both in place.
        var obj = _test.Inactive("Player");
        _animator = obj.AddComponent<AnimationController>();
        _animator.Graph = Graph;
        _face = obj.AddComponent<PlayerAnimatorController>();
        Fields.Set(_face, "_animator", _animator);
        obj.SetActive(true);
    }

    [Theory]
    [InlineData(1f, 2f, 1.5f, 1.5f)]
    [InlineData(1f, 2f, 0.2f, 1f)]
    [InlineData(1f, 2f, 9f, 2f)]
    // Bounds the wrong way round: the lower one is tested first, and nothing throws.
    [InlineData(2f, 1f, 1.5f, 2f)]
    public void The_speed_multiplier_is_kept_within_its_bounds(float low, float high, float value, float expected)
    {
        // Math.Clamp would throw for the reversed pair; here 1.5 is below 2, so 2 is the answer
        // before the upper bound matters.
        _face.UpdateSpeedMultiplier(low, high, value);

        Assert.Equal(expected, _animator.GetFloat(AnimationController.IdOf("SpeedMultiplier")));
    }

    [Fact]
    public void The_attacks_half_way_point_reaches_its_listeners()
    {
        int heard = 0;
        // Raised with nobody listening, this must neither throw nor be replayed to the later
        // subscriber, hence a count of 1.
        _face.AttackAnimationHalf();
        _face.OnAttackAnimationHalf += () => heard++;

        _face.AttackAnimationHalf();

        Assert.Equal(1, heard);
    }

    public void Dispose() => _test.Dispose();
}
