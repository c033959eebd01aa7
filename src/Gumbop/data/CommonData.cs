/*
 * Fills one table row cell by cell, with the inherited ParseKeys taking columns 0 and 1.
 */
namespace Gumbop;

/// <summary>A named integer constant ("EPISODE_1_COND_STAR", "CONTINUE_COUNT", ...).</summary>
public class CommonData : DataModel
{
    private static readonly string[] ColumnNames = { "Id", "StringId", "Value" };

    public int Value { get; set; }

    public override IReadOnlyList<string> Columns => ColumnNames;

    public override void Parse(int index, string value)
    {
        if (ParseKeys(index, value)) return;
        // Cells past column 2 are ignored; a non-integer Value throws FormatException.
        if (index == 2) Value = ParseInt(value);
    }
}
