using Tavrin.Analytics.EventLogging.Client.Storage;
using Tavrin.Analytics.EventLogging.Shared;

namespace Tavrin.Analytics.EventLogging.Client;

/// <summary>
/// Stamps events with the sequence, network state, configuration and user property, and fans them
/// out to the loggers their options select; offline events go to the storage and are drained by
/// a send loop that the next online event starts.
/// </summary>
public sealed class EventLoggerManagerImpl
{
    /// <summary>Stored events delivered by one run of the send loop, at most.</summary>
    public const int MaxEventsPerLoopRun = 1023;

    private readonly List<IEventLogger> _eventLoggers;
    private readonly LoggerOptions _defaultLoggerOptions;
    private readonly EventLogConfig _eventLogConfig;
    private EventLogUserProperty _eventLogUserProperty;
    private readonly IInternetConnectivity _internetConnectivity;
    private readonly EventLogStorage _eventLogStorage;
    private readonly ITimeProvider _timeProvider;
    private readonly SequenceStorage _sequenceStorage;
    private int _isRunningLoadAndSendLoop; // 0 or 1, swapped atomically

    private readonly object _userPropertyLock = new();
    /// <summary>
    /// Starts as a completed task, so awaiting SendLoopTask before any run returns at once.
    /// </summary>
    private volatile Task _sendLoop = Task.CompletedTask;

    public EventLoggerManagerImpl(IEnumerable<IEventLogger> eventLoggers, LoggerOptions defaultLoggerOptions,
        EventLogConfig eventLogConfig, EventLogUserProperty eventLogUserProperty,
        IInternetConnectivity internetConnectivity, EventLogStorage eventLogStorage, ITimeProvider timeProvider,
        SequenceStorage sequenceStorage)
    {
        // Copied, so later changes to the caller's collection do not disturb the fan-out, which
        // enumerates this list without a lock.
        _eventLoggers = new List<IEventLogger>(eventLoggers ?? throw new ArgumentNullException(nameof(eventLoggers)));
        _defaultLoggerOptions = defaultLoggerOptions;
        _eventLogConfig = eventLogConfig;
        _eventLogUserProperty = eventLogUserProperty;
        _internetConnectivity = internetConnectivity ?? throw new ArgumentNullException(nameof(internetConnectivity));
        _eventLogStorage = eventLogStorage ?? throw new ArgumentNullException(nameof(eventLogStorage));
        _timeProvider = timeProvider ?? throw new ArgumentNullException(nameof(timeProvider));
        _sequenceStorage = sequenceStorage ?? throw new ArgumentNullException(nameof(sequenceStorage));
    }

    public IReadOnlyList<IEventLogger> EventLoggers => _eventLoggers;
    public LoggerOptions DefaultLoggerOptions => _defaultLoggerOptions;
    public EventLogConfig EventLogConfig => _eventLogConfig;
    public EventLogUserProperty EventLogUserProperty => _eventLogUserProperty;
    public EventLogStorage EventLogStorage => _eventLogStorage;
    public bool IsRunningLoadAndSendLoop => Volatile.Read(ref _isRunningLoadAndSendLoop) != 0;

    /// <summary>The current (or last) run of the send loop, for shutdown and tests.</summary>
    public Task SendLoopTask => _sendLoop;

    public void SendGameEvent(string eventName, IEnumerable<KeyValuePair<string, object>>? parameters,
        IEnumerable<EventLogItemTrace>? itemTraceList, LoggerOptions loggerOptions = LoggerOptions.Default)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        // Resolved before the record is built, so a stored event keeps the concrete options and
        // replays to the same destinations.
        if (loggerOptions == LoggerOptions.Default) loggerOptions = _defaultLoggerOptions;
        // Read once, so "network_status" and the path taken below agree even if the network
        // changes in between.
        bool connected = _internetConnectivity.IsConnected;
        int sequence = _sequenceStorage.Next();

        // The + binds tighter than ??, so a collection of 3 parameters reserves 5 slots, while
        // null or a lazy sequence makes the sum null and falls back to 8.
        var paramList = new List<EventLogParam>((parameters as ICollection<KeyValuePair<string, object>>)?.Count + 2 ?? 8);
        if (parameters != null)
            foreach (var (name, value) in parameters)
                paramList.Add(new EventLogParam(name, value));
        // 0 means online and 1 offline. A replayed event still carries 1, because the stored
        // parameters are not rebuilt.
        paramList.Add(new EventLogParam("network_status", connected ? 0 : 1));
        paramList.Add(new EventLogParam("event_sequence", sequence));

