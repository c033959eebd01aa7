/*
 * Checks where storages made by DataStorageProvider put their files, and what a failed
 * decipherment logs. Each test gets a temporary data folder through the GUMBOP_DATA_DIR
 * environment variable, which Dispose puts back. That variable belongs to the whole process, so
 * the class joins the collection that is not run in parallel.
 */
using Gumbop.Engine;
using Tavrin.Scripting.Encryption;
using Tavrin.Scripting.LocalSave;

namespace Libs.Tests.Save;

[Collection(EngineResourcesCollection.Name)]
public class DataStorageProviderTests : IDisposable
{
    private readonly TempFolder _data = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this reads the old value before it is
    /// overwritten.
    /// </summary>
    private readonly string? _previous = Environment.GetEnvironmentVariable("GUMBOP_DATA_DIR");

    public DataStorageProviderTests() => Environment.SetEnvironmentVariable("GUMBOP_DATA_DIR", _data.Path);

    public void Dispose()
    {
        // Setting null removes the variable, which is right when it was not set before.
        Environment.SetEnvironmentVariable("GUMBOP_DATA_DIR", _previous);
        _data.Dispose();
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public async Task Without_a_subfolder_the_file_lies_in_the_data_folder(string? sub)
    {
        var storage = DataStorageProvider.CreateStorage<PlayerRecord>("UserData", sub);
        Assert.Equal(Application.persistentDataPath, storage.DirectoryPath);
        Assert.IsType<PlayerRecord>(storage.Value);
        Assert.Null(storage.Crypto);
        Assert.Null(storage.CloudSystem);
        await storage.SaveFromFileAsync();
        Assert.True(File.Exists(Path.Combine(_data.Path, "UserData")));
    }

    [Fact]
    public async Task A_subfolder_is_made_by_the_first_save()
    {
        var crypto = new Cryptography("a-public-key-long-enough-for-the-salt", new byte[16], 8);
        var storage = DataStorageProvider.CreateStorage<PlayerRecord>("Progress", "a", crypto: crypto);
        Assert.Same(crypto, storage.Crypto);
        // Creating the storage leaves the disk alone; the folder must appear with the save below.
        Assert.False(Directory.Exists(Path.Combine(_data.Path, "a")));
        await storage.SaveFromFileAsync();
        Assert.True(File.Exists(Path.Combine(_data.Path, "a", "Progress")));
    }

    [Fact]
    public void A_failed_decipherment_is_logged_as_a_warning_without_the_text()
    {
        using var log = Debug.Capture();
        var crypto = new Cryptography("a-public-key-long-enough-for-the-salt", new byte[16], 8);
        // A failure gives an empty string, not an exception, so the warning is the trace left of
        // it.
        Assert.Equal("", crypto.GetDecrypt("secret-looking-textxy"));
        var warning = Assert.Single(log.LinesOf(LogType.Warning), l => l.StartsWith("[Cryptography]", StringComparison.Ordinal));
        Assert.DoesNotContain("secret-looking", warning);
    }
}
