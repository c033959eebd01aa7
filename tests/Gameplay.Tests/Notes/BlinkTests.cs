using Gumbop;
using Gumbop.Engine;

namespace Gameplay.Tests.Notes;

public class BlinkTests
{
    [Fact]
    public void AMissedNoteReleasedByTheSongsEndIsNotReleasedAgainByItsBlink()
    {
        using var g = new Game(TestSongs.FourNotes());
        g.StartSong(0);
        Assert.True(g.Until(() => g.KM.IsGameStart, 5));
        KeyNote star = null!;
        g.Do(() =>
        {
            g.KM.CreateRandomKeyNote(3, 0.25f, true);
            star = g.KM.movingKeyNotes[^1];
            star.transform.position = new Vector3(star.transform.position.x, GameplayLayout.MissLineY + 0.3f, 0);
        });
        g.Frames(3);
        Assert.Contains(star, g.KM.movingKeyNotes);  // blinking, still listed
        // The song ends (give-up) during the blink: its end releases the note.
        g.Do(() => g.KM.GameOver());
        var pool = ObjectPoolManager.Instance.Pools[KeyNoteManager.StarKeyNoteKey];
        int idle = pool.IdleCount;
        g.Seconds(2.5);   // the blink would have dropped and released it by now
        Assert.Equal(idle, pool.IdleCount);
        Assert.True(pool.IdleCount <= pool.CreatedCount);
        // Taken twice in a row, the pool hands out two different bodies.
        GameObject? a = null, b = null;
        g.Do(() =>
        {
            a = ObjectPoolManager.Instance.GetObject(KeyNoteManager.StarKeyNoteKey, null, 3, 1);
            b = ObjectPoolManager.Instance.GetObject(KeyNoteManager.StarKeyNoteKey, null, 3, 1);
        });
        Assert.NotSame(a, b);
    }

    [Fact]
    public void AMissedRegularNoteFailsTheSongOnceAndDropsAfterItsBlink()
    {
        using var g = new Game(TestSongs.FourNotes());
        g.StartSong(0);
        g.StepUntilPlaying();
        KeyNote a = null!, b = null!;
        g.Do(() =>
        {
            g.KM.CreateRandomKeyNote(0, 0.25f, false);
            a = g.KM.movingKeyNotes[^1];
            g.KM.CreateRandomKeyNote(3, 0.25f, false);
            b = g.KM.movingKeyNotes[^1];
            a.transform.position = new Vector3(a.transform.position.x, GameplayLayout.MissLineY + 0.2f, 0);
            b.transform.position = new Vector3(b.transform.position.x, GameplayLayout.MissLineY + 0.3f, 0);
        });
        g.Frames(2);
        Assert.False(g.GM.IsPlaying);
        int failShows = 0;
        g.Do(() => g.GM.SongFailed += _ => failShows++);
        // Frozen by the pause the failure made, the second note never reaches the miss line.
        g.Seconds(2);
        Assert.Equal(1, failShows);
        Assert.Equal(-20f, a.transform.position.y, 1);
        Assert.DoesNotContain(a, g.KM.movingKeyNotes);
        Assert.False(a.gameObject.activeSelf);
    }
}
