/*
 * Holds one row of the text table, filled cell by cell by TableParser and read through
 * LanguageCodes.Column.
 */
namespace Gumbop;

/// <summary>One text key in the five languages of the game.</summary>
public class LocalizationData : DataModel
{
    /// <summary>
    /// Order must match the case numbers in Parse: TableParser checks only how many columns the
    /// header names, not which.
    /// </summary>
    private static readonly string[] ColumnNames = { "Id", "StringId", "KO", "EN", "JP", "ZH_CN", "ZH_TW" };

    public override IReadOnlyList<string> Columns => ColumnNames;

    /// <summary>
    /// Stays null for an empty cell, which TableParser skips; LocalizationManager.Raw turns that
    /// into "".
    /// </summary>
    public string KO { get; set; } = null!;
    public string EN { get; set; } = null!;
    public string JP { get; set; } = null!;
    public string ZH_CN { get; set; } = null!;
    public string ZH_TW { get; set; } = null!;

    public override void Parse(int index, string value)
    {
        if (ParseKeys(index, value)) return;
        switch (index)
        {
            case 2: KO = value; break;
            case 3: EN = value; break;
            case 4: JP = value; break;
            case 5: ZH_CN = value; break;
            case 6: ZH_TW = value; break;
        }
    }
}
