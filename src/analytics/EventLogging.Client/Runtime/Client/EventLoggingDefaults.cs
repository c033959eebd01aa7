using System.Globalization;
using System.Runtime.InteropServices;
using Gumbop.Engine;
using Tavrin.Analytics.EventLogging.Client.Storage;
using Tavrin.Analytics.EventLogging.Shared;

namespace Tavrin.Analytics.EventLogging.Client;

/// <summary>
/// The set-up the game starts the library with: console logger through the engine log, Kafka when
/// a bootstrap list is configured, the UTC clock, the OS's network state ("--offline" forces
/// offline), event files in the data folder's "EventLogs" (10,000 at most), sequence numbers in
/// the engine's preferences.
/// </summary>
public static class EventLoggingDefaults
{
    public const string OfflineArgument = "--offline";

    public static EventLoggingSetup Create(string userId, EventLoggingSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(userId);
        settings = (settings ?? EventLoggingSettingsAsset.LoadSettings()).WithEnvironmentOverrides();
        var setup = new EventLoggingSetup
        {
            Config = new EventLogConfig(GameIdText(), AppConfigurationBridge.EnvironmentName(), settings.SenderType, settings.LogApiVersion),
            UserProperty = new EventLogUserProperty(userId, Application.version, RuntimeInformation.OSDescription,
                Country(), ""),
            StorageDirectory = Path.Combine(Application.persistentDataPath, EventLoggingSetup.DefaultStorageFolderName),
            MaxFileCount = settings.MaxFileCount > 0 ? settings.MaxFileCount : EventLoggingSetup.DefaultMaxFileCount,
            Preferences = EnginePreferenceStore.Instance,
            ForceOffline = Application.HasArgument(OfflineArgument),
            EnableConsole = settings.ConsoleLogger,
        };
        if (!string.IsNullOrWhiteSpace(settings.KafkaBootstrapServers))
        {
            setup.Kafka = new KafkaEventLoggerOptions
            {
                BootstrapServers = settings.KafkaBootstrapServers,
                Topic = string.IsNullOrWhiteSpace(settings.KafkaTopic) ? KafkaEventLoggerOptions.DefaultTopic : settings.KafkaTopic,
                ClientId = settings.KafkaClientId,
                MessageTimeoutMs = settings.KafkaMessageTimeoutMs > 0 ? settings.KafkaMessageTimeoutMs : KafkaEventLoggerOptions.DefaultMessageTimeoutMs,
            };
        }
        return setup;
    }

    private static string GameIdText()
    {
        try { return AppConfigurationBridge.GameId().ToString(CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EventLoggingDebugger.LogWarning("No game id configured: " + e.Message);
            return "0";
        }
    }

    private static string Country()
    {
        // The invariant culture's region "IV" is no country.
        try { return RegionInfo.CurrentRegion.TwoLetterISORegionName is { Length: 2 } c and not "IV" ? c : ""; }
        catch (ArgumentException) { return ""; }
    }
}
