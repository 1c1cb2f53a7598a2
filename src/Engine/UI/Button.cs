using System.Numerics;
using Engine.Audio;
using Engine.Content;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// A control that raises <see cref="OnClick"/> when a pointer presses and releases over it, and tints its
/// <see cref="TargetGraphic"/> for the normal, pressed and disabled states. While pressed it can also
/// shrink a <see cref="ScaleTarget"/> by <see cref="PressedScale"/>; point that at a child holding the
/// visuals rather than at the button itself, so the area that takes the touch keeps its size and a release
/// near the edge still clicks. It is interactable when its own switch is on and every canvas group
/// governing it is interactable; otherwise presses and clicks do nothing (its graphic still catches the
/// pointer). Every press that takes is heard: its own <see cref="PressSound"/>, else the world's
/// <see cref="AudioSystem.PressSound"/>.
/// </summary>
public sealed class Button : Behaviour, IPointerPressHandler, IPointerReleaseHandler, IPointerClickHandler, IGraphicTint
{
    public static readonly Color DefaultPressedColor = new(0.78f, 0.78f, 0.78f);
    public static readonly Color DefaultDisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    [Authored] private BoundEvent _onClick = new();
    [Authored] private bool _interactable = true;
    [Authored] private Graphic? _targetGraphic;
    [Authored] private Color _normalColor = Color.White;
    [Authored] private Color _pressedColor = DefaultPressedColor;
    [Authored] private Color _disabledColor = DefaultDisabledColor;
    [Authored] private float _pressedScale = 1f;
    [Authored] private Transform? _scaleTarget;
    [Authored] private SoundClip? _pressSound;
    private Graphic? _tinted;
    private int _pressCount;
    private Transform? _scaled;
    private Vector3 _restScale;

    public BoundEvent OnClick => _onClick;

    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    /// <summary>Active, enabled, switched on, and not under a non-interactable canvas group.</summary>
    public bool IsInteractable => _interactable && IsActiveAndEnabled && CanvasGroup.IsInteractable(SceneObject);

    /// <summary>The graphic tinted by the button's state; the first graphic on the button's object when not set.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            _targetGraphic = value;
            if (IsActiveAndEnabled) AttachTint();
        }
    }

    public Color NormalColor { get => _normalColor; set => _normalColor = value; }
    public Color PressedColor { get => _pressedColor; set => _pressedColor = value; }
    public Color DisabledColor { get => _disabledColor; set => _disabledColor = value; }

    /// <summary>Scale of <see cref="ScaleTarget"/> while pressed, relative to its scale at rest; 1 leaves it alone.</summary>
    public float PressedScale
    {
        get => _pressedScale;
        set => _pressedScale = float.IsFinite(value) ? MathF.Max(0f, value) : 1f;
    }

    /// <summary>What <see cref="PressedScale"/> shrinks; the button's own transform when not set.</summary>
    public Transform? ScaleTarget
    {
        get => _scaleTarget;
        set => _scaleTarget = value;
    }

    /// <summary>What a press plays; the world's <see cref="AudioSystem.PressSound"/> when not set.</summary>
    public SoundClip? PressSound
    {
        get => _pressSound;
        set => _pressSound = value;
    }

    /// <summary>True while a pointer that pressed the button is held.</summary>
    public bool IsPressed => _pressCount > 0;

    /// <summary>The tint for the current state.</summary>
    public Color Tint => !IsInteractable ? _disabledColor : IsPressed ? _pressedColor : _normalColor;

    /// <summary>Raises <see cref="OnClick"/> as a click would, if the button is interactable.</summary>
    public void Click()
    {
        if (IsInteractable) _onClick.Invoke();
    }

    void IPointerPressHandler.OnPointerPress(PointerData pointer)
    {
        if (!IsInteractable) return;
        if (_pressCount++ == 0) PressIn();
    }

    void IPointerReleaseHandler.OnPointerRelease(PointerData pointer)
    {
        if (_pressCount == 0) return;
        if (--_pressCount == 0) PressOut();
    }

    private void PressIn()
    {
        var audio = World.Audio;
        if (_pressSound is not null) audio.Play(_pressSound);
        else audio.Play(audio.PressSound, audio.PressVolume);
        if (_pressedScale == 1f) return;
        var target = _scaleTarget ?? Transform;
        if (!target.SceneObject.IsAlive) return;
        _scaled = target;
        _restScale = target.LocalScale;
        target.LocalScale = new Vector3(_restScale.X * _pressedScale, _restScale.Y * _pressedScale, _restScale.Z);
    }

    /// <summary>Puts the scale back as it was before the press.</summary>
    private void PressOut()
    {
        if (_scaled is null) return;
        if (_scaled.SceneObject.IsAlive) _scaled.LocalScale = _restScale;
        _scaled = null;
    }

    void IPointerClickHandler.OnPointerClick(PointerData pointer) => Click();

    protected override void OnActivated()
    {
        _targetGraphic ??= GetComponent<Graphic>();
        AttachTint();
    }

    protected override void OnDeactivated()
    {
        _pressCount = 0;
        PressOut();
        DetachTint();
    }

    private void AttachTint()
    {
        DetachTint();
        if (_targetGraphic is null) return;
        _tinted = _targetGraphic;
        _tinted.TintSource = this;
    }

    private void DetachTint()
    {
        if (_tinted is not null && _tinted.TintSource == this) _tinted.TintSource = null;
        _tinted = null;
    }
}
