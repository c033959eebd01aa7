using Gumbop;
using Gumbop.Engine;

namespace Gameplay.Tests.Session;

public class ClearTests(Xunit.Abstractions.ITestOutputHelper output)
{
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
        g.Run(() => g.KM.LoadSongData());
        UICompleteView view = null!;
        g.Do(() =>
        {
            view = Gumbop.Engine.Object.Instantiate(Resources.Load<GameObject>("View/UICompleteView")!).GetComponent<UICompleteView>()!;
            view.gameObject.SetActive(true);
            view.ScorePercent = percent;
        });
        g.Seconds(0.15 * scoops + 0.3);
        Assert.Equal(LocalizationManager.Instance.Local(textKey), view.textSuccess.text);
        Assert.Equal(scoops, view.objScoops.Count);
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
        Assert.Equal(2, DataController.Instance.GetStar(0));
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
        g.Do(() => DataController.Instance.WinCount = -1);
        g.AddBot();
        bool done = false;
        g.Do(() => g.GM.SongFinished += _ => done = true);
        g.StartSong(0);
        Assert.True(g.Until(() => done, 20));
        Assert.Equal(-1, DataController.Instance.WinCount);
    }

    /// <summary>
    /// A song clears only after its music has started and ended. An empty chart refuses to start
    /// (the player is told, nothing is counted); a chart whose notes all fall due within the
    /// first 1.94 s plays through its count-in and music like any other and clears with every
    /// note scored. Never a 0-point clear, never music over the result screen.
    /// </summary>
    [Theory]
    [InlineData(new double[0])]
    [InlineData(new[] { 0.0 })]
    [InlineData(new[] { 0.0, 0.5, 1.0, 1.9 })]
    [InlineData(new[] { 1.5 })]
    public void ASongClearsOnlyAfterItsMusicHasPlayed(double[] times)
    {
        var notes = times.Select((t, i) => new AssetNote(i % 4, t, 0.25)).ToArray();
        using var g = new Game(TestSongs.List(TestSongs.Song("Early", 4f, notes)));
        g.AddBot();
        int finished = 0, failedToStart = 0;
        bool musicHeard = false, musicOverResult = false;
        g.Do(() =>
        {
            g.GM.SongFinished += _ => finished++;
            g.GM.SongFailedToStart += (_, _) => failedToStart++;
        });
        g.StartSong(0);
        var complete = g.Presenter<UICompletePresenter>();
        for (int i = 0; i < 60 * 20 && finished == 0 && failedToStart == 0; i++)
        {
            g.Frame();
            musicHeard |= g.KM.audioSource.isPlaying;
            musicOverResult |= complete.IsShow && g.KM.audioSource.isPlaying;
            // Nothing clears during the count-in.
            if (!g.KM.AudioStarted) Assert.Empty(g.Events.Where(e => e.StartsWith("play_clear")));
        }
        if (times.Length == 0)
        {
            Assert.Equal(1, failedToStart);
            var toast = g.Presenter<ToastMessagePresenter>();
            Assert.True(toast.IsShow, "the player was not told");
            Assert.Equal(LocalizationManager.Instance.Local(GameManager.SongUnavailableKey), toast.messageView.textMessage!.text);
            g.Seconds(4);
            Assert.False(g.KM.audioSource.isPlaying);
            Assert.False(g.GM.IsPlaying);
            Assert.Empty(g.Events);
            Assert.Equal(0, DataController.Instance.PlayCount(0));
            return;
        }
        Assert.Equal(1, finished);
        Assert.True(musicHeard, "the music never played");
        Assert.False(musicOverResult, "music played over the result screen");
        Assert.False(g.GM.IsPlaying);
        Assert.Equal(g.GM.MaxScore, g.GM.Score);
        Assert.Equal(g.GM.MaxScore, DataController.Instance.GetScore(0));
        Assert.Single(g.Events, e => e == $"play_clear 0 {g.GM.MaxScore} {g.GM.StarCount}");
        g.Seconds(4);
        Assert.Single(g.Events, e => e.StartsWith("play_clear"));
        Assert.False(g.KM.audioSource.isPlaying);
    }

    /// <summary>
    /// The last notes land as the music ends, or after it (a negative latency setting, a long
    /// note's higher segments): the clear waits for them, so the saved best holds every note.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.25, false)]
    [InlineData(-0.5f, 0.25, false)]
    [InlineData(0f, 1.0, false)]
    // Paused and resumed between the music's end and the last catch: nothing to rewind, the
    // music does not start again, the last notes still count.
    [InlineData(-0.5f, 0.25, true)]
    public void TheSavedBestIncludesTheNotesThatLandAsTheMusicEnds(float latency, double lastLength, bool pauseAfterTheMusic)
    {
        using var g = new Game(TestSongs.List(TestSongs.Song("Ends", 4f,
            new AssetNote(1, 1.0, 0.25), new AssetNote(2, 2.0, 0.25), new AssetNote(1, 3.0, 0.25), new AssetNote(2, 4.0, lastLength))));
        g.Do(() => g.GM.Latency = latency);
        g.AddBot();
        bool done = false;
        g.Do(() => g.GM.SongFinished += _ => done = true);
        g.StartSong(0);
        if (pauseAfterTheMusic)
        {
            Assert.True(g.Until(() => g.KM.AudioStarted && !g.KM.audioSource.isPlaying, 12));
            g.Frame();
            Assert.True(g.GM.IsPlaying, "the song ended before its last notes landed");
            g.Host.PressKey(KeyCode.Escape);
            g.Frame();
            Assert.True(g.Presenter<UIPausePopupPresenter>().IsShow);
            Assert.Equal(0f, g.KM.RewindSeconds);
            g.Seconds(1);
            g.Do(() => g.Presenter<UIPausePopupPresenter>().GameResume());
            Assert.True(g.Until(() => g.GM.IsPlaying, 2), "the bot's swipe did not resume");
            g.Seconds(0.3);
            Assert.False(g.KM.audioSource.isPlaying);
        }
        Assert.True(g.Until(() => done, 20), "song did not finish");
        output.WriteLine($"latency {latency}, last length {lastLength}: saved best {DataController.Instance.GetScore(0)} of {g.GM.MaxScore}, result screen {g.GM.Score}");
        Assert.Equal(100, g.GM.ScorePercent);
        Assert.Equal(g.GM.MaxScore, DataController.Instance.GetScore(0));
        Assert.Equal(100, DataController.Instance.GetScorePercent(0));
        Assert.Equal(g.GM.StarCount, DataController.Instance.GetStar(0));
        Assert.Contains($"play_clear 0 {g.GM.MaxScore} {g.GM.StarCount}", g.Events);
    }
}
