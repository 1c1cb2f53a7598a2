/*
 * Tests the evaluation of Curve, which interpolates between keys sorted by time. The factory
 * methods give straight, constant and eased curves, while AddKey builds one key by key. Evaluate
 * follows the key tangents by default and ignores them once Interpolation is set to Linear;
 * outside the keys it holds the nearest end value.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class CurveTests
{
    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(1f, 4f)]
    [InlineData(2.5f, 7f)]
    [InlineData(4f, 10f)]
    [InlineData(-1f, 2f)]  // clamped before the first key
    [InlineData(9f, 10f)]  // clamped after the last key
    public void LinearRunsStraightAndClampsOutside(float t, float expected)
    {
        // The line climbs 8 over 4 units of time, a slope of 2, so t = 2.5 gives 2 + 2.5 × 2 = 7.
        Assert.Equal(expected, Curve.Linear(0f, 2f, 4f, 10f).Evaluate(t), 4);
    }

    [Theory]
    [InlineData(-5f)]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(100f)]
    public void ConstantIsTheSameEverywhere(float t)
    {
        Assert.Equal(3.5f, Curve.Constant(3.5f).Evaluate(t));
    }

    [Fact]
    public void EaseInOutIsFlatAtTheEndsAndHalfWayInTheMiddle()
    {
        var curve = Curve.EaseInOut(0f, 0f, 2f, 1f);

        Assert.Equal(0.5f, curve.Evaluate(1f), 4);
        // t = 0.1 is 5 percent of the way, where a straight line would be at 0.05. The limit is
        // half of that; a cubic with flat ends gives about 0.007.
        Assert.True(curve.Evaluate(0.1f) < 0.05f * 0.5f, "An ease-in starts slower than a straight line.");
        Assert.True(curve.Evaluate(1.9f) > 1f - 0.05f * 0.5f, "An ease-out ends slower than a straight line.");
    }

    [Fact]
    public void SmoothInterpolationFollowsTheTangents()
    {
        // Leaving 0 with slope 2 and arriving at 1 with slope 2 overshoots a straight line early on.
        var curve = new Curve(new CurveKey(0f, 0f, 0f, 2f), new CurveKey(1f, 1f, 2f, 0f));
        // A cubic Hermite segment with these tangents gives about 0.344 at a quarter of the way.
        Assert.True(curve.Evaluate(0.25f) > 0.25f);

        curve.Interpolation = CurveInterpolation.Linear;
        Assert.Equal(0.25f, curve.Evaluate(0.25f), 5);
    }

    [Fact]
    public void KeysAreKeptInTimeOrderAndAKeyAtTheSameTimeReplaces()
    {
        var curve = new Curve();
        curve.AddKey(2f, 20f);
        curve.AddKey(0f, 0f);
        curve.AddKey(1f, 10f);
        curve.AddKey(1f, 5f);
        // Straight segments keep tangents out of the sums below. With the second value 5 at time
        // 1, the midpoints are 2.5 and 12.5; had the first value 10 survived, they would be 5 and
        // 15.
        curve.Interpolation = CurveInterpolation.Linear;

        Assert.Equal(new[] { 0f, 1f, 2f }, curve.Keys.ToArray().Select(k => k.Time));
        Assert.Equal(2.5f, curve.Evaluate(0.5f), 4);
        Assert.Equal(12.5f, curve.Evaluate(1.5f), 4);
    }

    [Fact]
    public void SmoothTangentsPassThroughTheKeysWithoutFlatSteps()
    {
        var curve = new Curve();
        curve.AddKey(0f, 0f);
        curve.AddKey(1f, 1f);
        curve.AddKey(2f, 2f);
        curve.SmoothTangents();

        // Collinear keys give a straight line once the tangents follow the neighbours.
        Assert.Equal(0.5f, curve.Evaluate(0.5f), 4);
        // This point is the telling one: flat tangents would also give 0.5 in the middle of the
        // first segment, but about 1.84 here.
        Assert.Equal(1.75f, curve.Evaluate(1.75f), 4);
    }

    [Fact]
    public void AnEmptyCurveIsZero()
    {
        // There is no key to hold on to, so the result is 0 and not an exception.
        Assert.Equal(0f, new Curve().Evaluate(1f));
    }
}
