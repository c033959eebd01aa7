using System.Globalization;

namespace Gumbop.Engine.Backends.Raylib;

/// <summary>
/// Frame timing for --stats: wall time between frame starts, the engine's own drawing time
/// (building the draw list and submitting it), and managed bytes allocated per frame. The first
/// frames are warm-up (first texture uploads, the font atlas) and are left out.
/// </summary>
public sealed class FrameStats
{
    private readonly List<double> frameMs = new(8192);
    private readonly List<double> buildMs = new(8192);
    private readonly List<double> submitMs = new(8192);
    private readonly List<double> flushMs = new(8192);
    private readonly List<double> workMs = new(8192);
    private readonly List<double> swapMs = new(8192);
    private readonly List<long> allocated = new(8192);
    private readonly List<int> commands = new(8192);
    private readonly List<int> batches = new(8192);
    private readonly int warmup;
    private int frames;
    private double lastStart = double.NaN;
    private long allocAtStart;

    public FrameStats(int warmupFrames = 30) => warmup = warmupFrames;

    // Sound: the output lag each frame, and how far the music's heard position strays from real
    // time between frames (steps, slews) while it plays on.
    private readonly List<double> lagMs = new(8192);
    private readonly List<double> heardStepErrorMs = new(8192);
    private AudioSource? lastMusic;
    private long lastUnderrun, musicUnderrun;
    private AudioOutput? output;   // kept: the device is closed before the report is written
    private double lastHeard = double.NaN, lastClock = double.NaN;

    /// <summary>Samples the sound output after a frame ran.</summary>
    public void AddAudio()
    {
        if (frames < warmup || AudioMixer.Device?.Output is not { } output) return;
        this.output = output;
        double clock = AudioMixer.FrameClock;
        lagMs.Add(AudioMixer.HeardLagSeconds * 1000.0);
        var music = AudioMixer.LongestPlaying();
        long under = output.UnderrunFrames;
        if (music != null && music.clip!.length > 20f) musicUnderrun += under - lastUnderrun;
        lastUnderrun = under;
        double heard = music == null ? double.NaN : music.time;
        if (music != null && ReferenceEquals(music, lastMusic) && !double.IsNaN(lastHeard))
        {
            double err = (heard - lastHeard) - (clock - lastClock) * music.pitch;
            // A seek or a resume is a jump the game asked for, not an error of the clock.
            if (Math.Abs(err) < 0.1) heardStepErrorMs.Add(err * 1000.0);
        }
        lastMusic = music;
        lastHeard = heard;
        lastClock = clock;
    }

    private string AudioReport(CultureInfo ci)
    {
        if (output is not { } o) return "stats: sound: no device (silent)";
        var gaps = o.Pulls.GapsMs.ToList();
        var abs = heardStepErrorMs.Select(Math.Abs).ToList();
        return string.Format(ci,
            "stats: sound: {0} Hz, card pulls {1} frames every {2:F2} ms (p50; p99 {3:F2}), lead now {4} frames ({5:F1} ms), output latency ms p50 {6:F1} max {7:F1}, underrun frames {8} ({14} while a song played), clock restarts {9}\n" +
            "stats: sound: music heard position vs real time per frame, |error| ms p50 {10:F3} p99 {11:F3} max {12:F3} over {13} frames",
            o.SampleRate, o.TypicalPullFrames, Percentile(gaps, 50), Percentile(gaps, 99), o.LeadFrames, o.LeadFrames * 1000.0 / o.SampleRate,
            Percentile(lagMs, 50), lagMs.Count > 0 ? lagMs.Max() : double.NaN, o.UnderrunFrames, o.Stalls,
            Percentile(abs, 50), Percentile(abs, 99), abs.Count > 0 ? abs.Max() : double.NaN, abs.Count, musicUnderrun);
    }

    public void BeginFrame() => allocAtStart = GC.GetAllocatedBytesForCurrentThread();

