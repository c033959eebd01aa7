/*
 * Connects the game's ad requests to the mediation SDK and carries the SDK's answers back. Install
 * builds the adapter and gives it to AdManager, which calls Initialize; that registers the
 * handlers, then starts the SDK, whose ready notification triggers the first full-screen loads.
 * From there SDK notifications take two routes: through the AdCallbacks hub to reload and show
 * handlers on the frame loop, and straight to analytics handlers on the SDK's thread. Load results
 * and displays feed Reload, which schedules the next load from a delay kept per format. A show
 * subscribes to both routes before it calls the SDK, and drops those subscriptions when it ends.
 */
using Gumbop.Platform.MediationSdk;
using Tavrin.Marketings.TavrinAds.Utils;

namespace Tavrin.Marketings.TavrinAds.TavrinAdsMax;

/// <summary>
/// The mediation adapter. It turns the SDK's notifications into hub events (delivered on the frame
/// loop), keeps an interstitial and a rewarded video loaded with a doubling retry delay, runs the
/// show flows of the full-screen formats, and reports the ad library's analytics events.
/// </summary>
public class MaxMediation : IAdMediation
{
    /// <summary>
    /// The wait before a reload when the last load succeeded, and the value each format's delay
    /// starts from.
    /// </summary>
    public const int InitialReloadDelayMs = 2000;
    /// <summary>
    /// Upper limit of the doubled delay. It also keeps the doubling far from integer overflow,
    /// since the largest product is 60000.
    /// </summary>
    public const int MaxReloadDelayMs = 30000;

    private readonly IMediationSdk _sdk;
    private readonly MaxMediationSettings? _settings;
    /// <summary>
    /// The ad unit ids are picked once in the constructor. An empty string means no id was
    /// configured, and OnSdkInitialized tests for that before it starts a load.
    /// </summary>
    private readonly string _bannerAdUnitId;
    private readonly string _interstitialAdUnitId;
    private readonly string _rewardVideoAdUnitId;
    /// <summary>
    /// Volatile because the SDK's thread sets it while Initialize and IsInitialized may read it
    /// from another. It turns true when the SDK reports that it is ready, not when Initialize
    /// returns.
    /// </summary>
    private volatile bool _isInitialized;
    /// <summary>
    /// The wait before the next reload, one per format, so failing banners do not slow down
    /// interstitials. Reload changes these by reference on the frame loop.
    /// </summary>
    private int _bannerReloadDelayMs;
    private int _interstitialReloadDelayMs;
    private int _rewardVideoReloadDelayMs;

    public MaxMediation() : this(MediationSdkHost.Current, MaxMediationSettings.GetOrLoad())
    {
    }

    /// <summary>
    /// A null SDK is refused, but null settings are accepted: the adapter then warns and works with
    /// empty ids and an empty key.
    /// </summary>
    public MaxMediation(IMediationSdk sdk, MaxMediationSettings? settings)
    {
        _sdk = sdk ?? throw new ArgumentNullException(nameof(sdk));
        _settings = settings;
        if (settings == null) TavrinAdDebug.LogWarning("MaxMediationSettings asset is missing; ads have no ad unit ids", "AdManager");
        bool iPhone = OperatingSystem.IsIOS();
        // Any platform other than iOS takes the Android id. A missing asset and a null id in the
        // asset both end as an empty string, so the id fields are never null.
        _bannerAdUnitId = (iPhone ? settings?.BannerAdUnitIdIOS : settings?.BannerAdUnitIdAndroid) ?? string.Empty;
        _interstitialAdUnitId = (iPhone ? settings?.InterstitialAdUnitIdIOS : settings?.InterstitialAdUnitIdAndroid) ?? string.Empty;
        _rewardVideoAdUnitId = (iPhone ? settings?.RewardVideoAdUnitIdIOS : settings?.RewardVideoAdUnitIdAndroid) ?? string.Empty;
        _bannerReloadDelayMs = InitialReloadDelayMs;
        _interstitialReloadDelayMs = InitialReloadDelayMs;
        _rewardVideoReloadDelayMs = InitialReloadDelayMs;
    }

