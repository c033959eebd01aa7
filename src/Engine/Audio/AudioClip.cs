namespace Gumbop.Engine;

public enum AudioDataLoadState { Unloaded, Loading, Loaded, Failed }

/// <summary>
/// Audio as interleaved float PCM frames at <see cref="frequency"/>. Short clips decode when loaded.
/// Songs (Ogg longer than a few seconds) read only their header when loaded and decode on a worker
/// thread the first time they are mixed or read, filling ahead of the playhead; their samples are
/// dropped again when decoded songs exceed <see cref="DecodedSongBudgetBytes"/> and they have not
/// been heard for a while, and decode again when next needed.
/// </summary>
public sealed class AudioClip : Object
{
    /// <summary>Memory for decoded songs before the least recently heard ones are dropped.</summary>
    public static long DecodedSongBudgetBytes { get; set; } = 160L * 1024 * 1024;

    private static readonly List<WeakReference<AudioClip>> lazyClips = new();
    private static readonly object lazyGate = new();

    private float[]? data;
    // Frames decoded so far; songs decode on a worker thread while they already play.
    private int decodedFrames;
    private Task? decoding;
    private readonly Func<AudioClip, float[], Action<int>, int>? lazyDecoder;
    private double lastHeard = double.NegativeInfinity;

    public int channels { get; }
    public int frequency { get; }
    /// <summary>Length in sample frames (one frame holds a sample per channel).</summary>
    public int samples { get; }
    public float length => frequency == 0 ? 0f : (float)samples / frequency;
    public bool preloadAudioData => lazyDecoder == null;

    public AudioDataLoadState loadState =>
        data == null ? AudioDataLoadState.Unloaded : DecodedFrames < samples && decoding is { IsCompleted: false } ? AudioDataLoadState.Loading : AudioDataLoadState.Loaded;

    internal float[]? Data => data;

