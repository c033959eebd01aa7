/*
 * Exercises the process-wide analytics, attribution and game-services classes through their static
 * members. Both test classes call the Reset methods in their constructor and again in Dispose, so
 * that state set by one test does not reach the next. They share one xUnit collection with
 * parallel running turned off, because two tests working on the same static state at once would
 * see each other's events. The analytics tests also point the service at a fresh temp folder and
 * check the written file as well as the in-memory list.
 */
using System.Text.Json;
using Gumbop.Platform.Analytics;
using Gumbop.Platform.Attribution;
using Gumbop.Platform.GameServices;

namespace Analytics.Tests;

/// <summary>The SDK stand-ins are process-wide; their tests (and the facade's) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SdkCollection
{
    /// <summary>
    /// Used by the definition and by the Collection attributes alike; a class tagged with a
    /// different string would fall outside this non-parallel group.
    /// </summary>
    public const string Name = "Platform SDKs";
}

[Collection(SdkCollection.Name)]
public sealed class AnalyticsSdkTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the folder is not shared between
    /// tests.
    /// </summary>
    private readonly TempDir _dir = new();

    public AnalyticsSdkTests()
    {
        // Reset goes first so that the folder assigned next stays in force whatever Reset clears.
        AnalyticsService.Reset();
        AnalyticsService.DataDirectory = _dir.Path;
    }

    public void Dispose()
    {
        AnalyticsService.Reset();
        _dir.Dispose();
    }

    [Fact]
    public void Each_event_is_one_json_line_with_its_parameters_in_order()
    {
        AnalyticsService.LogEvent("play_clear", new Parameter("user_id", "u"), new Parameter("game_id", 42L),
            new Parameter("time", 1.5), new Parameter("song_id", 3L));
        AnalyticsService.LogEvent("session_pause");

        var bytes = File.ReadAllBytes(Path.Combine(_dir.Path, "Analytics", "events.jsonl"));
        Assert.Equal((byte)'{', bytes[0]); // no byte-order mark
        var lines = File.ReadAllLines(Path.Combine(_dir.Path, "Analytics", "events.jsonl"));
        Assert.Equal(2, lines.Length);
        var first = JsonDocument.Parse(lines[0]).RootElement;
        Assert.Equal("play_clear", first.GetProperty("name").GetString());
        var ps = first.GetProperty("params").EnumerateArray().ToArray();
        // Compared as a sequence, so parameters written in another order fail as well as missing
        // ones.
        Assert.Equal(["user_id", "game_id", "time", "song_id"], ps.Select(p => p.GetProperty("name").GetString()));
        Assert.Equal(JsonValueKind.String, ps[0].GetProperty("value").ValueKind);
        Assert.Equal(42, ps[1].GetProperty("value").GetInt64());
        Assert.Equal(1.5, ps[2].GetProperty("value").GetDouble());
        // An event without parameters still carries an empty params array; GetProperty would throw
        // if it were left out.
        Assert.Empty(JsonDocument.Parse(lines[1]).RootElement.GetProperty("params").EnumerateArray());

        Assert.Equal(["play_clear", "session_pause"], AnalyticsService.RecentEvents.Select(e => e.Name));
        Assert.Equal(3L, AnalyticsService.RecentEvents[0]["song_id"]);
    }

    [Fact]
    public void Memory_keeps_only_the_last_events_while_the_file_keeps_all()
    {
        // With room for three, sending e0 to e4 pushes e0 and e1 out of memory, while the file
        // still gets five lines.
        AnalyticsService.RecentCapacity = 3;
        try
        {
            for (int i = 0; i < 5; i++) AnalyticsService.LogEvent("e" + i);
            Assert.Equal(["e2", "e3", "e4"], AnalyticsService.RecentEvents.Select(e => e.Name));
            Assert.Equal(5, File.ReadAllLines(AnalyticsService.EventsFilePath).Length);
        }
        finally
        {
            // The capacity is static, so it is put back even when an assertion throws; a later
            // test could otherwise run with room for three events.
            AnalyticsService.RecentCapacity = AnalyticsService.DefaultRecentCapacity;
        }
    }

    [Fact]
    public void With_collection_off_events_are_dropped()
    {
        AnalyticsService.SetAnalyticsCollectionEnabled(false);
        AnalyticsService.LogEvent("ignored");
        Assert.Empty(AnalyticsService.RecentEvents);
        // The drop is counted, and the file is not created at all rather than left empty.
        Assert.Equal(1, AnalyticsService.DroppedCount);
        Assert.False(File.Exists(AnalyticsService.EventsFilePath));
    }

    [Fact]
    public async Task The_dependency_check_reports_available_for_a_writable_folder_and_not_otherwise()
    {
        Assert.Equal(DependencyStatus.Available, await AnalyticsApp.CheckAndFixDependenciesAsync());
        var blocker = Path.Combine(_dir.Path, "file");
        File.WriteAllText(blocker, "");
        AnalyticsService.DataDirectory = blocker; // "Analytics" cannot be made under a file
        // Accepts whatever status is not Available, so the kind of failure is left open.
        Assert.NotEqual(DependencyStatus.Available, await AnalyticsApp.CheckAndFixDependenciesAsync());
    }

    [Fact]
    public void Events_from_many_threads_are_all_written_as_whole_lines()
    {
        Parallel.For(0, 200, i => AnalyticsService.LogEvent("p", new Parameter("i", i)));
        var lines = File.ReadAllLines(AnalyticsService.EventsFilePath);
        Assert.Equal(200, lines.Length);
        // The threads finish in no fixed order, so the values are sorted before being compared
        // with 0 to 199. A torn line would fail to parse, and a lost or doubled one would break
        // the sequence.
        Assert.Equal(Enumerable.Range(0, 200),
            lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("params")[0].GetProperty("value").GetInt32()).Order());
    }
}

