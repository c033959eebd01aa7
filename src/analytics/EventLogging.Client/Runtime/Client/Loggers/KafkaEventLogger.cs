using Confluent.Kafka;
using Tavrin.Analytics.EventLogging.Shared;

namespace Tavrin.Analytics.EventLogging.Client;

public sealed class KafkaEventLoggerOptions
{
    public const string DefaultTopic = "gumbop.game-events";
    public const string DefaultClientId = "gumbop";
    public const int DefaultMessageTimeoutMs = 120_000;

    /// <summary>Comma-separated host:port list of the cluster.</summary>
    public string BootstrapServers { get; set; } = "";
    public string Topic { get; set; } = DefaultTopic;
    public string ClientId { get; set; } = DefaultClientId;

    /// <summary>How long the producer keeps retrying one event before it counts as undelivered.</summary>
    public int MessageTimeoutMs { get; set; } = DefaultMessageTimeoutMs;
    public int LingerMs { get; set; } = 5;

    /// <summary>Further librdkafka properties, applied last.</summary>
    public Dictionary<string, string> Extra { get; } = new();

    /// <summary>Every librdkafka log message, in addition to warnings going to the library log.</summary>
    public Action<LogMessage>? OnLog { get; set; }
}

/// <summary>
/// Sends each event as one JSON message keyed by the user id to a Kafka topic: idempotent producer,
/// acknowledged by all in-sync replicas. <see cref="SendGameEvent"/> only queues the message; an
/// event the producer finally gives up on is handed to <c>onDeliveryFailed</c> (the offline
/// storage, in the game) rather than dropped, and so are those still unacknowledged at exit
/// (<see cref="StoreUnacknowledged"/>). Stored events that the send loop drains go through
/// <see cref="SendGameEventAcknowledged"/>: their files stay until Kafka acknowledged them.
/// </summary>
public sealed class KafkaEventLogger : IAcknowledgingEventLogger, IDisposable
{
    private readonly IProducer<string, byte[]> _producer;
    private readonly string _topic;
    private readonly Action<GameEventLogData>? _onDeliveryFailed;
    private long _delivered;
    private long _failed;
    private int _disposed;

    // Live events Kafka has not acknowledged yet, by a number of this logger's own. Whoever takes an
    // entry out (its delivery report, or the exit's store) settles it, so none is stored twice.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<long, GameEventLogData> _unacknowledged = new();
    private long _nextId;

    public KafkaEventLogger(KafkaEventLoggerOptions options, Action<GameEventLogData>? onDeliveryFailed = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(options.BootstrapServers))
            throw new ArgumentException("A bootstrap server list is required.", nameof(options));
        if (string.IsNullOrWhiteSpace(options.Topic)) throw new ArgumentException("A topic is required.", nameof(options));
        _topic = options.Topic;
        _onDeliveryFailed = onDeliveryFailed;

        var config = new ProducerConfig
        {
            BootstrapServers = options.BootstrapServers,
            ClientId = options.ClientId,
            EnableIdempotence = true,
            Acks = Acks.All,
            MessageTimeoutMs = options.MessageTimeoutMs,
            LingerMs = options.LingerMs,
        };
        foreach (var (key, value) in options.Extra) config.Set(key, value);

