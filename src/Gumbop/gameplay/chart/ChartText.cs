using Gumbop.Engine;
using System.Globalization;
using System.Text;

namespace Gumbop;

/// <summary>
/// The chart text format: one note per line, "lane,time,length", no header. Numbers always use
/// the invariant culture so a chart written on one machine reads the same on any other, and
/// lines may end in LF or CRLF. Reading stops at the first empty line.
/// </summary>
public static class ChartText
{
    /// <summary>
    /// Appends the notes of <paramref name="text"/> to <paramref name="into"/>, each shifted by
    /// <paramref name="latency"/>. A malformed line throws <see cref="FormatException"/> naming the
    /// resource and the line; lines read before it stay appended.
    /// </summary>
    public static void Read(string text, float latency, List<NoteData> into, string resourceName)
    {
        int lineNo = 0;
        int pos = 0;
        while (pos <= text.Length)
        {
            int lf = text.IndexOf('\n', pos);
            int end = lf < 0 ? text.Length : lf;
            var line = text.AsSpan(pos, end - pos);
            if (line.Length > 0 && line[^1] == '\r') line = line[..^1];
            lineNo++;
            if (line.Length == 0) return;
            into.Add(ParseLine(line, latency, resourceName, lineNo));
            if (lf < 0) return;
            pos = lf + 1;
        }
    }

    private static NoteData ParseLine(ReadOnlySpan<char> line, float latency, string resourceName, int lineNo)
    {
        int c1 = line.IndexOf(',');
        int c2 = c1 < 0 ? -1 : line[(c1 + 1)..].IndexOf(',');
        if (c1 < 0 || c2 < 0)
            throw new FormatException($"{resourceName} line {lineNo}: expected three comma-separated fields, got \"{line}\"");
        c2 += c1 + 1;
        var f1 = line[..c1];
        var f2 = line[(c1 + 1)..c2];
        var f3 = line[(c2 + 1)..];
        // A fourth field would be glued into the length and fail its parse below.
        if (!int.TryParse(f1, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int lane))
            throw new FormatException($"{resourceName} line {lineNo}: lane \"{f1}\" is not an integer");
        if (!double.TryParse(f2, NumberStyles.Float, CultureInfo.InvariantCulture, out double time) || !double.IsFinite(time))
            throw new FormatException($"{resourceName} line {lineNo}: time \"{f2}\" is not a number");
        if (!float.TryParse(f3, NumberStyles.Float, CultureInfo.InvariantCulture, out float length) || !float.IsFinite(length))
            throw new FormatException($"{resourceName} line {lineNo}: length \"{f3}\" is not a number");
        return new NoteData((float)(time - latency), lane, length);
    }

    /// <summary>One chart line for a note of the note asset, in the invariant culture, without line end.</summary>
    public static string FormatLine(int pitchClass, double startTime, double length) =>
        string.Create(CultureInfo.InvariantCulture, $"{pitchClass},{startTime},{length}");

    /// <summary>The whole chart of a note asset, sorted by start time, every line ending in LF.</summary>
    public static string Write(IEnumerable<AssetNote> notes)
    {
        var sb = new StringBuilder();
        foreach (var n in notes.OrderBy(n => n.StartTime))
            sb.Append(FormatLine(n.PitchClass, n.StartTime, n.Length)).Append('\n');
        return sb.ToString();
    }
}
