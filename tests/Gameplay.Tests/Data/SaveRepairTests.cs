/*
 * Loads hand-written saves whose lists are null or of unequal length and checks that they are
 * mended in place, not set aside as damaged. Ints builds the JSON lists, each test writes its file
 * to SavePath, and Load then starts a controller over it. A second Load serves as a restart that
 * shows what was written back. The song count is a static set to 3 for each test and put back in
 * Dispose.
 */
using Gumbop;
using Gumbop.Engine;

namespace Gameplay.Tests.Data;

/// <summary>What loading mends in the lists of a readable but hand-edited or foreign save.</summary>
public sealed class SaveRepairTests : IDisposable
{
    private readonly TempDataDir dir = new();

    public SaveRepairTests() => DataController.SongCountSource = () => 3;

    public void Dispose()
    {
        DataController.SongCountSource = () => SoundManager.Instance.SongCount;
        dir.Dispose();
    }

    private string SavePath => Path.Combine(dir.Path, "UserData");

    private static async Task<DataController> Load()
    {
        var dc = new DataController();
        dc.CreateStorage();
        await dc.LoadData();
        return dc;
    }

    /// <summary>
    /// Wraps each number the way the save stores it: Ints(2, 0) gives [{"Value":2},{"Value":0}].
    /// </summary>
    private static string Ints(params int[] values) => "[" + string.Join(",", values.Select(v => "{\"Value\":" + v + "}")) + "]";

    [Theory]
    [InlineData("Reddot")]
    [InlineData("SongStars")]
    [InlineData("SongScore")]
    [InlineData("SongScorePercent")]
    [InlineData("Songs")]
    [InlineData("SongPlayerCounts")]
    public async Task A_null_list_loads_as_empty_and_the_rest_is_kept(string nullList)
    {
        // Reddot and Songs list ids and song indices, so Ints(0, 2) unlocks songs 0 and 2; the
        // other lists hold one value per song.
        var members = new Dictionary<string, string>
        {
            ["Reddot"] = Ints(1, 1001),
            ["SongStars"] = Ints(2, 0, 3),
            ["SongScore"] = Ints(300, 0, 900),
            ["SongScorePercent"] = Ints(40, 0, 95),
            ["Songs"] = Ints(0, 2),
            ["SongPlayerCounts"] = Ints(4, 0, 7),
        };
        members[nullList] = "null";
        File.WriteAllText(SavePath, "{\"Data\":{\"Gold\":{\"Value\":12}," +
            string.Join(",", members.Select(m => "\"" + m.Key + "\":" + m.Value)) + "}}");

        var dc = await Load();
        Assert.Empty(Directory.GetFiles(dir.Path, "UserData.damaged-*"));
        Assert.Equal(12, dc.Gold);
        // Only the nulled list may lose its values, so each check expects the saved value unless
        // its own list is the null one. The full star sum is 2 + 0 + 3 = 5.
        Assert.Equal(nullList != "Reddot", dc.IsWatchedReddot(1001));
        Assert.Equal(nullList != "Songs", dc.IsUnlock(2));
        Assert.Equal(nullList == "SongStars" ? 0 : 5, dc.SumStar);
        Assert.Equal(nullList == "SongScore" ? 0 : 900, dc.GetScore(2));

        // Every operation of the home screen and of a song works on the mended record, and it is saved.
        await dc.WatchReddot(1002);
        await dc.Unlock(1);
        // Song 1 has zeros in the file, so the same results are expected whether its list was kept
        // or emptied.
        await dc.ClearStage(1, 2, 500, 60);
        Assert.Equal(1, await dc.PlayGame(1));
        var again = await Load();
        Assert.True(again.IsWatchedReddot(1002));
        Assert.True(again.IsUnlock(1));
        Assert.Equal((2, 500, 60, 1), (again.GetStar(1), again.GetScore(1), again.GetScorePercent(1), again.PlayCount(1)));
        // Song 2 was not played here, so its count of 7 must have survived both the mending and
        // the later saves.
        Assert.Equal(nullList == "SongPlayerCounts" ? 0 : 7, again.PlayCount(2));
    }

    [Fact]
    public async Task Per_song_lists_of_different_lengths_are_grown_at_load_keeping_their_values()
    {
        File.WriteAllText(SavePath, "{\"Data\":{\"SongStars\":" + Ints(2) + ",\"SongScore\":" + Ints(10, 20, 30, 40, 50) +
            ",\"SongScorePercent\":[],\"SongPlayerCounts\":" + Ints(1, 6) + "}}");
        // Capturing starts before the load because the warning is logged during it.
        using var log = Debug.Capture();
        var dc = await Load();

        // The record is examined directly: a getter's 0 for a missing entry would look the same as
        // a padded one.
        var record = Assert.IsType<UserData>(dc.storage!.Value);
        Assert.Equal(new[] { 5, 5, 5, 5 },
            new[] { record.SongStars.Count, record.SongScore.Count, record.SongScorePercent.Count, record.SongPlayerCounts.Count });
        // Padding is added at the end, so existing values keep their song index.
        Assert.Equal(new[] { 2, 0, 0, 0, 0 }, record.SongStars.Select(v => (int)v));
        Assert.Equal(new[] { 10, 20, 30, 40, 50 }, record.SongScore.Select(v => (int)v));
        Assert.Equal(new[] { 1, 6, 0, 0, 0 }, record.SongPlayerCounts.Select(v => (int)v));
        Assert.Contains(log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("differ in length"));
        Assert.Empty(Directory.GetFiles(dir.Path, "UserData.damaged-*"));
    }
}
