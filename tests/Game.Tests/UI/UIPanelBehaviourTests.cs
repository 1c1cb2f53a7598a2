/*
 * Covers the static list of UI panels: how panels get in, and that destroying them takes them out.
 * The list is static and so not owned by a rig, which is why the tests look for their own panel
 * and not for a total.
 */
using Zestra.Core;
using Zestra.Examples;

namespace Game.Tests.UI;

[Collection(GameStaticsCollection.Name)]
public sealed class UIPanelBehaviourTests
{
    [Fact]
    public void Panels_register_once_leave_when_destroyed_and_are_handed_out_as_a_copy()
    {
        using var rig = new UIRig();
        var panel = rig.World.CreateObject("Panel").AddComponent<ExampleChildPanel>();
        panel.Register();
        panel.Register();
        var copy = UIPanelBehaviour.UIPanels;
        Assert.Single(copy, p => p == panel);

        // Emptying the returned list must leave the registered panels as they were.
        copy.Clear();
        Assert.Contains(panel, UIPanelBehaviour.UIPanels);

        rig.World.Destroy(panel.SceneObject);
        rig.Step();
        Assert.DoesNotContain(panel, UIPanelBehaviour.UIPanels);
    }

    [Fact]
    public void A_panel_destroyed_before_it_was_ever_active_leaves_too()
    {
        using var rig = new UIRig();
        var obj = rig.Test.Inactive("Hidden");
        var panel = obj.AddComponent<ExampleChildPanel>();
        // Registration works on an inactive object, so leaving the list cannot depend on the panel
        // having been active.
        panel.Register();
        rig.World.Destroy(obj);
        rig.Step();
        Assert.DoesNotContain(panel, UIPanelBehaviour.UIPanels);
    }

    [Fact]
    public void The_controller_registers_every_panel_below_it_inactive_ones_included()
    {
        using var rig = new ScreensRig(r =>
        {
            var hidden = r.UI.World.CreateObject("HiddenPanel", r.ControllerObject.Transform);
            hidden.SetActive(false);
            hidden.AddComponent<ExampleChildPanel>();
        });
        // The test calls no Register; activating the controller did it for both panels.
        var registered = UIPanelBehaviour.UIPanels;
        Assert.Contains(rig.Panel, registered);
        Assert.Contains(registered, p => p.Name == "HiddenPanel");
    }
}
