using System.Numerics;
using Engine;
using Engine.Animation;

namespace Content.Models;

/// <summary>
/// The procedural clips of the <see cref="HumanoidRig"/> skeleton. Angles are degrees of local rotation
/// from the rest pose (limbs hanging straight down): about X a negative angle swings a limb forward,
/// about Z a positive one swings it toward +X. Each call makes a new clip; graphs share theirs.
/// </summary>
public static class HumanoidClips
{
    /// <summary>The method the attack's half-way event calls on the model's components.</summary>
    public const string AttackHalfEvent = "OnAttackHalf";

    public const float IdleLength = 2f;
    public const float RunLength = 0.6f;
    public const float AttackLength = 0.8f;
    public const float HitLength = 0.45f;
    public const float VictoryLength = 1f;

    private const float Tau = MathF.PI * 2f;

    /// <summary>Standing and breathing: a slow rise of the chest, arms a little away from the body.</summary>
    public static AnimationClip Idle()
    {
        var clip = new AnimationClip("Idle", IdleLength, loop: true);
        Cycle(clip, HumanoidRig.Hips, 8, p => HumanoidRig.HipsRest + new Vector3(0f, -0.008f + 0.008f * MathF.Cos(Tau * p), 0f));
        Cycle(clip, HumanoidRig.Spine, 8, p => Euler(-1.5f * MathF.Sin(Tau * p), 0f, 0f));
        Cycle(clip, HumanoidRig.Chest, 8, p => Euler(-2.5f * MathF.Sin(Tau * p), 0f, 0f));
        Cycle(clip, HumanoidRig.Head, 8, p => Euler(2f * MathF.Sin(Tau * p), 0f, 0f));
        Cycle(clip, HumanoidRig.LeftUpperArm, 8, p => Euler(-4f, 0f, -6f - 2f * MathF.Sin(Tau * p)));
        Cycle(clip, HumanoidRig.RightUpperArm, 8, p => Euler(-4f, 0f, 6f + 2f * MathF.Sin(Tau * p)));
        Cycle(clip, HumanoidRig.LeftLowerArm, 8, p => Euler(-12f - 3f * MathF.Sin(Tau * p), 0f, 0f));
        Cycle(clip, HumanoidRig.RightLowerArm, 8, p => Euler(-12f - 3f * MathF.Sin(Tau * p), 0f, 0f));
        return clip;
    }

    /// <summary>A run cycle: legs and opposite arms swinging, knees folding on the forward swing, the body bobbing twice a cycle.</summary>
    public static AnimationClip Run()
    {
        var clip = new AnimationClip("Run", RunLength, loop: true);
        const int keys = 16;
        Cycle(clip, HumanoidRig.Hips, keys, p => HumanoidRig.HipsRest + new Vector3(0f, -0.04f + 0.03f * MathF.Cos(2f * Tau * p), 0f));
        Cycle(clip, HumanoidRig.Hips, keys, p => Euler(0f, 7f * MathF.Sin(Tau * p), 0f));
        Cycle(clip, HumanoidRig.Spine, keys, p => Euler(10f, 0f, 0f));
        Cycle(clip, HumanoidRig.Chest, keys, p => Euler(4f, -12f * MathF.Sin(Tau * p), 0f));
        Cycle(clip, HumanoidRig.Head, keys, p => Euler(-8f, 5f * MathF.Sin(Tau * p), 0f));
        // Left thigh forward while sin > 0; its knee folds most as it passes under the body (p = 0).
        Cycle(clip, HumanoidRig.LeftUpperLeg, keys, p => Euler(-38f * MathF.Sin(Tau * p), 0f, 0f));
        Cycle(clip, HumanoidRig.RightUpperLeg, keys, p => Euler(38f * MathF.Sin(Tau * p), 0f, 0f));
        Cycle(clip, HumanoidRig.LeftLowerLeg, keys, p => Euler(12f + 55f * Bump(p), 0f, 0f));
        Cycle(clip, HumanoidRig.RightLowerLeg, keys, p => Euler(12f + 55f * Bump(p + 0.5f), 0f, 0f));
        Cycle(clip, HumanoidRig.LeftFoot, keys, p => Euler(10f * MathF.Sin(Tau * p), 0f, 0f));
        Cycle(clip, HumanoidRig.RightFoot, keys, p => Euler(-10f * MathF.Sin(Tau * p), 0f, 0f));
        Cycle(clip, HumanoidRig.LeftUpperArm, keys, p => Euler(32f * MathF.Sin(Tau * p), 0f, -8f));
        Cycle(clip, HumanoidRig.RightUpperArm, keys, p => Euler(-32f * MathF.Sin(Tau * p), 0f, 8f));
        Cycle(clip, HumanoidRig.LeftLowerArm, keys, p => Euler(-75f - 10f * MathF.Sin(Tau * p), 0f, 0f));
        Cycle(clip, HumanoidRig.RightLowerArm, keys, p => Euler(-75f + 10f * MathF.Sin(Tau * p), 0f, 0f));
        return clip;
    }

