/*
 * Checks ad analytics from the parameter map up to the lines that reach the event library. The
 * first classes call AdEventLogger and AdEventParams directly; the later ones go through AdManager
 * and a MaxMediation adapter driven by a scripted SDK. An end-to-end test marks an ad ready, shows
 * it, raises SDK notices inside OnSdkThread, and then reads the recorded events or the log.
 * Notices of a show carry its placement and tier, while plain load notices carry only the ad type
 * and any error code.
 */
using Gumbop.Platform.MediationSdk;
using Tavrin.Marketings.TavrinAds;

namespace Ads.Tests;

public class AdEventLoggerTests
{
    [Fact]
    public void Empty_context_gives_only_the_ad_type()
    {
        // The empty context holds empty strings for placement and tier, and these must be left out
        // rather than sent blank.
        Assert.Equal(["ad_type"], AdEventLogger.BuildParameters("Banner", AdEventParams.CreateEmpty()).Keys);
    }

    [Fact]
    public void Parameters_come_in_order_ad_type_placement_tier_then_extras()
    {
        var p = new AdEventParams("game_fail", "0", new Dictionary<string, object> { { "error_code", 204 } });
        var map = AdEventLogger.BuildParameters("Interstitial", p);
        Assert.Equal(["ad_type", "placement", "tier", "error_code"], map.Keys);
        Assert.Equal(204, map["error_code"]);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Missing_ad_type_is_refused(string? adType)
    {
        // Throws matches the exact type, so ArgumentNullException would fail the null case. The
        // message is compared whole, so giving the exception a parameter name would also break
        // this, as .NET appends that name to the message.
        var e = Assert.Throws<ArgumentException>(() => AdEventLogger.SendAdEventLog("ad_load", adType!, AdEventParams.CreateEmpty()));
        Assert.Equal("ad_type is required!", e.Message);
    }

    [Fact]
    public void An_extra_that_repeats_a_fixed_key_is_refused()
    {
        // The extra collides with the placement taken from the context; the build must throw
        // rather than let either value win.
        var p = new AdEventParams("game_fail", "0", new Dictionary<string, object> { { "placement", "x" } });
        Assert.Throws<ArgumentException>(() => AdEventLogger.BuildParameters("Interstitial", p));
    }
}

public class AdEventParamsTests
{
    /// <summary>
    /// Code that reports a show relies on this: an entry inserted through one copy is seen through
    /// the other. The last assertion also pins the tier used when none is given, "0", unlike the
    /// empty context, whose tier is an empty string.
    /// </summary>
    [Fact]
    public void Copies_share_one_map()
    {
        var a = new AdEventParams("p");
        var b = a;
        b.InsertAdditionalParams(new Dictionary<string, object> { { "k", 1 } });
        Assert.Equal(1, a.extraParams["k"]);
        Assert.Equal("0", a.tier);
    }

    [Fact]
    public void Empty_has_empty_strings_and_a_map()
    {
        var e = AdEventParams.CreateEmpty();
        Assert.Equal(("", ""), (e.placement, e.tier));
        Assert.NotNull(e.extraParams);
        Assert.Empty(e.extraParams);
        Assert.NotNull(AdEventParams.CreateEmptyWithExtraParams(null).extraParams);
    }

    [Fact]
    public void Insert_null_does_nothing_and_a_duplicate_fails_keeping_earlier_entries()
    {
        var p = new AdEventParams("p", "0", new Dictionary<string, object> { { "b", 2 } });
        p.InsertAdditionalParams(null);
        Assert.Single(p.extraParams);
        // The ordered source fixes how far the insert gets: "a" goes in, "b" collides and throws,
        // "c" is never reached. There is no rollback, so the keys end as b, a, and "b" keeps its
        // first value, 2.
        var more = new OrderedDictionary<string, object> { { "a", 1 }, { "b", 3 }, { "c", 4 } };
        Assert.Throws<ArgumentException>(() => p.InsertAdditionalParams(more));
        Assert.Equal(["b", "a"], p.extraParams.Keys);
        Assert.Equal(2, p.extraParams["b"]);
    }
}

public class AdManagerTests
{
    [Fact]
    public void Instance_before_initialize_fails_with_its_message()
    {
        using var rig = new AdRig(initialize: false);
        // Throws wants exactly System.Exception here, so changing to a derived type would fail the
        // test.
        var e = Assert.Throws<Exception>(() => AdManager.Instance);
        Assert.Equal("Can not access Instance before initialized, Call AdManager.Initialize!", e.Message);
    }

