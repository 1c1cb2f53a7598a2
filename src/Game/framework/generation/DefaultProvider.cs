using Engine;
using Engine.Content;
using Engine.Injection;
using Engine.Scenes;

namespace Zestra.Core;

/// <summary>
/// Provides piece templates in a varied but reproducible order: special pieces where they apply, and
/// otherwise pieces not used yet first, then the least recently used half, drawn from a stream of its
/// own. The stream is seeded from the clock, or from the level number with <see cref="KeepSameLevels"/>,
/// and again on every level change.
/// </summary>
public class DefaultProvider : SceneObjectProvider
{
    [Authored] public List<SceneObject> pieces = new();
    [Authored] public List<SpecialPiece> specialPieces = new();
    [Authored] public bool KeepSameLevels;
    private readonly Dictionary<SceneObject, int> occurrency = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, SceneObject> map = new();
    private static LevelManager? _levelManager;

    private readonly List<PieceWithDistance> _candidates = new();

    static DefaultProvider() => GameStatics.Track(static () => _levelManager = null);

    /// <summary>Milliseconds of the clock (0..999) that seed the stream without <see cref="KeepSameLevels"/>.</summary>
    internal Func<int> ClockMilliseconds { get; set; } = static () => DateTime.Now.Millisecond;

    [Inject]
    public void Construct(LevelManager levelManager) => _levelManager = levelManager;

    public override void Initialize()
    {
        (selector as Selector)?.Release();
        selector = new Selector();
        base.Initialize();
    }

    protected override void OnDestroyed() => (selector as Selector)?.Release();

    /// <summary>The default provider's selector: the template of each piece number, counted from 1.</summary>
    public class Selector : SceneObjectSelector
    {
        private new DefaultProvider? provider;
        private RandomState randomState;
        private int pieceNumber = 1;
        private LevelManager? _subscribedTo;
        private readonly Action _init;

        public Selector() => _init = Init;

        /// <summary>The number of the piece the next <see cref="Select"/> returns.</summary>
        public int PieceNumber => pieceNumber;

        public override void Initialize(SceneObjectProvider provider)
        {
            base.Initialize(provider);
            this.provider = provider as DefaultProvider
                ?? throw new ArgumentException($"The default provider's selector serves a {nameof(DefaultProvider)}, not {provider?.GetType().Name ?? "null"}.", nameof(provider));
            Init();
            Release();
            _subscribedTo = _levelManager;
            if (_subscribedTo is not null) _subscribedTo.OnLevelChange += _init;
        }

        /// <summary>Stops following level changes (the provider is gone or has a new selector).</summary>
        internal void Release()
        {
            if (_subscribedTo is not null) _subscribedTo.OnLevelChange -= _init;
            _subscribedTo = null;
        }

        /// <summary>Empties the choices and reseeds; the piece counter stays.</summary>
        public void Init()
        {
            var p = provider;
            if (p is null) return;
            p.map.Clear();
            p.occurrency.Clear();
            randomState = new RandomStream(Seed(p)).State;
        }

        public override SceneObject Select()
        {
            var p = provider ?? throw new InvalidOperationException("The default provider's selector has not been initialised.");
            int number = pieceNumber;
            pieceNumber++;
            if (p.map.TryGetValue(number, out var known)) return known;

            var random = p.World.Random;
            var saved = random.State;
            random.State = randomState;
            try
            {
                for (int n = p.map.Count + 1; n <= number; n++)
                {
                    var candidates = p._candidates;
                    PieceChoice.Candidates(n, p.pieces, p.specialPieces, p.occurrency, candidates);
                    int position;
                    if (candidates.Count > 0 && candidates[^1].Distance != 0)
                    {
                        // Every candidate was used: the least recently used half.
                        position = random.Range(0, (candidates.Count + 1) / 2);
                    }
                    else
                    {
                        int firstUnused = 0;
                        while (firstUnused < candidates.Count && candidates[firstUnused].Distance != 0) firstUnused++;
                        position = random.Range(firstUnused, candidates.Count);
                    }
                    PieceChoice.Record(n, PieceChoice.TemplateAt(candidates, position, n, p.ToString()), p.occurrency, p.map);
                }
                randomState = random.State;
            }
            finally
            {
                random.State = saved;
            }
            return p.map[number];
        }

        public override void Reset() => pieceNumber = 1;

        private static int Seed(DefaultProvider p)
        {
            if (!p.KeepSameLevels) return p.ClockMilliseconds();
            var info = p.GetComponentAbove<LevelInfo>();
            if (info is not null) return info.Level;
            return (_levelManager ?? throw new InvalidOperationException($"{p} keeps the same levels but has not been given a {nameof(LevelManager)}.")).Level;
        }
    }
}
