using System.Numerics;

namespace Engine.Scenes;

/// <summary>
/// Instances of one template, handed out and taken back instead of instantiated and destroyed, for
/// things made many times a second. Parked instances wait inactive under the pool's root object.
/// <para><see cref="Take(Transform?)"/> hands out a parked instance, or instantiates one when none is
/// parked; <see cref="Return"/> parks it again, or destroys it when <see cref="Capacity"/> instances are
/// parked already. Returning an object that did not come from this pool, or one that is already back,
/// is an error.</para>
/// <para>What a taken instance starts with: the root's local position, rotation and scale and its
/// self-active flag are the template's again (a pose given to <see cref="Take(Vector3, Quaternion, Transform?)"/>
/// is applied after); it is placed under the parent (or at the root of the active scene) and activates.
/// Everything else keeps the state its last use left: authored and run-time fields, children's
/// transforms, enabled switches, components added since. Behaviours put their run-time state back in
/// <see cref="Behaviour.OnTakenFromPool"/> (or <see cref="Behaviour.OnReturnedToPool"/>). Injection
/// and <see cref="Behaviour.OnCreated"/>, <see cref="Behaviour.OnFirstFrame"/> happen once per
/// instance, not per use; <see cref="Behaviour.OnActivated"/> and <see cref="Behaviour.OnDeactivated"/>
/// run on every take and return. On return, routines stop (the object deactivates) and tweens and
/// delayed calls aimed at the root object or its transform are killed without completing.</para>
/// <para>When the template is destroyed or the root goes with its scene, the pool closes: parked
/// instances are destroyed, <see cref="Take(Transform?)"/> throws, and instances still out are
/// destroyed when they are returned. An instance destroyed while out is simply forgotten.</para>
/// </summary>
public sealed class ObjectPool
{
    public const int DefaultCapacity = 32;

    private readonly List<SceneObject> _parked;
    private List<Behaviour>? _spareHooks = new();
    private SceneObject? _root;
    private bool _closed;

