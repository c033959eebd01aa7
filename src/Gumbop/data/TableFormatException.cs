namespace Gumbop;

/// <summary>
/// A broken table file. Names the resource, the 1-based line as an editor shows it and, where
/// one cell is at fault, the 1-based cell position and its header name, so a designer can find it.
/// </summary>
public sealed class TableFormatException : Exception
{
    public string File { get; }
    public int Line { get; }
    public int Column { get; }
    public string? ColumnName { get; }

    public TableFormatException(string file, int line, int column, string? columnName, string problem, Exception? inner = null)
        : base(Describe(file, line, column, columnName, problem), inner)
    {
        File = file;
        Line = line;
        Column = column;
        ColumnName = columnName;
    }

    private static string Describe(string file, int line, int column, string? columnName, string problem)
    {
        var where = column > 0
            ? $"{file}, line {line}, column {column}{(columnName is null ? "" : $" ({columnName})")}"
            : line > 0 ? $"{file}, line {line}" : file;
        return $"{where}: {problem}";
    }
}
