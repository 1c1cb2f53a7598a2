/*
 * Checks how a blood splash flies, lands, spreads and fades by stepping a small test world frame
 * by frame. Splash builds one effect with its droplets and decal; FramesUntilLanded and StepClock
 * then advance the world until a state is reached, so those tests wait on behaviour instead of a
 * fixed frame count. Decals also hold places in the set that BloodDecals.Of returns for the world,
 * and several tests read its count or set its capacity. xUnit creates a new instance of the class
 * for each test case, so each one starts with a fresh world.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scenes;
using Game.Tests.UI;
using Zestra.Platform;

namespace Game.Tests.Platform;

public sealed class BloodEffectsTests : IDisposable
{
    /// <summary>
    /// Splash builds this many droplets, and the loops over HasLanded and DropletAt rely on the
    /// effect having picked up that number.
    /// </summary>
    private const int Droplets = 6;
    private static readonly Color Blood = new(0.6f, 0.02f, 0.05f);

    private readonly GameTestWorld _test = new();

    public void Dispose() => _test.Dispose();

    private World World => _test.World;

    /// <summary>A splash as the templates make it: droplets and a decal named "Decal" under the effect, started at <paramref name="at"/>.</summary>
    private BloodSplashEffect Splash(Vector3 at, float groundHeight, float surfaceOffset = 1f, float speed = 1f, float graphTime = 1f)
    {
        // Built inactive so that the surface offset, the droplets and the decal are in place
        // before the components first become active. Switching the root on earlier could start the
        // effect on a half-built hierarchy.
        var root = _test.Inactive("Blood Splash");
        root.Transform.Position = at;
        root.Transform.LocalScale = new Vector3(5f, 5f, 5f);
        var effect = root.AddComponent<BloodSplashEffect>();
        Fields.Set(effect, "_surfaceOffset", surfaceOffset);
        for (int i = 0; i < Droplets; i++)
        {
            var drop = World.CreateObject("Drop " + i, root.Transform);
            // The root's scale of 5 stretches this offset: droplet 5 sits 0.02 * 5 * 5 = 0.5 world
            // units above the root.
            drop.Transform.LocalPosition = new Vector3(0f, 0.02f * i, 0f);
            drop.Transform.LocalScale = new Vector3(0.03f, 0.03f, 0.03f);
            drop.AddComponent<MeshRenderer>().Mesh = BuiltinMeshes.Sphere;
        }
        var decal = World.CreateObject("Decal", root.Transform);
        decal.Transform.LocalScale = new Vector3(0.3f, 0.002f, 0.3f);
        decal.AddComponent<MeshRenderer>().Mesh = BuiltinMeshes.Cylinder;
        decal.AddComponent<DecalShading>().GraphTimeMultiplier = graphTime;
        // As the spawner does: placed, then given its speed and ground before its first frame.
        root.SetActive(true);
        effect.AnimationSpeed = speed;
        effect.GroundHeight = groundHeight;
        return effect;
    }

    private static DecalShading DecalOf(BloodSplashEffect splash) => splash.GetComponentBelow<DecalShading>()!;

    /// <summary>
    /// Returns the number of steps this call took, not the frames since the splash started. It
    /// steps once before its first look, so the result is at least 1 even for droplets already
    /// down. After 600 steps it throws, so a droplet that hangs in the air fails the test instead
    /// of looping on.
    /// </summary>
    private int FramesUntilLanded(BloodSplashEffect splash)
    {
        for (int frame = 0; frame < 600; frame++)
        {
            if (frame > 0 && Enumerable.Range(0, splash.DropletCount).All(splash.HasLanded)) return frame;
            _test.Step();
        }
        throw new Xunit.Sdk.XunitException("The droplets never landed.");
    }

    /// <summary>
    /// The surface is the ground height plus the surface offset: -1 + 1 = 0, 1.5 + 1 = 2.5 and 0.25
    /// + 0 = 0.25. The third row shows that the offset is really read from the field, since a fixed
    /// offset of 1 would give 1.25.
    /// </summary>
    [Theory]
    // Ground height as the game hands it (the ground under the hit less one), the surface offset, where the blood lies.
    [InlineData(-1f, 1f, 0f)]
    [InlineData(1.5f, 1f, 2.5f)]
    [InlineData(0.25f, 0f, 0.25f)]
    public void Droplets_fly_out_fall_and_stop_on_the_ground(float groundHeight, float surfaceOffset, float surface)
    {
        var splash = Splash(new Vector3(2f, surface + 1.2f, -1f), groundHeight, surfaceOffset);

        _test.Step(3);
        Assert.Contains(Enumerable.Range(0, Droplets), i => splash.DropletAt(i).Position.Y > surface + 1.2f);
        FramesUntilLanded(splash);

        var landed = Enumerable.Range(0, Droplets).Select(i => splash.DropletAt(i).Position).ToArray();
        Assert.All(landed, p => Assert.Equal(surface, p.Y, 4));
        // Measured on X and Z alone, from the point below the start at (2, -1), so the height of
        // the fall cannot count as outward flight.
        Assert.All(landed, p => Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(2f, -1f)) > 0.3f, "thrown outwards"));
        Assert.True(landed.Distinct().Count() == Droplets, "each droplet goes its own way");

        // Lying on the ground they stay put.
        _test.Step(20);
        for (int i = 0; i < Droplets; i++) Assert.Equal(landed[i], splash.DropletAt(i).Position);
        // The decal rests 0.02 above the surface, so the second row expects 2.52.
        Assert.Equal(surface + 0.02f, DecalOf(splash).Transform.Position.Y, 4);
    }

    [Fact]
    public void A_splash_that_starts_below_the_ground_lays_its_droplets_on_it_at_once()
    {
        // The surface is at -1 + 1 = 0, half a unit above the splash. The droplets have to be
        // lifted onto it in the first frame, as falling would only take them further away.
        var splash = Splash(new Vector3(0f, -0.5f, 0f), groundHeight: -1f);
        _test.Step();

        for (int i = 0; i < Droplets; i++)
        {
            Assert.True(splash.HasLanded(i));
            Assert.Equal(0f, splash.DropletAt(i).Position.Y, 4);
        }
    }

    [Fact]
    public void The_animation_speed_runs_the_droplets_clock_and_landed_droplets_soak_away()
    {
        var normal = Splash(new Vector3(0f, 1f, 0f), groundHeight: -1f, speed: 1f);
        var fast = Splash(new Vector3(10f, 1f, 0f), groundHeight: -1f, speed: 2f);

        // Both splashes share one world, so waiting for the fast one moves the normal one on as
        // well. Its total is therefore the first count plus the extra steps; if the fast one lands
        // after 20 and the normal one 20 later, the ratio is 40 / 20 = 2.
        int fastFrames = FramesUntilLanded(fast);
        int normalFrames = fastFrames + FramesUntilLanded(normal);

        Assert.InRange(normalFrames / (float)fastFrames, 1.6f, 2.4f);
        _test.StepUntil(() => !normal.IsPlaying, 300, "the droplets soak away");
        for (int i = 0; i < Droplets; i++) Assert.False(normal.DropletAt(i).SceneObject.IsActive);
    }

    /// <summary>
    /// The targets passed to StepClock are in decal clock time, which runs at the multiplier times
    /// game time. At 60 frames a second a multiplier of 8 moves the clock about 0.13 per step, so a
    /// wait can overshoot by that much, and the half-way opacity is checked as a range.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(8f)]
    public void A_decal_spreads_holds_and_fades_on_its_clock(float multiplier)
    {
        var splash = Splash(new Vector3(0f, 1f, 0f), groundHeight: -1f, graphTime: multiplier);
        var decal = DecalOf(splash);
        var renderer = decal.GetComponent<MeshRenderer>()!;
        // Read from the component rather than written here, so retuning the three phases does not
        // break the test.
        float spread = Fields.Get<float>(decal, "_spreadTime"), hold = Fields.Get<float>(decal, "_holdTime"), fade = Fields.Get<float>(decal, "_fadeTime");
        _test.Step();
        Assert.True(decal.Transform.LocalScale.X < 0.3f * 0.5f, "starts small");

        StepClock(decal, spread);
        Assert.Equal(0.3f, decal.Transform.LocalScale.X, 3);
        Assert.Equal(0.002f, decal.Transform.LocalScale.Y, 5);
        StepClock(decal, spread + hold * 0.9f);
        Assert.Equal(1f, decal.Opacity);
        StepClock(decal, spread + hold + fade * 0.5f);
        Assert.InRange(decal.Opacity, 0.4f, 0.6f);
        Assert.Equal(decal.Opacity, renderer.Material.GetFloat(ShaderProperties.Opacity));
        StepClock(decal, spread + hold + fade + 0.1f);

        Assert.True(decal.IsDone);
        Assert.False(renderer.Enabled);
        Assert.Equal(0, BloodDecals.Of(World).Count);
        // The whole run took the clock's time divided by the multiplier.
        Assert.InRange(World.Time.GameTime, (spread + hold + fade) / multiplier, (spread + hold + fade + 0.2f) / multiplier + 0.1f);
    }

    /// <summary>
    /// Steps until the decal's clock reaches the given value, counted from the decal's start and
    /// not from the last call. A finished decal also ends the wait, which lets a caller ask for a
    /// time past the end of the fade.
    /// </summary>
    private void StepClock(DecalShading decal, float clock) =>
        _test.StepUntil(() => decal.ClockTime >= clock || decal.IsDone, 100_000, $"clock {clock}");

    [Fact]
    public void Past_the_cap_the_oldest_decal_gives_way_quickly_and_the_rest_stay()
    {
        var decals = BloodDecals.Of(World);
        decals.Capacity = 3;
        var splashes = new List<BloodSplashEffect>();
        for (int i = 0; i < 3; i++)
        {
            splashes.Add(Splash(new Vector3(i * 3f, 1f, 0f), -1f));
            // A frame between splashes gives their decals a definite order of age, which decides
            // who gives way.
            _test.Step();
        }
        Assert.Equal(3, decals.Count);

        splashes.Add(Splash(new Vector3(20f, 1f, 0f), -1f));
        _test.Step();

        var oldest = DecalOf(splashes[0]);
        Assert.True(oldest.IsGivingWay);
        Assert.Equal(3, decals.Count);
        // The oldest leaves the set as soon as it starts to give way, while it is still fading.
        // That is why the count stays at 3 with four decals in the world.
        Assert.DoesNotContain(oldest, Enumerable.Range(0, decals.Count).Select(i => decals[i]));
        _test.Step(20);
        Assert.True(oldest.IsDone, "gone within a third of a second");
        Assert.False(oldest.GetComponent<MeshRenderer>()!.Enabled);
        Assert.All(splashes.Skip(1), s => Assert.True(DecalOf(s).IsShowing));

        // A splash removed early frees its place; lowering the cap makes the oldest give way at once.
        World.Destroy(splashes[3].SceneObject);
        // Destruction takes effect at the end of a frame, so the place is free only after a step.
        // The lowered capacity below is checked with no step in between.
        _test.Step();
        Assert.Equal(2, decals.Count);
        decals.Capacity = 1;
        Assert.True(DecalOf(splashes[1]).IsGivingWay);
        Assert.True(DecalOf(splashes[2]).IsShowing);
    }

    [Fact]
    public void A_decal_switched_on_again_starts_over_and_takes_a_place_again()
    {
        // At 100 times the clock rate a step is worth about 1.7 clock units, so the whole life of
        // the decal passes within a few frames.
        var splash = Splash(new Vector3(0f, 1f, 0f), -1f, graphTime: 100f);
        var decal = DecalOf(splash);
        _test.StepUntil(() => decal.IsDone, 600, "the decal fades");

        // Toggling the root restarts droplets and decal together, so the finished state, the
        // hidden renderer and the lost place must all be undone by activation alone.
        splash.SceneObject.SetActive(false);
        splash.SceneObject.SetActive(true);
        _test.Step();

        Assert.True(decal.IsShowing);
        Assert.True(decal.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Equal(1, BloodDecals.Of(World).Count);
        Assert.True(splash.IsPlaying);
    }

    [Fact]
    public void Colours_set_the_way_the_spawner_sets_them_are_the_colours_drawn_and_the_fade_keeps_them()
    {
        var splash = Splash(new Vector3(0f, 1f, 0f), -1f);
        var decal = DecalOf(splash).GetComponent<MeshRenderer>()!;
        var drop = splash.DropletAt(0).SceneObject.GetComponent<MeshRenderer>()!;
        decal.SharedMaterial = new Material(ShaderNames.Lit);
        drop.SharedMaterial = new Material(ShaderNames.Lit);

        // The two renderers are given their colour under different property names, yet both must
        // read back through Color.
        decal.Material.SetColor("_TintColor", Blood);
        drop.Material.SetColor("_Color", Blood);
        _test.Step(30);

        Assert.Equal(Blood, decal.Material.Color);
        Assert.Equal(Blood, drop.Material.Color);
        // Half a second in, the decal is still at full opacity. Opacity is a property of its own,
        // apart from the colour.
        Assert.Equal(1f, decal.Material.GetFloat(ShaderProperties.Opacity));
    }
}
