/*
 * Checks the pick-up settings against the player's weapons, first in the real content and then in
 * damaged copies of it. The first test loads a level and compares the offered weapons with the
 * carried ones in both directions. The others copy the JSON content to a temporary folder, edit
 * one file as text and expect a ContentException that names the place and the fault. Faults within
 * the settings file must show when the content opens, while a mismatch with the player shows only
 * when a level loads. Tests that load a level reset the game statics before and after.
 */
using Content;
using Engine;
using Engine.Content;

namespace Content.Tests.Scenes;

/// <summary>The pick-ups of the real content: every level has them, and their weapons are the player's.</summary>
[Collection(EndToEnd.GameStaticsCollection.Name)]
public sealed class PickUpContentTests
{
    public static TheoryData<string> Levels => new() { "Level_Meadow", "Level_Desert", "Level_Ruins" };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_drops_pick_ups_of_the_settings_and_offers_only_weapons_the_player_carries(string level)
    {
        // The statics outlive a World, so they are cleared before the content opens and again once
        // the world has quit.
        Zestra.Core.GameStatics.Reset();
        var world = new World(new WorldOptions());
        GameContent.Open(world);
        var scene = LevelWorld.Load(world, level);

        var system = scene.FindFirst<PickUpSystem>(includeInactive: true)!;
        var settings = Assert.IsType<PickUpSystemSettings>(system.Settings);
        var attack = scene.FindFirst<PlayerComponents>(includeInactive: true)!.AttackController!;
        // Together with the next assertion this makes the two sets of weapon types equal: nothing
        // is offered that the player lacks, and nothing is carried that cannot be found.
        Assert.All(settings.WeaponPickUpBehaviours, w => Assert.True(attack.Carries(w.Type), $"{w.Type} is offered but not carried"));
        // Every carried weapon can be found on the ground too.
        Assert.All(attack.Weapons, w => Assert.Contains(settings.WeaponPickUpBehaviours, p => p.Type == w.Type));
        Assert.All(settings.WeaponPickUpBehaviours, w => Assert.Equal(GameLayers.PickUp, w.SceneObject.Layer));
        Assert.Equal(GameLayers.PickUp, settings.PiercingTemplate!.SceneObject.Layer);
        world.Quit();
        Zestra.Core.GameStatics.Reset();
    }

    /// <summary>
    /// Cuts the weapon list out of the real settings file, from its key up to and including the
    /// first closing bracket, so the text to replace matches the file exactly. This holds only
    /// while no entry of the list contains a bracket of its own.
    /// </summary>
    private static string WeaponList
    {
        get
        {
            string text = File.ReadAllText(Path.Combine(GameContent.DefaultRoot, "settings", "PickUpSystemSettings.json"));
            int start = text.IndexOf("\"WeaponPickUpBehaviours\"", StringComparison.Ordinal);
            return text[start..(text.IndexOf(']', start) + 1)];
        }
    }

    /// <summary>
    /// The find texts must match the settings file character for character, spaces included, so
    /// reformatting that file means changing these rows too.
    /// </summary>
    public static TheoryData<string, string, string, string> SettingsFaults => new()
    {
        // text of the settings file, what replaces it, the field at fault, the fault reported at launch
        { WeaponList, "\"WeaponPickUpBehaviours\": [ ]", "WeaponPickUpBehaviours", PickUpSystem.EmptyWeaponsError },
        { "\"HealingTemplate\": { \"template\": \"templates/PickUp_Healing\" }", "\"HealingTemplate\": { \"template\": \"templates/PickUp_IncreaseHealth\" }",
            "HealingTemplate", "is a IncreaseHealth pick-up, not Healing" },
        { "\"DroneTemplate\": { \"template\": \"templates/Drone\" },", "", "DroneTemplate", "the drone pick-up needs the drone it launches" },
    };

    [Theory]
    [MemberData(nameof(SettingsFaults))]
    public void Broken_pick_up_settings_are_found_when_the_content_opens(string find, string replace, string field, string fault)
    {
        string root = CopyOfTheContent();
        try
        {
            string file = Path.Combine(root, "settings", "PickUpSystemSettings.json");
            string text = File.ReadAllText(file);
            // Replace leaves the text untouched when nothing matches, so without this check a
            // stale find text would show up only as a missing exception.
            Assert.Contains(find, text);
            File.WriteAllText(file, text.Replace(find, replace, StringComparison.Ordinal));

            // Only opening the content is inside the assertion; no scene is loaded, so the fault
            // has to be found by Open itself.
            var error = Assert.Throws<ContentException>(() => GameContent.Open(new World(new WorldOptions()), root));
            Assert.StartsWith($"settings/PickUpSystemSettings.json at $.fields.{field}: ", error.Message);
            Assert.Contains(fault, error.Message);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Copies the JSON files alone, keeping their relative paths, so a test can edit them without
    /// touching the content other tests read. The caller deletes the returned folder.
    /// </summary>
    private static string CopyOfTheContent()
    {
        string root = Directory.CreateTempSubdirectory("zestra-content-").FullName;
        foreach (var file in Directory.EnumerateFiles(GameContent.DefaultRoot, "*.json", SearchOption.AllDirectories))
        {
            string target = Path.Combine(root, Path.GetRelativePath(GameContent.DefaultRoot, file));
            // File.Copy does not create folders; creating one that already exists does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return root;
    }

    [Fact]
    public void A_weapon_pick_up_of_a_weapon_the_player_does_not_carry_stops_the_level_from_loading()
    {
        string root = CopyOfTheContent();
        try
        {
            string player = Path.Combine(root, "templates", "Player.json");
            string text = File.ReadAllText(player);
            // The leading comma belongs to the match, so removing it leaves a valid JSON list. The
            // knife therefore cannot be the first entry.
            const string knife = ", { \"ref\": \"knife\" }";
            Assert.Contains(knife, text);
            File.WriteAllText(player, text.Replace(knife, "", StringComparison.Ordinal));

            Zestra.Core.GameStatics.Reset();
            var world = new World(new WorldOptions());
            // Opening the edited content must succeed: an exception here would fail the test,
            // because the mismatch is expected only during the level load.
            GameContent.Open(world, root);
            var main = world.Scenes.LoadAsync("Main", additive: false);
            for (int i = 0; i < 3 && !main.IsDone; i++) world.Step(LevelWorld.Frame);
            var load = world.Scenes.LoadAsync("Level_Meadow");

            // LoadAsync stays outside the assertion, so the exception has to come out of
            // World.Step, within three frames.
            var error = Assert.Throws<ContentException>(() =>
            {
                for (int i = 0; i < 3 && !load.IsDone; i++) world.Step(LevelWorld.Frame);
            });
            Assert.StartsWith("scenes/Level_Meadow.json at ", error.Message);
            // The index counts from zero, so [3] is the fourth entry of the list; reordering the
            // settings changes this text.
            Assert.Contains("WeaponPickUpBehaviours[3]: the weapon pick-up 'Knife Pick-up'", error.Message);
            Assert.Contains("offers the Knife, which the player does not carry", error.Message);
            world.Quit();
        }
        finally
        {
            Zestra.Core.GameStatics.Reset();
            Directory.Delete(root, recursive: true);
        }
    }
}
