/*
 * Drives the house ad network through loads, shows, clicks, closes and banner calls, and compares
 * the notifications it raises by name, order and thread. The network raises them on a callback
 * thread of its own, so NotificationRecorder gathers them in a queue and WaitFor blocks the test
 * until a given name has arrived. Fast supplies settings without delays, Started returns a running
 * network with its recorder already attached, and countdown tests pass in a clock they set by
 * hand. The settings file and command line are tested at the end with no network running.
 */
using System.Collections.Concurrent;
using Gumbop.Platform.MediationSdk;

namespace Ads.Tests;

/// <summary>Records every notification of a network, with the thread it came on.</summary>
internal sealed class NotificationRecorder
{
    /// <summary>
    /// Written by the callback thread and read by the test. Nothing is ever taken out, so WaitFor
    /// returns at once for a name seen earlier; to wait for a second "banner.revenue" a test has to
    /// count the names itself.
    /// </summary>
    private readonly ConcurrentQueue<(string Name, int Thread)> seen = new();
    private readonly SemaphoreSlim signal = new(0);

    /// <summary>
    /// Create the recorder before calling InitializeSdk, or "initialized" may be raised before
    /// anything listens for it.
    /// </summary>
    public NotificationRecorder(IMediationSdk sdk)
    {
        sdk.SdkInitialized.Add(_ => Add("initialized"));
        sdk.Banner.OnAdLoadedEvent += (_, _) => Add("banner.loaded");
        sdk.Banner.OnAdLoadFailedEvent += (_, e) => Add("banner.failed:" + e.Code);
        sdk.Banner.OnAdClickedEvent += (_, _) => Add("banner.clicked");
        sdk.Banner.OnAdRevenuePaidEvent += (_, _) => Add("banner.revenue");
        Hook("inter", sdk.Interstitial);
        Hook("reward", sdk.Rewarded);
        sdk.Rewarded.OnAdReceivedRewardEvent += (_, _, _) => Add("reward.reward");
    }

    /// <summary>
    /// Interstitial and rewarded ads share these events and differ only by prefix. The reward event
    /// exists on the rewarded side and is attached in the constructor. Failures carry their code in
    /// the name, as in "inter.failed:NoFill".
    /// </summary>
    private void Hook(string prefix, FullscreenCallbacks c)
    {
        c.OnAdLoadedEvent += (_, _) => Add(prefix + ".loaded");
        c.OnAdLoadFailedEvent += (_, e) => Add(prefix + ".failed:" + e.Code);
        c.OnAdDisplayedEvent += (_, _) => Add(prefix + ".displayed");
        c.OnAdDisplayFailedEvent += (_, e, _) => Add(prefix + ".displayfailed:" + e.Code);
        c.OnAdClickedEvent += (_, _) => Add(prefix + ".clicked");
        c.OnAdHiddenEvent += (_, _) => Add(prefix + ".hidden");
        c.OnAdRevenuePaidEvent += (_, _) => Add(prefix + ".revenue");
    }

    private void Add(string name)
    {
        seen.Enqueue((name, Environment.CurrentManagedThreadId));
        // Released after the enqueue, so a waiter that wakes up finds the name already in the
        // queue.
        signal.Release();
    }

    public string[] Names => seen.Select(s => s.Name).ToArray();
    public int[] Threads => seen.Select(s => s.Thread).Distinct().ToArray();

    /// <summary>Waits until <paramref name="name"/> has been seen (up to 5 s).</summary>
    public void WaitFor(string name)
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        // The list of names decides, and the semaphore only shortens the sleep. The 50 ms limit
        // brings the loop back to the deadline check even when no notification comes at all.
        while (!Names.Contains(name))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"no '{name}'; saw: {string.Join(", ", Names)}");
            signal.Wait(50);
        }
    }
}

public class HouseAdNetworkTests
{
    /// <summary>
    /// Zero delays make outcomes arrive at once, and a zero banner refresh keeps extra impressions
    /// out of the counts. The edit runs last, so a test can override any of these values or the two
    /// creatives.
    /// </summary>
    private static HouseAdSettings Fast(Action<HouseAdSettings>? edit = null)
    {
        var s = new HouseAdSettings { LatencySeconds = 0, InitLatencySeconds = 0, TimeoutSeconds = 0, BannerRefreshSeconds = 0, Seed = 7 };
        s.Creatives.Add(new HouseCreative { Id = "song1", Title = "Twinkle" });
        s.Creatives.Add(new HouseCreative { Id = "song2", Title = "Greensleeves" });
        edit?.Invoke(s);
        return s;
    }

