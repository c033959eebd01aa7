using Gumbop.Engine;
using Gumbop.Platform.Analytics;
using Gumbop.Platform.MediationSdk;
using Tavrin.Marketings.TavrinAds;

namespace Gumbop;

/// <summary>
/// The game's front to advertising: screens ask it to load ads, show the banner, show an
/// interstitial at a placement, or show a rewarded video and run an action when it pays. It adds
/// the game's ad events and reports every paid impression to the analytics SDK.
/// </summary>
public class AdService : MonoSingleton<AdService>
{
    public const string Tier = "0";
    public const string AdTypeBanner = "banner";
    public const string AdTypeInterstitial = "interstitial";
    public const string AdTypeReward = "reward";

    public const string PlacementBanner = "banner";
    public const string PlacementReward = "reward";
    /// <summary>The fail screen's interstitial.</summary>
    public const string PlacementGameFail = "game_fail";
    /// <summary>A song unlocked by a rewarded video (home carousel and song list).</summary>
    public const string PlacementUnlockMusic = "UnlockMusic";

    /// <summary>The mediation platform named in "ad_impression".</summary>
    public const string AdPlatform = "TavrinMax";
    public const string Currency = "USD";

    // Static: a manager re-created after a scene reset must not register the handler a second time.
    private static IMediationSdk? revenueSdk;

    // The banner belongs to the home screen: asked for there, it is kept off the other screens,
    // whose top strip holds the in-game bar and its pause button. Static, like the SDK's banner.
    private static bool bannerRequested;
    private static bool bannerHiddenOffHome;

    protected override void Awake()
    {
        base.Awake();
        DontDestroyOnLoad(gameObject);
    }

    protected override void Update()
    {
        if (!bannerRequested) return;
        bool home = SessionScreens.IsHomeShown();
        if (home && bannerHiddenOffHome)
        {
            bannerHiddenOffHome = false;
            AdManager.Instance.ShowBanner();
        }
        else if (!home && !bannerHiddenOffHome)
        {
            bannerHiddenOffHome = true;
            AdManager.Instance.HideBanner();
        }
    }

    /// <summary>Loads the banner and a rewarded video; called once by the loading screen.</summary>
    public void LoadAd()
    {
        RegisterRevenue(MediationSdkHost.Current);
        AdManager.Instance.LoadBanner(BannerType.SmartBanner, AdPosition.TopCenter,
            isSuccess => SendEvent(isSuccess ? "ad_load" : "ad_failed", PlacementBanner, AdTypeBanner));
        AdManager.Instance.LoadRewardVideo(
            isSuccess => SendEvent(isSuccess ? "ad_load" : "ad_failed", PlacementReward, AdTypeReward));
    }

    /// <summary>
    /// Shows the banner (the home screen, when its view loads). The event goes out even before a
    /// banner has loaded. While another screen replaces home (a song), the banner is hidden and
    /// comes back with the home screen, without further events.
    /// </summary>
    public void ShowBanner()
    {
        bannerRequested = true;
        bannerHiddenOffHome = false;
        AdManager.Instance.ShowBanner();
        SendEvent("ad_show", PlacementBanner, AdTypeBanner);
    }

    /// <summary>Hides the banner until the next <see cref="ShowBanner"/>, sending no event.</summary>
    public void HideBanner()
    {
        bannerRequested = false;
        AdManager.Instance.HideBanner();
    }

    public void ShowInterstitial(string placement)
    {
        if (!AdManager.Instance.CanShowInterstitial())
        {
            SendEvent("ad_failed", placement, AdTypeInterstitial);
            return;
        }
        Debug.Log("AdService show interstitial: " + placement);
        SendEvent("ad_show", placement, AdTypeInterstitial);
        AdManager.Instance.ShowInterstitial(new AdEventParams(placement, Tier), () =>
        {
            TavrinAdDebug.Log("received Interstitial: ", "AdManager");
            SendEvent("ad_completed", placement, AdTypeInterstitial);
        });
    }

    /// <summary>
    /// Shows a rewarded video. <paramref name="OnRewardAction"/> runs on the frame loop only when the
    /// player watched it to the end; when the video is closed early or fails to display, it never runs.
    /// </summary>
    /// <returns>False when no video was ready, so nothing was shown: the caller tells the player.</returns>
    public bool ShowRewardVideo(string placement, Action? OnRewardAction)
    {
        if (!AdManager.Instance.CanShowRewardVideo())
        {
            SendEvent("ad_failed", placement, AdTypeReward);
            return false;
        }
        Debug.Log("AdService show reward video: " + placement);
        SendEvent("ad_show", placement, AdTypeReward);
        AdManager.Instance.ShowRewardVideo(new AdEventParams(placement, Tier), rewarded =>
        {
            TavrinAdDebug.Log("received rewarded: " + (rewarded ? "True" : "False"), "AdManager");
            if (!rewarded) return;
            OnRewardAction?.Invoke();
            SendEvent("ad_completed", placement, AdTypeReward);
        });
        return true;
    }

    /// <summary>
    /// A full-screen ad is on screen. It takes the pointer and the back key; a screen that reads the
    /// back key itself should leave it alone meanwhile, including the frame the key closed the ad.
    /// </summary>
    public static bool IsShowingFullscreenAd =>
        MediationSdkHost.Current is HouseAdNetwork network
        && (network.ActiveSession != null || network.BackKeyTakenFrame == Time.frameCount);

    private static void SendEvent(string eventName, string placement, string adType) =>
        EventLogManager.Instance.SendEventAd(eventName, Tier, placement, adType);

    // The impression handler goes on the SDK once, however often the ads are loaded.
    private static void RegisterRevenue(IMediationSdk sdk)
    {
        if (ReferenceEquals(revenueSdk, sdk)) return;
        revenueSdk = sdk;
        sdk.Interstitial.OnAdRevenuePaidEvent += OnAdRevenuePaid;
        sdk.Rewarded.OnAdRevenuePaidEvent += OnAdRevenuePaid;
        sdk.Banner.OnAdRevenuePaidEvent += OnAdRevenuePaid;
        sdk.MRec.OnAdRevenuePaidEvent += OnAdRevenuePaid;
    }

    // Runs on the SDK's thread; the analytics SDK is thread-safe. Sent without the facade's common parameters.
    private static void OnAdRevenuePaid(string adUnitId, AdInfo adInfo)
    {
        AnalyticsService.LogEvent("ad_impression",
            new Parameter("ad_platform", AdPlatform),
            new Parameter("ad_source", adInfo.NetworkName),
            new Parameter("ad_unit_name", adInfo.AdUnitIdentifier),
            new Parameter("ad_format", adInfo.AdFormat),
            new Parameter("value", adInfo.Revenue),
            new Parameter("currency", Currency));
    }
}
