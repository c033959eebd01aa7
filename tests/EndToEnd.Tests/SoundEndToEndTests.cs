using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace EndToEnd.Tests;

/// <summary>
/// A private PulseAudio server with a null sink, for one test: its own runtime folder and socket,
/// so parallel runs on the machine never hear each other. The game reaches it through PULSE_SERVER.
/// </summary>
public sealed class PulseServer : IDisposable
{
    private readonly Process daemon;
    public string Dir { get; }
    public string Server => "unix:" + Path.Combine(Dir, "pulse.sock");
    public const string Sink = "gumbop";

    /// <summary>Null when sound tests can run here, else why not. Under CI the tools are required.</summary>
    public static string? UnavailableReason =>
        !GameProcess.HasTool("pulseaudio") || !GameProcess.HasTool("parecord") ? "pulseaudio and pulseaudio-utils are not installed"
        : !GameProcess.HasTool("sox") ? "sox is not installed"
        : !PythonHasNumpy() ? "python3 with numpy and scipy is not installed"
        : null;

    public static string Python => File.Exists("/usr/bin/python3") ? "/usr/bin/python3" : "python3";

    private static bool PythonHasNumpy()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(Python, "-c \"import numpy, scipy.signal\"") { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit(30_000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    public PulseServer()
    {
        Dir = Directory.CreateTempSubdirectory("gumbop-pulse-").FullName;
        var psi = new ProcessStartInfo("pulseaudio") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "--daemonize=no", "-n", "--exit-idle-time=-1", "--disallow-exit", "--use-pid-file=no", "--disable-shm=yes",
                     "--log-target=file:" + Path.Combine(Dir, "pulse.log"),
                     "-L", $"module-null-sink sink_name={Sink} rate=48000",
                     "-L", $"module-native-protocol-unix socket={Path.Combine(Dir, "pulse.sock")} auth-anonymous=1" })
            psi.ArgumentList.Add(a);
        psi.Environment["PULSE_RUNTIME_PATH"] = Dir;
        psi.Environment["HOME"] = Dir;
        daemon = Process.Start(psi)!;
        daemon.BeginErrorReadLine();
        daemon.BeginOutputReadLine();
        var sw = Stopwatch.StartNew();
        while (!File.Exists(Path.Combine(Dir, "pulse.sock")) || !Answers())
        {
            if (daemon.HasExited || sw.Elapsed > TimeSpan.FromSeconds(15))
                throw new InvalidOperationException("the PulseAudio daemon did not start: " + TryRead(Path.Combine(Dir, "pulse.log")));
            Thread.Sleep(100);
        }
    }

    private bool Answers()
    {
        var psi = new ProcessStartInfo("pactl", "info") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["PULSE_SERVER"] = Server;
        using var p = Process.Start(psi)!;
        p.WaitForExit(5000);
        return p.ExitCode == 0;
    }

    private static string TryRead(string path) { try { return File.ReadAllText(path); } catch (IOException) { return ""; } }

    /// <summary>Kills the daemon at once, as a crashing sound server would go.</summary>
    public void Kill()
    {
        try { if (!daemon.HasExited) daemon.Kill(); } catch (InvalidOperationException) { }
    }

    public Recorder Record(string wavPath) => new(this, wavPath);

    public void Dispose()
    {
        Kill();
        daemon.WaitForExit(5000);
        daemon.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>parecord of the sink's monitor into a WAV file; stopping it lets it finish the file.</summary>
    public sealed class Recorder : IDisposable
    {
        private readonly Process p;
        public string Path { get; }

        internal Recorder(PulseServer server, string path)
        {
            Path = path;
            var psi = new ProcessStartInfo("parecord") { UseShellExecute = false, RedirectStandardError = true };
            foreach (var a in new[] { "--device=" + Sink + ".monitor", "--rate=48000", "--channels=2", "--format=s16le", "--file-format=wav", path })
                psi.ArgumentList.Add(a);
            psi.Environment["PULSE_SERVER"] = server.Server;
            p = Process.Start(psi)!;
            p.BeginErrorReadLine();
        }

        public void Dispose()
        {
            if (!p.HasExited)
            {
                // SIGTERM: parecord closes the file and writes the WAV header's lengths.
                using (var k = Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)])) k.WaitForExit();
                if (!p.WaitForExit(5000)) p.Kill();
            }
            p.Dispose();
        }
    }
}

/// <summary>
/// The game heard through a real sound server: a private PulseAudio null sink, its monitor
/// recorded while the bot plays in the window, and the recording measured against the song's
/// music file, chart and star sound (tools/audio/measure_sync.py).
/// </summary>
public class SoundEndToEndTests
{
    private static void SkipUnlessSound()
    {
        string? why = GameProcess.WindowUnavailableReason ?? PulseServer.UnavailableReason;
        if (why != null && Ci.IsSet(Environment.GetEnvironmentVariable("CI"))) Assert.Fail("sound tests need: " + why);
        Skip.If(why != null, why);
    }

