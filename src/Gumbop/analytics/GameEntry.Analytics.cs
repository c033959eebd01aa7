using Gumbop.Engine;
using Tavrin.Analytics.EventLogging.Client;

namespace Gumbop;

public static partial class GameEntry
{
    // Before the ads register: the ad library's first callback already sends through the event-logging library.
    static partial void RegisterAnalytics() => AnalyticsRegistration.Register();
}

/// <summary>The analytics start-up: the facade's template and the event-logging library.</summary>
public static class AnalyticsRegistration
{
    private static readonly TimeSpan QuitFlushTimeout = TimeSpan.FromSeconds(2);
    private static bool _quitHooked;

    public static void Register()
    {
        RegisterTemplates();
        StartEventLogging();
        AnalyticsDebugOverlay.Install();
    }

    public static void RegisterTemplates()
    {
        Resources.RegisterTemplate("Manager/" + nameof(EventLogManager),
            () => new GameObject(nameof(EventLogManager)).AddComponent<EventLogManager>());
    }

    /// <summary>
    /// Starts the event-logging library with the game's defaults, for the player's id. A failure
    /// leaves the library uninitialised (its senders then fail loudly) but never stops the game.
    /// </summary>
    public static void StartEventLogging()
    {
        if (EventLoggerManager.IsInitialized) return;
        try
        {
            EventLoggerManager.Initialize(GameAnalyticsConfig.LoadOrCreateUserId());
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
