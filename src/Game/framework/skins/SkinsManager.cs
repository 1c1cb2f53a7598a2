using System.Collections;
using Engine.Content;
using Engine.Injection;
using Engine.Timing;

namespace Zestra.Core;

/// <summary>
/// Chooses the active skin: each run of <see cref="LevelsPerSkin"/> levels shares one, cycling through
/// the list, and other code can step through it. Every change blends from the previously active skin
/// to the new one over <see cref="LerpTime"/> seconds of game time and publishes the blend once a frame
/// (<see cref="OnLerpingSkinChange"/>); setters that switch at once follow <see cref="OnActiveSkinChange"/>.
/// The blended skin is one object the manager re-fills every frame: read it while the event runs.
/// One routine runs every blend the manager makes, waiting between them, so a change of skin allocates nothing.
/// </summary>
public class SkinsManager : SceneSingleton<SkinsManager>
{
    public enum SkinChangeProcessType
    {
        Incremental = 0,
        Random = 1,
        Decremental = 2,
    }

    [Authored] private Skin? activeSkin;
    private int selectedSkinIndex;
    [Authored] private List<Skin> skins = new();
    public event Action<Skin> OnActiveSkinChange = delegate { };
    public event Action<Skin> OnLerpingSkinChange = delegate { };
    [Authored] private float lerpTime = 0f;
    private Skin? _lerpingSkin;
    private Routine? skinLerpProcess;
    private LevelManager? _levelManager;
    [Authored] private int levelsPerSkin = 1;
    [Authored] private SkinsTagManager? skinsTagManager = null;

    // The one blended skin every frame of every transition is written into.
    private readonly Skin _blend = new() { Name = "Blended Skin" };
    private LevelTracker? _followedTracker;
    private readonly Action _onLevelChange;

    // The running blend, advanced by the routine from the frame after its start.
    private Skin? _blendFrom;
    private float _blendDuration;
    private float _blendProgress;
    private int _blendStartFrame;
    private bool _blending;
    private readonly BlendStartWait _blendStart;

    public SkinsManager()
    {
        _onLevelChange = FollowLevel;
        _blendStart = new BlendStartWait(this);
    }

    public Skin? ActiveSkin => activeSkin;

    public int SelectedSkinIndex => selectedSkinIndex;

    public List<Skin> Skins
    {
        get => skins;
        set
        {
            skins = value ?? new List<Skin>();
            InitializeSkins();
            ChangeSkin(0);
        }
    }

    public float LerpTime => lerpTime;

    public Skin? LerpingSkin => _lerpingSkin;

    /// <summary>Whether a blend is running.</summary>
    public bool IsBlending => _blending && skinLerpProcess is { IsRunning: true };

    public int LevelsPerSkin
    {
        get => levelsPerSkin;
        set => levelsPerSkin = value;
    }

    public SkinsTagManager? SkinsTagManager => skinsTagManager;

    [Inject]
    public void Construct(LevelManager levelManager)
    {
        _levelManager = levelManager;
    }

    /// <summary>
    /// Position of the skin for a level number: runs of <see cref="LevelsPerSkin"/> levels share one and
    /// the list cycles. A run length below 1 maps every level to 0, as does an empty list.
    /// </summary>
    public int GetSkinIndexForLevel(int level)
    {
        if (skins.Count == 0 || levelsPerSkin <= 0) return 0;
        int index = ((level - 1) / levelsPerSkin) % skins.Count;
        return index < 0 ? index + skins.Count : index;
    }

    /// <summary>The skin for a level number; none when the list is empty.</summary>
    public Skin? GetSkinForLevel(int level) => skins.Count == 0 ? null : skins[GetSkinIndexForLevel(level)];

    public void ChangeSkin(Skin skin) => ChangeSkin(skin, lerpTime);

    /// <summary>Makes <paramref name="skin"/> active, blending from the previous one over <paramref name="lerpTime"/> seconds.</summary>
    public void ChangeSkin(Skin skin, float lerpTime)
    {
        if (skin is null)
        {
            World.Log.Warning("No skin to change to: the active skin stays.");
            return;
        }
        var previous = activeSkin;
        activeSkin = skin;
        if (previous is not null) StartBlend(previous, lerpTime);
        OnActiveSkinChange(skin);
    }

