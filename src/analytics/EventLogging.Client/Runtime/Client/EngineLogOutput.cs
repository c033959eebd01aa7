namespace Tavrin.Analytics.EventLogging.Client;

/// <summary>Bridges the library's log lines to the engine's console log.</summary>
internal static class EngineLogOutput
{
    public static void Write(EventLoggingLogLevel level, string line)
    {
        // TODO: engine log
        Console.WriteLine(line);
    }

    public static bool IsProductionEnvironment() => true;
}
