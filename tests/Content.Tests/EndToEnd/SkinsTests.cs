using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Rendering;
using Zestra.Core;

namespace Content.Tests.EndToEnd;

[Collection(GameStaticsCollection.Name)]
public sealed class SkinsTests
{
    private static readonly Vector2 ScreenCentre = new(GameRun.ScreenWidth / 2f, GameRun.ScreenHeight / 2f);
    private static readonly SkinTag Sky = new("Sky", SkinTag.SkinTagType.Color);
    private static readonly SkinTag Sun = new("Sun", SkinTag.SkinTagType.Color);
    private static readonly SkinTag Ground = new("Ground", SkinTag.SkinTagType.Color);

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
        Assert.True(skins.LevelsPerSkin > 1);
        Assert.Same(skins.Skins[0], skins.ActiveSkin);
        Assert.Equal(skins.Skins[0].GetColor(Sky), MainCamera(run).Background);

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
        int frames = 0, half = (int)(skins.LerpTime * 30f);
        Color midway = default;
        while (skins.IsBlending && frames < 600)
        {
            run.Step();
            if (++frames == half) midway = MainCamera(run).Background;
        }

        // About lerpTime of 1/60 s frames, half way through half way between the two skies.
        Assert.InRange(frames, (int)(skins.LerpTime * 60f) - 1, (int)(skins.LerpTime * 60f) + 1);
        Assert.Equal(from.R + (to.R - from.R) * 0.5f, midway.R, 1);
        Assert.NotEqual(from, midway);
        Assert.NotEqual(to, midway);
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
        var authored = run.Find<SkinsManager>().Skins[1].GetColor(Ground);
        saves.TryToSerializeDefaultSkins();
        var custom = new Color(0.25f, 0.5f, 0.75f, 1f);
        run.Find<SkinsManager>().Skins[1].SetColor(Ground, custom);
        saves.SaveCurrentSkins();

        run.Restart();
        run.StepUntilReady();
        var skins = run.Find<SkinsManager>();
        saves = run.Find<SkinsSerializeManager>();
        Assert.Equal(authored, skins.Skins[1].GetColor(Ground));

        saves.TryToLoadCustomSkins();
        Assert.Equal(4, skins.Skins.Count);
        Assert.Equal(custom, skins.Skins[1].GetColor(Ground));
        saves.TryToLoadDefaultSkins();
        Assert.Equal(authored, skins.Skins[1].GetColor(Ground));
        Assert.Equal("Skin 1", skins.Skins[1].Name);
    }

    public static TheoryData<string> SkinFiles => new() { "settings/Skins/Meadow", "settings/Skins/Dunes", "settings/Skins/Frost", "settings/Skins/NeonNight" };

    [Theory]
    [MemberData(nameof(SkinFiles))]
    public void Each_shipped_skin_gives_every_tag_a_value_meets_its_fog_at_the_sky_and_keeps_the_figures_apart_from_the_ground(string path)
    {
        using var run = new GameRun();
        var library = run.World.RootContainer.Resolve<Engine.Content.ContentLibrary>()!;
        var tags = library.LoadAsset<SkinsTagManager>("settings/SkinsTagManager");
        var skin = library.LoadAsset<Skin>(path);

        var colorTags = tags.ColorSkinTagsContainer.SkinTags.Skip(1).ToArray();
        Assert.Equal(colorTags, skin.Colors.Select(c => c.SkinTag));
        Assert.All(skin.Colors, c => Assert.Equal(NameId.Of(c.SkinTag.Name), c.SkinTag.Id));
        Assert.Equal(tags.GradientSkinTagsContainer.SkinTags.Skip(1), skin.Gradients.Select(g => g.SkinTag));
        // The fogged land runs into the background: the fog's middle is the sky.
        var sky = skin.GetColor(Sky);
        var fogMiddle = skin.GetGradient(new SkinTag("Fog", SkinTag.SkinTagType.Gradient)).Evaluate(0.5f);
        Assert.Equal(sky.R, fogMiddle.R, 5);
        Assert.Equal(sky.G, fogMiddle.G, 5);
        Assert.Equal(sky.B, fogMiddle.B, 5);

        var ground = skin.GetColor(Ground);
        foreach (var figure in new[] { "PlayerBody", "WalkerBody", "RunnerBody", "BruteBody", "PickUp" })
        {
            var color = skin.GetColor(new SkinTag(figure, SkinTag.SkinTagType.Color));
            Assert.True(Distance(color, ground) > 0.25f, $"{path}: {figure} {color} is too close to the ground {ground}");
        }
        var player = skin.GetColor(new SkinTag("PlayerBody", SkinTag.SkinTagType.Color));
        foreach (var enemy in new[] { "WalkerBody", "RunnerBody", "BruteBody" })
        {
            var color = skin.GetColor(new SkinTag(enemy, SkinTag.SkinTagType.Color));
            Assert.True(Distance(color, player) > 0.25f, $"{path}: {enemy} {color} is too close to the player {player}");
        }
    }

    /// <summary>How far apart two colours look, roughly: the distance of their RGB weighted as the eye weighs them.</summary>
    private static float Distance(Color a, Color b)
    {
        float r = a.R - b.R, g = a.G - b.G, bl = a.B - b.B;
        return MathF.Sqrt(2f * r * r + 4f * g * g + 3f * bl * bl) / 3f;
    }
}
