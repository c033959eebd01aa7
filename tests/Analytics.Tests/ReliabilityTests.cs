/*
 * Runs the whole event path, from SendGameEvent through the storage files to the loggers, across
 * restarts and a flapping connection. Events sent offline become one file each; once online, a
 * send starts a loop that loads and sends stored events, and the tests repeat trigger events until
 * the folder is empty. A restart is played by building a new Run over the same folder and
 * preference store. Stored events carry an index, which shows loss, duplication and, where order
 * is checked, reordering.
 */
using System.Text.Json;
using Tavrin.Analytics.EventLogging.Client;
using Tavrin.Analytics.EventLogging.Client.Storage;
using Tavrin.Analytics.EventLogging.Shared;

namespace Analytics.Tests;

/// <summary>
/// Events stored offline survive a restart (new instances over the same folder and preferences)
/// and are delivered exactly once, oldest first, when the game is online again.
/// </summary>
public class ReliabilityTests
{
    /// <summary>
    /// One lifetime of the game: new manager, storage and sequence objects, whose lasting state
    /// lives in the folder and the preference store passed in.
    /// </summary>
    private sealed class Run
    {
        public readonly EventLoggerManagerImpl Impl;
        public readonly EventLogStorage Storage;
        public readonly LocalStorage Local;

        public Run(string folder, IPreferenceStore prefs, IInternetConnectivity net, params IEventLogger[] loggers)
        {
            Local = new LocalStorage(folder, EventLoggingSetup.DefaultMaxFileCount);
            Storage = new EventLogStorage(UtcTimeProvider.Instance, GameEventDataJsonSerializer.Instance, Local);
            var sequence = new SequenceStorage(UtcTimeProvider.Instance, "Default", prefs);
            Impl = new EventLoggerManagerImpl(loggers, LoggerOptions.Console | LoggerOptions.Kafka, Rig.Config, Rig.User,
                net, Storage, UtcTimeProvider.Instance, sequence);
        }

        public async Task SendOffline(int from, int count)
        {
            for (int i = from; i < from + count; i++)
                Impl.SendGameEvent("stored", [new("i", i)], null);
            // Saving happens in the background, so the flush has to finish before another Run
            // takes over the folder; records still queued in memory would not cross the restart.
            Assert.True(await Storage.FlushAsync(TimeSpan.FromSeconds(60)));
        }

        /// <summary>Online events until the storage is empty; returns how many triggers it took.</summary>
        public async Task<int> DrainOnline()
        {
            int triggers = 0;
            while (Local.HasLoadableData())
            {
                // Bounds the loop, so storage that stops shrinking fails the test instead of
                // hanging it.
                Assert.True(++triggers <= 20, "the storage does not drain");
                Impl.SendGameEvent("trigger", [new("n", triggers)], null);
                // Waits for the loop's task and then for its running flag, so the next trigger
                // does not arrive while a loop is still marked as running.
                await Impl.SendLoopTask.WaitAsync(TimeSpan.FromSeconds(60));
                await Wait.Until(() => !Impl.IsRunningLoadAndSendLoop);
            }
            return triggers;
        }
    }

    /// <summary>
    /// Leaves out the trigger events and keeps the order of arrival. The cast unboxes, so it also
    /// fails if an int comes back from storage as another type such as long.
    /// </summary>
    private static int[] StoredIndexes(IEnumerable<GameEventLogData> events) =>
        events.Where(e => e.EventName == "stored").Select(e => (int)e.GetParam("i")!).ToArray();

