/*
 * Runs the ad library and its action dispatcher against AdRig, which holds a scripted SDK and
 * stands in for the frame loop. Each test builds its own rig and disposes it on exit. A test
 * raises SDK notices inside OnSdkThread, then drains the rig before checking their effects; the
 * dispatcher tests skip ad initialization and step frames instead.
 */
using Gumbop.Engine;
using Tavrin.Marketings.TavrinAds;
using Tavrin.Marketings.TavrinAds.Utils;

namespace Ads.Tests;

/// <summary>Ad library cases that single injected faults showed no other test to cover.</summary>
public class AdEdgeTests
{
    [Fact]
    public void The_sdk_start_raises_initialized_on_the_frame_loop()
    {
        using var rig = new AdRig(startSdk: false);
        var results = new List<bool>();
        Action<bool> handler = results.Add;
        AdCallbacks.InitializedForTests += handler;
        try
        {
            rig.Sdk.StartUp();
            rig.Drain();
            Assert.Equal([true], results);
        }
        finally
        {
            // The event is static and outlives the rig, so the handler comes off even when an
            // assertion fails.
            AdCallbacks.InitializedForTests -= handler;
        }
    }

    [Fact]
    public void A_rewarded_video_is_shown_and_the_next_one_loads_after_its_display()
    {
        using var rig = new AdRig();
        rig.Sdk.RewardedReady = true;
        AdManager.Instance.ShowRewardVideo(new AdEventParams("UnlockMusic"), null);
        Assert.Equal(1, rig.Sdk.RewardedShows);

        // Taken after the show, so only loads caused by the display notice count.
        int loads = rig.Sdk.RewardedLoads;
        ScriptedSdk.OnSdkThread(() => rig.Sdk.Rewarded.Displayed.Raise("r", ScriptedSdk.Info));
        rig.Drain();
        // The reload waits as a captured delay of 2000 ms; running it by hand avoids a real wait.
        var delay = Assert.Single(rig.TakeDelays());
        Assert.Equal(2000, delay.Ms);
        rig.Run(delay);
        Assert.Equal(loads + 1, rig.Sdk.RewardedLoads);
    }

    [Theory]
    [InlineData("Banner", true, "ad_load ad_type=Banner")]
    [InlineData("Banner", false, "ad_failed ad_type=Banner error_code=204")]
    [InlineData("Interstitial", true, "ad_load ad_type=Interstitial")]
    [InlineData("Interstitial", false, "ad_failed ad_type=Interstitial error_code=204")]
    [InlineData("RewardVideo", true, "ad_load ad_type=RewardVideo")]
    [InlineData("RewardVideo", false, "ad_failed ad_type=RewardVideo error_code=204")]
    public void Every_format_reports_its_loads_and_load_failures(string format, bool loaded, string line)
    {
        using var rig = new AdRig(eventLogging: true);
        ScriptedSdk.OnSdkThread(() => rig.RaiseLoad(format, loaded));
        rig.Drain();
        Assert.Equal([line], rig.Events.Lines());
    }

    [Fact]
    public void Background_actions_run_without_the_app_ever_pausing()
    {
        using var rig = new AdRig(initialize: false);
        using var ran = new ManualResetEventSlim();
        ActionManager.Instance.Enqueue(() => ran.Set(), false);
        // No frame is stepped here, so the action has to run without the frame loop; five seconds
        // bounds a failure.
        Assert.True(ran.Wait(5000));
    }

    [Fact]
    public void The_dispatcher_keeps_running_foreground_actions_after_a_scene_change()
    {
        using var rig = new AdRig(initialize: false);
        // The guard allows for scene 951 having been registered already.
        if (!SceneManager.IsRegistered(951)) SceneManager.RegisterScene(951, "AdsSceneA", () => { });
        var manager = ActionManager.Instance;
        SceneManager.LoadScene(951);
        rig.Frames(2);
        int ran = 0;
        ActionManager.Instance.Enqueue(() => ran++, true);
        rig.Frames(2);
        Assert.Equal(1, ran);
        Assert.Same(manager, ActionManager.Instance);
    }
}
