namespace Content.Tests;

/// <summary>
/// Reads a data table the way the game's loader does: LF lines, header on line 0, line 1 ignored,
/// '~' columns skipped, quoted cells joined over commas. Stricter than the game: a row with the
/// wrong number of cells is reported instead of being read short.
/// </summary>
public sealed class TableText
{
    public List<string> Columns { get; } = [];
    /// <summary>Each row: column name → cell text (empty cells left out).</summary>
    public List<Dictionary<string, string>> Rows { get; } = [];
    public List<string> Problems { get; } = [];

    public static TableText Parse(string text)
    {
        var t = new TableText();
        var lines = text.Split('\n');
        var header = lines[0].Split(',');
        foreach (var h in header)
        {
            if (h.Length == 0) t.Problems.Add("empty header name");
            t.Columns.Add(h);
        }
        for (int i = 2; i < lines.Length; i++)
        {
            string line = lines[i];
            // A line feed after the last row is allowed, as the game's reader allows it.
            if (i == lines.Length - 1 && line.Length == 0) break;
            if (line.Contains('\r')) t.Problems.Add($"line {i}: carriage return");
            var cells = SplitCells(line, out bool unclosed);
            if (unclosed) t.Problems.Add($"line {i}: quoted cell not closed");
            if (cells.Count != header.Length)
            {
                t.Problems.Add($"line {i}: {cells.Count} cells for {header.Length} columns");
                continue;
            }
            var row = new Dictionary<string, string>();
            for (int c = 0; c < header.Length; c++)
                if (!header[c].StartsWith('~') && cells[c].Length > 0) row[header[c]] = cells[c];
            t.Rows.Add(row);
        }
        return t;
    }

    public static List<string> SplitCells(string line, out bool unclosed)
    {
        var pieces = line.Split(',');
        var cells = new List<string>();
        unclosed = false;
        for (int i = 0; i < pieces.Length; i++)
        {
            if (!pieces[i].Contains('"')) { cells.Add(pieces[i]); continue; }
            int j = i;
            while (j < pieces.Length && !(pieces[j].Length > 0 && pieces[j][^1] == '"' && (j > i || pieces[j].Length > 1)))
                j++;
            if (j == pieces.Length) { unclosed = true; cells.Add(string.Join(",", pieces[i..])); break; }
            string joined = string.Join(",", pieces[i..(j + 1)]);
            cells.Add(joined.Substring(1, joined.Length - 2));
            i = j;
        }
        return cells;
    }
}
