using System.Diagnostics;
using System.Text;

namespace EndToEnd.Tests;

/// <summary>What one run of the executable left behind.</summary>
public sealed class GameRun
{
    public int ExitCode { get; init; }
    public string Stdout { get; init; } = "";
    public string Stderr { get; init; } = "";
    public string WorkDir { get; init; } = "";
    public string DataDir { get; init; } = "";
    public TimeSpan Elapsed { get; init; }

    /// <summary>A screenshot the run was asked to take, by the file name given in <see cref="GameProcess.Screenshot"/>.</summary>
    public Png Shot(string name)
    {
        string path = Path.Combine(WorkDir, name);
        if (!File.Exists(path)) throw new Xunit.Sdk.XunitException($"screenshot {name} was not written\nstdout:\n{Stdout}\nstderr:\n{Stderr}");
        return Png.Load(path);
    }

    public override string ToString() => $"exit {ExitCode} after {Elapsed.TotalSeconds:F1}s\nstdout:\n{Stdout}\nstderr:\n{Stderr}";
}

/// <summary>
/// Runs the real executable. Window runs go through xvfb-run with the software GL driver and hold
/// the machine-wide window lock (the same flock that `flock /tmp/gumbop-window.lock ...` takes),
/// so only one real window is open at a time on the shared machine; waiting for the lock does not
/// count against a run's timeout. A run whose X server lost the display race is tried again.
/// Each run gets a fresh working folder (scripts, screenshots) and a fresh data folder.
/// </summary>
public static class GameProcess
{
    public const string WindowLock = "/tmp/gumbop-window.lock";

    public static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Gumbop.slnx"))) return d.FullName;
            throw new InvalidOperationException("repository root (Gumbop.slnx) not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The built executable of the same configuration as these tests.</summary>
    public static string ExecutablePath
    {
        get
        {
            // tests/EndToEnd.Tests/bin/<Configuration>/<tfm>/
            var tfmDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            string tfm = tfmDir.Name, config = tfmDir.Parent!.Name;
            string dll = Path.Combine(RepoRoot, "src", "Gumbop.Desktop", "bin", config, tfm, "Gumbop.Desktop.dll");
            if (!File.Exists(dll)) dll = Path.Combine(AppContext.BaseDirectory, "Gumbop.Desktop.dll");
            return dll;
        }
    }

    public static bool HasTool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(p => File.Exists(Path.Combine(p, name)));

    /// <summary>Null when window runs can work here, else why not (for a skip message).</summary>
    public static string? WindowUnavailableReason =>
        !OperatingSystem.IsLinux() ? "window tests run on Linux under Xvfb"
        : !HasTool("xvfb-run") ? "xvfb-run is not installed (apt-get install xvfb xauth libgl1-mesa-dri)"
        : null;

    /// <summary>A "--screenshot" argument pair writing NAME into the run's working folder.</summary>
    public static string[] Screenshot(double seconds, string name) =>
        ["--screenshot", FormattableString.Invariant($"{seconds}={name}")];

    /// <summary>Runs the game in a virtual X display; <paramref name="script"/> is the input script's text, if any.</summary>
    /// <param name="env">Environment changes for the game (null value: removed).</param>
    /// <param name="onLocked">Runs once the window lock is held, just before each attempt starts (a recorder, a timer).</param>
    public static GameRun RunWindow(IEnumerable<string> args, string? script = null, TimeSpan? timeout = null, int attempts = 3,
        IDictionary<string, string?>? env = null, Action? onLocked = null)
    {
        GameRun? last = null;
        var argList = args.ToList();
        for (int attempt = 1; attempt <= attempts; attempt++)
        {
            using (AcquireWindowLock(TimeSpan.FromMinutes(15)))
            {
                onLocked?.Invoke();
                last = RunOnce(window: true, argList, script, timeout ?? TimeSpan.FromSeconds(90), env);
            }
            if (!LostDisplayRace(last)) return last;
            Thread.Sleep(500 * attempt);
        }
        return last!;
    }

    /// <summary>
    /// Takes the window lock, waiting as long as other runs on the machine hold it. .NET locks a
    /// file opened without sharing with flock(2), the same lock the flock command takes.
    /// </summary>
    public static IDisposable AcquireWindowLock(TimeSpan wait)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            try { return new FileStream(WindowLock, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (sw.Elapsed < wait) { Thread.Sleep(200); }
        }
    }

    /// <summary>Runs the executable directly, with the given environment changes (null value: removed).</summary>
    public static GameRun RunPlain(IEnumerable<string> args, IDictionary<string, string?>? env = null, TimeSpan? timeout = null) =>
        RunOnce(window: false, args, null, timeout ?? TimeSpan.FromSeconds(60), env);

    private static bool LostDisplayRace(GameRun r) =>
        r.ExitCode != 0 && (r.Stderr.Contains("Xvfb failed to start", StringComparison.Ordinal)
            || r.Stderr.Contains("Failed to initialize GLFW", StringComparison.Ordinal)
            || r.Stderr.Contains("cannot open display", StringComparison.OrdinalIgnoreCase)
            || r.Stderr.Contains("Server is already active", StringComparison.Ordinal));

    private static int pruned;

    /// <summary>Run folders are kept for looking at the screenshots; ones from earlier sessions go.</summary>
    private static void PruneOldRuns()
    {
        if (Interlocked.Exchange(ref pruned, 1) == 1) return;
        try
        {
            foreach (var dir in Directory.GetDirectories(Path.GetTempPath(), "gumbop-e2e-*"))
                if (Directory.GetLastWriteTimeUtc(dir) < DateTime.UtcNow.AddHours(-6))
                    try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        catch (IOException) { }
    }

    private static GameRun RunOnce(bool window, IEnumerable<string> args, string? script, TimeSpan timeout, IDictionary<string, string?>? env)
    {
        PruneOldRuns();
        string work = Directory.CreateTempSubdirectory("gumbop-e2e-").FullName;
        string data = Path.Combine(work, "data");
        Directory.CreateDirectory(data);
        var gameArgs = new List<string> { ExecutablePath };
        gameArgs.AddRange(args);
        if (script != null)
        {
            File.WriteAllText(Path.Combine(work, "input.script"), script);
            gameArgs.AddRange(["--script", "input.script"]);
        }
        var psi = new ProcessStartInfo { WorkingDirectory = work, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (window)
        {
            psi.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        else psi.FileName = "dotnet";
        foreach (var a in gameArgs) psi.ArgumentList.Add(a);
        psi.Environment["GUMBOP_DATA_DIR"] = data;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        if (env != null)
            foreach (var (k, v) in env)
                if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;

        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null && !e.Data.StartsWith("ALSA lib", StringComparison.Ordinal)) lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit();
            lock (stderr) stderr.AppendLine($"[test harness] killed after {timeout.TotalSeconds:F0}s");
        }
        p.WaitForExit();
        return new GameRun { ExitCode = p.ExitCode, Stdout = stdout.ToString(), Stderr = stderr.ToString(), WorkDir = work, DataDir = data, Elapsed = sw.Elapsed };
    }
}