    public bool IsInitialized => _isInitialized;

    internal int BannerReloadDelayMs => _bannerReloadDelayMs;
    internal int InterstitialReloadDelayMs => _interstitialReloadDelayMs;
    internal int RewardVideoReloadDelayMs => _rewardVideoReloadDelayMs;

    /// <summary>The start-up hook: creates the adapter and hands it to the ad manager, before the first scene.</summary>
    private static void InjectDependency()
    {
        // On a second call a new adapter is still built, but AdManager.Initialize only warns and
        // returns. The first adapter stays in use, and the extra one has registered nothing,
        // because handlers are added in Initialize and not in the constructor.
        AdManager.Initialize(new MaxMediation());
    }

    /// <summary>Runs the start-up hook; the host calls it once before loading the first scene.</summary>
    public static void Install() => InjectDependency();

    public void Initialize()
    {
        if (_isInitialized)
        {
            TavrinAdDebug.Log("Already Initialized", "AdManager");
            return;
        }

        // All handlers go in before InitializeSdk, because the SDK may notify from its own thread
        // as soon as it starts, and a notification without a handler would be missed.
        _sdk.SdkInitialized.Add(OnSdkInitialized);
        RegisterHubRaisers();
        SubscribeReloads();
        RegisterLifetimeLogging();

        // The key has to be set before InitializeSdk is called.
        _sdk.SetSdkKey(_settings?.MaxSdkKey ?? string.Empty);
        _sdk.InitializeSdk();
    }

    // Runs on the SDK's thread.
    private void OnSdkInitialized(SdkConfiguration configuration)
    {
        // Set before the hub raise, so a subscriber to that event already sees IsInitialized as
        // true.
        _isInitialized = true;
        AdCallbacks.OnInitialized(true);
        // Starts the load cycle for the two full-screen formats; without an ad unit id the format
        // is skipped. No banner is loaded here: the first one comes from a LoadBanner call, and
        // only its retries are automatic.
        if (!string.IsNullOrEmpty(_interstitialAdUnitId)) LoadInterstitial(null);
        if (!string.IsNullOrEmpty(_rewardVideoAdUnitId)) LoadRewardVideo(null);
    }

    /// <summary>
    /// These lambdas run on the SDK's thread and only queue a raise, so hub subscribers run on a
    /// later frame. Success and failure share one hub event and differ by its bool: a failed load
    /// arrives as OnLoaded(false), a failed display as OnDisplayed(false).
    /// </summary>
    private void RegisterHubRaisers()
    {
        _sdk.Banner.OnAdClickedEvent += (_, _) => AdCallbacks.Banner.OnClicked();
        _sdk.Banner.OnAdLoadedEvent += (_, _) => AdCallbacks.Banner.OnLoaded(true);
        _sdk.Banner.OnAdLoadFailedEvent += (_, _) => AdCallbacks.Banner.OnLoaded(false);

        var inter = _sdk.Interstitial;
        inter.OnAdClickedEvent += (_, _) => AdCallbacks.Interstitial.OnClicked();
        inter.OnAdLoadedEvent += (_, _) => AdCallbacks.Interstitial.OnLoaded(true);
        inter.OnAdLoadFailedEvent += (_, _) => AdCallbacks.Interstitial.OnLoaded(false);
        inter.OnAdDisplayedEvent += (_, _) => AdCallbacks.Interstitial.OnDisplayed(true);
        inter.OnAdDisplayFailedEvent += (_, _, _) => AdCallbacks.Interstitial.OnDisplayed(false);
        inter.OnAdHiddenEvent += (_, _) => AdCallbacks.Interstitial.OnDismissed();

        var reward = _sdk.Rewarded;
        reward.OnAdClickedEvent += (_, _) => AdCallbacks.RewardVideo.OnClicked();
        reward.OnAdLoadedEvent += (_, _) => AdCallbacks.RewardVideo.OnLoaded(true);
        reward.OnAdLoadFailedEvent += (_, _) => AdCallbacks.RewardVideo.OnLoaded(false);
        reward.OnAdDisplayedEvent += (_, _) => AdCallbacks.RewardVideo.OnDisplayed(true);
        reward.OnAdDisplayFailedEvent += (_, _, _) => AdCallbacks.RewardVideo.OnDisplayed(false);
        reward.OnAdReceivedRewardEvent += (_, _, _) => AdCallbacks.RewardVideo.OnReceivedReward();
        reward.OnAdHiddenEvent += (_, _) => AdCallbacks.RewardVideo.OnDismissed();
    }

