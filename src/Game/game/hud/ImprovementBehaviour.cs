using System.Globalization;
using Engine.Content;
using Engine.Scenes;
using Engine.UI;

/// <summary>
/// One card of the improvement choice: the icon and title of a pick-up template and a line saying what
/// it does. Its button (bound while authoring) calls <see cref="OnClick"/>, which reports the template.
/// Texts shrink to fit their labels, whatever the template's name or value.
/// </summary>
public class ImprovementBehaviour : Behaviour
{
    /// <summary>Text never shrinks below this share of its authored size.</summary>
    public const float MinFontScale = 0.4f;

    [Authored] private TextLabel? _nameText = null;
    [Authored] private Image? _icon = null;
    [Authored] private BasePickUpBehaviour? _basePickUpBehaviour = null;

    /// <summary>Raised with the card's template when the card is pressed.</summary>
    public event Action<BasePickUpBehaviour>? OnSelected;

    [Authored] private TextLabel? _descriptionText = null;
    private float _nameSize;
    private float _descriptionSize;

    /// <summary>The template the card shows, or none.</summary>
    public BasePickUpBehaviour? PickUp => _basePickUpBehaviour;

    public TextLabel? NameText => _nameText;
    public TextLabel? DescriptionText => _descriptionText;
    public Image? Icon => _icon;

    /// <summary>Shows <paramref name="basePickUpBehaviour"/> on the card.</summary>
    public void Open(BasePickUpBehaviour basePickUpBehaviour)
    {
        ArgumentNullException.ThrowIfNull(basePickUpBehaviour);
        _basePickUpBehaviour = basePickUpBehaviour;
        if (_icon is not null) _icon.Sprite = basePickUpBehaviour.Sprite;
        SetFitted(_nameText, basePickUpBehaviour.Name, ref _nameSize);
        SetFitted(_descriptionText, Describe(basePickUpBehaviour), ref _descriptionSize);
    }

    /// <summary>The card's button: reports the template shown.</summary>
    public void OnClick()
    {
        if (_basePickUpBehaviour is { } template) OnSelected?.Invoke(template);
    }

    /// <summary>What a template does, in a few words, for the card.</summary>
    public static string Describe(BasePickUpBehaviour pickUp)
    {
        ArgumentNullException.ThrowIfNull(pickUp);
        var c = CultureInfo.InvariantCulture;
        return pickUp switch
        {
            PickUpBehaviour { Type: PickUpType.Healing } p => string.Format(c, "Heals {0} health", p.Value),
            PickUpBehaviour { Type: PickUpType.IncreaseHealth } p => string.Format(c, "+{0} max health", p.Value),
            PickUpBehaviour { Type: PickUpType.IncreaseDamage } p => string.Format(c, "+{0}% damage", MathF.Round(p.Value * 100f)),
            PickUpBehaviour { Type: PickUpType.IncreaseAttackFrequency } => "Shoots faster",
            EffectPicUp { Type: EffectType.Piercing } e => string.Format(c, "Shots pierce for {0} s", MathF.Round(e.EffectDuration)),
            EffectPicUp { Type: EffectType.Bouncing } e => string.Format(c, "Shots bounce for {0} s", MathF.Round(e.EffectDuration)),
            EffectPicUp { Type: EffectType.Drone } => "A drone fights at your side",
            WeaponPickUpBehaviour => "Switch to this weapon",
            _ => "",
        };
    }

    /// <summary>Writes <paramref name="text"/> at its authored size, smaller where it would overflow the label.</summary>
    private static void SetFitted(TextLabel? label, string text, ref float authoredSize)
    {
        if (label is null) return;
        if (authoredSize <= 0f) authoredSize = label.FontSize;
        label.Text = text;
        label.FontSize = authoredSize;
        float width = label.RectTransform.Rect.Width;
        float wanted = label.PreferredSize.X;
        if (width > 0f && wanted > width) label.FontSize = MathF.Max(authoredSize * MinFontScale, authoredSize * width / wanted);
    }
}
