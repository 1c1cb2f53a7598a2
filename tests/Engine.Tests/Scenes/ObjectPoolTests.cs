/*
 * Checks how an object pool hands out copies of a template, parks them on return and disposes of
 * them when it is full or closed. Each test builds a Fixture with its own world, template and
 * pool, takes instances, returns or destroys them, and then compares the parked and out counts or
 * the hook log that Pooled writes. A parked instance waits inactive under the pool's Root.
 * Destruction is completed by a step, so the tests step the world before they expect IsAlive to be
 * false.
 */
using System.Collections;
using System.Numerics;
using Engine.Content;
using Engine.Scenes;
using Engine.Tweening;

namespace Engine.Tests.Scenes;

public sealed class ObjectPoolTests
{
    /// <summary>A recorder that also hears the pool's moments, with authored and run-time state.</summary>
    private sealed class Pooled : Recorder
    {
        /// <summary>
        /// The fixture sets 5 on the template, so reading 5 instead of this default on an instance
        /// shows that authored values are carried over.
        /// </summary>
        [Authored] public int Power = 1;
        public int Uses;
        public Vector3 PositionWhenActivated;

        protected override void OnActivated()
        {
            // Read inside the hook, so a pose applied only after activation would leave the old
            // position here.
            PositionWhenActivated = Transform.Position;
            base.OnActivated();
        }

        protected override void OnTakenFromPool()
        {
            Uses++;
            Note("Taken");
        }

        protected override void OnReturnedToPool() => Note("Returned");

        /// <summary>
        /// Never ends by itself, so a Tick logged after a return means that the routine was left
        /// running.
        /// </summary>
        public IEnumerator Tick()
        {
            while (true)
            {
                Note("Tick");
                yield return null;
            }
        }
    }

    /// <summary>A template "Shot" (a pooled recorder on it, a child "Spark"), a pool of it and a parent to take into.</summary>
    private sealed class Fixture
    {
        public Fixture(int capacity = 4)
        {
            // Test is set by its property initializer, which runs before the constructor body, so
            // World can be used here.
            Template = World.CreateTemplate("Shot");
            Template.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            var recorder = Template.AddComponent<Pooled>();
            recorder.Power = 5;
            World.CreateObject("Spark", Template.Transform);
            Parent = World.CreateObject("Field").Transform;
            Parent.Position = new Vector3(10f, 0f, 0f);
            Pool = new ObjectPool(Template, capacity);
        }

        public TestWorld Test { get; } = new();
        public World World => Test.World;
        public SceneObject Template { get; }
        public Transform Parent { get; }
        public ObjectPool Pool { get; }

        public Pooled Take() => Pool.Take(Parent).GetComponent<Pooled>()!;
    }

    [Fact]
    public void A_returned_instance_waits_inactive_under_the_root_and_is_handed_out_again_as_the_template_placed_it()
    {
        var f = new Fixture();
        var first = f.Take();
        Assert.Equal(5, first.Power);
        Assert.True(first.SceneObject.IsActive);
        Assert.Same(f.Parent, first.Transform.Parent);
        Assert.Same(f.Pool, first.SceneObject.Pool);
        Assert.Equal((0, 1), (f.Pool.ParkedCount, f.Pool.OutCount));

        // Moves, scales and switches off the instance as a user might. The return has to accept an
        // object that is already inactive, and the next take has to undo all three changes.
        first.Transform.LocalPosition = new Vector3(3f, 3f, 3f);
        first.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        first.SceneObject.SetActive(false);
        f.Pool.Return(first.SceneObject);
        Assert.True(first.IsAlive);
        Assert.False(first.SceneObject.IsActive);
        Assert.Same(f.Pool.Root!.Transform, first.Transform.Parent);
        Assert.False(f.Pool.Root.IsSelfActive);
        Assert.Equal((1, 0), (f.Pool.ParkedCount, f.Pool.OutCount));

        var again = f.Take();
        Assert.Same(first, again);
        Assert.True(again.SceneObject.IsActive);
        Assert.Equal(new Vector3(0f, 1f, 0f), again.Transform.LocalPosition);
        Assert.Equal(Vector3.One, again.Transform.LocalScale);
        Assert.Equal(2, again.Uses); // run-time state is the behaviour's to put back
        f.Test.Sink.AssertClean();
    }

