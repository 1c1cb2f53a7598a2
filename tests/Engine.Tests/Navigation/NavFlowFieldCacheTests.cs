using System.Numerics;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

/// <summary>The flow fields a crowd follows: kept while in use, filled again only to cover agents they left out.</summary>
public class NavFlowFieldCacheTests
{
    private static NavSurface Surface()
    {
        // A wall across the middle with a gap, so the fields' ways are not straight lines.
        var arena = new NavArena(halfSize: 10f, obstacles: NavFootprint.Box(new Vector3(-2f, 0f, 0f), new Vector2(7f, 0.5f)));
        return arena.Surface;
    }

    private static int Cell(NavSurface s, float x, float z) => s.CellIndexAt(new Vector2(x, z));

    private static void AssertSameWhereReached(NavSurface s, NavFlowField full, NavFlowField field)
    {
        int reached = 0;
        for (int c = 0; c < s.CellCount; c++)
        {
            if (!field.Reaches(c)) continue;
            reached++;
            Assert.True(full.Reaches(c));
            Assert.Equal(full.CostOf(c), field.CostOf(c));
            Assert.Equal(full.NextOf(c), field.NextOf(c));
        }
        Assert.True(reached > 0);
    }

    [Fact]
    public void AFieldThatStoppedShortOfAnAgentIsFilledAgainAndMatchesAFullFillWhereverItReaches()
    {
        var s = Surface();
        int goal = Cell(s, 0f, -8f);
        var full = new NavFlowField();
        full.Fill(s, goal, new NavBucketQueue(NavFlowField.DiagonalStep), 1, null, 0, 0, 0);
        Assert.True(full.Complete);

        var cache = new NavFlowFieldCache();
        cache.Bind(s);
        cache.BeginMarks();
        cache.Mark(Cell(s, 1f, -7f));
        int near = Cell(s, 1f, -7f), far = Cell(s, -8f, 8f);
        var field = cache.Get(s, goal, near);
        Assert.False(field.Complete);
        Assert.False(field.Reaches(far));
        AssertSameWhereReached(s, full, field);
        int stamp = field.Stamp;

        // An agent the fill left out, behind the wall: the field is filled again once the agent is marked.
        cache.BeginMarks();
        cache.Mark(near);
        cache.Mark(far);
        Assert.Same(field, cache.Get(s, goal, far));
        Assert.NotEqual(stamp, field.Stamp);
        Assert.True(field.Reaches(far));
        AssertSameWhereReached(s, full, field);
        Assert.Equal(2, cache.Fills);

        // In a later update, cells it covers and a cell in the wall ask for no fill.
        cache.BeginMarks();
        cache.Mark(near);
        cache.Mark(far);
        cache.Get(s, goal, near);
        cache.Get(s, goal, far);
        cache.Get(s, goal, Cell(s, -2f, 0f));
        Assert.Equal(2, cache.Fills);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(NavFlowFieldCache.Capacity + 5)]
    [InlineData(NavFlowFieldCache.MaxCapacity)]
    public void FieldsFollowedInEveryUpdateAreFilledOnceHoweverMany(int goals)
    {
        var s = Surface();
        var cache = new NavFlowFieldCache();
        cache.Bind(s);
        var fields = new NavFlowField[goals];
        for (int update = 0; update < 5; update++)
        {
            cache.BeginMarks();
            for (int g = 0; g < goals; g++)
            {
                int goal = s.CellIndexAt(new Vector2(-9f + g % 8 * 2.5f, -9f + g / 8 * 1.1f));
                // An agent holding its field just follows it; one without asks the cache.
                if (fields[g] is { } held && held.GoalCell == goal) cache.Touch(held);
                else fields[g] = cache.Get(s, goal, goal);
            }
        }
        Assert.Equal(goals, cache.Fills);
        Assert.Equal(goals, cache.Count);
    }

    [Fact]
    public void FieldsNoLongerFollowedMakeRoomForNewOnesWithoutGrowing()
    {
        var s = Surface();
        var cache = new NavFlowFieldCache();
        cache.Bind(s);
        // A goal walking along a row: each field is followed in one update only.
        for (int update = 0; update < 30; update++)
        {
            cache.BeginMarks();
            cache.Get(s, s.CellIndexAt(new Vector2(-9f + update * 0.6f, 5f)), -1);
        }
        Assert.Equal(NavFlowFieldCache.Capacity, cache.Count);
    }
}
