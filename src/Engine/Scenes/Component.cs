namespace Engine.Scenes;

/// <summary>
/// A piece of state or behaviour attached to one scene object. Plain components have no hooks; derive
/// from <see cref="Behaviour"/> for the lifecycle.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;

    /// <summary>Creation order within the world; fixes the order of hooks among components.</summary>
    internal long Sequence;
    internal bool Created;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
    public Transform Transform => SceneObject.Transform;
    public World World => SceneObject.World;
    public bool IsAttached => _sceneObject is not null;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive { get; internal set; } = true;

    public string Name => SceneObject.Name;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentBelow<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentBelow<T>(includeInactive);
    public T? GetComponentAbove<T>() where T : class => SceneObject.GetComponentAbove<T>();

    internal void AttachTo(SceneObject owner, long sequence)
    {
        _sceneObject = owner;
        Sequence = sequence;
    }

    /// <summary>Called by the hierarchy when the object becomes active; must be idempotent.</summary>
    internal virtual void HandleObjectActivated() => Created = true;

    /// <summary>
    /// Called once on each component of a fresh clone, with its authored values and injections in place and
    /// before it is first active: what a parked instance will need is made here rather than at its first use.
    /// </summary>
    internal virtual void HandleCloned() { }

    /// <summary>Called by the hierarchy when the object becomes inactive; must be idempotent.</summary>
    internal virtual void HandleObjectDeactivated() { }

    internal virtual void HandleDestroyed() { }

    public override string ToString() => _sceneObject is null ? GetType().Name : $"{_sceneObject.Name} ({GetType().Name})";
}
