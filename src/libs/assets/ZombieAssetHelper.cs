using System.Collections.Concurrent;
using System.Reflection;

namespace Tavrin.Scripting.ZombieAsset;

/// <summary>Turns an asset type's folder markers into the resource path the engine loads.</summary>
public static class ZombieAssetHelper
{
    // Filled on first query and never cleared; concurrent maps so a stray worker-thread query is harmless.
    private static readonly ConcurrentDictionary<Type, bool> _typeUseOnEditorOnlyCacheMap = new();
    private static readonly ConcurrentDictionary<Type, string> _typeAssetFolderCacheMap = new();

    /// <summary>Resolves an asset folder without a "Resources" segment; null makes such folders an error.</summary>
    public static Func<string, string>? FallbackResolveResourcesFolder { get; set; }

    public static ZombieAssetSetting GetSetting(Type type, bool inherit = true)
    {
        ArgumentNullException.ThrowIfNull(type);
        return type.GetCustomAttribute<ZombieAssetSetting>(inherit) ?? ZombieAssetSetting.Default;
    }

    private static ZombieAssetSetting? OwnSetting(Type type) => type.GetCustomAttribute<ZombieAssetSetting>(inherit: false);

    public static bool IsUsedOnEditorOnly(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return _typeUseOnEditorOnlyCacheMap.GetOrAdd(type,
            static t => t.EnumerateWithBaseTypes().Any(x => OwnSetting(x)?.UseOnEditorOnly == true));
    }

    /// <summary>The folders of the type's own marker and its bases' markers, base-most first, joined with "/".</summary>
    public static string GetAssetFolder(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return _typeAssetFolderCacheMap.GetOrAdd(type, static t =>
        {
            var folders = t.EnumerateWithBaseTypes().Reverse()
                .Select(x => OwnSetting(x)?.AssetFolder)
                .Where(f => !string.IsNullOrEmpty(f));
            string joined = string.Join("/", folders).Trim();
            return joined.Length == 0 ? ZombieAssetGlobalSetting.GetDefaultAssetFolder() : joined.Replace('\\', '/');
        });
    }

    public static string GetResourcesPath(Type type, string? specificAssetName = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        string folder = ResolveResourcesFolder(GetAssetFolder(type));
        string name = !string.IsNullOrEmpty(specificAssetName)
            ? specificAssetName
            : OwnSetting(type)?.CustomAssetName ?? type.Name;
        return folder + name;
    }

    /// <summary>
    /// "Assets/Tavrin/Resources/BuildSettings" gives "BuildSettings/"; a folder ending in "/Resources" gives "".
    /// </summary>
    public static string ResolveResourcesFolder(string assetFolder)
    {
        ArgumentNullException.ThrowIfNull(assetFolder);
        const string segment = "/Resources/";
        int at = assetFolder.IndexOf(segment, StringComparison.Ordinal);
        if (at >= 0 && at + segment.Length < assetFolder.Length)
            return assetFolder[(at + segment.Length)..].TrimEnd('/') + "/";
        if (assetFolder.TrimEnd('/').EndsWith("/Resources", StringComparison.Ordinal))
            return string.Empty;
        var fallback = FallbackResolveResourcesFolder;
        if (fallback != null)
            return fallback(assetFolder);
        throw new InvalidOperationException("Failed to resolve resources folder from assetFolder. (\"" + assetFolder + "\")");
    }
}