    private AudioClip(string name, int frames, int channels, int frequency, float[]? data, Func<AudioClip, float[], Action<int>, int>? lazyDecoder = null)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        this.name = name;
        samples = frames;
        this.channels = channels;
        this.frequency = frequency;
        this.data = data;
        this.lazyDecoder = lazyDecoder;
        decodedFrames = data == null ? 0 : frames;
        if (lazyDecoder != null) lock (lazyGate) lazyClips.Add(new WeakReference<AudioClip>(this));
    }

    /// <summary>Frames ready to mix; the rest of a song still decoding mixes as silence.</summary>
    internal int DecodedFrames => data == null ? 0 : Volatile.Read(ref decodedFrames);

    /// <summary>True once every frame is decoded.</summary>
    public bool IsFullyDecoded => DecodedFrames >= samples;

    /// <summary>Starts decoding if the samples are not in memory, then blocks until they all are.</summary>
    public void WaitForDecode()
    {
        RequestDecode();
        decoding?.Wait();
    }

    /// <summary>Marks the clip as heard now (the mixer calls this for every playing clip).</summary>
    internal void Touch(double now) => lastHeard = now;

    /// <summary>Starts decoding a song whose samples are not in memory. Loop thread or any thread.</summary>
    internal void RequestDecode()
    {
        if (lazyDecoder == null) return;
        lock (lazyGate)
        {
            if (data != null) return;
            long bytes = (long)samples * channels * sizeof(float);
            EvictFor(bytes);
            var buffer = new float[(long)samples * channels];
            decodedFrames = 0;
            data = buffer;
            decoding = Task.Run(() =>
            {
                try
                {
                    int total = lazyDecoder(this, buffer, f => Volatile.Write(ref decodedFrames, f));
                    Volatile.Write(ref decodedFrames, Math.Max(total, Volatile.Read(ref decodedFrames)));
                }
                catch (Exception e)
                {
                    Debug.LogException(e, $"Decoding '{name}' failed after {Volatile.Read(ref decodedFrames)} of {samples} frames");
                }
            });
        }
    }

    // Drops the samples of songs not heard for a while, oldest first, until the new one fits.
    private void EvictFor(long needed)
    {
        double now = Time.realtimeD;
        var decoded = new List<AudioClip>();
        long total = 0;
        for (int i = lazyClips.Count - 1; i >= 0; i--)
        {
            if (!lazyClips[i].TryGetTarget(out var c)) { lazyClips.RemoveAt(i); continue; }
            if (c.data == null || ReferenceEquals(c, this)) continue;
            decoded.Add(c);
            total += c.data.LongLength * sizeof(float);
        }
        if (total + needed <= DecodedSongBudgetBytes) return;
        decoded.Sort((a, b) => a.lastHeard.CompareTo(b.lastHeard));
        foreach (var c in decoded)
        {
            if (total + needed <= DecodedSongBudgetBytes) break;
            if (now - c.lastHeard < 3.0 || c.decoding is { IsCompleted: false }) continue;
            total -= c.data!.LongLength * sizeof(float);
            c.data = null;
            c.decodedFrames = 0;
            c.decoding = null;
        }
    }

    /// <summary>A silent clip of the given length, to be filled with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream = false) =>
        new(name, lengthSamples, channels, frequency, new float[(long)lengthSamples * channels]);

    /// <summary>A clip over existing interleaved samples (the array is used, not copied).</summary>
    public static AudioClip FromSamples(string name, float[] interleaved, int channels, int frequency) =>
        new(name, interleaved.Length / channels, channels, frequency, interleaved);

    /// <summary>Copies interleaved samples out, starting at frame <paramref name="offsetSamples"/> (decoding a song first).</summary>
    public bool GetData(float[] target, int offsetSamples)
    {
        WaitForDecode();
        var d = data;
        if (d == null) return false;
        long start = (long)offsetSamples * channels;
        if (start < 0 || start > d.Length) return false;
        int n = (int)Math.Min(target.Length, d.Length - start);
        Array.Copy(d, start, target, 0, n);
        return true;
    }

    public bool SetData(float[] source, int offsetSamples)
    {
        if (lazyDecoder != null) return false;
        var d = data!;
        long start = (long)offsetSamples * channels;
        if (start < 0 || start > d.Length) return false;
        int n = (int)Math.Min(source.Length, d.Length - start);
        Array.Copy(source, 0, d, start, n);
        return true;
    }

    /// <summary>Starts decoding a song in the background; true when it is (or will be) in memory.</summary>
    public bool LoadAudioData() { RequestDecode(); return true; }

    /// <summary>Drops a song's decoded samples (they decode again when needed).</summary>
    public bool UnloadAudioData()
    {
        if (lazyDecoder == null) return false;
        lock (lazyGate)
        {
            if (decoding is { IsCompleted: false }) return false;
            data = null;
            decodedFrames = 0;
            decoding = null;
        }
        return true;
    }

    /// <summary>Reads a .wav or .ogg file (songs decode later, see the class notes).</summary>
    public static AudioClip LoadFile(string path, string? name = null)
    {
        name ??= Path.GetFileNameWithoutExtension(path);
        string ext = Path.GetExtension(path).ToLowerInvariant();
        return ext switch
        {
            ".wav" => WavDecoder.Decode(File.ReadAllBytes(path), name),
            ".ogg" => OggDecoder.Decode(path, name),
            _ => throw new NotSupportedException($"Unsupported audio file type '{ext}'"),
        };
    }


    internal static AudioClip Lazy(string name, int frames, int channels, int frequency, Func<AudioClip, float[], Action<int>, int> decoder) =>
        new(name, frames, channels, frequency, null, decoder);
}

internal static class OggDecoder
{
    /// <summary>Clips longer than this decode on first use on a worker thread; shorter ones decode when loaded.</summary>
    internal const double LazyAboveSeconds = 3.0;
    private const int ChunkFrames = 8192;

    public static AudioClip Decode(string path, string name)
    {
        using var reader = new NVorbis.VorbisReader(path);
        int ch = reader.Channels, rate = reader.SampleRate;
        long total = reader.TotalSamples;
        if (total <= 0 || total * ch >= int.MaxValue)
            return AudioClip.FromSamples(name, ReadToEnd(reader, ch), ch, rate);
        if (total < rate * LazyAboveSeconds)
        {
            var data = new float[total * ch];
            int frames = Fill(reader, data, ch, null);
            if (frames < total) Array.Resize(ref data, frames * ch);
            return AudioClip.FromSamples(name, data, ch, rate);
        }
        return AudioClip.Lazy(name, (int)total, ch, rate, (_, buffer, progress) =>
        {
            using var r = new NVorbis.VorbisReader(path);
            return Fill(r, buffer, ch, progress);
        });
    }

