namespace Tavrin.Scripting.CloudService;

/// <summary>Where a storage's file lives in the cloud file storage.</summary>
public struct TavrinCloudConfig
{
    public string? CloudFileName;
    public string? Directory;

    public TavrinCloudConfig(string? cloudFileName = null, string? directory = null)
    {
        CloudFileName = cloudFileName;
        Directory = directory;
    }
}
