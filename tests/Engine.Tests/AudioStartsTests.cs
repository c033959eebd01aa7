/*
 * Plays short clips through sources on a test host and checks the record of starts that
 * AudioStarts keeps, read both from its Recent list and through its Started event. Host.Step moves
 * frames and game time on, while Host.Invoke runs code between steps, so starts made within one
 * Invoke share a frame number.
 */
namespace Engine.Tests;

public class AudioStartsTests
{
    private static AudioClip Clip(string name) => AudioClip.Create(name, 800, 1, 8000, false);

    [Fact]
    public void Each_start_records_clip_source_frame_time_and_loudness()
    {
        using var t = new TestHost();
        var seen = new List<AudioStart>();
        Action<AudioStart> onStart = seen.Add;
        // Started is static, so the delegate is kept in a variable for the finally block to take
        // off again.
        AudioStarts.Started += onStart;
        try
        {
            AudioSource music = null!, sfx = null!;
            t.Host.Invoke(() =>
            {
                music = new GameObject("BGM").AddComponent<AudioSource>();
                sfx = new GameObject("SFX0").AddComponent<AudioSource>();
                music.clip = Clip("song");
                music.volume = 0.5f;
            });
            t.Host.Step(30);
            t.Host.Invoke(() => { music.Play(); });
            t.Host.Step(30);
            t.Host.Invoke(() =>
            {
                sfx.mute = true;
                sfx.clip = Clip("click");
                sfx.Play();
                music.PlayOneShot(Clip("pop"), 0.5f);
                music.Stop();
                music.Play(); // a restart is a new start
            });

            var r = AudioStarts.Recent;
            Assert.Equal(seen, r);
            Assert.Equal(["song", "click", "pop", "song"], r.Select(s => s.Clip));
            Assert.Equal(["BGM", "SFX0", "BGM", "BGM"], r.Select(s => s.Source));
            Assert.Equal([false, false, true, false], r.Select(s => s.OneShot));
            // Volume is the source's volume times the one-shot's scale: pop gets 0.5 * 0.5 = 0.25.
            // Muting leaves click's Volume at 1 and shows only in Gain.
            Assert.Equal([0.5f, 1f, 0.25f, 0.5f], r.Select(s => s.Volume));
            Assert.Equal([0.5f, 0f, 0.25f, 0.5f], r.Select(s => s.Gain)); // muted: heard at 0
            Assert.Equal(r[1].Frame, r[0].Frame + 30);
            // The 30 steps between the two starts, at 1/60 s each, make 0.5 s.
            Assert.Equal(0.5, r[1].GameTime - r[0].GameTime, 6);
            Assert.Equal(r[1].Frame, r[3].Frame);
        }
        finally { AudioStarts.Started -= onStart; }
    }

    [Fact]
    public void Recent_starts_are_bounded_and_cleared_by_an_engine_reset()
    {
        using var t = new TestHost();
        t.Host.Invoke(() =>
        {
            var src = new GameObject("S").AddComponent<AudioSource>();
            src.clip = Clip("tick");
            // Ten starts more than Capacity, so a list without a limit would fail the count below.
            for (int i = 0; i < AudioStarts.Capacity + 10; i++) src.Play();
        });
        Assert.Equal(AudioStarts.Capacity, AudioStarts.Recent.Count);
        EngineRuntime.Reset(runHooks: false);
        Assert.Empty(AudioStarts.Recent);
    }
}
