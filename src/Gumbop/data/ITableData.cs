namespace Gumbop;

/// <summary>
/// One typed table: rows of <typeparamref name="T"/> by integer <c>Id</c> and by <c>StringId</c>,
/// read from the text resource "Table/" + the row type's name.
/// </summary>
public class ITableData<T> where T : DataModel, new()
{
    public readonly Dictionary<int, T> data = new();
    public readonly Dictionary<string, int> keys = new(StringComparer.Ordinal);

    public static string ResourcePath => "Table/" + typeof(T).Name;

    public int Count => data.Count;

    /// <summary>Reads the table resource again, replacing what was loaded before.</summary>
    public void TableLoad()
    {
        var text = TableLoader.ReadText(ResourcePath)
                   ?? throw new TableFormatException(ResourcePath, 0, 0, null,
                       $"the table file is missing (looked for it under {Engine.Resources.ContentRoot})");
        TableLoad(ResourcePath, text);
    }

    /// <summary>Parses <paramref name="text"/> as the table's contents; <paramref name="file"/> names it in errors.</summary>
    public void TableLoad(string file, string text)
    {
        data.Clear();
        keys.Clear();
        // Parse into fresh maps first so a broken file never leaves half a table behind.
        var rows = TableParser.Parse<T>(file, text);
        foreach (var row in rows) Add(row.Id, row.StringId, row);
    }

    public void Add(int id, string stringId, T value)
    {
        data.Add(id, value);
        keys.Add(stringId, id);
    }

    public T GetData(int key)
    {
        if (data.TryGetValue(key, out var row)) return row;
        throw new KeyNotFoundException($"{ResourcePath} has no row with Id {key}");
    }

    public T GetData(string key)
    {
        if (key is not null && keys.TryGetValue(key, out var id)) return GetData(id);
        throw new KeyNotFoundException($"{ResourcePath} has no row with StringId \"{key}\"");
    }

    public bool TryGetData(string key, out T row)
    {
        if (key is not null && keys.TryGetValue(key, out var id) && data.TryGetValue(id, out row!)) return true;
        row = null!;
        return false;
    }

    public IEnumerable<T> Rows => data.Values;
}
