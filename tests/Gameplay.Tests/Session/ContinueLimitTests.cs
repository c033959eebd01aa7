using Gumbop;
using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Gameplay.Tests.Session;

/// <summary>
/// Continues used up within one song: each failure but the last offers the continue button; the
/// last offers only Retry and Home. Played with the catcher at rest, so notes keep being missed.
/// </summary>
public class ContinueLimitTests
{
    private static UIFailView FailedWithButtons(Game g)
    {
        var fail = g.Presenter<UIFailPresenter>();
        Assert.True(g.Until(() => fail.IsShow && fail.failView.buttonSets.Any(s => s.activeSelf), 40), "no failure offered buttons");
        return fail.failView;
    }

    /// <summary>The buttons a player can press on the fail screen now.</summary>
    private static List<Button> Offered(UIFailView view) =>
        view.GetComponentsInChildren<Button>().Where(b => b.gameObject.activeInHierarchy && b.interactable).ToList();

    private static void Swipe(Game g)
    {
        var p = g.Player.transform.position;
        g.Host.PointerDownWorld(new Vector3(p.x, -1.5f, 0));
        g.Frame();
        g.Host.PointerMoveWorld(new Vector3(p.x + 1.3f, -1.5f, 0));
        g.Frame();
        g.Host.PointerUpWorld(new Vector3(p.x + 1.3f, -1.5f, 0));
        g.Frame();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void AfterTheLastContinueTheNextFailureOffersRetryAndHomeAndRetryStartsAfresh(int continues)
    {
        using var g = new Game();
        g.Do(() => TableLoader.Common.GetData("CONTINUE_COUNT").Value = continues);
        g.StartSong(1);
        g.StepUntilPlaying();
        for (var k = 1; k <= continues; k++)
        {
            var view = FailedWithButtons(g);
            Assert.Equal([view.buttonADRestart], Offered(view).Where(b => b == view.buttonADRestart || b == view.buttonRestart).ToList());
            g.Do(() => view.buttonADRestart.onClick.Invoke());
            Assert.True(g.Until(() => g.Presenter<SwipeToPlayPopupPresenter>().IsShow, 3), "no swipe prompt after continue " + k);
            Swipe(g);
            Assert.True(g.GM.IsPlaying);
            Assert.Equal(k, g.GM.RestartCount);
        }

        var last = FailedWithButtons(g);
        Assert.False(last.buttonSets[0].activeSelf);
        var offered = Offered(last);
        Assert.DoesNotContain(last.buttonADRestart, offered);
        Assert.Contains(last.buttonRestart, offered);
        Assert.Contains(offered, b => last.buttonHome.Contains(b));

        // Retry: the song from the top, with its continues back.
        g.Do(() => last.buttonRestart.onClick.Invoke());
        g.StepUntilPlaying();
        Assert.Equal((0, 0), (g.GM.RestartCount, g.GM.Score));
        var again = FailedWithButtons(g);
        Assert.Contains(again.buttonADRestart, Offered(again));

        // Home from the buttons: the song ends and home comes back.
        g.Do(() => again.buttonADRestart.onClick.Invoke());
        Assert.True(g.Until(() => g.Presenter<SwipeToPlayPopupPresenter>().IsShow, 3));
        Swipe(g);
        for (var k = 2; k <= continues; k++)
        {
            var v = FailedWithButtons(g);
            g.Do(() => v.buttonADRestart.onClick.Invoke());
            Assert.True(g.Until(() => g.Presenter<SwipeToPlayPopupPresenter>().IsShow, 3));
            Swipe(g);
        }
        var end = FailedWithButtons(g);
        g.Do(() => Offered(end).First(b => end.buttonHome.Contains(b)).onClick.Invoke());
        Assert.True(g.Until(() => SessionScreens.IsHomeShown(), 5), "home never came back");
        Assert.Contains("play_fail 1", g.Events);
    }
}
