namespace Tavrin.Analytics.EventLogging.Client;

/// <summary>The app configuration facts the library reads: environment and game id.</summary>
internal static class AppConfigurationBridge
{
    public static bool IsProduction() => true;

    public static string EnvironmentName() => "PROD";

    public static int GameId() => 0;
}
