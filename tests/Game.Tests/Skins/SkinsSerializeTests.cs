/*
 * Checks that SkinsSerializeManager writes skin sets to the world's preferences and reads them
 * back without loss. Start gives a test three authored skins, a manager holding them and the
 * component that saves them. There are two sets, a default and a custom one, chosen by the
 * isDefault flag and stored under separate keys. Tests save one or both, change the live skins or
 * the stored data, then load or reset and compare what the manager holds.
 */
using Engine;
using Engine.Rendering;
using Zestra.Core;

namespace Game.Tests.Skins;

[Collection(GameStaticsCollection.Name)]
public sealed class SkinsSerializeTests : IDisposable
{
    private readonly SkinRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private (SkinsManager Manager, SkinsSerializeManager Saves, List<Skin> Skins) Start()
    {
        var sprite = SkinRig.MakeSprite("Icons/star");
        // Registered with the world because a saved sprite is only a name, which loading has to
        // find again here.
        _rig.World.Render.Sprites.Add(sprite);
        var skins = new List<Skin> { SkinRig.MakeSkin("Sunny", 0.1f, sprite), SkinRig.MakeSkin("Dusk", 0.7f), SkinRig.MakeSkin("Night", 0.9f) };
        // Values that only read back exactly when written in full.
        skins[0].SetColor(SkinRig.Enemy, new Color(0.1f, 1f / 3f, 0.7f, 0.123456789f));
        // The middle key at 0.37 and the Fixed mode make a lost key, a rounded time or a mode that
        // falls back to another value show up in the comparison.
        skins[1].SetGradient(SkinRig.Fog, new Gradient(
            new[] { new GradientColorKey(Color.Red, 0f), new GradientColorKey(new Color(0.3f, 0.6f, 0.9f), 0.37f), new GradientColorKey(Color.Blue, 1f) },
            new[] { new GradientAlphaKey(0.25f, 0f), new GradientAlphaKey(1f, 1f) }) { Mode = GradientMode.Fixed });
        var manager = _rig.StartManager(skins);
        var saves = _rig.World.CreateObject("Saves").AddComponent<SkinsSerializeManager>();
        return (manager, saves, skins);
    }

    /// <summary>
    /// Compares content but not the skins' own names, since loading renames each skin after its
    /// position. Equal gradient counts are asserted first, so the loop can index both lists.
    /// </summary>
    private static void AssertSame(Skin expected, Skin actual)
    {
        Assert.Equal(expected.Colors.Select(c => (c.SkinTag.Name, c.SkinTag.Id, c.SkinTag.TagType, c.Color)),
            actual.Colors.Select(c => (c.SkinTag.Name, c.SkinTag.Id, c.SkinTag.TagType, c.Color)));
        Assert.Equal(expected.Gradients.Count, actual.Gradients.Count);
        for (int i = 0; i < expected.Gradients.Count; i++)
        {
            var e = expected.Gradients[i].Gradient;
            var a = actual.Gradients[i].Gradient;
            Assert.Equal(expected.Gradients[i].SkinTag.Name, actual.Gradients[i].SkinTag.Name);
            Assert.Equal(e.ColorKeys.ToArray(), a.ColorKeys.ToArray());
            Assert.Equal(e.AlphaKeys.ToArray(), a.AlphaKeys.ToArray());
            Assert.Equal(e.Mode, a.Mode);
        }
        // Sprites are kept by name: a restarted world has its own sprite objects.
        Assert.Equal(expected.Sprites.Select(s => (s.SkinTag.Name, s.Sprite?.Name)), actual.Sprites.Select(s => (s.SkinTag.Name, s.Sprite?.Name)));
    }

