/*
 * Turns the bytes of a font file into two lookups, codepoint to glyph and glyph to advance width.
 * Load reads the file and hands it to Parse, which indexes the tables, builds the advance array,
 * constructs the face and then has ReadCmap fill its character map. After that the face is only
 * read: Advance chains the two lookups and falls back to a fixed width when either fails.
 * Multi-byte numbers in the file are big-endian.
 */
using System.Buffers.Binary;

namespace Gumbop.Engine.Rendering;

/// <summary>
/// The metrics of one OpenType/TrueType font file: which characters it has and how far each
/// advances. Text layout runs on these numbers on every host, so line breaks and preferred sizes
/// are the same with and without a window; the window only rasterises the glyphs.
/// </summary>
public sealed class FontFace
{
    private readonly Dictionary<int, ushort> glyphOfCodepoint = new();
    /// <summary>
    /// Indexed by glyph, not by codepoint, in font units.
    /// </summary>
    private readonly ushort[] advances;

    public string Name { get; }
    public string? Path { get; }
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }

    /// <summary>Every codepoint the font maps to a glyph.</summary>
    public IReadOnlyCollection<int> Codepoints => glyphOfCodepoint.Keys;

    private FontFace(string name, string? path, int unitsPerEm, int ascender, int descender, int lineGap, ushort[] advances)
    {
        Name = name;
        Path = path;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        this.advances = advances;
    }

    public static FontFace Load(string path) => Parse(File.ReadAllBytes(path), System.IO.Path.GetFileNameWithoutExtension(path), path);

    /// <summary>
    /// The header and table checks throw InvalidDataException, which FontRegistry.Load catches,
    /// logs and turns into a null font.
    /// </summary>
    public static FontFace Parse(ReadOnlySpan<byte> data, string name, string? path = null)
    {
        if (data.Length < 12) throw new InvalidDataException($"{name}: not a font file");
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (tag != 0x00010000 && tag != 0x4F54544F /* OTTO */ && tag != 0x74727565 /* true */)
            throw new InvalidDataException($"{name}: not an OpenType font");
        int numTables = U16(data, 4);
        var tables = new Dictionary<string, (int Offset, int Length)>();
        for (int i = 0; i < numTables; i++)
        {
            // Table records are 16 bytes each after a 12-byte header, so record 2 starts at 12 + 2
            // * 16 = 44.
            int rec = 12 + i * 16;
            string t = System.Text.Encoding.ASCII.GetString(data.Slice(rec, 4));
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(data[(rec + 8)..]);
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(data[(rec + 12)..]);
            // An offset or length of 2^31 or more turns negative in the cast to int, which the
            // sign tests reject.
            if (off < 0 || len < 0 || off + len > data.Length) throw new InvalidDataException($"{name}: table {t} out of range");
            tables[t] = (off, len);
        }
        (int Offset, int Length) Find(string t) =>
            tables.TryGetValue(t, out var r) ? r : throw new InvalidDataException($"{name}: no {t} table");
        ReadOnlySpan<byte> Table(ReadOnlySpan<byte> all, string t) { var r = Find(t); return all.Slice(r.Offset, r.Length); }

        var head = Table(data, "head");
        int upem = U16(head, 18);
        var hhea = Table(data, "hhea");
        int ascender = S16(hhea, 4), descender = S16(hhea, 6), lineGap = S16(hhea, 8);
        int numberOfHMetrics = U16(hhea, 34);
        int numGlyphs = U16(Table(data, "maxp"), 4);
        var hmtx = Table(data, "hmtx");
        var adv = new ushort[Math.Max(numGlyphs, numberOfHMetrics)];
        ushort last = 0;
        for (int g = 0; g < adv.Length; g++)
        {
            // Only the first numberOfHMetrics glyphs have a 4-byte entry starting with an advance;
            // later glyphs repeat the last one. Three entries of 500, 600, 550 and five glyphs
            // give 500, 600, 550, 550, 550.
            if (g < numberOfHMetrics) last = (ushort)U16(hmtx, g * 4);
            adv[g] = last;
        }
        var face = new FontFace(name, path, upem, ascender, descender, lineGap, adv);
        face.ReadCmap(Table(data, "cmap"));
        return face;
    }

    private void ReadCmap(ReadOnlySpan<byte> cmap)
    {
        int count = U16(cmap, 2);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            int platform = U16(cmap, 4 + i * 8), encoding = U16(cmap, 6 + i * 8);
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(cmap[(8 + i * 8)..]);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || off >= cmap.Length) continue;
            int format = U16(cmap, off);
            // Prefer the full-range table (format 12) over the BMP one (format 4).
            if (format == 12 && bestFormat != 12 || format == 4 && bestFormat == 0) { best = off; bestFormat = format; }
        }
        // With no usable subtable the map stays empty, so each character gets FallbackAdvance.
        if (best < 0) return;
        var sub = cmap[best..];
        if (bestFormat == 12)
        {
            long groups = BinaryPrimitives.ReadUInt32BigEndian(sub[12..]);
            for (int g = 0; g < groups; g++)
            {
                var grp = sub.Slice(16 + g * 12, 12);
                int start = (int)BinaryPrimitives.ReadUInt32BigEndian(grp);
                int end = (int)BinaryPrimitives.ReadUInt32BigEndian(grp[4..]);
                int glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(grp[8..]);
                // Glyphs run in step with codepoints: a group starting at 65 with glyph 36 maps 67
                // to 38.
                for (int c = start; c <= end && c <= 0x10FFFF; c++) glyphOfCodepoint[c] = (ushort)(glyph + c - start);
            }
            return;
        }
        int segX2 = U16(sub, 6);
        // Four parallel arrays follow, with two padding bytes after the end codes. For segX2 = 8
        // they start at 14, 24, 32 and 40.
        int endsAt = 14, startsAt = 16 + segX2, deltasAt = startsAt + segX2, rangesAt = deltasAt + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(sub, endsAt + s * 2), start = U16(sub, startsAt + s * 2);
            int delta = S16(sub, deltasAt + s * 2), rangeOffset = U16(sub, rangesAt + s * 2);
            // 0xFFFF belongs to the segment that closes the table and is not mapped.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps at 65536; codepoint 65 with delta -29 gives glyph 36.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts from its own entry's position: rangesAt 40, s 1,
                    // offset 10 and the segment's third character give 40 + 2 + 10 + 4 = 56.
                    int at = rangesAt + s * 2 + rangeOffset + (c - start) * 2;
                    glyph = U16(sub, at);
                    // Zero means no glyph, so adding the delta would invent one.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) glyphOfCodepoint[c] = (ushort)glyph;
            }
        }
    }

    public bool HasGlyph(int codepoint) => glyphOfCodepoint.ContainsKey(codepoint);

    /// <summary>Horizontal advance in font units; a missing character advances like the fallback box.</summary>
    public int Advance(int codepoint) =>
        glyphOfCodepoint.TryGetValue(codepoint, out var g) && g < advances.Length ? advances[g] : FallbackAdvance;

    /// <summary>Width of the box drawn for a character the font lacks: wide enough to be seen.</summary>
    public int FallbackAdvance => UnitsPerEm * 6 / 10;

    /// <summary>
    /// A read past the end yields 0 instead of throwing, so a glyph index beyond the table counts
    /// as missing.
    /// </summary>
    private static int U16(ReadOnlySpan<byte> d, int at) => at + 2 <= d.Length ? BinaryPrimitives.ReadUInt16BigEndian(d[at..]) : 0;
    private static int S16(ReadOnlySpan<byte> d, int at) => at + 2 <= d.Length ? BinaryPrimitives.ReadInt16BigEndian(d[at..]) : 0;
}
