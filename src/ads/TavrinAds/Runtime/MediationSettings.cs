using Tavrin.Scripting.ZombieAsset;

namespace Tavrin.Marketings.TavrinAds;

/// <summary>Base of every adapter's settings asset: one asset per adapter, in the TavrinAds resources folder.</summary>
[ZombieAssetSetting("Assets/Resources/TavrinAds", null, false, false)]
public abstract class MediationSettings<T> : ZombieObject<T> where T : MediationSettings<T>
{
    /// <summary>The resource path the asset is loaded from ("TavrinAds/" + the type's name).</summary>
    public static string ResourcePath => ZombieAssetHelper.GetResourcesPath(typeof(T));
}
