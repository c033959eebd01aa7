/*
 * Tests how DataStorage saves a record to a JSON file and loads it back. A typical test saves
 * through one storage, then loads through a second one that holds a blank record on the same path,
 * so the values it sees must come from the file. Other tests write the file by hand, damage it,
 * encipher it or overlap several saves. Rules checked throughout are that a failed save leaves the
 * previous file as it was and a failed load leaves the record in place. A second class compares
 * the saved text with the serializer's own output.
 */
using System.Text;
using Newtonsoft.Json.Linq;
using Tavrin.Scripting.CloudService;
using Tavrin.Scripting.Encryption;
using Tavrin.Scripting.Encryption.Variables;
using Tavrin.Scripting.LocalSave;

namespace Libs.Tests.Save;

public class DataStorageTests : IDisposable
{
    /// <summary>
    /// These type names are part of the file format: the type and the assembly's short name, with
    /// no version. Renaming or moving either class changes what is written.
    /// </summary>
    private const string WrapperType = "Tavrin.Scripting.LocalSave.Wrapper, Tavrin.Scripting.Save";
    private const string SecureIntType = "Tavrin.Scripting.Encryption.Variables.SecureInt, Tavrin.Scripting.Encryption";

    /// <summary>
    /// The order matters, because the saved members are compared in sequence. The first two are
    /// single values and the rest are lists, which is why the test for empty lists skips two.
    /// </summary>
    private static readonly string[] RecordMembers =
        { "Gold", "WinCount", "Reddot", "SongStars", "SongScore", "SongScorePercent", "Songs", "SongPlayerCounts" };

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each has its own folder and the
    /// shared file name "UserData" does not clash.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Two storages made with the same name point at the same file, which is how the tests read
    /// back what another storage saved.
    /// </summary>
    private DataStorage<IDataSource> Storage(IDataSource record, string name = "UserData")
        => new(_folder.Path, name, record);

    private static PlayerRecord Loaded(DataStorage<IDataSource> storage) => Assert.IsType<PlayerRecord>(storage.Value);

    [Fact]
    public async Task The_document_has_type_names_first_members_in_order_and_lists_as_values()
    {
        var storage = Storage(PlayerRecord.WithSongs(3));
        await storage.SaveFromFileAsync();

        byte[] bytes = await File.ReadAllBytesAsync(storage.FullName);
        Assert.False(bytes.AsSpan().StartsWith(Encoding.UTF8.GetPreamble()), "no byte-order mark");
        string text = Encoding.UTF8.GetString(bytes);
        Assert.DoesNotContain('\n', text);
        // Type names contain ", " between type and assembly, so those are removed first. A space
        // left after that would come from indentation or padding.
        Assert.DoesNotContain(' ', text.Replace(", ", ""));

        var root = (JObject)JToken.Parse(text);
        Assert.Equal(new[] { "$type", "Data" }, root.Properties().Select(p => p.Name));
        Assert.Equal(WrapperType, (string?)root["$type"]);

        var data = (JObject)root["Data"]!;
        Assert.Equal(new[] { "$type" }.Concat(RecordMembers), data.Properties().Select(p => p.Name));
        Assert.Equal(typeof(PlayerRecord).FullName + ", Libs.Tests", (string?)data["$type"]);

        var gold = (JObject)data["Gold"]!;
        Assert.Equal(new[] { "$type", "Value" }, gold.Properties().Select(p => p.Name));
        Assert.Equal(SecureIntType, (string?)gold["$type"]);
        // The number is stored as a plain JSON integer under "Value".
        Assert.Equal(JTokenType.Integer, gold["Value"]!.Type);
        Assert.Equal(1234, (int)gold["Value"]!);

        var stars = (JObject)data["SongStars"]!;
        Assert.Equal(new[] { "$type", "$values" }, stars.Properties().Select(p => p.Name));
        Assert.StartsWith("System.Collections.Generic.List`1[[" + SecureIntType + "]]", (string?)stars["$type"]);
        // Lists are wrapped in an object so that they can carry a type name as well; the items
        // themselves sit in "$values".
        var values = (JArray)stars["$values"]!;
        Assert.Equal(new[] { 0, 1, 2 }, values.Select(v => (int)v["Value"]!));
        Assert.All(values, v => Assert.Equal("$type", ((JObject)v).Properties().First().Name));

        var objects = root.DescendantsAndSelf().OfType<JObject>().ToList();
        // Assert.All passes on an empty list, so this makes sure that there are enough objects for
        // the next check to mean something.
        Assert.True(objects.Count > 20);
        Assert.All(objects, o => Assert.Equal("$type", o.Properties().First().Name));
        // An array anywhere but directly under "$values" would be a list written without its type
        // name.
        Assert.DoesNotContain(root.Descendants().OfType<JArray>(), a => a.Parent is not JProperty { Name: "$values" });
    }

