/*
 * Checks what callbacks may do while the service is in the middle of an update pass: kill other
 * tweens or their own, start new ones, restart, and throw. Tweens update in the order they were
 * created, and several tests depend on that to know which one has already had its turn in a frame.
 * Variables for a tween used in its own or an earlier callback are declared as null first, because
 * the closure captures them before they are assigned.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweenCallbackTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The first tween kills the second on frame 10, before the second's turn in that pass. The
    /// victim must be skipped at once, so it keeps its value from frame 9 and counts 9 updates.
    /// </summary>
    [Fact]
    public void CallbackCanKillATweenLaterInThePass()
    {
        var world = new World();
        float victim = 0f;
        int victimUpdates = 0;
        Tween? target = null;
        world.Tweens.Float(0f, 1f, 1f, _ => { }).OnUpdate(() =>
        {
            if (world.Time.FrameCount == 10) target!.Kill();
        });
        target = world.Tweens.Float(0f, 1f, 1f, v => victim = v).OnUpdate(() => victimUpdates++);

        world.Run(9);
        float before = victim;
        world.Run(20);

        Assert.Equal(before, victim);
        Assert.Equal(9, victimUpdates);
        Assert.Equal(1, world.Tweens.ActiveCount);
    }

    [Fact]
    public void CallbackCanKillItsOwnTween()
    {
        var world = new World();
        int updates = 0, completions = 0, kills = 0;
        Tween? self = null;
        self = world.Tweens.Float(0f, 1f, 1f, _ => { })
            .OnUpdate(() => { if (++updates == 5) self!.Kill(); })
            .OnComplete(() => completions++)
            .OnKill(() => kills++);

        world.Run(60);

        // OnKill fires once and OnComplete not at all, as the tween was stopped on its fifth
        // update.
        Assert.Equal((5, 0, 1), (updates, completions, kills));
        Assert.Equal(0, world.Tweens.ActiveCount);
    }

    [Fact]
    public void CompletionCallbackCanChainANewTweenAndKillAll()
    {
        var world = new World();
        float value = 0f;
        int survivorSets = 0;
        world.Tweens.Float(0f, 1f, 1f, _ => survivorSets++);
        world.Tweens.To(() => value, v => value = v, 1f, 0.25f).SetEase(Ease.Linear).OnComplete(() =>
        {
            // KillAll has to come before the new tween is created, or it would kill that one as
            // well.
            world.Tweens.KillAll();
            world.Tweens.To(() => value, v => value = v, 3f, 0.25f).SetEase(Ease.Linear);
        });

        world.Run(15);
        Assert.Equal(1f, value);
        Assert.Equal(1, world.Tweens.ActiveCount); // only the chained one
        // Taken after the kill, so any later change in the count would mean the killed tween is
        // still being driven.
        int setsAtKill = survivorSets;

        world.Run(15);
        Assert.Equal(3f, value);
        Assert.Equal(setsAtKill, survivorSets);
        Assert.Equal(0, world.Tweens.ActiveCount);
    }

    /// <summary>
    /// Completes on frames 15, 30 and 45 and restarts after the first two. Auto-kill is off so that
    /// the tween can be played again and still reports IsComplete at the end.
    /// </summary>
    [Fact]
    public void CallbackCanRestartItsOwnTween()
    {
        var world = new World();
        float value = 0f;
        int completions = 0;
        Tween? self = null;
        self = world.Tweens.Float(0f, 1f, 0.25f, v => value = v).SetEase(Ease.Linear).SetAutoKill(false)
            .OnComplete(() => { if (++completions < 3) self!.Restart(); });

        world.Run(15);
        Assert.Equal(0f, value); // restarted within its completion
        world.Run(30);

        Assert.Equal(3, completions);
        Assert.Equal(1f, value);
        Assert.True(self.IsComplete);
    }

    /// <summary>
    /// A throw ends the pass, so tweens after the thrower miss that frame. The second tween
    /// therefore stays one frame behind: 4/30 against 5/30, later 28/30 against 29/30, and it
    /// completes on frame 31.
    /// </summary>
    [Fact]
    public void ExceptionFromACallbackPropagatesAndTheServiceCarriesOn()
    {
        var world = new World();
        float first = 0f, second = 0f;
        bool thrown = false;
        world.Tweens.Float(0f, 1f, 0.5f, v => first = v).SetEase(Ease.Linear).OnUpdate(() =>
        {
            if (world.Time.FrameCount == 5 && !thrown)
            {
                thrown = true;
                throw new InvalidOperationException("boom");
            }
        });
        world.Tweens.Float(0f, 1f, 0.5f, v => second = v).SetEase(Ease.Linear)
            .OnComplete(() => throw new InvalidOperationException("at the end"));
        world.Run(4);

        Assert.Throws<InvalidOperationException>(() => world.Step(Frame));
        Assert.Equal(5f / 30f, first, 4);
        Assert.Equal(4f / 30f, second, 4); // the pass stopped at the throw

        world.Run(24);
        Assert.Equal(29f / 30f, first, 4);
        Assert.Equal(28f / 30f, second, 4);
        world.Step(Frame);
        Assert.Equal(1f, first);
        var error = Assert.Throws<InvalidOperationException>(() => world.Step(Frame));
        Assert.Equal("at the end", error.Message);
        Assert.Equal(1f, second);
        Assert.Equal(0, world.Tweens.ActiveCount); // still auto-killed
    }
}
