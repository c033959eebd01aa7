using System.Collections.Concurrent;
using System.Globalization;
using Tavrin.Analytics.EventLogging.Shared;

namespace Tavrin.Analytics.EventLogging.Client.Storage;

/// <summary>
/// The offline queue: events handed over while offline are written one per file by a background
/// save loop, and read back (and removed) one at a time by the core's send loop.
/// </summary>
public sealed class EventLogStorage
{
    private readonly ITimeProvider _timeProvider;
    private readonly IGameEventDataSerializable _eventDataSerializer;
    private readonly ConcurrentQueue<GameEventLogData> _gameEventsQueue = new();
    private readonly LocalStorage _localStorage;
    private readonly Random _random;
    private int _isRunningSaveLoop; // 0 or 1, swapped atomically
    private readonly Action<GameEventLogData>? _onSavedEventLog;

    private readonly object _keyLock = new();
    private long _lastKeyTicks;
    private volatile Task _saveLoop = Task.CompletedTask;

    public EventLogStorage(ITimeProvider timeProvider, IGameEventDataSerializable eventDataSerializer,
        LocalStorage localStorage, Random? random = null, Action<GameEventLogData>? onSavedEventLog = null)
    {
        _timeProvider = timeProvider ?? throw new ArgumentNullException(nameof(timeProvider));
        _eventDataSerializer = eventDataSerializer ?? throw new ArgumentNullException(nameof(eventDataSerializer));
        _localStorage = localStorage ?? throw new ArgumentNullException(nameof(localStorage));
        _random = random ?? new Random();
        _onSavedEventLog = onSavedEventLog;
    }

    public LocalStorage LocalStorage => _localStorage;

    /// <summary>Events handed over but not yet written to a file.</summary>
    public int PendingCount => _gameEventsQueue.Count;

    public void ScheduleEventLogSave(GameEventLogData data)
    {
        _gameEventsQueue.Enqueue(data);
        RunSaveLoopAsync().Forget();
    }

    /// <summary>Reads and removes the oldest stored event at once (the send loop peeks and acknowledges instead).</summary>
    public async Task<GameEventLogData> LoadEventLogAsync()
    {
        EventLoggingDebugger.LogDebug("");
        byte[] bytes = await _localStorage.DequeueAsync().ConfigureAwait(false);
        return await _eventDataSerializer.Deserialize(bytes).ConfigureAwait(false);
    }

    public bool HasReadableLogFile() => _localStorage.HasLoadableData();