    public void ChangeSkin(int index)
    {
        if (skins.Count == 0) return;
        selectedSkinIndex = Modulo(index, skins.Count);
        ChangeSkin(skins[selectedSkinIndex], lerpTime);
    }

    public void ChangeSkin(SkinChangeProcessType skinChangeProcessType)
    {
        switch (skinChangeProcessType)
        {
            case SkinChangeProcessType.Incremental:
                selectedSkinIndex++;
                if (skins.Count > 0) ChangeSkin(selectedSkinIndex % skins.Count);
                break;
            case SkinChangeProcessType.Decremental:
                selectedSkinIndex--;
                if (skins.Count > 0) ChangeSkin((skins.Count + selectedSkinIndex) % skins.Count);
                break;
            case SkinChangeProcessType.Random:
                if (skins.Count > 0) ChangeSkin(World.Random.Range(0, skins.Count));
                break;
        }
    }

    /// <summary>The next skin of the list, blended: the development key that shows every skin in turn.</summary>
    public void NextSkin() => ChangeSkin(SkinChangeProcessType.Incremental);

    protected override void OnCreated()
    {
        base.OnCreated();
        InitializeSkins();
    }

    protected override void OnFirstFrame()
    {
        if (skins.Count == 0) return;
        var tracker = _levelManager?.LevelTracker;
        ChangeSkin(GetSkinIndexForLevel(tracker?.Level ?? LevelTracker.DEFAULT_LEVEL));
        if (tracker is null) return;
        _followedTracker = tracker;
        tracker.OnLevelChange += _onLevelChange;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (_followedTracker is not null) _followedTracker.OnLevelChange -= _onLevelChange;
        _followedTracker = null;
    }

    private void FollowLevel()
    {
        if (_followedTracker is null) return;
        ChangeSkin(GetSkinIndexForLevel(_followedTracker.Level));
    }

    /// <summary>Publishes the blend's first value now (the last one when it has no duration); the routine takes it on from the next frame.</summary>
    private void StartBlend(Skin previous, float duration)
    {
        bool instant = !(duration > 0f);
        _blendFrom = previous;
        _blendDuration = duration;
        _blendProgress = instant ? 1f : 0f;
        _blendStartFrame = World.Time.FrameCount;
        _blending = !instant;
        Publish(previous, _blendProgress);
        if (_blending && skinLerpProcess is not { IsRunning: true }) skinLerpProcess = StartRoutine(LerpSkin());
    }

    /// <summary>Runs every blend in turn and waits between them; deactivating the object ends it, and the next blend starts it again.</summary>
    private IEnumerator LerpSkin()
    {
        while (true)
        {
            yield return _blending ? null : _blendStart;
            // A blend started this frame has shown its first value already.
            if (!_blending || _blendStartFrame == World.Time.FrameCount || _blendFrom is null) continue;
            _blendProgress += World.Time.FrameDelta / _blendDuration;
            if (_blendProgress >= 1f) _blending = false;
            Publish(_blendFrom, _blendProgress);
        }
    }

    private void Publish(Skin previous, float progress)
    {
        if (activeSkin is null) return;
        Skin.LerpInto(_blend, previous, activeSkin, progress);
        _lerpingSkin = _blend;
        OnLerpingSkinChange(_blend);
    }

    /// <summary>Skins whose colour list is empty get one entry per tag (white, default gradients, no sprites).</summary>
    private void InitializeSkins()
    {
        if (skinsTagManager is null) return;
        for (int i = 0; i < skins.Count; i++)
        {
            if (skins[i] is { Colors.Count: 0 } skin) skin.Initialize(skinsTagManager);
        }
    }

    private static int Modulo(int value, int length)
    {
        int m = value % length;
        return m < 0 ? m + length : m;
    }

    /// <summary>Holds the blend routine until a blend starts.</summary>
    private sealed class BlendStartWait : CustomWait
    {
        private readonly SkinsManager _owner;

        public BlendStartWait(SkinsManager owner) => _owner = owner;

        public override bool KeepWaiting => !_owner._blending;
    }
}
