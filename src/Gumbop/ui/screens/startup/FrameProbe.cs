using System.Globalization;
using Gumbop.Engine;

namespace Gumbop;

/// <summary>
/// "--meta-stats": frame times from the moment the home screen is shown, printed at exit, for the
/// figures of the home screen and its transitions without start-up in them. A frame's time is the
/// real time from its start to the next frame's start, as the display paces them; timing between
/// two Update calls instead would move with whatever work runs before Update in each frame.
/// </summary>
public class FrameProbe : MonoBehaviour
{
    private readonly List<double> frames = new(16384);
    private double last = -1;

    public static void FromCommandLine()
    {
        if (!Application.HasArgument("--meta-stats")) return;
        var go = new GameObject("FrameProbe");
        DontDestroyOnLoad(go);
        go.AddComponent<FrameProbe>().verbose = Application.HasArgument("--meta-stats-verbose");
    }

    private bool verbose;

    protected override void Update()
    {
        var now = Time.realtimeSinceStartupAsDouble * 1000;
        var measuring = UILoadingPresenter.HomeShownAt >= 0;
        if (measuring && last >= 0)
        {
            frames.Add(now - last);
            if (verbose && now - last > 20) Debug.Log($"meta-stats: long frame {now - last:0.0} ms at {Time.realtimeSinceStartup:0.00} s");
        }
        last = measuring ? now : -1;
    }

    protected override void OnApplicationQuit()
    {
        if (frames.Count == 0) return;
        var sorted = frames.OrderBy(f => f).ToArray();
        double P(double p) => sorted[(int)Math.Round(p / 100 * (sorted.Length - 1))];
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "meta-stats: frames after home {0}, p50 {1:F2} ms, p99 {2:F2} ms, max {3:F2} ms, longer than 25 ms: {4}",
            sorted.Length, P(50), P(99), sorted[^1], sorted.Count(f => f > 16.7 * 1.5)));
    }
}
