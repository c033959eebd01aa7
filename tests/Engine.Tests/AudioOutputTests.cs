namespace Engine.Tests;

/// <summary>
/// The ring a sound card plays from, driven by a simulated card on a simulated clock: the card
/// pulls a period at a time with jitter, the loop runs frames with jitter, and what the card took
/// is kept so the tests can look at where sounds landed.
/// </summary>
public class AudioOutputTests
{
    private const int Rate = 48000;

    /// <summary>Runs the test's code inside a frame's update, as game code would.</summary>
    public sealed class FrameHook : MonoBehaviour
    {
        public Action? Tick;
        protected override void Update() => Tick?.Invoke();
    }

    private sealed class SimCard : IAudioDevice
    {
        public readonly AudioOutput Ring;
        public double Now, NextPull;
        public readonly List<float> Heard = new();   // left channel of every frame the card took
        public SimCard(int minLead) { Ring = new AudioOutput(Rate, minLead) { Clock = () => 0 }; Ring.Clock = () => Now; }
        public int SampleRate => Rate;
        public AudioOutput Output => Ring;
        public void Pump(double deltaSeconds) { }
        public void Dispose() { }

        public void Pull(int frames)
        {
            var buf = new float[frames * 2];
            Ring.Read(buf, frames, Now);
            for (int i = 0; i < frames; i++) Heard.Add(buf[i * 2]);
        }
    }

    /// <summary>
    /// Runs frames of <paramref name="fps"/> (each up to <paramref name="frameJitter"/> late) while the card
    /// pulls <paramref name="period"/> frames on time (each up to <paramref name="pullJitter"/> late).
    /// <paramref name="onFrame"/> runs inside each frame with the frame's number.
    /// </summary>
    private static void Run(TestHost t, SimCard card, double seconds, int period, System.Random rng, double frameJitter = 0.004,
        double pullJitter = 0.002, Action<int>? onFrame = null, double fps = 60, Func<double, bool>? cardAlive = null)
    {
        double frameTime = card.Now, end = card.Now + seconds;
        int frame = 0;
        FrameHook hook = null!;
        t.Host.Invoke(() => hook = new GameObject("hook").AddComponent<FrameHook>());
        int current = 0;
        hook.Tick = () => onFrame?.Invoke(current);
        double pullSeconds = (double)period / Rate;
        while (frameTime < end)
        {
            double due = frameTime + rng.NextDouble() * frameJitter;
            // The card keeps its own schedule across runs.
            while (card.NextPull <= due)
            {
                if (cardAlive == null || cardAlive(card.NextPull))
                {
                    card.Now = card.NextPull + rng.NextDouble() * pullJitter;
                    card.Pull(period);
                }
                card.NextPull += pullSeconds;
            }
            card.Now = due;
            current = frame++;
            t.Host.Step();
            frameTime += 1.0 / fps;
        }
        t.Host.Invoke(() => Object.Destroy(hook.gameObject));
    }

    private static AudioClip Tone(float seconds, float level = 0.5f)
    {
        int n = (int)(seconds * Rate);
        var data = new float[n];
        for (int i = 0; i < n; i++) data[i] = level * MathF.Sin(i * 0.05f);
        return AudioClip.FromSamples("tone", data, 1, Rate);
    }

    private static AudioClip Click()
    {
        var data = new float[480];
        Array.Fill(data, 0.5f);
        return AudioClip.FromSamples("click", data, 1, Rate);
    }

