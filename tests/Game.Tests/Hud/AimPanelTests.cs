/*
 * Drives the aim panel of an activated HUD in two ways: setting and releasing a target, which
 * switches the marker's colour, and displacing the marker, which then eases back to its rest
 * position as frames pass.
 */
using System.Numerics;

namespace Game.Tests.Hud;

public sealed class AimPanelTests
{
    [Fact]
    public void A_target_colours_the_marker_and_its_release_restores_the_colour_seen_at_activation()
    {
        using var hud = new HudRig().Activate();
        var enemy = hud.World.CreateObject("Enemy").Transform;
        hud.Aim.SetTarget(enemy);
        Assert.Same(enemy, hud.Aim.Target);
        Assert.Equal(HudRig.LockedAimColor, hud.AimIcon.Color);
        hud.Aim.SetTarget(null);
        Assert.Null(hud.Aim.Target);
        Assert.Equal(HudRig.DefaultAimColor, hud.AimIcon.Color);
    }

    [Fact]
    public void The_marker_rests_where_it_was_authored_and_drifts_back_there_at_the_follow_rate()
    {
        using var hud = new HudRig().Activate();
        var rest = hud.Aim.DefaultPosition;
        // The canvas is the 1080 x 1920 screen; the marker sits 200 units above the centre.
        Assert.Equal(new Vector3(540f, 1160f, 0f), rest);

        var marker = hud.AimIcon.Transform;
        marker.Position = rest + new Vector3(300f, -120f, 0f);
        hud.Step();
        // Each frame closes (delta × speed) = 1/12 of the remaining distance.
        var expected = rest + new Vector3(300f, -120f, 0f) * (11f / 12f);
        Assert.Equal(expected.X, marker.Position.X, 2);
        Assert.Equal(expected.Y, marker.Position.Y, 2);
        Assert.Equal(0f, marker.Position.Z);

        // The gap shrinks by a factor of 11/12 per frame, so after 200 frames the 300 units are
        // down to about 0.00001, well inside the one decimal compared here. The approach is
        // gradual, so exact equality is not asked for.
        hud.Step(200);
        Assert.Equal(rest.X, marker.Position.X, 1);
        Assert.Equal(rest.Y, marker.Position.Y, 1);
    }
}