    [Theory]
    [InlineData(0, false, "Skin 0", "SkinCount")]
    [InlineData(12, false, "Skin 12", "SkinCount")]
    [InlineData(3, true, "DefaultSkin 3", "DefaultSkinCount")]
    public void Keys_name_the_set_and_the_position(int index, bool isDefault, string key, string countKey)
    {
        Assert.Equal(key, SkinsSerializeManager.GetSkinKey(index, isDefault));
        Assert.Equal(countKey, SkinsSerializeManager.GetSerializedSkinsCountKey(isDefault));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_saved_set_reads_back_as_written_named_by_position(bool isDefault)
    {
        var (manager, saves, skins) = Start();
        // A separate list keeps the expected skins even if the Clear below empties the one that
        // was handed to the manager.
        var written = skins.ToList();

        saves.SerializeSkins(isDefault);
        manager.Skins.Clear();
        saves.LoadSkins(isDefault);

        Assert.Equal(3, manager.Skins.Count);
        for (int i = 0; i < 3; i++)
        {
            AssertSame(written[i], manager.Skins[i]);
            // Sunny, Dusk and Night come back as Skin 0, Skin 1 and Skin 2. The default set gets
            // the same names, although its keys begin with DefaultSkin.
            Assert.Equal("Skin " + i, manager.Skins[i].Name);
        }
        Assert.Contains(_rig.Test.Sink.Entries, e => e.Message == "Trying to load 3 skins");
        Assert.True(saves.AreSkinsSet(isDefault));
        // Saving one set must not make the other count as present.
        Assert.False(saves.AreSkinsSet(!isDefault));
    }

    [Fact]
    public void Saved_sets_survive_a_restart_on_the_same_preference_file()
    {
        var (_, saves, skins) = Start();
        var written = skins.ToList();
        saves.SerializeSkins(true);
        // The edit falls between the two saves, so the default set holds the authored colour and
        // the custom set holds red.
        written[2].SetColor(SkinRig.Player, Color.Red);
        saves.SaveCurrentSkins();

        var world = _rig.Test.Restart();
        // The statics still belong to the old world, so they are reset and pointed at the new one
        // before Start builds anything in it.
        GameStatics.Reset();
        SingletonUtility.LookupWorld = world;
        var (manager, again, _) = Start();
        again.LoadSkins(true);
        AssertSame(written[0], manager.Skins[0]);
        Assert.NotEqual(Color.Red, manager.Skins[2].GetColor(SkinRig.Player));
        again.LoadSkins(false);
        // Start authored fresh skins without red, so this colour can only have come from the
        // preference file.
        Assert.Equal(Color.Red, manager.Skins[2].GetColor(SkinRig.Player));
    }

    /// <summary>
    /// Each text goes wrong at a different depth, from broken JSON to a single bad field. Where the
    /// id is not the point, NameId.Of supplies the matching one, so that only the intended part is
    /// at fault.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "{ \"Colors\": [ { \"SkinTag\": ", "not JSON" },
        { "[1, 2]", "an array" },
        { "{ \"Colors\": [ { \"SkinTag\": { \"name\": \"Ground\", \"id\": 7, \"skinTagType\": 1 }, \"Color\": { \"r\": 1, \"g\": 1, \"b\": 1, \"a\": 1 } } ] }", "a wrong id" },
        { "{ \"Colors\": [ { \"SkinTag\": { \"name\": \"Ground\", \"id\": " + NameId.Of("Ground") + ", \"skinTagType\": 1 }, \"Color\": { \"r\": \"red\" } } ] }", "a colour of text" },
        { "{ \"Gradients\": [ { \"SkinTag\": { \"name\": \"Fog\", \"id\": " + NameId.Of("Fog") + ", \"skinTagType\": 2 }, \"Gradient\": { \"colorKeys\": [], \"alphaKeys\": [] } } ] }", "a gradient without keys" },
        { "{ \"Colors\": 3 }", "a list that is a number" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_saved_skin_leaves_the_skins_and_the_other_set_as_they_were_with_a_warning(string damaged, string what)
    {
        var (manager, saves, skins) = Start();
        var authored = skins.ToList();
        saves.SerializeSkins(true);
        saves.SerializeSkins(false);
        // Only the middle skin of the custom set is damaged; its neighbours and the default set
        // stay readable.
        _rig.World.Prefs.SetString("Skin 1", damaged);

        saves.TryToLoadCustomSkins();

        // Loading is all or nothing: skins 0 and 2 could be read, but the manager keeps its whole
        // authored list.
        Assert.Equal(authored, manager.Skins);
        var warning = Assert.Single(_rig.Test.Sink.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("\"Skin 1\"", warning.Message);
        Assert.Contains("damaged", warning.Message);
        // The damaged text stays in the preferences as it was, neither erased nor overwritten.
        Assert.Equal(damaged, _rig.World.Prefs.GetString("Skin 1"));
        saves.TryToLoadDefaultSkins();
        // A different object with the same content proves that the default set was really loaded
        // and the authored list is no longer in place.
        Assert.NotSame(authored[0], manager.Skins[0]);
        AssertSame(authored[1], manager.Skins[1]);
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void A_count_above_the_texts_stored_still_gives_a_skin_per_position_in_the_default_colours()
    {
        var (manager, saves, _) = Start();
        saves.SerializeSkins(false);
        // The count decides how many skins are made. Positions 3 and 4 have no stored text, so
        // they come out as skins with a white entry for each colour tag.
        saves.SetSerializedSkinsCount(5, false);

        saves.LoadSkins(false);

        Assert.Equal(5, manager.Skins.Count);
        Assert.Equal("Skin 4", manager.Skins[4].Name);
        Assert.Equal(Color.White, manager.Skins[4].GetColor(SkinRig.Ground));
        Assert.Equal(3, manager.Skins[4].Colors.Count);
    }

    [Fact]
    public void A_sprite_the_world_does_not_know_reads_back_as_no_sprite()
    {
        var (manager, saves, _) = Start();
        saves.SerializeSkins(false);
        // The saved name now matches nothing. That counts as a missing sprite and not as damage,
        // so the load goes through without a warning.
        _rig.World.Render.Sprites.Remove("Icons/star");

        saves.LoadSkins(false);

        Assert.Null(manager.Skins[0].GetSprite(SkinRig.Icon));
        Assert.DoesNotContain(_rig.Test.Sink.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void Resetting_brings_the_default_set_back_and_leaves_no_custom_set_to_load()
    {
        var (manager, saves, skins) = Start();
        saves.SerializeSkins(true);
        // Made after the default set was saved, so red exists only in the live skin and in the
        // custom set saved next.
        skins[0].SetColor(SkinRig.Ground, Color.Red);
        saves.SaveCurrentSkins();

        saves.ResetSkins();
        var afterReset = manager.Skins.ToList();
        // With the custom count at 0 this load must do nothing; if it still found the old set, red
        // would return.
        saves.TryToLoadCustomSkins();

        Assert.Equal(0, saves.GetSerializedSkinsCount(false));
        Assert.Equal(afterReset, manager.Skins);
        Assert.NotEqual(Color.Red, manager.Skins[0].GetColor(SkinRig.Ground));
    }

    [Fact]
    public void Resetting_one_skin_takes_its_default_and_the_default_set_is_written_once()
    {
        var (manager, saves, skins) = Start();
        saves.TryToSerializeDefaultSkins();
        skins[1].SetColor(SkinRig.Ground, Color.Red);
        // The default set already exists, so this call must leave it alone. Writing it again would
        // store red as the default, and the reset below would bring red back.
        saves.TryToSerializeDefaultSkins();

        saves.ResetSkin(1);

        Assert.Equal(3, saves.GetSerializedSkinsCount(true));
        Assert.NotEqual(Color.Red, manager.Skins[1].GetColor(SkinRig.Ground));
        // The skin was authored as Dusk; the reset replaces it with the stored default, which is
        // named by position.
        Assert.Equal("Skin 1", manager.Skins[1].Name);
    }
}
