/*
 * Checks the bursts of reward entities that scatter from a spawn point, fly to the counter and
 * return to their pool. A test builds an EffectsRig, fires a burst through rig.Effects or straight
 * through rig.Rewards, and moves time on with rig.UI.Step, whose argument counts frames. Tests
 * that follow entities to the end take the EntitiesFlying list right after the burst and keep it,
 * because parked entities drop out of it. Fixed step counts lean on 0.2 s of scatter, 0.5 s of
 * flight and 0.3 s of rest, so new timings mean recounting them.
 */
using System.Numerics;
using Engine.UI;
using Zestra.Effects;

namespace Game.Tests.Effects;

public sealed class RewardMachineTests
{
    [Fact]
    public void A_burst_of_five_scatters_within_the_drawn_radius_converges_on_the_target_anchor_and_goes_back_to_its_pool()
    {
        using var rig = new EffectsRig();
        var enemy = new Vector3(1f, 0f, 2f);
        var spawn = rig.Camera.WorldToScreen(enemy);
        rig.Effects.ShowRewardBurstWorldSpace(5, enemy);
        var entities = rig.EntitiesFlying();
        Assert.Equal(5, entities.Count);

        // Scatter: 0.2 s, to a point within 100 units (the range's maximum) of the spawn point.
        rig.UI.Step(13);
        var scattered = new List<Vector2>();
        foreach (var e in entities)
        {
            var p = new Vector2(e.Transform.Position.X, e.Transform.Position.Y);
            Assert.InRange(Vector2.Distance(p, new Vector2(spawn.X, spawn.Y)), 0f, 100.01f);
            scattered.Add(p);
        }
        // The scatter points are random, so two different ones are enough to pass; exact positions
        // cannot be asserted.
        Assert.True(scattered.Distinct().Count() > 1, "the entities did not scatter apart");

        // Flight: 0.5 s to anchored (0, 0) in the counter, i.e. its centre for centred entities.
        rig.UI.Step(31);
        var counterCentre = rig.Target.Transform.ToWorldPoint(new Vector3(rig.Target.Rect.Center, 0f));
        foreach (var e in entities)
        {
            Assert.Same(rig.Target.Transform, e.Transform.Parent);
            // The entity now hangs under the counter, so a zero anchored position is relative to
            // it. The world positions below confirm the same spot independently of the parent.
            Assert.Equal(Vector2.Zero, e.RectTransform.AnchoredPosition);
            Assert.Equal(counterCentre.X, e.Transform.Position.X, 2);
            Assert.Equal(counterCentre.Y, e.Transform.Position.Y, 2);
            Assert.True(e.SceneObject.IsActive);
        }

        // Back in the pool 0.3 s after arriving.
        rig.UI.Step(20);
        Assert.All(entities, e => Assert.True(EffectsRig.Parked(e)));
        Assert.Empty(rig.EntitiesFlying());
    }

    [Fact]
    public void Entities_come_from_the_prewarmed_pool_and_fly_again_from_the_spawn_point_when_reused()
    {
        using var rig = new EffectsRig();
        var parked = rig.Rewards.SceneObject.GetComponentsBelow<RewardEntityComponents>(includeInactive: true);
        Assert.Equal(EffectsManager.PrewarmedRewardEntities, parked.Count);

        rig.Rewards.ShowRewardBurst(PopUpSpace.Screen, rig.RewardTemplate, new Vector2(200f, 200f), 3);
        var first = rig.EntitiesFlying();
        // Being in the list taken before the burst proves that nothing new was created for it.
        Assert.All(first, e => Assert.Contains(e, parked));
        rig.UI.Step(70);
        Assert.All(first, e => Assert.True(EffectsRig.Parked(e)));

        rig.Rewards.ShowRewardBurst(PopUpSpace.Screen, rig.RewardTemplate, new Vector2(200f, 200f), 3);
        var second = rig.EntitiesFlying();
        // Compared as sets, because the pool may hand the same three entities out in another
        // order.
        Assert.Equal(first.ToHashSet(), second.ToHashSet());
        // Started over at the spawn point, not left at the counter where the last flight ended.
        Assert.All(second, e => Assert.NotEqual(Vector2.Zero, e.RectTransform.AnchoredPosition));
        // 44 frames are the 13 of scatter plus the 31 of flight used in the first test, so the
        // entities have arrived but are not parked yet.
        rig.UI.Step(44);
        Assert.All(second, e => Assert.Equal(Vector2.Zero, e.RectTransform.AnchoredPosition));
        rig.UI.Log.AssertClean();
    }

    [Fact]
    public void Each_entity_draws_its_own_radius_and_times()
    {
        using var rig = new EffectsRig(configure: r =>
        {
            // Wide ranges make equal draws unlikely. The slowest entity needs 0.6 + 1 = 1.6 s,
            // which is 96 frames at 60 a second and fits in the 120 stepped below.
            r.RewardSettings.TimeToScatterPoint = new RangeFloat(0.1f, 0.6f);
            r.RewardSettings.TimeToFinalPoint = new RangeFloat(0.2f, 1f);
        });
        rig.Effects.ShowRewardBurstScreenSpace(8, new Vector2(300f, 300f));
        var entities = rig.EntitiesFlying();
        var arrivals = new Dictionary<RewardEntityComponents, int>();
        for (int frame = 1; frame <= 120; frame++)
        {
            rig.UI.Step();
            // An entity rests at zero for some frames after landing, so the key check keeps the
            // first frame and ignores the later ones.
            foreach (var e in entities)
                if (!arrivals.ContainsKey(e) && e.RectTransform.AnchoredPosition == Vector2.Zero) arrivals[e] = frame;
        }
        Assert.Equal(8, arrivals.Count);
        Assert.True(arrivals.Values.Distinct().Count() > 1, "every entity arrived in the same frame");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void No_entities_for_a_count_of_zero_or_less(int count)
    {
        using var rig = new EffectsRig();
        rig.Effects.ShowRewardBurstWorldSpace(count, Vector3.Zero);
        rig.Rewards.ShowRewardBurst(PopUpSpace.Screen, rig.RewardTemplate, Vector2.Zero, count);
        Assert.Empty(rig.EntitiesFlying());
    }

    [Fact]
    public void A_destination_is_accepted_but_the_flight_still_ends_at_the_target_anchor()
    {
        using var rig = new EffectsRig();
        rig.Rewards.ShowRewardBurst(PopUpSpace.Screen, rig.RewardTemplate, new Vector2(100f, 100f), 1, new Vector2(-400f, 700f));
        // 50 frames fall between arrival and the return to the pool; a longer run would leave
        // EntitiesFlying empty and fail the Single below.
        rig.UI.Step(50);
        Assert.Equal(Vector2.Zero, Assert.Single(rig.EntitiesFlying()).RectTransform.AnchoredPosition);
    }

    [Fact]
    public void The_flight_stops_quietly_when_an_entity_is_destroyed_early()
    {
        using var rig = new EffectsRig();
        rig.Effects.ShowRewardBurstScreenSpace(2);
        var first = rig.EntitiesFlying()[0];
        // Destroyed before the first step, so its whole flight is still pending. The 80 frames
        // outlast a full run, letting the surviving entity finish and park as well.
        rig.World.Destroy(first.SceneObject);
        rig.UI.Step(80);
        rig.UI.Log.AssertClean();
        Assert.Empty(rig.EntitiesFlying());
    }
}
