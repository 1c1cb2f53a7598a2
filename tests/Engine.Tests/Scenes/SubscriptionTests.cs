/*
 * Checks that a Behaviour's declared event subscription is held exactly while the behaviour is
 * active, however activity begins or ends. Listener declares its subscription in its constructor
 * and looks up the source at each activation, while LateListener declares one on request for a
 * fixed source. The tests switch objects and components on and off, destroy or unload them, and
 * then compare the source's handler count with the number of calls heard. Checking both shows that
 * a handler is neither left behind nor added twice.
 */
using Engine.Scenes;

namespace Engine.Tests.Scenes;

public class SubscriptionTests
{
    private readonly TestWorld _t = new();
    private World World => _t.World;

    /// <summary>A longer-lived object with a plain event, as managers have.</summary>
    private sealed class Source
    {
        /// <summary>
        /// The empty starting handler keeps the event from being null, so Raise and Listeners work
        /// with nobody subscribed.
        /// </summary>
        public event Action Changed = delegate { };

        /// <summary>Handlers besides the empty one the event starts with.</summary>
        public int Listeners => Changed.GetInvocationList().Length - 1;

        public void Raise() => Changed();
    }

    /// <summary>Hears <see cref="Target"/>'s event while active; the target is read at each activation.</summary>
    private class Listener : Behaviour
    {
        /// <summary>
        /// May be null, in which case an activation adds no handler.
        /// </summary>
        public Source? Target;
        public int Heard;
        public bool ThrowOnDeactivated;

        /// <summary>
        /// The constructor runs before Target is set, so the source is passed as a lambda to be
        /// read later. The add and remove lambdas are static and receive the source as an argument,
        /// which lets removal use the source that was added to even if Target has changed since.
        /// </summary>
        public Listener() => Subscribe(() => Target, static (s, h) => s.Changed += h, static (s, h) => s.Changed -= h, (Action)(() => Heard++));

        protected override void OnDeactivated()
        {
            if (ThrowOnDeactivated) throw new InvalidOperationException("deactivation fault");
        }
    }

    /// <summary>Declares its subscription only when asked, possibly while already active.</summary>
    private sealed class LateListener : Behaviour
    {
        public int Heard;

        /// <summary>
        /// The source is captured by the lambdas, so unlike Listener this subscription stays with
        /// one source for good.
        /// </summary>
        public void Listen(Source source) =>
            Subscribe(h => source.Changed += h, h => source.Changed -= h, (Action)(() => Heard++));
    }

    /// <summary>
    /// Builds the object inactive so that Target is set before the first activation. On an active
    /// object, that activation would find a null Target and add nothing.
    /// </summary>
    private (SceneObject Obj, Listener Listener, Source Source) Listening(Transform? parent = null)
    {
        var source = new Source();
        var obj = _t.Inactive("listener", parent);
        var listener = obj.AddComponent<Listener>();
        listener.Target = source;
        obj.SetActive(true);
        return (obj, listener, source);
    }

    /// <summary>
    /// These strings choose the branch in both switches of the test, and the ending "destroyed"
    /// also chooses the expected counts, so keep them in step when adding a case.
    /// </summary>
    public static TheoryData<string> WaysToStop => new() { "object off", "disabled", "parent off", "object destroyed", "component destroyed" };

    [Theory]
    [MemberData(nameof(WaysToStop))]
    public void HandlerIsHeldOnlyWhileActive(string way)
    {
        var parent = World.CreateObject("parent");
        var (obj, listener, source) = Listening(parent.Transform);
        Assert.Equal(1, source.Listeners);
        source.Raise();
        Assert.Equal(1, listener.Heard);

        switch (way)
        {
            case "object off": obj.SetActive(false); break;
            case "disabled": listener.Enabled = false; break;
            case "parent off": parent.SetActive(false); break;
            // A step follows each Destroy, so the test asks only that the handler is gone once the
            // next frame has run.
            case "object destroyed": World.Destroy(obj); _t.Step(); break;
            case "component destroyed": World.Destroy(listener); _t.Step(); break;
        }
        Assert.Equal(0, source.Listeners);
        source.Raise();
        // Still 1 from the first Raise: the second one reached nobody.
        Assert.Equal(1, listener.Heard);

        bool destroyed = way.EndsWith("destroyed", StringComparison.Ordinal);
        switch (way)
        {
            case "object off": obj.SetActive(true); break;
            case "disabled": listener.Enabled = true; break;
            case "parent off": parent.SetActive(true); break;
            // Toggling the object tries to wake what was destroyed. When only the component is
            // gone, the object itself really is activated again, and the dead listener must not
            // return.
            default: obj.SetActive(false); obj.SetActive(true); break;
        }
        Assert.Equal(destroyed ? 0 : 1, source.Listeners);
        source.Raise();
        // After reactivation the third Raise brings the count to 2; a destroyed listener stays at
        // 1.
        Assert.Equal(destroyed ? 1 : 2, listener.Heard);
    }

