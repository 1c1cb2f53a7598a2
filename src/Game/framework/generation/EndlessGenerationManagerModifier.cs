/*
 * Tops up the row of pieces from the frame callback: it measures from the manager's end point to
 * the followed object and has the manager generate until that gap reaches the set distance.
 */
using System.Numerics;
using Engine.Content;
using Engine.Injection;

namespace Zestra.Core;

/// <summary>Keeps pieces ready up to <see cref="Distance"/> ahead of the followed object, every frame.</summary>
public class EndlessGenerationManagerModifier : GenerationManagerModifier
{
    private const float _MAX_REASONABLE_DISTANCE = 10000f;
    public const string StuckWarning = "A generation left the end point where it was; generation waits for the next frame.";

    [Authored] private float _distance = 100f;
    private CameraTarget? _cameraTarget;
    private bool _warned;

    public float Distance
    {
        get => _distance;
        // At 0 nothing is generated, since no distance is below 0.
        set => _distance = Math.Clamp(value, 0f, _MAX_REASONABLE_DISTANCE);
    }

    [Inject]
    public void Construct(CameraTarget cameraTarget) => _cameraTarget = cameraTarget;

    protected override void OnFrame()
    {
        var target = _cameraTarget?.Target;
        var manager = generationManager;
        if (target is null || !target.SceneObject.IsAlive || manager is null) return;
        var followed = target.Position;
        var end = manager.EndPoint.Position;
        // With distance 100, both points at 0 and pieces 30 long, the end moves to 30, 60, 90,
        // 120: four pieces in one frame.
        while (Vector3.Distance(end, followed) < _distance)
        {
            manager.Generate();
            var next = manager.EndPoint.Position;
            if (next == end)
            {
                // Pieces whose beginning and ending coincide would loop for ever.
                if (!_warned) World.Log.Warning($"{Name}: {StuckWarning}");
                // Stays set, so later stuck frames retry one piece each without logging again.
                _warned = true;
                return;
            }
            end = next;
        }
    }
}
