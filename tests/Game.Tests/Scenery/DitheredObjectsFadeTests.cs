using System.Numerics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using Mode = DitheredObjectsFade.MeshDetectionType;

namespace Game.Tests.Scenery;

public class DitheredObjectsFadeTests
{
    // One frame of 0.02 s holds exactly one physics step, and every fade wait (1/90 s with the defaults) ends by the next frame.
    private const float StepFrame = 0.02f;

    /// <summary>
    /// A viewer 10 m up and 10 m back from the player's chest at (0, 1, 0), and props to put on the line between them:
    /// at z = -2 the line is 2.8 m up, at z = -5 it is 5.5 m up.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public static readonly Vector3 Near = new(0f, 2.8f, -2f);
        public static readonly Vector3 Far = new(0f, 5.5f, -5f);
        public static readonly Vector3 Aside = new(6f, 2.8f, -2f);

        public Fixture(Action<DitheredObjectsFade>? configure = null)
        {
            Test = new GameTestWorld();
            Player = Test.World.CreateObject("Player").Transform;
            Player.Position = new Vector3(0f, 1f, 0f);
            var viewer = Test.Inactive("Camera");
            viewer.Transform.Position = new Vector3(0f, 10f, -10f);
            Fade = viewer.AddComponent<DitheredObjectsFade>();
            Fade.playerTransform = Player;
            configure?.Invoke(Fade);
            viewer.SetActive(true);
            // Physics-step hooks start once the viewer has had its first frame; props come after.
            Step();
        }

        public GameTestWorld Test { get; }
        public Transform Player { get; }
        public DitheredObjectsFade Fade { get; }

        /// <summary>A unit box with a collider and, unless told otherwise, a mesh renderer of its own.</summary>
        public SceneObject Prop(string name, Vector3 at, Transform? parent = null, bool collider = true, bool renderer = true)
        {
            var obj = Test.World.CreateObject(name, parent);
            obj.Transform.Position = at;
            if (collider) obj.AddComponent<BoxCollider>();
            if (renderer) AddRenderer(obj);
            return obj;
        }

        public static MeshRenderer AddRenderer(SceneObject obj)
        {
            var r = obj.AddComponent<MeshRenderer>();
            r.Mesh = BuiltinMeshes.Cube;
            return r;
        }

        public void Step(int frames = 1) => Test.Step(frames, StepFrame);

