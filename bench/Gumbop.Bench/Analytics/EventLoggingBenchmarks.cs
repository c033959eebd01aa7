using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Tavrin.Analytics.EventLogging.Client;
using Tavrin.Analytics.EventLogging.Client.Storage;
using Tavrin.Analytics.EventLogging.Shared;

namespace Gumbop.Bench.Analytics;

/// <summary>Shared set-up: a manager over a fresh storage folder, as the game builds it.</summary>
public abstract class EventLoggingBenchBase
{
    protected static readonly EventLogConfig Config = new("42", "PROD", "client", "1");
    protected static readonly EventLogUserProperty User = new("0f8fad5b-d9cb-469f-a165-70867728950e", "1.0.0", "Linux", "KR", "");

    protected static readonly KeyValuePair<string, object>[] AdParams =
    [
        new("ad_type", "Interstitial"), new("placement", "Fail"), new("tier", "0"),
    ];

    protected string Folder = "";
    protected FixedInternetConnectivity Net = new(true);
    protected LocalStorage Local = null!;
    protected EventLogStorage Storage = null!;
    protected EventLoggerManagerImpl Impl = null!;

    protected void Build(bool connected, params IEventLogger[] loggers)
    {
        Folder = Path.Combine(Path.GetTempPath(), "gumbop-bench-" + Guid.NewGuid().ToString("N"), "EventLogs");
        Net = new FixedInternetConnectivity(connected);
        Local = new LocalStorage(Folder, EventLoggingSetup.DefaultMaxFileCount);
        Storage = new EventLogStorage(UtcTimeProvider.Instance, GameEventDataJsonSerializer.Instance, Local);
        var sequence = new SequenceStorage(UtcTimeProvider.Instance, "Bench", new MemoryPreferenceStore());
        Impl = new EventLoggerManagerImpl(loggers, LoggerOptions.Console | LoggerOptions.Kafka, Config, User, Net,
            Storage, UtcTimeProvider.Instance, sequence);
    }

    protected void DeleteFolder()
    {
        try { Directory.Delete(Path.GetDirectoryName(Folder)!, recursive: true); }
        catch (IOException) { }
    }

    protected void WaitSaved()
    {
        if (!Storage.FlushAsync(TimeSpan.FromMinutes(2)).GetAwaiter().GetResult())
            throw new TimeoutException("save loop");
    }

    protected void WaitDrained()
    {
        Impl.SendLoopTask.GetAwaiter().GetResult();
        while (Impl.IsRunningLoadAndSendLoop) Thread.Yield();
    }
}

/// <summary>
/// The cost of <c>SendGameEvent</c> on the caller's thread. Online with the console logger off
/// (the library's log lines go to the engine log); offline only queues the record, the file write
/// happens on the save loop.
/// </summary>
[Config(typeof(EventLoggingBenchConfig))]
[MemoryDiagnoser]
public class SendGameEventBenchmarks : EventLoggingBenchBase
{
    [Params(true, false)]
    public bool Online;

    /// <summary>The console logger writes every event's JSON line to the engine log on the caller's thread.</summary>
    [Params(false, true)]
    public bool ConsoleLogger;

    [GlobalSetup]
    public void Setup()
    {
        EventLoggingBenchConfig.RouteLogToEngine();
        if (ConsoleLogger) Build(Online, new ConsoleEventLogger());
        else Build(Online);
    }

    [GlobalCleanup]
    public void Cleanup() => DeleteFolder();

    [IterationCleanup]
    public void AfterIteration()
    {
        if (Online) return;
        // Keep the folder small between iterations: write what was queued, then empty the queue.
        WaitSaved();
        while (Local.HasLoadableData()) Local.DequeueAsync().GetAwaiter().GetResult();
    }

    private const int Batch = 1000;

    [Benchmark(OperationsPerInvoke = Batch)]
    public void SendGameEvent()
    {
        for (int i = 0; i < Batch; i++) Impl.SendGameEvent("ad_show", AdParams, null);
    }
}

/// <summary>Online as the game runs it: the operating system's network state behind the manager, no loggers.</summary>
[Config(typeof(EventLoggingBenchConfig))]
[MemoryDiagnoser]
public class SystemConnectivitySendBenchmarks : EventLoggingBenchBase
{
    private const int Batch = 1000;
    private NetworkInternetConnectivity _system = null!;
    private EventLoggerManagerImpl _impl = null!;

    [GlobalSetup]
    public void Setup()
    {
        EventLoggingBenchConfig.RouteLogToEngine();
        Build(true);
        _system = new NetworkInternetConnectivity();
        if (!_system.IsConnected) throw new InvalidOperationException("this machine reports no network");
        _impl = new EventLoggerManagerImpl([], LoggerOptions.Console, Config, User, _system, Storage,
            UtcTimeProvider.Instance, new SequenceStorage(UtcTimeProvider.Instance, "BenchOs", new MemoryPreferenceStore()));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _system.Dispose();
        DeleteFolder();
    }

