using System.Diagnostics;

namespace Gumbop.Platform.MediationSdk;

/// <summary>
/// An in-process ad network that serves the game's own house ads. Requests come from the frame loop
/// (or anywhere); every notification is raised on the network's callback thread, in the order a
/// real SDK raises them: loaded or load failed after the latency; on a show, displayed then
/// revenue paid (or display failed); clicked and, for rewarded ads, received reward while shown;
/// hidden when the player closes it. Drawing is left to a presenter that reads
/// <see cref="ActiveSession"/> and <see cref="VisibleBanners"/> on the frame loop.
/// </summary>
public sealed class HouseAdNetwork : IMediationSdk, IDisposable
{
    public const string NetworkName = "Gumbop House Ads";

    private static HouseAdNetwork? shared;
    private static readonly object sharedGate = new();

    private readonly object gate = new();
    private readonly SdkDispatcher dispatcher = new("MediationSdk callbacks");
    private readonly Func<double> clock;
    private readonly Random random;
    private readonly List<Action> deferred = [];
    private readonly Dictionary<string, FullscreenUnit> interstitials = new();
    private readonly Dictionary<string, FullscreenUnit> rewardeds = new();
    private readonly Dictionary<string, BannerUnit> banners = new();
    private string sdkKey = "";
    private bool initialized;
    private bool initializing;
    private int creativeCursor;
    private FullscreenSession? activeSession;
    private int bannerVersion;

    /// <param name="clock">Seconds for the countdowns of full-screen ads; a stopwatch when null.</param>
    public HouseAdNetwork(HouseAdSettings? settings = null, Func<double>? clock = null)
    {
        Settings = settings ?? new HouseAdSettings();
        var stopwatch = Stopwatch.StartNew();
        this.clock = clock ?? (() => stopwatch.Elapsed.TotalSeconds);
        random = Settings.Seed != 0 ? new Random(Settings.Seed) : new Random();
        creativeCursor = Settings.Creatives.Count > 0 ? random.Next(Settings.Creatives.Count) : 0;
    }

    /// <summary>The process-wide network the ad adapter talks to; created with default settings on first use.</summary>
    public static HouseAdNetwork Shared
    {
        get
        {
            lock (sharedGate) return shared ??= new HouseAdNetwork();
        }
    }

    /// <summary>
    /// Replaces the process-wide network (start-up, with the settings file and command line).
    /// <paramref name="clock"/> times the on-screen countdowns; it is read on the frame loop only.
    /// </summary>
    public static HouseAdNetwork Install(HouseAdSettings settings, Func<double>? clock = null)
    {
        lock (sharedGate)
        {
            shared?.Dispose();
            shared = new HouseAdNetwork(settings, clock);
            return shared;
        }
    }

    public HouseAdSettings Settings { get; }

    /// <summary>The words of the ads in the player's language, set by the game; English defaults when null.</summary>
    public IHouseAdTexts? Texts { get; set; }

    /// <summary>
    /// Whether a creative is worth showing this player now (say, its song is still locked or not
    /// fully starred), set by the game. Asked on the thread that shows a full-screen ad, under the
    /// network's lock: it must not call the network. When no creative passes, any is shown.
    /// </summary>
    public Func<HouseCreative, bool>? PromotionFilter { get; set; }

    public SdkEvent<SdkConfiguration> SdkInitialized { get; } = new("OnSdkInitializedEvent");
    public BannerCallbacks Banner { get; } = new();
    public FullscreenCallbacks Interstitial { get; } = new("Interstitial");
    public RewardedCallbacks Rewarded { get; } = new();
    public MRecCallbacks MRec { get; } = new();

    public bool IsInitialized { get { lock (gate) return initialized; } }

    /// <summary>The thread every notification is raised on.</summary>
    public int CallbackThreadId => dispatcher.ManagedThreadId;

    /// <summary>Whether an SDK key was set; the key itself is never exposed or logged.</summary>
    public bool HasSdkKey { get { lock (gate) return sdkKey.Length > 0; } }

    /// <summary>Changes whenever what <see cref="VisibleBanners"/> returns may have changed.</summary>
    public int BannerVersion => Volatile.Read(ref bannerVersion);

    /// <summary>The full-screen ad on screen, or null. Read by the presenter every frame.</summary>
    public FullscreenSession? ActiveSession => Volatile.Read(ref activeSession);

    /// <summary>
    /// The frame on which the presenter gave the back key to a full-screen ad (-1 before any). A
    /// press that closed the ad is still the ad's for the rest of that frame.
    /// </summary>
    public int BackKeyTakenFrame { get; set; } = -1;

