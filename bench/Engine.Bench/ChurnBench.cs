using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Content;
using Engine.Scenes;

namespace Engine.Bench;

/// <summary>
/// Objects made and destroyed many times a second, as shots, hits and pop-ups are: every frame the 200
/// instances of the frame before go and 200 new ones come, spread over four templates of ten objects
/// each (a root, three arms, two leaves on each arm), every object with a behaviour carrying authored
/// numbers, a vector, a reference inside its hierarchy and one outside, a list and a shared asset. One
/// benchmark operation is one 1/60 s frame: the churn, the hooks of the live instances, the end-of-frame
/// destructions.
/// </summary>
[MemoryDiagnoser]
public class ChurnBench
{
    public const int PerFrame = 200;
    public const int TemplateCount = 4;
    public const float FrameSeconds = 1f / 60f;

    private World _world = null!;

    [GlobalSetup(Target = nameof(Instantiate))]
    public void SetupInstantiate()
    {
        _world = Build(pooled: false);
        _world.Run(120, FrameSeconds);
    }

    [Benchmark(Baseline = true)]
    public void Instantiate() => _world.Step(FrameSeconds);

    [GlobalSetup(Target = nameof(Pooled))]
    public void SetupPooled()
    {
        _world = Build(pooled: true);
        _world.Run(120, FrameSeconds);
    }

    [Benchmark]
    public void Pooled() => _world.Step(FrameSeconds);

    public static World Build(bool pooled)
    {
        var world = new World();
        var shared = new ChurnSettings { Name = "shared" };
        var templates = new SceneObject[TemplateCount];
        for (int k = 0; k < TemplateCount; k++) templates[k] = MakeTemplate(world, k, shared);
        var spawner = world.CreateObject("Spawner");
        spawner.SetActive(false);
        var churn = spawner.AddComponent<Churn>();
        churn.Setup(templates, pooled);
        spawner.SetActive(true);
        return world;
    }

    /// <summary>Median and 95th-percentile frame and bytes per frame, without a pool and from a warm one.</summary>
    public static void Report(TextWriter output)
    {
        QuickReport.Measure(output, $"churn, {PerFrame} instances of 10 objects a frame, instantiated and destroyed", Build(pooled: false).Step);
        QuickReport.Measure(output, $"churn, {PerFrame} instances of 10 objects a frame, taken from and returned to pools", Build(pooled: true).Step);
    }

    private static SceneObject MakeTemplate(World world, int kind, ChurnSettings shared)
    {
        var root = world.CreateTemplate($"Burst{kind}");
        var outside = world.CreateObject($"Anchor{kind}");
        var rootPart = root.AddComponent<ChurnPart>();
        rootPart.Configure(kind, root.Transform, outside.Transform, shared);
        for (int a = 0; a < 3; a++)
        {
            var arm = world.CreateObject($"Arm{a}", root.Transform);
            arm.Transform.LocalPosition = new Vector3(a - 1f, 0f, 0f);
            var armPart = arm.AddComponent<ChurnPart>();
            armPart.Configure(kind + a, root.Transform, outside.Transform, shared);
            for (int l = 0; l < 2; l++)
            {
                var leaf = world.CreateObject($"Leaf{l}", arm.Transform);
                leaf.Transform.LocalPosition = new Vector3(0f, 0.5f + l, 0f);
                leaf.AddComponent<ChurnPart>().Configure(kind + l, arm.Transform, outside.Transform, shared);
            }
            if (a == 0) rootPart.Partner = armPart;
        }
        return root;
    }

    /// <summary>Replaces last frame's instances with new ones, cycling through the templates.</summary>
    private sealed class Churn : Behaviour
    {
        private readonly List<SceneObject> _live = new(PerFrame);
        private SceneObject[] _templates = Array.Empty<SceneObject>();
        private ObjectPool[]? _pools;
        private Transform _parent = null!;
        private int _next;

        public void Setup(SceneObject[] templates, bool pooled)
        {
            _templates = templates;
            if (!pooled) return;
            _pools = new ObjectPool[templates.Length];
            int each = PerFrame / templates.Length;
            for (int k = 0; k < templates.Length; k++)
            {
                _pools[k] = new ObjectPool(templates[k], capacity: each);
                _pools[k].Prewarm(each);
            }
        }

        protected override void OnCreated() => _parent = World.CreateObject("Live").Transform;

        protected override void OnFrame()
        {
            for (int i = 0; i < _live.Count; i++)
            {
                if (_pools is null) World.Destroy(_live[i]);
                else _live[i].Pool!.Return(_live[i]);
            }
            _live.Clear();
            for (int i = 0; i < PerFrame; i++)
            {
                int k = _next++ % _templates.Length;
                var position = new Vector3(i % 20, 0f, i / 20);
                _live.Add(_pools is null
                    ? World.Instantiate(_templates[k], position, Quaternion.Identity, _parent)
                    : _pools[k].Take(position, Quaternion.Identity, _parent));
            }
        }
    }
}

/// <summary>A shared asset the parts point at; never cloned.</summary>
public sealed class ChurnSettings : Asset
{
    public float Gravity = 9.81f;
}

/// <summary>One part of a churned template: authored state of the usual kinds and a per-frame hook.</summary>
public sealed class ChurnPart : Behaviour
{
    [Authored] private float _speed = 1f;
    [Authored] private int _kind;
    [Authored] private Vector3 _axis = Vector3.UnitY;
    [Authored] private Color _tint = Color.White;
    [Authored] private Transform? _pivot;
    [Authored] private Transform? _anchor;
    [Authored] private ChurnSettings? _settings;
    [Authored] private List<float> _steps = new();
    [Authored] public ChurnPart? Partner;
    private float _angle;

    public void Configure(int kind, Transform pivot, Transform anchor, ChurnSettings settings)
    {
        _kind = kind;
        _speed = 1f + kind;
        _axis = Vector3.Normalize(new Vector3(kind, 1f, 0f));
        _tint = new Color(0.2f * kind, 0.5f, 1f, 1f);
        _pivot = pivot;
        _anchor = anchor;
        _settings = settings;
        _steps.Add(kind);
        _steps.Add(kind * 0.5f);
    }

    protected override void OnFrame() => _angle += _speed * World.Time.Delta;
}
