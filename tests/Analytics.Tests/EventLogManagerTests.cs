/*
 * Runs the analytics manager, the game services start-up and the debug overlay inside a headless
 * host, and checks the events they leave in AnalyticsService. The SDK state is static and outlives
 * a host, so it is reset around each test and the classes share one collection. Time moves only as
 * the tests direct: Advance, Step, Pause and Resume drive the engine, and the manager's wall clock
 * can be replaced through localNow. Work that finishes on the thread pool is awaited by stepping
 * frames.
 */
using System.Text.RegularExpressions;
using Gumbop;
using Gumbop.Engine;
using Gumbop.Platform.Analytics;
using Gumbop.Platform.Attribution;
using Gumbop.Platform.GameServices;

namespace Analytics.Tests;

/// <summary>
/// Tests in one xUnit collection don't run in parallel, which the static SDK state requires.
/// </summary>
[Collection(SdkCollection.Name)]
public sealed class EventLogManagerTests : IDisposable
{
    private readonly TempDir _dir = new();
    private HeadlessHost _host;

    public EventLogManagerTests()
    {
        // The statics are cleared before the host exists, so nothing it starts can see values from
        // an earlier test.
        AnalyticsService.Reset();
        Attribution.Reset();
        GameServicesCore.Reset();
        _host = new HeadlessHost(new HeadlessOptions
        {
            DataDir = _dir.Path, ContentDir = TestSetup.ContentDir, Register = AnalyticsRegistration.RegisterTemplates,
        });
    }

    public void Dispose()
    {
        // The host goes first, while its folder still exists; the statics are cleared once it can
        // no longer write to them.
        _host.Dispose();
        AnalyticsService.Reset();
        Attribution.Reset();
        GameServicesCore.Reset();
        _dir.Dispose();
    }

    /// <summary>
    /// Fetches the instance inside the host's loop. After a restart this gives a new manager, so a
    /// reference taken earlier must not be reused.
    /// </summary>
    private EventLogManager Manager()
    {
        EventLogManager? m = null;
        _host.Invoke(() => m = EventLogManager.Instance);
        return m!;
    }

