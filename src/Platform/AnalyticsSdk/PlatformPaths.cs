namespace Gumbop.Platform.Analytics;

/// <summary>Where the stand-in SDK keeps its files: the engine's persistent data folder.</summary>
internal static class PlatformPaths
{
    public static string DataDirectory => Gumbop.Engine.Application.persistentDataPath;
}
