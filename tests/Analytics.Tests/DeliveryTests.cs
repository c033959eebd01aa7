using System.Diagnostics;
using Tavrin.Analytics.EventLogging.Client;
using Tavrin.Analytics.EventLogging.Client.Storage;
using Tavrin.Analytics.EventLogging.Shared;

namespace Analytics.Tests;

/// <summary>A logger of a message-queue kind whose acknowledgements the test decides.</summary>
public sealed class AckingLogger(LoggerOptions option) : IAcknowledgingEventLogger
{
    public readonly List<string> Sent = new();
    public Func<string, Task<bool>> Ack { get; set; } = _ => Task.FromResult(true);
    public LoggerOptions LoggerOption => option;

    public void SendGameEvent(string eventName, EventLogParam[] ps, EventLogItemTrace[] values, EventLogConfig config,
        EventLogUserProperty user) => _ = SendGameEventAcknowledged(eventName, ps, values, config, user);

    public Task<bool> SendGameEventAcknowledged(string eventName, EventLogParam[] ps, EventLogItemTrace[] values,
        EventLogConfig config, EventLogUserProperty user)
    {
        lock (Sent) Sent.Add(eventName);
        return Ack(eventName);
    }
}

public class AcknowledgedDeliveryTests
{
    private static GameEventLogData ReadOnlyFile(string folder) =>
        GameEventDataJsonSerializer.DeserializeFromBytes(File.ReadAllBytes(Assert.Single(Directory.GetFiles(folder))));

    public static TheoryData<string, LoggerOptions?, int> Outcomes => new()
    {
        // what the Kafka-kind logger does with the stored event; what the file is kept for (null: removed); Kafka sends in all
        { "acknowledges", null, 1 },
        { "refuses", LoggerOptions.Kafka, 2 },
        { "throws", LoggerOptions.Kafka, 2 },
    };

    [Theory, MemberData(nameof(Outcomes))]
    public async Task A_stored_event_leaves_the_disk_only_once_every_logger_has_it(string outcome, LoggerOptions? keptFor, int kafkaSends)
    {
        using var log = new LogCapture();
        using var rig = new Rig(LoggerOptions.Console | LoggerOptions.Kafka, []);
        var console = new RecordingLogger(LoggerOptions.Console);
        var kafka = new AckingLogger(LoggerOptions.Kafka);
        var impl = new EventLoggerManagerImpl([console, kafka], LoggerOptions.Console | LoggerOptions.Kafka, Rig.Config,
            Rig.User, rig.Net, rig.Storage, rig.Clock, rig.Sequence);
        rig.Net.IsConnected = false;
        impl.SendGameEvent("stored", [new("i", 1)], null);
        await rig.SavedAll();

        rig.Net.IsConnected = true;
        var pending = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        kafka.Ack = name => name != "stored" ? Task.FromResult(true) : outcome switch
        {
            "throws" => throw new ObjectDisposedException("producer"),
            _ => pending.Task,
        };
        impl.SendGameEvent("trigger", null, null);
        await Wait.Until(() => kafka.Sent.Contains("stored"));
        // Sent, not yet acknowledged: still on disk, as it was.
        if (outcome != "throws") Assert.Equal(LoggerOptions.Console | LoggerOptions.Kafka, ReadOnlyFile(rig.Directory).LoggerOptions);
        pending.SetResult(outcome == "acknowledges");
        await impl.SendLoopTask.WaitAsync(TimeSpan.FromSeconds(30));
        await Wait.Until(() => !impl.IsRunningLoadAndSendLoop);

        if (keptFor == null) Assert.Empty(Directory.GetFiles(rig.Directory));
        else Assert.Equal(keptFor, ReadOnlyFile(rig.Directory).LoggerOptions); // only for the logger that lacks it

        // The next run finishes the delivery; the console, which had it, never sees it again.
        kafka.Ack = _ => Task.FromResult(true);
        impl.SendGameEvent("trigger", null, null);
        await impl.SendLoopTask.WaitAsync(TimeSpan.FromSeconds(30));
        await Wait.Until(() => !impl.IsRunningLoadAndSendLoop);
        Assert.Empty(Directory.GetFiles(rig.Directory));
        Assert.Equal(kafkaSends, kafka.Sent.Count(n => n == "stored"));
        Assert.Single(console.Events, e => e.EventName == "stored");
    }

    public enum Placement { Home, GameFail }