    private void SubscribeReloads()
    {
        AdCallbacks.Banner.OnLoadedEvent += ReloadBanner;
        AdCallbacks.Interstitial.OnLoadedEvent += ReloadInterstitial;
        AdCallbacks.RewardVideo.OnLoadedEvent += ReloadRewardVideo;
        // Every display, good or bad, spends the ad: start loading the next one after a delay.
        AdCallbacks.Interstitial.OnDisplayedEvent += ReloadInterstitialAfterDisplay;
        AdCallbacks.RewardVideo.OnDisplayedEvent += ReloadRewardVideoAfterDisplay;
    }

    /// <summary>
    /// Passing false takes the failure path of Reload, which schedules a load. After a successful
    /// load the delay is 2000, so a display requests the next ad 2000 ms later and leaves 4000 as
    /// the wait should that load fail.
    /// </summary>
    private void ReloadInterstitialAfterDisplay(bool _) => ReloadInterstitial(false);

    private void ReloadRewardVideoAfterDisplay(bool _) => ReloadRewardVideo(false);

    /// <summary>
    /// These handlers stay for the adapter's lifetime and know no placement. CreateEmpty has an
    /// empty placement and tier, which BuildParameters leaves out, so a loaded banner sends just
    /// ad_type. Clicks are logged here for banners only; those of full-screen ads are reported by
    /// ShowLogging with the placement of their show.
    /// </summary>
    private void RegisterLifetimeLogging()
    {
        _sdk.Banner.OnAdClickedEvent += (_, _) => SendSafely(AdEventLogger.EventName_Click, AdEventLogger.AdType_Banner, AdEventParams.CreateEmpty());
        _sdk.Banner.OnAdLoadedEvent += (_, _) => SendSafely(AdEventLogger.EventName_Load, AdEventLogger.AdType_Banner, AdEventParams.CreateEmpty());
        _sdk.Banner.OnAdLoadFailedEvent += (_, error) => SendSafely(AdEventLogger.EventName_Failed, AdEventLogger.AdType_Banner, ErrorParams(error));

        _sdk.Interstitial.OnAdLoadedEvent += (_, _) => SendSafely(AdEventLogger.EventName_Load, AdEventLogger.AdType_Interstitial, AdEventParams.CreateEmpty());
        _sdk.Interstitial.OnAdLoadFailedEvent += (_, error) => SendSafely(AdEventLogger.EventName_Failed, AdEventLogger.AdType_Interstitial, ErrorParams(error));

        _sdk.Rewarded.OnAdLoadedEvent += (_, _) => SendSafely(AdEventLogger.EventName_Load, AdEventLogger.AdType_RewardVideo, AdEventParams.CreateEmpty());
        _sdk.Rewarded.OnAdLoadFailedEvent += (_, error) => SendSafely(AdEventLogger.EventName_Failed, AdEventLogger.AdType_RewardVideo, ErrorParams(error));
    }

