/*
 * Samples the preloader overlay's opacity frame by frame. The splash at start-up must stay fully
 * opaque, while the overlay between levels must rise, hold and fall within its minimum time. Both
 * tests read the alpha, step one frame and repeat while the preloader scene is loaded, with a cap
 * of 600 frames so that a stuck overlay fails the test instead of hanging it.
 */
using Zestra.Core;

namespace Game.Tests.Flow;

[Collection(GameStaticsCollection.Name)]
public sealed class PreloaderFadeTests : PreloadedFlowTest
{
    private const float Frame = GameTestWorld.Frame60;

    [Fact]
    public void The_boot_splash_does_not_fade()
    {
        var rig = new LevelFlowRig(_world, levelCount: 2);
        rig.World.Scenes.LoadAsync(0);
        _world.StepUntil(() => rig.PreloaderLoaded, what: "the splash");
        int frames = 0;
        while (rig.PreloaderLoaded)
        {
            Assert.Equal(1f, rig.PreloaderFade!.Alpha);
            _world.Step();
            Assert.True(++frames < 600, "the splash stays up");
        }
    }

    // The fade is at most half the minimum time, so fading in and out both fit inside it.
    [Theory]
    [InlineData(0.5f, 0.25f)]
    [InlineData(0.3f, 0.15f)]
    [InlineData(0f, 0f)]
    public void Between_levels_the_overlay_fades_in_holds_and_fades_out_within_its_minimum_time(float minimum, float fade)
    {
        var rig = new LevelFlowRig(_world, levelCount: 2, minPreloadingTime: minimum);
        rig.StartUp();
        rig.LevelManager.StartLevel();
        rig.LevelManager.LoseLevel();
        rig.LevelManager.CompleteLevel();

        // The alpha each frame the overlay is drawn, from its first frame to its last.
        _world.StepUntil(() => rig.PreloaderLoaded, what: "the overlay");
        var alphas = new List<float>();
        while (rig.PreloaderLoaded)
        {
            alphas.Add(rig.PreloaderFade!.Alpha);
            _world.Step();
            Assert.True(alphas.Count < 600, "the overlay goes away");
        }

        Assert.True(alphas.Count * Frame >= minimum - 1e-3f, $"up for {alphas.Count} frames");
        // Without a fade the overlay is opaque throughout. Returning here also keeps the division
        // by fade at the end away from zero.
        if (fade == 0f)
        {
            Assert.All(alphas, a => Assert.Equal(1f, a));
            return;
        }
        // The ramp has to reach exactly 1. If it does not, IndexOf gives -1 and the range check
        // below fails.
        int full = alphas.IndexOf(1f);
        Assert.Equal(0f, alphas[0]);
        Assert.InRange(full * Frame, fade - 1e-3f, fade + Frame + 1e-3f);
        for (int i = 1; i <= full; i++) Assert.True(alphas[i] > alphas[i - 1], $"fading in at frame {i}: {string.Join(" ", alphas)}");
        int fadingOut = alphas.FindLastIndex(a => a == 1f);
        for (int i = fadingOut + 1; i < alphas.Count; i++) Assert.True(alphas[i] < alphas[i - 1], $"fading out at frame {i}: {string.Join(" ", alphas)}");
        // The lower bound allows one frame less, because the overlay may be unloaded before a
        // fully clear frame is sampled.
        Assert.InRange((alphas.Count - 1 - fadingOut) * Frame, fade - Frame - 1e-3f, fade + Frame + 1e-3f);
        Assert.True(alphas[^1] <= Frame / fade + 1e-3f, $"the last frame is nearly clear: {alphas[^1]}");
    }
}
