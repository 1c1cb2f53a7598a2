/*
 * Pins down the rotation conventions of Rotations: turn direction, Euler order, reading angles
 * back, looking along a direction and limited turns. Tables of inputs and expected results feed
 * most of the theories, and vectors or rotations are compared with a tolerance through Approx.
 * Round trips go from angles to a quaternion with Euler, back with ToEuler, and through Euler
 * again. They compare the resulting rotations, because different angles can describe the same one.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class RotationsTests
{
    private static readonly Vector3 X = Vector3.UnitX, Y = Vector3.UnitY, Z = Vector3.UnitZ;

    /// <summary>
    /// Each row holds axis, degrees, input and expected output. The last axis has length 5, so
    /// AngleAxis must normalize it or the result would not be a pure turn.
    /// </summary>
    public static TheoryData<Vector3, float, Vector3, Vector3> AxisTurns => new()
    {
        // Left-handed, Y up: a positive turn about +Y takes +Z toward +X (clockwise seen from above).
        { Y, 90, Z, X },
        { Y, 90, X, -Z },
        { Y, -90, Z, -X },
        { Y, 180, Z, -Z },
        { Y, 45, Z, Vector3.Normalize(new(1, 0, 1)) },
        // The same rule about the other axes: +X takes +Y toward +Z, +Z takes +X toward +Y.
        { X, 90, Y, Z },
        { X, 90, Z, -Y },
        { Z, 90, X, Y },
        { Z, 90, Y, -X },
        { new(0, 5, 0), 90, Z, X },
    };

    [Theory]
    [MemberData(nameof(AxisTurns))]
    public void PositiveTurnsFollowTheLeftHandedRule(Vector3 axis, float degrees, Vector3 input, Vector3 expected)
    {
        Approx.Equal(expected, Rotations.Rotate(Rotations.AngleAxis(degrees, axis), input));
        // With a single non-zero angle the Euler order plays no part, so both routes must agree.
        // The axis (0, 5, 0) becomes (0, 90, 0) here.
        var euler = Vectors.Normalized(axis) * degrees;
        Approx.Equal(expected, Rotations.Rotate(Rotations.Euler(euler), input));
    }

    /// <summary>
    /// First row traced: no Z turn, then X by 90 takes +Z to -Y, and the Y turn leaves -Y alone.
    /// With Y before X, +Z would go to +X and stay there.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> EulerOrder => new()
    {
        // Z first, then X, then Y: each case gives a different answer under any other order.
        { new(90, 90, 0), Z, -Y },
        { new(90, 90, 0), X, -Z },
        { new(0, 90, 90), X, Y },
        { new(90, 0, 90), X, Z },
        { new(90, 90, 90), X, X },
        { new(30, 0, 0), Z, new(0, -0.5f, MathF.Sqrt(3) / 2) },
    };

    [Theory]
    [MemberData(nameof(EulerOrder))]
    public void EulerAnglesApplyZThenXThenY(Vector3 euler, Vector3 input, Vector3 expected)
    {
        Approx.Equal(expected, Rotations.Rotate(Rotations.Euler(euler), input));
    }

    /// <summary>
    /// X reads back only in 0 to 90 or 270 to 360, since a steeper tilt equals a smaller one with Y
    /// and Z turned by 180: 100 becomes (80, 180, 180). At X = 90 only Y - Z counts, so 30 and 40
    /// give -10, read as 350; at X = 270 the sum counts, giving 70.
    /// </summary>
    public static TheoryData<Vector3, Vector3> EulerReadBack => new()
    {
        // Already in range: read back as given.
        { new(0, 0, 0), new(0, 0, 0) },
        { new(30, 45, 60), new(30, 45, 60) },
        { new(10, 200, 350), new(10, 200, 350) },
        { new(89, 10, 20), new(89, 10, 20) },
        { new(271, 300, 5), new(271, 300, 5) },
        { new(0, 359.5f, 0), new(0, 359.5f, 0) },
        { new(315, 0, 0), new(315, 0, 0) },
        { new(60, 180, 270), new(60, 180, 270) },
        // Out of range or negative: the same rotation, each angle in [0, 360).
        { new(-30, -45, -60), new(330, 315, 300) },
        { new(720, 370, -370), new(0, 10, 350) },
        { new(-90, 10, 0), new(270, 10, 0) },
        { new(180, 0, 0), new(0, 180, 180) },
        { new(100, 0, 0), new(80, 180, 180) },
        // Gimbal lock: the turn about the forward axis folds into Y.
        { new(90, 30, 0), new(90, 30, 0) },
        { new(90, 30, 40), new(90, 350, 0) },
        { new(270, 30, 40), new(270, 70, 0) },
        { new(90, 0, 0), new(90, 0, 0) },
        { new(-90, 0, 90), new(270, 90, 0) },
    };

    [Theory]
    [MemberData(nameof(EulerReadBack))]
    public void EulerAnglesReadBackInRange(Vector3 given, Vector3 expected)
    {
        var q = Rotations.Euler(given);

        var read = Rotations.ToEuler(q);

        Approx.EulerEqual(expected, read, 2e-3f);
        Assert.All(new[] { read.X, read.Y, read.Z }, a => Assert.InRange(a, 0f, 359.99999f));
        // Rebuilding the rotation checks the angles as a set, independently of the expected row.
        Approx.SameRotation(q, Rotations.Euler(read));
    }

    [Theory]
    [InlineData(89.5f, 10, 20)]
    [InlineData(89.9f, 10, 20)]
    [InlineData(89.99f, 200, 20)]
    [InlineData(90.1f, 10, 20)]
    [InlineData(269.8f, 40, 30)]
    [InlineData(270.05f, 40, 330)]
    public void NearGimbalLockTheRotationSurvivesTheRoundTrip(float x, float y, float z)
    {
        // Close to the poles Y and Z nearly share an axis, so tiny errors can shift both by a lot
        // while their combined turn hardly changes. That is why the rotation is compared and not
        // the angles.
        var q = Rotations.Euler(x, y, z);

        var read = Rotations.ToEuler(q);

        Approx.SameRotation(q, Rotations.Euler(read), 0.02f);
    }

    [Fact]
    public void AnyRotationSurvivesTheRoundTrip()
    {
        // A fixed seed makes a failing case repeatable.
        var random = new System.Random(99);
        for (int i = 0; i < 2000; i++)
        {
            Quaternion q;
            // A quarter of the cases have X within 0.25 degrees of 90 or 270; the others are
            // random quaternions, normalized so that they are rotations.
            if (i % 4 == 0)
            {
                // Crowd the poles, where the conversion is most fragile.
                float x = (random.Next(2) == 0 ? 90f : 270f) + (float)(random.NextDouble() - 0.5) * 0.5f;
                q = Rotations.Euler(x, (float)random.NextDouble() * 360f, (float)random.NextDouble() * 360f);
            }
            else
            {
                q = Quaternion.Normalize(new Quaternion(
                    (float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1,
                    (float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1));
            }

            var read = Rotations.ToEuler(q);

            Assert.All(new[] { read.X, read.Y, read.Z }, a => Assert.InRange(a, 0f, 359.99999f));
            Approx.SameRotation(q, Rotations.Euler(read), 0.02f);
        }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(360f, 0f)]
    [InlineData(720.5f, 0.5f)]
    [InlineData(-90f, 270f)]
    [InlineData(-450f, 270f)]
    [InlineData(359.99f, 359.99f)]
    [InlineData(-1e-6f, 0f)]
    public void AnglesWrapInto0To360(float degrees, float expected)
    {
        // Several turns are removed at once: -450 + 720 = 270. For -1e-6, adding 360 rounds to
        // exactly 360 in a float, so that result has to become 0.
        float wrapped = Rotations.Wrap360(degrees);

        Assert.Equal(expected, wrapped, 3);
        Assert.InRange(wrapped, 0f, 359.99999f);
    }

    /// <summary>
    /// Directions need not be unit length. Two rows look straight up and down with Y as up, where
    /// the wanted up cannot settle the roll.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Looks => new()
    {
        { new(0, 0, 1), Y },
        { new(1, 0, 0), Y },
        { new(-2, 3, -1), Y },
        { new(0, 1, 0), Y },
        { new(0, -5, 0), Y },
        { new(1, 1, 0), X },
        { new(0, 0, 1), new(1, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void LookRotationFacesTheDirectionWithUpAsCloseAsItCanBe(Vector3 forward, Vector3 up)
    {
        var q = Rotations.LookRotation(forward, up);

        Assert.Equal(1f, q.Length(), 5);
        Approx.Equal(Vector3.Normalize(forward), Rotations.Rotate(q, Z));
        var actualUp = Rotations.Rotate(q, Y);
        var right = Rotations.Rotate(q, X);
        Approx.Equal(Vector3.Cross(actualUp, Rotations.Rotate(q, Z)), right); // a proper rotation, not a mirror
        var n = Vector3.Normalize(forward);
        var u = Vector3.Normalize(up);
        // When forward and up are nearly parallel no side is preferred, so only the checks above
        // apply. Otherwise right must be perpendicular to the wanted up: forward Z with up (1, 1,
        // 0) gives an actual up of about (0.71, 0.71, 0).
        if (MathF.Abs(Vector3.Dot(n, u)) < 0.999f)
        {
            // Up lies in the plane of forward and the wanted up, on the wanted side.
            Assert.True(Vector3.Dot(actualUp, u) > 0f);
            Assert.True(MathF.Abs(Vector3.Dot(right, u)) < 1e-4f);
        }
    }

    [Fact]
    public void LookingNowhereIsNoTurn()
    {
        // Compared without tolerance: a direction that is zero or as short as 1e-6 must give the
        // identity itself, not a NaN from dividing by its length.
        Assert.Equal(Quaternion.Identity, Rotations.LookRotation(Vector3.Zero));
        Assert.Equal(Quaternion.Identity, Rotations.LookRotation(new Vector3(1e-6f, 0, 0)));
        Assert.Equal(Quaternion.Identity, Rotations.AngleAxis(90, Vector3.Zero));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(179f)]
    [InlineData(180f)]
    [InlineData(270f)]
    public void AngleBetweenRotationsIsTheShortestTurn(float degrees)
    {
        var a = Rotations.Euler(10, 20, 30);
        // Multiplying the turn onto a makes it the whole difference between a and b, whatever a
        // is.
        var b = Rotations.AngleAxis(degrees, new Vector3(1, 2, 3)) * a;

        // Past 180 the way round the other side is shorter: 270 becomes 90.
        float expected = degrees <= 180f ? degrees : 360f - degrees;
        Assert.Equal(expected, Rotations.Angle(a, b), 1);
        // A quaternion and its negation are the same rotation, so the sign must not change the
        // angle.
        Assert.Equal(expected, Rotations.Angle(a, Quaternion.Negate(b)), 1);
    }

    [Theory]
    [InlineData(90f, 10f, 10f)]
    [InlineData(90f, 89f, 89f)]
    [InlineData(90f, 90f, 90f)]
    [InlineData(90f, 500f, 90f)]
    [InlineData(0f, 10f, 0f)]
    public void RotateTowardsTurnsAtMostTheGivenAngle(float apart, float step, float expectedTurn)
    {
        var from = Rotations.Euler(0, 45, 0);
        var to = Rotations.AngleAxis(apart, Y) * from;

        // A step of 500 must stop at the target instead of overshooting, and two equal rotations
        // must give no turn although there is no axis between them.
        var result = Rotations.RotateTowards(from, to, step);

        Assert.Equal(expectedTurn, Rotations.Angle(from, result), 2);
        // The rest of the way must shrink by the turn made, 90 - 10 = 80, which shows that the
        // turn goes towards the target and not merely by the right amount.
        Assert.Equal(apart - expectedTurn, Rotations.Angle(result, to), 2);
    }
}
