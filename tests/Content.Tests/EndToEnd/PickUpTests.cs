/*
 * Drives waves, cards and dropped pick-ups through simulated keys and taps, then reads the
 * player's health, attack and weapon state to see what changed. ClearFirstWave is the common start
 * for the card tests: it returns with the first wave dead and the player strong enough to survive
 * long waits. The cards open a step later, and taps are sent only after they have had time to fade
 * in. WalkOnto covers the other way to gain a pick-up, steering the player over one lying on the
 * ground.
 */
using System.Numerics;
using Engine.Input;
using Engine.UI;
using Shared;
using State = Zestra.Core.LevelManager.LevelStateType;

namespace Content.Tests.EndToEnd;

/// <summary>
/// Pick-ups and the improvement choice on the real content: a cleared wave offers three different cards
/// and the next wave waits for a tap; each card does to the player what it says; kills drop pick-ups the
/// player takes by walking over them.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class PickUpTests
{
    private static readonly Vector2 ScreenCentre = new(GameRun.ScreenWidth / 2f, GameRun.ScreenHeight / 2f);

    /// <summary>The level started unarmed with a player that outlasts the test, and the first wave killed by the development key.</summary>
    internal static (PlayerComponents Player, EnemiesManager Manager, ImprovementPanel Panel) ClearFirstWave(GameRun run)
    {
        run.StepUntilReady();
        var player = run.Find<PlayerComponents>();
        var manager = run.Find<EnemiesManager>();
        run.StartUnarmed(ScreenCentre);
        // The maximum goes up before the heal, so that the added health has room to fit.
        player.HealthController!.IncreaseMaxHealh(1000f);
        player.HealthController.Heal(1000f);
        run.PressKey(Key.F7);
        run.PressKey(Key.F7);
        Assert.Empty(manager.Enemies);
        return (player, manager, run.Find<ImprovementPanel>());
    }

    /// <summary>
    /// Cards are addressed by their slot on the panel, counted from 0, not by what they offer.
    /// </summary>
    internal static Vector2 CardCentre(ImprovementPanel panel, int card) =>
        PointerDriver.CentreOf(panel.Improvements[card].GetComponent<RectTransform>()!);

    [Fact]
    public void A_cleared_wave_offers_three_different_cards_and_the_countdown_waits_until_one_is_tapped()
    {
        using var run = new GameRun();
        var (_, manager, panel) = ClearFirstWave(run);
        // The offer opens on the step after the last kill, not within the key press.
        run.Step();
        Assert.True(panel.IsOffering);
        Assert.False(manager.IsCountingDown);
        var group = panel.GetComponent<CanvasGroup>()!;
        run.StepUntil(() => group.Alpha == 1f, "the cards fade in");

        var offered = panel.Improvements.Select(c => c.PickUp).ToArray();
        Assert.Equal(3, offered.Length);
        Assert.All(offered, Assert.NotNull);
        Assert.Equal(3, offered.Distinct().Count());
        foreach (var card in panel.Improvements)
        {
            Assert.True(card.SceneObject.IsActive);
            Assert.False(string.IsNullOrEmpty(card.NameText!.Text));
            Assert.False(string.IsNullOrEmpty(card.DescriptionText!.Text));
            Assert.NotNull(card.Icon!.Sprite);
            // Each card lies on screen, inside the 540-wide portrait window.
            var centre = CardCentre(panel, panel.Improvements.ToList().IndexOf(card));
            Assert.InRange(centre.X, 0f, GameRun.ScreenWidth);
            Assert.InRange(centre.Y, 0f, GameRun.ScreenHeight);
        }

        // These 600 steps exceed the 360 frames allowed for the next wave below, so a countdown
        // that had wrongly started would have produced enemies by now.
        run.Step(60 * 10);
        Assert.False(manager.IsCountingDown);
        Assert.Empty(manager.Enemies);
        Assert.True(panel.IsOffering);

        run.Tap(CardCentre(panel, 1));
        // The panel closes within the tap itself, while the countdown starts on the following
        // step.
        Assert.False(panel.IsOffering);
        run.Step();
        Assert.True(manager.IsCountingDown);
        run.StepUntil(() => manager.Enemies.Count > 0, "the next wave", maxFrames: 60 * 6);
        run.AssertClean();
    }

    [Fact]
    public void A_tap_on_a_card_while_the_game_is_paused_lands_on_the_pause_screen_and_the_choice_waits()
    {
        using var run = new GameRun();
        var (player, manager, panel) = ClearFirstWave(run);
        run.StepUntil(() => panel.GetComponent<CanvasGroup>()!.Alpha == 1f, "the cards fade in");

        run.PressKey(Key.Escape);
        Assert.Equal(State.Paused, run.LevelManager.LevelState);
        run.StepUntilShown(run.Component<CanvasGroup>("Pause Screen"), shown: true, "the pause screen");
        // The values that health, damage and fire rate cards change, captured so that a tap
        // leaking through the pause screen would show up.
        var before = (player.HealthController!.MaxHealth, player.AttackController!.DamageMultiplier, player.AttackController.AttackFrequencyMultiplier);
        run.Tap(CardCentre(panel, 0));
        run.Step(30);
        Assert.True(panel.IsOffering);
        Assert.False(manager.IsCountingDown);
        Assert.Equal(before, (player.HealthController.MaxHealth, player.AttackController.DamageMultiplier, player.AttackController.AttackFrequencyMultiplier));

        run.PressKey(Key.Escape);
        Assert.Equal(State.Playing, run.LevelManager.LevelState);
        // The same tap at the same spot now succeeds, which shows that the pause, not a bad
        // position, held back the first one.
        run.Tap(CardCentre(panel, 0));
        Assert.False(panel.IsOffering);
        run.Step();
        Assert.True(manager.IsCountingDown);
    }

    /// <summary>
    /// Each string must equal the Name of exactly one template in the settings, because the test
    /// looks it up with Single, which throws on none or on several.
    /// </summary>
    public static TheoryData<string> Cards => new()
    {
        "Heal", "Max Health", "Damage", "Fire Rate", "Rifle", "Launcher", "Knife", "Piercing", "Bouncing", "Drone",
    };

    [Theory]
    [MemberData(nameof(Cards))]
    public void A_tapped_card_does_to_the_player_what_it_says(string name)
    {
        using var run = new GameRun();
        var (player, _, panel) = ClearFirstWave(run);
        var settings = run.Find<PickUpSystem>().Settings!;
        var all = new BasePickUpBehaviour?[]
        {
            settings.HealingTemplate, settings.IncreaseHealthTemplate, settings.IncreaseDamageTemplate, settings.IncreaseAttackFrequencyTemplate,
            settings.PiercingTemplate, settings.BouncingTemplate, settings.DronePickUpTemplate,
        }.Concat(settings.WeaponPickUpBehaviours).ToList();
        var template = all.Single(t => t!.Name == name)!;
        // Fillers for the other two slots: the first two templates that are not the one under
        // test. For a weapon card these are the healing and maximum health templates.
        var others = all.Where(t => t != template).Take(2).ToArray();
        // Lets the wave's own offer open first, so that it cannot arrive after the replacement and
        // cover it.
        run.Step();
        // The wave's own offer is replaced by one that shows the card under test first.
        panel.Open(template, others[0], others[1], () => { });
        run.Step(40);

        var health = player.HealthController!;
        var attack = player.AttackController!;
        // Leaves a gap below the maximum; at full health a heal would have no room and the exact
        // sum checked below could not hold. The snapshot is taken after the damage for the same
        // reason.
        health.GetDamage(500f);
        var before = (Health: health.Health, Max: health.MaxHealth, Damage: attack.DamageMultiplier, Rate: attack.AttackFrequencyMultiplier);
        Assert.Equal(name, panel.Improvements[0].NameText!.Text);
        run.Tap(CardCentre(panel, 0));
        // Gives the chosen card time to reach the player before its effect is read.
        run.Step(90);

        // Matches on both class and Type. A new card needs a case here as well as its name in
        // Cards, since there is no default branch to catch it.
        switch (template)
        {
            case PickUpBehaviour { Type: PickUpType.Healing } heal:
                Assert.Equal(before.Health + heal.Value, health.Health);
                break;
            case PickUpBehaviour { Type: PickUpType.IncreaseHealth } gain:
                Assert.Equal(before.Max + gain.Value, health.MaxHealth);
                // Only the ceiling rises; current health stays where the damage left it.
                Assert.Equal(before.Health, health.Health);
                break;
            case PickUpBehaviour { Type: PickUpType.IncreaseDamage } damage:
                Assert.Equal(before.Damage + damage.Value, attack.DamageMultiplier);
                break;
            case PickUpBehaviour { Type: PickUpType.IncreaseAttackFrequency } rate:
                Assert.Equal(before.Rate + rate.Value, attack.AttackFrequencyMultiplier);
                break;
            case WeaponPickUpBehaviour weapon:
                Assert.Equal(weapon.Type, attack.CurrentWeapon!.Type);
                break;
            case EffectPicUp { Type: EffectType.Piercing }:
                Assert.True(attack.IsPiercing);
                break;
            case EffectPicUp { Type: EffectType.Bouncing }:
                Assert.True(attack.IsBouncing);
                break;
            case EffectPicUp { Type: EffectType.Drone }:
                Assert.Single(run.Find<PickUpSystem>().SceneObject.GetComponentsBelow<DroneBehaviour>());
                break;
        }
        // A card is no touched pick-up: the effects panel shows nothing of it.
        Assert.Equal(0, run.Find<EffectsPanel>().RunningCountdowns);
        run.AssertClean();
    }

    [Fact]
    public void Kills_drop_pick_ups_where_the_enemies_fell_and_the_player_takes_one_by_walking_over_it()
    {
        using var run = new GameRun();
        run.StepUntilReady();
        var settings = run.Find<PickUpSystem>().Settings!;
        // Both chances are set to certain before any kill, so each enemy must leave a weapon and
        // the counts can be compared exactly.
        settings.PickUpProbability = 1;
        settings.NewWeaponProbability = 1;
        var player = run.Find<PlayerComponents>();
        var manager = run.Find<EnemiesManager>();
        // Copied into an array now, because the kills empty the manager's list.
        var fallen = manager.Enemies.Select(e => e.Transform.Position).ToArray();
        run.StartUnarmed(ScreenCentre);
        player.HealthController!.IncreaseMaxHealh(1000f);
        player.HealthController.Heal(1000f);
        run.PressKey(Key.F7);
        run.PressKey(Key.F7);

        var system = run.Find<PickUpSystem>();
        var lying = system.SceneObject.GetComponentsBelow<WeaponPickUpBehaviour>();
        Assert.Equal(fallen.Length, lying.Count);
        // Distance is measured on the ground plane, ignoring height: a drop off by 0.3 on both
        // axes lies 0.42 away and passes, while 0.4 on both gives 0.57 and fails.
        Assert.All(lying, p => Assert.Contains(fallen, at => Vector2.Distance(new(at.X, at.Z), new(p.Transform.Position.X, p.Transform.Position.Z)) < 0.5f));
        Assert.All(lying, p => Assert.Equal(12, p.SceneObject.Layer));

        // Walk at the nearest one.
        var target = lying.OrderBy(p => Vector3.Distance(p.Transform.Position, player.Transform.Position)).First();
        WalkOnto(run, player, target);

        // Taking a pick-up switches its object off but does not destroy it straight away.
        Assert.True(target.IsAlive);
        run.Step(90);
        Assert.Equal(target.Type, player.AttackController!.CurrentWeapon!.Type);
        run.AssertClean();
    }

    /// <summary>
    /// The player walks onto <paramref name="target"/>: it stands three metres short of it, facing it, and
    /// the stick is pushed forward until the pick-up is taken.
    /// </summary>
    internal static void WalkOnto(GameRun run, PlayerComponents player, BasePickUpBehaviour target)
    {
        var to = target.Transform.Position;
        // Direction from the pick-up to the player, flattened to the ground. The tiny z offset
        // covers a player standing exactly on the pick-up: the sum is then (0, 0, 0.001), which
        // normalises to (0, 0, 1), where a zero vector would give NaN.
        var away = Vector3.Normalize(new Vector3(player.Transform.Position.X - to.X, 0f, player.Transform.Position.Z - to.Z) + new Vector3(0f, 0f, 1e-3f));
        Assert.True(player.MoveController!.Agent!.Warp(to + away * 3f));
        // Aims at the player's own height so that it turns without tilting.
        player.Transform.LookAt(new Vector3(to.X, player.Transform.Position.Y, to.Z));
        run.Step();
        // Shows that three metres is out of reach, so the pick-up that follows comes from walking
        // and not from the warp.
        Assert.True(target.SceneObject.IsSelfActive, "the pick-up was taken before the player walked");
        // The key stays down across steps until it is released below, so the player does not keep
        // walking in the caller's later steps.
        run.World.Input.SetKey(Key.UpArrow, true);
        run.StepUntil(() => !target.SceneObject.IsSelfActive, "the player walks over the pick-up", maxFrames: 60 * 4);
        run.World.Input.SetKey(Key.UpArrow, false);
    }
}
