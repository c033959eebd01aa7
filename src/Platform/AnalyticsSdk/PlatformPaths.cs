namespace Gumbop.Platform.Analytics;

/// <summary>Where the stand-in SDKs keep their files: the engine's persistent data folder.</summary>
internal static class PlatformPaths
{
    public static string DataDirectory =>
        Environment.GetEnvironmentVariable("GUMBOP_DATA_DIR") is { Length: > 0 } dir
            ? dir
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Gumbop");
}
