using Gumbop;
using Gumbop.Engine;
using Xunit.Abstractions;

namespace Gameplay.Tests.Session;

/// <summary>
/// The catch is the beat: the bot plays whole songs and every catch (the catcher's trigger
/// contact, which judges, scores and sounds it) is timed against the music's own position at
/// that frame. Through a stall, music that loses time, pauses (one in the music's first second)
/// and continues (one in the first second), every note must land within a frame of its music.
/// </summary>
public class SyncTests(ITestOutputHelper output)
{
    /// <summary>Times every catch against the music: music position at contact minus the body's chart time.</summary>
    private sealed class CatchClock
    {
        // By the body's spawn serial (bodies are pooled and reused).
        private readonly Dictionary<int, double> expected = new();
        public readonly Dictionary<int, double> Error = new();
        public int Spawned => expected.Count;
        public int DueBetween(double from, double to) => expected.Values.Count(t => t > from && t < to);

        public CatchClock(Game g)
        {
            g.Do(() =>
            {
                g.KM.NoteSpawned += (note, entry, segment) =>
                    // A long note's segment i sits 0.9 × i units above its spawn point by design.
                    expected[note.b] = entry.time + g.KM.Latency + segment * NoteRules.SegmentSpacing / NoteRules.FallSpeed;
            });
            // Contacts are found after the frame's update and before its audio step: the music's
            // position then is the one this frame stands for.
            g.Do(() => CatcherOf(g).NoteCaught += n =>
            {
                if (expected.TryGetValue(n.b, out var t)) Error[n.b] = g.KM.audioSource.time - t;
            });
        }

        private static PlayerCharacter CatcherOf(Game g) => g.Presenter<GameScenePresenter>().view.PlayerCharacter;

        public string Summary(string what)
        {
            var e = Error.Values.ToList();
            return FormattableString.Invariant(
                $"{what}: {e.Count} catches of {Spawned} bodies, mean {e.Average() * 1000:F2} ms, min {e.Min() * 1000:F2} ms, max {e.Max() * 1000:F2} ms");
        }
    }

    public enum Upset { None, Stall, MusicLosesTime, MusicHeardLate, Pause, PauseInFirstSecond }

    [Theory]
    [InlineData(0, Upset.None)]
    [InlineData(8, Upset.None)]
    [InlineData(0, Upset.Stall)]
    [InlineData(0, Upset.MusicLosesTime)]
    [InlineData(0, Upset.MusicHeardLate)]
    [InlineData(0, Upset.Pause)]
    [InlineData(9, Upset.PauseInFirstSecond)]
    public void EveryCatchLandsOnItsMusic(int song, Upset upset)
    {
        using var g = new Game();
        var clock = new CatchClock(g);
        g.AddBot();
        bool done = false;
        g.Do(() => g.GM.SongFinished += _ => done = true);
        g.StartSong(song);
        var audio = g.KM.audioSource;
        // Song 9's first note falls from 0.79 s of its music on: one is in the air at 0.9 s.
        float upsetAt = upset switch { Upset.PauseInFirstSecond => 0.9f, Upset.MusicHeardLate => -1f, _ => 20f };
        float stallFrom = 0, stallTo = 0;
        bool upsetDone = upset == Upset.None;
        float rewound = 0;
        for (int frame = 0; !done && frame < 60 * 300; frame++)
        {
            if (!upsetDone && g.GM.IsPlaying && audio.time > upsetAt)
            {
                upsetDone = true;
                switch (upset)
                {
                    // An output with 45 ms of lag: the music's position stands at 0 until it is
                    // heard, two frames after the start, and goes on from 5 ms a frame later.
                    case Upset.MusicHeardLate:
                        for (int i = 0; i < 2; i++)
                        {
                            g.Do(() => audio.time = 0f);
                            g.Frame();
                        }
                        g.Do(() => audio.time = 0.005f);
                        break;
                    // One frame of 1.5 s wall time, of which game time takes only its cap.
                    case Upset.Stall:
                        stallFrom = audio.time;
                        g.Host.Loop.Frame(1.5);
                        stallTo = audio.time;
                        break;
                    // The music loses half a second against the frames (an output that starved).
                    case Upset.MusicLosesTime: g.Do(() => audio.time -= 0.5f); break;
                    default:
                        Assert.NotEmpty(g.KM.movingKeyNotes);
                        // The back key, as a player pauses: in the frame, before the music's step.
                        g.Host.PressKey(KeyCode.Escape);
                        g.Frame();
                        Assert.True(g.Presenter<UIPausePopupPresenter>().IsShow);
                        rewound = g.KM.RewindSeconds;
                        g.Seconds(1.5);
                        // The bot swipes as soon as the prompt shows.
                        g.Do(() => g.Presenter<UIPausePopupPresenter>().GameResume());
                        break;
                }
                continue;
            }
            g.Frame();
        }
        Assert.True(done, "song did not finish");
        output.WriteLine(clock.Summary($"song {song}, {upset}" + (rewound > 0 ? FormattableString.Invariant($" (rewound {rewound:F3} s)") : "")));
        // Notes due while the game stood still could not be caught; every other one is.
        Assert.InRange(clock.Error.Count, clock.Spawned - clock.DueBetween(stallFrom, stallTo + 0.1), clock.Spawned);
        Assert.All(clock.Error.Values, e => Assert.InRange(e, -1 / 60.0, 1 / 60.0));
        if (upset is Upset.Pause or Upset.PauseInFirstSecond) Assert.InRange(rewound, MathF.Min(1f, upsetAt), MathF.Min(1f, upsetAt + 0.05f));
        Assert.True(g.KM.ClockError.Count > 0, "no clock readings");
        output.WriteLine(g.KM.ClockError.Report());
        // Headless, the frames and the music run on one clock: once on the music, the song clock
        // stays on it (a start heard late is a jump to the music, not a slow slew).
        Assert.True(g.KM.ClockError.AbsQuantile(1) < 0.0005, g.KM.ClockError.Report());
    }

