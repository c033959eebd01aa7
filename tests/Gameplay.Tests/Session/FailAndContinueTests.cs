/*
 * Plays song 1 with no bot, so the resting catcher misses, and follows what comes after: the fail
 * screen, the single continue with its rewind and swipe, going home, and restarting. FailOnce and
 * Swipe drive those steps and need a song that is already playing. The last test swaps the running
 * chart for a single star note to show that missing one does not end the song. Times are in game
 * seconds, stepped frame by frame through Game.
 */
using Gumbop;
using Gumbop.Engine;

namespace Gameplay.Tests.Session;

/// <summary>A song played with the catcher left at rest between the lanes: its first regular note is missed.</summary>
public class FailAndContinueTests
{
    private static void FailOnce(Game g)
    {
        // A stopped song alone is not enough: the wait also needs the player's note list empty and
        // the scheduler off, so later steps start from a settled failure. It gives up after 30 s
        // of game time.
        Assert.True(g.Until(() => !g.GM.IsPlaying && g.GM.Player.keyNotes.Count == 0 && !g.KM.IsGameStart, 30), "no miss happened");
    }

    /// <summary>
    /// Press, move and release each get a frame of their own, so the game sees a drag with a start,
    /// a distance and an end.
    /// </summary>
    private static void Swipe(Game g, float dx = 1.3f)
    {
        var p = g.Player.transform.position;
        g.Host.PointerDownWorld(new Vector3(p.x, -1.5f, 0));
        g.Frame();
        g.Host.PointerMoveWorld(new Vector3(p.x + dx, -1.5f, 0));
        g.Frame();
        g.Host.PointerUpWorld(new Vector3(p.x + dx, -1.5f, 0));
        g.Frame();
    }

    [Fact]
    public void MissShowsFailScreenAfterOneAndAHalfSecondsThenContinueRewindsAndTheSwipeResumes()
    {
        using var g = new Game();
        g.StartSong(1);
        g.StepUntilPlaying();
        FailOnce(g);
        var fail = g.Presenter<UIFailPresenter>();
        // Notes fall, so the lowest one is the note that was missed.
        var missed = g.KM.movingKeyNotes.OrderBy(n => n.transform.position.y).First();
        int look = LookNumber.Of(missed.ColorType);

        // 1.45 s and then 0.1 s more bracket the 1.5 s delay: hidden at 1.45, shown by 1.55.
        g.Seconds(1.45);
        Assert.False(fail.IsShow);
        g.Seconds(0.1);
        Assert.True(fail.IsShow);
        var view = fail.failView;
        // Look numbers start at 1 and the array at 0, so look 3 expects index 2. FindIndex gives
        // -1 when no object is active, which fails too.
        Assert.Equal(look - 1, Array.FindIndex(view.objBibo, o => o.activeSelf));
        Assert.False(view.buttonSets[0].activeSelf || view.buttonSets[1].activeSelf);
        g.Seconds(2.05);  // 1 s + 0 stars × 0.2 s + 1 s
        Assert.True(view.buttonSets[0].activeSelf, "continue offered on the first failure");
        Assert.False(view.buttonSets[1].activeSelf);

        // Heights are keyed by the note itself, so each note is compared with its own earlier
        // height; notes that have left play by then are passed over.
        var before = g.KM.movingKeyNotes.ToDictionary(n => n, n => n.transform.position.y);
        float audioBefore = g.KM.audioSource.time;
        g.Do(() => fail.OnClickedADRestart());
        Assert.False(fail.IsShow);
        // The rewind lifts notes by one second of falling, which is FallSpeed units.
        g.Seconds(1.05);
        foreach (var (n, y) in before)
            if (g.KM.movingKeyNotes.Contains(n)) Assert.Equal(y + NoteRules.FallSpeed, n.transform.position.y, 2);
        g.Seconds(0.5);
        var swipe = g.Presenter<SwipeToPlayPopupPresenter>();
        Assert.True(swipe.IsShow);
        Assert.False(g.GM.IsPlaying);

        Swipe(g);
        Assert.False(swipe.IsShow);
        Assert.True(g.GM.IsPlaying);
        Assert.Equal(1, g.GM.RestartCount);
        // The music goes back about a second as well: stopped at 12.0 s, it must read between
        // 10.95 and 11.1 once the swipe is done.
        Assert.InRange(g.KM.audioSource.time, audioBefore - 1.05f, audioBefore - 0.9f);

        // CONTINUE_COUNT is 1: the second failure offers no continue.
        FailOnce(g);
        // This adds the fail screen's delay to the wait for its buttons, which grows by 0.2 s a
        // star: with 2 stars, 1.55 + 2.05 + 0.4 = 4.0 s.
        g.Seconds(1.55 + 2.05 + 0.2 * g.GM.StarCount);
        Assert.True(fail.IsShow);
        Assert.False(view.buttonSets[0].activeSelf);
        Assert.True(view.buttonSets[1].activeSelf);

        // Home from the fail screen: the attempt's best is kept and reported as a failure.
        int score = g.GM.Score;
        g.Do(() => fail.OnClickedHome());
        Assert.True(g.Until(() => !g.Presenter<GameScenePresenter>().IsShow, 2));
        Assert.Equal(score, DataController.Instance.GetScore(1));
        Assert.Contains("play_fail 1", g.Events);
        Assert.Empty(g.KM.movingKeyNotes);
        Assert.False(ObjectPoolManager.Instance.Pools.ContainsKey(KeyNoteManager.KeyNoteKey));
    }

