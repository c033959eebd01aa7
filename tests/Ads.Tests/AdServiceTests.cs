/*
 * Checks what the game's ad service asks of the SDK and which analytics events it sends. xUnit
 * builds a new instance for each test, so the constructor and Dispose wrap every test: they point
 * the static SDK host and the home-screen hook at test doubles and later restore them. A test
 * calls the service, raises notifications on an SDK thread where it needs them, steps frames, and
 * then compares the recorded events as short strings or reads their raw parameters.
 */
using System.Globalization;
using Gumbop;
using Gumbop.Engine;
using Gumbop.Platform.Analytics;
using Gumbop.Platform.MediationSdk;

namespace Ads.Tests;

/// <summary>The game's placements over the adapter and a scripted SDK; events read back from the analytics SDK.</summary>
public sealed class AdServiceTests : IDisposable
{
    private readonly AdRig rig;
    private readonly IMediationSdk previousSdk;
    private readonly Func<bool> previousIsHomeShown;
    /// <summary>
    /// The hook installed by the constructor reads this field on each call, so a test changes
    /// screens just by assigning it.
    /// </summary>
    private bool home = true;

    public AdServiceTests()
    {
        // Created first because its Sdk becomes the current SDK below.
        rig = new AdRig();
        previousIsHomeShown = SessionScreens.IsHomeShown;
        SessionScreens.IsHomeShown = () => home;
        previousSdk = MediationSdkHost.Current;
        MediationSdkHost.Current = rig.Sdk;
        // Reset comes last, so events recorded during set-up do not count towards a test's
        // expected list.
        AnalyticsService.Reset();
    }

    public void Dispose()
    {
        SessionScreens.IsHomeShown = previousIsHomeShown;
        MediationSdkHost.Current = previousSdk;
        AnalyticsService.Reset();
        rig.Dispose();
    }

    /// <summary>"name k=v ..." of every analytics event, without the facade's four common parameters.</summary>
    private static string[] Events() => AnalyticsService.RecentEvents.Select(e => e.Name + string.Concat(e.Parameters
        .Where(p => p.Name is not ("user_id" or "game_id" or "time" or "version"))
        .Select(p => " " + p.Name + "=" + Convert.ToString(p.Value, CultureInfo.InvariantCulture)))).ToArray();

    [Fact]
    public void Interstitial_not_ready_sends_exactly_one_ad_failed()
    {
        // InterstitialReady is left false, so the request must end in one event and no SDK show.
        AdService.Instance.ShowInterstitial("game_fail");
        rig.Drain();
        Assert.Equal(["ad_failed tier=0 placement=game_fail ad_type=interstitial"], Events());
        var e = AnalyticsService.RecentEvents.Single();
        // Events() strips the four common parameters, so the raw list is read here to prove that
        // they come first and the event's own three follow.
        Assert.Equal(["user_id", "game_id", "time", "version", "tier", "placement", "ad_type"], e.Parameters.Select(p => p.Name));
        Assert.Equal(0, rig.Sdk.InterstitialShows);
    }

