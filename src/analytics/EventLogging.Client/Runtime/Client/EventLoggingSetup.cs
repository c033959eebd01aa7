using Tavrin.Analytics.EventLogging.Client.Storage;
using Tavrin.Analytics.EventLogging.Shared;

namespace Tavrin.Analytics.EventLogging.Client;

/// <summary>What <see cref="EventLoggerManager.Initialize(EventLoggingSetup)"/> builds the manager from.</summary>
public sealed class EventLoggingSetup
{
    public const int DefaultMaxFileCount = 10_000;
    public const string DefaultStorageFolderName = "EventLogs";
    public const string DefaultSequenceKeyPostfix = "Default";

    public EventLogConfig Config { get; set; }
    /// <summary>The user property; its <c>Time</c> is replaced at every event.</summary>
    public EventLogUserProperty UserProperty { get; set; }

    /// <summary>The directory of the offline event files (holding nothing else).</summary>
    public string StorageDirectory { get; set; } = "";
    public int MaxFileCount { get; set; } = DefaultMaxFileCount;

    /// <summary>Where the sequence numbers are kept.</summary>
    public IPreferenceStore? Preferences { get; set; }
    public string SequenceKeyPostfix { get; set; } = DefaultSequenceKeyPostfix;

    public ITimeProvider TimeProvider { get; set; } = UtcTimeProvider.Instance;
    /// <summary>Null: the operating system's network availability (or always offline with <see cref="ForceOffline"/>).</summary>
    public IInternetConnectivity? Connectivity { get; set; }
    public bool ForceOffline { get; set; }

    public bool EnableConsole { get; set; } = true;
    /// <summary>Null or without bootstrap servers: no Kafka logger.</summary>
    public KafkaEventLoggerOptions? Kafka { get; set; }

    /// <summary>Null: Console (when enabled) plus Kafka (when configured).</summary>
    public LoggerOptions? DefaultLoggerOptions { get; set; }

    /// <summary>Loggers added after the built-in ones, in order.</summary>
    public List<IEventLogger> AdditionalLoggers { get; } = new();

    public IGameEventDataSerializable Serializer { get; set; } = GameEventDataJsonSerializer.Instance;
    public Random? Random { get; set; }
    public Action<GameEventLogData>? OnSavedEventLog { get; set; }

    public bool HasKafka => Kafka != null && !string.IsNullOrWhiteSpace(Kafka.BootstrapServers);
}