    /// <param name="template">What the instances are copies of.</param>
    /// <param name="capacity">How many instances may wait parked; returns beyond it destroy.</param>
    /// <param name="parent">Where the pool's root object goes; the root of the active scene without one.</param>
    public ObjectPool(SceneObject template, int capacity = DefaultCapacity, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!template.IsAlive) throw new ArgumentException($"The template '{template.Name}' has been destroyed.", nameof(template));
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        if (parent is not null && !parent.SceneObject.IsAlive) throw new ArgumentException("The parent has been destroyed.", nameof(parent));
        Template = template;
        World = template.World;
        Capacity = capacity;
        _parked = new List<SceneObject>(Math.Min(capacity, 256));
        _root = World.CreateObject($"Pool ({template.Name})", parent);
        _root.SetActive(false);
    }

    public World World { get; }
    public SceneObject Template { get; }
    public int Capacity { get; }

    /// <summary>Instances waiting to be taken.</summary>
    public int ParkedCount => _parked.Count;

    /// <summary>Instances taken and neither returned nor destroyed.</summary>
    public int OutCount { get; private set; }

    /// <summary>The inactive object parked instances wait under; null once the pool has closed.</summary>
    public SceneObject? Root => IsOpen ? _root : null;

    /// <summary>False once the template or the root is gone, or after <see cref="Close"/>.</summary>
    public bool IsOpen
    {
        get
        {
            if (_closed) return false;
            if (Template.IsAlive && _root is { IsAlive: true, DestroyPending: false }) return true;
            Close();
            return false;
        }
    }

    /// <summary>Makes instances until <paramref name="count"/> are parked, so the first takes cost no cloning.</summary>
    public void Prewarm(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (count > Capacity)
            throw new ArgumentOutOfRangeException(nameof(count), count, $"The pool of '{Template.Name}' parks at most {Capacity} instances.");
        var root = RequireOpen();
        while (_parked.Count < count) Park(Create(root));
    }

    /// <summary>An instance under <paramref name="parent"/> (or at the root of the active scene), active.</summary>
    public SceneObject Take(Transform? parent = null) => TakeCore(parent, null);

    /// <summary>An instance with its root at a world position and rotation, set before it activates.</summary>
    public SceneObject Take(Vector3 position, Quaternion rotation, Transform? parent = null) => TakeCore(parent, (position, rotation));

    private SceneObject TakeCore(Transform? parent, (Vector3 Position, Quaternion Rotation)? pose)
    {
        var root = RequireOpen();
        if (parent is not null && !parent.SceneObject.IsAlive) throw new ArgumentException("The parent has been destroyed.", nameof(parent));
        SceneObject obj;
        if (_parked.Count > 0)
        {
            obj = _parked[^1];
            _parked.RemoveAt(_parked.Count - 1);
            obj.Parked = false;
            // Still under the inactive root, so none of this runs a hook.
            obj.Transform.CopyLocalFrom(Template.Transform);
            obj.SetActive(Template.IsSelfActive);
        }
        else
        {
            obj = Create(root);
        }
        OutCount++;

        var t = obj.Transform;
        // Off the root first without a hook, so the local values below are the world ones.
        if (parent is null) World.Hierarchy.Reparent(t, null);
        if (pose is { } p)
        {
            t.LocalPosition = parent is null ? p.Position : parent.ToLocalPoint(p.Position);
            t.LocalRotation = parent is null ? p.Rotation : Quaternion.Inverse(parent.Rotation) * p.Rotation;
        }
        if (parent is not null) t.SetParent(parent, keepWorld: false);
        else World.Hierarchy.MoveToScene(obj, World.Scenes.DefaultScene());
        RunHooks(obj, HookKinds.TakenFromPool);
        return obj;
    }

    /// <summary>
    /// Takes an instance back: its behaviours hear <see cref="Behaviour.OnReturnedToPool"/>, then it is
    /// parked, or destroyed when the pool is full or closed.
    /// </summary>
    /// <exception cref="ArgumentException">It did not come from this pool, or it has been destroyed.</exception>
    /// <exception cref="InvalidOperationException">It is already back, or its destruction has been asked for.</exception>
    public void Return(SceneObject instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (instance.Pool != this)
        {
            throw new ArgumentException(instance.Pool is { } other
                ? $"'{instance.Name}' came from the pool of '{other.Template.Name}', not from the pool of '{Template.Name}'."
                : $"'{instance.Name}' did not come from the pool of '{Template.Name}'.", nameof(instance));
        }
        if (!instance.IsAlive) throw new ArgumentException($"'{instance.Name}' has been destroyed; it cannot go back to its pool.", nameof(instance));
        if (instance.Parked) throw new InvalidOperationException($"'{instance.Name}' is already back in the pool of '{Template.Name}'; it was returned twice.");
        if (instance.DestroyPending) throw new InvalidOperationException($"'{instance.Name}' is being destroyed; it cannot go back to its pool.");

        RunHooks(instance, HookKinds.ReturnedToPool);
        // A hook that returned or destroyed it has dealt with it.
        if (!instance.IsAlive || instance.Parked || instance.DestroyPending || instance.Pool != this) return;
        OutCount--;
        World.Tweens.Kill(instance);
        if (IsOpen && _parked.Count < Capacity) Park(instance);
        else Discard(instance);
    }

    /// <summary>
    /// Returns <paramref name="instance"/> to its pool when it is out of one, else destroys it: for code
    /// that is done with an object wherever it came from.
    /// </summary>
    public static void ReturnOrDestroy(SceneObject? instance)
    {
        if (instance is null || !instance.IsAlive || instance.DestroyPending) return;
        if (instance.Pool is { } pool && !instance.Parked) pool.Return(instance);
        else if (!instance.Parked) instance.World.Destroy(instance);
    }

    /// <summary>Destroys the parked instances and the root; instances still out are destroyed when returned.</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        // They go with the root; no longer the pool's to count.
        for (int i = 0; i < _parked.Count; i++)
        {
            _parked[i].Parked = false;
            _parked[i].Pool = null;
        }
        _parked.Clear();
        if (_root is { IsAlive: true }) World.Destroy(_root);
        _root = null;
    }

    /// <summary>Called as a pooled object is destroyed, wherever it is.</summary>
    internal void Forget(SceneObject instance)
    {
        if (instance.Parked)
        {
            if (_root is { IsAlive: false })
            {
                // The root is going with every parked instance: forget them all at once.
                for (int i = 0; i < _parked.Count; i++) _parked[i].Parked = false;
                _parked.Clear();
                return;
            }
            instance.Parked = false;
            _parked.Remove(instance);
        }
        else
        {
            OutCount--;
        }
    }

    private SceneObject Create(SceneObject root)
    {
        var obj = World.Instantiate(Template, root.Transform);
        obj.Pool = this;
        return obj;
    }

    private void Park(SceneObject instance)
    {
        instance.Parked = true;
        instance.Transform.SetParent(_root!.Transform, keepWorld: false);
        _parked.Add(instance);
    }

    private void Discard(SceneObject instance)
    {
        instance.Pool = null;
        instance.SetActive(false);
        World.Destroy(instance);
    }

    private SceneObject RequireOpen()
    {
        if (!IsOpen)
        {
            throw new InvalidOperationException(Template.IsAlive
                ? $"The pool of '{Template.Name}' is closed (its root went with its scene, or it was closed)."
                : $"The pool of '{Template.Name}' is closed: its template has been destroyed.");
        }
        return _root!;
    }

    /// <summary>Every behaviour of the instance that has the hook, active or not, in hierarchy order.</summary>
    private void RunHooks(SceneObject obj, HookKinds hook)
    {
        // A hook may take or return in turn; that call gets a list of its own.
        var behaviours = _spareHooks ?? new List<Behaviour>();
        _spareHooks = null;
        try
        {
            obj.GetComponentsBelow(behaviours, includeInactive: true);
            for (int i = 0; i < behaviours.Count; i++)
            {
                var b = behaviours[i];
                if ((b.Hooks & hook) == 0 || !b.IsAlive) continue;
                if (hook == HookKinds.TakenFromPool) b.InvokeTakenFromPool();
                else b.InvokeReturnedToPool();
            }
        }
        finally
        {
            behaviours.Clear();
            _spareHooks = behaviours;
        }
    }
}
