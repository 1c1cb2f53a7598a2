using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Animation;

/// <summary>
/// Advances the animation controllers of one world after the per-frame hooks, in the order they became
/// active. Controllers join when they activate and leave when they deactivate, also in the middle of the
/// pass (a clip event may switch one off); each active controller advances once per frame.
/// <para>A character well outside the main camera's view is not drawn, so its bones are posed only every
/// <see cref="OffScreenInterval"/>th frame (controllers staggered across the frames); its state machine,
/// events and transitions still run every frame, and the frame it comes into view it shows the pose it
/// would have had anyway. Without a main camera every character is posed every frame.</para>
/// </summary>
public sealed class AnimationSystem
{
    private readonly World _world;
    private readonly List<AnimationController> _controllers = new();
    private readonly HashSet<(AnimationGraph? Graph, int Id)> _warned = new();
    private readonly HashSet<AnimationEvent> _missingEvents = new();
    private readonly Plane[] _planes = new Plane[Frustum.PlaneCount];
    private int _cursor = -1;
    private uint _frame;
    private uint _nextPhase;
    private int _offScreenInterval = DefaultOffScreenInterval;

    /// <summary>How often a character out of view is posed by default: every 4th frame.</summary>
    public const int DefaultOffScreenInterval = 4;

    /// <summary>
    /// A character's reach around its object at scale 1: a box this far to every side of a point
    /// <see cref="ViewReach"/> above the object holds any pose of a humanoid up to about 2.4 m tall, arms out.
    /// </summary>
    public const float ViewReach = 1.2f;

    /// <summary>
    /// Added to the reach: the camera is placed after the animation pass, so a character just outside the
    /// view as it stands then is posed every frame in case the camera turns toward it before drawing.
    /// </summary>
    public const float ViewMargin = 1.5f;

    internal AnimationSystem(World world) => _world = world;

    /// <summary>Controllers that are active and enabled.</summary>
    public int ControllerCount => _controllers.Count;

    /// <summary>Every how many frames a character out of the main camera's view is posed; 1 poses every character every frame.</summary>
    public int OffScreenInterval
    {
        get => _offScreenInterval;
        set => _offScreenInterval = Math.Max(1, value);
    }

    /// <summary>Controllers left unposed in the last frame, being out of view.</summary>
    public int UnposedLastFrame { get; private set; }

    internal void Update()
    {
        float dt = _world.Time.FrameDelta;
        int interval = _offScreenInterval;
        var camera = interval > 1 ? Camera.Main(_world) : null;
        bool cull = camera is not null;
        camera?.GetFrustumPlanes(_planes);
        uint frame = _frame++;
        int unposed = 0;
        for (_cursor = 0; _cursor < _controllers.Count; _cursor++)
        {
            var controller = _controllers[_cursor];
            bool pose = !cull || (frame + controller.PosePhase) % (uint)interval == 0 || InView(controller);
            if (!pose) unposed++;
            controller.Advance(dt, pose);
        }
        _cursor = -1;
        UnposedLastFrame = unposed;
    }

    private bool InView(AnimationController controller)
    {
        var transform = controller.Transform;
        var scale = transform.LossyScale;
        float size = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        float reach = ViewReach * size;
        var box = new Bounds(transform.Position + new Vector3(0f, reach, 0f), new Vector3(reach + ViewMargin));
        return Frustum.TestBounds(_planes, box);
    }

    internal void Register(AnimationController controller)
    {
        controller.PosePhase = _nextPhase++;
        _controllers.Add(controller);
    }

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