    [Fact]
    public void Heard_position_follows_real_time_at_sample_resolution_between_card_pulls()
    {
        using var t = new TestHost();
        var card = new SimCard(Rate * 20 / 1000);
        AudioMixer.Device = card;
        try
        {
            AudioSource music = null!;
            t.Host.Invoke(() => { music = new GameObject("music").AddComponent<AudioSource>(); music.clip = Tone(30f, 0.1f); });
            var rng = new System.Random(7);
            Run(t, card, 1.2, 900, rng);        // the card settles in
            t.Host.Invoke(() => music.Play());
            long underruns = card.Ring.UnderrunFrames;
            int lead = card.Ring.LeadFrames;
            var samples = new List<(double Real, double Heard)>();
            Run(t, card, 10, 900, rng, onFrame: _ => samples.Add((card.Now, music.time)));
            Assert.True(music.isPlaying);
            // Between frames the heard position moves by the real time that passed, not by pulls of 900
            // frames (19 ms): every step within 0.1 ms of real time once the music is heard.
            var steps = samples.Zip(samples.Skip(1), (a, b) => (b.Heard - a.Heard) - (b.Real - a.Real))
                .Skip(30).Select(Math.Abs).ToList();
            int worst = steps.IndexOf(steps.Max()) + 30;
            Assert.True(steps.Max() < 1e-4, $"worst step error {steps.Max() * 1000:F3} ms at {worst}: " + string.Join(" ", samples.Skip(worst - 3).Take(6).Select(s => $"({s.Real:F4},{s.Heard:F4})")));
            Assert.Equal(0, card.Ring.Stalls);
            Assert.Equal(underruns, card.Ring.UnderrunFrames);
            Assert.Equal(lead, card.Ring.LeadFrames);
            // Heard lags the mix point by the output latency, which covers the card's pull and a frame.
            Assert.InRange(AudioSettings.outputLatency, 900.0 / Rate + 1.0 / 60, 0.08);
            Assert.InRange(music.mixTime - music.time, AudioSettings.outputLatency - 1e-3, AudioSettings.outputLatency + 1e-3);
        }
        finally { AudioMixer.Device = null; }
    }

    [Fact]
    public void A_sound_started_on_a_frame_enters_the_mix_at_that_frames_moment_not_at_a_buffer_edge()
    {
        using var t = new TestHost();
        var card = new SimCard(Rate * 20 / 1000);
        AudioMixer.Device = card;
        try
        {
            var fx = new List<AudioSource>();
            var click = Click();
            t.Host.Invoke(() => { for (int i = 0; i < 8; i++) fx.Add(new GameObject("fx" + i).AddComponent<AudioSource>()); });
            var rng = new System.Random(3);
            Run(t, card, 1.2, 900, rng);
            // Start a click on every 20th frame and note the real moment of each such frame.
            var asked = new List<double>();
            Run(t, card, 3.0, 900, rng, onFrame: f =>
            {
                if (f % 20 != 0 || asked.Count >= 8) return;
                asked.Add(card.Now);
                fx[asked.Count - 1].PlayOneShot(click);
            });
            Run(t, card, 0.3, 900, rng);
            var starts = new List<int>();
            for (int i = 1; i < card.Heard.Count; i++)
                if (card.Heard[i] > 0.1f && card.Heard[i - 1] < 0.1f) starts.Add(i);
            Assert.Equal(asked.Count, starts.Count);
            // The clicks sit in the output exactly as far apart as the frames that asked for them were in
            // real time: each within 2 ms of the first click plus the real time since its frame.
            var errors = starts.Select((s, i) => (s - starts[0]) / (double)Rate - (asked[i] - asked[0])).ToList();
            Assert.True(errors.Max(Math.Abs) < 0.002, $"lead {card.Ring.LeadFrames} underruns {card.Ring.UnderrunFrames} stalls {card.Ring.Stalls} start errors ms: " + string.Join(", ", errors.Select(e => (e * 1000).ToString("F2"))));
        }
        finally { AudioMixer.Device = null; }
    }

    [Fact]
    public void A_card_that_stalls_restarts_the_clock_and_one_that_stops_is_dropped_with_one_line()
    {
        using var t = new TestHost();
        using var log = Debug.Capture();
        var card = new SimCard(Rate * 20 / 1000);
        AudioMixer.Device = card;
        AudioSource music = null!;
        t.Host.Invoke(() => { music = new GameObject("music").AddComponent<AudioSource>(); music.clip = Tone(30f, 0.1f); music.Play(); });
        var rng = new System.Random(5);
        Run(t, card, 1.0, 900, rng);
        // The card takes nothing for 300 ms, then goes on: the clock starts again from its next pull.
        double gapFrom = card.Now;
        Run(t, card, 1.0, 900, rng, cardAlive: x => x < gapFrom + 0.1 || x > gapFrom + 0.4);
        Assert.Equal(1, card.Ring.Stalls);
        Assert.Same(card, AudioMixer.Device);
        // Now it stops for good (its server died): after a second without a pull the game goes on silently.
        float before = music.time;
        Run(t, card, 2.0, 900, rng, cardAlive: _ => false);
        Assert.Null(AudioMixer.Device);
        Assert.Single(log.LinesOf(LogType.Warning), l => l.StartsWith("Audio device stopped taking sound"));
        Assert.True(music.isPlaying);
        // On the frame clock from there: two more seconds of frames move it by two seconds.
        float at = music.time;
        t.Host.Step(120);
        Near.Equal(at + 2f, music.time, 0.02f);
        Assert.True(at > before);
    }
}
