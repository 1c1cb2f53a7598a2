/*
 * Checks which clip, volume and pitch the sounds component queues for each moment, how it stores
 * volume and mute, and how bad settings are refused on load. xUnit creates a new instance for each
 * test case, so a test may change _settings or the preferences freely; it must do so before
 * AddSounds, which wires the component and wakes it. Plays are read from the audio system's
 * pending list, which a frame step empties, so tests step a frame before the call they measure.
 */
using Content;
using Engine;
using Engine.Audio;
using Engine.Content;
using Game.Tests.UI;
using Zestra.Effects;

namespace Game.Tests.Effects;

/// <summary>The game's sounds by moment of play, the sound preferences and the mute key's answer.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class GameSoundsTests : IDisposable
{
    private readonly EffectsRig _rig;
    private readonly GameSoundsSettings _settings;

    /// <summary>
    /// Each clip has its own name and each kind of sound its own volume, 0.7 for shots, 0.8 for
    /// impacts and 0.6 for the interface, so a wrong clip or a wrong kind shows up in the
    /// assertion.
    /// </summary>
    public GameSoundsTests()
    {
        _settings = new GameSoundsSettings
        {
            PistolShot = Clip("pistol"), RifleShot = Clip("rifle"), GrenadeLauncherShot = Clip("launcher"), KnifeSwing = Clip("knife"),
            Explosion = Clip("explosion"), Hit = Clip("hit"), EnemyDeath = Clip("death"), Coins = Clip("coins"),
            CountdownTick = Clip("tick"), CountdownFinalTick = Clip("go"), Click = Clip("click"),
            PickUp = Clip("pick-up"), ImprovementChosen = Clip("chosen"),
            ShotVolume = 0.7f, ImpactVolume = 0.8f, InterfaceVolume = 0.6f, PitchVariation = 0.05f,
        };
        _rig = new EffectsRig();
    }

    /// <summary>
    /// A tenth of a second of silence: 100 zero samples at 1000 a second. The highest voice count
    /// keeps the clip's own limit out of the way when a test plays it repeatedly.
    /// </summary>
    private static SoundClip Clip(string name) => new(name, new short[100], sampleRate: 1000, voices: SoundClip.MaxVoices);

    private World World => _rig.World;
    private AudioSystem Audio => _rig.World.Audio;

    /// <summary>
    /// The component is created inactive so that its settings and the effects manager are in place
    /// before it wakes; the manager is what shows the mute text.
    /// </summary>
    private GameSounds AddSounds(GameSoundsSettings? settings = null)
    {
        var sounds = _rig.UI.Test.Inactive("Sounds").AddComponent<GameSounds>();
        Fields.Set(sounds, "_settings", settings ?? _settings);
        sounds.Construct(_rig.Effects);
        sounds.SceneObject.SetActive(true);
        _rig.UI.Step();
        return sounds;
    }

    /// <summary>Runs <paramref name="act"/> and returns what it played this frame.</summary>
    private SoundPlay Played(Action act)
    {
        // The step empties what earlier calls queued, so the count of one below belongs to act
        // alone. An act that plays nothing, or two sounds, fails here.
        _rig.UI.Step();
        act();
        Assert.Equal(1, Audio.PendingCount);
        return Audio.GetPending(0);
    }

    /// <summary>
    /// The knife goes through Shot like the firearms and is held to the same shot volume.
    /// </summary>
    [Theory]
    [InlineData(Weapon.Pistol, "pistol")]
    [InlineData(Weapon.Riffle, "rifle")]
    [InlineData(Weapon.GrenageLauncher, "launcher")]
    [InlineData(Weapon.Knife, "knife")]
    public void EachWeaponFiresWithItsOwnSoundAtTheShotVolume(Weapon weapon, string clip)
    {
        var sounds = AddSounds();
        var play = Played(() => sounds.Shot(weapon));
        Assert.Equal(clip, play.Clip.Name);
        Assert.Equal(0.7f, play.Volume);
    }

    /// <summary>
    /// Attribute arguments must be constants and can't hold a delegate, so the rows name a moment
    /// and the test turns it into a call.
    /// </summary>
    public enum Moment { KnifeSwing, Explosion, Hit, EnemyDeath, Coins, Click, PickUp, ImprovementChosen }

    [Theory]
    [InlineData(Moment.KnifeSwing, "knife", 0.7f)]
    [InlineData(Moment.Explosion, "explosion", 0.8f)]
    [InlineData(Moment.Hit, "hit", 0.8f)]
    [InlineData(Moment.EnemyDeath, "death", 0.8f)]
    [InlineData(Moment.Coins, "coins", 0.6f)]
    [InlineData(Moment.Click, "click", 0.6f)]
    [InlineData(Moment.PickUp, "pick-up", 0.6f)]
    [InlineData(Moment.ImprovementChosen, "chosen", 0.6f)]
    public void EachMomentPlaysItsClipAtItsKindsVolume(Moment moment, string clip, float volume)
    {
        var sounds = AddSounds();
        var play = Played(() =>
        {
            // A moment added without a case here would play nothing and fail the count in Played,
            // so it can't pass unnoticed.
            switch (moment)
            {
                case Moment.KnifeSwing: sounds.KnifeSwing(); break;
                case Moment.Explosion: sounds.Explosion(); break;
                case Moment.Hit: sounds.Hit(); break;
                case Moment.EnemyDeath: sounds.EnemyDeath(); break;
                case Moment.Coins: sounds.Coins(); break;
                case Moment.Click: sounds.Click(); break;
                case Moment.PickUp: sounds.PickUp(); break;
                case Moment.ImprovementChosen: sounds.ImprovementChosen(); break;
            }
        });
        Assert.Equal(clip, play.Clip.Name);
        Assert.Equal(volume, play.Volume);
    }

    /// <summary>
    /// Only 0 picks the final clip. A pitch of exactly 1 also shows that the countdown gets none of
    /// the variation that shots have.
    /// </summary>
    [Theory]
    [InlineData(3, "tick", 1f)]
    [InlineData(1, "tick", 1f)]
    [InlineData(0, "go", 1f)]
    public void TheCountdownTicksAndItsLastTickIsItsOwn(int value, string clip, float pitch)
    {
        var sounds = AddSounds();
        var play = Played(() => sounds.CountdownTick(value));
        Assert.Equal(clip, play.Clip.Name);
        Assert.Equal(pitch, play.Pitch);
    }

    [Fact]
    public void WithoutAFinalTickTheLastTickIsThePlainOneHigher()
    {
        _settings.CountdownFinalTick = null;
        var sounds = AddSounds();
        var play = Played(() => sounds.CountdownTick(0));
        Assert.Equal("tick", play.Clip.Name);
        // The raised pitch is what still sets the last tick apart when it has to share the plain
        // clip.
        Assert.Equal(GameSounds.FinalTickPitch, play.Pitch);
    }

    [Fact]
    public void RepeatedShotsStrayInPitchWithinTheSettingAndLeaveTheGamesRandomNumbersAlone()
    {
        var sounds = AddSounds();
        // The state is compared again after the shots: if pitch drew from the world's generator,
        // playing a sound would change the random numbers the game gets next.
        var before = World.Random.State;
        var pitches = new HashSet<float>();
        for (int i = 0; i < 12; i++)
        {
            var play = Played(() => sounds.Shot(Weapon.Riffle));
            // With a variation of 0.05 the pitch must stay between 0.95 and 1.05.
            Assert.InRange(play.Pitch, 1f - _settings.PitchVariation, 1f + _settings.PitchVariation);
            pitches.Add(play.Pitch);
        }
        // More than three different pitches in twelve shots is enough to show variation without
        // failing when a value happens to repeat.
        Assert.True(pitches.Count > 3, "repeated shots all at one pitch");
        Assert.Equal(before, World.Random.State);
    }

    [Fact]
    public void AnEmptySlotIsSilence()
    {
        _settings.Hit = null;
        var sounds = AddSounds();
        // Played can't be used here because it insists on one sound, so the pending list is
        // emptied by hand.
        _rig.UI.Step();
        sounds.Hit();
        Assert.Equal(0, Audio.PendingCount);
    }

    /// <summary>
    /// The rows cover nothing stored, which gives the default volume and sound on; stored values
    /// taken as they are; and a stored volume of 7, which is cut to 1.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0, GameSounds.DefaultMasterVolume, false)]
    [InlineData(true, 0.3f, 1, 0.3f, true)]
    [InlineData(true, 7f, 0, 1f, false)]
    public void TheStoredVolumeAndMuteApplyFromTheStart(bool stored, float volume, int muted, float expectedVolume, bool expectedMuted)
    {
        // The preferences are written before AddSounds because the component reads them when it
        // starts.
        if (stored)
        {
            World.Prefs.SetFloat(GameSounds.MasterVolumeKey, volume);
            World.Prefs.SetInt(GameSounds.MutedKey, muted);
        }
        AddSounds();
        Assert.Equal(expectedVolume, Audio.MasterVolume);
        Assert.Equal(expectedMuted, Audio.Muted);
    }

    [Fact]
    public void TheMuteKeySilencesSaysSoAndIsRemembered()
    {
        var sounds = AddSounds();

        sounds.ToggleMute();
        Assert.True(Audio.Muted);
        Assert.Equal(1, World.Prefs.GetInt(GameSounds.MutedKey));
        // Switching the sound off makes no click, so the on-screen text is the player's answer.
        Assert.Equal(0, Audio.PendingCount);
        Assert.Contains(_rig.UI.Log.Entries, e => e.Message.Contains("Sound off", StringComparison.Ordinal));
        // Searches the loaded scenes for the text and not just the container, and needs only one
        // match among the pop-ups found.
        var popUps = new List<TextPopUp>();
        World.Scenes.FindAll(popUps);
        Assert.Contains(popUps, p => p.TextField?.Text == GameSounds.MutedText);
        // While muted, a shot isn't even queued; it is not merely played at zero volume.
        sounds.Shot(Weapon.Pistol);
        Assert.Equal(0, Audio.PendingCount);

        _rig.UI.Step();
        sounds.ToggleMute();
        Assert.False(Audio.Muted);
        Assert.Equal(0, World.Prefs.GetInt(GameSounds.MutedKey));
        // Back on: the press is answered with a click.
        Assert.Equal("click", Audio.GetPending(0).Clip.Name);
    }

    [Fact]
    public void SettingTheMasterVolumeStoresWhatTheOutputUses()
    {
        var sounds = AddSounds();
        // The value is cut to 1 before it is stored, so the preference and the output agree and
        // the next start doesn't read 1.4.
        sounds.MasterVolume = 1.4f;
        Assert.Equal(1f, Audio.MasterVolume);
        Assert.Equal(1f, World.Prefs.GetFloat(GameSounds.MasterVolumeKey));
    }

    [Fact]
    public void EveryButtonPressClicksAndTheWorldKnowsItsSoundsUntilTheyGo()
    {
        var sounds = AddSounds();
        Assert.Same(sounds, GameSounds.Of(World));
        // Button clicks are played by the audio system itself: the component only hands over the
        // clip and its volume.
        Assert.Same(_settings.Click, Audio.PressSound);
        Assert.Equal(_settings.InterfaceVolume, Audio.PressVolume);
        // The lookup is kept per world, so a second world without sounds finds nothing even while
        // this one has them.
        using (var other = new GameTestWorld()) Assert.Null(GameSounds.Of(other.World));

        // Once the component is gone, the lookup and the press sound must be cleared too, or
        // buttons would go on clicking for a destroyed object.
        World.Destroy(sounds.SceneObject);
        _rig.UI.Step();
        Assert.Null(GameSounds.Of(World));
        Assert.Null(Audio.PressSound);
    }

    /// <summary>
    /// Each row holds one JSON member, the path the error must name and a part of its message. The
    /// last row misspells a resource name by one letter to bring up the suggestion.
    /// </summary>
    public static TheoryData<string, string, string> BadSettings => new()
    {
        { "\"ShotVolume\": 1.5", "$.fields.ShotVolume", "between 0 and 1" },
        { "\"InterfaceVolume\": -0.1", "$.fields.InterfaceVolume", "between 0 and 1" },
        { "\"PitchVariation\": 0.9", "$.fields.PitchVariation", "between 0 and 0.5" },
        { "\"Hit\": { \"resource\": \"sounds/Hitt\" }", "$.fields.Hit.resource", "did you mean sounds/Hit?" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void BadSoundSettingsAreRefusedWhenTheyLoadNamingTheField(string field, string path, string problem)
    {
        // The random folder name keeps test runs from meeting in the same directory, and the
        // finally block removes it even when an assertion fails.
        string root = Path.Combine(Path.GetTempPath(), "zestra-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "settings"));
        try
        {
            // In this raw string only double braces insert a value, so single ones stay as JSON.
            // The first row gives "fields": { "ShotVolume": 1.5 }.
            File.WriteAllText(Path.Combine(root, "settings", "Sounds.json"), $$"""{ "type": "GameSoundsSettings", "fields": { {{field}} } }""");
            var library = new ContentLibrary(World, root, GameContent.CreateTypes(), GameContent.CreateResources());

            // The asset is asked for without an extension, while the error reports the file with
            // it.
            var error = Assert.Throws<ContentException>(() => library.LoadAsset("settings/Sounds"));

            Assert.Equal("settings/Sounds.json", error.File);
            Assert.Equal(path, error.JsonPath);
            Assert.Contains(problem, error.Problem);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// xUnit calls this after each test case, which ends the rig that the constructor made for it.
    /// </summary>
    public void Dispose() => _rig.Dispose();
}
