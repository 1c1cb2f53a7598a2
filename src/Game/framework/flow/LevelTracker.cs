using Engine.Storage;

namespace Zestra.Core;

/// <summary>
/// The persisted 1-based level number and the progress of the current level (0..1, not persisted).
/// Writes are announced even when the value did not change, so displays can refresh on demand.
/// </summary>
public sealed class LevelTracker
{
    public const int DEFAULT_LEVEL = 1;
    public const string LEVEL_PLAYER_PREFS_KEY = "Level";

    public event Action OnLevelChange = delegate { };

    private int level = DEFAULT_LEVEL;

    public event Action OnProgressChange = delegate { };

    private float progress;

    private PreferenceStore? _prefs;

    public LevelTracker()
    {
    }

    /// <summary>A tracker that persists into <paramref name="prefs"/>; call <see cref="Initialize()"/> to read it.</summary>
    public LevelTracker(PreferenceStore prefs)
    {
        _prefs = prefs ?? throw new ArgumentNullException(nameof(prefs));
    }

    /// <summary>
    /// Current level number. Values below 1 are ignored silently (so stepping back from level 1 does
    /// nothing); accepted values are stored under "Level" and announced.
    /// </summary>
    public int Level
    {
        get => level;
        set
        {
            if (value < DEFAULT_LEVEL) return;
            level = value;
            _prefs?.SetInt(LEVEL_PLAYER_PREFS_KEY, value);
            OnLevelChange();
        }
    }

    /// <summary>Progress of the current level, clamped to 0..1 on every write.</summary>
    public float Progress
    {
        get => progress;
        set
        {
            // NaN would slip through a clamp and break the 0..1 guarantee that sliders rely on.
            progress = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            OnProgressChange();
        }
    }

    /// <summary>Reads the stored level number (1 when absent) without raising <see cref="OnLevelChange"/>.</summary>
    public void Initialize()
    {
        if (_prefs is null) return;
        int stored = _prefs.GetInt(LEVEL_PLAYER_PREFS_KEY, DEFAULT_LEVEL);
        // A stored value below 1 can only come from a damaged file; the number is never below 1.
        level = stored < DEFAULT_LEVEL ? DEFAULT_LEVEL : stored;
    }

    /// <summary>Attaches the preference store and reads the stored level number.</summary>
    public void Initialize(PreferenceStore prefs)
    {
        _prefs = prefs ?? throw new ArgumentNullException(nameof(prefs));
        Initialize();
    }
}
