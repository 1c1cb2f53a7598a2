/*
 * Checks two kinds of fight feedback inside a fully started game. Both tests launch a GameRun,
 * wait for the ready screen, put their own object into the live world and step one frame. They
 * then compare screen positions and canvas orders with the authored HUD, which FindCanvas looks up
 * by name.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.UI;
using Zestra.Platform;

namespace Content.Tests.EndToEnd;

/// <summary>The damage numbers and the HUD's off-screen arrows in the running game.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class FightFeedbackTests
{
    [Fact]
    public void Damage_numbers_have_the_critical_style_and_draw_between_the_world_and_the_hud()
    {
        using var run = new GameRun();
        run.StepUntilReady();
        var world = run.World;
        var numbers = world.Instantiate(world.RootContainer.Resolve<ContentLibrary>()!.LoadTemplate("templates/DamageNumbers")).GetComponent<DamageNumbers>()!;
        var target = world.CreateObject("Enemy").Transform;

        numbers.Show("-100", target, "critical");
        // Steps the world directly, so no new input frame begins and GameRun.Frames does not count
        // this frame.
        world.Step(1f / 60f);

        Assert.Empty(run.Sink.WarningsAndErrors);
        Assert.Equal("critical", numbers.Styles[0].Key);
        var hud = FindCanvas(world, "HUD");
        var input = FindCanvas(world, "Input Canvas");
        // InRange includes both ends, so the +1 and -1 make the order strictly between the two
        // canvases; with 0 and 10 it would accept 1 to 9.
        Assert.InRange(numbers.Canvas!.SortingOrder, input.SortingOrder + 1, hud.SortingOrder - 1);
        var label = numbers.Canvas.SceneObject.GetComponentBelow<TextLabel>()!;
        // Readable on a 540-wide screen: at least 36 pixels high with an outline.
        Assert.True(label.FontSize * numbers.Canvas.ScaleFactor >= 36f * (world.Screen.Width / 540f));
        Assert.True(label.OutlineWidth > 0f);
    }

    [Fact]
    public void The_hud_points_at_marked_enemies_out_of_view_from_below_its_top_rows()
    {
        using var run = new GameRun();
        run.StepUntilReady();
        var world = run.World;
        var indicator = FindCanvas(world, "HUD").SceneObject.GetComponentBelow<OffScreenIndicator>(includeInactive: true)!;
        Assert.NotNull(indicator);

        // Far to the right of the arena: whatever else is marked, one arrow sits on the right edge pointing right.
        var enemy = world.CreateObject("Far Enemy");
        enemy.Transform.Position = new Vector3(60f, 0f, 0f);
        enemy.AddComponent<OffScreenMarker>();
        world.Step(1f / 60f);

        // Up.X above 0.9 means within about 26 degrees of pointing right. Single fails on no match
        // as well as on two.
        var arrow = Assert.Single(indicator.Arrows, a => a.SceneObject.IsActive && a.Transform.Up.X > 0.9f);
        Assert.NotNull(arrow.Sprite);
        Assert.True(arrow.Transform.Position.X > world.Screen.Width * 0.85f);
        var hud = FindCanvas(world, "HUD");
        var topBar = hud.SceneObject.Transform.FindDeep("Top Bar")!.SceneObject.GetComponent<RectTransform>()!;
        Span<Vector3> corners = stackalloc Vector3[4];
        topBar.GetWorldCorners(corners);
        // Size is in canvas units, so the scale factor turns half of it into pixels before the
        // comparison with the bar's corner.
        float halfHeight = arrow.RectTransform.Size.Y * 0.5f * hud.ScaleFactor;
        Assert.True(arrow.Transform.Position.Y + halfHeight < corners[0].Y, "the arrow stays below the top rows");
    }

    private static Canvas FindCanvas(World world, string name)
    {
        var canvases = new List<Canvas>();
        world.Scenes.FindAll(canvases, includeInactive: true);
        // Single throws on a missing or duplicated name, and inactive canvases count too.
        return canvases.Single(c => c.Name == name);
    }
}
