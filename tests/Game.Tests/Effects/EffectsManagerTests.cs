/*
 * Checks what the effects manager shows for a request: which template it picks, where the text,
 * coins or confetti start, and what it logs when it can't serve the request. Each test builds an
 * EffectsRig, calls the manager and reads the result from the pop-up container, from under the
 * coin counter or from the log. Whatever the components must find on waking is set in the
 * configure callback, which runs while they are still inactive. Start positions are read straight
 * after the call, before a frame is stepped, because the effects move once time runs.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.UI;
using Zestra.Effects;

namespace Game.Tests.Effects;

public sealed class EffectsManagerTests
{
    /// <summary>
    /// With two slots the valid indices are 0 and 1, so index 2 is the first one past the end. An
    /// index outside the range falls back without a word, while index 1 on an empty slot falls back
    /// with a warning, because there a template was expected.
    /// </summary>
    public static TheoryData<int, int, int, string, bool> TemplateChoices => new()
    {
        // index, custom slots, empty slot (-1: none), chosen template, warning
        { -1, 2, -1, "default", false },
        { 0, 2, -1, "custom 0", false },
        { 1, 2, -1, "custom 1", false },
        { 3, 2, -1, "default", false },
        { 2, 2, -1, "default", false },
        { 1, 2, 1, "default", true },
        { 0, 0, -1, "default", false },
    };

    [Theory]
    [MemberData(nameof(TemplateChoices))]
    public void A_valid_set_slot_picks_its_custom_template_anything_else_the_default(int index, int slots, int emptySlot, string chosen, bool warns)
    {
        using var rig = new EffectsRig(configure: r =>
        {
            var custom = new TextPopUp?[slots];
            // Each template carries its slot number in its name, so the name of the chosen one
            // tells which slot it came from.
            for (int i = 0; i < slots; i++)
                custom[i] = i == emptySlot ? null : r.MakeTextTemplate("custom " + i, Color.White);
            r.Effects.GetTextPopUpOptions.customTemplates = custom;
        });
        // The rig calls its default template TextPopUp; the new name lets the assertion compare it
        // with the names in the table.
        rig.Effects.GetTextPopUpOptions.defaultTemplate!.SceneObject.Name = "default";

        // The result is true for each row because the default is set; the next test takes the
        // default away.
        Assert.True(rig.Effects.TryGetPopUpTemplate(index, rig.Effects.GetTextPopUpOptions, out var template));
        Assert.Equal(chosen, template!.SceneObject.Name);
        Assert.Equal(warns, rig.UI.Log.Contains(LogLevel.Warning, "not assigned in the editor"));
    }

    [Fact]
    public void With_no_template_at_all_a_text_request_is_refused_with_an_error()
    {
        // The rig assigns its default template before it calls configure, so clearing it here
        // wins. The refusal shows in three ways: a null result, an error in the log and an empty
        // container.
        using var rig = new EffectsRig(configure: r => r.Effects.GetTextPopUpOptions.defaultTemplate = null);
        Assert.Null(rig.Effects.ShowTextScreenSpace("+5"));
        Assert.True(rig.UI.Log.Contains(LogLevel.Error, "No text pop-up template"));
        Assert.Empty(rig.PopUpsShown());
    }

    [Fact]
    public void Screen_texts_appear_in_the_container_at_the_centre_or_the_given_place_in_the_template_or_given_colour()
    {
        // Four overloads are covered: neither colour nor place, colour only, place only, and both.
        // A missing place means the centre, which is a zero offset, and a missing colour means the
        // template's own.
        using var rig = new EffectsRig();
        var plain = rig.Effects.ShowTextScreenSpace("plain")!;
        var tinted = rig.Effects.ShowTextScreenSpace("tinted", Color.Red)!;
        var placed = rig.Effects.ShowTextScreenSpace("placed", new Vector2(120f, -300f))!;
        var both = rig.Effects.ShowTextScreenSpace("both", Color.Blue, new Vector2(-50f, 60f))!;

        Assert.Equal(4, rig.PopUpsShown().Count);
        Assert.All(rig.PopUpsShown(), p => Assert.Same(rig.Container.Transform, p.Transform.Parent));
        Assert.Equal(Vector2.Zero, Anchored(plain));
        Assert.Equal(EffectsRig.TemplateColor, plain.TextField!.Color);
        Assert.Equal(Vector2.Zero, Anchored(tinted));
        Assert.Equal(Color.Red, tinted.TextField!.Color);
        Assert.Equal(new Vector2(120f, -300f), Anchored(placed));
        Assert.Equal(new Vector2(-50f, 60f), Anchored(both));
        Assert.Equal(Color.Blue, both.TextField!.Color);
        Assert.Equal("both", both.TextField.Text);
    }

    [Fact]
    public void World_texts_appear_on_screen_over_their_world_point()
    {
        using var rig = new EffectsRig();
        var point = new Vector3(2f, 0f, 3f);
        var popUp = rig.Effects.ShowTextWorldSpace("-12", point, Color.Yellow)!;
        // The expected pixel comes from the rig's own camera, so the test holds wherever that
        // camera stands. It is compared directly with the transform's position, which works
        // because the canvas places its elements in screen pixels.
        var expected = rig.Camera.WorldToScreen(point);
        Assert.Equal(expected.X, popUp.Transform.Position.X, 2);
        Assert.Equal(expected.Y, popUp.Transform.Position.Y, 2);
        Assert.Equal(Color.Yellow, popUp.TextField!.Color);
        Assert.Equal("-12", popUp.TextField.Text);
    }

    /// <summary>
    /// The expected pixel is the offset from the halved screen size added to the true centre. On
    /// 1080 wide, 640 − 540 = 100 and 540 + 100 = 640. On 1081 wide the half is cut to 540, so 540
    /// gives an offset of 0, which lands on the true centre at 540.5.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 540f, 960f, 540f, 960f)]
    [InlineData(1080, 1920, 640f, 760f, 640f, 760f)]
    [InlineData(1081, 1921, 540f, 960f, 540.5f, 960.5f)]
    [InlineData(540, 960, 370f, 480f, 370f, 480f)]
    public void A_screen_burst_starts_at_its_spawn_pixel_measured_from_the_centre(int width, int height, float x, float y, float screenX, float screenY)
    {
        using var rig = new EffectsRig(width, height);
        rig.Effects.ShowRewardBurstScreenSpace(1, new Vector2(x, y));
        var entity = Assert.Single(rig.EntitiesFlying());
        // Odd screens drop the half pixel when measuring from the centre, so the start lands half a pixel over.
        Assert.Equal(screenX, entity.Transform.Position.X, 2);
        Assert.Equal(screenY, entity.Transform.Position.Y, 2);
    }

    [Fact]
    public void A_screen_burst_without_a_spawn_point_starts_at_the_centre()
    {
        using var rig = new EffectsRig();
        // With no spawn point the coins start at half of the rig's default 1080 × 1920 screen,
        // hence 540 and 960 below.
        rig.Effects.ShowRewardBurstScreenSpace(3);
        Assert.Equal(3, rig.EntitiesFlying().Count);
        Assert.All(rig.EntitiesFlying(), e =>
        {
            Assert.Equal(540f, e.Transform.Position.X, 2);
            Assert.Equal(960f, e.Transform.Position.Y, 2);
        });
    }

    [Fact]
    public void A_world_burst_starts_over_the_projected_world_point()
    {
        using var rig = new EffectsRig();
        var enemy = new Vector3(-3f, 0f, 4f);
        rig.Effects.ShowRewardBurstWorldSpace(5, enemy);
        var expected = rig.Camera.WorldToScreen(enemy);
        var entities = rig.EntitiesFlying();
        Assert.Equal(5, entities.Count);
        // The coins scatter only as time passes, so right after the call all five still sit on the
        // same projected point.
        Assert.All(entities, e =>
        {
            Assert.Equal(expected.X, e.Transform.Position.X, 2);
            Assert.Equal(expected.Y, e.Transform.Position.Y, 2);
        });
    }

    [Fact]
    public void Confetti_plays_where_its_template_stands_and_an_unknown_kind_is_reported()
    {
        // Declared outside so that the callback can fill it in; configure runs inside the rig's
        // constructor, so it is set before the first assertion.
        var template = default(ParticleSystem);
        using var rig = new EffectsRig(configure: r =>
        {
            var obj = r.World.CreateTemplate("Confetti");
            obj.Transform.Position = new Vector3(1f, 2f, 3f);
            template = obj.AddComponent<ParticleSystem>();
            // With play on awake switched off, a playing system below can only be the result of
            // the PlayConfetti call.
            template.PlayOnAwake = false;
            Fields.Set(r.Effects, "confettis", new[] { new EffectsManager.Confetti(EffectsManager.ConfettiType.Confetti_2, template) });
        });

        var played = rig.Effects.PlayConfetti(EffectsManager.ConfettiType.Confetti_2);
        Assert.NotNull(played);
        // What plays is a copy standing at the template's position; the template itself must stay
        // unused for the next request.
        Assert.NotSame(template, played);
        Assert.True(played!.IsPlaying);
        Assert.Equal(new Vector3(1f, 2f, 3f), played.Transform.Position);

        // Only Confetti_2 is registered, so this kind has no template: the answer is null and the
        // warning names the kind.
        Assert.Null(rig.Effects.PlayConfetti(EffectsManager.ConfettiType.Confetti_4));
        Assert.True(rig.UI.Log.Contains(LogLevel.Warning, "Confetti_4"));
    }

    [Fact]
    public void A_confetti_kind_listed_twice_keeps_the_first_and_says_so()
    {
        using var rig = new EffectsRig(configure: r =>
        {
            var a = r.World.CreateTemplate("A").AddComponent<ParticleSystem>();
            var b = r.World.CreateTemplate("B").AddComponent<ParticleSystem>();
            // The order matters: A is listed first and must be the one that plays. The error is
            // already in the log once the rig stands, before any confetti is requested.
            Fields.Set(r.Effects, "confettis", new[]
            {
                new EffectsManager.Confetti(EffectsManager.ConfettiType.Confetti_1, a),
                new EffectsManager.Confetti(EffectsManager.ConfettiType.Confetti_1, b),
            });
        });
        Assert.True(rig.UI.Log.Contains(LogLevel.Error, "Confetti_1 twice"));
        Assert.Equal("A", rig.Effects.PlayConfetti(EffectsManager.ConfettiType.Confetti_1)!.SceneObject.Name);
    }

    [Fact]
    public void The_main_camera_is_looked_up_again_when_it_appears_after_the_manager()
    {
        using var rig = new EffectsRig();
        // Switching the known camera off isn't enough to make the manager change over: it still
        // returns that camera while another main camera exists. The late one takes its place once
        // the first has been destroyed.
        rig.Camera.SceneObject.SetActive(false);
        var late = rig.World.CreateObject("Late Camera").AddComponent<Camera>();
        late.IsMain = true;
        Assert.Same(rig.Camera, rig.Effects.MainCamera);
        rig.World.Destroy(rig.Camera.SceneObject);
        rig.UI.Step();
        Assert.Same(late, rig.Effects.MainCamera);
    }

    /// <summary>
    /// Reads the offset from the anchor, not the screen position, so the centre is zero at any
    /// screen size. The component's object must have a RectTransform.
    /// </summary>
    private static Vector2 Anchored(Component c) => c.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition;
}