    [Fact]
    public async Task A_stored_event_reaches_the_loggers_with_the_values_of_one_sent_at_once()
    {
        using var rig = new Rig();
        (string, object)[] parameters =
        [
            ("placement", Placement.GameFail), ("options", LoggerOptions.Console | LoggerOptions.Kafka), ("count", 3),
            ("big", 5_000_000_000L), ("revenue", 0.1 + 0.2), ("ratio", 1.5f), ("name", "é/\""), ("flag", true),
            ("when", new DateTime(2024, 5, 1, 1, 2, 3, DateTimeKind.Utc)), ("id", Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e")),
        ];
        rig.Send("at_once", parameters);
        rig.Net.IsConnected = false;
        rig.Send("stored", parameters);
        await rig.SavedAll();
        rig.Net.IsConnected = true;
        rig.Send("trigger");
        await rig.SendLoopDone();

        var byName = rig.Logger.Events.ToDictionary(e => e.EventName);
        var atOnce = byName["at_once"].ParamList[..^2];
        var later = byName["stored"].ParamList[..^2]; // network_status and event_sequence differ by design
        Assert.Equal(atOnce, later);
        Assert.Equal(atOnce.Select(p => p.value?.GetType()), later.Select(p => p.value?.GetType()));
    }
}

public class EventFileTests
{
    [Fact]
    public async Task A_kill_during_a_write_can_leave_only_a_side_file_which_the_next_start_drops()
    {
        // The write goes to "<key>.tmp" and is renamed over the key, so a reader of the folder sees
        // either no file or the whole file. A FIFO at the side name holds the write half-way.
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        string folder = dir.Sub("q");
        var storage = new LocalStorage(folder, 10);
        string side = Path.Combine(folder, "k.tmp");
        MakeFifo(side);
        // More than a pipe holds, so the writer is still writing when the checks run.
        byte[] data = GameEventDataJsonSerializer.SerializeToBytes(new GameEventLogData("e",
            [new("pad", new string('x', 256 * 1024))], [], Rig.Config, Rig.User, LoggerOptions.Console));

        var save = Task.Run(() => storage.SaveAsync("k", data));
        var opening = Task.Run(() => new FileStream(side, FileMode.Open, FileAccess.Read));
        if (await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(10))) != opening)
        {
            using (new FileStream(side, FileMode.Open, FileAccess.Write)) { } // lets the open return
            Assert.Fail("the event file was not written through its side file");
        }
        using (var reader = await opening) // the writer is now mid-write
        {
            Assert.False(File.Exists(Path.Combine(folder, "k")));
            Assert.Equal(0, storage.CurrentFileCount);
            var got = new MemoryStream();
            await reader.CopyToAsync(got);
            Assert.Equal(data, got.ToArray());
        }
        await save.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(["k"], Directory.GetFiles(folder).Select(Path.GetFileName));
        Assert.Equal(1, storage.CurrentFileCount);