    [Benchmark(OperationsPerInvoke = Batch)]
    public void SendGameEvent()
    {
        for (int i = 0; i < Batch; i++) _impl.SendGameEvent("ad_show", AdParams, null);
    }
}

/// <summary>The offline queue's throughput: saving to files, and the send loop draining them.</summary>
[Config(typeof(EventLoggingBenchConfig))]
public class OfflineQueueBenchmarks : EventLoggingBenchBase
{
    private const int Events = EventLoggerManagerImpl.MaxEventsPerLoopRun;
    private CountingLogger _sink = null!;

    [GlobalSetup]
    public void Setup()
    {
        EventLoggingBenchConfig.RouteLogToEngine();
        _sink = new CountingLogger();
        Build(false, _sink);
    }

    [GlobalCleanup]
    public void Cleanup() => DeleteFolder();

    [IterationSetup(Target = nameof(Drain))]
    public void FillForDrain()
    {
        Net.IsConnected = false;
        for (int i = 0; i < Events; i++) Impl.SendGameEvent("ad_show", AdParams, null);
        WaitSaved();
        Net.IsConnected = true;
    }

    [IterationCleanup(Target = nameof(Store))]
    public void EmptyAfterStore()
    {
        while (Local.HasLoadableData()) Local.DequeueAsync().GetAwaiter().GetResult();
    }

    /// <summary>Events sent offline until every one is in its file.</summary>
    [Benchmark(OperationsPerInvoke = Events)]
    public void Store()
    {
        Net.IsConnected = false;
        for (int i = 0; i < Events; i++) Impl.SendGameEvent("ad_show", AdParams, null);
        WaitSaved();
    }

    /// <summary>One run of the send loop over a full run's worth of stored events.</summary>
    [Benchmark(OperationsPerInvoke = Events)]
    public void Drain()
    {
        long before = _sink.Count;
        Impl.SendGameEvent("trigger", null, null);
        WaitDrained();
        if (_sink.Count - before != Events + 1) throw new InvalidOperationException($"drained {_sink.Count - before - 1}");
    }

    private sealed class CountingLogger : IEventLogger
    {
        private long _count;
        public long Count => Interlocked.Read(ref _count);
        public LoggerOptions LoggerOption => LoggerOptions.Console;

        public void SendGameEvent(string eventName, EventLogParam[] eventLogParams, EventLogItemTrace[] eventLogValues,
            EventLogConfig eventLogConfig, EventLogUserProperty userProperty) => Interlocked.Increment(ref _count);
    }
}

/// <summary>The Kafka logger against librdkafka's mock cluster (3 brokers): events produced and acknowledged.</summary>
[Config(typeof(EventLoggingBenchConfig))]
public class KafkaLoggerBenchmarks
{
    private const int Events = 20_000;
    private static readonly EventLogParam[] Params =
    [
        new("ad_type", "Interstitial"), new("placement", "Fail"), new("tier", "0"),
        new("network_status", 0), new("event_sequence", 17),
    ];
    private static readonly EventLogConfig Config = new("42", "PROD", "client", "1");
    private static readonly EventLogUserProperty User = new("0f8fad5b-d9cb-469f-a165-70867728950e", "1.0.0", "Linux", "KR",
        "2026-05-01T12:34:56.7890123Z");

    private KafkaEventLogger _logger = null!;

    [GlobalSetup]
    public void Setup()
    {
        EventLoggingBenchConfig.RouteLogToEngine();
        var options = new KafkaEventLoggerOptions { BootstrapServers = "mock:9092", Topic = "bench-events" };
        options.Extra["test.mock.num.brokers"] = "3";
        _logger = new KafkaEventLogger(options);
        _logger.SendGameEvent("warmup", Params, [], Config, User);
        if (!_logger.Flush(TimeSpan.FromSeconds(30))) throw new TimeoutException("mock cluster");
    }

    [GlobalCleanup]
    public void Cleanup() => _logger.Dispose();

    [Benchmark(OperationsPerInvoke = Events)]
    public void ProduceAndAcknowledge()
    {
        long before = _logger.DeliveredCount;
        for (int i = 0; i < Events; i++) _logger.SendGameEvent("ad_show", Params, [], Config, User);
        if (!_logger.Flush(TimeSpan.FromMinutes(1))) throw new TimeoutException("acks");
        if (_logger.DeliveredCount - before != Events) throw new InvalidOperationException("missing acknowledgements");
    }
}

public sealed class EventLoggingBenchConfig : BenchmarkDotNet.Configs.ManualConfig
{
    public EventLoggingBenchConfig() => AddJob(Job.ShortRun);

    /// <summary>
    /// The library's lines go to the engine log as in the game, with the console sink off (the
    /// benchmark host reads the console) and the rolling file log on.
    /// </summary>
    public static void RouteLogToEngine()
    {
        Gumbop.Engine.Debug.ConsoleEnabled = false;
        Gumbop.Engine.Debug.EnableFileLog(Path.Combine(Path.GetTempPath(), "gumbop-bench-log"));
    }
}