    [Fact]
    public void A_second_initialize_warns_and_keeps_the_first_adapter()
    {
        using var rig = new AdRig();
        var other = new ScriptedSdk();
        var second = new Tavrin.Marketings.TavrinAds.TavrinAdsMax.MaxMediation(other, rig.Settings);
        AdManager.Initialize(second);
        // The second adapter must not even start its SDK; the banner shown below then proves that
        // calls still go to the first one.
        Assert.Equal(0, other.InitializeCalls);
        Assert.Contains("Tavrin [AdManager] AdManager.Initialize:: Already Initialized", rig.Log.LinesOf(Gumbop.Engine.LogType.Warning));
        AdManager.Instance.ShowBanner();
        Assert.Equal((1, 0), (rig.Sdk.BannerShows, other.BannerShows));
    }
}

/// <summary>The analytics side of the adapter: what reaches the event-logging library, and what must not escape.</summary>
public class MaxMediationAnalyticsTests
{
    [Fact]
    public void Load_results_are_logged_with_their_error_code()
    {
        using var rig = new AdRig(eventLogging: true);
        // No drain follows, so these events must be logged while the notices are being raised,
        // without waiting for a frame. No show is running, which is why even the click has no
        // placement or tier.
        ScriptedSdk.OnSdkThread(() =>
        {
            rig.Sdk.Banner.Loaded.Raise("b", ScriptedSdk.Info);
            rig.Sdk.Interstitial.LoadFailed.Raise("i", ScriptedSdk.NoFill);
            rig.Sdk.Rewarded.Loaded.Raise("r", ScriptedSdk.Info);
            rig.Sdk.Banner.Clicked.Raise("b", ScriptedSdk.Info);
        });
        Assert.Equal([
            "ad_load ad_type=Banner",
            "ad_failed ad_type=Interstitial error_code=204",
            "ad_load ad_type=RewardVideo",
            "ad_click ad_type=Banner",
        ], rig.Events.Lines());
    }

    /// <summary>Shows a game-fail interstitial and plays <paramref name="notices"/> on the SDK thread.</summary>
    private static void ShowInterstitial(AdRig rig, Action<FullscreenCallbacks> notices)
    {
        // Readiness is set before the show request, and the notices come after it, once the show
        // has its handlers attached.
        rig.Sdk.InterstitialReady = true;
        AdManager.Instance.ShowInterstitial(new AdEventParams("game_fail", "0"), null);
        var c = rig.Sdk.Interstitial;
        ScriptedSdk.OnSdkThread(() => notices(c));
        rig.Drain();
    }

    [Fact]
    public void A_show_reports_show_completed_with_impression_data_and_click_with_its_placement()
    {
        using var rig = new AdRig(eventLogging: true);
        ShowInterstitial(rig, c =>
        {
            c.Displayed.Raise("i", ScriptedSdk.Info);
            c.RevenuePaid.Raise("i", ScriptedSdk.Info);
            c.Clicked.Raise("i", ScriptedSdk.Info);
            c.Clicked.Raise("i", ScriptedSdk.Info); // one click is reported per show
            c.Hidden.Raise("i", ScriptedSdk.Info);
        });
        // Five notices give three lines: the second click is dropped and the hidden notice logs
        // nothing. The impression data enters the map with the revenue notice, so ad_show, sent
        // earlier, lacks it.
        Assert.Equal([
            "ad_show ad_type=Interstitial placement=game_fail tier=0",
            "ad_completed ad_type=Interstitial placement=game_fail tier=0 adunit_id=unit-i adunit_format=INTER creative_id=creative-9 publisher_revenue=0.25 network_name=TestNet network_placement_id=tn_place precision=exact",
            // The show's map is shared, so a click after the impression carries its data as well.
            "ad_click ad_type=Interstitial placement=game_fail tier=0 adunit_id=unit-i adunit_format=INTER creative_id=creative-9 publisher_revenue=0.25 network_name=TestNet network_placement_id=tn_place precision=exact",
        ], rig.Events.Lines());
        // The text form cannot tell 0.25 from "0.25", so the type is checked on the raw parameter.
        // Index 1 is the ad_completed event.
        Assert.IsType<double>(rig.Events.All[1].Params["publisher_revenue"]);
    }

    [Fact]
    public void A_repeated_display_or_revenue_notice_of_one_show_is_reported_once()
    {
        using var rig = new AdRig(eventLogging: true);
        ShowInterstitial(rig, c =>
        {
            c.Displayed.Raise("i", ScriptedSdk.Info);
            c.Displayed.Raise("i", ScriptedSdk.Info);
            c.RevenuePaid.Raise("i", ScriptedSdk.Info);
            c.RevenuePaid.Raise("i", ScriptedSdk.Info);
            c.Hidden.Raise("i", ScriptedSdk.Info);
        });
        // Names alone are enough: each notice was raised twice and must leave one event.
        Assert.Equal(["ad_show", "ad_completed"], rig.Events.All.Select(e => e.Name));
    }

    [Fact]
    public void Display_failure_reports_ad_failed_with_the_error_code()
    {
        using var rig = new AdRig(eventLogging: true);
        rig.Sdk.RewardedReady = true;
        AdManager.Instance.ShowRewardVideo(new AdEventParams("UnlockMusic", "0"), null);
        ScriptedSdk.OnSdkThread(() => rig.Sdk.Rewarded.DisplayFailed.Raise("r",
            new ErrorInfo(MediationErrorCode.DisplayFailed, "x"), ScriptedSdk.Info));
        rig.Drain();
        // The code is the numeric value of MediationErrorCode.DisplayFailed. No ad_show comes
        // before it, since the ad was never displayed.
        Assert.Equal(["ad_failed ad_type=RewardVideo placement=UnlockMusic tier=0 error_code=-4205"], rig.Events.Lines());
    }

