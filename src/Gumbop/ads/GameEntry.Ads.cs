using Gumbop.Engine;
using Tavrin.Marketings.TavrinAds.TavrinAdsMax;

namespace Gumbop;

public static partial class GameEntry
{
    static partial void PrepareAds() => AdsStartup.Prepare();

    static partial void RegisterAds()
    {
        Resources.RegisterTemplate("Manager/AdService", () => new GameObject("AdService", typeof(AdService)));
        // The adapter's settings asset ships with the other ad data files under "Ads/".
        MaxMediationSettings.FallbackLoad += AdsStartup.LoadMaxMediationSettings;
        // The fail screen's interstitial.
        GameplayAds.OnShowInterstitial = placement => AdService.Instance.ShowInterstitial(placement);
        // A host that resets the engine (a restart, the next test host) drops the ad objects; bring them back.
        Application.Restarting += AdsStartup.RecreateSceneObjects;
    }

    static partial void StartAds() => AdsStartup.Run();
}
