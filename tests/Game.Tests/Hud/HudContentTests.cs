/*
 * Writes a configured HUD hierarchy to a content file, loads it back and compares the copy with
 * what was set. It covers plain values, references to other components in the hierarchy and the
 * field names used in the file.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.UI;

namespace Game.Tests.Hud;

/// <summary>The HUD's designer values travel through content files under the names the scene will use.</summary>
public sealed class HudContentTests
{
    [Fact]
    public void A_hud_template_keeps_its_references_and_tuning_through_a_content_file()
    {
        using var hud = new HudRig();
        // Distinctive values are written before the round trip, so a field that was skipped and
        // fell back to its default would show up below.
        Fields.Set(hud.Hub, "_updateCoinsFieldDuration", 0.4f);
        Fields.Set(hud.Reloading, "_rotatePerStep", new Vector3(0f, 0f, -12f));
        Fields.Set(hud.Aim, "_moveSpeed", 9f);
        Fields.Set(hud.Result, "_wavesString", "Wave ");
        Fields.Set(hud.Health, "_testHealth", 3f);
        using var content = new ContentRoundTrip(hud.World);

        var loaded = content.RoundTrip(hud.Hub.SceneObject, "templates/Hud");

        var hub = loaded.GetComponent<UIHubBehaviour>()!;
        Assert.Equal(0.4f, Fields.Get<float>(hub, "_updateCoinsFieldDuration"));
        Assert.Equal("CoinsText", Fields.Get<TextLabel>(hub, "_coinsTextField").Name);
        Assert.Equal("JoystickArea", Fields.Get<CanvasGroup>(hub, "_joystickCanvasGroup").Name);
        Assert.Equal("Joystick", hub.Joystick!.Name);
        Assert.Equal("Reloading", hub.ReloadingPanel!.Name);
        // The reference must lead into the loaded copy, with the aim panel directly under its
        // root, and not back to the HUD that was saved.
        Assert.Same(loaded, hub.AimPanel!.Transform.Parent!.SceneObject);
        Assert.Equal(new Vector3(0f, 0f, -12f), Fields.Get<Vector3>(hub.ReloadingPanel, "_rotatePerStep"));
        Assert.Equal("Spinner", Fields.Get<Image>(hub.ReloadingPanel, "_reloadingImage").Name);
        Assert.Equal(9f, Fields.Get<float>(hub.AimPanel, "_moveSpeed"));
        Assert.Equal(HudRig.LockedAimColor, Fields.Get<Color>(hub.AimPanel, "_findTargetColor"));
        Assert.Equal("Wave ", Fields.Get<string>(hub.ResultPanel!, "_wavesString"));
        // This label was not changed above, so it shows that a value the test leaves alone comes
        // through as well.
        Assert.Equal("Enemies:", Fields.Get<string>(hub.ResultPanel!, "_enemiesString"));
        Assert.Equal(3f, Fields.Get<float>(hub.HealthPanel!, "_testHealth"));
        // Files name the fields without their leading underscore.
        Assert.Contains("\"updateCoinsFieldDuration\"", content.Text("templates/Hud"));
    }
}
