/*
 * Checks how nested canvas groups combine into one alpha, one interactable flag and one
 * input-blocking flag for a graphic below them. Nest builds three boxes inside each other with an
 * image at the bottom, and Apply puts a group on those that are given settings. The results are
 * read twice, through the static helpers of CanvasGroup and through the pointer's draw list and
 * raycast, because both ways must agree.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class CanvasGroupTests
{
    /// <summary>A group's settings: alpha, interactable, blocks input, ignores parent groups.</summary>
    public sealed record G(float Alpha, bool Interactable = true, bool Blocks = true, bool Ignore = false);

    /// <summary>
    /// Each row gives the outer, middle and inner group, then the expected alpha, interactable and
    /// blocks. Alphas multiply (0.5 * 0.5 = 0.25) and one false flag is enough to switch off
    /// everything below. A group that ignores its parents cuts off what lies above it: with 0.2
    /// outside, an ignoring 0.5 and an inner 0.5 the result is 0.25.
    /// </summary>
    public static TheoryData<G?, G?, G?, float, bool, bool> Nestings => new()
    {
        { null, null, null, 1f, true, true },
        { new G(0.5f), new G(0.5f), null, 0.25f, true, true },
        { new G(0.5f), null, new G(0.4f), 0.2f, true, true },
        { new G(1f, Interactable: false), new G(1f), new G(0.5f), 0.5f, false, true },
        { new G(1f, Blocks: false), null, null, 1f, true, false },
        { new G(0.2f, false, false), new G(0.5f, Ignore: true), null, 0.5f, true, true },
        { new G(0.2f, false, false), new G(0.5f, Ignore: true), new G(0.5f, Blocks: false), 0.25f, true, false },
        { new G(0.5f), new G(0.5f, false), new G(1f, Ignore: true), 1f, true, true },
    };

    private static (UIScene Scene, Image Leaf) Nest(G? outer, G? middle, G? inner)
    {
        var scene = new UIScene();
        var a = scene.Box("outer", new Vector2(500, 500), new Vector2(400, 400));
        // Each child is centred in its 400-wide parent, so all four share the centre (500, 500),
        // the point the raycast uses.
        var b = scene.Box("middle", new Vector2(200, 200), new Vector2(400, 400), a.Transform);
        var c = scene.Box("inner", new Vector2(200, 200), new Vector2(400, 400), b.Transform);
        var leaf = scene.ImageBox("leaf", new Vector2(200, 200), new Vector2(400, 400), c.Transform);
        Apply(a.SceneObject, outer);
        Apply(b.SceneObject, middle);
        Apply(c.SceneObject, inner);
        return (scene, leaf);
    }

    private static void Apply(Engine.Scenes.SceneObject obj, G? g)
    {
        // Null means no group at all, which is a different case from a group with default
        // settings.
        if (g is null) return;
        var group = obj.AddComponent<CanvasGroup>();
        group.Alpha = g.Alpha;
        group.Interactable = g.Interactable;
        group.BlocksInput = g.Blocks;
        group.IgnoreParentGroups = g.Ignore;
    }

    [Theory]
    [MemberData(nameof(Nestings))]
    public void GroupsCombineDownTheTree(G? outer, G? middle, G? inner, float alpha, bool interactable, bool blocks)
    {
        var (scene, leaf) = Nest(outer, middle, inner);
        Assert.Equal(alpha, CanvasGroup.GetEffectiveAlpha(leaf.SceneObject), 5);
        Assert.Equal(interactable, CanvasGroup.IsInteractable(leaf.SceneObject));
        Assert.Equal(blocks, CanvasGroup.BlocksInputAt(leaf.SceneObject));

        // The frame's own walk agrees with the helpers.
        var list = new UIDrawList();
        scene.World.Pointer.FillDrawList(list);
        // The boxes carry no graphic and no row has a final alpha of 0, so the leaf is always the
        // single item.
        var item = Assert.Single(list.Items);
        Assert.Equal(alpha, item.Alpha, 5);
        Assert.Equal(blocks, scene.World.Pointer.RaycastTop(new Vector2(500, 500)) is not null);
    }

    [Fact]
    public void ADisabledGroupHasNoSay()
    {
        var (_, leaf) = Nest(new G(0.3f, false, false), null, null);
        // Three steps up from the leaf lead past inner and middle to outer, the box that has the
        // group.
        leaf.Transform.Parent!.Parent!.Parent!.SceneObject.GetComponent<CanvasGroup>()!.Enabled = false;
        Assert.Equal(1f, CanvasGroup.GetEffectiveAlpha(leaf.SceneObject));
        Assert.True(CanvasGroup.IsInteractable(leaf.SceneObject));
        Assert.True(CanvasGroup.BlocksInputAt(leaf.SceneObject));
    }

    /// <summary>
    /// NaN has no place in the range from 0 to 1 and must read as 0, or it would spread through
    /// every product of alphas.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void AlphaIsClamped(float set, float read)
    {
        var group = new UIScene().Canvas.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = set;
        Assert.Equal(read, group.Alpha);
    }
}
