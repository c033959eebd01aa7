namespace Tavrin.Analytics.EventLogging.Client;

/// <summary>
/// The library's authored settings (settings asset "EventLogging/EventLoggingSettings"). The Kafka
/// logger is active only when a bootstrap server list is set here or in GUMBOP_KAFKA_BOOTSTRAP.
/// </summary>
public sealed class EventLoggingSettings
{
    public const string BootstrapEnvironmentVariable = "GUMBOP_KAFKA_BOOTSTRAP";
    public const string TopicEnvironmentVariable = "GUMBOP_KAFKA_TOPIC";

    /// <summary>Comma-separated host:port list; empty turns the Kafka logger off.</summary>
    public string KafkaBootstrapServers { get; set; } = "";
    public string KafkaTopic { get; set; } = KafkaEventLoggerOptions.DefaultTopic;
    public string KafkaClientId { get; set; } = KafkaEventLoggerOptions.DefaultClientId;
    public int KafkaMessageTimeoutMs { get; set; } = KafkaEventLoggerOptions.DefaultMessageTimeoutMs;
    public bool ConsoleLogger { get; set; } = true;
    public int MaxFileCount { get; set; } = EventLoggingSetup.DefaultMaxFileCount;
    public string SenderType { get; set; } = "client";
    public string LogApiVersion { get; set; } = "1";

    /// <summary>These settings with the environment's overrides applied.</summary>
    public EventLoggingSettings WithEnvironmentOverrides(Func<string, string?>? getEnvironment = null)
    {
        getEnvironment ??= Environment.GetEnvironmentVariable;
        var copy = (EventLoggingSettings)MemberwiseClone();
        if (getEnvironment(BootstrapEnvironmentVariable) is { } servers) copy.KafkaBootstrapServers = servers.Trim();
        if (getEnvironment(TopicEnvironmentVariable) is { Length: > 0 } topic) copy.KafkaTopic = topic.Trim();
        return copy;
    }
}
