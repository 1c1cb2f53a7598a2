/*
 * Checks how the haptic manager limits vibration requests and when it prepares and releases the
 * haptic engine. The fixture creates the manager, keeps the desktop service that its world uses
 * and counts what reaches it. Time moves only through Step, at 60 frames a second, so the default
 * window of 0.1 s is six frames.
 */
using Game.Tests.UI;
using Zestra.Effects;

namespace Game.Tests.Effects;

public sealed class HapticManagerTests
{
    private sealed class Fixture : IDisposable
    {
        public Fixture()
        {
            Test = new GameTestWorld();
            Manager = Test.Inactive("Haptics").AddComponent<HapticManager>();
            // With no service installed, the world supplies the desktop one; IsType checks that
            // and returns it already cast.
            Service = Assert.IsType<DesktopHaptics>(Haptics.Of(Test.World));
            Manager.SceneObject.SetActive(true);
        }

        public GameTestWorld Test { get; }
        public HapticManager Manager { get; }
        public DesktopHaptics Service { get; }

        public void Dispose() => Test.Dispose();
    }

    [Fact]
    public void Requests_within_a_tenth_of_a_second_of_the_last_vibration_are_dropped()
    {
        using var f = new Fixture();
        f.Test.Step(10);
        f.Manager.Vibrate(HapticKind.MediumImpact);
        // Three frames are 0.05 s, still inside the window, so the heavier impact is dropped.
        f.Test.Step(3);
        f.Manager.Vibrate(HapticKind.HeavyImpact);
        Assert.Equal(1, f.Service.PlayCount);
        Assert.Equal(HapticKind.MediumImpact, f.Service.LastKind);

        // This makes six frames, 0.1 s, since the vibration but only three since the dropped
        // request, so the window counts from what was played.
        f.Test.Step(3);
        f.Manager.Vibrate(HapticKind.Selection);
        Assert.Equal(2, f.Service.PlayCount);
        Assert.Equal(HapticKind.Selection, f.Service.LastKind);
        Assert.False(f.Service.LastFallbackToVibrate);
    }

    [Fact]
    public void Dropped_requests_are_not_queued_and_do_not_extend_the_window()
    {
        using var f = new Fixture();
        f.Manager.Vibrate(HapticKind.Success);
        // Requests after one to five frames, at most 0.083 s, all fall inside the window.
        for (int i = 0; i < 5; i++)
        {
            f.Test.Step();
            f.Manager.Vibrate(HapticKind.MediumImpact);
        }
        // Half a second without requests would give a queued one time to play; the count staying
        // at one shows that none was kept.
        f.Test.Step(30);
        Assert.Equal(1, f.Service.PlayCount);
        f.Test.Step();
        f.Manager.Vibrate(HapticKind.Warning);
        Assert.Equal(2, f.Service.PlayCount);
        Assert.Equal(1, f.Service.CountOf(HapticKind.Success));
        Assert.Equal(0, f.Service.CountOf(HapticKind.MediumImpact));
    }

    [Fact]
    public void The_very_first_request_vibrates_at_game_time_zero()
    {
        using var f = new Fixture();
        // No frame has passed, so the time is 0. A last-vibration time that started at 0 would
        // make this look like a repeat and drop it.
        f.Manager.Vibrate(HapticKind.Failure);
        Assert.Equal(1, f.Service.CountOf(HapticKind.Failure));
    }

    [Fact]
    public void A_zero_window_lets_every_request_through()
    {
        using var f = new Fixture();
        Fields.Set(f.Manager, "minTimeBetweenHaptic", 0f);
        // Both requests come in the same frame, with no time at all between them.
        f.Manager.Vibrate(HapticKind.LightImpact);
        f.Manager.Vibrate(HapticKind.LightImpact);
        Assert.Equal(2, f.Service.CountOf(HapticKind.LightImpact));
    }

    [Fact]
    public void The_haptic_engine_is_prepared_on_creation_and_let_go_while_the_manager_is_inactive()
    {
        using var f = new Fixture();
        Assert.True(f.Service.IsHapticEngineInitialized);
        // The engine follows the manager's active state, so it has to be prepared again on each
        // activation and not just on the first.
        f.Manager.SceneObject.SetActive(false);
        Assert.False(f.Service.IsHapticEngineInitialized);
        f.Manager.SceneObject.SetActive(true);
        Assert.True(f.Service.IsHapticEngineInitialized);
    }

    [Fact]
    public void A_host_can_install_its_own_service()
    {
        using var test = new GameTestWorld();
        var device = new DesktopHaptics();
        // The service is installed before the manager exists, since an object made with
        // CreateObject is active from the start.
        Haptics.Use(test.World, device);
        var manager = test.World.CreateObject("Haptics").AddComponent<HapticManager>();
        manager.Vibrate(HapticKind.HeavyImpact);
        Assert.Equal(1, device.CountOf(HapticKind.HeavyImpact));
    }
}