    [Fact]
    public void Creation_and_first_frame_happen_once_per_instance_activation_and_the_pool_moments_on_every_use()
    {
        var f = new Fixture();
        var shot = f.Take();
        f.Test.Step();
        f.Pool.Return(shot.SceneObject);
        f.Take();
        f.Test.Step();
        // The second use has no Created and no FirstFrame, as the instance is the same. Taken
        // comes after Activated and Returned before Deactivated, so the object is active in both
        // pool moments.
        Assert.Equal(new[]
        {
            "Shot.Created", "Shot.Activated", "Shot.Taken", "Shot.FirstFrame", "Shot.Frame", "Shot.AfterFrame",
            "Shot.Returned", "Shot.Deactivated",
            "Shot.Activated", "Shot.Taken", "Shot.Frame", "Shot.AfterFrame",
        }, f.Test.Drain());
    }

    [Fact]
    public void Prewarmed_instances_are_made_parked_and_run_no_hook_until_taken()
    {
        var f = new Fixture();
        f.Pool.Prewarm(3);
        Assert.Equal(3, f.Pool.ParkedCount);
        Assert.Empty(f.Test.Drain());
        var parked = f.Pool.Root!.Transform.Children.Select(c => c.SceneObject).ToList();

        var taken = new[] { f.Take(), f.Take(), f.Take() };
        // Sorting both sides by hash code compares them as sets, so the test does not fix the
        // order in which parked instances are handed out.
        Assert.Equal(parked.OrderBy(o => o.GetHashCode()), taken.Select(t => t.SceneObject).OrderBy(o => o.GetHashCode()));
        Assert.Equal(0, f.Pool.ParkedCount);
        f.Pool.Prewarm(1);
        Assert.Equal(1, f.Pool.ParkedCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Pool.Prewarm(5));
    }

    [Fact]
    public void Returns_beyond_the_capacity_destroy_the_instance_at_once_from_view_and_at_the_end_of_the_frame_for_good()
    {
        var f = new Fixture(capacity: 2);
        var shots = new[] { f.Take(), f.Take(), f.Take() };
        // With a capacity of 2 the first two returns are parked and the third finds no room. That
        // one is switched off and cut from its pool inside Return, but stays alive until the step.
        foreach (var shot in shots) f.Pool.Return(shot.SceneObject);
        Assert.Equal(2, f.Pool.ParkedCount);
        Assert.False(shots[2].SceneObject.IsActive);
        Assert.Null(shots[2].SceneObject.Pool);
        f.Test.Step();
        Assert.False(shots[2].IsAlive);
        Assert.True(shots[0].IsAlive && shots[1].IsAlive);
        Assert.Equal((2, 0), (f.Pool.ParkedCount, f.Pool.OutCount));
    }

    private sealed record Misuse(Func<Fixture, SceneObject> Arrange, Type Error, string Says);

    /// <summary>
    /// Arrange brings an object into a state that Return must refuse, Error is the exception
    /// expected and Says a part of its message. The keys double as the theory's data, so a new
    /// entry becomes a new test case.
    /// </summary>
    private static readonly Dictionary<string, Misuse> Misuses = new()
    {
        ["an object made without the pool"] = new(f => f.World.Instantiate(f.Template, f.Parent), typeof(ArgumentException), "did not come from the pool of 'Shot'"),
        ["an object of another pool"] = new(f => new ObjectPool(f.World.CreateTemplate("Other")).Take(), typeof(ArgumentException), "came from the pool of 'Other'"),
        ["an object returned before"] = new(f =>
        {
            var shot = f.Pool.Take();
            f.Pool.Return(shot);
            return shot;
        }, typeof(InvalidOperationException), "returned twice"),
        ["an object destroyed while out"] = new(f =>
        {
            var shot = f.Pool.Take();
            f.World.Destroy(shot);
            f.Test.Step();
            return shot;
        }, typeof(ArgumentException), "has been destroyed"),
        ["an object whose destruction is pending"] = new(f =>
        {
            // No step follows the request here, so the object is still alive with its end pending.
            // That gives a different exception type from the case above, where the step has
            // finished the destruction.
            var shot = f.Pool.Take();
            f.World.Destroy(shot);
            return shot;
        }, typeof(InvalidOperationException), "is being destroyed"),
    };

