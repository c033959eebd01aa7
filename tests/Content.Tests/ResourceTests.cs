/*
 * Checks that pictures and other resources named by the song table, by fixed lists and by literals
 * in src exist in the content folder, and that SpriteInfo.json matches the real PNG files. Paths
 * are looked up through ContentFiles.Resolve, which returns null when there is no file. Where many
 * names are checked in one test, the missing ones are collected first and asserted at the end, so
 * one run shows them all. PngSize reads picture sizes from the file header without decoding the
 * image, and a last test limits the total size of the folder.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Content.Tests;

/// <summary>Every picture the code or the tables name exists, with metadata that fits it.</summary>
public class ResourceTests
{
    private static List<Dictionary<string, string>> Songs() => TableText.Parse(ContentFiles.ReadTable("SongListData")).Rows;

    /// <summary>
    /// Prefab_KeyNote holds one or more look names joined by '|', and the number is the part after
    /// the first underscore: "Look_3|Look_7" gives 3 and 7. A name without an underscore or with no
    /// number there throws and fails the test.
    /// </summary>
    private static IEnumerable<int> LookNumbers() => Songs()
        .SelectMany(r => r["Prefab_KeyNote"].Split('|'))
        .Select(l => int.Parse(l.Split('_')[1]));

    public static TheoryData<string> FixedSprites()
    {
        var d = new TheoryData<string>();
        foreach (var n in new[] { "StarBibo", "StarBibo_Lay", "Catcher", "FX_GetHamster", "FX_GetStar", "Splash", "Logo", "BG_Home", "BG_Game",
                     "UI_Panel", "UI_StarSlot_Empty", "UI_StarSlot_Full", "UI_Dot", "UI_Toast", "Icon_Settings", "Icon_StoryBook", "Icon_SongList",
                     "Icon_Letter", "Icon_Star", "Icon_Heart", "Icon_Lock", "Icon_AdLock", "Icon_Pause", "Result_Cup" })
            d.Add(n);
        for (int i = 1; i <= 4; i++) d.Add($"Sticker_{i}");
        // Story numbers are padded to two digits (Story_01 to Story_12), while sticker numbers are
        // not.
        for (int i = 1; i <= 12; i++) d.Add($"Story_{i:00}");
        return d;
    }

    [Theory]
    [MemberData(nameof(FixedSprites))]
    public void Fixed_sprite_exists(string name) => Assert.NotNull(ContentFiles.Resolve("Sprite/" + name));

    [Fact]
    public void Every_song_row_names_existing_pictures_and_looks()
    {
        var missing = new List<string>();
        foreach (var row in Songs())
        {
            foreach (var path in new[] { "Sprite/" + row["Sprite_MusicSelect"], "Sprite/" + row["Prefab_MusicSelect"] })
                if (ContentFiles.Resolve(path) == null) missing.Add(path);
            // Each look needs four pictures: single and long, both with and without _Lay.
            foreach (var look in row["Prefab_KeyNote"].Split('|'))
                foreach (var suffix in new[] { "_Single", "_Long", "_Single_Lay", "_Long_Lay" })
                    if (ContentFiles.Resolve("Sprite/" + look + suffix) == null) missing.Add("Sprite/" + look + suffix);
        }
        Assert.Empty(missing);
    }

    [Fact]
    public void Result_and_fail_screens_have_art_for_every_look_number_up_to_the_highest()
    {
        // The screens index their scoop templates and characters by look number - 1.
        int max = LookNumbers().Max();
        // Gaps count as well: if the songs use looks 1 and 4 only, art for 2 and 3 is still
        // required. An empty song table makes Max throw, so the test cannot pass without having
        // checked anything.
        for (int n = 1; n <= max; n++)
        {
            Assert.NotNull(ContentFiles.Resolve($"Sprite/Scoop_{n}"));
            Assert.NotNull(ContentFiles.Resolve($"Sprite/Fail_Bibo_{n}"));
        }
    }

    [Fact]
    public void Sprite_info_describes_exactly_the_pngs_with_their_real_sizes()
    {
        string dir = Path.Combine(ContentFiles.Root, "Sprite");
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "SpriteInfo.json")));
        // ToDictionary throws if the JSON describes the same sprite twice.
        var info = doc.RootElement.GetProperty("sprites").EnumerateObject().ToDictionary(p => p.Name, p => p.Value);
        var pngs = Directory.GetFiles(dir, "*.png").Select(Path.GetFileNameWithoutExtension).OrderBy(n => n, StringComparer.Ordinal).ToList();
        // Both lists are sorted the same way, so this fails for a picture without an entry as well
        // as for an entry without a picture.
        Assert.Equal(pngs, info.Keys.OrderBy(n => n, StringComparer.Ordinal).ToList());
        foreach (var name in pngs)
        {
            // The size comes from the PNG itself, so an entry left unchanged after a picture was
            // resized fails below.
            var (w, h) = PngSize(Path.Combine(dir, name + ".png"));
            var e = info[name!];
            Assert.Equal(w, e.GetProperty("width").GetInt32());
            Assert.Equal(h, e.GetProperty("height").GetInt32());
            Assert.True(w <= 1080 && h <= 1920, $"{name} is {w}x{h}: larger than the reference canvas");
            var pivot = e.GetProperty("pivot").EnumerateArray().Select(v => v.GetDouble()).ToArray();
            // The pivot is a fraction of the picture's size, not a pixel position, so each part
            // lies between 0 and 1.
            Assert.All(pivot, p => Assert.InRange(p, 0, 1));
            if (e.TryGetProperty("border", out var b))
            {
                // Entries 0 and 2 are taken from the width, 1 and 3 from the height. The
                // comparison is strict so that at least one pixel remains: in a picture 100 wide,
                // 49 + 50 passes and 50 + 50 fails.
                var bd = b.EnumerateArray().Select(v => v.GetInt32()).ToArray();
                Assert.True(bd[0] + bd[2] < w && bd[1] + bd[3] < h, $"{name}: nine-slice borders leave no centre");
            }
        }
    }

    /// <summary>
    /// The first 24 bytes are enough: the 8-byte signature, the length and type of the header
    /// chunk, then width at 16 and height at 20. A shorter file fails the count check.
    /// </summary>
    public static (int w, int h) PngSize(string path)
    {
        using var f = File.OpenRead(path);
        var head = new byte[24];
        Assert.Equal(24, f.Read(head, 0, 24));
        Assert.True(head[1] == 'P' && head[2] == 'N' && head[3] == 'G', path + " is not a PNG");
        // PNG stores numbers with the highest byte first: the bytes 0, 0, 4, 56 give 4 * 256 + 56
        // = 1080.
        int Be(int o) => head[o] << 24 | head[o + 1] << 16 | head[o + 2] << 8 | head[o + 3];
        return (Be(16), Be(20));
    }

    /// <summary>Resource paths written out in the game's code, and the effect and music names it plays.</summary>
    [Fact]
    public void Every_resource_the_code_names_exists()
    {
        // The literal must be exactly one listed folder and one name. A path with a deeper folder,
        // an extension or an inserted value does not match.
        var path = new Regex("\"((?:Sprite|Sound/sfx|Sound/bgm|Table|Songs|KeyNote)/[A-Za-z0-9_]+)\"");
        // PlaySFX and PlayBGM take bare names, so the folder is added below. Only a literal as
        // first argument is seen; names held in constants are covered by the scan in AudioTests.
        var sfx = new Regex("PlaySFX\\(\\s*\"([A-Za-z0-9_]+)\"");
        var bgm = new Regex("PlayBGM\\(\\s*\"([A-Za-z0-9_]+)\"");
        var missing = new SortedSet<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(ContentFiles.RepoRoot, "src"), "*.cs", SearchOption.AllDirectories))
        {
            if (f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            string text = File.ReadAllText(f), rel = Path.GetRelativePath(ContentFiles.RepoRoot, f);
            var wanted = path.Matches(text).Select(m => m.Groups[1].Value)
                .Concat(sfx.Matches(text).Select(m => "Sound/sfx/" + m.Groups[1].Value))
                .Concat(bgm.Matches(text).Select(m => "Sound/bgm/" + m.Groups[1].Value));
            foreach (var w in wanted)
                if (ContentFiles.Resolve(w) == null) missing.Add($"{w} ({rel})");
        }
        Assert.True(missing.Count == 0, "missing content: " + string.Join(", ", missing));
    }

    [Fact]
    public void Content_folder_stays_within_its_size_budget()
    {
        // Files under obj are build output rather than content and are left out of the sum, which
        // may reach 20,971,520 bytes inclusive.
        long total = Directory.GetFiles(ContentFiles.Root, "*", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar))
            .Sum(f => new FileInfo(f).Length);
        Assert.True(total <= 20L * 1024 * 1024, $"content/ holds {total / 1024 / 1024.0:0.0} MB");
    }
}