    [Fact]
    public async Task Empty_lists_are_written_with_an_empty_values_array()
    {
        var storage = Storage(new PlayerRecord());
        await storage.SaveFromFileAsync();
        var data = JToken.Parse(await File.ReadAllTextAsync(storage.FullName))["Data"]!;
        foreach (var name in RecordMembers.Skip(2))
        {
            var list = (JObject)data[name]!;
            Assert.Equal(new[] { "$type", "$values" }, list.Properties().Select(p => p.Name));
            Assert.Empty((JArray)list["$values"]!);
        }
    }

    [Fact]
    public async Task Saving_then_loading_restores_every_value_under_fresh_masks()
    {
        var original = PlayerRecord.WithSongs(5);
        var storage = Storage(original);
        await storage.SaveFromFileAsync();

        // The second storage starts from a blank record, so the values checked below can come from
        // nowhere but the file.
        var reader = Storage(new PlayerRecord());
        await reader.LoadFromFileAsync();
        var loaded = Loaded(reader);
        Assert.NotSame(original, loaded);
        Assert.Equal(1234, loaded.Gold.Value);
        Assert.Equal(2, (int)loaded.WinCount);
        Assert.Equal(original.SongScore.Select(v => v.Value), loaded.SongScore.Select(v => v.Value));
        Assert.Equal(original.Reddot.Select(v => v.Value), loaded.Reddot.Select(v => v.Value));
        // The value sought is a separately made SecureInt, so this passes only when equality
        // follows the number held.
        Assert.Contains(new SecureInt(1003), loaded.Reddot);
    }

    [Fact]
    public async Task A_hand_written_file_loads_whatever_its_type_names_say()
    {
        // Type names that do not exist, lists as plain arrays, a member the record lacks, members absent.
        File.WriteAllText(_folder.File("UserData"), """
            {"$type":"Nowhere.Wrapper, Nowhere","Data":{"$type":"Gumbop.UserData, Gumbop",
             "Gold":{"$type":"Nope, Nope","Value":77},
             "Retired":{"$type":"Gone, Gone","Value":5},
             "SongStars":[{"Value":3},{"Value":1}],
             "Songs":{"$type":"Whatever","$values":[{"Value":0},{"Value":4}]}}}
            """);
        var storage = Storage(new PlayerRecord());
        await storage.LoadFromFileAsync();
        var loaded = Loaded(storage);
        Assert.Equal(77, loaded.Gold.Value);
        // WinCount is absent from the file and ends as 0, and the absent SongScore ends as an
        // empty list. The unknown member "Retired" is ignored.
        Assert.Equal(0, loaded.WinCount.Value);
        Assert.Equal(new[] { 3, 1 }, loaded.SongStars.Select(v => v.Value));
        Assert.Equal(new[] { 0, 4 }, loaded.Songs.Select(v => v.Value));
        // Plain arrays and wrapped lists were both accepted above, so a file may mix the two
        // forms.
        Assert.Empty(loaded.SongScore);
    }

    [Fact]
    public async Task Loading_never_instantiates_a_type_named_in_the_file()
    {
        // The same type name is planted at the root, in Data and in Gold, so a loader that obeyed
        // it at one of these levels would raise the counter.
        string tripwire = typeof(Tripwire).FullName + ", Libs.Tests";
        File.WriteAllText(_folder.File("UserData"),
            "{\"$type\":\"" + tripwire + "\",\"Data\":{\"$type\":\"" + tripwire + "\",\"Gold\":{\"$type\":\"" + tripwire + "\",\"Value\":9}}}");
        // The count is compared with its earlier value, not with zero, so the check does not
        // depend on what ran before.
        int before = Tripwire.Constructed;
        var storage = Storage(new PlayerRecord());
        await storage.LoadFromFileAsync();
        Assert.Equal(before, Tripwire.Constructed);
        Assert.Equal(9, Loaded(storage).Gold.Value);
    }

    [Fact]
    public async Task A_byte_order_mark_is_honoured()
    {
        // UTF8Encoding(true) makes WriteAllText put a byte-order mark in front, which saved files
        // do not have but the loader must accept.
        File.WriteAllText(_folder.File("UserData"), "{\"Data\":{\"Gold\":{\"Value\":5}}}", new UTF8Encoding(true));
        var storage = Storage(new PlayerRecord());
        await storage.LoadFromFileAsync();
        Assert.Equal(5, Loaded(storage).Gold.Value);
    }

