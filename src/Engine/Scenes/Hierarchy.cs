/*
 * Keeps each object's activation in step with its flags, parent and scene, and runs the
 * behaviours' hooks. Activation changes spread down the tree through SpreadActivation, which tells
 * the components; behaviours enter and leave the hook lists through Register and Unregister. The
 * Run methods walk those lists, and RunFirstFrames has to come first, because the frame, physics
 * and after-frame passes skip a behaviour until its FirstFrameDone is set. Destruction is queued
 * by RequestDestroy and carried out by FlushDestroyed, or done at once by DestroyNow.
 */
namespace Engine.Scenes;

/// <summary>
/// The lifecycle machinery of one world: parenting, activation cascades, hook registration and
/// deferred destruction. Scene objects and behaviours call into it; nothing else needs to.
/// </summary>
internal sealed class Hierarchy
{
    private readonly World _world;
    private long _nextSequence;
    /// <summary>
    /// Swapped by RunFirstFrames, so behaviours registered by a running first-frame hook land in
    /// the other list and never alter the one being walked.
    /// </summary>
    private List<Behaviour> _firstFramePending = new();
    private List<Behaviour> _firstFrameRunning = new();
    private readonly List<SceneObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();

    public Hierarchy(World world) => _world = world;

    public HookList Frame { get; } = new();
    public HookList PhysicsStep { get; } = new();
    public HookList AfterFrame { get; } = new();
    public HookList AppQuit { get; } = new();

    public int PendingDestroyCount => _destroyObjects.Count + _destroyComponents.Count;

    /// <summary>
    /// A parent wins over the scene argument: the object then joins the parent's scene. With
    /// neither, it belongs to no scene and stays inactive.
    /// </summary>
    public SceneObject CreateObject(string name, Scene? scene, Transform? parent)
    {
        var obj = new SceneObject(_world, name);
        if (parent is not null)
        {
            obj.Transform.SetParentRaw(parent);
            SetScene(obj, parent.SceneObject.SceneRef);
        }
        else if (scene is not null)
        {
            scene.AddRoot(obj);
            SetScene(obj, scene);
        }
        RefreshActivation(obj);
        return obj;
    }

    public void Attach(SceneObject owner, Component component)
    {
        if (component.IsAttached) throw new InvalidOperationException($"{component.GetType().Name} is already attached to '{component.SceneObject.Name}'.");
        // The sequence is assigned before activation because the hook lists sort and search by it.
        // Numbers start at 1 and are not reused, so no two components tie.
        component.AttachTo(owner, ++_nextSequence);
        owner.ComponentList.Add(component);
        // On an inactive object the component is only stored; SpreadActivation activates it when
        // the object becomes active.
        if (!owner.ActiveInHierarchyFlag) return;
        _world.Pointer.NoteHierarchyChange(owner);
        component.HandleObjectActivated();
    }

    /// <summary>
    /// Changes parent and scene but leaves activation alone, so the caller has to refresh it. With
    /// a null parent the object becomes a root of the scene it was already in.
    /// </summary>
    public void Reparent(Transform transform, Transform? parent)
    {
        var obj = transform.SceneObject;
        // A null parent is what marks a root, so this test must come before the parent changes.
        if (transform.Parent is null) obj.SceneRef?.RemoveRoot(obj);
        transform.SetParentRaw(parent);
        var scene = parent is not null ? parent.SceneObject.SceneRef : obj.SceneRef;
        if (parent is null) scene?.AddRoot(obj);
        SetScene(obj, scene);
    }

    /// <summary>Moves an object into another scene (or out of every scene) as a root, where it was in the world.</summary>
    public void MoveToScene(SceneObject obj, Scene? scene)
    {
        var t = obj.Transform;
        if (t.Parent is not null)
        {
            // World values are read while the old parent still counts. Once the object is a root,
            // they can be written back as its local scale and world pose.
            var (position, rotation, scale) = (t.Position, t.Rotation, t.LossyScale);
            Reparent(t, null);
            t.Position = position;
            t.Rotation = rotation;
            t.LocalScale = scale;
        }
        obj.SceneRef?.RemoveRoot(obj);
        scene?.AddRoot(obj);
        SetScene(obj, scene);
        RefreshActivation(obj);
    }

