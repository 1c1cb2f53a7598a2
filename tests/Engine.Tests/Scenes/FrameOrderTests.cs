using Engine.Scenes;

namespace Engine.Tests.Scenes;

public class FrameOrderTests
{
    private readonly TestWorld _t = new();
    private World World => _t.World;

    [FrameOrder(-10)]
    private class Early : Recorder { }

    [FrameOrder(10)]
    private class Late : Recorder { }

    /// <summary>Declares nothing: keeps its base type's order.</summary>
    private sealed class InheritsLate : Late { }

    [FrameOrder(20)]
    private sealed class Later : Late { }

    private Recorder Add(char kind, string label)
    {
        var obj = World.CreateObject(label);
        return kind switch
        {
            'D' => obj.AddComponent<Recorder>(),
            'E' => obj.AddComponent<Early>(),
            'L' => obj.AddComponent<Late>(),
            'I' => obj.AddComponent<InheritsLate>(),
            'X' => obj.AddComponent<Later>(),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
    }

    /// <summary>Labels of the trace entries for one hook, in the order they ran.</summary>
    private static string Of(string[] trace, string hook) =>
        string.Join(" ", trace.Where(e => e.EndsWith("." + hook, StringComparison.Ordinal)).Select(e => e[..e.IndexOf('.')]));

    // Kinds: D order 0, E -10, L 10, I 10 (inherited from L), X 20 (declared over L's).
    [Theory]
    [InlineData("D:a D:b D:c", "a b c")]
    [InlineData("L:a D:b E:c", "c b a")]
    [InlineData("L:a D:b L:c D:d E:e E:f", "e f b d a c")]
    [InlineData("X:a I:b L:c D:d", "d b c a")]
    [InlineData("E:a E:b E:c", "a b c")]
    public void EveryHookRunsByOrderThenCreation(string created, string expected)
    {
        foreach (var entry in created.Split(' ')) Add(entry[0], entry[2..]);
        _t.TracePhysics = true;

        _t.Step(realDelta: 0.02f);
        var first = _t.Drain();
        Assert.Equal(expected, Of(first, "FirstFrame"));
        Assert.Equal(expected, Of(first, "Frame"));
        Assert.Equal(expected, Of(first, "AfterFrame"));

        _t.Step(realDelta: 0.02f);
        var second = _t.Drain();
        Assert.Equal(expected, Of(second, "PhysicsStep"));
        Assert.Equal(expected, Of(second, "Frame"));

        World.Quit();
        Assert.Equal(expected, Of(_t.Drain(), "AppQuit"));
    }

    [Fact]
    public void ABehaviourAddedAfterLaterOrdersRunsBeforeThem()
    {
        Add('L', "late1");
        Add('D', "plain");
        _t.Step();
        Add('E', "early");
        Add('L', "late2");
        Add('D', "plain2");
        _t.Drain();

        _t.Step();

        Assert.Equal("early plain plain2 late1 late2", Of(_t.Drain(), "Frame"));
    }

    /// <summary>
    /// Made in this order: t (early), a (plain), go (plain, acts in its frame hook of the second frame),
    /// z (late); so they run t, a, go, z. The trace is of the second and third frames.
    /// </summary>
    [Theory]
    // Turned back on during the pass: it waits for the next per-frame pass, but the after-frame pass has not begun.
    [InlineData("reactivate t",
        "a.Frame go.Frame t.Activated z.Frame t.AfterFrame a.AfterFrame go.AfterFrame z.AfterFrame",
        "t.Frame a.Frame go.Frame z.Frame t.AfterFrame a.AfterFrame go.AfterFrame z.AfterFrame")]
    // New early behaviour: its first frame comes next frame, and then it runs after t, made before it.
    [InlineData("create n",
        "t.Frame a.Frame go.Frame n.Created n.Activated z.Frame t.AfterFrame a.AfterFrame go.AfterFrame z.AfterFrame",
        "n.FirstFrame t.Frame n.Frame a.Frame go.Frame z.Frame t.AfterFrame n.AfterFrame a.AfterFrame go.AfterFrame z.AfterFrame")]
    // Turned off before its turn: it does not run, and the others keep their places.
    [InlineData("disable z",
        "t.Frame a.Frame go.Frame z.Deactivated t.AfterFrame a.AfterFrame go.AfterFrame",
        "t.Frame a.Frame go.Frame t.AfterFrame a.AfterFrame go.AfterFrame")]
    [InlineData("disable t",
        "t.Frame a.Frame go.Frame t.Deactivated z.Frame a.AfterFrame go.AfterFrame z.AfterFrame",
        "a.Frame go.Frame z.Frame a.AfterFrame go.AfterFrame z.AfterFrame")]
    // Destruction waits for the end of the frame; after it the gap closes and the order holds.
    [InlineData("destroy z",
        "t.Frame a.Frame go.Frame z.Frame t.AfterFrame a.AfterFrame go.AfterFrame z.AfterFrame z.Deactivated z.Destroyed",
        "t.Frame a.Frame go.Frame t.AfterFrame a.AfterFrame go.AfterFrame")]
    [InlineData("destroy a",
        "t.Frame a.Frame go.Frame z.Frame t.AfterFrame a.AfterFrame go.AfterFrame z.AfterFrame a.Deactivated a.Destroyed",
        "t.Frame go.Frame z.Frame t.AfterFrame go.AfterFrame z.AfterFrame")]
    public void ChangesDuringAFrameKeepTheOrder(string action, string secondFrame, string thirdFrame)
    {
        var t = Add('E', "t");
        var a = Add('D', "a");
        var go = Add('D', "go");
        var z = Add('L', "z");
        _t.Step();
        var verb = action[..action.IndexOf(' ')];
        var subject = action[(action.IndexOf(' ') + 1)..] switch
        {
            "t" => t,
            "a" => a,
            "z" => z,
            _ => null,
        };
        if (verb == "reactivate") subject!.SceneObject.SetActive(false);
        bool armed = true;
        go.OnHook = hook =>
        {
            if (hook != "Frame" || !armed) return;
            armed = false;
            switch (verb)
            {
                case "reactivate": subject!.SceneObject.SetActive(true); break;
                case "create": World.CreateObject("n").AddComponent<Early>(); break;
                case "disable": subject!.Enabled = false; break;
                case "destroy": World.Destroy(subject!.SceneObject); break;
            }
        };
        _t.Drain();

        _t.Step();
        Assert.Equal(secondFrame, string.Join(" ", _t.Drain()));
        _t.Step();
        Assert.Equal(thirdFrame, string.Join(" ", _t.Drain()));
    }

    [Fact]
    public void SeveralBehavioursMadeDuringAPassJoinByOrderThenCreation()
    {
        Add('E', "t");
        Add('D', "a");
        var go = Add('D', "go");
        Add('L', "z");
        _t.Step();
        bool armed = true;
        go.OnHook = hook =>
        {
            if (hook != "Frame" || !armed) return;
            armed = false;
            // Several at once are merged into the list together, not one by one.
            Add('L', "p");
            Add('E', "q");
            Add('D', "r");
        };
        _t.Step();
        _t.Drain();

        _t.Step();

        Assert.Equal("t q a go r z p", Of(_t.Drain(), "Frame"));
    }

    [Fact]
    public void TurningABehaviourOffAndOnBetweenFramesKeepsItsPlace()
    {
        Add('E', "e");
        var d = Add('D', "d");
        Add('L', "l");
        _t.Step();
        d.Enabled = false;
        d.Enabled = true;
        _t.Drain();

        _t.Step();

        Assert.Equal("e d l", Of(_t.Drain(), "Frame"));
        Assert.Equal(3, World.Hierarchy.Frame.Count);
    }
}
