/*
 * Tests how the mediation adapter turns SDK notifications into reloads, view locks and callbacks.
 * The first class covers start-up, loading and retries; the second covers full-screen shows and
 * repeated notifications. Each test owns a rig, makes a request through the ad manager or the
 * adapter, raises notifications from an SDK thread and usually drains the queue before it reads
 * counters, delays, callback results and log lines. Draining matters because handlers may be
 * waiting for the frame loop.
 */
using Gumbop.Platform.MediationSdk;
using Tavrin.Marketings.TavrinAds;
using Tavrin.Marketings.TavrinAds.TavrinAdsMax;

namespace Ads.Tests;

/// <summary>
/// Retry delays are recorded and run by hand, so the back-off test covers 90 seconds of delays
/// without waiting for them.
/// </summary>
public class MaxMediationReloadTests
{
    /// <summary>
    /// The names do double duty: they pick the SDK events and also complete the expected log text,
    /// as in "MaxMediation.ReloadBanner". "RewardVideo" reaches the rewarded events through the
    /// fallback cases of RaiseLoad and Loads.
    /// </summary>
    public static TheoryData<string> Formats => new() { "Banner", "Interstitial", "RewardVideo" };

    /// <summary>
    /// Returns after the queue is drained, so the caller can read the scheduled retry straight
    /// away.
    /// </summary>
    private static void FailLoad(AdRig rig, string format)
    {
        ScriptedSdk.OnSdkThread(() => rig.RaiseLoad(format, false));
        rig.Drain();
    }

    private static void LoadOk(AdRig rig, string format)
    {
        ScriptedSdk.OnSdkThread(() => rig.RaiseLoad(format, true));
        rig.Drain();
    }

    /// <summary>
    /// The scripted SDK has no load counter for banners; creating one is the load request, so
    /// creations are counted.
    /// </summary>
    private static int Loads(AdRig rig, string format) => format switch
    {
        "Banner" => rig.Sdk.BannerCreates.Count,
        "Interstitial" => rig.Sdk.InterstitialLoads,
        _ => rig.Sdk.RewardedLoads,
    };

    /// <summary>
    /// The delay doubles with each failure in a row and stops at the cap: 2000, 4000, 8000, 16000,
    /// then 30000 instead of 32000. The second 30000 shows that it stays there.
    /// </summary>
    [Theory]
    [MemberData(nameof(Formats))]
    public void Failed_loads_back_off_2000_to_30000_ms_and_a_success_resets(string format)
    {
        using var rig = new AdRig();
        var expected = new[] { 2000, 4000, 8000, 16000, 30000, 30000 };
        foreach (var ms in expected)
        {
            // Taken anew in each round, because start-up has already loaded the full-screen
            // formats once while the banner begins at zero.
            int before = Loads(rig, format);
            FailLoad(rig, format);
            // Single checks that one failure schedules one retry, and TakeDelays empties the list
            // for the next round.
            var delay = Assert.Single(rig.TakeDelays());
            Assert.Equal(ms, delay.Ms);
            Assert.Equal(before, Loads(rig, format)); // nothing reloads before the delay is over
            rig.Run(delay);
            Assert.Equal(before + 1, Loads(rig, format));
        }
        // Compares the whole sequence, so a missing, extra or reordered log line fails too.
        Assert.Equal(expected.Select(ms => $"Tavrin [AdManager] MaxMediation.Reload{format}:: ReloadDelayMs: {ms}"),
            rig.Log.Lines.Where(l => l.Contains("ReloadDelayMs: ")));

        // A success schedules nothing and resets the back-off: the next failure waits 2000 ms,
        // where an unreset count would give 30000.
        LoadOk(rig, format);
        Assert.Empty(rig.TakeDelays());
        FailLoad(rig, format);
        Assert.Equal(2000, Assert.Single(rig.TakeDelays()).Ms);
    }

