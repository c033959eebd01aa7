/*
 * Resolves a configured folder and file name to cloud storage references, which callers read
 * through the properties.
 */
using Gumbop.Platform.CloudStorage;

namespace Tavrin.Scripting.CloudService;

/// <summary>A file location in the cloud file storage: references only, nothing is uploaded or downloaded.</summary>
public sealed class TavrinCloudSystem
{
    private readonly CloudStorageService _instance;
    private CloudStorageReference? _directoryReference;
    private CloudStorageReference? _fileReference;
    private string? _directoryPath;
    private string? _fileName;

    public TavrinCloudSystem(TavrinCloudConfig config)
    {
        _instance = CloudStorageService.DefaultInstance;
        // The folder must be set before the file name, because the FileName setter builds on the
        // folder reference.
        Directory = config.Directory;
        FileName = config.CloudFileName;
    }

    public string? Directory
    {
        set
        {
            // A blank folder gives no reference, which FileName takes to mean the storage root;
            // the path itself is kept as given.
            _directoryReference = string.IsNullOrWhiteSpace(value) ? null : _instance.GetReference(value);
            _directoryPath = value;
        }
    }

    public string? FileName
    {
        set
        {
            // A blank name throws before any field changes, so the constructor fails too.
            // DataStorage avoids this by passing its local file name instead.
            if (string.IsNullOrWhiteSpace(value))
                throw new ArgumentException("The cloud file name is empty.", nameof(_fileName));
            _fileReference = _directoryReference != null ? _directoryReference.Child(value) : _instance.GetReference(value);
            _fileName = value;
        }
    }

    /// <summary>The folder reference, or null when the file lies at the storage's root.</summary>
    public CloudStorageReference? DirectoryReference => _directoryReference;

    public CloudStorageReference? FileReference => _fileReference;

    public string? DirectoryPath => _directoryPath;
}
