using System.Numerics;
using Engine.Animation;
using Engine.Audio;
using Engine.Injection;
using Engine.Input;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Storage;
using Engine.Timing;
using Engine.Tweening;
using Engine.UI;

namespace Engine;

/// <summary>
/// Everything one running game has. <see cref="Step"/> runs one frame in a fixed order; the game's
/// stages plug in at the <see cref="FramePlace"/>s named in brackets:
/// <list type="number">
/// <item>time advances (real delta clamped, game delta = real delta × time scale); [FrameStart]</item>
/// <item>zero or more physics steps: physics-step hooks, simulation and its callbacks, [Physics], then
/// routines waiting for a physics step;</item>
/// <item>pointer events are dispatched to UI handlers; [Pointer]</item>
/// <item>first-frame hooks of behaviours activated since the last frame, then per-frame hooks; [AfterFrameHooks]</item>
/// <item>navigation agents move; [AfterNavigation]</item>
/// <item>animation controllers advance; [AfterAnimation]</item>
/// <item>routines waiting for the next frame, for game or real seconds, or for a condition;</item>
/// <item>tweens and delayed calls; [AfterTweens]</item>
/// <item>after-frame hooks; [BeforeDestruction]</item>
/// <item>deferred destructions take effect, then the scene operation at the head of the queue advances. [EndOfFrame]</item>
/// <item>the preferences are written if any value changed during the frame (also when the frame threw).</item>
/// </list>
/// Hooks of one kind run by their type's frame order, then creation order. <see cref="Timings"/> records
/// the time of each part.
/// </summary>
public sealed class World
{
    private readonly List<IFrameStage>[] _stages = NewStageLists();
    private List<Component>? _spareComponents = new();

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Log = options.Log ?? new Log();
        Time = new Time();
        Random = new GlobalRandom();
        ChosenSeed = options.Seed;
        if (options.Seed is int seed) Random.InitState(seed);
        IsDevelopmentBuild = options.DevelopmentBuild;
        Prefs = options.Prefs ?? (options.PrefsPath is { } path ? new PreferenceStore(path, Log) : PreferenceStore.InMemory(Log));
        Hierarchy = new Hierarchy(this);
        Routines = new RoutineScheduler(Time, Log);
        Scenes = new SceneManager(this);
        Tweens = new TweenService(this);
        Physics = new PhysicsWorld(this);
        Navigation = new NavigationSystem(this);
        Animation = new AnimationSystem(this);
        Audio = new AudioSystem(Time);
        Render = new RenderSettings();
        Input = new InputState();
        Screen = new ScreenInfo();
        Pointer = new PointerEventSystem(this);
        RootContainer = new Container();
        RootContainer.BindInstance(this);
    }

    public Time Time { get; }
    public Log Log { get; }
    public GlobalRandom Random { get; }

    /// <summary>
    /// The seed the options chose for <see cref="Random"/>, or null. Game code that reseeds the generator
    /// with a fixed seed of its own uses this one instead, so a chosen seed holds for the whole run.
    /// </summary>
    public int? ChosenSeed { get; }

    public PreferenceStore Prefs { get; }
    public SceneManager Scenes { get; }
    public TweenService Tweens { get; }
    public PhysicsWorld Physics { get; }
    public NavigationSystem Navigation { get; }
    public AnimationSystem Animation { get; }

    /// <summary>Sounds asked for; the host plays each frame's (see <see cref="AudioSystem"/>).</summary>
    public AudioSystem Audio { get; }
    public RenderSettings Render { get; }
    public InputState Input { get; }
    public ScreenInfo Screen { get; }
    public PointerEventSystem Pointer { get; }

    /// <summary>Where the time of the last frames went, part by part.</summary>
    public FrameTimings Timings { get; } = new();

    /// <summary>Bindings every scene container falls back on; it binds the world itself.</summary>
    public Container RootContainer { get; }

    /// <summary>Development-only controls are live (see <see cref="WorldOptions.DevelopmentBuild"/>).</summary>
    public bool IsDevelopmentBuild { get; }

    public bool IsQuitting { get; private set; }

    /// <summary>How many times a transform of this world has been set; see <see cref="Transform"/>.</summary>
    internal long TransformChanges;
    public bool HasQuit { get; private set; }

    internal Hierarchy Hierarchy { get; }
    internal RoutineScheduler Routines { get; }

    /// <summary>Raised after the quit hooks have run, before anything is destroyed.</summary>
    public event Action? Quitting;

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> real time.</summary>
    public void Step(float realDeltaSeconds)
    {
        if (HasQuit) throw new InvalidOperationException("The world has quit.");

        // Progress reaches the disk when it changes, at most once a frame.
        Prefs.DeferSaves();
        try
        {
            RunFrame(realDeltaSeconds);
        }
        finally
        {
            Prefs.EndDeferSaves();
        }
    }

    private void RunFrame(float realDeltaSeconds)
    {
        var timings = Timings;
        timings.BeginFrame();
        Time.BeginFrame(realDeltaSeconds);
        Audio.BeginFrame();
        RunStages(FramePlace.FrameStart);

        while (Time.TryBeginPhysicsStep())
        {
            try
            {
                Hierarchy.RunPhysicsStep();
                Physics.Step(Time.PhysicsStepDuration);
                RunStages(FramePlace.Physics);
                Routines.RunAfterPhysicsStep();
            }
            finally
            {
                Time.EndPhysicsStep();
            }
        }
        timings.Mark(FramePhase.Physics);

        Pointer.Dispatch();
        timings.Mark(FramePhase.Pointer);
        RunStages(FramePlace.Pointer);
        Hierarchy.RunFirstFrames();
        timings.Mark(FramePhase.FirstFrameHooks);
        Hierarchy.RunFrame();
        timings.Mark(FramePhase.FrameHooks);
        RunStages(FramePlace.AfterFrameHooks);
        Navigation.Update();
        timings.Mark(FramePhase.Navigation);
        RunStages(FramePlace.AfterNavigation);
        Animation.Update();
        timings.Mark(FramePhase.Animation);
        RunStages(FramePlace.AfterAnimation);
        Routines.RunFramePhase();
        timings.Mark(FramePhase.Routines);
        Tweens.Advance();
        timings.Mark(FramePhase.Tweens);
        RunStages(FramePlace.AfterTweens);
        Hierarchy.RunAfterFrame();
        timings.Mark(FramePhase.AfterFrameHooks);
        RunStages(FramePlace.BeforeDestruction);
        Hierarchy.FlushDestroyed();
        timings.Mark(FramePhase.Destruction);
        Scenes.AdvanceOperations();
        timings.Mark(FramePhase.SceneOperations);
        RunStages(FramePlace.EndOfFrame);
        timings.EndFrame();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="realDeltaSeconds"/> each.</summary>
    public void Run(int frames, float realDeltaSeconds = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(realDeltaSeconds);
    }

    /// <summary>
    /// Adds a system at its place in the frame (see <see cref="FramePlace"/>). Stages of one place run in
    /// the order they were added; one added while its place runs starts with the next frame.
    /// </summary>
    public void AddStage(FramePlace place, IFrameStage stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        if ((uint)place >= (uint)_stages.Length) throw new ArgumentOutOfRangeException(nameof(place));
        _stages[(int)place].Add(stage);
    }

    private static List<IFrameStage>[] NewStageLists()
    {
        var lists = new List<IFrameStage>[Enum.GetValues<FramePlace>().Length];
        for (int i = 0; i < lists.Length; i++) lists[i] = new List<IFrameStage>();
        return lists;
    }

    private void RunStages(FramePlace place)
    {
        var stages = _stages[(int)place];
        int count = stages.Count;
        if (count == 0) return;
        for (int i = 0; i < count; i++) stages[i].Run(this);
        // Physics stages are part of the physics steps' time.
        if (place != FramePlace.Physics) Timings.Mark(FramePhase.Stages);
    }

    /// <summary>Creates an object under <paramref name="parent"/>, or as a root of the active scene.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        return parent is not null
            ? Hierarchy.CreateObject(name, null, parent)
            : Hierarchy.CreateObject(name, Scenes.DefaultScene(), null);
    }

    /// <summary>Creates an object outside every scene: a template, never active itself.</summary>
    public SceneObject CreateTemplate(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Hierarchy.CreateObject(name, null, null);
    }

    /// <summary>
    /// Clones <paramref name="template"/> (see <see cref="Content.AuthoredAttribute"/> for what is copied),
    /// injects the copy with the container of the scene it goes into, and only then places it under
    /// <paramref name="parent"/> (or at the root of the active scene), which activates it.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent = null) =>
        InstantiateCore(template, parent, null);

    /// <summary>Clones a template with its root at a world position and rotation, set before it activates.</summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        InstantiateCore(template, parent, (position, rotation));

    private SceneObject InstantiateCore(SceneObject template, Transform? parent, (Vector3 Position, Quaternion Rotation)? pose)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!template.IsAlive) throw new ArgumentException($"The template '{template.Name}' has been destroyed.", nameof(template));
        if (parent is not null && !parent.SceneObject.IsAlive) throw new ArgumentException("The parent has been destroyed.", nameof(parent));
        var clone = Content.ObjectCloner.Clone(this, template);
        if (pose is { } p)
        {
            var t = clone.Transform;
            t.LocalPosition = parent is null ? p.Position : parent.ToLocalPoint(p.Position);
            t.LocalRotation = parent is null ? p.Rotation : Quaternion.Inverse(parent.Rotation) * p.Rotation;
        }
        var scene = parent is not null ? parent.SceneObject.Scene : Scenes.DefaultScene();
        if (scene?.EditingLibrary is { } library)
        {
            // Authored state for a content file, not play: nothing to inject, and it is written back as an instance.
            library.NoteMadeInstance(clone, template);
            clone.Transform.SetParent(parent, keepWorld: false);
            return clone;
        }
        var container = Scenes.ContainerFor(scene);
        // Injection may instantiate in turn, so a nested call takes a list of its own.
        var components = _spareComponents ?? new List<Component>();
        _spareComponents = null;
        try
        {
            clone.GetComponentsBelow(components, includeInactive: true);
            for (int i = 0; i < components.Count; i++) container.Inject(components[i]);
            for (int i = 0; i < components.Count; i++) components[i].HandleCloned();
        }
        finally
        {
            components.Clear();
            _spareComponents = components;
        }
        if (parent is not null) clone.Transform.SetParent(parent, keepWorld: false);
        else Hierarchy.MoveToScene(clone, scene);
        return clone;
    }

    /// <summary>Destroys an object and its children at the end of the frame.</summary>
    public void Destroy(SceneObject? sceneObject)
    {
        if (sceneObject is not null) Hierarchy.RequestDestroy(sceneObject);
    }

    /// <summary>
    /// Destroys an object and its children at once. Editing-time commands use it, which run outside the
    /// frame and hand their result straight to the content writer; play code destroys at the end of the frame.
    /// </summary>
    public void DestroyNow(SceneObject? sceneObject)
    {
        if (sceneObject is not null) Hierarchy.DestroyNow(sceneObject);
    }

    /// <summary>Removes a component at the end of the frame.</summary>
    public void Destroy(Component? component)
    {
        if (component is not null) Hierarchy.RequestDestroy(component);
    }

    /// <summary>
    /// The quit moment: quit hooks on active behaviours, the <see cref="Quitting"/> event, then every
    /// object is destroyed and the preferences are saved, once. Later steps are refused. The save happens
    /// even when a hook throws; the exception then goes on to the caller.
    /// </summary>
    public void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        Prefs.DeferSaves();
        try
        {
            Hierarchy.RunAppQuit();
            Quitting?.Invoke();
            Scenes.DestroyEverything();
            Hierarchy.FlushDestroyed();
        }
        finally
        {
            HasQuit = true;
            Prefs.EndDeferSaves();
            Prefs.Save();
        }
    }
}