    /// <summary>
    /// Builds a new map per error, because copies of AdEventParams share their map. The code is
    /// cast so that the event carries a number.
    /// </summary>
    private static AdEventParams ErrorParams(ErrorInfo error) =>
        AdEventParams.CreateEmptyWithExtraParams(new OrderedDictionary<string, object>
        {
            { AdEventLogger.ParameterName_ErrorCode, (int)error.Code },
        });

    /// <summary>
    /// Sends an ad event from the SDK's thread. A failure of the event-logging library (not yet
    /// initialised, a bad parameter, a logger that throws) is logged here: letting it escape would
    /// hand it to the SDK's callback dispatch, where it would be lost or take the thread down.
    /// </summary>
    private static void SendSafely(string eventName, string adType, AdEventParams adEventParams)
    {
        try
        {
            AdEventLogger.SendAdEventLog(eventName, adType, adEventParams);
        }
        catch (Exception e)
        {
            // The event is dropped after this line; nothing sends it again.
            TavrinAdDebug.LogWarning("Could not send " + eventName + " (" + adType + "): " + e.Message, "AdManager");
        }
    }

    // ---- Reload with back-off (frame loop) ----

    private void ReloadBanner(bool successLoad) =>
        Reload(successLoad, ref _bannerReloadDelayMs, () => LoadBanner(BannerType.SmartBanner, AdPosition.BottomCenter, null));

    private void ReloadInterstitial(bool successLoad) =>
        Reload(successLoad, ref _interstitialReloadDelayMs, () => LoadInterstitial(null));

    private void ReloadRewardVideo(bool successLoad) =>
        Reload(successLoad, ref _rewardVideoReloadDelayMs, () => LoadRewardVideo(null));

    /// <summary>
    /// Shared by the three formats: delayMs is the calling format's own field. The caller name is
    /// passed on so that the log names the format's method and not this helper, as in
    /// "MaxMediation.ReloadInterstitial:: ReloadDelayMs: 2000".
    /// </summary>
    private static void Reload(bool successLoad, ref int delayMs, Action load,
        [System.Runtime.CompilerServices.CallerMemberName] string caller = "")
    {
        if (successLoad)
        {
            // A good load ends the run of failures, so the next wait starts again from the
            // shortest delay.
            delayMs = InitialReloadDelayMs;
            return;
        }
        TavrinAdDebug.Log("ReloadDelayMs: " + delayMs.ToString(System.Globalization.CultureInfo.InvariantCulture), "AdManager",
            callerMember: caller);
        // The current delay is used first and doubled afterwards. Failures in a row wait 2000,
        // 4000, 8000, 16000 and then 30000 ms, because 32000 is cut to the maximum, and stay there
        // until a load succeeds.
        ActionManager.Instance.EnqueueWithDelay(delayMs, load);
        delayMs = Math.Min(MaxReloadDelayMs, delayMs * 2);
    }

    // ---- Loads ----

    public void LoadBanner(Action<bool>? loadCallback) => LoadBanner(BannerType.SmartBanner, AdPosition.BottomCenter, loadCallback);

    public void LoadBanner(BannerType bannerType, AdPosition position, Action<bool>? loadCallback)
    {
        // Subscribes before asking the SDK: a hub raise captures the handler list at that moment,
        // so a result raised before the subscription would not reach loadCallback. The other two
        // loads keep the same order.
        ListenOnce(h => AdCallbacks.Banner.OnLoadedEvent += h, h => AdCallbacks.Banner.OnLoadedEvent -= h, loadCallback);
        _sdk.CreateBanner(_bannerAdUnitId, ToAnchor(position));
    }

    public void LoadInterstitial(Action<bool>? loadCallback)
    {
        ListenOnce(h => AdCallbacks.Interstitial.OnLoadedEvent += h, h => AdCallbacks.Interstitial.OnLoadedEvent -= h, loadCallback);
        _sdk.LoadInterstitial(_interstitialAdUnitId);
    }

