namespace Gumbop.Engine;

/// <summary>
/// The hand-over between the loop thread, which mixes, and a sound device's own thread, which
/// plays: a ring of mixed stereo frames with absolute output frame numbers, and the device's clock.
/// <para>
/// The device calls <see cref="Read"/> from its thread whenever it wants frames; each call is a
/// sighting of its clock (which output frame it takes at what real time). The loop keeps a smooth
/// estimate of that clock, advancing with real time at the sample rate and slewed gently towards
/// the sightings, so it never steps by a device buffer; only a gap much larger than a buffer (a
/// stall) makes it jump. At the start of every frame the loop mixes up to the frame's output
/// frame: the device clock at the frame's real time plus a fixed lead. Sounds started during the
/// frame therefore enter the mix at exactly that frame, one lead after the frame's moment, so
/// every sound is delayed by the same amount instead of waiting for the next buffer.
/// </para>
/// </summary>
public sealed class AudioOutput
{
    private readonly float[] ring;
    private readonly int capacity;
    private long readIndex;          // next frame the device takes (device thread writes)
    private long writeIndex;         // frames mixed so far (loop thread writes)
    private readonly object sightingLock = new();
    private readonly Queue<(double Time, long Frame, int Count)> sightings = new();
    private double lastSighting = double.NaN; // real time of the last device read
    private long underrunFrames;

    // Smoothed device clock: frame = baseFrame + (t - baseTime) * rate.
    private bool locked;
    private double baseTime, baseFrame;

    // Device pull pattern, for --stats.
    private readonly List<double> pullGapsMs = new(4096);
    private readonly List<int> pullFrames = new(4096);
    private double lastPullStart = double.NaN;
    private int pullRun;

    public AudioOutput(int sampleRate, int minLeadFrames, int capacityFrames = 1 << 15)
    {
        SampleRate = sampleRate;
        MinLeadFrames = minLeadFrames;
        lead = minLeadFrames;
        MaxLeadFrames = Math.Max(minLeadFrames, sampleRate * 12 / 100);
        capacity = capacityFrames;
        ring = new float[capacityFrames * 2];
    }

    public int SampleRate { get; }

    /// <summary>
    /// Frames mixed ahead of the device's clock: what the loop must cover until its next frame, from
    /// the device's pull size and the loop's recent frame gaps (all but the two longest of the last
    /// 128). It is set while the device settles in, then held, because every change moves where
    /// sounds enter relative to the heard position; only an underrun (a stall the lead did not
    /// cover) raises it again.
    /// </summary>
    public int LeadFrames => (int)lead;
    public int MinLeadFrames { get; }
    public int MaxLeadFrames { get; }
    private double lead;
    private readonly double[] gaps = new double[128];
    private readonly double[] sortedGaps = new double[128];
    private int gapCount, gapNext, sinceGapSort;
    private double gapHigh, lastFrameNow = double.NaN;
    private int recentPullMax;

    private void UpdateLead(double now)
    {
        if (!double.IsNaN(lastFrameNow))
        {
            gaps[gapNext] = now - lastFrameNow;
            gapNext = (gapNext + 1) % gaps.Length;
            gapCount = Math.Min(gapCount + 1, gaps.Length);
            if (++sinceGapSort >= 16 || gapCount < 16)
            {
                sinceGapSort = 0;
                Array.Copy(gaps, sortedGaps, gapCount);
                Array.Sort(sortedGaps, 0, gapCount);
                gapHigh = sortedGaps[Math.Max(0, gapCount - 3)];
            }
        }
        lastFrameNow = now;
        if (!locked) return;
        double want = recentPullMax + gapHigh * SampleRate + 0.003 * SampleRate;
        if (now - lockTime < SettleSeconds) lead = Math.Clamp(Math.Max(lead, want), MinLeadFrames, MaxLeadFrames);
        else if (UnderrunFrames > underrunsSeen)
            lead = Math.Clamp(Math.Max(lead, want) + 0.002 * SampleRate, MinLeadFrames, MaxLeadFrames);
        underrunsSeen = UnderrunFrames;
    }

    /// <summary>Seconds after the device's first pull in which the lead is still being found.</summary>
    public const double SettleSeconds = 1.0;
    private long underrunsSeen;

    /// <summary>Real-time clock in seconds shared by the loop's frame times and the device thread.</summary>
    public Func<double> Clock { get; set; } = static () => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    /// <summary>A sighting this far from the smoothed clock is a stall and resets it.</summary>
    public const double StallSeconds = 0.05;

    /// <summary>Seconds over which the smoothed clock absorbs a difference from the sightings.</summary>
    public const double SlewSeconds = 1.0;

    /// <summary>Frames mixed so far: the output frame where sounds started now enter.</summary>
    public long WriteIndex => Volatile.Read(ref writeIndex);

    /// <summary>Frames the device has taken.</summary>
    public long ReadIndex => Interlocked.Read(ref readIndex);

    /// <summary>Frames the device asked for that had not been mixed yet (heard as silence).</summary>
    public long UnderrunFrames => Interlocked.Read(ref underrunFrames);

    /// <summary>True once the device has taken frames at least once.</summary>
    public bool Started => locked || !double.IsNaN(Volatile.Read(ref lastSighting));

    /// <summary>Seconds since the device last took frames (infinity before it ever did).</summary>
    public double SecondsSinceRead(double now)
    {
        double last = Volatile.Read(ref lastSighting);
        return double.IsNaN(last) ? double.PositiveInfinity : now - last;
    }

    /// <summary>Device thread: fills <paramref name="dest"/> with <paramref name="frames"/> stereo frames.</summary>
    public void Read(Span<float> dest, int frames) => Read(dest, frames, Clock());

