/*
 * Saves the tree of a ScreensRig to a content file, loads it again and compares the copy with what
 * was wired. The controller is never activated, so the values compared are the authored ones and
 * not results of running screens.
 */
using Engine.UI;
using Zestra.Core;
using Zestra.Platform;

namespace Game.Tests.UI;

/// <summary>The screens' designer values travel through content files under the names the scene will use.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class UIContentTests
{
    [Fact]
    public void Screens_readout_and_debug_area_keep_their_references_through_a_content_file()
    {
        using var rig = new ScreensRig(r =>
        {
            // Values are set to numbers of the test's own choosing, so that a loaded default is
            // not mistaken for a kept value.
            Fields.Set(r.Controller, "tweenDuration", 2.5f);
            Fields.Set(r.Controller, "fadeInDuration", 0.3f);
            var console = r.UI.World.CreateObject("Console", r.ControllerObject.Transform);
            console.SetActive(false);
            var activation = r.UI.World.CreateObject("DebugArea", r.ControllerObject.Transform).AddComponent<DebugConsoleActivation>();
            Fields.Set(activation, "debugConsole", console.AddComponent<DebugConsole>());
            Fields.Set(activation, "activationHoldTimeSeconds", 2f);
            var panel = r.ControllerObject.AddComponent<PopUpPanel>();
            Fields.Set(panel, "_container", r.Shared.SceneObject.GetComponent<RectTransform>());
        }, activate: false);
        using var content = new ContentRoundTrip(rig.UI.World);

        var loaded = content.RoundTrip(rig.ControllerObject, "templates/Screens");

        var controller = loaded.GetComponent<UIStateController>()!;
        Assert.Equal(LevelManager.LevelStateType.Paused, controller.UIStatePause.LevelStateType);
        Assert.Equal(new[] { "PauseOnly", "SharedHud" }, controller.UIStatePause.activeCanvasGroups.Select(g => g!.Name));
        // Equal names would not be enough: both screens must point to one and the same loaded
        // group, or a pause would fade the shared one.
        Assert.Same(controller.UIStatePlaying.activeCanvasGroups[1], controller.UIStatePause.activeCanvasGroups[1]);
        Assert.Equal(2.5f, Fields.Get<float>(controller, "tweenDuration"));
        Assert.Equal(0.3f, controller.FadeInDuration);
        Assert.Equal("AmountText", Fields.Get<TextLabel>(controller, "amountCompleteText").Name);
        Assert.Equal("Fill", Fields.Get<CircularProgress>(controller, "progressFill").Name);

        // The loaded tree is inactive, so the search has to include inactive objects.
        var activation = loaded.GetComponentBelow<DebugConsoleActivation>(includeInactive: true)!;
        Assert.Equal(2f, Fields.Get<float>(activation, "activationHoldTimeSeconds"));
        Assert.Equal("Console", Fields.Get<DebugConsole>(activation, "debugConsole").Name);
        Assert.Equal("SharedHud", loaded.GetComponent<PopUpPanel>()!.GetContainer()!.Name);
        // The file must carry the member name itself, because scenes refer to the screen by it.
        Assert.Contains("\"UIStatePause\"", content.Text("templates/Screens"));
    }
}
