/*
 * Checks that one press of Escape is spent either on the full-screen ad or on the popup below it,
 * not on both. The constructor builds an engine, a network without latency, the ad presenter, a
 * GameManager object and a view stack holding one popup; the test then presses Escape three times
 * and moves the clock in between. The view stack and the current SDK are static state, so Dispose
 * empties the one and restores the other.
 */
using Gumbop;
using Gumbop.Engine;
using Gumbop.Platform.MediationSdk;

namespace Ads.Tests;

/// <summary>The back key belongs to a full-screen ad while it is up, not to the game's popup underneath.</summary>
public sealed class BackKeyTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "gumbop-ads-" + Guid.NewGuid().ToString("N"));
    private readonly EngineRig engine;
    private readonly HouseAdNetwork network;
    private readonly NotificationRecorder rec;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the SDK that was current
    /// before the test put its own in place.
    /// </summary>
    private readonly IMediationSdk previousSdk = MediationSdkHost.Current;
    private readonly Popup popup = new();
    /// <summary>
    /// Seconds, read by the network through the lambda given to it, so an assignment moves the
    /// countdown without real waiting.
    /// </summary>
    private double now;

    private sealed class Popup : IPrenseter
    {
        public Popup() => IsShow = true;
    }

    public BackKeyTests()
    {
        Directory.CreateDirectory(dataDir);
        engine = new EngineRig(dataDir);
        network = new HouseAdNetwork(new HouseAdSettings { LatencySeconds = 0, InitLatencySeconds = 0, InterstitialCloseSeconds = 3 }, () => now);
        rec = new NotificationRecorder(network);
        network.InitializeSdk();
        rec.WaitFor("initialized");
        MediationSdkHost.Current = network;
        HouseAdPresenter.Install(network);
        _ = new GameObject("GameManager", typeof(GameManager));
        ViewService.presenters.Clear();
        ViewService.presenters.Push(popup);
        engine.Frame();
    }

    public void Dispose()
    {
        ViewService.presenters.Clear();
        MediationSdkHost.Current = previousSdk;
        network.Dispose();
        engine.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    private void Back()
    {
        engine.Host.PressKey(KeyCode.Escape);
        engine.Frame();
    }

    [Fact]
    public void Back_with_an_ad_up_leaves_the_popup_underneath_open_even_when_it_closes_the_ad()
    {
        network.LoadInterstitial("i");
        rec.WaitFor("inter.loaded");
        network.ShowInterstitial("i");
        engine.Frame();

        Back(); // countdown still running: the ad stays, so does the popup
        Assert.NotNull(network.ActiveSession);
        Assert.True(popup.IsShow);

        // The ad was shown at 0 and may close after 3 seconds, so 3.5 is late enough.
        now = 3.5;
        Back(); // closes the ad, and only the ad
        Assert.Null(network.ActiveSession);
        Assert.True(popup.IsShow);

        Back(); // no ad any more: the popup's turn
        Assert.False(popup.IsShow);
    }
}