    [Fact]
    public void A_banner_first_asked_at_top_centre_is_retried_at_bottom_centre()
    {
        using var rig = new AdRig();
        var results = new List<bool>();
        // The first load fails, so the callback gets false. The retry then creates the banner at
        // the bottom and succeeds, but the list must still hold that one false.
        AdManager.Instance.LoadBanner(BannerType.SmartBanner, AdPosition.TopCenter, results.Add);
        FailLoad(rig, "Banner");
        rig.Run(Assert.Single(rig.TakeDelays()));
        Assert.Equal([AdAnchor.TopCenter, AdAnchor.BottomCenter], rig.Sdk.BannerCreates);
        LoadOk(rig, "Banner");
        Assert.Equal([false], results); // the callback hears only the first result
    }

    [Theory]
    [InlineData(0, AdAnchor.TopLeft)]
    [InlineData(1, AdAnchor.TopCenter)]
    [InlineData(3, AdAnchor.Centered)]
    [InlineData(8, AdAnchor.BottomRight)]
    [InlineData(9, AdAnchor.BottomCenter)]
    [InlineData(-1, AdAnchor.BottomCenter)]
    public void Banner_positions_map_to_the_same_anchor_and_unknown_ones_to_bottom_centre(int position, AdAnchor anchor)
    {
        using var rig = new AdRig();
        // C# lets any int be cast to an enum, so 9 and -1 get through as undefined positions and
        // exercise the adapter's fallback.
        AdManager.Instance.LoadBanner(BannerType.AnchoredAdaptive, (AdPosition)position);
        Assert.Equal(anchor, Assert.Single(rig.Sdk.BannerCreates));
    }

    [Fact]
    public void Start_up_sets_the_key_starts_the_sdk_and_loads_both_full_screen_formats_once_started()
    {
        // The adapter is initialized but the SDK has not reported back, so the state between the
        // two can be checked: one start request, no loads.
        using var rig = new AdRig(startSdk: false);
        Assert.Equal("sdk-key", rig.Sdk.SdkKey);
        Assert.Equal(1, rig.Sdk.InitializeCalls);
        Assert.False(rig.Mediation.IsInitialized);
        Assert.Equal(0, rig.Sdk.InterstitialLoads + rig.Sdk.RewardedLoads);
        // StartUp waits for its raising thread but steps no frame, so the flag and both loads must
        // be in place without a Drain.
        rig.Sdk.StartUp();
        Assert.True(rig.Mediation.IsInitialized);
        Assert.Equal((1, 1), (rig.Sdk.InterstitialLoads, rig.Sdk.RewardedLoads));
        // Start-up requests no banner; one is created only when asked for.
        Assert.Empty(rig.Sdk.BannerCreates);
        // The SDK key must not appear in any log line captured so far.
        Assert.DoesNotContain(rig.Log.Lines, l => l.Contains("sdk-key"));
    }
}

/// <summary>
/// The tests of successful shows share one rule: a show locks the view once and unlocks it once,
/// and its callback runs once, however many closing notifications arrive.
/// </summary>
public class MaxMediationShowTests
{
    [Fact]
    public void Interstitial_displayed_then_hidden_locks_and_unlocks_once_and_closes_once()
    {
        using var rig = new AdRig();
        rig.Sdk.InterstitialReady = true;
        int closed = 0;
        AdManager.Instance.ShowInterstitial(new AdEventParams("game_fail"), () => closed++);
        // The lock belongs to the show call itself: it is counted before the SDK has raised
        // anything.
        Assert.Equal((1, 0), (rig.LockViews, rig.UnlockViews));
        Assert.Equal(1, rig.Sdk.InterstitialShows);

        ScriptedSdk.OnSdkThread(() =>
        {
            rig.Sdk.Interstitial.Displayed.Raise("i", ScriptedSdk.Info);
            rig.Sdk.Interstitial.RevenuePaid.Raise("i", ScriptedSdk.Info);
        });
        rig.Drain();
        // Being displayed and being paid for do not end the show, so the close callback must not
        // have run yet.
        Assert.Equal(0, closed);
        Assert.Equal(2000, Assert.Single(rig.TakeDelays()).Ms); // the next interstitial loads 2 s after the display

        ScriptedSdk.OnSdkThread(() => rig.Sdk.Interstitial.Hidden.Raise("i", ScriptedSdk.Info));
        rig.Drain();
        // This repeat comes after a drain, when the first close has been fully handled. Repeats
        // within one frame have their own test below.
        ScriptedSdk.OnSdkThread(() => rig.Sdk.Interstitial.Hidden.Raise("i", ScriptedSdk.Info));
        rig.Drain();

        Assert.Equal(1, closed);
        Assert.Equal((1, 1), (rig.LockViews, rig.UnlockViews));
        Assert.Equal(["Tavrin [AdManager] MaxMediation.ShowInterstitial:: Is interstitial displayed : True"],
            rig.Log.Lines.Where(l => l.Contains("Is interstitial displayed")));
    }

