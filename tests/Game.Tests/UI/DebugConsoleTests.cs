/*
 * Checks the on-screen debug console: the two ways to open it, what it shows, and that it lets the
 * pointer through. The Fixture builds a UIRig with a hidden DebugConsole, a full-screen area that
 * toggles it after a four-second hold, and a key toggle. Tests drive these through simulated input
 * and read whether the console's object is active. The log tests write to the world's log, which
 * LogHistory records and the console displays.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;
using Shared;
using Zestra.Core;
using Zestra.Platform;

namespace Game.Tests.UI;

public sealed class DebugConsoleTests
{
    private sealed class Fixture : IDisposable
    {
        private static readonly Vector2 At = new(100f, 100f);
        private readonly PointerDriver _pointer;

        public Fixture()
        {
            UI = new UIRig();
            var consoleObject = UI.World.CreateObject("DebugConsole");
            // The console starts hidden, so the first toggle in each test shows it.
            consoleObject.SetActive(false);
            Console = consoleObject.AddComponent<DebugConsole>();

            Area = UI.FullScreen("DebugArea");
            // The image is invisible but still gives the area something for the pointer to hit.
            Area.AddComponent<Image>().Color = Color.Clear;
            Activation = Area.AddComponent<DebugConsoleActivation>();
            // Fields.Set finds its target by a string, so renaming the field breaks this when the
            // test runs and not when it is compiled.
            Fields.Set(Activation, "debugConsole", Console);

            var toggleObject = UI.Test.Inactive("ConsoleKey");
            Toggle = toggleObject.AddComponent<DebugConsoleToggle>();
            Fields.Set(Toggle, "_console", Console);
            toggleObject.SetActive(true);
            UI.Step();
            _pointer = PointerDriver.Mouse(UI.World.Input, () => UI.Step());
        }

        public UIRig UI { get; }
        public DebugConsole Console { get; }
        public Engine.Scenes.SceneObject Area { get; }
        public DebugConsoleActivation Activation { get; }
        public DebugConsoleToggle Toggle { get; }
        public bool Shown => Console.SceneObject.IsSelfActive;

        /// <summary>Holds the pointer down for <paramref name="seconds"/> of real time after the press frame.</summary>
        public void Hold(float seconds) => _pointer.Hold(At, seconds);

        public void Key(Key key)
        {
            var input = UI.World.Input;
            // Press and release get a frame each. Without the release, a second call with the same
            // key would find it still down and bring no new press.
            input.BeginFrame();
            input.SetKey(key, true);
            UI.Step();
            input.BeginFrame();
            input.SetKey(key, false);
            UI.Step();
        }

        public void Dispose() => UI.Dispose();
    }

    [Fact]
    public void A_hold_shorter_than_four_seconds_does_nothing_and_each_four_second_hold_toggles_the_console()
    {
        using var f = new Fixture();
        // Holds do not add up: 3.9 s alone does nothing, and the next full hold toggles just once.
        f.Hold(3.9f);
        Assert.False(f.Shown);
        f.Hold(4f);
        Assert.True(f.Shown);
        f.Hold(4f);
        Assert.False(f.Shown);
    }

    [Fact]
    public void The_hold_counts_real_time_so_a_paused_game_can_still_open_the_console()
    {
        using var f = new Fixture();
        // At scale 0 no game time passes, so a hold measured in it would never reach four seconds.
        f.UI.World.Time.TimeScale = 0f;
        f.Hold(4f);
        Assert.True(f.Shown);
    }

    [Fact]
    public void The_toggle_key_shows_and_hides_the_console()
    {
        using var f = new Fixture();
        f.Key(f.Toggle.ToggleKey);
        Assert.True(f.Shown);
        f.Key(Engine.Input.Key.A);
        Assert.True(f.Shown);
        f.Key(f.Toggle.ToggleKey);
        Assert.False(f.Shown);
    }

    [Fact]
    public void The_console_shows_the_latest_log_lines_including_those_logged_before_it_was_first_opened()
    {
        using var f = new Fixture();
        f.UI.World.Log.Info("first line");
        f.UI.World.Log.Warning("careful\nwith details below");
        // Opened only after the logging, so the entries must have been recorded while the console
        // was hidden.
        f.Console.Toggle();
        f.UI.Step();

        var lines = f.Console.Lines;
        Assert.Equal("first line", lines[0].Text);
        // A message with line breaks takes one row and shows its first line; rows with no entry
        // hold an empty text.
        Assert.Equal("careful", lines[1].Text);
        Assert.Equal("", lines[2].Text);
        Assert.NotEqual(lines[0].Color, lines[1].Color);

        for (int i = 0; i < 40; i++) f.UI.World.Log.Info("line " + i);
        f.UI.Step();
        Assert.Equal("line 39", lines[^1].Text);
        Assert.Equal("line " + (40 - lines.Count), lines[0].Text);
    }

    [Fact]
    public void The_console_heads_its_lines_with_the_frame_timings_refreshed_twice_a_second_and_fitted_to_its_width()
    {
        using var f = new Fixture();
        f.Console.Toggle();
        f.UI.Step();
        var timings = f.Console.Timings!;
        string first = timings.Text;
        Assert.StartsWith("frame ", first);

        f.UI.Step();
        // Same compares references, so a rebuilt string with equal text would fail here.
        Assert.Same(first, timings.Text); // not rebuilt every frame

        // Stops at the first refresh; the cap of 40 frames keeps the loop finite if the text is
        // never replaced.
        for (int i = 0; i < 40 && ReferenceEquals(first, timings.Text); i++) f.UI.Step();
        Assert.NotSame(first, timings.Text);
        // The text must fit its width to within half a unit, unless the font has already been
        // shrunk to 13 or less.
        Assert.True(timings.PreferredSize.X <= timings.RectTransform.Rect.Width + 0.5f || timings.FontSize <= 13f);
    }

    [Fact]
    public void The_open_console_takes_no_pointer_input()
    {
        using var f = new Fixture();
        f.Console.Toggle();
        f.UI.Step();
        // The panel covers the top of the screen; what lies under it still gets the pointer.
        var top = new Vector2(540f, 1900f);
        Assert.Same(f.Area.GetComponent<Image>(), f.UI.World.Pointer.RaycastTop(top));
    }

    [Fact]
    public void A_history_taken_when_the_log_is_made_holds_what_was_logged_before_the_world_existed()
    {
        var log = new Log();
        // The history has to be attached before the warning is logged, and the world must be given
        // this same log for the later lookup to find it.
        var history = LogHistory.Of(log);
        log.Warning("no audio device");
        var world = new World(new WorldOptions { Log = log });
        try
        {
            Assert.Same(history, LogHistory.Of(world));
            world.Log.Info("world made");
            var lines = new LogEntry[4];
            int n = history.CopyLatest(lines);
            // CopyLatest returns how many entries it wrote, oldest first; the slice drops the
            // unused end of the buffer.
            Assert.Equal(new[] { "no audio device", "world made" }, lines[..n].Select(l => l.Message));
        }
        finally
        {
            world.Quit();
        }
    }
}
