/*
 * Builds a UI state controller with its screens, result readout and one child panel for the tests
 * of controllers, panels and content. The constructor creates the groups, wires them into states
 * and fields, hands the rig to the configure callback and activates the controller last. That
 * order matters, because the controller copies its screens on creation and would miss a state
 * replaced later. Shown and Hidden give the tests one meaning of a finished fade.
 */
using Engine.Scenes;
using Engine.UI;
using Zestra.Core;
using Zestra.Examples;

namespace Game.Tests.UI;

/// <summary>
/// Five screens under a UI state controller. The playing and pause screens share one group (the HUD);
/// every other group belongs to one screen. The result screens' readout labels and fill are wired.
/// </summary>
internal sealed class ScreensRig : IDisposable
{
    /// <param name="inject">False leaves the controller without its level manager, as if nothing gave it one.</param>
    public ScreensRig(Action<ScreensRig>? configure = null, bool activate = true, bool inject = true)
    {
        UI = new UIRig();
        var root = UI.Element("Screens");
        ControllerObject = root;
        Controller = root.AddComponent<UIStateController>();
        // The level manager has to be handed over before activation, when the controller begins to
        // follow it.
        if (inject) Controller.Construct(UI.LevelManager);

        Ready = Group("Ready");
        PlayingOnly = Group("PlayingOnly");
        Shared = Group("SharedHud");
        PauseOnly = Group("PauseOnly");
        Win = Group("Win");
        Lose = Group("Lose");
        Panel = Group("Panel").SceneObject.AddComponent<ExampleChildPanel>();

        Controller.UIStateReadyToPlay = new UIState(LevelManager.LevelStateType.NotPlaying, Ready);
        // The shared group stands second here and in the pause screen; the content test looks it
        // up at that index in both.
        Controller.UIStatePlaying = new UIState(LevelManager.LevelStateType.Playing, PlayingOnly, Shared);
        Controller.UIStateWin = new UIState(LevelManager.LevelStateType.Won, Win);
        Controller.UIStateLose = new UIState(LevelManager.LevelStateType.Lost, Lose);
        Controller.UIStatePause = new UIState(LevelManager.LevelStateType.Paused, PauseOnly, Shared);

        LevelText = Label("LevelText");
        StatusText = Label("StatusText");
        AmountText = Label("AmountText");
        Fill = UI.World.CreateObject("Fill", root.Transform).AddComponent<CircularProgress>();
        Fields.Set(Controller, "levelText", LevelText);
        Fields.Set(Controller, "levelStatusText", StatusText);
        Fields.Set(Controller, "amountCompleteText", AmountText);
        Fields.Set(Controller, "progressFill", Fill);

        // By now every property is set, so the callback can replace states, write fields or add
        // objects below the controller.
        configure?.Invoke(this);
        // With activate false the tree stays inactive, which lets a test save and load it as it
        // was wired.
        if (activate) Activate();
    }

    public UIRig UI { get; }
    public SceneObject ControllerObject { get; }
    public UIStateController Controller { get; }
    public LevelManager LevelManager => UI.LevelManager;
    public CanvasGroup Ready { get; }
    public CanvasGroup PlayingOnly { get; }
    public CanvasGroup Shared { get; }
    public CanvasGroup PauseOnly { get; }
    public CanvasGroup Win { get; }
    public CanvasGroup Lose { get; }
    public ExampleChildPanel Panel { get; }
    public TextLabel LevelText { get; }
    public TextLabel StatusText { get; }
    public TextLabel AmountText { get; }
    public CircularProgress Fill { get; }

    /// <summary>
    /// The panel's group is not part of this list, since no screen owns it and no state fades it.
    /// </summary>
    public IEnumerable<CanvasGroup> All => new[] { Ready, PlayingOnly, Shared, PauseOnly, Win, Lose };

    public void Activate()
    {
        ControllerObject.SetActive(true);
        UI.Step();
    }

    /// <summary>Longer than one half-second fade at 60 frames a second.</summary>
    public void FinishFades() => UI.Step(33);

    /// <summary>
    /// A group in the middle of a fade is neither Shown nor Hidden, as both ask for the exact end
    /// alpha and for matching input flags.
    /// </summary>
    public static bool Shown(CanvasGroup g) => g.Alpha == 1f && g.Interactable && g.BlocksInput;

    public static bool Hidden(CanvasGroup g) => g.Alpha == 0f && !g.Interactable && !g.BlocksInput;

    public void Dispose() => UI.Dispose();

    /// <summary>
    /// The rectangle is added as well because the content test uses the shared group's one as a
    /// pop-up container.
    /// </summary>
    private CanvasGroup Group(string name)
    {
        var obj = UI.World.CreateObject(name, ControllerObject.Transform);
        obj.AddComponent<RectTransform>();
        return obj.AddComponent<CanvasGroup>();
    }

    private TextLabel Label(string name) => UI.World.CreateObject(name, ControllerObject.Transform).AddComponent<TextLabel>();
}