    /// <summary>
    /// Returns only once start-up has been reported, so "initialized" is already in the recorder.
    /// The caller owns the network and must dispose it. With no clock given, the network keeps its
    /// own time.
    /// </summary>
    private static (HouseAdNetwork Net, NotificationRecorder Rec) Started(HouseAdSettings settings, Func<double>? clock = null)
    {
        var net = new HouseAdNetwork(settings, clock);
        var rec = new NotificationRecorder(net);
        net.SetSdkKey("key");
        net.InitializeSdk();
        rec.WaitFor("initialized");
        return (net, rec);
    }

    /// <summary>
    /// The fill rate decides only while the failure mode is None: 0.0 ends in NoFill, whereas a
    /// rate of 1.0 still ends in NetworkError or NetworkTimeout under the other two modes.
    /// </summary>
    [Theory]
    [InlineData(1.0, AdFailureMode.None, "inter.loaded")]
    [InlineData(0.0, AdFailureMode.None, "inter.failed:NoFill")]
    [InlineData(1.0, AdFailureMode.Load, "inter.failed:NetworkError")]
    [InlineData(1.0, AdFailureMode.Timeout, "inter.failed:NetworkTimeout")]
    public void Load_outcome_follows_fill_rate_and_failure_mode(double fill, AdFailureMode mode, string expected)
    {
        var (net, rec) = Started(Fast(s => { s.FillRate = fill; s.Failure = mode; }));
        using (net)
        {
            net.LoadInterstitial("inter-unit");
            rec.WaitFor(expected);
            Assert.Equal(expected == "inter.loaded", net.IsInterstitialReady("inter-unit"));
            Assert.DoesNotContain(Environment.CurrentManagedThreadId, rec.Threads);
            // One distinct id, equal to the callback thread's, shows that start-up and load were
            // reported on the same thread.
            Assert.Equal([net.CallbackThreadId], rec.Threads);
        }
    }

    [Fact]
    public void Requests_made_before_start_up_are_served_after_it()
    {
        // The 50 ms start-up leaves a gap in which the early load could be wrongly answered; the
        // order of names below shows that it was held back.
        using var net = new HouseAdNetwork(Fast(s => s.InitLatencySeconds = 0.05));
        var rec = new NotificationRecorder(net);
        net.LoadRewardedAd("r");
        net.InitializeSdk();
        rec.WaitFor("reward.loaded");
        Assert.Equal(["initialized", "reward.loaded"], rec.Names);
    }

    [Fact]
    public void Interstitial_show_raises_displayed_revenue_clicked_hidden_in_order_and_spends_the_ad()
    {
        double now = 0;
        var (net, rec) = Started(Fast(s => s.InterstitialCloseSeconds = 3), () => now);
        using (net)
        {
            net.LoadInterstitial("i");
            rec.WaitFor("inter.loaded");
            net.ShowInterstitial("i");
            // The ad is spent when it is shown, not when it is closed: it stops being ready while
            // the session is still open.
            Assert.False(net.IsInterstitialReady("i"));
            var session = net.ActiveSession!;
            Assert.Equal(FullscreenKind.Interstitial, session.Kind);
            session.Click();
            Assert.False(session.Close()); // countdown still running
            // Exactly 3 seconds is enough, so the limit itself counts as elapsed.
            now = 3;
            Assert.True(session.Close());
            rec.WaitFor("inter.hidden");
            Assert.Null(net.ActiveSession);
            Assert.Equal(["initialized", "inter.loaded", "inter.displayed", "inter.revenue", "inter.clicked", "inter.hidden"], rec.Names);
        }
    }

    [Theory]
    [InlineData(10.0, new[] { "reward.displayed", "reward.revenue", "reward.reward", "reward.hidden" })]
    [InlineData(4.0, new[] { "reward.displayed", "reward.revenue", "reward.hidden" })]
    public void Rewarded_video_pays_only_when_watched_to_the_end(double watched, string[] expected)
    {
        double now = 0;
        var (net, rec) = Started(Fast(s => s.RewardedSeconds = 8), () => now);
        using (net)
        {
            net.LoadRewardedAd("r");
            rec.WaitFor("reward.loaded");
            net.ShowRewardedAd("r");
            var session = net.ActiveSession!;
            now = watched;
            session.Update();
            // Unlike an interstitial, a rewarded ad may be closed early. At 4 of 8 seconds Close
            // still succeeds, but neither the reward notification nor HasEarnedReward follows.
            Assert.True(session.Close());
            rec.WaitFor("reward.hidden");
            // Skips the start-up and load entries, so that only what the show itself raised is
            // compared.
            Assert.Equal(expected, rec.Names.SkipWhile(n => n != "reward.displayed").ToArray());
            Assert.Equal(watched >= 8, session.HasEarnedReward);
        }
    }