    public void Read(Span<float> dest, int frames, double now)
    {
        long r = Interlocked.Read(ref readIndex);
        long w = Volatile.Read(ref writeIndex);
        int have = (int)Math.Clamp(w - r, 0, frames);
        for (int i = 0; i < have; i++)
        {
            int slot = (int)((r + i) % capacity) * 2;
            dest[i * 2] = ring[slot];
            dest[i * 2 + 1] = ring[slot + 1];
        }
        if (have < frames)
        {
            dest[(have * 2)..(frames * 2)].Clear();
            Interlocked.Add(ref underrunFrames, frames - have);
        }
        Interlocked.Exchange(ref readIndex, r + frames);
        lock (sightingLock)
        {
            sightings.Enqueue((now, r, frames));
            if (sightings.Count > 256) sightings.Dequeue();
        }
        Volatile.Write(ref lastSighting, now);
    }

    /// <summary>The smoothed device clock (output frame being taken) at real time <paramref name="now"/>.</summary>
    public double DeviceFrame(double now) => locked ? baseFrame + (now - baseTime) * SampleRate : ReadIndex;

    /// <summary>
    /// Loop thread, at the start of a frame: takes in the device's sightings and returns the output
    /// frame this frame stands for (never less than what is already mixed).
    /// </summary>
    public long FrameTarget(double now)
    {
        Absorb();
        UpdateLead(now);
        if (!locked) return WriteIndex;
        long target = (long)Math.Floor(DeviceFrame(now)) + LeadFrames;
        // Never more than the ring holds ahead of what the device has not taken yet.
        long cap = ReadIndex + capacity - 1;
        return Math.Max(WriteIndex, Math.Min(target, cap));
    }

    private void Absorb()
    {
        while (true)
        {
            (double t, long frame, int count) s;
            lock (sightingLock)
            {
                if (sightings.Count == 0) return;
                s = sightings.Dequeue();
            }
            // A device period may be taken in several reads at once; its first read dates the period.
            if (!NotePull(s.t, s.count)) continue;
            // A device read takes a block it will play from now on: its clock at t is the block's start.
            if (!locked)
            {
                locked = true;
                lockTime = lastAbsorbed = baseTime = s.t;
                baseFrame = s.frame;
                continue;
            }
            double predicted = baseFrame + (s.t - baseTime) * SampleRate;
            double error = s.frame - predicted;
            if (Math.Abs(error) > StallSeconds * SampleRate)
            {
                // A real gap (the device or the machine stalled): start the clock again from here.
                baseTime = lastAbsorbed = s.t;
                baseFrame = s.frame;
                Stalls++;
                continue;
            }
            // Move towards the sighting by the share of the slew time that passed since the last one;
            // faster in the first half second, while the device fills its own buffers.
            double cap = s.t - lockTime < 0.5 ? 0.2 : 0.05;
            double share = Math.Clamp((s.t - lastAbsorbed) / SlewSeconds, 0, cap);
            if (s.t - lockTime < 0.5) share = cap;
            baseFrame = predicted + error * share;
            baseTime = s.t;
            lastAbsorbed = s.t;
        }
    }

    private double lastAbsorbed, lockTime;

    /// <summary>Times the smoothed clock was restarted after a stall.</summary>
    public int Stalls { get; private set; }

    // Returns true when the read starts a new device pull.
    private bool NotePull(double t, int frames)
    {
        // Reads within a millisecond of each other are one device period taken in pieces.
        if (!double.IsNaN(lastPullStart) && t - lastPullStart < 0.001) { pullRun += frames; return false; }
        if (!double.IsNaN(lastPullStart) && pullGapsMs.Count < 100_000)
        {
            pullGapsMs.Add((t - lastPullStart) * 1000.0);
            pullFrames.Add(pullRun);
            CountPullSize(pullRun);
        }
        // The largest of recent pulls, forgetting slowly.
        recentPullMax = Math.Max(pullRun, recentPullMax - recentPullMax / 64);
        lastPullStart = t;
        pullRun = frames;
        return true;
    }

    /// <summary>Milliseconds between the device's pulls, and frames per pull, seen so far.</summary>
    public (IReadOnlyList<double> GapsMs, IReadOnlyList<int> Frames) Pulls => (pullGapsMs, pullFrames);

    // How many pulls took each size, sizes ascending: a device uses few sizes, so the median is a
    // short walk instead of sorting every pull seen (it is read every frame for the output lag).
    private readonly List<int> pullSizes = new();
    private readonly List<int> pullSizeCounts = new();

    private void CountPullSize(int frames)
    {
        int i = pullSizes.BinarySearch(frames);
        if (i >= 0) { pullSizeCounts[i]++; return; }
        pullSizes.Insert(~i, frames);
        pullSizeCounts.Insert(~i, 1);
    }

    /// <summary>The median frames the device takes at a time (its period), or 0 before it has.</summary>
    public int TypicalPullFrames
    {
        get
        {
            int rank = pullFrames.Count / 2, seen = 0;
            for (int i = 0; i < pullSizes.Count; i++)
                if ((seen += pullSizeCounts[i]) > rank) return pullSizes[i];
            return 0;
        }
    }

    /// <summary>Loop thread: writes mixed frames from <see cref="WriteIndex"/> on and publishes them.</summary>
    public void Write(ReadOnlySpan<float> frames, int count)
    {
        long w = writeIndex;
        for (int i = 0; i < count; i++)
        {
            int slot = (int)((w + i) % capacity) * 2;
            ring[slot] = frames[i * 2];
            ring[slot + 1] = frames[i * 2 + 1];
        }
        Volatile.Write(ref writeIndex, w + count);
    }
}
