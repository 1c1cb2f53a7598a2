/*
 * Checks BoundEvent, which calls two kinds of subscriber: bindings, made of a target and a method
 * name, and listeners, which are plain delegates. The tests cover the calling order, changes made
 * while the event runs, destroyed targets, and how method names are resolved and refused. The
 * generic form adds a value that is passed to the subscribers that take one. Probe and Lamp record
 * their calls, and the tests compare those records.
 */
using Engine.Content;
using Engine.Scenes;

namespace Engine.Tests.Content;

public class BoundEventTests
{
    private readonly TestWorld _test = new();

    private Lamp NewLamp(string name) => _test.World.CreateObject(name).AddComponent<Lamp>();

    [Fact]
    public void InvokeCallsBindingsInOrderThenListeners()
    {
        var trace = new List<string>();
        var a = _test.World.CreateObject("A").AddComponent<Probe>();
        var b = _test.World.CreateObject("B").AddComponent<Probe>();
        a.Trace = b.Trace = trace;
        var bound = new BoundEvent();
        // Listeners and bindings are added in turn, and b before a, so the expected order can come
        // only from running the bindings first and keeping each group in the order it was added.
        bound.AddListener(() => trace.Add("listener 1"));
        bound.AddBinding(b, nameof(Probe.Hit));
        bound.AddListener(() => trace.Add("listener 2"));
        bound.AddBinding(a, nameof(Probe.Hit));

        bound.Invoke();

        Assert.Equal(new[] { "B", "A", "listener 1", "listener 2" }, trace);
    }

    [Fact]
    public void ListenersMayChangeTheListWhileItRuns()
    {
        var calls = new List<string>();
        var bound = new BoundEvent();
        // Declared before the first listener because that lambda captures the variable; it is
        // assigned before Invoke, so it is not null when the lambda runs.
        Action? second = null;
        bound.AddListener(() =>
        {
            calls.Add("first");
            bound.RemoveListener(second!);
            bound.AddListener(() => calls.Add("late"));
        });
        second = () => calls.Add("second");
        bound.AddListener(second);

        // The removed "second" still runs here, and "late" waits for the next call. That call adds
        // another "late", which would first run in a third.
        bound.Invoke(); // the list it started with runs to its end
        bound.Invoke();

        Assert.Equal(new[] { "first", "second", "first", "late" }, calls);
    }

    [Fact]
    public void RemoveListenerTakesTheLatestEqualOne()
    {
        var calls = new List<int>();
        var bound = new BoundEvent();
        // Kept in a variable so that adding and removing use an equal delegate.
        Action one = () => calls.Add(1);
        bound.AddListener(one);
        bound.AddListener(() => calls.Add(2));
        bound.AddListener(one);
        Assert.True(bound.RemoveListener(one));
        bound.Invoke();
        // The list was 1, 2, 1. Taking out the latest leaves 1, 2, while taking out the earliest
        // would leave 2, 1.
        Assert.Equal(new[] { 1, 2 }, calls);
        bound.RemoveAllListeners();
        // Removing a listener that is not there returns false and does not throw.
        Assert.False(bound.RemoveListener(one));
        Assert.Equal(0, bound.ListenerCount);
    }

    [Fact]
    public void BindingsToDestroyedTargetsAreSkipped()
    {
        var kept = NewLamp("Kept");
        var gone = NewLamp("Gone");
        var bound = new BoundEvent();
        // The destroyed target is bound first, so skipping it must not stop the binding after it.
        bound.AddBinding(gone, nameof(Lamp.TurnOn));
        bound.AddBinding(kept, nameof(Lamp.TurnOn));
        _test.World.Destroy(gone.SceneObject);
        _test.Step();

        bound.Invoke();

        // The C# object outlives its destruction in the world, so its record can still be read.
        Assert.Empty(gone.Calls);
        Assert.Equal(new[] { "on" }, kept.Calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMissingMethodNamesTypeAndMethod(bool addedDirectly)
    {
        var lamp = NewLamp("Lamp");
        var bound = new BoundEvent();
        // AddBinding checks at once; a binding put into the list directly is checked on its first call.
        var e = Assert.Throws<InvalidOperationException>(() =>
        {
            if (addedDirectly) bound.Bindings.Add(new EventBinding(lamp, "TurnOnn"));
            else bound.AddBinding(lamp, "TurnOnn");
            bound.Invoke();
        });
        Assert.Contains("Lamp", e.Message);
        Assert.Contains("'TurnOnn'", e.Message);
    }

    [Fact]
    public void AMethodThatNeedsAnArgumentDoesNotBindToAPlainEvent()
    {
        var bound = new BoundEvent();
        // A plain event has no value to hand to SetLevel, and the refusal comes on binding, before
        // any call.
        Assert.Throws<InvalidOperationException>(() => bound.AddBinding(NewLamp("Lamp"), nameof(Lamp.SetLevel)));
    }

    [Fact]
    public void ChangingABindingResolvesItAgain()
    {
        var first = NewLamp("First");
        var second = NewLamp("Second");
        var bound = new BoundEvent();
        var binding = bound.AddBinding(first, nameof(Lamp.TurnOn));
        // The event is invoked before each change so that an already resolved method exists, which
        // must then be dropped. Ping is the method that records "off".
        bound.Invoke();
        binding.Method = nameof(Lamp.Ping);
        bound.Invoke();
        binding.Target = second;
        bound.Invoke();
        Assert.Equal(new[] { "on", "off" }, first.Calls);
        Assert.Equal(new[] { "off" }, second.Calls);
    }

    [Fact]
    public void AnEventWithAValuePassesItToMethodsThatTakeIt()
    {
        var lamp = NewLamp("Lamp");
        var seen = new List<int>();
        var bound = new BoundEvent<int>();
        bound.AddBinding(lamp, nameof(Lamp.SetLevel));
        // Both bindings run on each Invoke, so "on" follows each level in the record.
        bound.AddBinding(lamp, nameof(Lamp.TurnOn)); // takes no argument: called without it
        bound.AddListener(seen.Add);

        bound.Invoke(3);
        bound.Invoke(5);

        Assert.Equal(new[] { "level 3", "on", "level 5", "on" }, lamp.Calls);
        Assert.Equal(new[] { 3, 5 }, seen);
    }

    [Fact]
    public void AnEventWithAValueRefusesAMethodTakingAnotherType()
    {
        var bound = new BoundEvent<string>();
        var e = Assert.Throws<InvalidOperationException>(() => bound.AddBinding(NewLamp("Lamp"), nameof(Lamp.SetLevel)));
        // SetLevel takes an int; the message has to name the value type that the event offers.
        Assert.Contains("string", e.Message);
    }
}
