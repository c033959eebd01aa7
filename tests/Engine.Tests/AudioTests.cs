/*
 * Tests audio clips, sources and the mixer without a sound card. Clips come from sine waves
 * written as WAV files, or from the game's own songs where these are present. With no device a
 * source's time advances with the host's frames; with a device, or when a test calls
 * AudioMixer.Mix itself, it follows the samples mixed. AudioMixer.Device and the song budget are
 * static, so tests that set them restore them in a finally block.
 */
namespace Engine.Tests;

public class AudioTests
{
    /// <summary>
    /// Builds a 16-bit PCM file with a 44-byte header and the same sine in every channel. The peak
    /// is 16000 of 32768, about 0.49 once decoded, and the level checks below rest on it.
    /// </summary>
    internal static byte[] Wav16(int rate, int channels, float seconds, float freq = 440f)
    {
        int frames = (int)(rate * seconds);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int dataLen = frames * channels * 2;
        // The RIFF size leaves out its own 8-byte start, hence 36 and not 44 plus the data.
        w.Write("RIFF"u8); w.Write(36 + dataLen); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(dataLen);
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++)
                w.Write((short)(MathF.Sin(2 * MathF.PI * freq * i / rate) * 16000));
        return ms.ToArray();
    }

    private static AudioClip Clip(float seconds, int rate = 8000) => WavDecode(Wav16(rate, 1, seconds));

    [Fact]
    public void Wav_decodes_to_frames_channels_and_rate()
    {
        var clip = WavDecode(Wav16(22050, 2, 0.5f));
        Assert.Equal(2, clip.channels);
        Assert.Equal(22050, clip.frequency);
        // samples counts frames, not values: 22050 x 0.5 = 11025 however many channels there are.
        Assert.Equal(11025, clip.samples);
        Near.Equal(0.5f, clip.length);
        var data = new float[4];
        // The offset is in frames too. Frame 0 of a sine is 0, so reading starts at frame 1, where
        // both channels hold about 0.06.
        clip.GetData(data, 1);
        Assert.InRange(data[0], 0.01f, 0.5f);
        Assert.Equal(data[0], data[1]);
    }

    [Fact]
    public void Truncated_or_foreign_wav_is_rejected()
    {
        Assert.Throws<InvalidDataException>(() => WavDecode("not a wav file at all"u8.ToArray()));
        var wav = Wav16(8000, 1, 0.1f);
        // 20 bytes end just after the length of the fmt chunk, before its contents.
        Assert.Throws<InvalidDataException>(() => WavDecode(wav[..20]));
    }

    /// <summary>
    /// Goes through a real file because the loader takes a path. The file is deleted at once, so a
    /// WAV clip must hold its samples by the time LoadFile returns.
    /// </summary>
    private static AudioClip WavDecode(byte[] bytes)
    {
        string path = Path.Combine(Path.GetTempPath(), $"gumbop-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(path, bytes);
        try { return AudioClip.LoadFile(path); }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Source_plays_for_the_clip_length_of_frames_then_stops()
    {
        using var t = new TestHost();
        var clip = Clip(2f);
        AudioSource src = null!;
        t.Host.Invoke(() =>
        {
            src = new GameObject("music").AddComponent<AudioSource>();
            src.clip = clip;
            src.Play();
        });
        // At 60 frames a second a 2 s clip lasts 120 frames: it still plays after 119, and the
        // next one ends it and sets the time back to 0.
        t.Host.Step(119);
        Assert.True(src.isPlaying);
        Near.Equal(119 / 60f, src.time, 1e-3f);
        t.Host.Step(1);
        Assert.False(src.isPlaying);
        Assert.Equal(0f, src.time);
    }

    [Fact]
    public void Seek_jumps_time_pause_holds_it_and_time_scale_does_not_slow_audio()
    {
        using var t = new TestHost();
        var clip = Clip(5f);
        AudioSource src = null!;
        t.Host.Invoke(() =>
        {
            src = new GameObject("music").AddComponent<AudioSource>();
            src.clip = clip;
            src.Play();
            src.time = 3f;
            // Stops game time only; the 30 frames below must still move the music on by 0.5 s.
            Time.timeScale = 0f;
        });
        Near.Equal(3f, src.time, 1e-3f);
        t.Host.Step(30);
        Near.Equal(3.5f, src.time, 1e-3f);
        t.Host.Invoke(() => src.Pause());
        Assert.False(src.isPlaying);
        t.Host.Step(30);
        Near.Equal(3.5f, src.time, 1e-3f);
        t.Host.Invoke(() => src.UnPause());
        // 1.5 s are left after 3.5 s of the 5 s clip, which is exactly 90 frames.
        t.Host.Step(90);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void Looping_source_wraps_and_disabling_stops_it()
    {
        using var t = new TestHost();
        var clip = Clip(1f);
        AudioSource src = null!;
        t.Host.Invoke(() =>
        {
            src = new GameObject("loop").AddComponent<AudioSource>();
            src.clip = clip;
            src.loop = true;
            src.Play();
        });
        t.Host.Step(90);
        Assert.True(src.isPlaying);
        // 90 frames are 1.5 s, so the 1 s loop has wrapped once and stands at 0.5.
        Near.Equal(0.5f, src.time, 1e-3f);
        t.Host.Invoke(() => src.gameObject.SetActive(false));
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void Mixer_output_follows_the_source_and_advances_it()
    {
        using var t = new TestHost();
        var clip = Clip(0.1f, 8000);
        AudioSource src = null!;
        t.Host.Invoke(() =>
        {
            src = new GameObject("m").AddComponent<AudioSource>();
            src.clip = clip;
            src.volume = 0.5f;
            src.Play();
        });
        var buffer = new float[2 * 400];
        // Mixing by hand, with no Step, shows that the samples alone move the source: 400 frames
        // at 8000 Hz are 0.05 s.
        AudioMixer.Mix(buffer, 400, 8000);
        Near.Equal(0.05f, src.time, 1e-4f);
        float peak = buffer.Max(MathF.Abs);
        // Half volume on a peak of 0.49 gives about 0.24.
        Assert.InRange(peak, 0.2f, 0.26f);
        // The clip has 800 frames, so this second 400 uses it up and ends playback.
        AudioMixer.Mix(buffer, 400, 8000);
        Assert.False(src.isPlaying);
        src.mute = true;
    }

    [Fact]
    public void Loud_overlaps_round_off_below_full_scale_and_volume_changes_ramp()
    {
        using var t = new TestHost();
        var clip = Clip(1f, 8000);
        var sources = new List<AudioSource>();
        t.Host.Invoke(() =>
        {
            for (int i = 0; i < 4; i++)
            {
                var s = new GameObject("fx" + i).AddComponent<AudioSource>();
                s.clip = clip;
                s.Play();
                sources.Add(s);
            }
        });
        var buffer = new float[2 * 800];
        AudioMixer.Mix(buffer, 800, 8000);
        float peak = buffer.Max(MathF.Abs);
        // Four equal waves add up to about 1.95, far over full scale. The mixer must bend that
        // below 1, yet keep it loud.
        Assert.InRange(peak, 0.9f, 1f);
        Assert.True(peak < 1f);

        // Drop the volume to 0 between buffers: the next buffer fades to silence rather than stepping.
        foreach (var s in sources.Skip(1)) s.Stop();
        // This buffer takes up the fade of the three stopped sources, so the next one holds the
        // first source alone.
        AudioMixer.Mix(buffer, 800, 8000);
        sources[0].volume = 0f;
        AudioMixer.Mix(buffer, 800, 8000);
        // The buffer is stereo, so 80 values are the first 5 ms and the last 20 values are the
        // final 1.25 ms.
        float early = buffer.Take(80).Max(MathF.Abs), late = buffer.Skip(1580).Max(MathF.Abs);
        Assert.True(early > 0.1f, $"early {early}");
        Assert.True(late < 0.02f, $"late {late}");
    }

    /// <summary>An output that pulls exactly one frame's worth of samples per pump, as a sound card would.</summary>
    private sealed class PullDevice(int rate) : IAudioDevice
    {
        /// <summary>
        /// Room for one second of stereo; a single pump must not cover more.
        /// </summary>
        private readonly float[] buffer = new float[rate * 2];
        /// <summary>
        /// The part of a frame left over from earlier pumps. At 8000 Hz and 60 pumps a second each
        /// is due 133.33 frames, so some pumps give 134 and the total does not drift.
        /// </summary>
        private double owed;
        public int SampleRate => rate;
        public int pumps;
        public void Pump(double deltaSeconds)
        {
            pumps++;
            owed += deltaSeconds * rate;
            int frames = (int)owed;
            owed -= frames;
            AudioMixer.Mix(buffer, frames, rate);
        }
        public void Dispose() { }
    }

    [Fact]
    public void With_a_device_the_source_follows_the_mixed_samples_and_stops_at_the_end()
    {
        using var t = new TestHost();
        var clip = Clip(2f);
        var device = new PullDevice(48000);
        AudioSource src = null!;
        AudioMixer.Device = device;
        try
        {
            t.Host.Invoke(() =>
            {
                src = new GameObject("music").AddComponent<AudioSource>();
                src.clip = clip;
                src.Play();
            });
            // Each step pumps 800 frames at 48000 Hz, so 60 steps make 1 s.
            t.Host.Step(60);
            Near.Equal(1f, src.time, 0.01f);
            // The total of 121 steps is one more than the 2 s clip needs, and the count below
            // shows one pump for each step.
            t.Host.Step(61);
            Assert.False(src.isPlaying);
            Assert.Equal(121, device.pumps);
        }
        finally { AudioMixer.Device = null; }
    }

    [Fact]
    public void Stopping_a_sounding_source_fades_out_over_a_few_milliseconds()
    {
        using var t = new TestHost();
        var clip = Clip(1f, 48000);
        AudioSource src = null!;
        AudioMixer.Device = new PullDevice(48000);
        try
        {
            t.Host.Invoke(() =>
            {
                src = new GameObject("fx").AddComponent<AudioSource>();
                src.clip = clip;
                src.Play();
            });
            var buffer = new float[2 * 960];
            // The source must have sounded before Stop, or there would be nothing to fade.
            AudioMixer.Mix(buffer, 960, 48000);
            src.Stop();
            // The source reports stopped at once, although the mixer still plays its short tail in
            // the next buffer.
            Assert.False(src.isPlaying);
            AudioMixer.Mix(buffer, 960, 48000);
            float head = buffer.Take(2 * 48).Max(MathF.Abs);           // first millisecond
            float rest = buffer.Skip(2 * 400).Max(MathF.Abs);          // after 8.3 ms
            Assert.True(head > 0.05f, $"head {head}");
            Assert.Equal(0f, rest);
        }
        finally { AudioMixer.Device = null; }
    }

    /// <summary>
    /// Finds the full-length songs, largest file first. Without a content folder the list is empty
    /// and the tests that need songs are skipped.
    /// </summary>
    private static string[] Songs()
    {
        var root = Resources.LocateContentRoot();
        var dir = root == null ? null : Path.Combine(root, "Sound", "bgm");
        return dir == null || !Directory.Exists(dir) ? [] :
            Directory.EnumerateFiles(dir, "*.ogg").Where(f => !f.Contains("_short")).OrderByDescending(f => new FileInfo(f).Length).ToArray();
    }

    [SkippableFact]
    public void Ogg_song_loads_its_header_only_and_decodes_fully_when_first_needed()
    {
        var songs = Songs();
        Skip.If(songs.Length == 0, "no .ogg song under content/Sound/bgm");
        var clip = AudioClip.LoadFile(songs[0]);
        Assert.InRange(clip.channels, 1, 2);
        Assert.True(clip.length > 3f);
        // Length and channels are known already, so these come from the header without decoding.
        Assert.Equal(AudioDataLoadState.Unloaded, clip.loadState);
        using (var t = new TestHost())
        {
            // Headless (no device) a source never needs the samples.
            t.Host.Invoke(() => { var s = new GameObject("m").AddComponent<AudioSource>(); s.clip = clip; s.Play(); });
            // Without a device the time comes from the frames, so even a playing source leaves the
            // song undecoded.
            t.Host.Step(10);
            Assert.Equal(AudioDataLoadState.Unloaded, clip.loadState);
            AudioMixer.Device = new PullDevice(48000);
            try
            {
                // With a device, putting a song on a player starts decoding ahead of its first mix.
                var other = AudioClip.LoadFile(songs[0]);
                t.Host.Invoke(() => new GameObject("n").AddComponent<AudioSource>().clip = other);
                // Decoding runs in the background and may be under way or done by now, so only
                // Unloaded is ruled out.
                Assert.NotEqual(AudioDataLoadState.Unloaded, other.loadState);
                // Waits so that the decode does not run on into later tests.
                other.WaitForDecode();
            }
            finally { AudioMixer.Device = null; }
        }
        var middle = new float[4096];
        // GetData on an undecoded song decodes the whole of it before it returns.
        Assert.True(clip.GetData(middle, clip.samples / 2));
        Assert.True(clip.IsFullyDecoded);
        Assert.Contains(middle, v => MathF.Abs(v) > 1e-3f);
    }

    [SkippableFact]
    public void Songs_over_the_memory_budget_drop_the_least_recently_heard_and_decode_again()
    {
        var songs = Songs();
        Skip.If(songs.Length < 2, "fewer than two .ogg songs under content/Sound/bgm");
        long budget = AudioClip.DecodedSongBudgetBytes;
        try
        {
            var first = AudioClip.LoadFile(songs[0]);
            var second = AudioClip.LoadFile(songs[1]);
            first.WaitForDecode();
            // The budget is the first song's decoded size, at 4 bytes a value, plus one byte. The
            // first fits alone but not beside the second.
            AudioClip.DecodedSongBudgetBytes = (long)first.samples * first.channels * sizeof(float) + 1;
            // Finishing the second song goes over the budget, and the first gives way as the one
            // heard longest ago.
            second.WaitForDecode();
            Assert.Equal(AudioDataLoadState.Unloaded, first.loadState);
            Assert.True(second.IsFullyDecoded);
            var probe = new float[16];
            // A dropped song remains usable: reading it decodes it again without the caller
            // reloading the clip.
            Assert.True(first.GetData(probe, 0));
            Assert.True(first.IsFullyDecoded);
        }
        finally { AudioClip.DecodedSongBudgetBytes = budget; }
    }
}