    [Fact]
    public void RepeatedActivationAddsTheHandlerOnce()
    {
        var (obj, listener, source) = Listening();

        for (int i = 0; i < 3; i++)
        {
            // The object and component are already on here, so these two settings repeat the
            // current state. The lines after them go off and on again by each route, and each
            // round ends active.
            obj.SetActive(true);
            listener.Enabled = true;
            obj.SetActive(false);
            obj.SetActive(true);
            listener.Enabled = false;
            listener.Enabled = true;
        }

        // Three rounds of repeats and toggles still leave one handler; one missed removal would
        // show here as a higher count.
        Assert.Equal(1, source.Listeners);
        source.Raise();
        Assert.Equal(1, listener.Heard);
    }

    [Fact]
    public void SourceIsReadAtEachActivationAndLeftByTheOneAddedTo()
    {
        var obj = _t.Inactive("listener");
        var listener = obj.AddComponent<Listener>();
        obj.SetActive(true);
        Assert.True(listener.IsActiveAndEnabled);

        // No source yet: nothing to add, and no fault.
        obj.SetActive(false);
        var first = new Source();
        listener.Target = first;
        obj.SetActive(true);
        Assert.Equal(1, first.Listeners);

        // A source swapped while active: the handler still leaves the first one.
        var second = new Source();
        listener.Target = second;
        obj.SetActive(false);
        Assert.Equal(0, first.Listeners);
        Assert.Equal(0, second.Listeners);
        // Only a fresh activation reads Target again, so the swap to the second source takes
        // effect now.
        obj.SetActive(true);
        Assert.Equal(0, first.Listeners);
        Assert.Equal(1, second.Listeners);
    }

    /// <summary>
    /// The object is already active when Listen is called, so no activation is coming to add the
    /// handler; declaring has to add it directly.
    /// </summary>
    [Fact]
    public void DeclaredWhileActiveIsAddedAtOnceAndFollowsActivation()
    {
        var source = new Source();
        var obj = World.CreateObject("late");
        var listener = obj.AddComponent<LateListener>();

        listener.Listen(source);
        Assert.Equal(1, source.Listeners);
        obj.SetActive(false);
        Assert.Equal(0, source.Listeners);
        obj.SetActive(true);
        source.Raise();
        Assert.Equal(1, listener.Heard);
    }

    [Fact]
    public void DeclaredWhileInactiveWaitsForActivation()
    {
        var source = new Source();
        var obj = _t.Inactive("late");
        var listener = obj.AddComponent<LateListener>();

        listener.Listen(source);
        Assert.Equal(0, source.Listeners);
        obj.SetActive(true);
        Assert.Equal(1, source.Listeners);
    }

    /// <summary>
    /// The hook's exception reaches the caller, but the handler must be released all the same, or
    /// the source would go on calling an inactive listener.
    /// </summary>
    [Fact]
    public void ThrowingDeactivationHookStillReleasesTheHandler()
    {
        var (obj, listener, source) = Listening();
        listener.ThrowOnDeactivated = true;

        Assert.Throws<InvalidOperationException>(() => obj.SetActive(false));

        Assert.Equal(0, source.Listeners);
    }

    [Fact]
    public void ObjectsUnloadedWithTheirSceneLeaveNoHandler()
    {
        var source = new Source();
        World.Scenes.AddToBuildList(new CodeSceneSource("Level", scene =>
        {
            // Target can be set after AddComponent here, as objects of a loading scene are not
            // activated until the build callback has finished.
            for (int i = 0; i < 3; i++)
                scene.CreateObject("listener" + i).AddComponent<Listener>().Target = source;
        }));

        // The second round shows that the same scene can be loaded again: the count goes from 0 to
        // 3 and back to 0 each time.
        for (int round = 0; round < 2; round++)
        {
            var load = World.Scenes.LoadAsync("Level");
            World.Run(2);
            Assert.True(load.IsDone);
            Assert.Equal(3, source.Listeners);

            World.Scenes.UnloadAsync("Level");
            World.Run(2);
            Assert.Null(World.Scenes.GetLoadedScene("Level"));
            Assert.Equal(0, source.Listeners);
        }
    }
}