    [Fact]
    public async Task A_missing_file_or_folder_fails_and_keeps_the_record()
    {
        var record = new PlayerRecord { Gold = 3 };
        var storage = Storage(record);
        // ThrowsAsync wants the exact type, so callers can tell a missing file from a missing
        // folder, which is tested below. Each message names the path concerned.
        var missingFile = await Assert.ThrowsAsync<FileNotFoundException>(storage.LoadFromFileAsync);
        Assert.Contains(storage.FullName, missingFile.Message);
        Assert.Same(record, storage.Value);

        string folder = Path.Combine(_folder.Path, "absent");
        var elsewhere = new DataStorage<IDataSource>(folder, "UserData", record);
        var missingFolder = await Assert.ThrowsAsync<DirectoryNotFoundException>(elsewhere.LoadFromFileAsync);
        Assert.Contains(folder, missingFolder.Message);
    }

    /// <summary>
    /// The cases cover text after the document, a second document, a cut-off one, empty and blank
    /// files, a root that is not an object, and members of the wrong kind.
    /// </summary>
    [Theory]
    [InlineData("{\"Data\":{\"Gold\":{\"Value\":5}}} trailing")]
    [InlineData("{\"Data\":{\"Gold\":{\"Value\":5}}}{}")]
    [InlineData("{\"Data\":{\"Gold\":{\"Value\":5}")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("[1,2]")]
    [InlineData("{\"Data\":5}")]
    [InlineData("{\"Data\":{\"Gold\":\"lots\"}}")]
    public async Task A_damaged_file_fails_keeps_the_record_and_is_moved_aside(string content)
    {
        string path = _folder.File("UserData");
        File.WriteAllText(path, content);
        var record = new PlayerRecord { Gold = 3 };
        var storage = Storage(record);
        // The type of exception depends on the damage, so any is accepted. What matters is that
        // the load fails and the record stays the same object.
        await Assert.ThrowsAnyAsync<Exception>(storage.LoadFromFileAsync);
        Assert.Same(record, storage.Value);

        Assert.False(File.Exists(path), "the damaged file is moved out of the way of the next save");
        // The file is renamed, not deleted: exactly one copy with the "damaged" suffix remains,
        // and its content is unchanged.
        string kept = Assert.Single(Directory.GetFiles(_folder.Path, "UserData.damaged-*"));
        Assert.Equal(content, File.ReadAllText(kept));
    }

    /// <summary>
    /// Unlike the damaged files above, these are well-formed objects. The load succeeds and
    /// replaces the record with null, so callers must be ready for a null Value.
    /// </summary>
    [Theory]
    [InlineData("{\"Data\":null}")]
    [InlineData("{\"$type\":\"x\"}")]
    public async Task An_absent_or_null_data_member_gives_a_null_record(string content)
    {
        File.WriteAllText(_folder.File("UserData"), content);
        var storage = Storage(new PlayerRecord());
        await storage.LoadFromFileAsync();
        Assert.Null(storage.Value);
    }

    [Fact]
    public async Task The_record_is_serialized_at_the_call()
    {
        var record = PlayerRecord.WithSongs(2);
        var storage = Storage(record);
        // The save is not awaited yet. The changes below must not reach the file, so the record
        // has to be turned into text before the call returns its task.
        Task save = storage.SaveFromFileAsync();
        record.Gold = 999_999;
        record.SongStars.Clear();
        await save;

        var reader = Storage(new PlayerRecord());
        await reader.LoadFromFileAsync();
        Assert.Equal(1234, Loaded(reader).Gold.Value);
        Assert.Equal(2, Loaded(reader).SongStars.Count);
    }

