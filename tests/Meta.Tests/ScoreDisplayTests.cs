using Gumbop;
using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Meta.Tests;

/// <summary>The best score, stars and heart on the home panels and song-list rows, and the star total, after plays.</summary>
public class ScoreDisplayTests
{
    private record Shown(string Score, int Stars, bool Heart);

    private static Shown Panel(MetaGame g, int song) => g.Get(() =>
    {
        var p = g.HomeView.panelHomeMusicSelect[song];
        return new Shown(p.textMusicScore!.text, p.objStar.Count(s => s.activeSelf), p.objHeart!.activeSelf);
    });

    private static Shown Row(MetaGame g, int song) => g.Get(() =>
    {
        var r = g.Presenter<MusicSelectPopupPresenter>().musicSelectPopupView.panelMusics[song];
        return new Shown(r.textMusicScore!.text, r.imageStar.Count(s => s.enabled), false);
    });

    [Fact]
    public void PanelsRowsAndTheTotalShowTheBestOfThePlays()
    {
        using var g = new MetaGame();
        // A real play of the first song, caught note for note by the bot.
        g.Do(() => new GameObject("Bot").AddComponent<AutoPlayer>());
        g.Do(() => g.HomeView.buttonStart!.onClick.Invoke());
        Assert.True(g.Until(() => GameManager.Instance.IsPlaying, 15), "the song never started");
        Assert.True(g.Until(() => !GameManager.Instance.IsPlaying && SessionScreens.IsHomeShown(), 300), "the song never came home");
        g.Seconds(1);
        var (score, stars, percent) = g.Get(() => (GameManager.Instance.Score, GameManager.Instance.StarCount, GameManager.Instance.ScorePercent));
        Assert.Equal(3, stars);
        Assert.True(score > 0 && percent > 94, $"the bot plays perfectly: {score} points, {percent} %");

        // Further results, as later plays would store them: song 1 twice (the best of each kind
        // stays, from different plays), song 0 once worse.
        g.GiveStars((1, 2));
        g.Host.Run(() => DataController.Instance.ClearStage(1, 1, 250, 94));
        g.Host.Run(() => DataController.Instance.ClearStage(0, 1, 10, 50));
        g.Revisit();

        var expected = new (int song, Shown shown)[]
        {
            (0, new Shown(score.ToString(System.Globalization.CultureInfo.InvariantCulture), 3, true)),
            (1, new Shown("250", 2, false)), // 94 % is not above 94: no heart
            (2, new Shown("0", 0, false)),
        };
        foreach (var (song, shown) in expected) Assert.Equal(shown, Panel(g, song));
        Assert.Equal("5", g.Get(() => g.HomeView.textStar!.text));

        g.Do(() => g.HomeView.buttonMusicSelect!.onClick.Invoke());
        g.Frames(2);
        foreach (var (song, shown) in expected) Assert.Equal(shown with { Heart = false }, Row(g, song));
        Assert.Equal("5", g.Get(() => g.Presenter<MusicSelectPopupPresenter>().musicSelectPopupView.textStar!.text));

        // One more star: both totals follow at the next showing.
        g.Do(() => g.Presenter<MusicSelectPopupPresenter>().Hide());
        g.Host.Run(() => DataController.Instance.ClearStage(1, 3, 250, 96));
        g.Revisit();
        Assert.Equal(new Shown("250", 3, true), Panel(g, 1));
        Assert.Equal("6", g.Get(() => g.HomeView.textStar!.text));
        g.Do(() => ViewService.Show<MusicSelectPopupPresenter>());
        g.Frames(2);
        Assert.Equal(new Shown("250", 3, false), Row(g, 1));
        Assert.Equal("6", g.Get(() => g.Presenter<MusicSelectPopupPresenter>().musicSelectPopupView.textStar!.text));
    }
}