    /// <summary>Decodes into <paramref name="data"/> in chunks; returns the frames decoded.</summary>
    private static int Fill(NVorbis.VorbisReader reader, float[] data, int ch, Action<int>? progress)
    {
        int filled = 0;
        while (filled < data.Length)
        {
            int n = reader.ReadSamples(data, filled, Math.Min(ChunkFrames * ch, data.Length - filled));
            if (n <= 0) break;
            filled += n;
            progress?.Invoke(filled / ch);
        }
        return filled / ch;
    }

    private static float[] ReadToEnd(NVorbis.VorbisReader reader, int ch)
    {
        var chunks = new List<float[]>();
        var buffer = new float[ChunkFrames * ch];
        int n, total = 0;
        while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            chunks.Add(buffer[..n]);
            total += n;
        }
        var all = new float[total - total % ch];
        int at = 0;
        foreach (var c in chunks)
        {
            int len = Math.Min(c.Length, all.Length - at);
            Array.Copy(c, 0, all, at, len);
            at += len;
        }
        return all;
    }
}

/// <summary>RIFF/WAVE: PCM 8, 16, 24 or 32 bit, and 32-bit float (also in the extensible format).</summary>
internal static class WavDecoder
{
    public static AudioClip Decode(byte[] b, string name)
    {
        if (b.Length < 12 || b[0] != 'R' || b[1] != 'I' || b[2] != 'F' || b[3] != 'F' || b[8] != 'W' || b[9] != 'A' || b[10] != 'V' || b[11] != 'E')
            throw new InvalidDataException($"'{name}' is not a RIFF/WAVE file");
        int pos = 12;
        int format = 0, channels = 0, rate = 0, bits = 0;
        int dataStart = -1, dataLen = 0;
        while (pos + 8 <= b.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
            int size = BitConverter.ToInt32(b, pos + 4);
            int body = pos + 8;
            if (size < 0 || body + size > b.Length) size = b.Length - body;
            if (id == "fmt ")
            {
                if (size < 16) throw new InvalidDataException($"'{name}': fmt chunk too short");
                format = BitConverter.ToUInt16(b, body);
                channels = BitConverter.ToUInt16(b, body + 2);
                rate = BitConverter.ToInt32(b, body + 4);
                bits = BitConverter.ToUInt16(b, body + 14);
                if (format == 0xFFFE && size >= 26) format = BitConverter.ToUInt16(b, body + 24);
            }
            else if (id == "data")
            {
                dataStart = body;
                dataLen = size;
            }
            pos = body + size + (size & 1);
        }
        if (channels <= 0 || rate <= 0) throw new InvalidDataException($"'{name}': missing or invalid fmt chunk");
        if (dataStart < 0) throw new InvalidDataException($"'{name}': missing data chunk");
        int bytesPer = bits / 8;
        if (bytesPer <= 0) throw new InvalidDataException($"'{name}': invalid bit depth {bits}");
        int count = dataLen / bytesPer;
        count -= count % channels;
        var data = new float[count];
        var span = b.AsSpan(dataStart, count * bytesPer);
        if (format == 3 && bits == 32)
            for (int i = 0; i < count; i++) data[i] = BitConverter.ToSingle(span.Slice(i * 4, 4));
        else if (format == 1 && bits == 16)
            for (int i = 0; i < count; i++) data[i] = (short)(span[i * 2] | (span[i * 2 + 1] << 8)) / 32768f;
        else if (format == 1 && bits == 8)
            for (int i = 0; i < count; i++) data[i] = (span[i] - 128) / 128f;
        else if (format == 1 && bits == 24)
            for (int i = 0; i < count; i++)
            {
                int v = span[i * 3] | (span[i * 3 + 1] << 8) | (span[i * 3 + 2] << 16);
                if ((v & 0x800000) != 0) v |= unchecked((int)0xFF000000);
                data[i] = v / 8388608f;
            }
        else if (format == 1 && bits == 32)
            for (int i = 0; i < count; i++) data[i] = BitConverter.ToInt32(span.Slice(i * 4, 4)) / 2147483648f;
        else throw new InvalidDataException($"'{name}': unsupported WAV format {format} with {bits} bits");
        return AudioClip.FromSamples(name, data, channels, rate);
    }
}
