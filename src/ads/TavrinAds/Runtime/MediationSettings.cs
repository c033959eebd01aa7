using Tavrin.Scripting.ZombieAsset;

namespace Tavrin.Marketings.TavrinAds;

/// <summary>Base of every adapter's settings asset: one asset per adapter, in the TavrinAds resources folder.</summary>
[ZombieAssetSetting("Assets/Resources/TavrinAds", null, false, false)]
public abstract class MediationSettings<T> : ZombieObject<T> where T : MediationSettings<T>
{
}
