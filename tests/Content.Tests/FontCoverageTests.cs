/*
 * Reads the character map straight from the bytes of each font in content/Fonts and compares it
 * with the text the game has to show. CodePoints walks the font's table directory to its cmap and
 * unites the code points of the subtables it understands. Fonts supplies the file names for the
 * coverage test, which takes its text from three tables and SettingData.json. A separate fact
 * fails when there is no font, since the theory would then have no cases to run.
 */
using System.Buffers.Binary;

namespace Content.Tests;

/// <summary>The committed font subset must draw every character of every table text.</summary>
public class FontCoverageTests
{
    /// <summary>Code points mapped by a TrueType/OpenType font's cmap (formats 4 and 12).</summary>
    public static HashSet<int> CodePoints(byte[] font)
    {
        ushort U16(int o) => BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(o));
        uint U32(int o) => BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(o));
        int tables = U16(4);
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            // Table records are 16 bytes each after a 12-byte header, with the table's offset 8
            // bytes into the record. The third record therefore starts at 44 and its offset is
            // read at 52.
            int rec = 12 + 16 * i;
            if (font[rec] == 'c' && font[rec + 1] == 'm' && font[rec + 2] == 'a' && font[rec + 3] == 'p') cmap = (int)U32(rec + 8);
        }
        if (cmap < 0) throw new InvalidDataException("font has no cmap");
        var set = new HashSet<int>();
        int count = U16(cmap + 2);
        for (int i = 0; i < count; i++)
        {
            // Subtable offsets count from the start of the cmap table, not of the file, so cmap is
            // added back.
            int sub = cmap + (int)U32(cmap + 4 + 8 * i + 4);
            int format = U16(sub);
            if (format == 4)
            {
                int segX2 = U16(sub + 6);
                // Format 4 keeps four parallel arrays, each segX2 bytes long, with a 2-byte gap
                // after the first. With segX2 = 8 they start at sub + 14, + 24, + 32 and + 40.
                int ends = sub + 14, starts = ends + segX2 + 2, deltas = starts + segX2, offsets = deltas + segX2;
                for (int s = 0; s < segX2 / 2; s++)
                {
                    int end = U16(ends + 2 * s), start = U16(starts + 2 * s), delta = (short)U16(deltas + 2 * s), ro = U16(offsets + 2 * s);
                    // 0xFFFF belongs to the closing segment that ends the list and is not a
                    // character, so it is left out.
                    for (int c = start; c <= end && c != 0xFFFF; c++)
                    {
                        // With ro zero the glyph is the code plus delta, modulo 65536: 0x41 with
                        // delta -29 gives glyph 36. Otherwise ro is a byte distance measured from
                        // its own position in the offsets array, hence the address that starts
                        // there.
                        int glyph = ro == 0 ? (c + delta) & 0xFFFF : U16(offsets + 2 * s + ro + 2 * (c - start));
                        if (ro != 0 && glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                        // Glyph 0 is the "missing character" shape, so a code mapped to it does
                        // not count as covered.
                        if (glyph != 0) set.Add(c);
                    }
                }
            }
            else if (format == 12)
            {
                uint groups = U32(sub + 12);
                for (uint g = 0; g < groups; g++)
                {
                    // Each group takes 12 bytes, and its first two numbers are the first and last
                    // code point, both included.
                    int o = sub + 16 + (int)(12 * g);
                    uint start = U32(o), end = U32(o + 4);
                    for (uint c = start; c <= end; c++) set.Add((int)c);
                }
            }
        }
        return set;
    }

    public static TheoryData<string> Fonts()
    {
        var d = new TheoryData<string>();
        string dir = Path.Combine(ContentFiles.Root, "Fonts");
        // A missing folder gives an empty list rather than an exception, which
        // There_is_a_font_to_check then reports.
        if (Directory.Exists(dir))
            foreach (var f in Directory.GetFiles(dir).Where(f => f.EndsWith(".otf") || f.EndsWith(".ttf")).OrderBy(f => f, StringComparer.Ordinal))
                d.Add(Path.GetFileName(f));
        return d;
    }

    [Fact]
    public void There_is_a_font_to_check() => Assert.NotEmpty(Fonts());

    [Theory]
    [MemberData(nameof(Fonts))]
    public void Font_covers_every_character_of_the_tables(string file)
    {
        var have = CodePoints(File.ReadAllBytes(Path.Combine(ContentFiles.Root, "Fonts", file)));
        // A subset, not the whole face: a rare ideograph no table uses must be absent, or this check proves nothing.
        Assert.DoesNotContain(0x9F98, have);
        Assert.Contains('A', have);
        var missing = new SortedSet<string>();
        foreach (var table in new[] { "LocalizationData", "SongListData", "CommonData" })
        {
            // The tables write a line break as a backslash and an n; these two characters are
            // removed because they are not text to draw.
            string text = ContentFiles.ReadTable(table).Replace("\\n", "");
            for (int i = 0; i < text.Length; i++)
            {
                // A character above U+FFFF takes two chars, so the index moves one extra step
                // after it. Otherwise the next pass would start on the second half, and
                // ConvertToUtf32 would throw.
                int cp = char.ConvertToUtf32(text, i);
                if (char.IsSurrogatePair(text, i)) i++;
                // Line ends and tabs need no glyph. The space is not exempt here, so the font must
                // map it.
                if (cp is '\n' or '\r' or '\t') continue;
                if (!have.Contains(cp)) missing.Add($"U+{cp:X4} '{char.ConvertFromUtf32(cp)}' ({table})");
            }
        }
        // Song titles and artists come from the settings asset.
        foreach (char ch in File.ReadAllText(Path.Combine(ContentFiles.Root, "SettingData.json")))
            if (ch > ' ' && !have.Contains(ch)) missing.Add($"U+{(int)ch:X4} '{ch}' (SettingData)");
        Assert.True(missing.Count == 0, $"{file} lacks {missing.Count} characters: " + string.Join(", ", missing.Take(40)));
    }
}
