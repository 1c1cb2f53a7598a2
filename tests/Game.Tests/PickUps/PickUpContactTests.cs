/*
 * Checks what pick-ups do to the player by two routes: a placed copy met through the physics
 * trigger, and a settings template handed straight to ApplyPickUp. The two theories run the same
 * kinds through TemplateOf and compare the player's state, flattened to one string by Describe,
 * with Expected, so both routes are held to identical results. The other tests cover a derived
 * class, overlapping effect timers, a destroyed player and a trigger that carries no pick-up. Each
 * test builds its own PickUpRig; template changes go in the rig's constructor callback, before
 * Start.
 */
using System.Numerics;
using Engine;
using Zestra.Effects;

namespace Game.Tests.PickUps;

/// <summary>
/// The player's side: walking over a pick-up applies it and takes it away with a selection pulse; a
/// template chosen between waves applies the same way, by its exact class, without touching anything
/// else; the timed effects run on timers of their own in real time.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class PickUpContactTests
{
    /// <summary>
    /// Each name here needs a case in both switches below: TemplateOf throws on an unknown one, and
    /// Expected must hold the matching state.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "Heal", "Max Health", "Damage", "Fire Rate", "Rifle", "Piercing", "Bouncing" };

    /// <summary>
    /// Hands out the rig's own template, not a copy. The rifle is at index 1 because the rig adds
    /// the pistol's template first.
    /// </summary>
    private static BasePickUpBehaviour TemplateOf(PickUpRig rig, string kind) => kind switch
    {
        "Heal" => rig.Settings.HealingTemplate!,
        "Max Health" => rig.Settings.IncreaseHealthTemplate!,
        "Damage" => rig.Settings.IncreaseDamageTemplate!,
        "Fire Rate" => rig.Settings.IncreaseAttackFrequencyTemplate!,
        "Rifle" => rig.Settings.WeaponPickUpBehaviours[1],
        "Piercing" => rig.Settings.PiercingTemplate!,
        "Bouncing" => rig.Settings.BouncingTemplate!,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>What the player shows of each kind: health, maximum, damage multiplier, period reduction, weapon, effects.</summary>
    private static string Describe(PlayerComponents p) =>
        $"{p.HealthController!.Health}/{p.HealthController.MaxHealth} x{p.AttackController!.DamageMultiplier} -{p.AttackController.AttackFrequencyMultiplier} " +
        $"{p.AttackController.CurrentWeapon!.Type} pierce={p.AttackController.IsPiercing} bounce={p.AttackController.IsBouncing}";

    /// <summary>
    /// Each string is the damaged player, 5 of 10 health with a pistol, after one change by the
    /// rig's template values: healing 5 + 4 = 9, maximum 10 + 3 = 13 with health left at 5, damage
    /// 1 + 0.25 = 1.25.
    /// </summary>
    private static string Expected(string kind) => kind switch
    {
        "Heal" => "9/10 x1 -0 Pistol pierce=False bounce=False",
        "Max Health" => "5/13 x1 -0 Pistol pierce=False bounce=False",
        "Damage" => "5/10 x1.25 -0 Pistol pierce=False bounce=False",
        "Fire Rate" => "5/10 x1 -0.1 Pistol pierce=False bounce=False",
        "Rifle" => "5/10 x1 -0 Riffle pierce=False bounce=False",
        "Piercing" => "5/10 x1 -0 Pistol pierce=True bounce=False",
        "Bouncing" => "5/10 x1 -0 Pistol pierce=False bounce=True",
        _ => "",
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Walking_over_a_pick_up_applies_it_takes_it_away_and_pulses(string kind)
    {
        using var rig = new PickUpRig().Start();
        rig.Player.HealthController!.GetDamage(5f);
        rig.Run(1f);
        var pickUp = rig.Place(TemplateOf(rig, kind), new Vector3(6f, 0f, 0f));
        pickUp.SceneObject.SetActive(true);
        rig.Step();
        Assert.True(pickUp.SceneObject.IsSelfActive);

        rig.WalkOver(pickUp);
        // Far shorter than the 12 s effect, so piercing and bouncing are still on when the state
        // is read.
        rig.Run(1.2f);

        Assert.Equal(Expected(kind), Describe(rig.Player));
        Assert.False(pickUp.SceneObject.IsSelfActive);
        Assert.True(pickUp.IsAlive);
        Assert.Equal(HapticKind.Selection, rig.Haptics.LastKind);
        // Only a touched effect shows on the effects panel.
        Assert.Equal(pickUp is EffectPicUp ? 1 : 0, rig.Fight.Hud.Effects.RunningCountdowns);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_chosen_template_applies_the_same_way_but_stays_where_it_is_and_shows_nothing(string kind)
    {
        using var rig = new PickUpRig().Start();
        rig.Player.HealthController!.GetDamage(5f);
        rig.Run(1f);
        var template = TemplateOf(rig, kind);
        var lastHaptic = rig.Haptics.LastKind;

        rig.Player.ApplyPickUp(template);
        rig.Run(1.2f);

        Assert.Equal(Expected(kind), Describe(rig.Player));
        Assert.True(template.SceneObject.IsSelfActive);
        Assert.Equal(lastHaptic, rig.Haptics.LastKind);
        Assert.Equal(0, rig.Fight.Hud.Effects.RunningCountdowns);
    }

    private sealed class OtherPickUp : PickUpBehaviour
    {
    }

    [Fact]
    public void A_chosen_pick_up_of_a_derived_class_matches_none_of_the_kinds()
    {
        using var rig = new PickUpRig(r =>
        {
            // Carries the same type and a value as a maximum-health template would; the class is
            // what differs. Had it matched, the maximum would read 15 rather than 10.
            var other = r.World.CreateObject("Other").AddComponent<OtherPickUp>();
            Game.Tests.UI.Fields.Set(other, "_type", PickUpType.IncreaseHealth);
            Game.Tests.UI.Fields.Set(other, "_value", 5f);
            r.Settings.IncreaseHealthTemplate = other;
        }).Start();

        rig.Player.ApplyPickUp(rig.Settings.IncreaseHealthTemplate!);

        Assert.Equal(10f, rig.Player.HealthController!.MaxHealth);
    }

    /// <summary>
    /// Timeline in real seconds: piercing at 0 and 6, bouncing at 9. Piercing is still on at 11.9
    /// and off at 12.1, the second timer runs out unseen at 18, and bouncing, still on at 18.1, is
    /// off by 21.3.
    /// </summary>
    [Fact]
    public void Overlapping_piercing_effects_do_not_extend_each_other_the_first_end_switches_it_off_in_real_time()
    {
        using var rig = new PickUpRig().Start();
        var attack = rig.Player.AttackController!;
        var piercing = rig.Settings.PiercingTemplate!;
        var bouncing = rig.Settings.BouncingTemplate!;
        // Real time counts, so game time at a quarter changes nothing.
        rig.World.Time.TimeScale = 0.25f;

        rig.Player.ApplyPickUp(piercing);
        Assert.True(attack.IsPiercing);
        Assert.True(attack.CurrentWeapon!.IsPiercing);
        // Applying an effect blocks further ones even though nothing was dropped; the first timer
        // to end lifts the block, here while bouncing still runs.
        Assert.False(rig.System.CanSpawnEffect);
        rig.Run(6f);
        rig.Player.ApplyPickUp(piercing);
        rig.Run(3f);
        rig.Player.ApplyPickUp(bouncing);

        // 12 s after the first: piercing ends though the second has 6 s to go; effects are allowed again.
        rig.Run(3f - 0.1f);
        Assert.True(attack.IsPiercing);
        rig.Run(0.2f);
        Assert.False(attack.IsPiercing);
        Assert.False(attack.CurrentWeapon!.IsPiercing);
        Assert.True(attack.IsBouncing);
        Assert.True(rig.System.CanSpawnEffect);

        // The bouncing timer runs on its own; the second piercing timer's end changes nothing visible.
        rig.Run(6f);
        Assert.False(attack.IsPiercing);
        Assert.True(attack.IsBouncing);
        rig.Run(3.2f);
        Assert.False(attack.IsBouncing);
    }

    [Fact]
    public void Effect_timers_go_with_the_player()
    {
        using var rig = new PickUpRig().Start();
        rig.Player.ApplyPickUp(rig.Settings.PiercingTemplate!);
        rig.World.Destroy(rig.Player.SceneObject);
        // One second past the end of the effect. The flag staying down shows that the timer which
        // would have lifted it went with the player, and the log shows that it went without a
        // warning.
        rig.Run(PickUpRig.EffectSeconds + 1f);

        Assert.False(rig.System.CanSpawnEffect);
        Assert.DoesNotContain(rig.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Something_that_is_no_pick_up_entering_the_trigger_is_left_alone()
    {
        using var rig = new PickUpRig().Start();
        var crate = rig.World.CreateObject("Crate");
        crate.Transform.Position = new Vector3(6f, 0.5f, 0f);
        // A trigger as on the templates, so the contact does happen, but the object has no pick-up
        // component to apply.
        crate.AddComponent<Engine.Physics.BoxCollider>().IsTrigger = true;
        rig.Step();
        var haptic = rig.Haptics.LastKind;

        rig.Player.Transform.Position = crate.Transform.Position;
        rig.Step(2);

        Assert.True(crate.IsSelfActive);
        Assert.Equal(haptic, rig.Haptics.LastKind);
    }
}
