using System.Numerics;
using Engine.Content;
using Engine.Injection;
using Engine.Scenes;

namespace Zestra.Core;

/// <summary>Destroys the oldest pieces while they are farther than <see cref="Distance"/> from the followed object, after every frame.</summary>
public class DistanceBasedCollectorModifier : Behaviour
{
    private const float _MAX_REASONABLE_DISTANCE = 10000f;

    [Authored] private float _distance = 40f;
    private CameraTarget? _cameraTarget;
    private Collector? _collector;

    public float Distance
    {
        get => _distance;
        set => _distance = Math.Clamp(value, 0f, _MAX_REASONABLE_DISTANCE);
    }

    [Inject]
    public void Construct(CameraTarget cameraTarget) => _cameraTarget = cameraTarget;

    protected override void OnCreated() => _collector = GetComponent<Collector>();

    protected override void OnAfterFrame()
    {
        var collector = _collector;
        var target = _cameraTarget?.Target;
        if (collector is null || target is null || !target.SceneObject.IsAlive) return;
        var followed = target.Position;
        // A first entry that no longer exists stops the loop, as does the first piece close enough.
        while (collector.FirstCollectedEntity is { } first && Vector3.Distance(first.Transform.Position, followed) > _distance)
            collector.ClearFirst();
    }
}
