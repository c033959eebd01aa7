using Gumbop.Engine;
using Tavrin.Scripting.ZombieAsset;

namespace Tavrin.Analytics.EventLogging.Client;

/// <summary>
/// The library's settings asset, "EventLogging/EventLoggingSettings" (a ".user" variant first, for
/// one machine's own cluster). Without an asset the defaults apply: console only.
/// </summary>
[ZombieAssetSetting("Assets/Tavrin/Resources/EventLogging", customAssetName: "EventLoggingSettings")]
public sealed class EventLoggingSettingsAsset : ZombieObject<EventLoggingSettingsAsset>
{
    public const string ResourcePath = "EventLogging/EventLoggingSettings";

    [SerializeField] private string _kafkaBootstrapServers = "";
    [SerializeField] private string _kafkaTopic = KafkaEventLoggerOptions.DefaultTopic;
    [SerializeField] private string _kafkaClientId = KafkaEventLoggerOptions.DefaultClientId;
    [SerializeField] private int _kafkaMessageTimeoutMs = KafkaEventLoggerOptions.DefaultMessageTimeoutMs;
    [SerializeField] private bool _consoleLogger = true;
    [SerializeField] private int _maxFileCount = EventLoggingSetup.DefaultMaxFileCount;
    [SerializeField] private string _senderType = "client";
    [SerializeField] private string _logApiVersion = "1";

    public EventLoggingSettings ToSettings() => new()
    {
        KafkaBootstrapServers = _kafkaBootstrapServers ?? "",
        KafkaTopic = _kafkaTopic ?? KafkaEventLoggerOptions.DefaultTopic,
        KafkaClientId = _kafkaClientId ?? KafkaEventLoggerOptions.DefaultClientId,
        KafkaMessageTimeoutMs = _kafkaMessageTimeoutMs,
        ConsoleLogger = _consoleLogger,
        MaxFileCount = _maxFileCount,
        SenderType = _senderType ?? "client",
        LogApiVersion = _logApiVersion ?? "1",
    };

    /// <summary>The settings of the asset, or the defaults when there is none (an unreadable one is reported by the loader).</summary>
    public static EventLoggingSettings LoadSettings() => GetOrLoad()?.ToSettings() ?? new EventLoggingSettings();
}