    /// <summary>
    /// A miss in lane 0 (the catcher rests between the lanes), then a continue: the notes that were
    /// falling rise by what the music goes back (all of its position when that is under a second)
    /// and, with the bot playing from then on, every later catch lands on its music.
    /// </summary>
    [Theory]
    [InlineData(0.3)]
    [InlineData(3.0)]
    public void AfterAContinueEveryCatchLandsOnItsMusic(double missAt)
    {
        var notes = new List<AssetNote> { new(0, missAt, 0.25) };
        for (double t = missAt + 0.5; t < missAt + 6; t += 0.25)
            notes.Add(new AssetNote(1 + (int)(t * 4) % 2, t, 0.25));
        // Long enough that the first star checkpoint (a third of the clip, on the song clock with
        // its count-in) comes after the lane-0 note: that one is a regular note and fails the song.
        using var g = new Game(TestSongs.List(TestSongs.Song("Continue", (float)missAt + 12f, notes.ToArray())));
        var clock = new CatchClock(g);
        bool done = false;
        g.Do(() => g.GM.SongFinished += _ => done = true);
        g.StartSong(0);
        g.StepUntilPlaying();
        Assert.True(g.Until(() => !g.GM.IsPlaying, 10), "the lane-0 note was not missed");
        var fail = g.Presenter<UIFailPresenter>();
        Assert.True(g.Until(() => fail.IsShow, 2));
        float back = g.KM.RewindSeconds;
        var falling = g.KM.movingKeyNotes.Where(n => !n.IsMissed).ToDictionary(n => n, n => n.transform.position.y);
        Assert.NotEmpty(falling);
        g.Do(() => fail.OnClickedADRestart());
        g.Seconds(1.1);
        foreach (var (n, y) in falling) Assert.Equal(y + back * NoteRules.FallSpeed, n.transform.position.y, 3);
        g.AddBot();
        Assert.True(g.Until(() => done, 30), "song did not finish after the continue");
        output.WriteLine(clock.Summary(FormattableString.Invariant($"miss at {missAt} s, rewound {back:F3} s")));
        if (missAt < 1) Assert.InRange(back, 0.3f, 0.99f);
        else Assert.Equal(1f, back);
        Assert.Equal(clock.Spawned - 1, clock.Error.Count);
        Assert.All(clock.Error.Values, e => Assert.InRange(e, -1 / 60.0, 1 / 60.0));
    }

