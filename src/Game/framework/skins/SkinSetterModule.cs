using Engine.Content;
using Engine.Scenes;
using Zestra.Core;

/// <summary>
/// A module that writes a skin's values into one target (a component of the setter's object, or an
/// asset). It follows the active skin (<see cref="SkinChangeType.Normal"/>) or the blend
/// (<see cref="SkinChangeType.Lerp"/>); under a generated level piece it shows that piece's level skin
/// whatever it is given, so pieces generated ahead already wear their own theme.
/// </summary>
public abstract class SkinSetterModule<TTarget> : SkinSetterModuleBase where TTarget : class
{
    public enum SkinChangeType
    {
        Normal = 0,
        Lerp = 1,
    }

    [Authored] private SkinChangeType skinChangeType;
    [Authored] private TTarget? target;
    private LevelInfo? levelInfo;

    private SkinsManager? _manager;
    private SkinChangeType _subscribedAs;
    private Action<Skin>? _handler;

    public TTarget? _Target => target;

    /// <summary>Which event of the skins manager the module follows; changing it on a started module moves it to the other event.</summary>
    public SkinChangeType ChangeType
    {
        get => skinChangeType;
        set
        {
            if (skinChangeType == value) return;
            skinChangeType = value;
            if (_manager is null) return;
            Unsubscribe();
            Subscribe(_manager);
        }
    }

    /// <summary>The level tag of the generated piece this object belongs to, once the module has started.</summary>
    public LevelInfo? LevelInfo => levelInfo;

    public bool IsStarted => _handler is not null;

    public override void Initialize(SkinSetter skinSetter)
    {
        base.Initialize(skinSetter);
        RetrieveTarget();
    }

    /// <summary>Points the module at <paramref name="value"/>, for code that builds setters.</summary>
    public void SetTarget(TTarget? value) => target = value;

    public virtual void RetrieveTarget()
    {
        if (target is null && SkinSetter is { } owner) target = owner.GetComponent<TTarget>();
    }

    public override bool ValidateSet(SkinTag skinTag) => skinTag != SkinTag.NotSet;

    internal override void StartModule()
    {
        levelInfo = SkinSetter?.GetComponentAbove<LevelInfo>();
        _handler ??= SetSkin;
        var manager = SkinsManager.Instance;
        if (manager is not null) Subscribe(manager);
        SetSkin();
    }

    internal override void Dispose() => Unsubscribe();

    public override void SetSkin(Skin skin)
    {
        Skin? shown = skin;
        if (levelInfo is not null) shown = (_manager ?? SkinsManager.Instance)?.GetSkinForLevel(levelInfo.Level);
        if (shown is null || SkinSetter is not { IsActive: true }) return;
        SetSkinInternal(shown);
    }

    /// <summary>Applies the skins manager's active skin, when there is one.</summary>
    public void SetSkin()
    {
        if ((_manager ?? SkinsManager.Instance)?.ActiveSkin is { } active) SetSkin(active);
    }

    /// <summary>Writes the skin's values into the target.</summary>
    protected virtual void SetSkinInternal(Skin skin)
    {
    }

    /// <summary>Stores a tag set through an accessor and shows the active skin with it.</summary>
    protected void Assign(ref SkinTag field, SkinTag value)
    {
        field = value;
        SetSkin();
    }

    protected static void Complete(ref SkinTag tag, ContentIssues issues, string field, string name) =>
        SkinTag.Complete(ref tag, issues, field, "." + name);

    private void Subscribe(SkinsManager manager)
    {
        if (_handler is null) return;
        _manager = manager;
        _subscribedAs = skinChangeType;
        if (_subscribedAs == SkinChangeType.Lerp) manager.OnLerpingSkinChange += _handler;
        else manager.OnActiveSkinChange += _handler;
    }

    private void Unsubscribe()
    {
        if (_manager is null || _handler is null) return;
        if (_subscribedAs == SkinChangeType.Lerp) _manager.OnLerpingSkinChange -= _handler;
        else _manager.OnActiveSkinChange -= _handler;
        _manager = null;
    }
}
