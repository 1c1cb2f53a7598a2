/*
 * Sets up the objects the effects tests act on and offers helpers to make more templates and to
 * find what is showing. The constructor creates the components inactive, wires them to each other,
 * gives them default templates, runs the caller's configure callback, and only then activates them
 * and steps one frame. Shown texts are looked for under Container and flying coins under Target,
 * while finished ones hang under their pool's root and so drop out of both lists.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.UI;
using Zestra.Core;
using Zestra.Effects;

namespace Game.Tests.Effects;

/// <summary>
/// The effects layer of the main scene built in code: a camera looking down at the arena, the pop-up
/// panel (a full-screen container and a coin counter in the top-left corner), the effects manager, the
/// pop-up manager and the reward machine wired as the installers wire them, plus a text pop-up template
/// and a reward-entity template.
/// </summary>
internal sealed class EffectsRig : IDisposable
{
    /// <summary>
    /// Tests change fields or templates through configure when the components must see the change
    /// as they wake. What is set after the constructor returns comes one frame too late for that.
    /// </summary>
    public EffectsRig(int width = 1080, int height = 1920, Action<EffectsRig>? configure = null, bool developmentBuild = false)
    {
        UI = new UIRig(width, height, developmentBuild);
        var world = UI.World;

        var cameraObject = world.CreateObject("Main Camera");
        Camera = cameraObject.AddComponent<Camera>();
        Camera.IsMain = true;
        cameraObject.Transform.Position = new Vector3(0f, 15f, -10f);
        // Looking along the negated position, here (0, −15, 10), aims the camera at the world
        // origin.
        cameraObject.Transform.Rotation = Rotations.LookRotation(-cameraObject.Transform.Position);

        Container = UI.FullScreen("PopUps").GetComponent<RectTransform>()!;
        var counter = world.CreateObject("CoinCounter", UI.Canvas.Transform);
        Target = counter.AddComponent<RectTransform>();
        // With the pivot in the same corner as the anchors, the offset (40, −40) puts the
        // counter's top-left corner 40 right of and 40 below the screen's corner.
        Target.SetAnchors(AnchorPreset.TopLeft, setPivot: true);
        Target.SizeDelta = new Vector2(200f, 80f);
        Target.AnchoredPosition = new Vector2(40f, -40f);
        Panel = UI.Test.Inactive("PopUpPanel").AddComponent<PopUpPanel>();
        Fields.Set(Panel, "_container", Container);
        Fields.Set(Panel, "_defaultTargetRect", Target);

        Effects = UI.Test.Inactive("Effects").AddComponent<EffectsManager>();
        PopUps = UI.Test.Inactive("PopUpManager").AddComponent<PopUpManager>();
        Rewards = UI.Test.Inactive("RewardMachine").AddComponent<RewardMachine>();
        // The effects manager needs the pop-up manager and the other way round, so all three
        // components must exist before the first of these calls.
        Effects.Construct(Rewards, PopUps);
        PopUps.Construct(UI.LevelManager, Effects, Panel);
        Rewards.Construst(Panel);

        TextTemplate = MakeTextTemplate("TextPopUp", TemplateColor);
        Effects.GetTextPopUpOptions.defaultTemplate = TextTemplate;
        // Both times have equal ends, so they are exact and tests can count frames against them;
        // only the burst radius keeps a real range.
        RewardSettings = new RewardEntitySettings
        {
            BurstRadiusMultiplier = new RangeFloat(50f, 100f),
            TimeToScatterPoint = new RangeFloat(0.2f, 0.2f),
            TimeToFinalPoint = new RangeFloat(0.5f, 0.5f),
            DisableAfterSeconds = 0.3f,
        };
        RewardTemplate = MakeRewardTemplate("Coin", RewardSettings);
        Effects.GetTRewardmachineoptins.defaultTemplate = RewardTemplate;

        // By now each property of the rig is set, so the callback may use any of them, and it may
        // replace the default templates assigned above.
        configure?.Invoke(this);
        foreach (var c in new Component[] { Panel, Effects, PopUps, Rewards }) c.SceneObject.SetActive(true);
        // One frame lets the freshly activated components finish starting before a test uses them.
        UI.Step();
    }

    public static readonly Color TemplateColor = new(0.2f, 0.9f, 0.3f, 1f);

    public UIRig UI { get; }
    public World World => UI.World;
    public Camera Camera { get; }
    public RectTransform Container { get; }
    public RectTransform Target { get; }
    public PopUpPanel Panel { get; }
    public EffectsManager Effects { get; }
    public PopUpManager PopUps { get; }
    public RewardMachine Rewards { get; }
    public TextPopUp TextTemplate { get; }
    public RewardEntityComponents RewardTemplate { get; }
    public RewardEntitySettings RewardSettings { get; }

    /// <summary>
    /// Without settings the pop-up keeps the ones it has by default. The template isn't registered
    /// anywhere; the caller puts it in a slot or passes it to the pop-up manager.
    /// </summary>
    public TextPopUp MakeTextTemplate(string name, Color color, TextPopUpSettings? settings = null)
    {
        var template = World.CreateTemplate(name);
        template.AddComponent<RectTransform>();
        template.AddComponent<TextLabel>().Color = color;
        var popUp = template.AddComponent<TextPopUp>();
        if (settings is not null) Fields.Set(popUp, "settings", settings);
        return popUp;
    }

    /// <summary>
    /// A coin finds its rect and settings through these two fields, so they are filled in by hand
    /// here as a saved template would have them.
    /// </summary>
    public RewardEntityComponents MakeRewardTemplate(string name, RewardEntitySettings settings)
    {
        var template = World.CreateTemplate(name);
        var rect = template.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(40f, 40f);
        template.AddComponent<Image>();
        var entity = template.AddComponent<RewardEntityComponents>();
        Fields.Set(entity, "_rectTransform", rect);
        Fields.Set(entity, "_settings", settings);
        return entity;
    }

    /// <summary>
    /// Inactive pop-ups count as long as they are still in the container; one that went back to its
    /// pool has left it.
    /// </summary>
    public List<TextPopUp> PopUpsShown() => Container.SceneObject.GetComponentsBelow<TextPopUp>(includeInactive: true);

    /// <summary>
    /// Coins are searched for below the counter they fly to, not in the container that holds the
    /// texts.
    /// </summary>
    public List<RewardEntityComponents> EntitiesFlying() => Target.SceneObject.GetComponentsBelow<RewardEntityComponents>(includeInactive: true);

    /// <summary>Done with and back in its pool: alive, inactive, under the pool's root.</summary>
    public static bool Parked(Component c) =>
        c.IsAlive && !c.SceneObject.IsActive && c.SceneObject.Pool?.Root is { } root && c.Transform.Parent == root.Transform;

    public void Dispose() => UI.Dispose();
}
