/*
 * Tests how the autoplayer's steering picks a heading and turns it into joystick values. The
 * Choose tests place enemies, pick-ups, walls and arena edges around a position and check the
 * direction of the answer, not an exact vector. The ToJoystick tests compare turn and drive for
 * given headings and facings, then check that the choice between forward and reverse is remembered
 * from call to call. Headings are two-dimensional, with the world's Z as their Y.
 */
using System.Numerics;
using Engine;
using Engine.Navigation;

namespace Desktop.Tests;

public class AutoplaySteeringTests
{
    private static readonly Bounds Arena = new(Vector3.Zero, new Vector3(20f, 1f, 20f));

    /// <summary>
    /// Builds new steering for each call, so no earlier decision affects the result. Without a
    /// surface, null is passed on and only enemies, pick-ups and the arena bounds are given.
    /// </summary>
    private static Vector2 Choose(Vector3 at, Vector3[] enemies, Vector3[]? pickUps = null, NavSurface? surface = null, Bounds? arena = null)
    {
        var steering = new AutoplaySteering();
        steering.Enemies.AddRange(enemies);
        if (pickUps is not null) steering.PickUps.AddRange(pickUps);
        return steering.Choose(at, surface, arena ?? Arena);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    public static TheoryData<string, Vector3[]> Threats => new()
    {
        { "one ahead", new[] { new Vector3(0, 0, 3) } },
        { "one to the left", new[] { new Vector3(-4, 0, 0) } },
        { "a pack behind", new[] { new Vector3(-1, 0, -3), new Vector3(0, 0, -4), new Vector3(1, 0, -3) } },
        { "two either side ahead", new[] { new Vector3(-3, 0, 3), new Vector3(3, 0, 3) } },
    };

    [Theory]
    [MemberData(nameof(Threats))]
    public void ItWalksAwayFromTheEnemiesCloseBy(string what, Vector3[] enemies)
    {
        var heading = Choose(Vector3.Zero, enemies);

        Assert.True(heading.Length() > 0.99f, what);
        // A negative dot product means more than 90 degrees away from that enemy. With enemies at
        // (-3, 3) and (3, 3), only headings within 45 degrees of straight back pass for both.
        foreach (var enemy in enemies)
            Assert.True(Vector2.Dot(heading, Vector2.Normalize(Flat(enemy))) < 0f, $"{what}: heads towards the enemy at {enemy}");
    }

    [Fact]
    public void WithNothingNearItStandsAndLetsTheWeaponWork()
    {
        // One unit outside the threat radius has to count the same as no enemy at all.
        Assert.Equal(Vector2.Zero, Choose(Vector3.Zero, new[] { new Vector3(0, 0, AutoplaySteering.ThreatRadius + 1f) }));
        Assert.Equal(Vector2.Zero, Choose(Vector3.Zero, Array.Empty<Vector3>()));
    }

    [Fact]
    public void NearTheEdgeItComesBackInsideAndNeverStepsOut()
    {
        var corner = new Vector3(Arena.Max.X - 0.5f, 0, Arena.Max.Z - 0.5f);

        var alone = Choose(corner, Array.Empty<Vector3>());
        Assert.True(alone.X < 0f && alone.Y < 0f, $"goes {alone} from the corner");

        // An enemy coming from inside the arena does not push it out over the edge.
        var pressed = Choose(corner, new[] { corner - new Vector3(2f, 0, 2f) });
        // Tests the point the heading leads to at look-ahead distance, since from half a unit
        // inside the edge even a short step outwards would leave the arena.
        var ahead = Flat(corner) + pressed * AutoplaySteering.LookAhead;
        Assert.InRange(ahead.X, Arena.Min.X, Arena.Max.X);
        Assert.InRange(ahead.Y, Arena.Min.Z, Arena.Max.Z);
    }

    [Fact]
    public void AWallBetweenItAndTheWayOutSendsItAnotherWay()
    {
        var area = new Bounds(Vector3.Zero, new Vector3(20f, 1f, 20f));
        var settings = new NavBakeSettings { Area = area, GroundHeight = 0f, IncludeScenes = false };
        // The wall is wide along X and thin along Z, centred two units behind the start, so
        // straight back is blocked and the sides are open.
        settings.Obstacles.Add(NavFootprint.Box(new Vector3(0, 0, -2f), new Vector2(3f, 0.25f)));
        var surface = NavSurface.Bake(settings);

        // The enemy ahead would send it straight back, into the wall just behind.
        var heading = Choose(Vector3.Zero, new[] { new Vector3(0, 0, 3) }, surface: surface);

        Assert.NotEqual(Vector2.Zero, heading);
        var ahead = heading * AutoplaySteering.LookAhead;
        Assert.True(surface.IsWalkable(new Vector3(ahead.X, 0, ahead.Y)), $"heads into the wall: {heading}");
        // Either side will do, hence the absolute value; a heading close to the Z axis would not
        // get round the wall.
        Assert.True(MathF.Abs(heading.X) > 0.3f, $"does not go round the wall: {heading}");
    }

    [Fact]
    public void APickUpInReachIsWalkedTo()
    {
        var heading = Choose(Vector3.Zero, Array.Empty<Vector3>(), pickUps: new[] { new Vector3(6, 0, 0) });
        Assert.True(heading.X > 0.9f, $"goes {heading}");
    }

    /// <summary>
    /// X is the turn, positive to the right, and Y the drive. A heading 45 degrees to the right
    /// gives full turn and a drive of cos 45 = 0.7071, while one straight to the side keeps a drive
    /// of 0.25. In reverse the turn changes sign: (0.2, -1) lies 11.3 degrees to the right of
    /// straight back, and turning left swings the back towards it, hence -0.2512.
    /// </summary>
    public static TheoryData<Vector2, Vector3, float, float> Sticks => new()
    {
        // heading, facing, turn, drive
        { new Vector2(0, 1), Vector3.UnitZ, 0f, 1f },
        { new Vector2(1, 0), Vector3.UnitZ, 1f, 0.25f },
        { new Vector2(-1, 0), Vector3.UnitZ, -1f, 0.25f },
        { Vector2.Normalize(new Vector2(1, 1)), Vector3.UnitZ, 1f, 0.7071f },
        { new Vector2(0, -1), Vector3.UnitZ, 0f, -1f },
        { Vector2.Normalize(new Vector2(0.2f, -1)), Vector3.UnitZ, -0.2512f, -0.9806f },
        { new Vector2(0, 1), Vector3.UnitX, -1f, 0.25f },
    };

    [Theory]
    [MemberData(nameof(Sticks))]
    public void TheHeadingBecomesTurnAndDriveOnTheJoystick(Vector2 heading, Vector3 facing, float turn, float drive)
    {
        var stick = new AutoplaySteering().ToJoystick(heading, facing);
        Assert.Equal(turn, stick.X, 3);
        Assert.Equal(drive, stick.Y, 3);
    }

    [Fact]
    public void AHeadingNearTheSideDoesNotFlipBetweenForwardAndBack()
    {
        // The four calls must share one instance and keep their order, because the result depends
        // on whether it was last driving forward or in reverse. 95 degrees gives forward at first
        // but reverse after 105, and only 75 brings forward back.
        var steering = new AutoplaySteering();
        float Angle(float degrees) => degrees * MathF.PI / 180f;
        // Measures the angle from +Z towards +X, so 0 is straight ahead, 90 is to the right and 95
        // is slightly behind the side.
        Vector2 At(float degrees) => new(MathF.Sin(Angle(degrees)), MathF.Cos(Angle(degrees)));

        Assert.True(steering.ToJoystick(At(95f), Vector3.UnitZ).Y > 0f);
        Assert.True(steering.ToJoystick(At(105f), Vector3.UnitZ).Y < 0f);
        // Back below the line it went over: it keeps reversing until well clear of it.
        Assert.True(steering.ToJoystick(At(95f), Vector3.UnitZ).Y < 0f);
        Assert.True(steering.ToJoystick(At(75f), Vector3.UnitZ).Y > 0f);
    }
}
