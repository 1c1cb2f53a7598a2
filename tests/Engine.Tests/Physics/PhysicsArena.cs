/*
 * Builds small physics scenes for tests and drives them by hand. The shape helpers go through Add,
 * which creates an object, places it and attaches the collider; Body then makes that object
 * dynamic or kinematic, and Log attaches a HitLog that records what it touches. Time passes only
 * in Run and RunUntil, so a test can set up or change the scene between steps.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Scenes;

namespace Engine.Tests.Physics;

/// <summary>A headless world stepped one physics step (0.02 s) per frame, with helpers to place shapes and bodies.</summary>
internal sealed class PhysicsArena
{
    public const float Step = 0.02f;

    public TestWorld Test { get; } = new();
    public World World => Test.World;
    public PhysicsWorld Physics => World.Physics;

    /// <summary>A static slab whose top face is at height <paramref name="top"/>, tagged "Ground".</summary>
    public BoxCollider Ground(float top = 0f, float size = 40f)
    {
        // The slab is 1 m thick, so its centre lies half a metre under the top: top 0 gives a slab
        // from -1 to 0.
        var box = Box("Ground", new Vector3(0f, top - 0.5f, 0f), new Vector3(size, 1f, size));
        box.SceneObject.Tag = "Ground";
        return box;
    }

    /// <summary>
    /// With a parent, the position is local to it; without one, it is a world position.
    /// </summary>
    public BoxCollider Box(string name, Vector3 position, Vector3 size, Transform? parent = null, Quaternion? rotation = null)
    {
        var box = Add<BoxCollider>(name, position, parent, rotation);
        box.Size = size;
        return box;
    }

    public SphereCollider Sphere(string name, Vector3 position, float radius, Transform? parent = null)
    {
        var sphere = Add<SphereCollider>(name, position, parent, null);
        sphere.Radius = radius;
        return sphere;
    }

    public CapsuleCollider Capsule(string name, Vector3 position, float radius, float height, int direction = 1, Transform? parent = null, Quaternion? rotation = null)
    {
        var capsule = Add<CapsuleCollider>(name, position, parent, rotation);
        capsule.Radius = radius;
        capsule.Height = height;
        capsule.Direction = direction;
        return capsule;
    }

    /// <summary>Adds a body to the collider's object.</summary>
    public static RigidBody Body(Collider collider, float mass = 1f, bool kinematic = false, bool gravity = true)
    {
        var body = collider.SceneObject.AddComponent<RigidBody>();
        body.Mass = mass;
        body.IsKinematic = kinematic;
        body.UseGravity = gravity;
        return body;
    }

    /// <summary>
    /// Reuses a log already on the object, so repeated calls share one record. Begins that happened
    /// before the first call are not in it.
    /// </summary>
    public static HitLog Log(Component on) => on.SceneObject.GetComponent<HitLog>() ?? on.SceneObject.AddComponent<HitLog>();

    public void Run(int steps, Action? eachStep = null)
    {
        for (int i = 0; i < steps; i++)
        {
            World.Step(Step);
            eachStep?.Invoke();
        }
    }

    /// <summary>Steps until <paramref name="done"/> holds (checked after each step); fails after <paramref name="maxSteps"/>.</summary>
    public int RunUntil(Func<bool> done, int maxSteps = 2000, Action? eachStep = null)
    {
        // Returns the number of steps taken, counted from 1. The condition is not tested before
        // the first step, so one that already holds still costs a step and returns 1.
        for (int i = 1; i <= maxSteps; i++)
        {
            World.Step(Step);
            eachStep?.Invoke();
            if (done()) return i;
        }
        Assert.Fail($"Condition not met within {maxSteps} steps.");
        // Never reached, since Assert.Fail throws; the compiler still requires a return value.
        return maxSteps;
    }

    private T Add<T>(string name, Vector3 position, Transform? parent, Quaternion? rotation) where T : Collider, new()
    {
        var obj = World.CreateObject(name, parent);
        if (parent is null) obj.Transform.Position = position;
        else obj.Transform.LocalPosition = position;
        // A null rotation leaves the object's own rotation untouched.
        if (rotation is { } r) obj.Transform.LocalRotation = r;
        return obj.AddComponent<T>();
    }
}

/// <summary>Records the trigger and contact begins its object hears.</summary>
internal sealed class HitLog : Behaviour
{
    public List<Collider> Triggers { get; } = new();
    public List<Contact> Contacts { get; } = new();
    /// <summary>
    /// Runs parallel to Triggers: entry i is the physics step count at which Triggers[i] was
    /// entered.
    /// </summary>
    public List<long> TriggerSteps { get; } = new();

    /// <summary>Runs after each record (to act from inside a callback).</summary>
    public Action<HitLog>? OnRecord { get; set; }

    /// <summary>
    /// Counts begins, not distinct colliders, so leaving and entering the same one again would give
    /// 2.
    /// </summary>
    public int TriggersWith(Collider other) => Triggers.Count(c => c == other);

    public int ContactsWith(Collider other) => Contacts.Count(c => c.Collider == other);

    protected override void OnTriggerEntered(Collider other)
    {
        Triggers.Add(other);
        TriggerSteps.Add(World.Time.PhysicsStepCount);
        // Called after both lists have grown, so a callback finds the new entry last in each.
        OnRecord?.Invoke(this);
    }

    protected override void OnContactBegan(Contact contact)
    {
        Contacts.Add(contact);
        OnRecord?.Invoke(this);
    }
}
