namespace Gumbop;

/// <summary>
/// The comma-separated table format: line 0 holds the column names ('~' marks a comment column),
/// line 1 is ignored, every later line is a row. Lines split at LF; a CR before the LF is dropped,
/// nothing else is trimmed. Missing columns, surplus cells and a table without rows are errors.
/// A piece holding a double quote opens a quoted cell that runs to the first piece ending in a
/// quote; the pieces are joined again with commas and the outer quotes dropped.
/// </summary>
public static class TableParser
{
    public static List<T> Parse<T>(string file, string text) where T : DataModel, new()
    {
        var lines = text.Split('\n');
        // Files saved with CRLF line ends read the same as LF ones: a carriage return left at the
        // end of a line would end up in its last cell (a picture name that loads nothing, a number
        // that fails with a message that looks right).
        for (var i = 0; i < lines.Length; i++)
            if (lines[i].EndsWith('\r')) lines[i] = lines[i][..^1];

        var header = lines[0].Split(',');
        var columnNumber = new int[header.Length];
        var next = 0;
        for (var c = 0; c < header.Length; c++)
        {
            if (header[c].Length == 0)
                throw new TableFormatException(file, 1, c + 1, null,
                    lines[0].Length == 0 ? "the header line is empty: the file holds no table" : "the header has a column without a name");
            columnNumber[c] = header[c].StartsWith('~') ? -1 : next++;
        }
        var needed = new T().Columns;
        if (next < needed.Count)
            throw new TableFormatException(file, 1, header.Length + 1, needed[next],
                $"the header has no column {needed[next]}: the table needs {needed.Count} columns ({string.Join(',', needed)}) and the header names {next}");

        var rows = new List<T>(Math.Max(0, lines.Length - 2));
        var ids = new HashSet<int>();
        var stringIds = new HashSet<string>(StringComparer.Ordinal);
        var cells = new List<string>(header.Length);
        for (var i = 2; i < lines.Length; i++)
        {
            var line = lines[i];
            var lineNo = i + 1;
            // The text of a file that ends in a line feed splits into one last, empty line.
            if (i == lines.Length - 1 && line.Length == 0) break;

            SplitCells(file, lineNo, line, header, cells);
            if (cells.Count < header.Length)
                throw new TableFormatException(file, lineNo, cells.Count + 1, header[cells.Count],
                    $"the line has {cells.Count} cells but the header has {header.Length} columns");
            if (cells.Count > header.Length)
                throw new TableFormatException(file, lineNo, header.Length + 1, null,
                    $"the line has {cells.Count} cells but the header has {header.Length} columns (a text with a comma needs double quotes)");

            var row = new T();
            for (var c = 0; c < header.Length; c++)
            {
                if (columnNumber[c] < 0 || cells[c].Length == 0) continue;
                try
                {
                    row.Parse(columnNumber[c], cells[c]);
                }
                catch (Exception e) when (e is FormatException or OverflowException)
                {
                    throw new TableFormatException(file, lineNo, c + 1, header[c], e.Message, e);
                }
            }

            var idColumn = Array.IndexOf(columnNumber, 0);
            var stringIdColumn = Array.IndexOf(columnNumber, 1);
            if (!ids.Add(row.Id))
                throw new TableFormatException(file, lineNo, idColumn + 1, NameOf(header, idColumn), $"the Id {row.Id} is used by an earlier row");
            if (string.IsNullOrEmpty(row.StringId))
                throw new TableFormatException(file, lineNo, stringIdColumn + 1, NameOf(header, stringIdColumn), "the StringId is empty");
            if (!stringIds.Add(row.StringId))
                throw new TableFormatException(file, lineNo, stringIdColumn + 1, NameOf(header, stringIdColumn), $"the StringId \"{row.StringId}\" is used by an earlier row");
            rows.Add(row);
        }
        // Every table the game reads needs rows; an empty one would only fail later, far from its cause.
        if (rows.Count == 0)
            throw new TableFormatException(file, 3, 0, null, "the table has no rows (the first row belongs on line 3)");
        return rows;
    }

    private static string? NameOf(string[] header, int column) => column >= 0 ? header[column] : null;

    /// <summary>Splits one line into cells, joining quoted cells back together.</summary>
    internal static void SplitCells(string file, int lineNo, string line, string[] header, List<string> cells)
    {
        cells.Clear();
        var pieces = line.Split(',');
        for (var p = 0; p < pieces.Length; p++)
        {
            var piece = pieces[p];
            if (!piece.Contains('"'))
            {
                cells.Add(piece);
                continue;
            }

            var start = p;
            // A lone quote opens the cell but cannot also close it.
            var closed = piece.Length >= 2 && piece[^1] == '"';
            while (!closed && p + 1 < pieces.Length)
            {
                p++;
                closed = pieces[p].Length > 0 && pieces[p][^1] == '"';
            }
            if (!closed)
                throw new TableFormatException(file, lineNo, cells.Count + 1, cells.Count < header.Length ? header[cells.Count] : null,
                    "a quoted cell is not closed on its line");

            var joined = string.Join(',', pieces, start, p - start + 1);
            cells.Add(joined.Substring(1, joined.Length - 2));
        }
    }
}
