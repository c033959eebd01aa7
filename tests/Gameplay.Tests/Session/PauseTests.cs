/*
 * Sends the same three pause triggers through Fire at two moments: during the count-in, where they
 * must do nothing, and during play, where they must freeze notes and music until a drag resumes
 * them. A last test gives up from the pause popup and checks what is saved and reported. Tests
 * that need the song to go on add the bot, whose drags also serve as the resuming swipe.
 */
using Gumbop;
using Gumbop.Engine;

namespace Gameplay.Tests.Session;

/// <summary>Back key, focus loss and the pause button pause only while a song is playing.</summary>
public class PauseTests
{
    public enum Trigger { BackKey, FocusLoss, PauseButton }

    private static void Fire(Game g, Trigger t)
    {
        switch (t)
        {
            case Trigger.BackKey: g.Host.PressKey(KeyCode.Escape); break;
            case Trigger.FocusLoss: Input.Enqueue(InputEvent.Focus(false)); break;
            case Trigger.PauseButton: g.Do(() => g.Presenter<GameScenePresenter>().view.ShowPausePopup()); break;
        }
        g.Frame();
        // Focus comes back a frame later, so the checks that follow also show that regaining it
        // does not end the pause.
        if (t == Trigger.FocusLoss) { Input.Enqueue(InputEvent.Focus(true)); g.Frame(); }
    }

    [Theory]
    [InlineData(Trigger.BackKey)]
    [InlineData(Trigger.FocusLoss)]
    [InlineData(Trigger.PauseButton)]
    public void DuringTheCountInNothingPauses(Trigger trigger)
    {
        using var g = new Game();
        g.StartSong(0);
        // The scheduler starts before the song accepts play, so this stops inside the count-in.
        Assert.True(g.Until(() => g.KM.IsGameStart, 5));
        Fire(g, trigger);
        Assert.False(g.Presenter<UIPausePopupPresenter>().IsShow);
        g.StepUntilPlaying();
        // A pause would have left -1 here, as the test below shows.
        Assert.Equal(0, g.GM.RestartCount);
    }

    [Theory]
    [InlineData(Trigger.BackKey)]
    [InlineData(Trigger.FocusLoss)]
    [InlineData(Trigger.PauseButton)]
    public void WhilePlayingItPausesFreezesAndResumesOnTheFirstDrag(Trigger trigger)
    {
        using var g = new Game();
        g.AddBot();
        g.StartSong(0);
        g.StepUntilPlaying();
        Assert.True(g.Until(() => g.KM.movingKeyNotes.Count > 0, 5));
        g.Seconds(0.5);
        Fire(g, trigger);
        var pause = g.Presenter<UIPausePopupPresenter>();
        Assert.True(pause.IsShow);
        Assert.False(g.GM.IsPlaying);
        Assert.False(g.KM.audioSource.isPlaying);
        // Pausing takes the count from 0 to -1 and the resume brings it back to 0, so a pause
        // leaves it as it was.
        Assert.Equal(-1, g.GM.RestartCount);
        var frozen = g.KM.movingKeyNotes.Select(n => n.transform.position.y).ToArray();
        float audio = g.KM.audioSource.time;
        g.Seconds(2);
        Assert.Equal(frozen, g.KM.movingKeyNotes.Select(n => n.transform.position.y).ToArray());
        // The comparison has no tolerance: the music must not move at all in those 2 s.
        Assert.Equal(audio, g.KM.audioSource.time);

        // A second back press while paused does not pause again.
        g.Host.PressKey(KeyCode.Escape);
        g.Frame();
        Assert.Equal(-1, g.GM.RestartCount);

        g.Do(() => pause.GameResume());
        Assert.False(pause.IsShow);
        Assert.True(g.Presenter<SwipeToPlayPopupPresenter>().IsShow);
        // The bot's next drag is the swipe.
        Assert.True(g.Until(() => g.GM.IsPlaying, 2));
        Assert.False(g.Presenter<SwipeToPlayPopupPresenter>().IsShow);
        Assert.Equal(0, g.GM.RestartCount);
        // Resuming rewinds the music about a second: paused at 8.0 s, it must read between 6.95
        // and 7.1.
        Assert.InRange(g.KM.audioSource.time, audio - 1.05f, audio - 0.9f);
        g.Seconds(0.2);
        // Take(1) compares the first note's height and, unlike indexing, does not throw if no note
        // is left.
        Assert.NotEqual(frozen.Take(1), g.KM.movingKeyNotes.Select(n => n.transform.position.y).Take(1));
    }

    [Fact]
    public void GivingUpFromThePauseKeepsTheBestAndReportsAFailure()
    {
        using var g = new Game();
        g.AddBot();
        g.StartSong(0);
        g.StepUntilPlaying();
        Assert.True(g.Until(() => g.GM.Score >= 6, 20));
        // The stars are set directly, so the value expected in the saved data does not depend on
        // how far the bot got.
        g.Do(() => g.GM.SetStar(2));
        Fire(g, Trigger.BackKey);
        // Read after the pause has stopped play, so the bot cannot add to the score before the
        // song is given up.
        int score = g.GM.Score;
        g.Do(() => g.Presenter<UIPausePopupPresenter>().GameOver());
        Assert.True(g.Until(() => !g.Presenter<GameScenePresenter>().IsShow, 2));
        var dc = DataController.Instance;
        Assert.Equal(2, dc.GetStar(0));
        Assert.Equal(score, dc.GetScore(0));
        Assert.Contains("play_fail 0", g.Events);
        Assert.False(g.GM.IsPlaying);
        Assert.False(g.KM.audioSource.isPlaying);
        Assert.Empty(g.Player.keyNotes);
        Assert.Equal(GameplayLayout.CatcherRest, g.Player.transform.position);
    }
}
