namespace Gumbop.Engine;

/// <summary>
/// An audio output. A device either plays from an <see cref="AudioOutput"/> ring that the mixer
/// fills at the start of every frame (the window's sound card), or is pumped in the audio phase of
/// each frame and asks <see cref="AudioMixer.Mix"/> for the frames it needs (simple test outputs).
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>Output frames per second.</summary>
    int SampleRate { get; }

    /// <summary>Called once per frame in the audio phase on the loop thread.</summary>
    void Pump(double deltaSeconds);

    /// <summary>The ring the device plays from, or null for a device that pulls in <see cref="Pump"/>.</summary>
    AudioOutput? Output => null;

    /// <summary>Seconds between the device taking frames from the ring and their being heard (its own buffering).</summary>
    double DeviceLatencySeconds => 0;

    /// <summary>Disposes without waiting on a device that may hang (one that stopped answering).</summary>
    void Abandon() => Dispose();
}

/// <summary>
/// Mixes every playing <see cref="AudioSource"/> to interleaved stereo. Without a device the sources
/// advance with the frame clock instead, so their time and isPlaying behave the same.
/// </summary>
public static class AudioMixer
{
    /// <summary>
    /// Each registered source stores its index here in mixerSlot. Slots below count may be null
    /// after Remove, so every loop checks for that.
    /// </summary>
    private static AudioSource?[] sources = new AudioSource?[32];
    private static int count;
    private static int holes;
    private static IAudioDevice? device;

    /// <summary>
    /// A copy of a cut-off sound's settings, so its source can seek, restart or change clip while
    /// the old sound fades.
    /// </summary>
    private struct Tail
    {
        public AudioClip clip;
        public double position;
        public float gain, pitch, pan;
        public bool loop;
        /// <summary>
        /// -1 until the first mix, because the length in frames needs a sample rate that is known
        /// only there.
        /// </summary>
        public int framesLeft;
    }

    private static readonly List<Tail> tails = new(8);
    private const float TailSeconds = 0.008f;

    internal static void AddTail(AudioClip clip, double position, float gain, float pitch, float pan, bool loop)
    {
        // Beyond 32 tails a sound simply ends without its fade.
        if (tails.Count >= 32) return;
        tails.Add(new Tail { clip = clip, position = position, gain = gain, pitch = pitch, pan = pan, loop = loop, framesLeft = -1 });
    }

    public static float MasterVolume { get; set; } = 1f;

    /// <summary>The output; null means the null output that follows the frame clock.</summary>
    public static IAudioDevice? Device
    {
        get => device;
        set => device = value;
    }

    public static int ActiveSourceCount
    {
        // isPlaying includes one-shots and ignores the listener pause, so halted sources are
        // counted too.
        get
        {
            int n = 0;
            for (int i = 0; i < count; i++) if (sources[i] is { } s && s.isPlaying) n++;
            return n;
        }
    }

    internal static void Add(AudioSource s)
    {
        // Play, PlayOneShot, UnPause and going live may all call this; a source that already has a
        // slot keeps it and is never mixed twice.
        if (s.mixerSlot >= 0) return;
        if (count == sources.Length) Array.Resize(ref sources, sources.Length * 2);
        sources[count] = s;
        s.mixerSlot = count++;
    }

    internal static void Remove(AudioSource s)
    {
        if (s.mixerSlot < 0) return;
        // Leaving a hole keeps the other sources' mixerSlot values valid until Compact renumbers
        // them.
        sources[s.mixerSlot] = null;
        s.mixerSlot = -1;
        holes++;
    }

