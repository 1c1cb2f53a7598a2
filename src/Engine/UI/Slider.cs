using System.Numerics;
using Engine.Content;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// A value between <see cref="Min"/> and <see cref="Max"/> shown by a fill and a handle that are placed by
/// their anchors along the track. Pressing or dragging on the slider sets the value from the pointer's
/// place on the track: the handle's parent rectangle, else the fill's parent, else the slider's own.
/// </summary>
public sealed class Slider : Behaviour, IPointerPressHandler, IDragHandler
{
    [Authored] private float _min;
    [Authored] private float _max = 1f;
    [Authored] private float _value;
    [Authored] private bool _wholeNumbers;
    [Authored] private RectTransform? _fillRect;
    [Authored] private RectTransform? _handleRect;
    [Authored] private bool _interactable = true;
    [Authored] private SliderDirection _direction = SliderDirection.LeftToRight;
    [Authored] private BoundEvent<float> _onValueChanged = new();

    /// <summary>Raised with the new value whenever it changes, by code or by a pointer.</summary>
    public BoundEvent<float> OnValueChanged => _onValueChanged;

    public float Min
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, notify: true);
        }
    }

    public float Max
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, notify: true);
        }
    }

    /// <summary>The value, kept between the bounds (and whole when <see cref="WholeNumbers"/>).</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get => _max != _min ? Math.Clamp((_value - _min) / (_max - _min), 0f, 1f) : 0f;
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, notify: true);
        }
    }

    public RectTransform? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    public RectTransform? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    public SliderDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    /// <summary>Active, enabled, switched on, and not under a non-interactable canvas group.</summary>
    public bool IsInteractable => _interactable && IsActiveAndEnabled && CanvasGroup.IsInteractable(SceneObject);

    /// <summary>Sets the value and moves the fill and handle without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    void IPointerPressHandler.OnPointerPress(PointerData pointer) => FollowPointer(pointer);

    void IDragHandler.OnDrag(PointerData pointer) => FollowPointer(pointer);

    protected override void OnActivated() => UpdateVisuals();

    private void FollowPointer(PointerData pointer)
    {
        if (!IsInteractable) return;
        var track = TrackRect();
        if (track is null || !RectTransform.ScreenPointToLocalPoint(track, pointer.Position, pointer.PressCamera, out var local)) return;
        var n = track.Rect.NormalizedAt(local);
        float along = _direction switch
        {
            SliderDirection.LeftToRight => n.X,
            SliderDirection.RightToLeft => 1f - n.X,
            SliderDirection.BottomToTop => n.Y,
            _ => 1f - n.Y,
        };
        NormalizedValue = along;
    }

    private RectTransform? TrackRect() =>
        _handleRect?.Transform.Parent?.SceneObject.GetComponent<RectTransform>()
        ?? _fillRect?.Transform.Parent?.SceneObject.GetComponent<RectTransform>()
        ?? (IsAttached ? GetComponent<RectTransform>() : null);

    private void Set(float value, bool notify)
    {
        float low = MathF.Min(_min, _max), high = MathF.Max(_min, _max);
        value = float.IsNaN(value) ? low : Math.Clamp(value, low, high);
        if (_wholeNumbers) value = MathF.Round(value);
        bool changed = value != _value;
        _value = value;
        UpdateVisuals();
        if (changed && notify) _onValueChanged.Invoke(value);
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (_fillRect is { IsAlive: true })
        {
            var (min, max) = _direction switch
            {
                SliderDirection.LeftToRight => (Vector2.Zero, new Vector2(n, 1f)),
                SliderDirection.RightToLeft => (new Vector2(1f - n, 0f), Vector2.One),
                SliderDirection.BottomToTop => (Vector2.Zero, new Vector2(1f, n)),
                _ => (new Vector2(0f, 1f - n), Vector2.One),
            };
            _fillRect.SetAnchors(min, max);
        }
        if (_handleRect is { IsAlive: true })
        {
            var (min, max) = _direction switch
            {
                SliderDirection.LeftToRight => (new Vector2(n, 0f), new Vector2(n, 1f)),
                SliderDirection.RightToLeft => (new Vector2(1f - n, 0f), new Vector2(1f - n, 1f)),
                SliderDirection.BottomToTop => (new Vector2(0f, n), new Vector2(1f, n)),
                _ => (new Vector2(0f, 1f - n), new Vector2(1f, 1f - n)),
            };
            _handleRect.SetAnchors(min, max);
        }
    }
}
