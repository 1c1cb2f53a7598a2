using Engine;
using Engine.Content;
using Engine.Injection;
using Engine.Scenes;

namespace Zestra.Core;

/// <summary>
/// The template of every level number: the list in order first, special levels at their numbers, and
/// afterwards either the list again in a cycle or a choice among the least recently played half, drawn
/// from a stream with a fixed seed, so every player sees the same sequence. Each choice is kept.
/// </summary>
public class LevelProvider : Provider<LevelProvider, LevelSelectorAdapter, SceneObject>
{
    /// <summary>The seed of the selector's stream, the same on every device and run.</summary>
    public const int RandomSeed = 501;

    [Authored] public List<SceneObject> levels = new();
    [Authored] public List<SpecialPiece> specialLevels = new();
    [Authored] private bool nonRandomProgression = false;
    [Authored] private bool forcePlayLevel = false;
    [Authored] private int forcePlayLevelIndex = 0;
    private readonly Dictionary<SceneObject, int> occurrency = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, SceneObject> map = new();
    private static LevelManager? _levelManager;

    private readonly List<PieceWithDistance> _candidates = new();

    static LevelProvider() => GameStatics.Track(static () => _levelManager = null);

    public bool NonRandomProgression => nonRandomProgression;

    public bool ForcePlayLevel => forcePlayLevel;

    public int ForcePlayLevelIndex => forcePlayLevelIndex;

    [Inject]
    public void Construct(LevelManager levelManager) => _levelManager = levelManager;

    /// <summary>Makes the provider's own adapter when none was set, then hands the provider to it.</summary>
    public override void Initialize()
    {
        selector ??= new LevelSelectorAdapter { Name = $"{Name} levels" };
        base.Initialize();
    }

    /// <summary>The template of <paramref name="level"/>.</summary>
    public SceneObject Provide(int level) => SelectorOrThrow().Select(level);

    private static int CurrentLevel() =>
        (_levelManager ?? throw new InvalidOperationException($"{nameof(LevelProvider)} has not been given a {nameof(LevelManager)}.")).Level;

    /// <summary>Chooses the template of each level number, once.</summary>
    public class LevelSelector : Selector<LevelProvider, SceneObject, SceneObject>
    {
        private RandomState randomState;

        public override void Initialize(LevelProvider levelProvider)
        {
            base.Initialize(levelProvider);
            randomState = new RandomStream(RandomSeed).State;
        }

        public override SceneObject Select() => Select(CurrentLevel());

        public SceneObject Select(int level)
        {
            var p = provider ?? throw new InvalidOperationException("The level selector has not been initialised.");
            if (p.nonRandomProgression && level > p.levels.Count && p.levels.Count > 0)
                return p.levels[(level - 1) % p.levels.Count];
            if (p.map.TryGetValue(level, out var known)) return known;

            var random = p.World.Random;
            var saved = random.State;
            random.State = randomState;
            try
            {
                for (int n = p.map.Count + 1; n <= level; n++)
                {
                    var candidates = p._candidates;
                    PieceChoice.Candidates(n, p.levels, p.specialLevels, p.occurrency, candidates);
                    int position;
                    // The smallest distance 0: the never-played candidate first in list order, which sorts last.
                    if (candidates.Count > 0 && candidates[^1].Distance == 0) position = candidates.Count - 1;
                    else position = random.Range(0, (int)MathF.Floor(candidates.Count * 0.5f));
                    PieceChoice.Record(n, PieceChoice.TemplateAt(candidates, position, n, p.ToString()), p.occurrency, p.map);
                }
                randomState = random.State;
            }
            finally
            {
                random.State = saved;
            }
            return p.map.TryGetValue(level, out var chosen)
                ? chosen
                : throw new ArgumentOutOfRangeException(nameof(level), level, "Level numbers start at 1.");
        }

        public override void Reset() => throw new NotImplementedException("The level sequence cannot be reset: every level number keeps its template.");
    }
}
