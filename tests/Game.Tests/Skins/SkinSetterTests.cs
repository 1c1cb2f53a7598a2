/*
 * Runs skin setters in a live world and checks what they write to cameras, lights, renderers,
 * particles, graphics and fog. A test usually starts the skins manager, builds an object while it
 * is inactive, gives the setter's modules their tags, then activates the object and steps a frame.
 * From then on a module writes when its tag is set or when the manager changes skin. Modules
 * follow either the active skin, which switches at once, or the blend, which moves over the
 * manager's lerp time in frames of 1/60 s. The last tests cover a group that swaps two tags and a
 * behaviour that colours the fog.
 */
using Engine;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Zestra.Assistance;
using Zestra.Core;

namespace Game.Tests.Skins;

/// <summary>
/// The rig resets and sets static state, such as the world used for singleton look-ups. xUnit runs
/// the tests of one collection one after another, so they do not disturb each other's statics.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class SkinSetterTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each case gets its own rig and Dispose
    /// tears it down.
    /// </summary>
    private readonly SkinRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// A new list per call. The player colour differs between the two skins in green alone, 0.1 in
    /// A and 0.9 in B, which is the channel the fading test measures.
    /// </summary>
    private List<Skin> Skins() => new() { SkinRig.MakeSkin("A", 0.1f, SkinRig.MakeSprite("a")), SkinRig.MakeSkin("B", 0.9f, SkinRig.MakeSprite("b")) };

    /// <summary>
    /// An unknown kind adds nothing, which the row "none" relies on to get an object without visual
    /// components.
    /// </summary>
    private static void Add(SceneObject obj, string kind)
    {
        switch (kind)
        {
            case "camera": obj.AddComponent<Camera>(); break;
            case "image": obj.AddComponent<RectTransform>(); obj.AddComponent<Image>(); break;
            case "label": obj.AddComponent<RectTransform>(); obj.AddComponent<TextLabel>(); break;
            case "light": obj.AddComponent<Light>(); break;
            case "particles": obj.AddComponent<ParticleSystem>(); break;
            case "mesh": obj.AddComponent<MeshRenderer>(); break;
            case "sprite": obj.AddComponent<SpriteRenderer>(); break;
            case "gradient-sprite": obj.AddComponent<SpriteRenderer>().SharedMaterial = new Material(ShaderNames.Gradient); break;
            case "trail": obj.AddComponent<TrailRenderer>(); break;
        }
    }

    /// <summary>
    /// A label yields two modules, graphic and text, and a trail also gets the general renderer
    /// module, while a plain sprite does not. An object without visual components gets the material
    /// module.
    /// </summary>
    [Theory]
    [InlineData("camera", "Camera")]
    [InlineData("image", "Graphic")]
    [InlineData("label", "Graphic Text")]
    [InlineData("light", "Light")]
    [InlineData("particles", "ParticleSystem")]
    [InlineData("mesh", "Renderer")]
    [InlineData("sprite", "SpriteRenderer")]
    [InlineData("gradient-sprite", "SpriteGradient SpriteRenderer")]
    [InlineData("trail", "Renderer TrailRenderer")]
    [InlineData("none", "Material")]
    [InlineData("camera light", "Camera Light")]
    public void A_setter_lists_one_module_per_kind_of_visual_component_its_object_carries(string kinds, string modules)
    {
        var obj = _rig.Inactive("Themed");
        foreach (var kind in kinds.Split(' ')) Add(obj, kind);
        // Added last, so that the components are already on the object when the setter works out
        // its modules.
        var setter = obj.AddComponent<SkinSetter>();

        obj.SetActive(true);

        // The expected names are rebuilt from the row by adding the common prefix: "Graphic Text"
        // stands for two class names. Assert.Equal compares sequences, so the order of the modules
        // counts too.
        Assert.Equal(modules.Split(' ').Select(m => "SkinSetterModule" + m), setter.Modules.Select(m => m.GetType().Name));
    }

    public static TheoryData<SkinTag> NotSetTags => new() { SkinTag.NotSet, SkinTag.NotSetColor, SkinTag.NotSetGradient, SkinTag.NotSetSprite };

    [Theory]
    [MemberData(nameof(NotSetTags))]
    public void A_module_whose_tag_is_not_set_writes_nothing(SkinTag notSet)
    {
        _rig.StartManager(Skins());
        var obj = _rig.Inactive("Themed");
        var light = obj.AddComponent<Light>();
        var mesh = obj.AddComponent<MeshRenderer>();
        mesh.SharedMaterial = new Material { Color = Color.Green };
        var setter = obj.AddComponent<SkinSetter>();
        setter.SkinSetterModuleLight!.ColorType = notSet;
        setter.SkinSetterModuleRenderer!.BaseColorType = notSet;
        // Yellow and green are set by hand and belong to neither skin, so any write by a module
        // would be visible.
        light.Color = Color.Yellow;

        obj.SetActive(true);
        _rig.Step(2);

        Assert.Equal(Color.Yellow, light.Color);
        Assert.Equal(Color.Green, mesh.GetDrawnMaterial(0)!.Color);
        // The renderer must not even receive a material of its own when there is nothing to write.
        Assert.False(mesh.HasOwnMaterial(0));
    }

    [Fact]
    public void Each_kind_of_module_writes_its_property_from_the_active_skin()
    {
        var skins = Skins();
        var manager = _rig.StartManager(skins);
        var obj = _rig.Inactive("Themed");
        var camera = obj.AddComponent<Camera>();
        var light = obj.AddComponent<Light>();
        var particles = obj.AddComponent<ParticleSystem>();
        var mesh = obj.AddComponent<MeshRenderer>();
        var shared = new Material();
        mesh.SharedMaterial = shared;
        var trail = obj.AddComponent<TrailRenderer>();
        var setter = obj.AddComponent<SkinSetter>();
        obj.SetActive(true);
        // The setter has to be running before the tags are set. No further step is taken before
        // the checks, so setting a tag must write the value at once.
        _rig.Step();

        camera.SkinSetBackgroundColorType(SkinRig.Ground);
        // The light's tag goes through the module itself, the others through the helper methods on
        // the components; both ways must have the same effect.
        light.GetComponent<SkinSetter>()!.SkinSetterModuleLight!.ColorType = SkinRig.Player;
        particles.SkinSetStartColorType(SkinRig.Enemy);
        particles.SkinSetGradientColorOverLifetimeType(SkinRig.Fog);
        mesh.SkinSetBaseColorType(SkinRig.Player);
        mesh.SkinSetEmissionColorType(SkinRig.Enemy);
        trail.SkinSetGradientType(SkinRig.Fog);

        var skin = skins[0];
        Assert.Equal(skin.GetColor(SkinRig.Ground), camera.Background);
        Assert.Equal(skin.GetColor(SkinRig.Player), light.Color);
        Assert.Equal(ColorRange.Constant(skin.GetColor(SkinRig.Enemy)), particles.StartColor);
        Assert.Equal(skin.GetGradient(SkinRig.Fog).ColorKeys.ToArray(), particles.ColorOverLifetime.ColorKeys.ToArray());
        // The keys match but the object is another one, so a change to the particles' gradient
        // cannot reach the skin.
        Assert.NotSame(skin.GetGradient(SkinRig.Fog), particles.ColorOverLifetime);
        Assert.Equal(skin.GetColor(SkinRig.Player), mesh.Material.Color);
        Assert.Equal(skin.GetColor(SkinRig.Enemy), mesh.Material.GetColor(ShaderProperties.EmissionColor));
        // The renderer colours a material of its own, so the shared one stays white for other
        // users.
        Assert.Equal(Color.White, shared.Color);
        Assert.Equal(skin.GetGradient(SkinRig.Fog).Evaluate(0.4f), trail.ColorGradient.Evaluate(0.4f));
        // The helper methods must find the setter already on the object instead of adding a second
        // one.
        Assert.Same(setter, obj.GetComponent<SkinSetter>());

        // The manager was started with a lerp time of 0, so the change arrives without a step.
        manager.ChangeSkin(1);
        Assert.Equal(skins[1].GetColor(SkinRig.Player), light.Color);
    }

    [Fact]
    public void The_material_module_colours_the_shared_material_and_leaves_a_colour_without_a_tag_as_authored()
    {
        var skins = Skins();
        _rig.StartManager(skins);
        var material = new Material { Color = Color.Green };
        var obj = _rig.Inactive("Blood");
        var setter = obj.AddComponent<SkinSetter>();
        // The object has no visual component, so the material module has nothing to find by itself
        // and is handed its target.
        setter.SkinSetterModuleMaterial!.SetTarget(material);
        setter.SkinSetterModuleMaterial.EmissionColorType = SkinRig.Enemy;

        obj.SetActive(true);
        _rig.Step();

        // The base colour has no tag yet, so it stays green while the emission colour is written
        // into this very material.
        Assert.Equal(Color.Green, material.Color);
        Assert.Equal(skins[0].GetColor(SkinRig.Enemy), material.GetColor(ShaderProperties.EmissionColor));

        // The property name must be set before the tag, because setting the tag writes at once. In
        // the other order the ground colour would land in the material's main colour and fail the
        // last check.
        setter.SkinSetterModuleMaterial.BaseColorReferenceTag = "_TopColor";
        setter.SkinSetterModuleMaterial.BaseColorType = SkinRig.Ground;
        Assert.Equal(skins[0].GetColor(SkinRig.Ground), material.GetColor(ShaderProperties.TopColor));
        Assert.Equal(Color.Green, material.Color);
    }

    [Fact]
    public void A_gradient_sprite_takes_its_top_from_the_first_key_and_its_bottom_from_the_last_on_its_own_material()
    {
        var skins = Skins();
        _rig.StartManager(skins);
        var obj = _rig.Inactive("Backdrop");
        var sprite = obj.AddComponent<SpriteRenderer>();
        var shared = new Material(ShaderNames.Gradient);
        sprite.SharedMaterial = shared;
        // The tag is set while the object is inactive; the colours are written once it runs.
        obj.AddComponent<SkinSetter>().SkinSetterModuleSpriteGradient!.GradientType = SkinRig.Fog;

        obj.SetActive(true);
        _rig.Step();

        var fog = skins[0].GetGradient(SkinRig.Fog);
        // The fog gradient of skin A runs from (0.1, 0.1, 0.1) to (0.9, 0.5, 0.1), so the first
        // becomes the top and the second the bottom.
        Assert.Equal(fog.GetColorKey(0).Color, sprite.Material.GetColor(ShaderProperties.TopColor));
        Assert.Equal(fog.GetColorKey(fog.ColorKeyCount - 1).Color, sprite.Material.GetColor(ShaderProperties.BottomColor));
        Assert.Equal(Color.White, shared.GetColor(ShaderProperties.TopColor));
    }

    /// <summary>
    /// The row 2.5 is the one that tells the rounding rules apart: halves to even give 2, halves up
    /// would give 3. 127.5, 1.5 and 3.5 become 128, 2 and 4 under both rules. Values outside 0 to 1
    /// are clamped, so 1.7 ends at 255 and -0.2 at 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 128)]
    [InlineData(0.5f / 255f * 3f, 2)]
    [InlineData(2.5f / 255f, 2)]
    [InlineData(3.5f / 255f, 4)]
    [InlineData(1.7f, 255)]
    [InlineData(-0.2f, 0)]
    public void A_text_outline_is_kept_in_8_bit_channels_rounding_halves_to_even(float channel, int expected)
    {
        var outline = SkinSetterModuleText.ToOutlineColor(new Color(channel, channel, channel, 1f));

        Assert.Equal(expected / 255f, outline.R, 6);
        Assert.Equal(1f, outline.A);
    }

    [Fact]
    public void A_label_gets_its_text_colour_and_its_outline_from_the_skin()
    {
        var skins = Skins();
        _rig.StartManager(skins);
        var obj = _rig.Inactive("Label");
        obj.AddComponent<RectTransform>();
        var label = obj.AddComponent<TextLabel>();
        var setter = obj.AddComponent<SkinSetter>();
        setter.SkinSetterModuleGraphic!.ColorType = SkinRig.Player;
        setter.SkinSetterModuleText!.OutlineColorType = SkinRig.Enemy;

        obj.SetActive(true);
        _rig.Step();

        Assert.Equal(skins[0].GetColor(SkinRig.Player), label.Color);
        // The skin's colour goes through the same rounding before comparing. Its green of 0.3 is
        // 76.5 steps of 255, so the unrounded colour would not match.
        Assert.Equal(SkinSetterModuleText.ToOutlineColor(skins[0].GetColor(SkinRig.Enemy)), label.OutlineColor);
    }

    [Fact]
    public void Modules_following_the_blend_fade_while_modules_following_the_active_skin_switch_at_once()
    {
        var skins = Skins();
        var manager = _rig.StartManager(skins, lerpTime: 1f);
        var fading = Light(SkinSetterModule<Light>.SkinChangeType.Lerp);
        var switching = Light(SkinSetterModule<Light>.SkinChangeType.Normal);
        _rig.Step();

        manager.ChangeSkin(1);
        // 30 frames are half a second, about half of the one-second blend.
        _rig.Step(30);

        var from = skins[0].GetColor(SkinRig.Player);
        var to = skins[1].GetColor(SkinRig.Player);
        Assert.Equal(to, switching.Color);
        // Green runs from 0.1 to 0.9, so the accepted band is 0.42 to 0.58. Its width allows for a
        // frame or so of difference in when the blend starts.
        Assert.InRange(fading.Color.G, from.G + (to.G - from.G) * 0.4f, from.G + (to.G - from.G) * 0.6f);
        // 70 frames in all are past the 60 the blend needs, so the fading light must match the
        // target exactly.
        _rig.Step(40);
        Assert.Equal(to, fading.Color);
    }

    /// <summary>
    /// Makes a lamp whose module follows the player colour in the given way. The object is
    /// activated last, so the tag and the way of following are in place before any hook runs.
    /// </summary>
    private Light Light(SkinSetterModule<Light>.SkinChangeType changeType)
    {
        var obj = _rig.Inactive("Lamp " + changeType);
        var light = obj.AddComponent<Light>();
        var module = obj.AddComponent<SkinSetter>().SkinSetterModuleLight!;
        module.ColorType = SkinRig.Player;
        module.ChangeType = changeType;
        obj.SetActive(true);
        return light;
    }

    [Fact]
    public void A_setter_under_a_generated_piece_shows_its_levels_skin_even_during_a_blend()
    {
        var skins = new List<Skin> { SkinRig.MakeSkin("A", 0.1f), SkinRig.MakeSkin("B", 0.5f), SkinRig.MakeSkin("C", 0.9f) };
        var manager = _rig.StartManager(skins, lerpTime: 1f, levelsPerSkin: 3);
        var piece = _rig.Inactive("Piece");
        // With 3 levels per skin, levels 1 to 3 show A, 4 to 6 show B and 7 to 9 show C: (7 - 1) /
        // 3 = 2, the index of skin C.
        piece.AddComponent<LevelInfo>().SetLevel(7);
        var obj = _rig.World.CreateObject("Crate", piece.Transform);
        var light = obj.AddComponent<Light>();
        var module = obj.AddComponent<SkinSetter>().SkinSetterModuleLight!;
        module.ColorType = SkinRig.Player;
        // Following the blend is the harder case here, because the level's skin has to win over
        // it.
        module.ChangeType = SkinSetterModule<Light>.SkinChangeType.Lerp;
        piece.SetActive(true);
        _rig.Step();
        Assert.Equal(skins[2].GetColor(SkinRig.Player), light.Color);

        manager.ChangeSkin(1);
        // 20 frames are a third of a second, so the one-second blend from A to B is still under
        // way.
        _rig.Step(20);

        // The level info sits on the parent piece, so the module has to search upwards from the
        // crate.
        Assert.Same(piece.GetComponent<LevelInfo>(), module.LevelInfo);
        Assert.Equal(skins[2].GetColor(SkinRig.Player), light.Color);
    }

    [Fact]
    public void A_sprite_following_the_blend_loses_its_sprite_since_blends_hold_none()
    {
        var skins = Skins();
        var manager = _rig.StartManager(skins, lerpTime: 0.5f);
        var obj = _rig.Inactive("Icon");
        var sprite = obj.AddComponent<SpriteRenderer>();
        var module = obj.AddComponent<SkinSetter>().SkinSetterModuleSpriteRenderer!;
        module.SpriteType = SkinRig.Icon;
        module.ChangeType = SkinSetterModule<SpriteRenderer>.SkinChangeType.Lerp;
        obj.SetActive(true);
        _rig.Step();
        // Before any change of skin, a module that follows the blend still shows the active skin's
        // own sprite.
        Assert.Same(skins[0].GetSprite(SkinRig.Icon), sprite.Sprite);

        manager.ChangeSkin(1);
        // 40 frames are about 0.67 s, longer than the 0.5 s blend; the sprite stays empty even
        // once the blend is over.
        _rig.Step(40);

        Assert.Null(sprite.Sprite);
    }

    [Fact]
    public void An_inactive_setter_writes_nothing_until_it_is_active_again()
    {
        var skins = Skins();
        var manager = _rig.StartManager(skins);
        var light = Light(SkinSetterModule<Light>.SkinChangeType.Normal);
        _rig.Step();
        var setter = light.GetComponent<SkinSetter>()!;

        // This switches off the setter alone, not its object. As the lerp time is 0, a setter that
        // still listened would have changed the light by the next line.
        setter.IsActive = false;
        manager.ChangeSkin(1);
        Assert.Equal(skins[0].GetColor(SkinRig.Player), light.Color);

        setter.IsActive = true;
        // The skin is handed over directly, so the check does not depend on another change from
        // the manager.
        setter.SetSkin(skins[1]);
        Assert.Equal(skins[1].GetColor(SkinRig.Player), light.Color);
    }

    [Fact]
    public void A_tag_set_before_the_object_is_active_and_a_module_added_after_the_start_both_follow_the_skins()
    {
        var skins = Skins();
        var manager = _rig.StartManager(skins);
        var early = _rig.Inactive("Early");
        early.AddComponent<Light>();
        var late = _rig.Inactive("Late");
        var lateLight = late.AddComponent<Light>();
        var lateSetter = late.AddComponent<SkinSetter>();
        // The module made for the light is taken out first, so that the one added further down is
        // new and joins after the setter has started.
        lateSetter.RemoveModule<SkinSetterModuleLight>();
        late.SetActive(true);
        _rig.Step();

        // The object has no setter yet, so the helper method has to create one while the object is
        // inactive and keep the tag until it starts.
        early.AddComponent<Camera>().SkinSetBackgroundColorType(SkinRig.Ground);
        early.SetActive(true);
        var added = lateSetter.AddModule<SkinSetterModuleLight>();
        added.ColorType = SkinRig.Player;
        // One frame lets the early object start and the late module join before the skin changes.
        _rig.Step();
        manager.ChangeSkin(1);

        Assert.Equal(skins[1].GetColor(SkinRig.Ground), early.GetComponent<Camera>()!.Background);
        Assert.Equal(SkinRig.Ground, early.GetComponent<SkinSetter>()!.GetModule<SkinSetterModuleCamera>()!.BackgroundColorType);
        Assert.Equal(skins[1].GetColor(SkinRig.Player), lateLight.Color);
        // The look-up has to return the very module that AddModule gave back.
        Assert.True(lateSetter.GetModule(out SkinSetterModuleLight? listed) && listed == added);
    }

    [Fact]
    public void A_destroyed_setter_leaves_the_skins_manager_and_a_removed_module_follows_until_then()
    {
        var skins = Skins();
        var manager = _rig.StartManager(skins);
        // Taken before the lamp exists, so the count at the end shows whether its handlers are
        // gone.
        int before = Handlers(manager);
        var light = Light(SkinSetterModule<Light>.SkinChangeType.Normal);
        _rig.Step();
        var setter = light.GetComponent<SkinSetter>()!;
        Assert.True(setter.RemoveModule<SkinSetterModuleLight>());
        // The first call took the module out, so a second one finds nothing and reports false.
        Assert.False(setter.RemoveModule<SkinSetterModuleLight>());

        manager.ChangeSkin(1);
        // Removing a module takes it off the setter's list but does not stop it from following the
        // manager; destroying the object does.
        Assert.Equal(skins[1].GetColor(SkinRig.Player), light.Color);
        _rig.World.Destroy(light.SceneObject);
        _rig.Step();

        Assert.Equal(before, Handlers(manager));
    }

    /// <summary>
    /// Counts the subscribers by reading the event's private field through reflection. Renaming the
    /// event would break this at run time, not at compile time. At least one handler must be
    /// subscribed, as the field of an event without handlers is null and the call would throw.
    /// </summary>
    private static int Handlers(SkinsManager manager)
    {
        var field = typeof(SkinsManager).GetField("OnActiveSkinChange", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        return ((Delegate)field.GetValue(manager)!).GetInvocationList().Length;
    }

    [Fact]
    public void Toggling_a_group_twice_gives_every_graphic_its_first_tag_back_and_adds_modules_it_needs()
    {
        var skins = Skins();
        _rig.StartManager(skins);
        var root = _rig.Inactive("Panel");
        root.AddComponent<RectTransform>();
        var group = root.AddComponent<SkinSetterGroupGraphic>();
        group.SkinColorTypeOne = SkinRig.Ground;
        group.SkinColorTypeTwo = SkinRig.Enemy;
        var images = new List<Image>();
        for (int i = 0; i < 2; i++)
        {
            var child = _rig.World.CreateObject("Image " + i, root.Transform);
            child.AddComponent<RectTransform>();
            images.Add(child.AddComponent<Image>());
            var setter = child.AddComponent<SkinSetter>();
            // The first image starts with tag one and the second with tag two, so a toggle must
            // swap them rather than give both the same tag.
            setter.SkinSetterModuleGraphic!.ColorType = i == 0 ? SkinRig.Ground : SkinRig.Enemy;
        }
        // This child carries a setter but no graphic, so it has no graphic module until the group
        // adds one.
        var bare = _rig.World.CreateObject("Bare", root.Transform);
        var bareSetter = bare.AddComponent<SkinSetter>();
        root.SetActive(true);
        _rig.Step();
        // Called after the children are complete, so that the group finds all three setters.
        group.Initialize();
        Assert.Equal(3, group.TargetsSkinSetters.Count);

        group.Toggle();
        Assert.Equal(skins[0].GetColor(SkinRig.Enemy), images[0].Color);
        Assert.Equal(skins[0].GetColor(SkinRig.Ground), images[1].Color);
        // The added module ends on tag two after the first toggle, just like an image that began
        // with tag one.
        Assert.Equal(SkinRig.Enemy, bareSetter.GetModule<SkinSetterModuleGraphic>()!.ColorType);
        group.Toggle();

        Assert.Equal(skins[0].GetColor(SkinRig.Ground), images[0].Color);
        Assert.Equal(skins[0].GetColor(SkinRig.Enemy), images[1].Color);
    }

    /// <summary>
    /// A height of 0.25 reads the gradient at 1 - 0.25 = 0.75, and a height of 1 reads its very
    /// start.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.25f, 0.75f)]
    [InlineData(1f, 0f)]
    public void The_fog_takes_the_gradients_colour_at_one_minus_its_height(float height, float at)
    {
        var skins = Skins();
        _rig.StartManager(skins);
        var obj = _rig.Inactive("Environment");
        var environment = obj.AddComponent<SceneEnvironment>();
        // Fog is off to begin with, so finding it enabled below shows that the behaviour switched
        // it on.
        environment.Fog = false;
        var fog = obj.AddComponent<SkinColorSetterFogBehaviour>();
        fog.FogCT = SkinRig.Fog;
        fog.fogColorGradientRelativeHeight = height;
        obj.SetActive(true);

        // The second skin is passed in while the manager's active one is still the first, so the
        // colour must come from the argument.
        fog.ChangeSkin(skins[1]);

        Assert.True(_rig.World.Render.FogEnabled);
        Assert.Equal(skins[1].GetGradient(SkinRig.Fog).Evaluate(at), _rig.World.Render.FogColor);
        // The colour has to reach both the renderer and the scene's environment, or the two would
        // disagree.
        Assert.Equal(_rig.World.Render.FogColor, environment.FogColor);
    }

    [Fact]
    public void A_fog_that_follows_the_skins_fades_with_the_blend_and_stops_when_switched_off()
    {
        var skins = Skins();
        var manager = _rig.StartManager(skins, lerpTime: 0.5f);
        var obj = _rig.Inactive("Fog");
        var fog = obj.AddComponent<SkinColorSetterFogBehaviour>();
        fog.FogCT = SkinRig.Fog;
        fog.FollowSkins = true;
        obj.SetActive(true);
        // No step is taken after activation, so the fog has to take the active skin's colour
        // straight away. The height keeps its default, which must read the middle of the gradient.
        Assert.Equal(skins[0].GetGradient(SkinRig.Fog).Evaluate(0.5f), _rig.World.Render.FogColor);

        manager.ChangeSkin(1);
        // 40 frames are about 0.67 s, which is past the end of the 0.5 s blend.
        _rig.Step(40);
        Assert.Equal(skins[1].GetGradient(SkinRig.Fog).Evaluate(0.5f).R, _rig.World.Render.FogColor.R, 5);

        obj.SetActive(false);
        manager.ChangeSkin(0);
        _rig.Step(40);
        Assert.Equal(skins[1].GetGradient(SkinRig.Fog).Evaluate(0.5f).R, _rig.World.Render.FogColor.R, 5);
    }
}
