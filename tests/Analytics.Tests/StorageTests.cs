/*
 * Checks the two layers that keep events on disk. LocalStorage holds one file per key in a capped
 * folder and hands files out in name order. EventLogStorage queues records, and its background
 * save loop serializes them into LocalStorage under keys built from the clock. The tests let that
 * loop finish, through SavedAll, FlushAsync or the "Finish loop" log line, before they look at
 * files or counts, since scheduling a save returns before the file exists.
 */
using System.Text.RegularExpressions;
using Tavrin.Analytics.EventLogging.Client.Storage;
using Tavrin.Analytics.EventLogging.Shared;

namespace Analytics.Tests;

public class LocalStorageTests
{
    private static byte[] B(string s) => System.Text.Encoding.UTF8.GetBytes(s);
    private static string S(byte[] b) => System.Text.Encoding.UTF8.GetString(b);

    [Fact]
    public async Task Same_key_overwrites_and_keeps_the_count()
    {
        using var dir = new TempDir();
        var storage = new LocalStorage(dir.Sub("q"), 10);
        await storage.SaveAsync("k1", B("one"));
        await storage.SaveAsync("k1", B("two"));
        Assert.Equal(1, storage.CurrentFileCount);
        // Dequeuing also removes the entry, which is why nothing is loadable afterwards.
        Assert.Equal("two", S(await storage.DequeueAsync()));
        Assert.False(storage.HasLoadableData());
    }

    [Fact]
    public async Task Files_come_out_in_name_order_whatever_order_they_were_written()
    {
        using var dir = new TempDir();
        var storage = new LocalStorage(dir.Sub("q"), 10);
        foreach (var key in new[] { "2024-05-01T12:00:03", "2024-05-01T12:00:01", "2024-05-01T12:00:02" })
            await storage.SaveAsync(key, B(key));
        // The elements are evaluated left to right, so the array records the order of the three
        // dequeues.
        Assert.Equal(["2024-05-01T12:00:01", "2024-05-01T12:00:02", "2024-05-01T12:00:03"],
            [S(await storage.DequeueAsync()), S(await storage.DequeueAsync()), S(await storage.DequeueAsync())]);
    }

    /// <summary>
    /// Age is judged by name and not by time of writing: with a cap of 2, saving b, a, c drops "a",
    /// although "b" was written first.
    /// </summary>
    [Fact]
    public async Task Over_the_cap_the_oldest_name_is_dropped()
    {
        using var dir = new TempDir();
        var storage = new LocalStorage(dir.Sub("q"), 2);
        await storage.SaveAsync("b", B("b"));
        await storage.SaveAsync("a", B("a"));
        await storage.SaveAsync("c", B("c"));
        Assert.Equal(2, storage.CurrentFileCount);
        Assert.Equal(["b", "c"], Directory.GetFiles(dir.Sub("q")).Select(Path.GetFileName).Order());
    }

    [Fact]
    public async Task Starts_with_the_files_an_earlier_run_left_and_skips_interrupted_writes()
    {
        using var dir = new TempDir();
        var path = dir.Sub("q");
        var first = new LocalStorage(path, 10);
        await first.SaveAsync("x1", B("1"));
        await first.SaveAsync("x2", B("2"));
        // A .tmp file stands for a write cut short; opening the folder again must delete it and
        // leave it out of the count.
        File.WriteAllText(Path.Combine(path, "x3.tmp"), "half written");

        var second = new LocalStorage(path, 10);
        Assert.Equal(2, second.CurrentFileCount);
        Assert.True(second.HasLoadableData());
        Assert.False(File.Exists(Path.Combine(path, "x3.tmp")));
        Assert.Equal("1", S(await second.DequeueAsync()));
    }

    [Fact]
    public async Task Dequeue_errors_name_what_is_missing()
    {
        using var dir = new TempDir();
        var path = dir.Sub("q");
        var storage = new LocalStorage(path, 10);
        var none = await Assert.ThrowsAsync<FileNotFoundException>(storage.DequeueAsync);
        Assert.Equal("Could not find any loadable files.", none.Message);

        await storage.SaveAsync("k", B("v"));
        // The storage works from its own list of names, so it still tries "k". The different
        // message tells this case from an empty queue.
        File.Delete(Path.Combine(path, "k")); // removed behind the storage's back
        var gone = await Assert.ThrowsAsync<FileNotFoundException>(storage.DequeueAsync);
        Assert.Equal("Could not find loadable file.", gone.Message);
        // The failed dequeue leaves the entry counted, even though its file is gone.
        Assert.Equal(1, storage.CurrentFileCount);
    }

    /// <summary>
    /// A key becomes a file name inside the folder, so separators of either kind, "..", and an
    /// empty key are refused. "k.tmp" is too, because files with that ending are deleted at
    /// startup.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("sub/dir")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("k.tmp")]
    [InlineData("/etc/x")]
    [InlineData("\\x")]
    [InlineData("a/b")]
    public async Task Keys_that_are_not_plain_file_names_are_refused(string key)
    {
        using var dir = new TempDir();
        var storage = new LocalStorage(dir.Sub("q"), 10);
        await Assert.ThrowsAsync<ArgumentException>(() => storage.SaveAsync(key, B("v")));
        Assert.Equal(0, storage.CurrentFileCount);
    }
}

/// <summary>
/// Covers the queue and save loop on top of LocalStorage: key format, logging, and what happens to
/// queued records when a save fails.
/// </summary>
public class EventLogStorageTests
{
    private static GameEventLogData Record(string name) =>
        new(name, [new EventLogParam("i", 1)], [], Rig.Config, Rig.User, LoggerOptions.Console);

