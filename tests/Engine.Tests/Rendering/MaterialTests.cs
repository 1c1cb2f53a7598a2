/*
 * Tests Material and the way renderers share or own materials. A renderer starts out drawing its
 * shared material; reading Material or Materials replaces it with a private copy, made once per
 * slot, so that changes do not reach other renderers. Assigning a shared material to a slot drops
 * that copy again. The later tests cover the properties of a material, which are stored under a
 * hash of their name, start out according to the shader, and can be reached by name or by id.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class MaterialTests
{
    private readonly World _world = new();

    /// <summary>
    /// Passing null leaves the renderer without a material, for tests that fill the slots
    /// themselves or want the default one.
    /// </summary>
    private MeshRenderer MakeRenderer(Material? shared)
    {
        var renderer = _world.CreateObject("Box").AddComponent<MeshRenderer>();
        renderer.Mesh = BuiltinMeshes.Cube;
        renderer.SharedMaterial = shared;
        return renderer;
    }

    [Fact]
    public void WritingThroughARenderersMaterialLeavesTheSharedOneAndOtherRenderersAlone()
    {
        var shared = new Material { Color = Color.Red };
        var first = MakeRenderer(shared);
        var second = MakeRenderer(shared);

        // This read is what makes the copy. The property looks like a plain getter but changes the
        // renderer, and from here on SharedMaterial returns the copy as well.
        var own = first.Material;
        own.SetColor("_BaseColor", Color.Blue);

        Assert.NotSame(shared, own);
        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(shared, second.SharedMaterial);
        Assert.Equal(Color.Blue, first.GetDrawnMaterial(0)!.Color);
        // The copy is made once and then drawn.
        Assert.Same(own, first.Material);
        Assert.Same(own, first.SharedMaterial);
        Assert.True(first.HasOwnMaterial(0));
        Assert.False(second.HasOwnMaterial(0));
    }

    [Fact]
    public void PuttingASharedMaterialBackDropsTheCopy()
    {
        var shared = new Material();
        var renderer = MakeRenderer(shared);
        var own = renderer.Material;

        renderer.SharedMaterial = shared;

        // Ownership has to be checked before Material is read again, because that read makes a new
        // copy and would turn the answer to true.
        Assert.False(renderer.HasOwnMaterial(0));
        Assert.NotSame(own, renderer.Material);
    }

    [Fact]
    public void AssigningAMaterialAdoptsItWithoutACopy()
    {
        var renderer = MakeRenderer(new Material());
        var mine = new Material(ShaderNames.Unlit);

        renderer.Material = mine;

        // An assigned material counts as the renderer's own at once, so reading it back returns
        // the same object and not a copy of it.
        Assert.Same(mine, renderer.Material);
        Assert.True(renderer.HasOwnMaterial(0));
    }

    [Fact]
    public void SetSharedMaterialReplacesOneSlotAndDropsOnlyThatSlotsCopy()
    {
        var a = new Material { Color = Color.Red };
        var b = new Material { Color = Color.Green };
        var c = new Material { Color = Color.Blue };
        var renderer = MakeRenderer(null);
        renderer.SharedMaterials = new[] { a, b };
        // Reading the list gives both slots their own copy, which is needed to see that replacing
        // slot 1 leaves the copy in slot 0 in place.
        var own = renderer.Materials;

        renderer.SetSharedMaterial(1, c);

        Assert.Equal(2, renderer.MaterialCount);
        Assert.Same(own[0], renderer.GetDrawnMaterial(0));
        Assert.True(renderer.HasOwnMaterial(0));
        Assert.Same(c, renderer.GetDrawnMaterial(1));
        Assert.False(renderer.HasOwnMaterial(1));

        // Writing past the end extends the list: two slots become four, and the skipped slot 2
        // stays null. Negative slots and slot 32 are refused.
        renderer.SetSharedMaterial(3, a);
        Assert.Equal(4, renderer.MaterialCount);
        Assert.Null(renderer.GetDrawnMaterial(2));
        Assert.Same(a, renderer.GetDrawnMaterial(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => renderer.SetSharedMaterial(-1, a));
        Assert.Throws<ArgumentOutOfRangeException>(() => renderer.SetSharedMaterial(32, a));
    }

    [Fact]
    public void MaterialsCopiesEverySlotOnceAndReturnsTheSameList()
    {
        var a = new Material { Color = Color.Red };
        var b = new Material { Color = Color.Green };
        var renderer = MakeRenderer(null);
        renderer.SharedMaterials = new[] { a, b };

        var materials = renderer.Materials;

        Assert.Equal(2, materials.Count);
        Assert.NotSame(a, materials[0]);
        Assert.NotSame(b, materials[1]);
        Assert.Equal(Color.Green, materials[1].Color);
        // A second read returns the same list object, so the copies are not made again, and
        // Material is simply its first entry.
        Assert.Same(materials, renderer.Materials);
        Assert.Same(materials[0], renderer.Material);
    }

    [Fact]
    public void ARendererWithoutMaterialMakesADefaultOneForItsKind()
    {
        var mesh = MakeRenderer(null);
        var sprite = _world.CreateObject("Sprite").AddComponent<SpriteRenderer>();

        // With no material to copy, reading Material creates one. The shader depends on the
        // renderer: Lit for a mesh, Unlit for a sprite.
        Assert.Equal(ShaderNames.Lit, mesh.Material.ShaderName);
        Assert.Equal(ShaderNames.Unlit, sprite.Material.ShaderName);
    }

    [Fact]
    public void PropertyIdsAreTheStableNameHash()
    {
        // The literal number pins the hash itself, so ids stay the same from run to run, unlike
        // those of string.GetHashCode in .NET. Changing the hash breaks this on purpose.
        Assert.Equal(-2106252590, Material.PropertyId("_BaseColor"));
        Assert.Equal(NameId.Of("_EmissionColor"), ShaderProperties.EmissionColor);
        Assert.Equal(Material.PropertyId("_Opacity"), ShaderProperties.Opacity);
    }

    [Fact]
    public void PropertiesSetByNameReadByIdAndTheReverse()
    {
        var material = new Material();
        material.SetFloat("_Opacity", 0.25f);
        // Written by id and read by name below, while the opacity goes the other way; both routes
        // must end at the same entry.
        material.SetColor(Material.PropertyId("_TintColor"), Color.Yellow);

        Assert.Equal(0.25f, material.GetFloat(ShaderProperties.Opacity));
        Assert.Equal(Color.Yellow, material.GetColor("_TintColor"));
        Assert.True(material.HasProperty("_TintColor"));
        Assert.False(material.HasProperty("_Missing"));
        // Reading a missing property does not throw: a colour comes back as default, and a float
        // as the fallback passed in.
        Assert.Equal(default, material.GetColor("_Missing"));
        Assert.Equal(1f, material.GetFloat(NameId.Of("_Missing"), 1f));
    }

    [Theory]
    [InlineData(ShaderNames.Lit, new[] { "_BaseColor", "_EmissionColor", "_Opacity" })]
    [InlineData(ShaderNames.Unlit, new[] { "_BaseColor", "_Opacity" })]
    [InlineData(ShaderNames.Gradient, new[] { "_TopColor", "_BottomColor" })]
    [InlineData(ShaderNames.Particles, new[] { "_BaseColor", "_Opacity" })]
    public void ANewMaterialHasThePropertiesOfItsShader(string shader, string[] properties)
    {
        var material = new Material(shader);

        foreach (var name in properties) Assert.True(material.HasProperty(name), name);
        // The counts must add up to the listed names, so a property the shader does not list would
        // fail here even though the loop above passes.
        Assert.Equal(properties.Length, material.ColorPropertyCount + material.FloatPropertyCount);
    }

    [Fact]
    public void ACopyHasItsOwnStorage()
    {
        var source = new Material { Color = Color.Red, Texture = "spark" };
        source.SetFloat("_Opacity", 0.5f);

        var copy = new Material(source);
        copy.Color = Color.Blue;
        copy.SetFloat("_Opacity", 1f);
        // Adding a property that the source lacks checks that the set of properties is separate
        // too, not only the values.
        copy.SetColor("_New", Color.White);

        Assert.Equal(Color.Red, source.Color);
        Assert.Equal(0.5f, source.GetFloat("_Opacity"));
        Assert.False(source.HasProperty("_New"));
        Assert.Equal("spark", copy.Texture);
        Assert.Equal(source.ShaderName, copy.ShaderName);
    }

    [Fact]
    public void ManyPropertiesGrowTheStorageAndKeepTheirValues()
    {
        var material = new Material(ShaderNames.Unlit);
        // All twenty values are written before the first is read, so those stored early must
        // survive each later growth of the storage.
        for (int i = 0; i < 20; i++) material.SetFloat($"_F{i}", i);
        for (int i = 0; i < 20; i++) Assert.Equal(i, material.GetFloat($"_F{i}"));
    }

    /// <summary>
    /// On a material that has _BaseColor, both other names lead to that same entry. Writing red to
    /// _TintColor therefore changes Color and leaves the number of colour properties as it was.
    /// </summary>
    [Theory]
    [InlineData(ShaderNames.Lit, "_Color")]
    [InlineData(ShaderNames.Lit, "_TintColor")]
    [InlineData(ShaderNames.Unlit, "_TintColor")]
    [InlineData(ShaderNames.Particles, "_Color")]
    public void ColorAndTintColorNameTheMainColourOfAMaterialWithABaseColour(string shader, string name)
    {
        var material = new Material(shader);
        int before = material.ColorPropertyCount;

        material.SetColor(name, Color.Red);

        // What the renderer draws ("_BaseColor") is what was written; no second colour sits beside it.
        Assert.Equal(Color.Red, material.Color);
        // Reading by id as well shows that the redirection does not depend on passing the name as
        // a string.
        Assert.Equal(Color.Red, material.GetColor(Material.PropertyId(name)));
        Assert.Equal(before, material.ColorPropertyCount);
        // The other direction: a change made through Color is seen under the other name, and the
        // same holds in a copy of the material.
        material.Color = Color.Blue;
        Assert.Equal(Color.Blue, material.GetColor(name));
        Assert.Equal(Color.Blue, new Material(material).GetColor(name));
    }

    [Fact]
    public void AGradientKeepsTintColorAsAPropertyOfItsOwn()
    {
        var material = new Material(ShaderNames.Gradient);

        material.SetColor("_TintColor", Color.Red);

        // This shader has no base colour for _TintColor to stand for, so the name gets an entry of
        // its own and the top colour keeps its white default.
        Assert.False(material.HasProperty(ShaderProperties.BaseColor));
        Assert.Equal(Color.Red, material.GetColor("_TintColor"));
        Assert.Equal(Color.White, material.GetColor(ShaderProperties.TopColor));
    }
}
