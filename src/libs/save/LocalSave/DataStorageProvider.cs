using Gumbop.Engine;
using Tavrin.Scripting.CloudService;
using Tavrin.Scripting.Encryption;

namespace Tavrin.Scripting.LocalSave;

public static class DataStorageProvider
{
    /// <summary>
    /// A storage for a fresh <typeparamref name="TDataType"/> in the app's persistent data folder (or a
    /// subfolder of it, created by the first save).
    /// </summary>
    public static DataStorage<IDataSource> CreateStorage<TDataType>(string fileName, string? subDirectory = null,
        TavrinCloudConfig? config = null, Cryptography? crypto = null)
        where TDataType : IDataSource, new()
    {
        string folder = Application.persistentDataPath;
        if (!string.IsNullOrWhiteSpace(subDirectory))
            folder = folder + "/" + subDirectory;
        var storage = new DataStorage<IDataSource>(folder, fileName, new TDataType(), config);
        storage.Crypto = crypto;
        return storage;
    }

    /// <summary>
    /// Blocks until every save requested so far has been written (or has failed), for a host that is about
    /// to quit. False when <paramref name="timeout"/> passed first. A normal process exit does this by itself.
    /// </summary>
    public static bool WaitForPendingSaves(TimeSpan timeout) => AtomicFileWriter.WaitForAll(timeout);
}
