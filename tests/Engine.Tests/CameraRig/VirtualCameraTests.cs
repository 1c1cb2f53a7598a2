/*
 * Steps a small world at 60 frames a second and checks where a VirtualCamera puts the main Camera,
 * and what noise and impulses add to that pose. The constructor makes the camera and the player,
 * MakeRig adds a rig that follows the player, and Run steps the world. The camera's transform is
 * read after a step, because the rig is applied to it there. xUnit makes a new instance of the
 * class for each test, so the shared fields never carry state from one test to another. Tests that
 * compare two runs build their own worlds.
 */
using System.Numerics;
using Engine.CameraRig;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tests.CameraRig;

public class VirtualCameraTests
{
    private const float Frame = 1f / 60f;
    private readonly World _world = new();
    private readonly Camera _camera;
    private readonly Transform _player;

    public VirtualCameraTests()
    {
        _camera = _world.CreateObject("Main Camera").AddComponent<Camera>();
        _camera.IsMain = true;
        _player = _world.CreateObject("Player").Transform;
    }

    /// <summary>
    /// A settled rig stands at the player's position plus (0, 15, -9), and the positions expected
    /// below are worked out from that sum.
    /// </summary>
    private VirtualCamera MakeRig(float damping, bool lookAt = true)
    {
        var rig = _world.CreateObject("Follow Camera").AddComponent<VirtualCamera>();
        rig.Follow = _player;
        if (lookAt) rig.LookAt = _player;
        rig.FollowOffset = new Vector3(0f, 15f, -9f);
        rig.SetDamping(damping);
        return rig;
    }

    private void Run(int frames)
    {
        for (int i = 0; i < frames; i++) _world.Step(Frame);
    }

    [Fact]
    public void TheFirstPlacementJumpsToTheTargetAndLooksAtIt()
    {
        _player.Position = new Vector3(10f, 0f, 4f);
        // Damping of a full second shows that the first placement ignores damping; a damped start
        // would still be far away after one frame.
        MakeRig(damping: 1f);

        Run(1);

        // Player (10, 0, 4) plus offset (0, 15, -9) gives (10, 15, -5).
        Approx.Equal(new Vector3(10f, 15f, -5f), _camera.Transform.Position);
        var toPlayer = Vector3.Normalize(_player.Position - _camera.Transform.Position);
        Approx.Equal(toPlayer, _camera.Transform.Forward);
        var screen = _camera.WorldToScreen(_player.Position);
        // The camera looks straight at the player, so the player lands in the middle of the view:
        // half of 540 by 960.
        Assert.Equal(270f, screen.X, 1);
        Assert.Equal(480f, screen.Y, 1);
    }

    [Fact]
    public void ADampedFollowLagsThenConverges()
    {
        var rig = MakeRig(damping: 0.5f);
        // This step uses up the undamped first placement at x = 0, so the move that follows opens
        // a damped gap of 4 units.
        Run(1);
        _player.Position = new Vector3(4f, 0f, 0f);

        Run(1);
        float afterOne = _camera.Transform.Position.X;
        // The bounds rule out both a camera that has not moved and one that has jumped to x = 4.
        Assert.InRange(afterOne, 0.01f, 3.9f);

        Run(14);   // a quarter of a second in all
        Assert.True(_camera.Transform.Position.X > afterOne);
        Assert.True(_camera.Transform.Position.X < 4f * 0.99f);

        // 1 + 14 + 30 frames make 0.75 s against a damping of 0.5 s. The upper bound of 4 also
        // rejects an overshoot.
        Run(30);   // past the damping time: within 1% of the gap
        Assert.InRange(_camera.Transform.Position.X, 4f * 0.99f, 4f);
        Approx.Equal(rig.RigPosition, _camera.Transform.Position);
    }

    [Fact]
    public void ZeroDampingIsRigid()
    {
        MakeRig(damping: 0f);
        Run(1);

        _player.Position = new Vector3(-3f, 1f, 7f);
        Run(1);

        // (-3, 1, 7) + (0, 15, -9) = (-3, 16, -2), reached in a single step.
        Approx.Equal(new Vector3(-3f, 16f, -2f), _camera.Transform.Position);
    }

    [Fact]
    public void DampingIsPerAxis()
    {
        var rig = MakeRig(damping: 0f);
        // Replaces the uniform damping with one value per axis: X stays rigid while Z lags.
        rig.Damping = new Vector3(0f, 0f, 2f);
        Run(1);

        _player.Position = new Vector3(2f, 0f, 2f);
        Run(1);

        Assert.Equal(2f, _camera.Transform.Position.X, 4);
        // Z starts at -9 and is heading for 2 - 9 = -7, so after one frame it must have left -9
        // and still be short of the goal.
        Assert.InRange(_camera.Transform.Position.Z, -9f + 0.01f, -7.5f);
    }

    [Fact]
    public void TheHighestPriorityPlacesTheCamera()
    {
        var low = MakeRig(damping: 0f);
        low.Priority = 5;
        var high = _world.CreateObject("Close Camera").AddComponent<VirtualCamera>();
        // This rig follows nothing, so its own transform is the pose it gives the camera.
        high.Transform.Position = new Vector3(0f, 3f, -3f);
        high.Priority = 20;

        Run(1);
        Approx.Equal(new Vector3(0f, 3f, -3f), _camera.Transform.Position);

        // Disabling the winner hands the camera to the rig with priority 5 on the next step, at
        // its undamped place.
        high.Enabled = false;
        Run(1);
        Approx.Equal(new Vector3(0f, 15f, -9f), _camera.Transform.Position);
    }