    /// <summary>
    /// Slides live sources down in order: [A, null, B] becomes [A, B], B's mixerSlot goes from 2 to
    /// 1, and the leftover slot is cleared so it holds no stale reference.
    /// </summary>
    private static void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var s = sources[r];
            if (s == null) continue;
            sources[w] = s;
            s.mixerSlot = w++;
        }
        Array.Clear(sources, w, count - w);
        count = w;
        holes = 0;
    }

    /// <summary>A ring device that has not taken frames for this long is gone (its server died).</summary>
    public const double LostAfterSeconds = 1.0;

    private static float[] scratch = new float[4096 * 2];
    private static double heardLagSeconds;

    /// <summary>
    /// Seconds from the position being heard to the frame's mix point: a playing source's time is its
    /// mixed position less this. 0 without a ring device.
    /// </summary>
    public static double HeardLagSeconds => heardLagSeconds;

    /// <summary>
    /// Tests only: the heard lag to report without a device, so the headless host can stand for a
    /// card whose music is heard this long after it is mixed. 0 (none) unless a test sets it.
    /// </summary>
    public static double HeadlessLagSeconds { get; set; }

    /// <summary>The output's real time at the start of this frame's mix (NaN without a ring device).</summary>
    internal static double FrameClock = double.NaN;

    /// <summary>
    /// GUMBOP_AUDIO_TRACE=1 logs where each sound started on a sound card enters the mix and where
    /// the music is at that point, so a recording of the output can be checked against it.
    /// </summary>
    internal static readonly bool TraceStarts = Environment.GetEnvironmentVariable("GUMBOP_AUDIO_TRACE") == "1";

    internal static void TraceStart(AudioSource source, AudioClip clip)
    {
        if (device?.Output is not { } o) return;
        var music = LongestPlaying();
        string at = music == null || ReferenceEquals(music.clip, clip) ? "-" : music.mixTime.ToString("F6", System.Globalization.CultureInfo.InvariantCulture);
        Debug.Log($"audio trace: {clip.name} on '{source.name}' enters at output frame {o.WriteIndex}, music {music?.clip?.name ?? "-"} at {at}");
    }

    /// <summary>The playing source with the longest clip (the music), for timing figures.</summary>
    internal static AudioSource? LongestPlaying()
    {
        AudioSource? best = null;
        for (int i = 0; i < count; i++)
            if (sources[i] is { } s && s.playing && !s.paused && s.clip != null && (best == null || s.clip.length > best.clip!.length)) best = s;
        return best;
    }

    /// <summary>
    /// Start of a frame, before anything runs: mixes the ring up to the output frame this frame
    /// stands for, with the sources as the previous frame left them, so whatever this frame starts,
    /// stops or moves enters the mix at exactly this frame's moment.
    /// </summary>
    internal static void BeginFrame()
    {
        if (device?.Output is not { } output) { heardLagSeconds = device == null ? HeadlessLagSeconds : 0; return; }
        Compact();
        double realNow = output.Clock();
        FrameClock = realNow;
        long target = output.FrameTarget(realNow);
        int rate = output.SampleRate;
        while (output.WriteIndex < target)
        {
            int n = (int)Math.Min(target - output.WriteIndex, scratch.Length / 2);
            Mix(scratch, n, rate);
            output.Write(scratch, n);
        }
        heardLagSeconds = output.Started
            ? Math.Max(0, (output.WriteIndex - output.DeviceFrame(realNow)) / rate) + device.DeviceLatencySeconds
            : 0;
    }

    internal static void Tick(double unscaledDelta)
    {
        Compact();
        if (device != null)
        {
            if (device.Output is { } o && o.Started && o.SecondsSinceRead(o.Clock()) > LostAfterSeconds)
            {
                Lose($"Audio device stopped taking sound {o.SecondsSinceRead(o.Clock()):F1} s ago; continuing without sound");
                return;
            }
            try { device.Pump(unscaledDelta); }
            catch (Exception e) { Lose($"Audio device failed ({e.GetType().Name}: {e.Message}); continuing without sound"); }
            return;
        }
        for (int i = 0; i < count; i++)
            if (sources[i] is { } s) Advance(s, unscaledDelta);
    }

    // One line, then the sources go on with the frame clock from where the mix had them.
    private static void Lose(string line)
    {
        Debug.LogWarning(line);
        var d = device!;
        device = null;
        heardLagSeconds = 0;
        try { d.Abandon(); } catch { }
    }

    private static void Advance(AudioSource s, double dt)
    {
        if (s.Halted) return;
        // Runs backwards so RemoveAt does not shift entries still to be visited. OneShot is a
        // struct, so the moved copy must be written back.
        for (int k = s.oneShots.Count - 1; k >= 0; k--)
        {
            var o = s.oneShots[k];
            o.position += dt * o.clip.frequency * Math.Abs(s.pitch);
            if (o.position >= o.clip.samples) s.oneShots.RemoveAt(k);
            else s.oneShots[k] = o;
        }
        if (!s.playing || s.paused) return;
        var clip = s.clip;
        if (clip == null) { s.Stop(); return; }
        if (s.delayRemaining > 0)
        {
            // Only the time left after the delay moves the clip: with 0.010 s of delay and a 0.016
            // s frame, it advances by 0.006 s.
            double use = Math.Min(dt, s.delayRemaining);
            s.delayRemaining -= use;
            dt -= use;
            if (dt <= 0) return;
        }
        clip.Touch(Time.realtimeD);
        s.position += dt * clip.frequency * s.pitch;
        EndCheck(s, clip);
    }

    private static void EndCheck(AudioSource s, AudioClip clip)
    {
        if (s.position < clip.samples && s.position >= 0) return;
        if (s.loop && clip.samples > 0)
        {
            // The remainder keeps its sign, hence the second step: in a 1000-frame clip, 1030
            // wraps to 30, and -20 stays -20 until the length is added, giving 980.
            s.position %= clip.samples;
            if (s.position < 0) s.position += clip.samples;
        }
        else
        {
            s.playing = false;
            s.paused = false;
            s.position = 0;
        }
    }

    /// <summary>
    /// Mixes <paramref name="frames"/> stereo frames at <paramref name="sampleRate"/> into
    /// <paramref name="output"/> (overwritten, interleaved L R), advancing every playing source.
    /// </summary>
    public static void Mix(Span<float> output, int frames, int sampleRate)
    {
        output = output[..(frames * 2)];
        output.Clear();
        for (int i = 0; i < count; i++)
        {
            var s = sources[i];
            if (s == null || s.Halted) continue;
            float gain = s.Gain;
            for (int k = s.oneShots.Count - 1; k >= 0; k--)
            {
                var o = s.oneShots[k];
                bool done = MixClip(output, frames, sampleRate, o.clip, ref o.position, gain * o.volume, gain * o.volume, Math.Abs(s.pitch), false, s.panStereo);
                if (done) s.oneShots.RemoveAt(k);
                else s.oneShots[k] = o;
            }
            if (!s.playing || s.paused || s.clip == null) continue;
            int skip = 0;
            if (s.delayRemaining > 0)
            {
                // Rounds up to whole output frames: 0.005 s at 48000 Hz skips 240 frames, so a
                // 512-frame buffer gets 272 frames of the clip, starting at frame 240.
                skip = (int)Math.Min(frames, Math.Ceiling(s.delayRemaining * sampleRate));
                s.delayRemaining = Math.Max(0, s.delayRemaining - (double)skip / sampleRate);
                if (skip >= frames) continue;
            }
            var clip = s.clip;
            // Volume changes (fades) ramp across the buffer instead of stepping, which would click.
            float from = s.mixedGain < 0f ? gain : s.mixedGain;
            bool ended = MixClip(output[(skip * 2)..], frames - skip, sampleRate, clip, ref s.position, from, gain, s.pitch, s.loop, s.panStereo);
            s.mixedGain = gain;
            // Resetting mixedGain makes the next start use its own gain at once instead of ramping
            // from the old one.
            if (ended) { s.playing = false; s.paused = false; s.position = 0; s.mixedGain = -1f; }
        }
        // Tails are added before clipping so that the limit applies to the complete sum.
        MixTails(output, frames, sampleRate);
        for (int i = 0; i < output.Length; i++) output[i] = SoftClip(output[i]);
    }

    private static void MixTails(Span<float> output, int frames, int sampleRate)
    {
        for (int k = tails.Count - 1; k >= 0; k--)
        {
            var t = tails[k];
            int total = Math.Max(1, (int)(TailSeconds * sampleRate));
            if (t.framesLeft < 0) t.framesLeft = total;
            int n = Math.Min(frames, t.framesLeft);
            // The fade continues across buffers: with 384 frames in total and 256-frame buffers,
            // the first goes from full gain to 128/384 of it, the second from there to zero.
            float from = t.gain * t.framesLeft / total, to = t.gain * (t.framesLeft - n) / total;
            bool ended = MixClip(output, n, sampleRate, t.clip, ref t.position, from, to, t.pitch, t.loop, t.pan);
            t.framesLeft -= n;
            if (ended || t.framesLeft <= 0) tails.RemoveAt(k);
            else tails[k] = t;
        }
    }

    /// <summary>Linear up to 0.8, then a smooth knee that never exceeds 1: overlapping effects round off instead of cracking.</summary>
    internal static float SoftClip(float v)
    {
        float a = MathF.Abs(v);
        if (a <= Knee) return v;
        // Tanh has slope 1 at zero, so the curve leaves the linear part without a corner; an input
        // of 1.0 gives about 0.952.
        float over = (a - Knee) / (1f - Knee);
        return MathF.CopySign(Knee + (1f - Knee) * MathF.Tanh(over), v);
    }

    private const float Knee = 0.8f;

    /// <returns>True when a non-looping clip reached its end.</returns>
    private static bool MixClip(Span<float> output, int frames, int sampleRate, AudioClip clip, ref double position, float gainFrom, float gain, float pitch, bool loop, float pan)
    {
        clip.Touch(Time.realtimeD);
        var data = clip.Data;
        if (data == null) clip.RequestDecode();
        data = clip.Data;
        int ch = clip.channels;
        int len = clip.samples;
        if (len == 0) return true;
        int ready = data == null ? 0 : clip.DecodedFrames;
        // Clip frames per output frame: a 44100 Hz clip at 48000 Hz and pitch 1 steps by 0.91875.
        // A negative pitch walks backwards.
        double step = (double)clip.frequency / sampleRate * pitch;
        // Panning only lowers the opposite side: 0.5 gives left 0.5 and right 1.
        float panL = Math.Min(1f, 1f - pan), panR = Math.Min(1f, 1f + pan);
        float g = gainFrom, gStep = frames > 0 ? (gain - gainFrom) / frames : 0f;
        double pos = position;
        for (int f = 0; f < frames; f++)
        {
            if (pos >= len || pos < 0)
            {
                if (!loop) { position = 0; return true; }
                pos %= len;
                if (pos < 0) pos += len;
            }
            int i0 = (int)pos;
            // The last frame blends into the first when looping, otherwise with itself, so the
            // read stays inside the clip.
            int i1 = i0 + 1 >= len ? (loop ? 0 : i0) : i0 + 1;
            // Frames not decoded yet stay silent, but position and gain still move, so the clip
            // keeps its timing.
            if (i0 >= ready || i1 >= ready) { pos += step; g += gStep; continue; }
            float t = (float)(pos - i0);
            float l, r;
            if (ch == 1)
            {
                float a = data![i0], b = data[i1];
                l = r = a + (b - a) * t;
            }
            else
            {
                float a0 = data![i0 * ch], b0 = data[i1 * ch];
                float a1 = data[i0 * ch + 1], b1 = data[i1 * ch + 1];
                l = a0 + (b0 - a0) * t;
                r = a1 + (b1 - a1) * t;
            }
            output[f * 2] += l * g * panL;
            output[f * 2 + 1] += r * g * panR;
            g += gStep;
            pos += step;
        }
        // Reports an end reached on the final step now, rather than in the next buffer.
        if (pos >= len && !loop) { position = 0; return true; }
        position = loop && len > 0 ? pos % len : pos;
        return false;
    }

    internal static void Reset()
    {
        for (int i = 0; i < count; i++) if (sources[i] is { } s) s.mixerSlot = -1;
        Array.Clear(sources);
        count = holes = 0;
        tails.Clear();
        MasterVolume = 1f;
        heardLagSeconds = 0;
        HeadlessLagSeconds = 0;
    }
}
