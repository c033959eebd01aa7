/*
 * Names a location in one service's bucket as an immutable value: Child builds deeper references
 * from a normalized relative path, Parent cuts off the last segment, and equality needs the same
 * service instance and path. The constructor stores its path unchanged, so a caller must pass it
 * already normalized.
 */
namespace Gumbop.Platform.CloudStorage;

/// <summary>A path in a storage bucket, such as "saves/UserData".</summary>
public sealed class CloudStorageReference : IEquatable<CloudStorageReference>
{
    internal CloudStorageReference(CloudStorageService service, string path)
    {
        Service = service;
        Path = path;
    }

    public CloudStorageService Service { get; }

    /// <summary>Slash-separated, without leading or trailing slashes; empty for the root.</summary>
    public string Path { get; }

    /// <summary>
    /// Without a slash LastIndexOf gives -1, so the slice starts at 0 and takes the whole path.
    /// </summary>
    public string Name => Path.Length == 0 ? string.Empty : Path[(Path.LastIndexOf('/') + 1)..];

    public string Uri => "gs://" + Service.Bucket + "/" + Path;

    public CloudStorageReference? Parent
    {
        get
        {
            if (Path.Length == 0) return null;
            int slash = Path.LastIndexOf('/');
            // A single-segment path has the root as parent, and the root's own parent is null.
            return new CloudStorageReference(Service, slash < 0 ? string.Empty : Path[..slash]);
        }
    }

    public CloudStorageReference Child(string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        string child = Normalize(relativePath);
        // An empty side is left out, so no stray slash appears.
        string path = Path.Length == 0 ? child : child.Length == 0 ? Path : Path + "/" + child;
        return Service.Track(new CloudStorageReference(Service, path));
    }

    internal static string Normalize(string path)
    {
        // Backslashes also separate, and blank or "." segments drop out: "a\.//b/" becomes "a/b".
        var parts = path.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return string.Join('/', parts.Where(p => p != "."));
    }

    public bool Equals(CloudStorageReference? other)
        => other != null && ReferenceEquals(Service, other.Service) && Path == other.Path;

    public override bool Equals(object? obj) => Equals(obj as CloudStorageReference);

    public override int GetHashCode() => HashCode.Combine(Service, Path);

    public override string ToString() => Uri;
}
