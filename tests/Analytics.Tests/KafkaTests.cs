/*
 * Checks the Kafka event logger through sending, consuming, failed delivery and recovery after a
 * restart. MockKafka builds a logger whose librdkafka client starts a mock cluster, catches the
 * cluster's address from the client's log, and gives it to a separate consumer in ConsumeAll. The
 * tests send through the logger directly or through EventLoggerManagerImpl with a Rig's storage
 * and clock, then compare delivery counters, stored files and consumed JSON. Flush before
 * consuming, and keep the mock logger undisposed until consuming is done, because the cluster
 * lives inside its client.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Confluent.Kafka;
using Tavrin.Analytics.EventLogging.Client;
using Tavrin.Analytics.EventLogging.Shared;

namespace Analytics.Tests;

/// <summary>
/// A Kafka logger against librdkafka's built-in mock cluster: a real Kafka protocol peer in the
/// test process. The consumer finds the cluster through the address the producer logs.
/// </summary>
public sealed class MockKafka : IDisposable
{
    /// <summary>
    /// Completed by the log callback and waited on in ConsumeAll; the option keeps continuations
    /// off the thread that raises the log.
    /// </summary>
    private readonly TaskCompletionSource<string> _bootstrap = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public MockKafka(string? topic = null, Action<GameEventLogData>? onDeliveryFailed = null)
    {
        Topic = topic ?? "events-" + Guid.NewGuid().ToString("N")[..8];
        // With test.mock.num.brokers set, librdkafka starts that many brokers in this process and
        // uses their addresses instead of the configured one. OnLog must be assigned before the
        // logger is built, since the address is logged as the client starts.
        var options = new KafkaEventLoggerOptions { BootstrapServers = "mock:9092", Topic = Topic };
        options.Extra["test.mock.num.brokers"] = "3";
        options.OnLog = m =>
        {
            // \S+ runs to the next blank, so a comma-separated list of broker addresses is
            // captured whole.
            var match = Regex.Match(m.Message, @"Mock cluster enabled: .* replaced with (\S+)");
            // TrySetResult ignores a second matching line, where SetResult would throw inside the
            // callback.
            if (match.Success) _bootstrap.TrySetResult(match.Groups[1].Value);
        };
        Logger = new KafkaEventLogger(options, onDeliveryFailed);
    }

    public string Topic { get; }
    public KafkaEventLogger Logger { get; }

    /// <summary>Reads the topic from the beginning until <paramref name="count"/> messages arrived and a quiet spell follows.</summary>
    public List<ConsumeResult<string, byte[]>> ConsumeAll(int count, double seconds = 30)
    {
        Assert.True(_bootstrap.Task.Wait(TimeSpan.FromSeconds(10)), "the mock cluster did not report its address");
        // A new group id has no committed offsets, so Earliest applies and a repeated call reads
        // the topic from its start again.
        var config = new ConsumerConfig
        {
            BootstrapServers = _bootstrap.Task.Result,
            GroupId = "test-" + Guid.NewGuid().ToString("N"),
            AutoOffsetReset = AutoOffsetReset.Earliest,
            EnableAutoCommit = false,
        };
        using var consumer = new ConsumerBuilder<string, byte[]>(config).Build();
        consumer.Subscribe(Topic);
        var results = new List<ConsumeResult<string, byte[]>>();
        // When time runs out, whatever arrived is returned without an error, so callers must check
        // the count themselves.
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            // Polls in 200 ms steps until count is reached, then asks for 500 ms of silence. With
            // count 4, a fifth message arriving in that half second is added too and breaks the
            // caller's count check.
            var r = consumer.Consume(TimeSpan.FromMilliseconds(results.Count >= count ? 500 : 200));
            if (r == null)
            {
                if (results.Count >= count) break; // and nothing more came: no duplicates pending
                continue;
            }
            if (!r.IsPartitionEOF) results.Add(r);
        }
        consumer.Close();
        return results;
    }

    public void Dispose() => Logger.Dispose();
}

public class KafkaTests
{
    /// <summary>
    /// The JsonDocument is left undisposed because its RootElement cannot be read after disposal.
    /// </summary>
    private static JsonElement Json(ConsumeResult<string, byte[]> r) => JsonDocument.Parse(r.Message.Value).RootElement;

    /// <summary>
    /// The cast to object keeps an int boxed as an int. Without it the conditional would have type
    /// double, and 0 would come back as 0.0, which does not equal the boxed int 0 expected below.
    /// JSON null, arrays and objects give null.
    /// </summary>
    private static object? Value(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number => e.TryGetInt32(out var i) ? (object)i : e.GetDouble(),
        JsonValueKind.String => e.GetString(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };

    [Fact]
    public async Task Events_sent_online_and_offline_are_consumed_back_once_each_with_their_fields()
    {
        using var kafka = new MockKafka();
        using var rig = new Rig(LoggerOptions.Kafka, []);
        var impl = new EventLoggerManagerImpl([kafka.Logger], LoggerOptions.Kafka, Rig.Config, Rig.User, rig.Net,
            rig.Storage, rig.Clock, rig.Sequence);
        // 7,890,123 ticks of 100 ns are 0.7890123 s, the fraction expected in the user's Time
        // below.
        rig.Clock.Set(new DateTime(2024, 5, 1, 12, 34, 56).AddTicks(7890123));

        impl.SendGameEvent("ad_show", [new("ad_type", "Interstitial"), new("placement", "Fail"), new("tier", "0")], null);
        rig.Net.IsConnected = false;
        impl.SendGameEvent("ad_load", [new("ad_type", "Banner")], null);
        impl.SendGameEvent("ad_failed", [new("ad_type", "Banner"), new("error_code", -5001)], null);
        // Both offline events must be on disk before reconnecting, so that the sending set off by
        // ad_click finds them there.
        await rig.SavedAll();
        rig.Net.IsConnected = true;
        impl.SendGameEvent("ad_click", [new("ad_type", "Banner")], null);
        await impl.SendLoopTask.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(kafka.Logger.Flush(TimeSpan.FromSeconds(20)));
        Assert.Equal(4, kafka.Logger.DeliveredCount);

        var messages = kafka.ConsumeAll(4);
        Assert.Equal(4, messages.Count);
        Assert.All(messages, m => Assert.Equal("user-1", m.Message.Key));
        // ToDictionary throws on a repeated key, so this step also fails if an event name came
        // back twice.
        var byName = messages.Select(Json).ToDictionary(j => j.GetProperty("EventName").GetString()!);
        Assert.Equal(["ad_click", "ad_failed", "ad_load", "ad_show"], byName.Keys.Order());

        var show = byName["ad_show"];
        // Two parameters the caller did not pass follow its own three: status 0 for an event sent
        // online, and sequence 0 for the first event.
        Assert.Equal([("ad_type", (object?)"Interstitial"), ("placement", "Fail"), ("tier", "0"), ("network_status", 0), ("event_sequence", 0)],
            show.GetProperty("ParamList").EnumerateArray().Select(p => (p.GetProperty("name").GetString()!, Value(p.GetProperty("value")))));
        Assert.Equal(0, show.GetProperty("ItemTraceList").GetArrayLength());
        Assert.Equal("42", show.GetProperty("Config").GetProperty("GameId").GetString());
        Assert.Equal("QA", show.GetProperty("Config").GetProperty("Env").GetString());
        Assert.Equal("client", show.GetProperty("Config").GetProperty("SenderType").GetString());
        Assert.Equal("1", show.GetProperty("Config").GetProperty("LogApiVersion").GetString());
        var user = show.GetProperty("UserProperty");
        Assert.Equal(["user-1", "1.2.3", "Linux", "KR", "2024-05-01T12:34:56.7890123Z"],
            new[] { "UserId", "Version", "Os", "Country", "Time" }.Select(k => user.GetProperty(k).GetString()));

        // Index 0 is ad_type, 1 is error_code, and 2 is the added network_status.
        var failed = byName["ad_failed"].GetProperty("ParamList").EnumerateArray().ToArray();
        Assert.Equal(-5001, failed[1].GetProperty("value").GetInt32());
        Assert.Equal(1, failed[2].GetProperty("value").GetInt32()); // stored while offline
    }

    [Fact]
    public void An_event_the_broker_never_acknowledges_is_handed_back_for_storage()
    {
        var handedBack = new List<GameEventLogData>();
        // With no broker answering on port 1, the message expires after 500 ms, well inside the 10
        // s flush below.
        var options = new KafkaEventLoggerOptions { BootstrapServers = "127.0.0.1:1", MessageTimeoutMs = 500 };
        // The callback can run on a thread other than the test's, hence the lock. The block
        // disposes the logger before the list is read without one.
        using (var logger = new KafkaEventLogger(options, r => { lock (handedBack) handedBack.Add(r); }))
        {
            logger.SendGameEvent("lost?", [new EventLogParam("a", 1)], [], Rig.Config, Rig.User);
            logger.Flush(TimeSpan.FromSeconds(10));
            Assert.Equal(1, logger.FailedCount);
            Assert.Equal(0, logger.DeliveredCount);
        }
        var record = Assert.Single(handedBack);
        Assert.Equal("lost?", record.EventName);
        Assert.Equal(LoggerOptions.Kafka, record.LoggerOptions); // only Kafka gets it again
        Assert.Equal(Rig.User, record.UserProperty);
    }

    /// <summary>
    /// Two rigs share one folder and one preference store to play two runs of the program: the
    /// first leaves its events as files, the second must empty the folder.
    /// </summary>
    [Fact]
    public async Task Events_unacknowledged_at_exit_are_stored_and_sent_on_the_next_start()
    {
        using var dir = new TempDir();
        string folder = dir.Sub("EventLogs");
        var prefs = new Tavrin.Analytics.EventLogging.Client.Storage.MemoryPreferenceStore();
        const int sent = 50;

        // The broker is unreachable: Kafka queues every event and acknowledges none before the exit.
        var console = new RecordingLogger(LoggerOptions.Console);
        var first = new Rig(LoggerOptions.Console | LoggerOptions.Kafka, [], directory: folder, prefs: prefs);
        var options = new KafkaEventLoggerOptions { BootstrapServers = "127.0.0.1:1" }; // 120 s message timeout
        var unreachable = new KafkaEventLogger(options, first.Storage.ScheduleEventLogSave);
        var impl = new EventLoggerManagerImpl([console, unreachable], LoggerOptions.Console | LoggerOptions.Kafka,
            Rig.Config, Rig.User, first.Net, first.Storage, first.Clock, first.Sequence);
        for (int i = 0; i < sent; i++) impl.SendGameEvent("live", [new("i", i)], null);
        Assert.Equal(sent, unreachable.UnacknowledgedCount);

        Assert.False(impl.Flush(TimeSpan.FromSeconds(2)));
        Assert.Equal(sent, Directory.GetFiles(folder).Length);
        // Sent while the process goes down, after the quit hook's flush: the exit hook's flush stores them too.
        for (int i = sent; i < sent + 5; i++) impl.SendGameEvent("live", [new("i", i)], null);
        Assert.False(impl.Flush(TimeSpan.FromSeconds(2)));
        unreachable.Dispose();
        var storedAtExit = Directory.GetFiles(folder);
        // The first 50 events were still unacknowledged at the second flush and at disposal, yet
        // the folder holds 55 files and not 105: storing an event again must not add a file.
        Assert.Equal(sent + 5, storedAtExit.Length);
        Assert.Equal(0, unreachable.DeliveredCount);

        // Next start, broker reachable: the first online event drains them, to Kafka only.
        var second = new Rig(LoggerOptions.Console | LoggerOptions.Kafka, [], directory: folder, prefs: prefs);
        using var kafka = new MockKafka(onDeliveryFailed: second.Storage.ScheduleEventLogSave);
        var impl2 = new EventLoggerManagerImpl([console, kafka.Logger], LoggerOptions.Console | LoggerOptions.Kafka,
            Rig.Config, Rig.User, second.Net, second.Storage, second.Clock, second.Sequence);
        impl2.SendGameEvent("next_start", null, null);
        await impl2.SendLoopTask.WaitAsync(TimeSpan.FromSeconds(60));
        // The folder and the delivery count are settled once the load-and-send loop has ended;
        // checking earlier could find files still waiting.
        await Wait.Until(() => !impl2.IsRunningLoadAndSendLoop);
        Assert.True(kafka.Logger.Flush(TimeSpan.FromSeconds(20)));
        Assert.Empty(Directory.GetFiles(folder));

        // Expects 56 messages: 55 "live" ones plus next_start, which the filter then removes.
        var fromKafka = kafka.ConsumeAll(sent + 5 + 1).Select(Json).Where(j => j.GetProperty("EventName").GetString() == "live")
            .Select(j => j.GetProperty("ParamList")[0].GetProperty("value").GetInt32()).ToArray();
        // Comparing with 0 to 54 fails on a lost index as well as on a repeated one.
        Assert.Equal(Enumerable.Range(0, sent + 5), fromKafka.Order());
        // Both runs share this console logger, so replaying the stored events to it would count
        // 110 instead of 55.
        Assert.Equal(sent + 5, console.Events.Count(e => e.EventName == "live")); // once, when they were sent
        first.Dispose();
        second.Dispose();
    }

    /// <summary>
    /// Each case spoils one setting and leaves the other usable, so both checks are exercised
    /// separately; a topic of one blank counts as missing.
    /// </summary>
    [Theory]
    [InlineData("", "topic")]
    [InlineData("host:9092", " ")]
    public void A_logger_needs_servers_and_a_topic(string servers, string topic) =>
        Assert.Throws<ArgumentException>(() => new KafkaEventLogger(new KafkaEventLoggerOptions { BootstrapServers = servers, Topic = topic }));
}
