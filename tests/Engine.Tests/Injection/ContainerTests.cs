/*
 * Checks a container that binds instances by type and passes them to the methods marked with
 * Inject on an existing object. The nested classes are the objects injected into: their marked
 * methods note their own names in a list or keep the arguments, and tests compare those with what
 * was bound. Between them they cover private, inherited and overridden methods, parent containers,
 * null bindings and failures. The container builds none of these objects itself; a test creates
 * them and hands them over.
 */
using Engine.Injection;

namespace Engine.Tests.Injection;

public class ContainerTests
{
    private sealed class Service;

    private sealed class OtherService;

    private interface IClock;

    private sealed class Clock : IClock;

    /// <summary>
    /// Has two marked methods, one public and one private, and an unmarked one with a matching
    /// parameter, so tests can tell that the attribute decides and visibility does not.
    /// </summary>
    private class Consumer
    {
        public readonly List<string> Calls = new();
        public Service? Service;
        public Service? ServiceAgain;
        public OtherService? Other;

        [Inject]
        public void Construct(Service service)
        {
            Calls.Add(nameof(Construct));
            Service = service;
        }

        // Misspelt on purpose: the attribute, not the name, makes an injection method.
        [Inject]
        private void Construst(Service service, OtherService other)
        {
            Calls.Add(nameof(Construst));
            (ServiceAgain, Other) = (service, other);
        }

        /// <summary>
        /// Its parameter could be resolved, so an entry in Calls would show that methods are picked
        /// by signature.
        /// </summary>
        public void NotMarked(Service service) => Calls.Add(nameof(NotMarked));
    }

    /// <summary>
    /// Base, Middle and Derived form one chain in which each level adds a marked method and Shared
    /// and LateMarked vary where the attribute sits. The Calls list belongs to Base, so the entries
    /// of all levels land in one list in call order.
    /// </summary>
    private class Base
    {
        public readonly List<string> Calls = new();

        [Inject]
        private void SetUpBase(Service service) => Calls.Add("base");

        /// <summary>
        /// Marked here and again in Derived, but overridden without the attribute in Middle.
        /// </summary>
        [Inject]
        protected virtual void Shared(Service service) => Calls.Add("shared-base");

        /// <summary>
        /// Unmarked here, so it is not called on a Middle; the attribute on Derived's override is
        /// what brings it in.
        /// </summary>
        protected virtual void LateMarked(Service service) => Calls.Add("late-base");
    }

    private class Middle : Base
    {
        [Inject]
        private void SetUpMiddle(OtherService other) => Calls.Add("middle");

        protected override void Shared(Service service) => Calls.Add("shared-middle");
    }

    private sealed class Derived : Middle
    {
        [Inject]
        public void SetUpDerived() => Calls.Add("derived");

        /// <summary>
        /// Marked at two levels of one virtual method: calling it once per attribute would run this
        /// override twice.
        /// </summary>
        [Inject]
        protected override void Shared(Service service) => Calls.Add("shared-derived");

        [Inject]
        protected override void LateMarked(Service service) => Calls.Add("late-derived");
    }

    private sealed class NeedsClock
    {
        /// <summary>
        /// Starts non-null so that a null passed by injection can be told from a method that was
        /// not called.
        /// </summary>
        public IClock? Clock = new Clock();

        [Inject]
        public void Construct(IClock? clock) => Clock = clock;
    }

    private sealed class Throws
    {
        [Inject]
        public void Construct() => throw new FormatException("inside");
    }

    [Fact]
    public void EveryMarkedMethodIsCalledWithTheSameBoundInstance()
    {
        var container = new Container();
        var service = new Service();
        var other = new OtherService();
        container.BindInstance(service);
        container.BindInstance(other);
        var first = new Consumer();
        var second = new Consumer();

        container.Inject(first);
        container.Inject(second);

        // Sorted before comparing, because the order among marked methods of one class is not part
        // of what this test fixes.
        Assert.Equal(["Construct", "Construst"], first.Calls.Order());
        // Service and ServiceAgain are set by different methods, so both being the bound object
        // shows that one instance serves both.
        Assert.Same(service, first.Service);
        Assert.Same(service, first.ServiceAgain);
        Assert.Same(other, first.Other);
        Assert.Same(service, second.Service);
        Assert.Same(service, container.Resolve<Service>());
    }

    [Fact]
    public void BaseClassMethodsComeFirstAndEachRunsOnce()
    {
        var container = new Container();
        container.BindInstance(new Service());
        container.BindInstance(new OtherService());
        var derived = new Derived();

        container.Inject(derived);

        Assert.Equal("base", derived.Calls[0]);
        // Compares positions rather than the full sequence, leaving the order inside one class
        // open.
        Assert.True(derived.Calls.IndexOf("middle") < derived.Calls.IndexOf("derived"));
        // Five entries with none repeated: the doubly marked Shared ran once, and virtual dispatch
        // chose Derived's version, so shared-middle is absent.
        Assert.Equal(["base", "derived", "late-derived", "middle", "shared-derived"], derived.Calls.Order());
    }

