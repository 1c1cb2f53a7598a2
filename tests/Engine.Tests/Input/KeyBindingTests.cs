/*
 * Checks that a KeyBinding component runs its bound event once per press, and that InputState can
 * hold every key but None. A test reports the key to the world's input, steps the world so that
 * the component can react, then calls BeginFrame to end the press edge. The event calls a method
 * on a counter found by name, and the count is what gets compared.
 */
using Engine.Input;
using Engine.Scenes;

namespace Engine.Tests.Input;

public class KeyBindingTests
{
    private sealed class Counter : Behaviour
    {
        public int Count;
        public void Hit() => Count++;
    }

    [Theory]
    [InlineData(false, false, 1)]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 0)]
    public void AKeyRunsItsBoundEventOncePerPressWhereItIsLive(bool developmentOnly, bool developmentBuild, int expected)
    {
        // A binding limited to development stays silent in just one of the cases, where the build
        // is not a development one; the other two expect a single hit.
        var world = new World(new WorldOptions { DevelopmentBuild = developmentBuild });
        var obj = world.CreateObject("controls");
        var counter = obj.AddComponent<Counter>();
        var binding = obj.AddComponent<KeyBinding>();
        binding.Key = Key.Escape;
        binding.DevelopmentOnly = developmentOnly;
        binding.OnPressed.AddBinding(counter, nameof(Counter.Hit));

        world.Input.SetKey(Key.Escape, true);
        world.Step(1f / 60f);
        // Clears the down edge while leaving the key held; without it the second step would see
        // the same press again.
        world.Input.BeginFrame();
        world.Step(1f / 60f); // still held: not a new press
        world.Input.BeginFrame();

        Assert.Equal(expected, counter.Count);
    }

    [Fact]
    public void AKeyPressedAndReleasedInsideOneFrameRunsItsEventOnceForEachTap()
    {
        var world = new World(new WorldOptions());
        var obj = world.CreateObject("controls");
        var counter = obj.AddComponent<Counter>();
        var binding = obj.AddComponent<KeyBinding>();
        binding.Key = Key.Backquote;
        binding.OnPressed.AddBinding(counter, nameof(Counter.Hit));

        // A second round shows that a finished tap leaves nothing behind that would block or
        // double the next.
        for (int tap = 1; tap <= 2; tap++)
        {
            world.Input.BeginFrame();
            world.Input.SetKey(Key.Backquote, true);
            // The key is already up when the world steps, so a binding that looked at the held
            // state would miss the tap; the down edge still shows it.
            world.Input.SetKey(Key.Backquote, false);
            world.Step(1f / 60f);
            Assert.Equal(tap, counter.Count);
            Assert.False(world.Input.GetKey(Key.Backquote));

            world.Input.BeginFrame();
            world.Step(1f / 60f); // the tap is over: no second press
            Assert.Equal(tap, counter.Count);
        }
    }
}

public class KeySlotTests
{
    [Fact]
    public void EveryKeyCanBeHeldAndReadBack()
    {
        var input = new InputState();
        foreach (var key in Enum.GetValues<Key>())
        {
            // None stands for no key, so it is left out of the check.
            if (key == Key.None) continue;
            // Keys are not released, so later ones are set while the earlier ones are still held.
            input.SetKey(key, true);
            Assert.True(input.GetKey(key), key.ToString());
        }
    }
}
