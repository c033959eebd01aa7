using System.Text;
using Tavrin.Analytics.EventLogging.Client;
using Tavrin.Analytics.EventLogging.Client.Storage;
using Tavrin.Analytics.EventLogging.Shared;

// drain <folder> <delivered-file> <sync|async>: sends the stored events to a logger that appends one
//   line per event it has, until the folder is empty ("done"), unless it is killed first.
// save <folder> <first-id> <count> <pad-chars>: stores events offline, until killed or finished ("done").
// Each mode prints "ready" once its storage is open, so the parent kills during the work itself.
EventLoggingDebugger.Output = (_, _) => { };
string mode = args[0], folder = args[1];
var storage = new EventLogStorage(UtcTimeProvider.Instance, GameEventDataJsonSerializer.Instance,
    new LocalStorage(folder, 1_000_000));
var config = new EventLogConfig("42", "QA", "client", "1");
var user = new EventLogUserProperty("user-1", "1.0", "Linux", "KR", "");

if (mode == "drain")
{
    IEventLogger logger = args[3] == "async" ? new AckingFileLogger(args[2]) : new FileLogger(args[2]);
    var impl = new EventLoggerManagerImpl([logger], LoggerOptions.Console, config, user,
        new FixedInternetConnectivity(true), storage, UtcTimeProvider.Instance,
        new SequenceStorage(UtcTimeProvider.Instance, "Child", new MemoryPreferenceStore()));
    Console.WriteLine("ready");
    while (storage.HasReadableLogFile())
    {
        impl.SendGameEvent("trigger", null, null);
        await impl.SendLoopTask;
        while (impl.IsRunningLoadAndSendLoop) await Task.Delay(1);
    }
}
else
{
    int first = int.Parse(args[2]), count = int.Parse(args[3]);
    string pad = new('x', int.Parse(args[4]));
    var impl = new EventLoggerManagerImpl([], LoggerOptions.Console, config, user,
        new FixedInternetConnectivity(false), storage, UtcTimeProvider.Instance,
        new SequenceStorage(UtcTimeProvider.Instance, "Child", new MemoryPreferenceStore()));
    Console.WriteLine("ready");
    for (int i = first; i < first + count; i++)
        impl.SendGameEvent("saved", [new("i", i), new("pad", pad)], null);
    await storage.FlushAsync(TimeSpan.FromMinutes(1));
}
Console.WriteLine("done");

static class Lines
{
    public static string Of(string name, EventLogParam[] ps, EventLogUserProperty user)
    {
        object? Get(string key) => ps.FirstOrDefault(p => p.name == key).value;
        return $"{name},{Get("i")},{user.UserId},{Get("event_sequence")},{user.Time}\n";
    }
}

/// <summary>Has an event once its line is written (one write call: a kill cannot tear it).</summary>
sealed class FileLogger(string path) : IEventLogger
{
    private readonly FileStream _out = new(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 1);
    public LoggerOptions LoggerOption => LoggerOptions.Console;

    public void SendGameEvent(string eventName, EventLogParam[] ps, EventLogItemTrace[] values, EventLogConfig config,
        EventLogUserProperty user)
    {
        _out.Write(Encoding.UTF8.GetBytes(Lines.Of(eventName, ps, user)));
    }
}

/// <summary>Like a message queue: takes events at once and acknowledges each after a writer thread wrote it.</summary>
sealed class AckingFileLogger : IAcknowledgingEventLogger
{
    private readonly FileStream _out;
    private readonly System.Collections.Concurrent.BlockingCollection<(byte[] Line, TaskCompletionSource<bool> Ack)> _queue = new();

    public AckingFileLogger(string path)
    {
        _out = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 1);
        new Thread(() =>
        {
            foreach (var (line, ack) in _queue.GetConsumingEnumerable())
            {
                Thread.SpinWait(2000); // the round trip to a broker
                _out.Write(line);
                ack.SetResult(true);
            }
        }) { IsBackground = true }.Start();
    }

    public LoggerOptions LoggerOption => LoggerOptions.Console;

    public void SendGameEvent(string eventName, EventLogParam[] ps, EventLogItemTrace[] values, EventLogConfig config,
        EventLogUserProperty user) => _ = SendGameEventAcknowledged(eventName, ps, values, config, user);

    public Task<bool> SendGameEventAcknowledged(string eventName, EventLogParam[] ps, EventLogItemTrace[] values,
        EventLogConfig config, EventLogUserProperty user)
    {
        var ack = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        _queue.Add((Encoding.UTF8.GetBytes(Lines.Of(eventName, ps, user)), ack));
        return ack.Task;
    }
}
