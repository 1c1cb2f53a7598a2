/*
 * Tests the choice of improvements from two sides. The first tests use the nested Choice fixture,
 * which opens the panel directly with given templates, presses cards through a pointer driver and
 * counts the callbacks. The later ones start from a cleared wave, so that the enemies manager
 * makes the draw and opens the panel itself, and they check that the next countdown waits for a
 * pick. Both work on the HUD inside a started PickUpRig, where the fades advance only as frames
 * are stepped, so the frame counts in the tests decide which part of a fade is seen.
 */
using System.Numerics;
using Engine.UI;
using Game.Tests.PickUps;
using Game.Tests.UI;
using Shared;

namespace Game.Tests.Hud;

/// <summary>
/// The improvement choice: the panel and its cards, pressed through the pointer as a player presses them,
/// and the enemies manager's draw of three different candidates that fills it.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class ImprovementPanelTests
{
    /// <summary>
    /// Wraps a started rig, a touch pointer and a callback counter. Opening the panel goes through
    /// Open, which passes the counter as the callback.
    /// </summary>
    private sealed class Choice : IDisposable
    {
        public Choice()
        {
            Rig = new PickUpRig().Start();
            // The driver gets a callback that steps the whole rig, so that pointer actions can
            // move the game on by frames.
            Finger = PointerDriver.Touch(Rig.World.Input, () => Rig.Step());
            // Makes room for a heal to show. The healing template gives 4 and the press test
            // expects 8 afterwards, so the player stands at 4 here.
            Rig.Player.HealthController!.GetDamage(6f);
        }

        public PickUpRig Rig { get; }
        public PointerDriver Finger { get; }
        /// <summary>
        /// Counts how often the panel called back; it does not say which card was picked.
        /// </summary>
        public int Chosen;
        public ImprovementPanel Panel => Rig.Fight.Hud.Improvement;
        public CanvasGroup Group => Rig.Fight.Hud.ImprovementGroup;
        public IReadOnlyList<ImprovementBehaviour> Cards => Rig.Fight.Hud.Cards;
        public PickUpSystemSettings S => Rig.Settings;

        /// <summary>
        /// The order of the arguments is the order of the cards, and a null for the second or third
        /// leaves that card hidden.
        /// </summary>
        public void Open(BasePickUpBehaviour a, BasePickUpBehaviour? b, BasePickUpBehaviour? c) => Panel.Open(a, b, c, () => Chosen++);

        public void OpenThree() => Open(S.HealingTemplate!, S.IncreaseDamageTemplate!, S.PiercingTemplate!);

        public Vector2 CentreOf(int card) => PointerDriver.CentreOf(Cards[card].GetComponent<RectTransform>()!);

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void The_panel_starts_hidden_and_an_opening_shows_each_cards_template_fading_in_while_it_already_takes_presses()
    {
        using var c = new Choice();
        Assert.Equal(0f, c.Group.Alpha);
        Assert.False(c.Group.Interactable);
        Assert.False(c.Group.BlocksInput);
        Assert.False(c.Panel.IsOffering);

        c.OpenThree();

        // Checked before a frame is stepped: the panel takes input from the call on, while its
        // alpha is still rising.
        Assert.True(c.Group.Interactable && c.Group.BlocksInput && c.Panel.IsOffering);
        var expected = new (string Name, string Text)[] { ("Heal", "Heals 4 health"), ("Damage", "+25% damage"), ("Piercing", "Shots pierce for 12 s") };
        for (int i = 0; i < 3; i++)
        {
            var card = c.Cards[i];
            Assert.Equal(expected[i].Name, card.NameText!.Text);
            Assert.Equal(expected[i].Text, card.DescriptionText!.Text);
            Assert.Same(card.PickUp!.Sprite, card.Icon!.Sprite);
            Assert.True(card.SceneObject.IsActive);
        }
        // Halfway through a fade of about 30 frames the alpha only has to lie in a band, so the
        // easing may vary; after 31 frames it has to be exactly 1.
        c.Rig.Step(15);
        Assert.InRange(c.Group.Alpha, 0.5f, 0.95f);
        c.Rig.Step(16);
        Assert.Equal(1f, c.Group.Alpha);
    }

    [Fact]
    public void A_card_pressed_twice_applies_once_calls_back_once_and_the_second_press_reaches_no_card()
    {
        using var c = new Choice();
        c.OpenThree();
        c.Rig.Step(40);
        var health = c.Rig.Player.HealthController!;

        // Press and release are split to show that the button is held first, and that after the
        // release the choice has been made and the input closed at once.
        c.Finger.Press(c.CentreOf(0));
        var button = c.Rig.Fight.Hud.CardButtons[0];
        Assert.True(button.IsPressed);
        c.Finger.Release();
        Assert.Equal(1, c.Chosen);
        Assert.Equal(8f, health.Health);
        Assert.False(c.Group.Interactable);
        Assert.False(c.Panel.IsOffering);

        // During the fade-out: a tap on the same card, one on another, and the card's own click.
        c.Rig.Step(5);
        Assert.True(c.Group.Alpha is > 0f and < 1f);
        c.Finger.Tap(c.CentreOf(0));
        c.Finger.Tap(c.CentreOf(1));
        // Calling the card directly goes round the canvas group's input block, so the card or
        // panel has to refuse a second choice itself.
        c.Cards[0].OnClick();
        c.Rig.Step(40);

        Assert.Equal(1, c.Chosen);
        Assert.Equal(8f, health.Health);
        // Still 1, so the tap on the second card, which carries the damage bonus, had no effect.
        Assert.Equal(1f, c.Rig.Player.AttackController!.DamageMultiplier);
        Assert.Equal(0f, c.Group.Alpha);
    }

    [Fact]
    public void A_press_during_the_fade_in_counts_and_the_fade_out_replaces_the_fade_in()
    {
        using var c = new Choice();
        c.OpenThree();
        c.Rig.Step(3);
        float partway = c.Group.Alpha;
        Assert.InRange(partway, 0.01f, 0.5f);

        c.Finger.Tap(c.CentreOf(1));

        Assert.Equal(1, c.Chosen);
        Assert.Equal(1.25f, c.Rig.Player.AttackController!.DamageMultiplier);
        // 40 frames outlast either fade. Had the fade-in gone on alongside the fade-out, the alpha
        // could have ended above zero.
        c.Rig.Step(40);
        Assert.Equal(0f, c.Group.Alpha);
    }

    [Fact]
    public void Fewer_candidates_leave_the_spare_cards_hidden_and_the_next_opening_shows_all_three_again()
    {
        using var c = new Choice();
        c.Open(c.S.HealingTemplate!, null, null);
        c.Rig.Step(40);
        Assert.True(c.Cards[0].SceneObject.IsActive);
        Assert.False(c.Cards[1].SceneObject.IsActive);
        Assert.False(c.Cards[2].SceneObject.IsActive);

        // The dim takes a tap where a hidden card would be; nothing is chosen.
        c.Finger.Tap(c.CentreOf(2));
        Assert.Equal(0, c.Chosen);
        c.Finger.Tap(c.CentreOf(0));
        Assert.Equal(1, c.Chosen);

        // Opens again right after the choice, without waiting for the fade-out, and has to bring
        // back the two cards hidden before.
        c.OpenThree();
        Assert.All(c.Cards, card => Assert.True(card.SceneObject.IsActive));
        Assert.Equal("Piercing", c.Cards[2].NameText!.Text);
    }

    [Fact]
    public void A_title_too_long_for_its_card_shrinks_to_fit_and_a_short_one_gets_the_full_size_back()
    {
        using var c = new Choice();
        var longName = c.Rig.Stat("Maximum Health Forever", PickUpType.IncreaseHealth, 1000000f);
        var title = c.Cards[0].NameText!;
        // Read before the first opening, since opening with a long name changes the size on the
        // label itself.
        float authored = title.FontSize;

        c.Open(longName, null, null);
        Assert.True(title.FontSize < authored);
        // Half a unit of tolerance absorbs rounding in the text measurement.
        Assert.True(title.PreferredSize.X <= title.RectTransform.Rect.Width + 0.5f, $"{title.PreferredSize.X} > {title.RectTransform.Rect.Width}");
        var text = c.Cards[0].DescriptionText!;
        Assert.True(text.PreferredSize.X <= text.RectTransform.Rect.Width + 0.5f);

        // The same label now gets the short "Heal". Its size has to return to the authored one
        // rather than stay at the shrunken one.
        c.OpenThree();
        Assert.Equal(authored, title.FontSize);
    }

    /// <summary>
    /// The first value names the probabilities to raise, the second the expected offer in ordinal
    /// order. "Heal,Damage" therefore expects "Damage,Heal", and "Weapon" expects two entries
    /// because Pistol and Rifle are separate candidates.
    /// </summary>
    public static TheoryData<string, string> Draws => new()
    {
        // which tests can pass, the different candidates a cleared wave offers
        { "", "" },
        { "Heal", "Heal" },
        { "Heal,Damage", "Damage,Heal" },
        { "Heal,Weapon", "Heal,Pistol,Rifle" },
        { "Damage,Fire Rate,Piercing", "Damage,Fire Rate,Piercing" },
    };

    [Theory]
    [MemberData(nameof(Draws))]
    public void A_cleared_wave_offers_up_to_three_different_candidates_and_waits_only_when_there_is_one(string open, string expected)
    {
        // The callback changes the settings before Start, so the first draw already sees them.
        using var rig = new PickUpRig(r =>
        {
            var s = r.Settings;
            foreach (var name in open.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                switch (name)
                {
                    case "Heal": s.HealingPickUpProbability = 3; break;
                    case "Damage": s.IncreaseDamageProbability = 3; break;
                    case "Fire Rate": s.IncreaseAttackFrequencyProbability = 3; break;
                    case "Weapon": s.NewWeaponProbability = 3; break;
                    case "Piercing": s.PiercingProbability = 3; break;
                }
            }
            // Nothing passes at all: the draw falls back to nothing rather than a template.
            if (open.Length == 0) s.HealingTemplate = s.IncreaseHealthTemplate = s.IncreaseDamageTemplate = s.IncreaseAttackFrequencyTemplate = null;
            if (open.Length == 0) s.WeaponPickUpBehaviours.Clear();
            if (open.Length == 0) s.PiercingTemplate = s.BouncingTemplate = s.DronePickUpTemplate = null;
        }).Start();
        var manager = rig.Fight.Manager;
        rig.Fight.KillWave();
        rig.Step();

        // A card's own active flag says nothing while the panel is closed, so IsOffering is part
        // of the filter; without an offer the list comes out empty.
        var shown = rig.Fight.Hud.Cards.Where(card => rig.Fight.Hud.Improvement.IsOffering && card.SceneObject.IsActive).Select(card => card.PickUp is WeaponPickUpBehaviour w ? w.Name : card.PickUp!.Name).ToList();
        // Sorting makes the comparison independent of which candidate landed on which card.
        Assert.Equal(expected, string.Join(",", shown.Order(StringComparer.Ordinal)));
        // With nothing to offer the next countdown starts straight away; with an offer it is held
        // back.
        Assert.Equal(shown.Count == 0, manager.IsCountingDown);
        if (shown.Count == 0) return;

        // Eight seconds without a pick must not start the countdown; the click on the first card
        // then does.
        rig.Run(8f);
        Assert.False(manager.IsCountingDown);
        rig.Fight.Hud.CardButtons[0].Click();
        rig.Step();
        Assert.True(manager.IsCountingDown);
    }

    [Fact]
    public void A_level_that_goes_while_its_choice_is_open_closes_the_panel_of_the_hud_that_outlives_it()
    {
        using var rig = new PickUpRig(r => r.Settings.HealingPickUpProbability = 2).Start();
        rig.Fight.KillWave();
        rig.Step();
        Assert.True(rig.Fight.Hud.Improvement.IsOffering);

        // Only the manager's object is switched off and the HUD stays active, so the closing has
        // to come from the manager. The 40 frames give the fade-out time to finish.
        rig.Fight.Manager.SceneObject.SetActive(false);
        rig.Step(40);

        Assert.False(rig.Fight.Hud.Improvement.IsOffering);
        Assert.False(rig.Fight.Hud.ImprovementGroup.Interactable);
        Assert.Equal(0f, rig.Fight.Hud.ImprovementGroup.Alpha);
    }
}
