/*
 * Checks how AnimationController stores parameters and answers calls it cannot honour. The tests
 * share one small graph of four parameters and a single state without a clip, so values change
 * only through the calls made. Each test builds its own AnimatedModel, drives its Controller and
 * reads the values back, by name or by hashed id. Misuse is expected to leave values alone and
 * show up in the model's Warnings.
 */
using Engine.Animation;

namespace Engine.Tests.Animation;

public class ParameterTests
{
    private static AnimationGraph Graph() => new AnimationGraph.Builder("Params")
        .Trigger("Attack").Bool("IsAttack").Float("SpeedMultiplier", 1f).Int("Combo", 2)
        .State("A", null)
        .Build();

    [Fact]
    public void IdsAreTheStableNameHash()
    {
        Assert.Equal(NameId.Of("SpeedMultiplier"), AnimationController.IdOf("SpeedMultiplier"));
        Assert.Equal(AnimationController.IdOf("Attack"), AnimationController.IdOf("Attack"));
        // Fixed by the hash itself, so ids stored in content stay valid from run to run.
        Assert.Equal(-1951845603, AnimationController.IdOf("Attack"));
        Assert.NotEqual(AnimationController.IdOf("Attack"), AnimationController.IdOf("attack"));
    }

    [Fact]
    public void ValuesStartAtTheirDefaultsAndReadBackByIdOrName()
    {
        var m = new AnimatedModel(Graph());
        var c = m.Controller;
        Assert.Equal(1f, c.GetFloat("SpeedMultiplier"));
        Assert.Equal(2, c.GetInteger("Combo"));
        Assert.False(c.GetBool("IsAttack"));

        c.SetFloat(AnimationController.IdOf("SpeedMultiplier"), 1.25f);
        c.SetBool(AnimationController.IdOf("IsAttack"), true);
        c.SetInteger("Combo", 5);
        // No transition uses the trigger and no frame runs, so it still reads as set through
        // GetBool below.
        c.SetTrigger(AnimationController.IdOf("Attack"));

        Assert.Equal(1.25f, c.GetFloat("SpeedMultiplier"));
        Assert.True(c.GetBool(AnimationController.IdOf("IsAttack")));
        Assert.Equal(5, c.GetInteger(AnimationController.IdOf("Combo")));
        Assert.True(c.GetBool("Attack"));
        Assert.Empty(m.Warnings);
    }

    [Fact]
    public void AnUnknownParameterIsIgnoredWithOneWarningPerId()
    {
        var m = new AnimatedModel(Graph());
        var c = m.Controller;
        // Four calls touch two absent ids, three on the first and one on the second, so two
        // warnings are due. The id from IdOf is reported by its name, the one from NameId.Of as #
        // and its number.
        int missing = AnimationController.IdOf("Missing");
        c.SetFloat(missing, 3f);
        c.SetTrigger(missing);
        Assert.False(c.GetBool(missing));
        c.SetBool(NameId.Of("AlsoMissing"), true);
        m.Frames(2);

        Assert.Equal(2, m.Warnings.Count);
        Assert.Contains("Missing", m.Warnings[0].Message);
        Assert.Contains($"#{NameId.Of("AlsoMissing")}", m.Warnings[1].Message);
    }

    [Fact]
    public void ACallOfTheWrongKindLeavesTheValueAndWarns()
    {
        var m = new AnimatedModel(Graph());
        var c = m.Controller;
        // Three wrong calls on two parameters give two warnings, each naming the kind of the first
        // bad call.
        c.SetFloat("IsAttack", 1f);
        c.SetTrigger("IsAttack");       // a bool is not a trigger either; the same id warns only once
        c.SetBool("SpeedMultiplier", true);

        Assert.False(c.GetBool("IsAttack"));
        Assert.Equal(1f, c.GetFloat("SpeedMultiplier"));
        Assert.Equal(2, m.Warnings.Count);
        Assert.Contains("is a Bool, not a Float", m.Warnings[0].Message);
        Assert.Contains("is a Float, not a Bool", m.Warnings[1].Message);
    }

    [Fact]
    public void AControllerWithoutAGraphIgnoresCallsAndDoesNothing()
    {
        // Both calls and the frames after them share one warning, and the state name is empty
        // rather than null.
        var m = new AnimatedModel();
        m.Controller.SetTrigger("Attack");
        m.Controller.SetTrigger("Attack");
        m.Frames(2);
        Assert.Equal("", m.Controller.CurrentStateName);
        Assert.False(m.Controller.IsInState("A"));
        Assert.Single(m.Warnings);
    }
}
