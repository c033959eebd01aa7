/*
 * Holds what the tests share: a start-up hook, a hand-moved clock, recording loggers, log capture,
 * temp folders, polling and a ready-wired manager. The start-up hook silences the engine console
 * and replaces the library's log output with one that looks for a LogCapture in the current async
 * flow. Rig joins the real manager, storage and sequence classes to the fakes; tests send through
 * it, wait with SavedAll or SendLoopDone, then inspect the recorded events or the files.
 */
using System.Runtime.CompilerServices;
using Tavrin.Analytics.EventLogging.Client;
using Tavrin.Analytics.EventLogging.Shared;

namespace Analytics.Tests;

public static class TestSetup
{
    /// <summary>
    /// 0 until the first Init, then 1.
    /// </summary>
    private static int _done;

    /// <summary>The repository's content folder (the resource root).</summary>
    public static string ContentDir
    {
        get
        {
            // Climbs from the build output to the nearest parent that holds Gumbop.slnx. If there
            // is none, dir ends up null and Path.Combine throws.
            string dir = AppContext.BaseDirectory;
            while (!File.Exists(Path.Combine(dir, "Gumbop.slnx"))) dir = Path.GetDirectoryName(dir)!;
            return Path.Combine(dir, "content");
        }
    }

    /// <summary>Once per test process: no console spam from the engine log, library lines routed per test.</summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    public static void Init()
    {
        // Init is reached from the runtime and from LogCapture's static constructor. The atomic
        // swap lets one call through, since a second Install would wrap the output that is already
        // replaced.
        if (Interlocked.Exchange(ref _done, 1) != 0) return;
        Gumbop.Engine.Debug.ConsoleEnabled = false;
        LogCapture.Install();
    }
}

/// <summary>A clock the test moves by hand.</summary>
public sealed class FakeClock(DateTime start) : ITimeProvider
{
    /// <summary>
    /// Kept as ticks in a long so that Interlocked can read and change it while background loops
    /// ask for the time. SpecifyKind marks the time as UTC without shifting it: 10:00 stays 10:00.
    /// </summary>
    private long _ticks = DateTime.SpecifyKind(start, DateTimeKind.Utc).Ticks;

    public DateTime UtcNow => new(Interlocked.Read(ref _ticks), DateTimeKind.Utc);
    public void Set(DateTime time) => Interlocked.Exchange(ref _ticks, DateTime.SpecifyKind(time, DateTimeKind.Utc).Ticks);
    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

/// <summary>A logger of any kind that keeps what it receives.</summary>
public sealed class RecordingLogger(LoggerOptions option) : IEventLogger
{
    private readonly List<GameEventLogData> _events = new();
    public LoggerOptions LoggerOption => option;
    /// <summary>
    /// Asked before an event is stored. A returned exception is thrown and the event is not
    /// recorded; null, or no function at all, accepts it.
    /// </summary>
    public Func<string, Exception?>? Fail { get; set; }

    public IReadOnlyList<GameEventLogData> Events
    {
        // Hands out a copy made under the lock, so a test can go through it while loops are still
        // sending.
        get { lock (_events) return _events.ToArray(); }
    }

    public void SendGameEvent(string eventName, EventLogParam[] eventLogParams, EventLogItemTrace[] eventLogValues,
        EventLogConfig eventLogConfig, EventLogUserProperty userProperty)
    {
        if (Fail?.Invoke(eventName) is { } e) throw e;
        lock (_events)
            _events.Add(new GameEventLogData(eventName, eventLogParams, eventLogValues, eventLogConfig, userProperty, option));
    }
}

/// <summary>
/// Captures the library's log lines written within the current async flow, so tests that run in
/// parallel each see only their own lines.
/// </summary>
public sealed class LogCapture : IDisposable
{
    /// <summary>
    /// The value flows into tasks started after it is set, so a background loop started inside a
    /// test writes to that test's capture. Work started before the capture was created keeps the
    /// earlier value.
    /// </summary>
    private static readonly AsyncLocal<LogCapture?> Current = new();
    private readonly List<(EventLoggingLogLevel Level, string Line)> _lines = new();
    private readonly LogCapture? _previous;

    /// <summary>
    /// Makes sure the output is routed before the first capture is used. When Init itself led here
    /// through Install, its flag is already set and this call returns at once.
    /// </summary>
    static LogCapture() => TestSetup.Init();

    internal static void Install()
    {
        // Kept so that lines written outside a capture still go where they went before.
        var engineLog = EventLoggingDebugger.Output;
        EventLoggingDebugger.Output = (level, line) =>
        {
            if (Current.Value is { } capture)
            {
                lock (capture._lines) capture._lines.Add((level, line));
                return;
            }
            engineLog(level, line);
        };
    }

    public LogCapture()
    {
        // Remembers the outer capture, which Dispose puts back; nested captures must therefore be
        // disposed in reverse order.
        _previous = Current.Value;
        Current.Value = this;
    }

