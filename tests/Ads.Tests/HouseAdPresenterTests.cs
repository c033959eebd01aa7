/*
 * Runs the presenter with a house ad network on the headless screen and checks what a tap or the
 * Escape key reaches. A full-screen game button lies under the ads, so gameClicks tells whether a
 * tap fell through to the game. Show brings an ad up, Click sends a tap, and both end with a frame
 * in which the engine handles the change. Countdowns follow the now field, while notifications
 * come from another thread and are awaited through the recorder.
 */
using Gumbop.Engine;
using Gumbop.Engine.UI;
using Gumbop.Platform.MediationSdk;

namespace Ads.Tests;

/// <summary>The house ads on screen: drawn above the game, taking the pointer, closed by the player.</summary>
public sealed class HouseAdPresenterTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "gumbop-ads-" + Guid.NewGuid().ToString("N"));
    private readonly EngineRig engine;
    private readonly HouseAdNetwork network;
    private readonly NotificationRecorder rec;
    private readonly HouseAdPresenter presenter;
    private double now;
    private int gameClicks;

    // Screen pixels (y up) of the default 540 x 960 headless screen: half the reference canvas.
    private static readonly Vector2 Centre = new(270, 480);
    /// <summary>
    /// In reference canvas units, at twice the scale, this is 920 across and 302 down from the top:
    /// (960 - 809) * 2 = 302.
    /// </summary>
    private static readonly Vector2 CloseButton = new(460, 809);

    public HouseAdPresenterTests()
    {
        Directory.CreateDirectory(dataDir);
        engine = new EngineRig(dataDir);
        var settings = new HouseAdSettings
        {
            LatencySeconds = 0, InitLatencySeconds = 0, BannerRefreshSeconds = 0,
            InterstitialCloseSeconds = 3, RewardedSeconds = 8, Seed = 3,
        };
        settings.Creatives.Add(new HouseCreative { Id = "song01", Title = "Twinkle", Subtitle = "Lullaby", Color = "#7FB8FF" });
        network = new HouseAdNetwork(settings, () => now);
        rec = new NotificationRecorder(network);
        network.InitializeSdk();
        rec.WaitFor("initialized");
        presenter = HouseAdPresenter.Install(network);
        BuildGameScreen();
        engine.Frame();
    }

    public void Dispose()
    {
        network.Dispose();
        engine.Dispose();
        // A file still in use must not turn a passed test into a failed one, so the folder is then
        // left behind.
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    // A full-screen button of the game under the ads.
    private void BuildGameScreen()
    {
        var go = new GameObject("GameCanvas", typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        // The ad overlay has to sort above this value, or the game button would win the taps.
        canvas.sortingOrder = 10;
        go.AddComponent<CanvasScaler>();
        go.AddComponent<GraphicRaycaster>();
        var button = new GameObject("GameButton", typeof(RectTransform));
        var rect = (RectTransform)button.transform;
        rect.SetParent(go.transform, false);
        // Anchors at the two corners with zero offsets stretch the button over the whole canvas,
        // so a tap anywhere outside an ad reaches it.
        rect.anchorMin = Vector2.zero;
        rect.anchorMax = Vector2.one;
        rect.offsetMin = rect.offsetMax = Vector2.zero;
        // The raycaster hits graphics, and a Button has none of its own.
        button.AddComponent<Image>();
        button.AddComponent<Button>().onClick.AddListener(() => gameClicks++);
    }

    private void Click(Vector2 at)
    {
        engine.Host.Click(at);
        engine.Frame();
    }

    private void Show(bool rewarded)
    {
        if (rewarded) network.LoadRewardedAd("r"); else network.LoadInterstitial("i");
        // Loading finishes on another thread, and a show before that would be refused as not
        // ready.
        rec.WaitFor(rewarded ? "reward.loaded" : "inter.loaded");
        if (rewarded) network.ShowRewardedAd("r"); else network.ShowInterstitial("i");
        engine.Frame();
    }

    private bool UnderOverlay(Vector2 at)
    {
        var hit = EventSystem.RaycastAt(at).gameObject;
        // A raycast over empty screen gives no object. Otherwise any descendant of the presenter
        // counts, whichever part of the ad was hit.
        return hit != null && hit.transform.IsChildOf(presenter.transform);
    }

    [Fact]
    public void Game_gets_taps_when_no_ad_is_up()
    {
        Click(Centre);
        Assert.Equal(1, gameClicks);
    }

    [Fact]
    public void Interstitial_takes_the_pointer_and_closes_only_after_its_countdown()
    {
        Show(rewarded: false);
        Assert.NotNull(presenter.ShownSession);
        Assert.True(UnderOverlay(Centre));
        Click(Centre);
        Click(CloseButton); // still counting down
        Assert.Equal(0, gameClicks);
        Assert.NotNull(network.ActiveSession);

        now = 3.1;
        // The clock alone changes nothing on screen; this frame lets the close button become the
        // topmost target before the raycast.
        engine.Frame();
        Assert.Same(presenter.CloseButton!.gameObject, EventSystem.RaycastAt(CloseButton).gameObject);
        Click(CloseButton);
        rec.WaitFor("inter.hidden");
        // The session has ended, but the overlay is taken down in a frame, so one is needed before
        // checking that taps reach the game again.
        engine.Frame();
        Assert.Null(presenter.ShownSession);
        Assert.False(UnderOverlay(Centre));
        Click(Centre);
        Assert.Equal(1, gameClicks);
    }

    [Fact]
    public void The_back_key_closes_the_interstitial_once_its_countdown_is_over()
    {
        Show(rewarded: false);
        engine.Host.PressKey(KeyCode.Escape);
        engine.Frame();
        Assert.NotNull(network.ActiveSession);
        now = 3.5;
        engine.Host.PressKey(KeyCode.Escape);
        engine.Frame();
        Assert.Null(network.ActiveSession);
        rec.WaitFor("inter.hidden");
    }

    /// <summary>
    /// The countdown is 8 seconds: 9 earns the reward, 2 doesn't, yet the close button works in
    /// both cases.
    /// </summary>
    [Theory]
    [InlineData(9.0, true)]
    [InlineData(2.0, false)]
    public void Rewarded_card_pays_only_after_the_full_countdown(double watched, bool paid)
    {
        Show(rewarded: true);
        now = watched;
        engine.Frame();
        Click(CloseButton);
        rec.WaitFor("reward.hidden");
        Assert.Equal(paid, rec.Names.Contains("reward.reward"));
        Assert.Equal(0, gameClicks);
    }

    [Fact]
    public void Tapping_the_card_is_the_ads_click()
    {
        Show(rewarded: false);
        // Screen y runs upwards, so a point 750 pixels below the top lies at 210.
        Click(new Vector2(270, 960 - 750)); // "Play now!"
        rec.WaitFor("inter.clicked");
    }

    /// <summary>
    /// Both rows aim 30 pixels inside the screen edge: y is 930 for the top banner and 30 for the
    /// bottom one.
    /// </summary>
    [Theory]
    [InlineData(AdAnchor.TopCenter, 960 - 30)]
    [InlineData(AdAnchor.BottomCenter, 30)]
    public void Banner_is_drawn_at_its_anchor_and_only_its_strip_takes_taps(AdAnchor anchor, float stripY)
    {
        network.CreateBanner("b", anchor);
        network.ShowBanner("b");
        rec.WaitFor("banner.revenue");
        engine.Frame();
        Assert.Equal(anchor, presenter.ShownBanner!.Anchor);
        Assert.True(UnderOverlay(new Vector2(100, stripY)));
        Assert.False(UnderOverlay(Centre));
        Click(new Vector2(100, stripY));
        rec.WaitFor("banner.clicked");
        // With a banner up the rest of the screen still belongs to the game. The count of 1 also
        // shows that the tap on the strip didn't reach the button below it.
        Click(Centre);
        Assert.Equal(1, gameClicks);

        network.HideBanner("b");
        engine.Frame();
        Assert.Null(presenter.ShownBanner);
        Assert.False(UnderOverlay(new Vector2(100, stripY)));
    }
}
