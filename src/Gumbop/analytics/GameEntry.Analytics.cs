using Gumbop.Engine;
using Tavrin.Analytics.EventLogging.Client;

namespace Gumbop;

public static partial class GameEntry
{
    static partial void RegisterAnalytics() => AnalyticsRegistration.RegisterTemplates();

    // Before the ads start: the ad library's first callback already sends through the event-logging library.
    static partial void StartAnalytics() => AnalyticsRegistration.Start();

    static partial void PrepareAnalytics() => AnalyticsRegistration.BeginEventLogging();
}

/// <summary>The analytics start-up: the facade's template and the event-logging library.</summary>
public static class AnalyticsRegistration
{
    private static readonly TimeSpan QuitFlushTimeout = TimeSpan.FromSeconds(2);
    private static bool _quitHooked;
    private static Task? _early;

    public static void Start()
    {
        StartEventLogging();
        AnalyticsDebugOverlay.Install();
    }

    public static void RegisterTemplates()
    {
        Resources.RegisterTemplate("Manager/" + nameof(EventLogManager),
            () => new GameObject(nameof(EventLogManager)).AddComponent<EventLogManager>());
    }

    /// <summary>
    /// Starts building the event-logging library on a worker, for a host to call before it opens
    /// its window; <see cref="StartEventLogging"/> then waits for it instead of building it again.
    /// </summary>
    public static void BeginEventLogging()
    {
        if (_early != null || EventLoggerManager.IsInitialized) return;
        _early = EventLoggerManager.InitializeInBackground(
            () => EventLoggingDefaults.Create(GameAnalyticsConfig.LoadOrCreateUserId()));
    }

    /// <summary>
    /// Starts the event-logging library with the game's defaults, for the player's id (or waits for
    /// the build <see cref="BeginEventLogging"/> began). A failure leaves the library uninitialised
    /// (its senders then fail loudly) but never stops the game. Returns with the library ready, so
    /// the ads that start next can send through it from their first callback.
    /// </summary>
    public static void StartEventLogging()
    {
        var early = _early;
        _early = null;
        if (early == null && EventLoggerManager.IsInitialized) return;
        try
        {
            if (early != null) early.GetAwaiter().GetResult();
            else EventLoggerManager.Initialize(GameAnalyticsConfig.LoadOrCreateUserId());
        }
        catch (Exception e)
        {
            Debug.LogException(e, "EventLoggerManager.Initialize failed");
            return;
        }
        if (_quitHooked) return;
        _quitHooked = true;
        // Events still waiting in memory are written before the process goes; Kafka gets its acks.
        Application.quitting += () => EventLoggerManager.Flush(QuitFlushTimeout);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => EventLoggerManager.Flush(QuitFlushTimeout);
    }
}