    public void LoadRewardVideo(Action<bool>? loadCallback)
    {
        ListenOnce(h => AdCallbacks.RewardVideo.OnLoadedEvent += h, h => AdCallbacks.RewardVideo.OnLoadedEvent -= h, loadCallback);
        _sdk.LoadRewardedAd(_rewardVideoAdUnitId);
    }

    /// <summary>Hands the next loaded notification, and only that one, to <paramref name="loadCallback"/>.</summary>
    private static void ListenOnce(Action<Action<bool>> subscribe, Action<Action<bool>> unsubscribe, Action<bool>? loadCallback)
    {
        // Declared before the lambda because the lambda has to name itself to unsubscribe. Each
        // call creates its own closure, so the hub's check for duplicates does not merge two
        // waiting callers: one load result answers both.
        Action<bool>? once = null;
        bool heard = false;
        once = isSuccess =>
        {
            // Two loaded raises queued in one frame both hold this handler: only the first counts.
            if (heard) return;
            heard = true;
            unsubscribe(once!);
            loadCallback?.Invoke(isSuccess);
        };
        subscribe(once);
    }

    /// <summary>
    /// Converts by number, which relies on both enums using the same order. TopRight (2) becomes
    /// anchor 2, while a value outside the range, such as 9 or -1, becomes BottomCenter.
    /// </summary>
    internal static AdAnchor ToAnchor(AdPosition position) =>
        (int)position is >= 0 and <= 8 ? (AdAnchor)(int)position : AdAnchor.BottomCenter;

    public void ShowBanner() => _sdk.ShowBanner(_bannerAdUnitId);

    public void HideBanner() => _sdk.HideBanner(_bannerAdUnitId);

    /// <summary>
    /// Asks the SDK each time; the adapter keeps no readiness flag of its own.
    /// </summary>
    public bool CanShowInterstitial() => _sdk.IsInterstitialReady(_interstitialAdUnitId);

    public bool CanShowRewardVideo() => _sdk.IsRewardedAdReady(_rewardVideoAdUnitId);

    // ---- Shows (frame loop) ----

    public void ShowInterstitial(AdEventParams adEventParams, Action? onClosed)
    {
        // A refused show returns before the view is locked and does not call onClosed, so a caller
        // that waits for that callback should check CanShowInterstitial first.
        if (!CanShowInterstitial())
        {
            TavrinAdDebug.LogWarning("Could not show interstitial", "AdManager");
            return;
        }
        // Paired with OnUnlockView in End. Both run at once on the frame loop and are not queued.
        AdCallbacks.OnLockView();

        var logging = new ShowLogging(_sdk.Interstitial, AdEventLogger.AdType_Interstitial, adEventParams);
        // Declared empty first because End must name the handlers to remove them, while the
        // handlers in turn call End.
        Action<bool>? displayed = null;
        Action? dismissed = null;
        bool ended = false;
        void End()
        {
            // A notification the SDK repeats within one frame reaches handlers already removed (the hub
            // runs the list as it was at each raise); the show still ends only once.
            if (ended) return;
            ended = true;
            AdCallbacks.Interstitial.OnDisplayedEvent -= displayed!;
            AdCallbacks.Interstitial.OnDismissedEvent -= dismissed!;
            logging.Detach();
            AdCallbacks.OnUnlockView();
            // Runs last, when the handlers are gone and the view is unlocked, so the callback may
            // start another show without meeting leftovers of this one.
            onClosed?.Invoke();
        }
        displayed = displaySuccess =>
        {
            TavrinAdDebug.Log("Is interstitial displayed : " + (displaySuccess ? "True" : "False"), "AdManager");
            // A successful display does not end the show; the dismissal does. A failed one ends it
            // here.
            if (!displaySuccess) End();
        };
        dismissed = End;
        AdCallbacks.Interstitial.OnDisplayedEvent += displayed;
        AdCallbacks.Interstitial.OnDismissedEvent += dismissed;
        // Hub handlers and logging are both in place before the SDK is asked to show, since its
        // notifications can come from another thread right after the call.
        logging.Attach();

        _sdk.ShowInterstitial(_interstitialAdUnitId);
    }