    /// <summary>Steps frames until work finishing on the thread pool has come back to the loop.</summary>
    private void StepUntil(Func<bool> condition)
    {
        // The limit is 20 seconds of real time, so work that never finishes fails the test instead
        // of hanging it. The short sleep gives pool threads a chance to run between frames.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out");
            _host.Step();
            Thread.Sleep(1);
        }
    }

    private static string[] Names(AnalyticsEvent e) => e.Parameters.Select(p => p.Name).ToArray();

    [Fact]
    public void The_first_launch_makes_an_id_that_later_launches_reuse()
    {
        using var log = Debug.Capture();
        var m = Manager();
        var init = _host.Start(m.InitSetting);
        StepUntil(() => init.IsCompleted);
        // The task has completed by now, so this doesn't block; it rethrows a failure that would
        // otherwise go unnoticed.
        init.GetAwaiter().GetResult();
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", m.userId);
        Assert.Equal(m.userId, PlayerPrefs.GetString("UserId"));
        Assert.Equal(m.userId, Attribution.CustomerUserId);
        Assert.Contains("EventLogManager userID = " + m.userId, log.Lines);
        Assert.True(AnalyticsService.IsCollectionEnabled);
        string first = m.userId;

        _host.Restart();
        var again = Manager();
        Assert.NotSame(m, again);
        // A new manager starts with an empty id. The stored one comes back only through
        // LoadUserId, so events sent before that call would lack it.
        Assert.Equal("", again.userId);
        again.LoadUserId();
        Assert.Equal(first, again.userId);
        again.SendEventPlayFail(2);
        Assert.Equal(first, AnalyticsService.RecentEvents[^1]["user_id"]);
    }

    [Fact]
    public void Unavailable_analytics_is_an_error_line_naming_the_status_and_events_still_go_to_the_sdk()
    {
        using var log = Debug.Capture();
        // A plain file stands where the data folder should be, so the folder can't be created and
        // the dependency check reports Unavailable.
        var blocker = Path.Combine(_dir.Path, "not-a-folder");
        File.WriteAllText(blocker, "");
        AnalyticsService.DataDirectory = blocker;
        var m = Manager();
        var init = _host.Start(m.InitSetting);
        StepUntil(() => init.IsCompleted);
        init.GetAwaiter().GetResult();

        var error = Assert.Single(log.LinesOf(LogType.Error));
        Assert.StartsWith("Could not resolve all analytics dependencies: Unavailable", error);
        m.SendEventPlayFail(1);
        Assert.Equal("play_fail", Assert.Single(AnalyticsService.RecentEvents).Name);
    }

    [Fact]
    public void An_empty_stored_id_is_replaced()
    {
        _host.Invoke(() => PlayerPrefs.SetString("UserId", ""));
        var m = Manager();
        m.LoadUserId();
        // A GUID with hyphens has 32 digits and 4 hyphens, 36 characters in all.
        Assert.Equal(36, m.userId.Length);
    }

    /// <summary>
    /// Each row gives the event name, the call, the names of its own parameters and their values.
    /// Integers are passed as int but expected as long, the type the event stores.
    /// </summary>
    public static TheoryData<string, Action<EventLogManager>, string[], object[]> GameEvents => new()
    {
        { "play_start", m => m.SendEventPlayStart(3, 7), ["song_id", "play_count"], [3L, 7L] },
        { "play_fail", m => m.SendEventPlayFail(4), ["song_id"], [4L] },
        { "play_clear", m => m.SendEventPlayClear(5, 120, 9), ["song_id", "score_amount", "owned_star_amount"], [5L, 120L, 9L] },
        { "click_youtube", m => m.SendEventClickYoutube(2), ["count"], [2L] },
        { "ad_click", m => m.SendEventAd("ad_click", "0", "UnlockMusic", "reward"), ["tier", "placement", "ad_type"], ["0", "UnlockMusic", "reward"] },
        { "session_pause", m => m.SendEvent("session_pause"), [], [] },
    };

    [Theory, MemberData(nameof(GameEvents))]
    public void Events_carry_the_common_parameters_then_their_own(string name, Action<EventLogManager> send, string[] own, object[] values)
    {
        var m = Manager();
        m.LoadUserId();
        // The event's time is the engine time in seconds, so advancing 1.5 puts it between 1.49
        // and 1.6, with room for a few frames.
        _host.Advance(1.5);
        send(m);

        var e = Assert.Single(AnalyticsService.RecentEvents);
        Assert.Equal(name, e.Name);
        Assert.Equal(["user_id", "game_id", "time", "version", .. own], Names(e));
        Assert.Equal(m.userId, e["user_id"]);
        Assert.Equal((long)Tavrin.Scripting.Configuration.TavrinConfig.Game.Id, e["game_id"]);
        Assert.True((long)e["game_id"]! > 0);
        Assert.IsType<long>(e["game_id"]);
        Assert.InRange((double)e["time"]!, 1.49, 1.6);
        Assert.Equal(Application.version, e["version"]);
        // The first four parameters are the common ones, so skipping them leaves the event's own,
        // in order.
        Assert.Equal(values, e.Parameters.Skip(4).Select(p => p.Value));

        // Single proves that the event was written to disk once, as one JSON line.
        var line = File.ReadAllLines(Path.Combine(_dir.Path, "Analytics", "events.jsonl")).Single();
        Assert.Contains($"\"name\":\"{name}\"", line);
    }

    [Fact]
    public void A_ten_second_pause_is_reported_on_resume()
    {
        var m = Manager();
        m.LoadUserId();
        // Two clocks run here: the wall clock behind localNow and the engine's real time. They are
        // moved separately because the resume event reports a duration from each.
        var wall = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Local);
        m.localNow = () => wall;
        _host.Advance(5);

        _host.Pause();
        _host.Step();
        float pausedAt = Time.realtimeSinceStartup;
        Assert.Equal("session_pause", AnalyticsService.RecentEvents[^1].Name);
        Assert.Equal(pausedAt, m.pauseTime, 0.05f);
        Assert.Equal(pausedAt, PlayerPrefs.GetFloat("prevSessionTotalSinceStartupTime"), 0.05f);

        // The wall clock moves 10.4 seconds and the engine 10. Both are reported as 10 because the
        // fraction is dropped.
        wall = wall.AddSeconds(10.4);
        _host.Advance(10);
        _host.Resume();
        _host.Step();

        var resume = AnalyticsService.RecentEvents[^1];
        Assert.Equal("session_resume", resume.Name);
        Assert.Equal(["user_id", "game_id", "time", "version", "pause_kelvatime", "pause_datatime"], Names(resume));
        Assert.Equal(10L, resume["pause_kelvatime"]);
        Assert.Equal(10L, resume["pause_datatime"]);
        Assert.InRange(m.TotalSessionPauseTime, 9.9f, 10.1f);

        // The next pause stores the active time only.
        _host.Advance(2);
        _host.Pause();
        _host.Step();
        // The engine has run about 5 + 10 + 2 = 17 seconds, and the 10 paused ones are taken off.
        // That leaves about 7, the first pause time plus 2.
        Assert.InRange(PlayerPrefs.GetFloat("prevSessionTotalSinceStartupTime"), pausedAt + 2 - 0.1f, pausedAt + 2 + 0.2f);
    }

    [Fact]
    public void A_resume_without_a_pause_reports_durations_held_in_32_bits()
    {
        using var log = Debug.Capture();
        var m = Manager();
        _host.Advance(1);
        _host.Invoke(() => m.GetType()); // the manager exists before the notification
        _host.Pause();
        _host.Step();
        // This drops the pause event just sent, leaving the resume event to be found alone.
        AnalyticsService.Reset();
        // The default date lies in year 1, more than 60 billion seconds ago. That exceeds
        // int.MaxValue, 2147483647, so the reported duration must stop there instead of wrapping
        // round.
        m.pauseDateTime = default; // as if no pause had been seen
        _host.Resume();
        _host.Step();

        var resume = AnalyticsService.RecentEvents.Single(e => e.Name == "session_resume");
        Assert.Equal((long)int.MaxValue, resume["pause_datatime"]);
        Assert.Empty(log.LinesOf(LogType.Error));
    }

    /// <summary>
    /// Truncation differs from rounding down for negatives: -3.7 gives -3, not -4. Values beyond
    /// the range stop at its ends, as 3e9 does, and NaN becomes 0.
    /// </summary>
    [Theory]
    [InlineData(10.9, 10)]
    [InlineData(-0.5, 0)]
    [InlineData(-3.7, -3)]
    [InlineData(3e9, int.MaxValue)]
    [InlineData(-3e9, int.MinValue)]
    [InlineData(double.NaN, 0)]
    [InlineData(double.PositiveInfinity, int.MaxValue)]
    public void Durations_truncate_toward_zero_within_32_bits(double seconds, int expected) =>
        Assert.Equal(expected, EventLogManager.ToInt32Seconds(seconds));

    [Fact]
    public void The_manager_survives_scene_changes_with_its_session_state()
    {
        // The check avoids registering the same scene id twice.
        if (!SceneManager.IsRegistered(901)) SceneManager.RegisterScene(901, "AnalyticsSceneA", () => { });
        if (!SceneManager.IsRegistered(902)) SceneManager.RegisterScene(902, "AnalyticsSceneB", () => { });
        _host.LoadScene(901);
        _host.Step();
        var m = Manager();
        m.LoadUserId();
        // Pausing in the first scene gives the manager session state to carry into the second.
        _host.Pause();
        _host.Step();
        _host.LoadScene(902);
        _host.Step(2);
        var after = Manager();
        Assert.Same(m, after);
        Assert.False(after == null); // not destroyed
        Assert.NotEqual("", after.userId);
    }

    [Fact]
    public void Game_services_start_with_the_scene_environment_and_failures_are_silent()
    {
        using var log = Debug.Capture();
        InitGameServices? init = null;
        _host.Invoke(() =>
        {
            init = new GameObject("InitGameServices").AddComponent<InitGameServices>();
            // The environment is set in the same call that adds the component, before the next
            // frame runs, so start-up reads "staging" and not the default.
            init.environment = "staging";
        });
        _host.Step();
        StepUntil(() => init!.Initialization.IsCompleted);
        Assert.Equal("staging", GameServicesCore.EnvironmentName);

        InitGameServices? second = null;
        _host.Invoke(() => second = new GameObject("Again").AddComponent<InitGameServices>()); // "production": refused
        _host.Step();
        // Initialization completes even when the second environment is refused. The first name
        // stays in force, and neither an error nor an exception is logged.
        StepUntil(() => second!.Initialization.IsCompleted);
        Assert.Equal("staging", GameServicesCore.EnvironmentName);
        Assert.Empty(log.LinesOf(LogType.Error));
        Assert.Empty(log.LinesOf(LogType.Exception));
    }
}

