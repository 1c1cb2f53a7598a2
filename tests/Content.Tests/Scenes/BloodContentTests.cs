/*
 * Plays the blood templates with the values the blood spawner would set, without the spawner
 * itself. The constructor opens the content in a new world with a recorded log, and xUnit makes a
 * new instance for each case, so no case sees another's objects or log entries. The splash test
 * steps the world until the droplets have landed, measures the decal, then steps on until it is
 * done; the other test only tints a piece.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Rendering;
using Engine.Scenes;
using Zestra.Platform;

namespace Content.Tests.Scenes;

/// <summary>The blood templates as the blood spawner uses them.</summary>
public sealed class BloodContentTests
{
    // The blood spawner's defaults: splashes five times their size, the decal clock eight times as fast,
    // and each splash removed after 15 to 20 seconds.
    private const float SpawnerScale = 5f, SpawnerClock = 8f, ShortestLife = 15f;

    private readonly RecordingLogSink _sink = new();
    private readonly World _world;
    private readonly ContentLibrary _library;

    public BloodContentTests()
    {
        var log = new Log();
        log.AddSink(_sink);
        _world = new World(new WorldOptions { Log = log });
        _library = GameContent.Open(_world);
    }

    public static TheoryData<string> Splashes => new() { "templates/BloodSplash_Burst", "templates/BloodSplash_Spray" };

    [Theory]
    [MemberData(nameof(Splashes))]
    public void A_splash_lands_on_the_ground_the_game_names_and_its_decal_is_gone_before_the_splash_is(string path)
    {
        var template = _library.LoadTemplate(path);
        var decals = template.GetComponentsBelow<DecalShading>(includeInactive: true);
        var decal = Assert.Single(decals);
        Assert.Equal("Decal", decal.Name);
        Assert.NotNull(decal.GetComponent<MeshRenderer>());

        // As the blood spawner sets it up for a hit a metre over ground at height 0.
        var splash = _world.Instantiate(template, new Vector3(3f, 1f, 2f), Quaternion.CreateFromYawPitchRoll(MathF.PI / 2f, 0f, 0f));
        splash.Transform.LocalScale = new Vector3(SpawnerScale);
        var effect = splash.GetComponent<BloodSplashEffect>()!;
        effect.AnimationSpeed = 0.75f;
        // Measured from the splash's own height, not from the world's zero: the splash is at 1 and
        // the ground at 0, so 0 - 1 = -1.
        effect.GroundHeight = 0f - 1f;
        var liveDecal = splash.GetComponentBelow<DecalShading>()!;
        // Set on the clone's decal, which leaves the template's clock as it was.
        liveDecal.GraphTimeMultiplier = SpawnerClock;
        Assert.True(effect.DropletCount >= 6, $"{path} throws {effect.DropletCount} droplets");

        // 120 steps of 1/60 s make the two seconds named in the message below.
        for (int i = 0; i < 120; i++) _world.Step(1f / 60f);
        for (int i = 0; i < effect.DropletCount; i++)
        {
            Assert.True(effect.HasLanded(i), $"droplet {i} has landed within two seconds");
            // A droplet that has been switched off has no position worth checking; an active one
            // must lie on the ground.
            if (effect.DropletAt(i).SceneObject.IsActive) Assert.Equal(0f, effect.DropletAt(i).Position.Y, 3);
        }
        // Just above the floor, since two surfaces in one plane would flicker.
        Assert.InRange(liveDecal.Transform.Position.Y, 0.001f, 0.05f);
        float across = liveDecal.GetComponent<MeshRenderer>()!.WorldBounds.Size.X;
        Assert.InRange(across, 0.6f, 2.5f);

        int frames = 0;
        // The limit of 15 x 60 = 900 frames ends the loop if the decal never finishes; the
        // assertion after it tells the two exits apart.
        while (!liveDecal.IsDone && frames < ShortestLife * 60f) { _world.Step(1f / 60f); frames++; }
        Assert.True(liveDecal.IsDone, $"{path}: the decal still shows when the splash may be removed");
        Assert.True(frames > 5f * 60f, $"{path}: the decal lies long enough to be seen ({frames / 60f:0.0} s)");
        Assert.Empty(_sink.WarningsAndErrors);
    }

    [Fact]
    public void The_attached_piece_takes_the_tint_the_spawner_gives_it()
    {
        var piece = _world.Instantiate(_library.LoadTemplate("templates/BloodAttach"));
        var renderers = piece.GetComponentsBelow<MeshRenderer>();
        Assert.NotEmpty(renderers);
        var tint = new Color(0.5f, 0f, 0.1f);

        foreach (var renderer in renderers) renderer.Material.SetColor("_TintColor", tint);

        // The tint is set under its property name and read back through Color, so the two must
        // refer to the same value.
        Assert.All(renderers, r => Assert.Equal(tint, r.Material.Color));
        Assert.All(renderers, r => Assert.True(r.WorldBounds.Size.Length() < 0.6f, "a small piece"));
    }
}
