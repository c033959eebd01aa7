using Gumbop;
using Gumbop.Engine;
using Xunit.Abstractions;

namespace Gameplay.Tests.Session;

/// <summary>
/// Notes and music agree: over a whole song, every note reaches the catcher's height within one
/// frame of the moment the audio plays its chart time, from the first note to the last, and
/// after a stall longer than the engine's frame cap the notes that follow are back on the music.
/// </summary>
public class SyncTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(0, 0.0)]
    [InlineData(8, 0.0)]
    // 20 s into the music, one frame of 1.5 s wall time, of which game time takes only its cap.
    [InlineData(0, 1.5)]
    // The music loses half a second against the frames (an output that starved during a stall).
    [InlineData(0, -0.5)]
    public void EveryNoteReachesTheCatcherWithItsMusic(int song, double stall)
    {
        using var g = new Game();
        g.AddBot();
        bool done = false;
        // Chart time of each body; a long note's segment i is 0.9 × i units higher by design.
        var expected = new Dictionary<int, double>();  // by the body's spawn serial (bodies are pooled)
        var error = new Dictionary<int, double>();
        bool stalled = stall == 0;
        g.Do(() =>
        {
            g.GM.SongFinished += _ => done = true;
            g.KM.NoteSpawned += (note, entry, segment) =>
            {
                // Bodies already falling through the stall fell by the capped step: not measured.
                if (stalled)
                    expected[note.b] = entry.time + g.KM.Latency + segment * NoteRules.SegmentSpacing / NoteRules.FallSpeed;
            };
        });
        g.StartSong(song);
        float catchY = GameplayLayout.CatcherRest.y;
        var audio = g.KM.audioSource;
        for (int frame = 0; !done && frame < 60 * 300; frame++)
        {
            if (!stalled && audio.isPlaying && audio.time > 20f)
            {
                if (stall > 0) g.Host.Loop.Frame(stall);
                else g.Do(() => audio.time += (float)stall);
                stalled = true;
                continue;
            }
            g.Frame();
            if (!audio.isPlaying) continue;
            foreach (var n in g.KM.movingKeyNotes)
            {
                if (!n.IsMoving || !expected.TryGetValue(n.b, out var t)) continue;
                float y = n.transform.position.y;
                if (y < catchY) continue;
                // Both the note and the audio advance linearly in game time: where the note is now
                // says exactly when it will be at the catcher.
                error[n.b] = audio.time + (y - catchY) / NoteRules.FallSpeed - t;
            }
        }
        Assert.True(done, "song did not finish");
        var errs = error.OrderBy(e => expected[e.Key]).Select(e => e.Value).ToList();
        if (stall == 0) Assert.True(errs.Count >= g.KM.audioNote.Count, $"measured {errs.Count} of {g.KM.audioNote.Count} notes");
        else Assert.True(errs.Count > 20, $"measured only {errs.Count} notes after the stall");
        double worst = errs.Max(Math.Abs);
        double first = errs.Take(10).Average(), last = errs.TakeLast(10).Average();
        output.WriteLine(FormattableString.Invariant(
            $"song {song}, stall {stall} s: {errs.Count} note bodies, worst |error| {worst * 1000:F2} ms, mean {errs.Average() * 1000:F2} ms, first ten {first * 1000:F2} ms, last ten {last * 1000:F2} ms"));
        Assert.True(worst <= 1 / 60.0, $"worst sync error {worst * 1000:F2} ms");
        Assert.True(Math.Abs(last - first) < 0.002, $"drift {(last - first) * 1000:F2} ms from the first notes to the last");
    }
}