[Collection(SdkCollection.Name)]
public sealed class AnalyticsDebugOverlayTests : IDisposable
{
    private readonly TempDir _dir = new();

    public AnalyticsDebugOverlayTests() => AnalyticsService.Reset();

    public void Dispose()
    {
        AnalyticsService.Reset();
        _dir.Dispose();
    }

    [Fact]
    public void Lists_the_newest_events_first_without_the_per_user_constants()
    {
        var events = new[]
        {
            new AnalyticsEvent(DateTime.UtcNow, "play_start", [new Parameter("user_id", "u"), new Parameter("game_id", 1L), new Parameter("time", 1.234), new Parameter("song_id", 2L)]),
            new AnalyticsEvent(DateTime.UtcNow, "play_clear", [new Parameter("score_amount", 90L)]),
            new AnalyticsEvent(DateTime.UtcNow, "old", []),
        };
        // The list is written newest first and reversed, because Format takes the oldest first, as
        // RecentEvents keeps them. A limit of 2 drops "old" and leaves a header and two lines. The
        // user and game ids are omitted, and 1.234 is shown as 1.23.
        var lines = AnalyticsDebugOverlay.Format(events.Reverse().ToArray(), 2).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        Assert.StartsWith("Analytics (F9)", lines[0]);
        Assert.EndsWith("play_start  time=1.23  song_id=2", lines[1]);
        Assert.EndsWith("play_clear  score_amount=90", lines[2]);
    }

    [Fact]
    public void F9_toggles_the_overlay_which_follows_new_events()
    {
        using var host = new HeadlessHost(new HeadlessOptions { DataDir = _dir.Path });
        AnalyticsDebugOverlay? overlay = null;
        host.Invoke(() => overlay = new GameObject("o").AddComponent<AnalyticsDebugOverlay>());
        host.Step();
        Assert.True(overlay!.IsShown);
        AnalyticsService.LogEvent("session_pause");
        // The overlay text is refreshed by a frame, so it can't be checked straight after the
        // event is logged.
        host.Step();
        Assert.Contains("session_pause", overlay.Text);

        // A key press takes effect in the next frame, so each one is followed by a step. The
        // second press proves that the key toggles and doesn't only hide.
        host.PressKey(AnalyticsDebugOverlay.ToggleKey);
        host.Step();
        Assert.False(overlay.IsShown);
        host.PressKey(AnalyticsDebugOverlay.ToggleKey);
        host.Step();
        Assert.True(overlay.IsShown);
    }
}
