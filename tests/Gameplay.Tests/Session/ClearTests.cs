/*
 * Follows a song from its end to the result screen and the win count. The first test fills a
 * UICompleteView by hand to check text, scoops and sticker for each percentage band. The others
 * play through the real presenters, two of them with a bot that catches the notes, and cover the
 * timing of the result, a win count that is switched off and a chart without notes.
 */
using Gumbop;
using Gumbop.Engine;

namespace Gameplay.Tests.Session;

public class ClearTests
{
    /// <summary>
    /// The bands start at 80, 90 and 95, each limit belonging to the higher band. Every step up
    /// adds three scoops and moves the sticker index by one.
    /// </summary>
    [Theory]
    [InlineData(0, "Ingame_Result_1", 3, 0)]
    [InlineData(79, "Ingame_Result_1", 3, 0)]
    [InlineData(80, "Ingame_Result_2", 6, 1)]
    [InlineData(89, "Ingame_Result_2", 6, 1)]
    [InlineData(90, "Ingame_Result_3", 9, 2)]
    [InlineData(95, "Ingame_Result_4", 12, 3)]
    [InlineData(100, "Ingame_Result_4", 12, 3)]
    public void ResultBandOfThePercentage(int percent, string textKey, int scoops, int sticker)
    {
        using var g = new Game(TestSongs.FourNotes());
        // The song data must be loaded first because the view takes the looks of its scoops from
        // the current song.
        g.Run(() => g.KM.LoadSongData());
        UICompleteView view = null!;
        g.Do(() =>
        {
            view = Gumbop.Engine.Object.Instantiate(Resources.Load<GameObject>("View/UICompleteView")!).GetComponent<UICompleteView>()!;
            view.gameObject.SetActive(true);
            view.ScorePercent = percent;
        });
        // Scoops appear one after another, so the wait grows with their number: 12 scoops get 0.15
        // × 12 + 0.3 = 2.1 s.
        g.Seconds(0.15 * scoops + 0.3);
        Assert.Equal(LocalizationManager.Instance.Local(textKey), view.textSuccess.text);
        Assert.Equal(scoops, view.objScoops.Count);
        // Comparing with a one-element list also proves that the other three stickers are off.
        Assert.Equal(new[] { sticker }, Enumerable.Range(0, 4).Where(i => view.objSticker[i].activeSelf));
        // Scoops come from the song's looks (Bibo_1 for this row), never from the last key.
        Assert.All(view.objScoops, o => Assert.Equal("Scoop_1", o.name.Replace("(Clone)", "")));
        g.Do(() => view.Clear());
        Assert.Empty(view.objScoops);
    }

    [Fact]
    public void ClearSavesWaitsShowsTheResultForFourAndAHalfSecondsThenCountsTheWin()
    {
        using var g = new Game(TestSongs.FourNotes());
        g.AddBot();
        g.StartSong(0);
        g.StepUntilPlaying();
        Assert.True(g.Until(() => !g.GM.IsPlaying, 10), "song did not end");
        var complete = g.Presenter<UICompletePresenter>();
        Assert.Equal(100, g.GM.ScorePercent);
        // The checkpoints count from the song clock, which includes the count-in: at 1.98 s a star
        // is owed to the first note; the last note is one; the 3.96 s checkpoint finds no note left.
        Assert.Equal(2, g.GM.StarCount);
        // The stars are already in the progress record here, before the result screen has opened.
        Assert.Equal(2, DataController.Instance.GetStar(0));
        // Pairs of waits enclose each change: the result is hidden at 2.4 s, shown at 2.6 s, still
        // shown at 7.0 s and gone at 7.2 s after the song's end.
        g.Seconds(2.4);
        Assert.Contains(g.Events, e => e == $"play_clear 0 {g.GM.Score} 2");
        Assert.False(complete.IsShow);
        Assert.True(g.Presenter<GameScenePresenter>().IsShow);
        g.Seconds(0.2);
        Assert.True(complete.IsShow);
        Assert.False(g.Presenter<GameScenePresenter>().IsShow);
        Assert.Equal(g.GM.Score.ToString(), complete.view.textScore.text);
        g.Seconds(4.4);
        Assert.True(complete.IsShow);
        g.Seconds(0.2);
        Assert.False(complete.IsShow);
        Assert.Equal(1, DataController.Instance.WinCount);
    }

    [Fact]
    public void WithWinCountSwitchedOffAClearLeavesItOff()
    {
        using var g = new Game(TestSongs.FourNotes());
        // A win count of -1 means switched off; a plain increment after the clear would turn it
        // into 0 and so switch it on again.
        g.Do(() => DataController.Instance.WinCount = -1);
        g.AddBot();
        bool done = false;
        g.Do(() => g.GM.SongFinished += _ => done = true);
        g.StartSong(0);
        Assert.True(g.Until(() => done, 20));
        Assert.Equal(-1, DataController.Instance.WinCount);
    }

    [Fact]
    public void AnEmptyChartEndsTheSongBeforeTheAudioStarts()
    {
        // Without entries the chart is finished as soon as scheduling begins, so one frame later
        // the song is over, and the percentage must read 0 although there was nothing to score.
        using var g = new Game(TestSongs.List(TestSongs.Song("Empty", 5f)));
        g.StartSong(0);
        Assert.True(g.Until(() => g.KM.IsGameStart, 3));
        g.Frame();
        Assert.False(g.KM.IsGameStart);
        Assert.False(g.KM.audioSource.isPlaying);
        Assert.Equal(0, g.GM.ScorePercent);
    }
}
