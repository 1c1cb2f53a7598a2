using Engine.Scenes;

namespace Engine.Animation;

/// <summary>
/// Advances the animation controllers of one world after the per-frame hooks, in the order they became
/// active. Controllers join when they activate and leave when they deactivate, also in the middle of the
/// pass (a clip event may switch one off); each active controller advances once per frame.
/// </summary>
public sealed class AnimationSystem
{
    private readonly World _world;
    private readonly List<AnimationController> _controllers = new();
    private readonly HashSet<(AnimationGraph? Graph, int Id)> _warned = new();
    private readonly HashSet<AnimationEvent> _missingEvents = new();
    private int _cursor = -1;

    internal AnimationSystem(World world) => _world = world;

    /// <summary>Controllers that are active and enabled.</summary>
    public int ControllerCount => _controllers.Count;

    internal void Update()
    {
        float dt = _world.Time.FrameDelta;
        for (_cursor = 0; _cursor < _controllers.Count; _cursor++)
        {
            _controllers[_cursor].Advance(dt);
        }
        _cursor = -1;
    }

    internal void Register(AnimationController controller) => _controllers.Add(controller);

    internal void Unregister(AnimationController controller)
    {
        int index = _controllers.IndexOf(controller);
        if (index < 0) return;
        _controllers.RemoveAt(index);
        if (index <= _cursor) _cursor--;
    }

    /// <summary>Logs <paramref name="message"/> the first time this graph and id come up in this world.</summary>
    internal void WarnOnce(AnimationGraph? graph, int id, string message)
    {
        if (_warned.Add((graph, id))) _world.Log.Warning(message);
    }

    /// <summary>
    /// Calls the event's method on every component of the controller's object that has one. An event
    /// that reaches no method is reported once per world; a method that throws is logged and the
    /// frame goes on.
    /// </summary>
    internal void Fire(AnimationController controller, AnimationEvent e)
    {
        var components = controller.SceneObject.Components;
        bool reached = false;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsAlive) continue;
            var invoker = AnimationEventBinding.For(component.GetType(), e.MethodName, e.ArgumentKind);
            if (invoker is null) continue;
            reached = true;
            try
            {
                invoker.Invoke(component, e);
            }
            catch (Exception ex)
            {
                _world.Log.Error($"Animation event {e} failed on {component}.", ex);
            }
        }
        if (!reached && _missingEvents.Add(e))
        {
            _world.Log.Warning($"Animation event {e} found no method '{e.MethodName}' on the components of '{controller.SceneObject.Name}'.");
        }
    }

    internal void CallIK(AnimationController controller, IAnimationIKHandler handler, IKContext ik)
    {
        try
        {
            handler.OnAnimationIK(ik);
        }
        catch (Exception ex)
        {
            _world.Log.Error($"IK handler {handler} failed on '{controller.SceneObject.Name}'.", ex);
        }
    }
}
