using System.Numerics;
using Engine.Content;
using Engine.Rendering;
using Engine.Scenes;
using Zestra.Platform;

namespace Zestra.Examples;

/// <summary>
/// Shows the fight's feedback on a target every few seconds: a damage number over it and a blood
/// splash at its chest, set up the way the game's blood spawner sets them up, removed again later.
/// </summary>
public sealed class HitShowcase : Behaviour
{
    [Authored] private List<SceneObject> _splashes = new();
    [Authored] private DamageNumbers? _numbers = null;
    [Authored] private Transform? _target = null;
    [Authored] private float _interval = 1.4f;
    [Authored] private float _splashLife = 15f;

    private float _next;
    private int _hits;

    protected override void OnFirstFrame() => _next = World.Time.GameTime + 0.3f;

    protected override void OnFrame()
    {
        if (_target is null || World.Time.GameTime < _next) return;
        _next = World.Time.GameTime + _interval;
        _numbers?.Show(_hits % 3 == 2 ? "-37.5" : "-100", _target, "critical");
        if (_splashes.Count == 0) return;

        var template = _splashes[_hits % _splashes.Count];
        float angle = _hits * 2.4f;
        var point = _target.Position + new Vector3(MathF.Cos(angle) * 0.4f, 1f, MathF.Sin(angle) * 0.4f);
        var splash = World.Instantiate(template, point, Quaternion.CreateFromYawPitchRoll(angle, 0f, 0f), Transform);
        splash.Transform.LocalScale = new Vector3(5f);
        var effect = splash.GetComponent<BloodSplashEffect>();
        if (effect is not null)
        {
            effect.AnimationSpeed = 0.75f;
            // The ground here is at height 0; the game hands over the ground's height less one.
            effect.GroundHeight = -1f;
        }
        foreach (var decal in splash.GetComponentsBelow<DecalShading>()) decal.GraphTimeMultiplier = 8f;
        World.Tweens.DelayedCall(_splashLife, () => World.Destroy(splash));
        _hits++;
    }
}
