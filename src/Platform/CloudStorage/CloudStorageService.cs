using Gumbop.Engine;

namespace Gumbop.Platform.CloudStorage;

/// <summary>
/// Stand-in for a cloud file-storage SDK. It hands out storage references and remembers them, but moves no
/// bytes: the game keeps its save on the device.
/// </summary>
public sealed class CloudStorageService
{
    public const string DefaultBucket = "gumbop-local";

    private static CloudStorageService? _defaultInstance;
    private readonly object _gate = new();
    private readonly List<CloudStorageReference> _references = new();

    public CloudStorageService(string bucket)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(bucket);
        Bucket = bucket.Trim();
        Root = new CloudStorageReference(this, string.Empty);
    }

    public static CloudStorageService DefaultInstance
    {
        get
        {
            var instance = Volatile.Read(ref _defaultInstance);
            if (instance != null) return instance;
            Interlocked.CompareExchange(ref _defaultInstance, new CloudStorageService(DefaultBucket), null);
            return _defaultInstance!;
        }
    }

    public string Bucket { get; }

    public CloudStorageReference Root { get; }

    /// <summary>Every reference handed out so far, oldest first.</summary>
    public IReadOnlyList<CloudStorageReference> References
    {
        get
        {
            lock (_gate)
                return _references.ToArray();
        }
    }

    public CloudStorageReference GetReference(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Track(new CloudStorageReference(this, CloudStorageReference.Normalize(path)));
    }

    internal CloudStorageReference Track(CloudStorageReference reference)
    {
        lock (_gate)
            _references.Add(reference);
        Debug.Log("[CloudStorage] reference " + reference.Uri);
        return reference;
    }
}
