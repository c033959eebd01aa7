using Gumbop.Platform.MediationSdk;

namespace Ads.Tests;

/// <summary>
/// A mediation SDK whose notifications the test raises itself, from a thread of its own, so the
/// adapter sees exact sequences (also ones a well-behaved network never sends).
/// </summary>
internal sealed class ScriptedSdk : IMediationSdk
{
    public SdkEvent<SdkConfiguration> SdkInitialized { get; } = new("OnSdkInitializedEvent");
    public BannerCallbacks Banner { get; } = new();
    public FullscreenCallbacks Interstitial { get; } = new("Interstitial");
    public RewardedCallbacks Rewarded { get; } = new();
    public MRecCallbacks MRec { get; } = new();
    public bool IsInitialized { get; private set; }

    public string? SdkKey;
    public int InitializeCalls;
    public readonly List<AdAnchor> BannerCreates = [];
    public int InterstitialLoads, RewardedLoads, InterstitialShows, RewardedShows, BannerShows, BannerHides;
    public volatile bool InterstitialReady, RewardedReady;

    public void SetSdkKey(string sdkKey) => SdkKey = sdkKey;
    public void InitializeSdk() => InitializeCalls++;
    public void CreateBanner(string adUnitId, AdAnchor anchor) { lock (BannerCreates) BannerCreates.Add(anchor); }
    public void ShowBanner(string adUnitId) => BannerShows++;
    public void HideBanner(string adUnitId) => BannerHides++;
    public void LoadInterstitial(string adUnitId) => Interlocked.Increment(ref InterstitialLoads);
    public bool IsInterstitialReady(string adUnitId) => InterstitialReady;
    public void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null) => InterstitialShows++;
    public void LoadRewardedAd(string adUnitId) => Interlocked.Increment(ref RewardedLoads);
    public bool IsRewardedAdReady(string adUnitId) => RewardedReady;
    public void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null) => RewardedShows++;

    public static readonly AdInfo Info = new("unit-i", "INTER", "TestNet", "tn_place", "creative-9", 0.25, "exact");
    public static readonly ErrorInfo NoFill = new(MediationErrorCode.NoFill, "No fill");

    /// <summary>Runs <paramref name="raise"/> on a fresh thread, as a network's callback thread would, and waits for it.</summary>
    public static void OnSdkThread(Action raise)
    {
        var t = new Thread(() => raise()) { IsBackground = true };
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(10)));
    }

    public void StartUp() { IsInitialized = true; OnSdkThread(() => SdkInitialized.Raise(new SdkConfiguration(true, "TestNet"))); }
}