    /// <summary>
    /// The first case shows without loading. In the second the load succeeds, because the Display
    /// mode takes effect only at the show.
    /// </summary>
    [Theory]
    [InlineData(false, AdFailureMode.None, "inter.displayfailed:FullscreenAdNotReady")]
    [InlineData(true, AdFailureMode.Display, "inter.displayfailed:DisplayFailed")]
    public void Show_that_cannot_display_raises_display_failed(bool load, AdFailureMode mode, string expected)
    {
        var (net, rec) = Started(Fast(s => s.Failure = mode));
        using (net)
        {
            if (load)
            {
                net.LoadInterstitial("i");
                rec.WaitFor("inter.loaded");
            }
            net.ShowInterstitial("i");
            rec.WaitFor(expected);
            Assert.Null(net.ActiveSession);
            Assert.DoesNotContain("inter.displayed", rec.Names);
        }
    }

    [Fact]
    public void A_second_full_screen_ad_does_not_cover_the_first()
    {
        var (net, rec) = Started(Fast());
        using (net)
        {
            net.LoadInterstitial("i");
            net.LoadRewardedAd("r");
            rec.WaitFor("inter.loaded");
            rec.WaitFor("reward.loaded");
            net.ShowInterstitial("i");
            net.ShowRewardedAd("r");
            rec.WaitFor("reward.displayfailed:FullscreenAdAlreadyShowing");
            Assert.Equal(FullscreenKind.Interstitial, net.ActiveSession!.Kind);
            // The refused show doesn't spend the rewarded ad, which can still be shown later.
            Assert.True(net.IsRewardedAdReady("r"));
        }
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_neither_stops_other_handlers_nor_the_thread()
    {
        using var log = Gumbop.Engine.Debug.Capture();
        var (net, rec) = Started(Fast());
        using (net)
        {
            int after = 0;
            // Added ahead of the counting handler, so the count of 1 shows that handlers after the
            // throwing one still run.
            net.Interstitial.OnAdLoadedEvent += (_, _) => throw new InvalidOperationException("boom");
            net.Interstitial.OnAdLoadedEvent += (_, _) => Interlocked.Increment(ref after);
            net.LoadInterstitial("i");
            rec.WaitFor("inter.loaded");
            // This load can be reported only if the callback thread outlived the exception.
            net.LoadRewardedAd("r");
            rec.WaitFor("reward.loaded");
            Assert.True(net.Flush(TimeSpan.FromSeconds(5)));
            Assert.Equal(1, after);
            Assert.Contains(log.LinesOf(Gumbop.Engine.LogType.Error),
                l => l.StartsWith("MediationSdk: a handler of Interstitial.OnAdLoadedEvent threw: System.InvalidOperationException: boom"));
        }
    }

    [Fact]
    public void Banner_shows_at_its_anchor_pays_one_impression_and_keeps_shown_state_when_recreated()
    {
        var (net, rec) = Started(Fast());
        using (net)
        {
            net.CreateBanner("b", AdAnchor.TopCenter);
            rec.WaitFor("banner.loaded");
            // Loading alone doesn't make a banner visible; that takes ShowBanner.
            Assert.Empty(net.VisibleBanners());
            net.ShowBanner("b");
            rec.WaitFor("banner.revenue");
            Assert.Equal(AdAnchor.TopCenter, Assert.Single(net.VisibleBanners()).Anchor);
            // The repeated show and the re-creation together add just one impression to the first,
            // hence the 2 below. The re-created banner is visible at its new anchor without
            // another ShowBanner.
            net.ShowBanner("b");
            net.CreateBanner("b", AdAnchor.BottomCenter);
            // Lets pending notifications finish, so the impressions aren't counted too early.
            Assert.True(net.Flush(TimeSpan.FromSeconds(5)));
            Assert.Equal(AdAnchor.BottomCenter, Assert.Single(net.VisibleBanners()).Anchor);
            Assert.Equal(2, rec.Names.Count(n => n == "banner.revenue"));
            net.ClickBanner("b");
            rec.WaitFor("banner.clicked");
            net.HideBanner("b");
            Assert.Empty(net.VisibleBanners());
        }
    }

    [Fact]
    public void A_shown_banner_rotates_its_creative_and_pays_each_new_impression()
    {
        var (net, rec) = Started(Fast(s => s.BannerRefreshSeconds = 0.05));
        using (net)
        {
            net.CreateBanner("b", AdAnchor.TopCenter);
            net.ShowBanner("b");
            rec.WaitFor("banner.revenue");
            var first = net.VisibleBanners()[0].Creative.Id;
            var deadline = DateTime.UtcNow.AddSeconds(5);
            while (rec.Names.Count(n => n == "banner.revenue") < 2 && DateTime.UtcNow < deadline) Thread.Sleep(10);
            Assert.True(rec.Names.Count(n => n == "banner.loaded") >= 2);
            // Needs at least two creatives, which Fast supplies; with a single one the id couldn't
            // change.
            Assert.NotEqual(first, net.VisibleBanners()[0].Creative.Id);

            net.HideBanner("b");
            // Gives a rotation already under way at the hide time to finish before the baseline is
            // taken. The 200 ms that follow span four refresh periods of 50 ms.
            Thread.Sleep(100);
            int loads = rec.Names.Count(n => n == "banner.loaded");
            Thread.Sleep(200);
            Assert.Equal(loads, rec.Names.Count(n => n == "banner.loaded")); // hidden banners do not rotate
        }
    }

    [Fact]
    public void Failed_banner_is_not_drawn()
    {
        var (net, rec) = Started(Fast(s => s.FillRate = 0));
        using (net)
        {
            net.ShowBanner("b");
            net.CreateBanner("b", AdAnchor.TopCenter);
            rec.WaitFor("banner.failed:NoFill");
            Assert.Empty(net.VisibleBanners());
        }
    }

    [Fact]
    public void Ad_info_names_the_unit_format_and_promoted_song()
    {
        AdInfo? info = null;
        var (net, rec) = Started(Fast());
        using (net)
        {
            net.Interstitial.OnAdRevenuePaidEvent += (_, i) => info = i;
            net.LoadInterstitial("unit-7");
            rec.WaitFor("inter.loaded");
            net.ShowInterstitial("unit-7", "game_fail");
            rec.WaitFor("inter.revenue");
            // The recorder subscribed before this test's handler, so "inter.revenue" may be seen
            // before info has been assigned. The flush closes that gap.
            Assert.True(net.Flush(TimeSpan.FromSeconds(5)));
            Assert.NotNull(info);
            Assert.Equal("unit-7", info!.AdUnitIdentifier);
            Assert.Equal(AdFormats.Interstitial, info.AdFormat);
            Assert.Equal(HouseAdNetwork.NetworkName, info.NetworkName);
            Assert.StartsWith("house_song", info.NetworkPlacement);
            Assert.Equal("game_fail", info.Placement);
            Assert.True(info.Revenue > 0);
            // Either song may be picked, so both titles are accepted.
            Assert.Contains(net.ActiveSession!.Creative.Title, new[] { "Twinkle", "Greensleeves" });
        }
    }
}

public class HouseAdSettingsTests
{
    [Fact]
    public void Parses_the_settings_file_and_keeps_defaults_for_missing_fields()
    {
        // The text holds a comment and a trailing comma, which the parser has to accept. The
        // creative with an empty id is dropped, leaving one, and rewardedSeconds is absent, so it
        // stays at its default of 8.
        var s = HouseAdSettings.Parse("""
            { // house ads
              "fillRate": 0.5, "latencySeconds": 1.5, "failure": "display",
              "creatives": [ { "id": "a", "title": "Song A" }, { "id": "" } ],
            }
            """);
        Assert.Equal(0.5, s.FillRate);
        Assert.Equal(1.5, s.LatencySeconds);
        Assert.Equal(AdFailureMode.Display, s.Failure);
        Assert.Equal(8.0, s.RewardedSeconds);
        Assert.Equal("Song A", Assert.Single(s.Creatives).Title);
    }