    /// <summary>
    /// A right-handed overhead swing that lands half-way through, where the event calling
    /// <paramref name="halfWayMethod"/> sits; it starts and ends in the same guard pose, so it loops.
    /// </summary>
    public static AnimationClip Attack(string halfWayMethod = AttackHalfEvent)
    {
        ArgumentException.ThrowIfNullOrEmpty(halfWayMethod);
        var clip = new AnimationClip("Attack", AttackLength, loop: true);
        const float L = AttackLength;
        // Times in seconds: guard, wind-up, strike (the half-way point), follow-through, guard.
        float[] t = [0f, 0.35f * L, 0.5f * L, 0.7f * L, L];
        Keys(clip, HumanoidRig.RightUpperArm, t, Euler(-45f, 0f, 12f), Euler(-165f, 0f, 20f), Euler(-75f, 0f, 5f), Euler(-25f, 0f, 0f), Euler(-45f, 0f, 12f));
        Keys(clip, HumanoidRig.RightLowerArm, t, Euler(-70f, 0f, 0f), Euler(-55f, 0f, 0f), Euler(-8f, 0f, 0f), Euler(-20f, 0f, 0f), Euler(-70f, 0f, 0f));
        Keys(clip, HumanoidRig.LeftUpperArm, t, Euler(-50f, 0f, -15f), Euler(-35f, 0f, -25f), Euler(-60f, 0f, -10f), Euler(-55f, 0f, -12f), Euler(-50f, 0f, -15f));
        Keys(clip, HumanoidRig.LeftLowerArm, t, Euler(-90f, 0f, 0f), Euler(-80f, 0f, 0f), Euler(-95f, 0f, 0f), Euler(-92f, 0f, 0f), Euler(-90f, 0f, 0f));
        Keys(clip, HumanoidRig.Spine, t, Euler(5f, 0f, 0f), Euler(-6f, 0f, 0f), Euler(16f, 0f, 0f), Euler(10f, 0f, 0f), Euler(5f, 0f, 0f));
        Keys(clip, HumanoidRig.Chest, t, Euler(0f, 5f, 0f), Euler(-4f, -25f, 0f), Euler(6f, 28f, 0f), Euler(3f, 15f, 0f), Euler(0f, 5f, 0f));
        Keys(clip, HumanoidRig.Head, t, Euler(0f, -5f, 0f), Euler(4f, 20f, 0f), Euler(-4f, -22f, 0f), Euler(0f, -12f, 0f), Euler(0f, -5f, 0f));
        Keys(clip, HumanoidRig.LeftUpperLeg, t, Euler(-18f, 0f, 0f), Euler(-12f, 0f, 0f), Euler(-32f, 0f, 0f), Euler(-26f, 0f, 0f), Euler(-18f, 0f, 0f));
        Keys(clip, HumanoidRig.LeftLowerLeg, t, Euler(22f, 0f, 0f), Euler(15f, 0f, 0f), Euler(38f, 0f, 0f), Euler(32f, 0f, 0f), Euler(22f, 0f, 0f));
        Keys(clip, HumanoidRig.RightUpperLeg, t, Euler(12f, 0f, 0f), Euler(8f, 0f, 0f), Euler(20f, 0f, 0f), Euler(16f, 0f, 0f), Euler(12f, 0f, 0f));
        Keys(clip, HumanoidRig.RightLowerLeg, t, Euler(10f, 0f, 0f), Euler(6f, 0f, 0f), Euler(18f, 0f, 0f), Euler(14f, 0f, 0f), Euler(10f, 0f, 0f));
        var hips = clip.Bone(HumanoidRig.Hips);
        hips.Position(t[0], HumanoidRig.HipsRest + new Vector3(0f, -0.04f, 0f));
        hips.Position(t[1], HumanoidRig.HipsRest + new Vector3(0f, -0.02f, -0.03f));
        hips.Position(t[2], HumanoidRig.HipsRest + new Vector3(0f, -0.08f, 0.06f));
        hips.Position(t[3], HumanoidRig.HipsRest + new Vector3(0f, -0.07f, 0.04f));
        hips.Position(t[4], HumanoidRig.HipsRest + new Vector3(0f, -0.04f, 0f));
        clip.AddEventAtNormalized(0.5f, halfWayMethod);
        return clip;
    }

