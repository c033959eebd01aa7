using System.Globalization;

namespace Gumbop;

/// <summary>Base of every table row. A row type converts the cells of one line into its fields.</summary>
public class DataModel
{
    public int Id { get; set; }
    public string StringId { get; set; } = null!;

    private static readonly string[] KeyColumns = { "Id", "StringId" };

    /// <summary>
    /// The columns this row type reads, in column-number order. The header must name at least
    /// this many non-comment columns: a missing one would leave a field at its default unnoticed.
    /// </summary>
    public virtual IReadOnlyList<string> Columns => KeyColumns;

    /// <summary>Stores one non-empty cell; <paramref name="index"/> counts the non-comment columns from 0.</summary>
    public virtual void Parse(int index, string value)
    {
    }

    /// <summary>A decimal integer cell. Anything else is a broken table, reported by the loader with its place.</summary>
    protected static int ParseInt(string value)
    {
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var result))
            throw new FormatException($"'{value}' is not a decimal integer");
        return result;
    }

    /// <summary>Columns 0 and 1 are the same for every row type.</summary>
    protected bool ParseKeys(int index, string value)
    {
        switch (index)
        {
            case 0: Id = ParseInt(value); return true;
            case 1: StringId = value; return true;
            default: return false;
        }
    }
}
