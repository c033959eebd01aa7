using System.Globalization;
namespace Gumbop;

/// <summary>
/// Samples of the song clock's error against the heard music, kept for the <c>--stats</c> report.
/// Storage grows in steps, so a song adds no allocation per frame.
/// </summary>
public sealed class ClockSamples
{
    private float[] values = new float[60 * 300];
    public int Count { get; private set; }
    /// <summary>Readings so far off that the clock jumped instead of slewing.</summary>
    public int Stalls { get; set; }

    public void Clear()
    {
        Count = 0;
        Stalls = 0;
    }

    public void Add(float seconds)
    {
        if (Count == values.Length) Array.Resize(ref values, values.Length * 2);
        values[Count++] = seconds;
    }

    public ReadOnlySpan<float> Values => values.AsSpan(0, Count);

    /// <summary>The q-quantile (0..1) of the absolute errors, in seconds; 0 with no samples.</summary>
    public double AbsQuantile(double q) => Count == 0 ? 0 : Quantile(SortedAbs(), q);

    private double[] SortedAbs()
    {
        var abs = new double[Count];
        for (int i = 0; i < Count; i++) abs[i] = Math.Abs(values[i]);
        Array.Sort(abs);
        return abs;
    }

    private static double Quantile(double[] sorted, double q) =>
        sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];

    public double Mean()
    {
        if (Count == 0) return 0;
        double sum = 0;
        for (int i = 0; i < Count; i++) sum += values[i];
        return sum / Count;
    }

    /// <summary>One line for the stats output, in milliseconds.</summary>
    public string Report()
    {
        // Sorted once for the three figures.
        var abs = Count == 0 ? new[] { 0.0 } : SortedAbs();
        return string.Format(CultureInfo.InvariantCulture,
            "song clock - heard music ms: p50 {0:F3}  p99 {1:F3}  max {2:F3}  mean {3:F3}  (|error| over {4} readings, {5} stalls jumped)",
            Quantile(abs, 0.5) * 1000, Quantile(abs, 0.99) * 1000, Quantile(abs, 1) * 1000, Mean() * 1000, Count, Stalls);
    }
}
