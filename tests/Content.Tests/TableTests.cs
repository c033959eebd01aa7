/*
 * Checks the shipped data tables, and the parser those checks rely on. Most tests read a file
 * through ContentFiles.ReadTable, turn it into rows with TableText.Parse and assert on cell text
 * by column name. Row order carries meaning: a song's position in the list is its index in the
 * star rules, and SettingData.json must follow the same order.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Content.Tests;

public class TableTests
{
    public static TheoryData<string> Tables => new() { "CommonData", "LocalizationData", "SongListData" };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Table_parses_with_unique_keys_and_integer_ids(string name)
    {
        var t = TableText.Parse(ContentFiles.ReadTable(name));
        // Goes first because Parse leaves a row with the wrong number of cells out of Rows, so the
        // checks below would pass over it.
        Assert.Empty(t.Problems);
        Assert.Equal("Id", t.Columns[0]);
        Assert.Equal("StringId", t.Columns[1]);
        Assert.NotEmpty(t.Rows);
        var ids = t.Rows.Select(r => r["Id"]).ToList();
        Assert.All(ids, id => Assert.True(int.TryParse(id, out _), $"Id '{id}' is not an integer"));
        Assert.Equal(ids.Count, ids.Distinct().Count());
        // Parse does not store empty cells, so an absent key becomes "" here and the next check
        // catches it.
        var keys = t.Rows.Select(r => r.GetValueOrDefault("StringId") ?? "").ToList();
        Assert.DoesNotContain("", keys);
        Assert.Equal(keys.Count, keys.Distinct().Count());
    }

    [Fact]
    public void Quoted_cells_keep_their_commas_and_later_cells_stay_in_place()
    {
        // Row 1 splits into six pieces at its commas and is joined back to five cells; row 2 ends
        // in an empty cell, which is counted but not stored.
        var t = TableText.Parse("Id,StringId,~Note,EN,KO\nint,string,x,string,string\n1,A,skip,\"one, two\",three\n2,B,,\"x\",");
        Assert.Empty(t.Problems);
        Assert.Equal("one, two", t.Rows[0]["EN"]);
        Assert.Equal("three", t.Rows[0]["KO"]);
        Assert.Equal("x", t.Rows[1]["EN"]);
        Assert.False(t.Rows[1].ContainsKey("KO"));
        Assert.False(t.Rows[0].ContainsKey("~Note"));
        // A final line feed is not a row; an empty line inside the table is a broken row.
        Assert.Empty(TableText.Parse("Id,StringId\nx\n1,A\n").Problems);
        Assert.NotEmpty(TableText.Parse("Id,StringId\nx\n1,A\n\n2,B").Problems);
    }

    [Fact]
    public void Common_table_holds_the_constants_the_game_reads()
    {
        // ToDictionary throws on a repeated StringId, and the lookup and int.Parse throw on an
        // empty or non-integer Value, so every row is checked, not just the two below.
        var rows = TableText.Parse(ContentFiles.ReadTable("CommonData")).Rows.ToDictionary(r => r["StringId"], r => int.Parse(r["Value"]));
        Assert.InRange(rows["EPISODE_1_COND_STAR"], 1, 30);
        Assert.InRange(rows["CONTINUE_COUNT"], 1, 5);
    }

    /// <summary>
    /// Story pictures 1 … n−2 open at "EPISODE_1_COND_STAR" + 3 × (k − 1) stars; with three stars a
    /// song, every one of them must be reachable (n = the story pictures in content/Sprite).
    /// </summary>
    [Fact]
    public void Every_story_picture_can_be_opened_with_the_stars_the_songs_give()
    {
        int first = int.Parse(TableText.Parse(ContentFiles.ReadTable("CommonData")).Rows.Single(r => r["StringId"] == "EPISODE_1_COND_STAR")["Value"]);
        int pictures = Directory.GetFiles(Path.Combine(ContentFiles.Root, "Sprite"), "Story_??.png").Length;
        Assert.Equal(12, pictures);
        // The last picture to open is k = n − 2, so 3 × (k − 1) is 3 × (n − 3): 12 pictures add 27
        // to the first requirement, and a first of 3 would need 30 stars, or ten songs.
        int hardest = first + 3 * (pictures - 3);
        Assert.True(hardest <= 3 * Songs().Count, $"picture {pictures - 2} needs {hardest} stars, the songs give {3 * Songs().Count}");
    }

    private static List<Dictionary<string, string>> Songs() => TableText.Parse(ContentFiles.ReadTable("SongListData")).Rows;

    [Fact]
    public void Song_unlock_rules_follow_the_list()
    {
        // An empty Cond_Star is missing from the row and counts as 0, a free song.
        var cond = Songs().Select(r => int.Parse(r.GetValueOrDefault("Cond_Star", "0"))).ToList();
        Assert.Equal(2, cond.Count(c => c == 0));
        Assert.Equal(1, cond.Count(c => c == -1));
        Assert.Equal(1, cond.Count(c => c == -2));
        Assert.True(cond.Take(2).All(c => c == 0), "the first two songs are free");
        var stars = cond.Where(c => c > 0).ToList();
        Assert.NotEmpty(stars);
        // Distinct drops repeats, so only a strictly rising list passes: 3, 6, 6 becomes 3, 6 and
        // fails.
        Assert.Equal(stars.OrderBy(c => c).Distinct(), stars);
        // Every star requirement is reachable with three stars from each song before it.
        for (int i = 0; i < cond.Count; i++)
            if (cond[i] > 0) Assert.True(cond[i] <= 3 * i, $"song {i} needs {cond[i]} stars but only {3 * i} can exist before it");
    }

    [Fact]
    public void Look_names_are_word_underscore_number()
    {
        var re = new Regex("^[A-Za-z]+_[1-9][0-9]*$");
        foreach (var row in Songs())
        {
            var looks = row["Prefab_KeyNote"].Split('|');
            Assert.NotEmpty(looks);
            Assert.All(looks, l => Assert.Matches(re, l));
        }
    }

    [Fact]
    public void Setting_asset_lists_every_song_row_once_with_existing_files()
    {
        var ids = Songs().Select(r => int.Parse(r["Id"])).ToList();
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentFiles.Root, "SettingData.json")));
        var songs = doc.RootElement.GetProperty("songDatas").EnumerateArray().ToList();
        // Compared element by element, so a missing, extra or reordered song fails.
        Assert.Equal(ids, songs.Select(s => s.GetProperty("key").GetInt32()).ToList());
        foreach (var s in songs)
        {
            Assert.False(string.IsNullOrWhiteSpace(s.GetProperty("songName").GetString()));
            Assert.False(string.IsNullOrWhiteSpace(s.GetProperty("songArtist").GetString()));
            Assert.NotNull(ContentFiles.Resolve(s.GetProperty("songItem").GetString()!));
        }
    }
}
