/*
 * Checks how a world queues, builds, injects, activates and unloads scenes, by stepping a
 * TestWorld by hand and comparing the trace that Recorder components write. A test registers
 * scenes built in code through AddScenes, asks for loads or unloads, and steps the world to move
 * them on. A load needs two steps: the first builds the objects and holds them inactive, the
 * second injects them and then activates them; an unload needs one. Operations share one queue, so
 * the number of steps before a check depends on what was asked earlier. Drain hands over the trace
 * and empties it, so tests call it to drop setup noise before the part they measure.
 */
using Engine.Injection;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

public class SceneLoadingTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so build list, loaded scenes
    /// and trace start fresh and no cleanup is needed.
    /// </summary>
    private readonly TestWorld _t = new();
    private World World => _t.World;
    private SceneManager Scenes => World.Scenes;

    /// <summary>Notes its injection in the trace, before any of its other hooks.</summary>
    private sealed class InjectedRecorder : Recorder
    {
        public World? InjectedWorld { get; private set; }

        /// <summary>
        /// Being private is part of the check: the world arrives here only if injection also
        /// reaches non-public methods.
        /// </summary>
        [Inject]
        private void Construct(World world)
        {
            InjectedWorld = world;
            // Note finds the trace through World, so the component must already belong to its
            // world when injection reaches it.
            Note("Injected");
        }
    }

    /// <summary>
    /// Alpha and Beta are empty because only their type, as binding key, and their identity,
    /// compared with Assert.Same, matter.
    /// </summary>
    private sealed class Alpha;

    private sealed class Beta;

    /// <summary>Binds whatever instances it is given.</summary>
    private sealed class TestInstaller : Installer
    {
        /// <summary>
        /// Scenes fill this after AddComponent has returned, so the bindings are seen only because
        /// installers run later than the build callback.
        /// </summary>
        public readonly List<(Type Type, object Instance)> Bindings = new();

        public override void InstallBindings(Container container)
        {
            foreach (var (type, instance) in Bindings) container.BindInstance(type, instance);
        }
    }

    /// <summary>
    /// Takes one dependency from each level of the container chain: in scene "Second", Beta is
    /// bound by the scene itself, Alpha by the scene loaded before it, and World by no test
    /// installer at all.
    /// </summary>
    private sealed class Consumer : Component
    {
        public Alpha? Alpha;
        public Beta? Beta;
        public World? BoundWorld;

        [Inject]
        public void Construct(Alpha alpha, Beta beta, World world) => (Alpha, Beta, BoundWorld) = (alpha, beta, world);
    }

    /// <summary>
    /// Its load succeeds only if some container in the chain binds Alpha, so it serves both to show
    /// the fallback and to provoke a failed injection.
    /// </summary>
    private sealed class NeedsAlpha : Component
    {
        public Alpha? Alpha;

        [Inject]
        public void Construct(Alpha alpha) => Alpha = alpha;
    }

    /// <summary>
    /// Describes a scene whose objects each carry a Recorder. A name with a slash is a path:
    /// "a1/a2" makes an object "a2" under "a1". The callback runs when the scene is loaded, not
    /// when the source is made.
    /// </summary>
    private static CodeSceneSource Source(string name, params string[] objects) => new(name, scene =>
    {
        foreach (var objectName in objects)
        {
            // The parent is looked up in the scene under construction, so it must be listed before
            // its children; otherwise the lookup finds nothing and the build throws.
            var parent = objectName.Contains('/') ? scene.FindObject(objectName[..objectName.LastIndexOf('/')])!.Transform : null;
            // Without a slash LastIndexOf gives -1, so the slice starts at 0 and takes the whole
            // name. Only the last segment reaches the trace.
            scene.CreateObject(objectName[(objectName.LastIndexOf('/') + 1)..], parent).AddComponent<Recorder>();
        }
    });

    /// <summary>
    /// The order of the arguments fixes the build indexes, starting at 0 on a fresh world.
    /// </summary>
    private void AddScenes(params SceneSource[] sources)
    {
        foreach (var s in sources) Scenes.AddToBuildList(s);
    }

    /// <summary>
    /// Loads a scene to the end and returns it. Two steps are enough only when nothing else is
    /// queued; with an earlier operation pending, the IsDone check fails. The steps also run frame
    /// hooks on objects already loaded, so drain the trace afterwards if those lines would disturb
    /// a comparison.
    /// </summary>
    private Scene Load(string name, bool additive = true)
    {
        var operation = Scenes.LoadAsync(name, additive);
        World.Step(0f);
        World.Step(0f);
        Assert.True(operation.IsDone);
        return operation.Scene!;
    }

    [Fact]
    public void BuildListIsReachedByIndexAndName()
    {
        AddScenes(Source("Preloader"), Source("Main"), Source("Level1"));

        Assert.Equal(1, Scenes.IndexOf("Main"));
        // An unknown name gives -1 here, whereas LoadAsync throws for one.
        Assert.Equal(-1, Scenes.IndexOf("Nowhere"));
        Assert.Equal("Level1", Scenes.BuildList[2].Name);
        // Names must be unique in the build list, since a scene can be loaded by name alone.
        Assert.Throws<ArgumentException>(() => Scenes.AddToBuildList(Source("Main")));

        var byIndex = Scenes.LoadAsync(2);
        World.Run(2);
        Assert.Equal("Level1", byIndex.Scene!.Name);
        Assert.Equal(2, byIndex.Scene.BuildIndex);
        Assert.Same(byIndex.Scene, Scenes.GetLoadedScene("Level1"));
    }

    /// <summary>
    /// Two scenes take indexes 0 and 1, so -1 and 2 are the nearest values outside the range on
    /// either side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void UnknownBuildIndexIsRefused(int index)
    {
        AddScenes(Source("A"), Source("B"));

        Assert.Throws<ArgumentOutOfRangeException>(() => Scenes.LoadAsync(index));
        // The index is checked before anything is queued, so a refused call leaves no operation
        // behind to fail in a later step.
        Assert.False(Scenes.HasPendingOperations);
    }

    /// <summary>
    /// The case "a" against a scene named "A" shows that the lookup respects letter case.
    /// </summary>
    [Theory]
    [InlineData("Nowhere")]
    [InlineData("a")]
    [InlineData("")]
    public void UnknownSceneNameIsRefused(string name)
    {
        AddScenes(Source("A"));

        var e = Assert.Throws<ArgumentException>(() => Scenes.LoadAsync(name));
        Assert.Contains($"'{name}'", e.Message);
        // Unloading an unknown name returns null instead of throwing, so callers have to check the
        // result.
        Assert.Null(Scenes.UnloadAsync(name));
    }

    /// <summary>
    /// Follows one load step by step: progress goes 0, 0.5, 1, and the hooks in the trace show
    /// which stage each step performs.
    /// </summary>
    [Fact]
    public void LoadingTakesTwoFramesAndActivatesOnlyAfterInjection()
    {
        AddScenes(new CodeSceneSource("Level", scene =>
        {
            var a = scene.CreateObject("a");
            a.AddComponent<InjectedRecorder>();
            var hidden = scene.CreateObject("hidden", a.Transform);
            // Switched off before its component is added, so this recorder should be injected like
            // the others but get no Created or Activated.
            hidden.SetActive(false);
            hidden.AddComponent<InjectedRecorder>();
            scene.CreateObject("b").AddComponent<InjectedRecorder>();
        }));
        int completed = 0;

        var operation = Scenes.LoadAsync("Level");
        operation.Completed += _ => completed++;
        Assert.Equal(0f, operation.Progress);
        Assert.False(operation.IsDone);

        World.Step(TestWorld.Frame60);
        // Halfway, the objects exist and can be reached through the operation, yet the scene is
        // not listed as loaded, no hook has run and "a" is still held inactive.
        Assert.Equal(0.5f, operation.Progress);
        Assert.False(operation.IsDone);
        Assert.Empty(_t.Drain());
        Assert.Empty(Scenes.Loaded);
        Assert.False(operation.Scene!.FindObject("a")!.IsActive);

        World.Step(TestWorld.Frame60);
        Assert.Equal(1f, operation.Progress);
        Assert.True(operation.IsDone);
        Assert.Equal(1, completed);
        // Injection covers the whole scene, inactive objects included, before the first Created.
        // After that each object gets Created and Activated together, so "a" is already active
        // when "b" is created.
        Assert.Equal(["a.Injected", "hidden.Injected", "b.Injected", "a.Created", "a.Activated", "b.Created", "b.Activated"], _t.Drain());
        var scene = operation.Scene;
        Assert.Equal([scene], Scenes.Loaded);
        Assert.True(scene.IsLoaded);
        Assert.Same(World, scene.FindFirst<InjectedRecorder>(includeInactive: true)!.InjectedWorld);

        World.Step(TestWorld.Frame60);
        // Frame hooks start only in the step after activation, and each hook runs over all objects
        // before the next kind begins.
        Assert.Equal(["a.FirstFrame", "b.FirstFrame", "a.Frame", "b.Frame", "a.AfterFrame", "b.AfterFrame"], _t.Drain());
        // A further step must not raise Completed again.
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// Builds the chain root, First, Second, with each container the parent of the next. Load order
    /// matters, as a scene falls back on the one loaded before it.
    /// </summary>
    [Fact]
    public void EachSceneContainerFallsBackOnTheSceneLoadedBeforeIt()
    {
        var alpha = new Alpha();
        var beta = new Beta();
        AddScenes(
            new CodeSceneSource("First", scene =>
            {
                var root = scene.CreateObject("context");
                root.AddComponent<InjectionContext>();
                // Here the installer is added after the context and no list is given, so the
                // context must pick up the installer beside it.
                root.AddComponent<TestInstaller>().Bindings.Add((typeof(Alpha), alpha));
                scene.CreateObject("user").AddComponent<NeedsAlpha>();
            }),
            new CodeSceneSource("Second", scene =>
            {
                var root = scene.CreateObject("context");
                var installer = root.AddComponent<TestInstaller>();
                installer.Bindings.Add((typeof(Beta), beta));
                // Installers listed on the context run instead of those beside it.
                var listed = scene.CreateObject("listed", root.Transform).AddComponent<TestInstaller>();
                root.AddComponent<InjectionContext>().Installers.Add(installer);
                // A second, different Alpha acts as bait: if this unlisted installer ran, the
                // consumer would get it in place of the Alpha from "First" and the Assert.Same
                // below would fail.
                listed.Bindings.Add((typeof(Alpha), new Alpha()));
                var hidden = scene.CreateObject("hidden");
                // An inactive object must have its dependencies too, because it may be switched on
                // later.
                hidden.SetActive(false);
                hidden.AddComponent<Consumer>();
            }),
            new CodeSceneSource("Third", scene => scene.CreateObject("plain").AddComponent<NeedsAlpha>()));

        var first = Load("First");
        var second = Load("Second");
        var third = Load("Third");

        Assert.Same(World.RootContainer, first.Container!.Parent);
        Assert.Same(first.Container, second.Container!.Parent);
        // "Third" has no InjectionContext, so it gets no container of its own and uses that of
        // "Second".
        Assert.Same(second.Container, third.Container);
        Assert.Same(first.Container, first.FindFirst<InjectionContext>()!.Container);
        Assert.Same(alpha, first.FindFirst<NeedsAlpha>()!.Alpha);
        var consumer = second.FindFirst<Consumer>(includeInactive: true)!;
        Assert.Same(alpha, consumer.Alpha);
        Assert.Same(beta, consumer.Beta);
        Assert.Same(World, consumer.BoundWorld);
        Assert.Same(alpha, third.FindFirst<NeedsAlpha>()!.Alpha);
    }

    [Fact]
    public void AMissingBindingFailsTheLoadBeforeAnythingActivates()
    {
        AddScenes(new CodeSceneSource("Broken", scene =>
        {
            // Created ahead of the object that cannot be injected, so if activation were mixed
            // with injection, this recorder would leave lines in the trace.
            scene.CreateObject("early").AddComponent<Recorder>();
            scene.CreateObject("user").AddComponent<NeedsAlpha>();
        }));
        // The operation is not kept, because the failure also comes out of World.Step.
        Scenes.LoadAsync("Broken");
        // This step only builds, so the missing binding does not show until the next one.
        World.Step(0f);

        var e = Assert.Throws<InjectionException>(() => World.Step(0f));

        Assert.Contains(nameof(NeedsAlpha), e.Message);
        Assert.Contains(nameof(Alpha), e.Message);
        Assert.Empty(_t.Drain());
    }

    /// <summary>
    /// Covers both stages at which a load can fail: true throws from the build callback in the
    /// first step, false lacks a binding in the second.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFailedLoadIsReportedOnceAndLeavesTheQueue(bool failInBuild)
    {
        AddScenes(new CodeSceneSource("Broken", scene =>
        {
            scene.CreateObject("early").AddComponent<Recorder>();
            if (failInBuild) throw new InvalidOperationException("bad scene");
            scene.CreateObject("user").AddComponent<NeedsAlpha>();
        }), Source("Next", "after"));
        var broken = Scenes.LoadAsync("Broken");
        var next = Scenes.LoadAsync("Next");

        // For the injection failure the build step has to pass first; for the build failure the
        // very next step throws.
        if (!failInBuild) World.Step(0f);
        Assert.ThrowsAny<Exception>(() => World.Step(0f));

        Assert.True(broken.IsDone);
        Assert.NotNull(broken.Error);
        // Objects made before the failure are gone, so no half-built scene can be found.
        Assert.Null(Scenes.FindObject("early"));
        // "Next" gets its usual two steps. That neither throws shows the broken load has left the
        // queue and is not reported again.
        World.Step(0f);
        World.Step(0f);
        Assert.True(next.IsDone);
        Assert.Null(next.Error);
        Assert.NotNull(Scenes.FindObject("after"));
    }

    [Fact]
    public void UnloadingDestroysTheSceneOnTheNextFrameAndMovesTheActiveScene()
    {
        AddScenes(Source("A", "a1", "a1/a2"), Source("B", "b1"));
        var a = Load("A");
        var b = Load("B");
        Assert.Same(a, Scenes.ActiveScene);
        var a1 = a.FindObject("a1")!;
        _t.Drain();

        var operation = Scenes.UnloadAsync("A")!;
        Assert.True(operation.IsUnload);
        // The call only queues the unload; scene and objects stay usable until the next step.
        Assert.True(a.IsLoaded);
        Assert.True(a1.IsAlive);
        World.Step(0f);

        Assert.True(operation.IsDone);
        Assert.Equal(1f, operation.Progress);
        Assert.False(a.IsLoaded);
        Assert.False(a1.IsAlive);
        Assert.Equal([b], Scenes.Loaded);
        Assert.Same(b, Scenes.ActiveScene);
        var trace = _t.Drain();
        // The trace also holds frame hooks and lines from scene B. Lines starting with "a" and
        // containing "De" are just the Deactivated and Destroyed ones, and they show the whole
        // tree deactivated before any of it is destroyed.
        Assert.Equal(["a1.Deactivated", "a2.Deactivated", "a1.Destroyed", "a2.Destroyed"], Array.FindAll(trace, e => e.StartsWith('a') && e.Contains("De")));
        Assert.DoesNotContain("b1.Deactivated", trace);

        Scenes.UnloadAsync(b);
        World.Step(0f);
        Assert.Null(Scenes.ActiveScene);
        Assert.Empty(Scenes.Loaded);
        // With no scene loaded, a new object still gets a scene, named "Untitled".
        Assert.Equal("Untitled", World.CreateObject("late").Scene!.Name);
    }

    [Fact]
    public void ActiveSceneIsTheFirstLoadedUnlessSetAndTakesNewObjects()
    {
        AddScenes(Source("A"), Source("B"));
        var a = Load("A");
        var b = Load("B");

        Assert.Same(a, Scenes.ActiveScene);
        // New objects join the active scene, which stays "A" although "B" was loaded later.
        Assert.Same(a, World.CreateObject("x").Scene);
        Scenes.SetActiveScene(b);
        Assert.Same(b, World.CreateObject("y").Scene);
        // The Survivors scene cannot be made active, so new objects do not become survivors by
        // default.
        Assert.Throws<ArgumentException>(() => Scenes.SetActiveScene(Scenes.Survivors));
    }

    /// <summary>
    /// Keeps a root with a child, and a child whose parent is left behind, then unloads their
    /// scene.
    /// </summary>
    [Fact]
    public void KeptObjectsOutliveTheirScene()
    {
        AddScenes(Source("A", "kept", "kept/child", "gone", "gone/moved"));
        var a = Load("A");
        var kept = a.FindObject("kept")!;
        var moved = a.FindObject("moved")!;
        moved.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        a.FindObject("gone")!.Transform.LocalPosition = new System.Numerics.Vector3(10, 0, 0);

        Scenes.KeepAcrossUnloads(kept);
        // "moved" sits under "gone", so keeping it must detach it, or it would be destroyed with
        // its parent.
        Scenes.KeepAcrossUnloads(moved);
        _t.Drain();
        Scenes.UnloadAsync(a);
        World.Step(0f);

        Assert.True(kept.IsAlive);
        Assert.True(kept.IsActive);
        Assert.True(kept.Transform.GetChild(0).SceneObject.IsAlive);
        Assert.True(moved.IsAlive);
        Assert.True(moved.IsActive);
        Assert.Same(Scenes.Survivors, kept.Scene);
        Assert.Same(Scenes.Survivors, moved.Scene);
        Assert.Null(moved.Transform.Parent);
        // Either answer is accepted for the unloaded scene: the object is no longer found, or it
        // is found but dead.
        Assert.False(a.FindObject("gone")?.IsAlive ?? false);
        Assert.Same(kept.GetComponent<Recorder>(), Scenes.FindFirst<Recorder>());
        var trace = _t.Drain();
        Assert.DoesNotContain("kept.Destroyed", trace);
        Assert.DoesNotContain("moved.Destroyed", trace);
        Assert.Contains("gone.Destroyed", trace);
    }

    /// <summary>
    /// The parent's quarter turn takes the child's offset (0, 0, 2) to (2, 0, 0), so the child
    /// stands at (12, 0, 0). Detaching it with its local pose unchanged would move it to (0, 0, 2).
    /// </summary>
    [Fact]
    public void KeepingAChildKeepsWhereItIs()
    {
        AddScenes(Source("A", "parent", "parent/child"));
        var a = Load("A");
        var parent = a.FindObject("parent")!.Transform;
        parent.LocalPosition = new System.Numerics.Vector3(10, 0, 0);
        parent.LocalEuler = new System.Numerics.Vector3(0, 90, 0);
        var child = parent.GetChild(0);
        child.LocalPosition = new System.Numerics.Vector3(0, 0, 2);
        var position = child.Position;
        var rotation = child.Rotation;

        Scenes.KeepAcrossUnloads(child.SceneObject);

        Approx.Equal(position, child.Position);
        Approx.SameRotation(rotation, child.Rotation);
    }

    [Fact]
    public void FindFirstLooksThroughLoadedScenesInLoadOrderThenSurvivors()
    {
        // "A" has no objects, so the search has to pass over a scene without a match.
        AddScenes(Source("A"), Source("B", "b"), Source("C", "c"));
        var survivor = World.CreateObject("s");
        var s = survivor.AddComponent<Recorder>();
        Scenes.KeepAcrossUnloads(survivor);
        Assert.Same(s, Scenes.FindFirst<Recorder>());

        Load("A");
        var b = Load("B").FindFirst<Recorder>();
        var c = Load("C").FindFirst<Recorder>();

        Assert.Same(b, Scenes.FindFirst<Recorder>());
        // An inactive object is skipped by default, which moves the answer on from "B" to "C".
        b!.SceneObject.SetActive(false);
        Assert.Same(c, Scenes.FindFirst<Recorder>());
        Assert.Same(b, Scenes.FindFirst<Recorder>(includeInactive: true));
        var all = new List<Recorder>();
        Scenes.FindAll(all, includeInactive: true);
        // The survivor comes last although it was created first.
        Assert.Equal([b!, c!, s], all);
    }

    [Fact]
    public void ALoadThatIsNotAdditiveUnloadsTheOthers()
    {
        AddScenes(Source("A", "a"), Source("B", "b"));
        // Made before any load, this object belongs to no scene from the build list, yet the
        // replacing load must remove it too.
        World.CreateObject("loose").AddComponent<Recorder>();
        Load("A");
        _t.Drain();

        var b = Load("B", additive: false);

        Assert.Equal([b], Scenes.Loaded);
        Assert.Same(b, Scenes.ActiveScene);
        var trace = _t.Drain();
        Assert.Contains("a.Destroyed", trace);
        Assert.Contains("loose.Destroyed", trace);
        // The old scene is torn down before the new one activates. The Contains check above is
        // needed, as IndexOf gives -1 for a missing line and the comparison would then pass.
        Assert.True(Array.IndexOf(trace, "a.Destroyed") < Array.IndexOf(trace, "b.Created"));
    }

    [Fact]
    public void OperationsRunOneAfterAnotherInTheOrderAsked()
    {
        AddScenes(Source("A", "a"), Source("B", "b"));
        var loadA = Scenes.LoadAsync("A");
        var loadB = Scenes.LoadAsync("B");

        World.Run(2);
        Assert.True(loadA.IsDone);
        // The two frames went to "A" alone; "B" does not even begin to build until "A" is done.
        Assert.Equal(0f, loadB.Progress);
        // Queued behind the load of "B", so although an unload needs one step, it has to wait for
        // that load's two.
        var unloadA = Scenes.UnloadAsync(loadA.Scene!);
        World.Run(2);
        Assert.True(loadB.IsDone);
        Assert.False(unloadA.IsDone);
        World.Step(0f);
        Assert.True(unloadA.IsDone);
        Assert.Equal([loadB.Scene!], Scenes.Loaded);
        Assert.False(Scenes.HasPendingOperations);
    }

    /// <summary>
    /// Sets up an object in a scene, a hidden one, a loose one, a disabled recorder and a survivor,
    /// to show which hooks each gets when the world quits.
    /// </summary>
    [Fact]
    public void QuitRunsQuitHooksThenDestroysEverythingAndStopsTheWorld()
    {
        AddScenes(Source("A", "a", "a/hidden"));
        var a = Load("A");
        a.FindObject("hidden")!.SetActive(false);
        var loose = _t.Recorded("loose");
        var disabled = _t.Recorded("disabled");
        disabled.Enabled = false;
        var survivor = _t.Recorded("survivor");
        Scenes.KeepAcrossUnloads(survivor.SceneObject);
        World.Quitting += () => _t.Trace.Add("Quitting");
        _t.Step();
        _t.Drain();

        World.Quit();

        var trace = _t.Drain();
        int quitting = Array.IndexOf(trace, "Quitting");
        // Quit hooks reach only active, enabled recorders, survivors last, and run before the
        // Quitting event; the hidden and the disabled one are missing here.
        Assert.Equal(["a.AppQuit", "loose.AppQuit", "survivor.AppQuit"], trace[..quitting]);
        string[] destroyed = ["a.Destroyed", "hidden.Destroyed", "loose.Destroyed", "disabled.Destroyed", "survivor.Destroyed"];
        // Destruction reaches the hidden and disabled recorders as well. Both sides are sorted
        // because the order among objects is not part of the check.
        Assert.Equal(destroyed.Order(), Array.FindAll(trace[quitting..], e => e.EndsWith("Destroyed")).Order());
        Assert.True(World.HasQuit);
        Assert.False(loose.SceneObject.IsAlive);
        Assert.False(survivor.SceneObject.IsAlive);
        Assert.Empty(Scenes.Loaded);
        Assert.Throws<InvalidOperationException>(() => World.Step(TestWorld.Frame60));
        // A second Quit is allowed and runs no hook again, unlike Step, which throws once the
        // world has quit.
        World.Quit();
        Assert.Empty(_t.Drain());
    }
}
