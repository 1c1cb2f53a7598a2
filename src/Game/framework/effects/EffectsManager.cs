using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Injection;
using Engine.Rendering;
using Engine.Scenes;

namespace Zestra.Effects;

/// <summary>
/// The one place gameplay asks for feedback: floating texts, reward bursts, confetti and camera shakes.
/// It picks the template and hands placing and flying over to the <see cref="PopUpManager"/> and the
/// <see cref="RewardMachine"/>; shakes go to whichever <see cref="CameraImpulseController"/>s are active.
/// </summary>
public class EffectsManager : Behaviour
{
    public enum CameraImpulseType
    {
        Light = 0,
        Medium = 1,
        Heavy = 2,
    }

    public enum ConfettiType
    {
        Confetti_1 = 0,
        Confetti_2 = 1,
        Confetti_3 = 2,
        Confetti_4 = 3,
    }

    /// <summary>A default template and custom ones addressed by index.</summary>
    public class PopUpOptionsBase<T> where T : class
    {
        public T? defaultTemplate;
        public T?[] customTemplates = Array.Empty<T?>();
    }

    public sealed class TextPopUpOptions : PopUpOptionsBase<TextPopUp>
    {
        /// <summary>Alpha over the fade, read from 1 back to 0; by default a straight fade.</summary>
        [Authored] private Curve fadeOutCurve = Curve.Linear(0f, 0f, 1f, 1f);

        public Curve FadeOutCurve => fadeOutCurve;
    }

    public sealed class RewardMachineOptions : PopUpOptionsBase<RewardEntityComponents>
    {
    }

    public struct Confetti
    {
        [Authored] private ConfettiType confettiType;
        [Authored] private ParticleSystem? template;

        public Confetti(ConfettiType confettiType, ParticleSystem? template)
        {
            this.confettiType = confettiType;
            this.template = template;
        }

        public readonly ConfettiType ConfettiType => confettiType;
        public readonly ParticleSystem? Template => template;
    }

    /// <summary>Default pop-ups made on creation: a few texts at once.</summary>
    public const int PrewarmedPopUps = 4;

    /// <summary>Default reward entities made on creation: two kills' bursts of five.</summary>
    public const int PrewarmedRewardEntities = 10;

    public const string UnassignedTemplateWarning = "The pop-up template slot {0} is not assigned in the editor; the default template is used.";

    [Authored] private TextPopUpOptions textPopUpOptions = new();
    [Authored] private RewardMachineOptions rewardMachineOptions = new();
    [Authored] private Confetti[] confettis = Array.Empty<Confetti>();
    private readonly Dictionary<ConfettiType, ParticleSystem> confettiTemplateByConfettiType = new();
    private Camera? mainCamera;
    private RewardMachine? _rewardMachine;
    private PopUpManager? _popUpManager;
    private static Action<CameraImpulseType>? _cameraShake;

    public TextPopUpOptions GetTextPopUpOptions => textPopUpOptions;

    public RewardMachineOptions GetTRewardmachineoptins => rewardMachineOptions;

    /// <summary>The scene's main camera, looked up again if it was missing or has gone since creation.</summary>
    public Camera? MainCamera
    {
        get
        {
            if (mainCamera is { IsAlive: true }) return mainCamera;
            mainCamera = IsAttached ? Camera.Main(World) : null;
            return mainCamera;
        }
    }

    [Inject]
    public void Construct(RewardMachine rewardMachine, PopUpManager popUpManager)
    {
        _rewardMachine = rewardMachine;
        _popUpManager = popUpManager;
    }

    protected override void OnCreated()
    {
        foreach (var confetti in confettis)
        {
            if (confetti.Template is null) continue;
            if (!confettiTemplateByConfettiType.TryAdd(confetti.ConfettiType, confetti.Template))
                World.Log.Error($"The confetti list names {confetti.ConfettiType} twice; the first entry is used.");
        }
        mainCamera = Camera.Main(World);
        Prewarm();
    }

    /// <summary>Pop-ups and reward entities of the default templates, made before the first hit asks for them.</summary>
    private void Prewarm()
    {
        if (_popUpManager is not null && TryGetPopUpTemplate(-1, textPopUpOptions, out var text)) _popUpManager.Prewarm(text, PrewarmedPopUps);
        if (_rewardMachine is not null && TryGetPopUpTemplate(-1, rewardMachineOptions, out var reward)) _rewardMachine.Prewarm(reward, PrewarmedRewardEntities);
    }

    // ---- text pop-ups ----

    public TextPopUp? ShowTextScreenSpace(string text, int popUpTemplateIndex = -1) =>
        PopUp(PopUpSpace.Screen, text, Vector3.Zero, popUpTemplateIndex, null);

    public TextPopUp? ShowTextScreenSpace(string text, Color color, int popUpTemplateIndex = -1) =>
        PopUp(PopUpSpace.Screen, text, Vector3.Zero, popUpTemplateIndex, color);

    public TextPopUp? ShowTextScreenSpace(string text, Vector2 position, int popUpTemplateIndex = -1) =>
        PopUp(PopUpSpace.Screen, text, new Vector3(position, 0f), popUpTemplateIndex, null);

