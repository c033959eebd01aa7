/*
 * Saves a record through a DataStorage whose folder is null, empty or blank and loads it back, to
 * show that the file name alone is enough.
 */
using Tavrin.Scripting.LocalSave;

namespace Libs.Tests.Save;

/// <summary>Storage cases that single injected faults showed no other test to cover.</summary>
public sealed class DataStorageEdgeTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  ")]
    public async Task A_storage_without_a_folder_saves_and_loads_its_file(string? folder)
    {
        string file = _folder.File("Record");
        var storage = new DataStorage<PlayerRecord>(folder!, file, PlayerRecord.WithSongs(2));
        await storage.SaveFromFileAsync();
        // The value is swapped for a fresh record before loading, so the gold and the two song
        // scores asserted below must come from the file.
        storage.Value = new PlayerRecord();
        await storage.LoadFromFileAsync();
        Assert.Equal(1234, (int)storage.Value.Gold);
        Assert.Equal(2, storage.Value.SongScore.Count);
    }
}
