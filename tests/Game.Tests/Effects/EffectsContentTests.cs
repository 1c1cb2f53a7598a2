/*
 * Builds a scene root holding the effects components, saves it together with the assets and
 * templates it refers to, then loads it back and compares the values. Settings and the signal are
 * saved first, the text, coin and confetti templates next and the root last, so whatever a
 * reference points at already has a file by the time the reference is written. Fields.Set and
 * Fields.Get reach members by their name as a string, so renaming one of those members breaks the
 * test when it runs, not when it compiles.
 */
using System.Numerics;
using Engine;
using Engine.CameraRig;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.UI;
using Zestra.Core;
using Zestra.Effects;

namespace Game.Tests.Effects;

/// <summary>The effects layer's designer values travel through content files under the names the scene will use.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class EffectsContentTests
{
    /// <summary>
    /// One test covers the whole graph because the point is how the pieces refer to each other
    /// after loading, not just whether single values survive.
    /// </summary>
    [Fact]
    public void Templates_settings_and_signals_survive_a_content_file()
    {
        using var test = new GameTestWorld();
        var world = test.World;
        using var content = new ContentRoundTrip(world);

        // A pop-up without settings of its own rises 500 units and punches its scale, so reading
        // back 320 and Linear shows that the values came from the file and not from defaults.
        var popUpSettings = new TextPopUpSettings { UpDistance = 320f, scaleType = TextPopUpSettings.ScaleType.Linear, LocalOffset = new Vector3(0f, 40f, 0f) };
        content.SaveAsset(popUpSettings, "settings/PopUp");
        var rewardSettings = new RewardEntitySettings { BurstRadiusMultiplier = new RangeFloat(10f, 20f), DisableAfterSeconds = 0.7f };
        content.SaveAsset(rewardSettings, "settings/Coin");
        var light = ImpulseSignal.CreateLight();
        content.SaveAsset(light, "settings/LightShake");

        var textTemplate = world.CreateTemplate("DamageText");
        textTemplate.AddComponent<RectTransform>();
        textTemplate.AddComponent<TextLabel>();
        Fields.Set(textTemplate.AddComponent<TextPopUp>(), "settings", popUpSettings);
        content.Writer.SaveTemplate(textTemplate, "templates/DamageText");
        var coinTemplate = world.CreateTemplate("Coin");
        var coinRect = coinTemplate.AddComponent<RectTransform>();
        var coin = coinTemplate.AddComponent<RewardEntityComponents>();
        // This reference points at a component on the same template, so after loading it has to
        // lead to the loaded coin's own rect.
        Fields.Set(coin, "_rectTransform", coinRect);
        Fields.Set(coin, "_settings", rewardSettings);
        content.Writer.SaveTemplate(coinTemplate, "templates/Coin");
        var confettiTemplate = world.CreateTemplate("Confetti");
        var confetti = confettiTemplate.AddComponent<ParticleSystem>();
        content.Writer.SaveTemplate(confettiTemplate, "templates/Confetti");

        var root = world.CreateTemplate("Effects");
        var effects = root.AddComponent<EffectsManager>();
        effects.GetTextPopUpOptions.defaultTemplate = textTemplate.GetComponent<TextPopUp>();
        // The empty slot comes first on purpose: if loading dropped nulls, the template would
        // slide from slot 1 to slot 0 and change which index selects it.
        effects.GetTextPopUpOptions.customTemplates = new TextPopUp?[] { null, textTemplate.GetComponent<TextPopUp>() };
        Fields.Set(effects.GetTextPopUpOptions, "fadeOutCurve", Curve.Linear(0f, 0.5f, 1f, 1f));
        effects.GetTRewardmachineoptins.defaultTemplate = coin;
        Fields.Set(effects, "confettis", new[] { new EffectsManager.Confetti(EffectsManager.ConfettiType.Confetti_3, confetti) });
        var popUps = root.AddComponent<PopUpManager>();
        Fields.Set(popUps, "cleanUp", true);
        Fields.Set(popUps, "levelStateForCleanUp", LevelManager.LevelStateType.Lost);
        var source = root.AddComponent<ImpulseSource>();
        // The source's own default signal is made in code and has no file; give it a saved one.
        source.Signal = light;
        var shaker = root.AddComponent<CameraImpulseController>();
        Fields.Set(shaker, "impulseSource", source);
        Fields.Set(shaker, "lightSignal", light);
        Fields.Set(root.AddComponent<HapticManager>(), "minTimeBetweenHaptic", 0.25f);

        // The checks below read this loaded copy; the objects built above serve only as the source
        // of expected values.
        var loaded = content.RoundTrip(root, "templates/Effects");

        var loadedEffects = loaded.GetComponent<EffectsManager>()!;
        var text = loadedEffects.GetTextPopUpOptions;
        Assert.Equal("DamageText", text.defaultTemplate!.SceneObject.Name);
        Assert.Null(text.customTemplates[0]);
        // The default and slot 1 named one template when saved, so they must lead to one loaded
        // object, not to two equal ones.
        Assert.Same(text.defaultTemplate, text.customTemplates[1]);
        Assert.Equal(0.5f, text.FadeOutCurve.Evaluate(0f), 4);
        var loadedPopUpSettings = text.defaultTemplate.Settings;
        Assert.Equal(320f, loadedPopUpSettings.UpDistance);
        Assert.Equal(TextPopUpSettings.ScaleType.Linear, loadedPopUpSettings.scaleType);
        Assert.Equal(new Vector3(0f, 40f, 0f), loadedPopUpSettings.LocalOffset);

        var loadedCoin = loadedEffects.GetTRewardmachineoptins.defaultTemplate!;
        Assert.Same(loadedCoin.SceneObject.GetComponent<RectTransform>(), loadedCoin.RectTransform);
        Assert.Equal(10f, loadedCoin.Settings!.BurstRadiusMultiplier.Min);
        Assert.Equal(20f, loadedCoin.Settings.BurstRadiusMultiplier.Max);
        Assert.Equal(0.7f, loadedCoin.Settings.DisableAfterSeconds);

        var confettis = Fields.Get<EffectsManager.Confetti[]>(loadedEffects, "confettis");
        // Assert.Single checks that there is exactly one entry and returns it, which also makes
        // the index 0 below valid.
        Assert.Equal(EffectsManager.ConfettiType.Confetti_3, Assert.Single(confettis).ConfettiType);
        Assert.Equal("Confetti", confettis[0].Template!.SceneObject.Name);

        var loadedPopUps = loaded.GetComponent<PopUpManager>()!;
        Assert.True(Fields.Get<bool>(loadedPopUps, "cleanUp"));
        Assert.Equal(LevelManager.LevelStateType.Lost, Fields.Get<LevelManager.LevelStateType>(loadedPopUps, "levelStateForCleanUp"));
        var loadedShaker = loaded.GetComponent<CameraImpulseController>()!;
        Assert.Same(loaded.GetComponent<ImpulseSource>(), loadedShaker.ImpulseSource);
        // The signal is compared by its amplitude, so the check doesn't depend on whether loading
        // returns the same object.
        Assert.Equal(light.Amplitude, Fields.Get<ImpulseSignal>(loadedShaker, "lightSignal").Amplitude);
        Assert.Equal(0.25f, loaded.GetComponent<HapticManager>()!.MinTimeBetweenHaptic);
    }
}
