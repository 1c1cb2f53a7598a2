using System.Collections;
using Engine.Timing;

namespace Engine.Scenes;

/// <summary>
/// A component with an enabled switch, lifecycle hooks and frame routines.
/// <para>Hooks, in the order of one object's life: <see cref="OnCreated"/> once, the first time the
/// object is active (even while this behaviour is disabled); <see cref="OnActivated"/> each time the
/// behaviour becomes active and enabled; <see cref="OnFirstFrame"/> once, before its first
/// <see cref="OnFrame"/>; <see cref="OnDeactivated"/> when it stops being active and enabled;
/// <see cref="OnDestroyed"/> when it is destroyed after having been created. Among behaviours, the
/// hooks of one kind run by their type's <see cref="FrameOrderAttribute"/>, then in creation order.
/// Only the per-frame hooks a type overrides are registered. An object handed out and taken back by an
/// <see cref="ObjectPool"/> also hears <see cref="OnTakenFromPool"/> and <see cref="OnReturnedToPool"/>
/// on each use.</para>
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Activated;
    internal bool FirstFrameDone;
    internal bool FirstFrameQueued;
    internal HookKinds Hooks;
    internal int Order;
    internal List<Routine>? Routines;

    protected Behaviour()
    {
        var info = BehaviourTypeInfo.Of(GetType());
        Hooks = info.Hooks;
        Order = info.Order;
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsAttached || !IsAlive) return;
            if (value) TryActivate();
            else Deactivate();
        }
    }

    /// <summary>True while the behaviour is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Activated;

    /// <summary>Runs once, the first time the object is active.</summary>
    protected virtual void OnCreated() { }

    protected virtual void OnActivated() { }

    protected virtual void OnFirstFrame() { }

    protected virtual void OnFrame() { }

    protected virtual void OnPhysicsStep() { }

    protected virtual void OnAfterFrame() { }

    protected virtual void OnDeactivated() { }

    /// <summary>Runs when a created behaviour is destroyed, after <see cref="OnDeactivated"/>.</summary>
    protected virtual void OnDestroyed() { }

    /// <summary>Runs on active behaviours when the application quits, before anything is destroyed.</summary>
    protected virtual void OnAppQuit() { }

    /// <summary>
    /// Runs each time an <see cref="ObjectPool"/> hands this behaviour's object out, once it is placed and
    /// active: where run-time state from the last use is put back.
    /// </summary>
    protected virtual void OnTakenFromPool() { }

    /// <summary>Runs each time the object goes back to its pool, before it is parked (so while still active).</summary>
    protected virtual void OnReturnedToPool() { }

    /// <summary>Runs on both behaviours' objects once when a contact with a trigger collider begins.</summary>
    protected virtual void OnTriggerEntered(Physics.Collider other) { }

    /// <summary>Runs on both sides when a contact between solid colliders begins.</summary>
    protected virtual void OnContactBegan(Physics.Contact contact) { }

    internal void InvokeTriggerEntered(Physics.Collider other) => OnTriggerEntered(other);
    internal void InvokeContactBegan(Physics.Contact contact) => OnContactBegan(contact);
    internal void InvokeFirstFrame() => OnFirstFrame();
    internal void InvokeFrame() => OnFrame();
    internal void InvokePhysicsStep() => OnPhysicsStep();
    internal void InvokeAfterFrame() => OnAfterFrame();
    internal void InvokeAppQuit() => OnAppQuit();
    internal void InvokeTakenFromPool() => OnTakenFromPool();
    internal void InvokeReturnedToPool() => OnReturnedToPool();

    /// <summary>
    /// Starts a frame routine and runs it up to its first wait. A behaviour whose object is inactive
    /// cannot run routines: the call logs an error and returns a routine that has already ended.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return World.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        var routines = Routines;
        if (routines is null) return;
        // Stopping removes from the list, so walk it from the end.
        for (int i = routines.Count - 1; i >= 0; i--)
        {
            if (i < routines.Count) routines[i].Stop();
        }
    }

    /// <summary>Destroys an object at the end of the frame.</summary>
    protected void Destroy(SceneObject sceneObject) => World.Destroy(sceneObject);

    protected void Destroy(Component component) => World.Destroy(component);

    internal override void HandleObjectActivated()
    {
        if (!Created)
        {
            Created = true;
            OnCreated();
        }
        TryActivate();
    }

    internal override void HandleObjectDeactivated()
    {
        Deactivate();
        StopAllRoutines();
    }

    private void TryActivate()
    {
        if (Activated || !_enabled || !Created || !IsAlive || !SceneObject.ActiveInHierarchyFlag) return;
        Activated = true;
        World.Hierarchy.Register(this);
        OnActivated();
    }

    private void Deactivate()
    {
        if (!Activated) return;
        Activated = false;
        World.Hierarchy.Unregister(this);
        OnDeactivated();
    }

    internal override void HandleDestroyed()
    {
        if (Created) OnDestroyed();
    }
}