        public void Dispose() => Test.Dispose();
    }

    private static float Opacity(SceneObject obj) => Opacity(obj.GetComponent<Renderer>()!);

    private static float Opacity(Renderer renderer) => renderer.GetDrawnMaterial(0)?.GetFloat(ShaderProperties.Opacity, 1f) ?? 1f;

    [Fact]
    public void SeveralOccludersFadeDownTogetherAndEachComesBackOnceItLeavesTheLine()
    {
        using var f = new Fixture();
        var near = f.Prop("Near", Fixture.Near);
        var far = f.Prop("Far", Fixture.Far);
        var aside = f.Prop("Aside", Fixture.Aside);

        f.Step();
        // Both start in the step that finds them; the one off the line is left alone.
        Assert.Equal(0.99f, Opacity(near), 4);
        Assert.Equal(0.99f, Opacity(far), 4);
        Assert.Equal(1f, Opacity(aside));
        Assert.Equal(2, f.Fade.fadedOut.Count);
        Assert.Equal(Vector3.Distance(new Vector3(0f, 10f, -10f), f.Player.Position), f.Fade.rayDistance, 4);

        f.Step(100);
        Assert.Equal(f.Fade.minimalOpacity, Opacity(near));
        Assert.Equal(f.Fade.minimalOpacity, Opacity(far));

        near.Transform.Position = Fixture.Aside + Vector3.UnitX * 3f;
        f.Step();
        // The one that left starts back up in the next step; the other stays down.
        Assert.Equal(f.Fade.minimalOpacity + 0.01f, Opacity(near), 4);
        Assert.Single(f.Fade.fadedOut);
        Assert.Same(far.GetComponent<MeshRenderer>()!.Material, f.Fade.fadedOut[0]);

        f.Step(100);
        Assert.Equal(1f, Opacity(near));
        Assert.Equal(f.Fade.minimalOpacity, Opacity(far));

        f.Player.Position = new Vector3(10f, 1f, 20f);
        f.Step(100);
        Assert.Equal(1f, Opacity(far));
        Assert.Empty(f.Fade.fadedOut);
        Assert.Empty(f.Test.Sink.Entries);
    }

    public static TheoryData<double, float, int> Durations => new()
    {
        // time, opacity change per step, frames after which a fade-out has surely written its end
        { 1, 0.01f, 93 },
        { 0.5, 0.01f, 93 },
        { 0.1, 0.09f, 12 },
        { 0.02, 0.09f, 12 },
    };

    [Theory]
    [MemberData(nameof(Durations))]
    public void AFadeStepsByTheStepItsTimeGivesOneStepAFrameAtMost(double time, float step, int frames)
    {
        using var f = new Fixture(fade => fade.time = time);
        var prop = f.Prop("Prop", Fixture.Near);
        Assert.Equal(step, f.Fade.step);

        f.Step();
        Assert.Equal(1f - step, Opacity(prop), 4);
        f.Step(4);
        Assert.Equal(1f - 5 * step, Opacity(prop), 3);
        f.Step(frames - 5);
        Assert.Equal(f.Fade.minimalOpacity, Opacity(prop));

        prop.Transform.Position = Fixture.Aside;
        f.Step();
        Assert.Equal(f.Fade.minimalOpacity + step, Opacity(prop), 4);
        f.Step(frames);
        Assert.Equal(1f, Opacity(prop));
    }

    [Fact]
    public void AFadeBackStartedWhileTheFadeOutStillRunsNeverCancelsItAndBothRunToTheirEnd()
    {
        using var f = new Fixture(fade => fade.time = 0.1);
        var prop = f.Prop("Prop", Fixture.Near);
        f.Step(3);
        prop.Transform.Position = Fixture.Aside;
        f.Step();
        // The fade-in starts from the minimum while the fade-out keeps writing its own steps.
        Assert.Empty(f.Fade.fadedOut);
        f.Step(30);
        Assert.Equal(1f, Opacity(prop));
    }

    [Fact]
    public void AnEndedFadeIsRunAgainForALaterOneAndOverlappingOnesEachGetTheirOwn()
    {
        using var f = new Fixture(fade => fade.time = 0.1);
        var prop = f.Prop("Prop", Fixture.Near);
        for (int round = 0; round < 4; round++)
        {
            prop.Transform.Position = Fixture.Near;
            f.Step(3);
            Assert.True(Opacity(prop) < 1f);
            // Back while the fade down still runs: the two overlap, then both end.
            prop.Transform.Position = Fixture.Aside;
            f.Step(30);
            Assert.Equal(1f, Opacity(prop));
        }
        Assert.Equal(2, f.Fade.FadeBodies);
    }

    public static TheoryData<Mode, bool, string, string> Detections => new()
    {
        // mode, skinned allowed, object the ray hits, renderers that fade (comma-separated; the rest stay)
        { Mode.UseOneMeshRenderer, false, "Holder", "Holder" },
        { Mode.UseOneMeshRenderer, false, "Bare", "Holder" },        // the nearest above
        { Mode.UseOneMeshRenderer, false, "Top", "Child" },          // nothing above: the first below
        { Mode.UseAllMeshRenderers, false, "Holder", "Holder" },
        { Mode.UseAllMeshRenderers, false, "Bare", "" },
        { Mode.UseAllMeshRenderersAlsoInChildren, false, "Top", "Child,Grandchild" },
        { Mode.UseAllMeshRenderersAlsoInChildren, true, "Top", "Child,Grandchild,Skin" },
        { Mode.UseOneMeshRenderer, true, "Top", "Child,Skin" },
    };

    /// <summary>
    /// Top (no renderer) ── Child (mesh) ── Grandchild (mesh), and Top ── Skin (skinned mesh); Holder (mesh) ── Bare (no
    /// renderer). Only the object named takes the ray (the rest have no collider).
    /// </summary>
    [Theory]
    [MemberData(nameof(Detections))]
    public void TheModeChoosesWhichRenderersOfAHitObjectFade(Mode mode, bool skinned, string hit, string expected)
    {
        using var f = new Fixture(fade =>
        {
            fade.meshDetectionType = mode;
            fade.allowSkinnedMeshRenderes = skinned;
        });
        var aside = new Vector3(0f, 0f, 30f);
        var top = f.Prop("Top", hit == "Top" ? Fixture.Near : aside, collider: hit == "Top", renderer: false);
        var child = f.Prop("Child", top.Transform.Position + Vector3.UnitX * 4f, top.Transform, collider: false);
        f.Prop("Grandchild", child.Transform.Position, child.Transform, collider: false);
        var skin = f.Test.World.CreateObject("Skin", top.Transform);
        skin.Transform.Position = child.Transform.Position;
        skin.AddComponent<SkinnedMeshRenderer>().Mesh = BuiltinMeshes.Cube;
        var holder = f.Prop("Holder", hit == "Holder" ? Fixture.Near : aside + Vector3.UnitX * 8f, collider: hit == "Holder");
        f.Prop("Bare", hit == "Bare" ? Fixture.Near : aside + Vector3.UnitX * 12f, holder.Transform, collider: hit == "Bare", renderer: false);

        f.Step();

        var faded = new List<string>();
        foreach (var renderer in f.Test.World.Render.Registry.MeshRenderers)
            if (Opacity(renderer) < 1f) faded.Add(renderer.SceneObject.Name);
        foreach (var renderer in f.Test.World.Render.Registry.SkinnedMeshRenderers)
            if (Opacity(renderer) < 1f) faded.Add(renderer.SceneObject.Name);
        Assert.Equal(expected.Split(',', StringSplitOptions.RemoveEmptyEntries).Order(), faded.Order());
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0.99f)]
    public void AViewerInsideAColliderFindsItOnlyWithTheReverseRay(bool detectFromInside, float opacity)
    {
        using var f = new Fixture(fade => fade.detectFromInsideCollider = detectFromInside);
        var shell = f.Prop("Shell", new Vector3(0f, 10f, -10f));
        f.Step();
        Assert.Equal(opacity, Opacity(shell), 4);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(13, true)]
    [InlineData(9, false)]
    public void OnlyTheLayersOfTheMaskAreTested(int layer, bool fades)
    {
        using var f = new Fixture(fade => fade.layerMask = PhysicsWorld.MaskOf(0, 13));
        var prop = f.Prop("Prop", Fixture.Near);
        prop.Layer = layer;
        f.Step();
        Assert.Equal(fades, Opacity(prop) < 1f);
    }

    [Fact]
    public void ATemplatesSharedMaterialIsLeftAloneAndEveryInstanceFadesItsOwnCopy()
    {
        using var f = new Fixture();
        var shared = new Material();
        var near = f.Prop("Near", Fixture.Near);
        var aside = f.Prop("Aside", Fixture.Aside);
        near.GetComponent<MeshRenderer>()!.SharedMaterial = shared;
        aside.GetComponent<MeshRenderer>()!.SharedMaterial = shared;
        f.Step(5);
        Assert.Equal(1f, shared.GetFloat(ShaderProperties.Opacity));
        Assert.Equal(1f, Opacity(aside));
        Assert.True(Opacity(near) < 1f);
    }

    // A renderer handed another material while it is faded (a skin or a hit flash swapping it) gets a new
    // copy: that copy carries on from the faded opacity instead of flashing opaque, and comes back in full
    // once the line is clear; the copy left behind is let go.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMaterialSwappedWhileFadedCarriesOnFaded(bool shared)
    {
        using var f = new Fixture(fade => fade.time = 0.1);
        var near = f.Prop("Near", Fixture.Near);
        var renderer = near.GetComponent<MeshRenderer>()!;
        f.Step(15);
        var old = renderer.Material;
        Assert.Equal(f.Fade.minimalOpacity, Opacity(renderer), 4);

        var swapped = new Material(ShaderNames.Lit);
        if (shared) renderer.SharedMaterial = swapped;
        else renderer.Material = swapped;
        for (int frame = 0; frame < 15; frame++)
        {
            f.Step();
            Assert.True(MathF.Abs(Opacity(renderer) - f.Fade.minimalOpacity) < 1e-4f, $"the swapped material shows at {Opacity(renderer)} {frame + 1} frames on");
        }
        Assert.DoesNotContain(old, f.Fade.fadedOut);
        Assert.Same(renderer.GetDrawnMaterial(0), f.Fade.fadedOut.Single());

        near.Transform.Position = Fixture.Aside;
        f.Step(15);
        Assert.Empty(f.Fade.fadedOut);
        Assert.Equal(1f, Opacity(renderer));
    }
}