    private static void SetScene(SceneObject obj, Scene? scene)
    {
        // Stopping here relies on descendants sharing their ancestor's scene, so an unchanged
        // object means an unchanged subtree.
        if (obj.SceneRef == scene) return;
        obj.SceneRef = scene;
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) SetScene(children[i].SceneObject, scene);
    }

    private static bool ShouldBeActive(SceneObject obj)
    {
        if (!obj.ActiveSelfFlag || obj.Destroying) return false;
        var parent = obj.Transform.Parent;
        // Only the direct parent is consulted, since its flag already sums up everything above it;
        // a root needs a live scene.
        return parent is not null ? parent.SceneObject.ActiveInHierarchyFlag : obj.SceneRef is { IsLive: true };
    }

    /// <summary>Brings the object and its descendants to the activation their flags and parents call for.</summary>
    public void RefreshActivation(SceneObject obj)
    {
        // The pointer system hears of the subtree once, at its top: a canvas inside it reports itself.
        if (SpreadActivation(obj)) _world.Pointer.NoteHierarchyChange(obj);
    }

    /// <summary>False when the object already had the activation it should have (nothing below it changes either).</summary>
    private bool SpreadActivation(SceneObject obj)
    {
        bool active = ShouldBeActive(obj);
        if (active == obj.ActiveInHierarchyFlag) return false;
        // Set before any hook runs, so a nested refresh sees the new state and returns early, and
        // a component attached by a hook is activated by Attach. The loop below can then reach
        // that component again, which is why activation must be idempotent.
        obj.ActiveInHierarchyFlag = active;
        var components = obj.ComponentList;
        // Hooks may toggle the object again; stop as soon as it no longer has the state we are spreading.
        for (int i = 0; i < components.Count && obj.ActiveInHierarchyFlag == active; i++)
        {
            var c = components[i];
            if (!c.IsAlive) continue;
            if (active) c.HandleObjectActivated();
            else c.HandleObjectDeactivated();
        }
        // Children come after the object itself because ShouldBeActive reads their parent's
        // updated flag.
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count && obj.ActiveInHierarchyFlag == active; i++)
            SpreadActivation(children[i].SceneObject);
        return true;
    }

    public void Register(Behaviour b)
    {
        var hooks = b.Hooks;
        if ((hooks & HookKinds.Frame) != 0) Frame.Add(b);
        if ((hooks & HookKinds.PhysicsStep) != 0) PhysicsStep.Add(b);
        if ((hooks & HookKinds.AfterFrame) != 0) AfterFrame.Add(b);
        if ((hooks & HookKinds.AppQuit) != 0) AppQuit.Add(b);
        // Behaviours without a first-frame hook are queued too, since the other passes wait for
        // FirstFrameDone. The queued flag prevents a second entry when one is switched off and on
        // before the pass.
        if (!b.FirstFrameDone && !b.FirstFrameQueued)
        {
            b.FirstFrameQueued = true;
            _firstFramePending.Add(b);
        }
    }

    /// <summary>
    /// Leaves any first-frame entry in its queue; RunFirstFrames drops it if the behaviour is still
    /// inactive by then.
    /// </summary>
    public void Unregister(Behaviour b)
    {
        var hooks = b.Hooks;
        if ((hooks & HookKinds.Frame) != 0) Frame.Remove(b);
        if ((hooks & HookKinds.PhysicsStep) != 0) PhysicsStep.Remove(b);
        if ((hooks & HookKinds.AfterFrame) != 0) AfterFrame.Remove(b);
        if ((hooks & HookKinds.AppQuit) != 0) AppQuit.Remove(b);
    }

    /// <summary>First-frame hooks of behaviours activated since the last pass, in frame order then creation order like every other hook.</summary>
    public void RunFirstFrames()
    {
        // Repeats until nothing is pending, so behaviours activated by a first-frame hook get
        // theirs in this same call.
        while (_firstFramePending.Count > 0)
        {
            (_firstFramePending, _firstFrameRunning) = (_firstFrameRunning, _firstFramePending);
            if (!IsInFrameOrder(_firstFrameRunning)) _firstFrameRunning.Sort(ByFrameOrder);
            // Index of the first behaviour not yet started. If the third of five throws, next is
            // already 3, so the entries at 3 and 4 go back to pending and the thrower is not
            // retried.
            int next = 0;
            try
            {
                while (next < _firstFrameRunning.Count)
                {
                    var b = _firstFrameRunning[next++];
                    b.FirstFrameQueued = false;
                    // Deactivated again before its first frame: it is queued anew when it comes back.
                    if (!b.Activated || b.FirstFrameDone) continue;
                    // Set before the call, so a hook that throws still counts as done and later
                    // passes include the behaviour.
                    b.FirstFrameDone = true;
                    if ((b.Hooks & HookKinds.FirstFrame) != 0) b.InvokeFirstFrame();
                }
            }
            finally
            {
                // A hook that threw leaves the rest of the batch (still marked queued) for the next frame.
                for (int i = next; i < _firstFrameRunning.Count; i++) _firstFramePending.Add(_firstFrameRunning[i]);
                _firstFrameRunning.Clear();
            }
        }
    }

    /// <summary>
    /// Order decides first, then sequence: order 0 with sequence 9 runs before order 100 with
    /// sequence 2. It must agree with the comparison in HookList.
    /// </summary>
    private static readonly Comparison<Behaviour> ByFrameOrder = static (a, b) =>
        a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence);

    private static bool IsInFrameOrder(List<Behaviour> behaviours)
    {
        for (int i = 1; i < behaviours.Count; i++)
            if (ByFrameOrder(behaviours[i - 1], behaviours[i]) > 0) return false;
        return true;
    }

    public void RunFrame()
    {
        // The count is fixed for the whole pass: behaviours added meanwhile wait for the next one,
        // and those removed read as null. EndPass sits in a finally because HookList holds
        // additions back while a pass is open.
        int count = Frame.BeginPass();
        try
        {
            for (int i = 0; i < count; i++)
            {
                var b = Frame.Get(i);
                // Skips a behaviour whose first frame is still to come, such as one left over
                // after another's first-frame hook threw.
                if (b is not null && b.FirstFrameDone) b.InvokeFrame();
            }
        }
        finally { Frame.EndPass(); }
    }

    public void RunPhysicsStep()
    {
        int count = PhysicsStep.BeginPass();
        try
        {
            for (int i = 0; i < count; i++)
            {
                var b = PhysicsStep.Get(i);
                if (b is not null && b.FirstFrameDone) b.InvokePhysicsStep();
            }
        }
        finally { PhysicsStep.EndPass(); }
    }

    public void RunAfterFrame()
    {
        int count = AfterFrame.BeginPass();
        try
        {
            for (int i = 0; i < count; i++)
            {
                var b = AfterFrame.Get(i);
                if (b is not null && b.FirstFrameDone) b.InvokeAfterFrame();
            }
        }
        finally { AfterFrame.EndPass(); }
    }

    public void RunAppQuit()
    {
        int count = AppQuit.BeginPass();
        try
        {
            // Unlike the other passes, this does not ask for FirstFrameDone, so a behaviour can
            // hear of quitting before its first frame.
            for (int i = 0; i < count; i++) AppQuit.Get(i)?.InvokeAppQuit();
        }
        finally { AppQuit.EndPass(); }
    }

    public void RequestDestroy(SceneObject obj)
    {
        if (!obj.IsAlive || obj.DestroyPending) return;
        obj.DestroyPending = true;
        _destroyObjects.Add(obj);
    }

    /// <summary>
    /// Components carry no pending mark, so one may be queued twice; DestroyNow ignores the second
    /// entry because the component is no longer alive.
    /// </summary>
    public void RequestDestroy(Component component)
    {
        if (!component.IsAlive || !component.IsAttached) return;
        _destroyComponents.Add(component);
    }

    /// <summary>Carries out the destructions asked for during the frame (and any they ask for in turn).</summary>
    public void FlushDestroyed()
    {
        // Count is read again on each turn, so requests made by a destroy hook are handled in this
        // same loop.
        for (int i = 0; i < _destroyComponents.Count; i++) DestroyNow(_destroyComponents[i]);
        _destroyComponents.Clear();
        for (int i = 0; i < _destroyObjects.Count; i++) DestroyNow(_destroyObjects[i]);
        _destroyObjects.Clear();
        // Destroying objects may have queued further components after their list was cleared, so
        // go round again.
        if (_destroyComponents.Count > 0) FlushDestroyed();
    }

    public void DestroyNow(SceneObject obj)
    {
        if (!obj.IsAlive || obj.Destroying) return;
        // Makes ShouldBeActive return false, so the refresh below deactivates the subtree.
        // Components then hear of destruction while still attached and alive; only afterwards is
        // the object detached and marked dead.
        obj.Destroying = true;
        RefreshActivation(obj);
        NotifyDestroyed(obj);
        if (obj.Transform.Parent is null) obj.SceneRef?.RemoveRoot(obj);
        obj.Transform.SetParentRaw(null);
        MarkDead(obj);
    }

    public void DestroyNow(Component component)
    {
        if (!component.IsAlive || !component.IsAttached) return;
        if (component.SceneObject.ActiveInHierarchyFlag) _world.Pointer.NoteHierarchyChange(component.SceneObject);
        // Called even when the object is inactive, which is one reason deactivation must be
        // idempotent.
        component.HandleObjectDeactivated();
        component.HandleDestroyed();
        component.IsAlive = false;
        component.SceneObject.ComponentList.Remove(component);
    }

    private static void NotifyDestroyed(SceneObject obj)
    {
        var components = obj.ComponentList;
        // Indexed loops tolerate a hook that changes the list, where a foreach would throw.
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i].IsAlive) components[i].HandleDestroyed();
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) NotifyDestroyed(children[i].SceneObject);
    }

    private static void MarkDead(SceneObject obj)
    {
        // Marked before the children are visited: when a pool's root dies, Forget sees it dead at
        // the first parked instance and drops them all at once.
        obj.IsAlive = false;
        obj.SceneRef = null;
        obj.Pool?.Forget(obj);
        foreach (var c in obj.ComponentList) c.IsAlive = false;
        foreach (var child in obj.Transform.Children) MarkDead(child.SceneObject);
    }
}
