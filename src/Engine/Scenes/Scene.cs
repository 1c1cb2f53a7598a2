using Engine.Injection;

namespace Engine.Scenes;

/// <summary>
/// A loaded scene: its root objects and its injection container. Objects of a scene become active
/// only once the scene is live, after its bindings are installed and its components injected.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(World world, string name, int buildIndex)
    {
        World = world;
        Name = name;
        BuildIndex = buildIndex;
    }

    public World World { get; }
    public string Name { get; }

    /// <summary>Index in the build list, or -1 for scenes made at run time.</summary>
    public int BuildIndex { get; }

    /// <summary>True from activation until the scene starts to unload.</summary>
    public bool IsLoaded { get; internal set; }

    internal bool IsLive { get; set; }

    /// <summary>Set on a scene opened for editing-time tools: it never goes live, and clones made into it are not injected.</summary>
    internal Content.ContentLibrary? EditingLibrary { get; init; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Container that injects this scene's components and run-time instances.</summary>
    public Container? Container { get; internal set; }

    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        if (parent is not null && parent.SceneObject.Scene != this)
            throw new ArgumentException($"'{parent.SceneObject.Name}' is not in scene '{Name}'.", nameof(parent));
        return World.Hierarchy.CreateObject(name, this, parent);
    }

    /// <summary>First <typeparamref name="T"/> among the scene's objects, in hierarchy order.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in _roots)
        {
            var found = root.GetComponentBelow<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var root in _roots) root.GetComponentsBelow(results, includeInactive);
    }

    /// <summary>First object with this name, depth first over the roots.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var root in _roots)
        {
            if (root.Name == name) return root;
            var found = root.Transform.FindDeep(name);
            if (found is not null) return found.SceneObject;
        }
        return null;
    }

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    public override string ToString() => Name;
}
