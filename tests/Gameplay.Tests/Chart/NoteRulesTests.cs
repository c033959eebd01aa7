/*
 * Pins the arithmetic of NoteRules with inline tables and no running game: length decides kind,
 * worth and segment count, sideways distance decides the judgement level, and the level decides
 * the points.
 */
using Gumbop;

namespace Gameplay.Tests.Chart;

public class NoteRulesTests
{
    [Theory]
    [InlineData(0.59f, false, 3)]
    [InlineData(0.25f, false, 3)]
    [InlineData(0.6f, true, 3)]   // one segment
    [InlineData(1.0f, true, 9)]   // three segments
    [InlineData(2.0f, true, 21)]
    public void WorthAndKind(float length, bool isLong, int worth)
    {
        Assert.Equal(isLong, NoteRules.IsLong(length));
        Assert.Equal(worth, NoteRules.Worth(length));
        // A segment is worth three points, so a 1.0 note worth 9 must report 9 / 3 = 3 segments.
        if (isLong) Assert.Equal(worth / 3, NoteRules.SegmentCount(length));
    }

    /// <summary>
    /// The limits belong to the worse level: 0.25 already gives 1 and 0.6 gives 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 2)]
    [InlineData(0.2f, 2)]
    [InlineData(-0.2f, 2)]
    [InlineData(0.25f, 1)]
    [InlineData(0.59f, 1)]
    [InlineData(0.6f, 0)]
    [InlineData(-3f, 0)]
    public void JudgeBySidewaysDistance(float d, int level) => Assert.Equal(level, NoteRules.Judge(d));

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(3, 0)]
    [InlineData(-1, 0)]
    public void PointsPerLevel(int level, int points) => Assert.Equal(points, NoteRules.Points(level));
}