        var onLog = options.OnLog;
        _producer = new ProducerBuilder<string, byte[]>(config)
            .SetLogHandler((_, message) =>
            {
                onLog?.Invoke(message);
                if (message.Level <= SyslogLevel.Warning)
                    EventLoggingDebugger.LogWarning($"librdkafka {message.Facility}: {message.Message}", nameof(KafkaEventLogger));
            })
            .SetErrorHandler((_, error) =>
            {
                if (error.IsFatal) EventLoggingDebugger.LogCritical($"Kafka: {error.Code}: {error.Reason}", nameof(KafkaEventLogger));
            })
            .Build();
    }

    public LoggerOptions LoggerOption => LoggerOptions.Kafka;
    public string Topic => _topic;
    public long DeliveredCount => Interlocked.Read(ref _delivered);
    public long FailedCount => Interlocked.Read(ref _failed);

    /// <summary>Live events sent but neither acknowledged nor failed yet.</summary>
    public int UnacknowledgedCount => _unacknowledged.Count;

    public void SendGameEvent(string eventName, EventLogParam[] eventLogParams, EventLogItemTrace[] eventLogValues,
        EventLogConfig eventLogConfig, EventLogUserProperty userProperty)
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
        var message = ToMessage(eventName, eventLogParams, eventLogValues, eventLogConfig, userProperty);
        long id = Interlocked.Increment(ref _nextId);
        // Stored for this logger only, so the other loggers do not see the event twice.
        _unacknowledged[id] = new GameEventLogData(eventName, eventLogParams, eventLogValues, eventLogConfig,
            userProperty, LoggerOptions.Kafka);
        try
        {
            _producer.Produce(_topic, message, report =>
            {
                if (!_unacknowledged.TryRemove(id, out var record)) return; // stored at exit already
                if (report.Error.Code == ErrorCode.NoError)
                {
                    Interlocked.Increment(ref _delivered);
                    return;
                }
                OnFailed(record, report.Error.ToString());
            });
        }
        catch (ProduceException<string, byte[]> e)
        {
            // Local queue full or similar: keep the event for later instead of losing it.
            if (_unacknowledged.TryRemove(id, out var record)) OnFailed(record, e.Error.ToString());
        }
    }

    public Task<bool> SendGameEventAcknowledged(string eventName, EventLogParam[] eventLogParams,
        EventLogItemTrace[] eventLogValues, EventLogConfig eventLogConfig, EventLogUserProperty userProperty)
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
        var message = ToMessage(eventName, eventLogParams, eventLogValues, eventLogConfig, userProperty);
        var acknowledged = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            _producer.Produce(_topic, message, report =>
            {
                if (report.Error.Code == ErrorCode.NoError)
                {
                    Interlocked.Increment(ref _delivered);
                    acknowledged.TrySetResult(true);
                    return;
                }
                Interlocked.Increment(ref _failed);
                EventLoggingDebugger.LogWarning($"Kafka delivery of stored \"{eventName}\" failed: {report.Error}", nameof(KafkaEventLogger));
                acknowledged.TrySetResult(false);
            });
        }
        catch (ProduceException<string, byte[]> e)
        {
            Interlocked.Increment(ref _failed);
            EventLoggingDebugger.LogWarning($"Kafka delivery of stored \"{eventName}\" failed: {e.Error}", nameof(KafkaEventLogger));
            acknowledged.TrySetResult(false);
        }
        return acknowledged.Task;
    }

    private static Message<string, byte[]> ToMessage(string eventName, EventLogParam[] eventLogParams,
        EventLogItemTrace[] eventLogValues, EventLogConfig eventLogConfig, EventLogUserProperty userProperty) => new()
    {
        Key = userProperty.UserId ?? "",
        Value = EventJsonWriter.ToUtf8(eventName, eventLogParams, eventLogValues, eventLogConfig, userProperty),
    };

    /// <summary>Waits until every queued message is acknowledged or failed; false on timeout.</summary>
    public bool Flush(TimeSpan timeout) => _producer.Flush(timeout) == 0;

    /// <summary>
    /// For exit, after <see cref="Flush"/> ran out of time: hands every live event Kafka has not
    /// acknowledged to <c>onDeliveryFailed</c> (the storage), to be sent on the next start. An
    /// acknowledgement that still comes makes that event a duplicate, never a loss. Returns how many.
    /// </summary>
    public int StoreUnacknowledged()
    {
        int stored = 0;
        foreach (long id in _unacknowledged.Keys)
        {
            if (!_unacknowledged.TryRemove(id, out var record)) continue;
            stored++;
            _onDeliveryFailed?.Invoke(record);
        }
        if (stored > 0)
            EventLoggingDebugger.LogWarning($"Kafka had not acknowledged {stored} events; they are stored for the next start",
                nameof(KafkaEventLogger));
        return stored;
    }

    private void OnFailed(GameEventLogData record, string error)
    {
        Interlocked.Increment(ref _failed);
        EventLoggingDebugger.LogWarning($"Kafka delivery of \"{record.EventName}\" failed: {error}", nameof(KafkaEventLogger));
        _onDeliveryFailed?.Invoke(record);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        // Only live events need the wait: a drained event stays stored until acknowledged anyway.
        try { if (!_unacknowledged.IsEmpty) _producer.Flush(TimeSpan.FromSeconds(5)); }
        catch (KafkaException) { }
        StoreUnacknowledged();
        _producer.Dispose();
    }
}
