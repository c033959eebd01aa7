namespace Gumbop;

/// <summary>
/// The engine's system-language numbers that the game stores under "Language", the table column
/// each one reads, and the order of the settings drop-down (Korean, English, Japanese, Simplified
/// and Traditional Chinese).
/// </summary>
public static class LanguageCodes
{
    public const int English = 10;
    public const int Japanese = 22;
    public const int Korean = 23;
    public const int ChineseSimplified = 40;
    public const int ChineseTraditional = 41;

    /// <summary>The code of a device language; one the game has no texts for reads English.</summary>
    public static int FromSystemLanguage(Gumbop.Engine.SystemLanguage language) => language switch
    {
        Gumbop.Engine.SystemLanguage.Korean => Korean,
        Gumbop.Engine.SystemLanguage.Japanese => Japanese,
        Gumbop.Engine.SystemLanguage.ChineseSimplified or Gumbop.Engine.SystemLanguage.Chinese => ChineseSimplified,
        Gumbop.Engine.SystemLanguage.ChineseTraditional => ChineseTraditional,
        _ => English,
    };

    /// <summary>Drop-down index → language code.</summary>
    public static readonly int[] DropdownOrder = { Korean, English, Japanese, ChineseSimplified, ChineseTraditional };

    /// <summary>The text of <paramref name="row"/> for <paramref name="code"/>; unknown codes read English.</summary>
    public static string Column(LocalizationData row, int code) => code switch
    {
        Korean => row.KO,
        Japanese => row.JP,
        ChineseSimplified => row.ZH_CN,
        ChineseTraditional => row.ZH_TW,
        _ => row.EN,
    };

    /// <summary>Language code of a drop-down entry, or null for an index outside the five entries.</summary>
    public static int? FromDropdown(int index) =>
        index >= 0 && index < DropdownOrder.Length ? DropdownOrder[index] : null;

    /// <summary>Drop-down entry of a language code, or null for a code the drop-down does not list.</summary>
    public static int? ToDropdown(int code)
    {
        var index = Array.IndexOf(DropdownOrder, code);
        return index >= 0 ? index : null;
    }
}
