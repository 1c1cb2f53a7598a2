namespace Engine.Scenes;

/// <summary>
/// A named node of a scene: a transform, a list of components, a tag and a layer. An object is active
/// in the hierarchy when it and all its parents are self-active and it belongs to a live scene;
/// templates live outside every scene and are never active.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    internal readonly List<Component> ComponentList = new();
    internal bool ActiveSelfFlag = true;
    internal bool ActiveInHierarchyFlag;
    internal bool Destroying;
    internal bool DestroyPending;
    internal Scene? SceneRef;
    internal bool Parked;
    private string _tag = Untagged;
    private int _layer;
    private int _tagId = NameId.Of(Untagged);

    internal SceneObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
    }

    public World World { get; }
    public string Name { get; set; }
    public Transform Transform { get; }

    /// <summary>False once the object has been destroyed (at the end of the frame that asked for it).</summary>
    public bool IsAlive { get; internal set; } = true;

    /// <summary>The pool this object was made by and goes back to, or null for an object made any other way.</summary>
    public ObjectPool? Pool { get; internal set; }

    /// <summary>The scene that holds this object, or null for templates.</summary>
    public Scene? Scene => SceneRef;

    public string Tag
    {
        get => _tag;
        set
        {
            _tag = value ?? throw new ArgumentNullException(nameof(value));
            _tagId = NameId.Of(value);
        }
    }

    /// <summary>Stable id of <see cref="Tag"/>, for comparisons without string work.</summary>
    public int TagId => _tagId;

    public bool CompareTag(string tag) => _tagId == NameId.Of(tag) && _tag == tag;

    /// <summary>Physics layer, 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layers run from 0 to 31.");
            _layer = value;
        }
    }

    public bool IsSelfActive => ActiveSelfFlag;
    public bool IsActive => ActiveInHierarchyFlag;

    public IReadOnlyList<Component> Components => ComponentList;

    public void SetActive(bool active)
    {
        if (ActiveSelfFlag == active) return;
        ActiveSelfFlag = active;
        World.Hierarchy.RefreshActivation(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        return AddComponent((Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"Could not create '{type.FullName}'.")));
    }

    internal Component AddComponent(Component component)
    {
        if (!IsAlive) throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        World.Hierarchy.Attach(this, component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && c.IsAlive) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (type.IsInstanceOfType(c) && c.IsAlive) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Adds the components of type <typeparamref name="T"/> on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && c.IsAlive) results.Add(t);
    }

    /// <summary>First <typeparamref name="T"/> on this object or its descendants, depth first.</summary>
    public T? GetComponentBelow<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchyFlag) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentBelow<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Adds every <typeparamref name="T"/> on this object and its descendants to <paramref name="results"/>, depth first.</summary>
    public void GetComponentsBelow<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchyFlag) return;
        GetComponents(results);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].SceneObject.GetComponentsBelow(results, includeInactive);
    }

    public List<T> GetComponentsBelow<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsBelow(results, includeInactive);
        return results;
    }

    /// <summary>First <typeparamref name="T"/> on this object or its ancestors, nearest first.</summary>
    public T? GetComponentAbove<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public override string ToString() => IsAlive ? Name : $"{Name} (destroyed)";
}
