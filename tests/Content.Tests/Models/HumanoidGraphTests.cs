/*
 * Plays the enemy and player animation graphs on a built humanoid and checks which state the
 * controller is in and on which frame the attack's half-way event arrives. The enemy tests share
 * one path: Chasing brings a model into Run, StartAttack takes it to Attack and returns the frame
 * number, and a listener beside the controller notes the frame of each event. Expected frames come
 * from HalfAttackFrames, rounded up because an event can only arrive on a whole frame. Other tests
 * check the graphs' parameters, states and clips directly, or sample bone positions during the
 * run.
 */
using System.Numerics;
using Content.Models;
using Engine;
using Engine.Animation;
using Engine.Content;
using Engine.Scenes;

namespace Content.Tests.Models;

public class HumanoidGraphTests
{
    /// <summary>Stands where an enemy's event listener does: next to the controller, answering the half-way event.</summary>
    private sealed class AttackListener : Behaviour
    {
        /// <summary>
        /// Frame numbers in the order the events came, so Count is also the number of half-way
        /// events so far.
        /// </summary>
        public readonly List<int> Frames = new();
        /// <summary>
        /// Runs inside the event, so what it sets on the controller counts in that same frame;
        /// while it is null the event is only recorded.
        /// </summary>
        public Action<AnimationController>? OnHalf;

        /// <summary>
        /// Reached by name from the attack clip's event, so the method name must stay equal to
        /// HumanoidClips.AttackHalfEvent; no call in this class points at it.
        /// </summary>
        private void OnAttackHalf()
        {
            Frames.Add(World.Time.FrameCount);
            // The controller is looked up on the listener's own object, so the two components must
            // sit side by side.
            OnHalf?.Invoke(SceneObject.GetComponent<AnimationController>()!);
        }
    }

    /// <summary>
    /// The player's clip calls its half-way method by a different name than the enemy's, which is
    /// why the player needs a listener of its own.
    /// </summary>
    private sealed class PlayerListener : Behaviour
    {
        public readonly List<int> Frames = new();
        public void AttackAnimationHalf() => Frames.Add(World.Time.FrameCount);
    }

    /// <summary>
    /// Parameter ids are worked out once from the names and used with either graph, since both
    /// graphs share the parameter names.
    /// </summary>
    private static readonly int AttackId = AnimationController.IdOf(HumanoidGraphs.Attack);
    private static readonly int IsAttackId = AnimationController.IdOf(HumanoidGraphs.IsAttack);
    private static readonly int MoveId = AnimationController.IdOf(HumanoidGraphs.Move);
    private static readonly int GetDamageId = AnimationController.IdOf(HumanoidGraphs.GetDamage);
    private static readonly int CompleteLevelId = AnimationController.IdOf(HumanoidGraphs.CompleteLevel);
    private static readonly int SpeedMultiplierId = AnimationController.IdOf(HumanoidGraphs.SpeedMultiplier);

    /// <summary>Frames of <see cref="RigWorld.Frame"/> from entering the attack to its half-way point at speed 1.</summary>
    private const float HalfAttackFrames = HumanoidClips.AttackLength * 0.5f / RigWorld.Frame;

    /// <summary>
    /// Only Move differs in kind: the enemy's is a trigger, used up by the change to Run, while the
    /// player's is a flag that holds Run for as long as it is set.
    /// </summary>
    [Theory]
    [InlineData("enemy", AnimationParameterKind.Trigger)]
    [InlineData("player", AnimationParameterKind.Bool)]
    public void BothGraphsHaveTheSixParametersTheGameSets(string which, AnimationParameterKind move)
    {
        var graph = which == "enemy" ? HumanoidGraphs.Enemy : HumanoidGraphs.Player;
        // The names are spelled out instead of taken from the HumanoidGraphs constants, so
        // changing a constant's text fails here.
        var expected = new (string Name, AnimationParameterKind Kind)[]
        {
            ("Attack", AnimationParameterKind.Trigger),
            ("SpeedMultiplier", AnimationParameterKind.Float),
            ("Move", move),
            ("IsAttack", AnimationParameterKind.Bool),
            ("GetDamage", AnimationParameterKind.Trigger),
            ("CompleteLevel", AnimationParameterKind.Trigger),
        };
        // Arrays are compared element by element, so the order of the parameters is checked along
        // with their names and kinds.
        Assert.Equal(expected, graph.Parameters.Select(p => (p.Name, p.Kind)).ToArray());
        // With a default of 1 the attack plays at its normal speed until a multiplier is set,
        // which the player test below relies on.
        Assert.Equal(1f, graph.FindParameter("SpeedMultiplier")!.DefaultValue);
        Assert.Equal(["Idle", "Run", "Attack", "Hit", "Victory"], graph.States.Select(s => s.Name).ToArray());
        Assert.Equal("Idle", graph.DefaultState.Name);
    }