    [Fact]
    public void RestartFromTheFailScreenStartsTheSameSongAfresh()
    {
        using var g = new Game();
        g.StartSong(1);
        g.StepUntilPlaying();
        FailOnce(g);
        var fail = g.Presenter<UIFailPresenter>();
        Assert.True(g.Until(() => fail.IsShow, 3));
        // The count is set to 1 by hand so that the 0 read below proves the restart resets it.
        g.Do(() => g.GM.RestartCount = 1);
        g.Do(() => fail.OnClickedRestart());
        g.Frames(2);
        Assert.Equal(0, g.GM.RestartCount);
        Assert.Equal(0, g.GM.Score);
        Assert.Empty(g.Player.keyNotes);
        g.StepUntilPlaying();
        Assert.Equal(1, SoundManager.Instance.SongIndex);
        // The first start and the restart each count as a play, yet the abandoned attempt is not
        // reported as a failure.
        Assert.Equal(2, DataController.Instance.PlayCount(1));
        Assert.DoesNotContain(g.Events, e => e.StartsWith("play_fail"));
    }

    [Fact]
    public void AMissedStarNoteOnlyShowsMiss()
    {
        using var g = new Game();
        g.StartSong(1);
        g.StepUntilPlaying();
        // Owe a star so the next single note is a star note, and keep only that note in play.
        var star = SpawnStarAtLane(g);
        // The star may already have been taken out of play or may still be below the line; two
        // more frames let the miss be judged and its text appear.
        Assert.True(g.Until(() => !g.KM.movingKeyNotes.Contains(star) || star.transform.position.y < GameplayLayout.MissLineY, 4));
        g.Frames(2);
        Assert.True(g.GM.IsPlaying, "a missed star note must not fail the song");
        Assert.Contains(TextJudgeTexts(), t => t == "Miss!");
    }

    /// <summary>
    /// Leaves a one-entry chart whose time is 0.01 s in the past, so the scheduler spawns it on the
    /// next frame. The indices are reset first because an index beyond the start would pass over
    /// that entry.
    /// </summary>
    private static StarKeyNote SpawnStarAtLane(Game g)
    {
        StarKeyNote? star = null;
        g.Do(() =>
        {
            // Clear what is falling so only the star can reach the miss line.
            foreach (var n in g.KM.movingKeyNotes.ToArray()) { g.KM.ReturnKeyNote(n); n.Release(); }
            g.KM.GameStart();   // resets the scheduler's indices: the song restarts its chart
            g.KM.audioNote.Clear();
            // The chart's last entry is always a star note.
            g.KM.audioNote.Add(new NoteData(g.KM.SongTime - 0.01f, 3, 0.25f));
        });
        g.Frame();
        star = (StarKeyNote?)g.KM.movingKeyNotes.SingleOrDefault(n => n is StarKeyNote);
        Assert.NotNull(star);
        return star!;
    }

    /// <summary>
    /// Inactive text objects are left out, so an old judgement on a hidden one cannot satisfy the
    /// test.
    /// </summary>
    private static IEnumerable<string> TextJudgeTexts() =>
        Gumbop.Engine.Object.FindObjectsOfType<TextJudge>(includeInactive: false).Select(t => t.textJudge.text);
}
