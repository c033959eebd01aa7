using Gumbop;
using Gumbop.Engine;

namespace Meta.Tests;

/// <summary>The review request waits for an idle home screen and never covers a song.</summary>
public class ReviewTimingTests
{
    /// <summary>A data folder whose save already holds <paramref name="wins"/> wins since the last request.</summary>
    private static string SaveWithWins(int wins)
    {
        var dir = Path.Combine(Path.GetTempPath(), "gumbop-meta-tests", Guid.NewGuid().ToString("N"));
        using var first = new MetaGame(dataDir: dir);
        // Settings held open so this run's own home does not spend the wins on a request.
        first.Do(() => ViewService.Show<SettingPopupPresenter>());
        first.Do(() => DataController.Instance.WinCount = wins);
        first.Host.Run(() => DataController.Instance.SaveData());
        return dir;
    }

    [Fact]
    public void ASongStartedFromTheCommandLineIsNeverCoveredByTheRequest()
    {
        var dir = SaveWithWins(3);
        var args = Application.CommandLineArgs;
        try
        {
            using var g = new MetaGame(() => Application.CommandLineArgs = ["--song", "0", "--autoplay"], dir, toHome: false);
            // Looked up each frame: start-up replaces the presenters.
            bool ReviewShown() => g.Get(() =>
                ViewService.CachedPresenter.TryGetValue(typeof(ReviewRequestPopupPresenter), out var p) && p.IsShow);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!g.Get(() => GameManager.Instance.IsPlaying) && clock.Elapsed < TimeSpan.FromSeconds(60))
            {
                g.Frame();
                Assert.False(ReviewShown(), "the review request opened while the song was starting");
            }
            Assert.True(g.Get(() => GameManager.Instance.IsPlaying), "the song never started");
            for (var i = 0; i < g.Host.FramesFor(8); i++)
            {
                g.Frame();
                Assert.False(ReviewShown(), "the review request opened over the song");
            }
            Assert.True(g.Get(() => GameManager.Instance.Score) > 0, "the bot caught nothing");
            // The request is still owed: the wins were not spent on a popup nobody saw.
            Assert.Equal(3, g.Get(() => DataController.Instance.WinCount));
        }
        finally
        {
            Application.CommandLineArgs = args;
            try { Directory.Delete(dir, true); } catch { /* best effort */ }
        }
    }

    [Fact]
    public void TheRequestWaitsUntilHomeHasNothingOverIt()
    {
        using var g = new MetaGame();
        g.Do(() => DataController.Instance.WinCount = 3);
        g.Do(() =>
        {
            ViewService.Hide<UIHomePresenter>();
            ViewService.Show<UIHomePresenter>();
            ViewService.Show<SettingPopupPresenter>();
        });
        g.Seconds(UIHomePresenter.ReviewIdleSeconds * 3);
        Assert.False(g.Get(() => g.Presenter<ReviewRequestPopupPresenter>().IsShow));
        Assert.Equal(3, g.Get(() => DataController.Instance.WinCount));
        g.Do(() => ViewService.HideRecentPopup());
        g.Seconds(UIHomePresenter.ReviewIdleSeconds + 0.2);
        Assert.True(g.Get(() => g.Presenter<ReviewRequestPopupPresenter>().IsShow));
        Assert.Equal(0, g.Get(() => DataController.Instance.WinCount));
        // A song replacing home takes the request down with it.
        g.Do(() => SessionScreens.HideHome());
        g.Frame();
        Assert.False(g.Get(() => g.Presenter<ReviewRequestPopupPresenter>().IsShow));
    }
}
