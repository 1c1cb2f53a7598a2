using Engine.Content;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Timing;

/// <summary>
/// Keeps the player visible behind scenery. On the viewing object (normally the camera), every physics
/// step it casts a ray from itself to <see cref="playerTransform"/> (and back, with
/// <see cref="detectFromInsideCollider"/>), fades the materials of every renderer the rays cross down to
/// <see cref="minimalOpacity"/> through "_Opacity", which the scenery's shader dithers, and fades them
/// back to opaque once nothing crosses them. Fades are frame routines that are never cancelled: one that
/// starts while the opposite one of the same material still runs writes alongside it until both end.
/// Their bodies and routines are kept and restarted once ended, so a line of sight that keeps crossing
/// props allocates nothing.
/// </summary>
public class DitheredObjectsFade : Behaviour
{
    /// <summary>Which renderers of a hit object fade.</summary>
    public enum MeshDetectionType
    {
        UseAllMeshRenderers = 0,
        UseAllMeshRenderersAlsoInChildren = 1,
        UseOneMeshRenderer = 2,
    }

    /// <summary>Room for the hits of one ray; a line of sight rarely crosses more than a few props.</summary>
    private const int MaxHits = 32;

    [Authored] public MeshDetectionType meshDetectionType = MeshDetectionType.UseOneMeshRenderer;
    [Authored] public bool allowSkinnedMeshRenderes;
    [Authored] public bool detectFromInsideCollider;
    [Authored] public int layerMask = ~0;
    /// <summary>Seconds of one full fade.</summary>
    [Authored] public double time = 1;
    [Authored] public float minimalOpacity = 0.1f;
    [Authored] public Transform? playerTransform;
    /// <summary>Materials faded or fading out: those some ray crossed in the last physics step.</summary>
    public List<Material> fadedOut = new();
    /// <summary>Length of the rays: the distance to the player, recomputed every physics step.</summary>
    public float rayDistance = 10f;

    private readonly RaycastHit[] _hits = new RaycastHit[MaxHits];
    private readonly List<Material> _hitThisStep = new();
    private readonly List<MeshRenderer> _meshRenderers = new();
    private readonly List<SkinnedMeshRenderer> _skinnedRenderers = new();
    // The material each faded renderer slot drew when last hit: one it is handed while faded (a new copy)
    // carries on from the old one's opacity instead of starting opaque.
    private readonly Dictionary<(Renderer Renderer, int Slot), Material> _slotMaterials = new();
    // Wait objects carry no state of their own, so every fade shares this one.
    private readonly WaitSeconds _wait = new(0f);
    // Every fade body made so far; one whose routine has ended is taken for the next fade.
    private readonly List<Fade> _fades = new();

    /// <summary>Fade bodies made so far (each reused once its fade has ended).</summary>
    internal int FadeBodies => _fades.Count;

    /// <summary>The opacity change of one fade step.</summary>
    public float step => time > 0.1 ? 0.01f : 0.09f;

    /// <summary>Seconds between two steps of a fade, so that a full fade takes <see cref="time"/> (never less than a frame).</summary>
    public float StepWait => (float)(time / ((1f - minimalOpacity) / step));

    protected override void OnPhysicsStep()
    {
        var player = playerTransform;
        if (player is null || !player.SceneObject.IsAlive) return;
        var from = Transform.Position;
        var to = player.Position;
        rayDistance = System.Numerics.Vector3.Distance(from, to);

        _hitThisStep.Clear();
        var physics = World.Physics;
        int count = physics.RaycastAll(from, to - from, _hits, rayDistance, layerMask);
        CollectMaterials(count);
        if (detectFromInsideCollider)
        {
            count = physics.RaycastAll(to, from - to, _hits, rayDistance, layerMask);
            CollectMaterials(count);
        }

        for (int i = fadedOut.Count - 1; i >= 0; i--)
        {
            var material = fadedOut[i];
            if (_hitThisStep.Contains(material)) continue;
            StartFade(material, fadeIn: true, from: minimalOpacity);
            fadedOut.RemoveAt(i);
            ForgetSlotsOf(material);
        }
        Array.Clear(_hits);
    }

