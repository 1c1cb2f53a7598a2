/*
 * Pins down the behaviour of RandomStream, the seeded xorshift generator: raw output, seeding,
 * saving and restoring state, integer and float ranges, and random points. Exact tests compare
 * sequences or set State so that a chosen number is drawn next. Statistical tests draw Samples
 * values from a fixed seed and check fractions and means against wide tolerances, so a run gives
 * the same verdict each time. Draw collects raw outputs for the sequence tests and also serves to
 * push a stream forward.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class RandomTests
{
    /// <summary>
    /// Large enough that the tolerances below span several standard deviations. With a tenth of the
    /// draws expected per bucket, the deviation is about 42 while the test allows 200. Lowering it
    /// calls for wider limits.
    /// </summary>
    private const int Samples = 20_000;

    // With S0 = 0 the next output is S3 ^ (S3 >> 19), which this inverts, so a test can choose the
    // exact number the generator draws next.
    private static RandomState StateYielding(uint next) => new(0, 1, 0, next ^ (next >> 19));

    [Fact]
    public void MatchesTheReferenceXorshift128Sequence()
    {
        // Seeds and first outputs from the original xorshift paper's example.
        var random = new RandomStream(0) { State = new RandomState(123456789, 362436069, 521288629, 88675123) };

        // Assigning State in the initializer replaces what seed 0 produced, so these numbers
        // depend only on the four state words and the generator step.
        Assert.Equal([3701687786u, 458299110u, 2500872618u, 3633119408u], Draw(random, 4));
    }

    [Fact]
    public void SeedExpandsWithUnsignedArithmetic()
    {
        // The seed becomes the first word unchanged and the other three are derived from it,
        // wrapping at 32 bits. The next case shows that -1 enters as 0xFFFFFFFF.
        Assert.Equal(new RandomState(42, 3107752595, 1225807616, 4076950273), new RandomStream(42).State);
        Assert.Equal(new RandomState(0xFFFFFFFF, 2482534044, 1724139405, 110473122), new RandomStream(-1).State);
    }

    [Fact]
    public void SameSeedGivesSameSequenceAndInitStateRestarts()
    {
        var a = new RandomStream(7);
        var b = new RandomStream(7);
        var first = Draw(a, 16);

        Assert.Equal(first, Draw(b, 16));
        Assert.NotEqual(first, Draw(new RandomStream(8), 16));

        // By now the stream has moved 16 steps, so matching the first draw proves that InitState
        // resets the whole state.
        a.InitState(7);
        Assert.Equal(first, Draw(a, 16));
    }

    [Fact]
    public void RestoredStateContinuesTheSameSequence()
    {
        var random = new RandomStream(1234);
        Draw(random, 5);
        // The saved state has to be a snapshot: the 16 draws that follow must not change it, or
        // restoring it would continue from the wrong place.
        var saved = random.State;
        var expected = Draw(random, 16);

        Draw(random, 3);
        random.State = saved;
        Assert.Equal(expected, Draw(random, 16));

        // A stream built from another seed continues identically once it has the state, so nothing
        // outside State influences the output.
        var other = new RandomStream(99) { State = saved };
        Assert.Equal(expected, Draw(other, 16));
    }

    [Fact]
    public void AllZeroStateIsRejectedAndLeavesStateAlone()
    {
        var random = new RandomStream(5);
        var before = random.State;

        // An xorshift generator can never leave the all-zero state and would return zero forever,
        // so the setter must refuse it before storing anything.
        Assert.Throws<ArgumentException>(() => random.State = default);
        Assert.Equal(before, random.State);
    }

    [Fact]
    public void StreamsShareNothing()
    {
        var global = new GlobalRandom();
        var untouched = new GlobalRandom();
        var local = new RandomStream(GlobalRandom.DefaultSeed);

        // Both kinds of stream start from the same seed here, so state shared between them would
        // show up as a global stream that had moved ten steps.
        Draw(local, 10);
        Assert.Equal(untouched.State, global.State);

        // Drawing from one global stream before the other also checks that two GlobalRandom
        // instances are independent; a shared state would give the second one later numbers.
        var expected = Draw(untouched, 8);
        Assert.Equal(expected, Draw(global, 8));
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(-5, 5)]
    [InlineData(-10, -3)]
    [InlineData(0, 1)]
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    [InlineData(int.MinValue, int.MinValue + 3)]
    [InlineData(int.MaxValue - 3, int.MaxValue)]
    public void IntRangeCoversEverySmallRangeAndNeverReachesMax(int min, int max)
    {
        var random = new RandomStream(min ^ max);
        var seen = new HashSet<int>();
        for (int i = 0; i < Samples; i++)
        {
            int value = random.Range(min, max);
            Assert.InRange(value, min, max - 1);
            seen.Add(value);
        }

        // Each value already lies in min to max - 1, so a count of max - min means that all of
        // them came up. For -5 to 5 that is ten values, from -5 to 4.
        Assert.Equal(max - min, seen.Count);
    }

    [Theory]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(int.MinValue, 0)]
    [InlineData(-1, int.MaxValue)]
    public void IntRangeOverHugeSpansStaysInBoundsAndUsesTheWholeSpan(int min, int max)
    {
        var random = new RandomStream(3);
        // Widened to long because int.MaxValue - int.MinValue is 4294967295, which does not fit in
        // an int.
        long span = (long)max - min;
        long lowest = long.MaxValue;
        long highest = long.MinValue;
        for (int i = 0; i < Samples; i++)
        {
            int value = random.Range(min, max);
            Assert.InRange(value, min, max - 1);
            lowest = Math.Min(lowest, value);
            highest = Math.Max(highest, value);
        }

        // The extremes must fall within one percent of each end. Missing that strip 20,000 times
        // in a row is practically impossible for an even spread, but certain if the span were cut
        // by an overflow.
        Assert.True(lowest < min + span / 100, $"lowest {lowest}");
        Assert.True(highest > max - span / 100, $"highest {highest}");
    }

    [Theory]
    [InlineData(int.MinValue, int.MaxValue, 0u, int.MinValue)]
    [InlineData(int.MinValue, int.MaxValue, 0xFFFFFFFEu, int.MaxValue - 1)]
    [InlineData(int.MinValue, int.MaxValue, 0xFFFFFFFFu, int.MinValue)]
    [InlineData(-5, 5, 0xFFFFFFFFu, 0)]
    [InlineData(-10, -3, 13u, -4)]
    [InlineData(0, 3, 0x80000000u, 2)]
    public void IntRangeReducesTheDrawWithoutOverflow(int min, int max, uint draw, int expected)
    {
        var random = new RandomStream(0) { State = StateYielding(draw) };

        // The result is min plus the draw modulo the unsigned span. For -5 to 5, 4294967295 % 10 =
        // 5 gives 0; for -10 to -3, 13 % 7 = 6 gives -4. The draw 0x80000000 would go wrong if it
        // were treated as a negative int.
        Assert.Equal(expected, random.Range(min, max));
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(7, 3)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void EmptyIntRangeReturnsMinWithoutDrawing(int min, int max)
    {
        var random = new RandomStream(11);
        var before = random.State;

        // A range with max at or below min returns min as it is, even when min is the larger
        // number, and consumes no draw, so later numbers in the sequence do not shift.
        Assert.Equal(min, random.Range(min, max));
        Assert.Equal(before, random.State);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2.5f, 2.5f)]
    [InlineData(-10f, -5f)]
    [InlineData(3f, 3f)]
    [InlineData(0f, 1e6f)]
    public void FloatRangeStaysWithinBothInclusiveBounds(float min, float max)
    {
        var random = new RandomStream(21);
        for (int i = 0; i < Samples; i++)
        {
            Assert.InRange(random.Range(min, max), min, max);
        }
    }

    [Theory]
    [InlineData(0x00000000u, 0f, -2f)]
    [InlineData(0xFF800000u, 0f, -2f)] // only the low 23 bits count
    [InlineData(0x007FFFFFu, 1f, 3f)]
    [InlineData(0xFFFFFFFFu, 1f, 3f)]
    public void ValueAndFloatRangeReachBothEndsExactly(uint draw, float value, float inRange)
    {
        var random = new RandomStream(0) { State = StateYielding(draw) };
        // Reading Value advances the stream, so a second one in the same state is needed to see
        // the same draw through Range. The bounds -2 and 3 map value 0 to -2 and value 1 to 3.
        var twin = new RandomStream(0) { State = StateYielding(draw) };

        Assert.Equal(value, random.Value);
        Assert.Equal(inRange, twin.Range(-2f, 3f));
    }

    [Fact]
    public void ValueSpreadsEvenlyOverTheUnitInterval()
    {
        var random = new RandomStream(77);
        var buckets = new int[10];
        for (int i = 0; i < Samples; i++)
        {
            // Value can be exactly 1, which would index bucket 10, so the top end is folded into
            // the last bucket.
            buckets[Math.Min(9, (int)(random.Value * 10))]++;
        }

        Assert.All(buckets, count => Assert.InRange(count, Samples / 10 * 0.9, Samples / 10 * 1.1));
    }

    [Fact]
    public void InsideUnitCircleIsUniformOverTheDisc()
    {
        var random = new RandomStream(5);
        int inner = 0;
        var sum = Vector2.Zero;
        for (int i = 0; i < Samples; i++)
        {
            var p = random.InsideUnitCircle;
            Assert.True(p.Length() <= 1f, $"{p} is outside the circle");
            inner += p.Length() <= 0.5f ? 1 : 0;
            sum += p;
        }

        // A quarter of the area lies within half the radius.
        Assert.InRange(inner / (double)Samples, 0.23, 0.27);
        // Points spread evenly cancel out, so a mean away from the centre reveals a lopsided
        // direction that the radius check above cannot see.
        Assert.True((sum / Samples).Length() < 0.02f);
    }

    [Fact]
    public void InsideUnitSphereIsUniformOverTheBall()
    {
        var random = new RandomStream(6);
        int inner = 0;
        var sum = Vector3.Zero;
        for (int i = 0; i < Samples; i++)
        {
            var p = random.InsideUnitSphere;
            Assert.True(p.Length() <= 1f, $"{p} is outside the sphere");
            // Counts points within half the radius. A radius drawn evenly from 0 to 1 would put
            // half of them there instead of an eighth, crowding the centre.
            inner += p.Length() <= 0.5f ? 1 : 0;
            sum += p;
        }

        // An eighth of the volume lies within half the radius.
        Assert.InRange(inner / (double)Samples, 0.11, 0.14);
        Assert.True((sum / Samples).Length() < 0.02f);
    }

    [Fact]
    public void OnUnitSphereIsUniformOverTheSurface()
    {
        var random = new RandomStream(8);
        var above = new int[3];
        var sum = Vector3.Zero;
        for (int i = 0; i < Samples; i++)
        {
            var p = random.OnUnitSphere;
            Assert.InRange(p.Length(), 1f - 1e-5f, 1f + 1e-5f);
            // The axes are counted separately because a faulty method often favours one. Drawing
            // the polar angle evenly, for instance, would put a third of the points beyond 0.5 on
            // the polar axis.
            above[0] += p.X > 0.5f ? 1 : 0;
            above[1] += p.Y > 0.5f ? 1 : 0;
            above[2] += p.Z > 0.5f ? 1 : 0;
            sum += p;
        }

        // The cap beyond half the radius along any axis holds a quarter of the surface.
        Assert.All(above, count => Assert.InRange(count / (double)Samples, 0.23, 0.27));
        Assert.True((sum / Samples).Length() < 0.02f);
    }

    [Fact]
    public void PointsAreReproducibleForASeed()
    {
        var a = new RandomStream(31);
        var b = new RandomStream(31);
        for (int i = 0; i < 100; i++)
        {
            // The three kinds are interleaved on the same two streams, so a point that used a
            // varying number of draws for equal state would also upset the ones after it.
            Assert.Equal(a.InsideUnitCircle, b.InsideUnitCircle);
            Assert.Equal(a.InsideUnitSphere, b.InsideUnitSphere);
            Assert.Equal(a.OnUnitSphere, b.OnUnitSphere);
        }
    }

    /// <summary>
    /// Returns the next count raw outputs in order and leaves the stream that many steps further
    /// on. Some callers ignore the result and only want the advance.
    /// </summary>
    private static uint[] Draw(RandomStream random, int count)
    {
        var values = new uint[count];
        for (int i = 0; i < count; i++)
        {
            values[i] = random.NextUInt();
        }

        return values;
    }
}
