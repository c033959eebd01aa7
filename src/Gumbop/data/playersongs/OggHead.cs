using Gumbop.Engine;

namespace Gumbop;

/// <summary>Reads the start of an Ogg Vorbis file: enough to tell that it decodes, or to make a preview.</summary>
public static class OggHead
{
    /// <summary>Throws <see cref="InvalidDataException"/> unless the file opens as Vorbis and its first samples decode.</summary>
    public static void Check(string path) => Read(path, (r, ch, _) =>
    {
        var buf = new float[1024 * ch];
        if (r.ReadSamples(buf, 0, buf.Length) <= 0) throw new InvalidDataException("no samples decode");
        return true;
    });

    /// <summary>The first <paramref name="seconds"/> of the file as a clip, faded in and out so it loops softly.</summary>
    public static AudioClip FadedClip(string path, string name, float seconds, float fadeIn, float fadeOut) => Read(path, (r, ch, rate) =>
    {
        var data = new float[(int)(seconds * rate) * ch];
        int filled = 0;
        while (filled < data.Length)
        {
            int n = r.ReadSamples(data, filled, data.Length - filled);
            if (n <= 0) break;
            filled += n;
        }
        filled -= filled % ch;
        if (filled == 0) throw new InvalidDataException("no samples decode");
        if (filled < data.Length) Array.Resize(ref data, filled);
        Fade(data, ch, rate, fadeIn, fadeOut);
        return AudioClip.FromSamples(name, data, ch, rate);
    });

    /// <summary>Opens the file as Vorbis with at least one channel and reports every decoding fault as <see cref="InvalidDataException"/>.</summary>
    private static T Read<T>(string path, Func<NVorbis.VorbisReader, int, int, T> body)
    {
        try
        {
            using var r = new NVorbis.VorbisReader(path);
            if (r.Channels <= 0 || r.SampleRate <= 0) throw new InvalidDataException("no audio stream");
            return body(r, r.Channels, r.SampleRate);
        }
        catch (Exception e) when (e is not (InvalidDataException or OutOfMemoryException or FileNotFoundException or UnauthorizedAccessException))
        {
            // NVorbis reports damaged streams with assorted exception types.
            throw new InvalidDataException(e.Message, e);
        }
    }

    /// <summary>Linear ramps over the first and last seconds given (shortened to half the clip each when it is short).</summary>
    public static void Fade(float[] data, int channels, int rate, float fadeIn, float fadeOut)
    {
        int frames = data.Length / channels;
        int fin = Math.Min((int)(fadeIn * rate), frames / 2);
        int fout = Math.Min((int)(fadeOut * rate), frames / 2);
        for (int f = 0; f < fin; f++)
        {
            float g = (float)f / fin;
            for (int c = 0; c < channels; c++) data[f * channels + c] *= g;
        }
        for (int f = 0; f < fout; f++)
        {
            float g = (float)f / fout;
            int at = (frames - 1 - f) * channels;
            for (int c = 0; c < channels; c++) data[at + c] *= g;
        }
    }
}
