/*
 * Exercises DataController against a real UserData file: defaults on a first start, best results
 * per song, play counts, skipped writes, and recovery from saves that cannot be read. The
 * constructor sets the song count to 3 and calls CreateStorage, but each test calls LoadData
 * itself, so it can first put a file or folder of its own at SavePath. Where the content on disk
 * matters, a second controller is started over the same folder and asked for the values.
 */
using Gumbop;
using Gumbop.Engine;

namespace Gameplay.Tests.Data;

/// <summary>Progress record over a real save file in a fresh data folder per test.</summary>

public sealed class DataControllerTests : IDisposable
{
    private readonly TempDataDir dir = new();
    private readonly DataController dc;

    public DataControllerTests()
    {
        // Static, so it is set before the controller is built and has to be put back in Dispose,
        // or later tests would see three songs.
        DataController.SongCountSource = () => 3;
        dc = new DataController();
        dc.CreateStorage();
    }

    public void Dispose()
    {
        DataController.SongCountSource = () => SoundManager.Instance.BuiltInSongCount;
        dir.Dispose();
    }

    private string SavePath => Path.Combine(dir.Path, "UserData");

    [Fact]
    public async Task FirstStartWritesDefaults()
    {
        await dc.LoadData();
        Assert.True(File.Exists(SavePath));
        Assert.Equal(0, dc.SumStar);
        Assert.False(dc.IsUnlock(0));
        // A missing file counts as a first start, not as damage, so nothing is set aside.
        Assert.Empty(Directory.GetFiles(dir.Path, "UserData.damaged-*"));
    }

    [Fact]
    public async Task ClearStageKeepsEachBestIndependently()
    {
        await dc.LoadData();
        await dc.ClearStage(2, 1, 500, 40);
        Assert.Equal((1, 500, 40), (dc.GetStar(2), dc.GetScore(2), dc.GetScorePercent(2)));
        Assert.Equal(0, dc.GetStar(0));
        // More stars but a lower score than before: stars rise from 1 to 3 while the score stays
        // 500. SumStar then counts the best 3 once, not 1 + 3.
        await dc.ClearStage(2, 3, 400, 40);
        Assert.Equal((3, 500, 40), (dc.GetStar(2), dc.GetScore(2), dc.GetScorePercent(2)));
        Assert.Equal(3, dc.SumStar);

        var again = new DataController();
        again.CreateStorage();
        await again.LoadData();
        Assert.Equal((3, 500, 40), (again.GetStar(2), again.GetScore(2), again.GetScorePercent(2)));
        // An index beyond the stored lists reads as 0 instead of throwing.
        Assert.Equal(0, again.GetStar(7));
    }

    [Fact]
    public async Task PlayGameCountsPlays()
    {
        await dc.LoadData();
        Assert.Equal(1, await dc.PlayGame(1));
        Assert.Equal(2, await dc.PlayGame(1));
        Assert.Equal(2, dc.PlayCount(1));
        Assert.Equal(0, dc.PlayCount(5));
    }

    [Fact]
    public async Task RepeatedUnlockAndReddotDoNotWrite()
    {
        await dc.LoadData();
        await dc.Unlock(4);
        await dc.WatchReddot(1003);
        // The file time is moved back an hour, so any write would show as a jump to the present,
        // even one too quick to change a fresh time stamp.
        var stamp = File.GetLastWriteTimeUtc(SavePath);
        File.SetLastWriteTimeUtc(SavePath, stamp.AddHours(-1));
        using var log = Debug.Capture();
        await dc.Unlock(4);
        await dc.WatchReddot(1003);
        Assert.Equal(stamp.AddHours(-1), File.GetLastWriteTimeUtc(SavePath));
        Assert.True(log.Contains("Exist Song"));
        Assert.True(dc.IsUnlock(4));
        Assert.True(dc.IsWatchedReddot(1003));
    }

    /// <summary>
    /// Three kinds of damage: text that does not parse, JSON whose Data is null, and an object
    /// followed by trailing text.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"$type\":\"x\",\"Data\":null}")]
    [InlineData("{\"Data\":{\"SongStars\":[1,2]}} trailing")]
    public async Task DamagedSaveIsMovedAsideWithAWarning(string content)
    {
        File.WriteAllText(SavePath, content);
        using var log = Debug.Capture();
        await dc.LoadData();
        var moved = Assert.Single(Directory.GetFiles(dir.Path, "UserData.damaged-*"));
        Assert.Equal(content, File.ReadAllText(moved));
        Assert.Contains(log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("damaged"));
        Assert.Equal(0, dc.SumStar);
        // Reading also proves that a new file exists at the old path, since ReadAllText throws on
        // a missing one.
        Assert.NotEqual(content, File.ReadAllText(SavePath));
    }

    [Theory]
    [InlineData("")]
    [InlineData("notes.txt,sub/deeper.txt")]
    public async Task AFolderWhereTheSaveBelongsIsSetAsideAndTheGameStartsFromDefaults(string files)
    {
        var inside = files.Split(',', StringSplitOptions.RemoveEmptyEntries);
        Directory.CreateDirectory(SavePath);
        foreach (var name in inside)
        {
            // Creates the parent of names such as sub/deeper.txt; for a name directly in the
            // folder the call changes nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(SavePath, name))!);
            File.WriteAllText(Path.Combine(SavePath, name), name);
        }
        using var log = Debug.Capture();
        await dc.LoadData();

        // Kept whole under a new name, never deleted.
        var moved = Assert.Single(Directory.GetDirectories(dir.Path, "UserData.damaged-*"));
        foreach (var name in inside) Assert.Equal(name, File.ReadAllText(Path.Combine(moved, name)));
        Assert.Contains(log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("is a folder") && e.Message.Contains(moved));
        // Defaults in memory and on disk, and saves work again.
        Assert.Equal(0, dc.SumStar);
        Assert.True(File.Exists(SavePath));
        await dc.Unlock(2);
        var again = new DataController();
        again.CreateStorage();
        await again.LoadData();
        Assert.True(again.IsUnlock(2));
    }

    [Fact]
    public async Task ListsOfDifferentLengthsGrowToTheLongest()
    {
        // The lists hold 1, 5, 0 and 2 entries, so the longest, not the song count of 3, sets the
        // size. The unknown member must not stop the load.
        File.WriteAllText(SavePath,
            "{\"Data\":{\"SongStars\":[{\"Value\":2}],\"SongScore\":[{\"Value\":10},{\"Value\":20},{\"Value\":30},{\"Value\":40},{\"Value\":50}]," +
            "\"SongScorePercent\":[],\"SongPlayerCounts\":[{\"Value\":1},{\"Value\":1}],\"Unknown\":5}}");
        await dc.LoadData();
        Assert.Equal(2, dc.GetStar(0));
        Assert.Equal(50, dc.GetScore(4));
        // Index 4 exists only in the score list of the file, so stars and percent need the grown
        // entries.
        await dc.ClearStage(4, 1, 60, 90);
        Assert.Equal((1, 60, 90), (dc.GetStar(4), dc.GetScore(4), dc.GetScorePercent(4)));
        Assert.Equal(1, await dc.PlayGame(3));
    }
}
