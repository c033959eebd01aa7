/*
 * Base classes that give a settings type its own static loading methods, so callers can write
 * AppBuildSetting.GetOrLoad(). ZombieObject serves plain data assets and ZombieBehaviour serves
 * components. Their static methods and events only forward to ZombieAsset for the same type pair,
 * which holds the caches and handlers, so calling either class reaches the same state. The
 * instance side supplies the hooks which that loader calls.
 */
using Gumbop.Engine;

namespace Tavrin.Scripting.ZombieAsset;

/// <summary>Base of settings assets kept outside the scene; the static members load the type's own asset.</summary>
public abstract class ZombieObject<TInterface, TImplementation> : ScriptableObject, IZombieAsset
    where TInterface : class
    where TImplementation : ZombieObject<TInterface, TImplementation>, TInterface
{
    /// <summary>
    /// For an asset read from JSON this is the last part of its path, so a user variant reads as
    /// "AppBuildSetting.user".
    /// </summary>
    public virtual string Name => name;

    public virtual void OnCreate() { }

    /// <summary>
    /// Called by the synchronous Load only. Neither hook calls the other, so a subclass that needs
    /// setup on both paths must override OnLoadAsync as well.
    /// </summary>
    public virtual void OnLoad() { }

    /// <summary>
    /// Awaited by LoadAsync before the asset is returned or cached; a failure here reaches the
    /// caller through its task.
    /// </summary>
    public virtual Task OnLoadAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public static TInterface? Load(string? specificAssetName = null) => ZombieAsset<TInterface, TImplementation>.Load(specificAssetName);

    public static TInterface? GetOrLoad(string? specificAssetName = null) => ZombieAsset<TInterface, TImplementation>.GetOrLoad(specificAssetName);

    public static Task<TInterface?> LoadAsync(string? specificAssetName = null, CancellationToken cancellationToken = default)
        => ZombieAsset<TInterface, TImplementation>.LoadAsync(specificAssetName, cancellationToken);

    public static Task<TInterface?> GetOrLoadAsync(string? specificAssetName = null, CancellationToken cancellationToken = default)
        => ZombieAsset<TInterface, TImplementation>.GetOrLoadAsync(specificAssetName, cancellationToken);

    public static void ClearCache() => ZombieAsset<TInterface, TImplementation>.ClearCache();

    /// <summary>
    /// Explicit accessors keep no handler list here: a handler added through this event can be
    /// removed through ZombieAsset, and the other way round.
    /// </summary>
    public static event LoadFunc<TInterface>? FallbackLoad
    {
        add => ZombieAsset<TInterface, TImplementation>.FallbackLoad += value;
        remove => ZombieAsset<TInterface, TImplementation>.FallbackLoad -= value;
    }

    public static event LoadAsyncFunc<TInterface>? FallbackLoadAsync
    {
        add => ZombieAsset<TInterface, TImplementation>.FallbackLoadAsync += value;
        remove => ZombieAsset<TInterface, TImplementation>.FallbackLoadAsync -= value;
    }
}

/// <summary>
/// Uses the concrete type as its own interface, so GetOrLoad returns T itself with no cast.
/// </summary>
public abstract class ZombieObject<T> : ZombieObject<T, T> where T : ZombieObject<T>
{
}

/// <summary>The same over a scene component: its asset is an object template carrying the component.</summary>
public abstract class ZombieBehaviour<TInterface, TImplementation> : MonoBehaviour, IZombieAsset
    where TInterface : class
    where TImplementation : ZombieBehaviour<TInterface, TImplementation>, TInterface
{
    public virtual string Name => name;

    public virtual void OnCreate() { }

    /// <summary>
    /// As in ZombieObject, runs on the synchronous path only; OnLoadAsync is its counterpart.
    /// </summary>
    public virtual void OnLoad() { }

    public virtual Task OnLoadAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>
    /// SettingsAssetFile reads JSON only into ScriptableObject types, so a component asset has to
    /// come from the engine's resources or a fallback handler.
    /// </summary>
    public static TInterface? Load(string? specificAssetName = null) => ZombieAsset<TInterface, TImplementation>.Load(specificAssetName);

    public static TInterface? GetOrLoad(string? specificAssetName = null) => ZombieAsset<TInterface, TImplementation>.GetOrLoad(specificAssetName);

    public static Task<TInterface?> LoadAsync(string? specificAssetName = null, CancellationToken cancellationToken = default)
        => ZombieAsset<TInterface, TImplementation>.LoadAsync(specificAssetName, cancellationToken);

    public static Task<TInterface?> GetOrLoadAsync(string? specificAssetName = null, CancellationToken cancellationToken = default)
        => ZombieAsset<TInterface, TImplementation>.GetOrLoadAsync(specificAssetName, cancellationToken);

    public static void ClearCache() => ZombieAsset<TInterface, TImplementation>.ClearCache();

    public static event LoadFunc<TInterface>? FallbackLoad
    {
        add => ZombieAsset<TInterface, TImplementation>.FallbackLoad += value;
        remove => ZombieAsset<TInterface, TImplementation>.FallbackLoad -= value;
    }

    public static event LoadAsyncFunc<TInterface>? FallbackLoadAsync
    {
        add => ZombieAsset<TInterface, TImplementation>.FallbackLoadAsync += value;
        remove => ZombieAsset<TInterface, TImplementation>.FallbackLoadAsync -= value;
    }
}

/// <summary>
/// The component form of ZombieObject&lt;T&gt;: T is both the interface and the implementation.
/// </summary>
public abstract class ZombieBehaviour<T> : ZombieBehaviour<T, T> where T : ZombieBehaviour<T>
{
}
