/*
 * Holds the three tables in static fields that Load fills, so Load has to run before CommonValue
 * or the dots' star rule reads them.
 */
using Gumbop.Engine;

namespace Gumbop;

/// <summary>The game's data tables, loaded once during start-up.</summary>
public static class TableLoader
{
    public static readonly ITableData<CommonData> Common = new();
    public static readonly ITableData<LocalizationData> Localization = new();
    public static readonly ITableData<SongListData> SongList = new();

    public static void Load()
    {
        Common.TableLoad();
        Localization.TableLoad();
        SongList.TableLoad();
    }

    /// <summary>Value of a common-table constant.</summary>
    public static int CommonValue(string key) => Common.GetData(key).Value;

    /// <summary>
    /// A missing asset gives null here instead of an exception.
    /// </summary>
    internal static string? ReadText(string path) => Resources.Load<TextAsset>(path)?.text;
}
