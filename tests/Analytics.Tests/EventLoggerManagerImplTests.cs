/*
 * Exercises the instance that sends game events, checking parameter order, time stamps, the choice
 * of loggers, error handling and offline storage. Tests build a Rig, which supplies a settable
 * clock, a network switch, local storage and recording loggers, then send events and inspect what
 * the loggers received. Events sent while the network is off go to storage, and the next online
 * event starts a loop that delivers them. Storage tests therefore wait for SavedAll before
 * counting files or reconnecting, and for SendLoopDone before checking deliveries. A last class
 * compares the system connectivity reader with the operating system.
 */
using Tavrin.Analytics.EventLogging.Client;
using Tavrin.Analytics.EventLogging.Shared;

namespace Analytics.Tests;

public class EventLoggerManagerImplTests
{
    [Fact]
    public void Online_event_keeps_parameter_order_with_network_status_and_sequence_last()
    {
        using var rig = new Rig();
        rig.Send("first", ("a", 1));
        rig.Send("second", ("z", "last"), ("b", 2.5), ("network_status", "mine"));

        var events = rig.Logger.Events;
        Assert.Equal(2, events.Count);
        Assert.Equal(["a", "network_status", "event_sequence"], events[0].ParamList.Select(p => p.name));
        // The value 1 is the caller's own "a". The two zeros are network_status, which is 0 when
        // connected and 1 when offline, and the first event_sequence, which counts from 0.
        Assert.Equal([1, 0, 0], events[0].ParamList.Select(p => p.value));
        // The caller's own "network_status" stays where it was put; the library's pair still comes last.
        Assert.Equal(["z", "b", "network_status", "network_status", "event_sequence"], events[1].ParamList.Select(p => p.name));
        // Indexed from the end because this list holds "network_status" twice. A lookup by name
        // could not show which of the two it had found.
        Assert.Equal(0, events[1].ParamList[^2].value);
        Assert.Equal(1, events[1].ParamList[^1].value);
        Assert.All(events, e => Assert.IsType<int>(e.GetParam("event_sequence")));
        Assert.Empty(events[0].ItemTraceList);
        Assert.Equal(Rig.Config, events[0].Config);
    }

    [Fact]
    public void User_property_is_stamped_with_the_event_time_in_round_trip_form()
    {
        using var rig = new Rig();
        // A second has 10,000,000 ticks, so 7,890,123 ticks add .7890123 s. Using all seven
        // decimals makes any rounding or trimming of the stamp show up.
        rig.Clock.Set(new DateTime(2024, 5, 1, 12, 34, 56).AddTicks(7890123));
        rig.Send("e");
        var user = rig.Logger.Events.Single().UserProperty;
        Assert.Equal("2024-05-01T12:34:56.7890123Z", user.Time);
        // Copying only Time onto the configured user and comparing the whole shows that stamping
        // leaves the other user fields as they were.
        Assert.Equal(Rig.User with { Time = user.Time }, user);
    }

    /// <summary>
    /// The flag at position i belongs to the logger at position i of the kinds array. A row may be
    /// all false: an event that no logger matches is dropped without an error.
    /// </summary>
    public static TheoryData<LoggerOptions, LoggerOptions[], bool[]> MaskCases => new()
    {
        // event options, logger kinds, which loggers receive it
        { LoggerOptions.Console, [LoggerOptions.Console, LoggerOptions.GoogleCloudLogging], [true, false] },
        { LoggerOptions.All, [LoggerOptions.Console, LoggerOptions.Attribution, LoggerOptions.GoogleCloudLogging, LoggerOptions.Kafka], [true, true, true, true] },
        { LoggerOptions.Kafka | LoggerOptions.Attribution, [LoggerOptions.Console, LoggerOptions.Attribution, LoggerOptions.Kafka], [false, true, true] },
        { LoggerOptions.GoogleCloudLogging, [LoggerOptions.Console, LoggerOptions.Kafka], [false, false] },
        // a logger of several kinds receives an event that asks for any of them
        { LoggerOptions.Kafka, [LoggerOptions.Console | LoggerOptions.Kafka], [true] },
        // options outside every known flag reach no logger
        { (LoggerOptions)8, [LoggerOptions.Console, LoggerOptions.Kafka], [false, false] },
    };

    [Theory, MemberData(nameof(MaskCases))]
    public void Event_options_select_loggers_by_shared_bits(LoggerOptions options, LoggerOptions[] kinds, bool[] expected)
    {
        using var rig = new Rig(loggerKinds: kinds);
        rig.Impl.SendGameEvent("e", null, null, options);
        // Counting exactly one event, not at least one, also catches a logger that gets the same
        // event twice because several bits match.
        Assert.Equal(expected, rig.Loggers.Select(l => l.Events.Count == 1));
    }

