using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Gumbop;

/// <summary>
/// "Tap to the beat": a click plays every <see cref="Interval"/> seconds and the player taps with it.
/// Each tap is measured against the nearest click; a tap more than <see cref="Tolerance"/> from the
/// mean of the taps so far restarts the round. After <see cref="TapsNeeded"/> accepted taps the
/// mean tap offset is the result.
/// </summary>
public sealed class LatencyCalibration
{
    public const int TapsNeeded = 8;
    public const double Tolerance = 0.080;
    public const float MinLatency = -0.5f;
    public const float MaxLatency = 0.5f;

    private readonly double[] offsets = new double[TapsNeeded];

    public LatencyCalibration(double interval = 1.0)
    {
        if (interval <= 0) throw new ArgumentOutOfRangeException(nameof(interval));
        Interval = interval;
    }

    public double Interval { get; }
    public int Accepted { get; private set; }
    public int Restarts { get; private set; }
    public bool IsDone => Accepted >= TapsNeeded;

    /// <summary>Mean offset (tap − click, seconds) of the accepted taps; 0 before the first.</summary>
    public double MeanOffset
    {
        get
        {
            if (Accepted == 0) return 0;
            double sum = 0;
            for (var i = 0; i < Accepted; i++) sum += offsets[i];
            return sum / Accepted;
        }
    }

    /// <summary>
    /// The "Latency" preference the taps call for. A player who taps late hears the music late, so the
    /// notes must come later: a positive Latency spawns them earlier, hence the sign. Clamped as the slider is.
    /// </summary>
    public float Result => ClampLatency((float)-MeanOffset);

    public static float ClampLatency(float value) => Math.Clamp(value, MinLatency, MaxLatency);

    /// <summary>Time of click <paramref name="n"/> after the track started at 0.</summary>
    public double ClickTime(int n) => n * Interval;

    public void Reset()
    {
        Accepted = 0;
    }

    public enum TapResult { Accepted, Restarted, Done, Ignored }

    /// <summary>Registers a tap at <paramref name="time"/> seconds on the click track's clock.</summary>
    public TapResult Tap(double time)
    {
        if (IsDone) return TapResult.Ignored;
        var nearest = Math.Round(time / Interval) * Interval;
        var offset = time - nearest;
        if (Accepted > 0 && Math.Abs(offset - MeanOffset) > Tolerance)
        {
            Accepted = 0;
            Restarts++;
            return TapResult.Restarted;
        }
        offsets[Accepted++] = offset;
        return IsDone ? TapResult.Done : TapResult.Accepted;
    }
}
