/*
 * Presses the unlock-by-video buttons on the home screen and in the song list, first with no video
 * available and then with one loaded. The state that steers it is the network's Settings.Failure:
 * LeaveNoVideo uses up a ready video and makes loading fail, and the test later sets None so that
 * LoadVideo can succeed. Game state is read and changed through g.Get and g.Do, while frames and
 * seconds are advanced explicitly between the steps.
 */
using Gumbop;
using Gumbop.Engine;
using Gumbop.Platform.MediationSdk;
using Tavrin.Marketings.TavrinAds;

namespace Meta.Tests;

/// <summary>The unlock-by-video buttons when the network has no video to give.</summary>
public class AdUnlockFeedbackTests
{
    /// <summary>
    /// Looked up again at each use, so it follows whatever MediationSdkHost.Current holds at that
    /// moment.
    /// </summary>
    private static HouseAdNetwork Network => (HouseAdNetwork)MediationSdkHost.Current;

    /// <summary>Spends whatever video is loaded and lets the reload fail, so none is ready.</summary>
    private static void LeaveNoVideo(MetaGame g)
    {
        Network.Settings.Failure = AdFailureMode.Display;
        if (g.Get(() => AdManager.Instance.CanShowRewardVideo()))
        {
            g.Do(() => AdService.Instance.ShowRewardVideo(UIHomePresenter.RewardPlacement, null));
            g.Until(() => !AdManager.Instance.CanShowRewardVideo(), 2);
        }
        // Changed only after the ready video is gone, so that the reload is what fails. The wait
        // below gives a reload time to end before the check.
        Network.Settings.Failure = AdFailureMode.Load;
        g.Seconds(1.5);
        Assert.False(g.Get(() => AdManager.Instance.CanShowRewardVideo()));
    }

    /// <summary>Asks for a video until one is ready; the network answers on its own thread after its latency.</summary>
    private static bool LoadVideo(MetaGame g)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Starts ten seconds in the past so that the first pass asks at once: 0 - (-10) is more
        // than one second. After that it asks at most once a second.
        var asked = TimeSpan.FromSeconds(-10);
        while (!g.Get(() => AdManager.Instance.CanShowRewardVideo()))
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) return false;
            if (clock.Elapsed - asked > TimeSpan.FromSeconds(1))
            {
                asked = clock.Elapsed;
                g.Do(() => AdManager.Instance.LoadRewardVideo());
            }
            // The frame lets the game move on, and the sleep gives the network's thread real time
            // to answer; the limits above are measured in real time too.
            g.Frame();
            Thread.Sleep(10);
        }
        return true;
    }

    /// <summary>
    /// The messages are spelled out and not looked up, so a missing or wrong translation fails the
    /// test.
    /// </summary>
    public static TheoryData<int, string> Languages => new()
    {
        { LanguageCodes.English, "No ad is ready right now. Please try again later." },
        { LanguageCodes.Korean, "지금은 광고가 없어요. 나중에 다시 해 주세요" },
        { LanguageCodes.Japanese, "今は広告がありません。あとでもう一度ためしてね" },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void WithNoVideoTheButtonSaysSoInThePlayersLanguageAndWorksOnceOneIsReady(int language, string message)
    {
        using var g = new MetaGame();
        try
        {
            g.Do(() => LocalizationManager.Instance.ChangeLanguage(language));
            g.Do(() => g.Home.ShowStory(4)); // the video song
            g.Seconds(0.5);
            LeaveNoVideo(g);
            // The buttons are kept as functions because the song list is opened only when its turn
            // comes; each is fetched when it is used.
            var buttons = new (string where, Func<Gumbop.Engine.UI.Button> button)[]
            {
                ("home", () => g.HomeView.buttonAd!),
                ("song list", () => g.Presenter<MusicSelectPopupPresenter>().musicSelectPopupView.panelMusics[4].buttonAdUnlock!),
            };
            foreach (var (where, button) in buttons)
            {
                if (where == "song list") { g.Do(() => ViewService.Show<MusicSelectPopupPresenter>()); g.Frames(2); }
                g.Do(() => button().onClick.Invoke());
                g.Frames(1);
                // Visibility and text are read in one call, so both describe the same moment.
                var toast = g.Get(() => (g.Presenter<ToastMessagePresenter>().IsShow, g.Presenter<ToastMessagePresenter>().messageView.textMessage!.text));
                Assert.Equal((true, message), toast);
                Assert.True(g.Get(() => button().gameObject.activeInHierarchy && button().interactable), $"{where}: the button stays for another try");
                // A press that showed no video must not give the song away.
                Assert.False(g.Get(() => DataController.Instance.IsUnlock(4)));
            }

            // A video loads again; the same button now shows it.
            Network.Settings.Failure = AdFailureMode.None;
            Assert.True(LoadVideo(g), "the video never reloaded");
            // Without this wait the old toast could still be up, and the check below that no toast
            // shows would fail for the wrong reason.
            g.Seconds(2.5); // the no-video toast goes
            g.Do(() => g.Presenter<MusicSelectPopupPresenter>().musicSelectPopupView.panelMusics[4].buttonAdUnlock!.onClick.Invoke());
            Assert.True(g.Until(() => Network.ActiveSession != null, 2), "a ready video shows");
            Assert.False(g.Get(() => g.Presenter<ToastMessagePresenter>().IsShow));
            g.Do(() => Network.ActiveSession!.Close());
            g.Seconds(0.5);
        }
        finally
        {
            // The network is reached through a static, so a failure mode left behind could reach
            // later tests. It is reset even when an assertion fails.
            Network.Settings.Failure = AdFailureMode.None;
        }
    }
}