    [Fact]
    public void Interstitial_that_fails_to_display_closes_at_once()
    {
        using var rig = new AdRig();
        rig.Sdk.InterstitialReady = true;
        int closed = 0;
        AdManager.Instance.ShowInterstitial(new AdEventParams("game_fail"), () => closed++);
        // The failure is the only notification raised, so it must do the work of a close: run the
        // callback and release the lock taken by the show.
        ScriptedSdk.OnSdkThread(() => rig.Sdk.Interstitial.DisplayFailed.Raise("i", ScriptedSdk.NoFill, ScriptedSdk.Info));
        rig.Drain();
        Assert.Equal(1, closed);
        Assert.Equal((1, 1), (rig.LockViews, rig.UnlockViews));
        Assert.Contains(rig.Log.Lines, l => l.EndsWith("Is interstitial displayed : False"));
    }

    /// <summary>
    /// Each row pairs a notification order with the one result the callback should get. In the
    /// third row the reward comes after the close, when the result is already settled as false.
    /// </summary>
    public static TheoryData<string[], bool> RewardSequences => new()
    {
        { ["displayed", "reward", "hidden"], true },
        { ["displayed", "hidden"], false },
        { ["displayed", "hidden", "reward"], false },
        { ["displayfailed"], false },
    };

    [Theory]
    [MemberData(nameof(RewardSequences))]
    public void Rewarded_video_rewards_only_when_the_reward_comes_before_the_close(string[] sequence, bool rewarded)
    {
        using var rig = new AdRig();
        rig.Sdk.RewardedReady = true;
        var results = new List<bool>();
        AdManager.Instance.ShowRewardVideo(new AdEventParams("UnlockMusic"), results.Add);
        var r = rig.Sdk.Rewarded;
        // The whole sequence is raised before any frame runs, so the result has to follow the
        // order of the notifications, not the frame they arrive in.
        ScriptedSdk.OnSdkThread(() =>
        {
            foreach (var step in sequence)
            {
                switch (step)
                {
                    case "displayed": r.Displayed.Raise("r", ScriptedSdk.Info); break;
                    case "reward": r.ReceivedReward.Raise("r", new Reward("song", 1), ScriptedSdk.Info); break;
                    case "hidden": r.Hidden.Raise("r", ScriptedSdk.Info); break;
                    case "displayfailed": r.DisplayFailed.Raise("r", ScriptedSdk.NoFill, ScriptedSdk.Info); break;
                }
            }
        });
        rig.Drain();
        // Comparing with a one-element list checks both the value and that the callback ran
        // exactly once.
        Assert.Equal([rewarded], results);
        Assert.Equal((1, 1), (rig.LockViews, rig.UnlockViews));
        // The count must be back at zero after every sequence, the late reward included, so that
        // no reward is left over for the next show.
        Assert.Equal(0, AdCallbacks.RewardVideo.ReceivedRewardCount);
    }

    /// <summary>
    /// Rows cover the same ending twice and also two different endings, such as a display failure
    /// followed by a close; either way the show may end only once.
    /// </summary>
    public static TheoryData<string, string[]> RepeatedInOneFrame => new()
    {
        { "reward", ["displayed", "reward", "hidden", "hidden"] },
        { "reward", ["displayfailed", "displayfailed"] },
        { "reward", ["displayfailed", "hidden"] },
        { "interstitial", ["displayed", "hidden", "hidden"] },
        { "interstitial", ["displayfailed", "hidden"] },
    };

