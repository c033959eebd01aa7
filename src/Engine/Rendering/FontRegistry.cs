namespace Gumbop.Engine.Rendering;

/// <summary>A font in use: its metrics for layout and an id for the window's glyph atlas.</summary>
public sealed class FontAsset
{
    public int Id { get; }
    public string Name { get; }
    public FontFace Face { get; }
    /// <summary>A bold cut by its name, so labels asking for bold draw it as it is, not thickened.</summary>
    public bool IsBold { get; }

    internal FontAsset(int id, string name, FontFace face)
    {
        Id = id;
        Name = name;
        Face = face;
        IsBold = name.Contains("Bold", StringComparison.OrdinalIgnoreCase);
    }
}

/// <summary>
/// Fonts by name from the content's Fonts folder ("NotoSansCJK-Regular" or a path). The
/// default text font and its bold cut are what every label uses unless it names another.
/// </summary>
public static class FontRegistry
{
    public const string DefaultName = "NotoSansCJK-Regular";
    public const string BoldName = "NotoSansCJK-Bold";

    private static readonly object gate = new();
    private static readonly List<FontAsset> byId = new();
    private static readonly Dictionary<string, FontAsset?> byName = new(StringComparer.Ordinal);
    private static string? fontsFolder;

    /// <summary>The folder fonts are read from: Fonts under the content root unless set.</summary>
    public static string FontsFolder
    {
        get => fontsFolder ?? Path.Combine(Resources.ContentRoot ?? Path.Combine(AppContext.BaseDirectory, "content"), "Fonts");
        set { lock (gate) { fontsFolder = value; byName.Clear(); } }
    }

    public static FontAsset? Get(int id)
    {
        lock (gate) return id >= 0 && id < byId.Count ? byId[id] : null;
    }

    public static FontAsset? Default => Load(DefaultName);
    public static FontAsset? Bold => Load(BoldName) ?? Default;

    /// <summary>The font of that name, or null (logged once) when it is missing or damaged.</summary>
    public static FontAsset? Load(string name)
    {
        lock (gate)
        {
            if (byName.TryGetValue(name, out var known)) return known;
            FontAsset? asset = null;
            string path = Path.IsPathRooted(name) ? name : Path.Combine(FontsFolder, name + ".otf");
            if (!File.Exists(path) && !Path.IsPathRooted(name)) path = Path.Combine(FontsFolder, name + ".ttf");
            try
            {
                if (File.Exists(path))
                {
                    asset = new FontAsset(byId.Count, name, FontFace.Load(path));
                    byId.Add(asset);
                }
                else RenderLog.Once("font:" + name, $"Font not found: {name} ({path})");
            }
            catch (InvalidDataException e)
            {
                RenderLog.Once("font:" + name, $"Font unreadable: {name}: {e.Message}");
            }
            byName[name] = asset;
            return asset;
        }
    }
}
