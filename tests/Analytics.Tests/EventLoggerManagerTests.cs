/*
 * Tests the static EventLoggerManager from start to shutdown, and the settings it is built from. A
 * typical test builds a setup on its own temporary folder, initialises the manager, sends events,
 * flushes or shuts down, and then looks at the loggers, the log or the stored files. The manager
 * is shared by the whole process, so it is shut down before and after each test, and both classes
 * belong to one collection to keep them from running in parallel. Some tests start it through a
 * headless host instead, as the game does.
 */
using Gumbop.Engine;
using Tavrin.Analytics.EventLogging.Client;
using Tavrin.Analytics.EventLogging.Client.Storage;
using Tavrin.Analytics.EventLogging.Shared;

namespace Analytics.Tests;

/// <summary>The static entry point; one class, so its tests never overlap.</summary>
[Collection(SdkCollection.Name)]
public sealed class EventLoggerManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees another's stored
    /// events.
    /// </summary>
    private readonly TempDir _dir = new();

    /// <summary>
    /// A manager left running by an earlier test would make Initialize throw, so each test begins
    /// with a shutdown, which must also work when nothing was started.
    /// </summary>
    public EventLoggerManagerTests() => EventLoggerManager.Shutdown(TimeSpan.FromSeconds(5));

    public void Dispose()
    {
        // Shut down before the folder is deleted, because the manager may still be writing events
        // into it.
        EventLoggerManager.Shutdown(TimeSpan.FromSeconds(5));
        _dir.Dispose();
    }

    /// <summary>
    /// The base for most tests: console only, no Kafka. With connected false, events go to the
    /// storage folder instead of to the loggers.
    /// </summary>
    private EventLoggingSetup Setup(bool connected = true) => new()
    {
        Config = Rig.Config,
        UserProperty = Rig.User,
        StorageDirectory = _dir.Sub("EventLogs"),
        Connectivity = new FixedInternetConnectivity(connected),
        EnableConsole = true,
    };

    [Fact]
    public void Events_sent_offline_just_before_shutdown_are_on_disk_when_it_returns()
    {
        var setup = Setup(connected: false);
        // With no Kafka either, no logger is configured at all; the events must be stored all the
        // same.
        setup.EnableConsole = false;
        EventLoggerManager.Initialize(setup);
        for (int i = 0; i < 20; i++)
            EventLoggerManager.SendGameEvent("play_start", new Dictionary<string, object> { ["n"] = i });
        // There is no Flush before this, so Shutdown itself has to write out whatever is still
        // queued.
        EventLoggerManager.Shutdown(TimeSpan.FromSeconds(10));
        Assert.Equal(20, Directory.GetFiles(_dir.Sub("EventLogs")).Count(f => !f.EndsWith(".tmp", StringComparison.Ordinal)));
    }

    [Fact]
    public void Sending_before_initialisation_fails_and_stores_nothing()
    {
        var e = Assert.Throws<InvalidOperationException>(() =>
            EventLoggerManager.SendGameEvent("ad_load", new Dictionary<string, object> { ["ad_type"] = "Banner" }));
        Assert.Equal(NotInitialised, e.Message);
        // The failed send must not even have created the folder.
        Assert.False(Directory.Exists(_dir.Sub("EventLogs")));
    }

    [Fact]
    public void Initialising_twice_is_refused()
    {
        EventLoggerManager.Initialize(Setup());
        Assert.Throws<InvalidOperationException>(() => EventLoggerManager.Initialize(Setup()));
    }

    private const string NotInitialised = "EventLoggerManager is not initialized. Please call EventLoggerManager.Initialize at first.";

    // Long enough for a sender that does not wait to have failed or sent already.
    private static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(300);

    [Fact]
    public async Task Events_sent_while_the_background_build_runs_wait_for_it_and_are_delivered_in_order()
    {
        // Holds the background build until the test opens it, so that the sends surely happen
        // while the build is unfinished.
        using var gate = new ManualResetEventSlim();
        var recorder = new RecordingLogger(LoggerOptions.Console);
        var start = EventLoggerManager.InitializeInBackground(() =>
        {
            // The time limit keeps a failed test from blocking this thread for good.
            gate.Wait(TimeSpan.FromSeconds(20));
            var setup = Setup();
            setup.AdditionalLoggers.Add(recorder);
            return setup;
        });
        // Reached while the gate is still closed, which shows that the call returns without
        // waiting for the build, and that a build in progress does not count as initialised.
        Assert.False(EventLoggerManager.IsInitialized);

        // As the ad network's callback thread would.
        var sender = Task.Run(() =>
        {
            EventLoggerManager.SendGameEvent("ad_load", new Dictionary<string, object> { ["ad_type"] = "Interstitial" });
            EventLoggerManager.SendGameEvent("ad_load", new Dictionary<string, object> { ["ad_type"] = "RewardVideo" });
        });
        // Gives the sender up to 300 ms. One that did not wait would have finished or failed by
        // then, and the next check would catch it.
        await Task.WhenAny(sender, Task.Delay(Settle));
        Assert.False(sender.IsCompleted);
        Assert.Empty(recorder.Events);

        gate.Set();
        await start.WaitAsync(TimeSpan.FromSeconds(20));
        await sender.WaitAsync(TimeSpan.FromSeconds(20));
        // One thread sends both events, and the second call starts only after the first returns,
        // so the numbers 0 and 1 must follow the order of the calls.
        Assert.Equal(["Interstitial", "RewardVideo"], recorder.Events.Select(e => (string)e.GetParam("ad_type")!));
        Assert.Equal([0, 1], recorder.Events.Select(e => (int)e.GetParam("event_sequence")!));
    }

    [Fact]
    public async Task A_failed_background_build_gives_waiting_and_later_senders_the_not_initialised_error()
    {
        using var gate = new ManualResetEventSlim();
        var start = EventLoggerManager.InitializeInBackground(() =>
        {
            gate.Wait(TimeSpan.FromSeconds(20));
            throw new IOException("disk gone");
        });
        var waiting = Task.Run(() => EventLoggerManager.SendGameEvent("ad_load", null));
        await Task.WhenAny(waiting, Task.Delay(Settle));
        Assert.False(waiting.IsCompleted);
        gate.Set();

        // The build's own exception reaches only the holder of the start task. Senders, whether
        // they were waiting or come later, get the same error as if nothing had been started.
        Assert.Equal("disk gone", (await Assert.ThrowsAsync<IOException>(() => start)).Message);
        Assert.Equal(NotInitialised, (await Assert.ThrowsAsync<InvalidOperationException>(() => waiting)).Message);
        Assert.Equal(NotInitialised, Assert.Throws<InvalidOperationException>(() => EventLoggerManager.SendGameEvent("ad_load", null)).Message);
        Assert.False(EventLoggerManager.IsInitialized);
        // Nothing half-built stays behind: a later start works.
        EventLoggerManager.Initialize(Setup());
        Assert.True(EventLoggerManager.IsInitialized);
    }

    [Fact]
    public async Task A_second_start_while_the_background_build_runs_is_refused_and_the_first_one_stands()
    {
        using var gate = new ManualResetEventSlim();
        // Stays null unless the second Initialize returns, so it shows that the refused call
        // handed out no instance.
        EventLoggerManagerImpl? built = null;
        var start = EventLoggerManager.InitializeInBackground(() => { gate.Wait(TimeSpan.FromSeconds(20)); return Setup(); });
        Assert.Throws<InvalidOperationException>(StartAgain);
        // Void, so that Assert.Throws takes it as an Action: the refusal must come from the call
        // itself and not from a returned task.
        void StartAgain() => EventLoggerManager.InitializeInBackground(() => Setup());

        // Unlike the background start, which is refused at once, Initialize waits for the running
        // build and is refused only when that has succeeded.
        var second = Task.Run(() => built = EventLoggerManager.Initialize(Setup()));
        await Task.WhenAny(second, Task.Delay(Settle));
        Assert.False(second.IsCompleted);
        gate.Set();
        await start.WaitAsync(TimeSpan.FromSeconds(20));
        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => second);
        Assert.Equal("EventLoggerManager is already initialized.", refused.Message);
        Assert.Null(built);
        Assert.True(EventLoggerManager.IsInitialized);
    }

    [Fact]
    public void The_console_logger_writes_each_event_as_one_json_line_to_the_engine_log()
    {
        using var log = Debug.Capture();
        var impl = EventLoggerManager.Initialize(Setup());
        Assert.Equal(LoggerOptions.Console, impl.DefaultLoggerOptions);
        Assert.IsType<ConsoleEventLogger>(Assert.Single(impl.EventLoggers));

        EventLoggerManager.SendGameEvent("ad_load", new Dictionary<string, object> { ["ad_type"] = "Banner" });
        var line = Assert.Single(log.Lines, l => l.StartsWith("[EventLogging]::INFO::ConsoleEventLogger.SendGameEvent::"));
        // The manager appends network_status (0 when connected) and event_sequence after the
        // caller's own parameters. The time is set at run time, so the expected text takes it from
        // the instance.
        Assert.EndsWith("::{\"EventName\":\"ad_load\",\"ParamList\":[{\"name\":\"ad_type\",\"value\":\"Banner\"}," +
                        "{\"name\":\"network_status\",\"value\":0},{\"name\":\"event_sequence\",\"value\":0}],\"ItemTraceList\":[]," +
                        "\"Config\":{\"GameId\":\"42\",\"Env\":\"QA\",\"SenderType\":\"client\",\"LogApiVersion\":\"1\"}," +
                        "\"UserProperty\":{\"UserId\":\"user-1\",\"Version\":\"1.2.3\",\"Os\":\"Linux\",\"Country\":\"KR\",\"Time\":\"" +
                        impl.EventLogUserProperty.Time + "\"}}", line);
        Assert.Contains("[EventLogging]::INFO::EventLoggerManagerImpl.SendGameEvent::InternetConnectivity.IsConnected: True", log.Lines);
    }

    [Fact]
    public void With_a_bootstrap_list_the_kafka_logger_joins_the_defaults()
    {
        var setup = Setup();
        setup.Kafka = new KafkaEventLoggerOptions { BootstrapServers = "mock:9092" };
        // Makes the Kafka client library run a mock broker inside the process, so the test needs
        // no real cluster.
        setup.Kafka.Extra["test.mock.num.brokers"] = "1";
        var impl = EventLoggerManager.Initialize(setup);
        Assert.Equal(LoggerOptions.Console | LoggerOptions.Kafka, impl.DefaultLoggerOptions);
        Assert.Equal([LoggerOptions.Console, LoggerOptions.Kafka], impl.EventLoggers.Select(l => l.LoggerOption));

        EventLoggerManager.SendGameEvent("ad_click", null);
        // Flush has to wait for the broker's acknowledgement, since the delivered count is read
        // straight after it.
        Assert.True(EventLoggerManager.Flush(TimeSpan.FromSeconds(20)));
        Assert.Equal(1, ((KafkaEventLogger)impl.EventLoggers[1]).DeliveredCount);
    }

    [Fact]
    public async Task An_event_kafka_never_acknowledges_is_stored_for_kafka_alone()
    {
        var setup = Setup();
        // Nothing is expected to listen on this local port, so the message expires after 300 ms,
        // well within the 20 seconds given to Flush.
        setup.Kafka = new KafkaEventLoggerOptions { BootstrapServers = "127.0.0.1:1", MessageTimeoutMs = 300 };
        var impl = EventLoggerManager.Initialize(setup);
        EventLoggerManager.SendGameEvent("ad_show", new Dictionary<string, object> { ["placement"] = "Fail" });
        // The flush must cover the failed delivery and also the save that follows it, or the file
        // count below could still be 0.
        Assert.True(EventLoggerManager.Flush(TimeSpan.FromSeconds(20)));

        Assert.Equal(1, impl.EventLogStorage.LocalStorage.CurrentFileCount);
        var stored = await impl.EventLogStorage.LoadEventLogAsync();
        Assert.Equal("ad_show", stored.EventName);
        Assert.Equal(LoggerOptions.Kafka, stored.LoggerOptions); // the console already has it
        // Holds the state at the time of sending: the connectivity reported online, although Kafka
        // could not be reached.
        Assert.Equal(0, stored.GetParam("network_status"));
    }

    [Fact]
    public void A_kafka_setting_the_client_rejects_leaves_the_console_and_storage_running()
    {
        using var log = new LogCapture();
        var setup = Setup();
        setup.Kafka = new KafkaEventLoggerOptions { BootstrapServers = "host:9092" };
        // The client library rejects property names it does not know, so creating the Kafka logger
        // fails. That must be logged as critical while Initialize goes on with the console alone.
        setup.Kafka.Extra["no.such.property"] = "1";
        var impl = EventLoggerManager.Initialize(setup);
        Assert.Equal(LoggerOptions.Console, impl.DefaultLoggerOptions);
        Assert.IsType<ConsoleEventLogger>(Assert.Single(impl.EventLoggers));
        Assert.Contains(log.Lines, l => l.StartsWith("[EventLogging]::CRITICAL::EventLoggerManager.CreateKafkaLogger::Kafka logger not started: "));
    }

    [Fact]
    public async Task Forced_offline_stores_every_event_and_flush_writes_them_out()
    {
        var setup = Setup(connected: true);
        // Overrides the connectivity object, which reports a connection here, so all 20 events go
        // to disk and carry network_status 1.
        setup.ForceOffline = true;
        var impl = EventLoggerManager.Initialize(setup);
        for (int i = 0; i < 20; i++) EventLoggerManager.SendGameEvent("e", new Dictionary<string, object> { ["i"] = i });
        Assert.True(EventLoggerManager.Flush(TimeSpan.FromSeconds(20)));
        Assert.Equal(20, Directory.GetFiles(_dir.Sub("EventLogs")).Length);
        // Loading takes the oldest event first, hence i = 0.
        var first = await impl.EventLogStorage.LoadEventLogAsync();
        Assert.Equal(0, first.GetParam("i"));
        Assert.Equal(1, first.GetParam("network_status"));
    }

    [Theory]
    [InlineData(null, "from-asset:9092", "from-asset:9092")]
    [InlineData("env:9092", "from-asset:9092", "env:9092")]
    [InlineData("", "from-asset:9092", "")] // an empty variable turns Kafka off
    [InlineData(null, "", "")]
    public void The_environment_overrides_the_bootstrap_list_of_the_settings(string? env, string asset, string expected)
    {
        var settings = new EventLoggingSettings { KafkaBootstrapServers = asset };
        // The lookup is passed in, so the real environment stays untouched. Null means unset and
        // keeps the asset's value, while an empty string is a value of its own and replaces it.
        var effective = settings.WithEnvironmentOverrides(name => name == EventLoggingSettings.BootstrapEnvironmentVariable ? env : null);
        Assert.Equal(expected, effective.KafkaBootstrapServers);
        // The overrides go into the returned object; the settings they came from must stay as they
        // were.
        Assert.Equal(asset, settings.KafkaBootstrapServers);
    }

    [Fact]
    public void Events_still_in_memory_when_the_game_quits_are_written_out()
    {
        // The arguments are static, so they are put back in the finally block, or later tests
        // would run offline too.
        var saved = Application.CommandLineArgs;
        Application.CommandLineArgs = ["--offline"];
        try
        {
            var host = new HeadlessHost(new HeadlessOptions { DataDir = _dir.Path });
            host.Invoke(Gumbop.AnalyticsRegistration.StartEventLogging);
            Assert.True(EventLoggerManager.IsInitialized);
            // Read while the host is alive, to be compared below with the id inside a stored file.
            string userId = PlayerPrefs.GetString("UserId");
            Assert.Equal(36, userId.Length);
            for (int i = 0; i < 500; i++) EventLoggerManager.SendGameEvent("late", new Dictionary<string, object> { ["i"] = i });
            // No flush comes first: disposing the host must by itself get all 500 events written.
            host.Dispose(); // the app quits

            var files = Directory.GetFiles(Path.Combine(_dir.Path, "EventLogs"));
            Assert.Equal(500, files.Length);
            // File names sort in the order the events were stored, so the greatest name belongs to
            // the last event, i = 499.
            var last = GameEventDataJsonSerializer.DeserializeFromBytes(File.ReadAllBytes(files.Max()!));
            Assert.Equal(499, last.GetParam("i"));
            Assert.Equal(userId, last.UserProperty.UserId);
        }
        finally
        {
            Application.CommandLineArgs = saved;
        }
    }

    [Fact]
    public void A_build_begun_before_the_window_is_the_one_registration_waits_for()
    {
        using var host = new HeadlessHost(new HeadlessOptions { DataDir = _dir.Path });
        Gumbop.AnalyticsRegistration.BeginEventLogging();
        // Must wait for the build already begun; a second start would be refused.
        host.Invoke(Gumbop.AnalyticsRegistration.StartEventLogging);

        // Returned with the library ready, so the ads that start next can send at once.
        Assert.True(EventLoggerManager.IsInitialized);
        var impl = EventLoggerManager.Instance!;
        Assert.Equal(PlayerPrefs.GetString("UserId"), impl.EventLogUserProperty.UserId);
        Assert.Equal(Path.Combine(_dir.Path, "EventLogs"), impl.EventLogStorage.LocalStorage.DirectoryPath);
        EventLoggerManager.SendGameEvent("ad_load", null);
    }

    [Fact]
    public void The_game_defaults_use_the_data_folder_the_prefs_and_the_offline_switch()
    {
        using var host = new HeadlessHost(new HeadlessOptions { DataDir = _dir.Path });
        var saved = Application.CommandLineArgs;
        try
        {
            Application.CommandLineArgs = ["--offline"];
            var setup = EventLoggingDefaults.Create("user-9", new EventLoggingSettings());
            Assert.Equal(Path.Combine(Application.persistentDataPath, "EventLogs"), setup.StorageDirectory);
            Assert.Equal(10_000, setup.MaxFileCount);
            Assert.True(setup.ForceOffline);
            Assert.Same(EnginePreferenceStore.Instance, setup.Preferences);
            Assert.Equal("user-9", setup.UserProperty.UserId);
            Assert.Equal(Application.version, setup.UserProperty.Version);
            // Written as a double negative: HasKafka must be true exactly when the variable is
            // non-empty. If it is unset, the pattern gives true, so HasKafka has to be false.
            Assert.False(setup.HasKafka == (Environment.GetEnvironmentVariable(EventLoggingSettings.BootstrapEnvironmentVariable) is not { Length: > 0 }));

            Application.CommandLineArgs = [];
            Assert.False(EventLoggingDefaults.Create("user-9", new EventLoggingSettings()).ForceOffline);
        }
        finally
        {
            Application.CommandLineArgs = saved;
        }
    }
}

