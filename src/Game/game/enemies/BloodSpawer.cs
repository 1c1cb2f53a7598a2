using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Rendering;
using Engine.Scenes;
using Zestra.Core;
using Zestra.Platform;

/// <summary>
/// Places the blood of a kill: a splash at the hit point (coloured, scaled, its droplets landing on the
/// ground below) and a piece that sticks to the body part nearest the hit and falls with it. Both come
/// from pools per template, since a fight makes and removes them all the time. The blood takes the
/// skin's Blood colour (the blend's while one runs) when there is a skins manager, else the settings' colour.
/// </summary>
public class BloodSpawer : Behaviour
{
    /// <summary>Bones this far or farther from the hit never carry the attached piece.</summary>
    public const float MaxAttachDistance = 100f;

    /// <summary>
    /// How many of each effect wait parked for the next kill. A splash lies 15 to 20 s, so a hard fight
    /// (20 kills a second) has a few hundred out; the pool keeps room for their swing rather than
    /// destroying returns and making new ones.
    /// </summary>
    public const int PoolCapacity = 192;

    /// <summary>How many of each effect are made when the spawner starts, so the first kills of a fight clone nothing.</summary>
    public const int PrewarmCount = 32;

    [Authored] private BloodSettings? _settings = null;

    private readonly Dictionary<SceneObject, ObjectPool> _pools = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _renderers = new();
    private static readonly SkinTag BloodTag = new("Blood", SkinTag.SkinTagType.Color);
    private SkinsManager? _skins;
    private bool _skinsLookedUp;

    public BloodSettings? Settings => _settings;

    /// <summary>
    /// A splash at <paramref name="point"/> and, when a part of <paramref name="lastEnemy"/> lies within
    /// <see cref="MaxAttachDistance"/> of it, a blood piece on the nearest one. Returns the splash.
    /// </summary>
    public SceneObject? SpawnBlood(Vector3 point, Transform lastEnemy)
    {
        ArgumentNullException.ThrowIfNull(lastEnemy);
        var settings = _settings;
        if (settings is null || settings.BloodFX.Length == 0) return null;

        var template = settings.BloodFX[World.Random.Range(0, settings.BloodFX.Length)];
        if (template is not { IsAlive: true }) return null;
        var splash = PoolOf(template).Take(point, Rotations.Euler(settings.BloodRotation), Transform);
        EnsureTimer(splash);
        splash.Transform.LocalScale = new Vector3(settings.BloodScaleMultiplier);
        var color = BloodColor(settings);

        _renderers.Clear();
        splash.GetComponentsBelow(_renderers, includeInactive: true);
        for (int i = 0; i < _renderers.Count; i++)
        {
            var renderer = _renderers[i];
            if (renderer.SceneObject.Name == settings.DecalName)
            {
                renderer.Material.SetColor(settings.TintColorKey, color);
                var shading = renderer.GetComponent<DecalShading>();
                if (shading is not null) shading.GraphTimeMultiplier = settings.GraphTimeMultiplier;
            }
            else
            {
                renderer.Material.SetColor(settings.ColorKey, color);
            }
        }
        _renderers.Clear();

        var effect = splash.GetComponentBelow<BloodSplashEffect>(includeInactive: true);
        if (effect is not null)
        {
            effect.AnimationSpeed = settings.AnimationSpeed;
            if (World.Physics.Raycast(point, -Vector3.UnitY, out var ground)) effect.GroundHeight = ground.Point.Y - 1f;
        }

        var bone = NearestPart(lastEnemy, point);
        if (bone is not null && settings.BloodAttach is { IsAlive: true } attachTemplate) Attach(attachTemplate, settings, color, point, bone);
        return splash;
    }

    /// <summary>The colour blood is painted in now: the shown skin's Blood, or <paramref name="settings"/>' colour without a skins manager or a Blood value.</summary>
    public Color BloodColor(BloodSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        // Looked up once: a missing manager would otherwise mean a search of the scenes at every kill.
        if (!_skinsLookedUp || _skins is { IsAlive: false })
        {
            _skinsLookedUp = true;
            _skins = SkinsManager.Instance;
        }
        var skin = _skins is null ? null : _skins.IsBlending ? _skins.LerpingSkin : _skins.ActiveSkin;
        return skin is not null && skin.TryGetColor(BloodTag, out var color) ? color : settings.BloodColor;
    }

    private void Attach(SceneObject template, BloodSettings settings, Color color, Vector3 point, Transform bone)
    {
        var piece = PoolOf(template).Take();
        EnsureTimer(piece);
        var t = piece.Transform;
        t.LocalScale = Vector3.One;
        _renderers.Clear();
        piece.GetComponentsBelow(_renderers, includeInactive: true);
        for (int i = 0; i < _renderers.Count; i++) _renderers[i].Material.SetColor(settings.TintColorKey, color);
        _renderers.Clear();

        t.Position = point;
        t.LocalRotation = Quaternion.Identity;
        float low = MathF.Min(settings.BloodScale.X, settings.BloodScale.Y), high = MathF.Max(settings.BloodScale.X, settings.BloodScale.Y);
        t.LocalScale = new Vector3(low == high ? low : World.Random.Range(low, high));
        t.Rotate(settings.DecalRotation);
        t.SetParent(bone, keepWorld: true);
    }

    /// <summary>Among <paramref name="root"/> and its descendants, the one nearest <paramref name="point"/> below the limit; the first in hierarchy order on a tie.</summary>
    public static Transform? NearestPart(Transform root, Vector3 point)
    {
        Transform? best = null;
        float bestDistance = MaxAttachDistance;
        Visit(root, point, ref best, ref bestDistance);
        return best;

        static void Visit(Transform t, Vector3 point, ref Transform? best, ref float bestDistance)
        {
            float d = Vector3.Distance(t.Position, point);
            if (d < bestDistance)
            {
                best = t;
                bestDistance = d;
            }
            for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i), point, ref best, ref bestDistance);
        }
    }

    protected override void OnActivated()
    {
        var settings = _settings;
        if (settings is null) return;
        foreach (var template in settings.BloodFX)
        {
            if (template is { IsAlive: true }) Prewarm(PoolOf(template));
        }
        if (settings.BloodAttach is { IsAlive: true } attach) Prewarm(PoolOf(attach));
    }

    /// <summary>
    /// Makes the pool's instances with their timer and their renderers' own materials (each is painted at
    /// every use), so a kill neither adds a component nor copies a material.
    /// </summary>
    private void Prewarm(ObjectPool pool)
    {
        pool.Prewarm(PrewarmCount);
        if (pool.Root is not { } root) return;
        var parked = root.Transform;
        for (int i = 0; i < parked.ChildCount; i++)
        {
            var effect = parked.GetChild(i).SceneObject;
            EnsureTimer(effect);
            _renderers.Clear();
            effect.GetComponentsBelow(_renderers, includeInactive: true);
            for (int r = 0; r < _renderers.Count; r++) _ = _renderers[r].Material;
        }
        _renderers.Clear();
    }

    private ObjectPool PoolOf(SceneObject template)
    {
        if (_pools.TryGetValue(template, out var pool) && pool.IsOpen) return pool;
        pool = new ObjectPool(template, PoolCapacity, Transform);
        _pools[template] = pool;
        return pool;
    }

    private static void EnsureTimer(SceneObject effect)
    {
        if (effect.GetComponent<DestroyAfterTime>() is null) effect.AddComponent<DestroyAfterTime>();
    }

    protected override void OnDestroyed()
    {
        foreach (var pool in _pools.Values) pool.Close();
        _pools.Clear();
    }
}
