using System.Diagnostics;
using System.Globalization;

namespace Gumbop.Engine;

/// <summary>
/// Moments of start-up in milliseconds after the process started (the window opening, the first
/// frame, the game's own such as its first interactive screen), for the log and --stats.
/// </summary>
public static class StartupTimeline
{
    private static readonly DateTime processStart = Process.GetCurrentProcess().StartTime;
    private static readonly List<(string Name, double Ms)> marks = new();

    /// <summary>Records a moment (the first time for each name) and returns its milliseconds after process start.</summary>
    public static double Mark(string name)
    {
        double ms = (DateTime.Now - processStart).TotalMilliseconds;
        lock (marks)
        {
            foreach (var m in marks)
                if (m.Name == name) return m.Ms;
            marks.Add((name, ms));
        }
        return ms;
    }

    /// <summary>"window open 225 ms, first frame shown 279 ms, …", or empty with no marks.</summary>
    public static string Describe()
    {
        lock (marks)
            return string.Join(", ", marks.Select(m => string.Format(CultureInfo.InvariantCulture, "{0} {1:0} ms", m.Name, m.Ms)));
    }
}