    [Fact]
    public void ABaseMarkedMethodIsCalledThroughItsUnmarkedOverride()
    {
        var container = new Container();
        container.BindInstance(new Service());
        container.BindInstance(new OtherService());
        var middle = new Middle();

        container.Inject(middle);

        // The attribute is found on Base while the call reaches Middle's override. Shared keeps
        // its place among Base's methods, before Middle's own; LateMarked is missing as neither
        // level marks it.
        Assert.Equal(["base", "shared-middle", "middle"], middle.Calls);
    }

    [Fact]
    public void MissingBindingNamesTheConsumerAndTheType()
    {
        // The empty parent makes the lookup of OtherService go through two containers before it
        // fails; Service is bound, so the message must name the other type.
        var container = new Container(new Container());
        container.BindInstance(new Service());

        var e = Assert.Throws<InjectionException>(() => container.Inject(new Consumer()));

        Assert.Contains(nameof(Consumer), e.Message);
        Assert.Contains(nameof(OtherService), e.Message);
    }

    [Fact]
    public void AChildFallsBackOnItsParentAndCanShadowIt()
    {
        var root = new Container();
        var parent = new Container(root);
        var child = new Container(parent);
        var rootService = new Service();
        var parentService = new Service();
        var other = new OtherService();
        root.BindInstance(rootService);
        root.BindInstance(other);
        parent.BindInstance(parentService);

        var consumer = new Consumer();
        child.Inject(consumer);

        // The nearest binding wins: Service is bound in parent and root, and the child gets the
        // parent's. OtherService is found two levels up.
        Assert.Same(parentService, consumer.Service);
        Assert.Same(other, consumer.Other);
        Assert.True(child.HasBinding(typeof(OtherService)));
        Assert.False(root.HasBinding(typeof(Clock)));
        var fromRoot = new Consumer();
        // Injecting from the root shows that the parent's binding of Service did not replace the
        // root's own.
        root.Inject(fromRoot);
        Assert.Same(rootService, fromRoot.Service);
    }

    [Fact]
    public void ABindingToNullInjectsNull()
    {
        var container = new Container();
        // A null binding still counts as bound, which sets it apart from a missing one, where
        // Resolve throws.
        container.BindInstance<IClock>(null);
        var consumer = new NeedsClock();

        container.Inject(consumer);

        Assert.Null(consumer.Clock);
        Assert.True(container.HasBinding(typeof(IClock)));
        Assert.Null(container.Resolve<IClock>());
    }

    [Fact]
    public void BindingsAreByTheTypeAskedFor()
    {
        var container = new Container();
        var clock = new Clock();
        container.BindInstance<IClock>(clock);

        var consumer = new NeedsClock();
        container.Inject(consumer);

        Assert.Same(clock, consumer.Clock);
        // The key is the type given to BindInstance, not the runtime type of the object, so the
        // concrete Clock stays unknown.
        Assert.False(container.HasBinding(typeof(Clock)));
        Assert.Throws<InjectionException>(() => container.Resolve<Clock>());
    }

    [Fact]
    public void BindingTheSameTypeTwiceIsAnErrorButAChildMayRebindIt()
    {
        var parent = new Container();
        var first = new Service();
        parent.BindInstance(first);

        var e = Assert.Throws<InjectionException>(() => parent.BindInstance(new Service()));
        Assert.Contains(nameof(Service), e.Message);
        // Binding null is no way round the rule: it is refused like any second binding, and the
        // first instance stays.
        Assert.Throws<InjectionException>(() => parent.BindInstance<Service>(null));
        Assert.Same(first, parent.Resolve<Service>());

        var child = new Container(parent);
        child.BindInstance(new Service());
        Assert.NotSame(first, child.Resolve<Service>());
    }

    [Fact]
    public void AnInstanceOfTheWrongTypeIsRefused()
    {
        var container = new Container();

        Assert.Throws<ArgumentException>(() => container.BindInstance(typeof(Service), new OtherService()));
        // The refused call must leave no entry behind, or a later lookup would find the wrong
        // object.
        Assert.False(container.HasBinding(typeof(Service)));
    }

    [Fact]
    public void AFailureInsideAnInjectionMethodSurfacesAsItself()
    {
        // Assert.Throws needs the exact exception type, so a TargetInvocationException from
        // reflection, or an InjectionException around it, would fail here.
        var e = Assert.Throws<FormatException>(() => new Container().Inject(new Throws()));

        Assert.Equal("inside", e.Message);
    }
}