    /// <summary>
    /// An event sent without options takes the manager's defaults as its mask. When those defaults
    /// are themselves Default, no logger matches, as the last row shows.
    /// </summary>
    [Theory]
    [InlineData(LoggerOptions.Console, new[] { true, false })]
    [InlineData(LoggerOptions.Kafka, new[] { false, true })]
    [InlineData(LoggerOptions.Console | LoggerOptions.Kafka, new[] { true, true })]
    [InlineData(LoggerOptions.Default, new[] { false, false })]
    public void Default_options_on_an_event_use_the_managers_defaults(LoggerOptions defaults, bool[] expected)
    {
        using var rig = new Rig(defaults, [LoggerOptions.Console, LoggerOptions.Kafka]);
        rig.Impl.SendGameEvent("e", null, null);
        Assert.Equal(expected, rig.Loggers.Select(l => l.Events.Count == 1));
    }

    [Fact]
    public void A_throwing_logger_is_logged_as_critical_and_the_others_still_run()
    {
        using var log = new LogCapture();
        using var rig = new Rig(loggerKinds: [LoggerOptions.Console, LoggerOptions.Console, LoggerOptions.Console]);
        // Fail is called with the event name, and the exception it returns is thrown by that
        // logger. The middle logger fails so that loggers 0 and 2 prove both sides of the failure
        // still run.
        rig.Loggers[1].Fail = _ => new InvalidOperationException("boom");
        rig.Send("e");

        Assert.Single(rig.Loggers[0].Events);
        Assert.Single(rig.Loggers[2].Events);
        var critical = Assert.Single(log.Entries, e => e.Line.Contains("::CRITICAL::"));
        // CRITICAL appears only in the text of the line; the entry itself carries the level Error.
        Assert.Equal(EventLoggingLogLevel.Error, critical.Level);
        Assert.StartsWith("[EventLogging]::CRITICAL::EventLoggerManagerImpl.SendGameEventWithEventLoggers::System.InvalidOperationException: boom", critical.Line);
        Assert.Equal(0, rig.Local.CurrentFileCount); // not stored again
    }

    [Fact]
    public void Every_event_logs_the_connectivity_it_saw()
    {
        using var log = new LogCapture();
        using var rig = new Rig();
        rig.Send("on");
        rig.Net.IsConnected = false;
        rig.Send("off");
        Assert.Equal(
            ["[EventLogging]::INFO::EventLoggerManagerImpl.SendGameEvent::InternetConnectivity.IsConnected: True",
             "[EventLogging]::INFO::EventLoggerManagerImpl.SendGameEvent::InternetConnectivity.IsConnected: False"],
            log.Lines.Where(l => l.Contains("IsConnected")));
    }

    [Fact]
    public async Task Offline_event_is_stored_then_delivered_unchanged_by_the_next_online_event()
    {
        using var log = new LogCapture();
        using var rig = new Rig();
        rig.Net.IsConnected = false;
        rig.Send("offline", ("a", 1), ("s", "text"), ("d", 0.25));
        // Saving runs in the background, so the file count means nothing until the pending writes
        // have finished.
        await rig.SavedAll();
        Assert.Empty(rig.Logger.Events);
        Assert.Equal(1, rig.Local.CurrentFileCount);

        // Moves the clock between sending and draining. Without the gap, the time check below
        // could not tell the event's own time from the drain's.
        rig.Clock.Advance(TimeSpan.FromMinutes(5));
        rig.Net.IsConnected = true;
        rig.Send("online");
        await rig.SendLoopDone();

        var events = rig.Logger.Events;
        // The online event goes straight to the loggers before the loop delivers stored ones, so
        // the newer event arrives first.
        Assert.Equal(["online", "offline"], events.Select(e => e.EventName));
        var stored = events[1];
        // Values must survive the trip through the file with their types: 1 returns as an int and
        // 0.25 as a double. Network status 1 and sequence 0 were fixed at sending, so the later
        // online event has sequence 1.
        Assert.Equal([("a", (object?)1), ("s", "text"), ("d", 0.25), ("network_status", 1), ("event_sequence", 0)],
            stored.ParamList.Select(p => (p.name, p.value)));
        Assert.Equal("2026-05-01T12:00:00.0000000Z", stored.UserProperty.Time); // its own time, not the drain's
        Assert.Equal(1, events[0].GetParam("event_sequence"));
        Assert.Equal(0, rig.Local.CurrentFileCount);
        Assert.Contains("[EventLogging]::INFO::EventLoggerManagerImpl.RunLoadAndSendLoopAsync::Start loop", log.Lines);
        Assert.Contains("[EventLogging]::INFO::EventLoggerManagerImpl.RunLoadAndSendLoopAsync::Finish loop", log.Lines);
    }

