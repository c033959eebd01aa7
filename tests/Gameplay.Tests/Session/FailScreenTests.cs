/*
 * Checks two side effects around the game screen: whether a failure asks for an interstitial,
 * depending on the stars saved over all songs, and whether hiding the screen clears the score and
 * star callbacks. The first lets song 1 fail with no bot; the second adds its own listener.
 */
using Gumbop;
using Gumbop.Engine;

namespace Gameplay.Tests.Session;

public class FailScreenTests
{
    [Theory]
    [InlineData(6, false)]
    [InlineData(7, true)]
    public void TheInterstitialShowsOnlyAboveSixStarsInAll(int stars, bool shown)
    {
        using var g = new Game();
        g.Run(() => DataController.Instance.ClearStage(5, 3, 10, 10));
        // Song 5 already holds 3 stars, so song 6 gets the rest: 3 + 3 = 6 or 3 + 4 = 7, the two
        // sides of the limit.
        g.Run(() => DataController.Instance.ClearStage(6, stars - 3, 10, 10));
        Assert.Equal(stars, DataController.Instance.SumStar);
        g.StartSong(1);
        g.StepUntilPlaying();
        Assert.True(g.Until(() => g.Presenter<UIFailPresenter>().failView.buttonSets.Any(b => b.activeSelf), 30));
        Assert.Equal(shown, g.Events.Contains("interstitial game_fail"));
    }

    [Fact]
    public void HidingTheGameScreenDropsEverySubscriberOfTheScoreAndStarCallbacks()
    {
        using var g = new Game(TestSongs.FourNotes());
        g.StartSong(0);
        Assert.True(g.Until(() => g.Presenter<GameScenePresenter>().IsShow, 3));
        int calls = 0;
        g.Do(() =>
        {
            g.GM.EventUpdateScore += _ => calls++;
            g.GM.AddScore(3);  // level 3 adds nothing but still tells the listeners
        });
        Assert.Equal(1, calls);
        Assert.Equal(0, g.GM.Score);
        // The listener added above is never removed by the test, so null here means the hide
        // itself cleared it.
        g.Do(() => ViewService.Hide<GameScenePresenter>());
        Assert.Null(g.GM.EventUpdateScore);
        Assert.Null(g.GM.EventUpdateStar);
    }
}