    public void SetSdkKey(string key)
    {
        lock (gate) sdkKey = key ?? "";
    }

    public void InitializeSdk()
    {
        lock (gate)
        {
            if (initialized || initializing) return;
            initializing = true;
            if (sdkKey.Length == 0) SdkLog.Warning("MediationSdk: starting without an SDK key");
        }
        dispatcher.Schedule(TimeSpan.FromSeconds(Settings.InitLatencySeconds), () =>
        {
            List<Action> pending;
            lock (gate)
            {
                initialized = true;
                initializing = false;
                pending = [.. deferred];
                deferred.Clear();
            }
            SdkLog.Info("MediationSdk: started (" + NetworkName + ")");
            SdkInitialized.Raise(new SdkConfiguration(true, NetworkName));
            // Requests made before start-up are served now, in the order they came.
            foreach (var request in pending) request();
        });
    }

    // ---- Full-screen formats ----

    public void LoadInterstitial(string adUnitId) => RequestFullscreenLoad(FullscreenKind.Interstitial, adUnitId);

    public bool IsInterstitialReady(string adUnitId) => IsReady(interstitials, adUnitId);

    public void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null) =>
        ShowFullscreen(FullscreenKind.Interstitial, adUnitId, placement);

    public void LoadRewardedAd(string adUnitId) => RequestFullscreenLoad(FullscreenKind.Rewarded, adUnitId);

    public bool IsRewardedAdReady(string adUnitId) => IsReady(rewardeds, adUnitId);

    public void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null) =>
        ShowFullscreen(FullscreenKind.Rewarded, adUnitId, placement);

    private bool IsReady(Dictionary<string, FullscreenUnit> units, string adUnitId)
    {
        lock (gate) return units.TryGetValue(adUnitId ?? "", out var unit) && unit.State == UnitState.Ready;
    }

    private void RequestFullscreenLoad(FullscreenKind kind, string adUnitId)
    {
        adUnitId ??= "";
        var callbacks = CallbacksOf(kind);
        lock (gate)
        {
            if (!initialized)
            {
                deferred.Add(() => RequestFullscreenLoad(kind, adUnitId));
                return;
            }
            var units = kind == FullscreenKind.Interstitial ? interstitials : rewardeds;
            if (!units.TryGetValue(adUnitId, out var unit)) units[adUnitId] = unit = new FullscreenUnit();
            switch (unit.State)
            {
                case UnitState.Loading:
                    return; // the pending load answers this request too
                case UnitState.Ready:
                    var ready = unit.Info!;
                    dispatcher.Post(() => callbacks.Loaded.Raise(adUnitId, ready));
                    return;
            }
            unit.State = UnitState.Loading;
            int generation = ++unit.Generation;
            var outcome = DecideLoad();
            var info = outcome.Error == null ? NextAdInfo(adUnitId, kind == FullscreenKind.Interstitial ? AdFormats.Interstitial : AdFormats.Rewarded) : null;
            dispatcher.Schedule(outcome.Delay, () =>
            {
                lock (gate)
                {
                    if (unit.Generation != generation) return;
                    unit.State = info != null ? UnitState.Ready : UnitState.Idle;
                    unit.Info = info;
                }
                if (info != null) callbacks.Loaded.Raise(adUnitId, info);
                else callbacks.LoadFailed.Raise(adUnitId, outcome.Error!);
            });
        }
    }

    private void ShowFullscreen(FullscreenKind kind, string adUnitId, string? placement)
    {
        adUnitId ??= "";
        var callbacks = CallbacksOf(kind);
        string format = kind == FullscreenKind.Interstitial ? AdFormats.Interstitial : AdFormats.Rewarded;
        lock (gate)
        {
            var units = kind == FullscreenKind.Interstitial ? interstitials : rewardeds;
            units.TryGetValue(adUnitId, out var unit);
            var info = unit?.Info ?? EmptyInfo(adUnitId, format);
            if (unit == null || unit.State != UnitState.Ready)
            {
                PostDisplayFailed(callbacks, adUnitId, MediationErrorCode.FullscreenAdNotReady, "No ad is ready to show", info);
                return;
            }
            if (activeSession != null)
            {
                PostDisplayFailed(callbacks, adUnitId, MediationErrorCode.FullscreenAdAlreadyShowing, "Another full-screen ad is showing", info);
                return;
            }
            // A shown ad is spent, whether it displays or not; the next show needs a new load.
            unit.State = UnitState.Idle;
            unit.Info = null;
            info = info with { Placement = placement ?? "" };
            if (Settings.Failure == AdFailureMode.Display)
            {
                PostDisplayFailed(callbacks, adUnitId, MediationErrorCode.DisplayFailed, "The ad could not be displayed", info);
                return;
            }
            var loaded = CreativeOf(info);
            var creative = ChooseForShow(loaded);
            if (!ReferenceEquals(creative, loaded))
                info = info with { NetworkPlacement = "house_" + creative.Id, CreativeIdentifier = creative.Id + "-" + format.ToLowerInvariant() };
            var session = new FullscreenSession(this, kind, adUnitId, info, creative, clock(),
                kind == FullscreenKind.Interstitial ? Settings.InterstitialCloseSeconds : 0,
                kind == FullscreenKind.Rewarded ? Settings.RewardedSeconds : 0);
            Volatile.Write(ref activeSession, session);
            dispatcher.Post(() =>
            {
                callbacks.Displayed.Raise(adUnitId, info);
                callbacks.RevenuePaid.Raise(adUnitId, info);
            });
        }
    }

    private void PostDisplayFailed(FullscreenCallbacks callbacks, string adUnitId, MediationErrorCode code, string message, AdInfo info)
    {
        var error = new ErrorInfo(code, message);
        dispatcher.Post(() => callbacks.DisplayFailed.Raise(adUnitId, error, info));
    }

    internal double Now => clock();

    internal void OnSessionClicked(FullscreenSession session)
    {
        var callbacks = CallbacksOf(session.Kind);
        dispatcher.Post(() => callbacks.Clicked.Raise(session.AdUnitId, session.Info));
    }

    internal void OnSessionRewarded(FullscreenSession session)
    {
        var reward = new Reward("song_unlock", 1);
        dispatcher.Post(() => Rewarded.ReceivedReward.Raise(session.AdUnitId, reward, session.Info));
    }

    internal void OnSessionClosed(FullscreenSession session)
    {
        Interlocked.CompareExchange(ref activeSession, null, session);
        var callbacks = CallbacksOf(session.Kind);
        dispatcher.Post(() => callbacks.Hidden.Raise(session.AdUnitId, session.Info));
    }

    // ---- Banners ----

    public void CreateBanner(string adUnitId, AdAnchor anchor)
    {
        adUnitId ??= "";
        lock (gate)
        {
            if (!initialized)
            {
                deferred.Add(() => CreateBanner(adUnitId, anchor));
                return;
            }
            if (!banners.TryGetValue(adUnitId, out var unit)) banners[adUnitId] = unit = new BannerUnit();
            // Re-creating replaces the old banner; whether the unit is shown is kept.
            unit.Anchor = Enum.IsDefined(anchor) ? anchor : AdAnchor.BottomCenter;
            unit.Info = null;
            unit.Impressed = false;
            bannerVersion++;
            int generation = ++unit.Generation;
            var outcome = DecideLoad();
            var info = outcome.Error == null ? NextAdInfo(adUnitId, AdFormats.Banner) : null;
            dispatcher.Schedule(outcome.Delay, () => CompleteBannerLoad(adUnitId, unit, generation, info, outcome.Error));
        }
    }

    private void CompleteBannerLoad(string adUnitId, BannerUnit unit, int generation, AdInfo? info, ErrorInfo? error)
    {
        bool impression;
        lock (gate)
        {
            if (unit.Generation != generation) return;
            unit.Info = info;
            bannerVersion++;
            impression = info != null && unit.Visible && !unit.Impressed;
            if (impression) unit.Impressed = true;
            if (info != null && Settings.BannerRefreshSeconds > 0)
                dispatcher.Schedule(TimeSpan.FromSeconds(Settings.BannerRefreshSeconds), () => RefreshBanner(adUnitId, unit, generation));
        }
        if (info == null)
        {
            Banner.LoadFailed.Raise(adUnitId, error!);
            return;
        }
        Banner.Loaded.Raise(adUnitId, info);
        if (impression) Banner.RevenuePaid.Raise(adUnitId, info);
    }

    private void RefreshBanner(string adUnitId, BannerUnit unit, int generation)
    {
        lock (gate)
        {
            if (unit.Generation != generation) return;
            if (!unit.Visible)
            {
                // Hidden banners do not rotate; look again later.
                dispatcher.Schedule(TimeSpan.FromSeconds(Settings.BannerRefreshSeconds), () => RefreshBanner(adUnitId, unit, generation));
                return;
            }
            int next = ++unit.Generation;
            var outcome = DecideLoad();
            var info = outcome.Error == null ? NextAdInfo(adUnitId, AdFormats.Banner) : null;
            // A failed refresh keeps the creative on screen, as networks do.
            if (info == null)
            {
                dispatcher.Schedule(outcome.Delay, () =>
                {
                    Banner.LoadFailed.Raise(adUnitId, outcome.Error!);
                    lock (gate)
                    {
                        if (unit.Generation != next) return;
                        dispatcher.Schedule(TimeSpan.FromSeconds(Settings.BannerRefreshSeconds), () => RefreshBanner(adUnitId, unit, next));
                    }
                });
                return;
            }
            unit.Impressed = false;
            dispatcher.Schedule(outcome.Delay, () => CompleteBannerLoad(adUnitId, unit, next, info, null));
        }
    }

    public void ShowBanner(string adUnitId)
    {
        adUnitId ??= "";
        lock (gate)
        {
            if (!banners.TryGetValue(adUnitId, out var unit)) banners[adUnitId] = unit = new BannerUnit();
            if (!unit.Visible) bannerVersion++;
            unit.Visible = true;
            if (unit.Info != null && !unit.Impressed)
            {
                unit.Impressed = true;
                var info = unit.Info;
                dispatcher.Post(() => Banner.RevenuePaid.Raise(adUnitId, info));
            }
        }
    }

    public void HideBanner(string adUnitId)
    {
        lock (gate)
        {
            if (banners.TryGetValue(adUnitId ?? "", out var unit) && unit.Visible)
            {
                unit.Visible = false;
                bannerVersion++;
            }
        }
    }

    /// <summary>The banners to draw now: loaded and shown.</summary>
    public IReadOnlyList<BannerView> VisibleBanners()
    {
        lock (gate)
        {
            List<BannerView>? list = null;
            foreach (var (id, unit) in banners)
            {
                if (!unit.Visible || unit.Info == null) continue;
                (list ??= []).Add(new BannerView(id, unit.Anchor, unit.Info, CreativeOf(unit.Info)));
            }
            return list ?? (IReadOnlyList<BannerView>)Array.Empty<BannerView>();
        }
    }

    /// <summary>The player tapped a banner.</summary>
    public void ClickBanner(string adUnitId)
    {
        AdInfo? info;
        lock (gate) info = banners.TryGetValue(adUnitId ?? "", out var unit) ? unit.Info : null;
        if (info != null) dispatcher.Post(() => Banner.Clicked.Raise(adUnitId!, info));
    }

    /// <summary>Waits until every notification due now has been raised; for tests.</summary>
    public bool Flush(TimeSpan timeout) => dispatcher.Flush(timeout);

    public void Dispose() => dispatcher.Dispose();

    // ---- Helpers ----

    private FullscreenCallbacks CallbacksOf(FullscreenKind kind) =>
        kind == FullscreenKind.Interstitial ? Interstitial : Rewarded;

    private (TimeSpan Delay, ErrorInfo? Error) DecideLoad()
    {
        var latency = TimeSpan.FromSeconds(Settings.LatencySeconds);
        switch (Settings.Failure)
        {
            case AdFailureMode.Load:
                return (latency, new ErrorInfo(MediationErrorCode.NetworkError, "The network could not be reached"));
            case AdFailureMode.Timeout:
                return (TimeSpan.FromSeconds(Settings.TimeoutSeconds), new ErrorInfo(MediationErrorCode.NetworkTimeout, "The ad request timed out"));
        }
        bool filled = Settings.FillRate >= 1 || (Settings.FillRate > 0 && random.NextDouble() < Settings.FillRate);
        return filled ? (latency, null) : (latency, new ErrorInfo(MediationErrorCode.NoFill, "No fill"));
    }

    private AdInfo NextAdInfo(string adUnitId, string format)
    {
        var creatives = Settings.Creatives;
        HouseCreative? creative = creatives.Count > 0 ? creatives[creativeCursor++ % creatives.Count] : null;
        string id = creative?.Id ?? "house";
        double revenue = format switch
        {
            AdFormats.Banner => Settings.BannerRevenue,
            AdFormats.Interstitial => Settings.InterstitialRevenue,
            _ => Settings.RewardedRevenue,
        };
        return new AdInfo(adUnitId, format, NetworkName, "house_" + id, id + "-" + format.ToLowerInvariant(), revenue, "estimated");
    }

    // The creative was picked at load time; the player may have cleared its song since. Keeps it
    // when it is still worth showing, else takes the next one that is, else keeps it after all.
    private HouseCreative ChooseForShow(HouseCreative loaded)
    {
        var filter = PromotionFilter;
        var creatives = Settings.Creatives;
        if (filter == null || creatives.Count == 0 || Wanted(filter, loaded)) return loaded;
        for (int i = 0; i < creatives.Count; i++)
        {
            int index = (creativeCursor + i) % creatives.Count;
            if (!Wanted(filter, creatives[index])) continue;
            creativeCursor = index + 1;
            return creatives[index];
        }
        return loaded;
    }

    private static bool Wanted(Func<HouseCreative, bool> filter, HouseCreative creative)
    {
        try
        {
            return filter(creative);
        }
        catch (Exception e)
        {
            // A broken filter must not keep an ad off the screen.
            SdkLog.Warning("MediationSdk: promotion filter failed: " + e.Message);
            return true;
        }
    }

    private static AdInfo EmptyInfo(string adUnitId, string format) =>
        new(adUnitId, format, NetworkName, "", "", 0, "");

    private HouseCreative CreativeOf(AdInfo info)
    {
        foreach (var c in Settings.Creatives)
            if (info.NetworkPlacement == "house_" + c.Id) return c;
        return new HouseCreative { Id = "house", Title = "Gumbop", Subtitle = "", Color = "#FF8FB1" };
    }

    private enum UnitState { Idle, Loading, Ready }

    private sealed class FullscreenUnit
    {
        public UnitState State;
        public int Generation;
        public AdInfo? Info;
    }

    private sealed class BannerUnit
    {
        public AdAnchor Anchor = AdAnchor.BottomCenter;
        public bool Visible;
        public bool Impressed;
        public int Generation;
        public AdInfo? Info;
    }
}

