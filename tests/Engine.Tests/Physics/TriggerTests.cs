/*
 * Checks when trigger begins are reported, to whom, how often and in what order. Each test places
 * colliders in its own PhysicsArena, marks some as triggers, attaches logs and then steps the
 * world. A log gathers the begins its object hears of in Triggers and solid touches in Contacts,
 * and it keeps growing, so later assertions count earlier reports as well. To make a pair begin
 * anew, the tests part it, run a few steps and bring it back, as the simulation has to step while
 * the two are apart.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class TriggerTests
{
    public enum Kind
    {
        Box,
        Sphere,
        Capsule,
    }

    /// <summary>
    /// Size sets the extent whatever the shape. For size 2 that is a box with edges of 2, a sphere
    /// of radius 1, or a capsule of radius 0.5 and height 2. The last arm takes every remaining
    /// kind, so a new one would become a capsule until it gets its own arm.
    /// </summary>
    private static Collider Make(PhysicsArena arena, Kind kind, string name, Vector3 at, float size) => kind switch
    {
        Kind.Box => arena.Box(name, at, new Vector3(size)),
        Kind.Sphere => arena.Sphere(name, at, size * 0.5f),
        _ => arena.Capsule(name, at, size * 0.25f, size),
    };

    /// <summary>
    /// Each kind as trigger against each kind as mover, nine pairs. They are read from the enum, so
    /// a new kind joins by itself.
    /// </summary>
    public static TheoryData<Kind, Kind> Pairs()
    {
        var data = new TheoryData<Kind, Kind>();
        foreach (Kind trigger in Enum.GetValues<Kind>())
        foreach (Kind mover in Enum.GetValues<Kind>())
            data.Add(trigger, mover);
        return data;
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_body_falling_through_a_trigger_is_not_slowed_and_both_sides_hear_of_it_once(Kind triggerKind, Kind moverKind)
    {
        var arena = new PhysicsArena();
        arena.Ground();
        var trigger = Make(arena, triggerKind, "trigger", new Vector3(0f, 3f, 0f), 2f);
        trigger.IsTrigger = true;
        var mover = Make(arena, moverKind, "mover", new Vector3(0f, 6f, 0f), 0.5f);
        var body = PhysicsArena.Body(mover);
        var triggerLog = PhysicsArena.Log(trigger);
        var moverLog = PhysicsArena.Log(mover);

        // Free fall all the way through the trigger: each step adds g·dt, exactly as without it.
        arena.Run(1);
        // The speed after the first step is the baseline, so that the callback can compare each
        // later step with the one before.
        float last = body.Velocity.Y;
        // Stopping at 1.2 leaves the mover clear of both sides: it reaches about 0.25 up and down,
        // while the trigger's lower end is near 2 and the ground's top is at 0.
        arena.RunUntil(() => mover.Transform.Position.Y < 1.2f, eachStep: () =>
        {
            // At 0.02 s a step this is -0.1962 m/s, compared to four decimals. Any push or drag
            // from the trigger would show here.
            Assert.Equal(-9.81f * PhysicsArena.Step, body.Velocity.Y - last, 4);
            last = body.Velocity.Y;
            Assert.Equal(0f, body.Velocity.X, 4);
            Assert.Equal(0f, body.Velocity.Z, 4);
        });
        Assert.Equal(new[] { mover }, triggerLog.Triggers);
        Assert.Equal(new[] { trigger }, moverLog.Triggers);
        Assert.Empty(triggerLog.Contacts);

        // It lands on the ground below; the trigger hears nothing more.
        arena.Run(100);
        Assert.Single(triggerLog.Triggers);
        Assert.Single(moverLog.Triggers);
        // The landing counts as one contact, however many of the 100 steps the mover spends on the
        // ground.
        Assert.Single(moverLog.Contacts);
        Assert.Equal("Ground", moverLog.Contacts[0].Collider.SceneObject.Tag);
    }

    [Fact]
    public void Resting_inside_a_trigger_reports_once_even_when_the_body_sleeps_and_leaving_and_coming_back_reports_again()
    {
        var arena = new PhysicsArena();
        arena.Ground();
        var zone = arena.Box("zone", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f));
        zone.IsTrigger = true;
        // Starts 0.1 above its resting height and already inside the zone, which spans heights 0
        // to 2.
        var crate = arena.Box("crate", new Vector3(0f, 0.6f, 0f), Vector3.One);
        var body = PhysicsArena.Body(crate);
        var log = PhysicsArena.Log(zone);

        arena.RunUntil(() => body.IsSleeping, 500);
        // Steps on with the crate asleep: falling asleep must neither end the pair nor make it
        // begin again.
        arena.Run(50);
        Assert.Equal(new[] { crate }, log.Triggers);

        // Carried out and back in by hand.
        crate.Transform.Position = new Vector3(10f, 0.5f, 0f);
        // Leaving is not logged, so the count stays at one. These steps also let the simulation
        // see the crate outside; otherwise the way out and back would cancel out.
        arena.Run(5);
        Assert.Single(log.Triggers);
        crate.Transform.Position = new Vector3(0f, 0.5f, 0f);
        arena.Run(2);
        Assert.Equal(2, log.TriggersWith(crate));
    }

    [Fact]
    public void A_static_trigger_moved_onto_a_static_collider_reports_and_a_trigger_pair_reports_once()
    {
        var arena = new PhysicsArena();
        // None of the three colliders has a body, so the reports here must come from moving a
        // transform alone.
        var wall = arena.Box("wall", new Vector3(5f, 0f, 0f), Vector3.One);
        var pickup = arena.Sphere("pickup", Vector3.Zero, 0.5f);
        pickup.IsTrigger = true;
        var zone = arena.Sphere("zone", new Vector3(0f, 0f, 5f), 0.5f);
        zone.IsTrigger = true;
        var pickupLog = PhysicsArena.Log(pickup);
        var wallLog = PhysicsArena.Log(wall);
        var zoneLog = PhysicsArena.Log(zone);
        arena.Run(2);
        Assert.Empty(pickupLog.Triggers);

        // The wall spans x from 4.5 to 5.5, so the pickup's centre ends up inside it.
        pickup.Transform.Position = new Vector3(4.8f, 0f, 0f);
        arena.Run(2);
        Assert.Equal(new Collider[] { wall }, pickupLog.Triggers);
        Assert.Equal(new Collider[] { pickup }, wallLog.Triggers);

        // Half a metre from the zone's centre, with radii adding up to 1. Both are triggers, yet
        // each side must hear of the other once and not once per trigger.
        pickup.Transform.Position = new Vector3(0f, 0f, 5.5f);
        arena.Run(2);
        // The log still holds the wall from before; moving away from it added nothing.
        Assert.Equal(new Collider[] { wall, zone }, pickupLog.Triggers);
        Assert.Equal(new Collider[] { pickup }, zoneLog.Triggers);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fast_small_trigger_does_not_skip_a_capsule_it_passes_between_steps(bool continuous)
    {
        var arena = new PhysicsArena();
        var enemy = arena.Capsule("enemy", new Vector3(0f, 1f, 0f), 0.5f, 2f);
        var enemyLog = PhysicsArena.Log(enemy);
        // 0.1 m bullet at 80 m/s: 1.6 m per step, more than the capsule is wide. Started so that no
        // step ends with it overlapping the capsule.
        var bullet = arena.Sphere("bullet", new Vector3(-3.3f, 1f, 0f), 0.05f);
        bullet.IsTrigger = true;
        var body = PhysicsArena.Body(bullet, mass: 0.05f, gravity: false);
        // The outcome must be the same with and without continuous collision, since a trigger's
        // reports may not depend on that setting.
        body.ContinuousCollision = continuous;
        var bulletLog = PhysicsArena.Log(bullet);
        // An impulse of 4 on a mass of 0.05 gives 80 m/s.
        body.AddImpulse(new Vector3(80f * 0.05f, 0f, 0f));

        arena.Run(5);

        // Five steps of 1.6 m carry it from -3.3 to about 4.7, well beyond the capsule.
        Assert.True(bullet.Transform.Position.X > 3f, $"bullet at {bullet.Transform.Position}");
        Assert.Equal(new Collider[] { enemy }, bulletLog.Triggers);
        Assert.Equal(new Collider[] { bullet }, enemyLog.Triggers);
        // A trigger pushes nothing and is pushed by nothing.
        Assert.Equal(80f, body.Velocity.X, 3);
    }

    [Fact]
    public void Disabling_a_trigger_stops_its_reports_and_enabling_it_again_over_something_reports_anew()
    {
        var arena = new PhysicsArena();
        var rock = arena.Box("rock", Vector3.Zero, Vector3.One);
        var zone = arena.Sphere("zone", new Vector3(0f, 0.5f, 0f), 1f);
        zone.IsTrigger = true;
        var log = PhysicsArena.Log(zone);
        var rockLog = PhysicsArena.Log(rock);
        arena.Run(2);
        Assert.Single(log.Triggers);

        zone.Enabled = false;
        // The pair has to end while the zone is off. These steps let that happen, so that enabling
        // it over the unmoved rock counts as a new begin.
        arena.Run(2);
        zone.Enabled = true;
        arena.Run(2);
        Assert.Equal(2, log.TriggersWith(rock));

        // The same from the other side: now the collider that is not a trigger goes away and
        // returns, and both logs reach three.
        rock.SceneObject.SetActive(false);
        arena.Run(2);
        rock.SceneObject.SetActive(true);
        arena.Run(2);
        Assert.Equal(3, log.TriggersWith(rock));
        Assert.Equal(3, rockLog.TriggersWith(zone));
    }

    [Fact]
    public void Begins_in_one_step_come_in_the_colliders_creation_order()
    {
        var arena = new PhysicsArena();
        // Distances from the zone are 1.5 here, then 0.2 and 1 for the next two. Sorting by
        // distance or along x would give another order than creation, so the assertion can tell
        // them apart. The zone itself is created second, which must not matter.
        var first = arena.Sphere("first", new Vector3(1.5f, 0f, 0f), 0.3f);
        var zone = arena.Sphere("zone", Vector3.Zero, 2f);
        zone.IsTrigger = true;
        var second = arena.Box("second", new Vector3(0.2f, 0f, 0f), Vector3.One * 0.3f);
        var third = arena.Capsule("third", new Vector3(-1f, 0f, 0f), 0.2f, 1f);
        var log = PhysicsArena.Log(zone);

        arena.Run(1);

        Assert.Equal(new Collider[] { first, second, third }, log.Triggers);
    }

    [Fact]
    public void Ignored_layer_pairs_neither_trigger_nor_touch()
    {
        var arena = new PhysicsArena();
        arena.Physics.IgnoreLayerCollision(3, 4);
        // Set as (3, 4) and read as (4, 3): the rule holds for the pair in either order.
        Assert.True(arena.Physics.GetIgnoreLayerCollision(4, 3));
        var floor = arena.Ground();
        floor.SceneObject.Layer = 3;
        var zone = arena.Sphere("zone", new Vector3(0f, 2f, 0f), 1f);
        zone.IsTrigger = true;
        zone.SceneObject.Layer = 3;
        var ball = arena.Sphere("ball", new Vector3(0f, 4f, 0f), 0.25f);
        ball.SceneObject.Layer = 4;
        PhysicsArena.Body(ball);
        var log = PhysicsArena.Log(ball);

        arena.Run(60);
        Assert.Empty(log.Triggers);
        Assert.Empty(log.Contacts);
        // In 60 steps, or 1.2 s, the ball falls about 7 m, past both the zone and the floor.
        Assert.True(ball.Transform.Position.Y < -1f, "fell through the ignored floor");

        arena.Physics.IgnoreLayerCollision(3, 4, ignore: false);
        ball.Transform.Position = new Vector3(0f, 4f, 0f);
        // The ball is moving at nearly 12 m/s by now, so it is stopped to make the second drop
        // start from rest.
        ball.AttachedBody!.Velocity = Vector3.Zero;
        arena.Run(100);
        // With the pair allowed again, the same drop meets the zone once and then comes to rest on
        // the floor, its centre one radius, 0.25, up.
        Assert.Equal(new Collider[] { zone }, log.Triggers);
        Assert.Single(log.Contacts);
        Assert.InRange(ball.Transform.Position.Y, 0.2f, 0.3f);
    }

    [Fact]
    public void Triggers_of_layers_that_ignore_each_other_still_meet_a_wide_zone_of_a_layer_they_meet()
    {
        var arena = new PhysicsArena();
        arena.Physics.IgnoreLayerCollision(5, 5);
        arena.Physics.IgnoreLayerCollision(6, 7);
        // The zone covers many more cells than its layer's few neighbours fill.
        var zone = arena.Sphere("zone", Vector3.Zero, 10f);
        zone.IsTrigger = true;
        zone.SceneObject.Layer = 6;
        var volumes = new List<Collider>();
        for (int i = 0; i < 3; i++)
        {
            // The volumes are 0.4 apart with radius 0.5, so they overlap each other as well as the
            // zone. Their layer ignores itself, so they may not report one another.
            var volume = arena.Sphere($"volume {i}", new Vector3(-6f + 0.4f * i, 0f, 3f), 0.5f);
            volume.IsTrigger = true;
            volume.SceneObject.Layer = 5;
            volumes.Add(volume);
        }
        // Lies about 2.8 from the zone's centre, well inside it, so only the layer rule can keep
        // it out of the zone's log.
        var ignored = arena.Sphere("ignored", new Vector3(2f, 0f, -2f), 0.5f);
        ignored.SceneObject.Layer = 7;
        var zoneLog = PhysicsArena.Log(zone);
        var volumeLog = PhysicsArena.Log(volumes[1]);

        arena.Run(1);

        Assert.Equal(volumes, zoneLog.Triggers);
        // The middle volume overlaps both its neighbours, yet hears of the zone alone.
        Assert.Equal(new[] { zone }, volumeLog.Triggers);
    }

    [Fact]
    public void A_trigger_below_a_body_reports_to_its_own_object_and_to_the_body_s_object()
    {
        var arena = new PhysicsArena();
        var root = arena.Sphere("root", new Vector3(0f, 5f, 0f), 0.25f);
        PhysicsArena.Body(root, gravity: false).Velocity = new Vector3(5f, 0f, 0f);
        // Under a parent the position is relative, so zero puts the sensor at the root's centre, 5
        // m up, and it travels along with the body.
        var sensor = arena.Sphere("sensor", new Vector3(0f, 0f, 0f), 0.5f, root.Transform);
        sensor.IsTrigger = true;
        var post = arena.Box("post", new Vector3(3f, 5f, 0f), new Vector3(0.2f, 4f, 4f));
        post.IsTrigger = true;
        var rootLog = PhysicsArena.Log(root);
        var sensorLog = PhysicsArena.Log(sensor);
        var postLog = PhysicsArena.Log(post);

        // At 5 m/s this is 4 m of travel, enough for the sensor's rear edge, at x = 3.5, to clear
        // the post.
        arena.Run(40);

        // Both the root sphere and the sensor below it pass through the post.
        Assert.Equal(new Collider[] { post, post }, rootLog.Triggers);
        // The root hears twice, for its own sphere and for the sensor, whose report also goes to
        // the body's object. The sensor's object hears its own alone. Root and sensor overlap all
        // along but are parts of one body, so they do not report each other.
        Assert.Equal(new Collider[] { post }, sensorLog.Triggers);
        Assert.Equal(2, postLog.Triggers.Count);
    }

    [Fact]
    public void A_handler_that_switches_its_own_object_off_stops_further_reports_to_it_but_the_other_side_still_hears()
    {
        var arena = new PhysicsArena();
        var a = arena.Sphere("a", Vector3.Zero, 1f);
        // Only a is a trigger. It overlaps b and c, which makes two pairs that begin in the same
        // step.
        a.IsTrigger = true;
        var b = arena.Sphere("b", new Vector3(0.5f, 0f, 0f), 1f);
        var c = arena.Sphere("c", new Vector3(-0.5f, 0f, 0f), 1f);
        var aLog = PhysicsArena.Log(a);
        var bLog = PhysicsArena.Log(b);
        var cLog = PhysicsArena.Log(c);
        // Switches a off while its first report is being handled, with the begin of the second
        // pair still to be told.
        aLog.OnRecord = log => log.SceneObject.SetActive(false);

        arena.Run(1);

        Assert.Single(aLog.Triggers);
        Assert.Equal(new Collider[] { a }, bLog.Triggers);
        // c must hear of a although a is already off. Silencing an object's own reports may not
        // cost the other side of the pair its report.
        Assert.Equal(new Collider[] { a }, cLog.Triggers);
    }
}