    [Fact]
    public async Task Saved_records_become_files_named_by_save_time_and_six_digits()
    {
        using var rig = new Rig(connected: false);
        rig.Clock.Set(new DateTime(2024, 5, 1, 12, 34, 56).AddTicks(7890123));
        foreach (var n in new[] { "a", "b", "c" }) rig.Storage.ScheduleEventLogSave(Record(n));
        await rig.SavedAll();

        var names = Directory.GetFiles(rig.Directory).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(3, names.Length);
        Assert.Equal(3, rig.Local.CurrentFileCount);
        // The clock's fraction is .7890123; the pattern fixes six of its digits and leaves the
        // seventh open. The six digits after Z keep keys apart when the clock does not move.
        Assert.All(names, n => Assert.Matches(@"^2024-05-01T12:34:56\.789012\dZ\d{6}$", n!));
        // One clock reading for all three: the keys still sort in save order.
        Assert.Equal(["a", "b", "c"], [(await rig.Storage.LoadEventLogAsync()).EventName,
            (await rig.Storage.LoadEventLogAsync()).EventName, (await rig.Storage.LoadEventLogAsync()).EventName]);
    }

    [Fact]
    public async Task Save_loop_logs_its_start_and_finish_and_reports_each_saved_record()
    {
        using var log = new LogCapture();
        using var dir = new TempDir();
        var saved = new List<string>();
        var clock = new FakeClock(DateTime.UtcNow);
        // The callback runs from the save loop, so the list is locked there; the later read needs
        // no lock because the flush has finished by then.
        var storage = new EventLogStorage(clock, GameEventDataJsonSerializer.Instance, new LocalStorage(dir.Sub("q"), 10),
            new Random(1), r => { lock (saved) saved.Add(r.EventName); });
        storage.ScheduleEventLogSave(Record("a"));
        storage.ScheduleEventLogSave(Record("b"));
        Assert.True(await storage.FlushAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal(["a", "b"], saved);
        Assert.Contains("[EventLogging]::INFO::EventLogStorage.RunSaveLoopAsync::Start loop", log.Lines);
        Assert.Contains("[EventLogging]::INFO::EventLogStorage.RunSaveLoopAsync::Finish loop", log.Lines);
    }

    [Fact]
    public async Task A_failing_save_logs_a_warning_loses_that_record_and_keeps_later_ones_queued()
    {
        using var log = new LogCapture();
        using var dir = new TempDir();
        var serializer = new FailingSerializer { FailOn = "bad" };
        var local = new LocalStorage(dir.Sub("q"), 10);
        var storage = new EventLogStorage(new FakeClock(DateTime.UtcNow), serializer, local);
        // The gate must be set before the first save is scheduled. It holds "bad" inside Serialize
        // until "later" is queued, so the failure is certain to happen with a record waiting
        // behind it.
        serializer.Gate = new TaskCompletionSource();
        storage.ScheduleEventLogSave(Record("bad"));
        storage.ScheduleEventLogSave(Record("later"));
        serializer.Gate.SetResult();
        await Wait.Until(() => log.Lines.Any(l => l.Contains("Finish loop")));
        Assert.Contains(log.Entries, e => e.Level == Tavrin.Analytics.EventLogging.Client.EventLoggingLogLevel.Warning
                                          && e.Line.StartsWith("[EventLogging]::WARNING::EventLogStorage.RunSaveLoopAsync::System.IO.IOException: disk full"));
        // The loop ended at the failure: "bad" is gone, and "later" waits for the next loop.
        Assert.Equal(1, storage.PendingCount);
        Assert.Equal(0, local.CurrentFileCount);

        // Scheduling another record starts a new loop, which saves the waiting "later" before
        // "next".
        storage.ScheduleEventLogSave(Record("next"));
        Assert.True(await storage.FlushAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal(["later", "next"], [(await storage.LoadEventLogAsync()).EventName, (await storage.LoadEventLogAsync()).EventName]);
    }

    [Fact]
    public async Task Flush_gives_up_soon_when_every_save_fails()
    {
        using var log = new LogCapture();
        using var dir = new TempDir();
        var storage = new EventLogStorage(new FakeClock(DateTime.UtcNow), new FailingSerializer { FailOn = "bad" },
            new LocalStorage(dir.Sub("q"), 10));
        for (int i = 0; i < 10; i++) storage.ScheduleEventLogSave(Record("bad"));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.False(await storage.FlushAsync(TimeSpan.FromSeconds(30)));
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10));
        // Ten records would fail, but at most four warnings are allowed: the flush has to stop
        // after a few failures instead of working through the whole queue.
        Assert.InRange(log.Entries.Count(e => e.Level == Tavrin.Analytics.EventLogging.Client.EventLoggingLogLevel.Warning), 1, 4);
    }

    /// <summary>
    /// Throws for records whose event name equals FailOn and passes the others to the real
    /// serializer.
    /// </summary>
    private sealed class FailingSerializer : IGameEventDataSerializable
    {
        public string FailOn = "";
        /// <summary>
        /// While this is unset, Serialize does not wait; once the gate is completed, later calls
        /// pass straight through it.
        /// </summary>
        public TaskCompletionSource? Gate;

        public async Task<byte[]> Serialize(GameEventLogData data)
        {
            if (Gate != null) await Gate.Task;
            if (data.EventName == FailOn) throw new IOException("disk full");
            return GameEventDataJsonSerializer.SerializeToBytes(data);
        }

        public Task<GameEventLogData> Deserialize(byte[] bytes) => GameEventDataJsonSerializer.Instance.Deserialize(bytes);
    }
}
