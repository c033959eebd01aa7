/*
 * Lets the bot play song 0 to its end and checks that no error was logged and that the saved
 * result matches the full score shown by the game.
 */
using Gumbop;
using Gumbop.Engine;

namespace Gameplay.Tests.Session;

public class WholeSongTests
{
    [Fact]
    public void AutoplayClearsTheFirstSongWithEveryNoteCaught()
    {
        using var g = new Game();
        g.AddBot();
        bool finished = false;
        g.Do(() => g.GM.SongFinished += _ => finished = true);
        g.StartSong(0);
        // Arguments are evaluated left to right, so the message is built after the wait and
        // describes the state at the time-out.
        Assert.True(g.Until(() => finished, 200), "song did not finish: " + string.Join("\n", g.Log.Lines.TakeLast(30)) + $" playing={g.GM.IsPlaying} sched={g.KM.IsGameStart} idx={g.KM.AudioIndex}/{g.KM.audioNote.Count} score={g.GM.Score}");
        var errors = g.Log.LinesOf(LogType.Error);
        Assert.Empty(errors);
        Assert.Equal(100, g.GM.ScorePercent);
        Assert.Equal(3, g.GM.StarCount);
        var dc = DataController.Instance;
        Assert.Equal(3, dc.GetStar(0));
        Assert.Equal(g.GM.Score, dc.GetScore(0));
        Assert.Equal(100, dc.GetScorePercent(0));
        Assert.Equal(1, dc.PlayCount(0));
    }
}