    private void CollectMaterials(int hitCount)
    {
        for (int h = 0; h < hitCount; h++)
        {
            var hit = _hits[h].Collider.SceneObject;
            _meshRenderers.Clear();
            Collect(hit, _meshRenderers);
            for (int r = 0; r < _meshRenderers.Count; r++) AddMaterials(_meshRenderers[r]);
            if (!allowSkinnedMeshRenderes) continue;
            _skinnedRenderers.Clear();
            Collect(hit, _skinnedRenderers);
            for (int r = 0; r < _skinnedRenderers.Count; r++) AddMaterials(_skinnedRenderers[r]);
        }
        _meshRenderers.Clear();
        _skinnedRenderers.Clear();
    }

    private void Collect<T>(SceneObject hit, List<T> into) where T : Renderer
    {
        switch (meshDetectionType)
        {
            case MeshDetectionType.UseAllMeshRenderers:
                hit.GetComponents(into);
                break;
            case MeshDetectionType.UseAllMeshRenderersAlsoInChildren:
                hit.GetComponentsBelow(into);
                break;
            default:
                // Its own, else the nearest above it (a collider on a child of the prop), else the first below.
                var one = hit.GetComponentAbove<T>() ?? hit.GetComponentBelow<T>();
                if (one is not null) into.Add(one);
                break;
        }
    }

    private void AddMaterials(Renderer renderer)
    {
        var materials = renderer.Materials;
        for (int m = 0; m < materials.Count; m++)
        {
            var material = materials[m];
            if (!fadedOut.Contains(material))
            {
                float from = 1f;
                var slot = (renderer, m);
                if (_slotMaterials.TryGetValue(slot, out var before) && fadedOut.Contains(before))
                    from = before.GetFloat(ShaderProperties.Opacity, 1f);
                _slotMaterials[slot] = material;
                fadedOut.Add(material);
                StartFade(material, fadeIn: false, from);
            }
            _hitThisStep.Add(material);
        }
    }

    private void ForgetSlotsOf(Material material)
    {
        foreach (var entry in _slotMaterials)
            if (ReferenceEquals(entry.Value, material)) _slotMaterials.Remove(entry.Key);
    }

    /// <summary>
    /// Fades <paramref name="material"/> up to opaque from the minimal opacity, or down from
    /// <paramref name="from"/> (1, or where the copy it replaces had got to), on an ended fade's body.
    /// </summary>
    private void StartFade(Material material, bool fadeIn, float from)
    {
        Fade? fade = null;
        for (int i = 0; i < _fades.Count; i++)
        {
            if (_fades[i].Routine is not { IsRunning: true })
            {
                fade = _fades[i];
                break;
            }
        }
        if (fade is null)
        {
            fade = new Fade(this);
            _fades.Add(fade);
        }
        fade.Set(material, fadeIn, from);
        fade.Routine = RestartRoutine(fade.Routine, fade);
    }

    /// <summary>
    /// One fade: a step of <see cref="step"/> each <see cref="StepWait"/> seconds until past its end, then
    /// exactly at it. A fade down that starts already down holds the minimal opacity, as a finished one would.
    /// </summary>
    private sealed class Fade : RoutineSteps
    {
        private readonly DitheredObjectsFade _owner;
        private Material? _material;
        private bool _in;
        private float _from, _opacity, _minimal, _delta;

        public Fade(DitheredObjectsFade owner) => _owner = owner;

        public Routine? Routine { get; set; }

        public void Set(Material material, bool fadeIn, float from)
        {
            _material = material;
            _in = fadeIn;
            _from = from;
        }

        protected override bool Step(int step, out object? wait)
        {
            var owner = _owner;
            var material = _material!;
            if (step == 0)
            {
                _minimal = owner.minimalOpacity;
                _delta = owner.step;
                _opacity = _from;
                if (!_in && _opacity < _minimal + _delta)
                {
                    return End(material, _minimal, out wait);
                }
            }
            if (_in ? _opacity < 1f : _opacity >= _minimal)
            {
                _opacity += _in ? _delta : -_delta;
                material.SetFloat(ShaderProperties.Opacity, _opacity);
                owner._wait.Seconds = owner.StepWait;
                wait = owner._wait;
                return true;
            }
            return End(material, _in ? 1f : _minimal, out wait);
        }

        private bool End(Material material, float opacity, out object? wait)
        {
            material.SetFloat(ShaderProperties.Opacity, opacity);
            // The material is not held past its fade.
            _material = null;
            wait = null;
            return false;
        }
    }
}
