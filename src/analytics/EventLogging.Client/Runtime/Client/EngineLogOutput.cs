using Gumbop.Engine;

namespace Tavrin.Analytics.EventLogging.Client;

/// <summary>Bridges the library's log lines to the engine's console log.</summary>
internal static class EngineLogOutput
{
    public static void Write(EventLoggingLogLevel level, string line)
    {
        switch (level)
        {
            case EventLoggingLogLevel.Warning: Debug.LogWarning(line); break;
            case EventLoggingLogLevel.Error: Debug.LogError(line); break;
            default: Debug.Log(line); break;
        }
    }

    /// <summary>
    /// Whether the build is a production build. A build that declares several environments cannot
    /// answer; debug lines stay off then, as in production.
    /// </summary>
    public static bool IsProductionEnvironment()
    {
        try
        {
            return AppConfigurationBridge.IsProduction();
        }
        catch (InvalidProgramException)
        {
            return true;
        }
    }
}
