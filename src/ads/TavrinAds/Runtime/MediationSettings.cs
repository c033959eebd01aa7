using Gumbop.Engine;

namespace Tavrin.Marketings.TavrinAds;

/// <summary>Base of every adapter's settings asset: one asset per adapter, at "TavrinAds/" + its type name.</summary>
public abstract class MediationSettings<T> : ScriptableObject where T : MediationSettings<T>
{
    public const string ResourceFolder = "TavrinAds/";

    private static T? _cache;

    public static string ResourcePath => ResourceFolder + typeof(T).Name;

    /// <summary>The asset, loaded once; a missing one is looked for again on the next call.</summary>
    public static T? GetOrLoad()
    {
        if (_cache is { IsDestroyed: false }) return _cache;
        _cache = Resources.Load<T>(ResourcePath + ".user") ?? Resources.Load<T>(ResourcePath);
        return _cache;
    }

    public static void ClearCache() => _cache = null;
}
