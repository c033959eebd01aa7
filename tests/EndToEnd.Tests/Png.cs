/*
 * Reads a PNG screenshot into plain RGBA bytes and measures regions of it, so that tests can judge
 * a picture without comparing it to a stored one. Load walks the chunks, joins and inflates the
 * image data, undoes the row filters and widens the pixels to four channels; the private
 * constructor makes it the way to get an instance. The measures then read pixels through the
 * indexer, which leaves alpha out. Formats outside the supported set raise InvalidDataException
 * rather than giving wrong pixels.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace EndToEnd.Tests;

/// <summary>
/// A decoded screenshot (8-bit RGB or RGBA, not interlaced, as the game writes them) and the
/// measures the tests make on it: whether it shows anything, how much a region changed, and
/// what share of a region is near a colour.
/// </summary>
public sealed class Png
{
    public int Width { get; }
    public int Height { get; }
    private readonly byte[] rgba;

    private Png(int w, int h, byte[] rgba) { Width = w; Height = h; this.rgba = rgba; }

    /// <summary>
    /// Rows lie one after another, four bytes a pixel, so x and y must both be inside the picture.
    /// </summary>
    public (byte R, byte G, byte B) this[int x, int y]
    {
        get { int i = (y * Width + x) * 4; return (rgba[i], rgba[i + 1], rgba[i + 2]); }
    }

    public static Png Load(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(sig)) throw new InvalidDataException($"{path}: not a PNG");
        int pos = 8, w = 0, h = 0, colorType = 0, bitDepth = 0;
        // The image data may be split over several IDAT chunks that form one zlib stream, so they
        // are joined before inflating.
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                w = (int)BinaryPrimitives.ReadUInt32BigEndian(body);
                h = (int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                bitDepth = body[8]; colorType = body[9];
                if (body[12] != 0) throw new InvalidDataException($"{path}: interlaced PNGs are not read here");
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // 12 is the chunk's length, type and CRC fields of 4 bytes each; the CRC is stepped
            // over.
            pos += 12 + len;
        }
        int channels = colorType switch { 2 => 3, 6 => 4, 0 => 1, 4 => 2, _ => throw new InvalidDataException($"{path}: colour type {colorType} not read here") };
        if (bitDepth != 8) throw new InvalidDataException($"{path}: bit depth {bitDepth} not read here");
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = w * channels;
        // Each row is preceded by one filter byte: a 540-pixel RGB row takes 1 + 1620 bytes.
        var raw = new byte[(stride + 1) * h];
        int read = 0;
        // Read may return fewer bytes than asked for, hence the loop until the buffer is full or
        // the stream ends.
        while (read < raw.Length) { int n = z.Read(raw, read, raw.Length - read); if (n == 0) break; read += n; }
        var pixels = new byte[stride * h];
        // Stays all zero for the first row, since PNG filters treat the row above the picture as
        // zeros.
        var prev = new byte[stride];
        for (int y = 0; y < h; y++)
        {
            int filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var outLine = pixels.AsSpan(y * stride, stride);
            for (int i = 0; i < stride; i++)
            {
                // a is the same channel one pixel to the left, b the one above and c the one above
                // left; left of the first pixel counts as 0. They come from rebuilt bytes, not
                // filtered ones, so rows and bytes must be done in order.
                int a = i >= channels ? outLine[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                int v = filter switch
                {
                    0 => line[i],
                    1 => line[i] + a,
                    2 => line[i] + b,
                    3 => line[i] + (a + b) / 2,
                    4 => line[i] + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"{path}: bad filter {filter}"),
                };
                // Filter sums wrap modulo 256, which the cast does: 250 + 10 = 260 is stored as 4.
                outLine[i] = (byte)v;
            }
            outLine.CopyTo(prev);
        }
        var rgba = new byte[w * h * 4];
        // Grey is copied to all three colours, and pictures without alpha become opaque.
        for (int i = 0; i < w * h; i++)
        {
            switch (channels)
            {
                case 4: Array.Copy(pixels, i * 4, rgba, i * 4, 4); break;
                case 3: rgba[i * 4] = pixels[i * 3]; rgba[i * 4 + 1] = pixels[i * 3 + 1]; rgba[i * 4 + 2] = pixels[i * 3 + 2]; rgba[i * 4 + 3] = 255; break;
                case 2: rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = pixels[i * 2]; rgba[i * 4 + 3] = pixels[i * 2 + 1]; break;
                default: rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = pixels[i]; rgba[i * 4 + 3] = 255; break;
            }
        }
        return new Png(w, h, rgba);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 15 the estimate is 15 and c is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Number of distinct colours (quantised to 5 bits per channel) in a region: 1 means flat.</summary>
    public int DistinctColours(int x, int y, int w, int h)
    {
        var set = new HashSet<int>();
        // Dropping the low 3 bits makes levels 0 to 7 count as one, so slight noise adds few
        // colours.
        foreach (var (r, g, b) in Pixels(x, y, w, h)) set.Add((r >> 3) << 10 | (g >> 3) << 5 | b >> 3);
        return set.Count;
    }

    public int DistinctColours() => DistinctColours(0, 0, Width, Height);

    /// <summary>Mean absolute difference per channel (0..255) between the same region of two shots.</summary>
    public double MeanDifference(Png other, int x, int y, int w, int h)
    {
        long sum = 0, n = 0;
        // No clipping is done here, so the region must lie inside both pictures.
        for (int j = y; j < y + h; j++)
        for (int i = x; i < x + w; i++)
        {
            var a = this[i, j];
            var b = other[i, j];
            sum += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
            n += 3;
        }
        return n == 0 ? 0 : (double)sum / n;
    }

    /// <summary>Share (0..1) of a region's pixels within <paramref name="tolerance"/> of a colour in every channel.</summary>
    public double ShareNear(int x, int y, int w, int h, (byte R, byte G, byte B) colour, int tolerance = 40)
    {
        int hit = 0, n = 0;
        foreach (var (r, g, b) in Pixels(x, y, w, h))
        {
            n++;
            if (Math.Abs(r - colour.R) <= tolerance && Math.Abs(g - colour.G) <= tolerance && Math.Abs(b - colour.B) <= tolerance) hit++;
        }
        return n == 0 ? 0 : (double)hit / n;
    }

    /// <summary>
    /// Clips the region to the picture, so a region wholly outside yields nothing and the callers
    /// must cope with zero pixels.
    /// </summary>
    private IEnumerable<(byte, byte, byte)> Pixels(int x, int y, int w, int h)
    {
        int x1 = Math.Min(Width, x + w), y1 = Math.Min(Height, y + h);
        for (int j = Math.Max(0, y); j < y1; j++)
        for (int i = Math.Max(0, x); i < x1; i++)
            yield return this[i, j];
    }
}