[Collection(SdkCollection.Name)]
public sealed class AttributionAndGameServicesTests : IDisposable
{
    public AttributionAndGameServicesTests()
    {
        Attribution.Reset();
        GameServicesCore.Reset();
    }

    public void Dispose()
    {
        Attribution.Reset();
        GameServicesCore.Reset();
    }

    [Fact]
    public void Attribution_holds_the_customer_user_id_and_logs_it()
    {
        // The capture has to be open before the call, or the line would be written before anything
        // records it.
        using var log = Gumbop.Engine.Debug.Capture();
        Attribution.SetCustomerUserId("abc");
        Assert.Equal("abc", Attribution.CustomerUserId);
        Assert.Contains("[Attribution] customer user id = abc", log.Lines);
    }

    [Fact]
    public async Task Game_services_hold_their_environment_and_refuse_to_switch()
    {
        using var log = Gumbop.Engine.Debug.Capture();
        Assert.Equal(ServicesInitializationState.Uninitialized, GameServicesCore.State);
        await GameServicesCore.InitializeAsync(new InitializationOptions().SetEnvironmentName("staging"));
        Assert.Equal(ServicesInitializationState.Initialized, GameServicesCore.State);
        Assert.Equal("staging", GameServicesCore.EnvironmentName);
        Assert.Contains("[GameServices] initialized, environment = staging", log.Lines);

        // Repeating the environment already in force is accepted; options with no name set, once
        // "staging" is in force, are refused.
        await GameServicesCore.InitializeAsync(new InitializationOptions().SetEnvironmentName("staging"));
        await Assert.ThrowsAsync<InvalidOperationException>(() => GameServicesCore.InitializeAsync(new InitializationOptions()));
    }

    /// <summary>
    /// The refusal comes from SetEnvironmentName itself, before InitializeAsync is involved: an
    /// empty name, one with dots and a slash, and one with a space.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("../x")]
    [InlineData("prod env")]
    public void Environment_names_are_plain_identifiers(string name) =>
        Assert.Throws<ArgumentException>(() => new InitializationOptions().SetEnvironmentName(name));
}
