using System.Diagnostics;

namespace Gumbop.Tools.Content.Audio;

/// <summary>Stereo float PCM with the loudness tools the content step needs.</summary>
public sealed class Pcm(float[] left, float[] right, int rate)
{
    public float[] L { get; } = left;
    public float[] R { get; } = right;
    public int Rate { get; } = rate;
    public int Length => L.Length;
    public double Seconds => (double)Length / Rate;

    public static Pcm Silence(int samples, int rate) => new(new float[samples], new float[samples], rate);

    public Pcm Slice(int start, int count)
    {
        count = Math.Min(count, Length - start);
        return new Pcm(L.AsSpan(start, count).ToArray(), R.AsSpan(start, count).ToArray(), Rate);
    }

    public double PeakDb()
    {
        float p = 0;
        for (int i = 0; i < Length; i++) p = Math.Max(p, Math.Max(Math.Abs(L[i]), Math.Abs(R[i])));
        return p <= 0 ? -200 : 20 * Math.Log10(p);
    }

    public void Gain(double db)
    {
        float g = (float)Math.Pow(10, db / 20);
        for (int i = 0; i < Length; i++) { L[i] *= g; R[i] *= g; }
    }

    public void FadeIn(double seconds)
    {
        int n = Math.Min(Length, (int)(seconds * Rate));
        for (int i = 0; i < n; i++) { float g = (float)i / n; L[i] *= g; R[i] *= g; }
    }

    public void FadeOut(double seconds)
    {
        int n = Math.Min(Length, (int)(seconds * Rate));
        for (int i = 0; i < n; i++)
        {
            float g = (float)i / n;
            g *= g;
            L[Length - 1 - i] *= g; R[Length - 1 - i] *= g;
        }
    }

    /// <summary>Drops trailing near-silence, keeping <paramref name="keepSeconds"/> of it.</summary>
    public Pcm TrimTail(double thresholdDb, double keepSeconds)
    {
        float th = (float)Math.Pow(10, thresholdDb / 20);
        int last = Length - 1;
        while (last > 0 && Math.Abs(L[last]) < th && Math.Abs(R[last]) < th) last--;
        int end = Math.Min(Length, last + (int)(keepSeconds * Rate));
        return Slice(0, Math.Max(1, end));
    }

    /// <summary>
    /// Integrated loudness in LUFS (ITU-R BS.1770: K-weighting, 400 ms blocks with 75 % overlap,
    /// absolute gate at -70 LUFS and relative gate 10 LU below). Clips shorter than one block are
    /// measured as one block.
    /// </summary>
    public double Lufs()
    {
        var kl = KWeight(L);
        var kr = KWeight(R);
        int block = (int)(0.4 * Rate), hop = block / 4;
        var powers = new List<double>();
        if (Length < block)
        {
            double s = 0;
            for (int i = 0; i < Length; i++) s += kl[i] * kl[i] + kr[i] * kr[i];
            powers.Add(s / Math.Max(1, block));
        }
        else
        {
            for (int start = 0; start + block <= Length; start += hop)
            {
                double s = 0;
                for (int i = start; i < start + block; i++) s += kl[i] * kl[i] + kr[i] * kr[i];
                powers.Add(s / block);
            }
        }
        static double Lk(double p) => -0.691 + 10 * Math.Log10(Math.Max(p, 1e-20));
        var abs = powers.Where(p => Lk(p) > -70).ToList();
        if (abs.Count == 0) return -200;
        double rel = Lk(abs.Average()) - 10;
        var gated = abs.Where(p => Lk(p) > rel).ToList();
        return Lk(gated.Average());
    }

