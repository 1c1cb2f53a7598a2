using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Zestra.Platform;

/// <summary>
/// The level's damage-number service: floating numbers over a hit target, drawn on a screen canvas in
/// a style chosen by key. One per level scene, bound by the level's installer.
/// <para>It owns an overlay canvas (built when it is first needed, sorted by <c>sortingOrder</c>: above
/// the world, below the main scene's HUD and its pause and result screens) and a fixed set of labels
/// that it hands out and takes back, so a fight shows numbers without making or dropping objects. Each
/// frame, after the camera has been placed, every number is projected from its target's position through
/// the main camera, rises by its style's <see cref="DamageNumberStyle.Rise"/> and fades out over its
/// <see cref="DamageNumberStyle.Duration"/>. A number whose target is destroyed stays where the target
/// was last seen; when every label is busy, the oldest number gives its label to the new one.</para>
/// </summary>
[FrameOrder(Order)]
public sealed class DamageNumbers : Behaviour
{
    /// <summary>After the camera rigs (<see cref="FrameOrderAttribute.Camera"/>), so numbers sit on their targets in the frame drawn.</summary>
    public const int Order = FrameOrderAttribute.Camera + 50;

    private const float PopShare = 0.2f;
    private const float FadeStart = 0.5f;

    [Authored] private List<DamageNumberStyle> _styles = new();
    [Authored] private UIFont? _font = null;
    [Authored] private bool _bold = true;
    [Authored] private float _outlineWidth = 6f;
    /// <summary>Where over the target's position (its feet, for a character) a number starts, in world units.</summary>
    [Authored] private Vector3 _worldOffset = new(0f, 2f, 0f);
    /// <summary>Side step between numbers shown one after another, in canvas units, so a burst of hits stays readable.</summary>
    [Authored] private float _spread = 40f;
    [Authored] private int _capacity = 24;
    [Authored] private int _sortingOrder = 5;

    private Slot[] _slots = Array.Empty<Slot>();
    private Canvas? _canvas;
    private HashSet<string>? _warnedKeys;
    private DamageNumberStyle? _fallback;
    private int _activeCount;
    private int _shownCount;

    private struct Slot
    {
        public TextLabel Label;
        public Transform? Target;
        public Vector3 Point;
        public float Age;
        public float Side;
        public int Style;
        public int Serial;
        public bool Busy;
    }

    public IReadOnlyList<DamageNumberStyle> Styles => _styles;

    /// <summary>How many numbers can be on screen at once: the labels this service owns.</summary>
    public int Capacity => Math.Max(1, _capacity);

    /// <summary>Numbers on screen now.</summary>
    public int ActiveCount => _activeCount;

    /// <summary>The overlay canvas the numbers are drawn on; null until the first number or activation.</summary>
    public Canvas? Canvas => _canvas;

    /// <summary>Shows <paramref name="text"/> over <paramref name="target"/> in the style named <paramref name="styleKey"/>.</summary>
    /// <remarks>An unknown key shows the number in the first style and logs one warning per key.</remarks>
    public void Show(string text, Transform target, string styleKey)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(styleKey);
        EnsureBuilt();

        int styleIndex = FindStyle(styleKey);
        var style = StyleAt(styleIndex);
        int index = FreeSlot();
        ref var slot = ref _slots[index];
        if (!slot.Busy) _activeCount++;
        slot.Busy = true;
        slot.Target = target;
        slot.Point = target.Position + _worldOffset;
        slot.Age = 0f;
        slot.Style = styleIndex;
        slot.Serial = _shownCount;
        slot.Side = SideStep(_shownCount) * _spread;
        _shownCount++;

