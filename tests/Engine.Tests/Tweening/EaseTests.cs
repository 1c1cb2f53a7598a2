/*
 * Checks the easing curves first on their own and then as tweens apply them. Three theories call
 * Eases.Evaluate directly, for end points, known values and symmetry, so they need no world. The
 * last two tests start Float tweens in a World and read the value their setter captured after 30
 * frames, the midpoint of a one-second tween.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class EaseTests
{
    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    /// <summary>
    /// Each row must keep the order In, Out, InOut, since the symmetry theory takes its parameters
    /// by position.
    /// </summary>
    public static TheoryData<Ease, Ease, Ease> Families => new()
    {
        { Ease.InSine, Ease.OutSine, Ease.InOutSine },
        { Ease.InQuad, Ease.OutQuad, Ease.InOutQuad },
        { Ease.InCubic, Ease.OutCubic, Ease.InOutCubic },
        { Ease.InQuart, Ease.OutQuart, Ease.InOutQuart },
        { Ease.InExpo, Ease.OutExpo, Ease.InOutExpo },
        { Ease.InBack, Ease.OutBack, Ease.InOutBack },
        { Ease.InElastic, Ease.OutElastic, Ease.InOutElastic },
        { Ease.InBounce, Ease.OutBounce, Ease.InOutBounce },
    };

    private static readonly float[] Samples = [0.05f, 0.2f, 0.37f, 0.5f, 0.63f, 0.8f, 0.95f];

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseRunsExactlyFromZeroToOneAndClampsItsInput(Ease ease)
    {
        Assert.Equal(0f, Eases.Evaluate(ease, 0f));
        Assert.Equal(1f, Eases.Evaluate(ease, 1f));
        // Time outside 0..1 must give the exact end values, even for curves such as InBack that
        // leave that range in between.
        Assert.Equal(0f, Eases.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Eases.Evaluate(ease, 1.5f));
    }

    /// <summary>
    /// InOutQuad at 0.25 is 2 * 0.25² = 0.125, and InOutCubic at 0.75 is 1 - 4 * 0.25³ = 0.9375.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    public void KnownPointsOfTheCurves(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Eases.Evaluate(ease, t), 5);
    }

    /// <summary>
    /// With t = 0.2, InQuad(0.8) = 0.64, so OutQuad(0.2) must be 0.36.
    /// </summary>
    [Theory]
    [MemberData(nameof(Families))]
    public void OutMirrorsInAndInOutIsPointSymmetric(Ease inEase, Ease outEase, Ease inOutEase)
    {
        foreach (float t in Samples)
        {
            Assert.Equal(1f - Eases.Evaluate(inEase, 1f - t), Eases.Evaluate(outEase, t), 1e-5f);
            Assert.Equal(1f - Eases.Evaluate(inOutEase, 1f - t), Eases.Evaluate(inOutEase, t), 1e-5f);
        }
    }

    /// <summary>
    /// Half way through, OutQuad gives 1 - 0.5² = 0.75 where Linear gives 0.5.
    /// </summary>
    [Fact]
    public void EveryTweenEasesOutQuadUnlessToldOtherwise()
    {
        var world = new World();
        float eased = 0f, linear = 0f;
        world.Tweens.Float(0f, 1f, 1f, v => eased = v);
        world.Tweens.Float(0f, 1f, 1f, v => linear = v).SetEase(Ease.Linear);

        world.Run(30);

        Assert.Equal(0.75f, eased, 4);
        Assert.Equal(0.5f, linear, 4);
    }

    [Fact]
    public void CustomCurveShapesTheBlend()
    {
        var world = new World();
        float value = 0f;
        // The cubed midpoint is 0.125, which scales to 1.25 on the way to 10.
        world.Tweens.Float(0f, 10f, 1f, v => value = v).SetEase(t => t * t * t);

        world.Run(30);
        Assert.Equal(1.25f, value, 4);
        world.Run(30);
        Assert.Equal(10f, value);
    }
}
