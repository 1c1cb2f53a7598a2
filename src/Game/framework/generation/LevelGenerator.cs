using System.Numerics;
using Engine.Injection;
using Engine.Scenes;

namespace Zestra.Core;

/// <summary>
/// Instantiates the piece of a level, tags it with a <see cref="LevelInfo"/> of that level and attaches
/// it after the previous piece. Pieces are filed by level number, and the level clears work on those
/// lists; the collector keeps every piece it collected.
/// </summary>
public class LevelGenerator : Generator<LevelGenerator, DefaultCollector, LevelGenerator.LevelPositioner, LevelGenerator.LevelPositioner.Data, SceneObject>
{
    private LevelManager? _levelManager;
    private readonly Dictionary<int, List<SceneObject>> level_generatedEntity_relations = new(4);
    private DoublePointInterval? lastGeneratedEntity;

    // Where the newest piece ended, for a next piece whose predecessor has gone since.
    private Vector3 _lastEnding;

    [Inject]
    public void Construct(LevelManager levelManager) => _levelManager = levelManager;

    internal DoublePointInterval? LastGeneratedEntity => lastGeneratedEntity;

    public List<SceneObject>? GetLevels(int level) =>
        level_generatedEntity_relations.TryGetValue(level, out var list) ? list : null;

    public List<SceneObject>? GetLevels() => GetLevels(CurrentLevel());

    public SceneObject? GetLevel(int level) => GetLevels(level) is { Count: > 0 } list ? list[0] : null;

    public SceneObject? GetLevel() => GetLevel(CurrentLevel());

    public T? GetLevel<T>(int level) where T : class => GetLevel(level)?.GetComponent<T>();

    public T? GetLevel<T>() where T : class => GetLevel<T>(CurrentLevel());

    public override SceneObject Generate(SceneObject entity) => Generate(entity, CurrentLevel());

    public SceneObject Generate(SceneObject entity, int level)
    {
        ArgumentNullException.ThrowIfNull(entity);
        var instance = InstantiateUntagged(entity, out bool activate);
        instance.AddComponent<LevelInfo>().SetLevel(level);
        (positioner ?? throw new InvalidOperationException($"{nameof(LevelGenerator)} on '{Name}' has not been initialised."))
            .Place(new LevelPositioner.Data(this, instance, lastGeneratedEntity));

        if (!level_generatedEntity_relations.TryGetValue(level, out var list))
        {
            list = new List<SceneObject>();
            level_generatedEntity_relations[level] = list;
        }
        list.Add(instance);
        BaseCollector.Collect(instance);
        // Only now, tagged and in place, does the piece come alive: what looks for its level finds it.
        if (activate) instance.SetActive(true);
        return instance;
    }

    /// <summary>Destroys every piece of every level.</summary>
    public override void Clear()
    {
        foreach (var list in level_generatedEntity_relations.Values)
            for (int i = 0; i < list.Count; i++) World.Destroy(list[i]);
        level_generatedEntity_relations.Clear();
    }

    /// <summary>Destroys the pieces of <paramref name="level"/>.</summary>
    public virtual void Clear(int level)
    {
        if (!level_generatedEntity_relations.Remove(level, out var list)) return;
        for (int i = 0; i < list.Count; i++) World.Destroy(list[i]);
    }

    /// <summary>Destroys the first piece of <paramref name="level"/>; false when the level has none.</summary>
    public bool ClearFirst(int level)
    {
        if (!level_generatedEntity_relations.TryGetValue(level, out var list) || list.Count == 0) return false;
        var first = list[0];
        list.RemoveAt(0);
        World.Destroy(first);
        return true;
    }

    public bool ClearFirst() => ClearFirst(CurrentLevel());

    public override void ResetPosition() =>
        throw new NotImplementedException("Level pieces cannot be laid from the start again: each level keeps its place after the one before.");

    public override void Initialize()
    {
        positioner = new LevelPositioner();
        base.Initialize();
    }

    private int CurrentLevel() =>
        (_levelManager ?? throw new InvalidOperationException($"{nameof(LevelGenerator)} on '{Name}' has not been given a {nameof(LevelManager)}.")).Level;

    /// <summary>
    /// A clone of <paramref name="template"/> at its own position, without a parent, that is not active
    /// yet; <paramref name="activate"/> tells whether the template's own flag would have it active.
    /// </summary>
    private SceneObject InstantiateUntagged(SceneObject template, out bool activate)
    {
        activate = template.IsSelfActive;
        if (!activate) return World.Instantiate(template, template.Transform.LocalPosition, template.Transform.LocalRotation);
        // Templates live outside every scene, so switching one off for the clone touches nothing else.
        template.SetActive(false);
        try
        {
            return World.Instantiate(template, template.Transform.LocalPosition, template.Transform.LocalRotation);
        }
        finally
        {
            template.SetActive(true);
        }
    }

    /// <summary>Attaches a level's piece after the previous level's.</summary>
    public class LevelPositioner : IPositioner<LevelPositioner.Data, LevelGenerator>
    {
        public Vector3 Place(Data data)
        {
            var generator = data.Generator ?? throw new ArgumentException("The placement names no generator.", nameof(data));
            var instance = data.SceneObject ?? throw new ArgumentException("The placement names no object.", nameof(data));
            var component = instance.GetComponent<DoublePointIntervalComponent>();
            var interval = component?.Interval is { Pivot: not null } own ? own : new DoublePointInterval(instance.Transform);
            generator.lastGeneratedEntity = interval;

            var previous = data.PreviousGeneratedEntity;
            if (previous is not null)
            {
                // The previous piece normally still stands (it goes at the end of the frame its level
                // completes); once it has gone, its remembered end serves.
                var anchor = previous.Pivot is { } pivot && pivot.SceneObject.IsAlive && previous.Ending is { } ending
                    ? ending.Position
                    : generator._lastEnding;
                instance.Transform.Position = anchor + interval.VectorFromBeginningToPivot;
            }
            generator._lastEnding = interval.Ending!.Position;
            return instance.Transform.Position;
        }

        public void Initialize(LevelGenerator generator)
        {
        }

        /// <summary>What one placement needs.</summary>
        public readonly struct Data
        {
            public readonly LevelGenerator? Generator;
            public readonly SceneObject? SceneObject;
            public readonly DoublePointInterval? PreviousGeneratedEntity;

            public Data(LevelGenerator generator, SceneObject sceneObject, DoublePointInterval? previousGeneratedEntity)
            {
                Generator = generator;
                SceneObject = sceneObject;
                PreviousGeneratedEntity = previousGeneratedEntity;
            }
        }
    }
}
