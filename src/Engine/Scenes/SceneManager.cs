using Engine.Injection;

namespace Engine.Scenes;

/// <summary>
/// The build list and the loaded scenes of one world. Loads and unloads are queued and advanced one
/// stage a frame, after deferred destructions: a load builds its objects on the first frame, then
/// installs bindings, injects and activates them on the second.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly List<SceneSource> _buildList = new();
    private readonly List<Scene> _loaded = new();
    private readonly Queue<SceneOperation> _operations = new();
    private readonly Scene _survivors;

    internal SceneManager(World world)
    {
        _world = world;
        _survivors = new Scene(world, "Survivors", -1) { IsLive = true, IsLoaded = true };
    }

    public IReadOnlyList<SceneSource> BuildList => _buildList;

    /// <summary>Loaded scenes in load order; objects kept across unloads are not counted here.</summary>
    public IReadOnlyList<Scene> Loaded => _loaded;

    public int Count => _loaded.Count;

    public Scene GetSceneAt(int index) => _loaded[index];

    /// <summary>The scene new objects go into when they have no parent.</summary>
    public Scene? ActiveScene { get; private set; }

    /// <summary>Holds the objects that survive scene unloads.</summary>
    public Scene Survivors => _survivors;

    public bool HasPendingOperations => _operations.Count > 0;

    public void AddToBuildList(SceneSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (IndexOf(source.Name) >= 0) throw new ArgumentException($"The build list already has a scene named '{source.Name}'.", nameof(source));
        _buildList.Add(source);
    }

    /// <summary>Build index of a scene name, or -1.</summary>
    public int IndexOf(string name)
    {
        for (int i = 0; i < _buildList.Count; i++)
            if (_buildList[i].Name == name) return i;
        return -1;
    }

    public SceneOperation LoadAsync(int buildIndex, bool additive = true)
    {
        if ((uint)buildIndex >= (uint)_buildList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"The build list has {_buildList.Count} scenes.");
        return Enqueue(new SceneOperation(_buildList[buildIndex], buildIndex, additive, null));
    }

    public SceneOperation LoadAsync(string name, bool additive = true)
    {
        ArgumentNullException.ThrowIfNull(name);
        int index = IndexOf(name);
        if (index < 0) throw new ArgumentException($"No scene named '{name}' is in the build list.", nameof(name));
        return LoadAsync(index, additive);
    }

    /// <summary>Unloads the first loaded scene with this name; null when none is loaded.</summary>
    public SceneOperation? UnloadAsync(string name)
    {
        var scene = GetLoadedScene(name);
        return scene is null ? null : UnloadAsync(scene);
    }

    /// <summary>Unloads the first loaded scene from this build index; null when none is loaded.</summary>
    public SceneOperation? UnloadAsync(int buildIndex)
    {
        foreach (var scene in _loaded)
            if (scene.BuildIndex == buildIndex) return UnloadAsync(scene);
        return null;
    }

    public SceneOperation UnloadAsync(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene == _survivors) throw new ArgumentException("The scene of surviving objects cannot be unloaded.", nameof(scene));
        return Enqueue(new SceneOperation(null, scene.BuildIndex, true, scene));
    }

    public Scene? GetLoadedScene(string name)
    {
        foreach (var scene in _loaded)
            if (scene.Name == name) return scene;
        return null;
    }

    public void SetActiveScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded || scene == _survivors) throw new ArgumentException($"Scene '{scene.Name}' is not loaded.", nameof(scene));
        ActiveScene = scene;
    }

    /// <summary>Makes an empty live scene at once, for objects built in code.</summary>
    public Scene CreateScene(string name)
    {
        var scene = new Scene(_world, name, -1) { Container = LatestContainer() };
        Activate(scene);
        return scene;
    }

    /// <summary>Moves an object into the scene of survivors as a root (detached from its parent, keeping its world pose).</summary>
    public void KeepAcrossUnloads(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (!obj.IsAlive || obj.Scene == _survivors) return;
        _world.Hierarchy.MoveToScene(obj, _survivors);
    }

    /// <summary>First <typeparamref name="T"/> across the loaded scenes (load order), then the survivors.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in _loaded)
        {
            var found = scene.FindFirst<T>(includeInactive);
            if (found is not null) return found;
        }
        return _survivors.FindFirst<T>(includeInactive);
    }

    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var scene in _loaded) scene.FindAll(results, includeInactive);
        _survivors.FindAll(results, includeInactive);
    }

    public SceneObject? FindObject(string name)
    {
        foreach (var scene in _loaded)
        {
            var found = scene.FindObject(name);
            if (found is not null) return found;
        }
        return _survivors.FindObject(name);
    }

    /// <summary>The scene that an object without a parent goes into, made on demand.</summary>
    internal Scene DefaultScene() => ActiveScene ?? CreateScene("Untitled");

    /// <summary>Container for a new object in <paramref name="scene"/>.</summary>
    internal Container ContainerFor(Scene? scene) => scene?.Container ?? LatestContainer();

    private SceneOperation Enqueue(SceneOperation operation)
    {
        _operations.Enqueue(operation);
        return operation;
    }

    /// <summary>Advances the operation at the head of the queue by one stage.</summary>
    internal void AdvanceOperations()
    {
        if (_operations.Count == 0) return;
        var operation = _operations.Peek();
        try
        {
            if (operation.IsUnload) AdvanceUnload(operation);
            else AdvanceLoad(operation);
        }
        catch (Exception e)
        {
            // A scene that cannot be built must not stay at the head of the queue and fail again every frame.
            _operations.Dequeue();
            if (!operation.IsUnload && operation.Scene is { } partial && !partial.IsLoaded) DiscardUnloaded(partial);
            operation.Fail(e);
            throw;
        }
        if (operation.IsDone) _operations.Dequeue();
    }

    private void AdvanceLoad(SceneOperation operation)
    {
        if (operation.Stage == 0)
        {
            var scene = new Scene(_world, operation.Source!.Name, operation.BuildIndex);
            operation.Scene = scene;
            operation.Source.Build(scene);
            operation.Stage = 1;
            operation.Progress = 0.5f;
            return;
        }

        var loaded = operation.Scene!;
        if (!operation.Additive)
        {
            for (int i = _loaded.Count - 1; i >= 0; i--) UnloadNow(_loaded[i]);
        }
        InstallAndInject(loaded);
        Activate(loaded);
        operation.Complete();
    }

    private void AdvanceUnload(SceneOperation operation)
    {
        UnloadNow(operation.Scene!);
        operation.Complete();
    }

    private void InstallAndInject(Scene scene)
    {
        var parent = LatestContainer();
        var context = scene.FindFirst<InjectionContext>(includeInactive: true);
        scene.Container = context is not null ? context.Install(parent) : parent;
        var components = new List<Component>();
        scene.FindAll(components, includeInactive: true);
        foreach (var component in components) scene.Container.Inject(component);
    }

    private void Activate(Scene scene)
    {
        scene.IsLoaded = true;
        scene.IsLive = true;
        _loaded.Add(scene);
        ActiveScene ??= scene;
        // Roots may be added or removed by hooks while activating; walk a snapshot.
        var roots = scene.Roots.ToArray();
        foreach (var root in roots) _world.Hierarchy.RefreshActivation(root);
    }

    private void DiscardUnloaded(Scene scene)
    {
        var roots = scene.Roots.ToArray();
        foreach (var root in roots) _world.Hierarchy.DestroyNow(root);
        scene.IsLive = false;
    }

    internal void UnloadNow(Scene scene)
    {
        if (!scene.IsLive) return;
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (ActiveScene == scene) ActiveScene = _loaded.Count > 0 ? _loaded[0] : null;
        var roots = scene.Roots.ToArray();
        foreach (var root in roots) _world.Hierarchy.DestroyNow(root);
        scene.IsLive = false;
    }

    internal void DestroyEverything()
    {
        for (int i = _loaded.Count - 1; i >= 0; i--) UnloadNow(_loaded[i]);
        foreach (var root in _survivors.Roots.ToArray()) _world.Hierarchy.DestroyNow(root);
    }

    private Container LatestContainer()
    {
        for (int i = _loaded.Count - 1; i >= 0; i--)
        {
            var container = _loaded[i].Container;
            if (container is not null) return container;
        }
        return _world.RootContainer;
    }
}
