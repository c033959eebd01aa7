namespace Tavrin.Marketings.TavrinAds;

/// <summary>One ad mediation SDK behind <see cref="AdManager"/>. Callbacks arrive on the frame loop.</summary>
public interface IAdMediation
{
    void Initialize();
    void LoadBanner(BannerType bannerType, AdPosition position, Action<bool>? loadCallback);
    void ShowBanner();
    void HideBanner();
    bool CanShowInterstitial();
    void ShowInterstitial(AdEventParams adEventParams, Action? onClosed);
    void LoadRewardVideo(Action<bool>? loadCallback);
    bool CanShowRewardVideo();
    void ShowRewardVideo(AdEventParams adEventParams, Action<bool>? onRewarded);
}
