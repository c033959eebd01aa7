/*
 * Checks when, in which lane and as what kind of note the entries of a chart spawn, and what
 * pausing and resuming do to the clock and the music. Loaded builds a one-song game and loads its
 * data; SpawnAll then subscribes to NoteSpawned and starts the clock, the scheduling and the audio
 * in that order. Most tests compare the list it returns, while those that call CreateRandomKeyNote
 * directly bypass the chart and read movingKeyNotes instead.
 */
using Gumbop;
using Gumbop.Engine;

namespace Gameplay.Tests.Chart;

/// <summary>The scheduler on a loaded song, stepped frame by frame without the count-in.</summary>
public class SchedulerTests
{
    private static Game Loaded(float seconds, params AssetNote[] notes)
    {
        var g = new Game(TestSongs.List(TestSongs.Song("T", seconds, notes)));
        g.Run(() => g.KM.LoadSongData());
        return g;
    }

    /// <summary>Starts scheduling and the audio at once and steps until every entry has spawned.</summary>
    private static List<(KeyNote note, NoteData entry, int segment, float y)> SpawnAll(Game g, double maxSeconds = 30)
    {
        var spawned = new List<(KeyNote, NoteData, int, float)>();
        g.Do(() =>
        {
            // The height is read inside the handler because the note keeps falling in later
            // frames. Subscribing before GameStart makes sure the first spawn is recorded too.
            g.KM.NoteSpawned += (n, e, s) => spawned.Add((n, e, s, n.transform.position.y));
            g.KM.SaveStartTime();
            g.KM.GameStart();
            g.KM.AudioStart();
        });
        // The result of Until is dropped, so running out of maxSeconds is no failure. Callers use
        // this to stop early: with a limit of 0.5 an entry due at 50 s is still pending on return.
        g.Until(() => g.KM.AudioIndex >= g.KM.audioNote.Count, maxSeconds);
        return spawned;
    }

    [Fact]
    public void LastSingleNoteIsAStarEvenWithNoStarOwed()
    {
        // In a 60-second clip the first star checkpoint lies at about 19.8 s, far behind both
        // notes, so only the rule for the last note can make the second one a star.
        using var g = Loaded(60f, new AssetNote(0, 0.5, 0.25), new AssetNote(1, 0.6, 0.25));
        var s = SpawnAll(g);
        Assert.Equal(new[] { false, true }, s.Select(x => x.note is StarKeyNote));
        Assert.Equal(KeyNoteManager.StarBiboKey, s[1].note.ColorType);
    }

    [Theory]
    [InlineData(0.59f, 1)]
    [InlineData(0.6f, 1)]
    [InlineData(1.0f, 3)]
    [InlineData(2.0f, 7)]
    public void LongNotesStackTheirSegmentsAboveTheSpawnPoint(float length, int bodies)
    {
        // The short second note takes the role of the last note, which would otherwise turn a
        // segment of the tested one into a star. It also adds the 3 points in the MaxScore check:
        // a length of 2.0 gives 21 + 3 = 24.
        using var g = Loaded(60f, new AssetNote(2, 0.5, length), new AssetNote(0, 5, 0.25));
        var s = SpawnAll(g);
        // Segments of one long note share their entry, so grouping by its time collects all bodies
        // of the first note.
        var first = s.Where(x => x.entry.time == s[0].entry.time).ToList();
        Assert.Equal(bodies, first.Count);
        float spawnY = g.KM.spawnPoint[2].position.y;
        if (NoteRules.IsLong(length))
        {
            // Segment i sits 0.9 × i above where a single note would (all lowered alike by the same overdue part of a frame).
            var ys = first.Select(x => x.y).ToList();
            for (int i = 1; i < ys.Count; i++) Assert.Equal(NoteRules.SegmentSpacing, ys[i] - ys[i - 1], 3);
            // ys[0] belongs to segment 1, so it starts one spacing above the spawn point; the 0.4
            // is room for the distance already fallen.
            Assert.InRange(ys[0] - spawnY, NoteRules.SegmentSpacing - 0.4f, NoteRules.SegmentSpacing);
            Assert.All(first, x => Assert.Equal(GameplayLayout.LaneX[2], x.note.transform.position.x, 3));
            Assert.All(first, x => Assert.EndsWith("_Long", x.note.ColorType));
        }
        Assert.Equal(NoteRules.Worth(length) + 3, g.GM.MaxScore);
    }

    [Fact]
    public void ALongLastNoteHasOnlyItsTopSegmentAsAStar()
    {
        using var g = Loaded(60f, new AssetNote(0, 0.5, 0.25), new AssetNote(1, 1.0, 1.0));
        // Skip(1) drops the leading single note and leaves the three segments of the 1.0 note, in
        // spawn order from bottom to top.
        var s = SpawnAll(g).Skip(1).ToList();
        Assert.Equal(3, s.Count);
        Assert.Equal(new[] { false, false, true }, s.Select(x => x.note is StarKeyNote));
    }

