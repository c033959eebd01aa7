/*
 * Pins down the chart text format, one "lane,time,length" line per note, from both sides: what
 * ChartText.Read accepts, shifts and rejects, and what ChartText.Write produces. Read appends to
 * the caller's list, so the tests look at the list even after a failure.
 */
using System.Globalization;
using Gumbop;

namespace Gameplay.Tests.Chart;

public class ChartTextTests
{
    [Theory]
    [InlineData("3,12.5,0.25\n", 3, 12.5f, 0.25f)]
    [InlineData("3,12.5,0.25\r\n", 3, 12.5f, 0.25f)]
    [InlineData("3,12.5,0.25", 3, 12.5f, 0.25f)]
    [InlineData("-1,0,1", -1, 0f, 1f)]
    [InlineData("11,61.25,0.5\r\n", 11, 61.25f, 0.5f)]
    public void ReadsOneLine(string text, int lane, float time, float length)
    {
        var notes = new List<NoteData>();
        ChartText.Read(text, 0f, notes, "KeyNote/t");
        var n = Assert.Single(notes);
        Assert.Equal(lane, n.noteIndex);
        Assert.Equal(time, n.time, 5);
        Assert.Equal(length, n.length, 5);
    }

    [Fact]
    public void SubtractsLatencyAndAppendsInFileOrderUpToTheFirstEmptyLine()
    {
        var notes = new List<NoteData> { new(99f, 0, 0) };
        // Subtracting a negative latency moves notes later: 5 + 1.06 = 6.06. The notes stay in
        // file order although the second is earlier, and the line after the blank one is ignored.
        ChartText.Read("1,5,0.5\r\n2,4,1\r\n\r\n3,9,1\r\n", -1.06f, notes, "KeyNote/t");
        Assert.Equal(3, notes.Count);
        Assert.Equal(99f, notes[0].time);
        Assert.Equal(6.06f, notes[1].time, 4);
        Assert.Equal(5.06f, notes[2].time, 4);
        Assert.Equal(2, notes[2].noteIndex);
    }

    [Theory]
    [InlineData("1,2\n", "line 1")]
    [InlineData("1,2,3\nx,2,3\n", "line 2: lane \"x\"")]
    [InlineData("1,2,3\n1,2;5,3\n", "line 2: time")]
    [InlineData("1,2,3\n1,2,3,4\n", "line 2: length \"3,4\"")]
    [InlineData("1,NaN,3\n", "line 1: time")]
    public void MalformedLineNamesResourceAndLineAndKeepsEarlierLines(string text, string expected)
    {
        var notes = new List<NoteData>();
        var e = Assert.Throws<FormatException>(() => ChartText.Read(text, 0f, notes, "KeyNote/Song3"));
        Assert.Contains("KeyNote/Song3", e.Message);
        Assert.Contains(expected, e.Message);
        // Only the rows whose first line is valid keep a note. In "1,2,3,4" the length is
        // everything after the second comma.
        Assert.Equal(text.StartsWith("1,2,3\n") ? 1 : 0, notes.Count);
    }

    [Fact]
    public void WriteSortsByTimeAndUsesAPointWhateverTheCulture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German writes decimals with a comma, which would collide with the field separator.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            string text = ChartText.Write(new[]
            {
                new AssetNote(4, 2.5, 1.0),
                new AssetNote(11, 61.25, 0.5),
                new AssetNote(0, 0.125, 0.25),
            });
            Assert.Equal("0,0.125,0.25\n4,2.5,1\n11,61.25,0.5\n", text);

            var back = new List<NoteData>();
            ChartText.Read(text, 1.5f, back, "KeyNote/KeyNote");
            // Compared without tolerance, as these fractions are exact in binary.
            Assert.Equal(new[] { 0.125f - 1.5f, 1f, 59.75f }, back.Select(n => n.time));
            Assert.Equal(new[] { 0, 4, 11 }, back.Select(n => n.noteIndex));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }
}