    // The hub runs each raise's handler list as it was at the raise, so every repeat queued before the
    // next frame still reaches the show's handlers.
    [Theory]
    [MemberData(nameof(RepeatedInOneFrame))]
    public void A_notification_the_sdk_repeats_in_one_frame_ends_the_show_once(string format, string[] sequence)
    {
        using var rig = new AdRig();
        rig.Sdk.RewardedReady = rig.Sdk.InterstitialReady = true;
        var results = new List<bool>();
        bool reward = format == "reward";
        if (reward) AdManager.Instance.ShowRewardVideo(new AdEventParams("UnlockMusic"), results.Add);
        else AdManager.Instance.ShowInterstitial(new AdEventParams("game_fail"), () => results.Add(true));
        // The shared type covers the notifications both formats have. A reward exists only on the
        // rewarded callbacks, so that step goes to them directly.
        FullscreenCallbacks sdk = reward ? rig.Sdk.Rewarded : rig.Sdk.Interstitial;
        string unit = reward ? "r" : "i";
        ScriptedSdk.OnSdkThread(() =>
        {
            foreach (var step in sequence)
            {
                switch (step)
                {
                    case "displayed": sdk.Displayed.Raise(unit, ScriptedSdk.Info); break;
                    case "reward": rig.Sdk.Rewarded.ReceivedReward.Raise(unit, new Reward("song", 1), ScriptedSdk.Info); break;
                    case "hidden": sdk.Hidden.Raise(unit, ScriptedSdk.Info); break;
                    case "displayfailed": sdk.DisplayFailed.Raise(unit, ScriptedSdk.NoFill, ScriptedSdk.Info); break;
                }
            }
        });
        rig.Drain();
        // An interstitial expects one true. A rewarded video expects true only if its row contains
        // a reward, so the first row gives true and the two display-failure rows give false.
        Assert.Equal([reward ? sequence.Contains("reward") : true], results);
        Assert.Equal((1, 1), (rig.LockViews, rig.UnlockViews));
    }

    [Theory]
    [MemberData(nameof(MaxMediationReloadTests.Formats), MemberType = typeof(MaxMediationReloadTests))]
    public void A_load_result_the_sdk_repeats_in_one_frame_reaches_the_load_callback_once(string format)
    {
        using var rig = new AdRig();
        var results = new List<bool>();
        switch (format)
        {
            case "Banner": AdManager.Instance.LoadBanner(BannerType.SmartBanner, AdPosition.BottomCenter, results.Add); break;
            // The interstitial is loaded through the adapter and the other two through the ad
            // manager, but all three hand over the same kind of callback.
            case "Interstitial": rig.Mediation.LoadInterstitial(results.Add); break;
            default: AdManager.Instance.LoadRewardVideo(results.Add); break;
        }
        ScriptedSdk.OnSdkThread(() =>
        {
            // Both results are raised before the drain, so the second is already queued when the
            // first is handled.
            for (int i = 0; i < 2; i++) rig.RaiseLoad(format, true);
        });
        rig.Drain();
        Assert.Equal([true], results);
    }

    [Theory]
    [InlineData(true, "Tavrin [AdManager] MaxMediation.ShowInterstitial:: Could not show interstitial")]
    [InlineData(false, "Tavrin [AdManager] MaxMediation.ShowRewardVideo:: Could not show reward video")]
    public void Show_while_nothing_is_ready_warns_and_calls_nothing(bool interstitial, string warning)
    {
        // Both ready flags start false, so each show must be refused before it takes the view lock
        // or reaches the SDK.
        using var rig = new AdRig();
        int calls = 0;
        if (interstitial) AdManager.Instance.ShowInterstitial(new AdEventParams("game_fail"), () => calls++);
        else AdManager.Instance.ShowRewardVideo(new AdEventParams("UnlockMusic"), _ => calls++);
        rig.Drain();
        // The callback stays silent on this path, so a caller learns nothing from it when no ad is
        // ready.
        Assert.Equal(0, calls);
        Assert.Equal(0, rig.LockViews);
        Assert.Equal(0, rig.Sdk.InterstitialShows + rig.Sdk.RewardedShows);
        // The prefix filter leaves out warnings from other sources; among the library's own,
        // exactly this one may appear.
        Assert.Equal([warning], rig.Log.LinesOf(Gumbop.Engine.LogType.Warning).Where(l => l.StartsWith("Tavrin")));
    }
}
