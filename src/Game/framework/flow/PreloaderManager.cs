using System.Collections;
using System.Text;
using Engine.Content;
using Engine.Scenes;
using Engine.UI;

namespace Zestra.Core;

/// <summary>
/// The loading screen. At program start it brings in the main scene and initialises the level
/// manager; loaded again between levels, it stays up until the level scene is in. Either way it
/// shows for at least <c>minPreloadingTime</c> and animates a dots label meanwhile.
/// </summary>
public class PreloaderManager : Behaviour
{
    public const int MainSceneIndex = 1;

    // The label only ever shows one of these; picking by length keeps the animation allocation-free.
    private static readonly string[] DotTexts = { "", ".", "..", "..." };

    [Authored] private float minPreloadingTime = 0.5f;
    [Authored] private TextLabel? dotsText = null;
    [Authored] private float dotsUpdateInterval = 0.2f;

    private StringBuilder sb = new(3);
    private SceneOperation? ao;
    private float _dotsTimer;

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
        float t = 0f;
        while (t < minPreloadingTime)
        {
            t += World.Time.Delta;
            AdvanceDots();
            yield return null;
        }
        while (!LevelSystem.IsLevelLoad)
        {
            AdvanceDots();
            yield return null;
        }
        World.Scenes.UnloadAsync(LevelSystem.PreloaderSceneIndex);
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