    /// <summary>A flinch: the body snaps back and the arms come up, then it recovers.</summary>
    public static AnimationClip Hit()
    {
        var clip = new AnimationClip("Hit", HitLength, loop: false);
        float[] t = [0f, 0.08f, 0.2f, HitLength];
        Keys(clip, HumanoidRig.Spine, t, Euler(0f, 0f, 0f), Euler(-16f, 0f, 4f), Euler(-8f, 0f, 2f), Euler(0f, 0f, 0f));
        Keys(clip, HumanoidRig.Chest, t, Euler(0f, 0f, 0f), Euler(-12f, 8f, 0f), Euler(-5f, 4f, 0f), Euler(0f, 0f, 0f));
        Keys(clip, HumanoidRig.Head, t, Euler(0f, 0f, 0f), Euler(-20f, -6f, 0f), Euler(-8f, -2f, 0f), Euler(0f, 0f, 0f));
        Keys(clip, HumanoidRig.LeftUpperArm, t, Euler(-4f, 0f, -6f), Euler(-40f, 0f, -35f), Euler(-20f, 0f, -18f), Euler(-4f, 0f, -6f));
        Keys(clip, HumanoidRig.RightUpperArm, t, Euler(-4f, 0f, 6f), Euler(-40f, 0f, 35f), Euler(-20f, 0f, 18f), Euler(-4f, 0f, 6f));
        Keys(clip, HumanoidRig.LeftLowerArm, t, Euler(-12f, 0f, 0f), Euler(-60f, 0f, 0f), Euler(-30f, 0f, 0f), Euler(-12f, 0f, 0f));
        Keys(clip, HumanoidRig.RightLowerArm, t, Euler(-12f, 0f, 0f), Euler(-60f, 0f, 0f), Euler(-30f, 0f, 0f), Euler(-12f, 0f, 0f));
        var hips = clip.Bone(HumanoidRig.Hips);
        hips.Position(t[0], HumanoidRig.HipsRest);
        hips.Position(t[1], HumanoidRig.HipsRest + new Vector3(0f, -0.03f, -0.07f));
        hips.Position(t[2], HumanoidRig.HipsRest + new Vector3(0f, -0.015f, -0.03f));
        hips.Position(t[3], HumanoidRig.HipsRest);
        return clip;
    }

    /// <summary>Celebrating: both arms up and pumping, hopping on the spot.</summary>
    public static AnimationClip Victory()
    {
        var clip = new AnimationClip("Victory", VictoryLength, loop: true);
        const int keys = 12;
        Cycle(clip, HumanoidRig.Hips, keys, p => HumanoidRig.HipsRest + new Vector3(0f, 0.07f * MathF.Abs(MathF.Sin(Tau * p)), 0f));
        Cycle(clip, HumanoidRig.Chest, keys, p => Euler(-6f, 0f, 4f * MathF.Sin(Tau * p)));
        Cycle(clip, HumanoidRig.Head, keys, p => Euler(-12f, 0f, -6f * MathF.Sin(Tau * p)));
        Cycle(clip, HumanoidRig.LeftUpperArm, keys, p => Euler(-10f, 0f, -150f - 14f * MathF.Sin(2f * Tau * p)));
        Cycle(clip, HumanoidRig.RightUpperArm, keys, p => Euler(-10f, 0f, 150f + 14f * MathF.Sin(2f * Tau * p)));
        Cycle(clip, HumanoidRig.LeftLowerArm, keys, p => Euler(0f, 0f, -20f - 15f * MathF.Sin(2f * Tau * p)));
        Cycle(clip, HumanoidRig.RightLowerArm, keys, p => Euler(0f, 0f, 20f + 15f * MathF.Sin(2f * Tau * p)));
        Cycle(clip, HumanoidRig.LeftLowerLeg, keys, p => Euler(18f * (1f - MathF.Abs(MathF.Sin(Tau * p))), 0f, 0f));
        Cycle(clip, HumanoidRig.RightLowerLeg, keys, p => Euler(18f * (1f - MathF.Abs(MathF.Sin(Tau * p))), 0f, 0f));
        Cycle(clip, HumanoidRig.LeftUpperLeg, keys, p => Euler(-9f * (1f - MathF.Abs(MathF.Sin(Tau * p))), 0f, 0f));
        Cycle(clip, HumanoidRig.RightUpperLeg, keys, p => Euler(-9f * (1f - MathF.Abs(MathF.Sin(Tau * p))), 0f, 0f));
        return clip;
    }

    private static Quaternion Euler(float x, float y, float z) => Rotations.Euler(x, y, z);

    /// <summary>0 at p = 0.5, 1 at p = 0, smooth and periodic.</summary>
    private static float Bump(float p) => 0.5f + 0.5f * MathF.Cos(Tau * p);

    /// <summary>Rotation keys spread evenly over one cycle (the last equal to the first, so the loop is seamless).</summary>
    private static void Cycle(AnimationClip clip, string path, int keys, Func<float, Quaternion> rotationAt)
    {
        var curve = clip.Bone(path);
        for (int i = 0; i <= keys; i++)
        {
            float p = i == keys ? 0f : (float)i / keys;
            curve.Rotation(clip.Length * i / keys, rotationAt(p));
        }
    }

    private static void Cycle(AnimationClip clip, string path, int keys, Func<float, Vector3> positionAt)
    {
        var curve = clip.Bone(path);
        for (int i = 0; i <= keys; i++)
        {
            float p = i == keys ? 0f : (float)i / keys;
            curve.Position(clip.Length * i / keys, positionAt(p));
        }
    }

    private static void Keys(AnimationClip clip, string path, float[] times, params Quaternion[] rotations)
    {
        var curve = clip.Bone(path);
        for (int i = 0; i < times.Length; i++) curve.Rotation(times[i], rotations[i]);
    }
}