    [Fact]
    public async Task Overlapping_saves_never_interleave_and_the_newest_state_wins()
    {
        var record = PlayerRecord.WithSongs(100);
        var storage = Storage(record);
        var saves = new List<Task>();
        for (int i = 0; i < 200; i++)
        {
            // Each save sees a different state. The last pass has i = 199, which sets Gold to 199
            // and SongScore[199 % 100], that is index 99, to 199.
            record.Gold = i;
            record.SongScore[i % 100] = i;
            saves.Add(storage.SaveFromFileAsync());
        }
        await Task.WhenAll(saves);

        var reader = Storage(new PlayerRecord());
        await reader.LoadFromFileAsync();
        Assert.Equal(199, Loaded(reader).Gold.Value);
        Assert.Equal(199, Loaded(reader).SongScore[99].Value);
        // The folder holds just the finished file, so no temporary or damaged copy may be left
        // behind by the 200 saves.
        Assert.Equal(new[] { "UserData" }, Directory.GetFiles(_folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public async Task A_load_waits_for_a_save_of_the_same_file_still_being_written()
    {
        var record = PlayerRecord.WithSongs(100);
        var storage = Storage(record);
        await storage.SaveFromFileAsync();
        record.Gold = 4242;
        // The task is dropped on purpose. The load below goes through another storage, so the
        // waiting has to work by file and not by storage instance.
        _ = storage.SaveFromFileAsync();

        var reader = Storage(new PlayerRecord());
        await reader.LoadFromFileAsync();
        Assert.Equal(4242, Loaded(reader).Gold.Value);
    }

    [Fact]
    public async Task Pending_saves_can_be_waited_for_before_quitting()
    {
        var record = PlayerRecord.WithSongs(100);
        var storage = Storage(record);
        for (int i = 0; i < 20; i++)
        {
            record.Gold = 1000 + i;
            _ = storage.SaveFromFileAsync();
        }
        // The saves were not awaited, so this call has to report within ten seconds that they are
        // done. The last one wrote 1000 + 19 = 1019.
        Assert.True(DataStorageProvider.WaitForPendingSaves(TimeSpan.FromSeconds(10)));
        var saved = JToken.Parse(await File.ReadAllTextAsync(storage.FullName));
        Assert.Equal(1019, (int)saved["Data"]!["Gold"]!["Value"]!);
    }

    [Fact]
    public async Task A_failed_save_keeps_the_previous_file()
    {
        var record = new PlayerRecord { Gold = 1 };
        var storage = Storage(record);
        await storage.SaveFromFileAsync();
        string before = await File.ReadAllTextAsync(storage.FullName);

        // A folder where the temporary file must go makes the write fail after serialization.
        Directory.CreateDirectory(storage.FullName + ".tmp");
        // The new value differs from the saved one, so an unchanged file shows that the failed
        // save did not replace it.
        record.Gold = 2;
        await Assert.ThrowsAnyAsync<Exception>(storage.SaveFromFileAsync);
        Assert.Equal(before, await File.ReadAllTextAsync(storage.FullName));

        Directory.Delete(storage.FullName + ".tmp");
        // With the obstacle gone the same storage must save again: one failed save may not block
        // those that follow.
        await storage.SaveFromFileAsync();
        Assert.Contains("\"Value\":2", await File.ReadAllTextAsync(storage.FullName));
    }

    [Fact]
    public async Task The_first_save_creates_missing_folders()
    {
        string folder = Path.Combine(_folder.Path, "a", "b");
        var storage = new DataStorage<IDataSource>(folder, "UserData", new PlayerRecord());
        await storage.SaveFromFileAsync();
        Assert.True(File.Exists(Path.Combine(folder, "UserData")));
        // FullName joins folder and file with a forward slash, whatever separator the platform
        // uses, so it is not compared with Path.Combine.
        Assert.Equal(folder + "/UserData", storage.FullName);
        Assert.Equal(folder, storage.DirectoryPath);
    }

    /// <summary>
    /// Null, empty and blank folders count as no folder, and the name then has no leading slash.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  ")]
    public void A_storage_without_a_folder_is_named_by_its_file_alone(string? folder)
    {
        Assert.Equal("UserData", new DataStorage<IDataSource>(folder!, "UserData", new PlayerRecord()).FullName);
    }

    [Fact]
    public async Task An_enciphered_storage_writes_one_cipher_line_and_reads_it_back()
    {
        var crypto = new Cryptography("public-key-for-tests-only-0123456789", Enumerable.Range(0, 16).Select(i => (byte)(200 - i)).ToArray(), 16);
        var storage = Storage(PlayerRecord.WithSongs(4));
        storage.Crypto = crypto;
        await storage.SaveFromFileAsync();

        string text = await File.ReadAllTextAsync(storage.FullName);
        Assert.DoesNotContain("Gold", text);
        // Deciphering gives the same kind of document as an unenciphered save, so encipherment is
        // a layer around the text and not another format.
        Assert.StartsWith("{\"$type\":\"" + WrapperType, crypto.GetDecrypt(text));

        var reader = Storage(new PlayerRecord());
        reader.Crypto = crypto;
        await reader.LoadFromFileAsync();
        Assert.Equal(1234, Loaded(reader).Gold.Value);

        // Plain JSON is not accepted by a storage that has a cipher: the load fails with a
        // FormatException or a type derived from it.
        File.WriteAllText(storage.FullName, "{\"Data\":{}}");
        await Assert.ThrowsAnyAsync<FormatException>(reader.LoadFromFileAsync);
    }

    private sealed class FlagRecord : IDataSource
    {
        public SecureBool Seen = false;
        public SecureBool Muted = false;
    }

    [Fact]
    public async Task SecureBool_is_written_as_its_value_and_read_back()
    {
        var storage = Storage(new FlagRecord { Seen = true });
        await storage.SaveFromFileAsync();
        var seen = (JObject)JToken.Parse(await File.ReadAllTextAsync(storage.FullName))["Data"]!["Seen"]!;
        Assert.Equal(new[] { "$type", "Value" }, seen.Properties().Select(p => p.Name));
        Assert.True((bool)seen["Value"]!);

        // Muted starts as true here but was saved as false, so the final check shows that the
        // loaded value replaced it.
        var reader = Storage(new FlagRecord { Muted = true });
        await reader.LoadFromFileAsync();
        var loaded = Assert.IsType<FlagRecord>(reader.Value);
        Assert.True(loaded.Seen);
        Assert.False(loaded.Muted);
    }

    [Fact]
    public async Task A_cipher_failure_fails_the_save_and_keeps_the_previous_file()
    {
        var storage = Storage(new PlayerRecord { Gold = 1 });
        await storage.SaveFromFileAsync();
        string before = await File.ReadAllTextAsync(storage.FullName);

        // A cipher whose public key has been lost fails every encipherment and returns "".
        var broken = new Cryptography("public-key-for-tests-only-0123456789", new byte[16], 8);
        // The private field is found by its name, so renaming it in Cryptography breaks this test
        // at run time and not when compiling.
        typeof(Cryptography).GetField("_publicKey", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(broken, default(SecureString));
        // GetEncrypt reports failure by returning an empty string. The save must turn that into an
        // exception, or it would replace a good file with an empty one.
        Assert.Equal("", broken.GetEncrypt("x"));
        storage.Crypto = broken;
        await Assert.ThrowsAsync<System.Security.Cryptography.CryptographicException>(storage.SaveFromFileAsync);
        Assert.Equal(before, await File.ReadAllTextAsync(storage.FullName));
    }

    [Fact]
    public void A_cloud_config_makes_references_and_defaults_the_file_name()
    {
        // The blank file name in the config falls back to the storage's own name, giving
        // "saves/player/UserData".
        var storage = new DataStorage<IDataSource>(_folder.Path, "UserData", new PlayerRecord(), new TavrinCloudConfig(" ", "saves/player"));
        Assert.NotNull(storage.CloudSystem);
        Assert.Equal("saves/player/UserData", storage.CloudSystem!.FileReference!.Path);
        Assert.Equal("saves/player", storage.CloudSystem.DirectoryReference!.Path);

        // Built directly, the cloud system has no storage name to fall back on, so a null file
        // name is an error. A null folder is allowed: there is no directory reference and the path
        // is the file name alone.
        var bare = new TavrinCloudSystem(new TavrinCloudConfig("Backup", null));
        Assert.Null(bare.DirectoryReference);
        Assert.Equal("Backup", bare.FileReference!.Path);
        Assert.Equal("_fileName", Assert.Throws<ArgumentException>(() => new TavrinCloudSystem(new TavrinCloudConfig(null, "x"))).ParamName);

        Assert.Null(Storage(new PlayerRecord()).CloudSystem);
    }
}

/// <summary>
/// Compares the whole file with the serializer's output, character by character, where the tests
/// above look at single parts of the document.
/// </summary>
public class SaveDocumentIdentityTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task The_file_is_exactly_what_the_serializer_writes_with_type_names_for_everything()
    {
        var record = PlayerRecord.WithSongs(7);
        var storage = new DataStorage<IDataSource>(_folder.Path, "UserData", record);
        await storage.SaveFromFileAsync();
        // The expected text comes from a Wrapper filled with the record and its type, with type
        // names turned on for everything. A change in how the storage serializes, even in member
        // order or spacing, shows up here.
        string expected = Newtonsoft.Json.JsonConvert.SerializeObject(new Wrapper { Data = record, DataType = record.GetType() },
            new Newtonsoft.Json.JsonSerializerSettings { TypeNameHandling = Newtonsoft.Json.TypeNameHandling.All });
        Assert.Equal(expected, await File.ReadAllTextAsync(storage.FullName));
    }
}
