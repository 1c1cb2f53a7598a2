/*
 * Checks that a shake request to the effects manager reaches the camera impulse controller, picks
 * the right signal and starts an impulse. The Fixture builds a world with a main camera and the
 * manager, and optionally a rig holding an impulse source and its controller. Tests then look at
 * the signal left on the source and at the number of impulses active in that world. They never
 * step the world, so started impulses add up.
 */
using System.Numerics;
using Engine.CameraRig;
using Engine.Rendering;
using Game.Tests.UI;
using Zestra.Effects;

namespace Game.Tests.Effects;

/// <summary>
/// xUnit does not run tests of the same collection in parallel with each other.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class CameraShakeTests
{
    private sealed class Fixture : IDisposable
    {
        public Fixture(bool withController = true)
        {
            Test = new GameTestWorld();
            var world = Test.World;
            var cameraObject = world.CreateObject("Main Camera");
            cameraObject.AddComponent<Camera>().IsMain = true;
            cameraObject.Transform.Position = new Vector3(0f, 12f, -8f);
            Effects = Test.Inactive("Effects").AddComponent<EffectsManager>();
            Effects.SceneObject.SetActive(true);
            // In this case Source, Controller, Light and Heavy stay null, so tests may use them
            // only with a controller.
            if (!withController) return;
            var rig = Test.Inactive("CameraRig");
            Source = rig.AddComponent<ImpulseSource>();
            Controller = rig.AddComponent<CameraImpulseController>();
            // The fields are named by string, so renaming one in the controller means changing it
            // here as well.
            Fields.Set(Controller, "impulseSource", Source);
            Light = ImpulseSignal.CreateLight();
            Heavy = ImpulseSignal.CreateHeavy();
            Fields.Set(Controller, "lightSignal", Light);
            Fields.Set(Controller, "heavySignal", Heavy);
            // Activated last, so the controller already has its source and signals when it is
            // enabled.
            rig.SetActive(true);
        }

        public GameTestWorld Test { get; }
        public EffectsManager Effects { get; }
        public ImpulseSource? Source { get; }
        public CameraImpulseController? Controller { get; }
        public ImpulseSignal? Light { get; }
        public ImpulseSignal? Heavy { get; }
        public int Running => ImpulseChannel.Of(Test.World).ActiveCount;

        public void Dispose() => Test.Dispose();
    }

    [Fact]
    public void A_heavy_shake_switches_to_the_heavy_signal_before_its_impulse_and_a_light_one_switches_back()
    {
        using var f = new Fixture();
        f.Effects.ShakeCamera(EffectsManager.CameraImpulseType.Heavy);
        Assert.Same(f.Heavy, f.Source!.Signal);
        Assert.Equal("Heavy", f.Source.Signal.Name);
        Assert.Equal(1, f.Running);

        f.Effects.ShakeCamera(EffectsManager.CameraImpulseType.Light);
        Assert.Same(f.Light, f.Source.Signal);
        // The count rises to 2 because the light impulse starts beside the heavy one and does not
        // replace it.
        Assert.Equal(2, f.Running);

        // The default request is a medium shake.
        f.Effects.ShakeCamera();
        Assert.Equal("Medium", f.Source.Signal.Name);
    }

    [Fact]
    public void Unset_signals_shake_with_the_engine_presets()
    {
        using var f = new Fixture();
        Fields.Set(f.Controller!, "lightSignal", null);
        Fields.Set(f.Controller!, "heavySignal", null);
        f.Effects.ShakeCamera(EffectsManager.CameraImpulseType.Heavy);
        Assert.Equal("Heavy", f.Source!.Signal.Name);
        // The name matches but the object does not: with its field empty the controller uses a
        // preset, not the signal the fixture made.
        Assert.NotSame(f.Heavy, f.Source.Signal);
        f.Effects.ShakeCamera(EffectsManager.CameraImpulseType.Light);
        Assert.Equal("Light", f.Source.Signal.Name);
        Assert.Equal(2, f.Running);
    }

    [Fact]
    public void An_unknown_kind_keeps_the_current_signal_and_still_shakes()
    {
        using var f = new Fixture();
        f.Effects.ShakeCamera(EffectsManager.CameraImpulseType.Heavy);
        // Goes straight to the controller with a bare number. The signal from the heavy shake
        // stays, and the count of 2 shows that an impulse was still generated.
        f.Controller!.GenerateImpulse((EffectsManager.CameraImpulseType)9);
        Assert.Same(f.Heavy, f.Source!.Signal);
        Assert.Equal(2, f.Running);
    }

    [Fact]
    public void Without_an_active_controller_a_shake_request_does_nothing()
    {
        using var f = new Fixture(withController: false);
        f.Effects.ShakeCamera(EffectsManager.CameraImpulseType.Heavy);
        Assert.Equal(0, f.Running);

        using var g = new Fixture();
        // The controller still exists here but is inactive, and the result must be the same as
        // with no controller at all.
        g.Controller!.SceneObject.SetActive(false);
        g.Effects.ShakeCamera(EffectsManager.CameraImpulseType.Heavy);
        Assert.Equal(0, g.Running);
        g.Test.Sink.AssertClean();
    }
}