    /// <summary>Runs a check in the frame's late phase: after the notes and the clock moved, before the music's step.</summary>
    private sealed class LateHook : MonoBehaviour
    {
        public Action? Tick;
        protected override void LateUpdate() => Tick?.Invoke();
    }

    /// <summary>
    /// With music heard 60 ms after it is mixed, the bodies (and their colliders) fall on the mix
    /// clock but each falling note's look is drawn where the heard music puts it, through a pause
    /// and its rewind; a caught note and a pooled one carry no lift, and the stats figure compares
    /// the drawn clock with the heard music.
    /// </summary>
    [Fact]
    public void FallingNotesAreDrawnWhereTheHeardMusicPutsThem()
    {
        const double lag = 0.06;
        using var g = new Game();
        AudioMixer.HeadlessLagSeconds = lag;
        var chartTime = new Dictionary<KeyNote, double>();
        var caughtLifts = new List<float>();
        double worst = 0;
        int checkedLooks = 0;
        g.Do(() =>
        {
            g.KM.NoteSpawned += (note, entry, segment) =>
                chartTime[note] = entry.time + segment * NoteRules.SegmentSpacing / NoteRules.FallSpeed;
            g.Presenter<GameScenePresenter>().view.PlayerCharacter.NoteCaught += n => caughtLifts.Add(n.DrawLift);
            new GameObject("check").AddComponent<LateHook>().Tick = () =>
            {
                var km = KeyNoteManager.Instance;
                if (!km.IsGameStart || km.audioSource.time <= 0f) return;
                foreach (var n in km.movingKeyNotes)
                {
                    if (n.isCollision || n.IsMissed || n.objBibo == null || !chartTime.TryGetValue(n, out var t)) continue;
                    // Where the heard music puts the note: its fall from the spawn height to here.
                    double drawn = GameplayLayout.SpawnY - (km.audioSource.time + KeyNoteManager.CountIn - t) * NoteRules.FallSpeed;
                    worst = Math.Max(worst, Math.Abs(n.objBibo.transform.position.y - drawn));
                    checkedLooks++;
                }
            };
        });
        g.AddBot();
        bool done = false;
        g.Do(() => g.GM.SongFinished += _ => done = true);
        g.StartSong(0);
        g.StepUntilPlaying();
        Assert.True(g.Until(() => g.KM.audioSource.time > 20f, 30));
        Assert.Equal(lag, g.KM.DrawLag, 6);

        // Paused, the looks keep their lift, frozen and raised by the rewind with their bodies.
        g.Host.PressKey(KeyCode.Escape);
        g.Frame();
        var falling = g.KM.movingKeyNotes.Where(n => !n.isCollision && !n.IsMissed).ToList();
        Assert.NotEmpty(falling);
        g.Seconds(1.5);
        Assert.All(falling, n => Assert.Equal(lag * NoteRules.FallSpeed, n.DrawLift, 4));
        g.Do(() => g.Presenter<UIPausePopupPresenter>().GameResume());

        Assert.True(g.Until(() => done, 300), "song did not finish");
        output.WriteLine(FormattableString.Invariant($"{checkedLooks} look positions, worst {worst * 1000 / NoteRules.FallSpeed:F3} ms of fall; {g.KM.ClockError.Report()}"));
        Assert.True(checkedLooks > 1000, $"only {checkedLooks} looks checked");
        // Within 0.2 ms of fall: a millimetre of the screen's 20 units.
        Assert.InRange(worst, 0, 0.0002 * NoteRules.FallSpeed);
        Assert.NotEmpty(caughtLifts);
        Assert.All(caughtLifts, l => Assert.Equal(0f, l));
        Assert.All(chartTime.Keys, n => Assert.Equal(0f, n.DrawLift));
        // The drawn clock, not the logic's, is what the stats compare with the heard music.
        Assert.True(g.KM.ClockError.AbsQuantile(1) < 0.0005, g.KM.ClockError.Report());
    }
}