public enum FullscreenKind { Interstitial, Rewarded }

public sealed record BannerView(string AdUnitId, AdAnchor Anchor, AdInfo Info, HouseCreative Creative);

/// <summary>
/// One full-screen ad on screen. The presenter calls <see cref="Update"/> every frame and
/// <see cref="Click"/>/<see cref="Close"/> on the player's taps; the network turns them into notifications.
/// </summary>
public sealed class FullscreenSession
{
    private readonly HouseAdNetwork network;
    private int closed;
    private int rewarded;

    internal FullscreenSession(HouseAdNetwork network, FullscreenKind kind, string adUnitId, AdInfo info,
        HouseCreative creative, double startedAt, double closeAfterSeconds, double rewardAfterSeconds)
    {
        this.network = network;
        Kind = kind;
        AdUnitId = adUnitId;
        Info = info;
        Creative = creative;
        StartedAt = startedAt;
        CloseAfterSeconds = closeAfterSeconds;
        RewardAfterSeconds = rewardAfterSeconds;
    }

    public FullscreenKind Kind { get; }
    public string AdUnitId { get; }
    public AdInfo Info { get; }
    public HouseCreative Creative { get; }
    public double StartedAt { get; }
    public double CloseAfterSeconds { get; }
    public double RewardAfterSeconds { get; }

