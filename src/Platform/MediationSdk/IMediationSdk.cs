namespace Gumbop.Platform.MediationSdk;

/// <summary>
/// The operations of an ad mediation SDK that the ad adapter drives. Notifications may arrive on any
/// thread; within one notification, handlers run in the order they were added.
/// </summary>
public interface IMediationSdk
{
    SdkEvent<SdkConfiguration> SdkInitialized { get; }
    BannerCallbacks Banner { get; }
    FullscreenCallbacks Interstitial { get; }
    RewardedCallbacks Rewarded { get; }
    MRecCallbacks MRec { get; }

    bool IsInitialized { get; }

    void SetSdkKey(string sdkKey);
    void InitializeSdk();

    void CreateBanner(string adUnitId, AdAnchor anchor);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);

    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null);

    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null);
}