    public void ShowRewardVideo(AdEventParams adEventParams, Action<bool>? onRewarded)
    {
        // As with interstitials, a refused show leaves the view unlocked and does not call
        // onRewarded, not even with false.
        if (!CanShowRewardVideo())
        {
            TavrinAdDebug.LogWarning("Could not show reward video", "AdManager");
            return;
        }
        AdCallbacks.OnLockView();

        var logging = new ShowLogging(_sdk.Rewarded, AdEventLogger.AdType_RewardVideo, adEventParams);
        bool hasReceivedReward = false;
        Action? received = null;
        Action<bool>? displayed = null;
        Action? dismissed = null;
        bool ended = false;
        void End(bool rewarded)
        {
            // Once means once: a repeated hidden or display-failed notification must not reward twice.
            if (ended) return;
            ended = true;
            AdCallbacks.RewardVideo.OnReceivedRewardEvent -= received!;
            AdCallbacks.RewardVideo.OnDisplayedEvent -= displayed!;
            AdCallbacks.RewardVideo.OnDismissedEvent -= dismissed!;
            logging.Detach();
            AdCallbacks.OnUnlockView();
            onRewarded?.Invoke(rewarded);
        }
        // Only notes the reward; the caller hears of it when the ad is dismissed. The hub delivers
        // in raise order, so a reward raised before the hidden notification is already noted when
        // End reads the flag.
        received = () => hasReceivedReward = true;
        displayed = displaySuccess =>
        {
            // A failed display reports false whatever the flag holds.
            if (!displaySuccess) End(false);
        };
        dismissed = () => End(hasReceivedReward);
        AdCallbacks.RewardVideo.OnReceivedRewardEvent += received;
        AdCallbacks.RewardVideo.OnDisplayedEvent += displayed;
        AdCallbacks.RewardVideo.OnDismissedEvent += dismissed;
        logging.Attach();

        _sdk.ShowRewardedAd(_rewardVideoAdUnitId);
    }

    /// <summary>
    /// The entries reach the event in this order, after ad_type, placement and tier. No key here
    /// may equal one of those three: BuildParameters adds them all to one map and throws on a
    /// duplicate.
    /// </summary>
    public static OrderedDictionary<string, object> ConvertAdInfoToExtraParams(AdInfo adInfo) => new()
    {
        { "adunit_id", adInfo.AdUnitIdentifier },
        { "adunit_format", adInfo.AdFormat },
        { "creative_id", adInfo.CreativeIdentifier },
        { "publisher_revenue", adInfo.Revenue },
        { "network_name", adInfo.NetworkName },
        { "network_placement_id", adInfo.NetworkPlacement },
        { "precision", adInfo.RevenuePrecision },
    };

    /// <summary>
    /// The analytics handlers of one show, on the SDK's thread. Each reports once; when the show ends
    /// (hidden, or failed to display) all of them go, so a click or impression of a later show is
    /// never reported with this show's placement.
    /// </summary>
    private sealed class ShowLogging
    {
        private readonly FullscreenCallbacks _callbacks;
        private readonly string _adType;
        /// <summary>
        /// A copy of the caller's value that still shares its parameter map, so whatever a handler
        /// inserts shows up in the later events of the same show.
        /// </summary>
        private readonly AdEventParams _params;
        private readonly Action<string, AdInfo> _displayed;
        private readonly Action<string, ErrorInfo, AdInfo> _displayFailed;
        private readonly Action<string, AdInfo> _revenuePaid;
        private readonly Action<string, AdInfo> _clicked;
        private readonly Action<string, AdInfo> _hidden;
        // The SDK may notify on two threads at once, both holding a handler that is being removed.
        private int _displayedSent, _displayFailedSent, _revenuePaidSent, _clickedSent;

