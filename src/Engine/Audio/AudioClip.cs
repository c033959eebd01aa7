namespace Gumbop.Engine;

public enum AudioDataLoadState { Unloaded, Loading, Loaded, Failed }

/// <summary>Decoded audio: interleaved float PCM frames at <see cref="frequency"/>.</summary>
public sealed class AudioClip : Object
{
    private float[] data;

    public int channels { get; }
    public int frequency { get; }
    /// <summary>Length in sample frames (one frame holds a sample per channel).</summary>
    public int samples { get; }
    public float length => frequency == 0 ? 0f : (float)samples / frequency;
    public AudioDataLoadState loadState => AudioDataLoadState.Loaded;
    public bool preloadAudioData => true;

    internal float[] Data => data;

    private AudioClip(string name, int frames, int channels, int frequency, float[] data)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        this.name = name;
        samples = frames;
        this.channels = channels;
        this.frequency = frequency;
        this.data = data;
    }

    /// <summary>A silent clip of the given length, to be filled with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream = false) =>
        new(name, lengthSamples, channels, frequency, new float[(long)lengthSamples * channels]);

    /// <summary>A clip over existing interleaved samples (the array is used, not copied).</summary>
    public static AudioClip FromSamples(string name, float[] interleaved, int channels, int frequency) =>
        new(name, interleaved.Length / channels, channels, frequency, interleaved);

    /// <summary>Copies interleaved samples out, starting at frame <paramref name="offsetSamples"/>.</summary>
    public bool GetData(float[] target, int offsetSamples)
    {
        long start = (long)offsetSamples * channels;
        if (start < 0 || start > data.Length) return false;
        int n = (int)Math.Min(target.Length, data.Length - start);
        Array.Copy(data, start, target, 0, n);
        return true;
    }

    public bool SetData(float[] source, int offsetSamples)
    {
        long start = (long)offsetSamples * channels;
        if (start < 0 || start > data.Length) return false;
        int n = (int)Math.Min(source.Length, data.Length - start);
        Array.Copy(source, 0, data, start, n);
        return true;
    }

    public bool LoadAudioData() => true;
    public bool UnloadAudioData() => true;

    /// <summary>Decodes a .wav or .ogg file.</summary>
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

    internal static AudioClip FromPcm(string name, float[] interleaved, int channels, int frequency) =>
        new(name, interleaved.Length / channels, channels, frequency, interleaved);
}

internal static class OggDecoder
{
    public static AudioClip Decode(string path, string name)
    {
        using var reader = new NVorbis.VorbisReader(path);
        int ch = reader.Channels, rate = reader.SampleRate;
        long total = reader.TotalSamples;
        var list = new List<float>(total > 0 ? (int)Math.Min(total * ch, int.MaxValue / 2) : 1 << 16);
        var buffer = new float[4096 * ch];
        float[] data;
        if (total > 0 && total * ch < int.MaxValue)
        {
            data = new float[total * ch];
            int filled = 0;
            while (filled < data.Length)
            {
                int n = reader.ReadSamples(data, filled, data.Length - filled);
                if (n <= 0) break;
                filled += n;
            }
            if (filled < data.Length) Array.Resize(ref data, filled - filled % ch);
        }
        else
        {
            int n;
            while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
                for (int i = 0; i < n; i++) list.Add(buffer[i]);
            data = list.ToArray();
        }
        return AudioClip.FromPcm(name, data, ch, rate);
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
        return AudioClip.FromPcm(name, data, channels, rate);
    }
}
