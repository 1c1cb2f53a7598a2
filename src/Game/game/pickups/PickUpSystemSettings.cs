using Engine.Content;

/// <summary>
/// How often kills drop pick-ups and which improvements a cleared wave offers, and the templates of
/// both. Every probability is a one-in-N value: the test passes when a uniform integer from 1 to N − 1
/// equals 1, so 10 passes one time in 9 and 2 (or less) always.
/// </summary>
public sealed class PickUpSystemSettings : Asset, IValidatedContent
{
    public int HealingPickUpProbability = 5;
    public int IncreaseHealthProbability = 15;
    public int IncreaseDamageProbability = 15;
    public int IncreaseAttackFrequencyProbability = 10;
    public int NewWeaponProbability = 25;
    public int PiercingProbability = 25;
    public int BouncingProbability = 25;
    public int DroneProbability = 25;
    public int PickUpProbability = 10;
    public PickUpBehaviour? HealingTemplate;
    public PickUpBehaviour? IncreaseHealthTemplate;
    public PickUpBehaviour? IncreaseDamageTemplate;
    public PickUpBehaviour? IncreaseAttackFrequencyTemplate;
    public EffectPicUp? PiercingTemplate;
    public EffectPicUp? BouncingTemplate;
    public EffectPicUp? DronePickUpTemplate;
    public DroneBehaviour? DroneTemplate;
    public List<WeaponPickUpBehaviour> WeaponPickUpBehaviours = new();

    public void Validate(ContentIssues issues)
    {
        Expect(issues, HealingTemplate, nameof(HealingTemplate), PickUpType.Healing);
        Expect(issues, IncreaseHealthTemplate, nameof(IncreaseHealthTemplate), PickUpType.IncreaseHealth);
        Expect(issues, IncreaseDamageTemplate, nameof(IncreaseDamageTemplate), PickUpType.IncreaseDamage);
        Expect(issues, IncreaseAttackFrequencyTemplate, nameof(IncreaseAttackFrequencyTemplate), PickUpType.IncreaseAttackFrequency);
        Expect(issues, PiercingTemplate, nameof(PiercingTemplate), EffectType.Piercing);
        Expect(issues, BouncingTemplate, nameof(BouncingTemplate), EffectType.Bouncing);
        Expect(issues, DronePickUpTemplate, nameof(DronePickUpTemplate), EffectType.Drone);
        if (DroneTemplate is null) issues.Report(nameof(DroneTemplate), "the drone pick-up needs the drone it launches");
        if (WeaponPickUpBehaviours.Count == 0) issues.Report(nameof(WeaponPickUpBehaviours), PickUpSystem.EmptyWeaponsError);
        for (int i = 0; i < WeaponPickUpBehaviours.Count; i++)
        {
            if (WeaponPickUpBehaviours[i] is null) issues.Report(nameof(WeaponPickUpBehaviours), "an entry is empty", $"[{i}]");
        }
    }

    /// <summary>A stat slot holds a template of its own kind, so a card never says one thing and does another.</summary>
    private static void Expect(ContentIssues issues, PickUpBehaviour? template, string field, PickUpType type)
    {
        if (template is null) issues.Report(field, "is missing");
        else if (template.Type != type) issues.Report(field, $"is a {template.Type} pick-up, not {type}");
    }

    private static void Expect(ContentIssues issues, EffectPicUp? template, string field, EffectType type)
    {
        if (template is null) issues.Report(field, "is missing");
        else if (template.Type != type) issues.Report(field, $"is a {template.Type} effect, not {type}");
        else if (type != EffectType.Drone && template.EffectDuration <= 0f) issues.Report(field, "needs an effect duration above 0 seconds");
    }
}