    public static TheoryData<string> MisuseNames => new(Misuses.Keys);

    [Theory]
    [MemberData(nameof(MisuseNames))]
    public void Returning_what_the_pool_cannot_take_back_is_a_clear_error_and_changes_nothing(string name)
    {
        var f = new Fixture();
        var misuse = Misuses[name];
        var obj = misuse.Arrange(f);
        // Read after Arrange, because arranging itself takes from the pool. For an object returned
        // before, the counts are (1, 0) and must stay so after the refused return.
        var (parked, outCount) = (f.Pool.ParkedCount, f.Pool.OutCount);
        var e = Assert.Throws(misuse.Error, () => f.Pool.Return(obj));
        Assert.Contains(misuse.Says, e.Message);
        Assert.Equal((parked, outCount), (f.Pool.ParkedCount, f.Pool.OutCount));
    }

    [Fact]
    public void An_instance_destroyed_while_out_is_forgotten()
    {
        var f = new Fixture();
        var shot = f.Take();
        f.Take();
        // Destroyed behind the pool's back, without Return: the out count must still fall from 2
        // to 1.
        f.World.Destroy(shot.SceneObject);
        f.Test.Step();
        Assert.Equal((0, 1), (f.Pool.ParkedCount, f.Pool.OutCount));
    }

    [Fact]
    public void Taking_at_a_pose_places_the_root_before_it_activates_wherever_the_pool_root_is()
    {
        var f = new Fixture();
        // The holder's offset and scale of 3 would show up in a taken instance if the pool root's
        // transform leaked into it; the checks below expect the exact world position and a scale
        // of one.
        var holder = f.World.CreateObject("Holder");
        holder.Transform.Position = new Vector3(-5f, 2f, 0f);
        holder.Transform.LocalScale = new Vector3(3f, 3f, 3f);
        var pool = new ObjectPool(f.Template, parent: holder.Transform);
        pool.Prewarm(1);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);

        var free = pool.Take(new Vector3(1f, 2f, 3f), rotation).GetComponent<Pooled>()!;
        Assert.Null(free.Transform.Parent);
        Assert.Same(f.World.Scenes.ActiveScene, free.SceneObject.Scene);
        Assert.Equal(new Vector3(1f, 2f, 3f), free.PositionWhenActivated);
        Assert.Equal(Vector3.One, free.Transform.LocalScale);
        Assert.True(Quaternion.Dot(rotation, free.Transform.Rotation) > 0.9999f);

