/*
 * Checks the path of scripted input in two halves. `InputScriptPlayer` is advanced with the time
 * since the start and passes the events that are due to a target; here a `Recorder` takes the
 * place of the game and its state is noted after each frame. `ScriptedInput` is the target that
 * feeds the engine: it gathers changes until `Apply` hands them to an `InputState`, which needs
 * `BeginFrame` first in each frame.
 */
using System.Numerics;
using Desktop;
using Engine.Input;

namespace Desktop.Tests;

public class InputScriptPlayerTests
{
    private const double Frame = 1.0 / 60.0;

    /// <summary>Records what the player holds after each frame.</summary>
    private sealed class Recorder : IScriptInputTarget
    {
        public Vector2 Pointer;
        public bool Held;
        public readonly HashSet<string> Keys = new();

        public void SetScriptPointer(Vector2 windowPixels, bool held)
        {
            Pointer = windowPixels;
            Held = held;
        }

        public void SetScriptKey(string name, bool held)
        {
            if (held) Keys.Add(name);
            else Keys.Remove(name);
        }

        /// <summary>
        /// Keys are sorted because a set has no fixed order to compare.
        /// </summary>
        public string State => $"{(Held ? "down" : "up")} {Pointer.X},{Pointer.Y} [{string.Join(",", Keys.OrderBy(k => k))}]";
    }

    /// <summary>
    /// Frames count from 1 and frame f ends at f / 60 seconds, so the first call already plays
    /// whatever is due by about 0.0167.
    /// </summary>
    private static List<string> Play(string script, int frames)
    {
        var player = new InputScriptPlayer(InputScript.Parse(script, ScriptedInput.IsKeyName));
        var target = new Recorder();
        var states = new List<string>();
        for (int f = 1; f <= frames; f++)
        {
            player.Advance(f * Frame, target);
            states.Add(target.State);
        }
        return states;
    }

    [Fact]
    public void EventsWaitForTheirTimeAndClicksAndTapsLastOneFrame()
    {
        var states = Play("""
            0.04 click 10 20
            0.09 key Space
            """, 8);

        // Frame 3 is the first to reach 0.04, at 0.05 seconds, and frame 6 the first to reach
        // 0.09, at 0.1.
        Assert.Equal(new[]
        {
            "up 0,0 []", "up 0,0 []",
            "down 10,20 []", "up 10,20 []",   // 0.04 falls in frame 3
            "up 10,20 []",
            "up 10,20 [Space]", "up 10,20 []",  // 0.09 falls in frame 6
            "up 10,20 []",
        }, states);
    }

    /// <summary>
    /// All five events are due in frame 1. The press and the move play there, but the release must
    /// wait for frame 2, or the game would never see the pointer down. The key press follows in
    /// frame 2, so its own release waits for frame 3.
    /// </summary>
    [Fact]
    public void AReleaseInTheFrameOfItsPressWaitsSoThePressIsSeen()
    {
        var states = Play("""
            0.010 press 5 5
            0.011 move 7 5
            0.012 release 7 5
            0.013 keydown W
            0.014 keyup W
            """, 3);

        // Later events keep their order behind the one that waits.
        Assert.Equal(new[] { "down 7,5 []", "up 7,5 [W]", "up 7,5 []" }, states);
    }

    [Fact]
    public void DragsMoveTheHeldPointerAndEveryEventIsPlayedOnce()
    {
        var player = new InputScriptPlayer(InputScript.Parse("""
            0.0 press 100 100
            0.02 move 150 100
            0.04 move 200 100
            0.06 release 200 100
            """, ScriptedInput.IsKeyName));
        var target = new Recorder();
        var states = new List<string>();
        for (int f = 1; f <= 5; f++)
        {
            player.Advance(f * Frame, target);
            states.Add(target.State);
        }

        // The fifth frame has no event left and repeats the state of the fourth.
        Assert.Equal(new[] { "down 100,100 []", "down 150,100 []", "down 200,100 []", "up 200,100 []", "up 200,100 []" }, states);
        Assert.True(player.Finished);
        Assert.Equal(4, player.Played);
    }

    [Fact]
    public void ScriptedInputReportsThePointerAsTouchZeroFromTheBottomLeft()
    {
        var scripted = new ScriptedInput();
        var input = new InputState();

        scripted.SetScriptPointer(new Vector2(30, 100), held: true);
        scripted.SetScriptKey("A", held: true);
        input.BeginFrame();
        scripted.Apply(input, screenHeight: 960);
        Assert.Equal(1, input.TouchCount);
        // Scripts measure y from the top and the engine from the bottom: 960 - 100 = 860.
        Assert.Equal(new Touch(0, new Vector2(30, 860), Vector2.Zero, TouchPhase.Began), input.GetTouch(0));
        Assert.True(input.GetMouseButtonDown(MouseButton.Left));
        Assert.True(input.GetKeyDown(Key.A));

        scripted.SetScriptPointer(new Vector2(40, 100), held: false);
        scripted.SetScriptKey("A", held: false);
        input.BeginFrame();
        scripted.Apply(input, screenHeight: 960);
        // The release moved the pointer as well, so the touch ends at the new position, and it is
        // still listed for this one frame.
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
        Assert.Equal(new Vector2(40, 860), input.GetTouch(0).Position);
        Assert.True(input.GetMouseButtonUp(MouseButton.Left));
        Assert.True(input.GetKeyUp(Key.A));

        input.BeginFrame();
        scripted.Apply(input, screenHeight: 960);
        // An ended touch is gone a frame later, without any further call from the script.
        Assert.Equal(0, input.TouchCount);
    }

    /// <summary>
    /// Two whole clicks arrive before a single `Apply`. Keeping just the latest state would lose
    /// both, so each change is queued and passed on in order.
    /// </summary>
    [Fact]
    public void ScriptedPressesAndReleasesBetweenTwoFramesEachReachTheInputInOrder()
    {
        var scripted = new ScriptedInput();
        var input = new InputState();

        scripted.SetScriptPointer(new Vector2(30, 100), held: true);
        scripted.SetScriptPointer(new Vector2(30, 100), held: false);
        scripted.SetScriptPointer(new Vector2(50, 200), held: true);
        scripted.SetScriptPointer(new Vector2(60, 200), held: false);
        input.BeginFrame();
        scripted.Apply(input, screenHeight: 960);

        var seen = new List<string>();
        for (int i = 0; i < input.PointerTransitionCount; i++)
        {
            var t = input.GetPointerTransition(i);
            // The pointer is reported both as mouse and as touch; leaving out the mouse entries
            // keeps each change listed once.
            if (!t.FromMouse) seen.Add($"{t.Kind} {t.Position.X},{t.Position.Y}");
        }
        Assert.Equal(new[] { "Press 30,860", "Release 30,860", "Press 50,760", "Release 60,760" }, seen);
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
        // `Apply` empties the queue, which is why the next frame has nothing to report.
        Assert.Equal(0, scripted.PointerTransitionCount);

        // Nothing is reported twice.
        input.BeginFrame();
        scripted.Apply(input, screenHeight: 960);
        Assert.Equal(0, input.PointerTransitionCount);
    }

    /// <summary>
    /// Names must match exactly here, case included. "None" is a member of the enum but not a key,
    /// and "42" would pass a plain enum parse.
    /// </summary>
    [Theory]
    [InlineData("Escape", true)]
    [InlineData("W", true)]
    [InlineData("None", false)]
    [InlineData("escape", false)]
    [InlineData("42", false)]
    public void KeyNamesAreTheEnginesOwn(string name, bool known) => Assert.Equal(known, ScriptedInput.IsKeyName(name));
}