    /// <summary>
    /// A show can end in two ways, by being hidden after display or by failing to display, and both
    /// must detach its handlers.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Handlers_of_an_ended_show_are_released_and_never_report_a_later_show(bool dismissed)
    {
        using var rig = new AdRig(eventLogging: true);
        var c = rig.Sdk.Interstitial;
        // Counted before the show because the adapter keeps handlers of its own; the total must
        // return to this number, not to zero.
        int baseline = c.Clicked.Count + c.RevenuePaid.Count + c.Displayed.Count + c.DisplayFailed.Count + c.Hidden.Count;
        rig.Sdk.InterstitialReady = true;
        AdManager.Instance.ShowInterstitial(new AdEventParams("first"), null);
        ScriptedSdk.OnSdkThread(() =>
        {
            if (dismissed)
            {
                c.Displayed.Raise("i", ScriptedSdk.Info);
                c.Hidden.Raise("i", ScriptedSdk.Info);
            }
            else
            {
                c.DisplayFailed.Raise("i", ScriptedSdk.NoFill, ScriptedSdk.Info);
            }
        });
        rig.Drain();
        Assert.Equal(baseline, c.Clicked.Count + c.RevenuePaid.Count + c.Displayed.Count + c.DisplayFailed.Count + c.Hidden.Count);
        Assert.Equal(0, Tavrin.Marketings.TavrinAds.AdCallbacks.Interstitial.DismissedCount);
        Assert.Equal(1, Tavrin.Marketings.TavrinAds.AdCallbacks.Interstitial.DisplayedCount); // the adapter's reload handler

        // Drops the first show's events, so what follows is measured on the second show alone.
        rig.Events.Clear();
        AdManager.Instance.ShowInterstitial(new AdEventParams("second"), null);
        ScriptedSdk.OnSdkThread(() =>
        {
            c.Displayed.Raise("i", ScriptedSdk.Info);
            c.RevenuePaid.Raise("i", ScriptedSdk.Info);
            c.Clicked.Raise("i", ScriptedSdk.Info);
        });
        Assert.All(rig.Events.All, e => Assert.Equal("second", e.Params["placement"]));
        // Assert.All also passes on an empty list, so the count is needed: one event each for
        // display, revenue and click. A leftover handler of the first show would add more.
        Assert.Equal(3, rig.Events.All.Count);
    }

    [Fact]
    public void Events_sent_before_the_event_library_starts_are_logged_and_stay_out_of_the_sdk_thread()
    {
        // With the event library not started, sending fails; the failure has to end as a warning
        // from SendSafely.
        using var rig = new AdRig(eventLogging: false);
        rig.Sdk.InterstitialReady = true;
        AdManager.Instance.ShowInterstitial(new AdEventParams("game_fail"), null);
        ScriptedSdk.OnSdkThread(() =>
        {
            rig.Sdk.Banner.Loaded.Raise("b", ScriptedSdk.Info);
            rig.Sdk.Interstitial.Displayed.Raise("i", ScriptedSdk.Info);
        });
        rig.Drain();
        var warnings = rig.Log.LinesOf(Gumbop.Engine.LogType.Warning);
        Assert.Contains(warnings, l => l.StartsWith("Tavrin [AdManager] MaxMediation.SendSafely:: Could not send ad_load (Banner): EventLoggerManager is not initialized."));
        Assert.Contains(warnings, l => l.StartsWith("Tavrin [AdManager] MaxMediation.SendSafely:: Could not send ad_show (Interstitial)"));
        // Nothing escaped into the SDK's own dispatch.
        Assert.DoesNotContain(rig.Log.Lines, l => l.Contains("a handler of"));
        Assert.Equal(4000, rig.Mediation.InterstitialReloadDelayMs); // the hub still saw the display
    }

    [Fact]
    public void A_bad_parameter_is_logged_not_raised()
    {
        using var rig = new AdRig(eventLogging: true);
        rig.Sdk.InterstitialReady = true;
        // "tier" repeats a fixed key, so building the parameters throws. The whole ad_show event
        // is lost, leaving only a warning, and the exception must not reach the SDK's dispatch.
        var p = new AdEventParams("game_fail", "0", new Dictionary<string, object> { { "tier", "dup" } });
        AdManager.Instance.ShowInterstitial(p, null);
        ScriptedSdk.OnSdkThread(() => rig.Sdk.Interstitial.Displayed.Raise("i", ScriptedSdk.Info));
        Assert.Empty(rig.Events.All);
        Assert.Contains(rig.Log.LinesOf(Gumbop.Engine.LogType.Warning), l => l.Contains("Could not send ad_show (Interstitial)"));
        Assert.DoesNotContain(rig.Log.Lines, l => l.Contains("a handler of"));
    }
}