    [Fact]
    public void TheSharedGraphsAreBuiltOnceAndOfferedToContentFiles()
    {
        // Two reads of the property must give one instance, while the create method makes a new
        // graph on each call.
        Assert.Same(HumanoidGraphs.Enemy, HumanoidGraphs.Enemy);
        Assert.NotSame(HumanoidGraphs.Enemy, HumanoidGraphs.CreateEnemyGraph());
        var resources = new ResourceRegistry();
        // Register offers the shared instances under their resource keys, so content that names a
        // key gets the very graph that code uses.
        HumanoidGraphs.Register(resources);
        Assert.True(resources.TryGet(HumanoidGraphs.EnemyResource, out var enemy));
        Assert.Same(HumanoidGraphs.Enemy, enemy);
        Assert.True(resources.TryGet(HumanoidGraphs.PlayerResource, out var player));
        Assert.Same(HumanoidGraphs.Player, player);
    }

    [Fact]
    public void TheAttackClipsCarryOneEventAtTheirHalfWayPoint()
    {
        var enemy = HumanoidGraphs.Enemy.FindState("Attack")!.Clip!;
        // Single fails on none as well as on several, and hands back the one event for the checks
        // below.
        var e = Assert.Single(enemy.Events);
        Assert.Equal(0.5f, e.NormalizedTime);
        Assert.Equal(HumanoidClips.AttackHalfEvent, e.MethodName);
        // The literal ties the constant to the method name that AttackListener declares.
        Assert.Equal("OnAttackHalf", e.MethodName);
        Assert.Equal(HumanoidGraphs.PlayerAttackHalfEvent, Assert.Single(HumanoidGraphs.Player.FindState("Attack")!.Clip!.Events).MethodName);
    }

    [Fact]
    public void EveryLoopingClipEndsInThePoseItStartsIn()
    {
        // A looping clip jumps from its last pose to its first, so any difference between the two
        // would show as a jerk on each cycle.
        foreach (var clip in new[] { HumanoidClips.Idle(), HumanoidClips.Run(), HumanoidClips.Attack(), HumanoidClips.Victory() })
        {
            Assert.True(clip.Loop, clip.Name);
            // A curve may move a bone, turn it or both, so each channel is compared only where the
            // curve has it.
            foreach (var curve in clip.Curves)
            {
                if (curve.HasPosition)
                    Assert.True(Vector3.Distance(curve.SamplePosition(0f), curve.SamplePosition(clip.Length)) < 1e-5f, $"{clip.Name} {curve.Path} position");
                if (curve.HasRotation)
                    Assert.True(Rotations.Angle(curve.SampleRotation(0f), curve.SampleRotation(clip.Length)) < 0.01f, $"{clip.Name} {curve.Path} rotation");
            }
        }
    }

    /// <summary>An enemy model in the chase, the way the enemy's code puts it there: "Move" once it is activated.</summary>
    private static (RigWorld Rig, AttackListener Listener) Chasing(float multiplier = 1f, float speed = 1f)
    {
        var rig = new RigWorld();
        var listener = rig.Model.AddComponent<AttackListener>();
        // Multiplier and speed are in place before the first frame, so the whole run-up and the
        // attack play at the rates under test.
        rig.Controller.SetFloat(SpeedMultiplierId, multiplier);
        rig.Controller.Speed = speed;
        rig.Frames(3);
        rig.Controller.SetTrigger(MoveId);
        rig.Frames(1);
        // One frame after the trigger is enough to be in Run; callers count on starting from that
        // state.
        Assert.Equal("Run", rig.Controller.CurrentStateName);
        // Lets the run play on for a while, so the attack does not start on the heels of the
        // previous state change.
        rig.Frames(20);
        return (rig, listener);
    }

