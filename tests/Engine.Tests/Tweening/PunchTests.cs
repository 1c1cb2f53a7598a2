/*
 * Checks punch tweens, which push a transform's scale or position away from its start and bring it
 * back. Each test steps a World through the whole punch and then compares the transform with its
 * start value exactly. The scale tests also look at each frame, because the swing in between is
 * what elasticity and the ease affect.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class PunchTests
{
    [Theory]
    [InlineData(1f, 10, true)]
    [InlineData(0.5f, 10, true)]
    [InlineData(1f, 1, true)]
    [InlineData(0f, 10, false)]
    [InlineData(0f, 3, false)]
    public void PunchScaleSwingsAroundTheStartAndSettlesOnItExactly(float elasticity, int vibrato, bool swingsPastStart)
    {
        var world = new World();
        var t = world.CreateObject("button").Transform;
        var start = new Vector3(2f, 3f, 4f);
        t.LocalScale = start;
        var punch = world.Tweens.PunchScale(t, new Vector3(1f, 0f, 0f), 0.5f, vibrato, elasticity);

        // The extremes are gathered over 30 frames, the full 0.5 seconds, since one sampled frame
        // could miss a swing. Y and Z have no punch and must not move at all.
        float lowest = float.MaxValue, highest = float.MinValue;
        for (int i = 0; i < 30; i++)
        {
            world.Step(1f / 60f);
            lowest = MathF.Min(lowest, t.LocalScale.X);
            highest = MathF.Max(highest, t.LocalScale.X);
            Assert.Equal(start.Y, t.LocalScale.Y);
            Assert.Equal(start.Z, t.LocalScale.Z);
        }

        Assert.Equal(start, t.LocalScale);
        Assert.False(punch.IsActive);
        Assert.True(highest > start.X + 0.2f, $"highest {highest}");
        if (swingsPastStart) Assert.True(lowest < start.X - 0.05f, $"lowest {lowest}");
        else Assert.True(lowest >= start.X, $"lowest {lowest}");
    }

    /// <summary>
    /// OutBack and OutElastic run past 1 before settling, which could carry the punch below its
    /// start scale of 1. Zero elasticity has to hold that floor under such eases too.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    public void WithoutElasticityNoEaseDrivesThePunchBelowTheStart(Ease ease)
    {
        var world = new World();
        var t = world.CreateObject("button").Transform;
        world.Tweens.PunchScale(t, new Vector3(0.5f, 0.5f, 0.5f), 1f, vibrato: 6, elasticity: 0f).SetEase(ease);

        for (int i = 0; i < 60; i++)
        {
            world.Step(1f / 60f);
            Assert.True(t.LocalScale.X >= 1f, $"frame {i + 1}: {t.LocalScale.X}");
        }
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Fact]
    public void PunchPositionReturnsToTheStartPosition()
    {
        var world = new World();
        var t = world.CreateObject("camera").Transform;
        t.LocalPosition = new(1f, 2f, 3f);
        world.Tweens.PunchPosition(t, new Vector3(0f, 0.3f, 0f), 0.25f);

        // The punch lasts 15 frames: five show it moving, ten more finish it.
        world.Run(5);
        Assert.NotEqual(new Vector3(1f, 2f, 3f), t.LocalPosition);
        world.Run(10);
        Assert.Equal(new Vector3(1f, 2f, 3f), t.LocalPosition);
    }
}