    public void EndFrame(double startSeconds)
    {
        frames++;
        if (!double.IsNaN(lastStart) && frames > warmup)
        {
            frameMs.Add((startSeconds - lastStart) * 1000.0);
            allocated.Add(GC.GetAllocatedBytesForCurrentThread() - allocAtStart);
        }
        lastStart = startSeconds;
    }

    /// <summary>Records the time of one whole frame of the engine (input to buffer swap), in milliseconds.</summary>
    public void AddWork(double ms)
    {
        if (frames >= warmup) workMs.Add(ms);
    }

    /// <summary>
    /// Records one frame's drawing in milliseconds: building the list and emitting its vertices
    /// (the engine's own work), the GL driver's flushes, and the buffer swap (with software GL,
    /// where the rasteriser finishes the frame).
    /// </summary>
    public void AddDraw(double build, double emit, double flush, double swap, int commandCount, int batchCount = 0)
    {
        if (frames < warmup) return;
        batches.Add(batchCount);
        swapMs.Add(swap);
        buildMs.Add(build);
        submitMs.Add(emit);
        flushMs.Add(flush);
        commands.Add(commandCount);
    }

    private static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        double rank = p / 100.0 * (sorted.Length - 1);
        int lo = (int)Math.Floor(rank), hi = (int)Math.Ceiling(rank);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }

    public string Report()
    {
        var ci = CultureInfo.InvariantCulture;
        var total = new List<double>(buildMs.Count);
        for (int i = 0; i < buildMs.Count; i++) total.Add(buildMs[i] + submitMs[i]);
        double meanFrame = frameMs.Count > 0 ? frameMs.Average() : double.NaN;
        double fps = meanFrame > 0 ? 1000.0 / meanFrame : double.NaN;
        var allocD = allocated.Select(a => (double)a).ToList();
        string startup = StartupTimeline.Describe();
        return (startup.Length > 0 ? "stats: start-up, after process start: " + startup + "\n" : "") + string.Format(ci,
            "stats: frames {0} (after {1} warm-up), fps {2:F1}\n" +
            "stats: frame ms p50 {3:F2} p90 {4:F2} p99 {5:F2} max {6:F2} (start to start)\n" +
            "stats: frame work ms p50 {19:F2} p90 {20:F2} p99 {21:F2} (input to buffer swap, before pacing)\n" +
            "stats: engine draw CPU ms (build + emit) p50 {7:F3} p90 {8:F3} p99 {9:F3}; build p50 {10:F3}, emit p50 {11:F3}; draw commands p50 {12:F0} in {25:F0} batches (draw calls)\n" +
            "stats: GL driver flush ms p50 {16:F3} p90 {17:F3} p99 {18:F3}; buffer swap (software rasteriser finishing, copy to the X server) p50 {22:F2} p90 {23:F2} p99 {24:F2}\n" +
            "stats: allocated bytes/frame mean {13:F0} p50 {14:F0} p99 {15:F0}\n" + AudioReport(ci),
            frameMs.Count, warmup, fps,
            Percentile(frameMs, 50), Percentile(frameMs, 90), Percentile(frameMs, 99), frameMs.Count > 0 ? frameMs.Max() : double.NaN,
            Percentile(total, 50), Percentile(total, 90), Percentile(total, 99), Percentile(buildMs, 50), Percentile(submitMs, 50),
            Percentile(commands.Select(c => (double)c).ToList(), 50),
            allocD.Count > 0 ? allocD.Average() : double.NaN, Percentile(allocD, 50), Percentile(allocD, 99),
            Percentile(flushMs, 50), Percentile(flushMs, 90), Percentile(flushMs, 99),
            Percentile(workMs, 50), Percentile(workMs, 90), Percentile(workMs, 99),
            Percentile(swapMs, 50), Percentile(swapMs, 90), Percentile(swapMs, 99),
            Percentile(batches.Select(c => (double)c).ToList(), 50));
    }
}
