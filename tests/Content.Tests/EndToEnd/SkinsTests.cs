/*
 * Checks how skins colour the game, from the stored assets up to what the renderers show. Some
 * tests play levels through GameRun and compare the camera, lights, level pieces and blood with
 * the colours that SkinsManager's skins hold. Others load templates, scenes and skin files from
 * the content library and check their tags and colours without playing. Colours are looked up by
 * SkinTag, a name plus a type, so the tests build their own tags to ask a skin for a value.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;
using Zestra.Core;
using Zestra.Platform;

namespace Content.Tests.EndToEnd;

/// <summary>
/// Test classes that share a collection do not run in parallel with each other, which matters here
/// because the tests read static state such as LevelGenerationManager.Instance.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class SkinsTests
{
    private static readonly Vector2 ScreenCentre = new(GameRun.ScreenWidth / 2f, GameRun.ScreenHeight / 2f);
    private static readonly SkinTag Sky = new("Sky", SkinTag.SkinTagType.Color);
    private static readonly SkinTag Sun = new("Sun", SkinTag.SkinTagType.Color);
    private static readonly SkinTag Ground = new("Ground", SkinTag.SkinTagType.Color);

    /// <summary>
    /// Must be called on the ready screen: the tap starts the level, F5 wins it, and Continue can
    /// be tapped only once the result card is shown. It returns without waiting for the next level,
    /// so a caller can look at the blend straight away or wait by itself.
    /// </summary>
    private static void WinAndContinue(GameRun run)
    {
        run.Tap(ScreenCentre);
        run.PressKey(Key.F5);
        run.StepUntilShown(run.Component<Engine.UI.CanvasGroup>("Result Screen"), shown: true, "the result screen");
        run.Tap("Continue Button");
    }

    private static Camera MainCamera(GameRun run) => Camera.Main(run.World)!;

    [Fact]
    public void Completing_a_run_of_levels_changes_the_skin_with_a_blend_that_ends_exactly_on_the_new_skin()
    {
        using var run = new GameRun();
        run.StepUntilReady();
        var skins = run.Find<SkinsManager>();
        // With one level per skin the loop below would not run, and nothing would show that the
        // skin holds between changes.
        Assert.True(skins.LevelsPerSkin > 1);
        Assert.Same(skins.Skins[0], skins.ActiveSkin);
        Assert.Equal(skins.Skins[0].GetColor(Sky), MainCamera(run).Background);

        // Stops one win short of the change: with three levels per skin, levels 1 and 2 are won
        // here and the third win, after the loop, brings the second skin.
        for (int level = 1; level < skins.LevelsPerSkin; level++)
        {
            WinAndContinue(run);
            run.StepUntilReady("the next level");
            Assert.Same(skins.Skins[0], skins.ActiveSkin);
        }

        WinAndContinue(run);
        var from = skins.Skins[0].GetColor(Sky);
        var to = skins.Skins[1].GetColor(Sky);
        Assert.Same(skins.Skins[1], skins.ActiveSkin);
        Assert.True(skins.IsBlending);
        // At 60 frames a second, LerpTime * 30 is the frame count of half the blend: 30 frames for
        // a blend of one second.
        int frames = 0, half = (int)(skins.LerpTime * 30f);
        Color midway = default;
        // The cap of 600 frames makes a blend that never ends fail the range check below instead
        // of hanging the test.
        while (skins.IsBlending && frames < 600)
        {
            run.Step();
            if (++frames == half) midway = MainCamera(run).Background;
        }

        // About lerpTime of 1/60 s frames, half way through half way between the two skies.
        Assert.InRange(frames, (int)(skins.LerpTime * 60f) - 1, (int)(skins.LerpTime * 60f) + 1);
        // Compared to one decimal only, since the sampled frame may lie slightly off the exact
        // middle. From 0.2 to 0.6, the red expected is 0.4.
        Assert.Equal(from.R + (to.R - from.R) * 0.5f, midway.R, 1);
        Assert.NotEqual(from, midway);
        Assert.NotEqual(to, midway);
        // No tolerance here: the blend has to land on the new skin's colour itself, not merely
        // near it.
        Assert.Equal(to, MainCamera(run).Background);
        run.StepUntilReady("the level after the run");
        Assert.Equal(skins.Skins[1].GetColor(Sun), run.Component<Light>("Sun").Color);
        Assert.Equal(skins.Skins[1].GetGradient(new SkinTag("Fog", SkinTag.SkinTagType.Gradient)).Evaluate(0.5f), run.World.Render.FogColor);
        run.AssertClean();
    }

    [Fact]
    public void Saved_skin_sets_survive_a_restart_on_the_same_preference_file()
    {
        using var run = new GameRun();
        run.StepUntilReady();
        var saves = run.Find<SkinsSerializeManager>();
        // Read before SetColor below changes the live skin, so it can stand as the expected value
        // after the restart.
        var authored = run.Find<SkinsManager>().Skins[1].GetColor(Ground);
        // The default set has to be saved while the skins are still untouched; saved after
        // SetColor, it would hold the custom colour too.
        saves.TryToSerializeDefaultSkins();
        var custom = new Color(0.25f, 0.5f, 0.75f, 1f);
        run.Find<SkinsManager>().Skins[1].SetColor(Ground, custom);
        saves.SaveCurrentSkins();

        run.Restart();
        run.StepUntilReady();
        // Both managers are looked up again, because the ones found earlier belong to the run
        // before the restart.
        var skins = run.Find<SkinsManager>();
        saves = run.Find<SkinsSerializeManager>();
        // A restart alone brings back the authored colours; the custom set shows only after it is
        // loaded explicitly.
        Assert.Equal(authored, skins.Skins[1].GetColor(Ground));

        saves.TryToLoadCustomSkins();
        // The count shows that loading replaces the skins in the list and does not append to them.
        Assert.Equal(4, skins.Skins.Count);
        Assert.Equal(custom, skins.Skins[1].GetColor(Ground));
        saves.TryToLoadDefaultSkins();
        Assert.Equal(authored, skins.Skins[1].GetColor(Ground));
        Assert.Equal("Skin 1", skins.Skins[1].Name);
    }

    /// <summary>Every prop renderer of <paramref name="piece"/> a setter colours, with the tag it colours it by.</summary>
    private static List<(MeshRenderer Renderer, SkinTag Tag)> ThemedRenderers(SceneObject piece)
    {
        var found = new List<(MeshRenderer, SkinTag)>();
        foreach (var setter in piece.GetComponentsBelow<SkinSetter>())
        {
            // A setter without a renderer module, or with its base colour tag not set, gives no
            // colour to compare and is skipped.
            if (setter.GetModule<SkinSetterModuleRenderer>() is not { } module || module.BaseColorType == SkinTag.NotSetColor) continue;
            found.Add((setter.SceneObject.GetComponent<MeshRenderer>()!, module.BaseColorType));
        }
        // Fails here, where the cause is plain, when no setter of the piece colours a renderer;
        // otherwise AssertWears would blame two skins for looking alike.
        Assert.NotEmpty(found);
        return found;
    }

    /// <summary>Checks every themed renderer of the piece shows <paramref name="skin"/>'s colour, and that <paramref name="other"/> would have shown another.</summary>
    private static void AssertWears(SceneObject piece, Skin skin, Skin other)
    {
        // Guards the check itself: if both skins gave the piece the same colours, wearing the
        // wrong one would go unnoticed. One differing tag is enough.
        bool differs = false;
        foreach (var (renderer, tag) in ThemedRenderers(piece))
        {
            Assert.Equal(skin.GetColor(tag), renderer.Material.GetColor(ShaderProperties.BaseColor));
            differs |= skin.GetColor(tag) != other.GetColor(tag);
        }
        Assert.True(differs, $"{piece.Name} would look the same in {skin.Name} and {other.Name}");
    }

    [Fact]
    public void Each_level_piece_wears_the_skin_of_its_own_level_whatever_the_active_skin()
    {
        using var run = new GameRun();
        run.StepUntilReady();
        var skins = run.Find<SkinsManager>();
        // The first levels of the second and third skins: with three levels per skin these are
        // levels 4 and 7.
        int run2 = 1 + skins.LevelsPerSkin, run3 = 1 + 2 * skins.LevelsPerSkin;
        var pieces = LevelGenerationManager.Instance!;
        var first = pieces.GetLevel()!;
        Assert.Equal(1, first.GetComponent<LevelInfo>()!.Level);
        AssertWears(first, skins.Skins[0], skins.Skins[1]);

        // A piece made ahead for the next run of levels already wears that run's skin.
        var ahead = pieces.Generate(run2);
        run.Step(2);
        // The active skin is still the first, so the second skin's colours on the new piece can
        // come only from the level it was made for.
        Assert.Same(skins.Skins[0], skins.ActiveSkin);
        AssertWears(ahead, skins.Skins[1], skins.Skins[0]);
        AssertWears(first, skins.Skins[0], skins.Skins[1]);
        // Removed at once, so that the extra piece is not in the world while the levels up to it
        // are played.
        run.World.DestroyNow(ahead);

        // Wins levels 1 to run2 - 1, waiting for each next ready screen, because WinAndContinue
        // has to start from one.
        for (int level = 1; level < run2; level++)
        {
            WinAndContinue(run);
            run.StepUntilReady($"level {level + 1}");
        }
        run.StepUntil(() => !skins.IsBlending, "the blend to the second skin");
        var second = pieces.GetLevel()!;
        Assert.Equal(run2, second.GetComponent<LevelInfo>()!.Level);
        Assert.Same(skins.Skins[1], skins.ActiveSkin);
        AssertWears(second, skins.Skins[1], skins.Skins[0]);

        // And one made ahead again, two runs on from the first, the third skin while the second is shown.
        var later = pieces.Generate(run3);
        run.Step(2);
        AssertWears(later, skins.Skins[2], skins.Skins[1]);
        run.AssertClean();
    }

    [Fact]
    public void The_blood_of_a_kill_takes_the_shown_skins_blood_colour()
    {
        using var run = new GameRun();
        run.StepUntilReady();
        var skins = run.Find<SkinsManager>();
        var neon = skins.Skins[3];
        var blood = new SkinTag("Blood", SkinTag.SkinTagType.Color);
        var settings = run.Find<BloodSpawer>().Settings!;
        // If the settings' own blood colour matched the skin's, the last check would pass even
        // when the skin had no effect.
        Assert.NotEqual(settings.BloodColor, neon.GetColor(blood));
        // A blend time of zero puts the skin on at once, so no blended colour can reach the
        // splashes.
        skins.ChangeSkin(neon, 0f);
        run.StartUnarmed(ScreenCentre);
        var health = run.Find<PlayerComponents>().HealthController!;
        // The maximum goes up before the heal, so that a heal limited by the maximum can still
        // reach the added health.
        health.IncreaseMaxHealh(1000f);
        health.Heal(1000f);

        run.PressKey(Key.F7);
        run.PressKey(Key.F7);

        var splashes = run.Find<BloodSpawer>().SceneObject.GetComponentsBelow<BloodSplashEffect>();
        // Without a splash the loop below would check nothing and the test would pass.
        Assert.NotEmpty(splashes);
        foreach (var splash in splashes)
        {
            var decal = splash.Transform.Find("Decal")!.SceneObject.GetComponent<MeshRenderer>()!;
            Assert.Equal(neon.GetColor(blood), decal.Material.GetColor(settings.TintColorKey));
        }
    }

    /// <summary>Each tag a setter's modules name, with where it is: "object/module.field".</summary>
    private static IEnumerable<(string Where, SkinTag Tag, SkinTag.SkinTagType Kind)> SetterTags(SceneObject root)
    {
        // Inactive objects are included, so a wrong tag on something hidden at first is found as
        // well.
        foreach (var setter in root.GetComponentsBelow<SkinSetter>(includeInactive: true))
        {
            // Modules are found by reflection, so a new module property on SkinSetter is covered
            // without a change here. Properties of other types and modules that are null are
            // skipped.
            foreach (var property in typeof(SkinSetter).GetProperties())
            {
                if (!typeof(SkinSetterModuleBase).IsAssignableFrom(property.PropertyType) || property.GetValue(setter) is not { } module) continue;
                // A fresh module shows which kind of tag each field expects, through the field's
                // default value. If the default is a Gradient tag and the content holds a Color
                // tag, Gradient is yielded as the kind and the caller can report the mismatch. The
                // module type needs a public parameterless constructor for this.
                var blank = Activator.CreateInstance(property.PropertyType)!;
                // Only non-public instance fields are returned, and private fields declared in a
                // base class are not among them.
                foreach (var field in property.PropertyType.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic))
                {
                    if (field.FieldType != typeof(SkinTag)) continue;
                    var tag = (SkinTag)field.GetValue(module)!;
                    if (tag == SkinTag.NotSet) continue;
                    yield return ($"{setter.SceneObject.Name}/{property.Name}.{field.Name}", tag, ((SkinTag)field.GetValue(blank)!).TagType);
                }
            }
        }
    }

    [Fact]
    public void Every_tag_a_setter_names_in_the_templates_and_scenes_is_a_slot_of_its_kind_in_the_tag_manager()
    {
        using var run = new GameRun();
        var library = run.World.RootContainer.Resolve<Engine.Content.ContentLibrary>()!;
        var tags = library.LoadAsset<SkinsTagManager>("settings/SkinsTagManager");
        // Each root keeps the path it came from, so that a fault can name its file; a scene adds
        // one entry for each of its roots.
        var roots = new List<(string File, SceneObject Root)>();
        foreach (var file in Directory.GetFiles(Path.Combine(library.RootFolder, "templates"), "*.json"))
        {
            string path = "templates/" + Path.GetFileNameWithoutExtension(file);
            roots.Add((path, library.LoadTemplate(path)));
        }
        foreach (var file in Directory.GetFiles(Path.Combine(library.RootFolder, "scenes"), "*.json"))
        {
            string path = "scenes/" + Path.GetFileNameWithoutExtension(file);
            foreach (var root in library.OpenSceneForEditing(path).Roots) roots.Add((path, root));
        }

        // Faults are collected rather than asserted one by one, so a single run lists them all.
        var faults = new List<string>();
        int named = 0;
        foreach (var (file, root) in roots)
        {
            foreach (var (where, tag, kind) in SetterTags(root))
            {
                named++;
                // The container follows the kind the field expects, not the type the tag claims,
                // so a tag of the wrong type is looked up where it ought to be.
                var container = kind switch
                {
                    SkinTag.SkinTagType.Color => tags.ColorSkinTagsContainer,
                    SkinTag.SkinTagType.Gradient => tags.GradientSkinTagsContainer,
                    _ => tags.SpriteSkinTagsContainer,
                };
                if (!container.Contains(tag) || tag.TagType != kind) faults.Add($"{file}: {where} names '{tag.Name}' ({tag.TagType}), not a {kind} slot");
            }
        }
        // Keeps the test from passing when the search finds no tags at all.
        Assert.True(named > 0);
        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
    }

    /// <summary>
    /// Each path becomes a test case of its own; a new skin is covered only once its path is added
    /// here.
    /// </summary>
    public static TheoryData<string> SkinFiles => new() { "settings/Skins/Meadow", "settings/Skins/Dunes", "settings/Skins/Frost", "settings/Skins/NeonNight" };

    [Theory]
    [MemberData(nameof(SkinFiles))]
    public void Each_shipped_skin_gives_every_tag_a_value_meets_its_fog_at_the_sky_and_keeps_the_figures_apart_from_the_ground(string path)
    {
        using var run = new GameRun();
        var library = run.World.RootContainer.Resolve<Engine.Content.ContentLibrary>()!;
        var tags = library.LoadAsset<SkinsTagManager>("settings/SkinsTagManager");
        var skin = library.LoadAsset<Skin>(path);

        // The first tag of each container is not expected in a skin. The rest must appear in the
        // same order: for tags A, B, C the skin has to list B, then C.
        var colorTags = tags.ColorSkinTagsContainer.SkinTags.Skip(1).ToArray();
        Assert.Equal(colorTags, skin.Colors.Select(c => c.SkinTag));
        // The stored id has to equal the one computed from the name, so a tag renamed without its
        // id fails.
        Assert.All(skin.Colors, c => Assert.Equal(NameId.Of(c.SkinTag.Name), c.SkinTag.Id));
        Assert.Equal(tags.GradientSkinTagsContainer.SkinTags.Skip(1), skin.Gradients.Select(g => g.SkinTag));
        // The fogged land runs into the background: the fog's middle is the sky.
        var sky = skin.GetColor(Sky);
        var fogMiddle = skin.GetGradient(new SkinTag("Fog", SkinTag.SkinTagType.Gradient)).Evaluate(0.5f);
        Assert.Equal(sky.R, fogMiddle.R, 5);
        Assert.Equal(sky.G, fogMiddle.G, 5);
        Assert.Equal(sky.B, fogMiddle.B, 5);

        var ground = skin.GetColor(Ground);
        foreach (var figure in new[] { "PlayerBody", "WalkerBody", "RunnerBody", "BruteBody", "PickUp", "Drone" })
        {
            var color = skin.GetColor(new SkinTag(figure, SkinTag.SkinTagType.Color));
            // The limit is strict: two greys exactly 0.25 apart in each channel have a distance of
            // 0.25 and fail.
            Assert.True(Distance(color, ground) > 0.25f, $"{path}: {figure} {color} is too close to the ground {ground}");
        }
        var player = skin.GetColor(new SkinTag("PlayerBody", SkinTag.SkinTagType.Color));
        // Enemies are measured against the player but not against each other, so two enemy kinds
        // may share a colour.
        foreach (var enemy in new[] { "WalkerBody", "RunnerBody", "BruteBody" })
        {
            var color = skin.GetColor(new SkinTag(enemy, SkinTag.SkinTagType.Color));
            Assert.True(Distance(color, player) > 0.25f, $"{path}: {enemy} {color} is too close to the player {player}");
        }
    }

    /// <summary>How far apart two colours look, roughly: the distance of their RGB weighted as the eye weighs them.</summary>
    private static float Distance(Color a, Color b)
    {
        // The weights 2, 4 and 3 add up to 9, whose root is 3, so dividing by 3 puts black and
        // white exactly 1 apart. A difference of 0.3 gives 0.2 in green alone but about 0.14 in
        // red alone. Alpha is ignored.
        float r = a.R - b.R, g = a.G - b.G, bl = a.B - b.B;
        return MathF.Sqrt(2f * r * r + 4f * g * g + 3f * bl * bl) / 3f;
    }
}
