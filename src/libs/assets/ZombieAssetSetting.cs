/*
 * Declares where settings assets live: one attribute marks an asset class, the other sets an
 * application's default folder. ZombieAssetHelper reads both when it builds a resource path, and
 * asks GetDefaultAssetFolder only when neither the type nor its bases name a folder.
 */
namespace Tavrin.Scripting.ZombieAsset;

/// <summary>Declares the editor folder a settings asset lives in (and its name, when not the type's).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false, AllowMultiple = false)]
public sealed class ZombieAssetSetting : Attribute
{
    public static readonly ZombieAssetSetting Default = new(string.Empty);

    public ZombieAssetSetting(string? assetFolder = null, string? customAssetName = null, bool allowMultiple = false, bool useOnEditorOnly = false)
    {
        AssetFolder = Clean(assetFolder);
        CustomAssetName = Clean(customAssetName);
        AllowMultiple = allowMultiple;
        UseOnEditorOnly = useOnEditorOnly;
    }

    public string? AssetFolder { get; }

    public string? CustomAssetName { get; }

    public bool AllowMultiple { get; }

    public bool UseOnEditorOnly { get; }

    /// <summary>
    /// Trims, and turns blank text into null, so that " Main " gives "Main" and "  " gives null.
    /// GetResourcesPath relies on that null to fall back to the type's name.
    /// </summary>
    private static string? Clean(string? value)
    {
        value = value?.Trim();
        return string.IsNullOrEmpty(value) ? null : value;
    }
}

/// <summary>Placed once on an application's assembly to move the default asset folder.</summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = false)]
public sealed class ZombieAssetGlobalSetting : Attribute
{
    public const string DefaultAssetFolderIfNotSet = "Assets/Tavrin/Resources";

    /// <summary>
    /// Null until the first lookup, then kept for the life of the process.
    /// </summary>
    internal static string? _staticDefaultAssetFolder;

    public ZombieAssetGlobalSetting(string? defaultAssetFolder = null) => DefaultAssetFolder = defaultAssetFolder;

    public string? DefaultAssetFolder { get; }

    public static string GetDefaultAssetFolder()
    {
        var cached = _staticDefaultAssetFolder;
        if (cached != null) return cached;
        string? found = null;
        // Sees only assemblies already loaded, so the one carrying the attribute must be loaded
        // before the first call.
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            ZombieAssetGlobalSetting? setting;
            try
            {
                setting = (ZombieAssetGlobalSetting?)GetCustomAttribute(assembly, typeof(ZombieAssetGlobalSetting));
            }
            catch (Exception ex) when (ex is TypeLoadException or FileNotFoundException or BadImageFormatException)
            {
                // An assembly whose attribute can't be read is skipped, so it doesn't end the
                // search.
                continue;
            }
            if (setting != null)
            {
                // The first attribute found ends the search even if its folder is null; the
                // built-in default then applies.
                found = setting.DefaultAssetFolder;
                break;
            }
        }
        return _staticDefaultAssetFolder = found ?? DefaultAssetFolderIfNotSet;
    }
}
