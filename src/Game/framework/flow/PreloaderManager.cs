using System.Collections;
using System.Text;
using Engine.Content;
using Engine.Scenes;
using Engine.UI;

namespace Zestra.Core;

/// <summary>
/// The loading screen. At program start it brings in the main scene and initialises the level
/// manager; loaded again between levels, it stays up until the level scene is in. Either way it
/// shows for at least <c>minPreloadingTime</c> and animates a dots label meanwhile. Between levels it
/// fades its canvas group in over <c>fadeDuration</c> and, once the level is in, out again, both inside
/// the minimum time, so the change of level never cuts; it takes every touch until it is gone.
/// </summary>
public class PreloaderManager : Behaviour
{
    public const int MainSceneIndex = 1;

    // The label only ever shows one of these; picking by length keeps the animation allocation-free.
    private static readonly string[] DotTexts = { "", ".", "..", "..." };

    [Authored] private float minPreloadingTime = 0.5f;
    [Authored] private TextLabel? dotsText = null;
    [Authored] private float dotsUpdateInterval = 0.2f;
    /// <summary>The group that fades the overlay between levels; without one the overlay simply appears.</summary>
    [Authored] private CanvasGroup? fadeGroup = null;
    [Authored] private float fadeDuration = 0.25f;

    private StringBuilder sb = new(3);
    private SceneOperation? ao;
    private float _dotsTimer;

    /// <summary>The fade in and out between levels: at most half the minimum time, so both fit inside it.</summary>
    public float FadeDuration => Math.Clamp(fadeDuration, 0f, Math.Max(minPreloadingTime, 0f) / 2f);

    /// <summary>
    /// True while the overlay hides everything under it: the level being left may go only then, so no
    /// frame shows neither it nor the overlay.
    /// </summary>
    public bool CoversScreen => fadeGroup is null || fadeGroup.Alpha >= 1f;

    protected override void OnActivated()
    {
        // The overlay is drawn once before its first frame; it must not show at full strength then.
        if (!LevelManager.PauseInitialisationDueToPreloading && FadeDuration > 0f) SetFade(0f);
    }

    protected override void OnFirstFrame()
    {
        StartRoutine(LevelManager.PauseInitialisationDueToPreloading ? FirstLoadRoutine() : OverlayRoutine());
    }

    private IEnumerator FirstLoadRoutine()
    {
        ResetDots();
        float t0 = World.Time.GameTime;
        ao = World.Scenes.LoadAsync(MainSceneIndex, true);
        while (ao.Progress < 1f)
        {
            AdvanceDots();
            yield return null;
        }

        World.Scenes.SetActiveScene(World.Scenes.GetSceneAt(1));
        var levelManager = World.Scenes.FindFirst<LevelManager>();
        if (levelManager is null)
            World.Log.Error("The main scene has no LevelManager; the level cannot be initialised.");
        else
            levelManager.Initialize();

        while (World.Time.GameTime - t0 < minPreloadingTime)
        {
            AdvanceDots();
            yield return null;
        }

        World.Scenes.UnloadAsync(LevelSystem.PreloaderSceneIndex);
        LevelManager.PauseInitialisationDueToPreloading = false;
    }

    private IEnumerator OverlayRoutine()
    {
        ResetDots();
        float fade = FadeDuration;
        float t = 0f;
        // Fade in, then hold until the fade-out would end at the minimum time and the level is in.
        while (t < minPreloadingTime - fade || !LevelSystem.IsLevelLoad)
        {
            t += World.Time.Delta;
            AdvanceDots();
            SetFade(fade > 0f ? Math.Min(1f, t / fade) : 1f);
            yield return null;
        }
        float left = fade;
        while (left > 0f)
        {
            left -= World.Time.Delta;
            AdvanceDots();
            SetFade(Math.Min(fadeGroup?.Alpha ?? 1f, Math.Max(0f, left / fade)));
            yield return null;
        }
        World.Scenes.UnloadAsync(LevelSystem.PreloaderSceneIndex);
    }

    private void SetFade(float alpha)
    {
        if (fadeGroup is not null) fadeGroup.Alpha = alpha;
    }

    private void ResetDots()
    {
        sb = new StringBuilder(3);
        if (dotsText is not null) dotsText.Text = "";
        _dotsTimer = 0f;
    }

    private void AdvanceDots()
    {
        _dotsTimer += World.Time.Delta;
        if (!(_dotsTimer > dotsUpdateInterval)) return;
        if (sb.Length > 2) sb.Clear();
        else sb.Append('.');
        if (dotsText is not null) dotsText.Text = DotTexts[sb.Length];
        _dotsTimer = 0f;
    }
}
