using Tavrin.Scripting.Configuration;

namespace Tavrin.Analytics.EventLogging.Client;

/// <summary>The app configuration facts the library reads: environment and game id.</summary>
internal static class AppConfigurationBridge
{
    /// <summary>Throws <see cref="InvalidProgramException"/> when the build declares several environments.</summary>
    public static bool IsProduction() => TavrinConfig.Env.IsProduction;

    /// <summary>The environment's name; a build declaring several counts as production.</summary>
    public static string EnvironmentName()
    {
        try { return TavrinConfig.Env.Current.ToString(); }
        catch (InvalidProgramException) { return AppEnv.PROD.ToString(); }
    }

    public static int GameId() => TavrinConfig.Game.Id;
}
