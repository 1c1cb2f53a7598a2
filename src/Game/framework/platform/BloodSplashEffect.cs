using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Rendering;
using Engine.Scenes;

namespace Zestra.Platform;

/// <summary>
/// Settings of one blood splash of the blood effect package: how fast its droplets play and the height
/// of the ground they land on.
/// <para>On the first frame it is active the splash throws its droplets (the children with a mesh that
/// are not decals) out and up from where they are authored; they fall on a clock of game time scaled by
/// <see cref="AnimationSpeed"/>, stop on the ground, lie flat for a moment and soak away. Its decals
/// (<see cref="DecalShading"/> below it) are laid flat on the same ground. The ground the blood lands on
/// is <c>surfaceOffset</c> above <see cref="GroundHeight"/>: the game hands over the height of the ground
/// under the hit less one, so the offset is one unless the caller changes.</para>
/// </summary>
public sealed class BloodSplashEffect : Behaviour
{
    private enum DropletState : byte { Flying, Landed, Gone }

    private struct Droplet
    {
        public Transform Transform;
        public Vector3 LocalPosition;
        public Vector3 LocalScale;
        public Vector3 Velocity;
        public float LandedTime;
        public DropletState State;
    }

    [Authored] public float AnimationSpeed = 1f;
    [Authored] public float GroundHeight = 0f;
    /// <summary>Height of the surface the blood lands on above <see cref="GroundHeight"/>, in world units.</summary>
    [Authored] private float _surfaceOffset = 1f;
    /// <summary>Speed across the ground a droplet is thrown with, in world units a second.</summary>
    [Authored] private FloatRange _outwardSpeed = new(1.5f, 4f);
    /// <summary>Speed upwards a droplet is thrown with, in world units a second.</summary>
    [Authored] private FloatRange _upwardSpeed = new(1f, 3.5f);
    [Authored] private float _gravity = 9.81f;
    /// <summary>Seconds a landed droplet lies before it soaks away, on the splash's clock.</summary>
    [Authored] private float _lieTime = 1.2f;
    /// <summary>Seconds it takes to soak away.</summary>
    [Authored] private float _soakTime = 0.5f;
    /// <summary>How far above the surface decals lie, so they never flicker into the ground.</summary>
    [Authored] private float _decalLift = 0.02f;

    private Droplet[] _droplets = Array.Empty<Droplet>();
    private readonly List<DecalShading> _decals = new();
    private RandomStream? _random;
    private bool _waiting;
    private bool _running;

    /// <summary>Height of the ground the blood lands on, in world units.</summary>
    public float SurfaceHeight => GroundHeight + _surfaceOffset;

    /// <summary>True while a droplet is still flying, lying or soaking away.</summary>
    public bool IsPlaying => _running || _waiting;

    /// <summary>How many droplets the splash throws.</summary>
    public int DropletCount => _droplets.Length;

    /// <summary>The droplet objects, in child order.</summary>
    public Transform DropletAt(int index) => _droplets[index].Transform;

    /// <summary>Whether a droplet has reached the ground (lying or soaked away).</summary>
    public bool HasLanded(int index) => _droplets[index].State != DropletState.Flying;

    protected override void OnCreated()
    {
        var droplets = new List<Droplet>();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.GetComponent<MeshRenderer>() is null || child.GetComponent<DecalShading>() is not null) continue;
            droplets.Add(new Droplet { Transform = child.Transform, LocalPosition = child.Transform.LocalPosition, LocalScale = child.Transform.LocalScale });
        }
        _droplets = droplets.ToArray();
        SceneObject.GetComponentsBelow(_decals, includeInactive: true);
    }

    protected override void OnActivated()
    {
        // The caller sets the speed and the ground after placing the splash, so it starts on its first frame.
        _waiting = true;
        _running = false;
    }

    protected override void OnFrame()
    {
        if (_waiting) Begin();
        else if (_running) Advance(World.Time.FrameDelta * AnimationSpeed);
    }

    private void Begin()
    {
        _waiting = false;
        _running = true;
        float surface = SurfaceHeight;
        var origin = Transform.Position;
        var random = Random(origin);
        for (int i = 0; i < _droplets.Length; i++)
        {
            ref var d = ref _droplets[i];
            var t = d.Transform;
            t.LocalPosition = d.LocalPosition;
            t.LocalScale = d.LocalScale;
            t.SceneObject.SetActive(true);
            float angle = random.Range(0f, MathF.Tau);
            float outward = _outwardSpeed.Sample(random);
            d.Velocity = new Vector3(MathF.Cos(angle) * outward, _upwardSpeed.Sample(random), MathF.Sin(angle) * outward);
            d.LandedTime = 0f;
            d.State = DropletState.Flying;
            // One that starts below the ground lands where it is.
            if (t.Position.Y <= surface) Land(ref d, surface);
        }
        for (int i = 0; i < _decals.Count; i++)
        {
            var decal = _decals[i].Transform;
            var p = decal.Position;
            decal.Position = new Vector3(p.X, surface + _decalLift, p.Z);
        }
    }

    private void Advance(float dt)
    {
        if (dt <= 0f) return;
        float surface = SurfaceHeight;
        bool any = false;
        for (int i = 0; i < _droplets.Length; i++)
        {
            ref var d = ref _droplets[i];
            switch (d.State)
            {
                case DropletState.Flying:
                {
                    d.Velocity.Y -= _gravity * dt;
                    var t = d.Transform;
                    var p = t.Position + d.Velocity * dt;
                    if (p.Y <= surface)
                    {
                        t.Position = p with { Y = surface };
                        Land(ref d, surface);
                    }
                    else
                    {
                        t.Position = p;
                    }
                    any = true;
                    break;
                }
                case DropletState.Landed:
                    d.LandedTime += dt;
                    float soaked = d.LandedTime - _lieTime;
                    if (soaked >= _soakTime)
                    {
                        d.State = DropletState.Gone;
                        d.Transform.SceneObject.SetActive(false);
                        break;
                    }
                    if (soaked > 0f)
                    {
                        float k = 1f - soaked / MathF.Max(_soakTime, 1e-4f);
                        d.Transform.LocalScale = Flat(d.LocalScale) * k;
                    }
                    any = true;
                    break;
            }
        }
        _running = any;
    }

    private static void Land(ref Droplet d, float surface)
    {
        var t = d.Transform;
        t.Position = t.Position with { Y = surface };
        d.Velocity = Vector3.Zero;
        d.State = DropletState.Landed;
        d.LandedTime = 0f;
        // A drop on the ground spreads into a flat spot.
        t.LocalScale = Flat(d.LocalScale);
    }

    private static Vector3 Flat(Vector3 scale) => new(scale.X * 1.6f, scale.Y * 0.3f, scale.Z * 1.6f);

    /// <summary>A stream of its own, seeded from where the splash is, so splashes differ and replay alike without drawing on the game's random numbers.</summary>
    private RandomStream Random(Vector3 origin)
    {
        int seed = unchecked(NameId.Of(SceneObject.Name)
            ^ BitConverter.SingleToInt32Bits(origin.X) * 73856093
            ^ BitConverter.SingleToInt32Bits(origin.Y) * 19349663
            ^ BitConverter.SingleToInt32Bits(origin.Z) * 83492791);
        if (seed == 0) seed = 1;
        if (_random is null) _random = new RandomStream(seed);
        else _random.InitState(seed);
        return _random;
    }
}
