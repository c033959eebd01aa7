using Tavrin.Analytics.EventLogging.Client.Storage;
using Tavrin.Analytics.EventLogging.Shared;

namespace Tavrin.Analytics.EventLogging.Client;

/// <summary>The library's entry point: initialise once at start-up, then send events from any thread.</summary>
public static class EventLoggerManager
{
    private static volatile EventLoggerManagerImpl? _instance;
    private static readonly object _initLock = new();
    private static readonly List<IDisposable> _owned = new();
    private static volatile Task? _pendingStart;

    public static bool IsInitialized => _instance != null;

    /// <summary>The initialised manager, or null.</summary>
    public static EventLoggerManagerImpl? Instance => _instance;

    /// <summary>Builds the manager: loggers, storage, sequence and connectivity as <paramref name="setup"/> says.</summary>
    public static EventLoggerManagerImpl Initialize(EventLoggingSetup setup)
    {
        // A build still running in the background counts: this one is then the second.
        WaitForPendingStart();
        return Build(setup);
    }

    private static EventLoggerManagerImpl Build(EventLoggingSetup setup)
    {
        ArgumentNullException.ThrowIfNull(setup);
        if (string.IsNullOrEmpty(setup.StorageDirectory))
            throw new ArgumentException("A storage directory is required.", nameof(setup));
        lock (_initLock)
        {
            ThrowIfInitialized();
            var owned = new List<IDisposable>();
            EventLoggerManagerImpl? impl = null;
            try
            {
                var connectivity = setup.ForceOffline
                    ? new FixedInternetConnectivity(false)
                    : setup.Connectivity ?? Own(owned, new NetworkInternetConnectivity());
                var localStorage = new LocalStorage(setup.StorageDirectory, setup.MaxFileCount);
                var storage = new EventLogStorage(setup.TimeProvider, setup.Serializer, localStorage, setup.Random,
                    setup.OnSavedEventLog);
                var sequence = new SequenceStorage(setup.TimeProvider, setup.SequenceKeyPostfix,
                    setup.Preferences ?? new MemoryPreferenceStore());

                var loggers = new List<IEventLogger>();
                var defaults = LoggerOptions.Default;
                if (setup.EnableConsole)
                {
                    loggers.Add(new ConsoleEventLogger());
                    defaults |= LoggerOptions.Console;
                }
                if (setup.HasKafka && CreateKafkaLogger(setup.Kafka!, storage) is { } kafka)
                {
                    loggers.Add(Own(owned, kafka));
                    defaults |= LoggerOptions.Kafka;
                }
                loggers.AddRange(setup.AdditionalLoggers);

                impl = new EventLoggerManagerImpl(loggers, setup.DefaultLoggerOptions ?? defaults, setup.Config,
                    setup.UserProperty, connectivity, storage, setup.TimeProvider, sequence);
            }
            catch
            {
                foreach (var d in owned) d.Dispose();
                throw;
            }
            _owned.AddRange(owned);
            _instance = impl;
            string network = setup.ForceOffline ? "forced offline" : setup.Connectivity == null ? "the system's network state" : "given";
            // Named after the public operation, whichever thread built it.
            EventLoggingDebugger.LogInfo($"Initialized: loggers {string.Join(", ", impl.EventLoggers.Select(l => l.LoggerOption))}, " +
                                         $"default options {impl.DefaultLoggerOptions}, connectivity {network}, " +
                                         $"{impl.EventLogStorage.LocalStorage.CurrentFileCount} stored in {setup.StorageDirectory}",
                                         nameof(Initialize));
            return impl;
        }
    }

    private static KafkaEventLogger? CreateKafkaLogger(KafkaEventLoggerOptions options, EventLogStorage storage)
    {
        try
        {
            // An event Kafka finally refuses is stored and retried with the next online drain.
            return new KafkaEventLogger(options, storage.ScheduleEventLogSave);
        }
        catch (Exception e) when (e is ArgumentException or Confluent.Kafka.KafkaException or InvalidOperationException)
        {
            // A bad cluster setting must not cost the console log and the offline storage.
            EventLoggingDebugger.LogCritical("Kafka logger not started: " + e.Message);
            return null;
        }
    }

