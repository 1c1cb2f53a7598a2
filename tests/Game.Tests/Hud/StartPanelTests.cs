/*
 * Tests that touching the input panel starts a level through the start panel. The fixture wires an
 * InputPanel, an InputManager and a StartPanel into one UI world, and the tests raise OnInputStart
 * on the panel and read the level state.
 */
using System.Numerics;
using Zestra.Core;

namespace Game.Tests.Hud;

public sealed class StartPanelTests
{
    private sealed class Fixture : IDisposable
    {
        public Fixture()
        {
            UI = new Game.Tests.UI.UIRig();
            Panel = UI.World.CreateObject("InputPanel").AddComponent<InputPanel>();
            // The manager and the start panel are created inactive, given what they depend on and
            // only then switched on, so that activation finds its references in place. The start
            // panel comes second because it takes the manager.
            var managerObject = UI.Test.Inactive("Input");
            Input = managerObject.AddComponent<InputManager>();
            Input.Construct(Panel);
            managerObject.SetActive(true);
            var startObject = UI.Test.Inactive("Start");
            Start = startObject.AddComponent<StartPanel>();
            Start.Construct(UI.LevelManager, Input);
            startObject.SetActive(true);
        }

        public Game.Tests.UI.UIRig UI { get; }
        public InputPanel Panel { get; }
        public InputManager Input { get; }
        public StartPanel Start { get; }

        public void Dispose() => UI.Dispose();
    }

    [Fact]
    public void The_first_touch_anywhere_starts_the_level()
    {
        using var f = new Fixture();
        f.Panel.OnInputStart.Invoke(new Vector2(12f, 900f));
        Assert.Equal(LevelManager.LevelStateType.Playing, f.UI.LevelManager.LevelState);
    }

    [Fact]
    public void An_inactive_start_panel_no_longer_listens()
    {
        using var f = new Fixture();
        // Compared as a difference, since others may listen to the same event; switching the start
        // panel off has to remove exactly one listener.
        int listeners = f.Panel.OnInputStart.ListenerCount;
        f.Start.SceneObject.SetActive(false);
        Assert.Equal(listeners - 1, f.Panel.OnInputStart.ListenerCount);
        f.Panel.OnInputStart.Invoke(Vector2.Zero);
        Assert.Equal(LevelManager.LevelStateType.NotPlaying, f.UI.LevelManager.LevelState);
    }
}