        /// <summary>
        /// Exchange returns the old value in one atomic step: the first caller gets 0 and may send,
        /// a later or simultaneous one gets 1 and returns.
        /// </summary>
        private static bool Claim(ref int sent) => Interlocked.Exchange(ref sent, 1) == 0;

        public ShowLogging(FullscreenCallbacks callbacks, string adType, AdEventParams adEventParams)
        {
            _callbacks = callbacks;
            _adType = adType;
            _params = adEventParams;
            // The handler removes itself first and then claims the right to send. Removal alone is
            // not enough, because another thread may already hold the delegate. The lambda reads
            // the field when it runs, after the constructor has assigned it.
            _displayed = (_, _) =>
            {
                _callbacks.Displayed.Remove(_displayed);
                if (!Claim(ref _displayedSent)) return;
                SendSafely(AdEventLogger.EventName_Show, _adType, _params);
            };
            _displayFailed = (_, error, _) =>
            {
                // A failed display ends the show, so all five handlers go at once, without waiting
                // for End on a later frame.
                Detach();
                if (!Claim(ref _displayFailedSent)) return;
                // The claim comes before the insert, so error_code is added once per show; a
                // second Add of the same key would throw.
                if (TryInsert(new OrderedDictionary<string, object> { { AdEventLogger.ParameterName_ErrorCode, (int)error.Code } }))
                    SendSafely(AdEventLogger.EventName_Failed, _adType, _params);
            };
            _revenuePaid = (_, info) =>
            {
                _callbacks.RevenuePaid.Remove(_revenuePaid);
                if (!Claim(ref _revenuePaidSent)) return;
                // The ad data stays in the shared map. A click reported after this also carries
                // the revenue entries, while one reported before does not.
                if (TryInsert(ConvertAdInfoToExtraParams(info)))
                    SendSafely(AdEventLogger.EventName_Completed, _adType, _params);
            };
            _clicked = (_, _) =>
            {
                _callbacks.Clicked.Remove(_clicked);
                if (!Claim(ref _clickedSent)) return;
                SendSafely(AdEventLogger.EventName_Click, _adType, _params);
            };
            // Detaches on the SDK's thread at once; the hub's dismissal reaches End only on a
            // later frame.
            _hidden = (_, _) => Detach();
        }

        public void Attach()
        {
            _callbacks.Displayed.Add(_displayed);
            _callbacks.DisplayFailed.Add(_displayFailed);
            _callbacks.RevenuePaid.Add(_revenuePaid);
            _callbacks.Clicked.Add(_clicked);
            _callbacks.Hidden.Add(_hidden);
        }

        /// <summary>
        /// Can run twice for one show, from the hidden or display-failed handler on the SDK's
        /// thread and again from End on the frame loop, so it must stay harmless when the handlers
        /// are already gone.
        /// </summary>
        public void Detach()
        {
            _callbacks.Displayed.Remove(_displayed);
            _callbacks.DisplayFailed.Remove(_displayFailed);
            _callbacks.RevenuePaid.Remove(_revenuePaid);
            _callbacks.Clicked.Remove(_clicked);
            _callbacks.Hidden.Remove(_hidden);
        }

        /// <summary>
        /// Returns false when an entry cannot be added, for example when the caller's extras
        /// already hold error_code, and the handler then skips its event. Entries added before the
        /// failing one remain in the map. Catching here keeps the exception out of the SDK's
        /// callback dispatch.
        /// </summary>
        private bool TryInsert(IDictionary<string, object> extras)
        {
            try
            {
                _params.InsertAdditionalParams(extras);
                return true;
            }
            catch (Exception e)
            {
                TavrinAdDebug.LogWarning("Could not add ad parameters: " + e.Message, "AdManager");
                return false;
            }
        }
    }
}