    /// <summary>Builds the manager with the game's defaults (<see cref="EventLoggingDefaults"/>) for <paramref name="userId"/>.</summary>
    public static EventLoggerManagerImpl Initialize(string userId) => Initialize(EventLoggingDefaults.Create(userId));

    /// <summary>
    /// Builds the manager on a worker thread and returns at once, so a host can open its window
    /// meanwhile. Until the build is done, senders wait for it: an event sent in the meantime is
    /// delivered once the manager exists, never lost. A failed build leaves the library
    /// uninitialised, so those senders then get the usual not-initialised error.
    /// The returned task completes with the build (faulted when it failed).
    /// </summary>
    public static Task InitializeInBackground(Func<EventLoggingSetup> setup)
    {
        ArgumentNullException.ThrowIfNull(setup);
        lock (_initLock)
        {
            ThrowIfInitialized();
            if (_pendingStart is { IsCompleted: false })
                throw new InvalidOperationException("EventLoggerManager is already being initialized.");
            var start = Task.Run(() => { Build(setup()); });
            _pendingStart = start;
            return start;
        }
    }

    /// <summary>Installs an already built manager.</summary>
    public static void Initialize(EventLoggerManagerImpl impl)
    {
        ArgumentNullException.ThrowIfNull(impl);
        WaitForPendingStart();
        lock (_initLock)
        {
            ThrowIfInitialized();
            _instance = impl;
        }
    }

    public static void SendGameEvent(string eventName, IEnumerable<KeyValuePair<string, object>>? parameters,
        LoggerOptions loggerOptions = LoggerOptions.Default)
    {
        ValidateInitialization();
        _instance!.SendGameEvent(eventName, parameters, [], loggerOptions);
    }

    /// <summary>
    /// For exit: waits (bounded) for the Kafka producer's acknowledgements, stores what is still
    /// unacknowledged for the next start, and writes out events still waiting in memory, all within
    /// <paramref name="timeout"/>. True when nothing was left unacknowledged or unwritten.
    /// </summary>
    public static bool Flush(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        // Shutdown must not hang on a build that never ends; what it did not build has nothing to flush.
        WaitForPendingStart(timeout);
        var impl = _instance;
        if (impl == null) return true;
        var left = deadline - DateTime.UtcNow;
        return impl.Flush(left > TimeSpan.Zero ? left : TimeSpan.Zero);
    }

    /// <summary>Flushes, then releases the loggers and forgets the manager (tests, and a host's shutdown).</summary>
    public static void Shutdown(TimeSpan flushTimeout)
    {
        WaitForPendingStart(flushTimeout);
        _pendingStart = null;
        lock (_initLock)
        {
            if (_instance == null) return;
            Flush(flushTimeout);
            foreach (var d in _owned) d.Dispose();
            _owned.Clear();
            _instance = null;
        }
    }

    private static void ValidateInitialization()
    {
        if (_instance == null) WaitForPendingStart();
        if (_instance == null)
            throw new InvalidOperationException(
                "EventLoggerManager is not initialized. Please call EventLoggerManager.Initialize at first.");
    }

    /// <summary>Waits for a background build still running; its failure was the builder's to report.</summary>
    private static void WaitForPendingStart() => WaitForPendingStart(Timeout.InfiniteTimeSpan);

    private static void WaitForPendingStart(TimeSpan timeout)
    {
        var start = _pendingStart;
        if (start == null || start.IsCompleted) return;
        try { start.Wait(timeout); }
        catch (AggregateException) { }
    }

    private static void ThrowIfInitialized()
    {
        if (_instance != null) throw new InvalidOperationException("EventLoggerManager is already initialized.");
    }

    private static T Own<T>(List<IDisposable> owned, T item) where T : IDisposable
    {
        owned.Add(item);
        return item;
    }
}
