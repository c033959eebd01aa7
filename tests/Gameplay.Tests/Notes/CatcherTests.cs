/*
 * Drags the catcher and drops notes on it in a running game, then checks its position, the score
 * and the stack. Ready returns as soon as scheduling runs; the tests then spawn their own notes
 * and take them from the end of movingKeyNotes. A catch sets isCollision, removes the note from
 * that list and hangs it under the catcher's keyPoint. Drag tests either call the click handlers
 * directly or send pointer events through the host.
 */
using Gumbop;
using Gumbop.Engine;

namespace Gameplay.Tests.Notes;

/// <summary>The catcher's drag rule, stacking and judgement, on the game screen of a loaded song.</summary>
public class CatcherTests
{
    private static Game Ready()
    {
        var g = new Game(TestSongs.FourNotes());
        g.StartSong(0);
        Assert.True(g.Until(() => g.KM.IsGameStart, 5));
        return g;
    }

    /// <summary>
    /// Travel is the finger's distance times sensitivity, then clamped: 1 × 2 = 2 fits into 3.9,
    /// while 4 is cut to 2.5. In the vertical case the finger goes from -1.5 to 3, and -3 + 4.5 =
    /// 1.5 is cut to -1.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 1f, 4f, false, 2.5f, -3f)]   // held in [−width, width]
    [InlineData(3.9f, 2f, 1f, false, 2f, -3f)]     // sensitivity doubles the travel
    [InlineData(3.9f, 1f, -1.5f, false, -1.5f, -3f)]
    [InlineData(3.9f, 1f, 1f, true, 1f, -1f)]      // vertical drag clamped to [−3, −1]
    public void DragMovesByTheFingersTravel(float width, float sensitivity, float dx, bool vertical, float x, float y)
    {
        using var g = Ready();
        var p = g.Player;
        g.Do(() =>
        {
            p.width = width;
            p.sensitivity = sensitivity;
            p.allowVertical = vertical;
            p.OnClickDown(new Vector3(0.3f, -1.5f, 0));
            p.OnClickDrag(new Vector3(0.3f + dx, vertical ? 3f : -1.5f, 0));
        });
        Assert.Equal(x, p.transform.position.x, 3);
        Assert.Equal(y, p.transform.position.y, 3);
    }

    [Fact]
    public void LiftingAndTouchingElsewhereDoesNotMoveTheCatcherUntilTheFingerMoves()
    {
        using var g = Ready();
        var p = g.Player;
        g.Host.PointerDownWorld(new Vector3(0, -1.5f, 0));
        g.Frame();
        g.Host.PointerMoveWorld(new Vector3(1.3f, -1.5f, 0));
        g.Frame();
        g.Host.PointerUpWorld(new Vector3(1.3f, -1.5f, 0));
        g.Frame();
        Assert.Equal(1.3f, p.transform.position.x, 2);
        // A new touch only sets a new reference point. The finger lands at -4 while the catcher
        // stays at 1.3, and the later move of 0.5 takes it to 1.8.
        g.Host.PointerDownWorld(new Vector3(-4f, -1.5f, 0));
        g.Frame();
        Assert.Equal(1.3f, p.transform.position.x, 2);
        g.Host.PointerMoveWorld(new Vector3(-3.5f, -1.5f, 0));
        g.Frame();
        Assert.Equal(1.8f, p.transform.position.x, 2);
    }

    [Theory]
    [InlineData(0.2f, 2, 3)]
    [InlineData(0.25f, 1, 2)]
    [InlineData(0.6f, 0, 1)]
    public void CatchIsJudgedBySidewaysDistance(float offset, int level, int points)
    {
        using var g = Ready();
        KeyNote note = null!;
        g.Do(() =>
        {
            g.KM.CreateRandomKeyNote(1, 0.25f, false);
            note = g.KM.movingKeyNotes[^1];
            // prevPosition is set along with the transform so that both agree on where the catcher
            // stands.
            g.Player.transform.position = new Vector3(note.transform.position.x + offset, -3, 0);
            g.Player.prevPosition = g.Player.transform.position;
        });
        // Only the sideways distance counts, so the level asked for at spawn height already equals
        // the one the catch will give. The points are then one more than the level.
        Assert.Equal(level, note.CheckKeyNoteJudge(g.Player.transform.position));
        int before = g.GM.Score;
        Assert.True(g.Until(() => note.isCollision, 3), "not caught");
        Assert.Equal(points, g.GM.Score - before);
        Assert.DoesNotContain(note, g.KM.movingKeyNotes);
        Assert.Equal(g.Player.keyPoint, note.transform.parent);
    }

    [Fact]
    public void TheTwentyFirstCatchReleasesTheFirst()
    {
        using var g = Ready();
        var caught = new List<KeyNote>();
        for (int i = 0; i < 21; i++)
        {
            KeyNote n = null!;
            g.Do(() =>
            {
                g.KM.CreateRandomKeyNote(1, 0.25f, false);
                n = g.KM.movingKeyNotes[^1];
                // The note is put one unit above the catcher and in line with it, so a single
                // frame is enough for the catch.
                n.transform.position = new Vector3(n.transform.position.x, -2f, 0);
                g.Player.transform.position = new Vector3(n.transform.position.x, -3, 0);
            });
            g.Frame();
            Assert.True(n.isCollision);
            caught.Add(n);
        }
        var p = g.Player;
        // NumCat counts catches and reaches 21, while the stack holds at most 20 notes, so the
        // oldest one goes back to its pool and becomes inactive.
        Assert.Equal(21, p.NumCat);
        Assert.Equal(20, p.keyNotes.Count);
        Assert.False(caught[0].gameObject.activeSelf);
        Assert.Equal(14.0f, caught[20].transform.localPosition.y, 3);
        // Stacked notes alternate their facing.
        Assert.Equal(new[] { -1f, 1f, -1f, 1f }, caught.Skip(1).Take(4).Select(c => c.transform.GetChild(0).localScale.x));
        // Clear must release the 20 notes still stacked; together with the one released earlier,
        // all 21 are then inactive.
        g.Do(() => p.Clear());
        Assert.Empty(p.keyNotes);
        Assert.Equal(0, p.NumCat);
        Assert.All(caught, c => Assert.False(c.gameObject.activeSelf));
    }

    [Fact]
    public void AStarNoteCaughtAnywhereAddsAStarAndThreePoints()
    {
        using var g = Ready();
        KeyNote n = null!;
        g.Do(() =>
        {
            g.KM.CreateRandomKeyNote(1, 0.25f, true);
            n = g.KM.movingKeyNotes[^1];
            n.transform.position = new Vector3(n.transform.position.x, -2f, 0);
            // At 0.7 to the side a regular note would be judged level 0 and bring 1 point; a star
            // brings its full 3 all the same.
            g.Player.transform.position = new Vector3(n.transform.position.x + 0.7f, -3, 0);
        });
        // Both values are read after the note is placed but before the frame that catches it, so
        // the differences belong to this catch alone.
        int score = g.GM.Score, stars = g.GM.StarCount;
        g.Frame();
        Assert.IsType<StarKeyNote>(n);
        Assert.Equal(stars + 1, g.GM.StarCount);
        Assert.Equal(score + 3, g.GM.Score);
    }
}
