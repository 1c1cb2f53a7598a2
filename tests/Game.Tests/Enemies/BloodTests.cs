/*
 * Checks the blood spawned for a hit: a pooled splash under the spawner, a piece stuck to a near
 * bone, their colours and their return to the pool, along with the freezing of ragdolls. Rig()
 * supplies recognisable templates, a test takes an enemy from ActiveEnemy, and SpawnBlood gets the
 * hit point and the enemy's transform and returns the splash. Pieces are not returned, so tests
 * look for them below the enemy by their DestroyAfterTime. The skin tests go through StartSkins,
 * which changes static state, and must end with GameStatics.Reset.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using Zestra.Core;
using Zestra.Platform;

namespace Game.Tests.Enemies;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which matters because
/// the skin tests change statics that other game tests may read.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class BloodTests
{
    /// <summary>
    /// Differs from the -1 that the test floor leads to, so a kept template height cannot be
    /// mistaken for a measured one.
    /// </summary>
    private const float TemplateGround = 7f;
    private static readonly Color Red = new(0.8f, 0.05f, 0.1f, 1f);

    /// <summary>A splash template (effect settings, a "Decal" mesh with its shading and a plain "Drop" mesh) and an attach template.</summary>
    private static FightRig Rig(bool ground = false)
    {
        // The templates have to be set in this callback: the pool is already filled when the
        // constructor returns, as the parked-effects test shows.
        return new FightRig(r =>
        {
            var splash = r.World.CreateTemplate("Splash");
            splash.AddComponent<BloodSplashEffect>().GroundHeight = TemplateGround;
            // The gradient shader keeps "_Color" and "_TintColor" apart (lit ones take both as their main
            // colour), so the test sees which name the spawner wrote.
            var decal = r.World.CreateObject("Decal", splash.Transform);
            decal.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderNames.Gradient);
            decal.AddComponent<DecalShading>();
            var drop = r.World.CreateObject("Drop", splash.Transform);
            drop.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderNames.Gradient);
            // The drop carries DecalShading too, so the decal differs from it in name alone and
            // the time multiplier test really checks the choice by name.
            drop.AddComponent<DecalShading>();
            var attach = r.World.CreateTemplate("Attach");
            attach.AddComponent<MeshRenderer>().SharedMaterial = new Material();
            r.BloodSettings.BloodFX = new SceneObject?[] { splash };
            r.BloodSettings.BloodAttach = attach;
            r.BloodSettings.BloodColor = Red;
            if (ground)
            {
                var floor = r.World.CreateObject("Floor");
                // A box one unit high centred at -0.5 has its top at y = 0, which gives the
                // expected droplet height of 0 - 1 = -1.
                floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
                floor.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
            }
        });
    }

    [Fact]
    public void A_splash_lands_at_the_hit_under_the_spawner_sized_turned_and_coloured()
    {
        using var rig = Rig();
        var enemy = rig.ActiveEnemy(FightRig.OnScreen);
        var point = enemy.Transform.Position + new Vector3(0.2f, 1.2f, 0f);

        var splash = rig.Blood.SpawnBlood(point, enemy.Transform)!;

        Assert.Same(rig.Blood.Transform, splash.Transform.Parent);
        Assert.True(Vector3.Distance(point, splash.Transform.Position) < 1e-4f);
        // The scale of 5, the quarter turn about Y and the speed of 0.75 are not set in Rig(), so
        // changing them where they are defined breaks this test.
        Assert.Equal(new Vector3(5f), splash.Transform.LocalScale);
        Assert.True(Rotations.Angle(Rotations.Euler(0f, 90f, 0f), splash.Transform.Rotation) < 0.01f);
        Assert.Equal(0.75f, splash.GetComponent<BloodSplashEffect>()!.AnimationSpeed);
        Assert.NotNull(splash.GetComponent<DestroyAfterTime>());
    }

    [Fact]
    public void The_parked_effects_are_made_with_their_timer_and_own_materials_so_a_kill_adds_and_copies_nothing()
    {
        using var rig = Rig();

        int parked = 0;
        var blood = rig.Blood.Transform;
        // The spawner's children are the pool roots and their children the parked effects. Splash
        // and attach template give PrewarmCount effects each, hence the factor of two in the final
        // count.
        for (int p = 0; p < blood.ChildCount; p++)
        {
            var root = blood.GetChild(p);
            for (int i = 0; i < root.ChildCount; i++)
            {
                var effect = root.GetChild(i).SceneObject;
                Assert.NotNull(effect.GetComponent<DestroyAfterTime>());
                var renderers = effect.GetComponentsBelow<MeshRenderer>(includeInactive: true);
                // Without this check an effect with no renderers would pass the loop below
                // untested.
                Assert.NotEmpty(renderers);
                // A renderer that already owns its material can be coloured at the kill without a
                // copy being made then.
                foreach (var renderer in renderers) Assert.True(renderer.HasOwnMaterial(0), $"{effect.Name}/{renderer.SceneObject.Name}");
                parked++;
            }
        }
        Assert.Equal(2 * BloodSpawer.PrewarmCount, parked);
    }

    [Fact]
    public void Only_the_mesh_named_as_the_decal_gets_the_tint_and_the_time_multiplier()
    {
        using var rig = Rig();
        var enemy = rig.ActiveEnemy(FightRig.OnScreen);

        var splash = rig.Blood.SpawnBlood(enemy.Transform.Position, enemy.Transform)!;

        var decal = splash.Transform.Find("Decal")!.SceneObject;
        var drop = splash.Transform.Find("Drop")!.SceneObject;
        var decalMaterial = decal.GetComponent<MeshRenderer>()!.Material;
        var dropMaterial = drop.GetComponent<MeshRenderer>()!.Material;
        Assert.Equal(Red, decalMaterial.GetColor("_TintColor"));
        // The missing property proves that the spawner wrote one name and not both; reading the
        // colour alone would not show a stray second write.
        Assert.False(decalMaterial.HasProperty("_Color"));
        Assert.Equal(Red, dropMaterial.GetColor("_Color"));
        Assert.False(dropMaterial.HasProperty("_TintColor"));
        Assert.Equal(8f, decal.GetComponent<DecalShading>()!.GraphTimeMultiplier);
        // 1 is the multiplier of a DecalShading the spawner left alone, against the 8 it writes to
        // the decal.
        Assert.Equal(1f, drop.GetComponent<DecalShading>()!.GraphTimeMultiplier);
    }

    [Theory]
    [InlineData(true, -1f)]
    [InlineData(false, TemplateGround)]
    public void The_droplets_land_a_unit_below_the_ground_under_the_hit_or_keep_the_templates_height(bool ground, float height)
    {
        using var rig = Rig(ground);
        var enemy = rig.ActiveEnemy(FightRig.OnScreen);
        // With the enemy's own box out of the way, the floor is what lies under the hit.
        enemy.GetComponent<BoxCollider>()!.Enabled = false; // as on death, before the blood

        var splash = rig.Blood.SpawnBlood(enemy.Transform.Position + new Vector3(0f, 1f, 0f), enemy.Transform)!;

        Assert.Equal(height, splash.GetComponent<BloodSplashEffect>()!.GroundHeight, 4);
    }

    [Fact]
    public void A_near_hit_sticks_a_piece_to_the_nearest_bone_and_a_far_one_sticks_none()
    {
        using var rig = Rig();
        var enemy = rig.ActiveEnemy(FightRig.OnScreen);
        var head = enemy.Transform.FindDeep("Head")!;
        // About 0.11 units from the head, close enough to stick and still distinct from the bone's
        // own position, so the distance check below shows that the piece sits at the hit.
        var near = head.Position + new Vector3(0.1f, 0.05f, 0f);

        rig.Blood.SpawnBlood(near, enemy.Transform);
        // 150 units from the enemy is out of reach of its bones, yet the splash itself must still
        // appear, as the count of two at the end shows.
        rig.Blood.SpawnBlood(enemy.Transform.Position + new Vector3(0f, 0f, 150f), enemy.Transform);

        // Splashes hang under the spawner, so a timer found below the enemy belongs to a stuck
        // piece.
        var pieces = enemy.SceneObject.GetComponentsBelow<DestroyAfterTime>(includeInactive: true);
        var piece = Assert.Single(pieces).SceneObject;
        Assert.Same(head, piece.Transform.Parent);
        Assert.True(Vector3.Distance(near, piece.Transform.Position) < 1e-4f);
        // The size is drawn at random and measured in world scale, so the scale of the bones above
        // the piece must not distort it.
        Assert.InRange(piece.Transform.LossyScale.X, 0.75f - 1e-4f, 1.2f + 1e-4f);
        Assert.Equal(Red, piece.GetComponent<MeshRenderer>()!.Material.GetColor("_TintColor"));
        // Inactive objects are left out of this search, which keeps the parked splashes from being
        // counted.
        Assert.Equal(2, rig.Blood.SceneObject.GetComponentsBelow<BloodSplashEffect>().Count);
    }

    [Fact]
    public void Blood_goes_back_to_its_pool_after_its_lifetime_and_serves_the_next_kill()
    {
        using var rig = Rig();
        var enemy = rig.ActiveEnemy(FightRig.OnScreen);
        var first = rig.Blood.SpawnBlood(enemy.Transform.Position, enemy.Transform)!;

        // The lifetime is bracketed: still shown after 14.9 s, gone after 14.9 + 5.2 = 20.1 s.
        rig.Run(14.9f);
        Assert.True(first.IsActive);
        rig.Run(5.2f);
        Assert.False(first.IsActive);
        // Inactive but alive means parked; a destroyed splash would fail here and could not be
        // reused below.
        Assert.True(first.IsAlive);

        var second = rig.Blood.SpawnBlood(enemy.Transform.Position, enemy.Transform)!;
        Assert.Same(first, second);
        Assert.True(second.IsActive);
    }

    [Fact]
    public void Pieces_stuck_to_a_removed_enemy_go_back_to_their_pool()
    {
        using var rig = Rig();
        rig.LevelManager.StartLevel();
        var enemy = rig.ActiveEnemy(FightRig.OnScreen);
        enemy.GetDamage(enemy.Transform.FindDeep("Hips")!.Position, 10f, false);
        // Must be fetched while the enemy still exists, since the search starts from its scene
        // object.
        var piece = enemy.SceneObject.GetComponentBelow<DestroyAfterTime>(includeInactive: true)!.SceneObject;

        rig.Run(8.6f);

        Assert.False(enemy.IsAlive);
        // Destroying an object takes its children with it, so the piece can survive only by
        // leaving the bone before the enemy is removed.
        Assert.True(piece.IsAlive);
        Assert.False(piece.IsActive);
    }

    [Fact]
    public void A_ragdoll_freezes_on_activation_and_again_after_the_fall()
    {
        using var rig = Rig();
        var enemy = rig.ActiveEnemy(FightRig.OnScreen);
        var ragdoll = enemy.Ragdoll!;
        Assert.All(ragdoll.Rigidbodies, b => Assert.True(b.IsKinematic));
        Assert.All(ragdoll.Colliders, c => Assert.False(c.Enabled));

        ragdoll.ActivateRagdoll(new Vector3(0f, 2f, 0f));
        rig.Run(0.5f);
        // Read right before the freeze with no step between, so any movement in the following half
        // second breaks the exact comparison.
        var pose = ragdoll.Rigidbodies[1].Transform.Position;
        ragdoll.SetKinematick();
        rig.Run(0.5f);

        Assert.All(ragdoll.Rigidbodies, b => Assert.True(b.IsKinematic));
        Assert.All(ragdoll.Colliders, c => Assert.False(c.Enabled));
        Assert.Equal(pose, ragdoll.Rigidbodies[1].Transform.Position);
    }

    public enum BloodSkin { NoSkinsManager, SkinWithBlood, SkinWithoutBlood, MidwayThroughABlend }

    private static readonly SkinTag BloodTag = new("Blood", SkinTag.SkinTagType.Color);
    /// <summary>
    /// Gives a skin without blood some other colour, so the fallback is tested on a missing tag and
    /// not on an empty list.
    /// </summary>
    private static readonly SkinTag GroundTag = new("Ground", SkinTag.SkinTagType.Color);
    /// <summary>
    /// Both differ from Red and from each other, so a wrong colour source shows up in the
    /// assertion.
    /// </summary>
    private static readonly Color DarkBlood = new(0.4f, 0f, 0.05f, 1f);
    private static readonly Color PinkBlood = new(1f, 0.2f, 0.6f, 1f);

    /// <summary>A skins manager with the given skins on the rig's world, its first frame past; the first skin is active.</summary>
    private static SkinsManager StartSkins(FightRig rig, float lerpTime, params Skin[] skins)
    {
        // Clears statics left by earlier tests before the lookup is pointed at this rig's world;
        // the other way round, the reset could undo it.
        GameStatics.Reset();
        SingletonUtility.LookupWorld = rig.World;
        // Kept inactive until the fields and the level manager are in place, so the manager does
        // not start up half configured.
        var obj = rig.Test.Inactive("Skins");
        var manager = obj.AddComponent<SkinsManager>();
        // The fields are addressed by name in a string, so renaming one in SkinsManager breaks
        // this at run time and not at compile time.
        AuthoredFields.Set(manager, "skins", new List<Skin>(skins));
        AuthoredFields.Set(manager, "lerpTime", lerpTime);
        manager.Construct(rig.LevelManager);
        obj.SetActive(true);
        rig.Step();
        return manager;
    }

    private static Skin SkinOf(string name, params SkinColor[] colors)
    {
        var skin = new Skin { Name = name };
        skin.Colors.AddRange(colors);
        return skin;
    }

    [Theory]
    [InlineData(BloodSkin.NoSkinsManager)]
    [InlineData(BloodSkin.SkinWithBlood)]
    [InlineData(BloodSkin.SkinWithoutBlood)]
    [InlineData(BloodSkin.MidwayThroughABlend)]
    public void Blood_takes_the_shown_skins_blood_colour_or_the_settings_colour_without_one(BloodSkin setup)
    {
        using var rig = Rig();
        try
        {
            // Stays Red both without a manager and with a skin that lacks the blood tag, so those
            // cases leave it alone.
            Color expected = Red;
            switch (setup)
            {
                case BloodSkin.SkinWithBlood:
                    StartSkins(rig, 0f, SkinOf("Dark", new SkinColor(GroundTag, Color.White), new SkinColor(BloodTag, DarkBlood)));
                    expected = DarkBlood;
                    break;
                case BloodSkin.SkinWithoutBlood:
                    StartSkins(rig, 0f, SkinOf("Bloodless", new SkinColor(GroundTag, Color.White)));
                    break;
                case BloodSkin.MidwayThroughABlend:
                    var manager = StartSkins(rig, 1f,
                        SkinOf("Dark", new SkinColor(GroundTag, Color.White), new SkinColor(BloodTag, DarkBlood)),
                        SkinOf("Pink", new SkinColor(GroundTag, Color.White), new SkinColor(BloodTag, PinkBlood)));
                    manager.ChangeSkin(1);
                    // 30 frames are half of the one-second blend at 60 a second, far from either
                    // end.
                    rig.Step(30);
                    Assert.True(manager.IsBlending);
                    // Read in the same frame as the spawn below; a step in between would move the
                    // blend on and make the colours differ.
                    expected = manager.LerpingSkin!.GetColor(BloodTag);
                    Assert.NotEqual(DarkBlood, expected);
                    Assert.NotEqual(PinkBlood, expected);
                    break;
            }
            var enemy = rig.ActiveEnemy(FightRig.OnScreen);
            var head = enemy.Transform.FindDeep("Head")!;

            // A hit right at the head also sticks a piece, so one call covers decal, drop and
            // piece.
            var splash = rig.Blood.SpawnBlood(head.Position, enemy.Transform)!;

            Assert.Equal(expected, splash.Transform.Find("Decal")!.SceneObject.GetComponent<MeshRenderer>()!.Material.GetColor("_TintColor"));
            Assert.Equal(expected, splash.Transform.Find("Drop")!.SceneObject.GetComponent<MeshRenderer>()!.Material.GetColor("_Color"));
            var piece = enemy.SceneObject.GetComponentBelow<DestroyAfterTime>(includeInactive: true)!.SceneObject;
            Assert.Equal(expected, piece.GetComponent<MeshRenderer>()!.Material.GetColor("_TintColor"));
        }
        finally
        {
            GameStatics.Reset();
        }
    }

    [Fact]
    public void A_later_skin_change_colours_the_next_splash_taken_from_the_pool()
    {
        using var rig = Rig();
        try
        {
            // With a lerp time of 0 the new skin counts at once, so no step is needed between
            // ChangeSkin and the next spawn.
            var manager = StartSkins(rig, 0f,
                SkinOf("Dark", new SkinColor(BloodTag, DarkBlood)),
                SkinOf("Pink", new SkinColor(BloodTag, PinkBlood)));
            var enemy = rig.ActiveEnemy(FightRig.OnScreen);
            var first = rig.Blood.SpawnBlood(enemy.Transform.Position, enemy.Transform)!;
            rig.Run(20.1f);
            Assert.False(first.IsActive);

            manager.ChangeSkin(1);
            var second = rig.Blood.SpawnBlood(enemy.Transform.Position, enemy.Transform)!;

            Assert.Same(first, second);
            // The same splash was dark on its first use, so the colour has to be written on every
            // spawn and not just when the effect is made.
            Assert.Equal(PinkBlood, second.Transform.Find("Drop")!.SceneObject.GetComponent<MeshRenderer>()!.Material.GetColor("_Color"));
        }
        finally
        {
            GameStatics.Reset();
        }
    }
}
