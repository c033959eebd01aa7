namespace Gumbop;

/// <summary>
/// The one place a host (the desktop window, the headless host, tests) calls before loading
/// scene 0. Each area of the game registers its scenes, templates and start-up hooks in its own
/// file through these partial methods, so areas never edit each other's registration.
/// </summary>
public static partial class GameEntry
{
    private static bool registered;

    /// <summary>
    /// Optional, before <see cref="Register"/>: starts on worker threads the start-up work that
    /// needs no window, so a host can open its window meanwhile. Register waits for it.
    /// </summary>
    public static void Prepare()
    {
        if (registered) return;
        PrepareAnalytics();
        PrepareAds();
        PrepareUi();
    }

    /// <summary>
    /// When set before <see cref="Register"/>, the analytics and ad services start on the splash's
    /// second frame instead of inside Register, so a window shows its first frame sooner. Any
    /// scene after the splash starts them first if they have not started yet.
    /// </summary>
    public static bool DeferServices { get; set; }

    private static bool servicesStarted;

    public static void Register()
    {
        if (registered) return;
        registered = true;
        RegisterContent();
        RegisterAnalytics();
        RegisterAds();
        RegisterGameplay();
        RegisterUi();
        RegisterScenes();
        if (!DeferServices) StartServices();
    }

    /// <summary>Starts the event-logging library, then the ads (whose first callback already logs). Once only.</summary>
    public static void StartServices()
    {
        if (servicesStarted || !registered) return;
        servicesStarted = true;
        StartAnalytics();
        StartAds();
    }

    static partial void RegisterContent();
    static partial void PrepareAnalytics();
    static partial void RegisterAnalytics();
    static partial void PrepareAds();
    static partial void RegisterAds();
    static partial void StartAnalytics();
    static partial void StartAds();
    static partial void RegisterGameplay();
    static partial void RegisterUi();
    static partial void PrepareUi();
    static partial void RegisterScenes();
}
