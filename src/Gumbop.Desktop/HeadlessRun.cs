using System.Diagnostics;
using Gumbop.Engine;

namespace Gumbop.Desktop;

/// <summary>
/// <c>--headless</c>: the game on the headless host, stepped at its fixed rate as fast as the
/// machine allows, with the same script and stats as a window run. Without --quit-after it runs
/// until the game quits or, as a guard for unattended runs, ten simulated minutes.
/// </summary>
internal static class HeadlessRun
{
    public static int Run(RunOptions options)
    {
        if (options.Screenshots.Count > 0) Console.Error.WriteLine("gumbop: --screenshot needs a window; ignored with --headless");
        using var host = new HeadlessHost(new HeadlessOptions
        {
            DataDir = options.DataDir,
            Register = GameEntry.Register,
        });
        int scene = 0;
        host.Invoke(() => scene = Program.StartScene(options));
        host.LoadScene(scene);
        double limit = options.QuitAfter ?? 600;
        var script = options.Script;
        var frameTimes = new List<double>();
        var allocs = new List<long>();
        var sw = new Stopwatch();
        double t = 0;
        while (t < limit && !host.Loop.QuitRequested)
        {
            while (script != null && script.TryNext(t, out var e)) Program.Feed(e, Program.ScriptTarget.Headless);
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Step();
            frameTimes.Add(sw.Elapsed.TotalMilliseconds);
            allocs.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            t += host.FrameSeconds;
        }
        if (options.Stats) Console.WriteLine(Report(frameTimes, allocs));
        return Application.ExitCode;
    }

    private static string Report(List<double> ms, List<long> allocs)
    {
        // The first frames load the scene and warm the JIT; leave them out.
        int skip = Math.Min(30, ms.Count / 2);
        var f = ms.Skip(skip).OrderBy(x => x).ToArray();
        var a = allocs.Skip(skip).Select(x => (double)x).OrderBy(x => x).ToArray();
        double P(double[] v, double p) => v.Length == 0 ? double.NaN : v[(int)Math.Round(p / 100 * (v.Length - 1))];
        return FormattableString.Invariant(
            $"stats: headless frames {f.Length} (after {skip} warm-up)\nstats: frame CPU ms p50 {P(f, 50):F3} p90 {P(f, 90):F3} p99 {P(f, 99):F3} max {(f.Length > 0 ? f[^1] : double.NaN):F3}\nstats: allocated bytes/frame mean {(a.Length > 0 ? a.Average() : double.NaN):F0} p50 {P(a, 50):F0} p99 {P(a, 99):F0}");
    }
}
