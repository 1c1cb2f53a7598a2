/*
 * Polls game time each frame against a stored due time and emits a burst once it is reached.
 */
using Engine.Content;
using Engine.Rendering;
using Engine.Scenes;

namespace Zestra.Examples;

/// <summary>Fires a particle burst on a sibling particle system every few seconds.</summary>
public sealed class BurstRepeater : Behaviour
{
    [Authored] private int _count = 80;
    [Authored] private float _interval = 1.5f;

    private ParticleSystem? _particles;
    private float _next;

    protected override void OnFirstFrame()
    {
        _particles = GetComponent<ParticleSystem>();
        _next = World.Time.GameTime;
    }

    protected override void OnFrame()
    {
        if (_particles is null || World.Time.GameTime < _next) return;
        // Counts from now rather than from the old due time, so a long frame gives one burst, not
        // several.
        _next = World.Time.GameTime + _interval;
        _particles.Emit(_count);
    }
}
