/*
 * Checks the draw list that the pointer system fills for a frame: which canvases it lists, in what
 * order their graphics come and what alpha each item carries. Each test builds its own UIScene,
 * fills a UIDrawList through World.Pointer and compares the canvases and items.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class DrawListTests
{
    [Fact]
    public void CanvasesComeInSortingOrderAndGraphicsInHierarchyOrderWithGroupAlpha()
    {
        var scene = new UIScene();
        var top = scene.NewCanvas("top", sortingOrder: 5);
        var a = scene.ImageBox("a", Vector2.One, Vector2.One, top.Transform);
        var panel = scene.Box("panel", Vector2.One, Vector2.One);
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var b = scene.ImageBox("b", Vector2.One, Vector2.One, panel.Transform);
        b.Color = new Color(1, 1, 1, 0.8f);
        var c = scene.ImageBox("c", Vector2.One, Vector2.One, b.Transform);
        var nested = scene.World.CreateObject("nested", scene.Canvas.Transform);
        // A canvas inside another one is not listed, and its order of 100 lifts nothing: "d" still
        // comes with the main canvas, ahead of "a".
        nested.AddComponent<Canvas>().SortingOrder = 100;
        var d = scene.ImageBox("d", Vector2.One, Vector2.One, nested.Transform);
        var hidden = scene.ImageBox("hidden", Vector2.One, Vector2.One);
        hidden.SceneObject.SetActive(false);

        var list = new UIDrawList();
        scene.World.Pointer.FillDrawList(list);

        Assert.Equal(new[] { scene.Canvas, top }, list.Canvases);
        Assert.Equal(new Graphic[] { b, c, d, a }, list.Items.Select(i => i.Graphic));
        Assert.Equal(new[] { scene.Canvas, scene.Canvas, scene.Canvas, top }, list.Items.Select(i => i.Canvas));
        // Colour alpha 0.8 times group alpha 0.5 gives 0.4. Below, "c" carries only the group's
        // 0.5: the colour of its parent "b" does not fade it.
        Assert.Equal(0.4f, list.Items[0].Color.A, 5);
        Assert.Equal(0.5f, list.Items[1].Alpha, 5);
        Assert.Equal(1f, list.Items[3].Alpha);
    }

    [Fact]
    public void RefillingReplacesTheContents()
    {
        var scene = new UIScene();
        var a = scene.ImageBox("a", Vector2.One, Vector2.One);
        var list = new UIDrawList();
        scene.World.Pointer.FillDrawList(list);
        a.Enabled = false;
        scene.World.Pointer.FillDrawList(list);
        // A canvas left with nothing to draw stays listed.
        Assert.Empty(list.Items);
        Assert.Single(list.Canvases);
    }
}