    [Fact]
    public void NoiseWithZeroAmplitudeLeavesThePoseAlone()
    {
        var rig = MakeRig(damping: 0f);
        var noise = rig.SceneObject.AddComponent<CameraNoise>();
        noise.AmplitudeGain = 0f;

        // Noise varies with time, so thirty frames are compared, and exactly: a zero gain must not
        // even cause rounding.
        for (int i = 0; i < 30; i++)
        {
            Run(1);
            Assert.Equal(rig.RigPosition, _camera.Transform.Position);
            Assert.Equal(rig.RigRotation, _camera.Transform.Rotation);
        }
    }

    [Fact]
    public void NoiseSwaysSmoothlyWithinItsAmplitudeAndReplays()
    {
        // Builds a fresh world on each call so that time starts from zero both times. The rig has
        // no target and stays at the origin, so the recorded X is the noise alone.
        float[] Sway()
        {
            var world = new World();
            var camera = world.CreateObject("Main Camera").AddComponent<Camera>();
            camera.IsMain = true;
            var rig = world.CreateObject("Rig").AddComponent<VirtualCamera>();
            var noise = rig.SceneObject.AddComponent<CameraNoise>();
            noise.PositionAmplitude = new Vector3(0.1f, 0.1f, 0f);
            var xs = new float[120];
            for (int i = 0; i < xs.Length; i++)
            {
                world.Step(Frame);
                xs[i] = camera.Transform.Position.X;
            }
            return xs;
        }

        var sway = Sway();
        Assert.Equal(sway, Sway());
        // Without this, a noise that never moved would pass the other checks.
        Assert.Contains(sway, x => MathF.Abs(x) > 1e-3f);
        for (int i = 0; i < sway.Length; i++)
        {
            Assert.True(MathF.Abs(sway[i]) <= 0.1f + 1e-4f);
            if (i > 0) Assert.True(MathF.Abs(sway[i] - sway[i - 1]) < 0.01f, "The sway jumps between frames.");
        }
    }

    [Fact]
    public void AnImpulseShakesTheCameraAndDiesAwayAfterItsDuration()
    {
        var rig = MakeRig(damping: 0f);
        var listener = rig.SceneObject.AddComponent<ImpulseListener>();
        var source = _world.CreateObject("Shaker").AddComponent<ImpulseSource>();
        source.Signal = ImpulseSignal.CreateHeavy();
        Run(1);

        source.GenerateImpulse();
        float largest = 0f;
        // Rounding up and adding one puts the last step beyond the end of the signal. A duration
        // of 0.51 s would give 31 + 1 = 32 frames.
        int frames = (int)MathF.Ceiling(source.Signal.Duration / Frame) + 1;
        for (int i = 0; i < frames; i++)
        {
            Run(1);
            // The player stands still and damping is zero, so the distance from RigPosition is the
            // shake itself.
            largest = MathF.Max(largest, Vector3.Distance(_camera.Transform.Position, rig.RigPosition));
        }

        Assert.InRange(largest, 0.05f, source.Signal.Amplitude * 1.5f + 1e-3f);
        Assert.Equal(Vector3.Zero, listener.Offset);
        Assert.Equal(rig.RigPosition, _camera.Transform.Position);
        Assert.Equal(0, ImpulseChannel.Of(_world).ActiveCount);
    }

    [Fact]
    public void ImpulsesRunInGameTime()
    {
        _world.CreateObject("Shaker").AddComponent<ImpulseSource>().GenerateImpulse();
        var channel = ImpulseChannel.Of(_world);

        _world.Time.TimeScale = 0f;
        // A hundred frames at time scale 0 must not age the impulse, though 30 frames at scale 1
        // outlast it.
        Run(100);
        Assert.Equal(1, channel.ActiveCount);

        _world.Time.TimeScale = 1f;
        Run(30);
        Assert.Equal(0, channel.ActiveCount);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void AnImpulsesOffsetScalesWithItsForce(float force)
    {
        // Each force gets its own world, so both impulses are sampled at the same age of four
        // frames.
        Vector3 OffsetAfterFourFrames(float f)
        {
            var world = new World();
            var listener = world.CreateObject("Listener").AddComponent<ImpulseListener>();
            world.CreateObject("Shaker").AddComponent<ImpulseSource>().GenerateImpulse(f);
            for (int i = 0; i < 4; i++) world.Step(Frame);
            return listener.Sample();
        }

        var single = OffsetAfterFourFrames(1f);
        // A zero offset would scale correctly with any force, so it is ruled out first.
        Assert.True(single.Length() > 1e-3f);
        Approx.Equal(single * force, OffsetAfterFourFrames(force), 1e-5f);
    }

    [Fact]
    public void AZeroForceImpulseAddsNothing()
    {
        _world.CreateObject("Shaker").AddComponent<ImpulseSource>().GenerateImpulse(0f);

        // Counted without a step, so the impulse must never have been added, not just have
        // expired.
        Assert.Equal(0, ImpulseChannel.Of(_world).ActiveCount);
    }

    [Fact]
    public void EachWorldHasItsOwnChannel()
    {
        var other = new World();
        _world.CreateObject("Shaker").AddComponent<ImpulseSource>().GenerateImpulse();

        Assert.Equal(1, ImpulseChannel.Of(_world).ActiveCount);
        Assert.Equal(0, ImpulseChannel.Of(other).ActiveCount);
        // Repeated calls must give the same channel, or sources and listeners in one world would
        // not meet.
        Assert.Same(ImpulseChannel.Of(_world), ImpulseChannel.Of(_world));
    }
}
