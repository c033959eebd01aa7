/*
 * Turns a settings type into a loaded instance. Load and LoadAsync get a resource path from
 * ZombieAssetHelper, try the candidates in order and run the asset's load hook before handing it
 * out; GetOrLoad and GetOrLoadAsync put the caches in front of them. The static caches and
 * fallback events belong to one TInterface/TImplementation pair, so two pairs share nothing.
 * Subscribe fallback handlers before the first load that needs them, since a named asset that was
 * not found stays cached as null until ClearCache.
 */
using Gumbop.Engine;
using EngineObject = Gumbop.Engine.Object;

namespace Tavrin.Scripting.ZombieAsset;

/// <summary>
/// Finds, loads and caches the settings asset of <typeparamref name="TImplementation"/>: the user variant
/// (path + ".user") first, then the packaged asset, then the application's fallback loaders.
/// </summary>
public static class ZombieAsset<TInterface, TImplementation>
    where TInterface : class
    where TImplementation : EngineObject, IZombieAsset, TInterface
{
    public const string UserVariantSuffix = ".user";

    /// <summary>
    /// Holds the default asset, the one asked for without a name. The reference can outlive the
    /// engine object, hence the IsDestroyed tests.
    /// </summary>
    private static TImplementation? _cache;
    /// <summary>
    /// Keyed by exact, case-sensitive name; a null value records a load that found nothing.
    /// </summary>
    private static Dictionary<string, TImplementation?>? _specificAssetCacheMap;

    // Field-like events add and remove handlers with a compare-and-swap, so registration is thread-safe.
    public static event LoadFunc<TInterface>? FallbackLoad;

    /// <summary>
    /// With several handlers subscribed, all of them are called but only the last one's result is
    /// used.
    /// </summary>
    public static event LoadAsyncFunc<TInterface>? FallbackLoadAsync;

    // Meant for the main thread; the lock only keeps a stray call from another thread (a logger's
    // worker asking for the game id, say) from corrupting the caches.
    private static readonly object Gate = new();

    public static TInterface? GetOrLoad(string? specificAssetName = null)
    {
        // Load runs inside the lock, so OnLoad and the fallback handlers do too, and other threads
        // wait until they finish.
        lock (Gate)
        {
            if (string.IsNullOrEmpty(specificAssetName))
            {
                // A missing default asset is retried on every call; an unloaded one is loaded again.
                if (_cache is null || _cache.IsDestroyed)
                    _cache = Load(null) as TImplementation;
                return _cache;
            }
            var map = _specificAssetCacheMap ??= new Dictionary<string, TImplementation?>(StringComparer.Ordinal);
            if (!map.TryGetValue(specificAssetName, out var asset))
            {
                asset = Load(specificAssetName) as TImplementation;
                // A miss is stored as well, so the next call with this name returns null without
                // searching.
                map[specificAssetName] = asset;
            }
            return asset;
        }
    }

    public static async Task<TInterface?> GetOrLoadAsync(string? specificAssetName = null, CancellationToken cancellationToken = default)
    {
        if (string.IsNullOrEmpty(specificAssetName))
        {
            lock (Gate)
            {
                if (_cache is not null && !_cache.IsDestroyed) return _cache;
            }
            // A lock can't be held across an await, so the load runs outside it and the cache is
            // checked again afterwards.
            var loaded = await LoadAsync(null, cancellationToken).ConfigureAwait(true) as TImplementation;
            lock (Gate)
            {
                // An overlapping load may have finished first; keep one instance.
                if (_cache is null || _cache.IsDestroyed) _cache = loaded;
                return _cache;
            }
        }
        lock (Gate)
        {
            if (_specificAssetCacheMap != null && _specificAssetCacheMap.TryGetValue(specificAssetName, out var cached))
                return cached;
        }
        var asset = await LoadAsync(specificAssetName, cancellationToken).ConfigureAwait(true) as TImplementation;
        lock (Gate)
        {
            var map = _specificAssetCacheMap ??= new Dictionary<string, TImplementation?>(StringComparer.Ordinal);
            // Overlapping loads of one name: the first stored result wins and every caller gets it.
            if (!map.TryAdd(specificAssetName, asset))
                return map[specificAssetName];
            return asset;
        }
    }

    /// <summary>
    /// Bypasses the caches: each call searches again and runs OnLoad on what it finds.
    /// </summary>
    public static TInterface? Load(string? specificAssetName = null)
    {
        ThrowIfEditorOnly();
        // For AppBuildSetting without a name this is "BuildSettings/AppBuildSetting", so
        // "BuildSettings/AppBuildSetting.user" is tried first.
        string path = ZombieAssetHelper.GetResourcesPath(typeof(TImplementation), specificAssetName);
        var asset = LoadResource(path + UserVariantSuffix) ?? LoadResource(path);
        if (asset == null)
        {
            // Read once into a local, so a handler removed after the test can't make the call hit
            // null.
            var fallback = FallbackLoad;
            if (fallback != null)
                asset = fallback(path) as TImplementation;
        }
        if (asset == null)
            return null;
        asset.OnLoad();
        return asset;
    }

    public static async Task<TInterface?> LoadAsync(string? specificAssetName = null, CancellationToken cancellationToken = default)
    {
        ThrowIfEditorOnly();
        string path = ZombieAssetHelper.GetResourcesPath(typeof(TImplementation), specificAssetName);
        foreach (var candidate in new[] { path + UserVariantSuffix, path })
        {
            cancellationToken.ThrowIfCancellationRequested();
            var request = Resources.LoadAsync<TImplementation>(candidate);
            while (!request.isDone)
            {
                await Tasks.NextFrame(cancellationToken).ConfigureAwait(true);
                cancellationToken.ThrowIfCancellationRequested();
            }
            // When the request yields nothing of this type, LoadResource still tries the JSON data
            // file.
            var asset = request.asset as TImplementation ?? LoadResource(candidate);
            if (asset != null)
            {
                await asset.OnLoadAsync(cancellationToken).ConfigureAwait(true);
                cancellationToken.ThrowIfCancellationRequested();
                return asset;
            }
        }

        var fallback = FallbackLoadAsync;
        if (fallback == null)
            return null;
        cancellationToken.ThrowIfCancellationRequested();
        var result = await fallback(path, cancellationToken).ConfigureAwait(true);
        cancellationToken.ThrowIfCancellationRequested();
        // The fallback promises only a TInterface, so the hook runs just when the result also
        // implements IZombieAsset.
        if (result is IZombieAsset zombie)
        {
            await zombie.OnLoadAsync(cancellationToken).ConfigureAwait(true);
            cancellationToken.ThrowIfCancellationRequested();
        }
        return result;
    }

    public static void ClearCache()
    {
        lock (Gate)
        {
            _cache = null;
            _specificAssetCacheMap?.Clear();
            _specificAssetCacheMap = null;
        }
    }

    /// <summary>
    /// Gives a real null for an object that merely compares equal to null, because the ?? in Load
    /// and LoadAsync tests only the reference.
    /// </summary>
    private static TImplementation? LoadResource(string path)
    {
        var asset = SettingsAssetFile.Load(path, typeof(TImplementation)) as TImplementation;
        return asset == null ? null : asset;
    }

    /// <summary>
    /// A marker on a base class counts too. In the async methods the exception arrives through the
    /// returned task.
    /// </summary>
    private static void ThrowIfEditorOnly()
    {
        if (ZombieAssetHelper.IsUsedOnEditorOnly(typeof(TImplementation)))
            throw new InvalidOperationException(typeof(TImplementation).Name + " type asset is an editor asset. It can't load not in Editor.");
    }
}