    [Fact]
    public void Interstitial_that_fails_to_display_still_completes()
    {
        rig.Sdk.InterstitialReady = true;
        AdService.Instance.ShowInterstitial("game_fail");
        // No Displayed comes before this failure. The service must still report completion, so a
        // broken ad does not leave the caller waiting.
        ScriptedSdk.OnSdkThread(() => rig.Sdk.Interstitial.DisplayFailed.Raise("i", ScriptedSdk.NoFill, ScriptedSdk.Info));
        rig.Drain();
        Assert.Equal([
            "ad_show tier=0 placement=game_fail ad_type=interstitial",
            "ad_completed tier=0 placement=game_fail ad_type=interstitial",
        ], Events());
        // Contains on a collection compares whole elements, so the logged line has to end right
        // after the colon and space.
        Assert.Contains("Tavrin [AdManager] AdService.ShowInterstitial:: received Interstitial: ", rig.Log.Lines);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 1)]
    [InlineData(true, 2)] // the SDK repeats its close notification within one frame: still one unlock
    public void Rewarded_video_runs_the_action_then_completes_only_when_earned(bool earned, int hiddenNotifications)
    {
        rig.Sdk.RewardedReady = true;
        // Event names and the action's own "unlock" go into one list, which makes their relative
        // order testable.
        var order = new List<string>();
        AnalyticsService.EventLogged += Record;
        try
        {
            AdService.Instance.ShowRewardVideo("UnlockMusic", () => order.Add("unlock"));
            var r = rig.Sdk.Rewarded;
            // The notifications are all raised before Drain steps a frame, so repeated closes are
            // already waiting together when the frame runs.
            ScriptedSdk.OnSdkThread(() =>
            {
                r.Displayed.Raise("r", ScriptedSdk.Info);
                if (earned) r.ReceivedReward.Raise("r", new Reward("song", 1), ScriptedSdk.Info);
                for (int i = 0; i < hiddenNotifications; i++) r.Hidden.Raise("r", ScriptedSdk.Info);
            });
            rig.Drain();
        }
        finally
        {
            // EventLogged is static; without this, a failed run would leave Record attached during
            // later tests.
            AnalyticsService.EventLogged -= Record;
        }
        // An earned video must run the action before ad_completed is sent. An unearned one stops
        // after ad_show, with neither action nor completion.
        Assert.Equal(earned ? ["ad_show", "unlock", "ad_completed"] : ["ad_show"], order);
        Assert.Contains($"Tavrin [AdManager] AdService.ShowRewardVideo:: received rewarded: {(earned ? "True" : "False")}", rig.Log.Lines);

        void Record(AnalyticsEvent e)
        {
            lock (order) order.Add(e.Name);
        }
    }

    [Fact]
    public void Rewarded_video_not_ready_sends_ad_failed_and_never_runs_the_action()
    {
        bool ran = false;
        // RewardedReady is still false, so no reward can follow and the action must stay unused
        // even after the queue is drained.
        AdService.Instance.ShowRewardVideo("UnlockMusic", () => ran = true);
        rig.Drain();
        Assert.False(ran);
        Assert.Equal(["ad_failed tier=0 placement=UnlockMusic ad_type=reward"], Events());
    }

    [Fact]
    public void Load_reports_only_the_first_banner_and_reward_results()
    {
        // Four load results follow, two for each format, but two events are expected: the banner's
        // first result (failed) and the reward's first result (loaded). The banner's later success
        // and the second reward load add nothing.
        AdService.Instance.LoadAd();
        ScriptedSdk.OnSdkThread(() =>
        {
            rig.Sdk.Banner.LoadFailed.Raise("b", ScriptedSdk.NoFill);
            rig.Sdk.Rewarded.Loaded.Raise("r", ScriptedSdk.Info);
        });
        rig.Drain();
        // Single also proves that the successful reward load scheduled no delay. Running the delay
        // makes the second banner request, which the anchor check at the end relies on.
        rig.Run(Assert.Single(rig.TakeDelays())); // the banner retry
        ScriptedSdk.OnSdkThread(() =>
        {
            rig.Sdk.Banner.Loaded.Raise("b", ScriptedSdk.Info);
            rig.Sdk.Rewarded.Loaded.Raise("r", ScriptedSdk.Info);
        });
        rig.Drain();
        Assert.Equal([
            "ad_failed tier=0 placement=banner ad_type=banner",
            "ad_load tier=0 placement=reward ad_type=reward",
        ], Events());
        Assert.Equal([AdAnchor.TopCenter, AdAnchor.BottomCenter], rig.Sdk.BannerCreates);
    }

    [Fact]
    public void Every_paid_impression_is_reported_once_with_six_parameters_in_order()
    {
        // Loading twice would expose a handler subscribed twice: the four notifications below
        // would then give more than four events.
        AdService.Instance.LoadAd();
        AdService.Instance.LoadAd();
        // Drops anything the two loads reported, so the count covers impressions only.
        AnalyticsService.Reset();
        // The banner gets its own format and unit name, so the values checked below cannot have
        // come from another ad's info.
        var banner = ScriptedSdk.Info with { AdFormat = AdFormats.Banner, AdUnitIdentifier = "unit-b" };
        ScriptedSdk.OnSdkThread(() =>
        {
            rig.Sdk.Interstitial.RevenuePaid.Raise("i", ScriptedSdk.Info);
            rig.Sdk.Banner.RevenuePaid.Raise("b", banner);
            rig.Sdk.Rewarded.RevenuePaid.Raise("r", ScriptedSdk.Info);
            rig.Sdk.MRec.RevenuePaid.Raise("m", ScriptedSdk.Info);
        });
        // Read without a Drain, so the impressions must already be recorded when the raising
        // thread ends.
        var events = AnalyticsService.RecentEvents;
        Assert.Equal(4, events.Count);
        Assert.All(events, e => Assert.Equal("ad_impression", e.Name));
        // Index 1 is the banner, the second of the four raised.
        Assert.Equal(["ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency"], events[1].Parameters.Select(p => p.Name));
        Assert.Equal([AdService.AdPlatform, "TestNet", "unit-b", AdFormats.Banner, 0.25, "USD"], events[1].Parameters.Select(p => p.Value));
    }

    [Fact]
    public void Show_banner_shows_it_and_reports_even_before_it_loaded()
    {
        // No Loaded notification has been raised, yet the SDK call and the event are both expected
        // at once.
        AdService.Instance.ShowBanner();
        Assert.Equal(1, rig.Sdk.BannerShows);
        Assert.Equal(["ad_show tier=0 placement=banner ad_type=banner"], Events());
    }

    [Fact]
    public void The_banner_stays_off_the_screens_that_replace_home_and_returns_with_it()
    {
        try
        {
            AdService.Instance.ShowBanner();
            rig.Frames(2);
            // The pairs are (shows, hides). They go from (1, 0) at home to (1, 1) during the song
            // and (2, 1) after the return.
            Assert.Equal((1, 0), (rig.Sdk.BannerShows, rig.Sdk.BannerHides));
            home = false; // a song starts
            rig.Frames(2);
            Assert.Equal((1, 1), (rig.Sdk.BannerShows, rig.Sdk.BannerHides));
            home = true; // back home
            rig.Frames(2);
            Assert.Equal((2, 1), (rig.Sdk.BannerShows, rig.Sdk.BannerHides));
            // The second show comes from the return home, not from a new request, so there is
            // still one ad_show.
            Assert.Equal(["ad_show tier=0 placement=banner ad_type=banner"], Events());
        }
        finally
        {
            AdService.Instance.HideBanner();
        }
    }

    [Fact]
    public void Hide_banner_hides_it_without_an_event()
    {
        AdService.Instance.HideBanner();
        // The SDK is told to hide even though this test never showed a banner.
        Assert.Equal(1, rig.Sdk.BannerHides);
        Assert.Empty(Events());
    }

    [Fact]
    public void The_service_survives_scene_loads()
    {
        var service = AdService.Instance;
        // The engine keeps objects that outlive scene loads in a scene of this name, so membership
        // is checked instead of loading another scene.
        Assert.Equal("DontDestroyOnLoad", service.gameObject.scene.name);
    }

    [Fact]
    public void Banner_view_controller_keeps_a_150_unit_strip_free_at_the_top()
    {
        var parent = new GameObject("Parent", typeof(RectTransform));
        var parentRect = (RectTransform)parent.transform;
        parentRect.sizeDelta = new Vector2(1080, 1920);
        var panel = new GameObject("Panel", typeof(RectTransform));
        var rect = (RectTransform)panel.transform;
        rect.SetParent(parentRect, false);
        // Anchors from zero to one stretch the panel over its parent, so its size is the parent's
        // size plus offsetMax minus offsetMin.
        rect.anchorMin = Vector2.zero;
        rect.anchorMax = Vector2.one;
        rect.offsetMin = Vector2.zero;
        // Starts away from zero on both axes, so the controller has to overwrite x as well as y to
        // reach (0, -150).
        rect.offsetMax = new Vector2(40, 40);
        var controller = panel.AddComponent<BannerViewController>();
        controller.rectTransform = rect;
        rig.Frames(1); // Start
        Assert.Equal(new Vector2(0, -150), rect.offsetMax);
        // The height is 1920 - 150 - 0 = 1770, while the width stays at the full 1080. Both are
        // compared to three decimals.
        Assert.Equal(1920 - 150, rect.rect.height, 3);
        Assert.Equal(1080, rect.rect.width, 3);
    }
}
