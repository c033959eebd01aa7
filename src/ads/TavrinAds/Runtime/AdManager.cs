namespace Tavrin.Marketings.TavrinAds;

/// <summary>
/// The one front the game talks to. It forwards every request to the adapter chosen at start-up and
/// adds nothing of its own, so the adapter alone decides readiness, queueing and logging.
/// </summary>
public sealed class AdManager
{
    private static AdManager? _instance;

    private readonly IAdMediation adMediation;

    private AdManager(IAdMediation adMediation)
    {
        this.adMediation = adMediation;
    }

    public static AdManager Instance =>
        _instance ?? throw new Exception("Can not access Instance before initialized, Call AdManager.Initialize!");

    internal static bool IsInitialized => _instance != null;

    public static void Initialize(IAdMediation adMediation)
    {
        if (_instance != null)
        {
            TavrinAdDebug.LogWarning("Already Initialized", "AdManager");
            return;
        }
        ArgumentNullException.ThrowIfNull(adMediation);
        // Published before the adapter starts, so anything it triggers may already use Instance.
        _instance = new AdManager(adMediation);
        adMediation.Initialize();
    }

    /// <summary>Forgets the instance; only for tests that start the library more than once per process.</summary>
    internal static void ResetForTests() => _instance = null;

    public void LoadBanner(BannerType bannerType, AdPosition position, Action<bool>? loadCallback = null) =>
        adMediation.LoadBanner(bannerType, position, loadCallback);

    public void ShowBanner() => adMediation.ShowBanner();

    public void HideBanner() => adMediation.HideBanner();

    public bool CanShowInterstitial() => adMediation.CanShowInterstitial();

    public void ShowInterstitial(AdEventParams adEventParams, Action? onClosed = null) =>
        adMediation.ShowInterstitial(adEventParams, onClosed);

    public void LoadRewardVideo(Action<bool>? loadCallback = null) => adMediation.LoadRewardVideo(loadCallback);

    public bool CanShowRewardVideo() => adMediation.CanShowRewardVideo();

    public void ShowRewardVideo(AdEventParams adEventParams, Action<bool>? onRewarded = null) =>
        adMediation.ShowRewardVideo(adEventParams, onRewarded);
}
