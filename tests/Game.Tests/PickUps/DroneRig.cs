using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using Game.Tests.Enemies;
using Game.Tests.UI;

namespace Game.Tests.PickUps;

/// <summary>One launch of a drone's bullet, as the bullet saw it.</summary>
internal readonly record struct DroneShot(int Frame, double GameTime, Transform Muzzle, Vector3 MuzzlePosition, Vector3 MuzzleForward, Vector3 Position, Vector3 Direction,
    Transform? Container, bool IsPiercing, bool IsBouncing, float Damage, BulletBehaviour Bullet);

/// <summary>Where the drone's bullets report their launches; shared by every clone of the bullet template.</summary>
internal sealed class DroneShotLog : Component
{
    public List<DroneShot> Shots { get; } = new();
}

/// <summary>A bullet that notes each launch (the muzzle it sat under, the direction and flags) before flying as usual.</summary>
internal sealed class RecordingBullet : BulletBehaviour
{
    [Authored] private DroneShotLog? _log = null;

    public override void Activate(Vector3 direction, Transform? parent, bool isPiercing, bool isBouncing)
    {
        var muzzle = Transform.Parent!;
        _log?.Shots.Add(new DroneShot(World.Time.FrameCount, World.Time.GameTime, muzzle, muzzle.Position, muzzle.Forward, Transform.Position, direction,
            parent, isPiercing, isBouncing, Damage, this));
        base.Activate(direction, parent, isPiercing, isBouncing);
    }
}

/// <summary>
/// The fight rig with a drone built in code: a ground box (top at height 0, layer 0, tagged "Ground"), a
/// drone template (root, a body with two muzzles 0.4 m either side and ahead, a muzzle effect on each,
/// a recording bullet) and, after <see cref="Launch"/>, a copy of it under the pick-up system at height
/// 15 serving the player. The drone keeps station right above the player unless a test says otherwise,
/// and the main camera looks down at the origin from (0, 15, −10). The level is playing.
/// </summary>
internal sealed class DroneRig : IDisposable
{
    public const int GroundLayer = 0;
    public const float GroundOffset = 2.5f;
    public const float StartHeight = 15f;

    private readonly SceneObject _templates;

    public DroneRig(Action<DroneRig>? configure = null)
    {
        Fight = new FightRig(r =>
        {
            _fight = r;
            var ground = World.CreateObject("Ground");
            ground.Tag = "Ground";
            ground.Layer = GroundLayer;
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
            Ground = ground;
            configure?.Invoke(this);
        });
        _templates = Test.Inactive("Drone Templates");
        Log = World.CreateObject("Shot Log").AddComponent<DroneShotLog>();
        Template = MakeTemplate();
        // The level plays: the first wave's hit colliders are live (they stand, with no ground to walk).
        Fight.LevelManager.StartLevel();
        Step();
    }

    private FightRig? _fight;
    public FightRig Fight { get; }
    private FightRig F => _fight ?? Fight;
    public World World => F.World;
    public GameTestWorld Test => F.Test;
    public SceneObject Ground { get; private set; } = null!;
    public DroneShotLog Log { get; }
    public DroneBehaviour Template { get; }
    public DroneBehaviour Drone { get; private set; } = null!;
    public int DisabledCount { get; private set; }
    public DroneBehaviour? DisabledWith { get; private set; }

    public IReadOnlyList<DroneShot> Shots => Log.Shots;

    public void Step(int frames = 1) => Fight.Step(frames);

    public void Run(float seconds) => Fight.Run(seconds);

    /// <summary>Sets an authored field of the template (so of every drone launched after).</summary>
    public DroneRig Set(string field, object value)
    {
        Fields.Set(Template, field, value);
        return this;
    }

    /// <summary>A copy of the template under the pick-up system at <paramref name="position"/> (height 15 by default), activated for the player.</summary>
    public DroneBehaviour Launch(Vector3? position = null)
    {
        var at = position ?? new Vector3(0f, StartHeight, 0f);
        var obj = World.Instantiate(Template.SceneObject, at, Quaternion.Identity, F.PickUps.Transform);
        Drone = obj.GetComponent<DroneBehaviour>()!;
        Drone.OnDisabled += d =>
        {
            DisabledCount++;
            DisabledWith = d;
        };
        Drone.Activate(F.Player);
        return Drone;
    }

    /// <summary>Steps until the drone has fired <paramref name="count"/> shots in all.</summary>
    public void StepUntilShots(int count, int maxFrames = 60 * 30) =>
        Test.StepUntil(() => Shots.Count >= count, maxFrames, $"{count} drone shots");

    public ParticleSystem LeftFX => Fields.Get<ParticleSystem>(Drone, "_leftFX");
    public ParticleSystem RightFX => Fields.Get<ParticleSystem>(Drone, "_rightFX");

    /// <summary>An enemy of the first wave, standing still; level 1 (3 health) unless the test raises it.</summary>
    public EnemyBehaviour Enemy(Vector3 position, string name = "Enemy") => F.FirstWaveEnemy(position, name);

    private DroneBehaviour MakeTemplate()
    {
        var root = World.CreateObject("Drone", _templates.Transform);
        var drone = root.AddComponent<DroneBehaviour>();
        var body = World.CreateObject("Body", root.Transform).Transform;
        var left = Muzzle("Left", body, -0.4f);
        var right = Muzzle("Right", body, 0.4f);

        var bulletObj = World.CreateObject("Bullet", _templates.Transform);
        bulletObj.Layer = 11;
        var rb = bulletObj.AddComponent<RigidBody>();
        rb.UseGravity = false;
        rb.IsKinematic = true;
        var collider = bulletObj.AddComponent<SphereCollider>();
        collider.Radius = 0.1f;
        collider.IsTrigger = true;
        var bullet = bulletObj.AddComponent<RecordingBullet>();
        Fields.Set(bullet, "_rigidbody", rb);
        Fields.Set(bullet, "_force", 20f);
        Fields.Set(bullet, "_lifeTime", 1.5f);
        Fields.Set(bullet, "_log", Log);

        Fields.Set(drone, "_groundOffest", GroundOffset);
        Fields.Set(drone, "_checkGroundLayers", PhysicsWorld.MaskOf(GroundLayer));
        Fields.Set(drone, "_minDistanceToPlayer", 0f);
        Fields.Set(drone, "_body", body);
        Fields.Set(drone, "_rotationSpeed", 10f);
        Fields.Set(drone, "_leftSpawPoint", left.Transform);
        Fields.Set(drone, "_rightSpawPoint", right.Transform);
        Fields.Set(drone, "_leftFX", left.FX);
        Fields.Set(drone, "_rightFX", right.FX);
        Fields.Set(drone, "_bulletTemplate", bullet);
        Fields.Set(drone, "_checkRadius", 20f);
        return drone;
    }

    private (Transform Transform, ParticleSystem FX) Muzzle(string side, Transform body, float x)
    {
        var muzzle = World.CreateObject(side + " Muzzle", body);
        muzzle.Transform.LocalPosition = new Vector3(x, 0f, 0.4f);
        var fx = World.CreateObject(side + " Flash", muzzle.Transform).AddComponent<ParticleSystem>();
        fx.PlayOnAwake = false;
        fx.Looping = true;
        return (muzzle.Transform, fx);
    }

    public void Dispose() => Fight.Dispose();
}