    /// <summary>
    /// Values may follow a space or an equals sign, and a fill of 2 is cut to 1.0. A bad or missing
    /// value keeps the default and counts as one problem; the unknown "--other x" adds none, so
    /// that row still expects 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--ads-fill", "0" }, 0.0, 0.5, AdFailureMode.None, 0)]
    [InlineData(new[] { "--ads-fill=2" }, 1.0, 0.5, AdFailureMode.None, 0)]
    [InlineData(new[] { "--ads-latency", "2.5", "--ads-fail", "timeout" }, 1.0, 2.5, AdFailureMode.Timeout, 0)]
    [InlineData(new[] { "--ads-latency", "0" }, 1.0, 0.0, AdFailureMode.None, 0)]
    [InlineData(new[] { "--ads-fail", "sometimes" }, 1.0, 0.5, AdFailureMode.None, 1)]
    [InlineData(new[] { "--ads-latency", "soon", "--other", "x" }, 1.0, 0.5, AdFailureMode.None, 1)]
    [InlineData(new[] { "--ads-fill" }, 1.0, 0.5, AdFailureMode.None, 1)]
    public void Command_line_overrides_the_file(string[] args, double fill, double latency, AdFailureMode mode, int problems)
    {
        var s = new HouseAdSettings();
        var found = s.ApplyCommandLine(args);
        Assert.Equal(fill, s.FillRate);
        Assert.Equal(latency, s.LatencySeconds);
        Assert.Equal(mode, s.Failure);
        Assert.Equal(problems, found.Count);
        // Start-up may not take longer than the larger of the latency and 0.2 seconds: at most 0.2
        // for a latency of 0, and at most 2.5 for 2.5.
        Assert.True(s.InitLatencySeconds <= Math.Max(s.LatencySeconds, 0.2));
    }
}