        // A side file left by a killed writer is not an event: the next start removes it and counts only whole files.
        await File.WriteAllBytesAsync(Path.Combine(folder, "k2.tmp"), data[..10]);
        var next = new LocalStorage(folder, 10);
        Assert.Equal(1, next.CurrentFileCount);
        Assert.Equal(["k"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public async Task A_stored_file_that_blocks_on_read_keeps_its_work_off_the_senders_thread()
    {
        // The frame loop sends events; the stored event it would drain is a FIFO nobody writes yet.
        if (OperatingSystem.IsWindows()) return;
        using var rig = new Rig();
        rig.Net.IsConnected = false;
        rig.Send("stored");
        await rig.SavedAll();
        string stuck = Path.Combine(rig.Directory, "0000-first"); // sorts before the stored file
        MakeFifo(stuck);
        var local = new LocalStorage(rig.Directory, 10);
        var storage = new EventLogStorage(rig.Clock, GameEventDataJsonSerializer.Instance, local);
        var impl = new EventLoggerManagerImpl(rig.Loggers, LoggerOptions.Console, Rig.Config, Rig.User, rig.Net, storage,
            rig.Clock, rig.Sequence);

        rig.Net.IsConnected = true;
        var frameLoop = new Thread(() =>
        {
            impl.SendGameEvent("online", null, null); // starts the drain, which now waits on the FIFO
            Thread.Sleep(100);
            rig.Net.IsConnected = false;
            impl.SendGameEvent("offline", null, null); // a save, queued behind the drain's file lock
        });
        frameLoop.Start();
        bool returned = frameLoop.Join(TimeSpan.FromSeconds(20));
        Assert.Equal(2, local.CurrentFileCount); // nothing has been read or written meanwhile
        var release = Task.Run(async () =>
        {
            await using var writer = new FileStream(stuck, FileMode.Open, FileAccess.Write); // releases the drain
            await writer.WriteAsync(GameEventDataJsonSerializer.SerializeToBytes(
                new GameEventLogData("from_fifo", [], [], Rig.Config, Rig.User, LoggerOptions.Console)));
        });
        if (await Task.WhenAny(release, Task.Delay(TimeSpan.FromSeconds(20))) != release)
        {
            using (new FileStream(stuck, FileMode.Open, FileAccess.Read)) { } // lets the writer's open return
            Assert.Fail("the drain never read the stored file");
        }
        Assert.True(returned, "sending an event waited for the stored file");
        Assert.True(frameLoop.Join(TimeSpan.FromSeconds(20)));
        await impl.SendLoopTask.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(await storage.FlushAsync(TimeSpan.FromSeconds(30)));
        Assert.Contains(rig.Logger.Events, e => e.EventName == "from_fifo");
    }

    [Fact]
    public async Task Files_removed_behind_the_storages_back_stop_counting()
    {
        using var dir = new TempDir();
        var storage = new LocalStorage(dir.Sub("q"), 10);
        foreach (var key in new[] { "a", "b", "c" }) await storage.SaveAsync(key, [1]);
        File.Delete(Path.Combine(dir.Sub("q"), "a"));
        Assert.Equal("b", (await storage.PeekAsync())?.Key);
        Assert.Equal(2, storage.CurrentFileCount);
        await storage.RemoveAsync("b");

        Directory.Delete(dir.Sub("q"), true); // a cleared data folder
        Assert.Null(await storage.PeekAsync());
        Assert.False(storage.HasLoadableData()); // so a send loop does not keep looking
    }

    internal static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}

public class RaceTests
{
    [Fact]
    public async Task An_event_queued_as_the_save_loop_finishes_is_still_written()
    {
        // Each event is handed over the moment the previous one is on disk: right when the loop is
        // about to find its queue empty and stop. None may be left waiting in memory.
        using var rig = new Rig(connected: false);
        const int events = 3000;
        for (int i = 0; i < events; i++)
        {
            rig.Storage.ScheduleEventLogSave(new GameEventLogData("e", [new("i", i)], [], Rig.Config, Rig.User, LoggerOptions.Console));
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (rig.Local.CurrentFileCount < i + 1)
            {
                Assert.True(DateTime.UtcNow < deadline, $"event {i} was left in memory ({rig.Storage.PendingCount} pending)");
                Thread.SpinWait(20);
            }
        }
        Assert.Equal(0, rig.Storage.PendingCount);
        await rig.SavedAll();
    }

    [Fact]
    public async Task An_event_stored_as_the_send_loop_finishes_is_still_sent()
    {
        // The drain has taken the last stored event and waits for its acknowledgement when another event
        // is stored (a delivery that failed, or an offline event saved as the connection came back).
        // The drain looks again before it ends, instead of leaving it for the next online event.
        using var rig = new Rig(LoggerOptions.Kafka, []);
        var kafka = new AckingLogger(LoggerOptions.Kafka);
        var impl = new EventLoggerManagerImpl([kafka], LoggerOptions.Kafka, Rig.Config, Rig.User, rig.Net, rig.Storage,
            rig.Clock, rig.Sequence);
        GameEventLogData Stored(string name) => new(name, [], [], Rig.Config, Rig.User, LoggerOptions.Kafka);
        rig.Storage.ScheduleEventLogSave(Stored("first"));
        await rig.SavedAll();

        var firstAck = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        kafka.Ack = name => name == "first" ? firstAck.Task : Task.FromResult(true);
        impl.SendGameEvent("trigger", null, null);
        await Wait.Until(() => kafka.Sent.Contains("first"));
        rig.Storage.ScheduleEventLogSave(Stored("racing"));
        await rig.SavedAll();
        Assert.True(impl.IsRunningLoadAndSendLoop);
        firstAck.SetResult(true);

        await Wait.Until(() => kafka.Sent.Contains("racing"), 10);
        await Wait.Until(() => !impl.IsRunningLoadAndSendLoop && rig.Local.CurrentFileCount == 0);
        Assert.Equal(["trigger", "first", "racing"], kafka.Sent);
    }
}
