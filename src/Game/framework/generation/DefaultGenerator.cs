using System.Numerics;
using Engine.Content;
using Engine.Injection;
using Engine.Scenes;

namespace Zestra.Core;

/// <summary>
/// Instantiates each piece under its root and lays it end to end after the previous one: the new
/// piece's beginning lands on the previous piece's ending (the first on the generator's own position).
/// A marker keeps the last end position, so a destroyed newest piece does not break the chain.
/// </summary>
public class DefaultGenerator : Generator<DefaultGenerator, DefaultCollector, DefaultGenerator.DefaultPositioner, DefaultGenerator.DefaultPositioner.Data, SceneObject>
{
    public const string RootPrefix = "[Root] ";
    public const string EndPointPrefix = "[End Point] ";

    private readonly Dictionary<int, List<SceneObject>> entityNumber_generatedEntity_relations = new(4);
    private DoublePointInterval? lastGeneratedEntity;
    private Transform? _temporaryEndPoint;
    private Transform? _endPoint;
    [Authored] private Transform? _root;
    private LevelManager? _levelManager;

    [Inject]
    public void Construct(LevelManager levelManager) => _levelManager = levelManager;

    /// <summary>Where the next piece attaches: the newest piece's ending, or the remembered end position once that is gone.</summary>
    public Transform EndPoint
    {
        get
        {
            if (_endPoint is null || !_endPoint.SceneObject.IsAlive) _endPoint = TemporaryEndPoint;
            return _endPoint;
        }
    }

    public Transform Root => _root ??= MakeMarker(RootPrefix);

    internal DoublePointInterval? LastGeneratedEntity => lastGeneratedEntity;

    /// <summary>The instances generated under <paramref name="entityNumber"/>, or null.</summary>
    public List<SceneObject>? GetGenerated(int entityNumber) =>
        entityNumber_generatedEntity_relations.TryGetValue(entityNumber, out var list) ? list : null;

    private Transform TemporaryEndPoint => _temporaryEndPoint ??= MakeMarker(EndPointPrefix);

    protected override void OnCreated()
    {
        base.OnCreated();
        _ = Root;
        _ = TemporaryEndPoint;
    }

    public override SceneObject Generate(SceneObject entity) =>
        Generate(entity, (_levelManager ?? throw new InvalidOperationException($"{nameof(DefaultGenerator)} on '{Name}' has not been given a {nameof(LevelManager)}.")).Level);

    public SceneObject Generate(SceneObject entity, int entityNumber)
    {
        ArgumentNullException.ThrowIfNull(entity);
        var template = entity.Transform;
        var instance = World.Instantiate(entity, template.LocalPosition, template.LocalRotation, Root);
        var previous = lastGeneratedEntity;
        (positioner ?? throw new InvalidOperationException($"{nameof(DefaultGenerator)} on '{Name}' has not been initialised.")).Place(new DefaultPositioner.Data(this, instance, previous));

        if (!entityNumber_generatedEntity_relations.TryGetValue(entityNumber, out var list))
        {
            list = new List<SceneObject>();
            entityNumber_generatedEntity_relations[entityNumber] = list;
        }
        list.Add(instance);
        BaseCollector.Collect(instance);

        _endPoint = lastGeneratedEntity!.Ending;
        TemporaryEndPoint.Position = _endPoint!.Position;
        return instance;
    }

    public override void Initialize()
    {
        positioner = new DefaultPositioner();
        base.Initialize();
    }

    /// <summary>The next piece starts at the generator's own position again; the end point reads the world origin.</summary>
    public override void ResetPosition()
    {
        lastGeneratedEntity = null;
        // The newest piece's own ending is left where it is (the piece may still be standing); the end
        // point reads the marker, moved to the origin, from now on.
        _endPoint = TemporaryEndPoint;
        TemporaryEndPoint.Position = Vector3.Zero;
    }

    private Transform MakeMarker(string prefix)
    {
        string name = prefix + Name;
        var marker = SceneObject.Scene is { } scene ? scene.CreateObject(name) : World.CreateObject(name);
        marker.Transform.Position = Transform.Position;
        return marker.Transform;
    }

    /// <summary>Lays a piece end to end after the previous one.</summary>
    public class DefaultPositioner : IPositioner<DefaultPositioner.Data, DefaultGenerator>
    {
        public Vector3 Place(Data data)
        {
            var generator = data.Generator ?? throw new ArgumentException("The placement names no generator.", nameof(data));
            var instance = data.SceneObject ?? throw new ArgumentException("The placement names no object.", nameof(data));
            var component = instance.GetComponent<DoublePointIntervalComponent>();
            var interval = component?.Interval is { Pivot: not null } own ? own : new DoublePointInterval(instance.Transform);
            generator.lastGeneratedEntity = interval;

            var previous = data.PreviousGeneratedEntity;
            Vector3 anchor;
            if (previous is null) anchor = generator.Transform.Position;
            else if (previous.Pivot is null || !previous.Pivot.SceneObject.IsAlive) anchor = generator.EndPoint.Position;
            else anchor = previous.Ending!.Position;

            var position = anchor + interval.VectorFromBeginningToPivot;
            instance.Transform.Position = position;
            return position;
        }

        public void Initialize(DefaultGenerator generator)
        {
        }

        /// <summary>What one placement needs.</summary>
        public readonly struct Data
        {
            public readonly DefaultGenerator? Generator;
            public readonly SceneObject? SceneObject;
            public readonly DoublePointInterval? PreviousGeneratedEntity;

            public Data(DefaultGenerator generator, SceneObject sceneObject, DoublePointInterval? previousGeneratedEntity)
            {
                Generator = generator;
                SceneObject = sceneObject;
                PreviousGeneratedEntity = previousGeneratedEntity;
            }
        }
    }
}