    private double[] KWeight(float[] x)
    {
        // Pre-filter (high shelf) and RLB high-pass, coefficients derived for the sample rate.
        double fs = Rate;
        double f0 = 1681.974450955533, G = 3.999843853973347, Q = 0.7071752369554196;
        double K = Math.Tan(Math.PI * f0 / fs), Vh = Math.Pow(10, G / 20), Vb = Math.Pow(Vh, 0.4996667741545416);
        double a0 = 1 + K / Q + K * K;
        double b0 = (Vh + Vb * K / Q + K * K) / a0, b1 = 2 * (K * K - Vh) / a0, b2 = (Vh - Vb * K / Q + K * K) / a0;
        double a1 = 2 * (K * K - 1) / a0, a2 = (1 - K / Q + K * K) / a0;
        double f1 = 38.13547087602444, Q1 = 0.5003270373238773, K1 = Math.Tan(Math.PI * f1 / fs);
        double c1 = 2 * (K1 * K1 - 1) / (1 + K1 / Q1 + K1 * K1), c2 = (1 - K1 / Q1 + K1 * K1) / (1 + K1 / Q1 + K1 * K1);
        var y = new double[x.Length];
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0, z1 = 0, z2 = 0, w1 = 0, w2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double v = b0 * x[i] + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x[i]; y2 = y1; y1 = v;
            double u = v - 2 * z1 + z2 - c1 * w1 - c2 * w2;
            z2 = z1; z1 = v; w2 = w1; w1 = u;
            y[i] = u;
        }
        return y;
    }

    /// <summary>
    /// Brick-wall peak limiter with 5 ms look-ahead and 120 ms release: the gain at each sample is
    /// at most what keeps every sample of the look-ahead window under the ceiling.
    /// </summary>
    public void Limit(double ceilingDb)
    {
        float ceil = (float)Math.Pow(10, ceilingDb / 20);
        int n = Length, w = Math.Max(1, Rate / 200);
        var need = new float[n];
        for (int i = 0; i < n; i++)
        {
            float p = Math.Max(Math.Abs(L[i]), Math.Abs(R[i]));
            need[i] = p > ceil ? ceil / p : 1f;
        }
        // Sliding minimum over [i, i + w] (monotonic deque).
        var min = new float[n];
        var dq = new LinkedList<int>();
        for (int i = n - 1; i >= 0; i--)
        {
            while (dq.Count > 0 && need[dq.Last!.Value] >= need[i]) dq.RemoveLast();
            dq.AddLast(i);
            while (dq.First!.Value > i + w) dq.RemoveFirst();
            min[i] = need[dq.First.Value];
        }
        // Smooth the attack by averaging the window minimum over the previous w samples; release slowly.
        double rel = 1 - Math.Exp(-1.0 / (0.12 * Rate));
        double sum = 0, g = 1;
        var ring = new float[w];
        for (int i = 0; i < n; i++)
        {
            sum += min[i] - ring[i % w];
            ring[i % w] = min[i];
            double avg = i >= w ? sum / w : Math.Min(min[i], sum / (i + 1));
            // avg never exceeds the gain this sample needs, and g never exceeds avg.
            g = avg < g ? avg : g + (avg - g) * rel;
            L[i] *= (float)g; R[i] *= (float)g;
        }
        // Anything the smoothing let through is clipped hard (rare, single samples).
        for (int i = 0; i < n; i++)
        {
            L[i] = Math.Clamp(L[i], -ceil, ceil);
            R[i] = Math.Clamp(R[i], -ceil, ceil);
        }
    }

    /// <summary>Brings the clip to <paramref name="lufs"/>, then limits peaks to <paramref name="ceilingDb"/>.</summary>
    public (double before, double gain) Normalize(double lufs, double ceilingDb)
    {
        double now = Lufs();
        double gain = lufs - now;
        Gain(gain);
        Limit(ceilingDb);
        return (now, gain);
    }

    public byte[] ToWav16(bool mono = false)
    {
        int ch = mono ? 1 : 2;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int dataLen = Length * ch * 2;
        w.Write("RIFF"u8); w.Write(36 + dataLen); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)ch); w.Write(Rate); w.Write(Rate * ch * 2); w.Write((short)(ch * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(dataLen);
        // Deterministic TPDF dither from a fixed seed.
        uint seed = 12345;
        float Rnd() { seed = seed * 1664525 + 1013904223; return (seed >> 8) / 16777216f; }
        short Q(float v) => (short)Math.Clamp(Math.Round(v * 32767 + (Rnd() - Rnd())), -32768, 32767);
        for (int i = 0; i < Length; i++)
        {
            if (mono) w.Write(Q((L[i] + R[i]) * 0.5f));
            else { w.Write(Q(L[i])); w.Write(Q(R[i])); }
        }
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Encodes with oggenc (vorbis-tools) at a fixed serial number, so the bytes repeat.</summary>
    public void WriteOgg(string path, double quality, bool mono = false)
    {
        string wav = Path.Combine(Path.GetTempPath(), $"gumbop-{Environment.ProcessId}-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(wav, ToWav16(mono));
        string tmp = path + ".tmp.ogg";
        try
        {
            var psi = new ProcessStartInfo("oggenc")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            foreach (var a in new[] { "-Q", "-q", quality.ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", "20261224", "-o", tmp, wav })
                psi.ArgumentList.Add(a);
            Process p;
            try { p = Process.Start(psi)!; }
            catch (System.ComponentModel.Win32Exception)
            {
                throw new ToolException("oggenc not found: install Debian's vorbis-tools");
            }
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new ToolException($"oggenc failed for {path}: {err}");
            ToolContext.WriteBytes(path, File.ReadAllBytes(tmp));
        }
        finally
        {
            File.Delete(wav);
            File.Delete(tmp);
        }
    }
}
