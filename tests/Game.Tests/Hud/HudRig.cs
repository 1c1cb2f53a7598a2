/*
 * Builds a HUD object tree for the tests and exposes its parts as properties. The constructor does
 * nearly all the work: it creates objects through UIRig, adds components, puts references into
 * private fields with Fields.Set, and ends by letting the hub collect its children. A test can
 * therefore still change a field or an alpha after construction and before Activate, and see what
 * activation makes of it. After Activate, tests move time on with Step and read the exposed
 * components. Disposing the rig also disposes the UIRig it was given, so a caller that passes one
 * in hands over its ownership.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.UI;
using Zestra.Core;

namespace Game.Tests.Hud;

/// <summary>
/// The gameplay HUD built in code the way the main scene lays it out: the hub on the canvas with every
/// panel below it, a joystick inside a canvas group, and the coin balance and level manager it is given.
/// Everything is wired while inactive, then the hub activates with its children.
/// </summary>
internal sealed class HudRig : IDisposable
{
    /// <param name="ui">The world to build in; a new one by default.</param>
    public HudRig(UIRig? ui = null)
    {
        // Comes first because World and LevelManager are read through UI, and the rest of the
        // constructor uses both.
        UI = ui ?? new UIRig();
        var world = UI.World;
        // The balance sits on its own object outside the HUD tree, so switching the hub off leaves
        // it running and able to change.
        Coins = world.CreateObject("Coins").AddComponent<ResourceController>();

        var hubObject = UI.Element("HUD");
        hubObject.GetComponent<RectTransform>()!.FillParent();
        Hub = hubObject.AddComponent<UIHubBehaviour>();
        // Handed over while the hub is still inactive, so the balance and level manager are in
        // place when activation makes it listen to them.
        Hub.Construct(Coins, LevelManager);
        var hubTransform = hubObject.Transform;

        CoinsText = Label("CoinsText", hubTransform);
        WaveText = Label("WaveText", hubTransform);

        var joystickArea = UI.Element("JoystickArea", hubTransform);
        // The object's own flag goes on under a hub that is still off, so it comes alive together
        // with the hub.
        joystickArea.SetActive(true);
        JoystickGroup = joystickArea.AddComponent<CanvasGroup>();
        var joystickObject = UI.Element("Joystick", joystickArea.Transform);
        joystickObject.SetActive(true);
        Joystick = joystickObject.AddComponent<FixedJoystick>();

        Health = Panel<HealthPanel>("Health", hubTransform);
        DamageGroup = Child("Damage", Health.Transform).AddComponent<CanvasGroup>();
        HealthBar = FilledImage("Bar", Health.Transform);
        // Private fields are reached by name as plain strings. Renaming one in a panel is not
        // caught by the compiler, so the string here has to be changed along with it.
        Fields.Set(Health, "_damageGroup", DamageGroup);
        Fields.Set(Health, "_healthSlider", HealthBar);

        Countdown = Panel<CountdownPanel>("Countdown", hubTransform);
        CountdownGroup = Countdown.SceneObject.AddComponent<CanvasGroup>();
        CountdownFill = FilledImage("Fill", Countdown.Transform);
        CountdownText = Label("Text", Countdown.Transform);
        Fields.Set(Countdown, "_canvasGroup", CountdownGroup);
        Fields.Set(Countdown, "_filledImage", CountdownFill);
        Fields.Set(Countdown, "_countdownText", CountdownText);

        Reloading = Panel<ReloadingPanel>("Reloading", hubTransform);
        WeaponIcon = Child("Icon", Reloading.Transform).AddComponent<Image>();
        CountText = Label("Count", Reloading.Transform);
        var indicator = Child("Indicator", Reloading.Transform);
        ReloadingGroup = indicator.AddComponent<CanvasGroup>();
        Spinner = Child("Spinner", indicator.Transform).AddComponent<Image>();
        ReloadingText = Label("ReloadingText", indicator.Transform);
        Fields.Set(Reloading, "_weaponIcon", WeaponIcon);
        Fields.Set(Reloading, "_countText", CountText);
        Fields.Set(Reloading, "_reloadingCanvasGroup", ReloadingGroup);
        Fields.Set(Reloading, "_reloadingImage", Spinner);
        Fields.Set(Reloading, "_reloadingText", ReloadingText);
        // Only Z is non-zero, so each step turns the spinner in the plane of the screen; the
        // reloading test looks for that in LocalEuler.Z.
        Fields.Set(Reloading, "_rotatePerStep", new Vector3(0f, 0f, 10f));

        Effects = Panel<EffectsPanel>("Effects", hubTransform);
        EffectsGroup = Effects.SceneObject.AddComponent<CanvasGroup>();
        EffectsBackground = Child("Background", Effects.Transform).AddComponent<Image>();
        EffectsFill = FilledImage("Fill", Effects.Transform);
        EffectsText = Label("Text", Effects.Transform);
        Fields.Set(Effects, "_canvasGroup", EffectsGroup);
        Fields.Set(Effects, "_backgroundImage", EffectsBackground);
        Fields.Set(Effects, "_filledImage", EffectsFill);
        Fields.Set(Effects, "_countdownText", EffectsText);

        Aim = Panel<AimPanel>("Aim", hubTransform);
        AimIcon = Child("Marker", Aim.Transform).AddComponent<Image>();
        AimIcon.RectTransform.AnchoredPosition = new Vector2(0f, 200f);
        AimIcon.Color = DefaultAimColor;
        Fields.Set(Aim, "_findTargetColor", LockedAimColor);
        // The marker is not put into a field here as the other panels' images are, so the
        // collecting has to come after the marker exists as a child.
        Aim.CollectComponents();

        Result = Panel<ResultPanel>("Result", hubTransform);
        WavesText = Label("Waves", Result.Transform);
        EnemiesText = Label("Enemies", Result.Transform);
        ResultCoinsText = Label("ResultCoins", Result.Transform);
        Fields.Set(Result, "_wavesCount", WavesText);
        Fields.Set(Result, "_enemiesCount", EnemiesText);
        Fields.Set(Result, "_coinsCount", ResultCoinsText);

        // The improvement choice, last so it lies over the rest: a full-screen dim and three cards, each a
        // button whose click the card answers, as the main scene binds them.
        Improvement = Panel<ImprovementPanel>("Improvement", hubTransform);
        Improvement.GetComponent<RectTransform>()!.FillParent();
        ImprovementGroup = Improvement.SceneObject.AddComponent<CanvasGroup>();
        Improvement.SceneObject.AddComponent<Image>();
        var cards = new List<ImprovementBehaviour>();
        var buttons = new List<Button>();
        for (int i = 0; i < ImprovementPanel.CardCount; i++)
        {
            var cardObject = Child($"Card {i + 1}", Improvement.Transform);
            var rect = cardObject.GetComponent<RectTransform>()!;
            rect.SizeDelta = new Vector2(900f, 300f);
            // Cards are centred horizontally and stacked by index: 250, -90 and -430 for the first
            // three. A step of 340 with a height of 300 leaves a gap of 40 between neighbours.
            rect.AnchoredPosition = new Vector2(0f, 250f - 340f * i);
            cardObject.AddComponent<Image>();
            var button = cardObject.AddComponent<Button>();
            button.PressedScale = 0.94f;
            var card = cardObject.AddComponent<ImprovementBehaviour>();
            // The click is bound by method name; nameof keeps the name in step with a rename of
            // OnClick.
            button.OnClick.AddBinding(card, nameof(ImprovementBehaviour.OnClick));
            var name = Label("Title", cardObject.Transform);
            name.GetComponent<RectTransform>()!.SizeDelta = new Vector2(550f, 100f);
            name.FontSize = 72f;
            var text = Label("Text", cardObject.Transform);
            text.GetComponent<RectTransform>()!.SizeDelta = new Vector2(550f, 80f);
            text.FontSize = 48f;
            var icon = Child("Icon", cardObject.Transform).AddComponent<Image>();
            Fields.Set(card, "_nameText", name);
            Fields.Set(card, "_icon", icon);
            Fields.Set(card, "_descriptionText", text);
            cards.Add(card);
            buttons.Add(button);
        }
        Cards = cards;
        CardButtons = buttons;
        // Runs after the loop so that the cards are already among the panel's children.
        Improvement.CollectComponents();

        Fields.Set(Hub, "_coinsTextField", CoinsText);
        Fields.Set(Hub, "_waveNumberText", WaveText);
        // Has to stay last: the hub picks up the joystick, its group and the panels from its
        // children, so one added below this line would be missed.
        Hub.CollectComponets();
    }

    /// <summary>
    /// The marker starts in this colour, white at 80% opacity, while the opaque red below goes into
    /// the panel's _findTargetColor.
    /// </summary>
    public static readonly Engine.Color DefaultAimColor = new(1f, 1f, 1f, 0.8f);
    public static readonly Engine.Color LockedAimColor = new(1f, 0f, 0f, 1f);

    public UIRig UI { get; }
    public Engine.World World => UI.World;
    public LevelManager LevelManager => UI.LevelManager;
    public ResourceController Coins { get; }
    public UIHubBehaviour Hub { get; }
    public TextLabel CoinsText { get; }
    public TextLabel WaveText { get; }
    public CanvasGroup JoystickGroup { get; }
    public Joystick Joystick { get; }
    public HealthPanel Health { get; }
    public CanvasGroup DamageGroup { get; }
    public Image HealthBar { get; }
    public CountdownPanel Countdown { get; }
    public CanvasGroup CountdownGroup { get; }
    public Image CountdownFill { get; }
    public TextLabel CountdownText { get; }
    public ReloadingPanel Reloading { get; }
    public Image WeaponIcon { get; }
    public TextLabel CountText { get; }
    public CanvasGroup ReloadingGroup { get; }
    public Image Spinner { get; }
    public TextLabel ReloadingText { get; }
    public EffectsPanel Effects { get; }
    public CanvasGroup EffectsGroup { get; }
    public Image EffectsBackground { get; }
    public Image EffectsFill { get; }
    public TextLabel EffectsText { get; }
    public AimPanel Aim { get; }
    public Image AimIcon { get; }
    public ResultPanel Result { get; }
    public TextLabel WavesText { get; }
    public TextLabel EnemiesText { get; }
    public TextLabel ResultCoinsText { get; }
    public ImprovementPanel Improvement { get; }
    public CanvasGroup ImprovementGroup { get; }
    /// <summary>
    /// Shares its index with CardButtons: entry i of both lists sits on the same card object,
    /// counted from the top.
    /// </summary>
    public IReadOnlyList<ImprovementBehaviour> Cards { get; }
    public IReadOnlyList<Button> CardButtons { get; }

    /// <summary>Activates the HUD (the hub and every panel) and runs one frame.</summary>
    public HudRig Activate()
    {
        // Switching on the hub alone is enough, because the objects below it already carry their
        // own active flag. The frame after it lets first-frame work finish before a test looks,
        // and returning the rig allows the call to be chained to the constructor.
        Hub.SceneObject.SetActive(true);
        UI.Step();
        return this;
    }

    public void Step(int frames = 1) => UI.Step(frames);

    public void Dispose() => UI.Dispose();

    /// <summary>
    /// Adds the component under a parent that is still inactive, which leaves the constructor time
    /// to set the panel's fields before the panel goes live. Called under an active hub, it would
    /// lose that window.
    /// </summary>
    private T Panel<T>(string name, Transform parent) where T : Component, new()
    {
        var obj = UI.Element(name, parent);
        obj.SetActive(true);
        return obj.AddComponent<T>();
    }

    private SceneObject Child(string name, Transform parent)
    {
        var obj = UI.Element(name, parent);
        obj.SetActive(true);
        return obj;
    }

    private TextLabel Label(string name, Transform parent) => Child(name, parent).AddComponent<TextLabel>();

    /// <summary>
    /// Sets the type to Filled so that FillAmount governs how much of the image is drawn; the
    /// health bar, countdown and effect timers are read through that value.
    /// </summary>
    private Image FilledImage(string name, Transform parent)
    {
        var image = Child(name, parent).AddComponent<Image>();
        image.Type = ImageType.Filled;
        return image;
    }
}