    [Theory]
    [InlineData(14, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 0)]
    [InlineData(11, 3)]
    public void LaneIsTheSelectorModuloTheLaneCount(int selector, int lane)
    {
        using var g = Loaded(60f, new AssetNote(0, 0.2, 0.25));
        // A new note goes to the end of movingKeyNotes, so Last() is the one just made. With four
        // lanes, selector 14 gives 14 % 4 = 2 and 11 gives 3.
        g.Do(() => g.KM.CreateRandomKeyNote(selector, 0.25f, false));
        Assert.Equal(GameplayLayout.LaneX[lane], g.KM.movingKeyNotes.Last().transform.position.x, 3);
    }

    [Fact]
    public void SelectorMinusOnePicksSomeLane()
    {
        using var g = Loaded(60f, new AssetNote(0, 0.2, 0.25));
        var xs = new HashSet<float>();
        // Forty draws make it very unlikely that a random pick stays in one lane throughout, which
        // the count check below depends on.
        g.Do(() => { for (int i = 0; i < 40; i++) g.KM.CreateRandomKeyNote(-1, 0.25f, false); });
        foreach (var n in g.KM.movingKeyNotes) xs.Add(n.transform.position.x);
        Assert.Subset(GameplayLayout.LaneX.ToHashSet(), xs);
        Assert.True(xs.Count > 1);
    }

    [Fact]
    public void EntriesDueTogetherSpawnOnConsecutiveFramesInListOrder()
    {
        using var g = Loaded(60f, new AssetNote(0, 1.0, 0.25), new AssetNote(1, 1.0, 0.25), new AssetNote(2, 1.0, 0.25), new AssetNote(3, 9, 0.25));
        var frames = new List<int>();
        var lanes = new List<float>();
        g.Do(() => g.KM.NoteSpawned += (n, _, _) => { frames.Add(Time.frameCount); lanes.Add(n.transform.position.x); });
        SpawnAll(g);
        // At most one entry spawns per frame, so three entries due at 1.0 s need three frames. The
        // fourth, due at 9 s, is cut off by Take(3).
        Assert.Equal(new[] { frames[0], frames[0] + 1, frames[0] + 2 }, frames.Take(3));
        Assert.Equal(GameplayLayout.LaneX.Take(3), lanes.Take(3));
    }

    [Fact]
    public void StarCheckpointsAtAThirdAndTwoThirdsOfTheClipGoToTheNextSingleNotes()
    {
        // A 9-second clip: checkpoints at 2.97 s and 5.94 s of the song clock.
        var notes = Enumerable.Range(0, 16).Select(i => new AssetNote(i % 4, 0.5 + i * 0.5, 0.25)).ToArray();
        using var g = Loaded(9f, notes);
        var s = SpawnAll(g);
        var stars = s.Where(x => x.note is StarKeyNote).Select(x => x.entry.time).ToList();
        Assert.Equal(3, stars.Count);
        // The two conditions together say that the star is the first entry past its checkpoint: it
        // lies after 2.97 s, while the entry 0.5 s before it does not, give or take 0.02 s.
        Assert.True(stars[0] > 2.97f && stars[0] - 0.5f <= 2.97f + 0.02f, $"first star at {stars[0]}");
        Assert.True(stars[1] > 5.94f && stars[1] - 0.5f <= 5.94f + 0.02f, $"second star at {stars[1]}");
        Assert.Equal(s[^1].entry.time, stars[2]);
    }

    [Fact]
    public void IsGameStartOnlyWhileScheduling()
    {
        using var g = Loaded(60f, new AssetNote(0, 0.5, 0.25), new AssetNote(0, 50, 0.25));
        Assert.False(g.KM.IsGameStart);
        SpawnAll(g, 0.5);
        Assert.True(g.KM.IsGameStart);
        g.Do(() => g.KM.GamePause());
        Assert.False(g.KM.IsGameStart);
    }

    [Theory]
    [InlineData(0.4f, 0f)]
    [InlineData(2.5f, 1.5f)]
    public void ResumeRewindsTheMusicByUpToOneSecond(float playedFor, float resumesAt)
    {
        using var g = Loaded(60f, new AssetNote(0, 30, 0.25));
        // A limit of zero leaves SpawnAll only its starting work; the one note, at 30 s, stays out
        // of the way.
        SpawnAll(g, 0);
        g.Seconds(playedFor);
        g.Do(() => g.KM.GamePause());
        float at = g.KM.audioSource.time;
        float clock = g.KM.SongTime;
        g.Seconds(3);
        g.Do(() => g.KM.GameResume());
        Assert.Equal(resumesAt, g.KM.audioSource.time, 1);
        // The song clock must go back by exactly as much as the music did, or notes and sound
        // would drift apart. After 0.4 s of play that is 0.4 s and not a full second, because the
        // music cannot rewind past its start.
        Assert.Equal(clock - (at - g.KM.audioSource.time), g.KM.SongTime, 2);
    }
}