        EventLogUserProperty userProperty = UpdateUserPropertyTime();
        var record = new GameEventLogData(eventName, paramList.ToArray(), itemTraceList?.ToArray() ?? [],
            _eventLogConfig, userProperty, loggerOptions);

        EventLoggingDebugger.LogInfo("InternetConnectivity.IsConnected: " + (_internetConnectivity.IsConnected ? "True" : "False"));

        if (connected)
        {
            SendGameEventWithEventLoggers(record);
            // The new event has already gone out, so stored events reach the loggers after it;
            // "event_sequence" still tells the order of creation.
            RunLoadAndSendLoopAsync().Forget();
        }
        else
        {
            OnEventSendingFail(record);
        }
    }

    /// <summary>
    /// For exit: waits for the acknowledgements of the Kafka loggers (three quarters of
    /// <paramref name="timeout"/> at most), stores the events still unacknowledged so the next start sends
    /// them, then writes out every event waiting in memory. True when nothing was left unacknowledged or unwritten.
    /// </summary>
    public bool Flush(TimeSpan timeout)
    {
        var started = DateTime.UtcNow;
        // A later flush (the process-exit hook after the quit hook) gives Kafka no second wait: what it
        // has not acknowledged by then is stored at once, before the process is gone.
        bool first = Interlocked.Exchange(ref _flushed, 1) == 0;
        var ackDeadline = first ? started + timeout * 0.75 : started;
        bool ok = true;
        foreach (var logger in _eventLoggers)
        {
            if (logger is not KafkaEventLogger kafka || kafka.Flush(Remaining(ackDeadline))) continue;
            kafka.StoreUnacknowledged();
            ok = false;
        }
        // Unacknowledged events were just queued for the storage, so it is flushed last.
        ok &= Task.Run(() => _eventLogStorage.FlushAsync(Remaining(started + timeout))).GetAwaiter().GetResult();
        return ok;
    }

    private int _flushed;

    private static TimeSpan Remaining(DateTime deadline)
    {
        var left = deadline - DateTime.UtcNow;
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }

    /// <summary>Hands a record to the offline storage as it stands (also used by loggers whose delivery failed).</summary>
    public void StoreForLater(GameEventLogData record) => _eventLogStorage.ScheduleEventLogSave(record);

    private void SendGameEventWithEventLoggers(GameEventLogData record)
    {
        foreach (var logger in _eventLoggers)
        {
            // The options are bit flags: a logger is skipped when it shares no bit with the
            // record, so a record stored for Kafka alone passes the console logger by.
            if ((logger.LoggerOption & record.LoggerOptions) == 0) continue;
            // Caught per logger, so one that throws does not keep the event from the rest. The
            // event is only logged as failed here, not stored.
            try
            {
                logger.SendGameEvent(record.EventName, record.ParamList, record.ItemTraceList, record.Config,
                    record.UserProperty);
            }
            catch (Exception e)
            {
                EventLoggingDebugger.LogCritical(e.ToString());
            }
        }
    }

    private void OnEventSendingFail(GameEventLogData record) => _eventLogStorage.ScheduleEventLogSave(record);

    private EventLogUserProperty UpdateUserPropertyTime()
    {
        // Events arrive on several threads; each gets the property stamped with its own time.
        lock (_userPropertyLock)
        {
            // Replacing the field and returning it must stay in one lock; otherwise a caller could
            // get the property stamped for another thread's event.
            _eventLogUserProperty = EventLogUserPropertyFactory.Create(_eventLogUserProperty, _timeProvider.UtcNow);
            return _eventLogUserProperty;
        }
    }

    private Task RunLoadAndSendLoopAsync()
    {
        if (Volatile.Read(ref _isRunningLoadAndSendLoop) != 0)
        {
            EventLoggingDebugger.LogDebug("Already running");
            return Task.CompletedTask;
        }
        // Nothing stored: no run to start (and no "Start loop"/"Finish loop" pair on every online event).
        if (!_eventLogStorage.HasReadableLogFile()) return Task.CompletedTask;
        // The read above is only a cheap early exit. Two threads can both pass it, and this atomic
        // swap from 0 to 1 lets just one of them start a run.
        if (Interlocked.CompareExchange(ref _isRunningLoadAndSendLoop, 1, 0) != 0)
        {
            EventLoggingDebugger.LogDebug("Already running");
            return Task.CompletedTask;
        }
        // File reads run on the thread pool, not on the thread that sent the event.
        var loop = Task.Run(LoadAndSendLoopAsync);
        _sendLoop = loop;
        return loop;
    }

    /// <summary>Stored events sent and awaiting their acknowledgement at once, at most.</summary>
    private const int MaxUnsettled = 256;

    private volatile bool _deliveryFailedThisRun;

    private async Task LoadAndSendLoopAsync()
    {
        const string member = nameof(RunLoadAndSendLoopAsync);
        var unsettled = new List<Task<bool>>();
        bool drainedAll = false, failed = false;
        int taken = 0;
        _deliveryFailedThisRun = false;
        try
        {
            EventLoggingDebugger.LogInfo("Start loop", member);
            int count = 0;
            while (true)
            {
                if (!_internetConnectivity.IsConnected) break;
                if (_deliveryFailedThisRun) break;
                if (++count > MaxEventsPerLoopRun) break;
                if (!_eventLogStorage.HasReadableLogFile() ||
                    await _eventLogStorage.PeekEventLogAsync().ConfigureAwait(false) is not { } stored)
                {
                    drainedAll = true;
                    break;
                }
                unsettled.Add(DeliverStoredAsync(stored));
                taken++;
                if (unsettled.Count >= MaxUnsettled)
                {
                    var done = await Task.WhenAny(unsettled).ConfigureAwait(false);
                    unsettled.Remove(done);
                    failed |= !await done.ConfigureAwait(false);
                }
            }
        }
        catch (Exception e)
        {
            failed = true;
            EventLoggingDebugger.LogWarning(e.ToString(), member);
        }
        // The run ends once each event it took is settled, so a later run never sends one twice.
        try
        {
            foreach (var settle in unsettled)
                failed |= !await settle.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            failed = true;
            EventLoggingDebugger.LogWarning(e.ToString(), member);
        }
        Volatile.Write(ref _isRunningLoadAndSendLoop, 0);
        EventLoggingDebugger.LogInfo("Finish loop", member);

        // A save that landed after the last look at the storage (an event stored while the connection
        // came back) would otherwise wait for the next online event.
        // Only after a run that delivered something, so a storage that cannot be read never spins.
        if (drainedAll && !failed && taken > 0 && _internetConnectivity.IsConnected && _eventLogStorage.HasReadableLogFile())
            RunLoadAndSendLoopAsync().Forget();
    }

    /// <summary>
    /// Hands one stored event to its loggers and settles its file: removed once every logger has it
    /// (a synchronous logger has it when it returns; a throwing one is logged and counts as done, as for
    /// live events), kept for those that did not acknowledge it otherwise. False when one did not.
    /// </summary>
    private async Task<bool> DeliverStoredAsync(StoredEventLog stored)
    {
        var record = stored.Record;
        List<(LoggerOptions Option, Task<bool> Ack)>? acks = null;
        LoggerOptions undelivered = 0;
        bool anyDelivered = false;
        foreach (var logger in _eventLoggers)
        {
            if ((logger.LoggerOption & record.LoggerOptions) == 0) continue;
            try
            {
                if (logger is IAcknowledgingEventLogger acknowledging)
                    (acks ??= new()).Add((logger.LoggerOption, acknowledging.SendGameEventAcknowledged(record.EventName,
                        record.ParamList, record.ItemTraceList, record.Config, record.UserProperty)));
                else
                {
                    anyDelivered = true;
                    logger.SendGameEvent(record.EventName, record.ParamList, record.ItemTraceList, record.Config,
                        record.UserProperty);
                }
            }
            catch (Exception e)
            {
                EventLoggingDebugger.LogCritical(e.ToString(), nameof(RunLoadAndSendLoopAsync));
                if (logger is IAcknowledgingEventLogger) undelivered |= logger.LoggerOption & record.LoggerOptions;
            }
        }
        foreach (var (option, ack) in acks ?? [])
        {
            bool ok;
            try { ok = await ack.ConfigureAwait(false); }
            catch (Exception e)
            {
                EventLoggingDebugger.LogWarning(e.ToString(), nameof(RunLoadAndSendLoopAsync));
                ok = false;
            }
            if (ok) anyDelivered = true;
            else undelivered |= option & record.LoggerOptions;
        }
        // A destination that refuses one event refuses the next: this run takes no more.
        if (undelivered != 0) _deliveryFailedThisRun = true;

        try
        {
            if (undelivered == 0) await _eventLogStorage.AcknowledgeAsync(stored).ConfigureAwait(false);
            else if (!anyDelivered) await _eventLogStorage.ReleaseAsync(stored).ConfigureAwait(false);
            else await _eventLogStorage.NarrowAsync(stored, undelivered).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // The file stays as it was: the event goes out again with a later run.
            EventLoggingDebugger.LogWarning(e.ToString(), nameof(RunLoadAndSendLoopAsync));
            await _eventLogStorage.ReleaseAsync(stored).ConfigureAwait(false);
            return false;
        }
        return undelivered == 0;
    }
}
