/*
 * Tests Gradient, which holds colour keys and alpha keys in two separate lists and blends each on
 * its own in Evaluate. Keys are sorted by time on construction, and times beyond the first or last
 * key hold that key's value. RedGreenBlue supplies the gradient that several tests share; each
 * call builds a new one, so tests may modify it.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class GradientTests
{
    [Fact]
    public void ANewGradientHasTheDefaultKeys()
    {
        var gradient = new Gradient();

        Assert.Equal(new[] { new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.White, 1f) }, gradient.ColorKeys.ToArray());
        Assert.Equal(new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f) }, gradient.AlphaKeys.ToArray());
        Assert.Equal(Color.White, gradient.Evaluate(0.37f));
    }

    /// <summary>
    /// The alpha falls in one run from 1 to 0 while the colour passes through three keys, so mixing
    /// up the two lists would show in the results.
    /// </summary>
    private static Gradient RedGreenBlue() => new(
        new GradientColorKey[] { new(Color.Red, 0f), new(Color.Green, 0.5f), new(Color.Blue, 1f) },
        new GradientAlphaKey[] { new(1f, 0f), new(0f, 1f) });

    [Theory]
    [InlineData(0f, 1f, 0f, 0f, 1f)]
    [InlineData(0.25f, 0.5f, 0.5f, 0f, 0.75f)]
    [InlineData(0.5f, 0f, 1f, 0f, 0.5f)]
    [InlineData(0.75f, 0f, 0.5f, 0.5f, 0.25f)]
    [InlineData(1f, 0f, 0f, 1f, 0f)]
    [InlineData(-3f, 1f, 0f, 0f, 1f)]  // clamped below
    [InlineData(7f, 0f, 0f, 1f, 0f)]   // clamped above
    public void BlendsBetweenKeysWithAlphaFromTheAlphaKeys(float t, float r, float g, float b, float a)
    {
        // At t = 0.25 the colour is halfway from red to green, (0.5, 0.5, 0), while the alpha is a
        // quarter of the way from 1 to 0, which is 0.75.
        var c = RedGreenBlue().Evaluate(t);

        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
    }

    [Fact]
    public void KeysOutOfOrderAreSortedAndKeysBeyondTheEndsHold()
    {
        var gradient = new Gradient(
            new GradientColorKey[] { new(Color.Black, 0.8f), new(Color.White, 0.2f) },
            new GradientAlphaKey[] { new(1f, 0.5f) });

        Assert.Equal(0.2f, gradient.GetColorKey(0).Time);
        // White at 0.2 is the first key after sorting and holds down to 0. The single alpha key at
        // 0.5 likewise holds on both sides, so the alpha is 1 here as well.
        Assert.Equal(Color.White, gradient.Evaluate(0.1f));
        Assert.Equal(Color.Black, gradient.Evaluate(0.9f));
        Assert.Equal(0.5f, gradient.Evaluate(0.5f).R, 4);
    }

    [Fact]
    public void FixedModeStepsToTheNextKey()
    {
        var gradient = RedGreenBlue();
        gradient.Mode = GradientMode.Fixed;

        // In Fixed mode the colour is that of the next key, so 0.3 gives the green at 0.5 without
        // blending. A is overwritten because this gradient's alpha is not 1 throughout and only
        // the colour is compared.
        Assert.Equal(Color.Green, gradient.Evaluate(0.3f) with { A = 1f });
        Assert.Equal(Color.Blue, gradient.Evaluate(0.6f) with { A = 1f });
    }

    [Fact]
    public void MoreThanEightKeysAreRefused()
    {
        var keys = new GradientColorKey[Gradient.MaxKeys + 1];
        Assert.Throws<ArgumentException>(() => new Gradient(keys, new GradientAlphaKey[] { new(1f, 0f) }));
        // An empty list of colour keys is refused too. Assert.Throws accepts only the exact type,
        // so a subclass of ArgumentException would fail the test.
        Assert.Throws<ArgumentException>(() => new Gradient(ReadOnlySpan<GradientColorKey>.Empty, new GradientAlphaKey[] { new(1f, 0f) }));
    }

    [Fact]
    public void ACopyIsIndependent()
    {
        var source = RedGreenBlue();
        var copy = new Gradient(source);
        // Resetting the source after the copy would leave the copy with two white keys if they
        // shared storage.
        source.ResetToDefault();

        Assert.Equal(3, copy.ColorKeyCount);
        Assert.Equal(Color.Green, copy.Evaluate(0.5f) with { A = 1f });
    }
}