[Collection(SdkCollection.Name)]
public class EventLoggingSettingsTests
{
    [Fact]
    public void The_shipped_settings_asset_loads_with_kafka_off()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost(new HeadlessOptions { DataDir = dir.Path, ContentDir = TestSetup.ContentDir });
        // Without this, settings cached by an earlier test in the process could be returned
        // instead of those in this host's content folder.
        EventLoggingSettingsAsset.ClearCache();
        var settings = EventLoggingSettingsAsset.LoadSettings();
        Assert.Equal("", settings.KafkaBootstrapServers);
        Assert.Equal(KafkaEventLoggerOptions.DefaultTopic, settings.KafkaTopic);
        Assert.Equal(10_000, settings.MaxFileCount);
        Assert.True(settings.ConsoleLogger);
        Assert.Equal("EventLogging/EventLoggingSettings", Tavrin.Scripting.ZombieAsset.ZombieAssetHelper.GetResourcesPath(typeof(EventLoggingSettingsAsset)));
    }

    [Fact]
    public void A_user_variant_of_the_asset_names_this_machines_cluster()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.Sub("content/EventLogging"));
        File.WriteAllText(dir.Sub("content/.gumbop-content"), "");
        File.WriteAllText(dir.Sub("content/EventLogging/EventLoggingSettings.json"), """{ "_kafkaBootstrapServers": "" }""");
        // Both files set the server list and the user file must win. Neither sets the file limit,
        // so that stays at its default of 10,000.
        File.WriteAllText(dir.Sub("content/EventLogging/EventLoggingSettings.user.json"),
            """{ "_kafkaBootstrapServers": "k1:9092,k2:9092", "_kafkaTopic": "t" }""");
        using var host = new HeadlessHost(new HeadlessOptions { DataDir = dir.Sub("data"), ContentDir = dir.Sub("content") });
        EventLoggingSettingsAsset.ClearCache();
        try
        {
            var s = EventLoggingSettingsAsset.LoadSettings();
            Assert.Equal("k1:9092,k2:9092", s.KafkaBootstrapServers);
            Assert.Equal("t", s.KafkaTopic);
            Assert.Equal(10_000, s.MaxFileCount);
            var setup = EventLoggingDefaults.Create("u", s);
            // A variable that is set wins even when empty: then there is no Kafka part, and both
            // sides become "". If it is unset, the list from the user file is expected.
            Assert.Equal(Environment.GetEnvironmentVariable(EventLoggingSettings.BootstrapEnvironmentVariable) ?? "k1:9092,k2:9092",
                setup.Kafka?.BootstrapServers ?? "");
        }
        finally
        {
            // Drops the settings read from the temporary folder, so that later tests do not get
            // this cluster.
            EventLoggingSettingsAsset.ClearCache();
        }
    }
}
