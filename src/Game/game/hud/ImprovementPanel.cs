using Engine.Content;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using Zestra.Effects;

/// <summary>
/// The choice of three improvements between waves. Choosing a card applies its pick-up template to the
/// player as if it had been picked up, sounds the choice, tells the enemies manager and fades the panel out. The panel stops
/// taking input in the same step as the choice, so a second tap during the fade-out reaches no card.
/// <para>Fewer than three candidates leave the spare cards hidden.</para>
/// </summary>
public class ImprovementPanel : Behaviour
{
    public const float FadeDuration = 0.5f;

    /// <summary>Cards the choice uses, the first ones of <c>_improvements</c>.</summary>
    public const int CardCount = 3;

    [Authored] private List<ImprovementBehaviour> _improvements = new();
    [Authored] private CanvasGroup? _canvasGroup = null;
    private Action? _callback;
    private Tween? _doFadeTweener;
    private PlayerComponents? _playerComponents;
    private bool _isOffering;
    private int _choicesMade;

    private readonly Action<BasePickUpBehaviour> _onSelected;

    public ImprovementPanel()
    {
        _onSelected = OnSelected;
    }

    public IReadOnlyList<ImprovementBehaviour> Improvements => _improvements;

    /// <summary>True from <see cref="Open"/> until a card is chosen or the panel is closed: the cards take presses.</summary>
    public bool IsOffering => _isOffering;

    /// <summary>Cards chosen since the panel was made (it lives as long as the HUD, across levels).</summary>
    public int ChoicesMade => _choicesMade;

    /// <summary>The player that receives the choice.</summary>
    public void Init(PlayerComponents playerComponents) => _playerComponents = playerComponents;

    /// <summary>Editing-time command: every card among the children in hierarchy order, and this object's group.</summary>
    [EditingCommand]
    public void CollectComponents()
    {
        _improvements = new List<ImprovementBehaviour>();
        SceneObject.GetComponentsBelow(_improvements, includeInactive: true);
        _canvasGroup = GetComponent<CanvasGroup>();
    }

    protected override void OnActivated()
    {
        _isOffering = false;
        if (_canvasGroup is not null)
        {
            _canvasGroup.Alpha = 0f;
            _canvasGroup.Interactable = false;
            _canvasGroup.BlocksInput = false;
        }
        for (int i = 0; i < _improvements.Count; i++)
        {
            var card = _improvements[i];
            if (card is null) continue;
            card.OnSelected -= _onSelected;
            card.OnSelected += _onSelected;
        }
    }

    protected override void OnDeactivated()
    {
        for (int i = 0; i < _improvements.Count; i++)
        {
            if (_improvements[i] is { } card) card.OnSelected -= _onSelected;
        }
    }

    /// <summary>
    /// Shows the candidates (card 0 <paramref name="a"/>, card 1 <paramref name="b"/>, card 2
    /// <paramref name="c"/>; a missing one hides its card); <paramref name="callback"/> runs once one is chosen.
    /// </summary>
    public void Open(BasePickUpBehaviour a, BasePickUpBehaviour? b, BasePickUpBehaviour? c, Action callback)
    {
        ArgumentNullException.ThrowIfNull(a);
        _callback = callback;
        OpenCard(0, a);
        OpenCard(1, b);
        OpenCard(2, c);
        _isOffering = true;
        _doFadeTweener?.Kill();
        _doFadeTweener = null;
        if (_canvasGroup is null) return;
        _canvasGroup.Interactable = true;
        _canvasGroup.BlocksInput = true;
        _doFadeTweener = World.Tweens.Fade(_canvasGroup, 1f, FadeDuration);
    }

    /// <summary>Hides the panel without a choice: the level it was opened for has gone.</summary>
    public void Close()
    {
        if (!IsOffering) return;
        Hide();
    }

    private void OpenCard(int index, BasePickUpBehaviour? template)
    {
        if (index >= _improvements.Count || _improvements[index] is not { } card) return;
        if (template is null)
        {
            card.SceneObject.SetActive(false);
            return;
        }
        if (!card.SceneObject.IsSelfActive) card.SceneObject.SetActive(true);
        card.Open(template);
    }

    private void OnSelected(BasePickUpBehaviour template)
    {
        // A card reached some other way than through the (now blocked) pointer counts only once too.
        if (!_isOffering) return;
        if (_playerComponents is { IsAlive: true } player) player.ApplyPickUp(template);
        _choicesMade++;
        GameSounds.Of(World)?.ImprovementChosen();
        _callback?.Invoke();
        Hide();
    }

    private void Hide()
    {
        _isOffering = false;
        _doFadeTweener?.Kill();
        _doFadeTweener = null;
        if (_canvasGroup is null) return;
        _canvasGroup.Interactable = false;
        _canvasGroup.BlocksInput = false;
        _doFadeTweener = World.Tweens.Fade(_canvasGroup, 0f, FadeDuration);
    }
}