    /// <summary>What the enemy's code does to attack; returns the frame on which the attack state was entered.</summary>
    private static int StartAttack(RigWorld rig)
    {
        // IsAttack is set along with the trigger: the trigger starts the attack, and the flag
        // keeps it repeating and brings it back after a flinch.
        rig.Controller.SetBool(IsAttackId, true);
        rig.Controller.SetTrigger(AttackId);
        rig.Frames(1);
        Assert.Equal("Attack", rig.Controller.CurrentStateName);
        // The base for expected event frames: the attack was entered on this frame, so an event n
        // frames later carries this number plus n.
        return rig.World.Time.FrameCount;
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.75f, 1f)]
    [InlineData(1.25f, 1f)]
    [InlineData(1f, 2f)]
    [InlineData(1.25f, 0.5f)]
    public void TheAttacksHalfWayEventCallsTheSiblingOnTimeAndRepeatsWhileTheAttackLands(float multiplier, float speed)
    {
        var (rig, listener) = Chasing(multiplier, speed);
        int entered = StartAttack(rig);

        rig.Frames(200);

        // Half-way through the first cycle, then once per cycle while "IsAttack" stays set.
        float perCycle = 2f * HalfAttackFrames / (multiplier * speed);
        // Multiplier and speed both divide the time. At 1.25 and 0.5 the product is 0.625, so the
        // half-way point takes 1.6 times as many frames as at normal speed.
        int first = (int)MathF.Ceiling(HalfAttackFrames / (multiplier * speed));
        // The sum is rounded once, not its parts. If the half took 10.2 frames, the events would
        // fall on frames 11 and 31; adding a cycle rounded up to 21 to the first would wrongly
        // give 32.
        int second = (int)MathF.Ceiling(HalfAttackFrames / (multiplier * speed) + perCycle);
        // Checked before the list is indexed; how many events fit into 200 frames depends on the
        // speed, so only the first two are pinned.
        Assert.True(listener.Frames.Count >= 2);
        Assert.Equal(entered + first, listener.Frames[0]);
        Assert.Equal(entered + second, listener.Frames[1]);
        Assert.Equal("Attack", rig.Controller.CurrentStateName);
        Assert.Empty(rig.Sink.WarningsAndErrors);
    }

    [Fact]
    public void AnAttackThatMissesReturnsToTheChaseOnTheFrameOfTheEvent()
    {
        var (rig, listener) = Chasing();
        // Answers the event as a miss does: the attack is no longer wanted and the chase is asked
        // for, both within the event's frame.
        listener.OnHalf = c =>
        {
            c.SetBool(IsAttackId, false);
            c.SetTrigger(MoveId);
        };
        StartAttack(rig);

        // StartAttack ended on the entering frame, so the frames run from here equal the distance
        // to the half-way point.
        int frames = rig.FramesUntil(() => listener.Frames.Count > 0);
        Assert.Equal((int)MathF.Ceiling(HalfAttackFrames), frames);
        // No extra frame is run before this check: the controller must act on what the event set
        // within the same frame.
        Assert.Equal("Run", rig.Controller.CurrentStateName);
        rig.Frames(100);
        // A hundred frames later there is still one event, so the attack neither went on behind
        // the run nor started again.
        Assert.Single(listener.Frames);
    }

    [Fact]
    public void AHitInTheFrameOfAMissDoesNotCutTheNextAttackShort()
    {
        var (rig, listener) = Chasing();
        // Flinch and chase are asked for in one frame and the flinch wins. A Move trigger left
        // pending after that could pull the next attack back to Run before its event.
        listener.OnHalf = c =>
        {
            c.SetBool(IsAttackId, false);
            c.SetTrigger(MoveId);
            c.SetTrigger(GetDamageId);   // a bullet landing in the same frame
            // Clears itself, so the second attack's event is recorded without ending that attack;
            // the call already under way still finishes.
            listener.OnHalf = null;
        };
        StartAttack(rig);
        rig.FramesUntil(() => listener.Frames.Count == 1);
        Assert.Equal("Hit", rig.Controller.CurrentStateName);
        // Waits out the flinch; with IsAttack cleared it must end in Run, from where the next
        // attack starts.
        rig.FramesUntil(() => rig.Controller.CurrentStateName == "Run");

        // The next attack must play through to its half-way point, or the enemy waits on it for ever.
        int entered = StartAttack(rig);
        rig.FramesUntil(() => listener.Frames.Count == 2);
        Assert.Equal(entered + (int)MathF.Ceiling(HalfAttackFrames), listener.Frames[1]);
    }

    [Theory]
    [InlineData(true, "Attack")]
    [InlineData(false, "Run")]
    public void AFlinchReturnsToTheAttackOrTheChaseAsIsAttackSays(bool attacking, string after)
    {
        var (rig, listener) = Chasing();
        if (attacking) StartAttack(rig);
        // The hit lands a few frames into the state, not on its first frame.
        rig.Frames(5);
        rig.Controller.SetTrigger(GetDamageId);
        rig.Frames(1);
        Assert.Equal("Hit", rig.Controller.CurrentStateName);
        // Reading a trigger tells whether it is still pending; false shows that entering Hit used
        // it up, so it cannot cause a second flinch.
        Assert.False(rig.Controller.GetBool(GetDamageId));

        int frames = rig.FramesUntil(() => rig.Controller.CurrentStateName != "Hit");
        // Counted from the frame that entered Hit, so the flinch plays its whole clip before
        // IsAttack decides where it leads.
        Assert.Equal((int)MathF.Ceiling(HumanoidClips.HitLength / RigWorld.Frame), frames);
        Assert.Equal(after, rig.Controller.CurrentStateName);
        if (attacking)
        {
            // The interrupted attack starts over and still lands half-way.
            rig.FramesUntil(() => listener.Frames.Count > 0);
        }
    }

    [Theory]
    [InlineData("Idle")]
    [InlineData("Run")]
    [InlineData("Attack")]
    [InlineData("Hit")]
    public void CompleteLevelCelebratesFromAnyStateForGood(string from)
    {
        var rig = new RigWorld();
        var c = rig.Controller;
        // Idle needs no case, as it is the default state and is reached by setting nothing.
        switch (from)
        {
            case "Run": c.SetTrigger(MoveId); break;
            case "Attack": c.SetBool(IsAttackId, true); c.SetTrigger(AttackId); break;
            case "Hit": c.SetTrigger(GetDamageId); break;
        }
        rig.Frames(2);
        Assert.Equal(from, c.CurrentStateName);

        c.SetTrigger(CompleteLevelId);
        rig.Frames(1);
        Assert.Equal("Victory", c.CurrentStateName);
        // These are the triggers that lead to Run, Hit and Attack from elsewhere; set together,
        // none of them may lead out of Victory.
        c.SetTrigger(MoveId);
        c.SetTrigger(GetDamageId);
        c.SetTrigger(AttackId);
        rig.Frames(200);
        Assert.Equal("Victory", c.CurrentStateName);
    }

    [Fact]
    public void TheRunSwingsArmsAndLegsInOppositionAndKeepsTheFeetOnTheGround()
    {
        var (rig, _) = Chasing();
        var hips = rig.Bone(HumanoidBone.Hips);
        var leftFoot = rig.Bone(HumanoidBone.LeftFoot);
        var rightFoot = rig.Bone(HumanoidBone.RightFoot);
        var leftHand = rig.Bone(HumanoidBone.LeftHand);
        var rightHand = rig.Bone(HumanoidBone.RightHand);
        // One sample per frame for each limb, kept in step so that the same index means the same
        // moment in all the lists.
        var lf = new List<float>(); var rf = new List<float>(); var lh = new List<float>(); var rh = new List<float>();
        var hipHeight = new List<float>(); var lowestFoot = new List<float>();
        for (int i = 0; i < 64; i++)
        {
            rig.Frames(1);
            lf.Add(leftFoot.Position.Z); rf.Add(rightFoot.Position.Z);
            lh.Add(leftHand.Position.Z); rh.Add(rightHand.Position.Z);
            hipHeight.Add(hips.Position.Y);
            // The foot bone sits at the ankle, so its rest height is taken off: 0 means the lower
            // foot stands on the ground and 0.05 means both feet are at least 5 cm up.
            lowestFoot.Add(MathF.Min(leftFoot.Position.Y, rightFoot.Position.Y) - HumanoidRig.AnkleHeight);
        }

        Assert.True(Range(lf) > 0.3f, $"the left foot swings {Range(lf)} m");
        Assert.True(Range(lh) > 0.15f, $"the left hand swings {Range(lh)} m");
        Assert.True(Range(hipHeight) > 0.02f, $"the hips bob {Range(hipHeight)} m");
        // Near -1, one foot is foremost when the other is hindmost; near 1, as for a hand and the
        // opposite foot, they swing together.
        Assert.True(Correlation(lf, rf) < -0.8f, "the feet swing in opposition");
        Assert.True(Correlation(lh, rf) > 0.8f, "each arm swings with the opposite leg");
        Assert.True(Correlation(lh, rh) < -0.8f, "the hands swing in opposition");
        // Neither foot sinks into the ground; one is always on it or only just off it, in the stride's short flight.
        Assert.InRange(lowestFoot.Min(), -0.04f, 0.02f);
        // The highest value of the lower foot is how far both feet leave the ground at once, which
        // the flight phase keeps within 10 cm.
        Assert.InRange(lowestFoot.Max(), 0f, 0.1f);
    }

    [Fact]
    public void ThePlayerRunsWhileMoveIsSetAndSwingsOnceOnAttack()
    {
        var rig = new RigWorld(HumanoidLook.Player, HumanoidGraphs.Player);
        var listener = rig.Model.AddComponent<PlayerListener>();
        var c = rig.Controller;
        // Set once and not repeated: the flag still holds after the attack, which is what brings
        // the player back to Run.
        c.SetBool(MoveId, true);
        rig.Frames(2);
        Assert.Equal("Run", c.CurrentStateName);

        c.SetTrigger(AttackId);
        rig.Frames(1);
        int entered = rig.World.Time.FrameCount;
        Assert.Equal("Attack", c.CurrentStateName);
        // IsAttack is not set here, and the player's attack must still leave by itself after one
        // swing.
        rig.FramesUntil(() => c.CurrentStateName != "Attack");
        Assert.Equal("Run", c.CurrentStateName);
        // The whole list is compared, so a missing, late or second event fails alike.
        Assert.Equal([entered + (int)MathF.Ceiling(HalfAttackFrames)], listener.Frames);

        c.SetBool(MoveId, false);
        rig.Frames(2);
        Assert.Equal("Idle", c.CurrentStateName);
        Assert.Empty(rig.Sink.WarningsAndErrors);
    }

    /// <summary>
    /// Needs at least one value, since Max and Min throw on an empty list.
    /// </summary>
    private static float Range(List<float> values) => values.Max() - values.Min();

    /// <summary>
    /// Pearson's correlation, from -1 to 1. For 1, 2, 3 against 3, 2, 1 both means are 2, sab is
    /// -2, saa and sbb are 2, and the result is -1. The lists must be equally long; a list that
    /// does not vary gives NaN, which fails either comparison above.
    /// </summary>
    private static float Correlation(List<float> a, List<float> b)
    {
        float ma = a.Average(), mb = b.Average();
        float sab = 0, saa = 0, sbb = 0;
        for (int i = 0; i < a.Count; i++)
        {
            sab += (a[i] - ma) * (b[i] - mb);
            saa += (a[i] - ma) * (a[i] - ma);
            sbb += (b[i] - mb) * (b[i] - mb);
        }
        return sab / MathF.Sqrt(saa * sbb);
    }
}
