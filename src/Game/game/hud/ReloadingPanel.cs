using System.Numerics;
using Engine.Content;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Timing;
using Engine.Tweening;
using Engine.UI;

/// <summary>
/// The current weapon's icon and ammunition, and the reloading indicator: a spinning image and the word
/// "Reloading" gaining a dot every half second. The weapon slot, when one is set, stays hidden until a
/// weapon is given, so no empty placeholder stands on the HUD looking like a button.
/// </summary>
public class ReloadingPanel : Behaviour
{
    public const float FadeDuration = 0.5f;
    public const string ReloadingWord = "Reloading";
    public const float DotInterval = 0.5f;
    private const int MaxDots = 3;
    /// <summary>Counts above this are written afresh each time rather than kept.</summary>
    private const int MaxCachedCount = 1024;
    /// <summary>"Reloading" with none to three dots, made once.</summary>
    private static readonly string[] ReloadingTexts = { ReloadingWord, ReloadingWord + ".", ReloadingWord + "..", ReloadingWord + "..." };

    [Authored] private Image? _weaponIcon = null;
    [Authored] private TextLabel? _countText = null;
    [Authored] private CanvasGroup? _reloadingCanvasGroup = null;
    [Authored] private Image? _reloadingImage = null;
    [Authored] private TextLabel? _reloadingText = null;
    [Authored] private Vector3 _rotatePerStep = new(0f, 0f, -6f);
    /// <summary>What shows the weapon (its icon and backing); hidden until <see cref="ChangeWeapon"/>.</summary>
    [Authored] private SceneObject? _weaponSlot = null;
    private bool _hasWeapon;
    private int _currentMaxCount;
    // Kept and restarted at each reload, with recycled fades, so a reload allocates nothing.
    private Routine? _animation;
    private readonly Animation _reloadingAnimation;
    private TweenHandle _fade;
    private string?[] _countTexts = Array.Empty<string?>();
    private int _countTextsMax = -1;

    public ReloadingPanel()
    {
        _reloadingAnimation = new Animation(this);
    }

    public int CurrentMaxCount => _currentMaxCount;

    /// <summary>True while the reloading animation runs.</summary>
    public bool IsReloading => _animation is { IsRunning: true };

    /// <summary>True once a weapon has been given.</summary>
    public bool HasWeapon => _hasWeapon;

    protected override void OnActivated()
    {
        if (_reloadingCanvasGroup is not null) _reloadingCanvasGroup.Alpha = 0f;
        if (_weaponSlot is { IsAlive: true }) _weaponSlot.SetActive(_hasWeapon);
    }

    public void ChangeWeapon(Sprite? icon, bool needCountText, int count)
    {
        _hasWeapon = true;
        if (_weaponSlot is { IsAlive: true }) _weaponSlot.SetActive(true);
        if (_weaponIcon is not null) _weaponIcon.Sprite = icon;
        if (_countText is not null)
        {
            _countText.Enabled = needCountText;
            _countText.Text = CountText(count, count);
        }
        _currentMaxCount = count;
        EndReloading();
    }

    public void SetCurrentCount(int count)
    {
        if (_countText is not null) _countText.Text = CountText(count, _currentMaxCount);
    }

    public void Reloading()
    {
        EndReloading();
        _animation = RestartRoutine(_animation, _reloadingAnimation);
    }

    public void EndReloading()
    {
        StopRoutine(_animation);
        Fade(0f);
        if (_reloadingImage is not null) _reloadingImage.Transform.LocalRotation = Quaternion.Identity;
    }

    private void Fade(float alpha)
    {
        _fade.Kill();
        _fade = _reloadingCanvasGroup is not null ? World.Tweens.Recycled.Fade(_reloadingCanvasGroup, alpha, FadeDuration) : default;
    }

    /// <summary>The indicator fades in, then the word gains a dot every <see cref="DotInterval"/> and the image spins each frame, until stopped.</summary>
    private sealed class Animation : RoutineSteps
    {
        private readonly ReloadingPanel _panel;
        private int _dots;
        private float _dotTimer;

        public Animation(ReloadingPanel panel) => _panel = panel;

        protected override void OnReset()
        {
            _dots = 0;
            _dotTimer = 0f;
        }

        protected override bool Step(int step, out object? wait)
        {
            var panel = _panel;
            wait = null;
            if (step == 0)
            {
                panel.Fade(1f);
                panel.WriteReloading(ReloadingTexts[0]);
            }
            _dotTimer += panel.World.Time.Delta;
            if (_dotTimer > DotInterval)
            {
                _dots = _dots < MaxDots ? _dots + 1 : 0;
                panel.WriteReloading(ReloadingTexts[_dots]);
                _dotTimer = 0f;
            }
            if (panel._reloadingImage is not null)
            {
                var spinner = panel._reloadingImage.Transform;
                spinner.LocalEuler += panel._rotatePerStep;
            }
            return true;
        }
    }

    private void WriteReloading(string text)
    {
        if (_countText is not null) _countText.Text = text;
        if (_reloadingText is not null) _reloadingText.Text = text;
    }

    private string CountText(int count, int max)
    {
        // Every shot writes the count: each "count/max" of the weapon in hand is made once, then reused.
        if (max < 0 || max > MaxCachedCount || count < 0 || count > max) return MakeCountText(count, max);
        if (_countTextsMax != max || _countTexts.Length != max + 1)
        {
            _countTexts = new string?[max + 1];
            _countTextsMax = max;
        }
        return _countTexts[count] ??= MakeCountText(count, max);
    }

    private static string MakeCountText(int count, int max) => HudNumberText.Integer(count) + "/" + HudNumberText.Integer(max);
}