    public TextPopUp? ShowTextScreenSpace(string text, Color color, Vector2 position, int popUpTemplateIndex = -1) =>
        PopUp(PopUpSpace.Screen, text, new Vector3(position, 0f), popUpTemplateIndex, color);

    public TextPopUp? ShowTextWorldSpace(string text, Vector3 worldposition, int popUpTemplateIndex = -1) =>
        PopUp(PopUpSpace.World, text, worldposition, popUpTemplateIndex, null);

    public TextPopUp? ShowTextWorldSpace(string text, Vector3 worldposition, Color color, int popUpTemplateIndex = -1) =>
        PopUp(PopUpSpace.World, text, worldposition, popUpTemplateIndex, color);

    private TextPopUp? PopUp(PopUpSpace space, string text, Vector3 position, int templateIndex, Color? color)
    {
        if (!TryGetPopUpTemplate(templateIndex, textPopUpOptions, out var template))
        {
            World.Log.Error("No text pop-up template is assigned; the pop-up is not shown.");
            return null;
        }
        return RequirePopUpManager().PopUp(space, text, position, template, color);
    }

    // ---- camera shake ----

    public void ShakeCamera(CameraImpulseType impulseType = CameraImpulseType.Medium) => _cameraShake?.Invoke(impulseType);

    internal static void AddCameraShake(Action<CameraImpulseType> handler) => _cameraShake += handler;

    internal static void RemoveCameraShake(Action<CameraImpulseType> handler) => _cameraShake -= handler;

    internal static void ResetCameraShake() => _cameraShake = null;

    // ---- reward bursts ----

    /// <summary>
    /// A burst from a screen point in pixels (the screen centre without one). The point is measured
    /// from the centre, halves in whole pixels, and turned into units of the reward canvas.
    /// </summary>
    public void ShowRewardBurstScreenSpace(int count = 1, Vector2? spawnPoint = null, Vector2? destination = null, int templateIndex = -1)
    {
        var machine = RequireRewardMachine();
        var spawn = Vector2.Zero;
        if (spawnPoint is { } point)
        {
            var screen = World.Screen;
            spawn = new Vector2(point.X - screen.Width / 2, point.Y - screen.Height / 2);
            // Anchored positions are canvas units, which are screen pixels only at the reference resolution.
            spawn /= machine.CanvasScaleFactor;
        }
        RewardBurst(machine, PopUpSpace.Screen, spawn, count, destination, templateIndex);
    }

    /// <summary>A burst from the screen point over a world point (the screen's lower-left corner without one).</summary>
    public void ShowRewardBurstWorldSpace(int count = 1, Vector3? spawnPoint = null, Vector2? destination = null, int templateIndex = -1)
    {
        var machine = RequireRewardMachine();
        var spawn = Vector2.Zero;
        if (spawnPoint is { } point)
        {
            var camera = MainCamera;
            if (camera is null) World.Log.Warning("No main camera to place a world-space reward burst; it starts at the screen's corner.");
            else
            {
                var s = camera.WorldToScreen(point);
                spawn = new Vector2(s.X, s.Y);
            }
        }
        RewardBurst(machine, PopUpSpace.World, spawn, count, destination, templateIndex);
    }

    private void RewardBurst(RewardMachine machine, PopUpSpace space, Vector2 spawn, int count, Vector2? destination, int templateIndex)
    {
        if (!TryGetPopUpTemplate(templateIndex, rewardMachineOptions, out var template))
        {
            World.Log.Error("No reward entity template is assigned; the reward burst is not shown.");
            return;
        }
        machine.ShowRewardBurst(space, template, spawn, count, destination);
    }

    // ---- confetti ----

    /// <summary>Plays the confetti of <paramref name="type"/> where its template stands.</summary>
    public ParticleSystem? PlayConfetti(ConfettiType type)
    {
        if (!confettiTemplateByConfettiType.TryGetValue(type, out var template))
        {
            World.Log.Warning($"No confetti of type {type} is configured.");
            return null;
        }
        var confetti = World.Instantiate(template.SceneObject).GetComponent<ParticleSystem>();
        if (confetti is not null && !confetti.IsPlaying) confetti.Play();
        return confetti;
    }

    // ---- templates ----

    /// <summary>
    /// The custom template at <paramref name="templateIndex"/> when there is one; an index outside the list
    /// picks the default quietly, an empty slot picks it with a warning. False when the choice is empty too.
    /// </summary>
    public bool TryGetPopUpTemplate<T>(int templateIndex, PopUpOptionsBase<T> options, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? template)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(options);
        var custom = options.customTemplates;
        if (custom is not null && templateIndex >= 0 && templateIndex < custom.Length)
        {
            template = custom[templateIndex];
            if (IsSet(template)) return true;
            World.Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, UnassignedTemplateWarning, templateIndex));
        }
        template = options.defaultTemplate;
        if (IsSet(template)) return true;
        template = null;
        return false;
    }

    private static bool IsSet<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] T? template) where T : class =>
        template is not null && (template is not Component c || c.IsAlive);

    private PopUpManager RequirePopUpManager() =>
        _popUpManager ?? throw new InvalidOperationException("EffectsManager has not been given its PopUpManager (Construct was not called).");

    private RewardMachine RequireRewardMachine() =>
        _rewardMachine ?? throw new InvalidOperationException("EffectsManager has not been given its RewardMachine (Construct was not called).");
}