    [Fact]
    public async Task Ten_thousand_offline_events_survive_a_restart_and_arrive_once_each_in_order()
    {
        using var dir = new TempDir();
        var folder = dir.Sub("EventLogs");
        var prefs = new MemoryPreferenceStore();

        var offline = new Run(folder, prefs, new FixedInternetConnectivity(false), new RecordingLogger(LoggerOptions.Console));
        await offline.SendOffline(0, 10_000);
        Assert.Equal(10_000, Directory.GetFiles(folder).Length);

        using var kafka = new MockKafka();
        var console = new RecordingLogger(LoggerOptions.Console);
        var online = new Run(folder, prefs, new FixedInternetConnectivity(true), console, kafka.Logger);
        // This instance has saved nothing itself; its count comes from the files found in the
        // folder when it was built.
        Assert.Equal(10_000, online.Local.CurrentFileCount);
        int triggers = await online.DrainOnline();
        // Nine runs move 9,207 events and the tenth moves the remaining 793.
        Assert.Equal(10, triggers); // 1023 per run

        Assert.Equal(Enumerable.Range(0, 10_000), StoredIndexes(console.Events));
        Assert.Empty(Directory.GetFiles(folder));

        // One key (the user id), one partition: Kafka keeps the order too.
        Assert.True(kafka.Logger.Flush(TimeSpan.FromSeconds(30)));
        // The triggers reach Kafka too, so 10,010 messages are expected, and the stored ones are
        // picked out by name afterwards.
        var messages = kafka.ConsumeAll(10_000 + triggers);
        var fromKafka = messages
            .Select(m => JsonDocument.Parse(m.Message.Value).RootElement)
            .Where(j => j.GetProperty("EventName").GetString() == "stored")
            .Select(j => j.GetProperty("ParamList")[0].GetProperty("value").GetInt32())
            .ToArray();
        Assert.Equal(Enumerable.Range(0, 10_000), fromKafka);
        Assert.Equal(10_000 + triggers, messages.Count);
    }

    [Fact]
    public async Task Over_the_cap_across_restarts_the_oldest_events_are_dropped()
    {
        using var dir = new TempDir();
        var folder = dir.Sub("EventLogs");
        var prefs = new MemoryPreferenceStore();

        // The two runs write 12,000 events between them, while the cap leaves room for 10,000.
        await new Run(folder, prefs, new FixedInternetConnectivity(false)).SendOffline(0, 6_000);
        await new Run(folder, prefs, new FixedInternetConnectivity(false)).SendOffline(6_000, 6_000);
        Assert.Equal(EventLoggingSetup.DefaultMaxFileCount, Directory.GetFiles(folder).Length);

        var console = new RecordingLogger(LoggerOptions.Console);
        await new Run(folder, prefs, new FixedInternetConnectivity(true), console).DrainOnline();
        // Range takes a start and a count, so indexes 2,000 to 11,999 must remain: the 2,000
        // dropped events are the first ones of the first run.
        Assert.Equal(Enumerable.Range(2_000, 10_000), StoredIndexes(console.Events));
    }
}

public class ConcurrencyTests
{
    [Fact]
    public async Task Events_from_many_threads_while_the_network_flaps_arrive_exactly_once()
    {
        // The cap is far above the 4,000 events sent, so a missing event cannot be explained by
        // trimming.
        using var rig = new Rig(maxFileCount: 100_000);
        using var stop = new CancellationTokenSource();
        var flapper = Task.Run(async () =>
        {
            var random = new Random(7);
            while (!stop.IsCancellationRequested)
            {
                rig.Net.IsConnected = random.Next(2) == 0;
                await Task.Delay(random.Next(0, 3));
            }
        });

        const int threads = 8, perThread = 500;
        await Task.WhenAll(Enumerable.Range(0, threads).Select(t => Task.Run(() =>
        {
            // Gives each event its own id: the last thread (7) and its last step (499) make 7 *
            // 500 + 499 = 3,999.
            for (int i = 0; i < perThread; i++) rig.Send("e", ("id", t * perThread + i));
        })));
        // The flapper must have ended before the connection is switched on for good; otherwise its
        // last write could switch it off again.
        stop.Cancel();
        await flapper;

        rig.Net.IsConnected = true;
        // Events caught offline may still be waiting to be written, and HasLoadableData would
        // report an empty folder too early.
        await rig.SavedAll();
        for (int n = 0; rig.Local.HasLoadableData(); n++)
        {
            Assert.True(n < 20, "the storage does not drain");
            rig.Send("trigger");
            await rig.SendLoopDone();
        }

        var ids = rig.Logger.Events.Where(e => e.EventName == "e").Select(e => (int)e.GetParam("id")!).ToArray();
        Assert.Equal(threads * perThread, ids.Length);
        // Arrival order depends on the threads and is not checked. 4,000 ids that sort to exactly
        // 0 to 3,999 leave no room for a loss or a duplicate.
        Assert.Equal(Enumerable.Range(0, threads * perThread), ids.Order());
        Assert.Empty(Directory.GetFiles(rig.Directory));
    }
}