    public IReadOnlyList<(EventLoggingLogLevel Level, string Line)> Entries
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IReadOnlyList<string> Lines => Entries.Select(e => e.Line).ToArray();

    public void Dispose() => Current.Value = _previous;
}

/// <summary>A fresh directory under the system temp folder, removed at the end.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        // The random name keeps tests that run at the same time, and leftovers of earlier runs,
        // apart.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "gumbop-analytics-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }
    public string Sub(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A failed clean-up does not fail the test: an IOException, which includes the folder
        // being gone already, is ignored.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

public static class Wait
{
    /// <summary>Polls until <paramref name="condition"/> holds; fails the test after <paramref name="seconds"/>.</summary>
    public static async Task Until(Func<bool> condition, double seconds = 20, [CallerArgumentExpression(nameof(condition))] string what = "")
    {
        // Measured in real time, not by a FakeClock. The condition is tested before the deadline,
        // so one that already holds returns without a delay; on a timeout the message quotes the
        // condition's source text.
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Timed out waiting for: " + what);
            await Task.Delay(5);
        }
    }
}

/// <summary>A manager over recording loggers, a hand clock, a connectivity switch and a temp storage directory.</summary>
public sealed class Rig : IDisposable
{
    public static readonly EventLogConfig Config = new("42", "QA", "client", "1");
    public static readonly EventLogUserProperty User = new("user-1", "1.2.3", "Linux", "KR", "");

    /// <summary>
    /// Stays null when the caller passes a directory; Dispose then leaves that folder alone, so
    /// another Rig can be built over it.
    /// </summary>
    private readonly TempDir? _ownedDir;

    public Rig(LoggerOptions defaults = LoggerOptions.Console, LoggerOptions[]? loggerKinds = null,
        bool connected = true, int maxFileCount = 10_000, string? directory = null,
        Tavrin.Analytics.EventLogging.Client.Storage.IPreferenceStore? prefs = null, FakeClock? clock = null)
    {
        if (directory == null)
        {
            _ownedDir = new TempDir();
            directory = _ownedDir.Sub("EventLogs");
        }
        Directory = directory;
        // The default clock stands still until the test moves it, and storage, sequence and
        // manager share it.
        Clock = clock ?? new FakeClock(new DateTime(2026, 5, 1, 12, 0, 0));
        Net = new FixedInternetConnectivity(connected);
        Prefs = prefs ?? new Tavrin.Analytics.EventLogging.Client.Storage.MemoryPreferenceStore();
        Local = new Tavrin.Analytics.EventLogging.Client.Storage.LocalStorage(directory, maxFileCount);
        Storage = new Tavrin.Analytics.EventLogging.Client.Storage.EventLogStorage(Clock,
            Tavrin.Analytics.EventLogging.Client.Storage.GameEventDataJsonSerializer.Instance, Local);
        Sequence = new Tavrin.Analytics.EventLogging.Client.Storage.SequenceStorage(Clock, "Test", Prefs);
        Loggers = (loggerKinds ?? [LoggerOptions.Console]).Select(k => new RecordingLogger(k)).ToList();
        Impl = new EventLoggerManagerImpl(Loggers, defaults, Config, User, Net, Storage, Clock, Sequence);
    }

    public string Directory { get; }
    public FakeClock Clock { get; }
    public FixedInternetConnectivity Net { get; }
    public Tavrin.Analytics.EventLogging.Client.Storage.IPreferenceStore Prefs { get; }
    public Tavrin.Analytics.EventLogging.Client.Storage.LocalStorage Local { get; }
    public Tavrin.Analytics.EventLogging.Client.Storage.EventLogStorage Storage { get; }
    public Tavrin.Analytics.EventLogging.Client.Storage.SequenceStorage Sequence { get; }
    public List<RecordingLogger> Loggers { get; }
    public EventLoggerManagerImpl Impl { get; }
    /// <summary>
    /// The first logger, for tests that need just one; an empty loggerKinds array would make this
    /// throw.
    /// </summary>
    public RecordingLogger Logger => Loggers[0];

    public void Send(string name, params (string Key, object Value)[] ps) =>
        Impl.SendGameEvent(name, ps.Select(p => new KeyValuePair<string, object>(p.Key, p.Value)), null);

    /// <summary>
    /// A flush that runs out of time returns false, which fails the test here instead of in a later
    /// and less clear assertion.
    /// </summary>
    public async Task SavedAll() => Assert.True(await Storage.FlushAsync(TimeSpan.FromSeconds(30)), "save loop did not finish");

    /// <summary>
    /// Call it after a send that starts the loop. A loop still busy after 60 seconds raises a
    /// TimeoutException.
    /// </summary>
    public async Task SendLoopDone()
    {
        await Impl.SendLoopTask.WaitAsync(TimeSpan.FromSeconds(60));
        await Wait.Until(() => !Impl.IsRunningLoadAndSendLoop);
    }

    public void Dispose() => _ownedDir?.Dispose();
}