    [Fact]
    public async Task One_run_of_the_send_loop_delivers_at_most_1023_stored_events()
    {
        using var log = new LogCapture();
        using var rig = new Rig();
        rig.Net.IsConnected = false;
        // 2000 lies between one run's limit of 1023 and two runs' 2046, so the first run must
        // leave files behind and the second must empty the store.
        for (int i = 0; i < 2000; i++) rig.Send("stored", ("i", i));
        await rig.SavedAll();
        Assert.Equal(2000, rig.Local.CurrentFileCount);

        rig.Net.IsConnected = true;
        rig.Send("trigger1");
        await rig.SendLoopDone();
        // The trigger itself plus 1023 stored events makes 1024 deliveries, which leaves 977 files
        // for the next run.
        Assert.Equal(1 + 1023, rig.Logger.Events.Count);
        Assert.Equal(2000 - 1023, rig.Local.CurrentFileCount);
        // Reaching the limit is a normal end: the loop still writes its finish line, and nothing
        // is logged after it.
        Assert.Equal("[EventLogging]::INFO::EventLoggerManagerImpl.RunLoadAndSendLoopAsync::Finish loop", log.Lines[^1]);

        rig.Send("trigger2");
        await rig.SendLoopDone();
        var stored = rig.Logger.Events.Where(e => e.EventName == "stored").Select(e => (int)e.GetParam("i")!).ToArray();
        Assert.Equal(Enumerable.Range(0, 2000), stored); // oldest first, each once
        Assert.Equal(0, rig.Local.CurrentFileCount);
    }

    [Fact]
    public async Task Going_offline_stops_the_send_loop_and_leaves_the_rest_stored()
    {
        using var rig = new Rig();
        rig.Net.IsConnected = false;
        for (int i = 0; i < 50; i++) rig.Send("stored", ("i", i));
        await rig.SavedAll();
        rig.Net.IsConnected = true;
        int delivered = 0;
        // Fail serves here as a hook on each delivery. Returning null means no failure, so the
        // tenth stored event is still recorded although the network drops while it is being
        // handled.
        rig.Logger.Fail = name =>
        {
            if (name == "stored" && ++delivered == 10) rig.Net.IsConnected = false;
            return null;
        };
        rig.Send("trigger");
        await rig.SendLoopDone();
        Assert.Equal(10, rig.Logger.Events.Count(e => e.EventName == "stored"));
        // 50 stored less 10 delivered leaves 40, so the loop checks connectivity again before
        // taking another file.
        Assert.Equal(40, rig.Local.CurrentFileCount);
    }

    [Fact]
    public async Task An_unreadable_stored_file_ends_the_run_with_a_warning_and_the_next_event_resumes()
    {
        using var log = new LogCapture();
        using var rig = new Rig();
        rig.Net.IsConnected = false;
        rig.Send("good1");
        await rig.SavedAll();
        await rig.Local.SaveAsync("0000-corrupt", "not json"u8.ToArray()); // sorts first
        rig.Send("good2");
        await rig.SavedAll();

        rig.Net.IsConnected = true;
        // This run meets the corrupt file first, removes it and stops, so neither good event is
        // delivered yet and two of the three files remain.
        rig.Send("t1");
        await rig.SendLoopDone();
        var warning = Assert.Single(log.Entries, e => e.Level == EventLoggingLogLevel.Warning);
        Assert.StartsWith("[EventLogging]::WARNING::EventLoggerManagerImpl.RunLoadAndSendLoopAsync::System.Text.Json.JsonException", warning.Line);
        Assert.Equal(["t1"], rig.Logger.Events.Select(e => e.EventName));
        Assert.Equal(2, rig.Local.CurrentFileCount); // the bad file is gone

        rig.Send("t2");
        await rig.SendLoopDone();
        Assert.Equal(["t1", "t2", "good1", "good2"], rig.Logger.Events.Select(e => e.EventName));
    }

    [Fact]
    public void Events_from_many_threads_get_distinct_sequence_numbers()
    {
        using var rig = new Rig();
        // With 400 parallel sends, a lost or repeated increment would leave a gap or a duplicate,
        // and the sorted numbers would no longer equal 0 to 399.
        Parallel.For(0, 400, i => rig.Send("p", ("i", i)));
        var sequences = rig.Logger.Events.Select(e => (int)e.GetParam("event_sequence")!).Order().ToArray();
        Assert.Equal(Enumerable.Range(0, 400), sequences);
    }
}

/// <summary>
/// Reads the real network state, so the expected value comes from the operating system and not from
/// a constant. The three reads cover a fresh value, a stale one that is returned while a refresh
/// starts, and the value after that refresh.
/// </summary>
public class ConnectivityTests
{
    [Fact]
    public async Task The_system_network_state_matches_the_os_also_after_a_refresh()
    {
        using var connectivity = new NetworkInternetConnectivity();
        bool os = System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable();
        Assert.Equal(os, connectivity.IsConnected);
        await Task.Delay(1100); // stale now: this read starts a background refresh
        Assert.Equal(os, connectivity.IsConnected);
        await Task.Delay(50);
        Assert.Equal(os, connectivity.IsConnected);
    }
}