        var label = slot.Label;
        label.Text = text;
        label.Font = _font;
        label.Bold = _bold;
        label.FontSize = style.FontSize;
        label.OutlineWidth = _outlineWidth;
        label.SceneObject.SetActive(true);
        Place(ref slot, style, Camera.Main(World), ScaleFactor());
    }

    protected override void OnCreated() => EnsureBuilt();

    protected override void OnDeactivated()
    {
        for (int i = 0; i < _slots.Length; i++)
        {
            if (_slots[i].Busy) Release(ref _slots[i]);
        }
    }

    protected override void OnAfterFrame()
    {
        if (_activeCount == 0) return;
        var camera = Camera.Main(World);
        float scale = ScaleFactor();
        float delta = World.Time.FrameDelta;
        for (int i = 0; i < _slots.Length; i++)
        {
            ref var slot = ref _slots[i];
            if (!slot.Busy) continue;
            var style = StyleAt(slot.Style);
            slot.Age += delta;
            if (slot.Age >= style.Duration)
            {
                Release(ref slot);
                continue;
            }
            Place(ref slot, style, camera, scale);
        }
    }

    private void Place(ref Slot slot, DamageNumberStyle style, Camera? camera, float scale)
    {
        // A destroyed target leaves its number where it was last seen.
        if (slot.Target is { } target)
        {
            if (target.SceneObject.IsAlive) slot.Point = target.Position + _worldOffset;
            else slot.Target = null;
        }

        float duration = MathF.Max(style.Duration, 1e-4f);
        float t = Math.Clamp(slot.Age / duration, 0f, 1f);
        float rise = style.Rise * (1f - (1f - t) * (1f - t) * (1f - t));
        float fade = t <= FadeStart ? 1f : 1f - SmoothStep((t - FadeStart) / (1f - FadeStart));
        float pop = t < PopShare ? style.PopScale + (1f - style.PopScale) * EaseOut(t / PopShare) : 1f;

        var label = slot.Label;
        var screen = camera is not null ? camera.WorldToScreen(slot.Point) : Vector3.Zero;
        // Behind the camera (or with none) the projection means nothing: the number waits unseen.
        if (camera is null || screen.Z <= camera.Near) fade = 0f;
        label.Transform.Position = new Vector3(screen.X + slot.Side * scale, screen.Y + rise * scale, 0f);
        label.Transform.LocalScale = new Vector3(pop, pop, 1f);
        label.Color = style.Color with { A = style.Color.A * fade };
        label.OutlineColor = style.OutlineColor with { A = style.OutlineColor.A * fade };
    }

    private void Release(ref Slot slot)
    {
        slot.Busy = false;
        slot.Target = null;
        _activeCount--;
        if (slot.Label.IsAlive) slot.Label.SceneObject.SetActive(false);
    }

    /// <summary>A free label, or the one showing the oldest number.</summary>
    private int FreeSlot()
    {
        int oldest = 0;
        for (int i = 0; i < _slots.Length; i++)
        {
            if (!_slots[i].Busy) return i;
            if (_slots[i].Serial < _slots[oldest].Serial) oldest = i;
        }
        return oldest;
    }

    private int FindStyle(string key)
    {
        for (int i = 0; i < _styles.Count; i++)
        {
            if (string.Equals(_styles[i].Key, key, StringComparison.Ordinal)) return i;
        }
        _warnedKeys ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warnedKeys.Add(key))
        {
            World.Log.Warning(_styles.Count > 0
                ? $"Damage numbers on '{SceneObject.Name}' have no style '{key}'; showing it in the first style, '{_styles[0].Key}'."
                : $"Damage numbers on '{SceneObject.Name}' have no styles; showing '{key}' in a plain white style.");
        }
        return 0;
    }

    private DamageNumberStyle StyleAt(int index) =>
        index < _styles.Count ? _styles[index] : _fallback ??= new DamageNumberStyle();

    private float ScaleFactor()
    {
        float scale = _canvas is not null ? _canvas.ScaleFactor : 1f;
        return scale > 0f && !float.IsInfinity(scale) ? scale : 1f;
    }

    private void EnsureBuilt()
    {
        if (_canvas is not null) return;
        var root = World.CreateObject("Damage Number Canvas", Transform);
        _canvas = root.AddComponent<Canvas>();
        _canvas.RenderMode = CanvasRenderMode.ScreenOverlay;
        _canvas.SortingOrder = _sortingOrder;
        root.AddComponent<CanvasScaler>();
        // Numbers only show: every touch goes through to what lies beneath.
        var group = root.AddComponent<CanvasGroup>();
        group.Interactable = false;
        group.BlocksInput = false;

        _slots = new Slot[Capacity];
        for (int i = 0; i < _slots.Length; i++)
        {
            var item = World.CreateObject("Damage Number " + i, root.Transform);
            item.SetActive(false);
            var rect = item.AddComponent<RectTransform>();
            rect.SizeDelta = new Vector2(600f, 160f);
            var label = item.AddComponent<TextLabel>();
            label.RaycastTarget = false;
            label.Alignment = TextAlignment.Center;
            _slots[i].Label = label;
        }
    }

    /// <summary>0, left, right, half left, half right, and round again.</summary>
    private static float SideStep(int n) => (n % 5) switch
    {
        1 => -1f,
        2 => 1f,
        3 => -0.5f,
        4 => 0.5f,
        _ => 0f,
    };

    private static float EaseOut(float t) => 1f - (1f - t) * (1f - t);

    private static float SmoothStep(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