    private sealed record Star(double Rec, double? Music, double? Chart, double? OffsetMs);

    private sealed record Measure(double MusicStart, double StartCorr, List<Star> Stars, List<double[]> Track, double[] ExpectedStars);

    private static Measure Analyse(string wav, string song)
    {
        string root = GameProcess.RepoRoot;
        var psi = new ProcessStartInfo(PulseServer.Python) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(root, "tools", "audio", "measure_sync.py"), wav,
                     Path.Combine(root, "content", "Sound", "bgm", song + ".ogg"),
                     Path.Combine(root, "content", "Sound", "sfx", "ingame_get_star.ogg"),
                     Path.Combine(root, "content", "KeyNote", song + ".txt") })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string stdout = p.StandardOutput.ReadToEnd(), stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "measure_sync.py failed: " + stderr);
        using var doc = JsonDocument.Parse(stdout);
        var r = doc.RootElement;
        double? N(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : null;
        var stars = r.GetProperty("stars").EnumerateArray().Select(s => new Star(s.GetProperty("rec").GetDouble(), N(s, "music"), N(s, "chart"), N(s, "offset_ms"))).ToList();
        var track = r.GetProperty("track").EnumerateArray().Select(t => t.EnumerateArray().Select(x => x.GetDouble()).ToArray()).ToList();
        var expected = r.GetProperty("expected_stars").EnumerateArray().Select(x => x.GetDouble()).ToArray();
        return new Measure(r.GetProperty("music_start").GetDouble(), r.GetProperty("start_corr").GetDouble(), stars, track, expected);
    }

    private static string Describe(Measure m) =>
        FormattableString.Invariant($"music start {m.MusicStart:F3} s (corr {m.StartCorr:F2}); stars: ") +
        string.Join("; ", m.Stars.Select(s => FormattableString.Invariant($"at {s.Rec:F3} s music {s.Music:F3} chart {s.Chart:F3} offset {s.OffsetMs:F1} ms")));

    [SkippableFact]
    public void A_song_played_by_the_bot_is_heard_from_its_start_with_every_star_sound_on_its_music_through_a_pause()
    {
        SkipUnlessSound();
        using var pulse = new PulseServer();
        string wav = Path.Combine(Directory.CreateTempSubdirectory("gumbop-e2e-sound-").FullName, "song.wav");
        PulseServer.Recorder? rec = null;
        // Song 0 (77.6 s): stars after a third, after two thirds and on the last note. A pause between
        // the first two stars: the back key, then Resume, then the bot's swipe.
        const double pauseAt = 40;
        string script = FormattableString.Invariant($"{pauseAt} key Escape\n{pauseAt + 2} click 270 468\n");
        GameRun run;
        try
        {
            run = GameProcess.RunWindow(["--song", "0", "--autoplay", "--stats", "--quit-after", "95"], script, TimeSpan.FromSeconds(200),
                env: new Dictionary<string, string?> { ["PULSE_SERVER"] = pulse.Server, ["GUMBOP_AUDIO_TRACE"] = "1" },
                onLocked: () => { rec?.Dispose(); rec = pulse.Record(wav); Thread.Sleep(300); });
        }
        finally { rec?.Dispose(); }
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("No audio device", run.Stdout);
        var m = Analyse(wav, "Twinkle");
        string what = Describe(m) + "\n" + string.Join("\n", run.Stdout.Split('\n').Where(l => l.StartsWith("stats: sound", StringComparison.Ordinal))) + "\nrecording " + wav;

        // Heard from its start: the opening seconds of the music are in the recording, and from there
        // the music plays on at one offset until the pause and at one other offset after it. (A
        // window of a tune that repeats a phrase may match the phrase elsewhere: most, not all.)
        Assert.True(m.StartCorr > 0.5, what);
        static double Steady(IEnumerable<double[]> points, double offset) =>
            points.Count(t => Math.Abs(t[0] - t[1] - offset) < 0.002) / (double)Math.Max(1, points.Count());
        var before = m.Track.Where(t => t[0] > m.MusicStart + 1 && t[0] < m.MusicStart + 30).ToList();
        Assert.True(Steady(before, m.MusicStart) > 0.8, "music not steady from its start: " + what);
        // (Until the last star: the result and home screens play the song's preview after it.)
        double lastStar = m.Stars.Count > 0 ? m.Stars.Max(st => st.Rec) : double.MaxValue;
        var after = m.Track.Where(t => t[0] > pauseAt + 10 && t[0] < lastStar).ToList();
        Assert.NotEmpty(after);
        double resumed = after.GroupBy(t => Math.Round(t[0] - t[1], 3)).OrderByDescending(g => g.Count()).First().Key;
        Assert.True(Steady(after, resumed) > 0.8, "music not steady after the resume: " + what);

        // Every star note's sound, one before the pause and two after it.
        Assert.True(m.Stars.Count == m.ExpectedStars.Length, what);
        Assert.All(m.Stars, s => Assert.NotNull(s.OffsetMs));
        Assert.Equal(m.ExpectedStars, m.Stars.Select(s => s.Chart!.Value).ToArray());

        // Each star sound starts where its frame asked: the music heard at its first sample in the
        // recording is the music's position at that frame's mix point, as the game logged it.
        var asked = run.Stdout.Split('\n').Where(l => l.Contains("audio trace: ingame_get_star", StringComparison.Ordinal))
            .Select(l => double.Parse(l[(l.LastIndexOf(" at ", StringComparison.Ordinal) + 4)..].Trim(), CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(m.Stars.Count, asked.Count);
        for (int i = 0; i < asked.Count; i++)
            Assert.True(Math.Abs(m.Stars[i].Music!.Value - asked[i]) < 0.002,
                FormattableString.Invariant($"star {i} started {(m.Stars[i].Music!.Value - asked[i]) * 1000:F2} ms from its frame's moment: ") + what);

        // The sounds keep one relation to their music across the song and the pause: within a frame (17 ms).
        var offsets = m.Stars.Select(s => s.OffsetMs!.Value).ToList();
        Assert.True(offsets.Max() - offsets.Min() <= 17, "star offsets spread beyond a frame: " + what);
        // And that relation is the beat: on average within a frame (17 ms) of the notes' music, and
        // each sound within a frame plus however much later than 60 fps the run's slowest frames came
        // (a catch is seen on the frame of its contact; a loaded machine stretches frames).
        Assert.True(Math.Abs(offsets.Average()) <= 17, "star sounds off their notes' music: " + what);
        var p99 = System.Text.RegularExpressions.Regex.Match(run.Stdout, @"stats: frame ms p50 [\d.]+ p90 [\d.]+ p99 ([\d.]+)");
        double slack = p99.Success ? Math.Max(0, double.Parse(p99.Groups[1].Value, CultureInfo.InvariantCulture) - 1000.0 / 60) : 0;
        Assert.True(offsets.All(o => Math.Abs(o) <= 17 + slack), FormattableString.Invariant($"a star sound beyond {17 + slack:F1} ms of its note's music: ") + what);
    }

    [SkippableFact]
    public void A_sound_server_that_dies_mid_song_leaves_the_game_playing_silently_with_one_line()
    {
        SkipUnlessSound();
        using var pulse = new PulseServer();
        Timer? killer = null;
        GameRun run;
        try
        {
            run = GameProcess.RunWindow(["--song", "0", "--autoplay", "--stats", "--quit-after", "24",
                    .. GameProcess.Screenshot(20, "a.png"), .. GameProcess.Screenshot(23, "b.png")], null, TimeSpan.FromSeconds(120),
                env: new Dictionary<string, string?> { ["PULSE_SERVER"] = pulse.Server },
                onLocked: () => { killer?.Dispose(); killer = new Timer(_ => pulse.Kill(), null, TimeSpan.FromSeconds(12), Timeout.InfiniteTimeSpan); });
        }
        finally { killer?.Dispose(); }
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("No audio device", run.Stdout);
        var lines = run.Stdout.Split('\n').Where(l => l.Contains("Audio device", StringComparison.Ordinal)).ToList();
        Assert.True(lines.Count == 1 && lines[0].Contains("continuing without sound", StringComparison.Ordinal), run.ToString());
        // Not frozen: the frames went on at the window's rate to the end, and the song moved between
        // the two late screenshots (notes falling on the game's clock).
        var frames = int.Parse(System.Text.RegularExpressions.Regex.Match(run.Stdout, @"stats: frames (\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.True(frames > 24 * 30, run.ToString());
        Png a = run.Shot("a.png"), b = run.Shot("b.png");
        Assert.True(a.MeanDifference(b, 0, 0, a.Width, a.Height) > 0.2, "the song did not move after the sound server died");
    }

    [SkippableFact]
    public void Without_a_sound_server_the_window_runs_silently()
    {
        Skip.If(GameProcess.WindowUnavailableReason != null, GameProcess.WindowUnavailableReason);
        var run = GameProcess.RunWindow(["--song", "0", "--autoplay", "--quit-after", "8", .. GameProcess.Screenshot(7, "s.png")], null, TimeSpan.FromSeconds(90),
            env: new Dictionary<string, string?> { ["PULSE_SERVER"] = "unix:/nonexistent/gumbop-no-pulse.sock" });
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("No audio device; running silently", run.Stdout);
        Assert.Contains("KeyNoteManager: audio start", run.Stdout);
        Assert.True(run.Shot("s.png").DistinctColours() > 20, "blank screenshot");
    }
}