    /// <summary>
    /// The oldest stored event not already being delivered, left on disk until <see cref="AcknowledgeAsync"/>,
    /// <see cref="NarrowAsync"/> or <see cref="ReleaseAsync"/>; null when there is none. A file that does not
    /// read as an event can never be delivered: it is removed and the error raised.
    /// </summary>
    public async Task<StoredEventLog?> PeekEventLogAsync()
    {
        EventLoggingDebugger.LogDebug("");
        if (await _localStorage.PeekAsync().ConfigureAwait(false) is not var (key, bytes)) return null;
        try
        {
            return new StoredEventLog(key, await _eventDataSerializer.Deserialize(bytes).ConfigureAwait(false));
        }
        catch
        {
            await _localStorage.RemoveAsync(key).ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Every logger the stored event was meant for has it: the file goes.</summary>
    public Task AcknowledgeAsync(StoredEventLog stored) => _localStorage.RemoveAsync(stored.Key);

    /// <summary>
    /// Some loggers have the stored event and some do not: it is kept (rewritten in place, crash-safely)
    /// for those in <paramref name="remaining"/> only, so the others never see it twice.
    /// </summary>
    public async Task NarrowAsync(StoredEventLog stored, LoggerOptions remaining)
    {
        byte[] bytes = await _eventDataSerializer.Serialize(stored.Record with { LoggerOptions = remaining }).ConfigureAwait(false);
        await _localStorage.ReplaceAsync(stored.Key, bytes).ConfigureAwait(false);
    }

    /// <summary>Nothing was delivered: the stored event is offered again as it is.</summary>
    public Task ReleaseAsync(StoredEventLog stored) => _localStorage.ReleaseAsync(stored.Key);

    /// <summary>
    /// Waits until every event handed over so far is written (or the save loop stopped on an error),
    /// for shutdown and tests. Returns false when the time ran out or saving keeps failing.
    /// </summary>
    public async Task<bool> FlushAsync(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        int restarts = 0;
        while (true)
        {
            if (Volatile.Read(ref _isRunningSaveLoop) == 0)
            {
                if (_gameEventsQueue.IsEmpty) return true;
                // A loop that stopped on an error left events queued; a failing disk gets a few tries, not a storm.
                if (++restarts > 3) return false;
                RunSaveLoopAsync().Forget();
            }
            if (DateTime.UtcNow >= deadline) return false;
            await Task.WhenAny(_saveLoop, Task.Delay(20)).ConfigureAwait(false);
        }
    }

    private Task RunSaveLoopAsync()
    {
        if (Interlocked.CompareExchange(ref _isRunningSaveLoop, 1, 0) != 0)
        {
            EventLoggingDebugger.LogDebug("Already running");
            return Task.CompletedTask;
        }
        // The caller (a game or SDK thread) returns at once; the writes run on the thread pool,
        // never on the frame loop's synchronization context.
        var loop = Task.Run(SaveLoopAsync);
        _saveLoop = loop;
        return loop;
    }

    private async Task SaveLoopAsync()
    {
        bool failed = false;
        try
        {
            EventLoggingDebugger.LogInfo("Start loop", nameof(RunSaveLoopAsync));
            while (_gameEventsQueue.TryDequeue(out var data))
                await SaveEventLogAsync(data).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            failed = true;
            EventLoggingDebugger.LogWarning(e.ToString(), nameof(RunSaveLoopAsync));
        }
        finally
        {
            Volatile.Write(ref _isRunningSaveLoop, 0);
            EventLoggingDebugger.LogInfo("Finish loop", nameof(RunSaveLoopAsync));
        }
        // An event queued between the last dequeue and the flag reset would otherwise wait in memory
        // for the next offline event (and be lost on exit).
        if (!failed && !_gameEventsQueue.IsEmpty) RunSaveLoopAsync().Forget();
    }

    private async Task SaveEventLogAsync(GameEventLogData data)
    {
        EventLoggingDebugger.LogDebug("");
        string key = GenerateEventLogSaveKey();
        byte[] bytes = await _eventDataSerializer.Serialize(data).ConfigureAwait(false);
        await _localStorage.SaveAsync(key, bytes).ConfigureAwait(false);
        _onSavedEventLog?.Invoke(data);
    }

    private string GenerateEventLogSaveKey()
    {
        DateTime now = _timeProvider.UtcNow;
        if (now.Kind != DateTimeKind.Utc) now = now.Kind == DateTimeKind.Local ? now.ToUniversalTime() : DateTime.SpecifyKind(now, DateTimeKind.Utc);
        int suffix;
        lock (_keyLock)
        {
            // Keys sort by save time; two saves within one clock tick (or a clock step back) would
            // otherwise be ordered by their random suffix, so time never repeats within a run.
            long ticks = Math.Max(now.Ticks, _lastKeyTicks + 1);
            _lastKeyTicks = ticks;
            now = new DateTime(ticks, DateTimeKind.Utc);
            suffix = _random.Next(0, 999999);
        }
        string key = string.Format(CultureInfo.InvariantCulture, "{0:O}{1:D6}", now, suffix);
        // ':' is not allowed in Windows file names; '-' keeps the keys in time order.
        return OperatingSystem.IsWindows() ? key.Replace(':', '-') : key;
    }
}

/// <summary>A stored event handed out for delivery, with the file it stays in until settled.</summary>
public readonly record struct StoredEventLog(string Key, GameEventLogData Record);