    public double Elapsed => Math.Max(0, network.Now - StartedAt);

    public bool IsClosed => Volatile.Read(ref closed) != 0;

    public bool HasEarnedReward => Volatile.Read(ref rewarded) != 0;

    /// <summary>Seconds left on the card's countdown: to the close button, or to the reward.</summary>
    public double Remaining => Math.Max(0, (Kind == FullscreenKind.Rewarded ? RewardAfterSeconds : CloseAfterSeconds) - Elapsed);

    /// <summary>An interstitial closes once its countdown ran out; a rewarded video any time (early forfeits the reward).</summary>
    public bool CanClose => Kind == FullscreenKind.Rewarded || Remaining <= 0;

    /// <summary>Grants the reward once the rewarded video has run its full time.</summary>
    public void Update()
    {
        if (Kind != FullscreenKind.Rewarded || IsClosed || Remaining > 0) return;
        if (Interlocked.Exchange(ref rewarded, 1) == 0) network.OnSessionRewarded(this);
    }

    public void Click()
    {
        if (!IsClosed) network.OnSessionClicked(this);
    }

    /// <summary>Closes the ad; false while an interstitial's countdown is still running.</summary>
    public bool Close()
    {
        if (!CanClose) return false;
        Update();
        if (Interlocked.Exchange(ref closed, 1) != 0) return false;
        network.OnSessionClosed(this);
        return true;
    }
}