        // The pose is in world space: under a parent at x = 10 the local position becomes (2, 0,
        // 1). The conversion is why the check is approximate.
        var placed = pool.Take(new Vector3(12f, 0f, 1f), Quaternion.Identity, f.Parent).GetComponent<Pooled>()!;
        Assert.Same(f.Parent, placed.Transform.Parent);
        Approx.Equal(new Vector3(12f, 0f, 1f), placed.PositionWhenActivated);
    }

    [Fact]
    public void Returning_stops_the_routines_and_kills_the_tweens_and_delayed_calls_aimed_at_the_instance()
    {
        var f = new Fixture();
        var shot = f.Take();
        shot.StartRoutine(shot.Tick());
        int fired = 0;
        f.World.Tweens.DelayedCall(0.1f, () => fired++).SetTarget(shot.SceneObject);
        f.World.Tweens.MoveLocal(shot.Transform, new Vector3(0f, 50f, 0f), 1f);
        // One step starts the routine but must leave the 0.1 second call waiting, or fired would
        // be 1 before the return.
        f.Test.Step();
        Assert.Contains("Shot.Tick", f.Test.Drain());
        f.Pool.Return(shot.SceneObject);
        // Drops what was logged up to the return, so a Tick found after the next 30 steps could
        // only come from a routine that survived it.
        f.Test.Drain();
        f.Test.Step(30);
        Assert.Equal(0, fired);
        Assert.DoesNotContain("Shot.Tick", f.Test.Drain());
        Assert.False(f.World.Tweens.IsTweening(shot.SceneObject));
    }

    [Fact]
    public void A_destroyed_template_closes_the_pool()
    {
        var f = new Fixture();
        f.Pool.Prewarm(2);
        var parked = f.Pool.Root!;
        var outside = f.Take();
        f.World.Destroy(f.Template);
        f.Test.Step();

        var e = Assert.Throws<InvalidOperationException>(() => f.Pool.Take());
        Assert.Contains("its template has been destroyed", e.Message);
        Assert.False(f.Pool.IsOpen);
        // The parked instances go like other objects, at the end of a frame, so their root is
        // checked only after another step.
        f.Test.Step();
        Assert.False(parked.IsAlive);
        Assert.Equal(0, f.Pool.ParkedCount);

        // What is still out goes for good when it comes back.
        f.Pool.Return(outside.SceneObject);
        Assert.False(outside.SceneObject.IsActive);
        f.Test.Step();
        Assert.False(outside.IsAlive);
        f.Test.Sink.AssertClean();
    }

    [Fact]
    public void A_pool_whose_scene_unloads_loses_its_parked_instances_and_closes()
    {
        var f = new Fixture();
        var level = f.World.Scenes.CreateScene("Level");
        // The pool below gets no parent, so its root is made in the active scene. Activating the
        // level first is what ties the parked instances to the scene that unloads.
        f.World.Scenes.SetActiveScene(level);
        var pool = new ObjectPool(f.Template);
        pool.Prewarm(2);
        var outside = pool.Take(f.Parent); // in the scene that stays
        f.World.Scenes.UnloadAsync(level);
        // Unloading is spread over steps; the limit of 10 keeps a stuck unload from hanging the
        // test.
        for (int i = 0; i < 10 && f.World.Scenes.HasPendingOperations; i++) f.Test.Step();

        Assert.Equal(0, pool.ParkedCount);
        Assert.False(pool.IsOpen);
        Assert.Contains("closed", Assert.Throws<InvalidOperationException>(() => pool.Take()).Message);
        pool.Return(outside);
        f.Test.Step();
        Assert.False(outside.IsAlive);
        Assert.Equal(0, pool.OutCount);
    }

    [Fact]
    public void Return_or_destroy_parks_pooled_instances_and_destroys_everything_else()
    {
        var f = new Fixture();
        var pooled = f.Pool.Take();
        var plain = f.World.Instantiate(f.Template);
        ObjectPool.ReturnOrDestroy(pooled);
        ObjectPool.ReturnOrDestroy(plain);
        // Pool.Return throws InvalidOperationException on a second return, while this helper lets
        // it pass and keeps the parked count at 1.
        ObjectPool.ReturnOrDestroy(pooled); // already back: nothing more to do
        f.Test.Step();
        Assert.True(pooled.IsAlive);
        Assert.Equal(1, f.Pool.ParkedCount);
        Assert.False(plain.IsAlive);
    }

    [Fact]
    public void Closing_destroys_the_parked_instances_and_what_comes_back_later()
    {
        var f = new Fixture();
        f.Pool.Prewarm(2);
        var root = f.Pool.Root!;
        var outside = f.Take();
        f.Pool.Close();
        f.Test.Step();
        Assert.False(root.IsAlive);
        Assert.Equal(0, f.Pool.ParkedCount);
        f.Pool.Return(outside.SceneObject);
        f.Test.Step();
        Assert.False(outside.IsAlive);
        Assert.Equal(0, f.Pool.OutCount);
    }

    [Fact]
    public void A_pool_set_keeps_one_pool_per_template_and_makes_a_closed_one_again()
    {
        var f = new Fixture();
        var other = f.World.CreateTemplate("Spark Burst");
        var set = new ObjectPoolSet(capacity: 2, parent: f.Parent);

        var shots = set.For(f.Template);
        Assert.Same(shots, set.For(f.Template));
        Assert.NotSame(shots, set.For(other));
        // The set cuts 5 down to its capacity of 2, whereas a pool's own Prewarm throws when asked
        // for more than it can hold.
        set.Prewarm(f.Template, 5);
        Assert.Equal(2, shots.ParkedCount); // never beyond the set's capacity

        shots.Close();
        var again = set.For(f.Template);
        Assert.NotSame(shots, again);
        Assert.True(again.IsOpen);

        // A closed pool is replaced on the next request, but a destroyed template leaves nothing
        // to copy, so For has to throw.
        f.World.Destroy(other);
        f.Test.Step();
        var error = Assert.Throws<ArgumentException>(() => set.For(other));
        Assert.Contains("'Spark Burst' has been destroyed", error.Message);
    }
}
